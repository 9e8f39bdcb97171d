/*
 * Checks the geometry of SpeechBubble_v2: which side of its target the body takes, how it follows,
 * how it stays on the canvas and clear of meshes, and how the leg joins the two. Positions are
 * canvas units from the centre, so the 1280 x 720 canvas runs from -640 to 640 and from -360 to
 * 360. Some tests let frames run and read the resulting placement; others set the body's size and
 * position by hand and call a single step directly. The chosen angle is stored in the Descriptor,
 * which bubbles can share. The camera, canvas and Bubble helper come from BubbleFixture.
 */
using Orvanta.Runtime;
using Xunit;
using Descriptor = Orvanta.SpeechBubble_v2.Descriptor;

namespace Orvanta.Tests.Game.Story;

public class SpeechBubblePlacementTests : BubbleFixture
{
    /// <summary>
    /// Compares by distance, and since a comparison with NaN is false, a NaN coordinate fails the
    /// check too.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tolerance = 0.01f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F3}, got {actual:F3}");

    /// <summary>A record pointing at a canvas point (x, y): canvas units from the centre.</summary>
    Descriptor At(float x, float y)
    {
        // Canvas units become viewport fractions from 0 to 1: x = -590 gives -590 / 1280 + 0.5,
        // about 0.039. The negative timeout keeps the bubble from expiring during the test.
        var world = camera.ViewportToWorldPoint(new Vec3(x / 1280f + 0.5f, y / 720f + 0.5f, 10f));
        return new Descriptor { followWorldSpaceOffset = world, timeout = -1f };
    }

    static Vec3 Body(SpeechBubble_v2 b) => b.body!.transform.localPosition;

    /// <summary>
    /// Sets the size directly, so the geometry under test does not depend on how the text was
    /// measured.
    /// </summary>
    static void SetBodySize(SpeechBubble_v2 b, float w, float h) => ((UiRect)b.body!.transform).sizeDelta = new Vec2(w, h);

    /// <summary>
    /// Angle 0 puts the body above the target and positive angles turn counter-clockwise: 90 is
    /// left, -90 right and 180 below. At x = -600 just 40 units remain on the left, so the body
    /// goes right; at y = -330 just 30 remain below, so it also goes up, which gives -45.
    /// </summary>
    [Theory]
    [InlineData(-600f, -330f, -45f)]  // no room left, none below
    [InlineData(-600f, 200f, -135f)]  // no room left, room below, none above
    [InlineData(-600f, 0f, -90f)]     // no room left, room below and above
    [InlineData(600f, -330f, 45f)]
    [InlineData(600f, 200f, 135f)]
    [InlineData(600f, 0f, 90f)]
    [InlineData(0f, -330f, 0f)]       // room both sides, none below
    [InlineData(0f, 200f, 180f)]      // room both sides and below, none above
    [InlineData(0f, 0f, 0f)]
    public void The_automatic_angle_keeps_a_200_by_60_body_away_from_the_edges(float x, float y, float angle)
    {
        var bubble = Bubble();
        host.Step();
        Assert.Equal(new Vec2(1280, 720), bubble.canvasRectTransform!.size);
        // Replaces the size measured from the text, so the room needed on each side is known.
        bubble.finalSize = new Vec2(200, 60);
        Assert.Equal(angle, bubble.calcAutoAngle(new Vec3(x, y, 0)));
    }

    [Fact]
    public void In_the_middle_the_body_sits_above_its_target_at_the_follow_distance()
    {
        var d = At(0, 0);
        var bubble = Bubble(d);
        host.Step(3);
        // The automatic choice is made once: the angle is written into the record and autoAngle is
        // cleared, so later frames and later bubbles use the stored value.
        Assert.False(d.autoAngle);
        Assert.Equal(0f, d.angle);
        var P = bubble.calcFollowingPosition();
        Near(Vec3.zero, P, 0.05f);
        // The distance is measured from the target to the nearest point of the body, not to its
        // centre: 80 units straight up.
        Near(new Vec3(0, 80, 0), bubble.bodyClosestPointTo(P, d.legOffset, out bool inside) - P);
        Assert.False(inside);
    }

    [Fact]
    public void Near_the_left_edge_the_body_goes_to_the_right_and_a_second_bubble_of_the_record_follows_suit()
    {
        var d = At(-590, 0);
        var first = Bubble(d);
        // Has to be set before the frames run, because the angle is chosen in them and depends on
        // this size.
        first.finalSize = new Vec2(200, 60); // as if measured so
        host.Step(3);
        Assert.Equal(-90f, d.Angle);
        var P = first.calcFollowingPosition();
        Near(new Vec3(80, 0, 0), first.bodyClosestPointTo(P, d.legOffset, out _) - P);

        var middle = At(0, 0);
        // The record now points at the middle, where a fresh one would choose angle 0. The second
        // bubble still sits on the right because the record kept -90 from the first.
        d.followWorldSpaceOffset = middle.followWorldSpaceOffset;
        var second = Bubble(d);
        host.Step(3);
        var Q = second.calcFollowingPosition();
        Near(new Vec3(80, 0, 0), second.bodyClosestPointTo(Q, d.legOffset, out _) - Q);
    }

