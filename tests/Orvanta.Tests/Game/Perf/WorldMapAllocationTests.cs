using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Perf;

/// <summary>
/// Shipped scenes left standing: what a frame allocates, counted with the runtime's per-thread
/// allocation counter, with a renderer that asks for what a real one draws.
/// </summary>
public class WorldMapAllocationTests : GameTestBase
{
    /// <summary>Asks the render world for cameras, lights and each camera's parts, as the window's renderer does.</summary>
    sealed class RecordingRenderer : IFrameRenderer
    {
        readonly RenderWorld world = new();
        public int Parts;

        public void Render(GameRuntime runtime)
        {
            Parts = 0;
            world.GetLights();
            foreach (var camera in world.GetCameras()) Parts += world.GetVisible(camera).Count;
        }
    }

    // Was 4.9 KB a frame on the map (a canvas walk's batches, snapshots of canvases, selectables,
    // gesture recognisers and pointers, layout closures, text measured again, a label formatted
    // again), then 64 B (boxed enumerators of clip events, a bubble's edge list and its typed text
    // made again every frame, the host's copy of no touches). A frame where nothing comes or goes
    // allocates nothing; the character demo's walker reveals its ribbon without a new mesh.
    [Theory]
    [InlineData("world_map_test", null)]
    [InlineData("world_map_test", "quiz")]   // the quiz's clock runs, and its life is missing: the countdown to the next runs too
    [InlineData("character_demo", null)]
    [InlineData("ui_demo", null)]
    public void A_steady_frame_allocates_nothing(string scene, string? load)
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        // The chapter's opening has played too: its comic page would otherwise stand over the map.
        store.SetInt("Chapter 1/cutsceneplayed", 1);
        // The test library's map playlist is one click sound, started again every few frames: a
        // looping track stands for the real music, which plays for minutes.
        string groups = File.ReadAllText(Path.Combine(SoundService.DefaultContentDir, SoundLibrary.GroupsPath));
        groups = groups.Replace("\"groups\": {", "\"groups\": { \"Test/Hum\": { \"loop\": true, \"variations\": [ { \"synth\": \"tone\", \"frequency\": 220, \"duration\": 0.5 } ] },");
        SoundService.Current.Library = SoundLibrary.FromText(groups, """{ "playlists": { "Map playlist": { "tracks": ["Test/Hum"], "loop": true } } }""", SoundService.DefaultContentDir);
        RandomSource.Shared.Seed(7);
        var renderer = new RecordingRenderer();
        host.Runtime.Renderer = renderer;
        SceneLoader.LoadSceneNow(scene);
        if (load != null)
        {
            host.Step(3);
            Assert.True(BenchmarkLoad.Grow(load, 1));
            Assert.True(LifeSystem.instance!.life < LifeSystem.instance.max_life_count);
        }
        host.Step(600);
        if (scene != "ui_demo") Assert.True(renderer.Parts > 0);

        // The quietest half second of twenty seconds: bubbles, the bars' shine and the walker's
        // remarks come and go; what allocates on every frame, or every few, shows in each half second.
        // In the character demo the quietest half second with the walker on its way counts too.
        var walker = SceneObject.FindObjectOfType<CharacterGeneratorDemo>()?.walker;
        long quietest = long.MaxValue, quietestWalking = long.MaxValue;
        for (int half = 0; half < 40; half++)
        {
            bool walking = walker != null && walker.state == QueueActor.State.enter;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(30);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            quietest = Math.Min(quietest, bytes);
            if (walking && walker!.state == QueueActor.State.enter) quietestWalking = Math.Min(quietestWalking, bytes);
        }
        Assert.True(quietest == 0, $"{quietest / 30.0:0.#} bytes a frame");
        if (walker != null) Assert.True(quietestWalking == 0, $"{quietestWalking / 30.0:0.#} bytes a frame while the ribbon grows");
    }
}
