using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Perf;

/// <summary>
/// The shipped world map left standing: what a frame allocates, counted with the runtime's
/// per-thread allocation counter, with a renderer that asks for what a real one draws.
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

    // Was 4.9 KB a frame (a canvas walk's batches, snapshots of canvases, selectables, gesture
    // recognisers and pointers, layout closures, text measured again, a label formatted again).
    // The goal is 0; what is left comes from animation steps, the walker's look and the sound mixer.
    const double BytesPerFrameCeiling = 160;

    [Fact]
    public void A_steady_frame_of_the_world_map_allocates_next_to_nothing()
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        // The chapter's opening has played too: its comic page would otherwise stand over the map.
        store.SetInt("Chapter 1/cutsceneplayed", 1);
        RandomSource.Shared.Seed(7);
        var renderer = new RecordingRenderer();
        host.Runtime.Renderer = renderer;
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step(600);
        Assert.True(renderer.Parts > 0);

        // The quietest second of twenty: idle bubbles come and go, a standing frame is what counts.
        long quietest = long.MaxValue;
        for (int second = 0; second < 20; second++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(60);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        double perFrame = quietest / 60.0;
        Assert.True(perFrame <= BytesPerFrameCeiling, $"{perFrame:0} bytes a frame");
    }
}