    [Fact]
    public void The_body_follows_a_moving_person()
    {
        var person = new SceneObject("Person");
        person.transform.position = new Vec3(-2, 0, 10);
        var d = new Descriptor { followObject = person, followWorldSpaceOffset = new Vec3(0, 1, 0), timeout = -1f };
        var bubble = Bubble(d);
        host.Step(2);
        var before = Body(bubble);
        // The target jumps three units to the right, which leaves the body behind on its left.
        // That is why the offset's x is still negative after one frame, although its length is
        // back to 80.
        person.transform.position = new Vec3(1, 0, 10);
        host.Step();
        var P = bubble.calcFollowingPosition();
        Assert.True(Body(bubble).x > before.x + 100f);
        // at the follow distance at once, turning back to straight above over the next frames
        var offset = bubble.bodyClosestPointTo(P, d.legOffset, out _) - P;
        Assert.Equal(80f, offset.magnitude, 2);
        Assert.True(offset.x < -1f);
        host.StepSeconds(1f);
        Near(new Vec3(0, 80, 0), bubble.bodyClosestPointTo(P, d.legOffset, out _) - P);
    }

    /// <summary>
    /// Each row is start, end, query point and expected result. A point before the start or past
    /// the end is held to that end, and one in between is projected: (4, 7) onto the x axis gives
    /// (4, 0).
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3, Vec3> Segments => new()
    {
        { new(0, 0, 0), new(10, 0, 0), new(-5, 3, 0), new(0, 0, 0) },
        { new(0, 0, 0), new(10, 0, 0), new(15, 1, 0), new(10, 0, 0) },
        { new(0, 0, 0), new(10, 0, 0), new(4, 7, 0), new(4, 0, 0) },
        { new(0, 0, 0), new(0, 10, 0), new(-3, 4, 0), new(0, 4, 0) },
    };

    [Theory, MemberData(nameof(Segments))]
    public void Nearest_point_of_a_segment(Vec3 a, Vec3 b, Vec3 p, Vec3 expected) =>
        Near(expected, SpeechBubble_v2.closestPointOnSegment(a, b, p), 1e-4f);

    [Fact]
    public void A_segment_without_length_has_no_nearest_point_and_such_a_point_never_wins_unless_first()
    {
        Assert.True(float.IsNaN(SpeechBubble_v2.closestPointOnSegment(Vec3.one, Vec3.one, Vec3.zero).x));
        var nan = new Vec3(float.NaN, float.NaN, 0);
        // Comparisons with NaN are false, so a NaN later in the list cannot replace the best point
        // so far, and a NaN in first place cannot be replaced by a real one.
        Assert.Equal(new Vec3(1, 1, 0), SpeechBubble_v2.closestPointTo(Vec3.zero, new List<Vec3> { new(1, 1, 0), nan }));
        Assert.True(float.IsNaN(SpeechBubble_v2.closestPointTo(Vec3.zero, new List<Vec3> { nan, new(1, 1, 0) }).x));
        // near ties go to the later point
        Assert.Equal(new Vec3(0, 1, 0), SpeechBubble_v2.closestPointTo(Vec3.zero, new List<Vec3> { new(1, 0, 0), new(0, 1, 0) }));
        // The second point is 0.0005 farther away and still wins, so the comparison has a small
        // tolerance in favour of later points.
        Assert.Equal(new Vec3(0, 1.0005f, 0), SpeechBubble_v2.closestPointTo(Vec3.zero, new List<Vec3> { new(1, 0, 0), new(0, 1.0005f, 0) }));
        // An empty list gives back the query point itself.
        Assert.Equal(new Vec3(5, 5, 5), SpeechBubble_v2.closestPointTo(new Vec3(5, 5, 5), new List<Vec3>()));
    }

    [Fact]
    public void A_body_inset_to_no_width_attaches_the_leg_at_the_origin()
    {
        var bubble = Bubble();
        host.Step();
        // The leg offset of 20 is taken off both sides, so a width of 40 leaves 40 - 2 * 20 = 0.
        // The result is then the origin, not a point near the body at (300, 100).
        SetBodySize(bubble, 40, 100);
        bubble.body!.transform.localPosition = new Vec3(300, 100, 0);
        Assert.Equal(Vec3.zero, bubble.bodyClosestPointTo(new Vec3(500, 500, 0), 20f, out _));
    }

    /// <summary>
    /// The limit for the centre is 640 minus half the width. A body 100 wide stops at 640 - 50 =
    /// 590; one 1400 wide that starts at 200 ends at 640 - 700 = -60.
    /// </summary>
    [Theory]
    [InlineData(1400f, 30f, -30f)]   // wider than the canvas: mirrored through the centre
    [InlineData(1400f, 200f, -60f)]  // then its right edge ends on the canvas edge
    [InlineData(100f, 700f, 590f)]
    [InlineData(100f, -700f, -590f)]
    [InlineData(100f, 100f, 100f)]
    public void The_body_is_kept_inside_the_canvas(float width, float x, float expected)
    {
        var bubble = Bubble();
        host.Step();
        SetBodySize(bubble, width, 60);
        bubble.body!.transform.localPosition = new Vec3(x, 0, 0);
        bubble.moveToCanvasArea();
        Assert.Equal(expected, Body(bubble).x, 3);
    }

