/*
 * Measures and places the children of a UI object in a row or a column. Each axis takes two steps:
 * CalculateLayout totals the children's minimum, preferred and flexible sizes, then SetLayout
 * reads the group's actual size and those totals to place each child. The horizontal
 * CalculateLayout must come first, because only it refills the child list that the other steps
 * share. Property setters and enabling or disabling a group mark the layout dirty rather than
 * placing anything themselves.
 */
namespace Orvanta.Runtime;

/// <summary>Nine-way alignment, rows from the top.</summary>
public enum UiAnchor
{
    /// <summary>
    /// The numbers carry meaning: AlignmentOnAxis takes the column from value % 3 and the row from
    /// value / 3, so members can't be reordered freely.
    /// </summary>
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>Insets inside a layout group's rect.</summary>
[Serializable]
public struct UiPadding : IEquatable<UiPadding>
{
    public float left, right, top, bottom;

    public UiPadding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public static UiPadding All(float inset) => new(inset, inset, inset, inset);

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;

    public readonly bool Equals(UiPadding o) => left == o.left && right == o.right && top == o.top && bottom == o.bottom;
    public override readonly bool Equals(object? obj) => obj is UiPadding o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);
}

/// <summary>Common part of the layout groups: padding, alignment, the children that take part.</summary>
public abstract class UiLayoutGroup : SceneComponent, IUiLayoutElement, IUiLayoutController
{
    [Serialized] UiPadding m_Padding;
    [Serialized] UiAnchor m_ChildAlignment = UiAnchor.UpperLeft;

    /// <summary>
    /// Refilled in the horizontal CalculateLayout and reused by the vertical one and by SetLayout
    /// on both axes.
    /// </summary>
    [NonSerialized] protected readonly List<UiRect> layoutChildren = new();
    /// <summary>
    /// Indexed by axis, 0 horizontal and 1 vertical, like the two arrays below.
    /// </summary>
    [NonSerialized] readonly float[] totalMin = new float[2];
    [NonSerialized] readonly float[] totalPreferred = new float[2];
    [NonSerialized] readonly float[] totalFlexible = new float[2];

    public UiPadding padding { get => m_Padding; set => Set(ref m_Padding, value); }
    public UiAnchor childAlignment { get => m_ChildAlignment; set => Set(ref m_ChildAlignment, value); }
    public int layoutPriority => 0;

    /// <summary>
    /// Marks the layout dirty only on a real change, so assigning the same value again costs no new
    /// layout.
    /// </summary>
    protected static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiLayout.MarkDirty();
    }

    public UiRect? rectTransform => owner?.transform as UiRect;

    /// <summary>
    /// Swaps a plain transform for a UiRect; without one rectTransform is null and the group
    /// gathers no children.
    /// </summary>
    protected internal override void onCreate() => UiRect.Require(this);
    protected internal override void onEnable() => UiLayout.MarkDirty();
    protected internal override void onDisable() => UiLayout.MarkDirty();

    /// <summary>Active rect children in sibling order, without the ones that ignore layout.</summary>
    protected void GatherChildren()
    {
        // Cleared before the null check, so a group without a rect doesn't keep children from an
        // earlier pass.
        layoutChildren.Clear();
        var self = rectTransform;
        if (self == null) return;
        var kids = self.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not UiRect c || c.destroyed || !c.sceneObject.activeSelf) continue;
            if (UiLayout.IgnoresLayout(c)) continue;
            layoutChildren.Add(c);
        }
    }

    public virtual void CalculateLayout(RectAxis axis)
    {
        // Overrides must call this before reading layoutChildren.
        if (axis == RectAxis.Horizontal) GatherChildren();
    }

    public abstract void SetLayout(RectAxis axis);

    public float GetMinSize(RectAxis axis) => totalMin[(int)axis];
    public float GetPreferredSize(RectAxis axis) => totalPreferred[(int)axis];
    public float GetFlexibleSize(RectAxis axis) => totalFlexible[(int)axis];

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    protected float Padding(int axis) => axis == 0 ? m_Padding.horizontal : m_Padding.vertical;

    /// <summary>0 at the start (left or top), 0.5 in the middle, 1 at the end.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)m_ChildAlignment;
        // Integer division picks the row. LowerCenter is 7: 7 % 3 = 1 gives 0.5 across, 7 / 3 = 2
        // gives 1 down.
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content of the given size starts along an axis, from the left or top edge.</summary>
    protected float StartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Callers must have checked that the rect exists.
        var self = rectTransform!;
        float required = requiredSpaceWithoutPadding + Padding(axis);
        // Negative when the content is too big; centred content then overflows both ends evenly.
        // With size 200, padding 10 on each side and content 100, centred, the surplus is 80 and
        // the start is 10 + 40 = 50.
        float surplus = self.size[axis] - required;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis from the left (x) or top (y) edge, optionally sizing it.</summary>
    protected static void PlaceChild(UiRect child, int axis, float pos, float? size)
    {
        // Read before the call below, which joins the child's anchors at one edge; a stretched
        // child keeps the size it had.
        float s = size ?? child.size[axis];
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, s);
    }
}

/// <summary>Lays children out in a row or a column; the two concrete groups choose the axis.</summary>
public abstract class UiLinearLayout : UiLayoutGroup
{
    [Serialized] float m_Spacing;
    [Serialized] bool m_ChildControlWidth = true;
    [Serialized] bool m_ChildControlHeight = true;
    [Serialized] bool m_ChildForceExpandWidth = true;
    [Serialized] bool m_ChildForceExpandHeight = true;

