using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>
/// Rotation quaternion. a * b applies b first, then a; q * v rotates v (q v q^-1).
/// Euler angles are degrees applied z, then x, then y. <c>==</c> means "same rotation"
/// (|dot| within 1e-6 of 1, so q and -q are equal); <see cref="Equals(Quat)"/> is exact.
/// </summary>
public struct Quat : IEquatable<Quat>, IFormattable
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quat(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quat identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Quat index must be 0..3") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quat index must be 0..3");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    /// <summary>Composition: the result applies rhs first, then lhs.</summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector.</summary>
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(u x v) + 2 u x (u x v), u = (x, y, z)
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vec3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    public static bool operator ==(Quat a, Quat b) => MathF.Abs(Dot(a, b)) > 1f - 1e-6f;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public readonly Quat normalized => Normalize(this);
    public void Normalize() => this = Normalize(this);

    /// <summary>Unit quaternion; identity when q has (almost) no length.</summary>
    public static Quat Normalize(Quat q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        if (mag < 1e-6f) return identity;
        return new Quat(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public static Quat Inverse(Quat q)
    {
        float sqr = Dot(q, q);
        if (sqr < 1e-12f) return identity;
        return new Quat(-q.x / sqr, -q.y / sqr, -q.z / sqr, q.w / sqr);
    }

    /// <summary>Rotation by angle degrees about axis (normalised here); a zero axis gives identity.</summary>
    public static Quat AngleAxis(float angle, Vec3 axis)
    {
        float mag = axis.magnitude;
        if (mag < 1e-6f) return identity;
        float half = angle * FMath.Deg2Rad * 0.5f;
        float s = MathF.Sin(half) / mag;
        return new Quat(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>Angle in degrees [0, 360] and unit axis of this rotation (axis right for no rotation).</summary>
    public readonly void ToAngleAxis(out float angle, out Vec3 axis)
    {
        Quat q = Normalize(this);
        float w = FMath.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(w) * FMath.Rad2Deg;
        float s = MathF.Sqrt(1f - w * w);
        if (s < 1e-6f)
        {
            angle = 0f;
            axis = Vec3.right;
            return;
        }
        axis = new Vec3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation of x degrees about right, y about up and z about forward, applied z, x, y.</summary>
    public static Quat Euler(float x, float y, float z)
    {
        float hx = x * FMath.Deg2Rad * 0.5f, hy = y * FMath.Deg2Rad * 0.5f, hz = z * FMath.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // qy * qx * qz, written out
        return new Quat(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quat Euler(Vec3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in degrees, each in [0, 360); Euler(eulerAngles) gives the rotation back.</summary>
    public Vec3 eulerAngles
    {
        readonly get
        {
            Quat q = Normalize(this);
            double qx = q.x, qy = q.y, qz = q.z, qw = q.w;
            // Matrix terms of R = Ry Rx Rz that the angles come from.
            double m02 = 2 * (qx * qz + qw * qy);
            double m22 = 1 - 2 * (qx * qx + qy * qy);
            double m12 = 2 * (qy * qz - qw * qx);
            double cosX = System.Math.Sqrt(m02 * m02 + m22 * m22);
            double ax = System.Math.Atan2(-m12, cosX);
            double ay;
            if (cosX > 1e-5)
            {
                ay = System.Math.Atan2(m02, m22);
            }
            else
            {
                // Looking (nearly) straight up or down: y and z turn about the same axis; y takes it all.
                double m00 = 1 - 2 * (qy * qy + qz * qz);
                double m20 = 2 * (qx * qz - qw * qy);
                ay = System.Math.Atan2(-m20, m00);
            }
            // z is what is left after undoing y and x; this stays exact near the gimbal lock.
            double sx = System.Math.Sin(ax * 0.5), cx = System.Math.Cos(ax * 0.5);
            double sy = System.Math.Sin(ay * 0.5), cy = System.Math.Cos(ay * 0.5);
            double X = cy * sx, Y = sy * cx, Z = -sy * sx, W = cy * cx;
            double rz = W * qz - Z * qw - X * qy + Y * qx;
            double rw = W * qw + X * qx + Y * qy + Z * qz;
            double az = 2 * System.Math.Atan2(rz, rw);
            const double toDeg = 180.0 / System.Math.PI;
            return new Vec3(WrapDegrees(ax * toDeg), WrapDegrees(ay * toDeg), WrapDegrees(az * toDeg));
        }
        set => this = Euler(value);
    }

    static float WrapDegrees(double degrees)
    {
        double r = degrees % 360.0;
        if (r < 0) r += 360.0;
        float f = (float)r;
        return f >= 360f ? 0f : f;
    }

    /// <summary>
    /// Rotation whose forward is forward and whose up is as close to up as it can be.
    /// Zero forward gives identity; forward along up still gives a valid rotation.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.normalized;
        if (f.sqrMagnitude < 0.5f) return identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.sqrMagnitude < 1e-10f) return FromToRotation(Vec3.forward, f);
        r.Normalize();
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.up);

    /// <summary>Quaternion of the rotation matrix with columns right, up, forward (orthonormal).</summary>
    internal static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>Shortest rotation turning from onto to; opposite vectors turn 180 degrees about some perpendicular.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.normalized, b = to.normalized;
        if (a.sqrMagnitude < 0.5f || b.sqrMagnitude < 0.5f) return identity;
        float d = Vec3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        if (d <= -1f + 1e-6f)
        {
            Vec3 axis = Vec3.AnyPerpendicular(a);
            return new Quat(axis.x, axis.y, axis.z, 0f);
        }
        Vec3 c = Vec3.Cross(a, b);
        return Normalize(new Quat(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quat a, Quat b)
    {
        // From the relative rotation's sine and cosine: acos of a dot near 1 would lose small angles.
        Quat d = Normalize(Inverse(Normalize(a)) * Normalize(b));
        double sin = System.Math.Sqrt((double)d.x * d.x + (double)d.y * d.y + (double)d.z * d.z);
        return (float)(2.0 * System.Math.Atan2(sin, System.Math.Abs((double)d.w)) * (180.0 / System.Math.PI));
    }

    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, FMath.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc.</summary>
    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quat(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        if (dot > 0.9995f)
        {
            // Nearly the same: lerp avoids dividing by a tiny sine.
            return Normalize(new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        }
        float theta = MathF.Acos(dot);
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Normalised lerp along the shorter arc; t clamped.</summary>
    public static Quat Lerp(Quat a, Quat b, float t) => LerpUnclamped(a, b, FMath.Clamp01(t));

    public static Quat LerpUnclamped(Quat a, Quat b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quat(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quat(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public readonly bool Equals(Quat other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quat other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
