namespace Orvanta.Runtime;

/// <summary>Plane of points p with Dot(normal, p) + distance = 0; the normal side is the positive one.</summary>
public struct Plane3 : IEquatable<Plane3>
{
    public Vec3 normal;
    public float distance;

    public Plane3(Vec3 normal, float distance)
    {
        this.normal = normal.normalized;
        this.distance = distance;
    }

    public Plane3(Vec3 normal, Vec3 point)
    {
        this.normal = normal.normalized;
        distance = -Vec3.Dot(this.normal, point);
    }

    /// <summary>Plane through three points; the normal is Cross(b - a, c - a), normalised.</summary>
    public Plane3(Vec3 a, Vec3 b, Vec3 c)
    {
        normal = Vec3.Cross(b - a, c - a).normalized;
        distance = -Vec3.Dot(normal, a);
    }

    /// <summary>Signed distance: positive on the normal's side.</summary>
    public readonly float GetDistanceToPoint(Vec3 point) => Vec3.Dot(normal, point) + distance;

    /// <summary>True on the normal's side.</summary>
    public readonly bool GetSide(Vec3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vec3 a, Vec3 b) => GetSide(a) == GetSide(b);

    public readonly Vec3 ClosestPointOnPlane(Vec3 point) => point - normal * GetDistanceToPoint(point);

    public readonly Plane3 flipped => new() { normal = -normal, distance = -distance };

    /// <summary>
    /// Distance along the ray to the plane in enter. False for a parallel ray (enter 0) and for a
    /// plane behind the origin (enter then negative).
    /// </summary>
    public readonly bool Raycast(Ray3 ray, out float enter)
    {
        float along = Vec3.Dot(ray.direction, normal);
        float toPlane = -Vec3.Dot(ray.origin, normal) - distance;
        if (FMath.Approximately(along, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }

    public readonly bool Equals(Plane3 other) => normal.Equals(other.normal) && distance.Equals(other.distance);
    public override readonly bool Equals(object? obj) => obj is Plane3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(normal, distance);
    public override readonly string ToString() => $"(normal: {normal}, distance: {distance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)})";
}
