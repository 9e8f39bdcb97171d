/*
 * Checks the map panner: one finger drags the ground, a pinch or the wheel switches between a near
 * height of 2.1 and a far one of 8, and a flick glides on. Input and positioning calls change a
 * target, and in most cases the camera follows it over the next frames, so tests compare the
 * target at once and the camera after a wait. The pitch is derived from the height, and the view
 * is held inside the map's box to the north and south and wraps from east to west. Start must run
 * before the panner is used; tests that need their own camera or engine create it earlier.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.WorldMap;

public class MapPannerTests : MapFixture
{
    MapPanner panner = null!;

    /// <summary>
    /// The 60 frames let the camera reach its starting pose, so later movement comes from the
    /// test's own input.
    /// </summary>
    void Start(bool withBox = true)
    {
        panner = NewPanner(withBox);
        host.Step(60);
    }

    [Fact]
    public void Creation_resets_the_camera_to_the_origin_at_the_near_height_looking_north_at_45_degrees()
    {
        // NewPanner reuses an existing camera, so this odd pose is what the panner finds and has
        // to reset.
        NewCamera().transform.position = new Vec3(5, 12, -10);
        Start();

        Assert.Same(panner, MapPanner.instance);
        Assert.Same(cam, panner.targetCamera);
        Assert.Equal("Ground", panner.mapChild!.name);
        Near(new Vec3(0, 2.1f, 0), cam.transform.position);
        Near(45f, cam.transform.eulerAngles.x, 1e-2f);
        Assert.Equal(0, panner.ZoomLevel);
    }

    [Fact]
    public void One_finger_drags_the_ground_with_it_and_the_camera_settles_on_the_target()
    {
        Start();
        var to = Centre + new Vec2(200, 120);
        // The ground point under the finger at the start. After the drag and the settling it must
        // lie under the finger's new pixel.
        var grabbed = Ground(Centre);

        host.TouchDown(0, Centre);
        host.Step();
        Drag(0, Centre, to, 10);
        host.Step(60); // the finger rests: the camera catches up with the target

        Near(grabbed, Ground(to), 1e-2f);
        Near(panner.TargetPosition.x, cam.transform.position.x);
        Near(panner.TargetPosition.z, cam.transform.position.z);
        Assert.Equal(1, panner.activeTouches);
    }

    [Fact]
    public void A_second_finger_stops_the_pan_while_both_are_down()
    {
        Start();
        host.TouchDown(0, Centre);
        host.TouchDown(1, Centre + new Vec2(100, 0));
        host.Step();
        var before = panner.TargetPosition;
        // Both move the same way: a pan of the pair, no pinch.
        for (int i = 1; i <= 10; i++)
        {
            // Both fingers shift by the same amount and stay 100 pixels apart, so no pinch can
            // explain a change of the target.
            host.TouchMove(0, Centre + new Vec2(20 * i, 0));
            host.TouchMove(1, Centre + new Vec2(100 + 20 * i, 0));
            host.Step();
        }
        Assert.Equal(2, panner.activeTouches);
        Near(before, panner.TargetPosition);
    }

    /// <summary>
    /// Starting height and the height after the gesture. The text only labels the case.
    /// </summary>
    public static TheoryData<string, float, float> Pinches => new()
    {
        // fingers spread: near; fingers close: far
        { "spread from far", 8f, 2.1f },
        { "close from near", 2.1f, 8f },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_two_finger_pinch_snaps_the_height_and_the_pitch_follows_it(string _, float from, float expected)
    {
        Start();
        panner.SetZoom(from == 8f ? 1 : 0, 1f);
        host.Step(120);
        bool spread = expected < from;
        // Half the finger distance before and after, as the fingers lie on both sides of the
        // centre. Spreading goes from 200 to 600 pixels, closing goes the other way.
        float d0 = spread ? 100 : 300, d1 = spread ? 300 : 100;

        host.TouchDown(0, Centre - new Vec2(d0, 0));
        host.TouchDown(1, Centre + new Vec2(d0, 0));
        host.Step();
        for (int i = 1; i <= 5; i++)
        {
            float d = d0 + (d1 - d0) * i / 5f;
            host.TouchMove(0, Centre - new Vec2(d, 0));
            host.TouchMove(1, Centre + new Vec2(d, 0));
            host.Step();
        }
        Near(expected, panner.TargetPosition.y);
        host.Step(30); // two fingers: the height follows fast
        Near(expected, cam.transform.position.y, 1e-2f);
        // The pitch belongs to the height: 45 degrees at 2.1 and 75 at 8.
        Near(expected == 2.1f ? 45f : 75f, cam.transform.eulerAngles.x, 0.1f);
        Assert.Equal(expected == 2.1f ? 0 : 1, panner.ZoomLevel);
    }

    public static TheoryData<float, float> Wheel => new()
    {
        { -1f, 8f },  // towards the user: zoom out
        { 1f, 2.1f }, // away: zoom in
    };

    [Theory]
    [MemberData(nameof(Wheel))]
    public void The_wheel_pinches_and_the_camera_glides_to_the_height(float wheel, float expected)
    {
        Start();
        // Starts at the opposite height, so the wheel has a change to make; 180 frames let that
        // first move finish.
        panner.SetZoom(expected == 8f ? 0 : 1, 1f);
        host.Step(180);
        host.MouseMove(Centre);
        host.Wheel(wheel);
        host.Step();
        Near(expected, panner.TargetPosition.y);
        float halfway = cam.transform.position.y;
        // Compared to two decimals. One frame after the wheel turn the target has already jumped,
        // but the camera must not have arrived yet.
        Assert.NotEqual(expected, halfway, 2); // no fingers: the slow follow
        host.Step(240);
        Near(expected, cam.transform.position.y, 1e-2f);
    }

    [Fact]
    public void A_pinch_step_within_a_hundredth_cancels_the_gesture_and_keeps_the_height()
    {
        Start();
        {
            var pan = holder.GetComponent<PanPinchRecognizer>()!;
            bool cancelled = false;
            pan.Cancelled += (_, _) => cancelled = true;
            host.TouchDown(0, Centre - new Vec2(200, 0));
            host.TouchDown(1, Centre + new Vec2(200, 0));
            host.Step();
            // start the gesture with a pan of both, then a tiny spread
            host.TouchMove(0, Centre - new Vec2(180, 0));
            host.TouchMove(1, Centre + new Vec2(220, 0));
            host.Step();
            host.TouchMove(0, Centre - new Vec2(181, 0));
            host.TouchMove(1, Centre + new Vec2(222, 0)); // spread ratio 1.0075
            host.Step();
            Assert.True(cancelled);
            Near(2.1f, panner.TargetPosition.y);
        }
    }

    /// <summary>
    /// The pitch is 45 + 30 * rate * rate, so 0.5 gives 45 + 7.5 = 52.5. The height itself is
    /// linear: 2.1 + 5.9 * 0.5 = 5.05.
    /// </summary>
    public static TheoryData<float, float> HeightRates => new()
    {
        { 0f, 45f },
        { 0.5f, 52.5f }, // quadratic: a quarter of the way
        { 1f, 75f },
    };

    [Theory]
    [MemberData(nameof(HeightRates))]
    public void The_pitch_steepens_with_the_square_of_the_height_rate(float rate, float pitch)
    {
        Start();
        panner.SetHeightRate(rate);
        host.Step(400);
        Near(2.1f + 5.9f * rate, cam.transform.position.y, 1e-3f);
        Near(pitch, cam.transform.eulerAngles.x, 0.05f);
    }

    [Fact]
    public void A_flick_glides_on_with_a_velocity_that_decays_each_frame_and_a_press_stops_it()
    {
        Start();
        host.TouchDown(0, Centre);
        host.Step();
        // The finger is lifted straight after the last moving frame, so it still has speed and the
        // release starts a glide.
        Drag(0, Centre, Centre + new Vec2(-300, 0), 5);
        host.TouchUp(0);
        host.Step();
        Assert.True(panner.velocityMode);
        Assert.Equal(0, panner.activeTouches);

        // Inertia: the target moves by the velocity once a frame, which falls by 3 x DT a frame.
        var steps = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            float x = panner.TargetPosition.x;
            host.Step();
            steps.Add(panner.TargetPosition.x - x);
            Near(panner.TargetPosition.x, cam.transform.position.x, 1e-4f); // the camera sits on the target
        }
        Assert.True(steps[0] > 0.01f, $"the map glides east after a drag west, step {steps[0]}");
        // With frames of 1/60 second each step is 1 - 3 / 60 = 0.95 of the one before. Comparing
        // ratios keeps the test independent of the starting speed.
        for (int i = 1; i < steps.Count; i++) Near(1f - 3f / 60f, steps[i] / steps[i - 1], 1e-3f);

        // A press alone, without movement, has to end the glide and leave the target where it was.
        host.TouchDown(0, Centre);
        host.Step();
        Assert.False(panner.velocityMode);
        float held = panner.TargetPosition.x;
        host.Step(10);
        Near(held, panner.TargetPosition.x);
    }

    /// <summary>
    /// While paused, the drag is still taken into the target but the camera stays put. After the
    /// pause the camera catches up, so the player's movement is not lost.
    /// </summary>
    [Fact]
    public void A_pan_while_paused_moves_the_target_and_the_camera_follows_once_the_game_runs()
    {
        NewEngine();
        Start();
        GameEngine.SetPaused(true);
        var camBefore = cam.transform.position;
        host.TouchDown(0, Centre);
        host.Step();
        Drag(0, Centre, Centre + new Vec2(200, 0), 5);
        host.TouchUp(0);
        host.Step(10);
        Assert.True(panner.TargetPosition.x < -0.5f);
        Near(camBefore, cam.transform.position);

        GameEngine.SetPaused(false);
        host.Step(300);
        Near(panner.TargetPosition.x, cam.transform.position.x, 1e-2f);
    }

    /// <summary>
    /// Far beyond the box to the north or south, at the near and the far height. The box is 40 deep
    /// around z 0, so the edges lie at 20 and -20.
    /// </summary>
    public static TheoryData<float, int> Edges => new()
    {
        { 100f, 0 }, { 100f, 1 }, { -100f, 0 }, { -100f, 1 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void The_view_stops_at_the_north_and_south_edges_of_the_box(float z, int zoom)
    {
        Start();
        panner.SetPosition(Vec3.zero, zoom);
        host.Step(2); // the pitch of that height first: the clamp measures the view as it is
        panner.SetPosition(new Vec3(0, 0, z), zoom);
        host.Step(2);
        var (top, bottom) = ViewEdges();
        if (z > 0) Near(20f, top, 1e-2f);
        else Near(-20f, bottom, 1e-2f);
        // The target is held at the edge too, so nothing pulls the view back out.
        host.Step(120);
        (top, bottom) = ViewEdges();
        Assert.True(top <= 20.01f && bottom >= -20.01f, $"view {bottom:F3} to {top:F3}");
    }

    /// <summary>
    /// With a depth of 1 the box ends at z 0.5 and the view cannot fit. The north edge wins, so
    /// only the top of the view is checked.
    /// </summary>
    [Fact]
    public void A_view_taller_than_the_box_rests_on_the_north_edge()
    {
        Start();
        box.size = new Vec3(400f, 0.5f, 1f);
        host.Step(5);
        var (top, _) = ViewEdges();
        Near(0.5f, top, 1e-2f);
    }

    /// <summary>
    /// Beyond 70 the camera jumps by 140 to the other side: 70.5 becomes 70.5 - 140 = -69.5. At
    /// 69.9 nothing moves yet.
    /// </summary>
    public static TheoryData<float, float, float> Seams => new()
    {
        { 70.5f, -69.5f, -140f },
        { -70.5f, 69.5f, 140f },
        { 69.9f, 69.9f, 0f },
        { -69.9f, -69.9f, 0f },
    };

    [Theory]
    [MemberData(nameof(Seams))]
    public void The_camera_wraps_across_the_seam_with_its_target(float x, float after, float targetShift)
    {
        Start();
        panner.SetPosition(new Vec3(x, 0, 2.1f), 0);
        var target = panner.TargetPosition;
        host.Step();
        Near(after, cam.transform.position.x, 1e-3f);
        // The target shifts by the same 140 as the camera. Otherwise the camera would glide back
        // across the whole map.
        Near(target.x + targetShift, panner.TargetPosition.x, 1e-3f);
    }

    /// <summary>
    /// The camera stands south of its point by 2.1 / tan(pitch): 2.1 at 45 degrees and 0.5627 at
    /// 75. A multiplier of 0.8 lowers the height to 1.68 but leaves that offset at 2.1.
    /// </summary>
    public static TheoryData<int, float, Vec3> Placements => new()
    {
        { 0, 1f, new Vec3(3, 2.1f, 5 - 2.1f) },
        { 1, 1f, new Vec3(3, 8f, 5 - 0.5627f) }, // the offset always uses the near height
        { 0, 0.8f, new Vec3(3, 1.68f, 5 - 2.1f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SetPosition_puts_the_camera_on_its_target_at_once(int zoom, float multiplier, Vec3 expected)
    {
        Start();
        // The multiplier is given here and must still apply in SetPosition, which does not take
        // one. No frame follows, so the camera itself has to be moved by the call.
        panner.SetZoom(0, multiplier);
        panner.SetPosition(new Vec3(3, 0, 5), zoom);
        Near(expected, panner.TargetPosition, 1e-3f);
        Near(expected, cam.transform.position, 1e-3f);
    }

    /// <summary>
    /// The level follows from the target height, not from the level that was asked for: level 0
    /// scaled to 1.68 reads as 1, and the unscaled 2.1 reads as 0 again.
    /// </summary>
    [Fact]
    public void The_zoom_level_ignores_the_height_multiplier()
    {
        Start();
        panner.SetZoom(0, 0.8f);
        Near(1.68f, panner.TargetPosition.y);
        Assert.Equal(1, panner.ZoomLevel);
        panner.SetZoom(0, 1f);
        Assert.Equal(0, panner.ZoomLevel);
        panner.SetHeightRate(1f);
        Assert.Equal(1, panner.ZoomLevel);
    }

    /// <summary>
    /// The flick leaves the panner gliding. Unless the call ended that, the remaining velocity
    /// would carry the target away from x 10.
    /// </summary>
    [Fact]
    public void Every_positioning_call_ends_the_glide_of_a_flick()
    {
        Start();
        Swipe(Centre, Centre + new Vec2(-300, 0), 5);
        Assert.True(panner.velocityMode);
        panner.SetTargetPosition(new Vec3(10, 0, 0), 0);
        Assert.False(panner.velocityMode);
        host.Step(400);
        Near(10f, cam.transform.position.x, 1e-2f);
    }

    [Fact]
    public void An_unknown_zoom_level_is_logged_and_taken_as_far()
    {
        Start();
        panner.SetTargetPosition(new Vec3(0, 0, 0), 3);
        Near(8f, panner.TargetPosition.y);
        Assert.Contains(log.Warnings, w => w.Contains("zoom level 3"));
    }

    [Fact]
    public void Without_a_box_the_camera_still_follows_its_target_but_neither_clamps_nor_wraps()
    {
        Start(withBox: false);
        // Lies past both the seam at 70 and the north edge at 20, so clamping or wrapping would
        // show in the final position.
        panner.SetTargetPosition(new Vec3(75, 0, 100), 0);
        host.Step();
        Assert.True(cam.transform.position.x < 10f, "the camera glides rather than jumping");
        host.Step(400);
        Near(new Vec3(75, 2.1f, 100 - 2.1f), cam.transform.position, 1e-2f);
    }

    [Fact]
    public void InitMap_replaces_the_map_with_a_copy_as_first_child_and_recentres()
    {
        Start();
        // Moves away from the origin and to the far height first, so that the recentring can be
        // seen.
        panner.SetPosition(new Vec3(20, 0, 5), 1);
        var other = new SceneObject("Other map");
        var old = panner.mapChild!;

        panner.initMap(other);
        host.Step();

        // The held reference itself is not null. A destroyed object compares equal to null through
        // its own operator, which is why this uses == and not Assert.Null.
        Assert.True(old == null);
        Assert.Equal("Other map", holder.transform.GetChild(0).sceneObject.name);
        Assert.NotSame(other, panner.mapChild);
        Assert.Same(holder.transform.GetChild(0).sceneObject, panner.mapChild);
        Near(new Vec3(0, 2.1f, 0), panner.TargetPosition);
    }

    [Fact]
    public void The_back_key_opens_the_quit_menu_unless_paused_or_behind_a_window()
    {
        var engine = NewEngine();
        var menu = new ObjectTemplate("QuitMenu");
        menu.Root.AddComponent<QuitMenuMark>();
        menu.Root.SetActive(false);
        engine.quitMenuPrefab = menu;
        Start();

        host.TapKey(KeyCode.Escape);
        Assert.Single(SceneObject.FindObjectsOfType<QuitMenuMark>());

        // The dialog is removed before the pause is set, so each of the two blocks is tried alone.
        // The count stays at the one menu opened by the first key press.
        engine.add_dialog();
        host.TapKey(KeyCode.Escape);
        engine.remove_dialog();
        GameEngine.SetPaused(true);
        host.TapKey(KeyCode.Escape);
        Assert.Single(SceneObject.FindObjectsOfType<QuitMenuMark>());
    }

    /// <summary>
    /// An empty component that serves as a tag, so that opened menus can be found and counted by
    /// type.
    /// </summary>
    public class QuitMenuMark : SceneComponent
    {
    }
}
