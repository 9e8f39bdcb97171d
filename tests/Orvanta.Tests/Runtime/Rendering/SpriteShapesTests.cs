/*
 * Checks the painter that turns a JSON description into an image, and the PixelImage class that
 * holds the result. Most painter tests build a description with Sprite, paint it with Draw, which
 * fails on any logged error, and then look at single pixels. Tests of bad input call
 * SpriteShapes.Load themselves, because they need the log and the placeholder that Draw refuses.
 * Pixel (x, y) counts from the top left and has its centre at (x + 0.5, y + 0.5), which is where
 * the expected distances come from.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class SpriteShapesTests
{
    const string Red = "#ff0000ff";

    /// <summary>
    /// The shapes are pasted in as raw JSON, in painting order, so a test can also pass a malformed
    /// one.
    /// </summary>
    static string Sprite(int width, int height, params string[] shapes) =>
        $"{{ \"width\": {width}, \"height\": {height}, \"shapes\": [ {string.Join(", ", shapes)} ] }}";

    /// <summary>
    /// Paints a description that must be good. The placeholder is checked first, so that a failure
    /// shows the logged errors as its message. Warnings are let through.
    /// </summary>
    static PixelImage Draw(string json)
    {
        using var log = new CapturingLogSink();
        var sprite = SpriteShapes.Load(json, "test.sprite.json");
        Assert.False(sprite.IsPlaceholder, string.Join("\n", log.Errors));
        Assert.Empty(log.Errors);
        return sprite.Image;
    }

    // Each shape: a pixel that must be fully covered and one that must stay empty (x, y from the top left).
    public static TheoryData<string, int, int, int, int> ShapeCases => new()
    {
        { $"{{\"type\":\"circle\",\"cx\":32,\"cy\":32,\"r\":10,\"fill\":\"{Red}\"}}", 32, 32, 32, 45 },
        { $"{{\"type\":\"ring\",\"cx\":32,\"cy\":32,\"r\":20,\"width\":5,\"fill\":\"{Red}\"}}", 49, 32, 32, 32 },
        { $"{{\"type\":\"ring\",\"cx\":32,\"cy\":32,\"r\":20,\"width\":5,\"fill\":\"{Red}\"}}", 49, 32, 32, 56 },
        // The middle of the left edge is inside; the rounded corner is cut away.
        { $"{{\"type\":\"roundrect\",\"x\":10,\"y\":10,\"w\":40,\"h\":20,\"radius\":8,\"fill\":\"{Red}\"}}", 10, 20, 10, 10 },
        // y grows downwards: a rect at the top leaves the bottom empty.
        { $"{{\"type\":\"roundrect\",\"x\":0,\"y\":0,\"w\":64,\"h\":10,\"fill\":\"{Red}\"}}", 32, 2, 32, 60 },
        { $"{{\"type\":\"polygon\",\"points\":[[0,0],[64,0],[0,64]],\"fill\":\"{Red}\"}}", 5, 5, 60, 60 },
        { $"{{\"type\":\"gradient\",\"from\":\"{Red}\",\"to\":\"{Red}\",\"x\":0,\"y\":32,\"w\":64,\"h\":32}}", 32, 40, 32, 20 },
        { $"{{\"type\":\"glyph\",\"name\":\"star\",\"fill\":\"{Red}\"}}", 32, 34, 2, 2 },
        { $"{{\"type\":\"glyph\",\"name\":\"gear\",\"fill\":\"{Red}\"}}", 32, 12, 32, 32 },
        { $"{{\"type\":\"glyph\",\"name\":\"heart\",\"cx\":16,\"cy\":16,\"size\":30,\"fill\":\"{Red}\"}}", 16, 18, 48, 48 },
    };

    /// <summary>
    /// A ring's band lies inside its radius: with r 20 and width 5 it runs from 15 to 20. Pixel
    /// (49, 32) has its centre 17.5 from the middle and is covered, (32, 32) falls in the hole and
    /// (32, 56), 24.5 away, is outside. The gear's middle is likewise a hole.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Shapes_cover_their_inside_and_leave_their_outside(string shape, int inX, int inY, int outX, int outY)
    {
        var image = Draw(Sprite(64, 64, shape));
        // Full red at full alpha: the pixel must be covered whole, not just touched by an edge.
        Assert.Equal((255, 0, 0, 255), ToInts(image.GetPixel(inX, inY)));
        Assert.Equal(0, image.GetPixel(outX, outY).A);
    }

    [Fact]
    public void Every_glyph_draws_inside_its_box()
    {
        // Goes through the painter's own list of names, so a new glyph is tested without a change
        // here.
        foreach (var name in SpriteShapes.GlyphNames)
        {
            // A 32 px glyph centred in 64 px: the border strip of 15 px must stay clear.
            var image = Draw(Sprite(64, 64, $"{{\"type\":\"glyph\",\"name\":\"{name}\",\"size\":32,\"fill\":\"{Red}\"}}"));
            int covered = 0;
            for (int y = 0; y < 64; y++)
            {
                for (int x = 0; x < 64; x++)
                {
                    byte a = image.GetPixel(x, y).A;
                    // The glyph's box takes pixels 16 to 47. One more on each side, 15 and 48, is
                    // allowed for soft edges.
                    bool inBox = x >= 15 && x < 49 && y >= 15 && y < 49;
                    if (!inBox) Assert.True(a == 0, $"{name} spills to ({x}, {y})");
                    if (a == 255) covered++;
                }
            }
            // Guards against a glyph that stays in its box by drawing next to nothing; the box
            // holds 32 * 32 = 1024 pixels.
            Assert.True(covered > 100, $"{name} covers only {covered} pixels");
        }
    }

    [Fact]
    public void Edges_are_antialiased_and_transparent_neighbours_take_the_edge_colour()
    {
        // Pixel (42, 32) has its centre exactly on the circle's edge.
        var image = Draw(Sprite(64, 64, "{\"type\":\"circle\",\"cx\":32.5,\"cy\":32.5,\"r\":10,\"fill\":\"#3aa59aff\"}"));
        var edge = image.GetPixel(42, 32);
        // The centre lies 42.5 - 32.5 = 10 from the middle, exactly the radius, so about half of
        // 255 is due. The colour itself must not be dimmed: only the alpha carries the coverage.
        Assert.InRange(edge.A, 120, 136);
        Assert.Equal((58, 165, 154), (edge.R, edge.G, edge.B));
        // Just outside: invisible, but not black, so filtered sampling shows no dark rim.
        var outside = image.GetPixel(43, 32);
        // One pixel further the centre is 11 away, so the alpha is 0 while the colour is still the
        // circle's.
        Assert.Equal((58, 165, 154, 0), ToInts(outside));
    }

    public static TheoryData<string, string, (int, int, int, int)> BlendCases => new()
    {
        // Half-transparent blue over opaque red mixes; opaque red over blue hides it.
        { Red, "#0000ff80", (127, 0, 128, 255) },
        { "#0000ffff", Red, (255, 0, 0, 255) },
        // Half-transparent over nothing keeps its colour and alpha (no premultiplied darkening).
        { "#00000000", "#0000ff80", (0, 0, 255, 128) },
        // Two half layers: alpha 0.5 + 0.5 * 0.5.
        { "#ffffff80", "#ffffff80", (255, 255, 255, 191) },
    };

    /// <summary>
    /// Alpha 0x80 is 128 / 255 = 0.502, not quite a half. Blue over red thus leaves 255 * 0.498 =
    /// 127 of the red, and two such white layers give 0.502 + 0.498 * 0.502 = 0.752, or 191.7. The
    /// checks allow one step either way, so rounding up or down both pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Shapes_blend_over_earlier_ones_in_file_order(string first, string second, (int, int, int, int) expected)
    {
        // Both rects fill the picture with square corners, so pixel (4, 4) is far from any edge
        // and shows the blend alone.
        var image = Draw(Sprite(8, 8,
            $"{{\"type\":\"roundrect\",\"x\":0,\"y\":0,\"w\":8,\"h\":8,\"fill\":\"{first}\"}}",
            $"{{\"type\":\"roundrect\",\"x\":0,\"y\":0,\"w\":8,\"h\":8,\"fill\":\"{second}\"}}"));
        var (r, g, b, a) = ToInts(image.GetPixel(4, 4));
        var (er, eg, eb, ea) = expected;
        Assert.InRange(r, er - 1, er + 1);
        Assert.InRange(g, eg - 1, eg + 1);
        Assert.InRange(b, eb - 1, eb + 1);
        Assert.InRange(a, ea - 1, ea + 1);
    }

    /// <summary>
    /// Three cases of what fills the middle: a given fill is used, an outline alone leaves it
    /// empty, and with neither the shape is filled white.
    /// </summary>
    [Theory]
    [InlineData("\"fill\":\"#ff0000ff\",\"outline\":\"#0000ffff\",\"outlineWidth\":3", 255, 0, 0, 255)]
    [InlineData("\"outline\":\"#0000ffff\",\"outlineWidth\":3", 0, 0, 0, 0)]
    [InlineData("", 255, 255, 255, 255)]
    public void Outlines_lie_inside_the_edge_and_fill_defaults_follow_them(string paint, int cr, int cg, int cb, int ca)
    {
        // The comma is added only when there is something to paint with; a trailing one would make
        // the JSON invalid.
        var image = Draw(Sprite(64, 64, $"{{\"type\":\"circle\",\"cx\":32,\"cy\":32,\"r\":20{(paint.Length > 0 ? "," + paint : "")}}}"));
        var centre = image.GetPixel(32, 32);
        // For an empty middle only the alpha counts, since a transparent pixel may carry any
        // colour.
        if (ca == 0) Assert.Equal(0, centre.A);
        else Assert.Equal((cr, cg, cb, ca), ToInts(centre));
        if (paint.Contains("outline"))
        {
            // 1.5 px inside the edge is in the 3 px band; outside the radius stays clear.
            Assert.Equal((0, 0, 255, 255), ToInts(image.GetPixel(50, 32)));
            Assert.Equal(0, image.GetPixel(53, 32).A);
        }
    }

    /// <summary>
    /// Without x, y, w and h the gradient spans the whole picture. The first pixel's centre is 0.5
    /// / 64 of the way along, so its red is about 253 and not quite 255.
    /// </summary>
    [Theory]
    [InlineData("vertical", 32, 0, 32, 63)]
    [InlineData("horizontal", 0, 32, 63, 32)]
    public void Gradients_run_top_to_bottom_or_left_to_right(string direction, int startX, int startY, int endX, int endY)
    {
        var image = Draw(Sprite(64, 64, $"{{\"type\":\"gradient\",\"direction\":\"{direction}\",\"from\":\"#ff0000ff\",\"to\":\"#0000ffff\"}}"));
        var start = image.GetPixel(startX, startY);
        var end = image.GetPixel(endX, endY);
        Assert.True(start.R > 245 && start.B < 10, $"start {start}");
        Assert.True(end.B > 245 && end.R < 10, $"end {end}");
        var middle = image.GetPixel(32, 32);
        // Pixel 32 is 32.5 / 64 = 0.508 of the way, which gives a red of about 125 and a blue of
        // about 130.
        Assert.InRange(middle.R, 115, 140);
        Assert.InRange(middle.B, 115, 140);
    }

    [Fact]
    public void A_gradient_to_transparent_keeps_its_colour()
    {
        var image = Draw(Sprite(8, 64, "{\"type\":\"gradient\",\"from\":\"#e76f51ff\",\"to\":\"#e76f5100\"}"));
        var middle = image.GetPixel(4, 32);
        // Both ends have the same colour and differ in alpha alone, so the colour must come
        // through the mixing unchanged at every step.
        Assert.Equal((231, 111, 81), (middle.R, middle.G, middle.B));
        Assert.InRange(middle.A, 120, 136);
    }

    [Fact]
    public void Placement_fields_are_read_and_default_sensibly()
    {
        var sprite = SpriteShapes.Load("{\"width\":64,\"height\":32,\"border\":[1,2,3,4],\"pixelsPerUnit\":64,\"pivot\":[0.25,0]}", "s");
        // The four border numbers come in the order left, bottom, right, top.
        Assert.Equal((1, 2, 3, 4), (sprite.BorderLeft, sprite.BorderBottom, sprite.BorderRight, sprite.BorderTop));
        Assert.Equal(64, sprite.PixelsPerUnit);
        Assert.Equal((0.25f, 0f), (sprite.PivotX, sprite.PivotY));
        Assert.Equal((64, 32), (sprite.Image.Width, sprite.Image.Height));

        // Only the size is required. The defaults are no border, 100 pixels per unit and the pivot
        // in the middle, and without shapes the picture is fully transparent.
        var plain = SpriteShapes.Load("{\"width\":4,\"height\":4}", "s");
        Assert.Equal((0, 0, 0, 0), (plain.BorderLeft, plain.BorderBottom, plain.BorderRight, plain.BorderTop));
        Assert.Equal((100f, 0.5f, 0.5f), (plain.PixelsPerUnit, plain.PivotX, plain.PivotY));
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(0, plain.Image.Rgba[i * 4 + 3]));
    }

    public static TheoryData<string, string> BadCases => new()
    {
        { "{ not json", "not valid JSON" },
        { "", "not valid JSON" },
        { "[1, 2]", "must be an object" },
        { "{\"height\":8}", "\"width\"" },
        { "{\"width\":0,\"height\":8}", "\"width\"" },
        { "{\"width\":5000,\"height\":8}", "\"width\"" },
        { "{\"width\":2.5,\"height\":8}", "\"width\"" },
        { "{\"width\":\"8\",\"height\":8}", "\"width\"" },
        { "{\"width\":8,\"height\":8,\"shapes\":{}}", "\"shapes\"" },
        { Sprite(8, 8, "{\"type\":\"blob\"}"), "unknown type \"blob\"" },
        { Sprite(8, 8, "{\"cx\":1}"), "\"type\"" },
        { Sprite(8, 8, "{\"type\":\"circle\",\"cx\":4,\"cy\":4}"), "\"r\"" },
        { Sprite(8, 8, "{\"type\":\"circle\",\"cx\":4,\"cy\":4,\"r\":-1}"), "\"r\"" },
        { Sprite(8, 8, "{\"type\":\"circle\",\"cx\":4,\"cy\":4,\"r\":2,\"fill\":\"red\"}"), "\"fill\"" },
        { Sprite(8, 8, "{\"type\":\"circle\",\"cx\":4,\"cy\":4,\"r\":2,\"fill\":\"#12345\"}"), "\"fill\"" },
        { Sprite(8, 8, "{\"type\":\"circle\",\"cx\":4,\"cy\":4,\"r\":2,\"outlineWidth\":-2}"), "\"outlineWidth\"" },
        { Sprite(8, 8, "{\"type\":\"ring\",\"cx\":4,\"cy\":4,\"r\":2,\"width\":3}"), "\"width\"" },
        { Sprite(8, 8, "{\"type\":\"roundrect\",\"x\":0,\"y\":0,\"w\":0,\"h\":4}"), "\"w\"" },
        { Sprite(8, 8, "{\"type\":\"polygon\",\"points\":[[0,0],[4,4]]}"), "at least 3 points" },
        { Sprite(8, 8, "{\"type\":\"polygon\",\"points\":[[0,0],[4],[4,4]]}"), "each point" },
        { Sprite(8, 8, "{\"type\":\"glyph\",\"name\":\"unicorn\"}"), "unknown glyph \"unicorn\"" },
        { Sprite(8, 8, "{\"type\":\"gradient\",\"from\":\"#000000ff\",\"to\":\"#ffffffff\",\"direction\":\"diagonal\"}"), "\"direction\"" },
        { Sprite(8, 8, "{\"type\":\"gradient\",\"from\":\"#000000ff\",\"to\":\"#ffffffff\",\"x\":0,\"y\":0}"), "\"x\", \"y\", \"w\", \"h\"" },
        { Sprite(8, 8, "{\"type\":\"gradient\",\"from\":\"#000000ff\"}"), "\"to\"" },
        { "{\"width\":8,\"height\":8,\"border\":[4,0,5,0]}", "\"border\"" },
        { "{\"width\":8,\"height\":8,\"border\":[1,1,1]}", "\"border\"" },
        { "{\"width\":8,\"height\":8,\"pixelsPerUnit\":0}", "\"pixelsPerUnit\"" },
        { "{\"width\":8,\"height\":8,\"pivot\":[0.5]}", "\"pivot\"" },
    };

    /// <summary>
    /// Covers broken JSON, missing or out-of-range fields and values of the wrong type. Some limits
    /// depend on other fields: a ring of r 2 can't be 3 wide, and borders of 4 left and 5 right
    /// don't fit in a width of 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCases))]
    public void Bad_descriptions_log_the_file_and_give_a_magenta_placeholder(string json, string expectedInMessage)
    {
        using var log = new CapturingLogSink();
        var sprite = SpriteShapes.Load(json, "broken.sprite.json");

        Assert.True(sprite.IsPlaceholder);
        // The placeholder is 8 by 8 whatever was asked for, also for the width of 5000.
        Assert.Equal((8, 8), (sprite.Image.Width, sprite.Image.Height));
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal((255, 0, 255, 255), ToInts(sprite.Image.GetPixel(i % 8, i / 8))));
        // One error per description, naming both the file and the offending part, so whoever wrote
        // the sprite can find it.
        var error = Assert.Single(log.Errors);
        Assert.Contains("broken.sprite.json", error);
        Assert.Contains(expectedInMessage, error);
    }

    [Fact]
    public void A_bad_shape_says_which_one()
    {
        using var log = new CapturingLogSink();
        SpriteShapes.Load(Sprite(8, 8, "{\"type\":\"circle\",\"cx\":4,\"cy\":4,\"r\":2}", "{\"type\":\"circle\",\"cx\":4}"), "two.sprite.json");
        // Shapes are counted from 0: the first circle is good, and the second, which lacks its cy
        // and r, is number 1.
        Assert.Contains("shape 1", Assert.Single(log.Errors));
    }

    /// <summary>
    /// A misspelt field must not cost the whole sprite, but it must be reported, or the typo would
    /// go unnoticed.
    /// </summary>
    [Fact]
    public void Unknown_fields_are_warned_about_and_ignored()
    {
        using var log = new CapturingLogSink();
        var sprite = SpriteShapes.Load(
            "{\"width\":8,\"height\":8,\"colour\":1,\"shapes\":[{\"type\":\"circle\",\"cx\":4,\"cy\":4,\"r\":3,\"raduis\":2}]}", "typo.sprite.json");

        Assert.False(sprite.IsPlaceholder);
        Assert.Empty(log.Errors);
        // One warning for the picture's own field and one for the shape's; the latter names the
        // shape by index and type.
        Assert.Equal(2, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("\"colour\"") && w.Contains("typo.sprite.json"));
        Assert.Contains(log.Warnings, w => w.Contains("shape 0 (circle)") && w.Contains("\"raduis\""));
    }

    /// <summary>
    /// Six digits mean an opaque colour, eight carry the alpha last, and upper and lower case are
    /// alike. ParseColor gives fractions, so they are scaled by 255 and rounded before comparing:
    /// 0x80 comes back as 128.
    /// </summary>
    [Theory]
    [InlineData("#3aa59a", 58, 165, 154, 255)]
    [InlineData("#3AA59A80", 58, 165, 154, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Colours_are_hex_with_optional_alpha(string text, int r, int g, int b, int a)
    {
        var color = SpriteShapes.ParseColor(text);
        Assert.NotNull(color);
        Assert.Equal((r, g, b, a), ((int)MathF.Round(color.Value.R * 255), (int)MathF.Round(color.Value.G * 255),
            (int)MathF.Round(color.Value.B * 255), (int)MathF.Round(color.Value.A * 255)));
    }

    /// <summary>
    /// The # is required, the short three-digit form is not accepted, and a sign or a space after
    /// the # is refused like any other character that isn't a hex digit. The answer is null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("3aa59a")]
    [InlineData("#3aa")]
    [InlineData("#3aa59g")]
    [InlineData("#+3aa59a")]
    [InlineData("# 3aa59a")]
    public void Colours_that_are_not_hex_are_rejected(string text) => Assert.Null(SpriteShapes.ParseColor(text));

    [Fact]
    public void Every_sprite_in_content_draws_cleanly()
    {
        string root = Path.Combine(AppContext.BaseDirectory, "content");
        var files = Directory.GetFiles(root, "*.sprite.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // A new sink for each file, so that a message can be blamed on the sprite that caused
            // it.
            using var log = new CapturingLogSink();
            var sprite = SpriteShapes.Load(File.ReadAllText(file), Path.GetRelativePath(root, file));
            Assert.False(sprite.IsPlaceholder, file);
            // Stricter than Draw: a warning, such as one for an unknown field, fails here too.
            Assert.True(log.Lines.All(l => l.Level == LogLevel.Info), $"{file}: {string.Join("; ", log.Lines.Select(l => l.Message))}");
            // Something shows: a faint outline (a grid cell) is drawn, an empty picture is not.
            Assert.True(Enumerable.Range(0, sprite.Image.Width * sprite.Image.Height).Any(i => sprite.Image.Rgba[i * 4 + 3] > 0), $"{file} draws nothing");
        }
    }

    /// <summary>
    /// Widens the bytes to ints, so that a pixel can be compared with a tuple of plain number
    /// literals.
    /// </summary>
    static (int, int, int, int) ToInts((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);
}

/// <summary>
/// Tests the pixel store on its own, without the painter: byte layout, bounds and the way to PNG
/// and back.
/// </summary>
public class PixelImageTests
{
    [Fact]
    public void Pixels_are_rgba_with_the_top_row_first()
    {
        var image = new PixelImage(3, 2);
        image.SetPixel(0, 0, 1, 2, 3, 4);
        image.SetPixel(2, 1, 9, 8, 7, 6);
        // Four bytes per pixel, row after row. In a 3 by 2 image (0, 0) starts at byte 0 and (2,
        // 1) at (1 * 3 + 2) * 4 = 20, the last four of 24.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, image.Rgba[..4]);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, image.Rgba[^4..]);
        Assert.Equal(((byte)9, (byte)8, (byte)7, (byte)6), image.GetPixel(2, 1));
    }

    /// <summary>
    /// Just past the left, right and bottom edges. The bounds need a check of their own, because
    /// the array's would miss some: (3, 0) works out to byte 12, which is pixel (0, 1).
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    public void Pixels_outside_the_image_are_refused(int x, int y)
    {
        var image = new PixelImage(3, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(x, y));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.SetPixel(x, y, 0, 0, 0, 0));
    }

    [Fact]
    public void Wrapping_pixels_of_the_wrong_length_is_refused()
    {
        // 2 by 2 pixels need 2 * 2 * 4 = 16 bytes, one more than given.
        Assert.Throws<ArgumentException>(() => new PixelImage(2, 2, new byte[15]));
    }

    [Fact]
    public void Png_keeps_every_pixel_including_alpha_and_orientation()
    {
        var image = new PixelImage(5, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                image.SetPixel(x, y, (byte)(x * 50), (byte)(y * 100), 7, (byte)(255 - x * 40));

        // Neither folder exists yet, so SavePng has to create the whole path.
        string path = Path.Combine(Path.GetTempPath(), $"orvanta-pixels-{Guid.NewGuid():N}", "sub", "image.png");
        try
        {
            image.SavePng(path);
            var back = PixelImage.LoadPng(File.ReadAllBytes(path), path);
            Assert.NotNull(back);
            Assert.Equal((5, 3), (back.Width, back.Height));
            Assert.Equal(image.Rgba, back.Rgba);
        }
        finally
        {
            // Two levels up from the file is the folder with the unique name, which takes "sub"
            // and the image with it.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, recursive: true);
        }
    }

    /// <summary>
    /// No bytes at all, and a few bytes that don't make up an image. Both must end in null and a
    /// single error with the name passed in, not in an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4e, 0x47, 1, 2, 3 })]
    public void Undecodable_data_is_logged_and_gives_null(byte[] bytes)
    {
        using var log = new CapturingLogSink();
        Assert.Null(PixelImage.LoadPng(bytes, "junk.png"));
        Assert.Contains("junk.png", Assert.Single(log.Errors));
    }
}
