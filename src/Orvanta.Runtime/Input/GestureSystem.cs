namespace Orvanta.Runtime;

/// <summary>One finger as the gesture layer sees it this frame (ids: touches as given, -1 the mouse, -2 its mirrored twin).</summary>
public struct GestureFinger
{
    public int id;
    public Vec2 position;
    public Vec2 previousPosition;
    public Vec2 startPosition;
    /// <summary>Unscaled time at which it went down.</summary>
    public float startTime;
    public TouchPhase phase;

    public readonly bool began => phase == TouchPhase.Began;
    public readonly bool ended => phase is TouchPhase.Ended or TouchPhase.Canceled;
}

/// <summary>
/// Feeds the gesture recognisers from the frame's touches during the event stage. When the frame
/// has no touches, the mouse stands in: the left button is one finger, Left Control held during a
/// left drag adds a second finger mirrored around the press point (a pinch), and the wheel pinches
/// the recognisers under the pointer. A finger belongs to the recognisers on the object whose
/// collider the main camera's ray hits first where it went down (or on an ancestor of it), and
/// to every screen-wide recogniser.
/// </summary>
public sealed class GestureSystem : IFrameSystem
{
    public const int MouseFingerId = -1;
    public const int MirroredFingerId = -2;

    /// <summary>Delta scale of one wheel step away from the user (towards: its inverse).</summary>
    public static float wheelPinchStep = 1.1f;

    readonly List<GestureRecognizer> recognizers = new();
    readonly Dictionary<int, GestureFinger> fingers = new();
    readonly List<GestureFinger> frame = new();
    readonly HashSet<int> pendingEnd = new();
    readonly HashSet<int> reported = new();
    Vec2 mousePressPoint;
    bool mouseFingerLive, mirroredLive;

    readonly List<GestureRecognizer> recognizerSnapshot = new();
    readonly List<int> endedIds = new();
    readonly List<(int id, Vec2 position)> liftedScratch = new();

    GestureSystem() { }

    /// <summary>The gesture system of a runtime, created and registered on first use.</summary>
    public static GestureSystem For(GameRuntime runtime)
    {
        var s = runtime.GetSystem<GestureSystem>();
        if (s != null) return s;
        s = new GestureSystem();
        runtime.AddSystem(FrameStage.Events, s);
        return s;
    }

    /// <summary>This frame's fingers (tests and debugging).</summary>
    public IReadOnlyList<GestureFinger> Fingers => frame;

    internal void Add(GestureRecognizer r) { if (!recognizers.Contains(r)) recognizers.Add(r); }
    internal void Remove(GestureRecognizer r) => recognizers.Remove(r);

    void IFrameSystem.Run(GameRuntime runtime, FrameStage stage, float dt)
    {
        var input = runtime.Input;
        ReadFingers(input, runtime.Clock.unscaledTime);
        if (recognizers.Count == 0) return;
        // A copy kept from frame to frame: handlers may add or remove recognisers meanwhile.
        var snapshot = recognizerSnapshot;
        snapshot.Clear();
        snapshot.AddRange(recognizers);

        // A new finger belongs to the recognisers it went down on, for its whole life.
        foreach (var f in frame)
        {
            if (!f.began) continue;
            var hit = HitTest(f.position);
            foreach (var r in snapshot)
                if (r.isActiveAndEnabled && r.Accepts(hit)) r.Claim(f);
        }

        foreach (var r in snapshot)
            if (r.isActiveAndEnabled) r.Process(frame);

        float wheel = input.mouseScrollDelta;
        if (wheel != 0f && float.IsFinite(wheel) && input.touchCount == 0)
        {
            var hit = HitTest(input.mousePosition);
            float scale = MathF.Pow(wheelPinchStep, wheel);
            foreach (var r in snapshot)
                if (r is PanPinchRecognizer pan && pan.isActiveAndEnabled && pan.Accepts(hit))
                    pan.Wheel(scale, input.mousePosition);
        }
    }

