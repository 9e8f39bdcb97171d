/*
 * Builds, combines, inverts and applies the transforms and projections used in 3D work, as a plain
 * mutable value of sixteen floats. The factories (Translate, Scale, Rotate, TRS, Perspective,
 * Ortho) fill in a new matrix, the * operator chains them, and the Multiply methods apply the
 * result to a point or direction. The determinant and the inverse share one helper, Minors, which
 * works in double. Members that return a matrix build a new one; the field writes, the indexer
 * setter, SetColumn and SetRow change the value in place.
 */
using System.Globalization;

namespace Orvanta.Runtime;

/// <summary>
/// 4x4 matrix acting on column vectors (p' = M p): mRC is row R, column C; translation sits in
/// column 3. a * b applies b first, like Quat.
/// </summary>
public struct Matrix4 : IEquatable<Matrix4>
{
    /// <summary>
    /// Declared row by row, so the sequential struct layout is row-major in memory. Reordering the
    /// fields would change what code reading the raw memory sees.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>
    /// Also what default(Matrix4) and new() give, so an unset matrix is zero and not identity. The
    /// inverse returns it to signal failure.
    /// </summary>
    public static Matrix4 zero => default;
    public static Matrix4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Maps an index pair to its named field. The column and row accessors, as well as ToString, go
    /// through here.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => (row, column) switch
        {
            (0, 0) => m00, (0, 1) => m01, (0, 2) => m02, (0, 3) => m03,
            (1, 0) => m10, (1, 1) => m11, (1, 2) => m12, (1, 3) => m13,
            (2, 0) => m20, (2, 1) => m21, (2, 2) => m22, (2, 3) => m23,
            (3, 0) => m30, (3, 1) => m31, (3, 2) => m32, (3, 3) => m33,
            _ => throw new IndexOutOfRangeException("Matrix4 row and column must be 0..3"),
        };
        set
        {
            // Flattens the pair in row order: (2, 3) becomes 2 * 4 + 3 = 11, which writes m23.
            switch (row * 4 + column)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Matrix4 row and column must be 0..3");
            }
        }
    }

    /// <summary>
    /// Column 3 holds the translation in x, y, z; columns 0 to 2 hold the images of the x, y and z
    /// axes.
    /// </summary>
    public readonly Vec4 GetColumn(int column) => new(this[0, column], this[1, column], this[2, column], this[3, column]);
    public readonly Vec4 GetRow(int row) => new(this[row, 0], this[row, 1], this[row, 2], this[row, 3]);

    public void SetColumn(int column, Vec4 v)
    {
        this[0, column] = v.x; this[1, column] = v.y; this[2, column] = v.z; this[3, column] = v.w;
    }

    public void SetRow(int row, Vec4 v)
    {
        this[row, 0] = v.x; this[row, 1] = v.y; this[row, 2] = v.z; this[row, 3] = v.w;
    }

    /// <summary>The translation part.</summary>
    public readonly Vec3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Each element is a row of a times a column of b. Order matters: Translate(t) * Scale(s)
    /// scales and then moves by t, while Scale(s) * Translate(t) scales the offset too.
    /// </summary>
    public static Matrix4 operator *(Matrix4 a, Matrix4 b) => new()
    {
            m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
            m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
            m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
            m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
            m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
            m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
            m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
            m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
            m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
            m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
            m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
            m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
            m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
            m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
            m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
            m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,    };

    /// <summary>
    /// Keeps w and does no divide. With v.w = 1 the translation is added in full; with v.w = 0 it
    /// drops out.
    /// </summary>
    public static Vec4 operator *(Matrix4 m, Vec4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Transforms a point with the perspective divide (for projections).</summary>
    public readonly Vec3 MultiplyPoint(Vec3 p)
    {
        // The bottom row gives w. For an affine matrix that row is 0, 0, 0, 1, so w is 1 and the
        // divide changes nothing.
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // A point with w exactly 0 has no finite projection; using 1 returns the undivided
        // coordinates instead of infinities or NaN.
        if (w == 0f) w = 1f;
        float inv = 1f / w;
        return new Vec3(
            (m00 * p.x + m01 * p.y + m02 * p.z + m03) * inv,
            (m10 * p.x + m11 * p.y + m12 * p.z + m13) * inv,
            (m20 * p.x + m21 * p.y + m22 * p.z + m23) * inv);
    }

    /// <summary>Transforms a point by an affine matrix (no divide; the bottom row is ignored).</summary>
    public readonly Vec3 MultiplyPoint3x4(Vec3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vec3 MultiplyVector(Vec3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Starts from identity because the diagonal must be 1 for the point itself to survive; only
    /// column 3 differs.
    /// </summary>
    public static Matrix4 Translate(Vec3 t)
    {
        Matrix4 m = identity;
        m.m03 = t.x; m.m13 = t.y; m.m23 = t.z;
        return m;
    }

    /// <summary>
    /// m33 must be set, since the initialiser leaves other elements at 0 and a zero there would
    /// lose the translation in later products.
    /// </summary>
    public static Matrix4 Scale(Vec3 s) => new() { m00 = s.x, m11 = s.y, m22 = s.z, m33 = 1f };

    /// <summary>
    /// Unit scale and zero position leave just the rotation terms of TRS.
    /// </summary>
    public static Matrix4 Rotate(Quat q) => TRS(Vec3.zero, q, Vec3.one);

    /// <summary>Scale first, then rotate, then translate: the object-to-parent matrix of a transform.</summary>
    public static Matrix4 TRS(Vec3 position, Quat rotation, Vec3 scale)
    {
        // The terms below hold only for a unit quaternion, so any other length would add unwanted
        // scale. A quaternion of almost no length normalises to identity.
        Quat q = rotation.normalized;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        // Equals Translate * Rotate * Scale, written out. Scale multiplies whole columns, as it
        // acts before the rotation, and position is left unscaled. For 90 degrees about z, zz and
        // wz are both 0.5, so m00 = 0 and m10 = 1: the x axis turns onto y.
        return new Matrix4
        {
            m00 = (1f - 2f * (yy + zz)) * scale.x, m01 = 2f * (xy - wz) * scale.y, m02 = 2f * (xz + wy) * scale.z, m03 = position.x,
            m10 = 2f * (xy + wz) * scale.x, m11 = (1f - 2f * (xx + zz)) * scale.y, m12 = 2f * (yz - wx) * scale.z, m13 = position.y,
            m20 = 2f * (xz - wy) * scale.x, m21 = 2f * (yz + wx) * scale.y, m22 = (1f - 2f * (xx + yy)) * scale.z, m23 = position.z,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Perspective projection for a left-handed view looking along +z: view depth near..far
    /// maps to clip depth -1..1 (the OpenGL range Raylib uses); clip w is the view depth.
    /// </summary>
    public static Matrix4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        // Cotangent of half the vertical angle: 90 degrees gives 1. The angle must lie strictly
        // between 0 and 180, and aspect (width over height) must not be 0.
        float f = 1f / MathF.Tan(fovYDegrees * FMath.Deg2Rad * 0.5f);
        // near and far must differ, or the divisions below give infinities or NaN.
        float depth = far - near;
        // With near 1 and far 3, m22 is 2 and m23 is -3: depth 1 gives -1 / 1 = -1 and depth 3
        // gives 3 / 3 = 1. m33 stays 0 so that w is the depth alone.
        return new Matrix4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / depth,
            m23 = -2f * far * near / depth,
            m32 = 1f,
        };
    }

    /// <summary>Orthographic projection for a left-handed view: the box maps to -1..1 on each axis, near to -1.</summary>
    public static Matrix4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        m00 = 2f / (right - left),
        m03 = -(right + left) / (right - left),
        m11 = 2f / (top - bottom),
        m13 = -(top + bottom) / (top - bottom),
        m22 = 2f / (far - near),
        m23 = -(far + near) / (far - near),
        m33 = 1f,
    };

    /// <summary>
    /// Names left of each = belong to the new matrix, those on the right to this one. For a pure
    /// rotation the result is also the inverse.
    /// </summary>
    public readonly Matrix4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    /// <summary>
    /// Expands along pairs of rows: each minor of the top two is multiplied by the complementary
    /// minor of the bottom two, with alternating signs. It is the signed volume scale for an affine
    /// matrix, negative when the matrix mirrors.
    /// </summary>
    public readonly float determinant
    {
        get
        {
            Minors(out double s0, out double s1, out double s2, out double s3, out double s4, out double s5,
                out double c0, out double c1, out double c2, out double c3, out double c4, out double c5);
            return (float)(s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0);
        }
    }

    // 2x2 minors of the top two rows (s) and the bottom two rows (c).
    readonly void Minors(out double s0, out double s1, out double s2, out double s3, out double s4, out double s5,
        out double c0, out double c1, out double c2, out double c3, out double c4, out double c5)
    {
        // Casting before multiplying matters: a product of two floats fits a double exactly, so
        // rounding starts only at the subtraction.
        s0 = (double)m00 * m11 - (double)m10 * m01;
        s1 = (double)m00 * m12 - (double)m10 * m02;
        s2 = (double)m00 * m13 - (double)m10 * m03;
        s3 = (double)m01 * m12 - (double)m11 * m02;
        s4 = (double)m01 * m13 - (double)m11 * m03;
        s5 = (double)m02 * m13 - (double)m12 * m03;
        c5 = (double)m22 * m33 - (double)m32 * m23;
        c4 = (double)m21 * m33 - (double)m31 * m23;
        c3 = (double)m21 * m32 - (double)m31 * m22;
        c2 = (double)m20 * m33 - (double)m30 * m23;
        c1 = (double)m20 * m32 - (double)m30 * m22;
        c0 = (double)m20 * m31 - (double)m30 * m21;
    }

    /// <summary>The inverse matrix; the zero matrix when this one cannot be inverted.</summary>
    public readonly Matrix4 inverse
    {
        get
        {
            Minors(out double s0, out double s1, out double s2, out double s3, out double s4, out double s5,
                out double c0, out double c1, out double c2, out double c3, out double c4, out double c5);
            // Repeats the determinant's sum to keep it in double. A uniform scale of 1e-16 has
            // determinant 1e-48, which becomes 0 as a float but still inverts here.
            double det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            // Only an exact zero, an infinity or NaN is rejected. A nearly singular matrix passes
            // and can give very large elements.
            if (det == 0 || !double.IsFinite(det)) return zero;
            double k = 1.0 / det;
            // Adjugate times 1 / det, reusing the minors. For Scale(2, 4, 5), s0 = 8 and c5 = 5,
            // so det = 40 and m00 = 4 * 5 / 40 = 0.5.
            return new Matrix4
            {
                m00 = (float)((m11 * c5 - m12 * c4 + m13 * c3) * k),
                m01 = (float)((-m01 * c5 + m02 * c4 - m03 * c3) * k),
                m02 = (float)((m31 * s5 - m32 * s4 + m33 * s3) * k),
                m03 = (float)((-m21 * s5 + m22 * s4 - m23 * s3) * k),
                m10 = (float)((-m10 * c5 + m12 * c2 - m13 * c1) * k),
                m11 = (float)((m00 * c5 - m02 * c2 + m03 * c1) * k),
                m12 = (float)((-m30 * s5 + m32 * s2 - m33 * s1) * k),
                m13 = (float)((m20 * s5 - m22 * s2 + m23 * s1) * k),
                m20 = (float)((m10 * c4 - m11 * c2 + m13 * c0) * k),
                m21 = (float)((-m00 * c4 + m01 * c2 - m03 * c0) * k),
                m22 = (float)((m30 * s4 - m31 * s2 + m33 * s0) * k),
                m23 = (float)((-m20 * s4 + m21 * s2 - m23 * s0) * k),
                m30 = (float)((-m10 * c3 + m11 * c1 - m12 * c0) * k),
                m31 = (float)((m00 * c3 - m01 * c1 + m02 * c0) * k),
                m32 = (float)((-m30 * s3 + m31 * s1 - m32 * s0) * k),
                m33 = (float)((m20 * s3 - m21 * s1 + m22 * s0) * k),
            };
        }
    }

    public static Matrix4 Inverse(Matrix4 m) => m.inverse;
    public static Matrix4 Transpose(Matrix4 m) => m.transpose;

    /// <summary>
    /// Exact, element by element, with no tolerance: m * m.inverse may differ from identity by
    /// rounding.
    /// </summary>
    public static bool operator ==(Matrix4 a, Matrix4 b) => a.Equals(b);
    public static bool operator !=(Matrix4 a, Matrix4 b) => !a.Equals(b);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike the == operator on floats, so a matrix
    /// holding NaN still equals itself and can be found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Matrix4 o) =>
        m00.Equals(o.m00) && m01.Equals(o.m01) && m02.Equals(o.m02) && m03.Equals(o.m03) &&
        m10.Equals(o.m10) && m11.Equals(o.m11) && m12.Equals(o.m12) && m13.Equals(o.m13) &&
        m20.Equals(o.m20) && m21.Equals(o.m21) && m22.Equals(o.m22) && m23.Equals(o.m23) &&
        m30.Equals(o.m30) && m31.Equals(o.m31) && m32.Equals(o.m32) && m33.Equals(o.m33);

    public override readonly bool Equals(object? obj) => obj is Matrix4 other && Equals(other);

    /// <summary>
    /// Hashes by column because HashCode.Combine takes at most eight values.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString()
    {
        var ci = CultureInfo.InvariantCulture;
        // A lambda inside a struct cannot capture this, so the lambdas below read from a copy.
        Matrix4 m = this;
        return string.Join("\n", Enumerable.Range(0, 4).Select(r =>
            string.Join("\t", Enumerable.Range(0, 4).Select(c => m[r, c].ToString("F5", ci)))));
    }
}
