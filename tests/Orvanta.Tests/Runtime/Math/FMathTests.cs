/*
 * Fixes the edge behaviour of the scalar helpers in FMath: signs, rounding, wrapping, angles,
 * damping, tolerance and powers of two. Most tests are tables of input and expected output passed
 * straight to one method. The SmoothDamp test is the stateful one, because its velocity is passed
 * by reference and has to survive from call to call.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Maths;

public class FMathTests
{
    /// <summary>
    /// Zero counts as positive, so code that multiplies by the sign does not lose its value at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.1f, -1f)]
    public void Sign_of_zero_is_one(float f, float expected) => Assert.Equal(expected, FMath.Sign(f));

    /// <summary>
    /// Exact halves go to the even neighbour, so 1.5 and 2.5 both give 2. Rounding halves upwards
    /// would fail on 0.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    public void Rounding_is_half_to_even(float f, int expected)
    {
        Assert.Equal(expected, FMath.RoundToInt(f));
        Assert.Equal(expected, FMath.Round(f));
    }

    /// <summary>
    /// An empty range returns 0 instead of dividing by zero. A descending range works too: (2.5 -
    /// 10) / (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 2f, 0f)]
    [InlineData(2f, 2f, 5f, 0f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void InverseLerp_cases(float a, float b, float value, float expected) => Assert.Equal(expected, FMath.InverseLerp(a, b, value), 5);

    /// <summary>
    /// The result follows the floor of t / length, unlike the % operator, which keeps the sign of
    /// t. For -7.5 and 5 the floor is -2, giving -7.5 + 10 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(-7.5f, 5f, 2.5f)]
    public void Repeat_wraps_negatives_into_range(float t, float length, float expected) => Assert.Equal(expected, FMath.Repeat(t, length), 5);

    /// <summary>
    /// One full bounce lasts twice the length. With length 3, an input of -4 wraps to 2 within the
    /// period of 6 and is still on the rising half, so it gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(-1f, 3f, 1f)]
    [InlineData(-4f, 3f, 2f)]
    public void PingPong_bounces_also_for_negatives(float t, float length, float expected) => Assert.Equal(expected, FMath.PingPong(t, length), 5);

    /// <summary>
    /// Differences wrap by whole turns, so 10 to 350 is 340 - 360 = -20. A half turn is reported as
    /// +180 whichever way it was given.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngle_wraps_into_minus_180_exclusive_to_180(float a, float b, float expected) => Assert.Equal(expected, FMath.DeltaAngle(a, b), 3);

    [Fact]
    public void Angle_helpers_take_the_short_way()
    {
        // The result is not wrapped back below 360: 350 plus half of the 40 degree difference is
        // 370.
        Assert.Equal(370f, FMath.LerpAngle(350f, 30f, 0.5f), 3);
        Assert.Equal(355f, FMath.MoveTowardsAngle(350f, 30f, 5f), 3);
        // When the step covers the remaining 40 degrees, the target is returned as given, 30 and
        // not 390.
        Assert.Equal(30f, FMath.MoveTowardsAngle(350f, 30f, 50f), 3);
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot_and_keeps_velocity()
    {
        float value = 0f, velocity = 0f;
        // 300 steps of 1/60 make 5 seconds, or 25 smooth times, which is ample for settling within
        // 1e-4.
        for (int i = 0; i < 300; i++)
        {
            float next = FMath.SmoothDamp(value, 1f, ref velocity, 0.2f, FMath.Infinity, 1f / 60f);
            Assert.True(next >= value && next <= 1f, $"step {i}: {next}");
            value = next;
        }
        Assert.True(MathF.Abs(1f - value) < 1e-4f);

        // Arriving fast would carry it past the target: it lands on it and stops.
        float v = 100f;
        Assert.Equal(1f, FMath.SmoothDamp(0.99f, 1f, ref v, 0.3f, FMath.Infinity, 0.1f));
        Assert.Equal(0f, v);

        // Velocity carries over between calls.
        float kept = 0f;
        float a = FMath.SmoothDamp(0f, 10f, ref kept, 1f, 0.1f);
        Assert.True(kept > 0f);
        float fresh = 0f;
        // Both calls start from the same position a, so only the stored velocity can make the
        // first one go further.
        Assert.True(FMath.SmoothDamp(a, 10f, ref kept, 1f, 0.1f) > FMath.SmoothDamp(a, 10f, ref fresh, 1f, 0.1f));

        // Angles go the short way: from 350 towards 10 means increasing.
        float av = 0f;
        Assert.True(FMath.SmoothDampAngle(350f, 10f, ref av, 0.3f, FMath.Infinity, 0.1f) > 350f);
    }

    /// <summary>
    /// The tolerance scales with the size of the inputs. Against zero it shrinks to a few of the
    /// smallest float steps, so even 1e-30 counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 5e-45f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(0f, 1e-6f, false)]
    public void Approximately_cases(float a, float b, bool expected) => Assert.Equal(expected, FMath.Approximately(a, b));

    /// <summary>
    /// Zero and negatives are not powers of two and round up to 1, while an exact power is returned
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    [InlineData(3, false, 4)]
    [InlineData(1024, true, 1024)]
    [InlineData(1025, false, 2048)]
    [InlineData(-4, false, 1)]
    public void Powers_of_two(int value, bool isPower, int next)
    {
        Assert.Equal(isPower, FMath.IsPowerOfTwo(value));
        Assert.Equal(next, FMath.NextPowerOfTwo(value));
    }

    [Fact]
    public void Clamp_lerp_and_minmax()
    {
        Assert.Equal(1f, FMath.Clamp01(3f));
        Assert.Equal(-2, FMath.Clamp(-5, -2, 2));
        Assert.Equal(10f, FMath.Lerp(0f, 10f, 4f));
        Assert.Equal(40f, FMath.LerpUnclamped(0f, 10f, 4f));
        Assert.Equal(0.5f, FMath.SmoothStep(0f, 1f, 0.5f), 5);
        Assert.Equal(-3f, FMath.Min(2f, -3f, 5f));
        Assert.Equal(5, FMath.Max(2, -3, 5));
        Assert.Equal(3f, FMath.MoveTowards(5f, 0f, 2f));
        Assert.Equal(-1, FMath.FloorToInt(-0.5f));
        Assert.Equal(0, FMath.CeilToInt(-0.5f));
        // Negative zero compares equal to zero, so it has to give 1 even though its sign bit is
        // set.
        Assert.Equal(1f, FMath.Sign(-0f));
    }
}
