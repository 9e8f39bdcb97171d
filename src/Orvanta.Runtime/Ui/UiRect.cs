namespace Orvanta.Runtime;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

/// <summary>
/// The transform of a UI object: a rectangle anchored in its parent's rectangle. The anchored
/// position, anchors, size delta and pivot are the state; the local position follows from them
/// at once whenever they or the parent's rectangle change. Setting the local or world position
/// directly moves the anchored position instead. Under an overlay canvas, world units are screen
/// pixels with the origin at the bottom left.
/// </summary>
public class UiRect : SceneTransform
{
    [Serialized] Vec2 m_AnchorMin = new(0.5f, 0.5f);
    [Serialized] Vec2 m_AnchorMax = new(0.5f, 0.5f);
    [Serialized] Vec2 m_Pivot = new(0.5f, 0.5f);
    [Serialized] Vec2 m_AnchoredPosition = Vec2.zero;
    [Serialized] Vec2 m_SizeDelta = new(100f, 100f);
    // The local position this rect last placed itself at; kept with clones so a copied local
    // position is not mistaken for a move.
    [Serialized] Vec3 m_PlacedLocal = Vec3.zero;

    [NonSerialized] SceneTransform? placedParent;
    [NonSerialized] bool placing;
    [NonSerialized] Vec2 lastSize = new(float.NaN, float.NaN);
    [NonSerialized] Vec2 lastPivot = new(float.NaN, float.NaN);

    /// <summary>Creates an active UI object with a rect transform under a parent (or as a root).</summary>
    public static UiRect Create(string name, SceneTransform? parent)
        => (UiRect)SceneObject.Create(name, parent, typeof(UiRect)).transform;

    /// <summary>
    /// Gives an existing object a rect transform in place of its plain one (UI added at run time);
    /// placement, parent, children and sibling order stay. Returns the object's rect.
    /// </summary>
    public static UiRect AddTo(SceneObject obj) => UiRectConversion.Convert(obj);

    /// <summary>For UI components added to a plain object: gives the object a rect, as a canvas needs one.</summary>
    internal static void Require(SceneComponent c)
    {
        if (c.owner != null && !c.owner.destroyed && c.owner.transform is not UiRect) UiRectConversion.Convert(c.owner);
    }

    // Anchoring

    public Vec2 anchorMin
    {
        get => m_AnchorMin;
        set { if (!m_AnchorMin.Equals(value)) { m_AnchorMin = value; Apply(); } }
    }

    public Vec2 anchorMax
    {
        get => m_AnchorMax;
        set { if (!m_AnchorMax.Equals(value)) { m_AnchorMax = value; Apply(); } }
    }

