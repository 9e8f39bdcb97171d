using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Small geometry and collection helpers shared across the game. Rectangle tests work in the
/// horizontal XZ plane and ignore y. Everything is a pure function except the shuffles, which
/// draw from <see cref="RandomSource.Shared"/>.
/// </summary>
public static class MathUtil
{
    const float HalfPi = 1.5707964f;
    const float ParallelEpsilon = 1e-4f;
    const float FarCap = 20000f;

    /// <summary>Pitch (up positive) and yaw (0 along +Z, positive towards +X) of a unit direction, in radians.</summary>
    public static void Vector3ToEuler(Vec3 v, out float pitch, out float yaw)
    {
        if (MathF.Abs(v.y) < 0.9999f)
        {
            yaw = MathF.Atan2(v.x, v.z);
            pitch = MathF.Asin(v.y);
        }
        else
        {
            // Straight up or down: yaw is meaningless, keep it still.
            yaw = 0f;
            pitch = FMath.Sign(v.y) * HalfPi;
        }
    }

    /// <summary>Rounds away from zero (1.2 gives 2, -1.2 gives -2); 0 and NaN give 0.</summary>
    public static int signedCeil(float value)
    {
        if (value > 0f) return (int)MathF.Ceiling(value);
        if (value < 0f) return (int)MathF.Floor(value);
        return 0;
    }

    /// <summary>The point of segment a-b nearest to point; a when the segment has no length.</summary>
    public static Vec2 nearestPointOnLineSegment(Vec2 a, Vec2 b, Vec2 point)
    {
        var ab = b - a;
        float lengthSq = ab.sqrMagnitude;
        if (lengthSq <= 0f) return a;
        float s = FMath.Clamp01(Vec2.Dot(point - a, ab) / lengthSq);
        return a + ab * s;
    }

    /// <summary>True only when a-b and c-d cross at a point inside both; touching or collinear segments do not count.</summary>
    public static bool segmentsCross(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        var ab = b - a;
        var cd = d - c;
        var ca = a - c;
        float den = Cross(ab, cd);
        if (den == 0f) return false;
        float sNum = Cross(ab, ca);
        if (sNum == 0f) return false;
        float rNum = Cross(cd, ca);
        if (rNum == 0f) return false;
        float r = rNum / den;
        float s = sNum / den;
        return r > 0f && r < 1f && s > 0f && s < 1f;
    }

    /// <summary>Even-odd test against a horizontal ray from left of every vertex; takes arrays and lists alike.</summary>
    public static bool isPointInPoly(IReadOnlyList<Vec2>? polyPoints, Vec2 point)
    {
        if (polyPoints == null || polyPoints.Count == 0) return false;
        float minX = 0f;
        for (int i = 0; i < polyPoints.Count; i++) minX = MathF.Min(minX, polyPoints[i].x);
        var rayStart = new Vec2(minX - 0.1f, point.y);
        int crossings = 0;
        for (int i = 0; i < polyPoints.Count; i++)
        {
            var from = polyPoints[i];
            var to = polyPoints[(i + 1) % polyPoints.Count];
            if (segmentsCross(rayStart, point, from, to)) crossings++;
        }
        return (crossings & 1) == 1;
    }

    /// <summary>
    /// Slab test of segment ss-sd against the rectangle at pr with half extents hw (X) and hh (Z).
    /// On a hit, t is the entry parameter along the segment (0 when it starts inside).
    /// </summary>
    public static bool segment_rect_intersect(Vec3 pr, float hw, float hh, Vec3 ss, Vec3 sd, out float t)
    {
        t = 0f;
        var dir = sd - ss;
        var rel = pr - ss;

        if (!Slab(dir.x, ss.x, pr.x, rel.x, hw, out float near, out float far)) return false;
        if (near > t) t = near;
        float tmax = MathF.Min(far, FarCap);
        if (t > tmax) return false;

        if (!Slab(dir.z, ss.z, pr.z, rel.z, hh, out near, out far)) return false;
        if (near > t) t = near;
        float exit = MathF.Min(far, tmax);

        return t <= exit && t <= 1f;
    }

    // Entry and exit parameters of one axis band; false when the segment runs beside it.
    static bool Slab(float dir, float start, float centre, float rel, float half, out float near, out float far)
    {
        near = 0f;
        far = 0f;
        if (dir > -ParallelEpsilon && dir < ParallelEpsilon && (start < centre - half || start > centre + half))
            return false;
        float inv = 1f / dir;
        if (float.IsInfinity(inv))
        {
            // Parallel to float precision and within the band, edges included: the band never ends.
            // Written out because infinity times a zero distance would give NaN on the band's edge.
            near = float.NegativeInfinity;
            far = float.PositiveInfinity;
            return true;
        }
        float t1 = inv * (rel - half);
        float t2 = inv * (rel + half);
        if (t1 > t2) (t1, t2) = (t2, t1);
        near = t1;
        far = t2;
        return true;
    }

    /// <summary>
    /// Circle at pc against the rectangle at pr with half extents width (X) and height (Z). On overlap
    /// (touching counts), penetration is the XZ vector that pushes the circle out; zero otherwise.
    /// </summary>
    public static bool circle_rect_intersect(Vec3 pr, float width, float height, Vec3 pc, float radius, out Vec3 penetration)
    {
        penetration = Vec3.zero;
        var d = pc - pr;
        var o = new Vec3(Outside(d.x, width), 0f, Outside(d.z, height));
        float oSq = o.sqrMagnitude;
        if (oSq > radius * radius) return false;

        if (oSq > 0f)
        {
            penetration = (radius - MathF.Sqrt(oSq)) * Vec3.Normalize(o);
        }
        else
        {
            // Centre inside: leave by the nearer side, along Z on a tie.
            float w = width - MathF.Abs(d.x);
            float h = height - MathF.Abs(d.z);
            penetration = w < h
                ? new Vec3((w + radius) * FMath.Sign(d.x), 0f, 0f)
                : new Vec3(0f, 0f, (h + radius) * FMath.Sign(d.z));
        }
        penetration.y = 0f;
        return true;
    }

    static float Outside(float d, float half) => d > half ? d - half : d < -half ? d + half : 0f;

    /// <summary>Shuffles in place; every order is equally likely.</summary>
    public static void randomize_list<T>(IList<T>? list)
    {
        if (list == null) return;
        var rng = RandomSource.Shared;
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = rng.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The elements in random order as a new list; the input is left empty.</summary>
    public static List<T> ShuffleList<T>(List<T>? inputList)
    {
        var result = new List<T>(inputList?.Count ?? 0);
        if (inputList == null) return result;
        var rng = RandomSource.Shared;
        while (inputList.Count > 0)
        {
            int index = rng.Range(0, inputList.Count);
            result.Add(inputList[index]);
            inputList.RemoveAt(index);
        }
        return result;
    }

    /// <summary>The value under key, made with its default constructor and stored when absent.</summary>
    public static TValue GetOrCreate<TKey, TValue>(Dictionary<TKey, TValue> dict, TKey key)
        where TKey : notnull
        where TValue : new()
    {
        if (!dict.TryGetValue(key, out var value))
        {
            value = new TValue();
            dict[key] = value;
        }
        return value;
    }

    static float Cross(Vec2 u, Vec2 v) => u.x * v.y - u.y * v.x;
}
