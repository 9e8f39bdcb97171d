using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One cubic segment from p0 (derivative v0) to p1 (derivative v1) over the duration t1.</summary>
public static class hermite_curve_t
{
    /// <summary>Value at local time t; times outside [0, t1] extrapolate the cubic.</summary>
    public static Vec3 get_pos(Vec3 p0, Vec3 v0, Vec3 p1, Vec3 v1, float t1, float t)
    {
        // A segment without duration has no shape; hold its start.
        if (!(t1 > 0f)) return p0;
        Coefficients(p0, v0, p1, v1, t1, out var a, out var b);
        return a * (t * t * t) + b * (t * t) + v0 * t + p0;
    }

    /// <summary>First derivative at local time t.</summary>
    public static Vec3 get_vel(Vec3 p0, Vec3 v0, Vec3 p1, Vec3 v1, float t1, float t)
    {
        if (!(t1 > 0f)) return Vec3.zero;
        Coefficients(p0, v0, p1, v1, t1, out var a, out var b);
        return 3f * a * (t * t) + 2f * b * t + v0;
    }

    static void Coefficients(Vec3 p0, Vec3 v0, Vec3 p1, Vec3 v1, float t1, out Vec3 a, out Vec3 b)
    {
        float t2 = t1 * t1;
        a = 2f / (t2 * t1) * (p0 - p1) + (v0 + v1) / t2;
        b = 3f / t2 * (p1 - p0) - (2f * v0 + v1) / t1;
    }
}
