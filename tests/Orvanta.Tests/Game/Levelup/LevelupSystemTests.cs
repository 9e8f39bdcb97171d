/*
 * Covers the level system on a small hand-made scene: levelling up from the three pillars,
 * restoring a stored level, the reveal, the final act, the hint hand and the grind hint. Build
 * stores an optional level, creates the engine, the resources, two hidden chapters and three level
 * entries, and runs the first frame, in which the system starts. Tests then change pillars or
 * nodes, step the host and read the level, the store and the pillars' maximum. Reaching level n
 * applies entry n - 1, and entry n holds the next threshold.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Levelup;

/// <summary>Levels 0..3 with thresholds 0, 100, 200; entries 0 and 1 reveal "Chapter 1" and "Chapter 2".</summary>
public class LevelupSystemTests : GameTestBase
{
    GameEngine engine = null!;
    ResourceManager resources = null!;
    LevelupSystem levels = null!;
    SceneObject ch1 = null!, ch2 = null!, cutscene = null!;

    /// <summary>
    /// A storedLevel of 0 writes no key, which is how a new game looks. The configure callback runs
    /// after the wiring but before the first step, so whatever it adds is there when the system
    /// starts.
    /// </summary>
    LevelupSystem Build(int storedLevel = 0, Action<LevelupSystem>? configure = null)
    {
        if (storedLevel != 0) store.SetInt("Resource/Level", storedLevel);
        engine = NewEngine();
        resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        // Both chapters begin hidden, so an active one shows that the level system revealed it.
        ch1 = new SceneObject("Chapter 1"); ch1.AddComponent<Chapter>(); ch1.SetActive(false);
        ch2 = new SceneObject("Chapter 2"); ch2.AddComponent<Chapter>(); ch2.SetActive(false);
        cutscene = new SceneObject("Reveal cutscene"); cutscene.SetActive(false);
        // A bare template with only the dialog component is enough here: the tests count windows
        // and read their description, not their contents.
        var dialog = new ObjectTemplate("Levelup Dialog");
        dialog.Root.AddComponent<LevelupDialog>();
        levels = new SceneObject("LevelupSystem").AddComponent<LevelupSystem>();
        levels.levelUpDialog = dialog;
        levels.levelupData = new List<LevelupData>
        {
            new() { value = 0, gameObjectToActivate = ch1 },
            new() { value = 100, gameObjectToActivate = ch2, cutscene = cutscene },
            new() { value = 200 },
        };
        levels.DarkeningPlane = new SceneObject("Dark").AddComponent<UiImage>();
        // Three different colour parts and alpha 0 let the reveal test see that only the alpha
        // changes.
        levels.DarkeningPlane.color = new ColorF(0.1f, 0.2f, 0.3f, 0f);
        configure?.Invoke(levels);
        host.Step();
        return levels;
    }

    void SetPillars(int planet, int manpower, int assets)
    {
        resources.ResourceList[OVResource.Type.Planet].setValue(planet, true);
        resources.ResourceList[OVResource.Type.Manpower].setValue(manpower, true);
        resources.ResourceList[OVResource.Type.Assets].setValue(assets, true);
    }

    static int WindowCount => SceneObject.FindObjectsOfType<LevelupDialog>().Count;

    [Fact]
    public void A_new_game_levels_up_to_one_at_once_without_a_window()
    {
        // The first threshold is 0, so empty pillars already meet it and the first frame goes from
        // level 0 to 1. The maximum then becomes 100, the value of entry 1.
        Build();
        Assert.Equal(1, levels.ActLevel);
        Assert.True(ch1.activeSelf);
        Assert.False(ch2.activeSelf);
        Assert.Equal(0, WindowCount);
        Assert.Equal(1, store.GetInt("Resource/Level"));
        Assert.Equal(100, resources.ResourceList[OVResource.Type.Planet].getMaxValue());
    }

    [Theory]
    [InlineData(99, 100, 100, 1)]
    [InlineData(100, 99, 100, 1)]
    [InlineData(100, 100, 99, 1)]
    [InlineData(100, 100, 100, 2)]
    [InlineData(150, 120, 100, 2)]
    public void All_three_pillars_must_reach_the_threshold(int planet, int manpower, int assets, int expectedLevel)
    {
        // The first three rows leave one pillar at 99, a different one each time; the last has
        // more than needed in two of them.
        Build();
        SetPillars(planet, manpower, assets);
        host.Step();
        Assert.Equal(expectedLevel, levels.ActLevel);
        if (expectedLevel == 2)
        {
            Assert.True(ch2.activeSelf);
            Assert.Equal(1, WindowCount);
            Assert.Equal(2, SceneObject.FindObjectOfType<LevelupDialog>()!.desc!.actLevel);
            // The pillar starts again from 0 and a surplus is not carried over: with 150 against a
            // threshold of 100, no 50 remains.
            Assert.Equal(0, resources.getResourceValue(OVResource.Type.Planet));
            Assert.Equal(200, resources.ResourceList[OVResource.Type.Assets].getMaxValue());
            Assert.Equal(2, store.GetInt("Resource/Level"));
        }
    }

    [Fact]
    public void No_level_up_while_the_window_is_open_then_on_the_first_frame_after()
    {
        Build();
        SetPillars(100, 100, 100);
        host.Step();
        // The pillars meet the next threshold of 200 while the window of level 2 is open, yet
        // three frames bring no change. Calling onLevelupDialogEnd releases the lock, as the
        // closing window does.
        SetPillars(200, 200, 200);
        host.Step(3);
        Assert.Equal(2, levels.ActLevel);
        levels.onLevelupDialogEnd();
        host.Step();
        Assert.Equal(3, levels.ActLevel);
        // Past the last entry nothing levels up and the maximum stays the last threshold.
        SetPillars(200, 200, 200);
        host.Step(2);
        Assert.Equal(3, levels.ActLevel);
        Assert.Equal(200, resources.ResourceList[OVResource.Type.Manpower].getMaxValue());
    }

    [Theory]
    [InlineData(2, 2, true, true, false)]
    [InlineData(3, 3, true, true, false)]
    [InlineData(9, 2, true, true, true)]
    public void A_restart_reveals_the_reached_chapters(int stored, int expectedLevel, bool ch1On, bool ch2On, bool warned)
    {
        // With three entries, level 3 is the highest valid one and loads unchanged. A stored 9
        // falls back to 2 with a warning, and both chapters are revealed.
        Build(stored);
        Assert.Equal(expectedLevel, levels.ActLevel);
        Assert.Equal((ch1On, ch2On), (ch1.activeSelf, ch2.activeSelf));
        Assert.Equal(warned, log.Warnings.Any(w => w.StartsWith("LevelupSystem: stored level")));
        // Level 2 still has entry 2 ahead, so the maximum is 200. A restart at level 3 has no
        // entry left and uses NoLimit, whereas reaching level 3 in play keeps 200.
        int expectedMax = expectedLevel < 3 ? levels.levelupData[expectedLevel].value : LevelupSystem.NoLimit;
        Assert.Equal(expectedMax, resources.ResourceList[OVResource.Type.Planet].getMaxValue());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a map without a darkening plane must not stay locked in the reveal
    public void The_reveal_runs_zoom_out_darken_brighten_zoom_in_and_starts_the_cutscene(bool withPlane)
    {
        Build();
        // The plane is held here because the field may be cleared next; its alpha must be readable
        // in both cases.
        var plane = levels.DarkeningPlane!;
        if (!withPlane) levels.DarkeningPlane = null;
        levels.act3Data.cutscene = cutscene;
        levels.TestAct3();
        Assert.True(levels.act3Activated);
        Assert.Equal(1, levels.state);
        var seen = new List<int> { levels.state };
        float maxAlpha = 0f;
        // The state is 0 before and after a reveal, so the loop ends only once another state has
        // been seen. The cap of 600 frames makes a stuck reveal fail at the comparison below and
        // not hang.
        for (int i = 0; i < 600 && !(levels.state == 0 && seen.Count > 1); i++)
        {
            host.Step();
            if (seen[^1] != levels.state) seen.Add(levels.state);
            maxAlpha = Math.Max(maxAlpha, plane.color.a);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 0 }, seen);
        // Without a plane the same states are passed, but nothing darkens and the alpha stays 0.
        Assert.Equal(withPlane ? 1f : 0f, maxAlpha);
        Assert.Equal(0f, plane.color.a);
        Assert.Equal(0.2f, plane.color.g);
        // The reveal must leave no dialog counted as open.
        Assert.Equal(0, engine.active_dialog_count);
        Assert.True(cutscene.activeSelf);
    }

    [Fact]
    public void The_final_act_waits_for_every_regular_story_node()
    {
        Build();
        var chapter = ch1.GetComponent<Chapter>()!;
        var node = new SceneObject("N", ch1.transform).AddComponent<MinigameTest>();
        var trivia = new SceneObject("T", ch1.transform).AddComponent<MinigameTest>();
        trivia.type = MinigameTest.Type.Trivia;
        // The list is filled from the nodes under the chapter, so both have to exist before this
        // call.
        chapter.fill_minigame_list();
        LoadSave.chapterlist.Add(chapter);
        node.locked = false;
        levels.TestAct3();
        Assert.False(levels.act3Activated);
        // A rank on the regular node is enough. The trivia node never gets one and does not hold
        // the final act back.
        node.rank = 1;
        levels.TestAct3();
        Assert.True(levels.act3Activated);
    }

    // ---- after the reveal ------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_reveal_cutscene_the_lives_are_refilled_with_a_tutorial_after_the_greeting(bool withTutorial)
    {
        Build();
        var lives = new SceneObject("Lives").AddComponent<LifeSystem>();
        // This frame lets the life system start before its count is set to 1, so that its own
        // loading does not replace the 1.
        host.Step();
        lives.life = 1;
        var walker = new SceneObject("Walker", ch2.transform).AddComponent<ChapterWalker>();
        ch2.GetComponent<Chapter>()!.walker = walker;
        var tutorial = new ObjectTemplate("Chapter tutorial");
        // No level-up is played here, so the entry whose reveal is ending has to be set by hand.
        levels.act_levelupdata = levels.levelupData[1];
        if (withTutorial) levels.levelupData[1].tutorialPrefab = tutorial;

        levels.onRevealCutsceneEnd();
        // Without a tutorial the refill to 5 comes at once. With one, the lives stay at 1 and the
        // tutorial is queued until it has been announced.
        Assert.Equal(withTutorial ? 1 : 5, lives.life);
        Assert.Equal(withTutorial, GameEngine.pending_tutorials.Contains(tutorial));
        if (!withTutorial) return;

        // The tutorial button's animation ends: the walker greets, then the lives are full.
        levels.onRevealTutorialAnnounced(levels.levelupData[1]);
        // The scene has no story director, so this warning is the trace that the walker was asked
        // to greet.
        Assert.Contains(log.Warnings, w => w.Contains("no story director to hold the idle bubble"));
        Assert.Equal(5, lives.life);
        // A tutorial already waiting is not queued twice.
        levels.onRevealCutsceneEnd();
        Assert.Single(GameEngine.pending_tutorials, t => t == tutorial);
    }

    [Fact]
    public void The_hint_hand_points_at_the_next_node_at_levels_one_to_three_and_hides_behind_a_briefing()
    {
        MinigameTest node = null!;
        var hand = new ObjectTemplate("Hand");
        // The node is created in configure, so chapter 1 already has an open node when the system
        // first looks for a place for the hand.
        Build(configure: l =>
        {
            l.hand_prefab = hand;
            node = new SceneObject("Node", ch1.transform).AddComponent<MinigameTest>();
            node.transform.position = new Vec3(3f, 0f, 4f);
            node.locked = false;
            ch1.GetComponent<Chapter>()!.fill_minigame_list();
        });
        host.Step();
        Assert.NotNull(levels.hand_instance);
        Assert.Equal(new Vec3(3f, 0f, 4f), levels.hand_instance!.transform.position);

        // The hand goes while a MinigameStartDialog exists and comes back on the frame after that
        // dialog is destroyed.
        var briefing = new SceneObject("Briefing").AddComponent<MinigameStartDialog>();
        host.Step();
        Assert.True(levels.hand_instance == null);
        SceneObject.DestroyImmediate(briefing.sceneObject);
        host.Step();
        Assert.NotNull(levels.hand_instance);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_grind_hint_shows_when_the_last_chapter_ends_in_a_random_launcher(bool launcherLast, bool shown)
    {
        var hint = new SceneObject("Grind hint");
        hint.SetActive(false);
        // Stored level 2 makes chapter 2 the last one revealed. The launcher is added after the
        // story node and is therefore the last in its list.
        Build(storedLevel: 2, configure: l =>
        {
            l.grindHint = hint;
            var story = new SceneObject("Story node", ch2.transform).AddComponent<MinigameTest>();
            story.locked = false;
            if (launcherLast) new SceneObject("Launcher", ch2.transform).AddComponent<RandomMinigameLauncher>().locked = false;
            ch2.GetComponent<Chapter>()!.fill_minigame_list();
        });
        Assert.Equal(shown, hint.activeSelf);
    }

    [Fact]
    public void The_last_level_keeps_the_last_threshold_and_the_debug_jump_goes_there_once()
    {
        Build();
        // The jump goes to level 2, the last entry's index, and stores it; the second call must
        // not move on to 3.
        levels.DEBUG_set_final_level();
        Assert.Equal(2, levels.ActLevel);
        Assert.Equal(2, store.GetInt("Resource/Level"));
        Assert.Equal(200, resources.ResourceList[OVResource.Type.Planet].getMaxValue());
        levels.DEBUG_set_final_level();
        Assert.Equal(2, levels.ActLevel);

        SetPillars(200, 200, 200);
        host.Step();
        Assert.Equal(3, levels.ActLevel);
        Assert.Equal(200, resources.ResourceList[OVResource.Type.Planet].getMaxValue());
        // Level 3 equals the number of entries, so even pillars set to 500 find no further
        // threshold.
        SetPillars(500, 500, 500);
        host.Step(3);
        Assert.Equal(3, levels.ActLevel);
    }
}
