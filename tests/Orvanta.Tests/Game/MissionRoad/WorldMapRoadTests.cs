/*
 * Plays one map node from start to claimed reward, twice in the same session, and compares the
 * pillar values in between. PlayAndClaim starts the node, lets PlayRecycling drag the round to its
 * end, waits for the evaluation window and claims it. The second pass therefore begins on the map
 * that the first one returned to.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>The shipped world map's first chapter walked to the recycling game and back.</summary>
public class WorldMapRoadTests : GameTestBase
{
    /// <summary>Plays the recycling round to its end by drag, wiping the smog that comes.</summary>
    void PlayRecycling()
    {
        Assert.True(host.StepUntil(() => AidDistributionGame.instance is { RecycleGame: true }, 180));
        var g = AidDistributionGame.instance!;
        Assert.True(host.StepUntil(() => g.gameTimer >= 0f, 600));
        var player = new Aid.AidPlayer(host);
        // The cap of 300 rounds turns a stuck game into a failed assert instead of an endless
        // loop. The game is held in g because the static instance may be null by the time its
        // finish flag is read.
        for (int n = 0; n < 300 && AidDistributionGame.instance != null && !g.finishgamecalled; n++) player.PlayToTheEnd(60);
        Assert.True(g.finishgamecalled);
    }

    /// <summary>Plays the recycling node and claims its evaluation; the pillar values after.</summary>
    int[] PlayAndClaim(MinigameTest node, bool skip)
    {
        node.start_minigame();
        PlayRecycling();
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 180));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        // The skipped variant taps the middle of the window 0.8 seconds in, before claiming.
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
    public void Plays_the_recycling_node_to_the_evaluation_claims_it_and_pays_once_skipped_or_not()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var node = SceneObject.Find("Map/Chapter 1/Mission 3")!.GetComponent<MinigameTest>()!;
        Assert.Equal("recycle_minigame", node.scene_name);
        // The node starts locked behind the earlier missions, so the test opens it by hand.
        node.locked = false;
        var before = Pillars();

        var first = PlayAndClaim(node, skip: false);
        Assert.All(first.Zip(before), p => Assert.True(p.First > p.Second));
        Assert.True(node.Rank >= 1);
        Assert.Null(SceneLoader.GetSceneByName("recycle_minigame"));

        var second = PlayAndClaim(node, skip: true);
        // Compared with the first claim, not with the start, so a replay must raise each pillar
        // again.
        Assert.All(second.Zip(first), p => Assert.True(p.First > p.Second));
        Assert.DoesNotContain(log.Errors, e => e.Contains("Content:"));
    }
}
