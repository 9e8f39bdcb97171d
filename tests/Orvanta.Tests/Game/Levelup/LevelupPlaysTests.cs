/*
 * Plays one level-up on the loaded test map and then restarts on the same store to see what was
 * saved. Before the level-up it also changes node states and superpower, so that the restart has
 * more than the level to bring back. Static instances are read again after the restart, since they
 * then belong to the new run.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Levelup;

/// <summary>The test map: pillars reach the threshold, the window opens, and a restart on the same store brings it all back.</summary>
public class LevelupPlaysTests : GameTestBase
{
    [Fact]
    public void Plays_a_level_up_to_its_window_and_a_restart_restores_it()
    {
        LoadMap(host);
        var levels = LevelupSystem.instance!;
        Assert.Equal(1, levels.ActLevel);
        Node("Mission 2").unlock();
        Node("Mission 1").set_initial_rank(2);
        var resources = ResourceManager.instance!;
        resources.AddSuperpower(30);
        // 99000 in each pillar still gives a single level on this step, from 1 to 2.
        foreach (var t in new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets })
            resources.ResourceList[t].setValue(99000, true);
        host.Step();
        Assert.Equal(2, levels.ActLevel);
        Assert.NotNull(SceneObject.FindObjectOfType<LevelupDialog>());
        // Reaching level 2 pays the reward of entry 1; it is read now for the sum expected after
        // the restart.
        int reward = levels.levelupData[1].superpowerReward;
        Assert.True(SceneObject.Find("Map/Chapter 2") != null, "the level-up reveals the second chapter");
        Assert.False(Node("Mission 1", 2).locked);

        var second = Restart();
        LoadMap(second);
        Assert.Equal(2, LevelupSystem.instance!.ActLevel);
        Assert.Equal(30 + reward, ResourceManager.instance!.SuperPowerAmount);
        // At level 2 the pillars fill towards entry 2, the threshold of level 3.
        Assert.Equal(LevelupSystem.instance.levelupData[2].value, ResourceManager.instance.ResourceList[OVResource.Type.Planet].getMaxValue());
        Assert.Equal(2, Node("Mission 1").rank);
        Assert.False(Node("Mission 2").locked);
        Assert.True(SceneObject.Find("Map/Chapter 2") != null, "the second chapter stays revealed");
        Assert.True(Node("Mission 2", 2).locked);
        Assert.Equal(2, GameEngine.instance!.session_number);
        // The restart restores the level without opening its window again.
        Assert.Null(SceneObject.FindObjectOfType<LevelupDialog>());
    }
}
