/*
 * Drives cutscenes on the loaded map through simulated taps and stepped host time, then reads the
 * cutscene's index, the walker's state, the open windows and the window count. The map tests begin
 * either with the opening playing, by loading with skipOpening false, or in the middle of a walk,
 * which ClaimMission2AndWalk sets up. The quiz tests go through StartQuiz, which puts a pack on
 * Mission 1 and waits until the quiz runs. Checks placed right after a tap, with no step between,
 * require the effect inside the tap itself.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Story;

/// <summary>
/// Cutscenes on the shipped map as a player meets them: the opening dialog of a new game, and
/// taps during the guide's walk, which belong to the walk and never strand the map.
/// </summary>
public class CutsceneMapTests : GameTestBase
{
    static readonly ResourceBundle Win = new(new List<KeyValuePair<string, int>> { new("Base Score", 300) }) { maxScore = 300, ranks = new[] { 100, 200, 300 } };

    RoadPlayer Player => new(host);

    GameEngine Engine => GameEngine.instance!;

    ChapterWalker Walker => SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!.walker!;

    static UiGroup Hud => SceneObject.Find("HUD")!.GetComponent<UiGroup>()!;

    /// <summary>
    /// Both conditions count: the walker must be idle and no cutscene may still be running, or a
    /// later tap would go to that cutscene instead of the map.
    /// </summary>
    void WaitForIdleMap() =>
        Assert.True(host.StepUntil(() => Walker.sTate == ChapterWalker.State.idle && !Cutscene.cutscene_running, 20 * 60), "the walk ends");

    // Mission 1 is done and the guide stands at Mission 2; Mission 2 is claimed and the guide sets off.
    void ClaimMission2AndWalk()
    {
        Node("Mission 1").SetRank(3, Win);
        Player.AnswerFollowUp(take: false);
        // The walk after Mission 1 has to be over before Mission 2 is claimed; otherwise the walk
        // state waited for below could be that of the earlier walk.
        WaitForIdleMap();
        Node("Mission 2").SetRank(3, Win);
        Player.AnswerFollowUp(take: false);
        Assert.True(host.StepUntil(() => Walker.sTate == ChapterWalker.State.walk, 120), "the guide sets off");
        // One second into the walk the state is checked again, so callers start from a walk that
        // is under way and not from one that ended at once.
        host.StepSeconds(1f);
        Assert.True(Cutscene.cutscene_running);
        Assert.Equal(ChapterWalker.State.walk, Walker.sTate);
    }

    [Fact]
    public void A_new_game_opens_with_the_comic_then_the_guides_lines_a_tap_goes_to_the_next_line_and_the_briefing_opens_on_the_tap_after()
    {
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        LoadMap(host, skipOpening: false);
        var story = global::Orvanta.Story.instance!;
        var opening = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!.unlock_cutscene!.GetComponent<Cutscene>()!;
        Assert.True(Cutscene.cutscene_running);
        Assert.Same(opening, Cutscene.act_cutscene);
        Assert.True(story.wide_screen!.activeSelf, "the wide-screen bars are in");
        host.StepSeconds(0.5f);
        Assert.Equal(0f, Hud.alpha);

        // The story's opening comic comes first; a tap goes on to the guide.
        Assert.NotNull(SceneObject.FindObjectOfType<ComicCutscene>());
        Player.Tap(MapMiddle);
        Assert.Equal(1, opening.index);
        host.StepSeconds(0.5f);

        // First line: the guide speaks, the polaroid names the quiz the road starts with.
        var first = Assert.Single(story.bubbles);
        Assert.StartsWith("Welcome to Orvanta", first.textStr.Replace("\n", " "));
        Assert.True(story.wide_screen.transform.FindDescendant("Polaroid")!.sceneObject.activeSelf);
        // The expected title is built from the data of pack Sdg01 and translated, so a change of
        // its wording in the content does not break the test.
        Assert.Equal(Localizer.Current.Translate(MinigameDataPreLoader.get_game_data(MinigameTest.Type.Trivia, "Sdg01").start_title),
            story.wide_screen.transform.FindDescendant("Title")!.sceneObject.GetComponent<UiText>()!.text);

        // A tap on the map skips to the islander's line; no briefing opens under the cutscene.
        Player.Tap(MapMiddle);
        Assert.Equal(2, opening.index);
        Assert.True(first.Killed || first == null);
        host.StepSeconds(0.3f);
        Assert.Contains(story.bubbles, b => b.textStr.Replace("\n", " ").StartsWith("Professor!"));
        Assert.Empty(SceneObject.FindObjectsOfType<MinigameStartDialog>());

        // The last line runs out by itself; the bars leave and the interface fades back.
        Player.Tap(MapMiddle);
        Assert.Equal(3, opening.index);
        Assert.True(host.StepUntil(() => !Cutscene.cutscene_running, 8 * 60));
        // The bars stay for one second after the end, so 1.2 seconds covers that and the fade of
        // the interface.
        host.StepSeconds(1.2f);
        Assert.False(story.wide_screen.activeSelf);
        Assert.Equal(1f, Hud.alpha);
        // Two flags are stored, one under the chapter's name and one under a key that does not
        // depend on a chapter; the default of 0 makes a missing entry fail the check.
        Assert.Equal(1, store.GetInt("Chapter 1/cutsceneplayed", 0));
        Assert.Equal(1, store.GetInt(Cutscene.PlayedKey, 0));

        Player.TapWorld(Node("Mission 1").transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        Assert.Same(Node("Mission 1"), briefing.launcher);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_tap_on_the_goals_button_during_the_opening_goes_to_the_cutscene_and_opens_nothing_after_it_the_button_opens_the_goals_window()
    {
        LoadMap(host, skipOpening: false);
        var opening = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!.unlock_cutscene!.GetComponent<Cutscene>()!;
        var goals = SceneObject.Find("HUD/DYK")!;
        host.StepSeconds(0.5f);

        // On the comic, then on the guide's first line: each tap is the cutscene's, no window opens.
        for (int line = 1; line <= 2; line++)
        {
            Player.Tap(goals);
            host.StepSeconds(0.5f);
            // The loop counter doubles as the expected index: the first tap moves it from 0 to 1,
            // the second from 1 to 2.
            Assert.Equal(line, opening.index);
            Assert.Empty(SceneObject.FindObjectsOfType<AchievementDialog>());
            Assert.Equal(0, Engine.active_dialog_count);
        }

        Assert.True(host.StepUntil(() => !Cutscene.cutscene_running, 20 * 60), "the opening ends");
        host.StepSeconds(1f);
        Assert.True(Hud.interactable && Hud.blocksRaycasts, "the interface takes taps again");
        Player.Tap(goals);
        host.StepSeconds(0.5f);
        Assert.Single(SceneObject.FindObjectsOfType<AchievementDialog>());
        Assert.Equal(1, Engine.active_dialog_count);
    }

    [Fact]
    public void A_tap_on_the_next_node_during_the_walk_skips_the_walk_and_opens_nothing_then_the_next_tap_opens_its_briefing()
    {
        LoadMap(host);
        ClaimMission2AndWalk();

        // The same node is tapped twice in this test. This first tap is taken by the walk's
        // cutscene, and no step follows it, so the checks below demand that the walk ends within
        // the tap.
        Player.TapWorld(Node("Mission 3").transform);
        Assert.Empty(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        Assert.False(Cutscene.cutscene_running, "the tap ends the walk's cutscene");
        Assert.Equal(ChapterWalker.State.idle, Walker.sTate);
        Assert.Equal(Node("Mission 3").index, Node("Mission 3").chapter!.active_minigame_index);
        // A skipped walk must put the walker at position 0 of the road leading on from Mission 3,
        // not leave it midway.
        Assert.Equal(Node("Mission 3").spline_to_next[0]!.get_pos(0f), Walker.transform.position);

        // The map is the player's again: the next tap opens the briefing.
        host.StepSeconds(1f);
        Player.TapWorld(Node("Mission 3").transform);
        Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        Assert.Equal(1, Engine.active_dialog_count);
    }

    [Fact]
    public void Replay_from_the_briefing_shows_no_walk_and_brings_the_briefing_back_with_one_window_counted()
    {
        LoadMap(host);
        ClaimMission2AndWalk();
        Player.Tap(MapMiddle);
        Assert.False(Cutscene.cutscene_running);
        host.StepSeconds(1f);
        Player.TapWorld(Node("Mission 3").transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);

        // The button's handler is called directly. The briefing gives way to the replay and must
        // return, and the count has to come out at 1: a missed decrease would give 2 and a missed
        // increase 0.
        briefing.on_cutscene_button_clicked();
        host.Step(2);
        Assert.False(Cutscene.cutscene_running, "a replayed walk passes on at once");
        Assert.True(briefing.sceneObject.activeSelf, "the briefing is back");
        Assert.Equal(1, Engine.active_dialog_count);
        Assert.Equal(Node("Mission 3").index, Node("Mission 3").chapter!.active_minigame_index);
    }

    [Fact]
    public void A_replay_started_while_the_same_walk_still_runs_starts_over_and_ends_the_walk_with_the_window_count_back()
    {
        LoadMap(host);
        ClaimMission2AndWalk();
        var leave = Node("Mission 2").CutsceneOnLeave!;
        var walkStep = leave.transform.GetChild(0).sceneObject;
        Assert.True(walkStep.activeSelf);

        // The old road: a briefing of Mission 3 opened over the walk, and Replay pressed in it.
        Node("Mission 3").chapter!.active_minigame = Node("Mission 3");
        // A tap during the walk does not open a briefing, so the window is built by hand:
        // instantiated, tied to Mission 3 by init, and only then switched on.
        var window = Engine.startDialogPrefab!.Instantiate();
        var briefing = window.GetComponent<MinigameStartDialog>()!;
        briefing.init(Node("Mission 3"));
        window.SetActive(true);
        host.StepSeconds(1f);
        Assert.Equal(1, Engine.active_dialog_count);
        // Mission 3's previous cutscene is the very object Mission 2 plays on leaving, so Replay
        // restarts the cutscene that is running and not a copy.
        Assert.Same(leave, Node("Mission 3").prev_minigame_cutscene);
        briefing.on_cutscene_button_clicked();
        host.Step(2);

        Assert.False(Cutscene.cutscene_running);
        Assert.False(leave.activeSelf);
        Assert.False(walkStep.activeSelf);
        Assert.Null(Walker.swcsc);
        Assert.Equal(ChapterWalker.State.idle, Walker.sTate);
        Assert.True(briefing.sceneObject.activeSelf);
        Assert.Equal(1, Engine.active_dialog_count);
    }

    [Fact]
    public void A_jump_of_the_walker_during_the_walk_ends_the_walk_step_so_the_cutscene_goes_on()
    {
        LoadMap(host);
        ClaimMission2AndWalk();
        // No step follows the jump, so teleport itself has to bring the walk step to its end; the
        // cutscene would otherwise wait for a walk that no longer runs.
        Walker.teleport(Node("Mission 3"));
        Assert.False(Cutscene.cutscene_running);
        Assert.Equal(Node("Mission 3").index, Node("Mission 3").chapter!.active_minigame_index);
        host.StepSeconds(2f);
    }
}

/// <summary>The quiz's start cutscene on the shipped map: the pack names it, or removes it with -1.</summary>
public class QuizStartCutsceneTests : GameTestBase
{
    /// <summary>
    /// Loads the map, gives Mission 1 the named pack and starts it through the node. Returns when
    /// Minigame.instance is the quiz and two more steps have run, so the quiz has had time to begin
    /// its cutscene or its round.
    /// </summary>
    TriviaMinigame StartQuiz(string pack)
    {
        LoadMap(host);
        // The quiz's first-time tutorial was seen an hour ago: not due.
        Minigame.last_tutorial_play_hours[(int)MinigameTest.Type.Trivia] = Minigame.LocalHoursNow - 1;
        var node = Node("Mission 1");
        node.situationID = pack;
        node.start_minigame();
        Assert.True(host.StepUntil(() => Minigame.instance is TriviaMinigame, 180));
        host.Step(2);
        return (TriviaMinigame)Minigame.instance!;
    }

    [Fact]
    public void The_first_packs_guide_speaks_before_the_first_question_and_the_clock_waits_until_a_tap_ends_it()
    {
        var quiz = StartQuiz("Sdg01");
        Assert.True(quiz.start_cutscene_running);
        Assert.True(Cutscene.cutscene_running);
        var story = global::Orvanta.Story.instance!;
        var walker = Node("Mission 1").chapter!.walker!;
        Assert.Same(walker.mc, quiz.dialog_hero);
        var line = Assert.Single(story.bubbles);
        Assert.StartsWith("Here is the quiz", line.textStr.Replace("\n", " "));
        host.StepSeconds(2f);
        Assert.Null(quiz.td);
        Assert.Null(quiz.od);
        // Read after two seconds of cutscene and before the tap; compared with 90 further down, it
        // shows that the clock did not move in that time.
        float clock = quiz.timer;

        new RoadPlayer(host).Tap(MapMiddle);
        Assert.False(quiz.start_cutscene_running);
        host.Step(2);
        Assert.True(quiz.roundStarted);
        Assert.True(quiz.td != null || quiz.od != null, "the first question opens");
        Assert.Equal(90f, clock);   // the pack's whole time, untouched during the cutscene
        // The clock may run from the tap on, and two steps have passed, so up to 0.2 seconds are
        // allowed to be gone.
        Assert.InRange(quiz.timer, 89.8f, 90f);
    }

    [Fact]
    public void A_pack_without_a_start_dialog_removes_the_start_cutscene_and_asks_at_once()
    {
        var quiz = StartQuiz("Sdg02");
        Assert.False(quiz.start_cutscene_running);
        Assert.False(Cutscene.cutscene_running);
        // No tap and no extra wait: the steps inside StartQuiz are enough for the round to have
        // started, unlike with pack Sdg01.
        Assert.True(quiz.roundStarted);
        Assert.True(quiz.td != null || quiz.od != null);
    }
}
