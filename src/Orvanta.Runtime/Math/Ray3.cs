/*
 * Pairs a freely writable origin with a direction that is normalised on each way in, constructor
 * or setter, so GetPoint can treat its argument as a length.
 */
namespace Orvanta.Runtime;

/// <summary>A half line; the direction is kept normalised.</summary>
public struct Ray3 : IEquatable<Ray3>
{
    public Vec3 origin;
    /// <summary>
    /// Zero in a default Ray3, which skips the constructor; GetPoint then returns the origin.
    /// </summary>
    Vec3 dir;

    public Ray3(Vec3 origin, Vec3 direction)
    {
        this.origin = origin;
        dir = direction.normalized;
    }

    public Vec3 direction
    {
        readonly get => dir;
        set => dir = value.normalized;
    }

    public readonly Vec3 GetPoint(float distance) => origin + dir * distance;

    public readonly bool Equals(Ray3 other) => origin.Equals(other.origin) && dir.Equals(other.dir);
    public override readonly bool Equals(object? obj) => obj is Ray3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(origin, dir);
    public override readonly string ToString() => $"Origin: {origin}, Dir: {dir}";
}
