using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A thrown reward: flies its object along a Catmull-Rom path through the inner control points
/// in scaled time, lands exactly on the last inner point, and in the frame after landing raises
/// its finish callbacks (in the order they were added) and removes its object.
/// </summary>
public class FlyingIcon : SceneComponent
{
    public delegate void OnFinishDelegate();

    /// <summary>Callers add to it; raised once, the frame after arrival.</summary>
    [NonSerialized] public OnFinishDelegate? onFinishDelegates;

    [Serialized] bool m_AnimScale;

    public bool flying;
    public bool letsDie;
    public List<Vec3>? controlPoints;
    public float flyT;
    public float flyTime;

    /// <summary>When set, the icon shrinks to nothing on the way.</summary>
    public bool animScale
    {
        get => m_AnimScale;
        set => m_AnimScale = value;
    }

    /// <summary>Flies through points 1 to n-2 of the list (at least four); the first and the last only bend the path.</summary>
    public void Fly(float flyTime, List<Vec3> controlPoints)
    {
        flyT = 0f;
        this.flyTime = flyTime;
        flying = true;
        letsDie = false;
        this.controlPoints = controlPoints;
        if (controlPoints == null || controlPoints.Count < 4)
        {
            // Without a path there is nothing to fly; land where it can so the caller's callback still comes.
            Log.Error($"FlyingIcon: {Path} needs at least 4 control points, got {controlPoints?.Count ?? 0}; it lands at once");
            if (controlPoints != null && controlPoints.Count > 0) transform.position = controlPoints[^1];
            flying = false;
            letsDie = true;
            return;
        }
        transform.position = controlPoints[1];
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/>, bent sideways by the curvature (in the points' units).</summary>
    public void Fly(float flyTime, float curvature, Vec3 from, Vec3 to)
    {
        var points = new List<Vec3>
        {
            from - new Vec3(Math.Sign(to.x - from.x) * curvature, 0f, 0f),
            from,
            to,
            to + new Vec3(0f, 0f, Math.Sign(to.z - from.z) * curvature),
        };
        Fly(flyTime, points);
    }

    /// <summary>Catmull-Rom with tension one half between knot1 (x = 0) and knot2 (x = 1).</summary>
    public static float spline(float x, float knot0, float knot1, float knot2, float knot3)
    {
        float c1 = -0.5f * knot0 + 0.5f * knot2;
        float c2 = knot0 - 2.5f * knot1 + 2f * knot2 - 0.5f * knot3;
        float c3 = -0.5f * knot0 + 1.5f * knot1 - 1.5f * knot2 + 0.5f * knot3;
        return ((c3 * x + c2) * x + c1) * x + knot1;
    }

    public static Vec3 spline(float x, Vec3 knot0, Vec3 knot1, Vec3 knot2, Vec3 knot3) => new(
        spline(x, knot0.x, knot1.x, knot2.x, knot3.x),
        spline(x, knot0.y, knot1.y, knot2.y, knot3.y),
        spline(x, knot0.z, knot1.z, knot2.z, knot3.z));

    protected override void onFrame()
    {
        if (letsDie)
        {
            // Removal is deferred to the end of the frame, so callbacks still see a live icon;
            // asking first means a failing callback cannot leave the icon to raise them again.
            letsDie = false;
            Destroy(sceneObject);
            onFinishDelegates?.Invoke();
            return;
        }
        if (!flying || controlPoints == null) return;

        var p = controlPoints;
        int n = p.Count;
        float u = flyT * (n - 3);
        int i = Math.Clamp((int)MathF.Floor(u), 0, n - 4);
        transform.position = spline(u - i, p[i], p[i + 1], p[i + 2], p[i + 3]);

        // A flight of no length lands on this step rather than dividing by zero.
        flyT = flyTime > 0f ? flyT + FrameClock.Current.deltaTime / flyTime : 1f;
        if (flyT >= 1f)
        {
            flying = false;
            letsDie = true;
            transform.position = p[n - 2];
        }

        if (m_AnimScale)
        {
            float s = flyT > 0f && flyT < 1f ? MathF.Sqrt(1f - flyT * flyT) : 0f;
            transform.localScale = new Vec3(s, s, s);
        }
    }
}
