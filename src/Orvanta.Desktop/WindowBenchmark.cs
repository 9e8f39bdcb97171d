using System.Diagnostics;
using System.Runtime.InteropServices;
using Orvanta.Runtime;
using Orvanta.Runtime.Raylib;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Desktop;

/// <summary>
/// By-hand timing of the whole frame path in one window: a scene (the runtime demo unless --scene
/// names another) against a bare Raylib loop that only clears the window. Each is run twice after
/// a warm-up (shader compiles, first uploads): without the frame-rate cap, for the time a frame
/// takes (median and 95th percentile), and at the shipped cap, for the CPU time a frame costs
/// (the main thread's, and the whole process's, which includes a software rasteriser's threads).
/// With --grow a load is added to the scene first (<see cref="BenchmarkLoad"/>). Each run also
/// reports the 99th percentile, the bytes the main thread allocated per frame, the collections,
/// and the 3D parts (and their draw calls) and UI graphics drawn per frame.
/// </summary>
static class WindowBenchmark
{
    const int Frames = 600;
    const int WarmUp = 60;

    public static int Run(DesktopSession session, string? sceneName, string? growKind = null, int growCount = 0)
    {
        string scene = string.IsNullOrWhiteSpace(sceneName) ? Program.DemoScene : sceneName;
        AppServices.IsBenchmarkRun = true;
        // The same random numbers every run (which quiz question comes first), so runs compare.
        RandomSource.Shared.Seed(1);
        if (!session.LoadScene(scene))
        {
            Console.Error.WriteLine($"Orvanta: the benchmark needs the scene \"{scene}\" under {session.ContentDir}");
            return Program.ExitNoScene;
        }
        string load = growKind != null ? $" + {growCount} {growKind}" : "";
        int shippedFps = AppServices.TargetFrameRate > 0 ? AppServices.TargetFrameRate : 60;
        using var host = new RaylibHost(session.Runtime);
        if (!host.Open(1280, 720, "Orvanta benchmark")) return Program.ExitNoWindow;

        // The load goes in after the scene's first frame, so its controllers (the character generator) are awake.
        host.Step();
        if (growKind != null && !BenchmarkLoad.Grow(growKind, growCount)) return Program.ExitNoScene;

        var clear = new Raylib_cs.Color(38, 70, 83, 255);
        long parts = 0, calls = 0, graphics = 0;
        Action game = () =>
        {
            host.Step();
            parts += host.Renderer?.LastDrawCount ?? 0;
            calls += host.Renderer?.LastDrawCallCount ?? 0;
            graphics += host.Renderer?.LastUiGraphicCount ?? 0;
        };
        Action bare = () => BareFrame(host.Window, clear);

        SetCap(0);
        var gameFree = Measure(game);
        double partsPerFrame = parts / (double)(Frames + WarmUp), callsPerFrame = calls / (double)(Frames + WarmUp), graphicsPerFrame = graphics / (double)(Frames + WarmUp);
        var bareFree = Measure(bare);
        SetCap(shippedFps);
        var gameCapped = Measure(game);
        var bareCapped = Measure(bare);

        Console.WriteLine($"scene {scene}{load}, window {host.Window.Width}x{host.Window.Height}, {Frames} frames per run after {WarmUp} warm-up frames");
        Console.WriteLine($"drawn per frame: {partsPerFrame:0.#} 3D parts in {callsPerFrame:0.#} draw calls, {graphicsPerFrame:0.#} UI graphics");
        // Frames without garbage: the steady ones; the average also holds those where things come and go.
        Console.WriteLine("uncapped frame time     median    p95       p99       mean       alloc/frame  GCs  frames allocating nothing");
        Console.WriteLine($"  {scene,-20} {gameFree.Median,7:0.000}   {gameFree.P95,7:0.000}   {gameFree.P99,7:0.000}   {gameFree.Mean,7:0.000} ms  {gameFree.BytesPerFrame,8:0} B  {gameFree.Collections}    {gameFree.QuietFrames} of {Frames}");
        Console.WriteLine($"  {"bare clear",-20} {bareFree.Median,7:0.000}   {bareFree.P95,7:0.000}   {bareFree.P99,7:0.000}   {bareFree.Mean,7:0.000} ms  {bareFree.BytesPerFrame,8:0} B  {bareFree.Collections}    {bareFree.QuietFrames} of {Frames}");
        Console.WriteLine($"at {shippedFps} fps              frame p95  main-thread CPU  process CPU per frame");
        Console.WriteLine($"  {scene,-20} {gameCapped.P95,7:0.000}   {gameCapped.ThreadCpu,7:0.000} ms       {gameCapped.ProcessCpu,7:0.000} ms");
        Console.WriteLine($"  {"bare clear",-20} {bareCapped.P95,7:0.000}   {bareCapped.ThreadCpu,7:0.000} ms       {bareCapped.ProcessCpu,7:0.000} ms");
        Console.WriteLine($"CPU ratio at {shippedFps} fps: main thread {Ratio(gameCapped.ThreadCpu, bareCapped.ThreadCpu)}, process {Ratio(gameCapped.ProcessCpu, bareCapped.ProcessCpu)}");
        host.Quit();
        return Program.ExitOk;
    }

    static string Ratio(double a, double b) => b > 0 ? $"{a / b:0.00}x" : "n/a";

    static void SetCap(int fps)
    {
        AppServices.TargetFrameRate = fps;
        RL.SetTargetFPS(fps);
    }

    sealed record Result(double Median, double P95, double P99, double Mean, double ThreadCpu, double ProcessCpu, double BytesPerFrame, int Collections, int QuietFrames);

    static Result Measure(Action frame)
    {
        for (int i = 0; i < WarmUp; i++) frame();
        var times = new double[Frames];
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        double thread0 = ThreadCpuMs();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gcs0 = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        double last = 0;
        int quiet = 0;
        for (int i = 0; i < Frames; i++)
        {
            long frameBytes = GC.GetAllocatedBytesForCurrentThread();
            frame();
            if (GC.GetAllocatedBytesForCurrentThread() == frameBytes) quiet++;
            double now = watch.Elapsed.TotalMilliseconds;
            times[i] = now - last;
            last = now;
        }
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)Frames;
        int gcs = GC.CollectionCount(0) - gcs0;
        double threadMs = ThreadCpuMs() - thread0;
        process.Refresh();
        double processMs = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
        Array.Sort(times);
        return new Result(times[Frames / 2], times[(int)(Frames * 0.95)], times[(int)(Frames * 0.99)], times.Average(),
            threadMs / Frames, processMs / Frames, bytesPerFrame, gcs, quiet);
    }

    static void BareFrame(RaylibWindow window, Raylib_cs.Color clear)
    {
        window.BeginFrame();
        RL.ClearBackground(clear);
        window.EndFrame();
    }

    // The calling thread's CPU time; NaN where the C library has no thread clock.
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuClock = 3;

    static double ThreadCpuMs()
    {
        try
        {
            return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
