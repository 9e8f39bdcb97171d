using StbImageSharp;
using StbImageWriteSharp;

namespace Orvanta.Runtime;

/// <summary>
/// An RGBA image in memory, 8 bits per channel, straight (not premultiplied) alpha.
/// Rows run top to bottom: pixel (x, y) starts at byte (y * Width + x) * 4, with y = 0 the top row,
/// the order PNG files and Raylib images use.
/// </summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes: R, G, B, A per pixel, top row first.</summary>
    public byte[] Rgba { get; }

    /// <summary>A fully transparent image.</summary>
    public PixelImage(int width, int height)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height));
        Width = width;
        Height = height;
        Rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps existing pixels (not copied); the array must hold exactly width * height * 4 bytes.</summary>
    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height));
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = Index(x, y);
        Rgba[i] = r;
        Rgba[i + 1] = g;
        Rgba[i + 2] = b;
        Rgba[i + 3] = a;
    }

    public void Fill(byte r, byte g, byte b, byte a)
    {
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            Rgba[i] = r;
            Rgba[i + 1] = g;
            Rgba[i + 2] = b;
            Rgba[i + 3] = a;
        }
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width) throw new ArgumentOutOfRangeException(nameof(x), x, $"image is {Width} wide");
        if ((uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(y), y, $"image is {Height} high");
        return (y * Width + x) * 4;
    }

    /// <summary>Writes the image as an RGBA PNG, creating the folder if needed.</summary>
    public void SavePng(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        WritePng(stream);
    }

    public void WritePng(Stream stream)
    {
        new ImageWriter().WritePng(Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }

    public byte[] EncodePng()
    {
        using var memory = new MemoryStream();
        WritePng(memory);
        return memory.ToArray();
    }

    /// <summary>
    /// Decodes a PNG (or any format stb_image reads) to RGBA. Bad data is logged under
    /// <paramref name="nameForLog"/> and gives null.
    /// </summary>
    public static PixelImage? LoadPng(byte[] bytes, string nameForLog = "image")
    {
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error($"{nameForLog}: empty image data");
            return null;
        }
        try
        {
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new PixelImage(result.Width, result.Height, result.Data);
        }
        catch (Exception e)
        {
            Log.Error($"{nameForLog}: cannot decode image: {e.Message}");
            return null;
        }
    }
}
