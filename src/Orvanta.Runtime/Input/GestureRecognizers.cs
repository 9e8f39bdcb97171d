namespace Orvanta.Runtime;

public enum GestureState { Idle = 0, Possible = 1, Started = 2, Changed = 3, Completed = 4, Cancelled = 5 }

/// <summary>The plane on which pan movement is measured in the world.</summary>
public enum GestureProjection
{
    /// <summary>The world ground plane, y = 0.</summary>
    Ground = 0,
    /// <summary>The horizontal plane through the recogniser's object (for things dragged above the ground).</summary>
    ObjectHorizontal = 1,
    /// <summary>The plane through the recogniser's object facing the main camera.</summary>
    CameraFacing = 2,
}

public class GestureEventArgs : EventArgs
{
    public GestureEventArgs(GestureRecognizer recognizer, Vec2 screenPosition, int touchCount)
    {
        this.recognizer = recognizer;
        this.screenPosition = screenPosition;
        this.touchCount = touchCount;
    }

    public GestureRecognizer recognizer { get; }
    /// <summary>Pixels, bottom-left origin: the finger, or the centre of the fingers.</summary>
    public Vec2 screenPosition { get; }
    /// <summary>Fingers on the recogniser when the event happened.</summary>
    public int touchCount { get; }
}

public sealed class TapEventArgs : GestureEventArgs
{
    public TapEventArgs(GestureRecognizer r, Vec2 position, int tapCount) : base(r, position, 0) => this.tapCount = tapCount;

    /// <summary>1 for a single tap, 2 for the second of a quick double tap, and so on.</summary>
    public int tapCount { get; }
}

public sealed class PanPinchEventArgs : GestureEventArgs
{
    public PanPinchEventArgs(PanPinchRecognizer r) : base(r, r.screenPosition, r.touchCount)
    {
        state = r.state;
        deltaPosition = r.deltaPosition;
        worldDeltaPosition = r.worldDeltaPosition;
        localDeltaPosition = r.localDeltaPosition;
        deltaScale = r.deltaScale;
    }

    public GestureState state { get; }
    public Vec2 deltaPosition { get; }
    public Vec3 worldDeltaPosition { get; }
    public Vec3 localDeltaPosition { get; }
    public float deltaScale { get; }
}

/// <summary>
/// Base of the touch gesture recognisers. On an object with a collider (its own or a
/// descendant's) it hears fingers that go down on that collider, or on a collider below it;
/// without one, or with <see cref="screenWide"/>, it hears every finger.
/// </summary>
public abstract class GestureRecognizer : SceneComponent
{
    /// <summary>Hear every finger, whatever it went down on.</summary>
    public bool screenWide;

    [NonSerialized] internal readonly Dictionary<int, GestureFinger> owned = new();

    /// <summary>Fingers on this recogniser now.</summary>
    public int touchCount
    {
        get
        {
            int n = 0;
            foreach (var f in owned.Values) if (!f.ended) n++;
            return n;
        }
    }

    internal bool Accepts(ColliderComponent? hit)
    {
        if (screenWide || GetComponentInChildren<ColliderComponent>() == null) return true;
        return hit != null && !hit.destroyed && hit.transform.IsChildOf(transform);
    }

    internal void Claim(GestureFinger f) => owned[f.id] = f;

    readonly List<GestureFinger> mine = new();

    internal void Process(List<GestureFinger> frame)
    {
        mine.Clear();
        foreach (var f in frame)
        {
            if (!owned.ContainsKey(f.id)) continue;
            owned[f.id] = f;
            mine.Add(f);
        }
        if (mine.Count > 0) Step(mine);
        foreach (var f in mine) if (f.ended) owned.Remove(f.id);
        if (mine.Count > 0 && owned.Count == 0) AllLifted();
    }

    /// <summary>The last finger of this recogniser has lifted.</summary>
    internal virtual void AllLifted() { }

    /// <summary>This recogniser's fingers of the frame (new, moving, still and lifting ones).</summary>
    internal abstract void Step(List<GestureFinger> fingers);

