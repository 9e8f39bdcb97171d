using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The orbit map camera: a zoom rate from 0 to 2 blends three key poses looking north at a
/// focus point (0 the walker close-up, 1 the map view, 2 the far view). A drag moves the focus
/// and leaves it coasting, a pinch switches between rates 1 and 2, and callers glide or jump
/// the focus. Moves the main camera.
/// </summary>
public class WorldMapCamera : SceneComponent
{
    public static WorldMapCamera? instance;

    /// <summary>x: southmost, y: northmost world z the view may show.</summary>
    public Vec2 north_south_bound = new(-20f, 20f);
    /// <summary>Factor on the coasting velocity per 1/30 s.</summary>
    public float velocity_damp = 0.9f;
    public float position_blend_time = 0.4f;
    public Vec3 focus_height = new(1f, 1.2f, 1.2f);
    public Vec3 distance = new(3f, 4f, 10f);
    public Vec3 angle = new(25f, 45f, 75f);
    public Vec3 fov = new(40f, 40f, 40f);
    public float height_rate = 1f;
    public float target_height_rate = 1f;
    public float height_blend_time = 0.3f;
    [Serialized] bool _locked;

    internal bool touched;
    /// <summary>x and z: focus velocity in units per second; y: the smoothing velocity of the zoom rate.</summary>
    internal Vec3 velocity;
    internal Vec3 target_position;
    internal Vec3 act_position;
    /// <summary>Glide mode: the focus follows the target; off while and after the player drags.</summary>
    internal bool follow_target;
    MapGestureHooks? gestureHooks;
    MapGestureHooks Gestures => gestureHooks ??= new MapGestureHooks(OnDrag, OnTouchEvent, OnTouchEvent, OnTouchEvent);

    public bool locked { set => _locked = value; }

    /// <summary>0 while the current rate is the map view's; reads the rate, not the target.</summary>
    public int ZoomLevel => MathF.Abs(height_rate - 1f) < 0.01f ? 0 : 1;

    public Vec3 ActPosition => act_position;
    public Vec3 TargetPosition => target_position;

    // ---- positioning --------------------------------------------------------------------

    /// <summary>Glides the focus to tp; a negative rate keeps the zoom.</summary>
    public void set_target_position(Vec3 tp, float _height_rate)
    {
        target_position = tp;
        if (_height_rate >= 0f) target_height_rate = _height_rate;
        follow_target = true;
        touched = false;
    }

    public void set_target_height(float th)
    {
        target_height_rate = th;
        touched = false;
        follow_target = true;
    }

    /// <summary>Jumps the focus and the rate; the camera pose follows in the next frame step.</summary>
    public void set_position(Vec3 tp, float _height_rate)
    {
        target_position = act_position = tp;
        height_rate = target_height_rate = _height_rate;
        follow_target = true;
        touched = false;
    }

    /// <summary>A key vector at a zoom rate: rates 0 to 1 blend keys 0 and 1, 1 to 2 keys 1 and 2.</summary>
    internal static float Key(Vec3 keys, float rate)
    {
        int i = (int)rate;
        // Past rate 2 there is no fourth key; the far pose holds.
        if (i >= 2) return keys[2];
        int k = System.Math.Max(i, 0);
        float f = rate - k;
        return keys[k] + f * (keys[k + 1] - keys[k]);
    }

    // ---- gestures -----------------------------------------------------------------------

    public void add_gestures() => Gestures.Attach(this);

    public void remove_gestures() => Gestures.Detach();

    public void check_touch(GestureEventArgs g) => touched = g.touchCount > 0;

    void OnDrag(object? sender, PanPinchEventArgs e)
    {
        if (_locked) return;
        check_touch(e);
        if (GameEngine.paused) return;
        bool dialog = WorldMap.DialogOpen;
        if (e.worldDeltaPosition != Vec3.zero && !InputHelper.isOverGui(false) && !dialog && e.touchCount <= 1)
        {
            var d = e.localDeltaPosition;
            float dt = GameEngine.DT;
            // A frame of no time gives no velocity rather than an infinite one.
            if (dt > 0f)
            {
                velocity.x = -d.x / dt;
                velocity.z = -d.z / dt;
            }
            act_position.x -= d.x;
            act_position.z -= d.z;
        }
        if (!FMath.Approximately(e.deltaScale, 1f) && !InputHelper.isOverGui(true) && !dialog)
        {
            if (MathF.Abs(e.deltaScale - 1f) > 0.01f) target_height_rate = e.deltaScale > 1f ? 1f : 2f;
            else if (sender is PanPinchRecognizer r) r.Cancel();
        }
        follow_target = false;
    }

