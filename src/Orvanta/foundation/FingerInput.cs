using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One tracked finger (or the mouse). <see cref="InputManager"/> creates and pools the records and
/// hands them to its callbacks by reference; subscribers only read them.
/// </summary>
public class FingerInput
{
    /// <summary>One entry of a finger's position history.</summary>
    public class Snapshot
    {
        /// <summary>The finger's age when this was recorded.</summary>
        public float m_age;
        public Vec2 m_screenPosition;

        /// <summary>World point at this position, <paramref name="distance"/> in front of the camera (main camera when none); zero without a camera.</summary>
        public Vec3 getWorldPosition(float distance, SceneCamera? camera = null) => WorldAt(m_screenPosition, distance, camera);
    }

    /// <summary>The platform's touch id (0 for the mouse, 1 for the simulated second finger).</summary>
    public int m_index;

    /// <summary>Game-wide id, 1 to 99999, new for every touch this record starts.</summary>
    public int m_fingerID;

    /// <summary>Unscaled seconds: while touching, since the frame after touch-down; while pooled, since it was pooled.</summary>
    public float m_age;

    public bool m_set;
    public bool m_heldSet;
    public bool m_tap;
    public int m_tapCount;
    public Vec2 m_startScreenPosition;
    public Vec2 m_lastScreenPosition;
    public float m_totalDeltaMagnitude;
    public bool m_lastSet;
    public bool m_lastHeldSet;

    /// <summary>Current position in pixels, origin at the bottom left.</summary>
    public Vec2 m_screenPosition;

    /// <summary>Whether the touch began over the interface.</summary>
    public bool m_startedOverGui;

    /// <summary>Position history, oldest first.</summary>
    public List<Snapshot> m_snapshots = new();

    /// <summary>The next game-wide id.</summary>
    public static int m_fingerIDCnt = 1;

    /// <summary>Spare snapshots shared by all fingers, so a steady touch allocates nothing.</summary>
    public static List<Snapshot> m_tempSnapshots = new();

    /// <summary>Scratch list of interface hits.</summary>
    public static List<UiRaycastResult> m_tempRaycastResults = new();

    const float RadToDeg = 57.29578f;
    const int MaxFingerID = 99999;

    public FingerInput(int index)
    {
        m_index = index;
        incID();
    }

    /// <summary>Takes the next game-wide id; after 99999 the ids start again at 1.</summary>
    public void incID()
    {
        m_fingerID = m_fingerIDCnt;
        m_fingerIDCnt++;
        if (m_fingerIDCnt > MaxFingerID) m_fingerIDCnt = 1;
    }

    // ---- state of this frame -------------------------------------------------------------

    /// <summary>The frame of touch-down.</summary>
    public bool down => m_set && !m_lastSet;

    /// <summary>The frame of the lift.</summary>
    public bool up => !m_set && m_lastSet;

    public bool heldDown => m_heldSet && !m_lastHeldSet;

    public bool heldUp => !m_heldSet && m_lastHeldSet;

    /// <summary>Listed as active; a lifted finger stays listed until the next frame.</summary>
    public bool IsActive => InputManager.m_fingers.Contains(this);

    /// <summary>Whether any interface element lies under the finger; false without an event system.</summary>
    public bool IsOverGui
    {
        get
        {
            var es = UiEventSystem.current;
            if (es == null) return false;
            m_tempRaycastResults.Clear();
            es.RaycastAll(m_screenPosition, m_tempRaycastResults);
            bool hit = m_tempRaycastResults.Count > 0;
            m_tempRaycastResults.Clear();
            return hit;
        }
    }

    // ---- movement ------------------------------------------------------------------------

    public Vec2 deltaScreenPosition => m_screenPosition - m_lastScreenPosition;

    public Vec2 totalDeltaScreenPosition => m_screenPosition - m_startScreenPosition;

    /// <summary>Movement since the newest snapshot; zero without snapshots.</summary>
    public Vec2 lastSnapshotDelta => m_snapshots.Count == 0 ? Vec2.zero : m_screenPosition - m_snapshots[^1].m_screenPosition;

