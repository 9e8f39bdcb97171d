/*
 * Drives gesture recognisers through a headless host that is fed simulated touches, mouse and keys
 * and advanced frame by frame. The base class supplies the host, a captured log and a camera whose
 * geometry turns pixels into known ground distances. Input only takes effect when the host steps,
 * so tests queue a change, call Step and then look at the events raised. PanLog gathers the events
 * of pan and pinch gestures, and the tap tests collect theirs in lists. The last class checks that
 * mouse input stands in for fingers.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Gestures;

/// <summary>
/// A camera 10 units above the ground looking straight down (screen x is world x, screen y is
/// world z), so one pixel at the ground is 2 * 10 * tan(30°) / 720 world units.
/// </summary>
public abstract class GestureTestBase : IDisposable
{
    /// <summary>
    /// About 0.01604 units. The 30° is half of the field of view set in the constructor, so
    /// changing the camera's angle or height there means changing this too.
    /// </summary>
    protected static readonly float PixelOnGround = 2f * 10f * MathF.Tan(30f * FMath.Deg2Rad) / 720f;
    protected static readonly Vec2 Centre = new(640, 360);

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the log exist by the
    /// time the camera object is created.
    /// </summary>
    protected readonly HeadlessHost host = new();
    protected readonly CapturingLogSink log = new();

    protected GestureTestBase()
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        cam.fieldOfView = 60f;
        cam.transform.position = new Vec3(0, 10, 0);
        cam.transform.eulerAngles = new Vec3(90, 0, 0);
    }

    protected static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");

    /// <summary>Moves a touch in even steps, one frame each.</summary>
    protected void Drag(int finger, Vec2 from, Vec2 to, int frames)
    {
        // Counting from 1 makes the first frame move already and the last land exactly on the
        // target: 40 px in 4 frames gives 10, 20, 30 and 40. The cast to float prevents an integer
        // division, which would give 0 until the last frame.
        for (int i = 1; i <= frames; i++)
        {
            host.TouchMove(finger, from + (to - from) * (i / (float)frames));
            host.Step();
        }
    }

    public virtual void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }
}

/// <summary>Writes down what a pan/pinch recogniser raised.</summary>
public sealed class PanLog
{
    public readonly List<string> kinds = new();
    public readonly List<PanPinchEventArgs> changes = new();
    public Vec3 world, local;
    public Vec2 screen;
    public float scale = 1f;
    public int maxTouches;

    /// <summary>
    /// Subscribes at once, so it must be created before the gesture begins or the early events are
    /// missed.
    /// </summary>
    public PanLog(PanPinchRecognizer r)
    {
        r.Started += (_, _) => kinds.Add("started");
        r.Changed += (_, e) =>
        {
            kinds.Add("changed");
            changes.Add(e);
            world += e.worldDeltaPosition;
            local += e.localDeltaPosition;
            screen += e.deltaPosition;
            // Scale changes are ratios from one event to the next, so they are multiplied where
            // the movements are added.
            scale *= e.deltaScale;
            maxTouches = System.Math.Max(maxTouches, e.touchCount);
        };
        r.Completed += (_, _) => kinds.Add("completed");
        r.Cancelled += (_, _) => kinds.Add("cancelled");
    }

    /// <summary>
    /// Drops only neighbouring repeats, unlike the LINQ method of that name: started, changed,
    /// changed, completed becomes three entries, while a second gesture would show up again.
    /// </summary>
    public IEnumerable<string> Distinct() => kinds.Where((k, i) => i == 0 || kinds[i - 1] != k);
}

public class PanPinchTests : GestureTestBase
{
    [Fact]
    public void APanReportsItsScreenWorldAndLocalMovement()
    {
        var parent = new SceneObject("Map");
        parent.transform.localScale = new Vec3(2, 2, 2);
        var pan = new SceneObject("Panner", parent.transform).AddComponent<PanPinchRecognizer>();
        var seen = new PanLog(pan);

        host.TouchDown(0, Centre);
        host.Step();
        Drag(0, Centre, Centre + new Vec2(100, -50), 10);
        host.TouchUp(0);
        host.Step();

        Assert.Equal(new[] { "started", "changed", "completed" }, seen.Distinct());
        // The sum is the whole drag, so the travel that gets past the start threshold is reported
        // too and not swallowed.
        Assert.True((new Vec2(100, -50) - seen.screen).magnitude < 1e-3f);
        Near(new Vec3(100, 0, -50) * PixelOnGround, seen.world);
        Near(new Vec3(50, 0, -25) * PixelOnGround, seen.local); // the parent's scale of 2 halves it
        Assert.Equal(1f, seen.scale, 5);
        Assert.Equal(1, seen.maxTouches);
        Assert.Equal(GestureState.Completed, pan.state);
    }

    [Fact]
    public void APinchReportsItsScaleAndTwoTouchesWithoutMoving()
    {
        var pan = new SceneObject("Panner").AddComponent<PanPinchRecognizer>();
        var seen = new PanLog(pan);
        host.TouchDown(1, new Vec2(540, 360));
        host.TouchDown(2, new Vec2(740, 360));
        host.Step();
        for (int i = 1; i <= 5; i++)
        {
            // Both fingers move 10 px outwards per frame, so their midpoint stays at x 640 and
            // only the scale changes. The ratios 110/100, 120/110 and so on up to 150/140 multiply
            // to 1.5.
            host.TouchMove(1, new Vec2(540 - 10 * i, 360));
            host.TouchMove(2, new Vec2(740 + 10 * i, 360));
            host.Step();
        }
        host.TouchUp(1);
        host.TouchUp(2);
        host.Step();

        Assert.Equal(new[] { "started", "changed", "completed" }, seen.Distinct());
        Assert.Equal(1.5f, seen.scale, 4); // a spread of 100 px grew to 150
        Near(Vec3.zero, seen.world);
        Assert.Equal(2, seen.maxTouches);
    }

    [Fact]
    public void ASecondFingerArrivingMidPanDoesNotJumpTheDelta()
    {
        var pan = new SceneObject("Panner").AddComponent<PanPinchRecognizer>();
        var seen = new PanLog(pan);
        host.TouchDown(0, Centre);
        host.Step();
        Drag(0, Centre, Centre + new Vec2(40, 0), 4);
        host.TouchDown(1, new Vec2(100, 100)); // far away: the centre would leap
        host.Step();
        Drag(0, Centre + new Vec2(40, 0), Centre + new Vec2(60, 0), 2);
        // The first finger alone gives 40 px. After that its 20 px shift the centre of two fingers
        // by only 10, which makes 50; the leap of the centre when the second finger lands is left
        // out.
        Assert.True((new Vec2(50, 0) - seen.screen).magnitude < 1e-3f, $"moved {seen.screen}");
        Assert.Equal(2, pan.touchCount);
    }

    [Fact]
    public void SmallMovesStayBelowTheThresholdAndStartNothing()
    {
        var pan = new SceneObject("Panner").AddComponent<PanPinchRecognizer>();
        var seen = new PanLog(pan);
        host.TouchDown(0, Centre);
        host.Step();
        // Three steps of 2 px stay under the threshold, so lifting the finger must not raise a
        // completed event either.
        Drag(0, Centre, Centre + new Vec2(6, 0), 3);
        host.TouchUp(0);
        host.Step();
        Assert.Empty(seen.kinds);
        Assert.Equal(GestureState.Idle, pan.state);
    }

    [Fact]
    public void CancelEndsTheGestureAndIgnoresItsFingersUntilTheyLift()
    {
        var pan = new SceneObject("Panner").AddComponent<PanPinchRecognizer>();
        var seen = new PanLog(pan);
        // Added after PanLog's own handler, so the second change is already in the list when this
        // runs and Cancel is called from inside the event.
        pan.Changed += (_, _) => { if (seen.changes.Count == 2) pan.Cancel(); };
        host.TouchDown(0, Centre);
        host.Step();
        Drag(0, Centre, Centre + new Vec2(200, 0), 10);
        host.TouchUp(0);
        host.Step();
        // The finger keeps moving for several more frames after the cancel and then lifts, yet
        // nothing follows "cancelled".
        Assert.Equal(new[] { "started", "changed", "changed", "cancelled" }, seen.kinds);
        Assert.Equal(GestureState.Cancelled, pan.state);

        // The next touch starts afresh.
        host.TouchDown(3, Centre);
        host.Step();
        Drag(3, Centre, Centre + new Vec2(0, 30), 3);
        Assert.Equal("changed", seen.kinds[^1]);
        Assert.True(pan.isActive);
    }

    [Fact]
    public void APanOnAnObjectPlaneFollowsTheFingerAtThatHeight()
    {
        var card = new SceneObject("Card");
        card.transform.position = new Vec3(0, 5, 0); // halfway up to the camera: half the ground's travel
        var pan = card.AddComponent<PanPinchRecognizer>();
        pan.projection = GestureProjection.ObjectHorizontal;
        var seen = new PanLog(pan);
        host.TouchDown(0, Centre);
        host.Step();
        Drag(0, Centre, Centre + new Vec2(0, 80), 4);
        Near(new Vec3(0, 0, 40) * PixelOnGround, seen.world);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        var pan = new SceneObject("Panner").AddComponent<PanPinchRecognizer>();
        // Subscribed before PanLog, so PanLog hears Started only if the exception is caught for
        // each handler separately.
        pan.Started += (_, _) => throw new InvalidOperationException("bad handler");
        var seen = new PanLog(pan);
        host.TouchDown(0, Centre);
        host.Step();
        Drag(0, Centre, Centre + new Vec2(50, 0), 2);
        Assert.Contains("started", seen.kinds);
        Assert.Contains(log.Errors, e => e.Contains("Started") && e.Contains("bad handler"));
    }
}

public class TapPressReleaseTests : GestureTestBase
{
    /// <summary>
    /// Shared by the recognisers made with TapOn; each entry is the tap count reported by one
    /// event.
    /// </summary>
    readonly List<int> taps = new();

    TapRecognizer TapOn(SceneObject o)
    {
        var tap = o.AddComponent<TapRecognizer>();
        tap.Tapped += (_, e) => taps.Add(e.tapCount);
        return tap;
    }

    /// <summary>
    /// Holds the touch for holdFrames frames, adds one more frame if it slides to moveTo, then
    /// lifts. Finger 5 is used each time, so consecutive calls look like the same finger tapping
    /// again.
    /// </summary>
    void Tap(Vec2 at, int holdFrames = 1, Vec2? moveTo = null)
    {
        host.TouchDown(5, at);
        host.Step();
        for (int i = 1; i < holdFrames; i++) host.Step();
        if (moveTo is { } m) { host.TouchMove(5, m); host.Step(); }
        host.TouchUp(5);
        host.Step();
    }

    [Fact]
    public void QuickTapsCountUpAndSlowOrMovingTouchesAreNoTaps()
    {
        TapOn(new SceneObject("Screen"));
        Tap(Centre);
        // 10 px from the first tap is near enough to continue the series, so the count goes to 2.
        Tap(Centre + new Vec2(10, 0));
        Assert.Equal(new[] { 1, 2 }, taps);
        // Half a second without a touch ends the series, and the next tap counts as 1 again.
        host.StepSeconds(0.5f);
        Tap(Centre);
        Assert.Equal(new[] { 1, 2, 1 }, taps);

        host.StepSeconds(0.5f);
        Tap(Centre, holdFrames: 40);                        // two thirds of a second
        Tap(Centre, moveTo: Centre + new Vec2(30, 0));    // slid away
        Assert.Equal(3, taps.Count);
    }

    [Fact]
    public void ADoubleTapRecogniserWaitsForTheSecondTap()
    {
        var tap = TapOn(new SceneObject("Screen"));
        tap.numberOfTapsRequired = 2;
        Tap(Centre);
        Assert.Empty(taps);
        Tap(Centre);
        // The single event arrives with the second tap and carries the count 2; the first tap
        // raised nothing.
        Assert.Equal(new[] { 2 }, taps);
    }

    [Fact]
    public void ATapOnAColliderReachesItsRecogniserAndItsAncestorsButNotElsewhere()
    {
        var node = new SceneObject("Node");
        var box = node.AddComponent<BoxCollider>();
        box.size = new Vec3(2, 0.2f, 2);
        var nodeTaps = new List<string>();
        node.AddComponent<TapRecognizer>().Tapped += (_, _) => nodeTaps.Add("node");
        var chapter = new SceneObject("Chapter");
        chapter.AddComponent<BoxCollider>().center = new Vec3(100, 0, 0); // its own collider is off screen
        node.transform.SetParent(chapter.transform);
        chapter.AddComponent<TapRecognizer>().Tapped += (_, _) => nodeTaps.Add("chapter");
        // Being screen-wide, this one is meant to hear touches whether or not they land on a
        // collider.
        TapOn(new SceneObject("Screen")).screenWide = true;

        Tap(Centre);
        // The node's event comes first, then its parent's, although the parent's own collider was
        // not hit.
        Assert.Equal(new[] { "node", "chapter" }, nodeTaps);
        host.StepSeconds(1f);
        // The node's box reaches 1 unit from the centre, roughly 62 px, so this corner is well
        // clear of it and only the screen-wide recogniser can react.
        Tap(new Vec2(50, 50));
        Assert.Equal(2, nodeTaps.Count);
        Assert.Equal(2, taps.Count); // the screen-wide one heard both
    }

    [Fact]
    public void PressAndReleaseCountTheFingersOnTheRecogniser()
    {
        var o = new SceneObject("Map");
        var events = new List<string>();
        o.AddComponent<PressRecognizer>().Pressed += (_, e) => events.Add("press " + e.touchCount);
        o.AddComponent<ReleaseRecognizer>().Released += (_, e) => events.Add("release " + e.touchCount);
        host.TouchDown(1, Centre);
        host.Step();
        host.TouchDown(2, Centre + new Vec2(100, 0));
        host.Step();
        host.TouchUp(1);
        host.Step();
        host.TouchUp(2);
        host.Step();
        // A press counts the finger that has just arrived; a release counts those that remain, so
        // the last one reports 0.
        Assert.Equal(new[] { "press 1", "press 2", "release 1", "release 0" }, events);
    }

    [Fact]
    public void ADisabledRecogniserHearsNothingAndForgetsItsFingers()
    {
        var tap = TapOn(new SceneObject("Screen"));
        host.TouchDown(5, Centre);
        host.Step();
        // Switched off while the finger is down, so the lift goes unheard. If the finger were not
        // forgotten, touchCount would still be 1 after enabling.
        tap.enabled = false;
        host.TouchUp(5);
        host.Step();
        tap.enabled = true;
        Assert.Equal(0, tap.touchCount);
        Assert.Empty(taps);
        // The same finger number must work again as a fresh touch.
        Tap(Centre);
        Assert.Single(taps);
    }
}

public class MouseStandInTests : GestureTestBase
{
    [Fact]
    public void TheLeftButtonPansAsOneFingerAndAClickTaps()
    {
        var o = new SceneObject("Map");
        var pan = o.AddComponent<PanPinchRecognizer>();
        var seen = new PanLog(pan);
        int tapped = 0;
        o.AddComponent<TapRecognizer>().Tapped += (_, _) => tapped++;

        host.MouseDown(0, Centre);
        host.Step();
        for (int i = 1; i <= 5; i++) { host.MouseMove(Centre + new Vec2(0, 20 * i)); host.Step(); }
        host.MouseUp(0);
        host.Step();
        Assert.Equal(new[] { "started", "changed", "completed" }, seen.Distinct());
        Near(new Vec3(0, 0, 100) * PixelOnGround, seen.world);
        // Both recognisers sit on the same object; the 100 px slide belongs to the pan and must
        // not count as a click.
        Assert.Equal(0, tapped);

        host.MouseDown(0, Centre); // down and up before the frame runs
        host.MouseUp(0);
        host.Step(2);
        Assert.Equal(1, tapped);
    }

    /// <summary>
    /// Each wheel step scales by 1.1 and the direction inverts it, so two steps back give 1 / (1.1
    /// * 1.1), about 0.826.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.1f)]
    [InlineData(-2f, 1f / 1.21f)]
    public void TheWheelPinchesWithoutStartingAGesture(float steps, float scale)
    {
        var pan = new SceneObject("Map").AddComponent<PanPinchRecognizer>();
        var seen = new PanLog(pan);
        host.MouseMove(Centre);
        host.Wheel(steps);
        host.Step();
        // A lone changed event with no started or completed around it, so handlers cannot rely on
        // Started having run before a change.
        Assert.Equal(new[] { "changed" }, seen.kinds);
        Assert.Equal(scale, seen.changes[0].deltaScale, 4);
        Assert.False(pan.isActive);
    }

    [Fact]
    public void LeftControlWithALeftDragMirrorsASecondFingerIntoAPinch()
    {
        var pan = new SceneObject("Map").AddComponent<PanPinchRecognizer>();
        var seen = new PanLog(pan);
        host.KeyDown(KeyCode.LeftControl);
        host.MouseDown(0, Centre);
        host.Step();
        // The twin lies opposite the pointer about the centre, so the midpoint does not move. At
        // 60, 120 and 180 px the ratios after the first frame are 2 and 1.5, which multiply to 3.
        for (int i = 1; i <= 3; i++) { host.MouseMove(Centre + new Vec2(60 * i, 0)); host.Step(); }
        host.MouseUp(0);
        host.Step();
        Assert.Equal(new[] { "started", "changed", "completed" }, seen.Distinct());
        Assert.Equal(3f, seen.scale, 3); // spread 60 -> 180 (the first frame only sets the twin apart)
        Near(Vec3.zero, seen.world);
        Assert.Equal(2, seen.maxTouches);
    }
}
