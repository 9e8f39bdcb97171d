namespace Orvanta.Runtime;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One hit of a UI ray cast.</summary>
public struct UiRaycastResult
{
    /// <summary>The object of the graphic that was hit (null for no hit).</summary>
    public SceneObject? sceneObject;
    public UiGraphic? graphic;
    /// <summary>The canvas that draws the graphic (its root canvas decides the camera).</summary>
    public UiCanvas? canvas;
    /// <summary>The camera of that canvas; null for an overlay canvas.</summary>
    public SceneCamera? camera;
    public Vec2 screenPosition;
    public Vec3 worldPosition;
    /// <summary>Position in the hit list, 0 topmost.</summary>
    public int index;

    public readonly bool isValid => sceneObject != null;

    public override readonly string ToString() => isValid ? sceneObject!.Path : "(none)";
}

/// <summary>
/// The state of one pointer (a touch by finger id, or the mouse as -1) handed to event handlers.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class PointerEventData
{
    public int pointerId;
    public PointerButton button;
    public Vec2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vec2 delta;
    public Vec2 pressPosition;
    /// <summary>Wheel movement for scroll events (y positive away from the user).</summary>
    public Vec2 scrollDelta;

    /// <summary>The object the pointer is over (the top raycast hit).</summary>
    public SceneObject? pointerEnter;
    /// <summary>The object that took the pointer-down (or would take the click).</summary>
    public SceneObject? pointerPress;
    /// <summary>The object hit at the press, whether or not it handled it.</summary>
    public SceneObject? rawPointerPress;
    /// <summary>The last object that took a press, for counting clicks.</summary>
    public SceneObject? lastPress;
    /// <summary>The object that takes drag events for this press.</summary>
    public SceneObject? pointerDrag;
    public bool dragging;
    /// <summary>Whether lifting now would click: cleared when the pointer travels past the drag threshold.</summary>
    public bool eligibleForClick;
    /// <summary>A drag starts only past the threshold; a handler may clear it when its drag starts.</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;

    public UiRaycastResult pointerCurrentRaycast;
    public UiRaycastResult pointerPressRaycast;

    /// <summary>Every object the pointer is inside, innermost first.</summary>
    public readonly List<SceneObject> hovered = new();

    public bool used { get; private set; }

    // a touch that lifted: kept for this frame's queries only
    internal bool lifted;

    public void Use() => used = true;

    internal void Reset() => used = false;

    /// <summary>The camera of the canvas under the pointer now (null for overlay canvases).</summary>
    public SceneCamera? enterEventCamera => pointerCurrentRaycast.camera;

    /// <summary>The camera of the canvas under the pointer at the press.</summary>
    public SceneCamera? pressEventCamera => pointerPressRaycast.camera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() => "pointer " + pointerId + " at " + position + (dragging ? " dragging" : "");
}
