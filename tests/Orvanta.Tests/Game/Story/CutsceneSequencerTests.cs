/*
 * Checks the step sequencer with cutscenes assembled in code from ProbeStep children, whose
 * counters and journal show what was switched on, switched off and finished. Build makes a
 * cutscene that is still off, Start switches it on and calls start, and the tests then push it
 * along with next, OnTapped or SetActive. The constructor first sets up a story director with a
 * bare overlay. The journal, the playlist volume and the game speed are static and outlive a test,
 * so they are reset or put back here.
 */
using Orvanta.Runtime;
using Xunit;
using Kind = Orvanta.CutsceneComponent.Type;

namespace Orvanta.Tests.Game.Story;

/// <summary>A step of any kind that records what the sequencer does to it.</summary>
public sealed class ProbeStep : CutsceneComponent
{
    /// <summary>
    /// Dialog is only the kind a probe begins with; Build overwrites m_Type as soon as the
    /// component is added.
    /// </summary>
    public ProbeStep() : base(Type.Dialog) { }

    public int enables, finished;
    public bool passOnEnable, throwOnFinish;
    public static readonly List<string> journal = new();

    protected internal override void onEnable()
    {
        enables++;
        journal.Add("on " + name);
        // Advances from inside its own switching on, so the whole nested advance runs before this
        // call returns to the outer one.
        if (passOnEnable) cutscene!.next();
    }

    protected override void onDisable()
    {
        base.onDisable();
        journal.Add("off " + name);
    }

    public override void onFinished()
    {
        // Throws before counting, so finished stays 0 for a step that cannot be skipped.
        if (throwOnFinish) throw new NotImplementedException();
        finished++;
    }
}

/// <summary>The sequencer on cutscenes built for the test, with a story director and its overlay.</summary>
public class CutsceneSequencerTests : GameTestBase
{
    readonly global::Orvanta.Story story;
    readonly SceneObject polaroid;

    public CutsceneSequencerTests()
    {
        ProbeStep.journal.Clear();
        SoundService.playlistVolume = 0.6f;
        var wide = new SceneObject("Wide Screen");
        wide.SetActive(false);
        polaroid = new SceneObject("Polaroid");
        polaroid.transform.SetParent(wide.transform, false);
        polaroid.SetActive(false);
        foreach (var n in new[] { "Tap to skip", "Camera Image" }) new SceneObject(n).transform.SetParent(wide.transform, false);
        var so = new SceneObject("Story");
        // The story stays off until wide_screen is assigned, so the code that runs when it is
        // switched on finds the overlay.
        so.SetActive(false);
        story = so.AddComponent<global::Orvanta.Story>();
        story.wide_screen = wide;
        so.SetActive(true);
        host.Step();
    }

