using Orvanta.Runtime;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Orvanta.Runtime.Raylib;

namespace Orvanta.Desktop;

public static class Program
{
    static int signals;

    // The first signal asks the loop to stop; a second one, if the loop does not answer, ends the process.
    static void QuitGently(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref signals) > 1) return;
        context.Cancel = true;
        AppServices.RequestQuitFromSignal();
    }

    public const int ExitOk = 0;
    public const int ExitNoWindow = 1;
    public const int ExitUsage = 2;
    public const int ExitNoScene = 3;
    public const int ExitScreenshotFailed = 4;

    /// <summary>A normal start: splash, loader (consent on the first start), then the map.</summary>
    public const string StartScene = "splash";
    public const string DefaultScene = "world_map_test";
    public const string DemoScene = "runtime_demo";

    public static int Main(string[] args)
    {
        HostSetup.UseInvariantCulture();
        var options = DesktopOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("Orvanta: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

        // A logout or `kill` ends the game like closing its window: the frame ends, the quit hooks run.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitGently);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitGently);
        if (options.Benchmark)
        {
            using var measured = DesktopSession.Start(options, out int benchError);
            if (measured == null) return benchError;
            return WindowBenchmark.Run(measured, options.Scene, options.GrowKind, options.GrowCount);
        }
        return DesktopSession.StartAndPlay(options);
    }
}

