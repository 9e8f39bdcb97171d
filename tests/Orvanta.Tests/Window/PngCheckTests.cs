/*
 * Exercises the pixel checks of PngCheck without a window. Fixture paints a small image of known
 * colours, and the tests compare distinct-colour counts, region means and region bounds with
 * values worked out from it. Two further tests go through the file system with a path of their own
 * under the temp folder, deleted in a finally block so that a failed assertion leaves no file
 * behind.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Window;

public class PngCheckTests
{
    // Left half red, right half blue, one green pixel at the top right corner.
    static PixelImage Fixture()
    {
        var image = new PixelImage(8, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
                image.SetPixel(x, y, (byte)(x < 4 ? 255 : 0), 0, (byte)(x < 4 ? 0 : 255), 255);
        // Overwrites one blue pixel, which leaves 16 red, 15 blue and 1 green; it breaks the
        // top-bottom symmetry, so a flipped image would fail.
        image.SetPixel(7, 0, 0, 255, 0, 255);
        return image;
    }

    [Fact]
    public void Distinct_colours_count_rgb_only()
    {
        var image = Fixture();
        Assert.Equal(3, PngCheck.DistinctColours(image));
        // The pixel stays red and changes alpha alone, so the count holds at 3.
        image.SetPixel(0, 0, 255, 0, 0, 10);
        Assert.Equal(3, PngCheck.DistinctColours(image));

        var flat = new PixelImage(4, 4);
        flat.Fill(0, 0, 0, 255);
        Assert.Equal(1, PngCheck.DistinctColours(flat));
    }

    /// <summary>
    /// Rows 1 to 3 hold 12 red and 12 blue pixels, a mean of 127.5, 0, 127.5: 0.5 from the expected
    /// 128, but 127.5 from pure red.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 4, 255, 0, 0, 0, true)]
    [InlineData(0, 1, 8, 3, 128, 0, 128, 1, true)]
    [InlineData(0, 1, 8, 3, 255, 0, 0, 20, false)]
    // The region reads rows from the top: row 0 holds the green pixel.
    [InlineData(7, 0, 1, 1, 0, 255, 0, 0, true)]
    [InlineData(7, 3, 1, 1, 0, 255, 0, 10, false)]
    public void Region_colour_is_checked_within_a_tolerance(int x, int y, int w, int h, byte r, byte g, byte b, double tolerance, bool matches)
    {
        string? mismatch = PngCheck.RegionMismatch(Fixture(), x, y, w, h, (r, g, b), tolerance);
        if (matches) Assert.Null(mismatch);
        else Assert.Contains("expected", mismatch);
    }

    /// <summary>
    /// The second case ends at 7 + 2 = 9, past the width of 8.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(7, 0, 2, 1)]
    [InlineData(0, 0, 0, 1)]
    public void Regions_outside_the_image_are_refused(int x, int y, int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PngCheck.AverageColour(Fixture(), x, y, w, h));
    }

    [Fact]
    public void A_written_png_reads_back_the_same()
    {
        string path = Path.Combine(Path.GetTempPath(), $"orvanta-pngcheck-{Guid.NewGuid():N}.png");
        try
        {
            Fixture().SavePng(path);
            var back = PngCheck.Load(path);
            Assert.Equal(Fixture().Rgba, back.Rgba);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Missing_or_broken_files_fail_loudly()
    {
        string path = Path.Combine(Path.GetTempPath(), $"orvanta-pngcheck-{Guid.NewGuid():N}.png");
        Assert.Throws<FileNotFoundException>(() => PngCheck.Load(path));
        try
        {
            File.WriteAllText(path, "not a png");
            using var log = new CapturingLogSink();
            Assert.Throws<InvalidDataException>(() => PngCheck.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
