using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>The keys the game listens to.</summary>
public enum RawKey
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Space, Enter, LeftControl, LeftAlt, LeftShift,
    Left, Right, Up, Down,
    Backspace, Tab, Delete, RightControl, RightAlt, RightShift,
    Equal, Minus, KeypadAdd, KeypadSubtract, PageUp, PageDown, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>A mouse button this frame: held now, went down this frame, came up this frame.</summary>
public readonly record struct RawButton(bool Held, bool Down, bool Up);

/// <summary>
/// One frame of device input, already in the game's conventions: positions in pixels with the
/// origin at the bottom left of the window.
/// </summary>
public sealed class RawInputFrame
{
    public float MouseX { get; set; }
    /// <summary>Up from the bottom edge of the window.</summary>
    public float MouseY { get; set; }
    public bool MouseInWindow { get; set; }

    public RawButton LeftButton { get; set; }
    public RawButton RightButton { get; set; }
    public RawButton MiddleButton { get; set; }

    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float WheelDelta { get; set; }

    static readonly IReadOnlySet<RawKey> NoKeys = new HashSet<RawKey>();

    public IReadOnlySet<RawKey> KeysHeld { get; set; } = NoKeys;
    public IReadOnlySet<RawKey> KeysDown { get; set; } = NoKeys;
    public IReadOnlySet<RawKey> KeysUp { get; set; } = NoKeys;

    /// <summary>Characters typed this frame, in order.</summary>
    public string Text { get; set; } = "";

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float DpiScaleX { get; set; } = 1;
    public float DpiScaleY { get; set; } = 1;
}

/// <summary>
/// Reads Raylib's device state once per frame. Raylib polls the devices inside EndDrawing,
/// so a sample taken anywhere between two EndFrame calls sees the same frame; sample once
/// per frame, as it drains Raylib's queues of typed keys and characters.
/// A mouse click shorter than one frame is lost: Raylib keeps no queue of button presses.
/// </summary>
public sealed class RaylibInputSampler
{
    static readonly (RawKey Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, RawKey> byRaylibKey = keyMap.ToDictionary(k => k.Raylib, k => k.Key);

    // Kept from sample to sample: a frame's sets are read before the next sample is taken.
    readonly HashSet<RawKey> held = new(), down = new(), up = new();
    readonly System.Text.StringBuilder typed = new();
    readonly RawInputFrame frame = new();

    /// <summary>This frame's device state; the frame and its key sets are reused by the next sample.</summary>
    public RawInputFrame Sample()
    {
        int width = RL.GetScreenWidth();
        int height = RL.GetScreenHeight();
        var mouse = RL.GetMousePosition();
        var dpi = RL.GetWindowScaleDPI();

        held.Clear();
        down.Clear();
        up.Clear();
        foreach (var (key, raylibKey) in keyMap)
        {
            if (RL.IsKeyDown(raylibKey)) held.Add(key);
            if (RL.IsKeyPressed(raylibKey)) down.Add(key);
            if (RL.IsKeyReleased(raylibKey)) up.Add(key);
        }
        // A key pressed and released between two polls leaves no trace in the key states,
        // only in Raylib's queue of presses; count it as both down and up this frame.
        for (var pressed = (KeyboardKey)RL.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)RL.GetKeyPressed())
        {
            if (!byRaylibKey.TryGetValue(pressed, out var key)) continue;
            down.Add(key);
            if (!held.Contains(key)) up.Add(key);
        }

        typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }

        var f = frame;
        f.MouseX = mouse.X;
        // Raylib counts down from the top; the game counts up from the bottom.
        f.MouseY = height - mouse.Y;
        f.MouseInWindow = RL.IsCursorOnScreen();
        f.LeftButton = Button(MouseButton.Left);
        f.RightButton = Button(MouseButton.Right);
        f.MiddleButton = Button(MouseButton.Middle);
        f.WheelDelta = RL.GetMouseWheelMove();
        f.KeysHeld = held;
        f.KeysDown = down;
        f.KeysUp = up;
        f.Text = typed.Length == 0 ? "" : typed.ToString();
        f.ScreenWidth = width;
        f.ScreenHeight = height;
        f.DpiScaleX = dpi.X > 0 ? dpi.X : 1;
        f.DpiScaleY = dpi.Y > 0 ? dpi.Y : 1;
        return f;
    }

    static RawButton Button(MouseButton button) =>
        new(RL.IsMouseButtonDown(button), RL.IsMouseButtonPressed(button), RL.IsMouseButtonReleased(button));

    static (RawKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(RawKey, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((RawKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((RawKey.Digit0 + i, KeyboardKey.Zero + i));
        map.Add((RawKey.Escape, KeyboardKey.Escape));
        map.Add((RawKey.Space, KeyboardKey.Space));
        map.Add((RawKey.Enter, KeyboardKey.Enter));
        map.Add((RawKey.LeftControl, KeyboardKey.LeftControl));
        map.Add((RawKey.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((RawKey.LeftShift, KeyboardKey.LeftShift));
        map.Add((RawKey.Left, KeyboardKey.Left));
        map.Add((RawKey.Right, KeyboardKey.Right));
        map.Add((RawKey.Up, KeyboardKey.Up));
        map.Add((RawKey.Down, KeyboardKey.Down));
        map.Add((RawKey.Backspace, KeyboardKey.Backspace));
        map.Add((RawKey.Tab, KeyboardKey.Tab));
        map.Add((RawKey.Delete, KeyboardKey.Delete));
        map.Add((RawKey.RightControl, KeyboardKey.RightControl));
        map.Add((RawKey.RightAlt, KeyboardKey.RightAlt));
        map.Add((RawKey.RightShift, KeyboardKey.RightShift));
        map.Add((RawKey.Equal, KeyboardKey.Equal));
        map.Add((RawKey.Minus, KeyboardKey.Minus));
        map.Add((RawKey.KeypadAdd, KeyboardKey.KpAdd));
        map.Add((RawKey.KeypadSubtract, KeyboardKey.KpSubtract));
        map.Add((RawKey.PageUp, KeyboardKey.PageUp));
        map.Add((RawKey.PageDown, KeyboardKey.PageDown));
        map.Add((RawKey.Home, KeyboardKey.Home));
        map.Add((RawKey.End, KeyboardKey.End));
        for (int i = 0; i < 12; i++) map.Add((RawKey.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
