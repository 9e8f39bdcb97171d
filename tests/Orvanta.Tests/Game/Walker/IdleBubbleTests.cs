/*
 * Checks when the idle walker speaks its node's line and when it must keep silent. A countdown,
 * idle_bubble_timer, runs while the walker is free; at its end, or on a direct call to greet, a
 * SpeechBubble_v2 appears, is held in idle_bubble and is listed in the static speechbubbles. Tests
 * set the timer directly to avoid the random wait, and each calls BuildMap first.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Walker;

public class IdleBubbleTests : WalkerFixture
{
    public IdleBubbleTests()
    {
        // xUnit creates the class anew for each test, so the text is in place before BuildMap.
        // Only node A's line is given, as A is the active node throughout.
        Localizer.Current = Localizer.Load("""
            { "languages": ["English"], "terms": { "Walker test/Idle A": { "English": "Over here!" } } }
            """);
    }

    [Fact]
    public void When_its_timer_runs_out_the_idle_walker_says_the_active_nodes_line_over_its_head()
    {
        BuildMap();
        // The line is due after 0.5 s: still silent at 0.45 s, shown by 0.55 s.
        walker.idle_bubble_timer = 0.5f;
        host.StepSeconds(0.45f);
        Assert.Empty(SpeechBubble_v2.speechbubbles);
        host.StepSeconds(0.1f);

        var bubble = Assert.Single(SpeechBubble_v2.speechbubbles);
        Assert.Same(bubble, walker.idle_bubble);
        Assert.Equal("Over here!", bubble.textStr);
        Assert.Same(Orvanta.Story.instance!.sceneObject, bubble.transform.parent!.sceneObject);
        var d = bubble.descriptor;
        Assert.Same(walker.mc!.head, d.followObject);
        Assert.Equal(Vec3.zero, d.followWorldSpaceOffset);
        Assert.Equal((3f, 0.5f, 0f), (d.timeout, d.fade_out_time, d.angle));
        Assert.False(d.autoAngle);
        Assert.False(d.stayInCanvas);
        Assert.InRange(walker.idle_bubble_timer, 4.9f, 10f);

        // 3 s shown and half a second of fading, then it is gone.
        host.StepSeconds(3.7f);
        Assert.Empty(SpeechBubble_v2.speechbubbles);
    }

    [Fact]
    public void The_line_comes_back_every_five_to_ten_seconds()
    {
        BuildMap();
        var starts = new List<float>();
        SpeechBubble_v2? last = null;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            host.Step();
            var b = walker.idle_bubble;
            // Bubbles are compared by reference, so one that stays up for many frames counts as a
            // single start.
            if (b != null && !ReferenceEquals(b, last)) starts.Add(frame / 60f);
            last = b;
        }
        Assert.True(starts.Count >= 6, $"{starts.Count} lines in a minute");
        Assert.InRange(starts[0], 5f, 10.05f);
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 4.95f, 10.05f);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("dialog")]
    [InlineData("cutscene")]
    [InlineData("speaking")]
    public void While_the_walker_is_not_free_no_line_shows_and_one_comes_a_second_after_at_the_earliest(string busy)
    {
        BuildMap();
        // Greeting puts a line up at once, so the busy state has something to remove.
        walker.greet();
        host.Step();
        var shown = walker.idle_bubble!;
        Assert.NotNull(shown);
        SceneObject? cutscene = null;

        switch (busy)
        {
            case "paused": Pause(true); break;
            case "dialog": engine.add_dialog(); break;
            case "cutscene": cutscene = new SceneObject("Cutscene"); cutscene.AddComponent<Cutscene>(); break;
            case "speaking": walker.speak(); break;
        }
        host.Step();
        // The shown line is killed within one frame, not left to run out its 3 s.
        Assert.True(shown.Killed);
        Assert.Null(walker.idle_bubble);

        // A timer far below zero would speak the moment the walker is free. While busy it is held
        // at 1 s instead, so 20 s of waiting use up nothing.
        walker.idle_bubble_timer = -5f;
        host.StepSeconds(20f);
        Assert.Null(walker.idle_bubble);
        Assert.Equal(1f, walker.idle_bubble_timer, 3);

        switch (busy)
        {
            case "paused": Pause(false); break;
            case "dialog": engine.remove_dialog(); break;
            case "cutscene": cutscene!.SetActive(false); break;
            case "speaking": walker.idle(); break;
        }
        // With the second counted from now, 0.9 s is still silent and 1.1 s is not.
        host.StepSeconds(0.9f);
        Assert.Null(walker.idle_bubble);
        host.StepSeconds(0.2f);
        Assert.NotNull(walker.idle_bubble);
    }

    [Fact]
    public void Greeting_replaces_a_line_still_shown()
    {
        BuildMap();
        walker.greet();
        var first = walker.idle_bubble!;
        walker.greet();
        Assert.True(first.Killed);
        Assert.NotSame(first, walker.idle_bubble);
        // A killed bubble may still be in the static list, so only living ones are counted.
        Assert.Single(LiveBubbles());
    }

    [Fact]
    public void Without_a_story_director_the_walker_says_nothing_and_tells_once()
    {
        BuildMap(withStory: false);
        walker.greet();
        walker.greet();
        Assert.Null(walker.idle_bubble);
        Assert.Single(log.Warnings, w => w.Contains("no story director"));
        Assert.Empty(log.Errors);
    }
}