    /// <summary>Age span of the history; 0 without snapshots.</summary>
    public float SnapshotDuration => m_snapshots.Count == 0 ? 0f : m_age - m_snapshots[0].m_age;

    public Vec2 getSnapshotDelta(float deltaTime) => m_screenPosition - getSnapshotScreenPosition(m_age - deltaTime);

    /// <summary>Movement over the last tap threshold of seconds.</summary>
    public Vec2 swipeDelta => getSnapshotDelta(TapThreshold);

    public Vec2 scaledDeltaScreenPosition => deltaScreenPosition * InputManager.scalingFactor;

    public Vec2 scaledTotalDeltaScreenPosition => totalDeltaScreenPosition * InputManager.scalingFactor;

    public Vec2 scaledSwipeDelta => swipeDelta * InputManager.scalingFactor;

    public Vec2 getScaledSnapshotDelta(float deltaTime) => getSnapshotDelta(deltaTime) * InputManager.scalingFactor;

    public float scaledTotalDeltaMagnitude => m_totalDeltaMagnitude * InputManager.scalingFactor;

    static float TapThreshold
    {
        get
        {
            var im = InputManager.instance;
            return im != null ? im.m_tapThreshold : InputManager.DefaultTapThreshold;
        }
    }

    // ---- angles and distances ------------------------------------------------------------

    /// <summary>Angle about the point: 0 straight up, growing clockwise.</summary>
    public float getRadians(Vec2 referencePoint) => Angle(m_screenPosition, referencePoint);

    public float getLastRadians(Vec2 referencePoint) => Angle(m_lastScreenPosition, referencePoint);

    public float getDegrees(Vec2 referencePoint) => getRadians(referencePoint) * RadToDeg;

    public float getLastDegrees(Vec2 referencePoint) => getLastRadians(referencePoint) * RadToDeg;

    /// <summary>Last angle about <paramref name="lastReferencePoint"/> minus the current one about <paramref name="referencePoint"/>, in (-pi, pi].</summary>
    public float getDeltaRadians(Vec2 lastReferencePoint, Vec2 referencePoint)
    {
        const float TwoPi = MathF.PI * 2f;
        float d = getLastRadians(lastReferencePoint) - getRadians(referencePoint);
        d %= TwoPi;
        if (d < 0f) d += TwoPi;
        if (d > MathF.PI) d -= TwoPi;
        return d;
    }

    public float getDeltaRadians(Vec2 referencePoint) => getDeltaRadians(referencePoint, referencePoint);

    public float getDeltaDegrees(Vec2 lastReferencePoint, Vec2 referencePoint) => getDeltaRadians(lastReferencePoint, referencePoint) * RadToDeg;

    public float getDeltaDegrees(Vec2 referencePoint) => getDeltaRadians(referencePoint) * RadToDeg;

    public float getDistance(Vec2 referencePoint) => (m_screenPosition - referencePoint).magnitude;

    public float getLastDistance(Vec2 referencePoint) => (m_lastScreenPosition - referencePoint).magnitude;

    static float Angle(Vec2 p, Vec2 r) => MathF.Atan2(p.x - r.x, p.y - r.y);

    // ---- world ---------------------------------------------------------------------------

    /// <summary>The camera's ray through the current position (main camera when none); all zero without a camera.</summary>
    public Ray3 getRay(SceneCamera? camera = null) => RayAt(m_screenPosition, camera);

    public Ray3 getStartRay(SceneCamera? camera = null) => RayAt(m_startScreenPosition, camera);

    public Vec3 getWorldPosition(float distance, SceneCamera? camera = null) => WorldAt(m_screenPosition, distance, camera);

    public Vec3 getLastWorldPosition(float distance, SceneCamera? camera = null) => WorldAt(m_lastScreenPosition, distance, camera);

