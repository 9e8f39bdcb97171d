namespace Orvanta.Runtime;

/// <summary>A straight-alpha colour with channels from 0 to 1.</summary>
internal readonly record struct ShapeColor(float R, float G, float B, float A)
{
    public static readonly ShapeColor Transparent = new(0, 0, 0, 0);
    public static readonly ShapeColor White = new(1, 1, 1, 1);
}

/// <summary>What fills a shape at a pixel: one colour or a linear gradient.</summary>
internal abstract class ShapePaint
{
    /// <summary>Premultiplied colour at pixel centre (x, y).</summary>
    public abstract (float R, float G, float B, float A) At(float x, float y);

    public abstract bool IsVisible { get; }
}

internal sealed class SolidPaint(ShapeColor color) : ShapePaint
{
    public override (float R, float G, float B, float A) At(float x, float y) =>
        (color.R * color.A, color.G * color.A, color.B * color.A, color.A);

    public override bool IsVisible => color.A > 0;
}

/// <summary>From one colour to another across a span; vertical runs top to bottom, horizontal left to right.</summary>
internal sealed class GradientPaint(ShapeColor from, ShapeColor to, bool vertical, float start, float length) : ShapePaint
{
    public override (float R, float G, float B, float A) At(float x, float y)
    {
        float t = length <= 0 ? 0 : Math.Clamp(((vertical ? y : x) - start) / length, 0f, 1f);
        // Mixed premultiplied, so a fade to transparent does not darken towards black.
        float Mix(float a, float b) => a + (b - a) * t;
        return (Mix(from.R * from.A, to.R * to.A), Mix(from.G * from.A, to.G * to.A), Mix(from.B * from.A, to.B * to.A), Mix(from.A, to.A));
    }

    public override bool IsVisible => from.A > 0 || to.A > 0;
}

/// <summary>
/// Premultiplied float pixels that shapes are painted onto in order, each blended over
/// what is already there. Pixel (x, y) has its centre at (x + 0.5, y + 0.5), y = 0 the top row.
/// </summary>
internal sealed class ShapeCanvas
{
    readonly float[] pixels;

    public int Width { get; }
    public int Height { get; }

    public ShapeCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new float[width * height * 4];
    }

    /// <summary>
    /// Paints a shape with its fill and an outline of the given width laid inside its edge.
    /// Coverage comes from the signed distance at the pixel centre, 1 px soft.
    /// </summary>
    public void Paint(ShapeField field, ShapePaint fill, ShapeColor outline, float outlineWidth)
    {
        bool hasOutline = outline.A > 0 && outlineWidth > 0;
        if (!fill.IsVisible && !hasOutline) return;
        float inset = hasOutline ? outlineWidth : 0;

        var (bx0, by0, bx1, by1) = field.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(bx0) - 1), y0 = Math.Max(0, (int)MathF.Floor(by0) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bx1) + 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(by1) + 1);
        float oa = outline.A;
        float outR = outline.R * oa, outG = outline.G * oa, outB = outline.B * oa;

        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float d = field.Distance(px, py);
                float outer = Math.Clamp(0.5f - d, 0f, 1f);
                if (outer <= 0) continue;
                // The part of the pixel inside the outline band is fill, the rest is outline.
                float inner = Math.Clamp(0.5f - (d + inset), 0f, 1f);
                float band = outer - inner;
                var f = fill.At(px, py);
                float sr = f.R * inner + outR * band;
                float sg = f.G * inner + outG * band;
                float sb = f.B * inner + outB * band;
                float sa = f.A * inner + oa * band;
                if (sa <= 0) continue;
                int i = (y * Width + x) * 4;
                float keep = 1 - sa;
                pixels[i] = sr + pixels[i] * keep;
                pixels[i + 1] = sg + pixels[i + 1] * keep;
                pixels[i + 2] = sb + pixels[i + 2] * keep;
                pixels[i + 3] = sa + pixels[i + 3] * keep;
            }
        }
    }

    public PixelImage ToImage()
    {
        var image = new PixelImage(Width, Height);
        var bytes = image.Rgba;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            float a = Math.Clamp(pixels[i + 3], 0f, 1f);
            if (a <= 0) continue;
            bytes[i] = ToByte(pixels[i] / a);
            bytes[i + 1] = ToByte(pixels[i + 1] / a);
            bytes[i + 2] = ToByte(pixels[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        BleedEdges(bytes);
        return image;
    }

    /// <summary>
    /// Gives fully transparent pixels next to a shape the colour of their visible neighbours
    /// (alpha stays 0). Filtered textures blend in the colour of transparent texels, and black
    /// ones would show as a dark fringe around every scaled or rotated sprite.
    /// </summary>
    void BleedEdges(byte[] bytes)
    {
        var source = (byte[])bytes.Clone();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                if (source[i + 3] != 0) continue;
                float r = 0, g = 0, b = 0, weight = 0;
                for (int ny = Math.Max(0, y - 1); ny <= Math.Min(Height - 1, y + 1); ny++)
                {
                    for (int nx = Math.Max(0, x - 1); nx <= Math.Min(Width - 1, x + 1); nx++)
                    {
                        int n = (ny * Width + nx) * 4;
                        float a = source[n + 3];
                        if (a == 0) continue;
                        r += source[n] * a;
                        g += source[n + 1] * a;
                        b += source[n + 2] * a;
                        weight += a;
                    }
                }
                if (weight <= 0) continue;
                bytes[i] = (byte)MathF.Round(r / weight);
                bytes[i + 1] = (byte)MathF.Round(g / weight);
                bytes[i + 2] = (byte)MathF.Round(b / weight);
            }
        }
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
