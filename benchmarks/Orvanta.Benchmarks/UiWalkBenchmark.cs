using System.Diagnostics;
using Orvanta.Runtime;

namespace Orvanta.Benchmarks;

/// <summary>
/// The UI demo on the headless host with N more graphics (`ui-walk 753`): what one frame's UI tree
/// costs the main thread before any drawing, the walk that collects the graphics to draw and one
/// pointer's ray cast, each timed alone (median of 1200), and the bytes each allocates.
/// </summary>
public static class UiWalkBenchmark
{
    public static void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 0;
        string content = MapFrameBenchmark.FindContent();
        _ = typeof(GameEngine).Assembly;
        AssetLibrary.SetRoot(content);
        AppSettings.Load(content);
        Localizer.Current = Localizer.LoadFromContent(content);
        StoredSettings.Current = StoredSettings.InMemory();

        using var host = new HeadlessHost();
        SceneLoader.LoadSceneNow("ui_demo");
        host.Step();
        if (count > 0 && !BenchmarkLoad.Grow("ui", count)) return;
        host.Step(120);

        const int frames = 1200;
        var items = new List<UiDrawItem>();
        var hits = new List<UiRaycastResult>();
        var collect = new double[frames];
        var cast = new double[frames];
        long collectBytes = 0, castBytes = 0;
        var point = new Vec2(640f, 360f);
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            UiCanvas.CollectGraphics(items);
            collect[i] = watch.Elapsed.TotalMilliseconds;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            UiCanvas.Raycast(point, hits);
            cast[i] = watch.Elapsed.TotalMilliseconds;
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            collectBytes += b1 - b0;
            castBytes += b2 - b1;
        }
        Array.Sort(collect);
        Array.Sort(cast);
        Console.WriteLine($"ui_demo + {count} ui, headless, {items.Count} graphics: collect for drawing p50 {collect[frames / 2] * 1000:0.0} us " +
            $"(p95 {collect[(int)(frames * 0.95)] * 1000:0.0}), {collectBytes / (double)frames:0} B/frame; one ray cast p50 {cast[frames / 2] * 1000:0.0} us " +
            $"(p95 {cast[(int)(frames * 0.95)] * 1000:0.0}), {castBytes / (double)frames:0} B/frame, {hits.Count} hits");
    }
}
