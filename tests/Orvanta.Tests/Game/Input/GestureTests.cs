/*
 * Drives InputManager with scripted touches and checks the values and callbacks it derives from
 * all fingers together: pinch, twist, drag and multi-tap. The constructor subscribes logging
 * handlers that write to the events list, Down and Move each feed one frame of touches, and tests
 * then read both that list and the manager's static values. The second half calls the static
 * transform operations directly, using an orthographic camera and Scale to convert between pixels
 * and world units.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Input;

/// <summary>
/// Whole-screen gestures over scripted frames at 1/64 s on an 800 x 600 screen of 200 dpi,
/// and the transform operations seen through a camera.
/// </summary>
public class GestureTests : GameTestBase
{
    const float Frame = 1f / 64f;
    /// <summary>
    /// Text log of raised gestures. The entries stand in the order the manager raised them, so
    /// comparing the joined text checks order as well as values.
    /// </summary>
    readonly List<string> events = new();

    /// <summary>
    /// The manager must exist before frames are stepped. Its callbacks are static, so handlers are
    /// attached to the class and not to the component, and the number formats round away float
    /// noise.
    /// </summary>
    public GestureTests() : base(Frame)
    {
        host.SetScreen(800, 600, 200f);
        new SceneObject("InputManager").AddComponent<InputManager>();
        InputManager.m_onMultiTapCB += n => events.Add($"tap{n}");
        InputManager.m_onPinchCB += s => events.Add($"pinch{s:0.###}");
        InputManager.m_onTwistDegrees += d => events.Add($"twist{d:0.#}");
        InputManager.m_onTwistRadians += r => events.Add($"rad{r:0.###}");
        InputManager.m_onSoloDragCB += d => events.Add($"solo{d.x:0.#},{d.y:0.#}");
        InputManager.m_onMultiDragCB += d => events.Add($"multi{d.x:0.#},{d.y:0.#}");
    }

    /// <summary>
    /// The touches are queued first and followed by one step, so the fingers arrive in the same
    /// frame.
    /// </summary>
    void Down(params (int id, float x, float y)[] touches)
    {
        foreach (var t in touches) host.TouchDown(t.id, new Vec2(t.x, t.y));
        host.Step();
    }

    /// <summary>
    /// Clearing the log first leaves in it only what this one frame raises.
    /// </summary>
    void Move(params (int id, float x, float y)[] touches)
    {
        events.Clear();
        foreach (var t in touches) host.TouchMove(t.id, new Vec2(t.x, t.y));
        host.Step();
    }

    /// <summary>
    /// Columns: name, start points, end points, pinch, twist in degrees, drag, solo drag, raised
    /// callbacks. Pinch is the ratio of the mean distances from the fingers' centre. In the "mean"
    /// row the centre moves from 200 to 205 and the distance shrinks from 100 to 95, giving 0.95
    /// along with the drag of 5.
    /// </summary>
    public static TheoryData<string, (float, float)[], (float, float)[], float, float, (float, float), (float, float), string> Moves => new()
    {
        // apart symmetrically from 100 to 120 px from the centre: a pinch, no drag, no twist
        { "pinch", new[] { (300f, 300f), (500f, 300f) }, new[] { (280f, 300f), (520f, 300f) }, 1.2f, 0f, (0f, 0f), (0f, 0f), "pinch1.2" },
        // a quarter turn counter-clockwise about a fixed centre
        { "twist", new[] { (500f, 300f), (300f, 300f) }, new[] { (400f, 400f), (400f, 200f) }, 1f, 90f, (0f, 0f), (0f, 0f), "twist90 rad1.571" },
        // one finger 10 px right
        { "solo", new[] { (100f, 100f) }, new[] { (110f, 100f) }, 1f, 0f, (10f, 0f), (10f, 0f), "solo10,0" },
        // two fingers, 10 and 0 px right: the mean
        { "mean", new[] { (100f, 100f), (300f, 100f) }, new[] { (110f, 100f), (300f, 100f) }, 0.95f, 0f, (5f, 0f), (0f, 0f), "multi5,0 pinch0.95" },
        // two fingers moving together: a multi drag only
        { "together", new[] { (100f, 100f), (300f, 100f) }, new[] { (100f, 150f), (300f, 150f) }, 1f, 0f, (0f, 50f), (0f, 0f), "multi0,50" },
    };

    /// <summary>
    /// A point's place in the array becomes its touch id, so the two arrays must list the fingers
    /// in the same order. The row's name is used only in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void Finger_moves_give_the_gesture_values_and_callbacks(string name, (float, float)[] from, (float, float)[] to,
        float pinch, float twistDegrees, (float, float) drag, (float, float) solo, string raised)
    {
        Down(from.Select((p, i) => (i, p.Item1, p.Item2)).ToArray());
        Move(to.Select((p, i) => (i, p.Item1, p.Item2)).ToArray());
        Assert.Equal(pinch, InputManager.m_pinchScale, 4);
        Assert.Equal(twistDegrees, InputManager.m_twistDegrees, 3);
        Assert.Equal(twistDegrees * MathF.PI / 180f, InputManager.m_twistRadians, 4);
        Assert.Equal(new Vec2(drag.Item1, drag.Item2), InputManager.m_dragDelta);
        Assert.Equal(new Vec2(solo.Item1, solo.Item2), InputManager.soloDragDelta);
        Assert.True(string.Join(" ", events) == raised, $"{name}: {string.Join(" ", events)}");
    }

    /// <summary>
    /// The neutral pinch is 1, not 0, because it is a factor. At neutral values no callback may be
    /// raised.
    /// </summary>
    [Fact]
    public void Still_fingers_give_no_gesture()
    {
        Down((0, 300, 300), (1, 500, 300));
        Move((0, 300, 300), (1, 500, 300));
        Assert.Empty(events);
        Assert.Equal(1f, InputManager.m_pinchScale);
        Assert.Equal((Vec2.zero, Vec2.zero), (InputManager.m_dragDelta, InputManager.m_multiDragDelta));
    }

    /// <summary>
    /// Steps are separated by ";" and take one frame each. Digits after d or u are touch ids, and
    /// an empty step or x is a frame without input. In the last row the fingers go down in frame 1
    /// and lift in frame 9, which is 8/64 = 0.125 s and over the 0.1 s threshold.
    /// </summary>
    [Theory]
    // two fingers down and lifted at once: one tap of 2, in the update after the lift
    [InlineData("d01 ; ; u01 ; x ; x", "tap2@4")]
    // a double tap of one finger: two taps of 1, and the finger's own count reaches 2
    [InlineData("d0 ; u0 ; x ; d0 ; u0 ; x", "tap1@3 tap1@6")]
    // the second finger comes in the first frame after the first: still counted
    [InlineData("d0 ; d1 ; u01 ; x", "tap2@4")]
    // held longer than the tap threshold: nothing
    [InlineData("d01 ; x ; x ; x ; x ; x ; x ; x ; u01 ; x ; x", "")]
    public void Quick_touches_raise_one_multi_tap_with_the_finger_count(string script, string expected)
    {
        var raised = new List<string>();
        int frame = 0;
        InputManager.m_onMultiTapCB += n => raised.Add($"tap{n}@{frame}");
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            // The id also sets the place, x 100 for finger 0 and x 300 for finger 1, so the
            // fingers stay apart.
            if (step.StartsWith('d')) foreach (char c in step[1..]) host.TouchDown(c - '0', new Vec2(100 + 200 * (c - '0'), 300));
            if (step.StartsWith('u')) foreach (char c in step[1..]) host.TouchUp(c - '0');
            // Counted before the step, so the handler above stamps its tap with the frame being
            // run, starting at 1.
            frame++;
            host.Step();
        }
        Assert.Equal(expected, string.Join(" ", raised));
        // By now the finger has been lifted for a frame and has left the active list, so its tap
        // count is looked up among the inactive ones.
        if (script.StartsWith("d0 ; u0 ; x ; d0")) Assert.Equal(2, InputManager.m_inactiveFingers.Single(f => f.m_index == 0).m_tapCount);
    }

    /// <summary>
    /// The centre of the screen is (400, 300), so the mouse at x 500 puts its mirror at x 300.
    /// Moving the mouse from 100 to 150 px above the centre later stretches both distances alike, a
    /// pinch of 1.5.
    /// </summary>
    [Fact]
    public void The_mouse_with_left_control_gives_a_second_finger_mirrored_through_the_centre()
    {
        host.KeyDown(KeyCode.LeftControl);
        host.MouseDown(0, new Vec2(500, 300));
        host.Step();
        Assert.Equal(2, InputManager.m_fingers.Count);
        Assert.Equal(new Vec2(300, 300), InputManager.m_fingers[1].m_screenPosition);
        events.Clear();
        host.MouseMove(new Vec2(400, 400));
        host.Step();
        // the mouse goes a quarter turn counter-clockwise; its mirror follows
        Assert.Equal(90f, InputManager.m_twistDegrees, 3);
        host.MouseMove(new Vec2(400, 450));
        host.Step();
        Assert.Equal(1.5f, InputManager.m_pinchScale, 4);
    }

    [Fact]
    public void A_failing_gesture_handler_costs_the_others_nothing()
    {
        // Plain assignment drops the logging handler from the constructor, so no pinch entry can
        // appear in the log.
        InputManager.m_onPinchCB = _ => throw new InvalidOperationException("boom");
        Down((0, 300, 300), (1, 500, 300));
        // The fingers turn by 90 degrees while their distance from the centre grows from 100 to
        // 120 px, so pinch and twist fall in the same frame. The twist is raised after the failing
        // pinch handler, which shows that the manager carried on.
        Move((0, 400, 180), (1, 400, 420));
        Assert.Equal(new[] { "twist90", "rad1.571" }, events);
        Assert.Contains(log.Errors, e => e.Contains("pinch gesture handler failed"));
    }

    // ---- transform operations ----

    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// With an orthographic view a world unit covers the same number of pixels at any depth, so one
    /// measured scale serves the whole test.
    /// </summary>
    SceneCamera OrthoCamera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        cam.orthographic = true;
        cam.orthographicSize = 3f;
        cam.transform.position = new Vec3(0, 0, -10);
        return cam;
    }

    // Screen pixels per world unit of the orthographic camera, and the screen point of the origin.
    static (float unit, Vec3 centre) Scale(SceneCamera cam)
    {
        // Measured through the camera instead of worked out from its size and the screen, so the
        // tests hold if either is changed.
        var centre = cam.WorldToScreenPoint(Vec3.zero);
        return (cam.WorldToScreenPoint(Vec3.right).x - centre.x, centre);
    }

    /// <summary>
    /// The object starts 50 px right of the centre, and doubling about that centre must put it 100
    /// px away as well as double its size. A factor of 1 must leave the scale alone.
    /// </summary>
    [Fact]
    public void Scaling_about_the_screen_centre_moves_the_object_away_by_the_factor()
    {
        var cam = OrthoCamera();
        var obj = new SceneObject("Thing").transform;
        var (unit, centre) = Scale(cam);
        obj.position = new Vec3(50f / unit, 0, 0);
        InputManager.scaleObjectRelative(obj, 2f, new Vec2(centre.x, centre.y), cam);
        Near(centre + new Vec3(100, 0, 0), cam.WorldToScreenPoint(obj.position));
        Assert.Equal(new Vec3(2, 2, 2), obj.localScale);
        InputManager.scaleObjectRelative(obj, 1f, new Vec2(0, 0), cam);
        Assert.Equal(new Vec3(2, 2, 2), obj.localScale);
    }

    [Fact]
    public void Moving_and_turning_follow_the_screen()
    {
        var cam = OrthoCamera();
        var obj = new SceneObject("Thing").transform;
        var (unit, centre) = Scale(cam);
        // One unit's worth of pixels to the right and half as many down must become (1, -0.5) in
        // the world. A zero move afterwards must not shift the object.
        InputManager.moveObject(obj, new Vec2(unit, -unit / 2), cam);
        Near(new Vec3(1, -0.5f, 0), obj.position);
        InputManager.moveObject(obj, Vec2.zero, cam);
        Near(new Vec3(1, -0.5f, 0), obj.position);

        // Position and orientation are checked separately, since turning about a point has to
        // carry the object round and also rotate the object itself.
        obj.position = new Vec3(1, 0, 0);
        InputManager.rotateObjectRelative(obj, 90f, new Vec2(centre.x, centre.y), cam);
        Near(new Vec3(0, 1, 0), obj.position);
        // a quarter turn counter-clockwise on screen, as the twist counts it
        Near(new Vec3(0, 1, 0), obj.rotation * Vec3.right);

        // A UI rectangle takes the pixels straight into its anchored position, 10 + 5 and 10 - 5,
        // without a conversion to world units.
        var ui = UiRect.Create("Panel", null);
        ui.anchoredPosition = new Vec2(10, 10);
        InputManager.moveObject(ui, new Vec2(5, -5), cam);
        Assert.Equal(new Vec2(15, 5), ui.anchoredPosition);

        // Scaling without a reference point multiplies the present scale, here 1. A null target
        // must be accepted, and a turn of 0 must return the rotation it was given.
        InputManager.scaleObject(obj, 3f);
        Assert.Equal(new Vec3(3, 3, 3), obj.localScale);
        InputManager.scaleObject(null, 3f);
        Assert.Equal(Quat.identity, InputManager.rotateObject(Quat.identity, 0f, cam));
    }
}
