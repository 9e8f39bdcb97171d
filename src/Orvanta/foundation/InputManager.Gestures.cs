using Orvanta.Runtime;

namespace Orvanta;

// The whole-screen gestures made from all active fingers (drags, pinch, twist, multi-finger tap),
// their callbacks, and the operations that move, turn and scale objects by such values.
public partial class InputManager
{
    /// <summary>Mean movement of all active fingers since the last update, pixels.</summary>
    public static Vec2 m_dragDelta;
    /// <summary>The movement of the only finger when exactly one is active, else zero.</summary>
    public static Vec2 soloDragDelta;
    /// <summary>Mean movement when two or more fingers are active, else zero.</summary>
    public static Vec2 m_multiDragDelta;
    /// <summary>Mean finger spread now over the spread in the last update; 1 when not defined.</summary>
    public static float m_pinchScale = 1f;
    /// <summary>Mean turn of the fingers about their centre, positive counter-clockwise on screen.</summary>
    public static float m_twistRadians;
    public static float m_twistDegrees;

    public static Action<int>? m_onMultiTapCB;
    public static Action<Vec2>? m_onDragCB;
    public static Action<Vec2>? m_onSoloDragCB;
    public static Action<Vec2>? m_onMultiDragCB;
    public static Action<float>? m_onPinchCB;
    public static Action<float>? m_onTwistDegrees;
    public static Action<float>? m_onTwistRadians;

    [NonSerialized] public int m_lastFingerCount;
    [NonSerialized] public float multiFingerTime;
    [NonSerialized] public int multiFingerCount;

    public static Vec2 scaledDragDelta => m_dragDelta * scalingFactor;
    public static Vec2 scaledSoloDragDelta => soloDragDelta * scalingFactor;
    public static Vec2 scaledMultiDragDelta => m_multiDragDelta * scalingFactor;

    public static Vec2 getCenterOfFingers() => Centre(false);

    public static Vec2 getLastCenterOfFingers() => Centre(true);

    public static float getAverageFingerDistance(Vec2 referencePoint) => Spread(referencePoint, false);

    public static float getLastAverageFingerDistance(Vec2 referencePoint) => Spread(referencePoint, true);

    static Vec2 Centre(bool last)
    {
        if (m_fingers.Count == 0) return Vec2.zero;
        var sum = Vec2.zero;
        foreach (var f in m_fingers) sum += last ? f.m_lastScreenPosition : f.m_screenPosition;
        return sum / m_fingers.Count;
    }

    static float Spread(Vec2 referencePoint, bool last)
    {
        if (m_fingers.Count == 0) return 0f;
        float sum = 0f;
        foreach (var f in m_fingers) sum += last ? f.getLastDistance(referencePoint) : f.getDistance(referencePoint);
        return sum / m_fingers.Count;
    }

    // A lifted finger is still listed in the update after its lift, so a quick touch closes its window there.
    void updateMultiTap()
    {
        int n = m_fingers.Count;
        if (n > 0)
        {
            if (m_lastFingerCount == 0)
            {
                multiFingerTime = 0f;
                multiFingerCount = 0;
            }
            else
            {
                multiFingerTime += GameEngine.RealDT;
                multiFingerCount = System.Math.Max(multiFingerCount, n);
            }
        }
        else if (m_lastFingerCount > 0 && multiFingerTime <= m_tapThreshold && m_onMultiTapCB != null)
        {
            try
            {
                m_onMultiTapCB(multiFingerCount);
            }
            catch (Exception e)
            {
                Log.Error($"InputManager: a multi-tap handler failed: {e}");
            }
        }
        m_lastFingerCount = n;
    }

    void updateGestures()
    {
        m_dragDelta = Vec2.zero;
        soloDragDelta = Vec2.zero;
        m_multiDragDelta = Vec2.zero;
        m_pinchScale = 1f;
        m_twistRadians = 0f;
        m_twistDegrees = 0f;
        int n = m_fingers.Count;
        if (n == 0) return;

        foreach (var f in m_fingers) m_dragDelta += f.deltaScreenPosition;
        if (n == 1) soloDragDelta = m_fingers[0].deltaScreenPosition;
        else
        {
            var lastCentre = getLastCenterOfFingers();
            var centre = getCenterOfFingers();
            float lastSpread = getLastAverageFingerDistance(lastCentre);
            float spread = getAverageFingerDistance(centre);
            if (lastSpread > 0f && spread > 0f) m_pinchScale = spread / lastSpread;
            foreach (var f in m_fingers)
            {
                m_twistRadians += f.getDeltaRadians(lastCentre, centre);
                m_twistDegrees += f.getDeltaDegrees(lastCentre, centre);
                m_multiDragDelta += f.deltaScreenPosition;
            }
        }
        m_twistRadians /= n;
        m_twistDegrees /= n;
        m_dragDelta /= n;
        m_multiDragDelta /= n;
    }

