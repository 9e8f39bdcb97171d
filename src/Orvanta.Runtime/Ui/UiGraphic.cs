namespace Orvanta.Runtime;

/// <summary>
/// Something a canvas draws on a UI object: an image, a raw image, a label or a mesh. The
/// backend draws it over its rect with <see cref="drawColor"/> and the effective group alpha;
/// pointer ray casts hit it where <see cref="raycastTarget"/> is on.
/// </summary>
public abstract class UiGraphic : SceneComponent
{
    [Serialized] ColorF m_Color = ColorF.white;
    [Serialized] bool m_RaycastTarget = true;

    /// <summary>The material to draw with (null: the backend's default UI material).</summary>
    public Material? material;

    [NonSerialized] ColorF m_Tint = ColorF.white;

    public ColorF color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Whether pointer ray casts hit this graphic.</summary>
    public bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>The colour a selectable's transition multiplies in (white when none).</summary>
    public ColorF tintColor
    {
        get => m_Tint;
        internal set => m_Tint = value;
    }

    /// <summary>Colour times the selectable tint; the group alpha comes on top.</summary>
    public ColorF drawColor => m_Color * m_Tint;

    public UiRect? rectTransform => owner?.transform as UiRect;

    /// <summary>The nearest canvas at or above this object.</summary>
    public UiCanvas? canvas => owner != null ? UiCanvas.Of(owner.transform) : null;

    /// <summary>Lets a graphic refuse hits inside its rect (a filled or shaped image, say).</summary>
    public virtual bool IsRaycastLocationValid(Vec2 localPoint) => true;

    /// <summary>Sizes the rect to the graphic's natural size (a sprite's pixels); nothing for most kinds.</summary>
    public virtual void SetNativeSize() { }

    protected internal override void onCreate() => UiRect.Require(this);

    protected internal override void onEnable() => UiLayout.MarkDirty();

    protected internal override void onDisable() => UiLayout.MarkDirty();
}
