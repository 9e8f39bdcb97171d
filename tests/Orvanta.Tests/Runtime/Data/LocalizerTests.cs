/*
 * Tests the lookup of display texts by term and language, from a table held in a string or from a
 * content folder. Most tests load a small table, pick a language and compare what Translate
 * returns, including its fallbacks. Faulty tables and entries are judged by the lines a
 * CapturingLogSink collects. The last test goes through the static Localizer.Current, which
 * LocalizedTerm uses to fill a label.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Data;

public sealed class LocalizerTests : IDisposable
{
    /// <summary>
    /// Each entry serves a case: Credits has no Spanish, Empty has a blank Spanish text, one term
    /// has only Spanish, Broken is not an object and Numbered holds a number where text belongs.
    /// The comma after the last term is deliberate input, as the loader must accept it.
    /// </summary>
    const string Table = """
        {
          "languages": ["English", "Spanish"],
          "terms": {
            "Menu/Play": { "English": "Play", "Spanish": "Jugar" },
            "Menu/Credits": { "English": "Credits" },
            "Menu/Empty": { "English": "Nothing yet", "Spanish": "" },
            "Did you know/2": { "English": "Second" },
            "Did you know/1": { "English": "First" },
            "Spanish only": { "Spanish": "Solo" },
            "Broken": "not an object",
            "Numbered": { "English": 5 },
          }
        }
        """;

    /// <summary>
    /// Localizer.Current is static, so a table left there would be seen by tests that run later.
    /// </summary>
    public void Dispose() => Localizer.Current = null;

    /// <summary>
    /// A missing or blank text in the chosen language gives the English one, and so does a language
    /// the table lacks, such as German. Without English the term itself is returned and found is
    /// false. There is no fallback from English to Spanish, and terms are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("English", "Menu/Play", "Play", true)]
    [InlineData("Spanish", "Menu/Play", "Jugar", true)]
    [InlineData("Spanish", "Menu/Credits", "Credits", true)]
    [InlineData("Spanish", "Menu/Empty", "Nothing yet", true)]
    [InlineData("Spanish", "Spanish only", "Solo", true)]
    [InlineData("English", "Spanish only", "Spanish only", false)]
    [InlineData("German", "Menu/Play", "Play", true)]
    [InlineData("English", "Unknown/Term", "Unknown/Term", false)]
    [InlineData("English", "menu/play", "menu/play", false)]
    [InlineData("English", "Numbered", "Numbered", false)]
    public void Translate_falls_back_to_english_then_to_the_term(string language, string term, string expected, bool found)
    {
        var loc = Localizer.Load(Table);
        loc.Language = language;
        Assert.Equal(expected, loc.Translate(term));
        Assert.Equal(found, loc.TryTranslate(term, out var text));
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Terms_keep_file_order_and_filter_by_prefix()
    {
        using var log = new CapturingLogSink();
        var loc = Localizer.Load(Table, "terms.json");

        // Broken is dropped, but Numbered stays listed although it has no usable text; looking it
        // up returns the term itself.
        Assert.Equal(new[] { "Menu/Play", "Menu/Credits", "Menu/Empty", "Did you know/2", "Did you know/1", "Spanish only", "Numbered" }, loc.AllTerms);
        Assert.Equal(new[] { "Did you know/2", "Did you know/1" }, loc.TermsWithPrefix("Did you know/"));
        Assert.Empty(loc.TermsWithPrefix("did you know/"));
        Assert.Equal(loc.AllTerms, loc.TermsWithPrefix(""));

        // The bad entries were reported, not fatal.
        Assert.Contains(log.Warnings, w => w.Contains("Broken"));
        Assert.Contains(log.Warnings, w => w.Contains("Numbered"));
    }

    [Fact]
    public void A_bad_table_translates_every_term_as_itself()
    {
        using var log = new CapturingLogSink();
        // The JSON breaks off inside the array, so nothing can be loaded. The localizer must still
        // be usable, with no terms and a single error.
        var loc = Localizer.Load("{ \"terms\": [", "terms.json");
        Assert.Single(log.Errors);
        Assert.Equal("Menu/Play", loc.Translate("Menu/Play"));
        Assert.Empty(loc.AllTerms);
    }

    [Fact]
    public void The_shipped_table_loads_cleanly_with_english_for_every_term()
    {
        using var log = new CapturingLogSink();
        var loc = Localizer.LoadFromContent(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        Assert.NotEmpty(loc.AllTerms);
        Assert.Contains("English", loc.Languages);
        // The term is passed as the message so that a failure names the entry at fault.
        Assert.All(loc.AllTerms, t => Assert.True(loc.TryTranslate(t, out _), t));
    }

    [Fact]
    public void The_content_folder_merges_every_table_file_and_keeps_the_first_of_a_twice_defined_term()
    {
        var dir = Directory.CreateTempSubdirectory("orvanta-loc-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir.FullName, "Localization")).FullName;
            File.WriteAllText(Path.Combine(folder, "terms.json"), """{ "terms": { "A": { "English": "main" } } }""");
            File.WriteAllText(Path.Combine(folder, "b.json"), """{ "languages": ["English", "Spanish"], "terms": { "A": { "English": "other" }, "B": { "Spanish": "be" } } }""");
            File.WriteAllText(Path.Combine(folder, "c.json"), """{ "terms": { "C": { "English": "sea" } } }""");
            using var log = new CapturingLogSink();
            var loc = Localizer.LoadFromContent(dir.FullName);
            Assert.Equal(new[] { "A", "B", "C" }, loc.AllTerms);
            // A is defined in terms.json and b.json, and "main" wins, so terms.json is read first
            // although b.json sorts before it by name. The other definition costs exactly one
            // warning that names the term.
            Assert.Equal("main", loc.Translate("A"));
            Assert.Contains("Spanish", loc.Languages);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"A\""));
        }
        finally { dir.Delete(true); }
    }

    sealed class Label : ITextTarget
    {
        public string text { get; set; } = "";
    }

    [Fact]
    public void A_localized_term_shows_its_translation_in_a_label()
    {
        Localizer.Current = Localizer.Load(Table);
        int changes = 0;
        Localizer.Current.LanguageChanged += () => changes++;
        var label = new Label();
        var term = new LocalizedTerm("Menu/Play");

        term.Apply(label);
        Assert.Equal("Play", label.text);

        Localizer.Current.Language = "Spanish";
        // The label is filled again by hand after the switch: "Jugar" is expected only once Apply
        // has run in the new language.
        term.Apply(label);
        Assert.Equal("Jugar", label.text);
        Assert.Equal(1, changes);

        term.Term = "Not/There";
        term.Apply(label);
        Assert.Equal("Not/There", label.text);
        // A missing label must be ignored; the test fails if this throws.
        term.Apply(null);
    }
}
