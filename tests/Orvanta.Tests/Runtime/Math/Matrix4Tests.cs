/*
 * Checks Matrix4 against independent results: Quat rotations for TRS, and hand-worked points for
 * the products and projections. Points are compared through Near, which allows a small distance
 * because of float rounding. Together the tests fix the conventions callers depend on, namely
 * operand order, [row, column] indexing and a clip depth of -1 to 1.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Maths;

public class Matrix4Tests
{
    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected:F5}, got {actual:F5}");

    public static TheoryData<Vec3, Vec3, Vec3> Transforms => new()
    {
        { new Vec3(0, 90, 0), Vec3.one, new Vec3(1, 2, 3) },
        { new Vec3(30, -45, 120), new Vec3(2, 1, 0.5f), new Vec3(-1, 0, 4) },
        { new Vec3(90, 0, 0), new Vec3(1, 3, 1), Vec3.forward },
    };

    [Theory, MemberData(nameof(Transforms))]
    public void TRS_agrees_with_Quat_rotation_and_inverts(Vec3 euler, Vec3 scale, Vec3 point)
    {
        Vec3 pos = new(5, -2, 7);
        Quat rot = Quat.Euler(euler);
        Matrix4 m = Matrix4.TRS(pos, rot, scale);

        // TRS scales first, then rotates, then moves; the expected value spells out that order.
        Near(pos + rot * Vec3.Scale(point, scale), m.MultiplyPoint3x4(point));
        Near(pos + rot * Vec3.Scale(point, scale), m.MultiplyPoint(point));
        // Vectors are directions, so the translation is left out.
        Near(rot * Vec3.Scale(point, scale), m.MultiplyVector(point));
        Near(rot * Vec3.forward, Matrix4.Rotate(rot).MultiplyVector(Vec3.forward));

        Near(point, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(point)));
        Matrix4 product = m * m.inverse;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(r == c ? 1f : 0f, product[r, c], 4);
        // Rotation and translation leave volume unchanged, so only the scale factors remain.
        Assert.Equal(scale.x * scale.y * scale.z, m.determinant, 3);
    }

    [Fact]
    public void Products_apply_the_right_operand_first()
    {
        Matrix4 t = Matrix4.Translate(new Vec3(10, 0, 0)), s = Matrix4.Scale(new Vec3(2, 2, 2));
        // Scale then move gives 1 * 2 + 10 = 12; the swapped product gives (1 + 10) * 2 = 22.
        Near(new Vec3(12, 0, 0), (t * s).MultiplyPoint(Vec3.right));
        Near(new Vec3(22, 0, 0), (s * t).MultiplyPoint(Vec3.right));
        Assert.Equal(10f, t.transpose[3, 0]);
        // A matrix without an inverse yields the zero matrix, so callers can test for it.
        Assert.Equal(Matrix4.zero, Matrix4.Scale(new Vec3(1, 0, 1)).inverse); // singular
    }

    [Fact]
    public void Perspective_maps_near_and_far_to_the_clip_range()
    {
        Matrix4 p = Matrix4.Perspective(90f, 2f, 1f, 101f);
        Near(new Vec3(0, 0, -1), p.MultiplyPoint(new Vec3(0, 0, 1)));
        Near(new Vec3(0, 0, 1), p.MultiplyPoint(new Vec3(0, 0, 101)));
        // 90 degrees vertically: the top edge at depth 10 is y = 10; aspect 2 gives x = 20 at the right edge
        Near(new Vec3(1, 1, p.MultiplyPoint(new Vec3(0, 0, 10)).z), p.MultiplyPoint(new Vec3(20, 10, 10)));
        // Before the divide, w holds the view depth, with positive z in front of the camera.
        Assert.Equal(10f, (p * new Vec4(0, 0, 10, 1)).w, 4);
    }

    [Fact]
    public void Ortho_maps_its_box_to_the_unit_cube()
    {
        Matrix4 o = Matrix4.Ortho(-4, 4, -3, 3, 0.5f, 10.5f);
        Near(new Vec3(-1, -1, -1), o.MultiplyPoint(new Vec3(-4, -3, 0.5f)));
        Near(new Vec3(1, 1, 1), o.MultiplyPoint(new Vec3(4, 3, 10.5f)));
        // x is 2 / 4 = 0.5, and z = 5.5 is midway between 0.5 and 10.5, so it maps to 0.
        Near(new Vec3(0.5f, 0, 0), o.MultiplyPoint(new Vec3(2, 0, 5.5f)));
    }
}
