using Orvanta.Runtime;

namespace Orvanta.Tests.Window;

/// <summary>
/// Checks on screenshots: decoded with StbImageSharp (through <see cref="PixelImage"/>), with
/// regions in image pixels from the top left, as the PNG stores them.
/// </summary>
public static class PngCheck
{
    /// <summary>Decodes a PNG file; throws with the path when it is missing or not an image.</summary>
    public static PixelImage Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no screenshot was written", path);
        return PixelImage.LoadPng(File.ReadAllBytes(path), path)
            ?? throw new InvalidDataException($"{path} is not a readable image");
    }

    /// <summary>How many different RGB colours the image has (alpha ignored: screenshots are opaque).</summary>
    public static int DistinctColours(PixelImage image)
    {
        var seen = new HashSet<int>();
        var rgba = image.Rgba;
        for (int i = 0; i < rgba.Length; i += 4) seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    /// <summary>The mean RGB of a rectangle; it must lie inside the image.</summary>
    /// <summary>Whether a mean colour lies within a tolerance of an expected one on every channel.</summary>
    public static bool Near((double R, double G, double B) c, (byte R, byte G, byte B) e, double tol) =>
        Math.Abs(c.R - e.R) <= tol && Math.Abs(c.G - e.G) <= tol && Math.Abs(c.B - e.B) <= tol;

    public static (double R, double G, double B) AverageColour(PixelImage image, int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > image.Width || y + height > image.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"region {x},{y} {width}x{height} is not inside {image.Width}x{image.Height}");
        double r = 0, g = 0, b = 0;
        for (int row = y; row < y + height; row++)
        {
            for (int col = x; col < x + width; col++)
            {
                var p = image.GetPixel(col, row);
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }
        double n = (double)width * height;
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// Null when the region's mean colour is within <paramref name="tolerance"/> (0-255, per channel)
    /// of the expected one, otherwise a message saying what was found.
    /// </summary>
    public static string? RegionMismatch(PixelImage image, int x, int y, int width, int height, (byte R, byte G, byte B) expected, double tolerance)
    {
        var (r, g, b) = AverageColour(image, x, y, width, height);
        double worst = Math.Max(Math.Abs(r - expected.R), Math.Max(Math.Abs(g - expected.G), Math.Abs(b - expected.B)));
        if (worst <= tolerance) return null;
        return $"region {x},{y} {width}x{height}: mean ({r:0.#}, {g:0.#}, {b:0.#}), expected ({expected.R}, {expected.G}, {expected.B}) within {tolerance}";
    }
}
