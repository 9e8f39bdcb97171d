/*
 * Checks how InputManager turns raw touches and the mouse into fingers, and when it raises the
 * down, set, up, tap, held, drag and swipe callbacks. Most tests attach handlers, through Listen
 * or their own, and then run a script with Play, which sends host input and calls Step once a
 * frame. Step keeps the frame counter that Listen writes into its event texts, so expectations
 * read as frame:event. The finger lists, callbacks and id counter are static and are reached
 * through the class, while the component is kept in input for its settings.
 */
using System.Globalization;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Input;

/// <summary>
/// Finger tracking over scripted frames at 1/64 s per frame (sums of it are exact, so the
/// 0.1 s tap and 1 s hold thresholds fall between frames), on an 800 x 600 screen of 200 dpi
/// (scaled pixels are pixels).
/// </summary>
public class InputManagerTests : GameTestBase
{
    const float Frame = 1f / 64f;

    /// <summary>
    /// The component created in the constructor, kept for tests that change its settings or destroy
    /// it.
    /// </summary>
    readonly InputManager input;
    readonly List<string> events = new();
    /// <summary>
    /// Number of the frame being run. It is 0 before the first step, so events of a script's first
    /// frame are stamped 1.
    /// </summary>
    int frame;
    int sets, helds, drags;

    public InputManagerTests() : base(Frame)
    {
        host.SetScreen(800, 600, 200f);
        input = new SceneObject("InputManager").AddComponent<InputManager>();
    }

    /// <summary>
    /// Kept out of the constructor so that tests with their own handlers start without these, and
    /// must be called before the input it is to record. One-off events are logged with their frame.
    /// Set, held and drag repeat while a finger is down, so they are counted instead.
    /// </summary>
    void Listen()
    {
        InputManager.m_onFingerDownCB += f => events.Add($"{frame}:down{f.m_index}");
        InputManager.m_onFingerSetCB += _ => sets++;
        InputManager.m_onFingerUpCB += f => events.Add($"{frame}:up{f.m_index}");
        InputManager.m_onFingerTapCB += f => events.Add($"{frame}:tap{f.m_index}");
        InputManager.m_onFingerHeldDownCB += f => events.Add($"{frame}:heldDown{f.m_index}");
        InputManager.m_onFingerHeldSetCB += _ => helds++;
        InputManager.m_onFingerHeldUpCB += f => events.Add($"{frame}:heldUp{f.m_index}");
        InputManager.m_onFingerDragCB += _ => drags++;
        InputManager.m_onFingerSwipeCB += f => events.Add($"{frame}:swipe{f.m_index}");
    }

    /// <summary>
    /// Frames separated by ";", each a list of actions followed by one step: "d0@x,y" touch 0 down,
    /// "m0@x,y" move it, "u0" lift it, "s0@dx,dy*n" n frames each moving by (dx, dy), "xn" n empty frames.
    /// </summary>
    void Play(string script)
    {
        foreach (var raw in script.Split(';'))
        {
            // A blank piece between two semicolons yields no actions but still reaches the step at
            // the end of the loop, so "; ;" is one idle frame.
            var actions = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The forms x and s run their own frames and skip the shared step, so they work only
            // when alone in their piece.
            if (actions.Length == 1 && actions[0][0] == 'x')
            {
                for (int i = int.Parse(actions[0][1..]); i > 0; i--) Step();
                continue;
            }
            if (actions.Length == 1 && actions[0][0] == 's')
            {
                int id = actions[0][1] - '0';
                var parts = actions[0][3..].Split('*');
                var by = Pos(parts[0]);
                for (int i = int.Parse(parts[1]); i > 0; i--)
                {
                    // The move is relative, so the touch's present position is read back from the
                    // host for each frame. The lookup goes by touch id because the index in the
                    // touch list need not equal it.
                    host.TouchMove(id, host.Input.GetTouch(IndexOf(id)).position + by);
                    Step();
                }
                continue;
            }
            foreach (var a in actions)
            {
                // The id is a single digit, and the coordinates start at character 3, after the
                // letter, the digit and "@".
                int id = a[1] - '0';
                switch (a[0])
                {
                    case 'd': host.TouchDown(id, Pos(a[3..])); break;
                    case 'm': host.TouchMove(id, Pos(a[3..])); break;
                    case 'u': host.TouchUp(id); break;
                }
            }
            // One step after the whole list, so the actions of one piece fall in the same frame.
            Step();
        }
    }

