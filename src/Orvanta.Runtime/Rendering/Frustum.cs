namespace Orvanta.Runtime;

/// <summary>
/// The six planes of a camera's view volume in world space, for skipping what lies wholly outside
/// it. Planes come from the rows of projection x view (clip space -w..w on every axis); a box is
/// outside when its corner farthest along a plane's normal is still behind that plane.
/// </summary>
public struct Frustum
{
    // (nx, ny, nz, d) per plane: inside where n.p + d >= 0.
    float l0, l1, l2, l3, r0, r1, r2, r3, b0, b1, b2, b3, t0, t1, t2, t3, n0, n1, n2, n3, f0, f1, f2, f3;

    public static Frustum Of(SceneCamera camera) => FromMatrix(camera.projectionMatrix * camera.worldToCameraMatrix);

    public static Frustum FromMatrix(in Matrix4 m) => new()
    {
        l0 = m.m30 + m.m00, l1 = m.m31 + m.m01, l2 = m.m32 + m.m02, l3 = m.m33 + m.m03,
        r0 = m.m30 - m.m00, r1 = m.m31 - m.m01, r2 = m.m32 - m.m02, r3 = m.m33 - m.m03,
        b0 = m.m30 + m.m10, b1 = m.m31 + m.m11, b2 = m.m32 + m.m12, b3 = m.m33 + m.m13,
        t0 = m.m30 - m.m10, t1 = m.m31 - m.m11, t2 = m.m32 - m.m12, t3 = m.m33 - m.m13,
        n0 = m.m30 + m.m20, n1 = m.m31 + m.m21, n2 = m.m32 + m.m22, n3 = m.m33 + m.m23,
        f0 = m.m30 - m.m20, f1 = m.m31 - m.m21, f2 = m.m32 - m.m22, f3 = m.m33 - m.m23,
    };

    /// <summary>False only when the box lies wholly outside one of the planes (a box across a corner may still count as in).</summary>
    public readonly bool MayContain(in Box3 box)
    {
        Vec3 c = box.center, e = box.extents;
        return Inside(l0, l1, l2, l3, c, e) && Inside(r0, r1, r2, r3, c, e) && Inside(b0, b1, b2, b3, c, e)
            && Inside(t0, t1, t2, t3, c, e) && Inside(n0, n1, n2, n3, c, e) && Inside(f0, f1, f2, f3, c, e);
    }

    static bool Inside(float a, float b, float c, float d, Vec3 centre, Vec3 extents)
    {
        float reach = MathF.Abs(a) * extents.x + MathF.Abs(b) * extents.y + MathF.Abs(c) * extents.z;
        return a * centre.x + b * centre.y + c * centre.z + d + reach >= 0f;
    }
}
