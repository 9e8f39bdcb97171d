/*
 * Holds four floats with component-wise arithmetic, blending and comparison, treating w like the
 * other three in every length, dot product and equality test. Length and approximate equality both
 * go through Dot. Conversion from Vec3 sets w to 0 and conversion back discards it, so a round
 * trip through Vec3 loses w.
 */
using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>4D vector (shader parameters, homogeneous points). <c>==</c> is approximate like Vec3's; Equals is exact.</summary>
public struct Vec4 : IEquatable<Vec4>, IFormattable
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vec4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    /// <summary>
    /// Lets the caller choose w, where the implicit conversion from Vec3 would set 0: pass 1 for a
    /// homogeneous point that translation should affect.
    /// </summary>
    public Vec4(Vec3 v, float w) { x = v.x; y = v.y; z = v.z; this.w = w; }

    public static Vec4 zero => new(0f, 0f, 0f, 0f);
    public static Vec4 one => new(1f, 1f, 1f, 1f);

    public float this[int index]
    {
        // Reading and writing share the order x, y, z, w, and an index outside 0..3 throws in
        // both.
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Vec4 index must be 0..3") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Vec4 index must be 0..3");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(Dot(this, this));
    public readonly float sqrMagnitude => Dot(this, this);

    /// <summary>Unit vector; zero for vectors of length 1e-5 or less.</summary>
    public readonly Vec4 normalized
    {
        get
        {
            float mag = magnitude;
            // Short vectors give zero instead of being divided by a tiny length. w counts towards
            // the length, so (0, 0, 0, 2) becomes (0, 0, 0, 1).
            return mag > 1e-5f ? this / mag : zero;
        }
    }

    public void Normalize() => this = normalized;

    public static Vec4 operator +(Vec4 a, Vec4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vec4 operator -(Vec4 a, Vec4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vec4 operator -(Vec4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vec4 operator *(Vec4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vec4 operator *(float d, Vec4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vec4 operator /(Vec4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>
    /// Squared distance over four components, so a difference in w alone can make two vectors
    /// unequal.
    /// </summary>
    public static bool operator ==(Vec4 a, Vec4 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vec4 a, Vec4 b) => !(a == b);

    /// <summary>A direction: w = 0.</summary>
    public static implicit operator Vec4(Vec3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3). Divide by w
    /// first where a perspective divide is wanted.
    /// </summary>
    public static implicit operator Vec3(Vec4 v) => new(v.x, v.y, v.z);

    public static float Dot(Vec4 a, Vec4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vec4 a, Vec4 b) => (a - b).magnitude;
    public static Vec4 Lerp(Vec4 a, Vec4 b, float t) => LerpUnclamped(a, b, FMath.Clamp01(t));
    /// <summary>
    /// Extrapolates when t lies outside 0..1; Lerp limits t before calling this.
    /// </summary>
    public static Vec4 LerpUnclamped(Vec4 a, Vec4 b, float t) => a + (b - a) * t;
    public static Vec4 Scale(Vec4 a, Vec4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public static Vec4 Min(Vec4 a, Vec4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vec4 Max(Vec4 a, Vec4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    /// <summary>
    /// Compares exactly, which keeps it in step with GetHashCode: vectors within the operator's
    /// tolerance may still differ here and hash differently.
    /// </summary>
    public readonly bool Equals(Vec4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vec4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        // A null provider means invariant culture and a null format two decimals, so default
        // output does not depend on the machine's settings.
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", "
            + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