    /// <summary>
    /// Throws when the id is not down, so a mistake in a script stops the test instead of moving
    /// another finger.
    /// </summary>
    int IndexOf(int touchId)
    {
        for (int i = 0; i < host.Input.touchCount; i++)
            if (host.Input.GetTouch(i).fingerId == touchId) return i;
        throw new InvalidOperationException($"no touch {touchId}");
    }

    /// <summary>
    /// Scripts and tests that compare frame numbers have to step through here. Calling host.Step
    /// directly would leave the stamps behind.
    /// </summary>
    void Step()
    {
        frame++;
        host.Step();
    }

    static Vec2 Pos(string xy)
    {
        var p = xy.Split(',');
        // Parsed with the invariant culture so that a script reads the same under any regional
        // setting.
        return new Vec2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    // ---- down, held, drag, up, tap and swipe ---------------------------------------------------

    public static TheoryData<string, string, int, int> Touches => new()
    {
        // still three frames: a tap
        { "d0@100,100 ; ; u0", "1:down0 3:up0 3:tap0", 0, 0 },
        // held past 1 s: held from frame 65 on, never a tap
        { "d0@100,100 ; x69 ; u0", "1:down0 65:heldDown0 71:up0 71:heldUp0", 0, 6 },
        // 60 px in 3/64 s: a swipe, not a tap
        { "d0@100,100 ; m0@120,100 ; m0@140,100 ; m0@160,100 ; u0", "1:down0 5:up0 5:swipe0", 3, 0 },
        // 40 px quickly: still a tap
        { "d0@100,100 ; m0@120,100 ; m0@140,100 ; u0", "1:down0 4:up0 4:tap0", 2, 0 },
        // there and back again: the path length, not the end point, rules out the tap
        { "d0@100,100 ; m0@130,100 ; m0@100,100 ; u0", "1:down0 4:up0", 2, 0 },
        // a slow drag ending in a flick is a swipe
        { "d0@100,100 ; s0@2,0*40 ; s0@20,0*3 ; u0", "1:down0 45:up0 45:swipe0", 43, 0 },
        // a slow drag alone is neither
        { "d0@100,100 ; s0@2,0*40 ; u0", "1:down0 42:up0", 40, 0 },
        // two fingers, each with its own tap
        { "d0@100,100 d1@300,300 ; ; u0 ; u1", "1:down0 1:down1 3:up0 3:tap0 4:up1 4:tap1", 0, 0 },
    };

    /// <summary>
    /// The numbers are the expected drag and held frames. In the long hold the touch goes down in
    /// frame 1 and is 64/64 s old in frame 65, where held starts. It lifts in frame 71, so held
    /// runs through frames 65 to 70, which makes 6. The path of 60 px out and back rules out a tap,
    /// while 40 px does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Touches))]
    public void Scripted_touches_raise_the_finger_events(string script, string expected, int expectedDrags, int expectedHelds)
    {
        Listen();
        Play(script);
        Assert.Equal(expected, string.Join(" ", events));
        Assert.Equal(expectedDrags, drags);
        Assert.Equal(expectedHelds, helds);
    }

    /// <summary>
    /// The lifted finger stays listed for one frame so that code reading the list can see the up
    /// state. The next update moves the same object to the inactive list and empties its snapshots.
    /// </summary>
    [Fact]
    public void A_lifted_finger_is_listed_in_its_lift_frame_and_pooled_in_the_next()
    {
        Play("d0@100,100 ; ; u0");
        var f = Assert.Single(InputManager.m_fingers);
        Assert.True(f.up && f.IsActive);
        Step();
        Assert.Empty(InputManager.m_fingers);
        Assert.Same(f, Assert.Single(InputManager.m_inactiveFingers));
        Assert.False(f.IsActive);
        Assert.Empty(f.m_snapshots);
    }

    // ---- tap counts ------------------------------------------------------------------------

    public static TheoryData<string, int[]> TapRuns => new()
    {
        { "d0@50,50 ; ; u0 ; d0@50,50 ; ; u0", new[] { 1, 2 } },
        { "d0@50,50 ; ; u0 ; d0@50,50 ; ; u0 ; d0@50,50 ; ; u0", new[] { 1, 2, 3 } },
        // pooled 6/64 s before the next touch: within the 0.1 s window
        { "d0@50,50 ; ; u0 ; x6 ; d0@50,50 ; ; u0", new[] { 1, 2 } },
        // 7/64 s: too late
        { "d0@50,50 ; ; u0 ; x7 ; d0@50,50 ; ; u0", new[] { 1, 1 } },
        // another touch id counts on its own
        { "d0@50,50 ; ; u0 ; d1@50,50 ; ; u1", new[] { 1, 1 } },
        // a touch that is not a tap breaks the run
        { "d0@50,50 ; ; u0 ; d0@50,50 ; x10 ; u0 ; d0@50,50 ; ; u0", new[] { 1, 0, 1 } },
    };

    /// <summary>
    /// The gap counts from the frame in which the finger is pooled, one after its lift. Lifted in
    /// frame 3 and pooled in frame 4, a touch in frame 10 is 6/64 = 0.094 s later and continues the
    /// run, while one in frame 11 is 0.109 s later and starts again at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapRuns))]
    public void Taps_in_a_row_with_one_touch_id_count_up(string script, int[] expected)
    {
        var counts = new List<int>();
        // The count is read in the up callback, so it must be settled before that callback runs. A
        // touch that was no tap reports 0.
        InputManager.m_onFingerUpCB += f => counts.Add(f.m_tapCount);
        Play(script);
        Assert.Equal(expected, counts);
    }

    // ---- game-wide finger ids ----------------------------------------------------------------

    [Fact]
    public void A_finger_keeps_its_id_through_one_touch_and_the_next_touch_gets_another()
    {
        // Each entry pairs the touch index with the id. Index 0 comes back for the third touch,
        // but the id moves on from 1 to 3, so the id tells two touches apart where the index
        // can't.
        var seen = new List<string>();
        InputManager.m_onFingerDownCB += f => seen.Add($"down{f.m_index}:{f.m_fingerID}");
        InputManager.m_onFingerDragCB += f => seen.Add($"drag{f.m_index}:{f.m_fingerID}");
        InputManager.m_onFingerUpCB += f => seen.Add($"up{f.m_index}:{f.m_fingerID}");

        Play("d0@100,100 d1@200,200 ; m0@120,100 ; u0 u1 ; d0@100,100 ; u0");

        Assert.Equal(new[] { "down0:1", "down1:2", "drag0:1", "up0:1", "up1:2", "down0:3", "up0:3" }, seen);
    }

    [Fact]
    public void After_id_99999_the_next_is_1()
    {
        // The counter holds the id to be given next. The first touch takes 99999, then the count
        // wraps to 1 and leaves out 0.
        FingerInput.m_fingerIDCnt = 99999;
        var ids = new List<int>();
        InputManager.m_onFingerDownCB += f => ids.Add(f.m_fingerID);
        Play("d0@1,1 ; u0 ; d0@1,1 ; u0 ; d0@1,1 ; u0");
        Assert.Equal(new[] { 99999, 1, 2 }, ids);
    }

    // ---- the mouse ---------------------------------------------------------------------------

    public static TheoryData<KeyCode[], bool, string> MouseFingers => new()
    {
        { Array.Empty<KeyCode>(), true, "0@(100.00, 100.00)" },
        { new[] { KeyCode.LeftControl }, true, "0@(100.00, 100.00) 1@(700.00, 500.00)" },
        { new[] { KeyCode.LeftAlt }, true, "0@(100.00, 100.00) 1@(100.00, 100.00)" },
        { new[] { KeyCode.LeftControl, KeyCode.LeftAlt }, true, "0@(100.00, 100.00) 1@(700.00, 500.00)" },
        { new[] { KeyCode.LeftControl }, false, "0@(100.00, 100.00)" },
    };

    /// <summary>
    /// Control mirrors the pointer through the screen centre: (100, 100) on 800 x 600 becomes (700,
    /// 500). Alt alone puts the second finger where the pointer is, and with both keys held the
    /// mirrored place wins. Without the simulation setting the keys do nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(MouseFingers))]
    public void The_held_mouse_is_finger_0_and_two_keys_add_a_second_finger(KeyCode[] keys, bool simulate, string expected)
    {
        input.m_simulateMultiFingers = simulate;
        foreach (var k in keys) host.KeyDown(k);
        host.MouseDown(0, new Vec2(100, 100));
        host.Step();
        Assert.Equal(expected, Fingers());
    }

    /// <summary>
    /// Filters on m_set because a lifted finger is still in the list during its lift frame.
    /// </summary>
    string Fingers() => string.Join(" ", InputManager.m_fingers.Where(f => f.m_set).Select(f => $"{f.m_index}@{f.m_screenPosition}"));

    /// <summary>
    /// Leaving the window acts as a lift although the button is still held. The quick move of about
    /// 54 px makes that first lift a swipe. Coming back with the button down starts a new touch,
    /// which ends in a tap when the button is released.
    /// </summary>
    [Fact]
    public void The_mouse_finger_follows_the_pointer_and_lifts_outside_the_window_or_on_release()
    {
        Listen();
        host.MouseDown(1, new Vec2(100, 100)); // any button counts
        Step();
        host.MouseMove(new Vec2(150, 120));
        Step();
        Assert.Equal("0@(150.00, 120.00)", Fingers());
        host.MouseMove(new Vec2(820, 120));
        Step();
        Assert.Equal("", Fingers());
        Assert.Equal("1:down0 3:up0 3:swipe0", string.Join(" ", events));

        host.MouseMove(new Vec2(150, 120));
        Step();
        host.MouseUp(1);
        Step();
        Assert.Equal("1:down0 3:up0 3:swipe0 4:down0 5:up0 5:tap0", string.Join(" ", events));
    }

    /// <summary>
    /// Mouse and touch go down in the same frame, and the one finger listed must be the touch with
    /// its own id 3, not the mouse as finger 0.
    /// </summary>
    [Fact]
    public void Touches_take_the_place_of_the_mouse()
    {
        host.MouseDown(0, new Vec2(100, 100));
        host.TouchDown(3, new Vec2(400, 300));
        host.Step();
        Assert.Equal("3@(400.00, 300.00)", Fingers());
    }

    // ---- scaled pixels -------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 200, 1f)]
    [InlineData(400f, 200, 0.70710677f)]
    [InlineData(200f, 200, 1f)]
    [InlineData(96f, 200, 1.4433757f)]
    [InlineData(100f, 0, 1f)]
    public void Scaled_pixels_follow_the_screen_density(float dpi, int referenceDpi, float expected)
    {
        // The factor is the square root of reference over screen density: 200 / 400 gives 0.7071
        // and 200 / 96 gives 1.4434. If either is 0 the factor is 1, which avoids a division by
        // zero on screens that report no density. It is read after a step, once the new values
        // have been taken up.
        input.m_referenceDpi = referenceDpi;
        host.SetScreen(800, 600, dpi);
        host.Step();
        Assert.Equal(expected, InputManager.scalingFactor, 5);
    }

    /// <summary>
    /// The same 60 px path counts as a swipe at 200 dpi. Here the factor is the square root of 200
    /// / 800, or 0.5, which brings the path back under the tap limit.
    /// </summary>
    [Fact]
    public void On_a_dense_screen_a_short_path_in_pixels_still_taps()
    {
        // 60 px at 800 dpi are 30 scaled pixels.
        host.SetScreen(800, 600, 800f);
        Listen();
        Play("d0@100,100 ; m0@130,100 ; m0@160,100 ; u0");
        Assert.Equal("1:down0 4:up0 4:tap0", string.Join(" ", events));
    }

    // ---- callbacks ---------------------------------------------------------------------------

    [Fact]
    public void Callbacks_run_per_finger_in_list_order_and_in_the_fixed_order_of_kinds()
    {
        var order = new List<string>();
        // The field is passed by reference because += builds a new delegate that has to be stored
        // back into it.
        void Add(ref Action<FingerInput>? cb, string name) => cb += f => order.Add($"{name}{f.m_index}");
        Add(ref InputManager.m_onFingerDownCB, "down");
        Add(ref InputManager.m_onFingerSetCB, "set");
        Add(ref InputManager.m_onFingerUpCB, "up");
        Add(ref InputManager.m_onFingerTapCB, "tap");
        Add(ref InputManager.m_onFingerHeldDownCB, "heldDown");
        Add(ref InputManager.m_onFingerHeldSetCB, "held");
        Add(ref InputManager.m_onFingerHeldUpCB, "heldUp");
        Add(ref InputManager.m_onFingerDragCB, "drag");
        Add(ref InputManager.m_onFingerSwipeCB, "swipe");

        // Runs one frame and returns only what that frame raised. The result is a copy, since the
        // shared list is cleared for the next call.
        List<string> FrameOf(Action act)
        {
            order.Clear();
            act();
            Step();
            return new List<string>(order);
        }

        Assert.Equal(new[] { "down0", "set0" }, FrameOf(() => host.TouchDown(0, new Vec2(100, 100))));
        // The finger is 63/64 s old after these frames, so the next one brings it to exactly 1 s
        // and starts the hold in the same frame as the drag.
        Play("x63");
        Assert.Equal(new[] { "set0", "heldDown0", "held0", "drag0" }, FrameOf(() => host.TouchMove(0, new Vec2(110, 100))));
        // finger 1 arrives in the frame finger 0 lifts, and is listed after it
        Assert.Equal(new[] { "up0", "heldUp0", "down1", "set1" }, FrameOf(() => { host.TouchUp(0); host.TouchDown(1, new Vec2(300, 300)); }));
        Assert.Equal(new[] { "set1", "drag1" }, FrameOf(() => host.TouchMove(1, new Vec2(380, 300))));
        // Finger 1 covered 80 px in a single frame, too far for a tap and fast enough for a swipe.
        // A lift frame raises no set callback.
        Assert.Equal(new[] { "up1", "swipe1" }, FrameOf(() => host.TouchUp(1)));
    }

    /// <summary>
    /// The set handler throws in the frame of the press. The up entry one frame later shows that
    /// tracking went on, and the error log shows that the exception was reported and not swallowed.
    /// </summary>
    [Fact]
    public void Handlers_run_in_the_order_added_and_a_failing_one_costs_only_its_own_callback()
    {
        var calls = new List<string>();
        InputManager.m_onFingerDownCB += _ => calls.Add("first");
        InputManager.m_onFingerDownCB += _ => calls.Add("second");
        InputManager.m_onFingerSetCB += _ => throw new InvalidOperationException("broken handler");
        InputManager.m_onFingerUpCB += _ => calls.Add("up");
        Play("d0@10,10 ; u0");
        Assert.Equal(new[] { "first", "second", "up" }, calls);
        Assert.Contains(log.Errors, e => e.Contains("broken handler"));
    }

    /// <summary>
    /// The reset happens inside the callback for the first finger, while the manager is going
    /// through its list. It must stop there: the second finger gets no down callback, and the list
    /// stays empty after the frame.
    /// </summary>
    [Fact]
    public void A_handler_may_empty_the_finger_list()
    {
        int downs = 0;
        InputManager.m_onFingerDownCB += _ => { downs++; InputManager.reset(); };
        Play("d0@10,10 d1@20,20");
        Assert.Equal(1, downs);
        Assert.Empty(InputManager.m_fingers);
    }

    // ---- two input components --------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_one_of_two_input_components_leaves_the_other_as_instance(bool destroyNewer)
    {
        // The newest component becomes the instance. Destroying either one must leave the survivor
        // in that place, and destroying both must leave null. DestroyImmediate takes effect at
        // once, so no step is needed before the checks.
        var second = new SceneObject("Minigame input").AddComponent<InputManager>();
        Assert.Same(second, InputManager.instance);
        RuntimeObject.DestroyImmediate((destroyNewer ? second : input).sceneObject);
        Assert.Same(destroyNewer ? input : second, InputManager.instance);
        RuntimeObject.DestroyImmediate((destroyNewer ? input : second).sceneObject);
        Assert.Null(InputManager.instance);
    }

    /// <summary>
    /// The finger state is static and shared by both components, so updating it from each of them
    /// would double the age to 62/64 s. The exact comparison works because multiples of 1/64 have
    /// no rounding error.
    /// </summary>
    [Fact]
    public void With_two_input_components_the_fingers_are_updated_once_a_frame()
    {
        new SceneObject("Minigame input").AddComponent<InputManager>();
        Listen();
        Play("d0@100,100 ; x31");
        Assert.Equal(31 * Frame, InputManager.m_fingers[0].m_age);
        Assert.Equal("1:down0", string.Join(" ", events));
    }
}
