using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>
/// Runs the game without a window: frames with a fixed or scripted frame time, and touches,
/// mouse and keys injected into <see cref="RawInput"/>. Tests and tools use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly InputFrame next = new();
    readonly Dictionary<int, Touch> liveTouches = new();
    readonly List<int> endedTouches = new();

    public GameRuntime Runtime { get; }

    /// <summary>Unscaled seconds per frame of <see cref="Step(int)"/>.</summary>
    public float FrameTime { get; set; }

    /// <summary>A scripted frame time by frame number (overrides <see cref="FrameTime"/> when set).</summary>
    public Func<int, float>? FrameTimeScript { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int screenWidth = 1280, int screenHeight = 720, string sceneName = "Main")
    {
        HostSetup.UseInvariantCulture();
        FrameTime = frameTime;
        Runtime = new GameRuntime();
        Runtime.MakeCurrent();
        Runtime.CreateScene(sceneName);
        next.screenWidth = screenWidth;
        next.screenHeight = screenHeight;
    }

    public FrameClock Clock => Runtime.Clock;
    public RawInput Input => Runtime.Input;

    /// <summary>Runs frames with the frame time (or the script).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            float dt = FrameTimeScript?.Invoke(Runtime.Clock.frameCount + 1) ?? FrameTime;
            StepWith(dt);
        }
    }

    /// <summary>Runs one frame of the given unscaled length.</summary>
    public void StepWith(float unscaledSeconds)
    {
        Runtime.MakeCurrent();
        Runtime.Input.Apply(next);
        Runtime.RunFrame(unscaledSeconds);
        AfterFrame();
    }

    /// <summary>Runs frames until at least the given unscaled time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)System.Math.Ceiling(seconds / FrameTime - 1e-6);
        Step(System.Math.Max(1, frames));
    }

    /// <summary>Runs frames until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    void AfterFrame()
    {
        // One-frame states end; touches that began or moved become stationary; ended ones go.
        Array.Clear(next.mouseDown);
        Array.Clear(next.mouseUp);
        next.wheelDelta = 0;
        next.keysDown.Clear();
        next.keysUp.Clear();
        foreach (var id in endedTouches) liveTouches.Remove(id);
        endedTouches.Clear();
        // No copy of the keys on a frame without touches.
        if (liveTouches.Count > 0)
        {
            foreach (var id in liveTouches.Keys.ToList())
            {
                var t = liveTouches[id];
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vec2.zero;
                liveTouches[id] = t;
            }
        }
        RebuildTouches();
    }

    void RebuildTouches()
    {
        next.touches.Clear();
        if (liveTouches.Count > 0)
            foreach (var t in liveTouches.Values.OrderBy(t => t.fingerId)) next.touches.Add(t);
    }

    // Touches (pixels, bottom-left origin)

    public void TouchDown(int id, Vec2 position)
    {
        liveTouches[id] = new Touch { fingerId = id, position = position, phase = TouchPhase.Began, tapCount = 1 };
        RebuildTouches();
    }

    public void TouchMove(int id, Vec2 position)
    {
        if (!liveTouches.TryGetValue(id, out var t)) return;
        t.deltaPosition += position - t.position;
        t.position = position;
        if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
        liveTouches[id] = t;
        RebuildTouches();
    }

    public void TouchUp(int id)
    {
        if (!liveTouches.TryGetValue(id, out var t)) return;
        t.phase = TouchPhase.Ended;
        liveTouches[id] = t;
        endedTouches.Add(id);
        RebuildTouches();
    }

    // Mouse

    public void MouseMove(Vec2 position) => next.mousePosition = position;

    public void MouseDown(int button, Vec2 position)
    {
        next.mousePosition = position;
        next.mouseHeld[button] = true;
        next.mouseDown[button] = true;
    }

    public void MouseUp(int button)
    {
        next.mouseHeld[button] = false;
        next.mouseUp[button] = true;
    }

    public void Wheel(float delta) => next.wheelDelta += delta;

    // Keys

    public void KeyDown(KeyCode key)
    {
        next.keysHeld.Add(key);
        next.keysDown.Add(key);
    }

    public void KeyUp(KeyCode key)
    {
        next.keysHeld.Remove(key);
        next.keysUp.Add(key);
    }

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void TapKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
    }

    public void SetScreen(int width, int height, float dpi = 96f)
    {
        next.screenWidth = width;
        next.screenHeight = height;
        next.dpi = dpi;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        GameRuntime.ClearCurrent(Runtime);
    }
}

public static class HostSetup
{
    /// <summary>
    /// Content is written with "." decimals; a decimal-comma machine's current culture would
    /// misread every table, so every host runs with the invariant culture.
    /// </summary>
    public static void UseInvariantCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
