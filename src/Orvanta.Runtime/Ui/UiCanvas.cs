namespace Orvanta.Runtime;

public enum UiRenderMode
{
    /// <summary>Over everything; world units are screen pixels (bottom-left origin) divided by nothing but the scale factor.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>On a plane in front of the render camera, covering its viewport; without a camera it acts as overlay.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>An ordinary object in the world; its rect is sized and placed by hand.</summary>
    WorldSpace = 2,
}

/// <summary>One graphic for the backend to draw, in drawing order.</summary>
public struct UiDrawItem
{
    public UiGraphic graphic;
    /// <summary>The canvas whose sorting the item follows (a nested canvas with its own sorting, else the root).</summary>
    public UiCanvas canvas;
    public UiCanvas rootCanvas;
    /// <summary>The camera the root canvas is drawn with; null for overlay canvases.</summary>
    public SceneCamera? camera;
    /// <summary>Screen pixels per canvas unit along a text's width (font sizes scale by it); 0 for other graphics.</summary>
    public float pixelsPerUnit;
    /// <summary>Product of the group alphas above the graphic.</summary>
    public float alpha;
    /// <summary>The graphic's colour and tint with <see cref="alpha"/> multiplied in.</summary>
    public ColorF color;
    /// <summary>Whether a mask above clips the graphic, to <see cref="clipRect"/> in screen pixels.</summary>
    public bool clipped;
    public RectF clipRect;
}

/// <summary>
/// The root of a UI tree. A root canvas sizes its rect to the screen (or camera viewport) over
/// the scale factor, and places it: at the screen for overlay, on a plane before the camera for
/// camera mode; world-space canvases stay where they are put. Canvases draw after the cameras,
/// camera and world canvases first, overlay ones last, each group by sorting order; inside a
/// canvas the hierarchy order holds, later siblings on top. A nested canvas with its own
/// sorting draws as a canvas of its own.
/// </summary>
public sealed class UiCanvas : SceneComponent
{
    [Serialized] UiRenderMode m_RenderMode = UiRenderMode.ScreenSpaceOverlay;
    [Serialized] SceneCamera? m_WorldCamera;
    [Serialized] float m_PlaneDistance = 100f;
    [Serialized] int m_SortingOrder;
    [Serialized] bool m_OverrideSorting;
    [Serialized] float m_ScaleFactor = 1f;

    [NonSerialized] float appliedScale = 1f;

    static readonly List<UiCanvas> enabledCanvases = new();

    public UiRenderMode renderMode
    {
        get => m_RenderMode;
        set { if (m_RenderMode != value) { m_RenderMode = value; RefreshPlacement(); } }
    }

    /// <summary>The camera of a camera-mode canvas; for a world-space canvas, the camera pointer events use (else the main camera).</summary>
    public SceneCamera? worldCamera
    {
        get => m_WorldCamera == null ? null : m_WorldCamera;
        set { m_WorldCamera = value; RefreshPlacement(); }
    }

