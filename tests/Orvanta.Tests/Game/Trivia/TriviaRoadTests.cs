using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Trivia;

/// <summary>The first chapter's quiz node played on the shipped world map, by touches, to its evaluation.</summary>
public class TriviaRoadTests : GameTestBase
{
    RoadPlayer Player => new(host);

    int[] Resources()
    {
        var rm = ResourceManager.instance!;
        return new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower }
            .Select(rm.getResourceValue).ToArray();
    }

    /// <summary>Plays the node's whole pack with one wrong three-answer question; the evaluation is left open.</summary>
    (TriviaMinigame game, EvalDialog eval) PlayPack(MinigameTest node)
    {
        node.start_minigame();
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<TriviaMinigame>() != null, 120));
        var game = SceneObject.FindObjectOfType<TriviaMinigame>()!;
        Assert.True(GameEngine.instance!._isDialogActive);
        host.Step();
        Assert.Equal(5, game.trivia_count);
        return (game, Player.PlayQuiz(game, oneWrong: true));
    }

    [Fact]
    public void Mission_1_plays_by_touch_to_its_evaluation_and_pays_the_pack_once()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var node = SceneObject.FindObjectsOfType<MinigameTest>(includeInactive: true).Single(n => n.sceneObject.name == "Mission 1" && n.transform.parent!.name == "Chapter 1");
        Assert.Equal("triviagame", node.scene_name);
        node.locked = false;
        var pack = TriviaDataHolder.instance!.get_pack(node.situationID)!;
        Assert.Contains(pack.trivialist, q => q.isOrderingPuzzle);
        int dialogsBefore = GameEngine.instance!.active_dialog_count;
        var before = Resources();

        var (game, eval) = PlayPack(node);
        Assert.Null(SceneLoader.GetSceneByName("triviagame"));
        Assert.Equal(new[] { 80 }, new[] { game.result!.ScoreSum });
        Assert.True(host.StepUntil(() => SceneObject.FindObjectsOfType<UiText>().Any(t => t.text == "Result Percentage: 80"), 600));
        Player.Claim(eval);
        Assert.Equal("offer", Player.AnswerFollowUp()); // the node's first success offers the social network
        Assert.Equal(dialogsBefore, GameEngine.instance!.active_dialog_count);

        var first = Resources();
        // The evaluation multiplies by its one star and truncates.
        int Paid(int reward) => (int)(reward * EvalDialog.rankMultiplier(0));
        Assert.Equal(new[] { Paid(pack.reward_env), Paid(pack.reward_soc), Paid(pack.reward_eco), pack.reward_spw },
            first.Zip(before, (a, b) => a - b).ToArray());
        Assert.Equal(3, node.Rank);

        // The node has its rank now: a second success pays nothing.
        var (_, again) = PlayPack(node);
        Player.Claim(again);
        Assert.Equal(first, Resources());
        Assert.DoesNotContain(log.Errors, e => e.Contains("Trivia") || e.Contains("Content:") || e.Contains("Rows"));
    }
}
