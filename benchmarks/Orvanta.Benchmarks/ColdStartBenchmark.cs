/*
 * Starts programs through `dotnet`, one child process per sample, and prints median times next to
 * those of a bare window. Run hands each scenario to Measure as a lambda; Measure gives every
 * round its own new data folder and returns the median. Inside the lambda either Launch or
 * TimeToExit does the timing: Launch reads the seconds the child itself prints for a scene's first
 * frame, TimeToExit holds a stopwatch around the child's whole life. BareWindow runs in a child
 * too, when this same assembly is started with `bare-window`, and must print its line in the form
 * that FirstFrame parses.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Orvanta.Runtime;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Benchmarks;

/// <summary>
/// Cold start to the first frame on screen, each in a fresh process: a bare Raylib window that
/// clears and presents one frame, the game's splash (a plain start), the world map opened directly,
/// and the whole road of a plain start (splash, loader with the consent already given, map).
/// Then a plain start with --frames 1 to its exit: the first one in an empty data folder (sprite
/// shapes painted and cached) and a later one (read from the cache), against the bare window's exit.
/// Needs a display (DISPLAY, e.g. under Xvfb) and a built desktop program.
/// Usage: coldstart [path of Orvanta.Desktop.dll] [runs]
/// </summary>
static class ColdStartBenchmark
{
    /// <summary>
    /// Group 1 is the scene, group 2 the seconds with a decimal point: "first frame of scene splash
    /// drawn 0.412 s after the process started" gives "splash" and 0.412. Launch throws when no
    /// line of the child matches, so the wording here and in BareWindow has to change together.
    /// </summary>
    static readonly Regex FirstFrame = new(@"first frame of scene (\S+) drawn ([0-9.]+) s after the process started", RegexOptions.Compiled);

    /// <summary>
    /// The run count must be at least 1, because Measure reads the middle element of its list of
    /// times.
    /// </summary>
    public static void Run(string[] args)
    {
        string desktop = args.Length > 0 ? Path.GetFullPath(args[0]) : FindDesktop();
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        if (!File.Exists(desktop)) throw new FileNotFoundException("build the desktop program first (dotnet build -c Release)", desktop);

        string self = typeof(ColdStartBenchmark).Assembly.Location;
        var bare = Measure(runs, _ => Launch(self, new[] { "bare-window" }, "bare"));
        var bareExit = Measure(runs, _ => TimeToExit(self, new[] { "bare-window" }));
        var firstExit = Measure(runs, data => TimeToExit(desktop, new[] { "--data-dir", data, "--frames", "1" }));
        // The first start only fills the cache and its time is dropped. Both starts must share one
        // data folder, which Measure deletes after the round, so the filling has to happen inside
        // each sample.
        var laterExit = Measure(runs, data =>
        {
            TimeToExit(desktop, new[] { "--data-dir", data, "--frames", "1" });
            return TimeToExit(desktop, new[] { "--data-dir", data, "--frames", "1" });
        });
        // A small --frames makes the child end by itself, which matters because Launch waits for
        // the exit even after it has seen its line.
        var splash = Measure(runs, data => Launch(desktop, new[] { "--data-dir", data, "--frames", "3" }, "splash"));
        var map = Measure(runs, data => Launch(desktop, new[] { "--data-dir", data, "--scene", "world_map_test", "--frames", "3" }, "world_map_test"));
        var road = Measure(runs, data =>
        {
            // The consent is stored beforehand so the loader does not stop to ask for it. The
            // using block closes the store before the child opens the same folder.
            using (var store = StoredSettings.Open(data)) store.SetInt("GDPR_Agreed", 1);
            // The frame count has to carry the child past the splash and the loader; if it ended
            // before the map's first frame, Launch would find no line for that scene and throw.
            return Launch(desktop, new[] { "--data-dir", data, "--frames", "260" }, "world_map_test");
        });

        Console.WriteLine($"cold start to the first frame on screen, median of {runs} fresh processes (seconds since process start)");
        Print("bare Raylib window", bare, null);
        Print("splash (plain start)", splash, bare);
        Print("world map (--scene)", map, bare);
        Print("map after the splash", road, bare);
        Console.WriteLine("the splash holds its logo for 3 s by design before the loader starts");
        Console.WriteLine($"plain start with --frames 1, to the process's exit (wall clock), median of {runs}");
        Print("bare Raylib window", bareExit, null);
        Print("first start (no cache)", firstExit, bareExit);
        Print("later start (cached)", laterExit, bareExit);
    }

    /// <summary>
    /// With a bare time given, the difference is added: 1.250 s against 0.400 s prints "(+0.850 s
    /// over the bare window)".
    /// </summary>
    static void Print(string what, double seconds, double? bare) =>
        Console.WriteLine(bare is double b ? $"  {what,-24} {seconds,7:0.000} s   (+{seconds - b:0.000} s over the bare window)" : $"  {what,-24} {seconds,7:0.000} s");

    /// <summary>
    /// Takes the element at Count / 2 of the sorted times: the third smallest of 5, and the upper
    /// of the two middle ones for an even count. One slow outlier therefore does not move the
    /// result as it would move a mean.
    /// </summary>
    static double Measure(int runs, Func<string, double> run)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string data = Path.Combine(Path.GetTempPath(), $"orvanta-coldstart-{Guid.NewGuid():N}");
            Directory.CreateDirectory(data);
            // The folder goes away even when the run throws; the exception then ends the whole
            // benchmark, so no median is built from fewer samples.
            try { times.Add(run(data)); }
            finally { Directory.Delete(data, recursive: true); }
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// The clock starts just before the process is created, so the result includes process creation
    /// and the .NET start-up as well as the program's own work and shutdown.
    /// </summary>
    static double TimeToExit(string dll, string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(dll)! };
        info.ArgumentList.Add(dll);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // The empty handlers drain the redirected pipes. Without a reader, a child that filled a
        // pipe would block on its next write and never exit.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // After two minutes the child and its descendants are killed, which leaves a non-zero exit
        // code and so leads to the exception below instead of a time.
        if (!process.WaitForExit(120_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', arguments)} exited with {process.ExitCode}");
        return seconds;
    }

    /// <summary>
    /// Returns the child's own figure, not a time taken here, so the frames after the first and the
    /// shutdown do not count. The last 20 output lines go into the exception when the expected line
    /// is missing.
    /// </summary>
    static double Launch(string dll, string[] arguments, string scene)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(dll)! };
        info.ArgumentList.Add(dll);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        double? seconds = null;
        var lines = new List<string>();
        // Runs on the threads that read the two streams, possibly both at once, hence the lock
        // around the shared list. A null line marks the end of a stream.
        void Read(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
            var m = FirstFrame.Match(line);
            // Only the wanted scene counts, so a start that passes through the splash is still
            // timed to the map; ??= keeps the first match if the line comes again.
            if (m.Success && m.Groups[1].Value == scene) seconds ??= double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(120_000)) process.Kill(entireProcessTree: true);
        // The wait without a timeout also waits for both output readers to finish; the timed one
        // does not. Without it the line could still be on its way when seconds is read.
        process.WaitForExit();
        return seconds ?? throw new InvalidOperationException($"no first frame of {scene} from {Path.GetFileName(dll)}:\n" + string.Join("\n", lines.TakeLast(20)));
    }

    /// <summary>The child of the "bare" run: a Raylib window, one cleared frame, the same line the game logs.</summary>
    public static void BareWindow()
    {
        // Set before InitWindow so that the information lines Raylib logs while opening a window
        // are already held back.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(38, 70, 83, 255));
        RL.EndDrawing();
        using var self = Process.GetCurrentProcess();
        // StartTime is local time, so it is subtracted from Now and not UtcNow. The invariant
        // culture keeps the decimal point that FirstFrame and Launch expect.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "first frame of scene bare drawn {0:0.000} s after the process started", (DateTime.Now - self.StartTime).TotalSeconds));
        RL.CloseWindow();
    }

    /// <summary>
    /// Climbs from the program's folder to the root and prefers Release over Debug at each level.
    /// If nothing is found, the bare file name is returned, and Run's existence check then looks
    /// for it in the current folder.
    /// </summary>
    static string FindDesktop()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                string candidate = Path.Combine(dir.FullName, "src", "Orvanta.Desktop", "bin", config, "net10.0", "Orvanta.Desktop.dll");
                if (File.Exists(candidate)) return candidate;
            }
        }
        return "Orvanta.Desktop.dll";
    }
}
