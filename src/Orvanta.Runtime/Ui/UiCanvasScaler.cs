namespace Orvanta.Runtime;

public enum UiScaleMode
{
    /// <summary>A canvas unit is <see cref="UiCanvasScaler.scaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize = 0,
    /// <summary>The canvas scales with the screen against a reference resolution.</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>
/// Sets the scale factor of the root canvas on its object. Scaling with the screen blends the
/// width ratio and the height ratio to the reference in log space by
/// <see cref="matchWidthOrHeight"/> (0 follows the width, 1 the height), so a screen twice as
/// wide and half as high gives 1 at 0.5.
/// </summary>
public sealed class UiCanvasScaler : SceneComponent
{
    [Serialized] UiScaleMode m_UiScaleMode = UiScaleMode.ConstantPixelSize;
    [Serialized] float m_ScaleFactor = 1f;
    [Serialized] Vec2 m_ReferenceResolution = new(1280f, 720f);
    [Serialized] float m_MatchWidthOrHeight;

    public UiScaleMode uiScaleMode { get => m_UiScaleMode; set { m_UiScaleMode = value; Refresh(); } }

    /// <summary>Pixels per canvas unit in constant pixel size mode.</summary>
    public float scaleFactor { get => m_ScaleFactor; set { m_ScaleFactor = value; Refresh(); } }

    public Vec2 referenceResolution { get => m_ReferenceResolution; set { m_ReferenceResolution = value; Refresh(); } }

    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set { m_MatchWidthOrHeight = float.IsNaN(value) ? 0f : FMath.Clamp01(value); Refresh(); }
    }

    /// <summary>The scale factor for a screen (or camera viewport) of the given pixel size.</summary>
    public float ComputeScaleFactor(Vec2 screenSize)
    {
        if (m_UiScaleMode == UiScaleMode.ConstantPixelSize) return m_ScaleFactor > 0f ? m_ScaleFactor : 1f;
        var reference = m_ReferenceResolution;
        if (reference.x <= 0f || reference.y <= 0f || screenSize.x <= 0f || screenSize.y <= 0f) return 1f;
        float logWidth = MathF.Log2(screenSize.x / reference.x);
        float logHeight = MathF.Log2(screenSize.y / reference.y);
        float blended = FMath.LerpUnclamped(logWidth, logHeight, FMath.Clamp01(m_MatchWidthOrHeight));
        return MathF.Pow(2f, blended);
    }

    void Refresh()
    {
        if (owner == null || destroyed) return;
        owner.GetComponent<UiCanvas>()?.RefreshPlacement();
    }

    protected internal override void onEnable() => Refresh();

    protected internal override void onDisable() => Refresh();
}