    /// <summary>Distance of a camera-mode canvas in front of its camera.</summary>
    public float planeDistance
    {
        get => m_PlaneDistance;
        set { m_PlaneDistance = value; RefreshPlacement(); }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>A nested canvas with this on sorts by its own order instead of drawing inside its parent canvas.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>The sorting order this canvas draws with: its own for roots and overriding canvases, else its parent canvas's.</summary>
    public int renderOrder => isRootCanvas || m_OverrideSorting ? m_SortingOrder : (ParentCanvas()?.renderOrder ?? m_SortingOrder);

    public bool isRootCanvas => ParentCanvas() == null;

    /// <summary>The top canvas of this canvas's tree (itself for a root).</summary>
    public UiCanvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>
    /// Screen pixels per canvas unit. On a root canvas it comes from its scaler, or from the value
    /// set here without one; nested canvases read their root's.
    /// </summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root != this) return root.scaleFactor;
            return m_RenderMode == UiRenderMode.WorldSpace ? 1f : appliedScale;
        }
        set
        {
            m_ScaleFactor = value > 0f ? value : 1f;
            RefreshPlacement();
        }
    }

    /// <summary>The screen area the root canvas covers, in pixels.</summary>
    public RectF pixelRect
    {
        get
        {
            var root = rootCanvas;
            if (root.m_RenderMode == UiRenderMode.ScreenSpaceCamera && root.worldCamera != null) return root.worldCamera.pixelRect;
            if (root.m_RenderMode == UiRenderMode.WorldSpace)
            {
                var r = root.rectTransform;
                return r != null ? new RectF(0f, 0f, r.size.x, r.size.y) : RectF.zero;
            }
            var input = RawInput.Current;
            return new RectF(0f, 0f, input.screenWidth, input.screenHeight);
        }
    }

    public UiRect? rectTransform => owner?.transform as UiRect;

    /// <summary>The camera pointer events and drawing of this canvas's tree use; null for overlay.</summary>
    public SceneCamera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            switch (root.m_RenderMode)
            {
                case UiRenderMode.ScreenSpaceCamera:
                    return root.worldCamera;
                case UiRenderMode.WorldSpace:
                    return root.worldCamera ?? SceneCamera.main;
                default:
                    return null;
            }
        }
    }

    UiCanvas? ParentCanvas()
    {
        if (owner == null) return null;
        for (var t = owner.transform.parent; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiCanvas c && !c.destroyed) return c;
        }
        return null;
    }

    /// <summary>The nearest canvas on the object or above it, or null.</summary>
    public static UiCanvas? Of(SceneTransform? t)
    {
        for (; t != null; t = t.parent)
        {
            if (t.destroyed) return null;
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiCanvas c && !c.destroyed) return c;
        }
        return null;
    }

    protected internal override void onCreate() => UiRect.Require(this);

    protected internal override void onEnable()
    {
        if (!enabledCanvases.Contains(this)) enabledCanvases.Add(this);
        GameRuntime.Current?.AddSystem(FrameStage.Events, UiCanvasSystem.Instance);
        RefreshPlacement();
        UiLayout.MarkDirty();
    }

    protected internal override void onDisable()
    {
        enabledCanvases.Remove(this);
        UiLayout.MarkDirty();
    }

    protected internal override void onDestroy() => enabledCanvases.Remove(this);

    // Placement of root canvases

    /// <summary>Sizes and places a root screen-space canvas for the current screen, camera and scale.</summary>
    internal void RefreshPlacement()
    {
        if (owner == null || destroyed || !isRootCanvas) return;
        if (owner.transform is not UiRect rect) return;
        if (m_RenderMode == UiRenderMode.WorldSpace)
        {
            appliedScale = 1f;
            return;
        }
        var cam = m_RenderMode == UiRenderMode.ScreenSpaceCamera ? worldCamera : null;
        RectF px;
        if (cam != null) px = cam.pixelRect;
        else
        {
            var input = RawInput.Current;
            px = new RectF(0f, 0f, System.Math.Max(1, input.screenWidth), System.Math.Max(1, input.screenHeight));
        }
        if (px.width <= 0f || px.height <= 0f) return;
        var scaler = owner.GetComponent<UiCanvasScaler>();
        float s = scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(px.size) : m_ScaleFactor;
        if (!(s > 0f) || float.IsInfinity(s)) s = 1f;
        appliedScale = s;
        var size = new Vec2(px.width / s, px.height / s);
        if (cam == null)
        {
            rect.DriveAsCanvas(size, new Vec3(px.x + px.width * 0.5f, px.y + px.height * 0.5f, 0f), Quat.identity, s);
        }
        else
        {
            float d = m_PlaneDistance;
            float worldPerPixel = cam.orthographic
                ? 2f * cam.orthographicSize / px.height
                : 2f * d * MathF.Tan(cam.fieldOfView * FMath.Deg2Rad * 0.5f) / px.height;
            var centre = cam.ViewportToWorldPoint(new Vec3(0.5f, 0.5f, d));
            rect.DriveAsCanvas(size, centre, cam.transform.rotation, s * worldPerPixel);
        }
    }

    // The canvas pass

    /// <summary>Resizes every root canvas to the screen and lays out all canvases now.</summary>
    public static void ForceUpdateCanvases() => UpdateCanvases(true);

    /// <summary>Resizes root canvases, runs a pending layout and refreshes control tints (before events and drawing).</summary>
    internal static void UpdateCanvases(bool forceLayout)
    {
        foreach (var c in RootCanvasesSnapshot(placementRoots)) c.RefreshPlacement();
        if (forceLayout) UiLayout.Run();
        else UiLayout.RunIfDirty();
        UiSelectable.RefreshAllStates();
    }

    /// <summary>Enabled canvases on active objects that have no canvas above them, oldest first.</summary>
    internal static List<UiCanvas> RootCanvasesSnapshot() => RootCanvasesSnapshot(new List<UiCanvas>(enabledCanvases.Count));

    /// <summary>The same into a list the caller keeps (emptied first), so a frame's walks allocate nothing.</summary>
    internal static List<UiCanvas> RootCanvasesSnapshot(List<UiCanvas> into)
    {
        into.Clear();
        foreach (var c in enabledCanvases)
            if (!c.destroyed && c.isActiveAndEnabled && c.isRootCanvas) into.Add(c);
        into.Sort(ByOrder);
        return into;
    }

    static readonly Comparison<UiCanvas> ByOrder = (a, b) => a.order.CompareTo(b.order);
    static readonly List<UiCanvas> placementRoots = new();

    /// <summary>Enabled canvases, roots and nested.</summary>
    public static IReadOnlyList<UiCanvas> allCanvases => enabledCanvases;

    /// <summary>
    /// Lays out what is pending, then fills the list with every visible graphic in drawing order
    /// (first drawn first). Graphics whose effective alpha is 0 are left out.
    /// </summary>
    public static void CollectGraphics(List<UiDrawItem> into)
    {
        into.Clear();
        UpdateCanvases(false);
        var entries = UiCanvasWalker.Walk();
        foreach (var e in entries)
        {
            if (e.alpha <= 0f) continue;
            if (e.hiddenMaskGraphic) continue;
            var g = e.graphic;
            var item = new UiDrawItem
            {
                graphic = g,
                canvas = e.sortCanvas,
                rootCanvas = e.root,
                camera = e.camera,
                alpha = e.alpha,
            };
            // Only text needs the scale on screen (it picks its font size by it): the corners cost four transforms.
            if (g is UiText) item.pixelsPerUnit = PixelsPerUnit(g.rectTransform!, e.camera, e.root);
            var c = g.drawColor;
            item.color = c.WithAlpha(c.a * e.alpha);
            if (UiCanvasWalker.ClipRect(e.mask, e.camera, out var clip))
            {
                item.clipped = true;
                item.clipRect = clip;
            }
            into.Add(item);
        }
    }

    /// <summary>Screen pixels per canvas unit along the rect's width.</summary>
    public static float PixelsPerUnit(UiRect rect, SceneCamera? camera, UiCanvas root)
    {
        var screen = ToScreen(rect.WorldCorners(), camera);
        float width = rect.size.x;
        float across = new Vec2(screen.bottomRight.x - screen.bottomLeft.x, screen.bottomRight.y - screen.bottomLeft.y).magnitude;
        return width > 1e-4f ? across / width : root.scaleFactor;
    }

    /// <summary>A point of a rect's local space (a text line's corner, a fill vertex) in screen pixels.</summary>
    public static Vec3 LocalToScreen(UiRect rect, Vec2 local, SceneCamera? camera)
    {
        var world = rect.TransformPoint(new Vec3(local.x, local.y, 0f));
        return camera != null ? camera.WorldToScreenPoint(world) : world;
    }

    /// <summary>World corners to screen pixels through a camera (unchanged for overlay, where world is screen).</summary>
    public static UiQuad ToScreen(UiQuad q, SceneCamera? cam)
    {
        if (cam == null) return q;
        return new UiQuad(cam.WorldToScreenPoint(q.bottomLeft), cam.WorldToScreenPoint(q.topLeft),
            cam.WorldToScreenPoint(q.topRight), cam.WorldToScreenPoint(q.bottomRight));
    }

    /// <summary>
    /// Every raycast-target graphic under a screen point, topmost first: graphics below a group
    /// that does not block raycasts, outside a mask above them, on hidden objects or disabled
    /// canvases do not count.
    /// </summary>
    public static void Raycast(Vec2 screenPoint, List<UiRaycastResult> results)
    {
        results.Clear();
        var entries = UiCanvasWalker.Walk(raycastTargetsOnly: true);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var g = e.graphic;
            if (!g.raycastTarget || !e.blocksRaycasts) continue;
            var rect = g.rectTransform!;
            if (!rect.ScreenPointToLocal(screenPoint, e.camera, out var local)) continue;
            if (!rect.rect.Contains(local) || !g.IsRaycastLocationValid(local)) continue;
            if (!UiCanvasWalker.InsideMasks(e.mask, screenPoint, e.camera)) continue;
            rect.ScreenPointToWorld(screenPoint, e.camera, out var world);
            results.Add(new UiRaycastResult
            {
                sceneObject = g.sceneObject,
                graphic = g,
                canvas = e.sortCanvas,
                camera = e.camera,
                screenPosition = screenPoint,
                worldPosition = world,
                index = results.Count,
            });
        }
    }
}

