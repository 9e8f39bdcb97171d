/*
 * Pins down the numeric behaviour of the vector types: how close two vectors must be to count as
 * equal, when a length counts as zero, which way angles are signed and how the stepping functions
 * arrive at a target. Each test builds its own values and shares no state. Many checks compare
 * vectors with ==, which is itself tolerant, so they accept errors up to about 1e-5 and rest on
 * the equality test. Where Assert.Equal takes a trailing integer, that is the number of decimals
 * compared.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Maths;

public class VecTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(7e-6f, true)]    // squared 4.9e-11
    [InlineData(1.1e-5f, false)] // squared 1.21e-10
    [InlineData(1e-3f, false)]
    public void Equality_uses_squared_distance_below_1e_10(float offset, bool equal)
    {
        // Adding the offset to 1 or 2 rounds it to float steps of about 1.2e-7 or 2.4e-7. The
        // cases stay far enough from 1e-5, the root of the limit, for this not to change the
        // outcome.
        Vec3 a = new(1, 2, 3);
        Assert.Equal(equal, a == a + new Vec3(offset, 0, 0));
        Assert.Equal(!equal, a != a + new Vec3(offset, 0, 0));
        Assert.Equal(equal, new Vec2(1, 2) == new Vec2(1, 2 + offset));
    }

    [Theory]
    [InlineData(1e-5f, 0f)]      // at the limit: zero
    [InlineData(1e-6f, 0f)]
    [InlineData(2e-5f, 1f)]
    [InlineData(3f, 1f)]
    public void Normalising_tiny_vectors_gives_zero(float length, float expectedLength)
    {
        Vec3 v = new(length, 0, 0);
        Assert.Equal(expectedLength, v.normalized.magnitude, 4);
        // The property is read first because Normalize overwrites v, after which the original
        // length is gone.
        v.Normalize();
        Assert.Equal(expectedLength, v.magnitude, 4);
        Assert.Equal(expectedLength, new Vec2(0, length).normalized.magnitude, 4);
        Assert.Equal(expectedLength, new Vec4(0, 0, 0, length).normalized.magnitude, 4);
    }

    [Fact]
    public void Angles_in_degrees_and_zero_for_zero_vectors()
    {
        Assert.Equal(90f, Vec3.Angle(Vec3.forward, Vec3.right), 3);
        Assert.Equal(180f, Vec3.Angle(Vec3.up, new Vec3(0, -5, 0)), 3);
        // A zero vector has no direction, so dividing by its length would give NaN. The result
        // must be exactly 0, hence no precision argument.
        Assert.Equal(0f, Vec3.Angle(Vec3.zero, Vec3.right));
        Assert.Equal(0f, Vec2.Angle(Vec2.right, Vec2.zero));
        Assert.Equal(45f, Vec2.Angle(Vec2.right, Vec2.one), 3);
        // positive the way AngleAxis turns: forward to right about up
        Assert.Equal(90f, Vec3.SignedAngle(Vec3.forward, Vec3.right, Vec3.up), 3);
        // Swapping the two directions while keeping the axis flips the sign.
        Assert.Equal(-90f, Vec3.SignedAngle(Vec3.right, Vec3.forward, Vec3.up), 3);
        Assert.Equal(90f, Vec2.SignedAngle(Vec2.right, Vec2.up), 3);
        Assert.Equal(-90f, Vec2.SignedAngle(Vec2.up, Vec2.right), 3);
    }

    [Fact]
    public void Products_projections_and_reflections()
    {
        Assert.True(Vec3.Cross(Vec3.up, Vec3.forward) == Vec3.right);
        Assert.True(Vec3.Cross(Vec3.right, Vec3.up) == Vec3.forward);
        // The axis need not have unit length: the dot product 8 over the squared length 4 gives 2,
        // and 2 * (0, 2, 0) = (0, 4, 0).
        Assert.True(Vec3.Project(new Vec3(3, 4, 5), new Vec3(0, 2, 0)) == new Vec3(0, 4, 0));
        Assert.True(Vec3.Project(new Vec3(3, 4, 5), Vec3.zero) == Vec3.zero);
        Assert.True(Vec3.ProjectOnPlane(new Vec3(3, 4, 5), Vec3.up) == new Vec3(3, 0, 5));
        Assert.True(Vec3.Reflect(new Vec3(1, -1, 0), Vec3.up) == new Vec3(1, 1, 0));
        Assert.True(Vec2.Reflect(new Vec2(1, -1), Vec2.up) == new Vec2(1, 1));
        Assert.True(Vec2.Perpendicular(Vec2.right) == Vec2.up);
        Assert.True(new Vec2(2, 3) * new Vec2(4, 5) == new Vec2(8, 15));
    }

    [Fact]
    public void Lerp_clamps_and_MoveTowards_stops_on_target()
    {
        Vec3 a = Vec3.zero, b = new(10, 0, 0);
        Assert.True(Vec3.Lerp(a, b, 2f) == b);
        Assert.True(Vec3.LerpUnclamped(a, b, 2f) == new Vec3(20, 0, 0));
        Assert.True(Vec3.MoveTowards(a, b, 3f) == new Vec3(3, 0, 0));
        Assert.True(Vec3.MoveTowards(a, b, 30f) == b);
        Assert.True(Vec2.MoveTowards(Vec2.zero, new Vec2(0, 4), 5f) == new Vec2(0, 4));
        // The length is 10, so both components are halved to reach 5. The next case is shorter
        // than the limit and must come back unchanged.
        Assert.True(Vec3.ClampMagnitude(new Vec3(0, 6, 8), 5f) == new Vec3(0, 3, 4));
        Assert.True(Vec3.ClampMagnitude(new Vec3(0, 1, 0), 5f) == new Vec3(0, 1, 0));
    }

    [Fact]
    public void Slerp_and_RotateTowards_turn_along_the_sphere()
    {
        // Length and direction are blended separately: halfway between lengths 1 and 3 is 2, and
        // half of the right angle is 45 degrees.
        Vec3 mid = Vec3.Slerp(Vec3.forward, Vec3.right * 3f, 0.5f);
        Assert.Equal(2f, mid.magnitude, 3);
        Assert.Equal(45f, Vec3.Angle(Vec3.forward, mid), 2);
        Vec3 turned = Vec3.RotateTowards(Vec3.forward, Vec3.right, 30f * FMath.Deg2Rad, 0f);
        Assert.Equal(30f, Vec3.Angle(Vec3.forward, turned), 2);
        // The limit is in radians, so 10 exceeds the quarter turn of about 1.57 and the result
        // must stop on the target.
        Assert.True(Vec3.RotateTowards(Vec3.forward, Vec3.right, 10f, 0f) == Vec3.right);
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot_and_keeps_velocity()
    {
        Vec3 pos = Vec3.zero, target = new(10, 0, 0), velocity = Vec3.zero;
        float previous = 0f;
        for (int i = 0; i < 200; i++)
        {
            pos = Vec3.SmoothDamp(pos, target, ref velocity, 0.3f, FMath.Infinity, 1f / 60f);
            Assert.True(pos.x <= 10f && pos.x >= previous, $"step {i}: {pos.x}");
            if (i == 0) Assert.True(velocity.x > 0f);
            previous = pos.x;
        }
        Assert.True(Vec3.Distance(pos, target) < 1e-3f);

        // The kept velocity carries motion on even towards the same place.
        Vec3 moving = new(5, 0, 0);
        Vec3 vel = Vec3.zero;
        Vec3 first = Vec3.SmoothDamp(moving, target, ref vel, 0.5f, FMath.Infinity, 0.1f);
        Vec3 fresh = Vec3.zero;
        // Both calls start from the same point and differ only in velocity, so a larger x can come
        // only from the speed kept in vel.
        Vec3 second = Vec3.SmoothDamp(first, target, ref vel, 0.5f, FMath.Infinity, 0.1f);
        Vec3 restart = Vec3.SmoothDamp(first, target, ref fresh, 0.5f, FMath.Infinity, 0.1f);
        Assert.True(second.x > restart.x);

        // Arriving fast lands on the target instead of passing it.
        Vec3 fast = new(100, 0, 0);
        Assert.True(Vec3.SmoothDamp(new Vec3(9.99f, 0, 0), target, ref fast, 0.3f, FMath.Infinity, 0.1f) == target);
        Assert.True(fast == Vec3.zero);

        // Max speed caps the step.
        Vec2 v2 = Vec2.zero;
        // At speed 1 for 0.1 s the step may cover 0.1 of the 100 units; 1e-4 is slack for
        // rounding.
        Vec2 capped = Vec2.SmoothDamp(Vec2.zero, new Vec2(100, 0), ref v2, 0.1f, 1f, 0.1f);
        Assert.True(capped.x <= 0.1f + 1e-4f);
    }

    [Fact]
    public void Conversions_and_text()
    {
        Vec3 v = new Vec2(1, 2);
        Assert.Equal(0f, v.z);
        Vec2 w = new Vec3(1, 2, 3);
        Assert.True(w == new Vec2(1, 2));
        Assert.Equal("(1.00, -2.50, 3.00)", new Vec3(1, -2.5f, 3).ToString());
        Assert.Equal("(0.12, 4.00)", new Vec2(0.123f, 4).ToString());
    }
}
