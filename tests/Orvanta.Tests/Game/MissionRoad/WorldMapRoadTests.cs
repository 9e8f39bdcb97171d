using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>The shipped world map's first chapter walked to a placeholder minigame and back.</summary>
public class WorldMapRoadTests : GameTestBase
{
    [Theory]
    [InlineData("Mission 2", "aiddistributionminigame")]
    [InlineData("Mission 3", "recycle_minigame")]
    [InlineData("Mission 4", "rescuegame")]
    public void A_node_without_its_minigame_yet_plays_the_test_mission_to_the_evaluation(string nodeName, string sceneName)
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var node = SceneObject.FindObjectsOfType<MinigameTest>(includeInactive: true).Single(n => n.sceneObject.name == nodeName);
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
}