/// <summary>Keeps canvases sized to the screen and laid out before each frame's events, with or without an event system.</summary>
internal sealed class UiCanvasSystem : IFrameSystem
{
    public static readonly UiCanvasSystem Instance = new();

    public void Run(GameRuntime runtime, FrameStage stage, float dt) => UiCanvas.UpdateCanvases(false);
}

/// <summary>Walks the canvases in drawing order, noting groups and masks on the way.</summary>
internal static class UiCanvasWalker
{
    internal struct Entry
    {
        public UiGraphic graphic;
        public UiCanvas sortCanvas;
        public UiCanvas root;
        public SceneCamera? camera;
        public int mask;
        public float alpha;
        public bool blocksRaycasts;
        public bool hiddenMaskGraphic;
    }

    struct MaskNode
    {
        public UiRect rect;
        public int parent;
        // The clip rect, worked out the first time a graphic under the mask asks (once per walk).
        public bool clipKnown;
        public RectF clip;
    }

    sealed class Batch
    {
        public UiCanvas canvas = null!;
        public UiCanvas root = null!;
        public SceneCamera? camera;
        public int key;
        public bool overlay;
        public int seq;
        public readonly List<Entry> entries = new();
    }

    static readonly List<MaskNode> masks = new();
    static bool targetsOnly;
    static readonly List<Entry> result = new();
    static readonly List<Batch> batches = new();
    // Batches of earlier walks, kept with their lists so a steady frame allocates none.
    static readonly List<Batch> spareBatches = new();
    static readonly List<UiCanvas> walkRoots = new();
    static readonly Comparison<Batch> BatchOrder = (a, b) =>
    {
        if (a.overlay != b.overlay) return a.overlay ? 1 : -1;
        if (a.key != b.key) return a.key.CompareTo(b.key);
        return a.seq.CompareTo(b.seq);
    };

