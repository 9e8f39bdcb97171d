/*
 * Opens a map node through its briefing by mouse, then either plays it out and claims the reward
 * or aborts it from the pause window. StartNode does the shared way in and returns the running
 * game. Both tests read Pillars() before and after the claim step, because the stored pillar
 * values are what a run is meant to change or leave alone.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Queue;

/// <summary>The first chapter's recycling B node on the shipped map, played by mouse from the briefing to the stored rewards.</summary>
public class RecycleBRoadTests : GameTestBase
{
    const string NodeName = "Recycle B";

    /// <summary>
    /// Asserts at each stage, so a failure shows how far the way in got. It returns only after
    /// GameStarted is set, so a caller can drag at once.
    /// </summary>
    RecycleBGame StartNode(RoadPlayer player)
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        LoadMap(host);
        var node = Node(NodeName);
        Assert.Equal(MinigameTest.Type.Recycleb, node.type);
        node.locked = false;
        host.StepSeconds(2f);
        player.TapWorld(node.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(0.8f);
        Assert.Equal("The Recycling Centre Opens", briefing.title!.text);
        player.Tap(briefing.start_button!.sceneObject);
        Assert.True(host.StepUntil(() => RecycleBGame.instance != null, 240), "the recycling scene loads");
        var g = RecycleBGame.instance!;
        Assert.Equal("s1", g.situationID);
        Assert.True(host.StepUntil(() => g.GameStarted, 240), "the camera intro ends");
        return g;
    }

    [Fact]
    public void The_recycling_node_is_played_by_mouse_and_its_rewards_are_stored()
    {
        var player = new RoadPlayer(host);
        var g = StartNode(player);
        // Each leg to a registrator, bin or exit slot is one drag, so a drop that had to be
        // repeated would push the count past 12.
        Assert.Equal(12, new RecycleBPlayer(host) { useMouse = true }.PlayToTheEnd());

        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 240));
        Assert.Null(SceneLoader.GetSceneByName("recycle_b2_minigame"));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        Assert.Equal(new[] { "Base Score" }, eval.descriptor!.score.scoreList.Select(l => l.Key));
        var before = Pillars();
        player.Claim(eval);
        var after = Pillars();
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(after[i] > before[i], $"pillar {i}: {before[i]} -> {after[i]}"));
        Assert.True(Node(NodeName).rank >= 1);
        Assert.Empty(log.Errors);

        // The claimed values must survive the restart and a fresh load of the map.
        var h = Restart();
        SceneLoader.LoadSceneNow("world_map_test");
        h.Step(2);
        Assert.Equal(after, Pillars());
    }

    [Fact]
    public void Aborting_from_the_pause_window_pays_nothing()
    {
        var player = new RoadPlayer(host);
        var g = StartNode(player);
        var before = Pillars();
        host.StepSeconds(4f);
        player.AbortFromPause("recycle_b2_minigame");
        Assert.Empty(g.result!.scoreList);
        player.ClaimIfShown();
        Assert.Equal(before, Pillars());
        Assert.Equal(0, Node(NodeName).rank);
    }
}
