/*
 * Drives a ChapterWalker through the map that BuildMap sets up, where the walker starts idle at
 * node A. Some tests call its state methods, teleport, set_track or turnto directly; others rank A
 * through CompleteA, which starts the leave cutscene, whose step walks the guide to B and makes B
 * the active node. Time moves only through the host's steps of 1/60 s, so positions, timers and
 * turn angles can be worked out exactly. BuildMap has to come first, since it fills the fixture's
 * fields.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Walker;

public class ChapterWalkerTests : WalkerFixture
{
    [Fact]
    public void At_start_the_walker_takes_its_parents_chapter_and_stands_idle_as_the_chapters_guide()
    {
        BuildMap();
        Assert.Same(chapter, walker.CH);
        Assert.Equal(ChapterWalker.State.idle, walker.sTate);
        Assert.Equal(walkA.get_pos(0f), walker.transform.position);

        var person = walker.mco!;
        Assert.Same(walker.transform, person.transform.parent);
        Assert.True(person.activeInHierarchy);
        Assert.False(walker.MC!.head_collider!.sceneObject.activeSelf);
        // The chapter's actor, the professor, has the male white adult face.
        Assert.Equal(CharacterGenerator.FacePath(character_gender.male, character_race.white, character_age.adult), walker.MC.head_texture!.name);
        host.Step(2);
        Assert.Equal("idle1", ShownClip());
        // The wait for the first idle line is 5 to 10 s; the lower bound leaves room for the
        // frames already run.
        Assert.InRange(walker.idle_bubble_timer, 4.9f, 10f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_a_character_generator_the_walker_still_stands_and_walks_without_a_person()
    {
        BuildMap(withGenerator: false);
        Assert.Null(walker.mc);
        Assert.Contains(log.Warnings, w => w.Contains("no character generator"));
        CompleteA();
        // The walk takes 4 s, or 240 frames, so 400 is ample and a walker that hangs still fails
        // the test.
        Assert.True(host.StepUntil(() => walker.sTate == ChapterWalker.State.idle, 400));
        Assert.Same(B, chapter.active_minigame);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Speaking plays the same clip as idling, so the clip alone can't tell them apart and each
    /// case also names the expected state.
    /// </summary>
    public static TheoryData<string, ChapterWalker.State, string> StateCases => new()
    {
        { "idle", ChapterWalker.State.idle, "idle1" },
        { "speak", ChapterWalker.State.speak, "idle1" },
        { "walk", ChapterWalker.State.walk, "walk" },
        { "speak,idle", ChapterWalker.State.idle, "idle1" },
        { "walk,speak", ChapterWalker.State.speak, "idle1" },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void Each_state_plays_its_animation(string steps, ChapterWalker.State expected, string clip)
    {
        BuildMap();
        foreach (var s in steps.Split(','))
        {
            switch (s)
            {
                case "idle": walker.idle(); break;
                case "speak": walker.speak(); break;
                case "walk": walker.walk(null); break;
            }
            // A frame after each call lets the state take effect before the next one replaces it.
            host.Step();
        }
        Assert.Equal(expected, walker.state);
        Assert.Equal(clip, ShownClip());
    }

    [Fact]
    public void Setting_the_state_it_already_has_restarts_nothing()
    {
        BuildMap();
        // Started on the person directly, this animation leaves the walker's state at idle. If
        // idle() restarted its animation for an unchanged state, "angry" would give way to
        // "idle1".
        walker.mc!.start_anim(character_anim.angry, 0f, character_anim.num, false);
        host.Step();
        walker.idle();
        host.Step();
        Assert.Equal("angry", ShownClip());
    }

    /// <summary>
    /// Only idling at A and teleporting to A skips the pop-in. Speaking or walking at A still pops
    /// in, because the state has to change.
    /// </summary>
    [Theory]
    [InlineData("idle", "A", false)]
    [InlineData("idle", "B", true)]
    [InlineData("idle", "C", true)]
    [InlineData("speak", "A", true)]
    [InlineData("walk", "A", true)]
    public void Teleport_puts_the_walker_at_the_node_and_pops_in_unless_it_already_idles_there(string before, string target, bool popIn)
    {
        BuildMap();
        if (before == "speak") walker.speak();
        if (before == "walk") walker.walk(null);
        host.Step();
        var m = target switch { "A" => A, "B" => B, _ => C };

        walker.teleport(m);
        Assert.Equal(ChapterWalker.State.idle, walker.sTate);
        Assert.Same(m, chapter.active_minigame);
        // At the start of its walk path; C has none and is stood on.
        var expected = m.spline_to_next.Count > 0 ? m.spline_to_next[0]!.get_pos(0f) : m.transform.position;
        Near(expected, walker.transform.position);
        // A pop-in starts at a fifth of full size; a rate of 1 means none was started.
        Assert.Equal(popIn ? 0.2f : 1f, walker.scale_rate);
    }

    [Fact]
    public void The_pop_in_grows_the_person_from_a_fifth_to_full_size_in_four_tenths_of_a_second()
    {
        BuildMap();
        walker.teleport(B);
        host.StepSeconds(0.2f);
        // The rate grows by 2 per second: 0.2 + 0.2 s * 2 = 0.6, and it reaches 1 after another
        // 0.2 s.
        Assert.Equal(0.6f, walker.scale_rate, 3);
        // The size follows the eased rate, not the rate itself: SmoothStep at 0.6 is 0.36 * (3 -
        // 1.2) = 0.648.
        Near(Vec3.one * FMath.SmoothStep(0f, 1f, 0.6f), walker.mc!.transform.localScale);
        host.StepSeconds(0.2f);
        Assert.Equal(1f, walker.scale_rate);
        Near(Vec3.one, walker.mc.transform.localScale);
    }

    [Fact]
    public void A_ranked_node_sends_the_walker_along_its_path_in_four_seconds_revealing_the_ribbon_behind()
    {
        BuildMap();
        CompleteA();
        Assert.Equal(ChapterWalker.State.walk, walker.sTate);
        Assert.True(Cutscene.cutscene_running);
        Assert.True(drawnA.sceneObject.activeSelf);

        host.StepSeconds(2f);
        // The timer runs from 0 to the path's length of 5 in 4 s, so 2 s bring it to 2.5.
        Assert.Equal(2.5f, walker.spline_timer, 2);
        Near(new Vec3(2.5f, 0, 0), walker.transform.position, 0.05f);
        Assert.Equal(90f, walker.transform.eulerAngles.y, 1);     // facing east, the way it goes
        Assert.Equal("walk", ShownClip());
        // Half the walk shows half the drawn path: 5 of its 10.
        Near(new Vec3(5, 0, 0), ribbonA.shownEnd, 0.1f);
        Assert.True(ribbonA.m_mesh!.drawnTriangles > 0);

        int frames = 0;
        // The condition counts its own calls to measure the rest of the walk: 2 s are left, about
        // 120 frames.
        Assert.True(host.StepUntil(() => { frames++; return walker.sTate == ChapterWalker.State.idle; }, 400));
        Assert.InRange(frames, 119, 123);                           // 4 s in all
        Assert.Equal(5f, walker.spline_timer);
        Near(new Vec3(5, 0, 0), walker.transform.position);
        Near(new Vec3(10, 0, 0), ribbonA.shownEnd);
        // Arriving has to do all of this together: make B active, close the cutscene and let go of
        // the running flag, or the map would stay blocked behind a finished walk.
        Assert.Same(B, chapter.active_minigame);
        Assert.False(leaveA.activeSelf);
        Assert.False(Cutscene.cutscene_running);
        Assert.Equal("idle1", ShownClip());
        Assert.Equal(1, store.GetInt(Cutscene.PlayedKey));
    }

    [Fact]
    public void Pausing_holds_the_walker_and_the_reveal()
    {
        BuildMap();
        CompleteA();
        host.StepSeconds(1f);
        Pause(true);
        // One frame goes by under the pause before the values are read, so the comparison covers
        // paused frames only.
        host.Step();
        float held = walker.spline_timer;
        var ribbonEnd = ribbonA.m_mesh!.drawnTriangles;
        host.StepSeconds(3f);
        Assert.Equal(held, walker.spline_timer);
        Assert.Equal(ribbonEnd, ribbonA.m_mesh!.drawnTriangles);
        Assert.Equal(ChapterWalker.State.walk, walker.sTate);

        Pause(false);
        Assert.True(host.StepUntil(() => walker.sTate == ChapterWalker.State.idle, 400));
        Assert.Same(B, chapter.active_minigame);
    }

    /// <summary>
    /// The shown length is the walked share of the walk path, applied to the drawn one: 1.25 of 5
    /// is a quarter, and a quarter of 10 is 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(1.25f, false, 2.5f)]
    [InlineData(2.5f, false, 5f)]
    [InlineData(5f, false, 10f)]
    [InlineData(9f, false, 10f)]    // past the end of the walk shows no more than the whole path
    [InlineData(1.25f, true, 10f)]  // a skipped walk shows all of it
    public void The_ribbon_shows_the_part_of_the_drawn_path_the_walker_has_gone(float walked, bool whole, float shownTo)
    {
        BuildMap();
        // The drawn path is off until its node is ranked, so it is switched on by hand and given a
        // frame before the ribbon is used.
        drawnA.sceneObject.SetActive(true);
        host.Step();
        // The timer is set by hand and set_track called with no frame between, so the walker's own
        // update can't change the value under test.
        walker.spline_timer = walked;
        walker.set_track(whole);
        Near(new Vec3(0, 0, 0), ribbonA.m_vertices[0]);
        Near(new Vec3(shownTo, 0, 0), ribbonA.shownEnd);
        // At 0 the strip has no length, where working out a direction could give NaN, so every
        // vertex is checked.
        Assert.All(ribbonA.m_mesh!.vertices, p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.z), p.ToString()));
    }

    [Fact]
    public void A_drawn_path_without_a_ribbon_reveals_nothing_and_a_walk_path_without_length_ends_at_once()
    {
        BuildMap();
        // This object has a spline but no TrackRenderer, so set_track finds nothing to reveal and
        // must pass over it quietly.
        var bare = new SceneObject("Bare", A.transform);
        bare.AddComponent<Spline>();
        A.visual_path_to_next[0] = bare;
        walker.set_track(false);

        walkA.m_Points = new List<Vec3> { new(0, 0, 0) };
        // The curve is built from the points, so changing them takes effect only after this call.
        // A single point gives a length of zero.
        walkA.calcSpline();
        CompleteA();
        host.Step(2);
        Assert.Equal(ChapterWalker.State.idle, walker.sTate);
        Assert.Same(B, chapter.active_minigame);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_replayed_leave_cutscene_shows_no_walk_and_a_tap_skips_to_the_next_node()
    {
        BuildMap();
        var cutscene = leaveA.GetComponent<Cutscene>()!;
        leaveA.SetActive(true);
        // Started by hand while A is still unranked, the cutscene must close at once, with the
        // walker idle and A still active.
        cutscene.start(chapter, 0, true, false);
        Assert.False(leaveA.activeSelf);
        Assert.Equal(ChapterWalker.State.idle, walker.sTate);
        Assert.Same(A, chapter.active_minigame);

        CompleteA();
        host.StepSeconds(1f);
        var step = leaveA.GetComponentInChildren<SplineWalkerCutsceneComponent>()!;
        // Finishing the only step and then going on ends the cutscene early. The walker has to
        // jump to B and the ribbon to its full length, as if the walk had been completed.
        step.onFinished();
        cutscene.next();
        Assert.False(leaveA.activeSelf);
        Assert.Same(B, chapter.active_minigame);
        Assert.Equal(ChapterWalker.State.idle, walker.sTate);
        Near(B.spline_to_next[0]!.get_pos(0f), walker.transform.position);
        Near(new Vec3(10, 0, 0), ribbonA.shownEnd);
        // A walk left running after the skip would pull the walker off B's start within this
        // second.
        host.StepSeconds(1f);
        Near(B.spline_to_next[0]!.get_pos(0f), walker.transform.position);   // no walk goes on
    }

    [Fact]
    public void Speaking_turns_the_walker_to_the_nodes_dialog_direction()
    {
        BuildMap();
        var rotator = new SceneObject("Character_Rotator", A.transform);
        rotator.transform.eulerAngles = new Vec3(0, 200, 0);
        A.dialog_direction = rotator.transform;
        walker.speak();
        host.StepSeconds(1f);
        Assert.Equal(200f, walker.transform.eulerAngles.y, 2);
        // The body does the turning here, so the head is left looking straight ahead.
        Assert.Equal(0f, walker.mc!.target_yaw);
    }

    /// <summary>
    /// Differences are wrapped before the step is taken: 350 to 10 is +20, giving 356, while 10 to
    /// 350 is -20, giving 4 and not 16.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 6f)]
    [InlineData(0f, 3f, 3f)]         // within one step: snaps to the target
    [InlineData(350f, 10f, 356f)]    // the short way across north
    [InlineData(10f, 350f, 4f)]
    [InlineData(0f, 180f, 6f)]       // straight behind: the sign of 0 is positive
    [InlineData(0f, -180f, 354f)]
    public void Turning_goes_the_short_way_at_its_rate_and_clears_pitch_and_roll(float from, float target, float expected)
    {
        BuildMap();
        // Pitch and roll start away from zero so that clearing them can be seen.
        walker.transform.eulerAngles = new Vec3(30, from, 20);
        walker.turnto(target, 360f);   // one frame of 1/60 s: 6 degrees
        var e = walker.transform.eulerAngles;
        Assert.Equal(expected, e.y, 2);
        Assert.Equal(0f, e.x, 3);
        Assert.Equal(0f, e.z, 3);
    }

    [Fact]
    public void With_the_camera_straight_behind_the_head_looks_ahead_while_the_body_turns_round()
    {
        BuildMap();
        // A second of frames lets the first turn and the animation settle before the pose is set.
        host.Step(60);
        // The camera due south-south-east of a walker facing north: 170 degrees from its nose.
        walker.transform.eulerAngles = Vec3.zero;
        var head = walker.mc!.head!.transform.position;
        float a = 170f * FMath.Deg2Rad;
        // Yaw is measured from +z towards +x, hence sine for x and cosine for z. Starting from the
        // head's own position keeps the camera level with it, so no pitch is asked for.
        camera.transform.position = head + new Vec3(MathF.Sin(a), 0, MathF.Cos(a)) * 10f;
        host.Step();
        // 170 degrees is too far for the head to turn, so its targets stay at zero and only the
        // body moves, by 6 degrees a frame.
        Assert.Equal(0f, walker.mc.target_yaw);
        Assert.Equal(0f, walker.mc.target_pitch);
        Assert.Equal(6f, walker.transform.eulerAngles.y, 1);

        // The remaining 164 degrees take 28 frames at 6 degrees each; 0.6 s gives 36.
        host.StepSeconds(0.6f);
        Assert.Equal(170f, walker.transform.eulerAngles.y, 0);
        Assert.InRange(MathF.Abs(walker.mc.target_yaw), 0f, 80f);
    }
}
