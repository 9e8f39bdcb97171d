using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Runs a <see cref="GameRuntime"/> in the Raylib window: each frame it measures the real frame
/// time, samples the devices into <see cref="RawInput"/>, runs the frame (the renderer draws
/// inside it) and presents. It turns window events into app events: the close button and
/// <see cref="AppServices.Quit"/> end the game after <c>onAppQuit</c>; losing focus or minimising
/// pauses it (<c>onAppPause(true)</c> once) and coming back resumes it.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    readonly RaylibInputSampler sampler = new();
    readonly InputFrame input = new();
    readonly Stopwatch clock = new();
    RaylibFontCache? fonts;
    RaylibTextMeasurer? measurer;
    int appliedFrameRate = int.MinValue;
    string? lastDrawnScene;
    bool hadFocus;
    bool quitSent;

    public GameRuntime Runtime { get; }
    public RaylibWindow Window { get; } = new();
    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>True while the game is told it is paused (window unfocused or minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The unscaled length of the last frame, in seconds.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>True once the game should end: close button, <see cref="AppServices.Quit"/> or <see cref="Quit"/>.</summary>
    public bool QuitRequested => quitSent;

    /// <summary>Whether the screenshot asked for in the last frame was written.</summary>
    public bool LastScreenshotSaved => Window.LastScreenshotSaved;

    public RaylibHost(GameRuntime? runtime = null)
    {
        Runtime = runtime ?? new GameRuntime();
        Runtime.MakeCurrent();
    }

    /// <summary>Opens the window and sets up drawing. False (logged) when no window can open here.</summary>
    public bool Open(int width = 1280, int height = 720, string title = "Orvanta", bool resizable = true, bool hidden = false)
    {
        int fps = AppServices.TargetFrameRate;
        if (!Window.Open(width, height, title, resizable, Math.Max(0, fps), hidden)) return false;
        appliedFrameRate = fps;
        fonts = new RaylibFontCache(SystemFont.FindSansPath());
        Renderer = new RaylibRenderer(Window, fonts);
        Runtime.Renderer = Renderer;
        measurer = new RaylibTextMeasurer(fonts);
        UiText.Measurer = measurer;
        clock.Restart();
        return true;
    }

    /// <summary>When set, every frame lasts this long whatever the clock says: the same run draws the same pictures.</summary>
    public double? FixedFrameSeconds { get; set; }

    /// <summary>
    /// Runs one frame; with a path, the frame is also written as a PNG. Returns false when the game
    /// should end (after this frame the host has already sent <c>onAppQuit</c>).
    /// </summary>
    public bool Step(string? screenshotPath = null)
    {
        if (!Window.IsOpen || quitSent) return false;

        // The first frame has no previous one to measure from; give it a nominal length.
        double dt = FixedFrameSeconds is > 0 and var fixedDt ? fixedDt
            : FrameCount == 0 ? 1.0 / 60.0 : clock.Elapsed.TotalSeconds;
        clock.Restart();
        LastFrameSeconds = dt;

        UpdateAppState();
        ApplyFrameRate();

        var raw = sampler.Sample();
        RaylibInputMapping.Map(raw, Window.Width, Window.Height, input);
        Runtime.Input.Apply(input);

        Window.BeginFrame();
        Runtime.RunFrame(dt);
        if (screenshotPath != null) Window.SaveScreenshot(screenshotPath);
        Window.EndFrame();
        FrameCount++;
        LogFirstFrameOfScene();

        if (Window.ShouldClose || AppServices.QuitRequested) Quit();
        return !quitSent;
    }

    // One line per scene that reaches the screen: start-up timings are read from these.
    void LogFirstFrameOfScene()
    {
        string? scene = Runtime.ActiveScene?.name;
        if (scene == lastDrawnScene) return;
        lastDrawnScene = scene;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "first frame of scene {0} drawn {1:0.000} s after the process started", scene, SecondsSinceProcessStart()));
    }

    public static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>
    /// Runs until the game ends, or for <paramref name="maxFrames"/> frames when that is above 0;
    /// the screenshot is taken during the last frame run. Returns the frames run.
    /// </summary>
    public int Run(int maxFrames = 0, string? screenshotPath = null)
    {
        int start = FrameCount;
        bool shot = false;
        while (Window.IsOpen && !quitSent)
        {
            bool last = maxFrames > 0 && FrameCount - start == maxFrames - 1;
            bool goOn = Step(last ? screenshotPath : null);
            shot |= last;
            if (last) Quit();
            if (!goOn || last) break;
        }
        // Ended by the close button or a quit request: read back the last presented frame.
        if (screenshotPath != null && !shot && Window.IsOpen) Window.SaveScreenshot(screenshotPath);
        return FrameCount - start;
    }

    /// <summary>Tells the game it is quitting (once); the loop ends after the current frame.</summary>
    public void Quit()
    {
        if (quitSent) return;
        quitSent = true;
        Runtime.MakeCurrent();
        Runtime.SendAppQuit();
    }

    void UpdateAppState()
    {
        bool focused = Window.IsFocused;
        if (focused) hadFocus = true;
        // A window that never had focus (no window manager, as under Xvfb) is not "losing" it.
        bool paused = Window.IsMinimized || (hadFocus && !focused);
        if (paused == IsPaused) return;
        IsPaused = paused;
        Runtime.MakeCurrent();
        Runtime.SendAppPause(paused);
    }

    void ApplyFrameRate()
    {
        int fps = AppServices.TargetFrameRate;
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        // 0 or less: as fast as the machine goes.
        RL.SetTargetFPS(Math.Max(0, fps));
    }

    /// <summary>Frees drawing resources and closes the window (the runtime stays for the caller to shut down).</summary>
    public void Dispose()
    {
        if (Runtime.Renderer == Renderer) Runtime.Renderer = null;
        if (measurer != null && UiText.Measurer == measurer) UiText.Measurer = new FixedAdvanceTextMeasurer();
        measurer = null;
        Renderer?.Dispose();
        Renderer = null;
        fonts?.Dispose();
        fonts = null;
        Window.Close();
    }
}
