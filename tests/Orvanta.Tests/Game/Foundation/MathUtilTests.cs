/*
 * Pins down MathUtil's angle, rounding, geometry, shuffle and dictionary helpers, largely through
 * tables of worked cases. The segment, polygon and nearest-point tests work on Vec2, while the
 * rectangle tests use the X and Z of a Vec3 and expect y to have no effect. The one piece of
 * shared state is RandomSource.Shared, which the shuffle test replaces and then restores.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

public class MathUtilTests
{
    const float HalfPi = 1.5707964f;

    /// <summary>
    /// Angles are in radians, with yaw measured from +Z towards +X. For the diagonal, pitch is
    /// asin(0.57735) = 0.61548 and yaw is atan2(x, z) = pi/4. Without the snap, the case near the
    /// pole would give a pitch of about -1.5608, which a comparison to five decimals tells apart
    /// from -pi/2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, HalfPi)]
    [InlineData(-1f, 0f, 0f, 0f, -HalfPi)]
    [InlineData(0f, 0f, -1f, 0f, MathF.PI)]
    [InlineData(0f, 1f, 0f, HalfPi, 0f)]
    [InlineData(0f, -1f, 0f, -HalfPi, 0f)]
    [InlineData(0f, -0.99995f, 0.01f, -HalfPi, 0f)]            // near the pole: snaps, yaw held at 0
    [InlineData(0.57735027f, 0.57735027f, 0.57735027f, 0.61547971f, MathF.PI / 4f)]
    public void Vector3ToEulerGivesPitchAndYaw(float x, float y, float z, float pitch, float yaw)
    {
        MathUtil.Vector3ToEuler(new Vec3(x, y, z), out float p, out float w);
        Assert.Equal(pitch, p, 5);
        Assert.Equal(yaw, w, 5);
    }

    /// <summary>
    /// Whole numbers stay put and the smallest fraction moves a full step, so 0.0001 gives 1. C#
    /// leaves the cast of NaN to int unspecified, so the last case pins it to 0.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 2)]
    [InlineData(-1.2f, -2)]
    [InlineData(0.0001f, 1)]
    [InlineData(-0.0001f, -1)]
    [InlineData(3f, 3)]
    [InlineData(-3f, -3)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void SignedCeilRoundsAwayFromZero(float value, int expected) => Assert.Equal(expected, MathUtil.signedCeil(value));

    [Theory]
    [InlineData(5f, 3f, 5f, 0f)]     // projects inside
    [InlineData(-4f, 1f, 0f, 0f)]    // clamps to a
    [InlineData(14f, -2f, 10f, 0f)]  // clamps to b
    public void NearestPointClampsToTheSegment(float px, float py, float ex, float ey)
    {
        // The segment lies on the X axis from 0 to 10, so the projection is simply px: 5 stays, -4
        // becomes 0 and 14 becomes 10.
        var r = MathUtil.nearestPointOnLineSegment(new Vec2(0, 0), new Vec2(10, 0), new Vec2(px, py));
        Assert.Equal(new Vec2(ex, ey), r);
    }

    [Fact]
    public void NearestPointOnAZeroLengthSegmentIsItsEnd()
    {
        // Both ends are equal, so the squared length is 0 and a projection dividing by it would
        // give NaN instead of (2, 3).
        var a = new Vec2(2, 3);
        Assert.Equal(a, MathUtil.nearestPointOnLineSegment(a, a, new Vec2(7, 7)));
    }

    /// <summary>
    /// Only a crossing in the interior of both segments counts; touching and overlapping do not. In
    /// the last row the lines meet at (1.5, 1.5), past the end of each segment.
    /// </summary>
    public static TheoryData<Vec2, Vec2, Vec2, Vec2, bool> Crossings => new()
    {
        { new(0, 0), new(2, 2), new(0, 2), new(2, 0), true },     // proper X
        { new(0, 0), new(2, 2), new(2, 2), new(4, 0), false },    // shared end point
        { new(0, 0), new(2, 0), new(1, 0), new(1, 3), false },    // end point on the other segment
        { new(0, 0), new(4, 0), new(1, 0), new(3, 0), false },    // collinear overlap
        { new(0, 0), new(4, 0), new(0, 1), new(4, 1), false },    // parallel
        { new(0, 0), new(1, 1), new(3, 0), new(2, 1), false },    // lines cross outside the segments
    };

    [Theory, MemberData(nameof(Crossings))]
    public void SegmentsCrossOnlyProperly(Vec2 a, Vec2 b, Vec2 c, Vec2 d, bool expected)
    {
        Assert.Equal(expected, MathUtil.segmentsCross(a, b, c, d));
        // Swapping the two segments must not change the answer.
        Assert.Equal(expected, MathUtil.segmentsCross(c, d, a, b));
    }

    /// <summary>
    /// From (3, 3.5) a ray towards +X meets the edges at x = 4 and x = 6, an even count, so the
    /// point is outside. From (1, 3.5) it also meets x = 2, which makes three, so the point is
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, true)]
    [InlineData(7f, 2f, false)]
    [InlineData(-1f, 2f, false)]
    [InlineData(3f, 3.5f, false)]   // in the notch of the U
    [InlineData(1f, 3.5f, true)]    // in its left arm
    public void PointInPolygonCountsCrossings(float x, float y, bool expected)
    {
        // A U shape open at the top between x 2 and 4.
        var poly = new[] { new Vec2(0, 0), new Vec2(6, 0), new Vec2(6, 5), new Vec2(4, 5), new Vec2(4, 2.5f), new Vec2(2, 2.5f), new Vec2(2, 5), new Vec2(0, 5) };
        var p = new Vec2(x, y);
        Assert.Equal(expected, MathUtil.isPointInPoly(poly, p));
        Assert.Equal(expected, MathUtil.isPointInPoly(poly.ToList(), p));
    }

    [Fact]
    public void EmptyPolygonContainsNothing() => Assert.False(MathUtil.isPointInPoly(Array.Empty<Vec2>(), Vec2.zero));

    // Rectangle at (10, 0, 0) with half extents 2 (X) and 1 (Z): x in [8, 12], z in [-1, 1].
    public static TheoryData<string, Vec3, Vec3, bool, float> SegmentCases => new()
    {
        { "crosses from the left", new(0, 0, 0), new(20, 0, 0), true, 0.4f },
        { "starts inside", new(10, 0, 0.5f), new(30, 0, 0.5f), true, 0f },
        { "along X beside it", new(0, 0, 3), new(20, 0, 3), false, 0f },
        { "stops 1 short", new(0, 0, 0), new(7, 0, 0), false, 0f },
        { "ends on the side", new(0, 0, 0), new(8, 0, 0), true, 1f },
        { "points away", new(0, 0, 0), new(-5, 0, 0), false, 0f },
        { "parallel to Z inside the X band", new(9, 0, -5), new(9, 0, 5), true, 0.4f },
        { "parallel to Z on the low X edge", new(8, 0, -5), new(8, 0, 5), true, 0.4f },
        { "parallel to Z on the high X edge", new(12, 0, -5), new(12, 0, 5), true, 0.4f },
        { "parallel to X on the high Z edge", new(0, 0, 1), new(20, 0, 1), true, 0.4f },
        { "y is ignored", new(0, 50, 0), new(20, -50, 0), true, 0.4f },
        { "degenerate inside", new(11, 0, 0), new(11, 0, 0), true, 0f },
        { "degenerate on the edge", new(12, 0, 0.5f), new(12, 0, 0.5f), true, 0f },
        { "degenerate outside", new(13, 0, 0), new(13, 0, 0), false, 0f },
    };

    [Theory, MemberData(nameof(SegmentCases))]
    public void SegmentAgainstRectangle(string name, Vec3 start, Vec3 end, bool hit, float entry)
    {
        // t is the fraction of the way from start to end at which the rectangle is first met.
        // Going from x = 0 to 20 the side at 8 is reached at 8/20 = 0.4, and going from z = -5 to
        // 5 the edge at -1 is reached at 4/10 = 0.4. Edges belong to the rectangle, and a start
        // inside gives 0.
        bool result = MathUtil.segment_rect_intersect(new Vec3(10, 0, 0), 2f, 1f, start, end, out float t);
        Assert.True(hit == result, name);
        // On a miss t is not compared, so the 0 in those rows promises nothing.
        if (hit) Assert.Equal(entry, t, 4);
    }

    // Rectangle at the origin with half extents 2 (X) and 1 (Z) unless a case says otherwise.
    public static TheoryData<string, float, float, Vec3, float, bool, Vec3> CircleCases => new()
    {
        { "far away", 2, 1, new(5, 0, 0), 1f, false, Vec3.zero },
        { "overlaps the right side", 2, 1, new(2.5f, 0, 0), 1f, true, new(0.5f, 0, 0) },
        { "touches the right side", 2, 1, new(3, 0, 0), 1f, true, Vec3.zero },
        { "overlaps a corner", 2, 1, new(2.6f, 7, 1.8f), 1.5f, true, new(0.3f, 0, 0.4f) },
        { "centre of a square", 1, 1, new(0, 0, 0), 0.5f, true, new(0, 0, 1.5f) },
        { "inside, nearer the left side", 2, 1, new(-1.8f, 0, 0), 0.5f, true, new(-0.7f, 0, 0) },
        { "inside, nearer the bottom", 2, 1, new(0.5f, 0, -0.8f), 0.5f, true, new(0, 0, -0.7f) },
        { "offset too short to normalise", 2, 1, new(2.000005f, 0, 0), 1f, true, Vec3.zero },
    };

    [Theory, MemberData(nameof(CircleCases))]
    public void CircleAgainstRectangle(string name, float width, float height, Vec3 centre, float radius, bool hit, Vec3 push)
    {
        // The penetration is the push that moves the circle clear. At the corner the offset from
        // (2, 1) is (0.6, 0.8) with length 1, so the depth is 1.5 - 1 = 0.5 and the push (0.3,
        // 0.4). From inside, the push is the distance to the nearest side plus the radius: 0.2 +
        // 0.5 = 0.7 on the left. The centre of a square ties on all sides and goes to +Z.
        bool result = MathUtil.circle_rect_intersect(Vec3.zero, width, height, centre, radius, out var penetration);
        Assert.True(hit == result, name);
        // This also runs for misses, so a miss must report a zero push.
        Assert.True((push - penetration).magnitude < 1e-4f, $"{name}: {penetration}");
        Assert.Equal(0f, penetration.y);
    }

    [Fact]
    public void ShufflesKeepTheElements()
    {
        var saved = RandomSource.Shared;
        try
        {
            // A fixed seed makes the shuffles repeatable. The generator is static, so the finally
            // block must put the old one back or later tests would draw from this one.
            RandomSource.Shared = new RandomSource(1234);
            var source = Enumerable.Range(0, 20).ToList();

            var inPlace = source.ToList();
            MathUtil.randomize_list(inPlace);
            Assert.NotEqual(source, inPlace);
            // Sorting brings back the source only if no element was lost or duplicated.
            Assert.Equal(source, inPlace.OrderBy(i => i));

            var input = source.ToList();
            var shuffled = MathUtil.ShuffleList(input);
            // ShuffleList empties the list it is given, so callers must go on with the returned
            // one.
            Assert.Empty(input);
            Assert.NotEqual(source, shuffled);
            Assert.Equal(source, shuffled.OrderBy(i => i));

            var one = new List<int> { 7 };
            MathUtil.randomize_list(one);
            MathUtil.randomize_list(new List<int>());
            Assert.Equal(new[] { 7 }, one);

            // A fair shuffle swaps a pair half the time, about 1000 of 2000 with a standard
            // deviation near 22, so the range below is wide for chance but catches a clear bias.
            int swapped = 0;
            for (int i = 0; i < 2000; i++)
            {
                var pair = new List<int> { 0, 1 };
                MathUtil.randomize_list(pair);
                if (pair[0] == 1) swapped++;
            }
            Assert.InRange(swapped, 900, 1100);
        }
        finally
        {
            RandomSource.Shared = saved;
        }
    }

    [Fact]
    public void GetOrCreateStoresOnceAndReturnsTheSameValue()
    {
        var dict = new Dictionary<int, List<string>>();
        var first = MathUtil.GetOrCreate(dict, 3);
        first.Add("a");
        var second = MathUtil.GetOrCreate(dict, 3);
        Assert.Same(first, second);
        Assert.Single(dict);

        var existing = new List<string> { "kept" };
        // A value already stored must come back itself, not be replaced by a new list.
        dict[5] = existing;
        Assert.Same(existing, MathUtil.GetOrCreate(dict, 5));
    }
}
