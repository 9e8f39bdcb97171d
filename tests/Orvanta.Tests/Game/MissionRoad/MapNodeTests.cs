/*
 * Checks how a map node answers taps, unlocking and finished runs. Most tests call BuildMap, which
 * gives the chain A, B, C with A open, then adjust fields and act through TapNode, unlock, SetRank
 * or solve_with_superpower. The results are read from several places: the static GameEngine
 * fields, the saved store, logged events, the stone's texture and the windows that exist. Frames
 * pass when the test steps the host, so the number and place of the steps belong to what is
 * checked. The SetRank tests use a table of cases first, then single tests for cutscenes,
 * follow-up windows and the goals quiz.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MissionRoad;

public class MapNodeTests : MissionRoadFixture
{
    /// <summary>
    /// Taps a node by a press and a release with a frame after each, so both are processed by the
    /// time it returns. A recogniser already on the node is reused, which lets one test tap the
    /// same node twice.
    /// </summary>
    void TapNode(MinigameTest m)
    {
        var tap = m.GetComponent<TapRecognizer>() ?? m.sceneObject.AddComponent<TapRecognizer>();
        // The touch point below is fixed while nodes stand in different places, so the recogniser
        // must accept a touch anywhere on the screen.
        tap.screenWide = true;
        // The recogniser subscribes when the node is enabled: re-enable to pick up a new one.
        m.enabled = false;
        m.enabled = true;
        // TouchUp must be given the same 3 as TouchDown, so that the release belongs to this
        // press.
        host.TouchDown(3, new Vec2(640, 360));
        host.Step();
        host.TouchUp(3);
        host.Step();
    }

    /// <summary>
    /// These strings select the branches of the switch in the test. A string without a branch would
    /// block nothing, and the tap on the open node A would then fail the test.
    /// </summary>
    public static TheoryData<string> BlockedTaps => new() { "over gui", "paused", "dialog open" };

    [Theory]
    [MemberData(nameof(BlockedTaps))]
    public void A_tap_is_ignored_over_the_interface_while_paused_or_with_a_dialog_open(string why)
    {
        BuildMap();
        switch (why)
        {
            case "over gui":
                // The button is stretched over its whole canvas, from zero to one with no offsets,
                // so the touch of TapNode lands on it. The step lets the interface come up before
                // the tap.
                new SceneObject("EventSystem").AddComponent<UiEventSystem>();
                var canvas = UiRect.Create("HUD", null);
                canvas.sceneObject.AddComponent<UiCanvas>();
                var button = UiRect.Create("Button", canvas);
                button.SetPlacement(Vec2.zero, Vec2.one, Vec2.zero, Vec2.zero);
                button.sceneObject.AddComponent<UiImage>();
                host.Step();
                break;
            case "paused": GameEngine.game_speed = 0f; break;
            case "dialog open": engine.add_dialog(); break;
        }
        TapNode(A);
        Assert.Empty(OpenBriefings());
        // A blocked tap is dropped before the node is recorded, unlike a tap on a locked node,
        // which is recorded but opens nothing.
        Assert.Null(GameEngine.minigame_generator);
    }

    [Fact]
    public void A_tap_on_an_open_node_records_it_moves_the_walker_and_opens_its_briefing()
    {
        BuildMap();
        // A distinct id and a position away from the origin make sure that the values checked
        // below come from this tap and not from defaults.
        A.situationID = "s4";
        A.transform.position = new Vec3(3, 0, 1);
        TapNode(A);
        var briefing = Assert.Single(OpenBriefings());
        Assert.Same(A, briefing.launcher);
        Assert.True(briefing.sceneObject.activeSelf);
        Assert.Same(A, GameEngine.minigame_generator);
        Assert.Equal("s4", GameEngine.minigame_situation_id);
        Assert.Same(A, chapter.active_minigame);
        // The walker has to stand exactly on the node after the two frames of TapNode; no further
        // time is given for a walk.
        Assert.Equal(new Vec3(3, 0, 1), walker.transform.position);
    }

    /// <summary>
    /// The lock holds a tap back only where the node has a chapter: B sits in one, while the loose
    /// node hangs under an object without a Chapter component.
    /// </summary>
    [Fact]
    public void A_locked_node_in_a_chapter_opens_nothing_but_one_outside_opens_its_briefing()
    {
        BuildMap();
        TapNode(B);
        Assert.Empty(OpenBriefings());
        Assert.Same(B, GameEngine.minigame_generator); // recorded all the same
        // Index 0 is still A's place, so tapping the locked B does not make it the chapter's
        // active node.
        Assert.Equal(0, chapter.active_minigame_index);

        var loose = Node(new SceneObject("Nowhere"), "Loose", MinigameTest.Type.Aid, locked: true);
        // One step lets the new node look for its chapter before the test checks that it found
        // none.
        host.Step();
        Assert.Null(loose.chapter);
        TapNode(loose);
        Assert.Same(loose, Assert.Single(OpenBriefings()).launcher);
    }

    [Fact]
    public void A_locked_node_makes_an_idle_guide_look_cross()
    {
        BuildMap();
        // The fixture's walker has no character of its own, so one is generated to have animation
        // states to read.
        var person = Characters.CharacterGeneratorTests.ContentGenerator().generate_character("female_white_adult")!;
        walker.mc = person.GetComponent<MinigameCharacter>();
        host.Step(2);
        // The guide must be idle before the tap, as this is the state in which a locked node turns
        // it to the cross look.
        walker.idle();
        TapNode(B);
        Assert.Same(B, GameEngine.minigame_generator);
        host.StepSeconds(0.3f); // past the cross-fade
        // Several states can be enabled during a blend, so the one with the greatest weight is
        // taken as the one showing.
        var showing = walker.mc!.anim!.States.Where(s => s.enabled).OrderByDescending(s => s.weight).First().clip.name;
        Assert.Equal("angry", showing);
    }

    [Fact]
    public void The_first_tap_of_a_chapter_plays_its_unlock_cutscene_instead_of_the_briefing()
    {
        BuildMap();
        var cutscene = new SceneObject("Unlock");
        cutscene.AddComponent<Cutscene>();
        new SceneObject("Step", cutscene.transform).SetActive(false); // a cutscene without steps ends at once
        cutscene.SetActive(false);
        chapter.unlock_cutscene = cutscene;
        // BuildMap marks the cutscene as played so that other tests reach the briefing directly;
        // clearing the flag brings back the first-tap case.
        chapter.unlock_cutscene_played = false;

        TapNode(A);
        Assert.True(cutscene.activeSelf);
        Assert.Empty(OpenBriefings());
        // The flag is saved under the chapter's name as soon as the cutscene starts, not when it
        // ends.
        Assert.Equal(1, store.GetInt("Chapter 1/cutsceneplayed"));

        // The cutscene is switched off by hand before the second tap, so finding it active
        // afterwards would mean that the tap had started it again.
        cutscene.SetActive(false);
        host.StepSeconds(1f);
        TapNode(A);
        Assert.False(cutscene.activeSelf); // played once only
        Assert.Single(OpenBriefings());
    }

    /// <summary>
    /// The cutscene belongs to A, yet it is replayed from the briefing of B, because A is the node
    /// that leads to B.
    /// </summary>
    [Fact]
    public void The_briefing_replays_the_cutscene_that_led_to_its_node_and_comes_back_after_it()
    {
        BuildMap();
        var leave = new SceneObject("Leave A");
        leave.AddComponent<Cutscene>();
        new SceneObject("Step", leave.transform).SetActive(false);
        leave.SetActive(false);
        A.CutsceneOnLeave = leave;
        // CutsceneOnLeave was set after BuildMap had already stepped the chapter, so the list is
        // filled here to take it in before the replay looks for it.
        chapter.fill_minigame_list();
        var briefing = engine.startDialogPrefab!.Instantiate().GetComponent<MinigameStartDialog>()!;
        briefing.init(B);

        engine.start_replay(briefing);
        Assert.True(leave.activeSelf);
        Assert.False(briefing.sceneObject.activeSelf);
        // The briefing is hidden during the replay, but the engine goes on reporting an active
        // dialog.
        Assert.True(engine._isDialogActive);

        // Switching the cutscene object off marks its end; the engine notices it within one frame
        // and shows the briefing again.
        leave.SetActive(false);
        host.Step();
        Assert.True(briefing.sceneObject.activeSelf);
        Assert.Equal(1, engine.active_dialog_count); // the briefing itself, open again

        briefing.init(A); // no cutscene before the first node of a chapter without one
        engine.start_replay(briefing);
        Assert.True(briefing.sceneObject.activeSelf);
        // With nothing to replay the engine holds no briefing to bring back, and the window simply
        // stays open.
        Assert.Null(engine._msd);
    }

    /// <summary>
    /// The objects to be revealed start inactive, so finding them active after unlock proves that
    /// the matching start flag of B switched them on.
    /// </summary>
    [Fact]
    public void Unlocking_runs_the_first_unlock_effects_once_and_waits_for_late_managers()
    {
        BuildMap();
        var goals = new SceneObject("SDGManager").AddComponent<SDGManager>();
        goals.SDG_GUI_Elem = new SceneObject("Goals");
        goals.SDG_GUI_Elem.SetActive(false);
        engine.levelGlobe = new SceneObject("Globe");
        engine.levelGlobe.SetActive(false);
        engine.guiBackground = new SceneObject("Background");
        engine.guiBackground.SetActive(false);
        resources.PlanetBar = new SceneObject("Planet");
        resources.PlanetBar.SetActive(false);
        resources.SuperPowerGUI = new SceneObject("SP");
        resources.SuperPowerGUI.SetActive(false);
        // Four of the flags take effect within unlock itself; start_resource_collect has to wait
        // for a PickupIconManager, which does not exist yet.
        B.start_sdg = B.start_level_display = B.start_pillar_display = B.start_superpower_display = B.start_resource_collect = true;

        B.unlock();
        Assert.False(B.locked);
        Assert.True(goals.SDG_GUI_Elem.activeSelf);
        Assert.True(engine.levelGlobe.activeSelf);
        Assert.True(engine.guiBackground.activeSelf);
        Assert.True(resources.PlanetBar.activeSelf);
        Assert.True(resources.SuperPowerGUI.activeSelf);
        Assert.Equal(MinigameTest.tokenunlockedstr, StoneTexture(B));

        // The pickup manager wakes later: the node keeps asking for it.
        host.StepSeconds(0.1f);
        var pickups = new SceneObject("Pickups").AddComponent<PickupIconManager>();
        Assert.False(pickups._resource_started);
        host.StepSeconds(0.1f);
        Assert.True(pickups._resource_started);

        // Switched off again so that a second run of the effects would be seen turning it back on.
        engine.levelGlobe.SetActive(false);
        B.unlock(); // an open node is left alone
        Assert.False(engine.levelGlobe.activeSelf);
    }

    [Fact]
    public void Open_nodes_replay_their_unlock_effects_at_start_and_locked_ones_keep_a_plain_stone()
    {
        BuildMap();
        // A was open from the start and unlock was not called on it, so its texture comes from the
        // node's own start.
        Assert.Equal(MinigameTest.tokenunlockedstr, StoneTexture(A));
        Assert.Null(StoneTexture(B));
        // Any change to the rank has to reach the stone too: rank 2 swaps the open texture for the
        // completed one.
        A.set_initial_rank(2);
        Assert.Equal(MinigameTest.tokenunlockedstr_completed, StoneTexture(A));
        // Each stone got its own material copy, so the shared one is untouched.
        Assert.NotSame(A.tokenStone!.GetComponent<MeshRenderer>()!.sharedMaterial, B.tokenStone!.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    /// <summary>
    /// This test builds its own small scene instead of using BuildMap, because the list of kinds
    /// must be filled before the node starts.
    /// </summary>
    [Fact]
    public void The_map_object_of_the_node_kind_is_cloned_onto_each_node()
    {
        var objects = new SceneObject("Objects");
        var kinds = Enumerable.Range(0, 8).Select(i => new SceneObject("Kind " + i, objects.transform)).ToList();
        // The parent of the templates is inactive, so they stay hidden. A clone is placed under
        // the node instead, which is why it must be active in the hierarchy below.
        objects.SetActive(false);
        var engine = NewEngine();
        engine.minigameObjectList.AddRange(kinds);
        engine.minigameObjectOffset = new Vec3(0.5f, 0, 0);
        engine.minigameObjectScale = 2f;
        var chapterObj = new SceneObject("Chapter");
        var node = Node(chapterObj, "Quiz", MinigameTest.Type.Trivia, locked: true);
        new SceneObject("Character_Rotator", node.transform);
        host.Step();
        // Trivia is expected to pick entry 7 of the list. The clone is looked up by its full name
        // first and by its beginning otherwise, so a different suffix does not matter.
        var clone = node.transform.Find("Kind 7(Clone)") ?? node.transform.Children.FirstOrDefault(c => c.sceneObject.name.StartsWith("Kind 7"));
        Assert.NotNull(clone);
        Assert.True(clone!.sceneObject.activeInHierarchy);
        Assert.Equal(new Vec3(0.5f, 0, 0), clone.localPosition);
        // The single scale number applies to all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vec3(2, 2, 2), clone.localScale);
        Assert.Equal("Character_Rotator", node.dd!.sceneObject.name);
    }

    [Theory]
    [InlineData(MinigameTest.Type.Aid, "aiddistributionminigame")]
    [InlineData(MinigameTest.Type.Recycleb, "recycle_b2_minigame")]
    [InlineData(MinigameTest.Type.Trivia, "triviagame")]
    [InlineData((MinigameTest.Type)9, "rescuegame")]
    public void Each_kind_loads_its_scene(MinigameTest.Type kind, string scene) =>
        Assert.Equal(scene, MinigameTest.SceneNameOf(kind));

    // ---- SetRank --------------------------------------------------------------------------

    public record RankCase(string Name, MinigameTest.Type Kind, int OldRank, int R, int WantRank, int WantTryHarder, bool WantBUnlocked, string WantStone);

    /// <summary>
    /// OldRank is set first, then R is the result of the new run. An old 3 followed by 1 keeps 3,
    /// while a quiz passed with 1 is raised to 3. Under "same rank" B stays locked, since neither
    /// setting the old rank nor a run that does not improve on it unlocks the next node.
    /// </summary>
    public static TheoryData<RankCase> RankCases => new()
    {
        new("first fail", MinigameTest.Type.Aid, 0, 0, 0, 1, false, MinigameTest.tokenunlockedstr),
        new("first success", MinigameTest.Type.Aid, 0, 2, 2, 0, true, MinigameTest.tokenunlockedstr_completed),
        new("same rank", MinigameTest.Type.Aid, 2, 2, 2, 0, false, MinigameTest.tokenunlockedstr_completed),
        new("lower rank", MinigameTest.Type.Aid, 3, 1, 3, 0, false, MinigameTest.tokenunlockedstr_completed),
        new("improvement", MinigameTest.Type.Aid, 1, 2, 2, 0, true, MinigameTest.tokenunlockedstr_completed),
        new("trivia pass is all", MinigameTest.Type.Trivia, 0, 1, 3, 0, true, MinigameTest.tokenunlockedstr_completed),
        new("trivia fail", MinigameTest.Type.Trivia, 0, 0, 0, 1, false, MinigameTest.tokenunlockedstr),
    };

    /// <summary>
    /// Runs each row against node A and checks every place that the result must reach: the node,
    /// its stone and star, the next nodes, the mission counters and the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(RankCases))]
    public void SetRank_records_the_run_and_keeps_the_best_rank(RankCase c)
    {
        BuildMap(c.Kind);
        var star = new SceneObject("Star").AddComponent<UiSlider>();
        star.maxValue = 3;
        A.star = star;
        A.set_initial_rank(c.OldRank);

        // The bundle is the same in all rows, so the differences between them can only come from
        // the rank passed in.
        A.SetRank(c.R, Bundle(100, 5));

        Assert.Equal(1, A.PlayCount);
        Assert.Equal(c.WantRank, A.Rank);
        Assert.Equal(c.WantTryHarder, A.TryHarder);
        Assert.Equal(c.WantBUnlocked, !B.locked);
        // Unlocking goes one link down the chain, so C stays locked even where B opens.
        Assert.True(C.locked);
        Assert.Equal(c.WantStone, StoneTexture(A));
        Assert.Equal(c.WantRank != 0, star.sceneObject.activeSelf);
        if (c.WantRank != 0) Assert.Equal(c.WantRank, star.value);

        bool trivia = c.Kind == MinigameTest.Type.Trivia;
        // A win depends on the rank of this run and not on the rank kept: under "lower rank" R is
        // 1 and counts as a success although no better rank is reached.
        int wins = c.R >= 1 ? 1 : 0;
        Assert.Equal(1, engine.MissionPlayedCount);
        // One pair of counters moves and the other must stay at zero, so a quiz is never counted
        // as a story mission or the reverse.
        Assert.Equal(trivia ? (1, wins) : (0, 0), (engine.PlayedTriviaMission, engine.SucceededTriviaMission));
        Assert.Equal(trivia ? (0, 0) : (1, wins), (engine.PlayedStoryMission, engine.SucceededStoryMission));
        Assert.Equal(c.R >= 1 ? 1 : 0, store.GetInt("MissionSuccessCount"));

        // Improvements, fails and first successes save the nodes; a run that does not improve stores only the resources.
        bool saved = c.R == 0 || c.WantRank > c.OldRank;
        // The default of -1 tells a missing key from a stored 0: a first fail stores rank 0, while
        // a repeated rank 2 stores nothing and reads -1.
        Assert.Equal(saved ? c.WantRank : -1, store.GetInt("Chapter 1/A/rank", -1));
        if (saved)
        {
            Assert.Equal(1, store.GetInt("Chapter 1/A/playcount"));
            Assert.Equal(c.WantTryHarder, store.GetInt("Chapter 1/A/tryharder"));
            Assert.Equal(c.WantBUnlocked ? 0 : 1, store.GetInt("Chapter 1/B/locked"));
            Assert.Equal(0, store.GetInt("Chapter 1/A/locked", -1));
        }
        Assert.True(store.HasKey("Resource/Planet"));
    }

    [Fact]
    public void Only_the_first_success_plays_the_leave_cutscene_and_shows_the_path()
    {
        BuildMap();
        var leave = new SceneObject("Leave");
        leave.AddComponent<Cutscene>();
        new SceneObject("Step", leave.transform).SetActive(false);
        leave.SetActive(false);
        A.CutsceneOnLeave = leave;
        var path = new SceneObject("Path");
        path.SetActive(false);
        A.visual_path_to_next.Add(path);

        // The failed run comes first to show that it does not use up the first success, which
        // follows with rank 1.
        A.SetRank(0, Bundle(0, 0));
        Assert.False(leave.activeSelf);
        A.SetRank(1, Bundle(100, 5));
        Assert.True(leave.activeSelf);
        Assert.True(path.activeSelf);

        // Reset by hand, so that the better second success would be caught if it played the
        // cutscene again.
        leave.SetActive(false);
        A.SetRank(2, Bundle(200, 5));
        Assert.False(leave.activeSelf);
        Assert.Equal(2, A.Rank);
    }

    [Fact]
    public void A_chapter_whose_story_nodes_are_all_ranked_reports_it_finished()
    {
        BuildMap();
        A.SetRank(1, Bundle(100, 0));
        B.SetRank(1, Bundle(100, 0));
        // Two of the three nodes are ranked here, so the chapter must stay unfinished; the event
        // comes with the third and once only.
        Assert.Empty(Events("ChapterFinished"));
        C.SetRank(3, Bundle(300, 0));
        Assert.True(chapter.Finished);
        Assert.Single(Events("ChapterFinished"));
        Assert.Equal(3, Events("Mission Finished").Count());
    }

    // ---- follow-ups -----------------------------------------------------------------------

    sealed class FollowUpWindow : AbstractDialog
    {
        /// <summary>
        /// The animation hooks do nothing, so the tests end such a window by destroying its object.
        /// </summary>
        protected override void appearAnimationDone() { }
        protected override void disappearAnimationDone() { }
    }

    /// <summary>
    /// The name goes into the template and so begins the name of the opened window, which is how a
    /// test tells which follow-up was chosen.
    /// </summary>
    static ObjectTemplate Window(string name)
    {
        var t = new ObjectTemplate(name);
        t.Root.AddComponent<FollowUpWindow>();
        return t;
    }

    /// <summary>
    /// All four follow-ups are switched on, so their order decides. With (1, 0) the offer is passed
    /// over because FacebookInvited is 1, and GameRated at 0 lets the rating window open. With (1,
    /// 1) both are passed over and the shop opens, ahead of the recruit window.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Offer")]
    [InlineData(1, 0, "Rate")]
    [InlineData(1, 1, "Shop")]
    public void The_first_success_opens_the_first_follow_up_that_applies(int invited, int rated, string want)
    {
        BuildMap();
        engine.facebookOfferingDialogPrefab = Window("Offer");
        engine.rateUsDialogPrefab = Window("Rate");
        engine.purchaseDialogPrefab = Window("Shop");
        engine.recruiterWindowPrefab = Window("Recruit");
        store.SetInt("FacebookInvited", invited);
        store.SetInt("GameRated", rated);
        A.facebook_offer_screen = A.rate_us_screen = A.shop_screen = A.recruit_window = true;
        // The path serves as the sign that the completion has run, since it appears only then.
        var path = new SceneObject("Path");
        path.SetActive(false);
        A.visual_path_to_next.Add(path);

        A.SetRank(1, Bundle(100, 5));
        var window = Assert.Single(SceneObject.FindObjectsOfType<FollowUpWindow>());
        Assert.StartsWith(want, window.sceneObject.name);
        Assert.Equal(1, store.GetInt("Chapter 1/A/rank")); // saved at once
        host.Step(2);
        Assert.False(path.activeSelf); // the completion waits for the window

        // Destroying the window is what releases the waiting completion.
        RuntimeObject.Destroy(window.sceneObject);
        host.Step(2);
        Assert.True(path.activeSelf);

        // A replay opens none.
        A.SetRank(2, Bundle(200, 5));
        host.Step();
        Assert.Empty(SceneObject.FindObjectsOfType<FollowUpWindow>());
    }

    /// <summary>
    /// The store has no invitation, so the offer would apply, but its prefab is not set. The search
    /// must go on to the recruit window instead of stopping there.
    /// </summary>
    [Fact]
    public void A_follow_up_whose_window_is_not_set_is_skipped_with_a_warning()
    {
        BuildMap();
        engine.recruiterWindowPrefab = Window("Recruit");
        A.facebook_offer_screen = A.recruit_window = true;
        A.SetRank(1, Bundle(100, 5));
        Assert.Contains(log.Warnings, l => l.Contains("social-network offer"));
        Assert.StartsWith("Recruit", Assert.Single(SceneObject.FindObjectsOfType<FollowUpWindow>()).sceneObject.name);
    }

    [Fact]
    public void The_goals_quiz_completes_its_goal_on_each_success_and_starts_fresh()
    {
        BuildMap(MinigameTest.Type.Trivia);
        new SceneObject("Tips").AddComponent<DidYouKnowManager>();
        var goals = new SceneObject("SDGManager").AddComponent<SDGManager>();
        // This makes A the goals quiz, and act_sdg_index chooses which entry of the goals list a
        // success completes.
        engine.SDG_TriviaGame = A;
        engine.act_sdg_index = 4;
        A.SetRank(1, Bundle(100, 0));
        // An ordinary quiz would now stand at rank 3. This one goes back to 0, so the next success
        // counts as a first one and can complete another goal.
        Assert.Equal(0, A.Rank);
        Assert.Equal(sdg_state.completed, goals.list[4].state);
        engine.act_sdg_index = 5;
        A.SetRank(1, Bundle(100, 0));
        Assert.Equal(0, A.Rank);
        Assert.Equal(sdg_state.completed, goals.list[5].state);
        Assert.Equal(2, goals.SolvedSDGCount);
        Assert.Equal(2, engine.SucceededTriviaMission);
    }

    // ---- superpower -----------------------------------------------------------------------

    [Fact]
    public void Solving_with_superpower_hands_a_three_star_bundle_with_the_chapter_reward_to_the_evaluation()
    {
        BuildMap();
        chapter.superpower_reward = 12;
        // Unlike a tap, the superpower must leave the situation id alone, so a marker is set here
        // and checked after the call.
        GameEngine.minigame_situation_id = "kept";
        B.unlock();
        B.solve_with_superpower();
        Assert.Same(B, GameEngine.minigame_generator);
        Assert.Equal("kept", GameEngine.minigame_situation_id);
        host.Step();

        var eval = Assert.Single(SceneObject.FindObjectsOfType<EvalDialog>());
        var bundle = eval.descriptor!.score;
        // The sum of 400 lies above the top threshold of 300, which gives all three stars.
        Assert.Equal(400, bundle.ScoreSum);
        Assert.Equal(400, bundle.maxScore);
        Assert.Equal(new[] { 100, 200, 300 }, bundle.ranks);
        Assert.Equal(12, bundle.pillarScores[OVResource.Type.Planet]);
        Assert.Equal(12, bundle.pillarScores[OVResource.Type.Manpower]);
        Assert.Equal(12, bundle.pillarScores[OVResource.Type.Assets]);
        Assert.Single(Events("SolvedBySuperpower"));

        // Called by hand in place of closing the evaluation. Only this step pays the reward and
        // ranks B, which in turn opens C.
        eval.onFinishDelegates!(3);
        Assert.Equal(3, B.Rank);
        Assert.False(C.locked);
        Assert.Equal(12, Resource(OVResource.Type.Planet));
    }
}
