using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Road;

/// <summary>
/// The main road as a new player walks it, on an empty store: the first chapter and the HUD, a tapped
/// node's briefing, a life spent, the quiz played to its evaluation and paid to the bars, the next
/// node opened and walked to, the level-up after enough missions with the next chapter, and all of
/// it back after a restart.
/// </summary>
public class NewPlayerRoadTests : GameTestBase
{
    /// <summary>Taps a node, checks its briefing and starts it; returns the briefing's title.</summary>
    string OpenBriefingAndStart(RoadPlayer player, MinigameTest node)
    {
        player.TapWorld(node.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        Assert.Same(node, briefing.launcher);
        host.StepSeconds(0.6f);
        string title = briefing.title!.text;
        player.Tap(briefing.start_button!.sceneObject);
        Assert.True(host.StepUntil(() => Minigame.instance != null, 180), "the mission's scene loads");
        return title;
    }

    void PlayPlaceholder(RoadPlayer player, MinigameTest node)
    {
        OpenBriefingAndStart(player, node);
        // A test mission ends on F; the aid game is played by dragging its people.
        if (Minigame.instance is AidDistributionGame) new Aid.AidPlayer(host).PlayToTheEnd();
        else host.TapKey(KeyCode.F);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 180));
        player.Claim(SceneObject.FindObjectOfType<EvalDialog>()!);
        player.AnswerFollowUp();
        WaitForWalk(node);
    }

    void WaitForWalk(MinigameTest node)
    {
        var walker = node.chapter!.walker!;
        Assert.True(host.StepUntil(() => walker.sTate == ChapterWalker.State.idle && !Cutscene.cutscene_running, 20 * 60), "the walk ends");
    }

    [Fact]
    public void A_new_player_plays_the_first_chapter_levels_up_and_finds_it_all_again_after_a_restart()
    {
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        var player = new RoadPlayer(host);
        LoadMap(host);
        Assert.Empty(log.Errors);

        // The first chapter and the HUD; lives count from the start.
        Assert.True(SceneObject.Find("HUD/Planet Bar") != null);
        Assert.True(SceneObject.Find("Map/Chapter 1") != null);
        Assert.True(SceneObject.Find("Map/Chapter 2") == null, "the second chapter waits for the level-up");
        Assert.Equal(1, LevelupSystem.instance!.ActLevel);
        var lives = LifeSystem.instance!;
        Assert.True(lives.activated);
        Assert.Equal(5, lives.Life);
        var walker = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!.walker!;
        MinigameTest quiz = Node("Mission 1"), aid = Node("Mission 2"), recycle = Node("Mission 3");
        Assert.True(aid.locked);

        // The very first tap opens the quiz node's briefing; starting spends its life.
        string title = OpenBriefingAndStart(player, quiz);
        Assert.Equal(Localizer.Current.Translate("Trivia/Sdg01/Title"), title);
        Assert.Equal(4, lives.Life);
        var game = Assert.IsType<TriviaMinigame>(Minigame.instance);

        // Every answer right: the evaluation shows the percentage and pays the pack to the bars.
        var eval = player.PlayQuiz(game, oneWrong: false);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectsOfType<UiText>().Any(t => t.text == "Result Percentage: 100"), 600));
        var before = RoadPlayer.Pillars();
        player.Claim(eval);
        var pack = TriviaDataHolder.instance!.get_pack(quiz.situationID)!;
        Assert.Equal(before.Select(v => v + (int)(pack.reward_env * EvalDialog.rankMultiplier(0))), RoadPlayer.Pillars());
        Assert.True(quiz.Rank > 0);
        // The first success offers the social network; taking it logs the player in.
        Assert.Equal("offer", player.AnswerFollowUp());
        Assert.True(SocialClient.Current.IsLoggedIn);
        Assert.Equal(1, store.GetInt("FacebookInvited"));

        // The next node opens and the guide walks there.
        Assert.False(aid.locked);
        WaitForWalk(quiz);
        Assert.Same(aid, quiz.chapter!.active_minigame);
        Assert.True((walker.transform.position - aid.spline_to_next[0]!.get_pos(0f)).magnitude < 1e-2f);

        // Two test missions later the pillars reach the level's threshold: the window, then the next chapter.
        PlayPlaceholder(player, aid);
        Assert.False(recycle.locked);
        PlayPlaceholder(player, recycle);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LevelupDialog>() != null, 600), $"pillars {string.Join(",", RoadPlayer.Pillars())}");
        Assert.Equal(2, LevelupSystem.instance.ActLevel);
        var window = SceneObject.FindObjectOfType<LevelupDialog>()!;
        host.StepSeconds(4f);
        player.Tap(window.sceneObject.transform.FindDescendant("Ok")!.sceneObject);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LevelupDialog>() == null && LevelupSystem.instance.state == 0, 20 * 60), "the reveal ends");
        Assert.True(SceneObject.Find("Map/Chapter 2") != null);
        Assert.False(Node("Mission 1", 2).locked);
        // The view comes to rest with the new chapter's first node in its middle.
        host.StepSeconds(3f);
        var v = SceneCamera.main!.WorldToViewportPoint(Node("Mission 1", 2).transform.position);
        Assert.InRange(v.x, 0.45f, 0.55f);
        Assert.InRange(v.y, 0.35f, 0.65f);
        var guide = SceneObject.Find("Map/Chapter 2")!.GetComponent<Chapter>()!.walker!;
        Assert.True((guide.transform.position - Node("Mission 1", 2).spline_to_next[0]!.get_pos(0f)).magnitude < 1e-2f, "the new chapter's guide waits at its first node");
        Assert.Equal(2, lives.Life);
        var pillars = RoadPlayer.Pillars();
        int superpower = ResourceManager.instance!.SuperPowerAmount;
        Assert.Empty(log.Errors);

        // Quit and start again on the same store: everything is back.
        var second = Restart();
        LoadMap(second);
        Assert.Equal(2, LevelupSystem.instance!.ActLevel);
        Assert.Equal(pillars, RoadPlayer.Pillars());
        Assert.Equal(superpower, ResourceManager.instance!.SuperPowerAmount);
        Assert.True(Node("Mission 1").Rank > 0 && Node("Mission 2").Rank > 0 && Node("Mission 3").Rank > 0);
        Assert.False(Node("Mission 4").locked);
        Assert.True(SceneObject.Find("Map/Chapter 2") != null);
        Assert.False(Node("Mission 1", 2).locked);
        Assert.True(Node("Mission 2", 2).locked);
        Assert.Equal(2, LifeSystem.instance!.Life);
        var chapter = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!;
        Assert.Same(Node("Mission 4"), chapter.active_minigame);
        Assert.Equal(2, GameEngine.instance!.session_number);
        Assert.Empty(log.Errors);
    }
}