    static ColliderComponent? HitTest(Vec2 screen)
    {
        var cam = SceneCamera.main;
        var rt = GameRuntime.Current;
        if (cam == null || rt == null) return null;
        var world = rt.GetSystem<PhysicsWorld>();
        if (world == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        return world.Raycast(ray, out var hit, cam.farClipPlane, cam.cullingMask, hitTriggers: true) ? hit.collider : null;
    }

    void ReadFingers(RawInput input, float now)
    {
        frame.Clear();
        reported.Clear();
        endedIds.Clear();
        foreach (var kv in fingers)
            if (kv.Value.ended) endedIds.Add(kv.Key);
        foreach (var id in endedIds) fingers.Remove(id);

        // Down and up within one frame: it began last frame and ends now, so recognisers see both.
        foreach (var id in pendingEnd)
        {
            if (!fingers.TryGetValue(id, out var f)) continue;
            Observe(id, f.position, TouchPhase.Ended, now);
            if (id == MouseFingerId) mouseFingerLive = false;
            if (id == MirroredFingerId) mirroredLive = false;
        }
        pendingEnd.Clear();

        if (input.touchCount > 0)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                if (!reported.Contains(t.fingerId)) Observe(t.fingerId, t.position, t.phase, now);
            }
        }
        else ReadMouse(input, now);

        // A finger no longer reported was lifted where it was last seen.
        liftedScratch.Clear();
        foreach (var (id, f) in fingers)
            if (!reported.Contains(id) && !f.ended) liftedScratch.Add((id, f.position));
        foreach (var (id, position) in liftedScratch) Observe(id, position, TouchPhase.Ended, now);
        if (!fingers.ContainsKey(MouseFingerId) || fingers[MouseFingerId].ended) mouseFingerLive = false;
        if (!fingers.ContainsKey(MirroredFingerId) || fingers[MirroredFingerId].ended) mirroredLive = false;
    }

    void ReadMouse(RawInput input, float now)
    {
        if (reported.Contains(MouseFingerId)) return;
        bool down = input.GetMouseButtonDown(0), held = input.GetMouseButton(0), up = input.GetMouseButtonUp(0);
        var pos = input.mousePosition;
        if (!mouseFingerLive)
        {
            if (!down && !held) return;
            mousePressPoint = pos;
            Observe(MouseFingerId, pos, held ? TouchPhase.Began : TouchPhase.Ended, now);
            mouseFingerLive = true;
            if (held && input.GetKey(KeyCode.LeftControl))
            {
                Observe(MirroredFingerId, pos, TouchPhase.Began, now);
                mirroredLive = true;
            }
            return;
        }
        bool ending = up || !held;
        Observe(MouseFingerId, pos, ending ? TouchPhase.Ended : TouchPhase.Moved, now);
        var twin = mousePressPoint * 2f - pos;
        bool wantTwin = !ending && input.GetKey(KeyCode.LeftControl);
        if (mirroredLive || wantTwin)
        {
            Observe(MirroredFingerId, twin, wantTwin ? TouchPhase.Moved : TouchPhase.Ended, now);
            mirroredLive = wantTwin;
        }
        if (ending) mouseFingerLive = false;
    }

    void Observe(int id, Vec2 position, TouchPhase devicePhase, float now)
    {
        reported.Add(id);
        bool lifting = devicePhase is TouchPhase.Ended or TouchPhase.Canceled;
        if (fingers.TryGetValue(id, out var old) && !old.ended)
        {
            var f = old;
            f.previousPosition = old.position;
            f.position = position;
            f.phase = lifting ? devicePhase : position == old.position ? TouchPhase.Stationary : TouchPhase.Moved;
            fingers[id] = f;
            frame.Add(f);
            return;
        }
        var fresh = new GestureFinger
        {
            id = id, position = position, previousPosition = position, startPosition = position,
            startTime = now, phase = TouchPhase.Began,
        };
        if (lifting) pendingEnd.Add(id);
        fingers[id] = fresh;
        frame.Add(fresh);
    }
}