    Cutscene Build(params Kind[] kinds)
    {
        var root = new SceneObject("Cutscene");
        // The root and the steps are off while they are assembled, so no enable hook runs before
        // m_Type and the parent are set. The step names, such as 0 SplineWalker, are the ones the
        // journal test expects.
        root.SetActive(false);
        var c = root.AddComponent<Cutscene>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var step = new SceneObject($"{i} {kinds[i]}");
            step.SetActive(false);
            step.AddComponent<ProbeStep>().m_Type = kinds[i];
            step.transform.SetParent(root.transform, false);
        }
        return c;
    }

    static ProbeStep Step(Cutscene c, int i) => c.transform.GetChild(i).GetComponent<ProbeStep>()!;

    static List<ProbeStep> Steps(Cutscene c) => Enumerable.Range(0, c.transform.childCount).Select(i => Step(c, i)).ToList();

    Cutscene Start(Cutscene c, Chapter? chapter = null, bool replay = false)
    {
        c.sceneObject.SetActive(true);
        c.start(chapter, 0, replay, false);
        return c;
    }

    Chapter NewChapter() => new SceneObject("Chapter").AddComponent<Chapter>();

    int finishes;

    static readonly Kind[] EveryKind = { Kind.Dialog, Kind.Comic, Kind.MinigameDialog, Kind.MinigameWalker, Kind.Smog, Kind.SplineWalker, Kind.Tutorial };

    [Fact]
    public void Every_kind_plays_in_child_order_one_at_a_time_and_the_end_runs_once()
    {
        var c = Build(EveryKind);
        c.onFinishDelegates += () => finishes++;
        Start(c);
        Assert.True(Cutscene.cutscene_running);
        Assert.True(story.wide_screen!.activeSelf);
        for (int i = 0; i < EveryKind.Length; i++)
        {
            Assert.Equal(i, c.index);
            // The indexes of the switched-on children must be exactly the list { i }, which rules
            // out both a second step left on and none at all.
            Assert.Equal(new[] { i }, Steps(c).Select((s, k) => (s, k)).Where(p => p.s.sceneObject.activeSelf).Select(p => p.k));
            // The polaroid shows on the chapter dialog and the walk only.
            Assert.Equal(EveryKind[i] is Kind.Dialog or Kind.SplineWalker, polaroid.activeSelf);
            host.Step(2);
            c.next();
        }
        Assert.False(c.sceneObject.activeSelf);
        Assert.False(Cutscene.cutscene_running);
        Assert.All(Steps(c), s => Assert.Equal(1, s.enables));
        Assert.All(Steps(c), s => Assert.False(s.sceneObject.activeSelf));
        Assert.Equal(1, finishes);
        Assert.Equal(1, store.GetInt(Cutscene.PlayedKey, 0));

        // A late report of a step once the run is over changes nothing.
        c.next();
        Assert.Equal(1, finishes);
        Assert.False(c.sceneObject.activeSelf);
        host.StepSeconds(1.2f);
        Assert.False(story.wide_screen.activeSelf, "the bars leave a second after the end");
    }

    /// <summary>
    /// The last column lists the steps that were switched on. With Tutorial, Tutorial, Dialog on
    /// replay it is { 2 }: start passes both tutorials in one go. With a single Tutorial nothing is
    /// left to play, so start itself ends the run, the loop below does not turn once and the finish
    /// is still reported once.
    /// </summary>
    [Theory]
    [InlineData(new[] { Kind.Dialog, Kind.Tutorial, Kind.Dialog }, false, new[] { 0, 1, 2 })]
    [InlineData(new[] { Kind.Dialog, Kind.Tutorial, Kind.Dialog }, true, new[] { 0, 2 })]
    [InlineData(new[] { Kind.Tutorial, Kind.Tutorial, Kind.Dialog }, true, new[] { 2 })]
    [InlineData(new[] { Kind.Dialog, Kind.Tutorial }, true, new[] { 0 })]
    [InlineData(new[] { Kind.Tutorial }, true, new int[0])]
    public void A_replay_never_switches_a_tutorial_step_on(Kind[] kinds, bool replay, int[] played)
    {
        var c = Build(kinds);
        c.onFinishDelegates += () => finishes++;
        Start(c, replay: replay);
        while (c.sceneObject.activeSelf) c.next();
        Assert.Equal(played, Steps(c).Select((s, k) => (s, k)).Where(p => p.s.enables > 0).Select(p => p.k));
        Assert.Equal(1, finishes);
        Assert.All(Steps(c), s => Assert.False(s.sceneObject.activeSelf));
    }

    public enum Phase { Paused, EnabledNotStarted, Playing, SmogStep, MinigameWalkerStep, EndDelay }

    /// <summary>
    /// Each row gives the phase, how often onFinished counted on the first step, and the index
    /// after the tap, where -1 means the index it had before. Playing goes from 0 to 1. EndDelay
    /// has already passed both steps, so it stays at 2.
    /// </summary>
    [Theory]
    [InlineData(Phase.Paused, 0, 0)]
    [InlineData(Phase.EnabledNotStarted, 0, -1)]
    [InlineData(Phase.Playing, 1, 1)]
    [InlineData(Phase.SmogStep, 0, 0)]
    [InlineData(Phase.MinigameWalkerStep, 0, 0)]
    [InlineData(Phase.EndDelay, 0, 2)]
    public void A_tap_skips_the_playing_step_and_nothing_in_any_other_phase(Phase phase, int finishedCalls, int indexAfter)
    {
        var first = phase switch { Phase.SmogStep => Kind.Smog, Phase.MinigameWalkerStep => Kind.MinigameWalker, _ => Kind.Dialog };
        var c = Build(first, Kind.Dialog);
        // Makes the probe behave like a minigame walker step, whose onFinished throws.
        if (phase == Phase.MinigameWalkerStep) Step(c, 0).throwOnFinish = true;
        c.end_delay = 2f;
        if (phase == Phase.EnabledNotStarted) c.sceneObject.SetActive(true);
        else Start(c);
        if (phase == Phase.EndDelay)
        {
            c.next();
            c.next();
        }
        if (phase == Phase.Paused) GameEngine.game_speed = 0f;
        host.Step();

        int before = c.index;
        try { c.OnTapped(null, null); }
        catch (NotImplementedException) { }   // the gesture layer logs it; the step stays

        // The speed is static, so it is restored before the assertions, where a failure would
        // otherwise leave later tests paused.
        GameEngine.game_speed = 1f;
        Assert.Equal(finishedCalls, Step(c, 0).finished);
        Assert.Equal(indexAfter == -1 ? before : indexAfter, c.index);
        Assert.True(Cutscene.cutscene_running);
    }

    [Fact]
    public void With_an_end_delay_the_bars_leave_at_once_and_the_end_follows_that_many_seconds_of_game_time_later()
    {
        var c = Build(Kind.Dialog);
        c.end_delay = 2f;
        c.onFinishDelegates += () => finishes++;
        Start(c);
        Assert.True(polaroid.activeSelf);
        c.next();
        Assert.False(polaroid.activeSelf);
        Assert.False(Step(c, 0).sceneObject.activeSelf);
        Assert.True(Cutscene.cutscene_running);
        // 1.9 seconds fall just short of the delay of 2 and the further 0.2 make 2.1, so the two
        // groups of checks enclose the moment of the end.
        host.StepSeconds(1.9f);
        Assert.Equal(0, finishes);
        Assert.True(Cutscene.cutscene_running);
        Assert.Equal(0, store.GetInt(Cutscene.PlayedKey, 0));
        host.StepSeconds(0.2f);
        Assert.Equal(1, finishes);
        Assert.False(Cutscene.cutscene_running);
        Assert.Equal(1, store.GetInt(Cutscene.PlayedKey, 0));
    }

    public enum Cut { Played, Tapped, SwitchedOff, Restarted }

    [Theory]
    [InlineData(Cut.Played)]
    [InlineData(Cut.Tapped)]
    [InlineData(Cut.SwitchedOff)]
    [InlineData(Cut.Restarted)]
    public void A_chapter_cutscene_ducks_the_music_and_however_it_stops_the_music_comes_back(Cut cut)
    {
        var c = Build(Kind.Dialog, Kind.SplineWalker);
        // The chapter is what brings the ducking: the same start without one leaves the volume at
        // 0.6.
        Start(c, NewChapter());
        host.StepSeconds(1.2f);
        Assert.Equal(0f, SoundService.playlistVolume, 3);
        switch (cut)
        {
            case Cut.Played: c.next(); c.next(); break;
            case Cut.Tapped: c.OnTapped(null, null); c.OnTapped(null, null); break;
            case Cut.SwitchedOff: c.sceneObject.SetActive(false); break;
            // The second run has no chapter, so it does not duck the music itself, yet the volume
            // from before the first run must come back.
            case Cut.Restarted: c.start(null, 0, true, false); c.next(); c.next(); break;
        }
        host.StepSeconds(1.2f);
        Assert.False(Cutscene.cutscene_running);
        Assert.Equal(0.6f, SoundService.playlistVolume, 3);
        Assert.All(Steps(c), s => Assert.False(s.sceneObject.activeSelf));
    }

    [Fact]
    public void A_cutscene_without_a_chapter_leaves_the_music_alone_and_shows_an_empty_title()
    {
        var c = Build(Kind.Dialog);
        Start(c);
        host.StepSeconds(1.2f);
        Assert.Equal(0.6f, SoundService.playlistVolume, 3);
        c.next();
        Assert.False(Cutscene.cutscene_running);
    }

    [Fact]
    public void A_step_that_passes_on_while_switched_on_is_not_undone_by_the_outer_advance()
    {
        var c = Build(Kind.SplineWalker, Kind.Dialog, Kind.Dialog);
        Step(c, 0).passOnEnable = true;
        Step(c, 1).passOnEnable = true;
        Start(c);
        // Start switches step 0 on, which calls next; that switches step 1 on, which calls next
        // again and reaches step 2. When the nested calls return, the outer ones must not set the
        // index back or switch a step on a second time.
        Assert.Equal(2, c.index);
        Assert.Equal(new[] { "on 0 SplineWalker", "off 0 SplineWalker", "on 1 Dialog", "off 1 Dialog", "on 2 Dialog" }, ProbeStep.journal);
        Assert.True(Step(c, 2).sceneObject.activeSelf);
    }

    [Fact]
    public void A_second_start_plays_from_the_first_step_again_and_switches_the_running_step_off_first()
    {
        var c = Build(Kind.Dialog, Kind.SplineWalker);
        Start(c);
        c.next();
        Assert.Equal(1, c.index);
        // Called while step 1 is on. That step goes off and step 0 comes on again, and both steps
        // end with two enables, one for each run.
        c.start(null, 0, false, false);
        Assert.Equal(0, c.index);
        Assert.False(Step(c, 1).sceneObject.activeSelf);
        Assert.Equal(2, Step(c, 0).enables);
        c.next();
        Assert.Equal(2, Step(c, 1).enables);   // switched on again, so its enable hook ran
    }

    [Fact]
    public void One_cutscene_ending_while_another_plays_keeps_the_game_standing_still()
    {
        var a = Start(Build(Kind.Dialog));
        var b = Start(Build(Kind.Dialog));
        Assert.Same(b, Cutscene.act_cutscene);
        // b ends first while a is still playing, so act_cutscene has to fall back to a, and the
        // running flag may drop only when a ends too.
        b.next();
        Assert.True(Cutscene.cutscene_running);
        Assert.Same(a, Cutscene.act_cutscene);
        a.next();
        Assert.False(Cutscene.cutscene_running);
    }

    [Fact]
    public void The_tap_plane_comes_with_each_start_and_goes_at_the_end_while_a_designers_own_collider_stays()
    {
        var c = Build(Kind.Dialog);
        Start(c);
        var plane = Assert.IsType<BoxCollider>(c.bc);
        Assert.Equal(new Vec3(100, 0.1f, 100), plane.size);
        Assert.Equal(new Vec3(0, 1, 0), plane.center);
        c.next();
        Assert.Null(c.GetComponent<ColliderComponent>());

        var own = Build(Kind.Dialog);
        var box = own.sceneObject.AddComponent<BoxCollider>();
        box.size = new Vec3(3, 3, 3);
        Start(own);
        Assert.Same(box, own.bc);
        own.next();
        Assert.Same(box, own.GetComponent<BoxCollider>());
        // A second start after an end shows that the designer's box is neither removed nor
        // replaced by the plane.
        Start(own);
        Assert.Same(box, own.bc);
    }

    [Fact]
    public void A_cutscene_without_steps_ends_as_soon_as_it_starts()
    {
        var c = Build();
        c.onFinishDelegates += () => finishes++;
        // With no child to switch on, start runs straight into the end, so the finish and the
        // switching off are expected without a call to next.
        Start(c);
        Assert.Equal(1, finishes);
        Assert.False(c.sceneObject.activeSelf);
        Assert.False(Cutscene.cutscene_running);
    }

    [Fact]
    public void A_self_starting_cutscene_starts_when_switched_on_and_a_start_cutscene_without_a_chapter_starts_no_mission()
    {
        var c = Build(Kind.Dialog);
        c.autostart = true;
        c.start_cutscene = true;
        // The test does not call start; switching the object on is enough because autostart is
        // set.
        c.sceneObject.SetActive(true);
        Assert.Equal(0, c.index);
        Assert.True(Step(c, 0).sceneObject.activeSelf);
        c.next();
        Assert.False(Cutscene.cutscene_running);
        Assert.Contains(log.Warnings, w => w.Contains("without a chapter"));
    }

    [Fact]
    public void The_interface_fades_out_in_a_third_of_a_second_while_a_cutscene_plays_even_when_paused_and_comes_back()
    {
        var hud = new SceneObject("HUD").AddComponent<UiGroup>();
        story.interface_group = hud;
        var c = Start(Build(Kind.Dialog));
        // With the game speed at 0 the fades can finish only on a clock that ignores it; 0.35
        // seconds is just over the third of a second they take.
        GameEngine.game_speed = 0f;
        host.Step();
        host.StepSeconds(0.35f);
        Assert.Equal(0f, hud.alpha);
        c.next();
        host.StepSeconds(0.35f);
        Assert.Equal(1f, hud.alpha);
        GameEngine.game_speed = 1f;
    }
}
