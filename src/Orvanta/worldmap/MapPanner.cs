using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The flat map camera: one finger pans over the ground, a pinch snaps between a near and a far
/// height, a flick glides on, the view stays inside the north and south edges of the box
/// collider on this object, and the camera wraps across the seam of the cyclic map. Sits on the
/// map holder, whose first child is the map.
/// </summary>
public class MapPanner : SceneComponent
{
    public static MapPanner? instance;

    public SceneCamera? targetCamera;
    [Serialized] bool _locked;
    public float panLerpFactor = 50f;
    public float panLerpFactorCooldown = 3f;
    /// <summary>Camera height at zoom level 0 (near) and 1 (far).</summary>
    public Vec2 distanceLimit = new(2.1f, 8f);
    public float zoomLerpFactor = 50f;
    public float zoomLerpFactorCooldown = 3f;
    public float velocityFactor = 0.55f;
    public float velocityLerpFactor = 50f;
    public float velocityLerpFactorCooldown = 3f;
    public float cameraPitchZoomIn = 45f;
    public float cameraPitchZoomOut = 75f;
    public BoxCollider? boxCollider;
    public SceneObject? mapChild;

    public bool debugGui;
    public bool debugPreLastPos;
    public bool debugPreTargetPos;
    public bool debugPostTargetPos;
    public bool debugPreVelocity;
    public bool debugPostVelocity;
    public bool debugWriteUpdateInfo;
    public bool debugWritePanInfo;

    [NonSerialized] public int activeTouches;
    [NonSerialized] public Box3 mapBounds;
    internal Vec3 targetPosition = new(0f, 2.1f, 0f);
    internal Vec3 lastPosition = new(0f, 2.1f, 0f);
    /// <summary>Flick velocity in world units per frame (y stays 0).</summary>
    internal Vec3 velocity;
    internal float height_multiplier = 1f;
    /// <summary>Inertia: from the last finger's lift until a press or any positioning call.</summary>
    internal bool velocityMode;
    MapGestureHooks? gestureHooks;
    MapGestureHooks Gestures => gestureHooks ??= new MapGestureHooks(OnPanned, OnPanCompleted, OnPressed, OnReleased);
    Vec3 debugLastPos, debugTargetPos, debugVelocity;

    public bool locked { set => _locked = value; }

    public Vec3 TargetPosition => targetPosition;

    /// <summary>0 while the target height is the near one; the height multiplier is not taken into account.</summary>
    public int ZoomLevel => MathF.Abs(targetPosition.y - distanceLimit[0]) < 0.01f ? 0 : 1;

    // ---- positioning --------------------------------------------------------------------

    public void SetZoom(int zoomlevel, float heightmultiplier)
    {
        height_multiplier = heightmultiplier;
        targetPosition.y = Height(zoomlevel) * heightmultiplier;
        velocityMode = false;
    }

    /// <summary>Aims the camera at a map point; it glides there.</summary>
    public void SetTargetPosition(Vec3 tp, int zoomLevel)
    {
        targetPosition.x = tp.x;
        targetPosition.y = Height(zoomLevel) * height_multiplier;
        float pitch = zoomLevel != 0 ? cameraPitchZoomOut : cameraPitchZoomIn;
        // The offset uses the near height at both levels, so at the far level the point sits north of the view centre.
        targetPosition.z = tp.z - distanceLimit[0] / MathF.Tan(pitch * FMath.Deg2Rad);
        velocity = Vec3.zero;
        velocityMode = false;
    }

    /// <summary>0 near, 1 far; neither clamped nor multiplied.</summary>
    public void SetHeightRate(float r)
    {
        targetPosition.y = distanceLimit[0] + (distanceLimit[1] - distanceLimit[0]) * r;
        velocity = Vec3.zero;
        velocityMode = false;
    }

    /// <summary>As <see cref="SetTargetPosition"/>, with the camera put on the target at once.</summary>
    public void SetPosition(Vec3 p, int zoomLevel)
    {
        SetTargetPosition(p, zoomLevel);
        var cam = Camera;
        if (cam != null) cam.transform.localPosition = targetPosition;
    }

    /// <summary>
    /// Puts the camera over a map point at once, keeping its height, placed for the near view it will
    /// zoom into: after the zoom the point is in the middle of the view.
    /// </summary>
    public void JumpForZoomIn(Vec3 p)
    {
        float height = targetPosition.y;
        SetTargetPosition(p, 0);
        targetPosition.y = height;
        var cam = Camera;
        if (cam != null) cam.transform.localPosition = targetPosition;
    }