/// <summary>
/// Everything the game needs before its first frame: culture, data folder and log file, content,
/// settings, translations, stored progress, analytics and the runtime; undone in reverse on dispose.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    FileLogSink? logFile;
    StoredSettings? settings;

    public string ContentDir { get; private set; } = "";
    public string DataDir { get; private set; } = "";
    public GameRuntime Runtime { get; }

    /// <summary>Set to 1, every frame of a run lasts 1/60 s and the random numbers are seeded.</summary>
    public const string FixedFrameVariable = "ORVANTA_FIXED_FRAME";

    DesktopSession(GameRuntime runtime) => Runtime = runtime;

    public static DesktopSession? Start(DesktopOptions options, out int exitCode) => Start(options, new GameRuntime(), out exitCode);

    static DesktopSession? Start(DesktopOptions options, GameRuntime runtime, out int exitCode)
    {
        exitCode = Program.ExitOk;
        var session = new DesktopSession(runtime);
        if (options.DataDir != null) DataFolders.SetOverride(options.DataDir);
        try
        {
            session.DataDir = DataFolders.EnsureUserDataDir();
            session.logFile = new FileLogSink(Path.Combine(session.DataDir, "orvanta.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Orvanta: cannot use the data folder {DataFolders.UserDataDir}: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            exitCode = Program.ExitUsage;
            return null;
        }
        Log.AddSink(session.logFile);
        Log.Info($"Orvanta {AppServices.Version} on {AppServices.PlatformName}; data in {session.DataDir}");

        // Opening the settings database (SQLite's start-up and its checks) needs only the data folder:
        // it runs beside the content set-up below, and nothing reads settings before it is joined.
        string dataDir = session.DataDir;
        var opening = Task.Run(() => StoredSettings.Open(dataDir));

        session.ContentDir = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!Directory.Exists(session.ContentDir))
        {
            Log.Error($"no content folder at {session.ContentDir} (give one with --content DIR)");
            opening.GetAwaiter().GetResult().Dispose();
            session.Dispose();
            exitCode = Program.ExitNoScene;
            return null;
        }
        // Scene files name the game's components by type; make sure the game's assembly is loaded before the first scene.
        _ = typeof(GameEngine).Assembly;
        AssetLibrary.SetRoot(session.ContentDir);
        SpriteShapeCache.Current = new SpriteShapeCache(session.DataDir);
        AppSettings.Load(session.ContentDir);
        Localizer.Current = Localizer.LoadFromContent(session.ContentDir);
        StoredSettings.Current = session.settings = opening.GetAwaiter().GetResult();
        AnalyticsClient.Current = new AnalyticsClient(session.DataDir);
        StoreClient.Current = new StoreClient(session.DataDir);

        session.Runtime.MakeCurrent();
        // The runtime steps the service stand-ins itself (ServiceClients.UpdateAll at the events stage).
        // Without an audio device the mixer falls back to silence and says so once.
        // A track's samples are rendered on a worker; the music starts when they are there, no frame waits.
        SoundService.Current = new SoundMixer(new RaylibSoundDevice(), SoundLibrary.Load(session.ContentDir)) { StartTracksWhenRendered = true };
        SoundService.Current.EnsureRegistered(session.Runtime);
        return session;
    }

    /// <summary>The scene to start in: the one asked for, else the first that exists of the splash, the world map and the demo.</summary>
    public static string ChooseScene(string? asked) =>
        asked ?? new[] { Program.StartScene, Program.DefaultScene }.FirstOrDefault(s => AssetLibrary.Exists(SceneLoader.Folder + s, SceneLoader.Extension))
        ?? Program.DemoScene;

    /// <summary>Loads a scene as the only one; false (logged) when it is missing or unreadable.</summary>
    public bool LoadScene(string name)
    {
        Runtime.MakeCurrent();
        var scene = SceneLoader.LoadSceneNow(name, additive: false);
        if (scene != null) Log.Info($"scene {name}: {scene.RootObjects.Count} root objects");
        return scene != null;
    }

    /// <summary>
    /// The normal run. Opening the window (GL and X set-up, most of a start's wait) needs this thread
    /// but none of the game's state, so meanwhile a worker starts the session and loads the first
    /// scene; the game is only touched from this thread once the worker has ended.
    /// </summary>
    public static int StartAndPlay(DesktopOptions options)
    {
        var runtime = new GameRuntime();
        DesktopSession? session = null;
        try
        {
            // The window closes before the session shuts the runtime and the sound down, as before.
            using var host = new RaylibHost(runtime);
            int startError = Program.ExitOk;
            bool sceneLoaded = false;
            string scene = "";
            ExceptionDispatchInfo? failure = null;
            var starting = new Thread(() =>
            {
                try
                {
                    session = Start(options, runtime, out startError);
                    if (session == null) return;
                    scene = ChooseScene(options.Scene);
                    sceneLoaded = session.LoadScene(scene);
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
            }, maxStackSize: 8 * 1024 * 1024) { Name = "start-up" };
            starting.Start();
            // The UI font's lookup (fontconfig) answers from memory by the time the host asks.
            _ = Task.Run(SystemFont.FindSansPath);
            bool windowOpen = host.Window.Open(1280, 720, "Orvanta", resizable: true, Math.Max(0, AppServices.TargetFrameRate));
            starting.Join();
            failure?.Throw();

            if (session == null) return startError;
            runtime.MakeCurrent();
            if (!sceneLoaded)
            {
                Console.Error.WriteLine($"Orvanta: no scene \"{scene}\" under {session.ContentDir}");
                return Program.ExitNoScene;
            }
            if (!windowOpen) return Program.ExitNoWindow;
            return session.Play(options, host);
        }
        finally
        {
            session?.Dispose();
        }
    }

    /// <summary>Plays the loaded scene in the opened window until closed (or for --frames), then writes the screenshot.</summary>
    int Play(DesktopOptions options, RaylibHost host)
    {
        if (!host.Open(1280, 720, "Orvanta")) return Program.ExitNoWindow;
        // The window was opened before the scene set its frame rate; the host takes it from here.
        Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, AppServices.TargetFrameRate));
        if (Environment.GetEnvironmentVariable(FixedFrameVariable) == "1")
        {
            // Pictures to compare pixel by pixel: the same frame lengths and random numbers every run.
            host.FixedFrameSeconds = 1.0 / 60.0;
            RandomSource.Shared.Seed(1);
        }
        string? shot = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
        int grown = 0;
        if (options.GrowKind != null)
        {
            // The benchmark's load in a picture (to compare a drawing change): added after the first frame, as there.
            host.Step();
            grown = 1;
            if (!BenchmarkLoad.Grow(options.GrowKind, options.GrowCount)) return Program.ExitNoScene;
        }
        int frames = grown + host.Run(options.Frames > 0 ? System.Math.Max(1, options.Frames - grown) : 0, shot);
        Log.Info($"ran {frames} frames");
        if (shot != null && !host.LastScreenshotSaved) return Program.ExitScreenshotFailed;
        return Program.ExitOk;
    }

    public void Dispose()
    {
        SpriteShapeCache.Current = null;
        GameRuntime.Guard("shutting the runtime down", Runtime.Shutdown);
        // Closes the audio device with the mixer.
        SoundService.Current = null;
        if (settings != null)
        {
            settings.Dispose();
            StoredSettings.Current = null;
            settings = null;
        }
        if (logFile != null)
        {
            Log.RemoveSink(logFile);
            logFile.Dispose();
            logFile = null;
        }
    }
}
