/*
 * Checks flying icons from launch to removal. NewIcon makes a bare icon, and a call to Fly, with
 * either two ends and a curvature or a list of control points, starts it. The host then steps at
 * 30 frames a second unless a test sets another frame time. The tests share one order of events:
 * the icon lands and sets letsDie, and on the next frame it runs its callbacks and is destroyed.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Ui;

/// <summary>Flight paths, the frame of arrival and of the callbacks, and bad input.</summary>
public class FlyingIconTests : GameTestBase
{
    /// <summary>
    /// 1/30 has no exact float value, so arrival can fall a frame early or late and is checked as a
    /// range.
    /// </summary>
    public FlyingIconTests() : base(1f / 30f) { }

    static FlyingIcon NewIcon() => new SceneObject("Icon").AddComponent<FlyingIcon>();

    // ---- the path -------------------------------------------------------------------------

    public static TheoryData<Vec3, Vec3, float, Vec3, Vec3> CurvaturePoints() => new()
    {
        // from, to, curvature -> first point, last point
        { new(0, 0, 0), new(10, 5, 3), 2f, new(-2, 0, 0), new(10, 5, 5) },
        { new(10, 0, 3), new(0, 5, 0), 100f, new(110, 0, 3), new(0, 5, -100) },
        { new(4, 0, 0), new(4, 9, 0), 50f, new(4, 0, 0), new(4, 9, 0) },   // equal x and z: no bend
        { new(4, 0, 1), new(4, 9, 2), 50f, new(4, 0, 1), new(4, 9, 52) },
        { new(0, 0, 7), new(-3, 9, 7), 1f, new(1, 0, 7), new(-3, 9, 7) },
    };

    [Theory]
    [MemberData(nameof(CurvaturePoints))]
    public void The_curvature_form_bends_the_first_point_along_x_and_the_last_along_z(Vec3 from, Vec3 to, float curvature, Vec3 first, Vec3 last)
    {
        var icon = NewIcon();
        // The first point moves against the flight along x and the last moves on along z: from x 0
        // to 10 with curvature 2 gives 0 - 2 = -2, and z 0 to 3 gives 3 + 2 = 5. An axis without
        // movement gets no bend.
        icon.Fly(0.5f, curvature, from, to);
        Assert.Equal(new[] { first, from, to, last }, icon.controlPoints);
        // The icon is placed at its start inside Fly, before any step.
        Assert.Equal(from, icon.transform.position);
    }

    /// <summary>
    /// At x = 0.5 the formula reduces to (9(k1 + k2) - k0 - k3) / 16, so knots 0, 1, 3, 0 give 36 /
    /// 16 = 2.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 5f, 11f, 2f, 5f)]
    [InlineData(1f, 3f, 5f, 11f, 2f, 11f)]
    [InlineData(0.5f, 0f, 0f, 1f, 1f, 0.5f)]      // a straight line: the middle at the middle
    [InlineData(0.5f, 0f, 1f, 3f, 0f, 2.25f)]
    [InlineData(0.25f, 0f, 0f, 4f, 4f, 0.8125f)]  // straight: behind the even pace near the ends
    public void The_spline_is_catmull_rom_between_the_inner_knots(float x, float k0, float k1, float k2, float k3, float expected)
    {
        Assert.Equal(expected, FlyingIcon.spline(x, k0, k1, k2, k3), 5);
        // The spline is linear in its knots, so axes scaled by 1, -1 and 2 must give results
        // scaled the same way; a mixed-up axis would show.
        var v = FlyingIcon.spline(x, new Vec3(k0, -k0, 2 * k0), new Vec3(k1, -k1, 2 * k1), new Vec3(k2, -k2, 2 * k2), new Vec3(k3, -k3, 2 * k3));
        Assert.Equal(new Vec3(expected, -expected, 2 * expected), v);
    }

    // ---- the flight, frame by frame --------------------------------------------------------

    [Fact]
    public void A_half_second_flight_at_30_fps_lands_on_its_target_and_calls_back_the_next_frame_in_order()
    {
        var from = new Vec3(100, 100, 0);
        var to = new Vec3(700, 500, 0);
        var icon = NewIcon();
        var calls = new List<string>();
        // One callback is added before Fly and one after, to show that launching keeps earlier
        // subscribers and their order.
        icon.onFinishDelegates += () => calls.Add("first");
        icon.Fly(0.5f, 1f, from, to);
        icon.onFinishDelegates += () => calls.Add("second");
        Assert.Equal(from, icon.transform.position);

        // The first step still draws progress 0, so the icon shows at its start for one frame.
        host.Step();
        Assert.Equal(from, icon.transform.position);

        int frames = 1;
        // The cap of 40 frames makes an icon that never lands fail the range check below instead
        // of hanging the test.
        while (icon.flying && frames < 40)
        {
            host.Step();
            frames++;
            Assert.Empty(calls);
        }
        Assert.InRange(frames, 15, 16);    // progress 1/15 a frame passes 1 after 0.5 s
        Assert.Equal(to, icon.transform.position);
        Assert.True(icon.letsDie);
        Assert.Empty(calls);

        host.Step();
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.True(icon == null);
        // Extra steps would reveal callbacks that ran a second time.
        host.Step(3);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Six_points_are_passed_in_three_equal_shares_ending_exactly_on_the_fifth()
    {
        host.FrameTime = 0.125f;   // 1.5 s in 12 frames: the inner points fall on frames 1, 5, 9 and 13
        // The outer two points only shape the curve. The icon travels from the second to the
        // fifth, three shares of 0.5 s or four frames each.
        var p = new List<Vec3> { new(-5, 0, 0), new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(0, 10, 0), new(-5, 20, 0) };
        var icon = NewIcon();
        icon.Fly(1.5f, p);
        var seen = new List<Vec3>();
        int frame = 0;
        while (!icon.letsDie && frame < 20)
        {
            host.Step();
            frame++;
            if (frame is 1 or 5 or 9) seen.Add(icon.transform.position);
        }
        for (int i = 0; i < 3; i++) Assert.True((seen[i] - p[i + 1]).magnitude < 1e-3f, $"point {i + 1}: {seen[i]}");
        Assert.InRange(frame, 12, 13);
        Assert.Equal(p[4], icon.transform.position);
    }

    [Fact]
    public void While_paused_a_flying_icon_stands_still_and_an_arrived_one_still_finishes()
    {
        var flying = NewIcon();
        var arrived = NewIcon();
        int done = 0;
        flying.onFinishDelegates += () => done++;
        // Adding 10 rather than 1 lets a single total tell which icon finished.
        arrived.onFinishDelegates += () => done += 10;
        flying.Fly(1f, 1f, Vec3.zero, new Vec3(100, 0, 0));
        host.Step(3);
        // 0.01 s is shorter than one frame, so this icon lands in the single step that follows.
        arrived.Fly(0.01f, 1f, Vec3.zero, new Vec3(100, 0, 0));
        host.Step();
        Assert.True(arrived.letsDie);

        host.Clock.timeScale = 0f;
        // Callbacks and removal need a frame but no game time, so a pause does not hold back an
        // icon that has landed.
        host.Step();
        Assert.Equal(10, done);
        Assert.True(arrived == null);
        var where = flying.transform.position;   // placed from the progress made before the pause
        host.Step(20);
        Assert.Equal(where, flying.transform.position);
        Assert.True(flying.flying);
    }

    [Fact]
    public void The_shrinking_icon_is_gone_to_nothing_at_arrival()
    {
        host.FrameTime = 0.125f;
        var icon = NewIcon();
        icon.animScale = true;
        icon.Fly(0.5f, 1f, Vec3.zero, new Vec3(8, 0, 0));
        host.Step(2);   // progress 0.5
        // The expected scale is the square root of 1 - 0.5², about 0.866: the icon shrinks slowly
        // at first and fastest near the end.
        Assert.Equal(MathF.Sqrt(0.75f), icon.transform.localScale.x, 4);
        host.Step(2);
        Assert.Equal(Vec3.zero, icon.transform.localScale);
    }

    // ---- bad input ------------------------------------------------------------------------

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_flight_without_length_lands_on_its_first_step_rather_than_hanging(float flyTime)
    {
        host.Clock.timeScale = 0f;   // with no frame time either, 0/0 would never land
        host.Step();
        var icon = NewIcon();
        int done = 0;
        icon.onFinishDelegates += () => done++;
        // NaN is a case of its own because every ordered comparison with it is false, so a test
        // for "zero or less" alone would not catch it.
        icon.Fly(flyTime, 1f, Vec3.zero, new Vec3(5, 5, 0));
        host.Step();
        Assert.Equal(new Vec3(5, 5, 0), icon.transform.position);
        host.Step();
        Assert.Equal(1, done);
        Assert.True(icon == null);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Too_few_control_points_are_reported_and_the_icon_lands_on_the_last_and_calls_back(int count)
    {
        var points = Enumerable.Range(1, count).Select(i => new Vec3(i, 0, 0)).ToList();
        var icon = NewIcon();
        int done = 0;
        icon.onFinishDelegates += () => done++;
        icon.Fly(0.5f, points);
        Assert.Contains(log.Errors, e => e.Contains("at least 4 control points"));
        // With no points there is no last one to land on, so only the error and the callback are
        // checked.
        if (count > 0) Assert.Equal(points[^1], icon.transform.position);
        host.Step();
        Assert.Equal(1, done);
        Assert.True(icon == null);
    }

    [Fact]
    public void A_failing_callback_does_not_make_the_icon_call_back_again()
    {
        var icon = NewIcon();
        int calls = 0;
        // Counts before throwing, so a failed call is counted too.
        icon.onFinishDelegates += () => { calls++; throw new InvalidOperationException("boom"); };
        icon.Fly(0.01f, 1f, Vec3.zero, Vec3.one);
        // Five steps leave several frames after landing in which a repeated callback would show.
        host.Step(5);
        Assert.Equal(1, calls);
        Assert.True(icon == null);
    }
}
