namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Turns a sampled <see cref="RawInputFrame"/> into the runtime's <see cref="InputFrame"/>.
/// The desktop reports no touches: the mouse arrives as the mouse, and each input layer treats
/// it as finger 0 on its own, so nothing counts a press twice.
/// </summary>
public static class RaylibInputMapping
{
    static readonly KeyCode[] keyCodes = BuildKeyCodes();

    /// <summary>The runtime's key for a sampled key.</summary>
    public static KeyCode ToKeyCode(RawKey key) => (uint)key < (uint)keyCodes.Length ? keyCodes[(int)key] : KeyCode.None;

    /// <summary>
    /// Fills <paramref name="into"/> from the sample. Positions and the screen size are in drawable
    /// pixels (<paramref name="renderWidth"/> x <paramref name="renderHeight"/>), so on a scaled
    /// display the mouse is scaled from window units to pixels; the origin stays at the bottom left.
    /// </summary>
    public static void Map(RawInputFrame raw, int renderWidth, int renderHeight, InputFrame into)
    {
        ArgumentNullException.ThrowIfNull(raw);
        ArgumentNullException.ThrowIfNull(into);
        int width = renderWidth > 0 ? renderWidth : Math.Max(1, raw.ScreenWidth);
        int height = renderHeight > 0 ? renderHeight : Math.Max(1, raw.ScreenHeight);
        float sx = raw.ScreenWidth > 0 ? (float)width / raw.ScreenWidth : 1f;
        float sy = raw.ScreenHeight > 0 ? (float)height / raw.ScreenHeight : 1f;

        into.touches.Clear();
        into.mousePosition = new Vec2(raw.MouseX * sx, raw.MouseY * sy);
        into.mousePresent = true;
        SetButton(into, 0, raw.LeftButton);
        SetButton(into, 1, raw.RightButton);
        SetButton(into, 2, raw.MiddleButton);
        into.wheelDelta = raw.WheelDelta;

        Keys(raw.KeysHeld, into.keysHeld);
        Keys(raw.KeysDown, into.keysDown);
        Keys(raw.KeysUp, into.keysUp);

        into.screenWidth = width;
        into.screenHeight = height;
        into.dpi = 96f * (raw.DpiScaleX > 0f ? raw.DpiScaleX : 1f);
    }

    static void SetButton(InputFrame into, int index, RawButton button)
    {
        into.mouseHeld[index] = button.Held;
        into.mouseDown[index] = button.Down;
        into.mouseUp[index] = button.Up;
    }

    static void Keys(IReadOnlySet<RawKey> from, HashSet<KeyCode> into)
    {
        into.Clear();
        foreach (var key in from)
        {
            var code = ToKeyCode(key);
            if (code != KeyCode.None) into.Add(code);
        }
    }

    static KeyCode[] BuildKeyCodes()
    {
        var map = new KeyCode[Enum.GetValues<RawKey>().Length];
        for (int i = 0; i < 26; i++) map[(int)RawKey.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++) map[(int)RawKey.Digit0 + i] = KeyCode.Alpha0 + i;
        for (int i = 0; i < 12; i++) map[(int)RawKey.F1 + i] = KeyCode.F1 + i;
        map[(int)RawKey.Escape] = KeyCode.Escape;
        map[(int)RawKey.Space] = KeyCode.Space;
        map[(int)RawKey.Enter] = KeyCode.Return;
        map[(int)RawKey.LeftControl] = KeyCode.LeftControl;
        map[(int)RawKey.LeftAlt] = KeyCode.LeftAlt;
        map[(int)RawKey.LeftShift] = KeyCode.LeftShift;
        map[(int)RawKey.RightControl] = KeyCode.RightControl;
        map[(int)RawKey.RightAlt] = KeyCode.RightAlt;
        map[(int)RawKey.RightShift] = KeyCode.RightShift;
        map[(int)RawKey.Left] = KeyCode.LeftArrow;
        map[(int)RawKey.Right] = KeyCode.RightArrow;
        map[(int)RawKey.Up] = KeyCode.UpArrow;
        map[(int)RawKey.Down] = KeyCode.DownArrow;
        map[(int)RawKey.Backspace] = KeyCode.Backspace;
        map[(int)RawKey.Tab] = KeyCode.Tab;
        map[(int)RawKey.Delete] = KeyCode.Delete;
        // "+" shares its key with "=" on most layouts.
        map[(int)RawKey.Equal] = KeyCode.Plus;
        map[(int)RawKey.Minus] = KeyCode.Minus;
        map[(int)RawKey.KeypadAdd] = KeyCode.KeypadPlus;
        map[(int)RawKey.KeypadSubtract] = KeyCode.KeypadMinus;
        map[(int)RawKey.PageUp] = KeyCode.PageUp;
        map[(int)RawKey.PageDown] = KeyCode.PageDown;
        map[(int)RawKey.Home] = KeyCode.Home;
        map[(int)RawKey.End] = KeyCode.End;
        return map;
    }
}
