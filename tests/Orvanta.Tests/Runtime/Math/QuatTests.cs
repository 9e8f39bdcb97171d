/*
 * Pins the rotation conventions of Quat and the cases where its formulas degenerate. Most tests
 * rotate a known vector and compare the result through Near, or compare two rotations through
 * SameRotation. Tables supply the awkward inputs: zero axes, opposite vectors, and pitches
 * straight up or down. Axis, Euler and composition tests fix handedness and order, which the later
 * round-trip and interpolation tests then rely on.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Maths;

public class QuatTests
{
    static Vec3 V(float x, float y, float z) => new(x, y, z);

    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
        => Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected:F5}, got {actual:F5}");

    /// <summary>
    /// Compares by the angle between the rotations, not by components, because q and -q have
    /// different components but turn vectors identically.
    /// </summary>
    static void SameRotation(Quat expected, Quat actual, float toleranceDeg = 0.01f)
        => Assert.True(Quat.Angle(expected, actual) < toleranceDeg, $"expected {expected:F5}, got {actual:F5}");

    // angle, axis, input, expected output (left-handed, y up, z forward)
    public static TheoryData<float, Vec3, Vec3, Vec3> AngleAxisCases => new()
    {
        { 90, Vec3.up, Vec3.forward, Vec3.right },
        { 90, Vec3.right, Vec3.up, Vec3.forward },
        { 90, Vec3.forward, Vec3.right, Vec3.up },
        { 90, Vec3.right, Vec3.forward, Vec3.down },
        { -90, Vec3.up, Vec3.forward, Vec3.left },
        { 180, Vec3.up, Vec3.right, Vec3.left },
        { 90, V(0, 5, 0), Vec3.forward, Vec3.right }, // axis gets normalised
        { 90, Vec3.zero, Vec3.forward, Vec3.forward }, // zero axis: identity
    };

    [Theory, MemberData(nameof(AngleAxisCases))]
    public void AngleAxis_turns_by_the_left_handed_rule(float angle, Vec3 axis, Vec3 input, Vec3 expected)
        => Near(expected, Quat.AngleAxis(angle, axis) * input);

    public static TheoryData<Vec3, Vec3, Vec3> EulerCases => new()
    {
        { V(0, 90, 0), Vec3.forward, Vec3.right },
        { V(90, 0, 0), Vec3.forward, Vec3.down },
        { V(0, 0, 90), Vec3.right, Vec3.up },
        // z first, then x, then y: right -> up (z) -> forward (x) -> right (y)
        { V(90, 90, 90), Vec3.right, Vec3.right },
        // forward: z leaves it, x turns it down, y leaves down
        { V(90, 90, 0), Vec3.forward, Vec3.down },
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void Euler_applies_z_then_x_then_y(Vec3 euler, Vec3 input, Vec3 expected)
        => Near(expected, Quat.Euler(euler) * input);

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(-20, 170, -100)]
    [InlineData(10, 0, 0)]
    public void Euler_equals_product_y_x_z(float x, float y, float z)
    {
        // The rightmost factor acts first, so this product turns about z, then x, then y.
        Quat expected = Quat.AngleAxis(y, Vec3.up) * Quat.AngleAxis(x, Vec3.right) * Quat.AngleAxis(z, Vec3.forward);
        SameRotation(expected, Quat.Euler(x, y, z));
    }

    [Fact]
    public void Composition_applies_the_right_operand_first()
    {
        Quat yaw = Quat.AngleAxis(90, Vec3.up), pitch = Quat.AngleAxis(90, Vec3.right);
        // pitch first: forward -> down, then yaw leaves down
        Near(Vec3.down, (yaw * pitch) * Vec3.forward);
        // yaw first: forward -> right, then pitch leaves right
        Near(Vec3.right, (pitch * yaw) * Vec3.forward);
        // Rotating by the product must equal rotating in two steps.
        Near((yaw * pitch) * Vec3.forward, yaw * (pitch * Vec3.forward));
    }

    /// <summary>
    /// At a pitch of 90 or 270, y and z turn about the same line, so the split between them is not
    /// unique. Those rows use z = 0, the form that eulerAngles returns, so that the angles
    /// themselves can be compared.
    /// </summary>
    public static TheoryData<Vec3> RoundTripAngles => new()
    {
        V(0, 0, 0), V(10, 20, 30), V(45, 180, 270), V(300, 359, 1), V(89, 10, 10),
        V(271, 45, 200), V(0, 90, 0), V(30, 0, 179),
        V(90, 30, 0), V(270, 30, 0), // straight down / straight up: z folds into y
    };

    [Theory, MemberData(nameof(RoundTripAngles))]
    public void EulerAngles_round_trip(Vec3 euler)
    {
        Quat q = Quat.Euler(euler);
        Vec3 back = q.eulerAngles;
        // Each returned angle must lie from 0 up to, but not including, 360.
        for (int i = 0; i < 3; i++) Assert.InRange(back[i], 0f, 359.9999f);
        SameRotation(q, Quat.Euler(back));
        // DeltaAngle treats 359.999 and 0 as neighbours, where a plain subtraction would report
        // almost a full turn.
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(FMath.DeltaAngle(euler[i], back[i])) < 0.01f, $"{euler} came back as {back}");
    }

    [Theory]
    [InlineData(89.99f, 314.5f, 179.5f)]
    [InlineData(90.001f, -75.3f, -269.6f)]
    [InlineData(-89.999f, 12f, 100f)]
    [InlineData(270f, 200f, 33f)]
    public void EulerAngles_near_straight_up_or_down_keep_the_rotation(float x, float y, float z)
    {
        Quat q = Quat.Euler(x, y, z);
        // Only the rotation is compared here, since near the poles different y and z values can
        // describe the same turn.
        SameRotation(q, Quat.Euler(q.eulerAngles), 0.001f);
    }

    [Fact]
    public void Angle_is_precise_for_small_turns()
    {
        // The half angle is 0.025 degrees and its cosine is about 1 - 9.5e-8, only a step or two
        // from 1 in float. Taking the angle from that cosine alone would miss the four decimals
        // asked for.
        Assert.Equal(0.05f, Quat.Angle(Quat.identity, Quat.AngleAxis(0.05f, Vec3.up)), 4);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(10, 20, 30), Quat.Euler(10, 20, 30)), 4);
    }

    [Fact]
    public void EulerAngles_of_negative_input_are_wrapped()
    {
        // Negative input comes back as its positive equivalent, so -10 reads as 350.
        Vec3 e = Quat.Euler(-10, -20, -30).eulerAngles;
        Near(V(350, 340, 330), e, 0.01f);
    }

    public static TheoryData<Vec3, Vec3> LookCases => new()
    {
        { Vec3.right, Vec3.up },
        { Vec3.back, Vec3.up },
        { V(1, 1, 1), Vec3.up },
        { Vec3.up, Vec3.up },     // parallel to up
        { Vec3.down, Vec3.up },
        { V(0, -3, 4), Vec3.right },
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_the_direction(Vec3 forward, Vec3 up)
    {
        Quat q = Quat.LookRotation(forward, up);
        // The result has to be a unit quaternion, including where forward is parallel to up and
        // the cross product gives no right axis.
        Assert.True(MathF.Abs(Quat.Dot(q, q) - 1f) < 1e-4f);
        Near(forward.normalized, q * Vec3.forward);
        Vec3 r = q * Vec3.right;
        // With forward parallel to up the roll is undefined, so the checks on right and up are
        // skipped.
        if (Vec3.Cross(up, forward).sqrMagnitude > 1e-6f)
        {
            // up stays in the plane of forward and the wanted up: right is perpendicular to the wanted up
            Assert.True(MathF.Abs(Vec3.Dot(r, up.normalized)) < 1e-4f);
            // Right would stay perpendicular after a half-turn roll, so this line rules out an
            // upside-down result.
            Assert.True(Vec3.Dot(q * Vec3.up, up) > 0f);
        }
    }

    [Fact]
    public void LookRotation_examples()
    {
        SameRotation(Quat.AngleAxis(90, Vec3.up), Quat.LookRotation(Vec3.right));
        // A zero direction gives identity instead of NaN components.
        SameRotation(Quat.identity, Quat.LookRotation(Vec3.zero));
        SameRotation(Quat.identity, Quat.LookRotation(Vec3.forward));
    }

    /// <summary>
    /// For opposite vectors the cross product is zero and many axes are valid, so the test checks
    /// where the vector lands and not which axis was used.
    /// </summary>
    public static TheoryData<Vec3, Vec3> FromToCases => new()
    {
        { Vec3.forward, Vec3.right },
        { Vec3.up, V(1, 2, 3) },
        { Vec3.forward, Vec3.back },   // opposite
        { Vec3.right, Vec3.left },
        { V(1, 1, 0), V(-2, -2, 0) },
        { V(0, 2, 0), V(0, 7, 0) },    // same direction
    };

    [Theory, MemberData(nameof(FromToCases))]
    public void FromToRotation_turns_from_onto_to(Vec3 from, Vec3 to)
    {
        Quat q = Quat.FromToRotation(from, to);
        Assert.True(MathF.Abs(Quat.Dot(q, q) - 1f) < 1e-4f);
        // Rotation keeps length, so both sides are normalised before comparing vectors of
        // different lengths.
        Near(to.normalized, (q * from).normalized);
        // The turn must be the smallest one. Extra twist about the target would still land on it
        // but make this angle larger than the one between the vectors.
        Assert.True(MathF.Abs(Quat.Angle(Quat.identity, q) - Vec3.Angle(from, to)) < 0.01f);
    }

    [Fact]
    public void Inverse_undoes_and_equality_ignores_sign()
    {
        Quat q = Quat.Euler(10, 20, 30);
        SameRotation(Quat.identity, q * Quat.Inverse(q));
        Assert.True(q == new Quat(-q.x, -q.y, -q.z, -q.w));
        Assert.False(q == Quat.Euler(10, 20, 31));
    }

    [Fact]
    public void ToAngleAxis_gives_back_AngleAxis()
    {
        // The axis goes in with length 2 and comes back with length 1.
        Quat.AngleAxis(70, V(0, 0, 2)).ToAngleAxis(out float angle, out Vec3 axis);
        Assert.Equal(70f, angle, 3);
        Near(Vec3.forward, axis);
        // A zero turn has no unique axis, so only the angle is checked.
        Quat.identity.ToAngleAxis(out angle, out _);
        Assert.Equal(0f, angle);
    }

    [Fact]
    public void Interpolation_takes_the_short_way_and_clamps()
    {
        Quat a = Quat.identity, b = Quat.AngleAxis(90, Vec3.up);
        SameRotation(Quat.AngleAxis(45, Vec3.up), Quat.Slerp(a, b, 0.5f));
        SameRotation(b, Quat.Slerp(a, b, 2f));
        // Unclamped, 1.5 carries on past b to 1.5 * 90 = 135 degrees.
        SameRotation(Quat.AngleAxis(135, Vec3.up), Quat.SlerpUnclamped(a, b, 1.5f));
        // This is the same rotation as b, but its dot product with a is negative, about -0.707.
        // Without flipping the sign, interpolation would go the long way round.
        Quat negB = new(-b.x, -b.y, -b.z, -b.w);
        SameRotation(Quat.AngleAxis(45, Vec3.up), Quat.Slerp(a, negB, 0.5f));
        SameRotation(Quat.AngleAxis(45, Vec3.up), Quat.Lerp(a, negB, 0.5f));
        // A factor below 0 is clamped, so the start is returned.
        SameRotation(a, Quat.Lerp(a, b, -1f));
        SameRotation(Quat.AngleAxis(30, Vec3.up), Quat.RotateTowards(a, b, 30));
        // A step limit larger than the remaining 90 degrees stops at the target.
        SameRotation(b, Quat.RotateTowards(a, b, 300));
        Assert.Equal(90f, Quat.Angle(a, b), 2);
    }
}
