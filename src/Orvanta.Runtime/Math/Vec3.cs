/*
 * Supplies the 3D float maths: component arithmetic, projection, turning between directions and a
 * damped spring. Operators and static helpers return new values, while Set, Normalize and the
 * index setter write to the instance. The turning methods split each vector into length and unit
 * direction, take the angle and a cross-product axis, and let Quat do the rotation;
 * AnyPerpendicular supplies the axis when the cross product vanishes. SmoothDamp keeps no state of
 * its own, so the caller must pass the same velocity variable back on each step.
 */
using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>
/// 3D vector in the left-handed world: x east (right), y up, z north (forward).
/// <c>==</c> is approximate (squared distance below 1e-10); <see cref="Equals(Vec3)"/> is exact.
/// </summary>
public struct Vec3 : IEquatable<Vec3>, IFormattable
{
    public float x;
    public float y;
    public float z;

    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vec3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vec3 zero => new(0f, 0f, 0f);
    public static Vec3 one => new(1f, 1f, 1f);
    public static Vec3 up => new(0f, 1f, 0f);
    public static Vec3 down => new(0f, -1f, 0f);
    public static Vec3 left => new(-1f, 0f, 0f);
    public static Vec3 right => new(1f, 0f, 0f);
    public static Vec3 forward => new(0f, 0f, 1f);
    public static Vec3 back => new(0f, 0f, -1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Vec3 index must be 0, 1 or 2") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vec3 index must be 0, 1 or 2");
            }
        }
    }

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>Unit vector in this direction; zero for vectors of length 1e-5 or less.</summary>
    public readonly Vec3 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    /// <summary>
    /// The normalized property and the instance Normalize both end here, so the short-vector rule
    /// lives in one place.
    /// </summary>
    public static Vec3 Normalize(Vec3 v)
    {
        float mag = v.magnitude;
        return mag > 1e-5f ? v / mag : zero;
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator *(float d, Vec3 a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>
    /// Multiplies component by component; this is neither Dot nor Cross.
    /// </summary>
    public static Vec3 operator *(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vec3 operator /(Vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vec3 a, Vec3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        // A NaN in either vector makes the comparison false, so such a vector is unequal even to
        // itself here, though Equals accepts it.
        return dx * dx + dy * dy + dz * dz < 1e-10f;
    }

    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Cross product; Cross(up, forward) = right in this left-handed world.</summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, FMath.Clamp01(t));
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistanceDelta)
    {
        Vec3 delta = target - current;
        float sqr = delta.sqrMagnitude;
        // Arrival returns the target itself, free of rounding drift. The sign test stops a
        // negative step from passing as arrival once squared.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vec3 ClampMagnitude(Vec3 v, float maxLength)
    {
        float sqr = v.sqrMagnitude;
        // An infinite maxLength squares to infinity, which no length exceeds, so v comes back
        // unchanged. SmoothDamp relies on this when it has no speed limit.
        if (sqr > maxLength * maxLength)
        {
            float mag = MathF.Sqrt(sqr);
            return v / mag * maxLength;
        }
        return v;
    }

    /// <summary>Projection of v onto the line of onNormal; zero when onNormal is (nearly) zero.</summary>
    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        float sqr = onNormal.sqrMagnitude;
        if (sqr < 1e-12f) return zero;
        // Dividing by the squared length cancels the length of onNormal, so it need not be a unit
        // vector: (3, 4, 0) onto (2, 0, 0) is 6 / 4 = 1.5 times (2, 0, 0), or (3, 0, 0).
        return onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>
    /// Removes the part of v along the normal, which may have any length. With a nearly zero
    /// normal, Project returns zero and v stays as it is.
    /// </summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// Needs a unit normal, as the result is not divided by the normal's length.
    /// </summary>
    public static Vec3 Reflect(Vec3 direction, Vec3 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>Unsigned angle in degrees; 0 when either vector is zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15f) return 0f;
        float dot = FMath.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * FMath.Rad2Deg;
    }

    /// <summary>Angle in degrees, signed by the turn direction about axis (positive as AngleAxis turns).</summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
        => Angle(from, to) * FMath.Sign(Dot(axis, Cross(from, to)));

    /// <summary>Turns a towards b along the sphere, blending the lengths; t clamped.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t) => SlerpUnclamped(a, b, FMath.Clamp01(t));

    public static Vec3 SlerpUnclamped(Vec3 a, Vec3 b, float t)
    {
        float magA = a.magnitude, magB = b.magnitude;
        // A vector this short has no usable direction, so the blend falls back to a straight line.
        if (magA < 1e-5f || magB < 1e-5f) return LerpUnclamped(a, b, t);
        Vec3 dirA = a / magA, dirB = b / magB;
        // Length changes linearly, apart from the turn: lengths 1 and 3 at t = 0.5 give 2.
        float length = magA + (magB - magA) * t;
        float angle = Angle(dirA, dirB);
        // Nearly parallel directions have a cross product too short to serve as an axis, and a
        // straight blend brought back to unit length is close enough to the arc.
        if (angle < 1e-3f) return LerpUnclamped(dirA, dirB, t).normalized * length;
        Vec3 axis = Cross(dirA, dirB);
        // Small angles have already returned, so a vanishing cross product means opposite
        // directions. Any perpendicular axis then gives a valid half turn; from right to left it
        // is (0, 0, 1).
        if (axis.sqrMagnitude < 1e-12f) axis = AnyPerpendicular(dirA);
        return Quat.AngleAxis(angle * t, axis) * dirA * length;
    }

    /// <summary>Turns current towards target by at most maxRadiansDelta and changes length by at most maxMagnitudeDelta.</summary>
    public static Vec3 RotateTowards(Vec3 current, Vec3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float magA = current.magnitude, magB = target.magnitude;
        // Without a direction there is nothing to turn, so just the magnitude limit applies.
        if (magA < 1e-5f || magB < 1e-5f) return MoveTowards(current, target, maxMagnitudeDelta);
        Vec3 dirA = current / magA, dirB = target / magB;
        float angle = Angle(dirA, dirB) * FMath.Deg2Rad;
        float length = FMath.MoveTowards(magA, magB, maxMagnitudeDelta);
        // When the rest of the turn fits in this step, the target direction is taken exactly,
        // though the length may still need further calls.
        if (angle <= maxRadiansDelta || angle < 1e-6f) return dirB * length;
        Vec3 axis = Cross(dirA, dirB);
        if (axis.sqrMagnitude < 1e-12f) axis = AnyPerpendicular(dirA);
        // Angle was turned into radians to compare with the limit; AngleAxis takes degrees, so the
        // step is converted back.
        return Quat.AngleAxis(maxRadiansDelta * FMath.Rad2Deg, axis) * dirA * length;
    }

    /// <summary>Some unit vector at right angles to v (v need not be normalised).</summary>
    public static Vec3 AnyPerpendicular(Vec3 v)
    {
        Vec3 c = Cross(v, right);
        // Cross with right fades as v nears the x axis, so up takes over. The limit grows with v's
        // squared length, making the test depend on direction for long vectors. A zero v gives
        // zero, not a unit vector.
        if (c.sqrMagnitude < 1e-6f * MathF.Max(1f, v.sqrMagnitude)) c = Cross(v, up);
        return c.normalized;
    }

    /// <summary>Critically damped spring towards target without overshoot; velocity is kept by the caller.</summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps the division by smoothTime finite when the caller passes zero or less.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vec3 change = current - target;
        Vec3 originalTo = target;
        // Limits speed by limiting the gap the spring sees: maxSpeed 10 with smoothTime 0.5 allows
        // 5 units. The target is then moved to match, which is why the real one was saved first.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;

        // temp must be taken from the old velocity before the next line overwrites it. With
        // deltaTime 0, temp is zero and exp is 1, so position and velocity stay put.
        Vec3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vec3 output = target + (change + temp) * exp;

        // Past the target means overshoot: stop on it.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            // The dot product is positive once the output lies beyond the target as seen from
            // current: going from 0 to 10 and landing on 10.5 gives 10 * 0.5 = 5.
            output = originalTo;
            // Leftover velocity would carry the next call past the target again.
            velocity = zero;
        }
        return output;
    }

    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, FMath.Infinity, deltaTime);

    public readonly bool Equals(Vec3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vec3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ")";
    }
}
