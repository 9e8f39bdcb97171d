/*
 * Checks how OVUtil writes numbers and formatted terms into text targets, with and without a
 * LocalizedLabel on the same object. The constructor puts a small English table into the static
 * Localizer.Current, and the tests resolve their terms against it. NewLabel builds a target whose
 * text starts as "before", so an untouched label can be told from a written one. Failures are
 * looked for in the inherited log.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

public class LocalizedTextTests : GameTestBase
{
    public class Label : SceneComponent, ITextTarget
    {
        public string text { get; set; } = "";
    }

    public LocalizedTextTests()
    {
        // xUnit makes a new instance for each case, so the table is reloaded each time. "HUD/Bad"
        // has no closing brace, which makes it an invalid format string.
        Localizer.Current = Localizer.Load("""
            {
              "languages": ["English"],
              "terms": {
                "HUD/Lives": { "English": "{0} lives" },
                "HUD/Bad": { "English": "{0 lives" },
                "Level 3/Title": { "English": "The third level" },
                "HUD/Score": { "English": "{0} of {1}" }
              }
            }
            """);
    }

    static Label NewLabel(string? term)
    {
        var o = new SceneObject("Text");
        var label = o.AddComponent<Label>();
        // A null term adds no LocalizedLabel at all, which is the case where the bare number is
        // printed.
        if (term != null) o.AddComponent<LocalizedLabel>().term = term;
        label.text = "before";
        return label;
    }

    [Theory]
    [InlineData(null, 7, "7")]
    [InlineData(null, -12, "-12")]
    [InlineData("HUD/Lives", 3, "3 lives")]
    [InlineData("No/Translation {0}", 3, "No/Translation 3")]   // the term itself is the format
    [InlineData("HUD/Bad", 3, "before")]                         // malformed: logged, left as it was
    public void SetTextInt_formats_through_the_labels_translation_or_prints_the_number(string? term, int value, string shown)
    {
        var label = NewLabel(term);
        OVUtil.setTextInt(label, value);
        Assert.Equal(shown, label.text);
        // Checked both ways: the malformed term must log an error, and the other terms must not.
        Assert.Equal(term == "HUD/Bad", log.Errors.Any(e => e.Contains("HUD/Bad")));
    }

    [Fact]
    public void Format_in_term_formats_the_term_first_and_in_translation_formats_the_translation()
    {
        // The number goes into the term first: "Level {0}/Title" becomes "Level 3/Title", and that
        // is looked up.
        var inTerm = NewLabel("Level {0}/Title");
        OVUtil.setTextFormatInTerm(inTerm, 3);
        Assert.Equal("The third level", inTerm.text);

        var inTranslation = NewLabel("HUD/Score");
        OVUtil.setTextFormatInTranslation(inTranslation, 4, 9);
        Assert.Equal("4 of 9", inTranslation.text);
    }

    [Fact]
    public void Labels_on_screen_take_the_number_and_its_colour()
    {
        var o = new SceneObject("Lives");
        var text = o.AddComponent<UiText>();
        o.AddComponent<LocalizedLabel>().term = "HUD/Lives";
        text.color = new ColorF(1, 1, 1, 0.5f);
        OVUtil.setTextInt(text, 4);
        Assert.Equal("4 lives", text.text);

        var plain = new SceneObject("Count").AddComponent<UiText>();
        OVUtil.setTextInt(plain, 2);
        OVUtil.setIntTextColor(plain, 3, false);
        Assert.Equal(OVUtil._notEnoughColor, plain.color);   // alpha replaced too
        OVUtil.setIntTextColor(plain, 2, true);
        Assert.Equal(OVUtil._enoughColor, plain.color);
        OVUtil.setIntTextColor(null, 1, false);
    }

    [Fact]
    public void Format_operations_do_nothing_without_a_label_or_a_text()
    {
        var plain = NewLabel(null);
        OVUtil.setTextFormatInTerm(plain, 1);
        OVUtil.setTextFormatInTranslation(plain, 1);
        Assert.Equal("before", plain.text);
        OVUtil.setTextInt(null, 1);
        OVUtil.setTextFormatInTerm(null, 1);
        OVUtil.setTextFormatInTranslation(null, 1);
        // Null targets must neither throw nor log.
        Assert.Empty(log.Errors);
    }
}