    /// <summary>
    /// Every enabled graphic in drawing order; for a ray cast only those it can hit (raycast
    /// targets with raycasts not blocked above), the rest of the walk (masks, canvases) the same.
    /// </summary>
    public static List<Entry> Walk(bool raycastTargetsOnly = false)
    {
        targetsOnly = raycastTargetsOnly;
        result.Clear();
        masks.Clear();
        foreach (var b in batches)
        {
            b.entries.Clear();
            b.canvas = null!;
            b.root = null!;
            b.camera = null;
            spareBatches.Add(b);
        }
        batches.Clear();
        foreach (var canvas in UiCanvas.RootCanvasesSnapshot(walkRoots))
        {
            if (canvas.sceneObject.transform is not UiRect root) continue;
            var batch = NewBatch(canvas, canvas, canvas.eventCamera, canvas.renderMode == UiRenderMode.ScreenSpaceOverlay || canvas.eventCamera == null && canvas.renderMode == UiRenderMode.ScreenSpaceCamera);
            // Groups above the root canvas still count.
            UiGroup.Effective(root.parent, out float alpha, out _, out bool blocks);
            Visit(root, batch, -1, canvas, alpha, blocks);
        }
        // camera and world canvases first, then overlays; each by sorting order, ties in creation order
        batches.Sort(BatchOrder);
        foreach (var b in batches) result.AddRange(b.entries);
        return result;
    }

