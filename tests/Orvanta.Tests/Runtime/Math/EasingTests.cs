/*
 * Checks the easing curves by type, by known value and through the Ease overloads. AllTypes feeds
 * the end-point test with the whole enum, while Known_values pins the shape of chosen curves in
 * between. The last tests cover the spring and the mapping of a curve onto floats, vectors and
 * byte colours.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Maths;

public class EasingTests
{
    public static TheoryData<EaseType> AllTypes()
    {
        // Reading the enum at run time means a newly added EaseType is held to the end-point rules
        // without editing this test.
        var data = new TheoryData<EaseType>();
        foreach (EaseType t in Enum.GetValues<EaseType>()) data.Add(t);
        return data;
    }

    [Theory, MemberData(nameof(AllTypes))]
    public void Every_curve_starts_at_0_and_ends_at_1_exactly(EaseType type)
    {
        // Exact equality is deliberate here: an animation must rest on its end value, not near it.
        // Times outside 0 to 1 return the nearer end.
        Assert.Equal(0f, Easing.Evaluate(type, 0f));
        Assert.Equal(1f, Easing.Evaluate(type, 1f));
        Assert.Equal(0f, Easing.Evaluate(type, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(type, 1.5f));
        // no jump just inside the ends
        Assert.InRange(Easing.Evaluate(type, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(type, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// An Out curve mirrors its In curve as 1 - in(1 - t), so QuadIn's 0.25 at the middle pairs
    /// with QuadOut's 0.75. InOut curves squeeze both into halves: QuadInOut at 0.25 is 2 * 0.25 *
    /// 0.25 = 0.125. Results are compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.3f, 0.3f)]
    [InlineData(EaseType.QuadIn, 0.5f, 0.25f)]
    [InlineData(EaseType.QuadOut, 0.5f, 0.75f)]
    [InlineData(EaseType.QuadInOut, 0.25f, 0.125f)]
    [InlineData(EaseType.CubicIn, 0.5f, 0.125f)]
    [InlineData(EaseType.CubicOut, 0.5f, 0.875f)]
    [InlineData(EaseType.CubicInOut, 0.5f, 0.5f)]
    [InlineData(EaseType.QuartIn, 0.5f, 0.0625f)]
    [InlineData(EaseType.QuartOut, 0.5f, 0.9375f)]
    [InlineData(EaseType.QuintIn, 0.5f, 0.03125f)]
    [InlineData(EaseType.QuintInOut, 0.75f, 0.984375f)]
    [InlineData(EaseType.SineIn, 0.5f, 0.29289f)]
    [InlineData(EaseType.SineOut, 0.5f, 0.70711f)]
    [InlineData(EaseType.SineInOut, 0.5f, 0.5f)]
    [InlineData(EaseType.ExpoIn, 0.5f, 0.03125f)]
    [InlineData(EaseType.ExpoOut, 0.5f, 0.96875f)]
    [InlineData(EaseType.ExpoInOut, 0.5f, 0.5f)]
    [InlineData(EaseType.CircIn, 0.6f, 0.2f)]
    [InlineData(EaseType.CircOut, 0.4f, 0.8f)]
    [InlineData(EaseType.CircInOut, 0.5f, 0.5f)]
    [InlineData(EaseType.BackIn, 0.5f, -0.0876975f)]
    [InlineData(EaseType.BackOut, 0.5f, 1.0876975f)]
    [InlineData(EaseType.BackInOut, 0.5f, 0.5f)]
    [InlineData(EaseType.ElasticOut, 0.075f, 1f)]  // first crossing of the end value
    [InlineData(EaseType.ElasticIn, 0.925f, 0f)]
    [InlineData(EaseType.ElasticInOut, 0.5f, 0.5f)]
    [InlineData(EaseType.BounceOut, 1f / 2.75f, 1f)]
    [InlineData(EaseType.BounceOut, 0.5f, 0.765625f)]
    [InlineData(EaseType.BounceIn, 0.5f, 0.234375f)]
    [InlineData(EaseType.BounceInOut, 0.5f, 0.5f)]
    public void Known_values(EaseType type, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(type, t), 4);

    [Fact]
    public void Spring_overshoots_then_settles()
    {
        float max = 0f;
        // Samples 0.01 to 0.99 only, leaving out the ends, where the value is fixed.
        for (int i = 1; i < 100; i++) max = MathF.Max(max, Easing.Evaluate(EaseType.Spring, i / 100f));
        Assert.True(max > 1f);
        Assert.Equal(Easing.Spring(0.4f), Easing.Evaluate(EaseType.Spring, 0.4f));
    }

    [Fact]
    public void Values_from_start_to_end()
    {
        // QuadIn at 0.5 is 0.25, so the result is 10 + 20 * 0.25 = 15.
        Assert.Equal(15f, Easing.Ease(EaseType.QuadIn, 10f, 30f, 0.5f), 5);
        Assert.True(Easing.Ease(EaseType.Linear, Vec3.zero, new Vec3(2, 4, 6), 0.5f) == new Vec3(1, 2, 3));
        Color8 from = new(0, 100, 255, 255), to = new(255, 200, 0, 255);
        Assert.Equal(new Color8(128, 150, 128, 255), Easing.Ease(EaseType.Linear, from, to, 0.5f));
        // the overshoot clamps at byte limits instead of wrapping
        Color8 over = Easing.Ease(EaseType.BackOut, from, to, 0.5f);
        // BackOut at 0.5 is about 1.088, which takes red to about 277 and blue to about -22 before
        // the clamp.
        Assert.Equal(255, over.r);
        Assert.Equal(0, over.b);
    }
}
