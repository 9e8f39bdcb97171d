using System.Diagnostics;
using Orvanta.Runtime;
using Orvanta.Runtime.Raylib;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Desktop;

/// <summary>
/// By-hand timing of the whole frame path: the runtime demo for 600 frames without the frame-rate
/// cap, then a bare Raylib loop that only clears the same window for 600 frames. Both skip a short
/// warm-up (shader compiles, first uploads). Prints the mean frame times and their ratio.
/// </summary>
static class WindowBenchmark
{
    const int Frames = 600;
    const int WarmUp = 30;

    public static int Run(DesktopSession session)
    {
        if (!session.LoadScene(Program.DemoScene))
        {
            Console.Error.WriteLine($"Orvanta: the benchmark needs the scene \"{Program.DemoScene}\" under {session.ContentDir}");
            return Program.ExitNoScene;
        }
        AppServices.TargetFrameRate = 0;
        using var host = new RaylibHost(session.Runtime);
        if (!host.Open(1280, 720, "Orvanta benchmark")) return Program.ExitNoWindow;

        var watch = new Stopwatch();
        for (int i = 0; i < WarmUp; i++) host.Step();
        watch.Start();
        for (int i = 0; i < Frames; i++) host.Step();
        watch.Stop();
        double demoMs = watch.Elapsed.TotalMilliseconds / Frames;
        int drawn = host.Renderer?.LastDrawCount ?? 0;

        var clear = new Raylib_cs.Color(38, 70, 83, 255);
        for (int i = 0; i < WarmUp; i++) BareFrame(host.Window, clear);
        watch.Restart();
        for (int i = 0; i < Frames; i++) BareFrame(host.Window, clear);
        watch.Stop();
        double bareMs = watch.Elapsed.TotalMilliseconds / Frames;

        Console.WriteLine($"window {host.Window.Width}x{host.Window.Height}, {Frames} frames each after {WarmUp} warm-up frames, no frame-rate cap");
        Console.WriteLine($"runtime_demo: {demoMs:0.000} ms per frame ({1000 / demoMs:0} fps, {drawn} parts drawn per frame)");
        Console.WriteLine($"bare clear:   {bareMs:0.000} ms per frame ({1000 / bareMs:0} fps)");
        Console.WriteLine($"ratio:        {demoMs / bareMs:0.00}x");
        host.Quit();
        return Program.ExitOk;
    }

    static void BareFrame(RaylibWindow window, Raylib_cs.Color clear)
    {
        window.BeginFrame();
        RL.ClearBackground(clear);
        window.EndFrame();
    }
}