    static Batch NewBatch(UiCanvas canvas, UiCanvas root, SceneCamera? camera, bool overlay)
    {
        Batch b;
        if (spareBatches.Count > 0)
        {
            b = spareBatches[^1];
            spareBatches.RemoveAt(spareBatches.Count - 1);
        }
        else b = new Batch();
        b.canvas = canvas;
        b.root = root;
        b.camera = camera;
        b.key = canvas.sortingOrder;
        b.overlay = overlay;
        b.seq = batches.Count;
        batches.Add(b);
        return b;
    }

    static void Visit(UiRect node, Batch batch, int mask, UiCanvas root, float parentAlpha, bool parentBlocks)
    {
        var obj = node.sceneObject;
        var comps = obj.components;
        bool hideOwnMaskGraphic = false;
        int childMask = mask;
        // Groups combine down the tree as they did up it: the object's own, then its parents' unless one ignores them.
        float ownAlpha = 1f;
        bool ownBlocks = true, ignoreParents = false, hasGraphic = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is UiGraphic) hasGraphic = true;
            else if (c is UiGroup group)
            {
                if (!group.enabled) continue;
                ownAlpha *= group.alpha;
                ownBlocks &= group.blocksRaycasts;
                if (group.ignoreParentGroups) ignoreParents = true;
            }
            else if (c is UiCanvas canvas && canvas != batch.canvas && canvas != root)
            {
                if (!canvas.enabled) return;
                if (canvas.overrideSorting) batch = NewBatch(canvas, root, batch.camera, batch.overlay);
            }
            else if (c is UiMask m && m.enabled)
            {
                childMask = AddMask(node, mask);
                if (!m.showMaskGraphic) hideOwnMaskGraphic = true;
            }
            else if (c is UiRectMask rm && rm.enabled)
            {
                childMask = AddMask(node, mask);
            }
        }
        float alpha = ignoreParents ? ownAlpha : parentAlpha * ownAlpha;
        bool blocks = ignoreParents ? ownBlocks : parentBlocks && ownBlocks;
        if (hasGraphic)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGraphic g || g.destroyed || !g.enabled) continue;
                // A ray cast passes over these anyway: 750 buttons without targets cost it nothing to skip.
                if (targetsOnly && (!blocks || !g.raycastTarget)) continue;
                batch.entries.Add(new Entry
                {
                    graphic = g,
                    sortCanvas = batch.canvas,
                    root = root,
                    camera = batch.camera,
                    mask = mask,
                    alpha = alpha,
                    blocksRaycasts = blocks,
                    hiddenMaskGraphic = hideOwnMaskGraphic,
                });
            }
        }
        var kids = node.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is UiRect child && !child.destroyed && child.sceneObject.activeSelf) Visit(child, batch, childMask, root, alpha, blocks);
        }
    }

    static int AddMask(UiRect rect, int parent)
    {
        masks.Add(new MaskNode { rect = rect, parent = parent });
        return masks.Count - 1;
    }

    public static bool InsideMasks(int mask, Vec2 screenPoint, SceneCamera? camera)
    {
        for (int m = mask; m >= 0; m = masks[m].parent)
            if (!masks[m].rect.ContainsScreenPoint(screenPoint, camera)) return false;
        return true;
    }

    /// <summary>The intersection of the screen bounds of the masks above, when there are any.</summary>
    public static bool ClipRect(int mask, SceneCamera? camera, out RectF clip)
    {
        clip = RectF.zero;
        if (mask < 0) return false;
        var node = masks[mask];
        if (node.clipKnown)
        {
            clip = node.clip;
            return true;
        }
        clip = UiCanvas.ToScreen(node.rect.WorldCorners(), camera).Bounds2D();
        if (node.parent >= 0)
        {
            ClipRect(node.parent, camera, out var outer);
            float x0 = MathF.Max(outer.xMin, clip.xMin), y0 = MathF.Max(outer.yMin, clip.yMin);
            float x1 = MathF.Min(outer.xMax, clip.xMax), y1 = MathF.Min(outer.yMax, clip.yMax);
            clip = RectF.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        node.clipKnown = true;
        node.clip = clip;
        masks[mask] = node;
        return true;
    }
}
