/*
 * Checks the story window that shows localised lines one at a time in a left or right bubble. A
 * static start call gathers the terms under a prefix, or takes a given list, opens the window and
 * shows the first line; each press of the close button moves to the next, and the press after the
 * last closes it and raises OnStoryFinished. A term's key carries its order and side: 01r is the
 * first line, on the right. The open window is reached through the static instance, so tests keep
 * their own reference when they look at it after closing.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Story;

/// <summary>The two-sided story window with the game's own template and lines from a table of the test's.</summary>
public class StoryDialogCustomTests : GameTestBase
{
    public StoryDialogCustomTests()
    {
        UseSoundGroups("Story Dialog/Show left", "Story Dialog/Show right", "Story Dialog/Close");
        // The terms under P are listed out of order, so the expected sequence can come only from
        // sorting the keys.
        Localizer.Current = Localizer.Load("""
        { "languages": ["English"], "terms": {
          "P/03r_c": { "English": "Third" },
          "P/01r_a": { "English": "First" },
          "P/02l_b": { "English": "Second" },
          "Q/1l_x": { "English": "one" },
          "Q/10l_x": { "English": "ten" },
          "Q/2l_x": { "English": "two" },
          "Bad/01_noside": { "English": "no side" },
          "Bad/02r_ok": { "English": "fine" } } }
        """);
        host.Step();
    }

    static StoryDialogCustom Window => StoryDialogCustom.instance!;

    static SceneObject Left => Window.leftBubble!;
    static SceneObject Right => Window.rightBubble!;

    /// <summary>
    /// Reads the whole line given to the typer, so the tests need not wait until it has been typed
    /// out.
    /// </summary>
    static string Typed(SlowTyper t) => t.m_fullText ?? "";

    /// <summary>
    /// The frame after the press lets a closing window be destroyed before the next check.
    /// </summary>
    void Next()
    {
        Window.onCloseButtonClicked();
        host.Step();
    }

    [Fact]
    public void Lines_alternate_sides_in_term_order_and_the_press_after_the_last_closes_the_window_and_tells_the_caller()
    {
        string? finished = null;
        StoryDialogCustom.startStory("P");
        var w = Window;
        // The event belongs to the window, so a handler can be added only once startStory has
        // created it; the first line is already showing by then.
        w.OnStoryFinished += t => finished = t;
        Assert.True(Right.activeSelf);
        Assert.False(Left.activeSelf);
        Assert.Equal("First", Typed(w.rightText!));
        Assert.Equal(new[] { "Story Dialog/Show right" }, PlayingGroups);
        Next();
        Assert.True(Left.activeSelf);
        Assert.False(Right.activeSelf);
        Assert.Equal("Second", Typed(w.leftText!));
        Next();
        Assert.Equal("Third", Typed(w.rightText!));
        w.onCloseButtonClicked();
        Assert.Contains("Story Dialog/Close", PlayingGroups);
        host.Step();
        Assert.Null(StoryDialogCustom.instance);
        Assert.True(w == null);
        Assert.Equal("P", finished);
    }

    /// <summary>
    /// At the third character 0 sorts before l, so 10l comes ahead of 1l. Stories of ten or more
    /// lines need leading zeros to play in numeric order.
    /// </summary>
    [Fact]
    public void Numbers_without_leading_zeros_sort_as_text_not_as_numbers()
    {
        // (ordinal text order: a digit comes before the side letter)
        Assert.Equal(new[] { "Q/10l_x", "Q/1l_x", "Q/2l_x" }, StoryDialogCustom.prepareStoryTerms("Q"));
    }

    [Fact]
    public void A_term_without_its_side_is_logged_shows_nothing_new_and_the_next_press_goes_on()
    {
        // The key without a side sorts first. The window stays open with both bubbles hidden, so a
        // press can still reach the valid second line.
        StoryDialogCustom.startStory("Bad");
        Assert.Contains("Story localization key Bad/01_noside is in invalid format!", log.Errors);
        Assert.False(Left.activeSelf);
        Assert.False(Right.activeSelf);
        Next();
        Assert.Equal("fine", Typed(Window.rightText!));
    }

    [Fact]
    public void A_prefix_without_lines_warns_and_closes_the_window_it_opened()
    {
        // The window is opened before the terms are found missing, so it closes again with its
        // usual sound.
        StoryDialogCustom.startStory("Nothing");
        Assert.Contains("StoryDialog: term 'Nothing' did not match any existing terms!", log.Warnings);
        Assert.Contains("Story Dialog/Close", PlayingGroups);
        host.Step();
        Assert.Null(StoryDialogCustom.instance);
    }

    [Fact]
    public void An_empty_start_closes_the_open_window_and_raises_the_finish_with_the_last_started_term()
    {
        string? finished = null;
        StoryDialogCustom.startStory("P");
        Window.OnStoryFinished += t => finished = t;
        // The empty term closes the window but does not replace the stored one, which is why the
        // handler receives P. The instance is already null without a frame in between.
        StoryDialogCustom.startStory("");
        Assert.Null(StoryDialogCustom.instance);
        Assert.Equal("P", finished);
        StoryDialogCustom.startStoryWithManualTerms(new List<string>());
        Assert.Null(StoryDialogCustom.instance);
    }

    [Fact]
    public void Manual_terms_a_single_line_the_format_hook_and_the_character_holders()
    {
        var leftHolder = new SceneObject("Left person");
        var rightHolder = new SceneObject("Right person");
        leftHolder.SetActive(false);
        rightHolder.SetActive(false);
        StoryDialogCustom.setLeftCharacterHolderToHide(leftHolder);
        StoryDialogCustom.setRightCharacterHolderToHide(rightHolder);
        StoryDialogCustom.OnStoryElementFormat = (term, text) => text.ToUpperInvariant();
        // A list given by hand plays in its own order; sorted, 01r would come before 02l.
        StoryDialogCustom.startStoryWithManualTerms(new List<string> { "P/02l_b", "P/01r_a" });
        Assert.Equal("SECOND", Typed(Window.leftText!));
        // A holder is switched on when its side speaks, so the right one stays hidden until the
        // second line. Both are hidden when the story ends.
        Assert.True(leftHolder.activeSelf);
        Assert.False(rightHolder.activeSelf);
        Next();
        Assert.True(rightHolder.activeSelf);
        Next();
        Assert.False(leftHolder.activeSelf);
        Assert.False(rightHolder.activeSelf);
        // The hook is static, so the window clears it at the end; otherwise it would also change
        // later stories. The single line below accordingly keeps its lower-case letters.
        Assert.Null(StoryDialogCustom.OnStoryElementFormat);

        // Empty text opens no window at all. The false selects the left side.
        StoryDialogCustom.showSingleStory("professor", false, "");
        Assert.Null(StoryDialogCustom.instance);
        StoryDialogCustom.showSingleStory("professor", false, "Hello!");
        Assert.Equal("Hello!", Typed(Window.leftText!));
    }

    [Fact]
    public void On_the_map_the_valleys_reveal_is_a_story_that_ends_when_its_window_closes()
    {
        // Replaces the test's small table with the game's own texts, which the map's story needs.
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        // The map's comic table names its page sound, which the map checks as it reads the table.
        UseSoundGroups("Story Dialog/Show left", "Story Dialog/Show right", "Story Dialog/Close", "Story/Comic Page");
        LoadMap(host);
        var reveal = SceneObject.Find("Map/Chapter 1")!.transform.parent!.Find("Chapter 2")!.Find("Valley Story")!.sceneObject;
        // An object is active in the scene only if its parents are, so the chapter is switched on
        // before the reveal. Activating the reveal opens the window at once.
        reveal.transform.parent!.sceneObject.SetActive(true);
        reveal.SetActive(true);
        Assert.Equal("We made it to the valley. Everything looks so dry.", Typed(Window.leftText!));
        // Four presses have to match the story's length exactly: a window closed earlier would
        // leave no instance to press, and one still open would fail the next check.
        for (int i = 0; i < 4; i++) Next();
        Assert.Null(StoryDialogCustom.instance);
        Assert.False(reveal.activeSelf);
        Assert.Empty(log.Errors);
    }
}
