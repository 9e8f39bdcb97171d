namespace Orvanta.Runtime;

/// <summary>
/// Frame time of the running game. Scaled delta = min(unscaled, maximum frame time) x time scale;
/// a time scale set during a frame applies from the next frame.
/// </summary>
public sealed class FrameClock
{
    static readonly FrameClock detached = new();

    float appliedScale = 1f;
    float requestedScale = 1f;

    /// <summary>The clock of the running game (a detached one when no game runs).</summary>
    public static FrameClock Current => GameRuntime.Current?.Clock ?? detached;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public double unscaledTimeAsDouble { get; private set; }
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public int frameCount { get; private set; }

    /// <summary>Largest scaled step of one frame, before scaling (1/3 s unless a host lifts it).</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds per physics step.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Wall-clock seconds since start; hosts give a real stopwatch, fakes use the frame sum.</summary>
    public Func<double>? RealTimeSource { get; set; }

    public double realtimeSinceStartup => RealTimeSource?.Invoke() ?? unscaledTimeAsDouble;

    /// <summary>The scale last set; it takes effect on the next frame.</summary>
    public float timeScale
    {
        get => requestedScale;
        set => requestedScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The scale the current frame runs with.</summary>
    public float appliedTimeScale => appliedScale;

    internal void Advance(double unscaledSeconds)
    {
        if (!double.IsFinite(unscaledSeconds) || unscaledSeconds < 0) unscaledSeconds = 0;
        appliedScale = requestedScale;
        unscaledDeltaTime = (float)unscaledSeconds;
        unscaledTimeAsDouble += unscaledSeconds;
        deltaTime = (float)System.Math.Min(unscaledSeconds, maximumDeltaTime) * appliedScale;
        timeAsDouble += deltaTime;
        frameCount++;
    }
}
