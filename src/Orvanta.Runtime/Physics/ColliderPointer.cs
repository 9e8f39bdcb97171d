namespace Orvanta.Runtime;

/// <summary>
/// Components on a collider's object that follow the primary pointer on that collider: down when
/// it presses over the collider (seen by the main camera), drag every later frame while it stays
/// pressed, wherever it goes, and up when it lets go.
/// </summary>
public interface IPointerColliderHandler
{
    void onPointerDown();
    void onPointerDrag();
    void onPointerUp();
}

/// <summary>The primary pointer of a frame: touch 0, or the left mouse button when there are no touches.</summary>
public readonly struct PrimaryPointer
{
    public readonly bool down, held, up;
    public readonly Vec2 position;
    public readonly int fingerId; // -1 for the mouse

    PrimaryPointer(bool down, bool held, bool up, Vec2 position, int fingerId)
    {
        this.down = down; this.held = held; this.up = up; this.position = position; this.fingerId = fingerId;
    }

    public static PrimaryPointer Read(RawInput input)
    {
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            return new PrimaryPointer(t.phase == TouchPhase.Began, !ended, ended, t.position, t.fingerId);
        }
        return new PrimaryPointer(input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0), input.mousePosition, -1);
    }
}

/// <summary>Sends <see cref="IPointerColliderHandler"/> calls during the event stage of the frame.</summary>
internal sealed class ColliderPointer
{
    readonly PhysicsWorld world;
    ColliderComponent? pressed;
    int pressedFinger = int.MinValue;
    bool pressedThisFrame;

    public ColliderPointer(PhysicsWorld world) => this.world = world;

    public void Dispatch(GameRuntime runtime)
    {
        var p = PrimaryPointer.Read(runtime.Input);
        pressedThisFrame = false;

        if (pressed is { } target)
        {
            // The finger that pressed is gone (or another one is now first): that is a release.
            bool released = p.up || !p.held || p.fingerId != pressedFinger;
            if (released)
            {
                pressed = null;
                Send(target, h => h.onPointerUp(), "onPointerUp");
            }
            else if (!target.destroyed && target.isActiveAndEnabled)
            {
                Send(target, h => h.onPointerDrag(), "onPointerDrag");
            }
        }

        if (p.down && pressed == null)
        {
            var cam = SceneCamera.main;
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(p.position);
            if (!world.Raycast(ray, out var hit, cam.farClipPlane, cam.cullingMask, hitTriggers: true)) return;
            if (!HasHandler(hit.collider)) return;
            pressed = hit.collider;
            pressedFinger = p.fingerId;
            pressedThisFrame = true;
            Send(hit.collider, h => h.onPointerDown(), "onPointerDown");
        }
    }

    /// <summary>True in the frame a collider was pressed (tests).</summary>
    public bool PressedThisFrame => pressedThisFrame;

    static bool HasHandler(ColliderComponent c)
    {
        foreach (var h in c.sceneObject.GetComponents<IPointerColliderHandler>())
            if (h is SceneComponent sc && sc.isActiveAndEnabled) return true;
        return false;
    }

    static void Send(ColliderComponent c, Action<IPointerColliderHandler> call, string name)
    {
        if (c.destroyed || c.sceneObject == null || !c.sceneObject.activeInHierarchy) return;
        foreach (var h in c.sceneObject.GetComponents<IPointerColliderHandler>())
        {
            if (h is not SceneComponent sc || !sc.isActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { GameRuntime.Current?.LogException(sc, name, e); }
        }
    }
}