    public Vec2 pivot
    {
        get => m_Pivot;
        set { if (!m_Pivot.Equals(value)) { m_Pivot = value; Apply(); } }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors lerped by the pivot).</summary>
    public Vec2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set { if (!m_AnchoredPosition.Equals(value)) { m_AnchoredPosition = value; Apply(); } }
    }

    public Vec3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, localPosition.z);
        set
        {
            m_AnchoredPosition = new Vec2(value.x, value.y);
            Place(value.z);
            SizeMayHaveChanged(false);
        }
    }

    /// <summary>Size beyond the distance between the anchors (the whole size for joined anchors).</summary>
    public Vec2 sizeDelta
    {
        get => m_SizeDelta;
        set { if (!m_SizeDelta.Equals(value)) { m_SizeDelta = value; Apply(); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vec2 offsetMin
    {
        get => m_AnchoredPosition - Vec2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - offsetMin;
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vec2.Scale(offset, Vec2.one - m_Pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vec2 offsetMax
    {
        get => m_AnchoredPosition + Vec2.Scale(m_SizeDelta, Vec2.one - m_Pivot);
        set
        {
            var offset = value - offsetMax;
            m_SizeDelta += offset;
            m_AnchoredPosition += Vec2.Scale(offset, m_Pivot);
            Apply();
        }
    }

    /// <summary>Sets anchors, anchored position and size delta with one re-layout.</summary>
    public void SetPlacement(Vec2 anchorMin, Vec2 anchorMax, Vec2 anchoredPosition, Vec2 sizeDelta)
    {
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Stretches over the whole parent rect with the given insets (0 fills it).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        m_AnchorMin = Vec2.zero;
        m_AnchorMax = Vec2.one;
        m_SizeDelta = new Vec2(-(left + right), -(bottom + top));
        // the pivot sits between the insets in proportion to the pivot
        m_AnchoredPosition = new Vec2(left * (1f - m_Pivot.x) - right * m_Pivot.x, bottom * (1f - m_Pivot.y) - top * m_Pivot.y);
        Apply();
    }

    // Size

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public RectF rect
    {
        get
        {
            var size = Size();
            return new RectF(-size.x * m_Pivot.x, -size.y * m_Pivot.y, size.x, size.y);
        }
    }

    /// <summary>Width and height of <see cref="rect"/>.</summary>
    public Vec2 size => Size();

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().size;
        var sd = m_SizeDelta;
        sd[i] = size - parentSize[i] * (m_AnchorMax[i] - m_AnchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors the rect to one edge of the parent, an inset away from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge == RectEdge.Top || edge == RectEdge.Bottom ? 1 : 0;
        bool end = edge == RectEdge.Top || edge == RectEdge.Right;
        float anchor = end ? 1f : 0f;
        m_AnchorMin[axis] = anchor;
        m_AnchorMax[axis] = anchor;
        m_SizeDelta[axis] = size;
        m_AnchoredPosition[axis] = end ? -inset - size * (1f - m_Pivot[axis]) : inset + size * m_Pivot[axis];
        Apply();
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vec3[] corners)
    {
        if (corners == null || corners.Length < 4)
        {
            Log.Error("UiRect.GetWorldCorners needs an array of four on " + Path);
            return;
        }
        var c = WorldCorners();
        corners[0] = c.bottomLeft;
        corners[1] = c.topLeft;
        corners[2] = c.topRight;
        corners[3] = c.bottomRight;
    }

    /// <summary>Local corners in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vec3[] corners)
    {
        if (corners == null || corners.Length < 4)
        {
            Log.Error("UiRect.GetLocalCorners needs an array of four on " + Path);
            return;
        }
        var r = rect;
        corners[0] = new Vec3(r.xMin, r.yMin, 0f);
        corners[1] = new Vec3(r.xMin, r.yMax, 0f);
        corners[2] = new Vec3(r.xMax, r.yMax, 0f);
        corners[3] = new Vec3(r.xMax, r.yMin, 0f);
    }

    public UiQuad WorldCorners()
    {
        var r = rect;
        return new UiQuad(
            TransformPoint(new Vec3(r.xMin, r.yMin, 0f)),
            TransformPoint(new Vec3(r.xMin, r.yMax, 0f)),
            TransformPoint(new Vec3(r.xMax, r.yMax, 0f)),
            TransformPoint(new Vec3(r.xMax, r.yMin, 0f)));
    }

    /// <summary>
    /// The point of this rect's plane under a screen position, in local space. The camera is the
    /// canvas's camera; null for an overlay canvas, where screen pixels are world units.
    /// </summary>
    public bool ScreenPointToLocal(Vec2 screenPoint, SceneCamera? camera, out Vec2 localPoint)
    {
        localPoint = Vec2.zero;
        if (!ScreenPointToWorld(screenPoint, camera, out var world)) return false;
        var local = InverseTransformPoint(world);
        localPoint = new Vec2(local.x, local.y);
        return true;
    }

    /// <summary>The world point of this rect's plane under a screen position.</summary>
    public bool ScreenPointToWorld(Vec2 screenPoint, SceneCamera? camera, out Vec3 worldPoint)
    {
        worldPoint = Vec3.zero;
        Ray3 ray = camera != null
            ? camera.ScreenPointToRay(screenPoint)
            : new Ray3(new Vec3(screenPoint.x, screenPoint.y, 0f), Vec3.forward);
        var normal = rotation * Vec3.forward;
        float denom = Vec3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vec3.Dot(normal, position - ray.origin) / denom;
        // an overlay ray is a line through the screen; a camera ray starts at the camera
        if (camera != null && t < 0f) return false;
        worldPoint = ray.origin + ray.direction * t;
        return true;
    }

    /// <summary>True when the screen point falls inside this rect (the camera as for <see cref="ScreenPointToLocal"/>).</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint, SceneCamera? camera)
        => ScreenPointToLocal(screenPoint, camera, out var p) && rect.Contains(p);

    /// <summary>Root canvases size and place their rect from the screen or camera.</summary>
    internal void DriveAsCanvas(Vec2 size, Vec3 worldPosition, Quat worldRotation, float worldScale)
    {
        if (!m_AnchorMin.Equals(Vec2.zero) || !m_AnchorMax.Equals(Vec2.zero) || !m_Pivot.Equals(new Vec2(0.5f, 0.5f)) || !m_SizeDelta.Equals(size))
        {
            m_AnchorMin = Vec2.zero;
            m_AnchorMax = Vec2.zero;
            m_Pivot = new Vec2(0.5f, 0.5f);
            m_SizeDelta = size;
            Apply();
        }
        var p = parent;
        var scale = p != null ? p.lossyScale : Vec3.one;
        var local = new Vec3(Safe(worldScale, scale.x), Safe(worldScale, scale.y), Safe(worldScale, scale.z));
        if (!localScale.Equals(local)) localScale = local;
        if (!rotation.Equals(worldRotation)) rotation = worldRotation;
        if (!position.Equals(worldPosition)) position = worldPosition;
    }

    static float Safe(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // Placement

    /// <summary>The parent's rect in the parent's local space; an empty rect at the origin when the parent is no rect.</summary>
    internal RectF ParentRect() => parent is UiRect p ? p.rect : RectF.zero;

    Vec2 Size()
    {
        var ps = parent is UiRect p ? p.Size() : Vec2.zero;
        return new Vec2(ps.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x, ps.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y);
    }

    Vec2 AnchorReference()
    {
        var pr = ParentRect();
        float ax = m_AnchorMin.x + (m_AnchorMax.x - m_AnchorMin.x) * m_Pivot.x;
        float ay = m_AnchorMin.y + (m_AnchorMax.y - m_AnchorMin.y) * m_Pivot.y;
        return new Vec2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    void Place(float z)
    {
        var p = AnchorReference() + m_AnchoredPosition;
        var lp = new Vec3(p.x, p.y, z);
        m_PlacedLocal = lp;
        placedParent = parent;
        if (localPosition.Equals(lp)) return;
        placing = true;
        try { localPosition = lp; }
        finally { placing = false; }
    }

    /// <summary>Places this rect from its anchoring and re-lays out the children when its rect changed.</summary>
    void Apply()
    {
        Place(localPosition.z);
        SizeMayHaveChanged(false);
    }

    /// <summary>Called when the parent's rect changed size or shape.</summary>
    internal void ParentRectChanged()
    {
        Place(localPosition.z);
        SizeMayHaveChanged(false);
    }

    void SizeMayHaveChanged(bool force)
    {
        var s = Size();
        bool sizeChanged = !s.Equals(lastSize);
        bool pivotChanged = !m_Pivot.Equals(lastPivot);
        if (!force && !sizeChanged && !pivotChanged) return;
        lastSize = s;
        lastPivot = m_Pivot;
        var kids = Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is UiRect child && !child.destroyed) child.ParentRectChanged();
        if (sizeChanged)
        {
            UiLayout.MarkDirty();
            NotifyRectChanged();
        }
    }

    void NotifyRectChanged()
    {
        if (owner == null) return;
        var comps = owner.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiRectListener l && !comps[i].destroyed) l.OnRectChanged();
    }

    protected override void OnTransformChanged()
    {
        if (placing || owner == null) return;
        var lp = localPosition;
        if (!ReferenceEquals(parent, placedParent))
        {
            // a new parent: keep the anchoring, unless the local position was also moved on purpose
            if (lp.Equals(m_PlacedLocal)) Place(lp.z);
            else DeriveAnchoredPosition(lp);
            SizeMayHaveChanged(true);
            UiLayout.MarkDirty();
        }
        else if (!lp.Equals(m_PlacedLocal))
        {
            DeriveAnchoredPosition(lp);
        }
    }

    /// <summary>Keeps the local position when the parent was swapped for an equivalent rect.</summary>
    internal void KeepLocalUnderNewParent()
    {
        DeriveAnchoredPosition(localPosition);
        SizeMayHaveChanged(true);
    }

    void DeriveAnchoredPosition(Vec3 lp)
    {
        m_AnchoredPosition = new Vec2(lp.x, lp.y) - AnchorReference();
        m_PlacedLocal = lp;
        placedParent = parent;
    }

    protected override void OnChildrenChanged() => UiLayout.MarkDirty();

    protected internal override void onEnable() => UiLayout.MarkDirty();

    protected internal override void onDisable() => UiLayout.MarkDirty();
}

/// <summary>Four corners of a quad, in the order bottom-left, top-left, top-right, bottom-right.</summary>
public readonly struct UiQuad
{
    public readonly Vec3 bottomLeft, topLeft, topRight, bottomRight;

    public UiQuad(Vec3 bottomLeft, Vec3 topLeft, Vec3 topRight, Vec3 bottomRight)
    {
        this.bottomLeft = bottomLeft;
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomRight = bottomRight;
    }

    public Vec3 this[int index] => index switch
    {
        0 => bottomLeft,
        1 => topLeft,
        2 => topRight,
        3 => bottomRight,
        _ => throw new IndexOutOfRangeException(),
    };

    /// <summary>The axis-aligned bounds of the x and y coordinates.</summary>
    public RectF Bounds2D()
    {
        float x0 = MathF.Min(MathF.Min(bottomLeft.x, topLeft.x), MathF.Min(topRight.x, bottomRight.x));
        float x1 = MathF.Max(MathF.Max(bottomLeft.x, topLeft.x), MathF.Max(topRight.x, bottomRight.x));
        float y0 = MathF.Min(MathF.Min(bottomLeft.y, topLeft.y), MathF.Min(topRight.y, bottomRight.y));
        float y1 = MathF.Max(MathF.Max(bottomLeft.y, topLeft.y), MathF.Max(topRight.y, bottomRight.y));
        return RectF.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>Components on a UI object that follow changes of its rect's size (scroll views, sliders).</summary>
public interface IUiRectListener
{
    void OnRectChanged();
}