    internal virtual void ResetGesture() { }

    protected internal override void onEnable()
    {
        if (GameRuntime.Current is { } rt) GestureSystem.For(rt).Add(this);
    }

    protected internal override void onDisable()
    {
        GameRuntime.Current?.GetSystem<GestureSystem>()?.Remove(this);
        owned.Clear();
        ResetGesture();
    }

    /// <summary>Calls each handler on its own, so one that throws does not silence the others.</summary>
    protected void Raise<T>(EventHandler<T>? handlers, T args, string eventName) where T : EventArgs
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((EventHandler<T>)d)(this, args); }
            catch (Exception e) { GameRuntime.Current?.LogException(this, eventName, e); }
        }
    }

    internal static Vec2 Centre(List<GestureFinger> fs, Func<GestureFinger, Vec2> at)
    {
        var sum = Vec2.zero;
        foreach (var f in fs) sum += at(f);
        return fs.Count > 0 ? sum / fs.Count : sum;
    }

    /// <summary>Mean distance of the fingers from their centre.</summary>
    internal static float Spread(List<GestureFinger> fs, Func<GestureFinger, Vec2> at)
    {
        if (fs.Count < 2) return 0f;
        var c = Centre(fs, at);
        float sum = 0f;
        foreach (var f in fs) sum += (at(f) - c).magnitude;
        return sum / fs.Count;
    }

    protected static float Now => FrameClock.Current.unscaledTime;
}

/// <summary>A quick touch and lift without moving: raises <see cref="Tapped"/>.</summary>
public class TapRecognizer : GestureRecognizer
{
    /// <summary>Pixels the finger may move and still tap.</summary>
    public float maxMovement = 20f;
    /// <summary>Longest press that still taps, in unscaled seconds.</summary>
    public float timeLimit = 0.5f;
    /// <summary>Taps in a row needed to raise the event (2: double tap).</summary>
    public int numberOfTapsRequired = 1;
    /// <summary>Longest pause between taps that count as one series.</summary>
    public float multiTapInterval = 0.35f;
    /// <summary>How far apart taps of one series may be, in pixels.</summary>
    public float multiTapDistance = 50f;

    public event EventHandler<TapEventArgs>? Tapped;

    [NonSerialized] bool tracking, failed;
    [NonSerialized] Vec2 startPosition;
    [NonSerialized] float startTime;
    [NonSerialized] int series;
    [NonSerialized] float lastTapTime = float.NegativeInfinity;
    [NonSerialized] Vec2 lastTapPosition;

    /// <summary>Taps in the current series.</summary>
    public int tapCount => series;

    public Vec2 screenPosition { get; private set; }

    internal override void Step(List<GestureFinger> fingers)
    {
        float now = Now;
        foreach (var f in fingers)
        {
            if (f.began)
            {
                if (owned.Count > 1) failed = true; // a second finger: not a tap
                else
                {
                    tracking = true;
                    failed = false;
                    startPosition = f.startPosition;
                    startTime = f.startTime;
                }
            }
            if ((f.position - startPosition).magnitude > maxMovement) failed = true;
        }
        if (now - startTime > timeLimit) failed = true;

        bool lastLifted = fingers.Count(f => f.ended) == owned.Count;
        if (!lastLifted || !tracking) return;
        tracking = false;
        var up = fingers.First(f => f.ended);
        if (failed || up.phase == TouchPhase.Canceled) return;

        if (now - lastTapTime <= multiTapInterval && (up.position - lastTapPosition).magnitude <= multiTapDistance) series++;
        else series = 1;
        lastTapTime = now;
        lastTapPosition = up.position;
        screenPosition = up.position;
        if (series < System.Math.Max(1, numberOfTapsRequired)) return;
        int count = series;
        if (numberOfTapsRequired > 1) series = 0;
        Raise(Tapped, new TapEventArgs(this, up.position, count), nameof(Tapped));
    }

    internal override void ResetGesture()
    {
        tracking = false;
        failed = false;
    }
}

