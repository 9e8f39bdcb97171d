/*
 * Pins down when input counts as landing on the interface, both through InputHelper.isOverGui and
 * through the flags each finger carries. The constructor builds a scene with an event system, a
 * canvas with one panel and an InputManager, then runs a frame. Each test scripts touches or mouse
 * input on the host, and only the host.Step that follows lets the game process it, so the
 * assertions come after that step. The event system is kept in a field because some cases select
 * an element on it or destroy it.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Input;

/// <summary>Whether input lands on the interface: a panel covers the left half of an 800 x 600 screen.</summary>
public class PointerOverInterfaceTests : GameTestBase
{
    /// <summary>
    /// The panel ends at x = 400, half of 800, so x = 200 and x = 600 lie in the middle of the
    /// covered and the free half, far from the edge.
    /// </summary>
    static readonly Vec2 OnPanel = new(200, 300);
    static readonly Vec2 OffPanel = new(600, 300);

    readonly UiEventSystem events;
    readonly SceneObject panel;

    public PointerOverInterfaceTests()
    {
        host.SetScreen(800, 600, 200f);
        events = new SceneObject("EventSystem").AddComponent<UiEventSystem>();
        var canvas = UiRect.Create("HUD", null);
        canvas.sceneObject.AddComponent<UiCanvas>();
        var rect = UiRect.Create("Panel", canvas);
        // The panel spans 0 to 0.5 of the width and 0 to 1 of the height with no offsets, which
        // gives the left half at this screen size.
        rect.SetPlacement(Vec2.zero, new Vec2(0.5f, 1f), Vec2.zero, Vec2.zero);
        rect.sceneObject.AddComponent<UiImage>();
        panel = rect.sceneObject;
        new SceneObject("InputManager").AddComponent<InputManager>();
        host.Step();
    }

    /// <summary>
    /// Columns: the situation, the continuous argument, the expected answer. The switch in the test
    /// has no default branch, so a name that matches none of its cases would run without input.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases => new()
    {
        { "touch begins on the panel", false, true },
        { "touch begins beside it", false, false },
        { "touch rests on the panel", false, false },
        { "touch rests on the panel", true, false },
        { "touch ends on the panel", false, true },
        { "mouse hovers over the panel", true, true },
        { "mouse hovers over the panel", false, false },
        { "mouse hovers beside it", true, false },
        { "mouse presses on the panel", false, true },
        { "mouse rests pressed on the panel", false, false },
        { "an element is selected", false, true },
        { "no event system", true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_interface_test_looks_at_touches_beginning_or_ending_and_the_hovering_mouse(string situation, bool continuous, bool expected)
    {
        // The step after the switch delivers the last input of each case. The resting and ending
        // cases take a step of their own first, so that the frame in which the touch or press
        // began is already over when the answer is read.
        switch (situation)
        {
            case "touch begins on the panel": host.TouchDown(0, OnPanel); break;
            case "touch begins beside it": host.TouchDown(0, OffPanel); break;
            case "touch rests on the panel": host.TouchDown(0, OnPanel); host.Step(); break;
            case "touch ends on the panel": host.TouchDown(0, OnPanel); host.Step(); host.TouchUp(0); break;
            case "mouse hovers over the panel": host.MouseMove(OnPanel); break;
            case "mouse hovers beside it": host.MouseMove(OffPanel); break;
            case "mouse presses on the panel": host.MouseDown(0, OnPanel); break;
            case "mouse rests pressed on the panel": host.MouseDown(0, OnPanel); host.Step(); break;
            // The mouse is beside the panel here, so a true answer can come only from the
            // selection.
            case "an element is selected": host.MouseMove(OffPanel); events.SetSelected(panel); break;
            // The mouse is on the panel with continuous set, which gives true above; only the
            // missing event system turns it to false.
            case "no event system": host.MouseMove(OnPanel); RuntimeObject.DestroyImmediate(events.sceneObject); break;
        }
        host.Step();
        Assert.Equal(expected, InputHelper.isOverGui(continuous));
    }

    [Fact]
    public void A_finger_knows_whether_it_lies_on_the_interface_and_where_it_began()
    {
        host.TouchDown(0, OnPanel);
        host.TouchDown(1, OffPanel);
        host.Step();
        // Both finger objects are kept over the following frames, so the later assertions read the
        // same two fingers after they have moved.
        var onPanel = InputManager.m_fingers[0];
        var beside = InputManager.m_fingers[1];
        Assert.True(onPanel.IsOverGui && onPanel.m_startedOverGui);
        Assert.False(beside.IsOverGui || beside.m_startedOverGui);
        Assert.True(InputManager.guiInUse);

        host.TouchMove(0, OffPanel);
        host.TouchMove(1, OnPanel);
        host.Step();
        // The fingers have swapped sides: IsOverGui follows the present position, while
        // m_startedOverGui keeps the answer from the touch's first frame.
        Assert.False(onPanel.IsOverGui);
        Assert.True(onPanel.m_startedOverGui);
        Assert.True(beside.IsOverGui);

        host.TouchUp(0);
        host.TouchUp(1);
        host.Step(2);
        Assert.False(InputManager.guiInUse);

        // This finger is made by hand and never passes through the InputManager. It lies on the
        // panel, yet without an event system it has to answer false and not throw.
        RuntimeObject.DestroyImmediate(events.sceneObject);
        Assert.False(new FingerInput(5) { m_screenPosition = OnPanel }.IsOverGui);
    }
}
