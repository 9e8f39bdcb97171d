/*
 * Plays one minigame node from the map to the stored reward, with the mouse doing what a player
 * would. Seed writes the earlier progress into the store before the map loads; the test then opens
 * the node, starts from the briefing, lets AidBPlayer drag the people through, claims the result
 * and compares the pillars before and after. A restart at the end shows that rewards and rank were
 * stored and did not just live in memory.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Aid;

/// <summary>The second chapter's aid B node on the shipped map, played by mouse from the briefing to the stored rewards.</summary>
public class AidBRoadTests : GameTestBase
{
    /// <summary>A player in the second chapter with its three missions done: the aid B node is next.</summary>
    internal static void Seed(StoredSettings s)
    {
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Resource/Level", 2);
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        s.SetInt("Chapter 2/isactive", 1);
        s.SetInt("Chapter 2/cutsceneplayed", 1);
        for (int i = 1; i <= 4; i++)
        {
            s.SetInt($"Chapter 1/Mission {i}/rank", 3);
            s.SetInt($"Chapter 1/Mission {i}/locked", 0);
        }
        for (int i = 1; i <= 3; i++)
        {
            s.SetInt($"Chapter 2/Mission {i}/rank", 3);
            s.SetInt($"Chapter 2/Mission {i}/locked", 0);
        }
        // The node is unlocked but given no rank, so the rank checked at the end has to come from
        // this run.
        s.SetInt("Chapter 2/Aid B/locked", 0);
        s.SetInt("GameRated", 1);
        s.SetInt("FacebookInvited", 1);
    }

    [Fact]
    public void The_aid_b_node_is_played_by_mouse_and_its_rewards_are_stored()
    {
        Seed(store);
        var player = new RoadPlayer(host);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        LoadMap(host);
        host.StepSeconds(3f);
        var node = Node("Aid B", 2);
        Assert.False(node.locked);
        // A tap needs the node on screen, so one outside the middle 90 percent of the view fails
        // here with its position, not later as a missing dialog.
        var v = SceneCamera.main!.WorldToViewportPoint(node.transform.position);
        Assert.True(v.x is > 0.05f and < 0.95f && v.y is > 0.05f and < 0.95f, $"the node is off screen at {v}");
        player.TapWorld(node.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(0.8f);
        player.Tap(briefing.start_button!.sceneObject);
        Assert.True(host.StepUntil(() => AidBDistributionGame.instance != null, 240), "the aid B scene loads");
        var g = AidBDistributionGame.instance!;
        Assert.Equal("s1", g.situationID);
        // The clock stays below 0 until the intro ends, and here the intro plays out by itself.
        Assert.True(host.StepUntil(() => g.gameTimer >= 0f, 240), "the camera intro ends");
        int drags = new AidBPlayer(host) { useMouse = true }.PlayToTheEnd();
        // Three people at three drags each: registration, offer, exit.
        Assert.Equal(9, drags);

        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 240));
        Assert.Null(SceneLoader.GetSceneByName("aid_b_minigame"));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        Assert.Equal(new[] { "Base Score", "Time Bonus" }, eval.descriptor!.score.scoreList.Select(l => l.Key));
        // Read while the dialog is still unclaimed, so that the difference is what the claim pays.
        var before = Pillars();
        player.Claim(eval);
        player.AnswerFollowUp();
        var after = Pillars();
        // Taking the first open offer puts nothing in the Manpower bar of s1, so the middle pillar
        // is not required to grow.
        Assert.True(after[0] > before[0] && after[2] > before[2], $"{string.Join(",", before)} -> {string.Join(",", after)}");
        int rank = Node("Aid B", 2).rank;
        Assert.True(rank >= 1);
        Assert.Empty(log.Errors);

        var h = Restart();
        SceneLoader.LoadSceneNow("world_map_test");
        h.Step(2);
        Assert.Equal(after, Pillars());
        Assert.Equal(rank, Node("Aid B", 2).rank);
    }
}
