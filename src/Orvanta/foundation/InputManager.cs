using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Turns the platform's touches (or, without touches, the mouse) into <see cref="FingerInput"/>
/// records once per frame, decides taps, holds and swipes, and raises static per-finger
/// callbacks. The lists and callbacks are static and outlive scenes: a subscriber adds its handler
/// when it is switched on and removes it when switched off.
/// </summary>
public partial class InputManager : SceneComponent
{
    internal const float DefaultTapThreshold = 0.1f;
    internal const int DefaultReferenceDpi = 200;

    // ---- tunables ------------------------------------------------------------------------

    /// <summary>Longest touch that can be a tap; also the look-back of the swipe test and the multi-tap window.</summary>
    public float m_tapThreshold = DefaultTapThreshold;

    /// <summary>Scaled pixels: a tap moves less in total, a swipe at least this much in its last tap threshold.</summary>
    public float m_swipeThreshold = 50f;

    /// <summary>Age from which a finger counts as held.</summary>
    public float m_heldThreshold = 1f;

    /// <summary>Screen density the pixel thresholds are meant for.</summary>
    public int m_referenceDpi = DefaultReferenceDpi;

    public bool m_recordFingers = true;

    /// <summary>Pixels a finger moves from its last snapshot before another is recorded; 0 records every frame.</summary>
    public float m_recordThreshold = 5f;

    /// <summary>Seconds of history kept; 0 keeps all.</summary>
    public float m_recordLimit;

    /// <summary>With the mouse, the two keys below add a second finger.</summary>
    public bool m_simulateMultiFingers = true;

    /// <summary>Held with the mouse: a second finger mirrored through the screen centre.</summary>
    public KeyCode m_pinchTwistKey = KeyCode.LeftControl;

    /// <summary>Held with the mouse: a second finger at the mouse position.</summary>
    public KeyCode m_multiDragKey = KeyCode.LeftAlt;

    /// <summary>Picture for <see cref="FingerInput.show"/>.</summary>
    public TextureAsset? m_fingerTexture;

    // ---- statics -------------------------------------------------------------------------

    public static InputManager? instance;

    /// <summary>The active fingers, in order of arrival.</summary>
    public static List<FingerInput> m_fingers = new();

    /// <summary>Lifted fingers kept for reuse with the same touch id.</summary>
    public static List<FingerInput> m_inactiveFingers = new();

    public static Action<FingerInput>? m_onFingerDownCB;
    public static Action<FingerInput>? m_onFingerSetCB;
    public static Action<FingerInput>? m_onFingerUpCB;
    public static Action<FingerInput>? m_onFingerDragCB;
    public static Action<FingerInput>? m_onFingerTapCB;
    public static Action<FingerInput>? m_onFingerSwipeCB;
    public static Action<FingerInput>? m_onFingerHeldDownCB;
    public static Action<FingerInput>? m_onFingerHeldSetCB;
    public static Action<FingerInput>? m_onFingerHeldUpCB;

    /// <summary>Mouse buttons 0 up to this one (exclusive) are polled.</summary>
    public static int m_highestMouseButton = 7;

    // Every manager that woke and is not destroyed, oldest first: when the instance goes, the newest
    // remaining one takes over, so a minigame scene's manager unloading never leaves the map's without one.
    static readonly List<InputManager> s_live = new();

    /// <summary>Pixel distances times this are scaled pixels: sqrt(reference dpi) / sqrt(screen dpi), or 1 when either is not positive.</summary>
    public static float scalingFactor
    {
        get
        {
            var im = instance;
            float reference = im != null ? im.m_referenceDpi : DefaultReferenceDpi;
            float dpi = RawInput.Current.dpi;
            if (!(reference > 0f) || !(dpi > 0f)) return 1f;
            return MathF.Sqrt(reference) / MathF.Sqrt(dpi);
        }
    }

    /// <summary>Whether any polled mouse button is held.</summary>
    public static bool anyMouseButtonSet
    {
        get
        {
            var input = RawInput.Current;
            for (int b = 0; b < m_highestMouseButton; b++)
                if (input.GetMouseButton(b)) return true;
            return false;
        }
    }

    /// <summary>Whether any active finger lies over the interface (the runtime has no immediate-mode controls).</summary>
    public static bool guiInUse
    {
        get
        {
            for (int i = m_fingers.Count - 1; i >= 0; i--)
                if (m_fingers[i].IsOverGui) return true;
            return false;
        }
    }

