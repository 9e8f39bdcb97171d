using Orvanta.Runtime;

namespace Orvanta.Tests.Window;

/// <summary>What the window tests read off the screen: the windows' cream panel, the teal buttons, colour distances, clicks that retry.</summary>
public static class WindowScreen
{
    public static readonly (byte, byte, byte) Cream = (242, 235, 208);
    public static readonly (byte, byte, byte) Teal = (0x3a, 0xa5, 0x9a);

    public static bool Near((double R, double G, double B) c, (byte R, byte G, byte B) e, double tol) =>
        Math.Abs(c.R - e.R) <= tol && Math.Abs(c.G - e.G) <= tol && Math.Abs(c.B - e.B) <= tol;

    public static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>A window of the game is open: its cream panel shows left of centre (briefing, quiz, evaluation, level-up, pause).</summary>
    public static bool WindowOpen(PixelImage s) =>
        new[] { 245, 340, 395 }.Any(x => Near(PngCheck.AverageColour(s, x, 300, 20, 10), Cream, 20));

    /// <summary>The button's teal left its place: it was pressed and its window went.</summary>
    public static Func<PixelImage, bool> ButtonGone((int X, int Y) button) =>
        s => !Near(PngCheck.AverageColour(s, button.X - 90, button.Y - 6, 16, 12), Teal, 25);

    /// <summary>Clicks until the screen shows the click took (a click during an animation may only skip it).</summary>
    public static void ClickUntil(this GameWindowSession game, (int X, int Y) at, Func<PixelImage, bool> done, string what, Func<string> where, int tries = 6)
    {
        for (int i = 0; i < tries; i++)
        {
            game.Click(at.X, at.Y);
            if (game.WaitForScreen(done, TimeSpan.FromSeconds(4), out _)) return;
        }
        Xunit.Assert.Fail(what + where());
    }

    /// <summary>The map's world scene has come up and drawn.</summary>
    public static void WaitForMap(this GameWindowSession game, TimeSpan wait, Func<string> where)
    {
        Xunit.Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
        Xunit.Assert.True(game.WaitForScreen(s => PngCheck.DistinctColours(s) >= 16, wait, out _), "nothing drawn" + where());
    }
}
