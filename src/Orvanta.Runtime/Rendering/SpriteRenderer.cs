namespace Orvanta.Runtime;

/// <summary>
/// Draws a sprite in the world on the object's XY plane, facing -z, at its pixel size over its
/// pixels per unit, tinted by <see cref="color"/> and mirrored about its pivot by the flips.
/// </summary>
public sealed class SpriteRenderer : RenderComponent
{
    static Material? s_Default;

    public Sprite? sprite;
    public ColorF color = ColorF.white;
    public bool flipX;
    public bool flipY;

    protected override Material defaultMaterial => s_Default ??= new Material(Shader.Find("Transparent"), "Sprites-Default");

    /// <summary>World-unit size of the sprite before the transform's scale.</summary>
    public Vec2 size => sprite != null ? sprite.size : Vec2.zero;

    public override Box3 localBounds
    {
        get
        {
            if (sprite == null) return default;
            var b = sprite.bounds;
            Vec3 lo = b.min, hi = b.max;
            if (flipX) (lo.x, hi.x) = (-hi.x, -lo.x);
            if (flipY) (lo.y, hi.y) = (-hi.y, -lo.y);
            return Box3.FromMinMax(lo, hi);
        }
    }

    public override Box3 bounds => ToWorld(localBounds);

    public override int drawPartCount => sprite != null && sprite.texture != null ? 1 : 0;
}
