/*
 * Stores an axis-aligned box as a centre and half size, and answers containment, overlap, nearest
 * point and ray queries on it. Only those two vectors are state; size and both corners are
 * computed from them on every read, and writes to a corner go through SetMinMax. Nothing reorders
 * corners, so callers are expected to keep min at or below max on each axis.
 */
namespace Orvanta.Runtime;

/// <summary>Axis-aligned box kept as centre and half size (extents).</summary>
public struct Box3 : IEquatable<Box3>
{
    public Vec3 center;
    public Vec3 extents;

    public Box3(Vec3 center, Vec3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public static Box3 FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    public Vec3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vec3 min
    {
        readonly get => center - extents;
        // Reads the current max before storing, so the opposite corner stays put: centre 0 and
        // extents 1 with min set to -3 give extents 2, centre -1 and max still 1.
        set => SetMinMax(value, max);
    }

    public Vec3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vec3 newMin, Vec3 newMax)
    {
        extents = (newMax - newMin) * 0.5f;
        // Needs the extents stored just above, so these two assignments can't be swapped.
        center = newMin + extents;
    }

    /// <summary>True for points inside or on the surface.</summary>
    public readonly bool Contains(Vec3 point)
    {
        Vec3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>
    /// Only ever grows the box. A default box is a point at the origin, so start from a real point
    /// or the origin stays included.
    /// </summary>
    public void Encapsulate(Vec3 point) => SetMinMax(Vec3.Min(min, point), Vec3.Max(max, point));

    public void Encapsulate(Box3 box)
    {
        // Two opposite corners are enough because both boxes are axis-aligned.
        Encapsulate(box.min);
        Encapsulate(box.max);
    }

    /// <summary>Grows the size by amount on every axis.</summary>
    public void Expand(float amount) => extents += new Vec3(amount, amount, amount) * 0.5f;

    /// <summary>True when the boxes touch or overlap.</summary>
    public readonly bool Intersects(Box3 other)
    {
        Vec3 aMin = min, aMax = max, bMin = other.min, bMax = other.max;
        return aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vec3 ClosestPoint(Vec3 point) => Vec3.Min(Vec3.Max(point, min), max);

    public readonly float SqrDistance(Vec3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    /// <summary>Distance along the ray to where it enters the box; 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray3 ray, out float distance)
    {
        Vec3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        // Starting at 0 rejects boxes wholly behind the origin, since their tFar is negative, and
        // yields 0 for an origin inside.
        float tNear = 0f, tFar = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(d[axis]) < 1e-8f)
            {
                // Parallel to this slab: inside it or never.
                if (o[axis] < lo[axis] || o[axis] > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float inv = 1f / d[axis];
            float t0 = (lo[axis] - o[axis]) * inv, t1 = (hi[axis] - o[axis]) * inv;
            // A negative direction meets the high face first. From x = 5 heading -1 into -1..1, t0
            // = 6 and t1 = 4 are swapped, so entry is 4.
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tNear) tNear = t0;
            if (t1 < tFar) tFar = t1;
            // The ray is inside the box only where the axis intervals overlap; equality, a graze
            // of an edge, still counts as a hit.
            if (tNear > tFar)
            {
                distance = 0f;
                return false;
            }
        }
        distance = tNear;
        return true;
    }

    public static bool operator ==(Box3 a, Box3 b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Box3 a, Box3 b) => !(a == b);

    public readonly bool Equals(Box3 other) => center.Equals(other.center) && extents.Equals(other.extents);
    public override readonly bool Equals(object? obj) => obj is Box3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
