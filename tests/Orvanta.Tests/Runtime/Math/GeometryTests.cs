/*
 * Covers the shapes used for hit tests: RectF, Box3, Ray3 and Plane3. Edge rules differ between
 * them and are the main thing pinned here: a rectangle excludes its max edge, while a box includes
 * its whole surface. Ray tests build a Ray3 from each table row and check both the hit flag and
 * the distance.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Maths;

public class GeometryTests
{
    [Theory]
    [InlineData(0f, 0f, true)]     // min corner counts
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]   // max edge does not
    [InlineData(5f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void RectF_contains(float px, float py, bool inside)
    {
        RectF r = new(0, 0, 10, 5);
        Assert.Equal(inside, r.Contains(new Vec2(px, py)));
    }

    [Fact]
    public void RectF_with_negative_size_is_read_as_flipped()
    {
        // The corner is (10, 5) and the size points back, so the area is still x 0 to 10 and y 0
        // to 5.
        RectF flipped = new(10, 5, -10, -5);
        Assert.True(flipped.Contains(new Vec2(5, 2)));
        Assert.False(flipped.Contains(new Vec2(11, 2)));
        Assert.True(flipped.Overlaps(new RectF(8, 3, 5, 5)));
    }

    [Theory]
    [InlineData(5f, 2f, 10f, 10f, true)]
    [InlineData(10f, 0f, 5f, 5f, false)]   // touching edge
    [InlineData(-3f, -3f, 2f, 2f, false)]
    [InlineData(2f, 1f, 1f, 1f, true)]     // inside
    [InlineData(-5f, -5f, 20f, 20f, true)] // around
    public void RectF_overlaps(float x, float y, float w, float h, bool overlaps)
    {
        RectF a = new(0, 0, 10, 5), b = new(x, y, w, h);
        Assert.Equal(overlaps, a.Overlaps(b));
        // Overlap must not depend on which rectangle asks.
        Assert.Equal(overlaps, b.Overlaps(a));
    }

    [Fact]
    public void RectF_edges_and_normalised_points()
    {
        RectF r = RectF.MinMaxRect(2, 4, 12, 8);
        Assert.Equal(new RectF(2, 4, 10, 4), r);
        // Moving xMin from 2 to 0 widens the rectangle from 10 to 12, since the right edge stays
        // put.
        r.xMin = 0; // keeps xMax
        Assert.Equal(12f, r.xMax);
        Assert.Equal(12f, r.width);
        // Setting the centre keeps the size, so the corner moves to (-6, -2).
        r.center = new Vec2(0, 0);
        Assert.Equal(new RectF(-6, -2, 12, 4), r);
        Assert.True(RectF.NormalizedToPoint(r, new Vec2(0.5f, 1f)) == new Vec2(0, 2));
        // The y value would be (10 + 2) / 4 = 3, and it is clamped to 1.
        Assert.True(RectF.PointToNormalized(r, new Vec2(-6, 10)) == new Vec2(0, 1));
    }

    /// <summary>
    /// Distances are in world units along the normalised direction. From (-5, -5, -5) the ray
    /// enters at (-1, -1, -1), 4 units away on each axis, hence 4 * sqrt(3).
    /// </summary>
    public static TheoryData<Vec3, Vec3, bool, float> BoxRays => new()
    {
        { new Vec3(0, 0, -10), Vec3.forward, true, 9f },      // hits the near face
        { new Vec3(0, 0, -10), Vec3.back, false, 0f },        // points away
        { new Vec3(0, 5, -10), Vec3.forward, false, 0f },     // passes above
        { new Vec3(0, 0, 0), Vec3.right, true, 0f },          // starts inside
        { new Vec3(-5, -5, -5), Vec3.one, true, 4f * MathF.Sqrt(3f) },
        { new Vec3(1, 0, -10), Vec3.forward, true, 9f },      // grazes the side
    };

    [Theory, MemberData(nameof(BoxRays))]
    public void Box3_ray_intersection(Vec3 origin, Vec3 direction, bool hit, float expected)
    {
        // The constructor takes centre and full size, so this box runs from -1 to 1 on each axis.
        Box3 box = new(Vec3.zero, new Vec3(2, 2, 2));
        Assert.Equal(hit, box.IntersectRay(new Ray3(origin, direction), out float d));
        // The distance is compared only for hits; a miss leaves it open.
        if (hit) Assert.Equal(expected, d, 3);
    }

    [Fact]
    public void Box3_grows_and_answers_queries()
    {
        Box3 box = Box3.FromMinMax(Vec3.zero, Vec3.one);
        Assert.True(box.center == new Vec3(0.5f, 0.5f, 0.5f));
        box.Encapsulate(new Vec3(3, -1, 0.5f));
        Assert.True(box.min == new Vec3(0, -1, 0) && box.max == new Vec3(3, 1, 1));
        // The added box is centred at z = 5 with size 1, so its far side is at 5.5.
        box.Encapsulate(new Box3(new Vec3(0, 0, 5), Vec3.one));
        Assert.True(box.max == new Vec3(3, 1, 5.5f));
        Assert.True(box.Contains(new Vec3(3, 1, 5.5f)));
        Assert.False(box.Contains(new Vec3(3.1f, 0, 0)));
        Assert.True(box.ClosestPoint(new Vec3(10, 0, 2)) == new Vec3(3, 0, 2));
        // Boxes that share just one corner still intersect.
        Assert.True(box.Intersects(Box3.FromMinMax(new Vec3(3, 1, 5.5f), new Vec3(4, 4, 9))));
        Assert.False(box.Intersects(Box3.FromMinMax(new Vec3(3.1f, 0, 0), new Vec3(4, 4, 4))));
    }

    [Fact]
    public void Ray3_normalises_its_direction()
    {
        Ray3 ray = new(Vec3.one, new Vec3(0, 0, 5));
        Assert.True(ray.direction == Vec3.forward);
        Assert.True(ray.GetPoint(2) == new Vec3(1, 1, 3));
    }

    /// <summary>
    /// The slanted ray drops 4 units while moving 4 forward, so it travels 4 * sqrt(2).
    /// </summary>
    public static TheoryData<Vec3, Vec3, bool, float> PlaneRays => new()
    {
        { new Vec3(0, 5, 0), Vec3.down, true, 4f },            // floor plane at y = 1
        { new Vec3(3, 5, 3), new Vec3(0, -1, 1), true, 4f * MathF.Sqrt(2f) },
        { new Vec3(0, 5, 0), Vec3.up, false, -4f },             // behind: negative enter
        { new Vec3(0, 5, 0), Vec3.right, false, 0f },           // parallel: 0
        { new Vec3(0, -5, 0), Vec3.up, true, 6f },              // from below
    };

    [Theory, MemberData(nameof(PlaneRays))]
    public void Plane3_raycast(Vec3 origin, Vec3 direction, bool hit, float enter)
    {
        // With an upward normal only the y of the point matters, so this is the plane y = 1.
        Plane3 floor = new(Vec3.up, new Vec3(7, 1, -2));
        Assert.Equal(hit, floor.Raycast(new Ray3(origin, direction), out float e));
        // Unlike the box test, the distance is also checked on a miss, where it tells a plane
        // behind the ray (negative) from a parallel one (0).
        Assert.Equal(enter, e, 3);
    }

    [Fact]
    public void Plane3_distances_and_sides()
    {
        // Point order sets the facing: (b - a) x (c - a) = (0, 0, 1) x (1, 0, 0) = up. Swapping
        // the last two points would flip the normal.
        Plane3 p = new(new Vec3(0, 1, 0), new Vec3(0, 1, 1), new Vec3(1, 1, 0));
        Assert.True(p.normal == Vec3.up);
        // The stored distance is minus the dot product of the normal and a point on the plane,
        // hence -1 for a plane at y = 1.
        Assert.Equal(-1f, p.distance, 5);
        Assert.Equal(2f, p.GetDistanceToPoint(new Vec3(4, 3, 4)), 5);
        Assert.True(p.GetSide(new Vec3(0, 2, 0)));
        Assert.False(p.GetSide(new Vec3(0, 0, 0)));
        Assert.True(p.ClosestPointOnPlane(new Vec3(4, -3, 4)) == new Vec3(4, 1, 4));
    }
}
