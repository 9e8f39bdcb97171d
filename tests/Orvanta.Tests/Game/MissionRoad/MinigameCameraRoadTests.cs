using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>
/// A 3D minigame loads over the map, whose camera is loaded first: while the game runs its own
/// camera must be the main one (people's bubbles, flying texts and taps go through it), and the
/// map's must be back when the game is left.
/// </summary>
public class MinigameCameraRoadTests : GameTestBase
{
    [Theory]
    [InlineData("Mission 2", 1, "aiddistributionminigame")]
    [InlineData("Mission 3", 1, "recycle_minigame")]
    [InlineData("Recycle B", 1, "recycle_b2_minigame")]
    [InlineData("Mission 4", 1, "rescuegame")]
    [InlineData("Aid B", 2, "aid_b_minigame")]
    public void The_game_camera_is_main_while_the_game_runs_and_the_map_camera_after(string node, int chapter, string scene)
    {
        Aid.AidBRoadTests.Seed(store);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        LoadMap(host);
        host.StepSeconds(1f);
        var mapCamera = SceneCamera.main!;
        Assert.Equal("world_map_test", mapCamera.sceneObject.scene!.name);

        var n = Node(node, chapter);
        n.locked = false;
        n.start_minigame();
        Assert.True(host.StepUntil(() => Minigame.instance != null && SceneLoader.GetSceneByName(scene) != null, 240), "the game loads");
        host.StepSeconds(1f);
        Assert.Equal(scene, SceneCamera.main?.sceneObject.scene?.name);
        Assert.False(mapCamera.enabled);

        Minigame.instance!.AbortGame();
        Assert.True(host.StepUntil(() => SceneLoader.GetSceneByName(scene) == null, 600), "the game unloads");
        host.Step(2);
        Assert.Same(mapCamera, SceneCamera.main);
        Assert.True(mapCamera.enabled);
    }
}
