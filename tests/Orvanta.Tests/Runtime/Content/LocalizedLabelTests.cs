/*
 * Checks when a LocalizedLabel writes the translation of its term into the text target on the same
 * object. The constructor puts a two-language table into the static Localizer.Current, and the
 * tests start out in English. Each test then drives a label against that table, and Dispose clears
 * it before the base teardown runs.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Content;

public class LocalizedLabelTests : ContentTestBase
{
    public LocalizedLabelTests()
    {
        Localizer.Current = Localizer.Load("""
            { "languages": ["English", "Spanish"],
              "terms": { "Menu/Play": { "English": "Play", "Spanish": "Jugar" }, "Common/Ok": { "English": "Ok", "Spanish": "Vale" } } }
            """);
    }

    public override void Dispose()
    {
        Localizer.Current = null;
        base.Dispose();
    }

    [Fact]
    public void Writes_the_translation_on_enable_on_language_change_and_on_a_new_term()
    {
        var o = new SceneObject("Title");
        // The object sleeps before its components are added, so the label can take its term
        // without being enabled, and the text is still empty at the first assertion.
        o.SetActive(false);
        var text = o.AddComponent<FakeLabel>();
        var label = o.AddComponent<LocalizedLabel>();
        label.term = "Menu/Play";
        Assert.Equal("", text.text);

        o.SetActive(true);
        Assert.Equal("Play", text.text);

        Localizer.Current.Language = "Spanish";
        Assert.Equal("Jugar", text.text);

        label.SetTerm("Common/Ok");
        Assert.Equal("Vale", text.text);

        // A term missing from the table is shown as its own key.
        label.SetTerm("No/Such term");
        Assert.Equal("No/Such term", text.text);
    }

    [Fact]
    public void A_disabled_label_stops_listening()
    {
        var o = new SceneObject("Title");
        var text = o.AddComponent<FakeLabel>();
        var label = o.AddComponent<LocalizedLabel>();
        label.SetTerm("Menu/Play");
        Assert.Equal("Play", text.text);

        label.enabled = false;
        // The change passes the disabled label by; enabling it below writes the text in the
        // language current by then.
        Localizer.Current.Language = "Spanish";
        Assert.Equal("Play", text.text);

        label.enabled = true;
        Assert.Equal("Jugar", text.text);
    }

    [Fact]
    public void A_label_from_a_scene_file_shows_its_term_when_it_wakes()
    {
        BuildInline("""
            { "objects": [ { "name": "Title", "components": [ { "type": "FakeLabel" }, { "type": "LocalizedLabel", "fields": { "term": "Menu/Play" } } ] } ] }
            """);
        Assert.Equal("Play", SceneObject.Find("Title")!.GetComponent<FakeLabel>()!.text);
    }

    [Fact]
    public void Without_a_text_target_it_logs_once()
    {
        var o = new SceneObject("Bare");
        var label = o.AddComponent<LocalizedLabel>();
        label.SetTerm("Menu/Play");
        // A second term change must not add a second line, so the count stays at one.
        label.SetTerm("Common/Ok");
        Assert.Equal(1, LinesWith("LocalizedLabel on Bare has no text target"));
    }
}
