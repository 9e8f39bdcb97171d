/*
 * Runs the tweens and timers of a scene component on a headless host and checks which callback
 * fires in which frame. The base constructor resets the statics and creates the host before the
 * owner component is made here. A test starts a routine on the owner, whose callbacks append short
 * words to one shared list, and then steps the host. The frame helper turns that list into one
 * string per frame and empties it between frames, so an expected sequence reads as a timeline that
 * begins with the start call itself.
 */
using System.Globalization;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

/// <summary>Tweens and timers, frame by frame at a steady 0.125 s.</summary>
public class TweenTests : GameTestBase
{
    public class Owner : SceneComponent { }

    readonly Owner owner;
    /// <summary>
    /// Shared by the callbacks below in the order they fire. A test that wants to see later calls
    /// alone must clear it first, as Frames does before each step.
    /// </summary>
    readonly List<string> calls = new();

    public TweenTests() : base(0.125f)
    {
        owner = new SceneObject("Owner").AddComponent<Owner>();
    }

    void Change(float t) => calls.Add(F(t));
    /// <summary>
    /// The overload is chosen by the delegate type the tween asks for: ping-pong tweens pass a
    /// direction and land here, plain ones use the overload above. The sign is what tells 0.5 on
    /// the way up from 0.5 on the way down.
    /// </summary>
    void Change(float t, bool rising) => calls.Add(F(t) + (rising ? "+" : "-"));
    void Done() => calls.Add("done");