    /// <summary>Empties the active list; the pool stays.</summary>
    public static void reset() => m_fingers.Clear();

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        s_live.Add(this);
        instance = this;
    }

    protected override void onDestroy()
    {
        s_live.Remove(this);
        if (instance == (object)this) instance = s_live.Count > 0 ? s_live[^1] : null;
    }

    protected override void onFrame()
    {
        // The lists are shared: a second manager updating them in the same frame would age every
        // finger twice and swallow its down and drag frames.
        if (instance != (object)this) return;
        updateAllInputs();
    }

    /// <summary>One input update: fingers, then the whole-screen gestures, then the callbacks.</summary>
    public void updateAllInputs()
    {
        updateFingers();
        updateMultiTap();
        updateGestures();
        updateEvents();
    }

    // ---- fingers -------------------------------------------------------------------------

    void updateFingers()
    {
        float dt = GameEngine.RealDT;
        foreach (var f in m_inactiveFingers) f.m_age += dt;

        for (int i = m_fingers.Count - 1; i >= 0; i--)
        {
            var f = m_fingers[i];
            if (f.up)
            {
                m_fingers.RemoveAt(i);
                m_inactiveFingers.Add(f);
                f.m_age = 0f;
                f.clearSnapshots(-1);
            }
            else
            {
                f.m_lastSet = f.m_set;
                f.m_lastHeldSet = f.m_heldSet;
                f.m_set = false;
                f.m_heldSet = false;
                f.m_tap = false;
                f.m_lastScreenPosition = f.m_screenPosition;
            }
        }

        AddContacts(RawInput.Current);

        for (int i = m_fingers.Count - 1; i >= 0; i--)
        {
            var f = m_fingers[i];
            if (f.up)
            {
                if (f.m_age <= m_tapThreshold && f.scaledTotalDeltaMagnitude < m_swipeThreshold)
                {
                    f.m_tap = true;
                    f.m_tapCount++;
                }
                else
                {
                    f.m_tapCount = 0;
                }
            }
            else if (!f.down)
            {
                f.m_age += dt;
                if (f.m_age >= m_heldThreshold) f.m_heldSet = true;
            }
            f.m_totalDeltaMagnitude += f.deltaScreenPosition.magnitude;
        }
    }

    void AddContacts(RawInput input)
    {
        if (input.touchCount > 0)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                // A touch reported as ended is no longer in contact: its finger lifts this frame.
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                addFinger(t.fingerId, t.position);
            }
            return;
        }

        if (!anyMouseButtonSet) return;
        var mouse = input.mousePosition;
        if (!(mouse.x >= 0f && mouse.x < input.screenWidth && mouse.y >= 0f && mouse.y < input.screenHeight)) return;
        addFinger(0, mouse);
        if (!m_simulateMultiFingers) return;
        var centre = new Vec2(input.screenWidth * 0.5f, input.screenHeight * 0.5f);
        if (input.GetKey(m_pinchTwistKey)) addFinger(1, centre - (mouse - centre));
        else if (input.GetKey(m_multiDragKey)) addFinger(1, mouse);
    }

    /// <summary>Registers one contact of this frame: the active finger of that touch id, a pooled one, or a new one.</summary>
    public void addFinger(int index, Vec2 screenPosition)
    {
        FingerInput? f = null;
        foreach (var a in m_fingers)
        {
            if (a.m_index == index) { f = a; break; }
        }

        if (f == null)
        {
            for (int i = 0; i < m_inactiveFingers.Count; i++)
            {
                if (m_inactiveFingers[i].m_index != index) continue;
                f = m_inactiveFingers[i];
                m_inactiveFingers.RemoveAt(i);
                // A tap count runs on only when the next touch follows quickly.
                if (f.m_age > m_tapThreshold) f.m_tapCount = 0;
                f.m_lastSet = false;
                f.m_lastHeldSet = false;
                f.m_tap = false;
                f.m_set = false;
                f.m_heldSet = false;
                f.m_age = 0f;
                f.incID();
                break;
            }
            f ??= new FingerInput(index);
            f.m_startScreenPosition = screenPosition;
            f.m_lastScreenPosition = screenPosition;
            f.m_screenPosition = screenPosition;
            f.m_startedOverGui = f.IsOverGui;
            f.m_totalDeltaMagnitude = 0f;
            m_fingers.Add(f);
        }

        f.m_set = true;
        f.m_screenPosition = screenPosition;

        if (!m_recordFingers) return;
        if (m_recordLimit > 0f && f.SnapshotDuration > m_recordLimit)
            f.clearSnapshots(f.getLowerSnapshotIndex(f.m_age - m_recordLimit));
        if (m_recordThreshold > 0f && f.m_snapshots.Count > 0 && f.lastSnapshotDelta.magnitude < m_recordThreshold) return;
        f.recordSnapshot();
    }

    // ---- callbacks -----------------------------------------------------------------------

    void updateEvents()
    {
        // The count is read again for every finger: handlers may change the list.
        for (int i = 0; i < m_fingers.Count; i++)
        {
            var f = m_fingers[i];
            if (f.down) Raise(m_onFingerDownCB, f, "down");
            if (f.m_set) Raise(m_onFingerSetCB, f, "set");
            if (f.up) Raise(m_onFingerUpCB, f, "up");
            if (f.m_tap) Raise(m_onFingerTapCB, f, "tap");
            if (f.heldDown) Raise(m_onFingerHeldDownCB, f, "held down");
            if (f.m_heldSet) Raise(m_onFingerHeldSetCB, f, "held");
            if (f.heldUp) Raise(m_onFingerHeldUpCB, f, "held up");
            if (f.deltaScreenPosition != Vec2.zero) Raise(m_onFingerDragCB, f, "drag");
            if (f.up && m_onFingerSwipeCB != null && f.getScaledSnapshotDelta(m_tapThreshold).magnitude >= m_swipeThreshold)
                Raise(m_onFingerSwipeCB, f, "swipe");
        }
        raiseGestureEvents();
    }

    // One failing subscriber must not cost the others this frame's events.
    static void Raise(Action<FingerInput>? callback, FingerInput finger, string what)
    {
        if (callback == null) return;
        try
        {
            callback(finger);
        }
        catch (Exception e)
        {
            Log.Error($"InputManager: a finger {what} handler failed: {e}");
        }
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        s_live.Clear();
        m_fingers.Clear();
        m_inactiveFingers.Clear();
        m_onFingerDownCB = null;
        m_onFingerSetCB = null;
        m_onFingerUpCB = null;
        m_onFingerDragCB = null;
        m_onFingerTapCB = null;
        m_onFingerSwipeCB = null;
        m_onFingerHeldDownCB = null;
        m_onFingerHeldSetCB = null;
        m_onFingerHeldUpCB = null;
        m_highestMouseButton = 7;
        ResetGestureStatics();
        FingerInput.ResetStatics();
    }
}