    /// <summary>Replaces the map under the panner with a copy of another, and puts the camera back at the origin.</summary>
    public void initMap(SceneObject? newMap)
    {
        if (newMap != mapChild)
        {
            if (mapChild != null) Destroy(mapChild);
            mapChild = null;
            if (newMap != null)
            {
                var copy = SceneObject.Clone(newMap, transform, false);
                copy.transform.SetAsFirstSibling();
                mapChild = copy;
            }
        }
        lastPosition = targetPosition = new Vec3(0f, distanceLimit[0], 0f);
        var cam = Camera;
        if (cam != null) cam.transform.localPosition = targetPosition;
    }

    float Height(int zoomLevel)
    {
        if (zoomLevel is 0 or 1) return distanceLimit[zoomLevel];
        Log.Warning($"MapPanner: zoom level {zoomLevel} is not 0 or 1; using 1");
        return distanceLimit[1];
    }

    SceneCamera? Camera
    {
        get
        {
            if (targetCamera == null) targetCamera = SceneCamera.main;
            return targetCamera == null ? null : targetCamera;
        }
    }

    // ---- gestures -----------------------------------------------------------------------

    public void AddGestures() => Gestures.Attach(this);

    public void RemoveGestures() => Gestures.Detach();

    bool TouchIgnored => _locked || InputHelper.isOverGui(false) || GameEngine.paused || WorldMap.DialogOpen;

    void OnPressed(object? sender, GestureEventArgs e)
    {
        if (TouchIgnored) return;
        activeTouches = e.touchCount;
        velocityMode = false;
    }

    void OnReleased(object? sender, GestureEventArgs e)
    {
        if (TouchIgnored) return;
        activeTouches = e.touchCount;
        if (activeTouches == 0) velocityMode = true;
    }

    void OnPanned(object? sender, PanPinchEventArgs e)
    {
        if (_locked) return;
        bool dialog = WorldMap.DialogOpen;
        // The pause is not checked: a pan while paused moves the target, and the camera follows once the game runs.
        if (e.worldDeltaPosition != Vec3.zero && !InputHelper.isOverGui(false) && !dialog && e.touchCount <= 1)
        {
            var d = e.localDeltaPosition;
            velocity.x = FMath.Lerp(velocity.x, -d.x, velocityLerpFactor) * velocityFactor;
            velocity.z = FMath.Lerp(velocity.z, -d.z, velocityLerpFactor) * velocityFactor;
            targetPosition.x -= d.x;
            targetPosition.z -= d.z;
            if (debugWritePanInfo)
                Log.Info($"Time {FrameClock.Current.time}, onpanned, delta {d.x}, {d.z}, velocity {velocity.x}, {velocity.z}");
        }
        if (!FMath.Approximately(e.deltaScale, 1f) && !InputHelper.isOverGui(true) && !dialog)
        {
            if (MathF.Abs(e.deltaScale - 1f) > 0.01f)
                targetPosition.y = e.deltaScale > 1f ? distanceLimit[0] : distanceLimit[1];
            else if (sender is PanPinchRecognizer r)
                r.Cancel();
            velocity.y = 0f;
        }
    }

    void OnPanCompleted(object? sender, PanPinchEventArgs e)
    {
        if (_locked) return;
        // Inertia starts from where the camera is, not from where the finger pulled the target.
        if (e.worldDeltaPosition != Vec3.zero && e.touchCount <= 1)
        {
            targetPosition.x = lastPosition.x;
            targetPosition.z = lastPosition.z;
        }
        if (debugWritePanInfo)
            Log.Info($"Time {FrameClock.Current.time}, onpancompleted, velocity {velocity.x}, {velocity.z}");
    }

    // ---- hooks --------------------------------------------------------------------------

    protected override void onCreate()
    {
        instance = this;
        if (targetCamera == null) targetCamera = SceneCamera.main;
        if (boxCollider == null) boxCollider = GetComponent<BoxCollider>();
        if (mapChild == null && transform.childCount > 0) mapChild = transform.GetChild(0).sceneObject;
        initMap(mapChild);
    }

    protected override void onEnable()
    {
        Gestures.MarkDetached();
        AddGestures();
    }

    protected override void onDisable() => RemoveGestures();

    protected override void onFrame()
    {
        WorldMap.BackKeyOpensQuitMenu();
        if (Cutscene.cutscene_running) RemoveGestures();
        else AddGestures();
    }

