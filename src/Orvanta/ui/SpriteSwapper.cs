/*
 * Remembers the image's sprite at creation, then on each swap exchanges it with the alternative
 * and starts two scale animations, one for each of x and y.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Toggles an image between its first sprite and <see cref="m_Sprite"/> with an elastic pop.</summary>
public class SpriteSwapper : SceneComponent
{
    [NonSerialized] public UiImage? m_Image;
    [NonSerialized] public Sprite? m_OrigSprite;
    /// <summary>The alternative sprite.</summary>
    public Sprite? m_Sprite;

    protected override void onCreate()
    {
        m_Image = GetComponent<UiImage>();
        if (m_Image != null) m_OrigSprite = m_Image.sprite;
    }

    public void swap()
    {
        if (m_Image == null)
        {
            Log.Warning($"SpriteSwapper: {Path} has no image to swap");
            return;
        }
        // Any sprite other than the remembered one leads back to it, even one set from elsewhere.
        m_Image.sprite = m_Image.sprite == m_OrigSprite ? m_Sprite : m_OrigSprite;
        // Each callback reads the scale afresh and writes just its own axis, so the two animations
        // don't undo each other and z is kept.
        this.animateT(1f, t =>
        {
            var s = transform.localScale;
            transform.localScale = new Vec3(Easing.Ease(EaseType.ElasticOut, 4f, 1f, t), s.y, s.z);
        });
        this.animateT(1f, t =>
        {
            var s = transform.localScale;
            transform.localScale = new Vec3(s.x, Easing.Ease(EaseType.ElasticOut, 4f, 1f, t), s.z);
        });
    }
}
