/*
 * Drives the orbiting map camera through its rate, where 0 is the near pose, 1 the middle and 2
 * the far one, and through a focus point on the ground. Each test calls Start, gives the camera a
 * position, a target or some input, steps the host, and then reads the pose or the state. The
 * input tests use touch and wheel events, while the others call the camera directly. Bounds, the
 * seam and pausing are tested on the same setup.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.WorldMap;

public class WorldMapCameraTests : MapFixture
{
    WorldMapCamera orbit = null!;

    /// <summary>
    /// Called by each test that needs the orbit, not by a constructor, so that a test can create an
    /// engine first, as the pause test does.
    /// </summary>
    void Start()
    {
        orbit = NewOrbit();
        host.Step();
    }

    /// <summary>
    /// Between keys the values run in a straight line: rate 1.5 lies halfway between distances 4
    /// and 10, which gives 7, and between pitches 45 and 75, which gives 60.
    /// </summary>
    public static TheoryData<float, float, float, float> Keys => new()
    {
        // rate, focus height, distance, pitch
        { 0f, 1f, 3f, 25f },
        { 0.5f, 1.1f, 3.5f, 35f },
        { 1f, 1.2f, 4f, 45f },
        { 1.5f, 1.2f, 7f, 60f },
        { 2f, 1.2f, 10f, 75f },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_zoom_rate_blends_the_three_key_poses(float rate, float focusHeight, float distance, float pitch)
    {
        Start();
        orbit.set_position(new Vec3(3, 0, 1), rate);
        host.Step();

        // The camera sits behind and above the focus, on the arm given by distance and pitch. At
        // rate 0 that is 3 * sin 25° = 1.27 up and 3 * cos 25° = 2.72 back.
        float a = pitch * FMath.Deg2Rad;
        Near(new Vec3(3, focusHeight, 1), orbit.ActPosition);
        Near(new Vec3(3, focusHeight + distance * MathF.Sin(a), 1 - distance * MathF.Cos(a)), cam.transform.position);
        Near(pitch, cam.transform.eulerAngles.x, 0.01f);
        Near(40f, cam.fieldOfView);
    }

    [Fact]
    public void A_rate_past_the_far_key_holds_the_far_pose()
    {
        Assert.Equal(10f, WorldMapCamera.Key(new Vec3(3, 4, 10), 2.7f));
        Assert.Equal(10f, WorldMapCamera.Key(new Vec3(3, 4, 10), 3.5f));
    }

    [Fact]
    public void A_drag_moves_the_focus_with_the_finger_and_leaves_it_coasting_with_a_damped_velocity()
    {
        Start();
        var pan = cam.sceneObject.GetComponent<PanPinchRecognizer>()!;
        Vec3 last = Vec3.zero;
        pan.Changed += (_, e) => last = e.localDeltaPosition;
        // The ground point under the finger at the start must still be under it after 200 pixels
        // of drag.
        var grabbed = Ground(Centre);

        host.TouchDown(0, Centre);
        host.Step();
        Drag(0, Centre, Centre + new Vec2(-200, 0), 8);
        Assert.True(orbit.touched);
        // The sign flips because the focus moves against the finger, and a step lasts 1/60 s,
        // hence the factor 60.
        Near(-last.x * 60f, orbit.velocity.x, 1e-2f); // units per second of the last step
        Near(grabbed, Ground(Centre + new Vec2(-200, 0)), 2e-2f);

        host.TouchUp(0);
        host.Step();
        Assert.False(orbit.touched);
        Assert.False(orbit.follow_target);
        float v0 = orbit.velocity.x;
        float x0 = orbit.ActPosition.x;
        host.Step(2);
        Near(v0 * 0.9f, orbit.velocity.x, 1e-3f); // 90 % per 1/30 s
        Assert.True(orbit.ActPosition.x > x0, "it coasts on east");
    }

    [Fact]
    public void A_pinch_switches_between_the_map_view_and_the_far_view_and_the_zoom_level_reads_the_current_rate()
    {
        Start();
        host.MouseMove(Centre);
        host.Wheel(-1f);
        host.Step();
        Assert.Equal(2f, orbit.target_height_rate);
        Assert.Equal(0, orbit.ZoomLevel); // the rate has hardly moved yet
        host.Step(5);
        // The level follows the rate as it moves, not its target, so it stays at 1 just after the
        // target is set back to 1 and drops only once the rate has come down.
        Assert.Equal(1, orbit.ZoomLevel);

        orbit.set_target_height(1f);
        Assert.Equal(1, orbit.ZoomLevel);
        host.Step(120);
        Assert.Equal(0, orbit.ZoomLevel);

        host.Wheel(1f);
        host.Step();
        Assert.Equal(1f, orbit.target_height_rate);
    }

    [Fact]
    public void A_glide_follows_the_target_and_a_negative_rate_keeps_the_zoom()
    {
        Start();
        orbit.set_position(Vec3.zero, 2f);
        orbit.set_target_position(new Vec3(5, 0, 4), -1f);
        // The -1 passed above leaves the target rate at 2, whereas the later call with 0 really
        // zooms in.
        Assert.Equal(2f, orbit.target_height_rate);
        host.Step(180);
        Near(5f, orbit.ActPosition.x, 1e-2f);
        Near(4f, orbit.ActPosition.z, 1e-2f);
        Near(2f, orbit.height_rate, 1e-3f);

        orbit.set_target_position(new Vec3(5, 0, 4), 0f);
        host.Step(180);
        Near(0f, orbit.height_rate, 1e-3f);
    }

    public static TheoryData<float, float> Edges => new() { { 100f, 1f }, { -100f, 1f }, { 100f, 2f }, { -100f, 0f } };

    [Theory]
    [MemberData(nameof(Edges))]
    public void The_view_is_held_between_the_south_and_north_bounds(float z, float rate)
    {
        Start();
        orbit.set_position(new Vec3(0, 0, z), rate);
        host.Step();
        var (top, bottom) = ViewEdges();
        // Only the edge the focus was pushed towards is checked: 20 in the north, -20 in the
        // south.
        if (z > 0) Near(20f, top, 1e-2f);
        else Near(-20f, bottom, 1e-2f);
        Assert.Equal(z, orbit.TargetPosition.z); // the target is not clamped
    }

    [Fact]
    public void The_focus_wraps_across_the_seam_and_a_pending_glide_goes_on_from_the_other_side()
    {
        Start();
        // The focus is just past 70 and wraps to about -69.8. The target must shift by the same
        // 140, to -65, or the glide would run back across the whole map.
        orbit.set_position(new Vec3(70.2f, 0, 0), 1f);
        orbit.set_target_position(new Vec3(75f, 0, 0), 1f);
        host.Step();
        Assert.True(orbit.ActPosition.x < -69f, $"focus at {orbit.ActPosition.x}");
        Near(75f - 140f, orbit.TargetPosition.x);
        host.Step(240);
        Near(-65f, orbit.ActPosition.x, 1e-2f);
    }

    [Fact]
    public void While_paused_the_camera_does_not_move_at_all()
    {
        NewEngine();
        Start();
        var pose = cam.transform.position;
        GameEngine.SetPaused(true);
        host.Step();
        // A position set during the pause is kept but not shown; the camera takes it up once the
        // game resumes.
        orbit.set_position(new Vec3(10, 0, 5), 2f);
        host.Step(10);
        Near(pose, cam.transform.position);
        GameEngine.SetPaused(false);
        host.Step(2);
        Near(10f, cam.transform.position.x);
    }
}