    protected override void onLateFrame()
    {
        var cam = Camera;
        if (cam == null) return;
        var ct = cam.transform;
        float dt = GameEngine.DT;
        bool hasBox = boxCollider != null;
        if (hasBox) mapBounds = boxCollider!.bounds;

        debugLastPos = lastPosition;
        debugTargetPos = targetPosition;

        // Inertia is counted per frame: the velocity moves the target once a frame, not by frame time.
        if (activeTouches != 0)
        {
            velocity = Vec3.Lerp(velocity, Vec3.zero, velocityLerpFactor * dt);
        }
        else
        {
            velocity = Vec3.Lerp(velocity, Vec3.zero, velocityLerpFactorCooldown * dt);
            velocity.y = 0f;
            if (GameEngine.paused) velocity = Vec3.zero;
            else targetPosition += velocity;
        }
        debugVelocity = velocity;
        if (debugWriteUpdateInfo)
            Log.Info($"Time {FrameClock.Current.time}, fixedupdate, {(activeTouches != 0 ? "grabbed" : "free run")}, velocity {velocity.x}, {velocity.z}");

        var prev = ct.localPosition;
        if (hasBox)
        {
            // The bounds are measured with the camera standing at the target.
            ct.localPosition = targetPosition;
            float depth = ct.position.y;
            float top = cam.ViewportToWorldPoint(new Vec3(0f, 1f, depth)).z;
            float bottom = cam.ViewportToWorldPoint(new Vec3(1f, 0f, depth)).z;
            float camZ = ct.position.z;

            float d = mapBounds.min.z - bottom;
            if (d > 0f)
            {
                float limit = d + camZ;
                targetPosition.z = MathF.Max(targetPosition.z, limit);
                prev.z = MathF.Max(prev.z, limit);
                velocity.z = MathF.Max(velocity.z, 0f);
            }
            d = top - mapBounds.max.z;
            if (d > 0f)
            {
                float limit = camZ - d;
                targetPosition.z = MathF.Min(targetPosition.z, limit);
                prev.z = MathF.Min(prev.z, limit);
                velocity.z = MathF.Min(velocity.z, 0f);
            }

            float w = WorldMap.MapWidth;
            if (prev.x > w)
            {
                prev.x -= 2f * w;
                targetPosition.x -= 2f * w;
            }
            else if (prev.x < -w)
            {
                prev.x += 2f * w;
                targetPosition.x += 2f * w;
            }

            ct.localPosition = prev;

            // Steepens slowly first: quadratic in the height, not clamped.
            float r = (prev.y - distanceLimit[0]) / (distanceLimit[1] - distanceLimit[0]);
            var e = ct.eulerAngles;
            ct.eulerAngles = new Vec3(cameraPitchZoomIn + r * r * (cameraPitchZoomOut - cameraPitchZoomIn), e.y, e.z);
        }

        var at = ct.localPosition;
        float zoomFactor = activeTouches >= 2 ? zoomLerpFactor : zoomLerpFactorCooldown;
        lastPosition.y = FMath.Lerp(at.y, targetPosition.y, zoomFactor * dt);
        if (activeTouches >= 1)
        {
            lastPosition.x = FMath.Lerp(at.x, targetPosition.x, panLerpFactor * dt);
            lastPosition.z = FMath.Lerp(at.z, targetPosition.z, panLerpFactor * dt);
        }
        else if (velocityMode)
        {
            lastPosition.x = targetPosition.x;
            lastPosition.z = targetPosition.z;
        }
        else
        {
            lastPosition.x = FMath.Lerp(at.x, targetPosition.x, panLerpFactorCooldown * dt);
            lastPosition.z = FMath.Lerp(at.z, targetPosition.z, panLerpFactorCooldown * dt);
        }
        ct.localPosition = lastPosition;
    }

    protected override void onDebugDraw(IDebugDraw draw)
    {
        if (debugPreLastPos) Cross(draw, debugLastPos, new ColorF(0.91f, 0.77f, 0.42f, 1f));
        if (debugPreTargetPos) Cross(draw, debugTargetPos, new ColorF(0.23f, 0.65f, 0.6f, 1f));
        if (debugPostTargetPos) Cross(draw, targetPosition, new ColorF(0.91f, 0.44f, 0.32f, 1f));
        if (debugPreVelocity || debugPostVelocity)
        {
            var v = debugPostVelocity ? velocity : debugVelocity;
            var from = new Vec3(lastPosition.x, 0.2f, lastPosition.z);
            draw.Line(from, from + new Vec3(v.x, 0f, v.z) * 10f, new ColorF(0.15f, 0.27f, 0.33f, 1f));
        }
    }

    static void Cross(IDebugDraw draw, Vec3 p, ColorF c)
    {
        var at = new Vec3(p.x, 0.2f, p.z);
        draw.Line(at - Vec3.right * 0.25f, at + Vec3.right * 0.25f, c);
        draw.Line(at - Vec3.forward * 0.25f, at + Vec3.forward * 0.25f, c);
    }

    protected override void onOverlayGui(IOverlayGui gui)
    {
        if (!debugGui) return;
        float h = RawInput.Current.screenHeight;
        gui.Label(new RectF(10f, h - 40f, 300f, 30f), $"Camera distance {targetPosition.y:0.00}", 18f, ColorF.white);
    }

    internal static void ResetStatics() => instance = null;
}
