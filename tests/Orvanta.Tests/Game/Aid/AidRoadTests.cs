/*
 * Plays the aid node from the map through to its stored result, and checks an aborted run
 * separately. Both tests begin with StartAidNode, which loads the map, taps the node, starts from
 * its briefing and returns once the game clock has reached zero. From there one test lets
 * AidPlayer drag people until the run ends, claims the rewards and restarts to compare what was
 * kept. The other aborts from the pause window and expects pillars, rank and game speed unchanged.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Aid;

/// <summary>The first chapter's aid node on the shipped map, played by touch from the briefing to the stored rewards.</summary>
public class AidRoadTests : GameTestBase
{
    AidDistributionGame StartAidNode(RoadPlayer player)
    {
        // The flag and the texts are set before LoadMap, so the map comes up with both already in
        // place.
        store.SetInt("CutsceneAlredyPlayed", 1);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        LoadMap(host);
        var aid = Node("Mission 2");
        aid.locked = false;
        host.StepSeconds(2f);
        player.TapWorld(aid.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(0.8f);
        player.Tap(briefing.start_button!.sceneObject);
        Assert.True(host.StepUntil(() => AidDistributionGame.instance != null, 240), "the aid scene loads");
        var g = AidDistributionGame.instance!;
        Assert.Equal("s1", g.situationID);
        // The game timer is below zero while the camera intro runs, so a drag or an abort made
        // after this wait meets a running game.
        Assert.True(host.StepUntil(() => g.gameTimer >= 0f, 240), "the camera intro ends");
        return g;
    }

    [Fact]
    public void The_aid_node_is_played_by_dragging_people_and_its_rewards_are_stored()
    {
        var player = new RoadPlayer(host);
        var g = StartAidNode(player);
        var map = SceneObject.Find("Map");
        Assert.False(map != null, $"the map is hidden during the game: {map?.transform.parent?.sceneObject.name} {map?.scene?.name}");
        int drags = new AidPlayer(host) { useMouse = true }.PlayToTheEnd();
        Assert.True(drags >= 9);

        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 240));
        Assert.Null(SceneLoader.GetSceneByName("aiddistributionminigame"));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        var lines = eval.descriptor!.score.scoreList.Select(l => l.Key).ToList();
        Assert.Equal(new[] { "Base Score", "Time Bonus", "Resource Bonus" }, lines);
        // Read while the evaluation is open but not yet claimed, so the difference to the later
        // reading is exactly what Claim brings.
        var before = Pillars();
        player.Claim(eval);
        var after = Pillars();
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(after[i] > before[i], $"pillar {i}: {before[i]} -> {after[i]}"));
        var aid = Node("Mission 2");
        Assert.True(aid.rank >= 1);
        Assert.Empty(log.Errors);

        // A new start finds the rewards and the rank where they were.
        var h = Restart();
        // The node held in aid still carries the rank from before the restart, which makes it the
        // value to compare the newly loaded node with.
        SceneLoader.LoadSceneNow("world_map_test");
        h.Step(2);
        Assert.Equal(after, Pillars());
        Assert.Equal(aid.rank, Node("Mission 2").rank);
    }

    [Fact]
    public void Aborting_from_the_pause_window_pays_nothing_and_leaves_the_map_as_it_was()
    {
        var player = new RoadPlayer(host);
        var g = StartAidNode(player);
        var before = Pillars();
        // Lets the game run for a while, so the abort hits a run in progress.
        host.StepSeconds(4f);
        player.AbortFromPause("aiddistributionminigame");
        Assert.Empty(g.result!.scoreList);
        Assert.All(g.result.pillarScores.Values, v => Assert.Equal(0, v));
        player.ClaimIfShown();
        Assert.Equal(before, Pillars());
        Assert.Equal(1f, GameEngine.game_speed);
        Assert.Equal(0, Node("Mission 2").rank);
        Assert.Empty(log.Errors);
    }
}
