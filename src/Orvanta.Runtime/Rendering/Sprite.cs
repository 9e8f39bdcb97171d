namespace Orvanta.Runtime;

/// <summary>
/// A region of a texture drawn as a flat picture: <see cref="rect"/> in texture pixels (bottom-left
/// origin), a <see cref="pivot"/> normalised within the rect, pixels per world unit and a 9-slice
/// <see cref="border"/> in pixels (x left, y bottom, z right, w top).
/// </summary>
public sealed class Sprite : RuntimeObject
{
    public TextureAsset? texture;
    public RectF rect;
    public Vec2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    public Vec4 border;

    public Sprite() { name = "Sprite"; }

    /// <summary>A sprite over a texture region; a rect reaching outside the texture is clipped to it.</summary>
    public static Sprite Create(TextureAsset texture, RectF rect, Vec2 pivot, float pixelsPerUnit = 100f, Vec4 border = default, string? name = null)
    {
        var clipped = RectF.MinMaxRect(
            FMath.Clamp(rect.xMin, 0f, texture.width), FMath.Clamp(rect.yMin, 0f, texture.height),
            FMath.Clamp(rect.xMax, 0f, texture.width), FMath.Clamp(rect.yMax, 0f, texture.height));
        if (clipped != rect) Log.Warning($"Sprite {name ?? texture.name}: rect {rect} reaches outside its {texture.width}x{texture.height} texture; clipped");
        if (!(pixelsPerUnit > 0f))
        {
            Log.Warning($"Sprite {name ?? texture.name}: pixels per unit {pixelsPerUnit} is not positive; using 100");
            pixelsPerUnit = 100f;
        }
        return new Sprite
        {
            name = name ?? texture.name,
            texture = texture,
            rect = clipped,
            pivot = pivot,
            pixelsPerUnit = pixelsPerUnit,
            border = border,
        };
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite Create(TextureAsset texture, float pixelsPerUnit = 100f)
        => Create(texture, new RectF(0f, 0f, texture.width, texture.height), new Vec2(0.5f, 0.5f), pixelsPerUnit);

    float UnitsPerPixel => pixelsPerUnit > 0f ? 1f / pixelsPerUnit : 0.01f;

    /// <summary>Size in world units (pixels over pixels per unit).</summary>
    public Vec2 size => new(rect.width * UnitsPerPixel, rect.height * UnitsPerPixel);

    /// <summary>The pivot in pixels from the rect's bottom-left corner.</summary>
    public Vec2 pivotPixels => new(pivot.x * rect.width, pivot.y * rect.height);

    /// <summary>Local bounds in world units around the pivot (flat on z).</summary>
    public Box3 bounds
    {
        get
        {
            var s = size;
            var min = new Vec3(-pivot.x * s.x, -pivot.y * s.y, 0f);
            return Box3.FromMinMax(min, min + new Vec3(s.x, s.y, 0f));
        }
    }

    /// <summary>The rect in normalised texture coordinates (bottom-left origin), for the backend.</summary>
    public RectF uvRect
    {
        get
        {
            if (texture == null) return new RectF(0f, 0f, 1f, 1f);
            float w = texture.width, h = texture.height;
            return new RectF(rect.x / w, rect.y / h, rect.width / w, rect.height / h);
        }
    }
}