    public float spacing { get => m_Spacing; set => Set(ref m_Spacing, value); }
    /// <summary>Sets the children's widths from their layout sizes (otherwise their widths stay).</summary>
    public bool childControlWidth { get => m_ChildControlWidth; set => Set(ref m_ChildControlWidth, value); }
    public bool childControlHeight { get => m_ChildControlHeight; set => Set(ref m_ChildControlHeight, value); }
    /// <summary>Spreads spare width over the children as if each were at least 1 flexible.</summary>
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => Set(ref m_ChildForceExpandWidth, value); }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => Set(ref m_ChildForceExpandHeight, value); }

    protected abstract bool isVertical { get; }

    bool Controls(int axis) => axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
    bool Expands(int axis) => axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;

    void ChildSizes(UiRect child, int axis, out float min, out float preferred, out float flexible)
    {
        var a = (RectAxis)axis;
        if (!Controls(axis))
        {
            // An uncontrolled child counts with its current size as both minimum and preferred, so
            // it can't be squeezed.
            min = child.size[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = UiLayout.GetMinSize(child, a);
            preferred = UiLayout.GetPreferredSize(child, a);
            flexible = UiLayout.GetFlexibleSize(child, a);
        }
        // Applies to uncontrolled children too: they get a wider slot but aren't resized.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    public override void CalculateLayout(RectAxis axis)
    {
        base.CalculateLayout(axis);
        int ax = (int)axis;
        float pad = Padding(ax);
        float totalMin = pad, totalPref = pad, totalFlex = 0f;
        // True when this axis is not the stacking axis: width for a column, height for a row.
        bool across = isVertical ^ (ax == 1);
        foreach (var child in layoutChildren)
        {
            ChildSizes(child, ax, out float min, out float pref, out float flex);
            if (across)
            {
                // Across the stack the largest child decides; along it, sizes and spacing add up.
                totalMin = MathF.Max(min + pad, totalMin);
                totalPref = MathF.Max(pref + pad, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPref += pref + m_Spacing;
                totalFlex += flex;
            }
        }
        // The loop added one spacing per child, one more than there are gaps. Three children of 30
        // with spacing 5 and padding 20 give 125 - 5 = 120. An empty group stays at its padding.
        if (!across && layoutChildren.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPref -= m_Spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetLayout relies on.
        SetTotals(ax, totalMin, MathF.Max(totalMin, totalPref), totalFlex);
    }

    public override void SetLayout(RectAxis axis)
    {
        var self = rectTransform;
        if (self == null) return;
        int ax = (int)axis;
        float size = self.size[ax];
        bool across = isVertical ^ (ax == 1);
        if (across)
        {
            float inner = size - Padding(ax);
            foreach (var child in layoutChildren)
            {
                ChildSizes(child, ax, out float min, out float pref, out float flex);
                // A flexible child fills the inner space, others stop at their preferred size, and
                // a minimum above the inner space overflows. With inner 180, preferred 100 gives
                // 100, or 180 if flexible.
                float required = FMath.Clamp(inner, min, flex > 0f ? size : pref);
                float start = StartOffset(ax, required);
                if (Controls(ax)) PlaceChild(child, ax, start, required);
                else PlaceChild(child, ax, start + (required - child.size[ax]) * AlignmentOnAxis(ax), null);
            }
            return;
        }

        float pos = ax == 0 ? padding.left : padding.top;
        float flexMultiplier = 0f;
        float surplus = size - GetPreferredSize(axis);
        if (surplus > 0f)
        {
            // With no flexible child the whole block is aligned instead. Padding is taken off
            // because StartOffset adds it again.
            if (GetFlexibleSize(axis) == 0f) pos = StartOffset(ax, GetPreferredSize(axis) - Padding(ax));
            else flexMultiplier = surplus / GetFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        float tMin = GetMinSize(axis), tPref = GetPreferredSize(axis);
        // Below the preferred total, children shrink together towards their minimums. Totals of
        // 100 and 200 in a size of 150 give 0.5, so a child of 20 to 60 gets 40. Equal totals
        // would divide by zero.
        if (tMin != tPref) minMaxLerp = FMath.Clamp01((size - tMin) / (tPref - tMin));
        foreach (var child in layoutChildren)
        {
            ChildSizes(child, ax, out float min, out float pref, out float flex);
            float childSize = FMath.LerpUnclamped(min, pref, minMaxLerp) + flex * flexMultiplier;
            if (Controls(ax)) PlaceChild(child, ax, pos, childSize);
            else PlaceChild(child, ax, pos + (childSize - child.size[ax]) * AlignmentOnAxis(ax), null);
            // Advances by the slot, not the child's own size, so uncontrolled children don't shift
            // later ones.
            pos += childSize + m_Spacing;
        }
    }
}

/// <summary>Stacks the children top to bottom in sibling order.</summary>
public sealed class UiVerticalLayout : UiLinearLayout
{
    /// <summary>
    /// Makes axis 1 the summed axis and axis 0 the one where the largest child counts.
    /// </summary>
    protected override bool isVertical => true;
}

/// <summary>Lines the children up left to right in sibling order.</summary>
public sealed class UiHorizontalLayout : UiLinearLayout
{
    protected override bool isVertical => false;
}
