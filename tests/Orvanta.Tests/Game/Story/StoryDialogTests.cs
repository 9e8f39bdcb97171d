/*
 * Plays small dialog tables through the story director and checks which speech bubbles stand at
 * which moment, and when the waiting cutscene step is told. The constructor writes the tables to
 * temporary content before it adds the director, and runs one frame so that they are loaded. Each
 * test then starts a dialog, moves the clock with host.StepSeconds and reads the bubbles, the
 * started_dialog handle and the log. The waits fall just before or just after a change, so a new
 * time in a table shifts the asserts.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.Story;

/// <summary>The story director's dialog tables and their playback, on tables of the test's own.</summary>
public class StoryDialogTests : GameTestBase, IDisposable
{
    /// <summary>
    /// ActorID counts from one, while the speaker points and actor_acting count from zero. Rows of
    /// one dialog lie apart in the table, so RowsOf has to gather them. With the half-second gap,
    /// dialog 1 has its second line from 1.5 s to 2.5 s. In dialog 3 the unreadable time falls back
    /// to 2 s, so its second line runs from 1.5 s to 3.5 s.
    /// </summary>
    const string Chapter1 = """
    [
      { "DialogID": 1, "ActorID": 1, "Time": 1, "Text": "First line" },
      { "DialogID": 3, "ActorID": 2, "Time": 1, "Text": "Three A", "SpeechBubble Angle": 90 },
      { "DialogID": 1, "ActorID": 2, "Time": 1, "Text": "Second line", "Anim": "Beckon" },
      { "DialogID": 2, "ActorID": 1, "Time": 1.5, "Text": "" },
      { "DialogID": 2, "ActorID": 1, "Time": 1 },
      { "DialogID": 3, "ActorID": 1.5, "Time": "long", "Text": "Three B" },
      { "DialogID": 4, "ActorID": 3, "Time": 1, "Text": "Nobody says this" },
      { "DialogID": 4, "ActorID": 1, "Time": 1, "Text": "But this" }
    ]
    """;

    readonly TempContent content = new();
    readonly global::Orvanta.Story story;
    readonly SceneObject canvas;

    /// <summary>
    /// The bubble's template and sprite are copied from the real content, while the dialog tables
    /// are the test's own. All of them must be written before the director is added, since it loads
    /// from this content.
    /// </summary>
    public StoryDialogTests()
    {
        string real = SoundService.DefaultContentDir;
        foreach (var f in new[] { "Prefabs/GUI/SpeechBubble_v2.template.json", "Prefabs/GUI/SpeechBubble_v2_body.sprite.json" })
            content.With(f, File.ReadAllText(Path.Combine(real, f)));
        // Chapter 3 has no table. Loading stops at that gap, so chapter 4 stays out although its
        // table exists.
        content.With("Config/Chapter01Dialogs.json", Chapter1)
            .With("Config/Chapter02Dialogs.json", """[ { "DialogID": 1, "Text": "Chapter two" } ]""")
            .With("Config/Chapter04Dialogs.json", """[ { "DialogID": 1, "Text": "Never loaded" } ]""");
        new SceneObject("Main Camera").AddComponent<SceneCamera>();
        canvas = new SceneObject("Story");
        canvas.AddComponent<UiCanvas>();
        story = canvas.AddComponent<global::Orvanta.Story>();
        host.Step();
    }

    /// <summary>
    /// Hides the base method instead of overriding it. The class names IDisposable again so that a
    /// call through the interface lands here; without that the temporary content would not be
    /// disposed.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        content.Dispose();
    }

    /// <summary>A dialog step that counts how often the director tells it the dialog is over.</summary>
    sealed class Listener : DialogCutsceneComponent
    {
        public int told;
        public override void dialog_finished() => told++;
    }

    Listener NewListener() => new SceneObject("Step").AddComponent<Listener>();

    /// <summary>
    /// One point per speaker, found by ActorID minus one: ActorID 1 speaks at x = -1 and ActorID 2
    /// at x = 1. ActorID 3 has no point here, which the test of the missing speaker relies on.
    /// </summary>
    static readonly List<Vec3> TwoPoints = new() { new Vec3(-1, 0, 10), new Vec3(1, 0, 10) };

    /// <summary>
    /// Line breaks inside a bubble become spaces, so the expected texts need not know where a line
    /// is broken.
    /// </summary>
    List<string> Shown => story.bubbles.Where(b => b != null).Select(b => b.textStr.Replace("\n", " ")).ToList();

    [Fact]
    public void Tables_load_from_the_first_chapter_up_to_the_first_missing_one_and_rows_keep_their_cells()
    {
        Assert.Equal(new[] { 1, 2 }, story.chapterdialogs.Keys.OrderBy(k => k));
        var rows = story.RowsOf(1, 3)!;
        Assert.Equal(new[] { "Three A", "Three B" }, rows.Select(r => r.text));   // spread over the table, in table order
        Assert.Equal(90f, rows[0].speechBubbleAngle);
        Assert.Null(rows[1].speechBubbleAngle);
        Assert.Equal(2, rows[1].actor_id);     // 1.5 rounds to even
        Assert.Equal(2f, rows[1].timeout);     // a text in a number column keeps the default
        // This row has no Text cell at all and gets the default text. The row before it has an
        // empty text, which stays empty and means a pause.
        Assert.Equal("katyvasz", story.RowsOf(1, 2)![1].text);
        Assert.Equal("Beckon", story.RowsOf(1, 1)![1].anim);
        Assert.Null(story.RowsOf(4, 1));
    }

    /// <summary>
    /// The third value is the zero-based actor: ActorID 3 in dialog 4 matches actor 2. An unknown
    /// dialog or chapter gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, true)]
    [InlineData(1, 1, 1, true)]
    [InlineData(1, 1, 2, false)]
    [InlineData(1, 4, 2, true)]
    [InlineData(1, 9, 0, false)]
    [InlineData(7, 1, 0, false)]
    public void An_actor_acts_when_a_row_of_the_dialog_names_it(int chapter, int dialog, int actor, bool acting) =>
        Assert.Equal(acting, story.actor_acting(chapter, dialog, actor));

    [Fact]
    public void Lines_show_for_their_time_the_next_follows_half_a_second_later_and_the_step_is_told_at_the_end()
    {
        var step = NewListener();
        story.start_dialog(step, 1, 1, TwoPoints, null);
        Assert.Equal(new[] { "First line" }, Shown);
        var first = story.bubbles[0];
        Assert.Equal(TwoPoints[0], first.descriptor.followWorldSpaceOffset);
        Assert.False(first.descriptor.autoAngle);
        Assert.Equal(0.25f, first.descriptor.fade_out_time);
        // The first line ends at 1 s and the gap at 1.5 s, so 1.4 s is still inside the gap and
        // 1.6 s is past it.
        host.StepSeconds(1.4f);
        Assert.DoesNotContain("Second line", Shown);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "Second line" }, Shown);
        Assert.Equal(TwoPoints[1], story.bubbles[0].descriptor.followWorldSpaceOffset);
        Assert.NotNull(story.started_dialog);
        host.StepSeconds(1.6f);
        Assert.Equal(1, step.told);
        Assert.Null(story.started_dialog);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_empty_line_is_a_pause_and_a_line_without_text_shows_the_tables_default()
    {
        story.start_dialog(null, 1, 2, TwoPoints, null);
        Assert.Empty(Shown);
        // The pause takes its own 1.5 s with no half second added: nothing shows at 1.45 s, and
        // the next line is there at 1.55 s.
        host.StepSeconds(1.45f);
        Assert.Empty(Shown);
        host.StepSeconds(0.1f);
        Assert.Equal(new[] { "katyvasz" }, Shown);
    }

    [Fact]
    public void A_second_dialog_stops_the_first_whose_step_is_never_told_and_stop_ends_the_second()
    {
        var firstStep = NewListener();
        var secondStep = NewListener();
        story.start_dialog(firstStep, 1, 1, TwoPoints, null);
        var firstBubble = story.bubbles[0];
        story.start_dialog(secondStep, 1, 3, TwoPoints, null);
        Assert.False(firstBubble.Killed);   // it runs out by itself
        // Five seconds outlast the last lines of both dialogs, at 2.5 s and 3.5 s. A count of 0
        // therefore means the first dialog was stopped and is not merely late.
        host.StepSeconds(5f);
        Assert.Equal(0, firstStep.told);
        Assert.Equal(1, secondStep.told);

        story.start_dialog(firstStep, 1, 1, TwoPoints, null);
        host.Step();
        var shown = story.bubbles[0];
        story.stop_dialog();
        Assert.True(shown.Killed);
        Assert.Empty(story.bubbles);
        Assert.Null(story.started_dialog);
        host.StepSeconds(4f);
        Assert.Equal(0, firstStep.told);
    }

    [Fact]
    public void A_step_told_the_end_may_start_the_next_dialog_at_once_and_that_one_can_still_be_stopped()
    {
        var next = NewListener();
        var chain = new SceneObject("Chain").AddComponent<ChainStep>();
        // Starts a dialog from inside dialog_finished. The director must have let go of the old
        // handle before it tells the step; clearing it afterwards would wipe the new dialog's
        // handle and leave stop_dialog nothing to stop.
        chain.then = () => story.start_dialog(next, 1, 1, TwoPoints, null);
        story.start_dialog(chain, 1, 3, TwoPoints, null);
        host.StepSeconds(4.2f);
        Assert.Equal(1, chain.told);
        Assert.NotNull(story.started_dialog);   // the second dialog's handle is kept
        story.stop_dialog();
        host.StepSeconds(5f);
        Assert.Equal(0, next.told);
    }

    sealed class ChainStep : DialogCutsceneComponent
    {
        public int told;
        public Action? then;
        public override void dialog_finished()
        {
            told++;
            then?.Invoke();
        }
    }

    [Theory]
    [InlineData(1, 9)]   // no such dialog
    [InlineData(3, 1)]   // no such chapter
    public void A_dialog_that_was_not_loaded_is_logged_and_its_step_waits_for_a_tap(int chapter, int dialog)
    {
        var step = NewListener();
        story.start_dialog(step, chapter, dialog, TwoPoints, null);
        host.StepSeconds(3f);
        Assert.Contains(log.Errors, e => e.StartsWith("Story rows empty"));
        Assert.Equal(0, step.told);
        Assert.Null(story.started_dialog);
    }

    [Fact]
    public void A_line_for_a_speaker_that_was_not_given_is_logged_and_skipped()
    {
        var step = NewListener();
        story.start_dialog(step, 1, 4, TwoPoints, null);
        // The bubble is there without a single frame passing, so the skipped line costs neither
        // its own second nor the gap.
        Assert.Equal(new[] { "But this" }, Shown);
        Assert.Contains(log.Errors, e => e.Contains("speaker 3 of 2"));
        host.StepSeconds(2f);
        Assert.Equal(1, step.told);
    }

    [Fact]
    public void Translated_lines_come_in_term_order_two_and_a_half_seconds_apart_on_the_callers_records()
    {
        // Term B is listed before term A, so the order shown comes from sorting and not from the
        // file. The s2 term must stay out because it lacks the prefix.
        Localizer.Current = Localizer.Load("""
        { "languages": ["English"], "terms": {
          "Shop/s1/Thanks B": { "English": "Thank you again!" },
          "Shop/s1/Thanks A": { "English": "Thank you!" },
          "Shop/s2/Thanks": { "English": "Other" } } }
        """);
        var records = new List<SpeechBubble_v2.Descriptor> { new() { followWorldSpaceOffset = new Vec3(0, 0, 10) }, new() { followWorldSpaceOffset = new Vec3(0, 0, 10) } };
        story.start_dialog("Shop/s1/", records, null);
        Assert.Equal(new[] { "Thank you!" }, Shown);
        // The bubble works on the very record the caller passed in, so a later change to that
        // record reaches the bubble's descriptor.
        Assert.Same(records[0], story.bubbles[0].descriptor);
        host.StepSeconds(2.4f);
        Assert.Single(Shown);
        host.StepSeconds(0.2f);
        Assert.Contains("Thank you again!", Shown);

        story.start_dialog("Shop/none/", records, null);
        // Two terms match the prefix but only one record is given, which is logged as a count
        // mismatch.
        story.start_dialog("Shop/s1/", records.Take(1).ToList(), null);
        Assert.Contains(log.Errors, e => e == "Story: term 'Shop/none/' did not match any existing terms!");
        Assert.Contains(log.Errors, e => e == "Story: term 'Shop/s1/' count did not match descriptors count!");
    }

    [Theory]
    [InlineData("Beckon", character_anim.beckon)]
    [InlineData("idle2", character_anim.idle2)]
    [InlineData("IDLE5", character_anim.idle5)]
    [InlineData("angry", character_anim.angry)]
    [InlineData("story_idle", character_anim.idle1)]
    [InlineData("idle", character_anim.idle1)]
    [InlineData("dance", character_anim.idle1)]
    [InlineData(null, character_anim.idle1)]
    public void Animation_names_are_read_without_case_and_unknown_ones_play_idle(string? name, character_anim kind) =>
        Assert.Equal(kind, global::Orvanta.Story.AnimOf(name));
}