/// <summary>Raises <see cref="Pressed"/> for every finger that goes down on it, with the count including it.</summary>
public class PressRecognizer : GestureRecognizer
{
    public event EventHandler<GestureEventArgs>? Pressed;

    internal override void Step(List<GestureFinger> fingers)
    {
        int count = touchCount - fingers.Count(f => f.began && !f.ended);
        foreach (var f in fingers)
        {
            if (!f.began) continue;
            count++;
            Raise(Pressed, new GestureEventArgs(this, f.position, count), nameof(Pressed));
        }
    }
}

/// <summary>Raises <see cref="Released"/> for every finger of it that lifts, with the count left after it.</summary>
public class ReleaseRecognizer : GestureRecognizer
{
    public event EventHandler<GestureEventArgs>? Released;

    internal override void Step(List<GestureFinger> fingers)
    {
        int count = owned.Count;
        foreach (var f in fingers)
        {
            if (!f.ended) continue;
            count--;
            Raise(Released, new GestureEventArgs(this, f.position, count), nameof(Released));
        }
    }
}

/// <summary>
/// A drag with one or more fingers (pan) and the spread of two or more (pinch). Once the
/// fingers move past a threshold it raises Started, then Changed for every movement with the
/// screen, world and local deltas and the pinch ratio, and Completed when the last finger
/// lifts. <see cref="Cancel"/> ends it at once; its fingers are then ignored until they lift.
/// </summary>
public class PanPinchRecognizer : GestureRecognizer
{
    /// <summary>Pixels the fingers' centre must move before a pan starts.</summary>
    public float panThreshold = 10f;
    /// <summary>Change of finger spread (as a ratio) before a pinch starts.</summary>
    public float pinchThreshold = 0.05f;
    public GestureProjection projection = GestureProjection.Ground;

    public event EventHandler<PanPinchEventArgs>? Started;
    public event EventHandler<PanPinchEventArgs>? Changed;
    public event EventHandler<PanPinchEventArgs>? Completed;
    public event EventHandler<PanPinchEventArgs>? Cancelled;

    [NonSerialized] bool ignoring;
    [NonSerialized] Vec2 pendingPan;
    [NonSerialized] float pendingScale = 1f;

    public GestureState state { get; private set; }
    /// <summary>Movement of the fingers' centre in this event, in pixels.</summary>
    public Vec2 deltaPosition { get; private set; }
    /// <summary>That movement on the projection plane in world units (zero when it cannot be projected).</summary>
    public Vec3 worldDeltaPosition { get; private set; }
    /// <summary>The world delta in the object's parent space: add it to localPosition to follow the fingers.</summary>
    public Vec3 localDeltaPosition { get; private set; }
    /// <summary>Ratio of the finger spread now to before (1: no pinch; above 1: spreading).</summary>
    public float deltaScale { get; private set; } = 1f;
    public Vec2 screenPosition { get; private set; }
    public Vec2 previousScreenPosition { get; private set; }

    public bool isActive => state is GestureState.Started or GestureState.Changed;

    /// <summary>Ends the gesture now (Cancelled is raised when it had started); its fingers are ignored until they lift.</summary>
    public void Cancel()
    {
        if (owned.Count == 0 && !isActive) return;
        bool wasActive = isActive;
        // Fingers still down are ignored until they lift; with none (a wheel pinch) nothing is.
        ignoring = touchCount > 0;
        state = GestureState.Cancelled;
        if (wasActive) Raise(Cancelled, new PanPinchEventArgs(this), nameof(Cancelled));
    }

