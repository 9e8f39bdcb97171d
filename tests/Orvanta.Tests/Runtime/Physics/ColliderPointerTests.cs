/*
 * Checks which pointer callbacks reach a component on a collider when it is pressed, dragged and
 * released. The constructor places a camera in front of a box that carries a PointerRecorder.
 * Tests feed mouse or touch input into the host, step it so that the input is processed, then
 * compare the recorded calls. Take empties the record, so each comparison covers only what
 * happened since the last one.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Physics;

public class ColliderPointerTests : PhysicsTestBase
{
    readonly PointerRecorder recorder;

    public ColliderPointerTests()
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        cam.transform.position = new Vec3(0, 0, -10);
        var target = Box("Globe", Vec3.zero, new Vec3(2, 2, 2));
        recorder = target.AddComponent<PointerRecorder>();
    }

    static readonly Vec2 Centre = new(640, 360);
    static readonly Vec2 Corner = new(20, 20);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressOnTheColliderDragsWhereverItGoesUntilItLetsGo(bool touch)
    {
        Press(touch, Centre);
        host.Step();
        Assert.Equal(new[] { "down 640,360" }, recorder.Take());
        Move(touch, new Vec2(700, 360));
        host.Step();
        Move(touch, Corner); // off the collider: still a drag
        host.Step();
        Assert.Equal(new[] { "drag 700,360", "drag 20,20" }, recorder.Take());
        Release(touch);
        host.Step();
        Assert.Equal(new[] { "up" }, recorder.Take());
        // Further frames without input must not repeat the release or resume the drag.
        host.Step(3);
        Assert.Empty(recorder.Take());
    }

    [Fact]
    public void APressBesideTheColliderOrBehindANearerOneSendsNothing()
    {
        Press(false, Corner);
        host.Step();
        Release(false);
        host.Step();
        Assert.Empty(recorder.Take());

        // The shield spans z -3.5 to -2.5, between the camera at -10 and the front of the target
        // at -1. It has no recorder, so a press it catches leaves the list empty.
        Box("Shield", new Vec3(0, 0, -3), new Vec3(1, 1, 1));
        Press(false, Centre);
        host.Step();
        Release(false);
        host.Step();
        Assert.Empty(recorder.Take());
    }

    [Fact]
    public void ADisabledColliderStopsDraggingButStillHearsTheRelease()
    {
        Press(false, Centre);
        host.Step();
        // Disabled only after the press has been delivered, so the recorder already holds the
        // pointer. The move then yields no drag, yet the release must still arrive.
        recorder.GetComponent<BoxCollider>()!.enabled = false;
        Move(false, new Vec2(650, 360));
        host.Step(2);
        Release(false);
        host.Step();
        Assert.Equal(new[] { "down 640,360", "up" }, recorder.Take());
    }

    void Press(bool touch, Vec2 at)
    {
        if (touch) host.TouchDown(0, at);
        else host.MouseDown(0, at);
    }

    void Move(bool touch, Vec2 to)
    {
        if (touch) host.TouchMove(0, to);
        else host.MouseMove(to);
    }

    void Release(bool touch)
    {
        if (touch) host.TouchUp(0);
        else host.MouseUp(0);
    }

    public sealed class PointerRecorder : SceneComponent, IPointerColliderHandler
    {
        readonly List<string> calls = new();

        /// <summary>
        /// Reads the pointer at the moment of the callback, so the text shows the position in force
        /// when the handler ran, rounded to whole units.
        /// </summary>
        static string Pos()
        {
            var p = PrimaryPointer.Read(RawInput.Current).position;
            return $"{p.x:0},{p.y:0}";
        }

        public void onPointerDown() => calls.Add("down " + Pos());
        public void onPointerDrag() => calls.Add("drag " + Pos());
        public void onPointerUp() => calls.Add("up");

        public List<string> Take()
        {
            // Copied before clearing, since returning the list itself would hand the caller an
            // emptied one.
            var copy = calls.ToList();
            calls.Clear();
            return copy;
        }
    }
}
