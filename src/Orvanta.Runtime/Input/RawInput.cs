/*
 * Holds one frame of device input and answers queries about it. A host fills an InputFrame and
 * RawInput.Apply copies it into a private frame, which each getter then reads. Between two calls
 * of Apply the answers therefore stay the same, so every reader in a frame sees the same touches,
 * mouse and keys. GestureSystem reads it this way, turning to the mouse only when touchCount is 0.
 */
namespace Orvanta.Runtime;

/// <summary>
/// Values after None are implicit and run on from it (A is 1, Z is 26, Alpha0 is 27), so inserting
/// a key shifts the number of every later one.
/// </summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Space, Return, Backspace, Tab, Delete,
    LeftControl, RightControl, LeftAlt, RightAlt, LeftShift, RightShift,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Plus, Minus, KeypadPlus, KeypadMinus, PageUp, PageDown, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One touch of this frame; positions in pixels with a bottom-left origin.</summary>
public struct Touch
{
    public int fingerId;
    public Vec2 position;
    public Vec2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>What a host samples from the device for one frame.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> touches = new();
    public Vec2 mousePosition;
    public readonly bool[] mouseHeld = new bool[3];
    /// <summary>
    /// Independent of mouseHeld: GestureSystem takes down without held as a press and release
    /// inside one frame.
    /// </summary>
    public readonly bool[] mouseDown = new bool[3];
    public readonly bool[] mouseUp = new bool[3];
    public float wheelDelta;
    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly HashSet<KeyCode> keysDown = new();
    public readonly HashSet<KeyCode> keysUp = new();
    public int screenWidth = 1280;
    public int screenHeight = 720;
    public float dpi = 96f;
    public bool mousePresent = true;

    /// <summary>
    /// Refills the target's own collections, so the two frames share no list, array or set
    /// afterwards. The target must be another instance, since its touches are cleared before the
    /// source is read.
    /// </summary>
    public void CopyTo(InputFrame other)
    {
        other.touches.Clear();
        other.touches.AddRange(touches);
        other.mousePosition = mousePosition;
        Array.Copy(mouseHeld, other.mouseHeld, 3);
        Array.Copy(mouseDown, other.mouseDown, 3);
        Array.Copy(mouseUp, other.mouseUp, 3);
        other.wheelDelta = wheelDelta;
        other.keysHeld.Clear(); other.keysHeld.UnionWith(keysHeld);
        other.keysDown.Clear(); other.keysDown.UnionWith(keysDown);
        other.keysUp.Clear(); other.keysUp.UnionWith(keysUp);
        other.screenWidth = screenWidth;
        other.screenHeight = screenHeight;
        other.dpi = dpi;
        other.mousePresent = mousePresent;
    }
}

/// <summary>
/// Device input sampled once for the whole frame: touches, mouse, keys (the back key is Escape),
/// screen size and density. Positions have their origin at the bottom left.
/// </summary>
public sealed class RawInput
{
    readonly InputFrame frame = new();

    /// <summary>
    /// Falls back to a shared instance when no runtime is current, so callers get default values
    /// (no touches, 1280 by 720) instead of null.
    /// </summary>
    public static RawInput Current => GameRuntime.Current?.Input ?? Detached;
    static readonly RawInput Detached = new();

    internal void Apply(InputFrame sampled) => sampled.CopyTo(frame);

    public int touchCount => frame.touches.Count;
    /// <summary>
    /// Exposes the live list, which the next Apply refills; copy it to keep touches beyond the
    /// frame.
    /// </summary>
    public IReadOnlyList<Touch> touches => frame.touches;
    /// <summary>
    /// The index must lie from 0 to touchCount - 1; anything else throws.
    /// </summary>
    public Touch GetTouch(int index) => frame.touches[index];

    public Vec2 mousePosition => frame.mousePosition;
    public bool mousePresent => frame.mousePresent;
    /// <summary>
    /// The cast turns a negative button into a huge number (-1 becomes 4294967295), so one
    /// comparison rejects both ends and an unknown button reads as false.
    /// </summary>
    public bool GetMouseButton(int button) => (uint)button < 3 && frame.mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && frame.mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && frame.mouseUp[button];

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float mouseScrollDelta => frame.wheelDelta;

    public bool GetKey(KeyCode key) => frame.keysHeld.Contains(key);
    public bool GetKeyDown(KeyCode key) => frame.keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => frame.keysUp.Contains(key);
    /// <summary>
    /// Mouse presses count as keys here, but touches and the wheel do not.
    /// </summary>
    public bool anyKeyDown => frame.keysDown.Count > 0 || frame.mouseDown[0] || frame.mouseDown[1] || frame.mouseDown[2];

    public int screenWidth => frame.screenWidth;
    public int screenHeight => frame.screenHeight;
    public float dpi => frame.dpi;
}
