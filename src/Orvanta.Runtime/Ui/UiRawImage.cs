namespace Orvanta.Runtime;

/// <summary>A texture drawn over the rect with a chosen part of it (uv rect); no slicing or fill.</summary>
public sealed class UiRawImage : UiGraphic, IUiLayoutElement
{
    /// <summary>Any texture object the backend can draw (a loaded texture, a render texture).</summary>
    public object? texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (bottom-left origin).</summary>
    public RectF uvRect = new(0f, 0f, 1f, 1f);

    public override void SetNativeSize()
    {
        var rect = rectTransform;
        if (rect == null || texture == null) return;
        var size = UiImage.NativeSizeOf(texture);
        if (size == null) return;
        rect.anchorMax = rect.anchorMin;
        rect.sizeDelta = new Vec2(size.Value.x * uvRect.width, size.Value.y * uvRect.height);
    }

    void IUiLayoutElement.CalculateLayout(RectAxis axis) { }
    public float GetMinSize(RectAxis axis) => 0f;

    public float GetPreferredSize(RectAxis axis)
    {
        if (texture == null) return 0f;
        var size = UiImage.NativeSizeOf(texture);
        if (size == null) return 0f;
        return axis == RectAxis.Horizontal ? size.Value.x * uvRect.width : size.Value.y * uvRect.height;
    }

    public float GetFlexibleSize(RectAxis axis) => -1f;
    public int layoutPriority => 0;
}
