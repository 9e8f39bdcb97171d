using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The smoothed frame time and rate in a corner of the screen, in development builds and benchmark
/// runs only. The label texts are cached by their shown values, so a steady frame allocates nothing.
/// </summary>
public class FPSDisplay : SceneComponent
{
    [NonSerialized] public float deltaTime;
    public Vec2 position;

    const int CacheLimit = 4096;
    // A reading a person can follow, and on an uncapped frame that wavers a text that is not new each frame.
    const float RefreshSeconds = 0.25f;
    static readonly Dictionary<long, string> texts = new();
    static readonly ColorF White = new(1f, 1f, 1f, 1f);

    /// <summary>Whether the display draws in this run.</summary>
    public static bool Shown => AppServices.IsDevelopmentBuild || AppServices.IsBenchmarkRun;

    [NonSerialized] string? shown;
    [NonSerialized] float shownFor;

    protected override void onFrame()
    {
        deltaTime += (FrameClock.Current.deltaTime - deltaTime) * 0.1f;
        shownFor += FrameClock.Current.unscaledDeltaTime;
    }

    /// <summary>What the label shows: <see cref="Text"/>, read again four times a second.</summary>
    public string ShownText()
    {
        if (shown == null || shownFor >= RefreshSeconds)
        {
            shown = Text();
            shownFor = 0f;
        }
        return shown;
    }

    protected override void onOverlayGui(IOverlayGui gui)
    {
        if (!Shown) return;
        var input = RawInput.Current;
        int w = input.screenWidth, h = input.screenHeight;
        gui.Label(new RectF(position.x, position.y, w, h * 2 / 100), ShownText(), h * 3 / 100, White);
    }

    /// <summary>"{ms} ms ({fps} fps)" for the current smoothed frame time.</summary>
    public string Text()
    {
        float ms = deltaTime * 1000f;
        float fps = FrameClock.Current.deltaTime == 0f || deltaTime <= 0f ? 0f : 1f / deltaTime;
        long key = ((long)MathF.Round(ms * 10f) << 32) | (uint)(int)MathF.Round(fps);
        if (texts.TryGetValue(key, out var text)) return text;
        text = string.Format("{0:0.0} ms ({1:0.} fps)", ms, fps);
        if (texts.Count < CacheLimit) texts[key] = text;
        return text;
    }
}
