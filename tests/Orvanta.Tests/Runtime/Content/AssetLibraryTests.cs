/*
 * Checks how assets are found by path, cached, released and refused. All calls go through a static
 * library, so its root, cache and loaders are shared state, and a test that registers a loader
 * must remove it. Most tests load the same path twice and compare references: the same object
 * means it came from the cache, a different one means it was loaded again. Log lines are part of
 * the contract too, including how often they appear.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Content;

public class AssetLibraryTests : ContentTestBase
{
    /// <summary>
    /// Each row gives a path, a piece of the expected text (null if nothing may load) and the
    /// expected log line (null for none, "refused" for a rejected path). Climbing, absolute, drive,
    /// backslash, zero-character and empty paths are rejected, while wrong letter case still loads
    /// but is reported.
    /// </summary>
    [Theory]
    [InlineData("Config/Trivia", "q1", null)]
    [InlineData("Notes/readme", "plain text note", null)]
    [InlineData("config/TRIVIA", "q1", "ignoring letter case")]
    [InlineData("Config/Missing", null, "missing String asset \"Config/Missing\"")]
    [InlineData("../x", null, "refused")]
    [InlineData("/etc/passwd", null, "refused")]
    [InlineData("C:/x", null, "refused")]
    [InlineData("a/../../b", null, "refused")]
    [InlineData("a\\b", null, "refused")]
    [InlineData("a\0b", null, "refused")]
    [InlineData("", null, "refused")]
    public void Text_assets_by_path(string path, string? contains, string? logged)
    {
        var first = AssetLibrary.LoadText(path);
        var second = AssetLibrary.LoadText(path);

        if (contains == null)
        {
            Assert.Null(first);
            Assert.Null(second);
        }
        else
        {
            Assert.Contains(contains, first);
            // Reading the file again would give a new string, so the same reference proves that
            // the cache answered.
            Assert.Same(first, second);
        }
        if (logged == null)
        {
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        }
        else if (logged == "refused")
        {
            // Refusals are errors every time: they are faults in code or content, not a missing file.
            Assert.Equal(2, log.Errors.Count(e => e.Contains("refused", StringComparison.Ordinal)));
        }
        else
        {
            // Two loads but one line: a missing file or a wrong letter case is reported once per
            // path, unlike a refusal.
            Assert.Equal(1, LinesWith(logged));
        }
    }

    [Fact]
    public void Json_bytes_and_existence()
    {
        var rows = AssetLibrary.LoadJson("Config/Trivia");
        Assert.NotNull(rows);
        Assert.Equal(2, rows!.Count);
        Assert.Equal("q2", rows[1]!["id"]!.AsString());

        Assert.Equal("PNG"u8.ToArray(), AssetLibrary.LoadBytes("Textures/dot.png"));
        // Endings are tried in the order given: there is no .wav file, so the .png is taken. With
        // .wav alone the result is null.
        Assert.Equal("PNG"u8.ToArray(), AssetLibrary.LoadBytes("Textures/dot", ".wav", ".png"));
        Assert.Null(AssetLibrary.LoadBytes("Textures/dot", ".wav"));

        Assert.True(AssetLibrary.Exists("Config/Trivia", ".json"));
        Assert.False(AssetLibrary.Exists("Config/Trivia", ".txt"));
        // A path that climbs out of the root counts as not existing, even if it leads back in.
        Assert.False(AssetLibrary.Exists("../Content/Config/Trivia", ".json"));
        Assert.Null(AssetLibrary.LoadJson("Notes/readme"));
    }

    [Fact]
    public void Registered_loader_takes_the_first_existing_ending_and_is_cached_until_released()
    {
        int calls = 0;
        // The asset kind comes from the return type of the lambda, FakeSprite, which is also the
        // key for removing the loader below. The endings set the order of search, so star, found
        // under the second, shows the fallback.
        AssetLibrary.RegisterLoader((asset, file) =>
        {
            calls++;
            return new FakeSprite { AssetPath = asset, File = file };
        }, ".png", ".sprite.json");
        try
        {
            var dot = AssetLibrary.Load<FakeSprite>("Textures/dot");
            var star = AssetLibrary.Load<FakeSprite>("Textures/star");
            Assert.EndsWith("dot.png", dot!.File);
            Assert.EndsWith("star.sprite.json", star!.File);
            Assert.Same(dot, AssetLibrary.Load<FakeSprite>("Textures/dot"));
            // Three loads but two loader runs, as the second load of dot came from the cache.
            Assert.Equal(2, calls);

            AssetLibrary.Keep("Textures/star");
            // Only star was marked to be kept. The local variable still holds dot, but that does
            // not count as use, so dot is loaded anew and the loader runs a third time.
            AssetLibrary.ReleaseUnused();
            Assert.Same(star, AssetLibrary.Load<FakeSprite>("Textures/star"));
            Assert.NotSame(dot, AssetLibrary.Load<FakeSprite>("Textures/dot"));
            Assert.Equal(3, calls);

            Assert.Null(AssetLibrary.Load<FakeSprite>("Textures/none"));
            Assert.Equal(1, LinesWith("missing FakeSprite asset \"Textures/none\""));
        }
        finally
        {
            AssetLibrary.UnregisterLoader(typeof(FakeSprite));
        }
    }

    [Fact]
    public void A_kind_without_a_loader_loads_as_null_and_says_so()
    {
        // The path itself is valid and loads as text and JSON elsewhere, so the null can only come
        // from the kind having no loader.
        Assert.Null(AssetLibrary.Load<FakeLabel>("Config/Trivia"));
        Assert.Equal(1, LinesWith("no loader for FakeLabel"));
    }

    [Fact]
    public void Templates_are_cached_and_released_without_harming_clones()
    {
        var t = AssetLibrary.LoadTemplate("Prefabs/GUI/Flying Text");
        Assert.NotNull(t);
        Assert.Same(t, AssetLibrary.LoadTemplate("Prefabs/GUI/Flying Text"));
        Assert.Equal("Prefabs/GUI/Flying Text", t!.assetPath);
        Assert.False(t.Root.activeInHierarchy);

        // Cloned before the release, so the checks at the end show that a clone lives on without
        // its template in the cache.
        var clone = t.Instantiate();
        Assert.True(AssetLibrary.ReleaseUnused() > 0);
        var again = AssetLibrary.LoadTemplate("Prefabs/GUI/Flying Text");
        Assert.NotSame(t, again);

        // The clone's reference into its own tree points into the clone, not the template.
        var probe = clone.GetComponent<ContentProbe>()!;
        Assert.True(clone.activeInHierarchy);
        Assert.Same(clone.transform.Find("Text")!.sceneObject, probe.target);
        Assert.Equal("Flying", probe.title);
    }

    [Fact]
    public void A_template_that_contains_itself_loads_once_with_an_error()
    {
        var t = AssetLibrary.LoadTemplate("Prefabs/Loop");
        Assert.NotNull(t);
        // The inner copy of itself is dropped instead of followed, which ends the recursion and
        // leaves the root without children.
        Assert.Equal(0, t!.Root.transform.childCount);
        Assert.Contains(log.Errors, e => e.Contains("\"Prefabs/Loop\" contains itself", StringComparison.Ordinal));
    }

    [Fact]
    public void SetRoot_points_at_another_folder_and_drops_the_cache()
    {
        var before = AssetLibrary.LoadText("Config/Trivia");
        Assert.NotNull(before);
        AssetLibrary.SetRoot(Path.Combine(FixtureRoot, "Config"));
        // This path was cached a moment ago. A null here shows that the cache was emptied, since
        // the new root holds no "Config" folder of its own.
        Assert.Null(AssetLibrary.LoadText("Config/Trivia"));
        Assert.Equal(before, AssetLibrary.LoadText("Trivia"));
    }
}
