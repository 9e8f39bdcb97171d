/*
 * Checks the disk cache that keeps painted sprites, so that a later load can skip the painting.
 * Each test gets its own temporary data folder, loads descriptions through a SpriteShapeCache and
 * compares the result with what SpriteShapes.Load paints directly. A second cache object on the
 * same folder stands for the next start of the program, so it has only the files to go by. Log
 * lines tell the tests which way a load went, as the returned sprite is the same either way.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Rendering;

public class SpriteShapeCacheTests : IDisposable
{
    /// <summary>
    /// Border, scale and pivot are all set to uncommon values, so a cache that loses one of them
    /// fails AssertSame.
    /// </summary>
    const string Dot = "{ \"width\": 16, \"height\": 8, \"border\": [2, 1, 2, 1], \"pixelsPerUnit\": 50, \"pivot\": [0.25, 0.75], \"shapes\": [ { \"type\": \"circle\", \"cx\": 4, \"cy\": 4, \"r\": 3, \"fill\": \"#ff0000ff\" } ] }";
    /// <summary>
    /// The same size as Dot, so a file swapped between the two can't be told apart by its picture's
    /// dimensions.
    /// </summary>
    const string OtherDot = "{ \"width\": 16, \"height\": 8, \"shapes\": [ { \"type\": \"circle\", \"cx\": 12, \"cy\": 4, \"r\": 3, \"fill\": \"#0000ffff\" } ] }";

    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees another's files.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "orvanta-shape-cache-" + Guid.NewGuid().ToString("N"));

    public SpriteShapeCacheTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Compares everything a sprite carries, not only its pixels, since the cache has to bring back
    /// the placement as well.
    /// </summary>
    static void AssertSame(ShapeSprite expected, ShapeSprite actual)
    {
        Assert.Equal((expected.Image.Width, expected.Image.Height), (actual.Image.Width, actual.Image.Height));
        Assert.True(expected.Image.Rgba.AsSpan().SequenceEqual(actual.Image.Rgba), "pixels differ");
        Assert.Equal((expected.BorderLeft, expected.BorderBottom, expected.BorderRight, expected.BorderTop),
            (actual.BorderLeft, actual.BorderBottom, actual.BorderRight, actual.BorderTop));
        Assert.Equal((expected.PixelsPerUnit, expected.PivotX, expected.PivotY), (actual.PixelsPerUnit, actual.PivotX, actual.PivotY));
        Assert.Equal(expected.IsPlaceholder, actual.IsPlaceholder);
    }

    /// <summary>
    /// Fails unless the cache folder holds exactly one file, so a test can't damage the wrong one.
    /// </summary>
    string OnlyFile(SpriteShapeCache cache) => Assert.Single(Directory.GetFiles(cache.Folder));

    // What lies in the cache before the second load, and whether that load must come from it.
    public static TheoryData<string, bool> Cases => new()
    {
        { "hit", true },       // the file of the first load
        { "stale", false },    // another description's pixels under this name
        { "flipped", false },  // one pixel byte changed
        { "cut", false },      // cut short
        { "empty", false },
        { "foreign", false },  // another program's file
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_second_load_reads_only_a_whole_file_of_the_same_description(string what, bool fromCache)
    {
        var cache = new SpriteShapeCache(data);
        var painted = SpriteShapes.Load(Dot, "dot");
        // The first load paints and writes the file that the switch below then damages; "hit"
        // matches no case and leaves it whole.
        AssertSame(painted, cache.Load(Dot, "dot"));
        string file = OnlyFile(cache);
        byte[] bytes = File.ReadAllBytes(file);
        switch (what)
        {
            case "stale":
                // Another description cached, then renamed to this one's name.
                var other = new SpriteShapeCache(Path.Combine(data, "other"));
                other.Load(OtherDot, "other");
                File.Copy(OnlyFile(other), file, overwrite: true);
                break;
            case "flipped":
                // Flips a single bit; length and layout stay valid, so only a check over the
                // content can notice.
                bytes[^20] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
            case "cut":
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(file, Array.Empty<byte>());
                break;
            case "foreign":
                File.WriteAllText(file, "SQLite format 3\0 not a sprite at all");
                break;
        }
        // Read after the damage, to show later that the file was written again.
        byte[] before = File.ReadAllBytes(file);

        // Opened only now, so that just the second load's lines are caught.
        using var log = new CapturingLogSink();
        var second = new SpriteShapeCache(data).Load(Dot, "dot");

        AssertSame(painted, second);
        Assert.Equal(!fromCache, log.Contains("sprite cache: " + Path.GetFileName(file) + " is damaged"));
        // A bad file is replaced by a good one: the next load reads it again.
        if (!fromCache) Assert.NotEqual(before, File.ReadAllBytes(file));
        // Decode takes the description's bytes along with the file's, and gives a result only when
        // the two belong together.
        Assert.NotNull(SpriteShapeCache.Decode(File.ReadAllBytes(file), System.Text.Encoding.UTF8.GetBytes(Dot)));
    }

    [Fact]
    public void A_changed_description_is_painted_anew_and_the_old_build_folder_is_removed()
    {
        var cache = new SpriteShapeCache(data);
        // Created after the cache object, so it is a load, not the constructor, that has to clear
        // it away.
        string oldBuild = Path.Combine(cache.Root, "v0-old-painter");
        Directory.CreateDirectory(oldBuild);
        File.WriteAllText(Path.Combine(oldBuild, "x.shape"), "old");

        cache.Load(Dot, "dot");
        var changed = cache.Load(OtherDot, "dot");

        AssertSame(SpriteShapes.Load(OtherDot, "dot"), changed);
        // Both loads used the name "dot", yet two files exist: the description's text decides the
        // file, not the sprite's name.
        Assert.Equal(2, Directory.GetFiles(cache.Folder).Length);
        Assert.False(Directory.Exists(oldBuild));
        // The settings database next to the cache is never touched.
        Assert.Equal(new[] { "cache" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public void An_unwritable_folder_paints_every_time_and_says_so_once()
    {
        // A file where the cache folder should be: creating it fails whoever runs the test.
        File.WriteAllText(Path.Combine(data, "cache"), "in the way");
        var cache = new SpriteShapeCache(data);
        using var log = new CapturingLogSink();

        // Two different descriptions, so two writes fail; both sprites must still come out right,
        // with one warning between them.
        AssertSame(SpriteShapes.Load(Dot, "dot"), cache.Load(Dot, "dot"));
        AssertSame(SpriteShapes.Load(OtherDot, "other"), cache.Load(OtherDot, "other"));

        Assert.Single(log.Warnings, w => w.StartsWith("sprite cache: cannot write", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> UncachedCases => new()
    {
        // Not cached, so their log lines come again at every start.
        { "broken", "{ \"width\": 0 }" },
        { "warned", "{ \"width\": 4, \"height\": 4, \"colour\": \"red\" }" },
    };

    [Theory]
    [MemberData(nameof(UncachedCases))]
    public void Descriptions_that_log_are_not_cached(string what, string json)
    {
        var cache = new SpriteShapeCache(data);
        using var log = new CapturingLogSink();
        cache.Load(json, what);
        cache.Load(json, what);
        // The folder itself may exist, as long as nothing lies in it.
        Assert.False(Directory.Exists(cache.Folder) && Directory.GetFiles(cache.Folder).Length > 0);
        // One line from each of the two loads shows that the second one painted again.
        Assert.Equal(2, log.Lines.Count(l => l.Message.StartsWith($"sprite {what}:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_shipped_sprite_from_the_cache_matches_its_painting_pixel_for_pixel()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var files = Directory.GetFiles(content, "*.sprite.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        var writer = new SpriteShapeCache(data);
        foreach (var file in files) writer.Load(File.ReadAllText(file), file);

        var reader = new SpriteShapeCache(data);
        using var log = new CapturingLogSink();
        foreach (var file in files)
        {
            string json = File.ReadAllText(file);
            AssertSame(SpriteShapes.Load(json, file), reader.Load(json, file));
        }
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("sprite cache:", StringComparison.Ordinal));
        // Sprites with the same text share a file, hence the Distinct. A shipped sprite that logs
        // anything would not be cached and would make this count too low.
        Assert.Equal(files.Select(File.ReadAllText).Distinct().Count(), Directory.GetFiles(reader.Folder).Length);
    }
}
