namespace Orvanta.Runtime;

/// <summary>
/// Overrides the sizes an object asks of layout groups and fitters. A value below 0 leaves the
/// size to the object's other components (its text, its own layout group).
/// </summary>
public sealed class UiLayoutHint : SceneComponent, IUiLayoutElement
{
    [Serialized] bool m_IgnoreLayout;
    [Serialized] float m_MinWidth = -1f;
    [Serialized] float m_MinHeight = -1f;
    [Serialized] float m_PreferredWidth = -1f;
    [Serialized] float m_PreferredHeight = -1f;
    [Serialized] float m_FlexibleWidth = -1f;
    [Serialized] float m_FlexibleHeight = -1f;
    [Serialized] int m_LayoutPriority = 1;

    /// <summary>Layout groups skip this object and leave its rect as it is.</summary>
    public bool ignoreLayout { get => m_IgnoreLayout; set => Set(ref m_IgnoreLayout, value); }
    public float minWidth { get => m_MinWidth; set => Set(ref m_MinWidth, value); }
    public float minHeight { get => m_MinHeight; set => Set(ref m_MinHeight, value); }
    public float preferredWidth { get => m_PreferredWidth; set => Set(ref m_PreferredWidth, value); }
    public float preferredHeight { get => m_PreferredHeight; set => Set(ref m_PreferredHeight, value); }
    public float flexibleWidth { get => m_FlexibleWidth; set => Set(ref m_FlexibleWidth, value); }
    public float flexibleHeight { get => m_FlexibleHeight; set => Set(ref m_FlexibleHeight, value); }
    public int layoutPriority { get => m_LayoutPriority; set => Set(ref m_LayoutPriority, value); }

    static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiLayout.MarkDirty();
    }

    void IUiLayoutElement.CalculateLayout(RectAxis axis) { }

    public float GetMinSize(RectAxis axis) => axis == RectAxis.Horizontal ? m_MinWidth : m_MinHeight;
    public float GetPreferredSize(RectAxis axis) => axis == RectAxis.Horizontal ? m_PreferredWidth : m_PreferredHeight;
    public float GetFlexibleSize(RectAxis axis) => axis == RectAxis.Horizontal ? m_FlexibleWidth : m_FlexibleHeight;

    protected internal override void onCreate() => UiRect.Require(this);
    protected internal override void onEnable() => UiLayout.MarkDirty();
    protected internal override void onDisable() => UiLayout.MarkDirty();
}
