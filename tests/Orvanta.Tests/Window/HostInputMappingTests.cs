/*
 * Checks how RaylibInputMapping turns a raw window sample into the InputFrame the game reads:
 * mouse, screen size, DPI and keys. The mapping tests build their input with Sample, let Map write
 * it into a frame they own and compare that frame's fields, while the key tests call ToKeyCode
 * directly. Map fills an existing frame instead of returning a new one, so values left from before
 * matter; the touch test and the two-call key test cover that.
 */
using Orvanta.Runtime;
using Orvanta.Runtime.Raylib;
using Xunit;

namespace Orvanta.Tests.Window;

public class HostInputMappingTests
{
    /// <summary>
    /// Left, right and middle carry different held, down and up flags, so a mapping that swaps two
    /// buttons or two flags fails the mouse test. Key arrays left out become empty sets.
    /// </summary>
    static RawInputFrame Sample(float mouseX = 100, float mouseY = 50, int width = 1280, int height = 720, float dpi = 1f,
        RawKey[]? held = null, RawKey[]? down = null, RawKey[]? up = null) => new()
    {
        MouseX = mouseX,
        MouseY = mouseY,
        MouseInWindow = true,
        LeftButton = new RawButton(true, true, false),
        RightButton = new RawButton(false, false, true),
        MiddleButton = new RawButton(true, false, false),
        WheelDelta = -2f,
        KeysHeld = new HashSet<RawKey>(held ?? Array.Empty<RawKey>()),
        KeysDown = new HashSet<RawKey>(down ?? Array.Empty<RawKey>()),
        KeysUp = new HashSet<RawKey>(up ?? Array.Empty<RawKey>()),
        ScreenWidth = width,
        ScreenHeight = height,
        DpiScaleX = dpi,
        DpiScaleY = dpi,
    };

    [Fact]
    public void The_mouse_arrives_as_the_mouse_and_never_as_a_touch()
    {
        var frame = new InputFrame();
        // With a touch already in the frame, the empty list below proves that Map clears old
        // touches, not just that it adds none.
        frame.touches.Add(new Touch { fingerId = 3 });
        RaylibInputMapping.Map(Sample(), 1280, 720, frame);

        Assert.Empty(frame.touches);
        Assert.Equal(new Vec2(100, 50), frame.mousePosition);
        // The order is left, right, middle. Middle is held without going down in this sample, so
        // it is true here and false in mouseDown.
        Assert.Equal(new[] { true, false, true }, frame.mouseHeld);
        Assert.Equal(new[] { true, false, false }, frame.mouseDown);
        Assert.Equal(new[] { false, true, false }, frame.mouseUp);
        Assert.Equal(-2f, frame.wheelDelta);
        Assert.True(frame.mousePresent);
    }

    [Theory]
    // window units = pixels
    [InlineData(1280, 720, 1280, 720, 1f, 640, 360, 640, 360, 96)]
    // a 2x display: the drawable is twice the window, positions follow it; origin stays bottom left
    [InlineData(1280, 720, 2560, 1440, 2f, 10, 700, 20, 1400, 192)]
    // no render size known yet: the window size stands in
    [InlineData(800, 600, 0, 0, 1.25f, 0, 0, 0, 0, 120)]
    public void Positions_and_screen_size_are_in_drawable_pixels(int windowW, int windowH, int renderW, int renderH, float dpiScale,
        float mouseX, float mouseY, float expectX, float expectY, float expectDpi)
    {
        var frame = new InputFrame();
        RaylibInputMapping.Map(Sample(mouseX, mouseY, windowW, windowH, dpiScale), renderW, renderH, frame);
        // Y is scaled but not flipped: 700 of 720 becomes 1400 on the 2x display, where a flip
        // would give 40.
        Assert.Equal(new Vec2(expectX, expectY), frame.mousePosition);
        Assert.Equal((renderW > 0 ? renderW : windowW, renderH > 0 ? renderH : windowH), (frame.screenWidth, frame.screenHeight));
        // The expected DPI is 96 times the scale, so 1.25 gives 120.
        Assert.Equal(expectDpi, frame.dpi, 3);
    }

    [Fact]
    public void Keys_map_per_state_and_last_frame_states_do_not_linger()
    {
        var frame = new InputFrame();
        RaylibInputMapping.Map(Sample(held: new[] { RawKey.Escape, RawKey.Digit7 }, down: new[] { RawKey.Escape }, up: new[] { RawKey.Enter }), 1280, 720, frame);
        Assert.Equal(new HashSet<KeyCode> { KeyCode.Escape, KeyCode.Alpha7 }, frame.keysHeld);
        Assert.Equal(new HashSet<KeyCode> { KeyCode.Escape }, frame.keysDown);
        Assert.Equal(new HashSet<KeyCode> { KeyCode.Return }, frame.keysUp);

        // The same frame goes in again with no keys, so a Map that only added to the sets would
        // keep Escape, Alpha7 and Return.
        RaylibInputMapping.Map(Sample(), 1280, 720, frame);
        Assert.Empty(frame.keysHeld);
        Assert.Empty(frame.keysDown);
        Assert.Empty(frame.keysUp);
    }

    [Theory]
    [InlineData(RawKey.A, KeyCode.A)]
    [InlineData(RawKey.Z, KeyCode.Z)]
    [InlineData(RawKey.Digit0, KeyCode.Alpha0)]
    [InlineData(RawKey.Digit9, KeyCode.Alpha9)]
    [InlineData(RawKey.Enter, KeyCode.Return)]
    [InlineData(RawKey.Left, KeyCode.LeftArrow)]
    [InlineData(RawKey.Down, KeyCode.DownArrow)]
    [InlineData(RawKey.Equal, KeyCode.Plus)]
    [InlineData(RawKey.KeypadSubtract, KeyCode.KeypadMinus)]
    [InlineData(RawKey.F1, KeyCode.F1)]
    [InlineData(RawKey.F12, KeyCode.F12)]
    public void Keys_map_by_meaning(RawKey raw, KeyCode expected) => Assert.Equal(expected, RaylibInputMapping.ToKeyCode(raw));

    [Fact]
    public void Every_sampled_key_has_its_own_key_code()
    {
        // The list comes from the enum itself, so a new RawKey is checked here without an edit; it
        // needs a key code that is not None and that no other key uses.
        var codes = Enum.GetValues<RawKey>().Select(RaylibInputMapping.ToKeyCode).ToList();
        Assert.DoesNotContain(KeyCode.None, codes);
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }
}
