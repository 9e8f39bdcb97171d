using Orvanta.Runtime;

namespace Orvanta;

/// <summary>An icon for templates: a picture with a positive or a negative marker. Every part is optional.</summary>
public class EvaluateActionIcon : SceneComponent
{
    public UiRawImage? _iconImage;
    public SceneObject? _positiveIcon;
    public SceneObject? _negativeIcon;

    public void create(TextureAsset? texture, bool positive)
    {
        if (_positiveIcon != null) _positiveIcon.SetActive(positive);
        if (_negativeIcon != null) _negativeIcon.SetActive(!positive);
        if (_iconImage != null) _iconImage.texture = texture;
    }
}