    internal override void Step(List<GestureFinger> fingers)
    {
        bool allLifting = fingers.Count(f => f.ended) == owned.Count;
        if (ignoring) return;
        if (!isActive && state != GestureState.Possible)
        {
            state = GestureState.Possible;
            ClearDeltas();
        }

        if (state == GestureState.Possible)
        {
            // Sum the movement frame by frame (over fingers present both frames) until it passes a threshold.
            var common = fingers.Where(f => !f.began).ToList();
            if (common.Count == 0) return;
            Vec2 from = Centre(common, f => f.previousPosition), to = Centre(common, f => f.position);
            float s0 = Spread(common, f => f.previousPosition), s1 = Spread(common, f => f.position);
            pendingPan += to - from;
            if (s0 > 0f && s1 > 0f) pendingScale *= s1 / s0;
            if (pendingPan.magnitude >= panThreshold || MathF.Abs(pendingScale - 1f) >= pinchThreshold)
            {
                state = GestureState.Started;
                screenPosition = previousScreenPosition = to - pendingPan;
                Raise(Started, new PanPinchEventArgs(this), nameof(Started));
                if (state != GestureState.Started) return; // cancelled by a handler
                // The movement that crossed the threshold is the first change, so dragged things keep up.
                if (SetDeltas(to - pendingPan, to, pendingScale)) RaiseChanged();
                if (!isActive) return;
            }
            else
            {
                if (allLifting) state = GestureState.Idle;
                return;
            }
        }
        else
        {
            // Measure over the fingers that were here last frame, so one arriving or leaving is no jump.
            var common = fingers.Where(f => !f.began).ToList();
            if (common.Count > 0)
            {
                Vec2 from = Centre(common, f => f.previousPosition), to = Centre(common, f => f.position);
                float s0 = Spread(common, f => f.previousPosition), s1 = Spread(common, f => f.position);
                if (SetDeltas(from, to, s0 > 0f && s1 > 0f ? s1 / s0 : 1f)) RaiseChanged();
                if (!isActive) return;
            }
        }

        if (allLifting)
        {
            state = GestureState.Completed;
            Raise(Completed, new PanPinchEventArgs(this), nameof(Completed));
        }
    }

    /// <summary>The wheel's pinch: joins a running gesture, or comes as one Changed on its own.</summary>
    internal void Wheel(float scale, Vec2 at)
    {
        if (ignoring || !float.IsFinite(scale) || scale <= 0f) return;
        var before = state;
        deltaPosition = Vec2.zero;
        worldDeltaPosition = localDeltaPosition = Vec3.zero;
        deltaScale = scale;
        if (!isActive) screenPosition = previousScreenPosition = at;
        RaiseChanged();
        if (state == GestureState.Changed && before is not (GestureState.Started or GestureState.Changed)) state = before;
    }

    void RaiseChanged()
    {
        state = GestureState.Changed;
        Raise(Changed, new PanPinchEventArgs(this), nameof(Changed));
    }

    bool SetDeltas(Vec2 from, Vec2 to, float scale)
    {
        previousScreenPosition = from;
        screenPosition = to;
        deltaPosition = to - from;
        deltaScale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        var world = Vec3.zero;
        if (deltaPosition.sqrMagnitude > 0f && Project(from, out var a) && Project(to, out var b)) world = b - a;
        worldDeltaPosition = world;
        var parent = transform.parent;
        localDeltaPosition = parent != null ? parent.InverseTransformVector(world) : world;
        return deltaPosition.sqrMagnitude > 0f || MathF.Abs(deltaScale - 1f) > 1e-6f;
    }

    bool Project(Vec2 screen, out Vec3 world)
    {
        world = Vec3.zero;
        var cam = SceneCamera.main;
        if (cam == null) return false;
        var plane = projection switch
        {
            GestureProjection.ObjectHorizontal => new Plane3(Vec3.up, transform.position),
            GestureProjection.CameraFacing => new Plane3(-cam.transform.forward, transform.position),
            _ => new Plane3(Vec3.up, Vec3.zero),
        };
        var ray = cam.ScreenPointToRay(screen);
        if (!plane.Raycast(ray, out float enter)) return false;
        world = ray.GetPoint(enter);
        return true;
    }

    void ClearDeltas()
    {
        pendingPan = Vec2.zero;
        pendingScale = 1f;
        deltaPosition = Vec2.zero;
        worldDeltaPosition = localDeltaPosition = Vec3.zero;
        deltaScale = 1f;
    }

    internal override void AllLifted() => ignoring = false;

    internal override void ResetGesture()
    {
        ignoring = false;
        state = GestureState.Idle;
        ClearDeltas();
    }
}