    [Theory]
    [InlineData(100f, 0f, 50f, 0f, 50f)]
    [InlineData(0f, -100f, 0f, -50f, 50f)]
    [InlineData(-60f, 80f, -30f, 40f, 50f)]
    public void The_leg_lies_from_halfway_to_the_body(float px, float py, float mx, float my, float halfLength)
    {
        var leg = new SceneObject("Leg");
        var P = new Vec3(px, py, 0);
        // The leg's origin goes to the midpoint between target and body point, and its y scale is
        // half their distance. For (-60, 80) the distance is 100, so it starts at (-30, 40) and is
        // 50 long, which ends it exactly at the body.
        SpeechBubble_v2.alignLeg(leg, P, Vec3.zero, 20f);
        Near(new Vec3(mx, my, 0.1f), leg.transform.localPosition, 1e-3f);
        Near(new Vec3(20, halfLength, 1), leg.transform.localScale, 1e-3f);
        // the mesh's +y, from tip to base, points from the target to the body
        Near((-P).normalized, leg.transform.localRotation * Vec3.up, 1e-3f);
    }

    [Fact]
    public void The_leg_is_a_white_triangle_drawn_by_the_canvas_before_the_body()
    {
        var bubble = Bubble();
        var leg = bubble.leg!;
        // Earlier siblings are drawn first, so as child 0 the leg lies beneath the body.
        Assert.Same(leg.transform, bubble.transform.GetChild(0));
        Assert.Equal("Leg", leg.name);
        Assert.Equal(bubble.sceneObject.layer, leg.layer);
        var mesh = leg.GetComponent<MeshRenderer>()!.sharedMesh!;
        // The tip is at the mesh origin and the base is one unit wide at y = 1, so the local scale
        // gives the leg's width and length directly.
        Assert.Equal(new[] { new Vec3(0, 0, 0), new Vec3(-0.5f, 1, 0), new Vec3(0.5f, 1, 0) }, mesh.vertices);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        Assert.All(mesh.colors32, c => Assert.Equal(new Color8(255, 255, 255, 255), c));
        Assert.Equal(SpeechBubble_v2.ShaderName, leg.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.shader.name);
        host.Step();
        // After a frame the UiMeshRenderer holds the same mesh and the MeshRenderer is disabled,
        // which leaves the drawing to the canvas.
        Assert.Same(mesh, leg.GetComponent<UiMeshRenderer>()!.mesh);
        Assert.False(leg.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Alpha_reaches_the_group_the_leg_and_the_body()
    {
        var bubble = Bubble();
        // The value goes to three places, the group, the leg's material and the body's image. Red
        // staying at 1 shows that the tint is kept.
        bubble.setAlpha(0.25f);
        Assert.Equal(0.25f, Alpha(bubble));
        Assert.Equal(0.25f, bubble.leg!.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!.color.a);
        var image = bubble.body!.GetComponent<UiImage>()!;
        Assert.Equal(0.25f, image.color.a);
        Assert.Equal(1f, image.color.r);
    }

    /// <summary>
    /// The crate behind the camera lies on the view axis, so projecting it without a depth check
    /// would put it in the middle of the screen, near the bubble.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, false)] // behind the camera
    [InlineData(100f, 0f, 10f, false)] // off screen
    [InlineData(0f, 0.3f, 10f, true)]
    public void Only_meshes_on_screen_are_avoided(float x, float y, float z, bool moves)
    {
        var bubble = Bubble(At(0, 0));
        host.Step(3);
        var cube = new SceneObject("Crate");
        cube.transform.position = new Vec3(x, y, z);
        cube.AddComponent<MeshRenderer>().sharedMesh = MeshPrimitives.Cube();
        bubble.addMeshToAvoid(cube.GetComponent<MeshRenderer>()!);
        var before = Body(bubble);
        // Called directly with no frame in between, so following the target cannot account for a
        // change in position.
        bubble.avoidExcludingAreas();
        Assert.Equal(moves, (Body(bubble) - before).magnitude > 0.01f);
        bubble.clearMeshesToAvoid();
        Assert.Empty(bubble.meshesToAvoid);
    }

    [Fact]
    public void Avoiding_moves_on_each_overlapping_axis_by_half_the_difference_of_the_sizes()
    {
        var bubble = Bubble();
        host.Step();
        SetBodySize(bubble, 100, 50);
        bubble.body!.transform.localPosition = Vec3.zero;
        // The shift is (100 - 60) / 2 = 20 in x and (50 - 20) / 2 = 15 in y.
        bubble.avoidRect(new RectF(-30, 20, 60, 20)); // centre (0, 30): above, overlapping on both axes
        Assert.Equal(new Vec3(20, 15, 0), Body(bubble));
    }
}
