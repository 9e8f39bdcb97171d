/*
 * Gives the UI tests a fresh headless host and log sink, plus short helpers to build canvases and
 * rects and to compare positions. The constructor runs before that of the derived class, so
 * derived constructors can build UI at once. Dispose takes everything down after the test.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

/// <summary>A headless host with an overlay canvas and an event system; helpers to build rects.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly CapturingLogSink log;

    protected UiFixture(int width = 1280, int height = 720)
    {
        Log.ResetOnce();
        log = new CapturingLogSink();
        // The frame time is fixed at 1/60 s, so StepSeconds(1f) stands for about 60 frames and
        // motion is repeatable. The sink is created before the host and disposed after it.
        host = new HeadlessHost(1f / 60f, width, height);
        host.SetScreen(width, height);
        host.Step();
    }

    protected static UiCanvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var rect = UiRect.Create(name, null);
        var canvas = rect.sceneObject.AddComponent<UiCanvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    protected static UiEventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<UiEventSystem>();

    /// <summary>A rect with joined anchors at a point of its parent, centred on (x, y) from that point.</summary>
    protected static UiRect Rect(string name, SceneTransform parent, float x, float y, float w, float h, float anchorX = 0f, float anchorY = 0f)
    {
        var r = UiRect.Create(name, parent);
        r.SetPlacement(new Vec2(anchorX, anchorY), new Vec2(anchorX, anchorY), new Vec2(x, y), new Vec2(w, h));
        return r;
    }

    protected static UiImage Image(string name, SceneTransform parent, float x, float y, float w, float h)
        => Rect(name, parent, x, y, w, h).sceneObject.AddComponent<UiImage>();

    /// <summary>
    /// The tolerance is inclusive, and a NaN fails because its comparison is false.
    /// </summary>
    protected static void Near(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vec2 expected, Vec2 actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance, $"expected {expected}, got {actual}");

    protected static RectF ScreenRect(UiRect r) => r.WorldCorners().Bounds2D();

    public virtual void Dispose()
    {
        // The measurer is static and would otherwise carry over into the next test.
        UiText.Measurer = null!;
        host.Dispose();
        log.Dispose();
    }
}
