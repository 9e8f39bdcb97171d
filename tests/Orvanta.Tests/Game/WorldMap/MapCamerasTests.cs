/*
 * Checks that one static helper passes each view change of the world map to both the panner and
 * the orbit camera, whichever of them is switched on. Start builds the two on the same scene
 * camera, a test calls the helper, and the targets of both are compared. The panner is described
 * by a camera position and the orbit camera by a focus point and a height rate, so one call has a
 * different expected value for each. Further tests cover jumps, the level-up sequence, the input
 * lock and a scene without map cameras.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.WorldMap;

/// <summary>The one helper through which every view change reaches both map cameras.</summary>
public class MapCamerasTests : MapFixture
{
    static readonly Vec3 Walker = new(10, 0, 4);
    static readonly Vec3 Actor = new(14, 0, 8);

    MapPanner panner = null!;
    WorldMapCamera orbit = null!;

    /// <summary>
    /// The enabled flags are set before the first frame. A disabled controller still exists and
    /// still receives the helper's calls, but does not compete for the shared camera.
    /// </summary>
    void Start(bool pannerOn = true, bool orbitOn = false)
    {
        panner = NewPanner();
        orbit = NewOrbit();
        panner.enabled = pannerOn;
        orbit.enabled = orbitOn;
        host.Step();
    }

    /// <summary>
    /// The call is kept as a delegate because the cameras do not exist when the theory data is
    /// built; it runs only after Start.
    /// </summary>
    public record Occasion(string Name, Action Call, Vec3 PannerTarget, Vec3 OrbitTarget, float OrbitTargetRate)
    {
        /// <summary>
        /// Shows the occasion's name as the test case label instead of the record's full contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The near view stands 2.1 high and 2.1 south of its point, so the walker at z 4 gives z 1.9.
    /// A dialog lowers it to 0.8 * 2.1 = 1.68 and moves it 1 north, while the orbit camera aims
    /// midway between walker and actor, at (12, 0, 6). Halfway out, the height is 2.1 + 5.9 * 0.5 =
    /// 5.05.
    /// </summary>
    public static TheoryData<Occasion> Occasions => new()
    {
        new("centre on the walker", () => MapCameras.CentreOnWalker(Walker, false), new(10, 2.1f, 1.9f), Walker, 1f),
        new("walker walking", () => MapCameras.FollowWalker(Walker), new(10, 2.1f, 1.9f), Walker, 0f),
        new("walk step ended", () => MapCameras.WalkEnded(Walker), new(10, 2.1f, 1.9f), Walker, 1f),
        new("story dialog starts", () => MapCameras.StoryDialogStarted(Walker, Actor), new(10, 1.68f, 2.9f), new(12, 0, 6), 0f),
        new("story dialog starts, no actor", () => MapCameras.StoryDialogStarted(Walker, null), new(10, 1.68f, 2.9f), Walker, 0f),
        new("story dialog ends", () =>
        {
            MapCameras.StoryDialogStarted(Walker, Actor);
            MapCameras.StoryDialogEnded(Walker);
        }, new(10, 2.1f, 2.9f), Walker, 1f),
        new("level-up zoom-out halfway", () => MapCameras.LevelUpZoomOut(0.5f), new(0, 5.05f, 0), Vec3.zero, 1.5f),
        new("did-you-know ribbon, zoom kept", () =>
        {
            // Sets a rate other than 1 first, so the expected 2 shows that the call left the zoom
            // alone.
            WorldMapCamera.instance!.set_target_height(2f);
            MapCameras.DidYouKnowOpened(Walker, 2f, 0.5f);
        }, new(10, 2.1f, 3.9f), new(10, 0, 5), 2f),
    };

    [Theory]
    [MemberData(nameof(Occasions))]
    public void Each_occasion_gives_both_cameras_their_matching_call(Occasion o)
    {
        Start();
        o.Call();
        Near(o.PannerTarget, panner.TargetPosition);
        Near(o.OrbitTarget, orbit.TargetPosition);
        Assert.Equal(o.OrbitTargetRate, orbit.target_height_rate);
        Assert.True(orbit.follow_target);
        Assert.False(panner.velocityMode);
    }

    public static TheoryData<string> Jumps => new() { "centre at once", "map start" };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_puts_the_panner_camera_and_the_orbit_focus_on_the_walker_at_once(string occasion)
    {
        Start();
        if (occasion == "map start") MapCameras.MapStart(Walker);
        else MapCameras.CentreOnWalker(Walker, true);
        // No frame is stepped after the call, so actual positions are compared here, not targets
        // that a glide would reach later.
        Near(new Vec3(10, 2.1f, 1.9f), cam.transform.position);
        Near(Walker, orbit.ActPosition);
        Assert.Equal(1f, orbit.height_rate);
    }

    [Fact]
    public void The_level_up_sequence_reveals_at_the_far_view_and_zooms_back_in_on_both()
    {
        Start(pannerOn: true, orbitOn: true);
        MapCameras.LevelUpZoomOut(1f);
        Assert.True(MapCameras.AnyZoomedOut);

        MapCameras.LevelUpReveal(Walker);
        // The panner keeps its far height but stands where the near view will frame the point.
        Near(new Vec3(10, 8f, 4 - 2.1f), cam.transform.position);
        Near(Walker, orbit.ActPosition);
        Assert.Equal(2f, orbit.height_rate);

        // The first call starts the return and reports false because the orbit camera is still far
        // out. It is then polled once a frame, as a caller would do, until it reports true.
        Assert.False(MapCameras.LevelUpZoomIn());
        Assert.True(host.StepUntil(MapCameras.LevelUpZoomIn, 300), "the orbit camera comes back to rate 1");
        Assert.Equal(0, orbit.ZoomLevel);
        Assert.Equal(0, panner.ZoomLevel);
    }

    /// <summary>
    /// A disabled orbit camera would not glide back, so waiting for it would never end. The call
    /// reports true at once but still sets the target rate to 1.
    /// </summary>
    [Fact]
    public void The_zoom_in_does_not_wait_for_an_orbit_camera_that_is_switched_off()
    {
        Start(pannerOn: true, orbitOn: false);
        MapCameras.LevelUpReveal(Walker);
        Assert.True(MapCameras.LevelUpZoomIn());
        Assert.Equal(1f, orbit.target_height_rate);
    }

    public static TheoryData<bool> Controllers => new() { true, false };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Whichever_camera_is_enabled_frames_the_walker_after_the_same_call(bool pannerOn)
    {
        Start(pannerOn, !pannerOn);
        MapCameras.CentreOnWalker(Walker, false);
        // Enough frames for either controller to settle. The walker must then be centred sideways,
        // well inside the picture vertically and in front of the camera.
        host.Step(400);
        var v = cam.WorldToViewportPoint(Walker);
        Near(0.5f, v.x, 1e-3f);
        Assert.InRange(v.y, 0.2f, 0.8f);
        Assert.True(v.z > 0f);
    }

    [Fact]
    public void Locking_holds_both_against_the_player_and_unlocking_frees_them()
    {
        Start(pannerOn: true, orbitOn: true);
        host.Step();
        // Targets are recorded under the lock, then a swipe and a wheel turn are tried. The same
        // swipe after unlocking must move both west, which shows that the input itself was
        // effective.
        MapCameras.locked = true;
        var pannerTarget = panner.TargetPosition;
        var focus = orbit.ActPosition;
        Swipe(Centre, Centre + new Vec2(200, 0), 5);
        host.MouseMove(Centre);
        host.Wheel(-1f);
        host.Step();
        Near(pannerTarget, panner.TargetPosition);
        Near(focus.x, orbit.ActPosition.x);
        Assert.Equal(1f, orbit.target_height_rate);

        MapCameras.locked = false;
        Swipe(Centre, Centre + new Vec2(200, 0), 5);
        Assert.True(panner.TargetPosition.x < pannerTarget.x - 0.5f);
        Assert.True(orbit.ActPosition.x < focus.x - 0.5f);
    }

    /// <summary>
    /// Start is not called, so neither camera exists. The zoom-in must report true here, or a
    /// caller polling it would wait for ever.
    /// </summary>
    [Fact]
    public void Without_map_cameras_the_calls_do_nothing()
    {
        MapCameras.CentreOnWalker(Walker, true);
        MapCameras.StoryDialogStarted(Walker, Actor);
        MapCameras.locked = true;
        Assert.True(MapCameras.LevelUpZoomIn());
        Assert.False(MapCameras.AnyZoomedOut);
    }
}