    public Vec3 getDeltaWorldPosition(float lastDistance, float distance, SceneCamera? camera = null)
    {
        var cam = camera ?? SceneCamera.main;
        if (cam == null) return Vec3.zero;
        return getWorldPosition(distance, cam) - getLastWorldPosition(lastDistance, cam);
    }

    public Vec3 getDeltaWorldPosition(float distance, SceneCamera? camera = null) => getDeltaWorldPosition(distance, distance, camera);

    static Ray3 RayAt(Vec2 screen, SceneCamera? camera)
    {
        var cam = camera ?? SceneCamera.main;
        return cam == null ? default : cam.ScreenPointToRay(screen);
    }

    static Vec3 WorldAt(Vec2 screen, float distance, SceneCamera? camera)
    {
        var cam = camera ?? SceneCamera.main;
        return cam == null ? Vec3.zero : cam.ScreenToWorldPoint(new Vec3(screen.x, screen.y, distance));
    }

    /// <summary>While the finger is set, draws the texture at its own size centred on it in the overlay pass.</summary>
    public void show(IOverlayGui? gui, TextureAsset? texture)
    {
        if (gui == null || texture == null || !m_set) return;
        float w = texture.width, h = texture.height;
        float y = RawInput.Current.screenHeight - m_screenPosition.y;
        gui.DrawTexture(new RectF(m_screenPosition.x - w * 0.5f, y - h * 0.5f, w, h), texture);
    }

    // ---- history -------------------------------------------------------------------------

    /// <summary>Appends the current age and position, reusing a spare snapshot when there is one.</summary>
    public void recordSnapshot()
    {
        Snapshot s;
        if (m_tempSnapshots.Count > 0)
        {
            s = m_tempSnapshots[^1];
            m_tempSnapshots.RemoveAt(m_tempSnapshots.Count - 1);
        }
        else
        {
            s = new Snapshot();
        }
        s.m_age = m_age;
        s.m_screenPosition = m_screenPosition;
        m_snapshots.Add(s);
    }

    /// <summary>Returns the oldest <paramref name="count"/> snapshots to the pool; a negative count returns all; 0 or too many does nothing.</summary>
    public void clearSnapshots(int count)
    {
        if (count < 0)
        {
            m_tempSnapshots.AddRange(m_snapshots);
            m_snapshots.Clear();
            return;
        }
        if (count == 0 || count > m_snapshots.Count) return;
        for (int i = 0; i < count; i++) m_tempSnapshots.Add(m_snapshots[i]);
        m_snapshots.RemoveRange(0, count);
    }

    /// <summary>Index of the snapshot at or before the age (see the history rules); 0 for an empty or one-entry history.</summary>
    public int getLowerSnapshotIndex(float targetAge)
    {
        int n = m_snapshots.Count;
        if (n <= 1 || targetAge <= m_snapshots[0].m_age) return 0;
        for (int i = 0; i < n - 1; i++)
            if (targetAge < m_snapshots[i + 1].m_age) return i;
        return n - 1;
    }

    /// <summary>Position at an age, interpolated from the history; past the newest entry the finger itself counts.</summary>
    public Vec2 getSnapshotScreenPosition(float targetAge)
    {
        int i = getLowerSnapshotIndex(targetAge);
        Entry(i, out float a0, out var p0);
        if (targetAge <= a0) return p0;
        Entry(i + 1, out float a1, out var p1);
        if (targetAge >= a1) return p1;
        return Vec2.Lerp(p0, p1, (targetAge - a0) / (a1 - a0));
    }

    void Entry(int i, out float age, out Vec2 position)
    {
        if (i >= 0 && i < m_snapshots.Count)
        {
            age = m_snapshots[i].m_age;
            position = m_snapshots[i].m_screenPosition;
        }
        else
        {
            age = m_age;
            position = m_screenPosition;
        }
    }

    internal static void ResetStatics()
    {
        m_fingerIDCnt = 1;
        m_tempSnapshots.Clear();
        m_tempRaycastResults.Clear();
    }
}