    // Drag completed, press and release.
    void OnTouchEvent(object? sender, GestureEventArgs e)
    {
        if (_locked || GameEngine.paused || InputHelper.isOverGui(false) || WorldMap.DialogOpen) return;
        check_touch(e);
        follow_target = false;
    }

    // ---- hooks --------------------------------------------------------------------------

    protected override void onCreate() => instance = this;

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void onEnable()
    {
        add_gestures();
        touched = false;
        velocity = Vec3.zero;
        act_position.y = Key(focus_height, height_rate);
    }

    protected override void onDisable() => remove_gestures();

    protected override void onFrame()
    {
        WorldMap.BackKeyOpensQuitMenu();
        if (Cutscene.cutscene_running) remove_gestures();
        else add_gestures();

        float dt = GameEngine.DT;
        if (dt == 0f) return;

        float vy = velocity.y;
        height_rate = FMath.SmoothDamp(height_rate, target_height_rate, ref vy, height_blend_time, dt);
        velocity.y = vy;

        if (!touched || _locked)
        {
            if (follow_target)
            {
                float vx = velocity.x, vz = velocity.z;
                act_position.x = FMath.SmoothDamp(act_position.x, target_position.x, ref vx, position_blend_time, dt);
                act_position.z = FMath.SmoothDamp(act_position.z, target_position.z, ref vz, position_blend_time, dt);
                velocity.x = vx;
                velocity.z = vz;
            }
            else
            {
                // Damped per 1/30 s whatever the frame rate; the zoom's smoothing velocity decays with it.
                velocity *= MathF.Pow(velocity_damp, 30f * dt);
                act_position += velocity * dt;
            }
        }

        float w = WorldMap.MapWidth;
        if (act_position.x > w)
        {
            act_position.x -= 2f * w;
            target_position.x -= 2f * w;
        }
        else if (act_position.x < -w)
        {
            act_position.x += 2f * w;
            target_position.x += 2f * w;
        }

        var cam = SceneCamera.main;
        if (cam == null) return;
        PlaceCamera(cam);
    }

    void PlaceCamera(SceneCamera cam)
    {
        var ct = cam.transform;
        act_position.y = Key(focus_height, height_rate);
        float a = Key(angle, height_rate);
        float d = Key(distance, height_rate);
        float rad = a * FMath.Deg2Rad;
        ct.position = act_position + new Vec3(0f, d * MathF.Sin(rad), -d * MathF.Cos(rad));
        var e = ct.eulerAngles;
        ct.eulerAngles = new Vec3(a, e.y, e.z);
        cam.fieldOfView = Key(fov, height_rate);

        float depth = ct.position.y;
        float top = cam.ViewportToWorldPoint(new Vec3(0f, 1f, depth)).z;
        float bottom = cam.ViewportToWorldPoint(new Vec3(1f, 0f, depth)).z;
        // The target is not clamped: a glide beyond an edge ends with the view resting at it.
        float s = north_south_bound.x - bottom;
        if (s > 0f) Shift(ct, s);
        float n = top - north_south_bound.y;
        if (n > 0f) Shift(ct, -n);
    }

    void Shift(SceneTransform ct, float dz)
    {
        ct.position += new Vec3(0f, 0f, dz);
        act_position.z += dz;
    }

    protected override void onDebugDraw(IDebugDraw draw)
    {
        const int segments = 30;
        var teal = new ColorF(0.23f, 0.65f, 0.6f, 1f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            draw.Line(act_position + new Vec3(MathF.Cos(a0), 0f, MathF.Sin(a0)),
                act_position + new Vec3(MathF.Cos(a1), 0f, MathF.Sin(a1)), teal);
        }
        var cam = SceneCamera.main;
        if (cam != null) draw.Line(cam.transform.position, act_position, new ColorF(1f, 0f, 0f, 1f));
    }

    internal static void ResetStatics() => instance = null;
}
