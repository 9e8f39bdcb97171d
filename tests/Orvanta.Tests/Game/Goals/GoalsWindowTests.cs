/*
 * Exercises the goals window end to end: the map is loaded, the HUD button tapped, and the rows,
 * the quiz briefing and the stored goal states are read back. OpenWindow and Row carry the shared
 * steps, while LoadMap, Restart, Node, host, store and log come in through GameTestBase. Goal
 * states and stored values are set before the window opens, because the rows are checked against
 * the state they were built from. Two tests go on from the window or a mission into play, and one
 * restarts the game to compare the restored goals.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Goals;

/// <summary>The goals window on the shipped map, opened from the HUD and tapped as a player would.</summary>
public class GoalsWindowTests : GameTestBase
{
    /// <summary>
    /// The language texts and settings are global and must be in place before a test loads the map,
    /// since rows and briefings are compared with English text and with links built on this page
    /// address.
    /// </summary>
    public GoalsWindowTests()
    {
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        AppSettings.LoadText("""{ "goal_page_url": "https://example.org/goals" }""");
    }

    /// <summary>
    /// Goes through the HUD button rather than creating the dialog, so the map must be loaded and
    /// stepped first. The 0.8 s of frames let the window come up before it is tapped further, and
    /// Assert.Single also fails if the tap opened two.
    /// </summary>
    AchievementDialog OpenWindow(RoadPlayer player)
    {
        player.Tap(SceneObject.Find("HUD/DYK")!);
        host.StepSeconds(0.8f);
        return Assert.Single(SceneObject.FindObjectsOfType<AchievementDialog>());
    }

    /// <summary>
    /// The index is zero-based while goals are numbered from 1, so Row(w, 4) is goal 5.
    /// </summary>
    static AchievementElement Row(AchievementDialog w, int i) => w.elements[i].GetComponent<AchievementElement>()!;

    /// <summary>
    /// Covers four row states at once: completed (goal 1), still collecting tips (goal 2), ready
    /// for its quiz (goal 3) and locked (goal 6).
    /// </summary>
    [Fact]
    public void The_rows_show_each_goal_by_its_state_and_a_ready_goal_starts_its_quiz()
    {
        LoadMap(host);
        host.StepSeconds(1f);
        var goals = SDGManager.instance!;
        Assert.True(goals.Started);
        // These states are written straight into the manager before the window opens. Goal 2 gets
        // two used tips instead of a new state, so its row has to derive the progress bar from the
        // pack.
        goals.list[0].state = sdg_state.completed;
        goals.list[1].pack.restore_used(2);
        goals.list[2].state = sdg_state.seen;
        var player = new RoadPlayer(host);
        var w = OpenWindow(player);
        // A second tap on the goals button (the window is modal, so call it as the button does) opens no second window.
        goals.on_achievement_button_clicked();
        host.Step();
        Assert.Single(SceneObject.FindObjectsOfType<AchievementDialog>());

        Assert.Equal(17, w.elements.Count);
        // The D2 format pads the number, giving Sdg01 to Sdg17, and the comparison also fixes the
        // order of the rows.
        Assert.Equal(Enumerable.Range(1, 17).Select(n => $"Sdg{n:D2}"), w.elements.Select(e => e.GetComponent<AchievementElement>()!.situationID));
        var done = Row(w, 0);
        Assert.Equal("Challenge completed", LabelText(done.m_Button!));
        Assert.False(done.m_Button!.interactable);
        Assert.True(done.m_Globe!.activeSelf);
        Assert.False(done.m_Rewards!.activeSelf);
        Assert.Equal("Goal 1: No Poverty", done.m_Description!.text);
        Assert.Same(goals.sdgIcons[0], done.m_Icon!.sprite);

        // While tips are still being collected the bar takes the place of the button. With two
        // tips used its value is 2 / count, so the tip count is read from the pack and the test
        // survives a change in content.
        var reading = Row(w, 1);
        Assert.False(reading.m_Button!.sceneObject.activeSelf);
        Assert.True(reading.m_ProgressBar!.sceneObject.activeSelf);
        int count = goals.list[1].pack.count;
        Assert.Equal(2f / count, reading.m_ProgressBar.value, 4);
        Assert.Equal($"Collected did you know bubbles: 2/{count}", reading.m_ProgressBar.GetComponentInChildren<UiText>(true)!.text);

        var locked = Row(w, 5);
        Assert.Equal("Locked", LabelText(locked.m_Button!));
        Assert.False(locked.m_Button!.interactable);
        Assert.True(locked.m_Rewards!.activeSelf);
        // The link is the configured page address plus "/sdg" and the goal number without padding,
        // unlike the situation id with its two digits.
        Assert.Equal("https://example.org/goals/sdg5", Row(w, 4).infoUrl);

        var ready = Row(w, 2);
        Assert.Equal("Start Challenge", LabelText(ready.m_Button!));
        // Tapping a ready row must close the window and open the briefing without a further step.
        // Goal 3 shows up in two forms here: "Sdg03" as the launcher's situation id and 2 as the
        // zero-based index in the engine.
        player.Tap(ready.m_Button!.sceneObject);
        Assert.Empty(SceneObject.FindObjectsOfType<AchievementDialog>());
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        Assert.Same(GameEngine.instance!.SDG_TriviaGame, briefing.launcher);
        Assert.Equal("Sdg03", briefing.launcher!.situationID);
        Assert.Equal(2, GameEngine.instance.act_sdg_index);
        host.StepSeconds(1f);
        Assert.Equal("Goal 3: Good Health and Well-being", briefing.title!.text);
        // The goal quiz counts its goal's tips.
        Assert.Equal($"{goals.list[2].pack.used_count}/{goals.list[2].pack.count}", briefing.mennyibolmennyi_text!.text);
    }

    /// <summary>
    /// The engine's dialog flag is checked on both sides of the tap, since a window that vanished
    /// but left the flag set would still keep the map blocked.
    /// </summary>
    [Fact]
    public void The_back_button_closes_the_window_and_gives_the_map_back()
    {
        LoadMap(host);
        host.StepSeconds(1f);
        var player = new RoadPlayer(host);
        var w = OpenWindow(player);
        Assert.True(GameEngine.instance!._isDialogActive);
        player.Tap(w.transform.FindDescendant("Back")!.sceneObject);
        host.StepSeconds(1f);
        Assert.Empty(SceneObject.FindObjectsOfType<AchievementDialog>());
        Assert.False(GameEngine.instance._isDialogActive);
    }

    /// <summary>
    /// Plays goal 1 from its row to the claimed result, then checks the same outcome three ways: in
    /// the live manager, in the store and in a restarted game.
    /// </summary>
    [Fact]
    public void Passing_the_goal_quiz_completes_the_goal_starts_the_next_and_a_restart_shows_the_same()
    {
        // The store has to be filled before LoadMap so that the manager starts from it. SdgKey
        // counts goals from 1: goal 1 is ready for its quiz, and the 0 for goal 2 reads back as in
        // progress.
        store.SetInt(LoadSave.SdgKey(1), SDGManager.StoredSeen);
        store.SetInt(LoadSave.SdgKey(2), 0);
        LoadMap(host);
        host.StepSeconds(1f);
        var player = new RoadPlayer(host);
        var w = OpenWindow(player);
        player.Tap(Row(w, 0).m_Button!.sceneObject);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        player.Tap(briefing.start_button!.sceneObject);
        Assert.True(host.StepUntil(() => Minigame.instance is TriviaMinigame, 300));
        // Off the road no guide walks: the pack's start lines are left out as expected, not warned about.
        var quiz = (TriviaMinigame)Minigame.instance!;
        // The quiz needs two frames before its start cutscene can be judged as skipped.
        host.Step(2);
        Assert.False(quiz.start_cutscene_running);
        Assert.True(log.Contains("no guide to speak the start cutscene"));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("start cutscene"));
        player.Claim(player.PlayQuiz(quiz, oneWrong: false));
        host.StepSeconds(1f);

        var goals = SDGManager.instance!;
        Assert.Equal(new[] { sdg_state.completed, sdg_state.inprogress, sdg_state.inprogress }, goals.list.Take(3).Select(g => g.state));
        // A completed goal is stored as 1000. The fallback of -5 for goal 3 tells a 0 that was
        // really written from a key that is missing.
        Assert.Equal(1000, store.GetInt(LoadSave.SdgKey(1), 0));
        Assert.Equal(0, store.GetInt(LoadSave.SdgKey(3), -5));
        Assert.Equal(1, goals.SolvedSDGCount);

        var again = Restart();
        LoadMap(again);
        again.StepSeconds(1f);
        var goals2 = SDGManager.instance!;
        // A different manager object proves that the states below were read from the store and not
        // left over in memory. The fourth goal is included to show that completing one goal did
        // not unlock it as well.
        Assert.NotSame(goals, goals2);
        Assert.Equal(new[] { sdg_state.completed, sdg_state.inprogress, sdg_state.inprogress, sdg_state.locked }, goals2.list.Take(4).Select(g => g.state));
    }

    /// <summary>
    /// Follows one tip from a finished mission through the evaluation dialog to the counter in the
    /// quiz briefing of the same chapter.
    /// </summary>
    [Fact]
    public void A_tip_found_in_a_mission_shows_as_text_on_the_evaluation_and_raises_the_briefings_counter()
    {
        LoadMap(host);
        host.StepSeconds(1f);
        var player = new RoadPlayer(host);
        var quiz = Node("Mission 1");
        var pack = quiz.chapter!.dyn_pack!;
        Assert.Equal(0, pack.used_count);
        // The aid mission of the first chapter hands out the chapter's next tip.
        var aid = Node("Mission 2");
        // The mission is never launched here, so the test does by hand what missionFinished relies
        // on: it fills in the game data and names this node as the one being played. The result is
        // then handed over directly, 250 points of 300.
        aid.gameData = MinigameDataPreLoader.get_game_data(aid.type, aid.situationID);
        GameEngine.minigame_generator = aid;
        GameEngine.instance!.missionFinished(new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", 250) }) { maxScore = 300, ranks = new[] { 100, 200, 300 } });
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 120));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        Assert.True(host.StepUntil(() => eval.didYouKnowRibbon!.activeSelf, 600));
        // The ribbon types its text out gradually, so the three seconds let it finish before it is
        // compared with the one used tip. The check for "/" rules out a counter such as 1/5 in its
        // place.
        host.StepSeconds(3f);
        string shown = eval.didYouKnowRibbon!.GetComponentInChildren<SlowTyper>()!.m_text!.text;
        Assert.Equal(pack.list.First(t => t.used).text, shown);
        Assert.DoesNotContain("/", shown);
        Assert.Equal(1, pack.used_count);
        player.Claim(eval);
        host.StepSeconds(2f);

        // Starting the chapter's quiz node must read the same pack that the other mission drew
        // from, so the one tip found there appears as 1 of the pack's count.
        quiz.StartGame();
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        Assert.Equal($"1/{pack.count}", briefing.mennyibolmennyi_text!.text);
        Assert.True(briefing.mennyibolmennyi_text.sceneObject.activeSelf);
    }
}
