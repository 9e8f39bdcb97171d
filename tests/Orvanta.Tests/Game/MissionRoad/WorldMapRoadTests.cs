using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>The shipped world map's first chapter walked to a placeholder minigame and back.</summary>
public class WorldMapRoadTests : GameTestBase
{
    [Theory]
    [InlineData("Mission 3", "recycle_minigame")]
    public void A_node_without_its_minigame_yet_plays_the_test_mission_to_the_evaluation(string nodeName, string sceneName)
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var node = SceneObject.Find("Map/Chapter 1/" + nodeName)!.GetComponent<MinigameTest>()!;
        Assert.Equal(sceneName, node.scene_name);
        node.locked = false;

        node.start_minigame();
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<PlaceholderMinigame>() != null, 120));
        Assert.NotNull(SceneLoader.GetSceneByName(sceneName));

        host.TapKey(KeyCode.F);
        host.Step(3);
        Assert.Null(SceneLoader.GetSceneByName(sceneName));
        var eval = Assert.Single(SceneObject.FindObjectsOfType<EvalDialog>());
        Assert.Equal(250, eval.descriptor!.score.ScoreSum);
        Assert.DoesNotContain(log.Errors, e => e.Contains("PlaceholderMinigame") || e.Contains("Content:"));
    }

    /// <summary>Plays the recycling node's test mission and claims its evaluation; the pillar values after.</summary>
    int[] PlayAndClaim(MinigameTest node, bool skip)
    {
        node.start_minigame();
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<PlaceholderMinigame>() != null, 120));
        host.TapKey(KeyCode.F);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 120));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        if (skip)
        {
            host.StepSeconds(0.8f);
            Tap(new Vec2(640, 360));
        }
        var player = new RoadPlayer(host);
        player.Claim(eval);
        player.AnswerFollowUp();
        return Pillars();
    }

    [Fact]
    public void Plays_a_test_mission_to_the_evaluation_claims_it_and_pays_once_skipped_or_not()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var node = SceneObject.Find("Map/Chapter 1/Mission 3")!.GetComponent<MinigameTest>()!;
        node.locked = false;

        var first = PlayAndClaim(node, skip: false);
        // 250 of 300 reaches two of the thresholds 100/200/300: the rewards of 7 are multiplied once.
        Assert.All(first, v => Assert.Equal((int)FMath.Round(7 * GameEngine.instance!.evalRank2Multiplier), v));
        Assert.Equal(2, node.Rank);

        var second = PlayAndClaim(node, skip: true);
        Assert.Equal(first.Select(v => v * 2), second);
        Assert.DoesNotContain(log.Errors, e => e.Contains("PlaceholderMinigame") || e.Contains("Content:"));
    }
}
