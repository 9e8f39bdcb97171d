namespace Orvanta.Runtime;

/// <summary>A texture drawn over the rect with a chosen part of it (uv rect); no slicing or fill.</summary>
public sealed class UiRawImage : UiGraphic, IUiLayoutElement
{
    /// <summary>A loaded texture or a render texture.</summary>
    public TextureAsset? texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (bottom-left origin).</summary>
    public RectF uvRect = new(0f, 0f, 1f, 1f);

    public override void SetNativeSize()
    {
        var rect = rectTransform;
        if (rect == null || texture == null) return;
        rect.anchorMax = rect.anchorMin;
        rect.sizeDelta = new Vec2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    void IUiLayoutElement.CalculateLayout(RectAxis axis) { }
    public float GetMinSize(RectAxis axis) => 0f;

    public float GetPreferredSize(RectAxis axis)
    {
        if (texture == null) return 0f;
        return axis == RectAxis.Horizontal ? texture.width * uvRect.width : texture.height * uvRect.height;
    }

    public float GetFlexibleSize(RectAxis axis) => -1f;
    public int layoutPriority => 0;
}
