using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A path placed in the scene: control points in local space become a <see cref="natural_spline_t"/>
/// whose parameter is the distance along the control polygon (in local units). Positions and
/// directions come out in world space, so moving the object moves the path.
/// </summary>
public class Spline : SceneComponent
{
    // Points nearer than this to the previous one would make a segment without length.
    const float MinSegment = 1e-5f;

    /// <summary>No placed point lies this far out; one that does is a broken value, not a path.</summary>
    public const float MaxCoordinate = 1e6f;

    public List<Vec3> m_Points = new();
    public bool m_Closed;

    // Rebuilt from the points on enable; not copied with the object, so a clone owns its own curve.
    [NonSerialized] public natural_spline_t m_Spline = new();

    protected override void onEnable() => calcSpline();

    /// <summary>Rebuilds the curve from the points; call it after changing them at run time.</summary>
    public void calcSpline()
    {
        var points = m_Points ?? new List<Vec3>();
        var nodes = new List<Vec3>(points.Count + 1);
        bool dropped = false;
        int rejected = 0;
        foreach (var p in points)
        {
            if (!IsPlaceable(p)) { rejected++; continue; }
            if (nodes.Count > 0 && Vec3.Distance(p, nodes[^1]) <= MinSegment) { dropped = true; continue; }
            nodes.Add(p);
        }
        if (m_Closed && nodes.Count > 1)
        {
            // A loop whose last point already sits on the first gets no second repeat.
            if (Vec3.Distance(nodes[0], nodes[^1]) <= MinSegment) nodes[^1] = nodes[0];
            else nodes.Add(nodes[0]);
        }
        if (dropped) Log.Warning($"Spline {sceneObject.Path}: repeated points skipped");
        if (rejected > 0) Log.Warning($"Spline {sceneObject.Path}: {rejected} points not finite or farther than {MaxCoordinate:0} out; left out");

        var times = new float[nodes.Count];
        for (int k = 1; k < nodes.Count; k++) times[k] = times[k - 1] + Vec3.Distance(nodes[k], nodes[k - 1]);

        int needed = m_Closed ? 3 : 2;
        if (nodes.Count < needed) Log.Warning($"Spline {sceneObject.Path}: {points.Count} points are too few for a path");

        m_Spline.clear();
        var positions = nodes.ToArray();
        m_Spline.set(positions.Length, positions, positions, times, m_Closed);
    }

    static bool IsPlaceable(Vec3 p) =>
        float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z)
        && MathF.Abs(p.x) <= MaxCoordinate && MathF.Abs(p.y) <= MaxCoordinate && MathF.Abs(p.z) <= MaxCoordinate;

    /// <summary>Point at parameter t in world space (position, rotation and scale applied).</summary>
    public Vec3 get_pos(float t) => transform.TransformPoint(m_Spline.get_pos(t));

    /// <summary>Derivative at parameter t turned into world orientation, not scaled: the direction of travel.</summary>
    public Vec3 get_vel(float t) => transform.TransformDirection(m_Spline.get_vel(t));
}