    void raiseGestureEvents()
    {
        if (m_dragDelta != Vec2.zero) Raise(m_onDragCB, m_dragDelta, "drag");
        if (soloDragDelta != Vec2.zero) Raise(m_onSoloDragCB, soloDragDelta, "solo drag");
        if (m_multiDragDelta != Vec2.zero) Raise(m_onMultiDragCB, m_multiDragDelta, "multi drag");
        if (m_pinchScale != 1f) Raise(m_onPinchCB, m_pinchScale, "pinch");
        if (m_twistDegrees != 0f)
        {
            Raise(m_onTwistDegrees, m_twistDegrees, "twist");
            Raise(m_onTwistRadians, m_twistRadians, "twist");
        }
    }

    static void Raise<T>(Action<T>? callback, T value, string what)
    {
        if (callback == null) return;
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Log.Error($"InputManager: a {what} gesture handler failed: {e}");
        }
    }

    // ---- moving, turning and scaling objects by gesture values -------------------------------

    /// <summary>Moves an object by a screen-space delta: a UI rect by its anchored position, anything else in the world at its depth.</summary>
    public static void moveObject(SceneTransform? transform, Vec2 deltaPosition, SceneCamera? camera = null)
    {
        if (transform == null || (deltaPosition.x == 0f && deltaPosition.y == 0f)) return;
        if (transform is UiRect rect)
        {
            rect.anchoredPosition += deltaPosition;
            return;
        }
        transform.position = moveObject(transform.position, deltaPosition, camera);
    }

    public static Vec3 moveObject(Vec3 worldPosition, Vec2 deltaPosition, SceneCamera? camera = null)
    {
        camera ??= SceneCamera.main;
        if (camera == null) return worldPosition;
        var screen = camera.WorldToScreenPoint(worldPosition);
        return camera.ScreenToWorldPoint(screen + new Vec3(deltaPosition.x, deltaPosition.y, 0f));
    }

    public static void rotateObject(SceneTransform? transform, float deltaRotation, SceneCamera? camera = null)
    {
        if (transform == null || deltaRotation == 0f) return;
        transform.rotation = rotateObject(transform.rotation, deltaRotation, camera);
    }

    /// <summary>The rotation turned by degrees about the camera's forward axis, on the world side.</summary>
    public static Quat rotateObject(Quat worldRotation, float deltaRotation, SceneCamera? camera = null)
    {
        camera ??= SceneCamera.main;
        if (deltaRotation == 0f || camera == null) return worldRotation;
        return Quat.AngleAxis(deltaRotation, camera.transform.forward) * worldRotation;
    }

    public static void scaleObject(SceneTransform? transform, float scale)
    {
        if (transform == null || scale == 1f) return;
        transform.localScale *= scale;
    }

    /// <summary>Scales an object and moves its screen position away from (or toward) a screen point by the same factor.</summary>
    public static void scaleObjectRelative(SceneTransform? transform, float scale, Vec2 referencePoint, SceneCamera? camera = null)
    {
        camera ??= SceneCamera.main;
        if (transform == null || scale == 1f || camera == null) return;
        var screen = camera.WorldToScreenPoint(transform.position);
        var moved = new Vec3(referencePoint.x + (screen.x - referencePoint.x) * scale, referencePoint.y + (screen.y - referencePoint.y) * scale, screen.z);
        transform.position = camera.ScreenToWorldPoint(moved);
        transform.localScale *= scale;
    }

    /// <summary>Turns an object by degrees about the camera's forward axis through the world point of a screen point at depth 0.</summary>
    public static void rotateObjectRelative(SceneTransform? transform, float deltaRotation, Vec2 referencePoint, SceneCamera? camera = null)
    {
        camera ??= SceneCamera.main;
        if (transform == null || deltaRotation == 0f || camera == null) return;
        var pivot = camera.ScreenToWorldPoint(new Vec3(referencePoint.x, referencePoint.y, 0f));
        var turn = Quat.AngleAxis(deltaRotation, camera.transform.forward);
        transform.position = pivot + turn * (transform.position - pivot);
        transform.rotation = turn * transform.rotation;
    }

    static void ResetGestureStatics()
    {
        m_dragDelta = soloDragDelta = m_multiDragDelta = Vec2.zero;
        m_pinchScale = 1f;
        m_twistRadians = m_twistDegrees = 0f;
        m_onMultiTapCB = null;
        m_onDragCB = m_onSoloDragCB = m_onMultiDragCB = null;
        m_onPinchCB = m_onTwistDegrees = m_onTwistRadians = null;
    }
}
