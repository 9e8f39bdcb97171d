using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A closed outline drawn on the ground of the map: a point (x, y) is the object's local point
/// (x, 0, y). Pickup areas spawn inside it and location outlines trace it; it draws nothing in
/// the game itself.
/// </summary>
public class Polygon : SceneComponent
{
    public List<Vec2> m_Points = new();
    public ColorF drawColor = ColorF.black;
    public ColorF errorColor = ColorF.red;

    /// <summary>True for a counter-clockwise outline; false without points.</summary>
    public bool isCCW()
    {
        int n = m_Points.Count;
        if (n == 0) return false;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = m_Points[i];
            var b = m_Points[(i + 1) % n];
            sum += (b.x - a.x) * (b.y + a.y);
        }
        return sum < 0f;
    }

    /// <summary>The mean of the points; (0, 0) without points.</summary>
    public Vec2 getCenterPosition()
    {
        if (m_Points.Count == 0) return Vec2.zero;
        var sum = Vec2.zero;
        foreach (var p in m_Points) sum += p;
        return sum / m_Points.Count;
    }

    protected override void onDebugDraw(IDebugDraw draw)
    {
        int n = m_Points.Count;
        var colour = isCCW() ? drawColor : errorColor;
        for (int i = 0; i < n; i++)
        {
            var a = m_Points[i];
            var b = m_Points[(i + 1) % n];
            draw.Line(transform.TransformPoint(new Vec3(a.x, 0f, a.y)), transform.TransformPoint(new Vec3(b.x, 0f, b.y)), colour);
        }
    }
}
