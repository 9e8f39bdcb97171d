/*
 * Measures frames of the real map scene without a window. Run sets up content, settings and
 * translations, loads the scene, adds the optional load, warms up and then times each RunFrame on
 * its own so that percentiles can be taken. AskingRenderer stands in for the window's renderer: it
 * makes the same kind of queries and draws nothing. FindContent also serves UiWalkBenchmark.
 */
using System.Diagnostics;
using Orvanta.Runtime;

namespace Orvanta.Benchmarks;

/// <summary>
/// The shipped world map on the headless host, with a renderer that asks for what the window's
/// draws (cameras, lights, each camera's visible parts): frame time percentiles, bytes allocated
/// per frame and collections, optionally with a load added (`map characters 64`, `map ui 753` ...).
/// </summary>
public static class MapFrameBenchmark
{
    sealed class AskingRenderer : IFrameRenderer
    {
        readonly RenderWorld world = new();
        /// <summary>
        /// Sums the visible parts over cameras and frames; Run sets it back to 0 after the warm-up
        /// so that the average covers the timed frames only.
        /// </summary>
        public long parts;

        public void Render(GameRuntime runtime)
        {
            world.GetLights();
            foreach (var camera in world.GetCameras()) parts += world.GetVisible(camera).Count;
        }
    }

    public static void Run(string[] args)
    {
        string? kind = args.Length > 0 ? args[0] : null;
        int count = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 0;
        string content = FindContent();
        // Touching a type loads the game's assembly, whose components the scene file names by
        // type; this must come before the scene is loaded.
        _ = typeof(GameEngine).Assembly;
        AssetLibrary.SetRoot(content);
        AppSettings.Load(content);
        Localizer.Current = Localizer.LoadFromContent(content);
        // Settings in memory keep the benchmark off the player's stored progress and give every
        // run the same start, as the seed below does for random numbers.
        StoredSettings.Current = StoredSettings.InMemory();
        StoredSettings.Current.SetInt("CutsceneAlredyPlayed", 1);
        RandomSource.Shared.Seed(1);

        using var host = new HeadlessHost();
        var renderer = new AskingRenderer();
        host.Runtime.Renderer = renderer;
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        // The load is added to a scene that has already run one frame. If Grow refuses the kind or
        // count, the run ends without a result.
        if (kind != null && !BenchmarkLoad.Grow(kind, count)) return;
        host.Step(300); // warm up

        const int frames = 1200;
        var times = new double[frames];
        renderer.parts = 0;
        // Collections of higher generations count here too, as each of them also collects
        // generation 0.
        int gcs = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            host.Runtime.RunFrame(1.0 / 60.0);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        gcs = GC.CollectionCount(0) - gcs;
        // Sorting turns percentiles into indexes: of 1200 times, p50 is element 600, p95 element
        // 1140 and p99 element 1188.
        Array.Sort(times);
        string load = kind != null ? $" + {count} {kind}" : "";
        Console.WriteLine($"world map{load}, headless, {frames} frames: p50 {times[frames / 2]:0.000} ms, p95 {times[(int)(frames * 0.95)]:0.000} ms, " +
            $"p99 {times[(int)(frames * 0.99)]:0.000} ms, {bytes:0} bytes allocated per frame, {gcs} collections, {renderer.parts / (double)frames:0.#} parts visible per frame");
    }

    /// <summary>
    /// Climbs from the program's folder and accepts a "content" folder only if it holds "Scenes",
    /// so an unrelated folder of that name is passed over.
    /// </summary>
    internal static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
