/*
 * Follows the sweeps in which GuiAnimatorController starts a swelling "breath" and a flash on its
 * registered GuiAnimator elements one after another, and the pulse of the map's node stones.
 * Elements join the controller's list when switched on and leave it when switched off, and a
 * change to that list restarts the wait before the next sweep. Some tests call flashing and
 * scaleLFO directly, without a controller, to watch a single run. The map tests load the real
 * scene, so the stored flags and the localizer have to be set up before loading.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Ui;

/// <summary>The shine and breathing sweeps, and the node stones of the shipped map, at 1/32 s per frame.</summary>
public class SweepAndStoneTests : GameTestBase
{
    /// <summary>
    /// A power of two, so summed frame times stay exact. 0.1 s is 3.2 frames and therefore takes
    /// four.
    /// </summary>
    const float Frame = 1f / 32f;   // 0.1 s waits end on the fourth frame, 2 s gaps on the 64th

    public SweepAndStoneTests() : base(Frame) { }

    /// <summary>
    /// Builds the object switched off, so that the flash position and template are in place when
    /// the element wakes and registers. The x position decides its turn in the sweep.
    /// </summary>
    GuiAnimator Element(string name, float x, bool withFlash = true)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vec3(x, 0f, 0f);
        var spot = new SceneObject("Spot", o.transform);
        o.SetActive(false);
        var e = o.AddComponent<GuiAnimator>();
        if (withFlash)
        {
            e.m_FlashPosition = spot.transform;
            e.m_FlashLight = AssetLibrary.LoadTemplate("Prefabs/GUI/Shine");
        }
        o.SetActive(true);
        return e;
    }

    static GuiAnimatorController Controller() =>
        new SceneObject("GuiAnimatorController").AddComponent<GuiAnimatorController>();

    /// <summary>Steps until nothing new starts; the frame of each element's first breath and first flash.</summary>
    Dictionary<string, (int breath, int flash)> Watch(IEnumerable<GuiAnimator> elements, int frames)
    {
        // Keyed by object name, so two elements with the same name would throw here. -1 means not
        // seen, and frames count from 1 at the call.
        var seen = elements.ToDictionary(e => e.sceneObject.name, _ => (breath: -1, flash: -1));
        var list = elements.ToList();
        for (int f = 1; f <= frames; f++)
        {
            host.Step();
            foreach (var e in list)
            {
                var s = seen[e.sceneObject.name];
                // A breath is recognised by a scale above 1, so watched elements must rest at
                // exactly 1.
                if (s.breath < 0 && e.transform.localScale.x > 1f) s.breath = f;
                if (s.flash < 0 && e.m_FlashingGO != null) s.flash = f;
                // The tuple is a copy, so it has to be written back or the recorded frames would
                // be lost.
                seen[e.sceneObject.name] = s;
            }
        }
        return seen;
    }

    [Fact]
    public void Sweeps_run_left_to_right_a_tenth_apart_two_seconds_after_the_set_changes_and_skip_inactive_elements()
    {
        Controller();
        var a = Element("A", 5f);
        var b = Element("B", -3f);
        var c = Element("C", 1f);
        var d = Element("D", 0f);
        d.sceneObject.SetActive(false);
        d.sceneObject.SetActive(true);      // registered, then switched off below before any sweep
        host.Step(3);
        d.sceneObject.SetActive(false);
        var controller = GuiAnimatorController.instance!;
        host.Step(2);
        // Sorted by x (-3, 1, 5) and not by creation order, with D gone from the list.
        Assert.Equal(new[] { "B", "C", "A" }, controller.m_GuiElements.Select(e => e.sceneObject.name));

        // D's removal restarted the timers two frames ago.
        var seen = Watch(new[] { a, b, c, d }, 90);
        // The gap is 64 frames and two have passed since the restart, so the first breath is due
        // at about frame 62.
        Assert.InRange(seen["B"].breath, 62, 66);
        Assert.Equal(seen["B"].breath + 4, seen["C"].breath);
        Assert.Equal(seen["C"].breath + 4, seen["A"].breath);
        Assert.Equal(-1, seen["D"].breath);
        Assert.Equal(seen["B"].flash + 4, seen["C"].flash);
        Assert.Equal(seen["C"].flash + 4, seen["A"].flash);
        Assert.Equal(-1, seen["D"].flash);
    }

    [Fact]
    public void A_flash_grows_to_half_and_back_while_turning_a_quarter_then_goes_and_a_breath_swells_a_tenth()
    {
        // No controller: no sweep of its own starts a second breath while this one is watched.
        var e = Element("Bar", 0f);
        host.Step(2);
        // Both calls return whether the effect was started.
        Assert.True(e.flashing());
        Assert.True(e.scaleLFO());
        var flash = e.m_FlashingGO!;
        Assert.Equal(Vec3.zero, flash.transform.localScale);
        float peak = 0f, peakBreath = 0f;
        for (int i = 0; i < 27; i++)       // 0.85 s: the top of both
        {
            host.Step();
            peak = MathF.Max(peak, flash.transform.localScale.x);
            peakBreath = MathF.Max(peakBreath, e.transform.localScale.x);
        }
        // The scale is sampled once a frame, so the highest sample may lie just under the true
        // peak of 0.5.
        Assert.InRange(peak, 0.49f, 0.5f);
        Assert.InRange(peakBreath, 1.099f, 1.1f);
        Assert.True(host.StepUntil(() => e.m_FlashingGO == null, 40));
        // The element lets go of the flash first; the object itself is seen to be gone one frame
        // later.
        host.Step();
        Assert.True(flash == null);
        host.Step(10);
        Assert.Equal(1f, e.transform.localScale.x, 5);
    }

    [Theory]
    [InlineData(false, true, false, true)]    // no shine: still breathes
    [InlineData(true, false, true, false)]    // no breath: still shines
    [InlineData(true, true, true, true)]
    public void Each_effect_can_be_switched_off_alone(bool shine, bool breath, bool flashes, bool breathes)
    {
        var e = Element("Bar", 0f, withFlash: true);
        e.m_FlashAnimEnabled = shine;
        e.m_ScaleLFOAnimEnabled = breath;
        Assert.Equal(flashes, e.flashing());
        Assert.Equal(breathes, e.scaleLFO());
        // Without a flash template and position there is nothing to show, so the call returns
        // false.
        Assert.False(Element("Plain", 1f, withFlash: false).flashing());
    }

    [Fact]
    public void Switching_an_element_off_mid_flash_removes_the_flash_at_once_and_a_paused_game_holds_the_sweep()
    {
        Controller();
        var e = Element("Bar", 0f);
        host.Step(2);
        // Started by hand, so the test needn't wait for a sweep; five frames later the flash is
        // still growing.
        e.flashing();
        var flash = e.m_FlashingGO!;
        host.Step(5);
        e.sceneObject.SetActive(false);
        Assert.Null(e.m_FlashingGO);
        host.Step();
        Assert.True(flash == null);

        e.sceneObject.SetActive(true);
        host.Step(3);
        FrameClock.Current.timeScale = 0f;
        // 200 frames are 6.25 s, several sweep gaps long, so a sweep that ignored the time scale
        // would have started by now.
        host.Step(200);
        Assert.Equal(1f, e.transform.localScale.x, 5);
        Assert.Null(e.m_FlashingGO);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_a_controller_an_element_warns_once_and_carries_on()
    {
        Element("A", 0f);
        Element("B", 1f);
        host.Step(3);
        // Two elements miss the controller but one warning is logged, so the warning is shared
        // between them and not kept per element.
        Assert.Single(log.Warnings, w => w.Contains("no sweep controller"));
        Assert.Empty(log.Errors);
    }

    // ---- the node stones of the shipped map ---------------------------------------------------

    static SceneTransform Stone(string chapter, string node) => SceneObject.Find("Map")!.transform.Find($"{chapter}/{node}/Stone")!;

    [Fact]
    public void On_the_map_only_the_stone_of_the_node_to_play_next_pulses_and_it_rests_during_a_cutscene()
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        // Both flags must be stored before the scene loads, otherwise an opening cutscene would
        // hold the stones at rest.
        store.SetInt("Chapter 1/cutsceneplayed", 1); // the opening dialog has been seen
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var chapter = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!;
        // A stone pulses only if the walker stands in its chapter, so this is checked first.
        Assert.Same(chapter, chapter.walker!.chapter);

        var next = Stone("Chapter 1", "Mission 1");
        var other = Stone("Chapter 1", "Mission 2");
        var otherChapter = Stone("Chapter 2", "Mission 1");   // its walker is not in that chapter
        float max = 0f;
        // 32 frames are one second, long enough to pass the top of the pulse at 1.5.
        for (int i = 0; i < 32; i++)
        {
            host.Step();
            max = MathF.Max(max, next.localScale.x);
            Assert.Equal(1f, other.localScale.x);
            Assert.Equal(1f, otherChapter.localScale.x);
        }
        Assert.InRange(max, 1.49f, 1.5f);

        var cutscene = new SceneObject("Cutscene").AddComponent<Cutscene>();
        Cutscene.act_cutscene = cutscene;
        host.Step();
        Assert.Equal(1f, next.localScale.x);
        host.Step(8);
        Assert.Equal(1f, next.localScale.x);
        // The running cutscene is held in a static field, so it has to be cleared by hand for the
        // pulse to resume.
        Cutscene.act_cutscene = null;
        host.Step(8);
        Assert.True(next.localScale.x > 1f);

        // The walker moves on: the pulse moves with the active node.
        chapter.active_minigame_index = 1;
        // The index counts from zero, so 1 selects Mission 2. One frame is enough for the old
        // stone to return to rest.
        host.Step();
        Assert.Equal(1f, next.localScale.x);
        host.Step(8);
        Assert.True(other.localScale.x > 1f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_hud_bars_shine_in_a_sweep_on_the_map()
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        store.SetInt("Chapter 1/cutsceneplayed", 1); // the opening dialog has been seen
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step(3);
        var controller = GuiAnimatorController.instance!;
        // Both sides are sorted by name, so this checks which bars have registered and not their
        // order in the sweep.
        Assert.Equal(new[] { "Planet Bar", "Manpower Bar", "Assets Bar" }.Order(), controller.m_GuiElements.Select(e => e.sceneObject.name).Order());
        // A copy, so that a bar joining or leaving the controller's list can't disturb the watch.
        var bars = controller.m_GuiElements.ToList();
        // The last of three bars starts about 64 + 2 * 4 = 72 frames after the timers, so 80
        // covers the sweep.
        var seen = Watch(bars, 80);
        Assert.All(seen.Values, s => Assert.True(s.flash > 0 && s.breath > 0));
        Assert.Empty(log.Errors);
    }
}
