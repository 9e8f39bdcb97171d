/*
 * Drives the real game under a virtual display and judges it from outside, by its log lines, by
 * colours sampled from its screen and, once it has stopped, by the files it stored. Each stage
 * waits for a log line or a screen state before clicking fixed points, so the steps depend on
 * their order. Both sessions share one display and one data folder, which is how the second start
 * finds the consent that the first one stored.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Window;

/// <summary>
/// A first start as a player sees it: splash, the privacy consent by mouse, the loading screen,
/// the map with its opening clicked through; then Settings' rate-us and more-games windows. A second start skips the consent.
/// </summary>
public class StartupWindowTests
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    static readonly (byte R, byte G, byte B) Cream = (0xf4, 0xf1, 0xde), Navy = (0x26, 0x46, 0x53), Tick = (0x2a, 0x9d, 0x8f);

    /// <summary>
    /// Compares channel by channel, bounds included. With Tick (42, 157, 143) and a tolerance of
    /// 40, red may run from 2 to 82, green from 117 to 197 and blue from 103 to 183, which leaves
    /// Cream well outside.
    /// </summary>
    static bool Near((double R, double G, double B) c, (byte R, byte G, byte B) e, double tol) =>
        Math.Abs(c.R - e.R) <= tol && Math.Abs(c.G - e.G) <= tol && Math.Abs(c.B - e.B) <= tol;

    /// <summary>
    /// Averages a 6 by 6 patch around the point rather than one pixel, so a stray pixel hardly
    /// shifts the result.
    /// </summary>
    static (double R, double G, double B) At(PixelImage s, int x, int y) => PngCheck.AverageColour(s, x - 3, y - 3, 6, 6);

    // Screen points of the shipped layouts at 1280x720 (the canvases match the window 1:1).
    static readonly (int X, int Y) AgreeBox = (438, 440), Continue = (640, 525), SettingsButton = (95, 674),
        RateUsButton = (780, 406), MoreGamesButton = (640, 468), RateYes = (840, 468), RateLater = (440, 468), MoreGamesBack = (640, 525);

    // The tick box shows its tick: a good share of the box's pixels in the tick's colour (an empty box has none).
    static bool Ticked(PixelImage s)
    {
        // The scan covers 33 by 33 pixels, 1089 in all, and 40 matches are enough: the tick is a
        // thin shape, and its blended edges may miss the tolerance.
        int n = 0;
        for (int y = AgreeBox.Y - 16; y <= AgreeBox.Y + 16; y++)
            for (int x = AgreeBox.X - 16; x <= AgreeBox.X + 16; x++)
            {
                var p = s.GetPixel(x, y);
                if (Near((p.R, p.G, p.B), Tick, 40)) n++;
            }
        return n >= 40;
    }

    /// <summary>
    /// Samples a patch left of centre where the windows' panel lies. It tells that a window is
    /// open, not which one, so callers rely on the step they have reached.
    /// </summary>
    static bool WindowOpen(PixelImage s) => Near(PngCheck.AverageColour(s, 340, 300, 20, 10), Cream, 25);

    [WindowFact(Clicks = true)]
    public void A_first_start_asks_for_consent_once_loads_the_map_and_settings_reach_the_rate_us_and_more_games_windows()
    {
        // The new GUID gives an empty data folder, so no earlier consent can be found.
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-startup-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        // No scene argument is passed, so the game goes through its own start from the splash on.
        var game = GameWindowSession.Start(xvfb, data, shots);
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
        // Clicks again only after 4 seconds without the expected screen, so a point that never
        // responds fails after about 20 seconds with the last log lines.
        void ClickUntil((int X, int Y) p, Func<PixelImage, bool> done, string what, int tries = 5)
        {
            for (int i = 0; i < tries; i++)
            {
                game.Click(p.X, p.Y);
                if (game.WaitForScreen(done, TimeSpan.FromSeconds(4), out _)) return;
            }
            Assert.Fail(what + Where());
        }
        try
        {
            Assert.True(game.WaitForLine(l => l.Contains("scene splash:"), Wait), "no splash" + Where());
            // Both conditions must hold in the same frame: the background colour in the corner,
            // and at least 16 colours, which a plain fill would not reach.
            Assert.True(game.WaitForScreen(s => Near(At(s, 100, 100), Cream, 12) && PngCheck.DistinctColours(s) >= 16, Wait, out _), "the splash shows nothing" + Where());
            Thread.Sleep(1500);
            game.Shot("01-splash");

            Assert.True(game.WaitForLine(l => l.Contains("asking for consent"), Wait), "no consent asked" + Where());
            // The splash is cream at (100, 100) too, so the panel colour alone could match it;
            // navy at that point shows that the screen has changed.
            Assert.True(game.WaitForScreen(s => WindowOpen(s) && Near(At(s, 100, 100), Navy, 20), Wait, out _), "no consent window" + Where());
            Thread.Sleep(800);
            game.Shot("02-consent");
            // Continue does nothing until the player agrees.
            game.Click(Continue.X, Continue.Y);
            Thread.Sleep(1200);
            Assert.True(WindowOpen(game.Screen()), "continue closed the consent window without agreement" + Where());
            Assert.DoesNotContain(game.Lines, l => l.Contains("load done"));
            // Checked before the click, so that the tick found next can only come from clicking.
            Assert.False(Ticked(game.Screen()), "the agree box shows a tick before it is clicked" + Where());
            ClickUntil(AgreeBox, Ticked, "the agree box did not tick");
            game.Shot("03-agreed");
            game.Click(Continue.X, Continue.Y);

            Assert.True(game.WaitForLine(l => l.Contains("load done"), Wait), "the map did not load" + Where());
            // The new game opens with the chapter's opening, whose faded interface takes no clicks:
            // a click on the map for each step, then the interface is the player's.
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Unlock Cutscene: step 0 "), Wait), "no opening on the new map" + Where());
            Thread.Sleep(1000);
            // Stops clicking once the log reports the end, so that no further click lands on the
            // live map; six clicks at most.
            for (int i = 0; i < 6 && !game.Lines.Any(l => l.Contains("Unlock Cutscene: past its last step")); i++)
            {
                game.Click(Width / 2, Height / 2);
                Thread.Sleep(800);
            }
            Assert.True(game.WaitForLine(l => l.Contains("Unlock Cutscene: past its last step"), TimeSpan.FromSeconds(20)), "the opening did not end" + Where());
            Thread.Sleep(3000);
            var map = game.Shot("04-map");
            Assert.False(WindowOpen(map), "a window is open over the new map" + Where());

            ClickUntil(SettingsButton, WindowOpen, "no settings window");
            Thread.Sleep(800);
            game.Click(RateUsButton.X, RateUsButton.Y);
            Thread.Sleep(1500);
            Assert.True(WindowOpen(game.Shot("05-rate us")), "no rate-us window" + Where());
            game.Click(RateYes.X, RateYes.Y);
            Thread.Sleep(1800);
            Assert.True(WindowOpen(game.Shot("06-rate us second page")), "the rate-us window did not turn to its second page" + Where());
            game.Click(RateLater.X, RateLater.Y);
            Assert.True(game.WaitForScreen(s => !WindowOpen(s), TimeSpan.FromSeconds(5), out _), "the rate-us window stayed" + Where());

            ClickUntil(SettingsButton, WindowOpen, "no settings window the second time");
            Thread.Sleep(800);
            game.Click(MoreGamesButton.X, MoreGamesButton.Y);
            Thread.Sleep(1500);
            var more = game.Shot("07-more games");
            // Three teal rows under the title.
            Assert.True(Enumerable.Range(0, 3).All(i => !Near(At(more, 640, 222 + i * 68), Cream, 30)), "no rows in the more-games window" + Where());
            game.Click(MoreGamesBack.X, MoreGamesBack.Y);
            Thread.Sleep(1000);
            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            game.Dispose();
        }

        // Read only after the game has exited, when it no longer writes to the data folder.
        string analytics = File.ReadAllText(Path.Combine(data, AnalyticsClient.FileName));
        Assert.Contains("Liked The Game", analytics);
        Assert.Contains("More Games Opened", analytics);
        // The block closes the store before the second session opens the same folder.
        using (var stored = StoredSettings.Open(data))
        {
            Assert.Equal(1, stored.GetInt("GDPR_Agreed", 0));
            Assert.False(stored.HasKey("GameRated"));
        }

        var again = GameWindowSession.Start(xvfb, data, shots);
        try
        {
            Assert.True(again.WaitForLine(l => l.Contains("load done"), Wait), "the second start did not reach the map" + again.Log);
            Assert.Contains(again.Lines, l => l.Contains("consent was given before"));
            Assert.DoesNotContain(again.Lines, l => l.Contains("asking for consent"));
            Assert.Equal(0, again.Stop(Wait));
        }
        finally
        {
            again.Dispose();
        }
        // Reached only when every check has passed; the screenshots and data stay on disk.
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
    }
}