    /// <summary>
    /// Rounds to three decimals at most and drops trailing zeros, so 0.125 / 0.3 reads "0.417" and
    /// a full tween reads "1". The invariant culture keeps the point on machines that write a
    /// comma.
    /// </summary>
    static string F(float t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>What the calls did at the start call, then in each of the next frames ("" for a silent frame).</summary>
    List<string> Frames(int frames)
    {
        // The first entry is taken before any step and holds whatever the start call did, so the
        // result has frames + 1 entries.
        var result = new List<string> { string.Join(" ", calls) };
        for (int i = 0; i < frames; i++)
        {
            calls.Clear();
            host.Step();
            result.Add(string.Join(" ", calls));
        }
        // Leaves the list empty, so a second Frames call on the same routines opens with ""
        // instead of repeating the last frame.
        calls.Clear();
        return result;
    }

    /// <summary>
    /// Values advance by frame time over duration: 0.5 s moves 0.25 a frame, while 0.3 s gives
    /// 0.417, 0.833 and then a capped 1. A ping-pong period covers both ways, so "pingpong 1"
    /// climbs for 0.5 s at 0.25 a frame, has one silent frame at the turn and comes back from 1. A
    /// zero or negative duration still reports 0 in the call and 1 in the next frame.
    /// </summary>
    public static TheoryData<string, string[]> Sequences() => new()
    {
        { "pingpong 1", new[] { "0+", "0.25+", "0.5+", "0.75+", "", "1-", "0.75-", "0.5-", "0.25-", "0-", "", "" } },
        { "looppingpong 1", new[] { "0+", "0.25+", "0.5+", "0.75+", "", "1-", "0.75-", "0.5-", "0.25-", "", "0+", "0.25+", "0.5+", "0.75+", "", "1-" } },
        { "pingpong 0", new[] { "0+", "", "1-", "0-", "", "" } },
        { "animateT 0.5", new[] { "0", "0.25", "0.5", "0.75", "1 done", "" } },
        { "animateT 0.3", new[] { "0", "0.417", "0.833", "1 done", "" } },
        { "animateT 0", new[] { "0", "1 done", "" } },
        { "animateT -1", new[] { "0", "1 done", "" } },
        { "animateTLoop 0.25", new[] { "0", "0.5", "1 done", "0", "0.5", "1 done", "0" } },
        { "animateTDelayed 0.25 0.25", new[] { "", "", "0", "0.5", "1 done", "" } },
        { "animateTDelayed 0 0.25", new[] { "", "0", "0.5", "1 done" } },
        { "delay 0.5", new[] { "", "", "", "", "done", "" } },
        { "delay 0", new[] { "", "done", "" } },
    };

    /// <summary>
    /// Splits "name number [number]". For animateTDelayed the first number is the delay and the
    /// second the duration: "0 0.25" stays silent in the call, then reports 0, 0.5 and 1.
    /// </summary>
    RoutineHandle Start(string what)
    {
        var a = what.Split(' ');
        float p = float.Parse(a[1], CultureInfo.InvariantCulture);
        return a[0] switch
        {
            "pingpong" => owner.animateTPingPong(p, Change),
            "looppingpong" => owner.animateTLoopPingPong(p, Change),
            "animateT" => owner.animateT(p, Change, Done),
            "animateTLoop" => owner.animateTLoop(p, Change, Done),
            "animateTDelayed" => owner.animateTDelayed(p, float.Parse(a[2], CultureInfo.InvariantCulture), Change, Done),
            "delay" => owner.delay(p, Done),
            _ => throw new ArgumentException(what),
        };
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_operation_reports_the_frame_exact_sequence(string what, string[] expected)
    {
        Start(what);
        // The expected array includes the start call, so one frame fewer than its length is
        // stepped.
        Assert.Equal(expected, Frames(expected.Length - 1));
    }

    /// <summary>
    /// The number is the index in the matching sequence at which the handle turns done. A tween or
    /// delay ends in the frame of its "done", but a ping-pong ends in the silent frame after its
    /// last "0-": index 10 for "pingpong 1", not 9.
    /// </summary>
    [Theory]
    [InlineData("pingpong 1", 10)]
    [InlineData("pingpong 0", 4)]
    [InlineData("animateT 0.5", 4)]
    [InlineData("animateT 0", 1)]
    [InlineData("animateTDelayed 0.25 0.25", 4)]
    [InlineData("delay 0.5", 4)]
    public void One_shot_routines_end_in_the_frame_the_sequence_says(string what, int lastFrame)
    {
        var handle = Start(what);
        host.Step(lastFrame - 1);
        Assert.False(handle.IsDone);
        host.Step();
        Assert.True(handle.IsDone);
    }

    /// <summary>
    /// No host step happens here, so the 0 can come from nowhere but the start call.
    /// </summary>
    [Fact]
    public void The_first_step_runs_inside_the_call()
    {
        owner.animateT(1f, Change);
        Assert.Equal(new[] { "0" }, calls);
    }

    [Fact]
    public void Tick_calls_one_period_after_the_start_and_every_period_after_that()
    {
        var frames = new List<int>();
        owner.tick(2f, () => frames.Add(FrameClock.Current.frameCount));
        // 2 s is 16 frames of 0.125 s, so 49 frames cover three periods with one frame to spare.
        // The start call itself makes no tick.
        host.Step(49);
        Assert.Equal(new[] { 16, 32, 48 }, frames);
    }

    [Fact]
    public void Tick_measures_each_interval_from_the_previous_call()
    {
        // 0.3 s frames: a 1 s wait overruns by 0.2 s each time and the next starts from there.
        host.FrameTime = 0.3f;
        var times = new List<float>();
        owner.tick(1f, () => times.Add(FrameClock.Current.time));
        host.Step(8);
        // The waits end at frames 4 and 8. Counting from the start instead would put the second
        // call at 2.1 s, the first frame past 2 s. Rounding hides the float error of the summed
        // frame times.
        Assert.Equal(new[] { 1.2f, 2.4f }, times.Select(t => MathF.Round(t, 3)));
    }

    /// <summary>
    /// The sample at 1.25 must equal the one at 0.25, so input past one repeats the curve and is
    /// not clamped. The call with a null owner shows that the result depends on t alone.
    /// </summary>
    [Fact]
    public void Serp_is_a_smooth_zero_one_zero_curve()
    {
        float[] t = { 0f, 0.25f, 0.5f, 0.75f, 1f, 1.25f };
        float[] expected = { 0f, 0.5f, 1f, 0.5f, 0f, 0.5f };
        for (int i = 0; i < t.Length; i++) Assert.Equal(expected[i], owner.serp(t[i]), 5);
        Assert.Equal(0.5f, AnimationExtensions.serp(null, 0.25f), 5);
    }

    // ---- pause, stop and the owner ---------------------------------------------------------

    [Fact]
    public void At_game_speed_zero_tweens_repeat_their_value_and_waits_stand_still_until_resumed()
    {
        // The engine carries the pause flag over to the game speed, so it must exist and have run
        // its first frame before the routines start.
        NewEngine();
        host.Step();
        owner.animateT(1f, Change, Done);
        owner.delay(1f, () => calls.Add("delay"));
        owner.tick(1f, () => calls.Add("tick"));
        owner.animateTDelayed(1f, 1f, t => calls.Add("d" + F(t)));
        host.Step();                 // 0.125 s of play
        GameEngine.SetPaused(true);
        host.Step();                 // the engine copies speed 0 this frame; it applies from the next
        calls.Clear();
        // The tween had reached 0.125 before the pause and 0.25 in the frame that still ran at
        // full speed. It then reports 0.25 each frame, while the waiting routines stay silent.
        Assert.Equal(new[] { "", "0.25", "0.25", "0.25" }, Frames(3));

        GameEngine.SetPaused(false);
        // The first frame after resuming still has speed 0, hence one more 0.25. Two frames played
        // before the pause and six after it make up the 1 s, so all four routines come due in the
        // same frame and report in the order they were started.
        Assert.Equal(new[] { "", "0.25", "0.375", "0.5", "0.625", "0.75", "0.875", "1 done delay tick d0" }, Frames(7));
    }

    /// <summary>
    /// With a zero duration the end does not depend on elapsed time, so frozen time cannot hold the
    /// tween at 0.
    /// </summary>
    [Fact]
    public void A_zero_duration_tween_finishes_the_next_frame_even_when_paused()
    {
        FrameClock.Current.timeScale = 0f;
        host.Step();
        owner.animateT(0f, Change, Done);
        Assert.Equal(new[] { "0", "1 done", "" }, Frames(2));
    }

    [Fact]
    public void A_frame_longer_than_what_is_left_gives_exactly_one()
    {
        // The long frame is set after the start, so 0.3 s pass on a 0.1 s tween. The raw ratio of
        // 3 must be capped to 1, and done follows in the same frame.
        owner.animateT(0.1f, Change, Done);
        host.FrameTime = 0.3f;
        Assert.Equal(new[] { "0", "1 done" }, Frames(1));
    }

    /// <summary>
    /// Each word must match a case of the switch in the test below; an unmatched one would stop
    /// nothing and fail on the calls that follow.
    /// </summary>
    public static TheoryData<string> Stoppers() => new() { "handle", "stop all", "switch off", "destroy", "disable" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_stopped_tween_ends_silently(string how)
    {
        var handle = owner.animateT(0.5f, Change, Done);
        var loop = owner.animateTLoopPingPong(0.5f, Change);
        // After two frames the 0.5 s tween is at 0.5 and needs two more, so the six frames stepped
        // later would surely show a missed stop in either routine.
        host.Step(2);
        calls.Clear();
        switch (how)
        {
            case "handle": handle.Stop(); loop.Stop(); break;
            case "stop all": owner.StopAllRoutines(); break;
            case "switch off": owner.sceneObject.SetActive(false); break;
            case "destroy": RuntimeObject.DestroyImmediate(owner.sceneObject); break;
            case "disable": owner.enabled = false; break;
        }
        host.Step(6);
        Assert.Empty(calls);
        Assert.True(handle.IsDone);
        Assert.True(loop.IsDone);
        // Switching the object back on must not revive routines that ended when it went off.
        if (how == "switch off")
        {
            owner.sceneObject.SetActive(true);
            host.Step(6);
            Assert.Empty(calls);
        }
    }

    [Fact]
    public void Stopping_a_delayed_tween_after_its_delay_stops_the_tween_too()
    {
        // The 0.25 s delay takes two frames, so the third step is already inside the tween. The
        // one handle covers both phases and must stop the second as well.
        var handle = owner.animateTDelayed(0.25f, 1f, Change, Done);
        host.Step(3);
        Assert.Equal(new[] { "0", "0.125" }, calls);
        handle.Stop();
        calls.Clear();
        host.Step(10);
        Assert.Empty(calls);
    }

    /// <summary>
    /// The start calls still return handles, which are already done. Switching the owner on
    /// afterwards shows that nothing was queued for later, not even the zero delay that would
    /// otherwise fire in the next frame.
    /// </summary>
    [Fact]
    public void Starting_on_a_switched_off_owner_runs_no_callback()
    {
        owner.sceneObject.SetActive(false);
        var handles = new[]
        {
            owner.animateT(0.5f, Change, Done),
            owner.animateTLoop(0.5f, Change, Done),
            owner.animateTPingPong(0.5f, Change),
            owner.delay(0f, Done),
            owner.tick(0.1f, Done),
        };
        owner.sceneObject.SetActive(true);
        host.Step(8);
        Assert.Empty(calls);
        Assert.All(handles, h => Assert.True(h.IsDone));
    }

    [Fact]
    public void Destroying_the_owner_inside_the_last_change_still_runs_done()
    {
        // The owner is destroyed within the step that reports 1, and done belongs to that same
        // step, so it still runs.
        owner.animateT(0.25f, t =>
        {
            Change(t);
            if (t >= 1f) RuntimeObject.DestroyImmediate(owner.sceneObject);
        }, Done);
        Assert.Equal(new[] { "0", "0.5", "1 done" }, Frames(2));
        // The field still holds its reference, so this is true through the overloaded equality,
        // which treats a destroyed object as null.
        Assert.True(owner == null);
    }

    /// <summary>
    /// Here the owner dies at 0.25, with more steps to come. The loop gets no further change and no
    /// done, in contrast to destruction at the very last value.
    /// </summary>
    [Fact]
    public void Destroying_the_owner_mid_tween_ends_it_before_its_next_step()
    {
        var handle = owner.animateTLoop(0.5f, t =>
        {
            Change(t);
            if (t > 0f) RuntimeObject.DestroyImmediate(owner.sceneObject);
        }, Done);
        host.Step(4);
        Assert.Equal(new[] { "0", "0.25" }, calls);
        Assert.True(handle.IsDone);
    }

    /// <summary>
    /// The exceptions come out of the start call itself, before any callback, so a bad argument
    /// shows up at the caller and not in a later frame.
    /// </summary>
    [Fact]
    public void A_missing_owner_or_change_callback_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => AnimationExtensions.animateT(null!, 1f, Change));
        Assert.Throws<ArgumentNullException>(() => owner.animateT(1f, null!));
        Assert.Throws<ArgumentNullException>(() => owner.animateTPingPong(1f, null!));
        Assert.Throws<ArgumentNullException>(() => owner.tick(1f, null!));
        Assert.Empty(calls);
    }
}
