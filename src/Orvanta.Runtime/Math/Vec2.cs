/*
 * Gives 2D float arithmetic as a mutable value type: operators and static helpers return new
 * vectors, while Set, Normalize and the index setter change the instance they are called on.
 * Lengths feed most of the geometry: normalising, stepping, clamping and angles start from
 * magnitude or sqrMagnitude. The damped spring is not written here but borrowed from Vec3 through
 * the implicit conversions, with the velocity held by the caller between frames.
 */
using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>
/// 2D vector. <c>==</c> is approximate (squared distance below 1e-10); <see cref="Equals(Vec2)"/>
/// is exact so that hashing stays consistent.
/// </summary>
public struct Vec2 : IEquatable<Vec2>, IFormattable
{
    public float x;
    public float y;

    public Vec2(float x, float y) { this.x = x; this.y = y; }

    public static Vec2 zero => new(0f, 0f);
    public static Vec2 one => new(1f, 1f);
    public static Vec2 up => new(0f, 1f);
    public static Vec2 down => new(0f, -1f);
    public static Vec2 left => new(-1f, 0f);
    public static Vec2 right => new(1f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Vec2 index must be 0 or 1") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vec2 index must be 0 or 1");
            }
        }
    }

    public void Set(float newX, float newY) { x = newX; y = newY; }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>Unit vector in this direction; zero for vectors of length 1e-5 or less.</summary>
    public readonly Vec2 normalized
    {
        get
        {
            float mag = magnitude;
            // The length test keeps the division away from zero, and a NaN length also fails it
            // and gives zero. For (3, 4) the length is 5 and the result (0.6, 0.8).
            return mag > 1e-5f ? new Vec2(x / mag, y / mag) : zero;
        }
    }

    public void Normalize() => this = normalized;

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    public static Vec2 operator *(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Division by zero does not throw: float rules give infinity or NaN in the affected
    /// components.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);
    public static Vec2 operator /(Vec2 a, Vec2 b) => new(a.x / b.x, a.y / b.y);

    public static bool operator ==(Vec2 a, Vec2 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        // The limit is the square of 1e-5, which saves a square root. A gap of 0.000005 on x gives
        // 2.5e-11 and counts as equal. This relation is not transitive, so it cannot back a hash.
        return dx * dx + dy * dy < 1e-10f;
    }

    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z silently, and being implicit it applies wherever a Vec3 is passed as a Vec2.
    /// </summary>
    public static implicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => LerpUnclamped(a, b, FMath.Clamp01(t));
    /// <summary>
    /// t is not limited, so values outside 0..1 extrapolate: from (0, 0) to (10, 20), t = 1.5 gives
    /// (15, 30).
    /// </summary>
    public static Vec2 LerpUnclamped(Vec2 a, Vec2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);
    public static Vec2 Min(Vec2 a, Vec2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vec2 Max(Vec2 a, Vec2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>The vector turned 90 degrees counter-clockwise (x towards y).</summary>
    public static Vec2 Perpendicular(Vec2 v) => new(-v.y, v.x);

    /// <summary>
    /// Mirrors correctly only for a unit normal, since its length enters twice. Direction (1, -1)
    /// on normal (0, 1) has dot -1 and becomes (1, 1).
    /// </summary>
    public static Vec2 Reflect(Vec2 direction, Vec2 normal) => direction - 2f * Dot(normal, direction) * normal;

    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDistanceDelta)
    {
        Vec2 delta = target - current;
        float sqr = delta.sqrMagnitude;
        // The zero test protects the division below. The sign test is needed because squaring
        // hides a negative step, which moves away from the target instead of arriving.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is zero.</summary>
    public static float Angle(Vec2 from, Vec2 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the ratio slightly past 1 or -1, where Acos returns NaN.
        float dot = FMath.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * FMath.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when turning counter-clockwise from 'from' to 'to'.</summary>
    public static float SignedAngle(Vec2 from, Vec2 to)
        => Angle(from, to) * FMath.Sign(from.x * to.y - from.y * to.x);

    public static Vec2 ClampMagnitude(Vec2 v, float maxLength)
    {
        float sqr = v.sqrMagnitude;
        // Comparing squares leaves the square root to vectors that need shortening. A zero vector
        // never gets to the division.
        if (sqr > maxLength * maxLength)
        {
            float mag = MathF.Sqrt(sqr);
            return v / mag * maxLength;
        }
        return v;
    }

    /// <summary>Critically damped spring per component; velocity is kept by the caller.</summary>
    public static Vec2 SmoothDamp(Vec2 current, Vec2 target, ref Vec2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A ref argument must match its type exactly, so the velocity travels through a Vec3 local
        // and is copied back afterwards. Every z starts at 0 and stays there.
        Vec3 v = velocity;
        Vec3 result = Vec3.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, deltaTime);
        velocity = v;
        return result;
    }

    public static Vec2 SmoothDamp(Vec2 current, Vec2 target, ref Vec2 velocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, FMath.Infinity, deltaTime);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike the operator, so a key holding NaN can still
    /// be found.
    /// </summary>
    public readonly bool Equals(Vec2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vec2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        // Falling back to the invariant culture keeps the decimal point the same on every machine:
        // (1, 2.5) prints as "(1.00, 2.50)".
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
