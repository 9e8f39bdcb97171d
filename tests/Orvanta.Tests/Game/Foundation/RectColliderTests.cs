/*
 * Checks how rectangles lying in the XZ plane answer circle, point and segment queries. Enabling a
 * collider puts it in static lists that checkPos, checkPosition and segmentIntersection search, so
 * a test need not hand the collider to the query. A circle query leaves its push in the static
 * PenetrationVector, while a segment query returns the collider it hit and gives the entry as a
 * fraction of the segment. The tests count on those lists holding no colliders from earlier tests.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

public class RectColliderTests : GameTestBase
{
    /// <summary>
    /// Kind and size are filled in while the component is disabled, so the collider joins its list
    /// complete. Callers may drop the result, as the static queries find the collider by
    /// themselves.
    /// </summary>
    static RectCollider Rect(RectCollider.ColliderType type, Vec3 at, float width, float height, float yaw = 0f, float scale = 1f, string name = "Rect")
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        go.transform.rotation = Quat.Euler(0f, yaw, 0f);
        go.transform.localScale = new Vec3(scale, scale, scale);
        var c = go.AddComponent<RectCollider>();
        c.enabled = false;   // the kind is read on enable
        c.colliderType = type;
        c.width = width;
        c.height = height;
        c.enabled = true;
        return c;
    }

    static void AssertVec(Vec3 expected, Vec3 actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
        Assert.Equal(expected.z, actual.z, 4);
    }

    // A 2 x 2 rectangle at the origin; circles against it, for each kind.
    public static TheoryData<RectCollider.ColliderType, Vec3, float, bool, Vec3> Circles()
    {
        // Half a side is 1, so the push along an axis is 1 + radius - distance: 1 + 1 - 1.5 = 0.5
        // in the first row. Over the corner, the circle's centre is 0.7071 from (1, 1), which
        // leaves a depth of 0.2929, or 0.2071 along X and along Z. In the first nested row the way
        // out is 1 - 0.5 + 0.25 = 0.75 along X and 1 - 0.2 + 0.25 = 1.05 along Z, so X is taken.
        var data = new TheoryData<RectCollider.ColliderType, Vec3, float, bool, Vec3>();
        foreach (var type in new[] { RectCollider.ColliderType.Excluder, RectCollider.ColliderType.Trigger, RectCollider.ColliderType.PathFind })
        {
            data.Add(type, new Vec3(1.5f, 0f, 0f), 1f, true, new Vec3(0.5f, 0f, 0f));           // overlaps a side
            data.Add(type, new Vec3(0f, 3f, -1.75f), 1f, true, new Vec3(0f, 0f, -0.25f));       // height is ignored
            data.Add(type, new Vec3(2f, 0f, 0f), 1f, true, Vec3.zero);                          // touches: overlap, no push
            data.Add(type, new Vec3(2.01f, 0f, 0f), 1f, false, Vec3.zero);                      // clear
            data.Add(type, new Vec3(1.5f, 0f, 1.5f), 1f, true, new Vec3(0.2071068f, 0f, 0.2071068f)); // over a corner
            data.Add(type, new Vec3(0.5f, 0f, 0.2f), 0.25f, true, new Vec3(0.75f, 0f, 0f));     // nested: out by the nearer side
            data.Add(type, new Vec3(-0.5f, 0f, -0.5f), 0.1f, true, new Vec3(0f, 0f, -0.6f));    // nested, equal depths: along Z
            data.Add(type, Vec3.zero, 0.5f, true, new Vec3(0f, 0f, 1.5f));                      // dead centre: +Z
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Circles))]
    public void A_circle_is_pushed_clear_of_the_rectangle(RectCollider.ColliderType type, Vec3 centre, float radius, bool overlaps, Vec3 push)
    {
        Rect(type, Vec3.zero, 2f, 2f);
        // No case expects this value, so a miss can be told from a push of zero.
        RectCollider.PenetrationVector = new Vec3(9f, 9f, 9f);

        var hit = RectCollider.checkPos(type, centre, radius);

        Assert.Equal(overlaps, hit != null);
        AssertVec(overlaps ? push : new Vec3(9f, 9f, 9f), RectCollider.PenetrationVector);   // a miss keeps the last push
    }

    /// <summary>
    /// With half extents of 2 and 1, the turned case has a depth of 2 + 1 - 2.5 = 0.5. In the
    /// scaled case the centre becomes 4.5 / 2 = 2.25 local units, so the depth is 2 + 0.5 - 2.25 =
    /// 0.25.
    /// </summary>
    public static TheoryData<string, float, float, Vec3, float, Vec3> Placed => new()
    {
        // Turned by 90 degrees, the 4-wide side runs along world Z; the push turns with it.
        { "turned", 90f, 1f, new Vec3(0f, 0f, 2.5f), 1f, new Vec3(0f, 0f, 0.5f) },
        // Scaled by 2: a world radius of 1 is 0.5 local units, and the push keeps its local length.
        { "scaled", 0f, 2f, new Vec3(4.5f, 0f, 0f), 1f, new Vec3(0.25f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placed))]
    public void The_test_follows_the_objects_rotation_and_scale(string name, float yaw, float scale, Vec3 centre, float radius, Vec3 push)
    {
        var c = Rect(RectCollider.ColliderType.Excluder, Vec3.zero, 4f, 2f, yaw, scale);
        Assert.True(c.isInside(centre, radius, false), name);
        AssertVec(push, RectCollider.PenetrationVector);
    }

    [Theory]
    [InlineData(4f, -1f, true)]        // on the right edge
    [InlineData(4f, 0f, true)]         // on a corner
    [InlineData(2f, -2f, true)]        // the opposite corner
    [InlineData(3f, -1f, true)]        // centre
    [InlineData(4.001f, -1f, false)]   // just past the edge
    [InlineData(3f, 0.001f, false)]    // just past the top
    public void Edges_and_corners_count_as_inside(float x, float z, bool inside)
    {
        // Covers X from 2 to 4 and Z from -2 to 0, borders included.
        var c = Rect(RectCollider.ColliderType.Trigger, new Vec3(3f, 0f, -1f), 2f, 2f);
        Assert.Equal(inside, c.isInside(new Vec3(x, 7f, z)));
        // A miss returns null, which is not c, so one comparison serves both outcomes.
        Assert.Equal(inside, RectCollider.checkPos(RectCollider.ColliderType.Trigger, new Vec3(x, 0f, z)) == c);
        Assert.Equal(inside, RectCollider.checkPosition(new Vec3(x, 0f, z)) == c);
    }

    [Fact]
    public void An_inactive_collider_is_skipped_by_point_tests_but_found_when_forced_and_still_blocks_segments()
    {
        var c = Rect(RectCollider.ColliderType.Excluder, Vec3.zero, 2f, 2f);
        // This flag is separate from enabled: the collider stays listed, but point and circle
        // queries pass over it unless the last argument of isInside is true.
        c.active = false;

        Assert.False(c.isInside(Vec3.zero));
        Assert.Null(RectCollider.checkPos(RectCollider.ColliderType.Excluder, Vec3.zero, 0.5f));
        Assert.True(c.isInside(Vec3.zero, 0.5f, true));
        // The segment is 10 long and meets the side at x = -1 after 4 units, hence 0.4.
        Assert.Same(c, RectCollider.segmentIntersection(RectCollider.ColliderType.Excluder, new Vec3(-5f, 0f, 0f), new Vec3(5f, 0f, 0f), out float t));
        Assert.Equal(0.4f, t, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0f, true, 0f)]       // starts inside
    [InlineData(-3f, 0f, -1f, 0f, true, 1f)]     // ends exactly at the entry point
    [InlineData(-3f, 0f, 3f, 0f, true, 1f / 3f)] // crosses
    [InlineData(-3f, 1f, 3f, 1f, true, 1f / 3f)] // runs along an edge
    [InlineData(-3f, 1.1f, 3f, 1.1f, false, 2f)] // passes beside
    public void Segments_report_where_they_enter(float sx, float sz, float ex, float ez, bool hits, float entry)
    {
        Rect(RectCollider.ColliderType.PathFind, Vec3.zero, 2f, 2f);
        // The crossing case runs 6 units and meets the side after 2, hence 1/3. A miss reports 2,
        // which lies outside the 0 to 1 range of real entries.
        var hit = RectCollider.segmentIntersection(RectCollider.ColliderType.PathFind, new Vec3(sx, 0f, sz), new Vec3(ex, 0f, ez), out float t);
        Assert.Equal(hits, hit != null);
        Assert.Equal(entry, t, 4);
        Assert.Null(RectCollider.segmentIntersection(RectCollider.ColliderType.Trigger, new Vec3(sx, 0f, sz), new Vec3(ex, 0f, ez), out t)); // a kind never enabled
        Assert.Equal(2f, t);
    }

    [Fact]
    public void The_nearest_entry_wins_and_a_tie_goes_to_the_collider_enabled_first()
    {
        // Enabled first but entered only at x = 5, so list order alone does not decide. The other
        // two share the edge z = 0, along which the segment runs, and both are entered at x = 1.
        var far = Rect(RectCollider.ColliderType.Excluder, new Vec3(6f, 0f, 0f), 2f, 2f, name: "Far");
        var first = Rect(RectCollider.ColliderType.Excluder, new Vec3(2f, 0f, 1f), 2f, 2f, name: "First");
        var second = Rect(RectCollider.ColliderType.Excluder, new Vec3(2f, 0f, -1f), 2f, 2f, name: "Second");

        Assert.Same(first, RectCollider.segmentIntersection(RectCollider.ColliderType.Excluder, Vec3.zero, new Vec3(10f, 0f, 0f), out float t));
        Assert.Equal(0.1f, t, 4);

        first.enabled = false;
        Assert.Same(second, RectCollider.segmentIntersection(RectCollider.ColliderType.Excluder, Vec3.zero, new Vec3(10f, 0f, 0f), out _));
        // Destroying the object has to take its collider off the lists just as disabling does.
        RuntimeObject.DestroyImmediate(second.sceneObject);
        Assert.Same(far, RectCollider.segmentIntersection(RectCollider.ColliderType.Excluder, Vec3.zero, new Vec3(10f, 0f, 0f), out _));
        Assert.Equal(new[] { far }, RectCollider.rectColliderList);
    }

    [Fact]
    public void A_kind_changed_while_enabled_still_leaves_the_list_it_joined()
    {
        var c = Rect(RectCollider.ColliderType.Trigger, Vec3.zero, 2f, 2f);
        c.colliderType = RectCollider.ColliderType.Excluder;
        c.enabled = false;
        // Removal has to go by the list joined on enable; going by the changed kind would leave a
        // stale entry under Trigger.
        Assert.Empty(RectCollider.rectCollidersByType[(int)RectCollider.ColliderType.Trigger]!);
        Assert.Empty(RectCollider.rectColliderList);
    }
}
