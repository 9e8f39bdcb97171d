namespace Orvanta.Runtime;

/// <summary>
/// A component that tells layout groups and fitters how big its object wants to be. Values
/// below 0 mean "no opinion"; among several sources on one object the highest priority with
/// an opinion wins, ties take the largest value.
/// </summary>
public interface IUiLayoutElement
{
    /// <summary>Called bottom-up before the sizes of an axis are read (groups sum their children here).</summary>
    void CalculateLayout(RectAxis axis);
    float GetMinSize(RectAxis axis);
    float GetPreferredSize(RectAxis axis);
    float GetFlexibleSize(RectAxis axis);
    int layoutPriority { get; }
}

/// <summary>A component that sets sizes and positions: its own (fitters) or its children's (groups).</summary>
public interface IUiLayoutController
{
    /// <summary>Called top-down, width first, then height.</summary>
    void SetLayout(RectAxis axis);
}

/// <summary>
/// The layout pass. Changes mark the layout dirty; the pass runs before pointer events, before
/// drawing and on <see cref="UiCanvas.ForceUpdateCanvases"/>: for each axis, sizes bottom-up,
/// then controllers top-down, so heights may depend on the widths just set.
/// </summary>
public static class UiLayout
{
    static bool dirty = true;
    static bool running;
    static readonly List<UiRect> nodes = new();
    static readonly List<IUiLayoutElement> elementScratch = new();
    static readonly List<IUiLayoutController> controllerScratch = new();
    // The pass walks a copy of the nodes (a layout change may touch the tree); both are kept between passes.
    static readonly List<UiRect> work = new();
    static readonly List<UiCanvas> roots = new();

    public static bool isDirty => dirty;

    /// <summary>Asks for a layout pass (changes made by the pass itself do not count).</summary>
    public static void MarkDirty()
    {
        if (!running) dirty = true;
    }

    internal static void RunIfDirty()
    {
        if (dirty) Run();
    }

    /// <summary>Lays out every enabled root canvas now.</summary>
    internal static void Run()
    {
        if (running) return;
        running = true;
        dirty = false;
        try
        {
            foreach (var canvas in UiCanvas.RootCanvasesSnapshot(roots))
            {
                if (canvas.sceneObject.transform is UiRect root) LayoutTree(root);
            }
        }
        finally
        {
            running = false;
        }
    }

    /// <summary>Lays out one rect tree at once (a tree not yet under a canvas, say).</summary>
    public static void LayoutNow(UiRect root)
    {
        if (root == null || running) return;
        running = true;
        try { LayoutTree(root); }
        finally { running = false; }
    }

    static void LayoutTree(UiRect root)
    {
        nodes.Clear();
        if (!root.sceneObject.activeInHierarchy) return;
        Collect(root);
        if (nodes.Count == 0) return;
        work.Clear();
        work.AddRange(nodes);
        for (int axis = 0; axis < 2; axis++)
        {
            var a = (RectAxis)axis;
            for (int i = work.Count - 1; i >= 0; i--)
            {
                var node = work[i];
                if (node.destroyed) continue;
                Elements(node, elementScratch);
                foreach (var e in elementScratch)
                {
                    try { e.CalculateLayout(a); }
                    catch (Exception ex) { LogFailure(node, ex); }
                }
            }
            for (int i = 0; i < work.Count; i++)
            {
                var node = work[i];
                if (node.destroyed) continue;
                Controllers(node, controllerScratch);
                foreach (var c in controllerScratch)
                {
                    try { c.SetLayout(a); }
                    catch (Exception ex) { LogFailure(node, ex); }
                }
            }
        }
        work.Clear();
    }

    static void LogFailure(UiRect node, Exception e) => Log.Error("Exception in UI layout on " + node.Path + ": " + e);

    static void Collect(UiRect r)
    {
        nodes.Add(r);
        var kids = r.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is UiRect c && !c.destroyed && c.sceneObject.activeSelf) Collect(c);
        }
    }

    static void Elements(UiRect node, List<IUiLayoutElement> into)
    {
        into.Clear();
        var comps = node.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiLayoutElement e && !comps[i].destroyed && comps[i].enabled) into.Add(e);
    }

    static void Controllers(UiRect node, List<IUiLayoutController> into)
    {
        into.Clear();
        var comps = node.sceneObject.components;
        // fitters size the object before groups place its children in it
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IUiLayoutController c || comps[i].destroyed || !comps[i].enabled) continue;
                bool fitter = c is UiContentSizeFitter;
                if ((pass == 0) == fitter) into.Add(c);
            }
        }
    }

    // Reading the sizes an object asks for

    public static float GetMinSize(UiRect rect, RectAxis axis) => Get(rect, axis, 0);

    public static float GetPreferredSize(UiRect rect, RectAxis axis) => MathF.Max(Get(rect, axis, 0), Get(rect, axis, 1));

    public static float GetFlexibleSize(UiRect rect, RectAxis axis) => Get(rect, axis, 2);

    public static float GetMinWidth(UiRect rect) => GetMinSize(rect, RectAxis.Horizontal);
    public static float GetPreferredWidth(UiRect rect) => GetPreferredSize(rect, RectAxis.Horizontal);
    public static float GetMinHeight(UiRect rect) => GetMinSize(rect, RectAxis.Vertical);
    public static float GetPreferredHeight(UiRect rect) => GetPreferredSize(rect, RectAxis.Vertical);

    static float Get(UiRect rect, RectAxis axis, int which)
    {
        if (rect == null) return 0f;
        float best = 0f;
        int bestPriority = int.MinValue;
        var comps = rect.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUiLayoutElement e || comps[i].destroyed || !comps[i].isActiveAndEnabled) continue;
            float v = which switch
            {
                0 => e.GetMinSize(axis),
                1 => e.GetPreferredSize(axis),
                _ => e.GetFlexibleSize(axis),
            };
            if (v < 0f || float.IsNaN(v)) continue;
            int p = e.layoutPriority;
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>True when a hint on the object asks layout groups to leave it alone.</summary>
    public static bool IgnoresLayout(UiRect rect)
    {
        var comps = rect.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiLayoutHint h && !h.destroyed && h.enabled && h.ignoreLayout) return true;
        return false;
    }
}
