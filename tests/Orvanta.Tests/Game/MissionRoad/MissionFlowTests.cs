/*
 * Follows a mission from its start on the map to the recorded rank: paying lives, loading the
 * minigame scene over the map, hiding the map, unloading, evaluation and payout. The scenes are
 * tiny JSON files that the constructor writes into temporary content, so that real loading runs
 * without the shipped minigames. BuildRoad must come first in a test, as it builds the map and
 * gives the engine the objects to hide. After that startMission or start_minigame begins a run,
 * missionFinished or the minigame itself ends it, and the evaluation's onFinishDelegates, called
 * by hand, complete it.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.MissionRoad;

public class MissionFlowTests : MissionRoadFixture, IDisposable
{
    readonly TempContent content = new();
    SceneObject mapPart = null!, hud = null!;

    /// <summary>
    /// The tests end a run themselves after a few frames, so finishAfter must stay well beyond
    /// that, or the minigame would deliver its result too early.
    /// </summary>
    const string MinigameScene = """
        { "objects": [ { "name": "MINIGAME", "components": [ { "type": "FixedResultMinigame", "fields": { "finishAfter": 100 } } ] } ] }
        """;
    /// <summary>
    /// This scene loads like the others but holds no minigame, which makes it the case where the
    /// map stays visible.
    /// </summary>
    const string SceneWithoutMinigameObject = """{ "objects": [ { "name": "Something" } ] }""";

    public MissionFlowTests()
    {
        foreach (var t in new[] { "token_unlocked", "token_unlocked_green" })
            content.With($"MAP/New_objects/{t}.sprite.json", """{ "width": 4, "height": 4, "shapes": [] }""");
        content.With("Config/PauseHints.json", "[]");
        // The quiz scene is written under both spellings because startMission is tested with each.
        // Both hold the same text, so a file system that ignores case does no harm. The note is
        // there to be loaded into the asset cache.
        content.With("Scenes/aiddistributionminigame.scene.json", MinigameScene)
               .With("Scenes/recycle_minigame.scene.json", SceneWithoutMinigameObject)
               .With("Scenes/triviagame.scene.json", MinigameScene)
               .With("Scenes/TriviaGame.scene.json", MinigameScene)
               .With("Config/Note.json", "[1]");
    }

    void BuildRoad(MinigameTest.Type kindA = MinigameTest.Type.Aid)
    {
        BuildMap(kindA);
        mapPart = new SceneObject("MapPart");
        hud = new SceneObject("HUD");
        // The null between the two objects checks that hiding and restoring pass over an empty
        // entry and still reach the one after it.
        engine._gameObjectsToHideDuringMinigame = new SceneObject?[] { mapPart, null, hud };
    }

    /// <summary>
    /// The class names IDisposable again so that a call through the interface, as xUnit makes it,
    /// lands here. Without that only the base Dispose would run and the temporary content would not
    /// be disposed.
    /// </summary>
    void IDisposable.Dispose()
    {
        content.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("aiddistributionminigame", true)]
    [InlineData("triviagame", false)]
    [InlineData("TriviaGame", false)]
    [InlineData("recycle_minigame", false)]
    public void Starting_spends_the_lives_loads_the_scene_over_the_map_and_hides_the_map_a_physics_step_later(string sceneName, bool hides)
    {
        BuildRoad();
        var lives = new SceneObject("LifeSystem").AddComponent<LifeSystem>();
        lives.activated = true;
        host.Step();

        A.StartRoutine(engine.startMission(sceneName, 2));
        // The price of 2 is taken from 5 lives at once, before the scene has loaded.
        Assert.Equal(3, lives.Life);
        Assert.Equal(sceneName, engine._minigameSceneName);
        Assert.Null(SceneLoader.GetSceneByName(sceneName)); // loads at the end of the frame

        host.Step();
        var scene = SceneLoader.GetSceneByName(sceneName);
        Assert.NotNull(scene);
        // The scene is added beside the map and does not become the active one.
        Assert.NotSame(scene, SceneLoader.ActiveScene);
        Assert.True(mapPart.activeSelf); // not before the physics step after the load
        host.Step(3);
        Assert.Equal(!hides, mapPart.activeSelf);
        Assert.Equal(!hides, hud.activeSelf);
    }

    /// <summary>
    /// The first launch costs 1 and takes the lives from 5 to 4; the replay costs the 3 set here
    /// and leaves 1.
    /// </summary>
    [Fact]
    public void A_node_launch_pays_the_first_play_price_then_the_replay_price()
    {
        BuildRoad();
        var lives = new SceneObject("LifeSystem").AddComponent<LifeSystem>();
        lives.activated = true;
        engine.life_price_second_play = 3;
        host.Step();
        A.start_minigame();
        Assert.Equal(4, lives.Life);
        Assert.Same(A, GameEngine.minigame_generator);
        host.Step(2);
        // The first minigame is removed so that the second launch does not meet one that is still
        // running.
        RuntimeObject.Destroy(SceneObject.Find("MINIGAME")!);
        host.Step();
        // The rank is set directly, without SetRank, so the node counts as already played but
        // nothing is unlocked, saved or paid.
        A.rank = 1;
        A.start_minigame();
        Assert.Equal(1, lives.Life);
    }

    [Fact]
    public void Finishing_unloads_at_the_end_of_the_frame_releases_assets_restores_the_map_and_music_and_opens_the_evaluation()
    {
        BuildRoad();
        A.StartRoutine(engine.startMission("aiddistributionminigame", 0));
        host.Step(3);
        Assert.False(mapPart.activeSelf);
        // The music is stopped and an asset is put into the cache, so that the playlist and the
        // empty cache seen later must be the work of missionFinished.
        SoundService.Current.StopPlaylist();
        AssetLibrary.Load<string>("Config/Note");
        Assert.NotEqual(0, AssetLibrary.Current.CachedCount);
        A.gameData = new game_data { dyn_terms = { "DYK/Water", "DYK/Food" } };
        // The run was started through startMission and not by the node, so the generator is set by
        // hand.
        GameEngine.minigame_generator = A;

        var bundle = Bundle(150, 4);
        engine.missionFinished(bundle);
        // missionFinished only asks for the unload; the scene is still there until the frame ends.
        Assert.NotNull(SceneLoader.GetSceneByName("aiddistributionminigame"));
        host.Step();
        Assert.Null(SceneLoader.GetSceneByName("aiddistributionminigame"));
        Assert.Equal(0, AssetLibrary.Current.CachedCount);
        Assert.Equal("Map playlist", SoundService.Current.CurrentPlaylist);
        Assert.True(mapPart.activeSelf);
        Assert.True(hud.activeSelf);

        var eval = Assert.Single(SceneObject.FindObjectsOfType<EvalDialog>());
        Assert.Same(bundle, eval.descriptor!.score);
        Assert.Equal(4, eval.descriptor.pillarViewportFlyDestinations!.Length);
        Assert.Contains(log.Warnings, w => w.Contains("\"DYK/Water\""));
    }

    /// <summary>
    /// The engine keeps a single scene name and the second start replaces the first. Finishing
    /// therefore unloads recycle_minigame and leaves the earlier scene loaded.
    /// </summary>
    [Fact]
    public void Two_missions_in_a_row_unload_the_scene_of_the_second_start()
    {
        BuildRoad();
        A.StartRoutine(engine.startMission("aiddistributionminigame", 0));
        host.Step(2);
        A.StartRoutine(engine.startMission("recycle_minigame", 0));
        host.Step(2);
        engine.missionFinished(Bundle(0, 0));
        host.Step(2);
        Assert.NotNull(SceneLoader.GetSceneByName("aiddistributionminigame"));
        Assert.Null(SceneLoader.GetSceneByName("recycle_minigame"));
    }

    [Fact]
    public void The_completion_pays_the_bundle_records_the_rank_and_a_node_without_chapter_moves_no_camera()
    {
        BuildRoad();
        new SceneObject("Main Camera").AddComponent<SceneCamera>();
        var panner = new SceneObject("Map").AddComponent<MapPanner>();
        host.Step();
        // Taken after a step, so the panner has started and any later difference would come from
        // the mission.
        var before = panner.TargetPosition;
        var loose = Node(new SceneObject("Nowhere"), "Loose", MinigameTest.Type.Aid, locked: false);
        host.Step();
        engine.setGenerator(loose, "s1");
        engine.missionFinished(Bundle(250, 6));
        host.Step();
        Assert.Equal(before, panner.TargetPosition);
        var eval = Assert.Single(SceneObject.FindObjectsOfType<EvalDialog>());
        eval.onFinishDelegates!(2);
        Assert.Equal(2, loose.Rank);
        Assert.Equal(6, Resource(OVResource.Type.Manpower));
        Assert.Equal(before, panner.TargetPosition);
    }

    [Fact]
    public void A_chapter_node_zooms_onto_the_walker_at_once_and_glides_back_after_the_evaluation()
    {
        BuildRoad();
        new SceneObject("Main Camera").AddComponent<SceneCamera>();
        var panner = new SceneObject("Map").AddComponent<MapPanner>();
        walker.transform.position = new Vec3(10, 0, 4);
        host.Step();
        engine.setGenerator(A, "s1");
        engine.missionFinished(Bundle(250, 6));
        host.Step();
        var zoomedIn = panner.TargetPosition;
        // The zoom target lies 3 to the right of the walker at x = 10, hence 13. After the
        // evaluation x returns to 10 and z drops by 0.8. The last argument of each check is the
        // number of decimals compared.
        Assert.Equal(13f, zoomedIn.x, 3);
        SceneObject.FindObjectOfType<EvalDialog>()!.onFinishDelegates!(1);
        Assert.Equal(10f, panner.TargetPosition.x, 3);
        Assert.Equal(0.8f, zoomedIn.z - panner.TargetPosition.z, 3);
    }

    [Fact]
    public void Without_a_generator_or_a_bundle_the_result_is_paid_and_nothing_else_happens()
    {
        BuildRoad();
        engine.missionFinished(Bundle(100, 3));
        host.Step();
        SceneObject.FindObjectOfType<EvalDialog>()!.onFinishDelegates!(1);
        Assert.Equal(3, Resource(OVResource.Type.Planet));
        // The bundle is paid even though no node asked for it, and A must not be credited with the
        // run.
        Assert.Equal(0, A.PlayCount);

        engine.setGenerator(A, "s1");
        engine.missionFinished(null);
        host.Step();
        // The first evaluation was not destroyed, so the last one found is taken as the new one.
        var eval = SceneObject.FindObjectsOfType<EvalDialog>().Last();
        Assert.Equal(0, eval.descriptor!.score.ScoreSum);
        Assert.DoesNotContain(log.Errors, e => !e.StartsWith("EvalDialog:")); // the bare test window misses its parts
    }

    // ---- the whole road -------------------------------------------------------------------

    [Fact]
    public void Plays_a_node_from_the_tap_to_its_rank()
    {
        BuildRoad();
        var tap = A.sceneObject.AddComponent<TapRecognizer>();
        // The same preparation as for any tapped node: the recogniser accepts the whole screen,
        // and enabling the node again makes it subscribe.
        tap.screenWide = true;
        A.enabled = false;
        A.enabled = true;

        host.TouchDown(1, new Vec2(640, 360));
        host.Step();
        host.TouchUp(1);
        host.Step();
        var briefing = Assert.Single(OpenBriefings());
        Assert.Same(A, briefing.launcher);

        // The briefing's start button.
        briefing.launcher!.start_minigame();
        RuntimeObject.Destroy(briefing.sceneObject);
        // Both conditions are needed, because the map is hidden only some time after the minigame
        // has appeared.
        host.StepUntil(() => SceneObject.FindObjectOfType<FixedResultMinigame>() != null && !mapPart.activeSelf);
        var minigame = SceneObject.FindObjectOfType<FixedResultMinigame>()!;
        Assert.Equal(A.situationID, minigame.situationID);

        // The key ends the minigame with its fixed result, a score of 250 and a reward of 7, which
        // the checks below follow to the resources.
        host.TapKey(KeyCode.F);
        host.Step(2);
        Assert.Null(SceneLoader.GetSceneByName("aiddistributionminigame"));
        Assert.True(mapPart.activeSelf);
        var eval = Assert.Single(SceneObject.FindObjectsOfType<EvalDialog>());
        Assert.Equal(250, eval.descriptor!.score.ScoreSum);

        eval.onFinishDelegates!(2);
        Assert.Equal(7, Resource(OVResource.Type.Planet));
        Assert.Equal(2, A.Rank);
        Assert.False(B.locked);
        Assert.Equal(2, store.GetInt("Chapter 1/A/rank"));
        Assert.Equal(0, store.GetInt("Chapter 1/B/locked"));
        Assert.Single(Events("Mission Finished"));
    }

    [Fact]
    public void An_aborted_run_hands_over_an_empty_result_and_pays_nothing()
    {
        BuildRoad();
        A.start_minigame();
        host.StepUntil(() => SceneObject.FindObjectOfType<FixedResultMinigame>() != null);
        SceneObject.FindObjectOfType<FixedResultMinigame>()!.AbortGame();
        host.Step(2);
        var eval = Assert.Single(SceneObject.FindObjectsOfType<EvalDialog>());
        Assert.All(eval.descriptor!.score.pillarScores.Values, v => Assert.Equal(0, v));
        Assert.Equal(0, eval.descriptor.score.ScoreSum);
        eval.onFinishDelegates!(0);
        Assert.Equal(0, Resource(OVResource.Type.Planet));
        // The run pays nothing but still counts: it raises the play count and the try-harder count
        // to 1, while the rank stays 0 and B stays locked.
        Assert.Equal((0, 1, 1), (A.Rank, A.TryHarder, A.PlayCount));
        Assert.True(B.locked);
    }
}
