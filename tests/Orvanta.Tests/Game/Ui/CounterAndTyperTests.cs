/*
 * Steps counting and typewriter labels one frame at a time and checks what they show after each
 * step. OnLabel builds a fresh label object carrying the component under test, and Frames steps
 * the shared host and samples the label, so an expected list holds one entry per frame, beginning
 * after the first step. The frame numbers all derive from the steady frame time given to the base
 * constructor. Tests set the range or the typing rate first, then start the animation, then step.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Ui;

/// <summary>Counting and typewriter labels at a steady 0.125 s per frame.</summary>
public class CounterAndTyperTests : GameTestBase
{
    /// <summary>
    /// 0.125 is a power of two and so exact in a float: eight frames add up to exactly 1 s, which
    /// the frame numbers below rely on.
    /// </summary>
    public CounterAndTyperTests() : base(0.125f) { }

    /// <summary>
    /// The label is added before T because a counter on an object without one logs an error, as the
    /// bare-object test below shows.
    /// </summary>
    static T OnLabel<T>() where T : SceneComponent, new()
    {
        var o = UiRect.Create("Label", null).sceneObject;
        o.AddComponent<UiText>();
        return o.AddComponent<T>();
    }

    List<string> Frames(UiText label, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // Steps before reading, so entry 0 is the label after one frame; the state before any
            // step has to be asserted separately.
            host.Step();
            seen.Add(label.text);
        }
        return seen;
    }

    // ---- counting ---------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 5, 1f, 9)]        // 0.2 s a step
    [InlineData(0, 3, 0.6f, 6)]
    [InlineData(0, 100, 1.5f, 13)]   // at most 1.5 s
    [InlineData(10, 0, 1.5f, 12)]    // counting down: truncation reaches 0 a step early
    [InlineData(7, 7, 0f, 1)]        // equal ends: at once
    public void An_automatic_count_takes_its_time_and_ends_exactly_on_max(int min, int max, float seconds, int frameOfMax)
    {
        var c = OnLabel<CounterText>();
        c.setMinMaxValue(min, max);
        c.enableAutoAnim();
        Assert.Equal(seconds, c.autoAnimTime, 4);
        // Sixteen frames outlast the longest row: 1.5 s is 12 steps of 0.125 s after a first frame
        // at progress 0, hence frame 13. If max never showed, IndexOf would give -1 and the range
        // check would fail on 0.
        var values = Frames(c.text!, 16).Select(int.Parse).ToList();
        Assert.Equal(min, values[0]);
        // progress in twelfths adds up to a hair under 1, which can cost a frame
        Assert.InRange(values.IndexOf(max) + 1, frameOfMax, frameOfMax + 1);
        // Skipping frameOfMax entries leaves out the one frame of slack allowed above, so an
        // arrival one frame late still passes.
        Assert.All(values.Skip(frameOfMax), v => Assert.Equal(max, v));
        // Negating the key for a downward count makes the ascending sort produce a descending
        // list, so one comparison serves both directions.
        Assert.Equal(values.OrderBy(v => min <= max ? v : -v), values);   // never goes back
    }

    [Fact]
    public void A_count_from_0_to_5_shows_each_truncated_step()
    {
        var c = OnLabel<CounterText>();
        c.setMinMaxValue(0, 5);
        c.enableAutoAnim();
        // Progress grows by 1/8 a frame, or 0.625 of the range of 5: 0, 0.625, 1.25, 1.875, 2.5,
        // 3.125, 3.75, 4.375, 5, each cut to its whole part.
        Assert.Equal(new[] { "0", "0", "1", "1", "2", "3", "3", "4", "5", "5" }, Frames(c.text!, 10));
    }

    [Fact]
    public void A_paused_count_stands_still_and_equal_ends_still_show_their_number()
    {
        host.Clock.timeScale = 0f;
        var c = OnLabel<CounterText>();
        var same = OnLabel<CounterText>();
        c.setMinMaxValue(0, 5);
        c.enableAutoAnim();
        same.setMinMaxValue(7, 7);
        same.enableAutoAnim();
        host.Step(5);
        Assert.Equal("0", c.text!.text);
        // Equal ends give a duration of 0, so this count reaches progress 1 even though no game
        // time passes.
        Assert.Equal(7, same.getValue());
        Assert.Equal(1f, same.autoT);
    }

    [Theory]
    [InlineData(0f, 10)]
    [InlineData(0.5f, 15)]
    [InlineData(0.99f, 19)]
    [InlineData(1f, 20)]
    [InlineData(-1f, 10)]
    [InlineData(3f, 20)]
    public void A_driven_count_shows_min_at_0_and_exactly_max_at_1(float t, int expected)
    {
        var c = OnLabel<CounterText>();
        c.setMinMaxValue(10, 20);
        // Drives progress by hand instead of enabling the automatic count. Values outside 0 to 1
        // are clamped (-1 gives 10, 3 gives 20), and 0.99 gives 19.9, truncated to 19.
        c.t = t;
        // The value is right as soon as t is set; the label is checked only after the next step.
        Assert.Equal(expected, c.getValue());
        host.Step();
        Assert.Equal(expected.ToString(), c.text!.text);
    }

    [Fact]
    public void A_counter_without_a_label_reports_it()
    {
        var c = new SceneObject("Bare").AddComponent<CounterText>();
        c.setMinMaxValue(0, 3);
        Assert.Contains("There is no Text component in the gameObject!", log.Errors);
    }

    // ---- typing -----------------------------------------------------------------------------

    public static TheoryData<string, bool, float, string[]> TypingCases() => new()
    {
        // text, rich text, seconds per character, label frame by frame (one character a frame at 0.125)
        { "Hello", true, 0.125f, new[] { "H|", "He|", "Hel|", "Hell|", "Hello", "Hello" } },
        { "a<color=#ff0000>bc</color>d", true, 0.125f,
            new[] { "a|", "a<color=#ff0000>b|", "a<color=#ff0000>bc|", "a<color=#ff0000>bc</color>d", "a<color=#ff0000>bc</color>d" } },
        { "<color=red>Hi</color>!", true, 0.125f, new[] { "<color=red>H|", "<color=red>Hi|", "<color=red>Hi</color>!" } },
        { "<color=nope>ok</color>", true, 0.125f, new[] { "<color=nope>o|", "<color=nope>ok</color>" } },
        { "x<y", true, 0.125f, new[] { "x|", "x<|", "x<y" } },
        { "a<b>c", false, 0.125f, new[] { "a|", "a<|", "a<b|", "a<b>|", "a<b>c" } },
        { "Hello", true, 0.0625f, new[] { "He|", "Hell|", "Hello" } },
        { new string('x', 50), true, 0.01f, new[] { new string('x', 12) + "|", new string('x', 25) + "|", new string('x', 37) + "|", new string('x', 50) } },
        { "Hello", true, 0f, new[] { "Hello", "Hello" } },
    };

    /// <summary>
    /// Characters due are elapsed time over rate, rounded down: 50 characters at 0.01 s make 12.5 a
    /// frame, so 12, 25, 37, 50. A tag costs no typing time when rich text is on, and an opened
    /// colour is left unclosed until its closing tag is reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypingCases))]
    public void Typing_shows_a_growing_text_with_a_caret_and_keeps_colour_tags_whole(string text, bool rich, float rate, string[] frames)
    {
        var typer = OnLabel<SlowTyper>();
        // With rich text off the same angle brackets are typed one by one, as in the "a<b>c" row.
        typer.m_text!.richText = rich;
        typer.m_typeRate = rate;
        typer.setText(text, true);
        Assert.Equal("", typer.m_text.text);
        Assert.Equal(frames, Frames(typer.m_text, frames.Length));
        Assert.False(typer.isTypingInProgress());
    }

    [Fact]
    public void A_finished_text_is_left_alone_and_skipping_shows_it_whole_at_once()
    {
        var typer = OnLabel<SlowTyper>();
        typer.m_typeRate = 0.125f;
        typer.setText("abc", true);
        // Three characters at one a frame finish in exactly three steps, so the write below lands
        // on a finished text and must survive the next frame.
        host.Step(3);
        typer.m_text!.text = "changed";
        host.Step();
        Assert.Equal("changed", typer.m_text.text);

        typer.setText("a<color=#ff0000>long</color> line", true);
        host.Step();
        Assert.True(typer.isTypingInProgress());
        // Skipping takes effect inside the call, without a step, and drops the caret with it.
        typer.skipTyping();
        Assert.False(typer.isTypingInProgress());
        Assert.Equal("a<color=#ff0000>long</color> line", typer.m_text.text);
        host.Step();
        Assert.Equal("a<color=#ff0000>long</color> line", typer.m_text.text);
    }

    [Fact]
    public void A_text_set_without_autostart_waits_and_pausing_holds_it()
    {
        var typer = OnLabel<SlowTyper>();
        typer.m_typeRate = 0.125f;
        // Stale text shows that setText clears the label even when typing does not start.
        typer.m_text!.text = "old";
        typer.setText("Hello", false);
        Assert.Equal("", typer.m_text.text);
        Assert.Equal(new[] { "", "" }, Frames(typer.m_text, 2));
        typer.resume();
        // Typing starts from the first character: the two frames spent waiting are not made up
        // for.
        Assert.Equal(new[] { "H|", "He|" }, Frames(typer.m_text, 2));
        typer.pause();
        Assert.Equal(new[] { "He|", "He|" }, Frames(typer.m_text, 2));
        Assert.True(typer.isTypingInProgress());
    }

    [Fact]
    public void An_empty_text_empties_the_label_every_frame()
    {
        var typer = OnLabel<SlowTyper>();
        typer.setText("", true);
        // Unlike a finished non-empty text, which leaves outside writes alone, an empty one clears
        // the label again on the next frame.
        typer.m_text!.text = "stray";
        host.Step();
        Assert.Equal("", typer.m_text.text);
        Assert.False(typer.isTypingInProgress());
    }
}
