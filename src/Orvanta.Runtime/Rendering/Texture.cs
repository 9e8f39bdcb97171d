namespace Orvanta.Runtime;

/// <summary>
/// A texture with pixels kept in memory as RGBA bytes, top row first (the order image files and
/// the backend use). Pixel access follows the runtime's bottom-left origin: (0, 0) is the bottom
/// left pixel, matching uv (0, 0). Edits show once <see cref="Apply"/> bumps the version.
/// </summary>
public sealed class Texture : TextureAsset
{
    const int MaxSide = 16384;

    readonly int m_Width;
    readonly int m_Height;
    readonly byte[] m_Rgba;

    /// <summary>A fully transparent texture.</summary>
    public Texture(int width, int height, string name = "Texture")
    {
        this.name = name;
        (m_Width, m_Height) = SanitizeSize(width, height);
        m_Rgba = new byte[m_Width * m_Height * 4];
    }

    /// <summary>
    /// Takes over RGBA bytes in top-row-first order (not copied). A wrong length is logged and
    /// gives a transparent texture of that size.
    /// </summary>
    /// <summary>A texture over a decoded or rasterised image (its pixels are shared, not copied).</summary>
    public static Texture FromPixelImage(PixelImage image, string name = "Texture") => new(image.Width, image.Height, image.Rgba, name);

    public Texture(int width, int height, byte[] rgbaTopDown, string name = "Texture")
    {
        this.name = name;
        (m_Width, m_Height) = SanitizeSize(width, height);
        int expected = m_Width * m_Height * 4;
        if (rgbaTopDown != null && rgbaTopDown.Length == expected && m_Width == width && m_Height == height)
        {
            m_Rgba = rgbaTopDown;
        }
        else
        {
            Log.Error($"Texture {name}: expected {expected} RGBA bytes for {m_Width}x{m_Height}, got {rgbaTopDown?.Length ?? 0}; using a blank texture");
            m_Rgba = new byte[expected];
        }
    }

    /// <summary>A texture of one colour (placeholders, tests).</summary>
    public static Texture Solid(int width, int height, Color8 color, string name = "Texture")
    {
        var t = new Texture(width, height, name);
        for (int i = 0; i < t.m_Rgba.Length; i += 4)
        {
            t.m_Rgba[i] = color.r;
            t.m_Rgba[i + 1] = color.g;
            t.m_Rgba[i + 2] = color.b;
            t.m_Rgba[i + 3] = color.a;
        }
        return t;
    }

    static (int, int) SanitizeSize(int width, int height)
    {
        if (width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide) return (width, height);
        Log.Error($"Texture size {width}x{height} is out of range; using 1x1");
        return (1, 1);
    }

    public override int width => m_Width;
    public override int height => m_Height;

    /// <summary>The pixels as RGBA bytes, top row first, for the backend's upload. Call <see cref="Apply"/> after writing.</summary>
    public byte[] rawRgba => m_Rgba;

    // Byte offset of pixel (x, y) counted from the bottom left; coordinates out of range follow the wrap mode.
    int Offset(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % m_Width) + m_Width) % m_Width;
            y = ((y % m_Height) + m_Height) % m_Height;
        }
        else
        {
            x = FMath.Clamp(x, 0, m_Width - 1);
            y = FMath.Clamp(y, 0, m_Height - 1);
        }
        return ((m_Height - 1 - y) * m_Width + x) * 4;
    }

    public Color8 GetPixel32(int x, int y)
    {
        int i = Offset(x, y);
        return new Color8(m_Rgba[i], m_Rgba[i + 1], m_Rgba[i + 2], m_Rgba[i + 3]);
    }

    public ColorF GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Writes one pixel; a pixel outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, Color8 color)
    {
        if ((uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height) return;
        int i = Offset(x, y);
        m_Rgba[i] = color.r;
        m_Rgba[i + 1] = color.g;
        m_Rgba[i + 2] = color.b;
        m_Rgba[i + 3] = color.a;
    }

    public void SetPixel(int x, int y, ColorF color) => SetPixel(x, y, (Color8)color);

    /// <summary>The colour at uv (0..1, bottom-left origin) with the texture's wrap and filter modes.</summary>
    public ColorF Sample(Vec2 uv)
    {
        float fx = uv.x * m_Width - 0.5f, fy = uv.y * m_Height - 0.5f;
        if (filterMode == FilterMode.Point) return GetPixel(FMath.RoundToInt(fx), FMath.RoundToInt(fy));
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = ColorF.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = ColorF.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return ColorF.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>Every pixel, bottom row first (the order of <see cref="GetPixel32"/> by rows).</summary>
    public Color8[] GetPixels32()
    {
        var result = new Color8[m_Width * m_Height];
        for (int y = 0; y < m_Height; y++)
            for (int x = 0; x < m_Width; x++)
                result[y * m_Width + x] = GetPixel32(x, y);
        return result;
    }

    /// <summary>Writes every pixel, bottom row first; a wrong length is logged and ignored.</summary>
    public void SetPixels32(Color8[] pixels)
    {
        if (pixels == null || pixels.Length != m_Width * m_Height)
        {
            Log.Error($"Texture {name}: SetPixels32 needs {m_Width * m_Height} pixels, got {pixels?.Length ?? 0}");
            return;
        }
        for (int y = 0; y < m_Height; y++)
            for (int x = 0; x < m_Width; x++)
                SetPixel(x, y, pixels[y * m_Width + x]);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => version++;
}
