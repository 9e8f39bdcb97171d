using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;

namespace Orvanta.Tests.Window;

/// <summary>
/// The lucky globe in the real window under Xvfb, played by mouse: the test launcher opens it, a
/// drag spins the globe, the gifts that fly off are found on the screen by their bows and clicked,
/// Continue leads to the map, and the gifts' rewards are in the store the next start reads.
/// </summary>
public class GlobeWindowTests : GameTestBase
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    // The gifts' unlit bows.
    static readonly (byte R, byte G, byte B) Bow = (0xff, 0x4f, 0xa3);
    static readonly (byte, byte, byte) Cream = (242, 235, 208);

    static bool IsBow((byte R, byte G, byte B, byte A) p) =>
        Math.Abs(p.R - Bow.R) <= 24 && Math.Abs(p.G - Bow.G) <= 24 && Math.Abs(p.B - Bow.B) <= 24;

    /// <summary>The middle of the largest patch of bow colour, or null when none shows.</summary>
    static (int X, int Y)? FindGift(PixelImage s)
    {
        const int Cell = 24;
        var cells = new Dictionary<(int, int), List<(int, int)>>();
        for (int y = 0; y < s.Height; y += 2)
            for (int x = 0; x < s.Width; x += 2)
                if (IsBow(s.GetPixel(x, y)))
                {
                    var key = (x / Cell, y / Cell);
                    if (!cells.TryGetValue(key, out var list)) cells[key] = list = new();
                    list.Add((x, y));
                }
        if (cells.Count == 0) return null;
        var best = cells.OrderByDescending(c => c.Value.Count).First();
        if (best.Value.Count < 4) return null;
        var near = cells.Where(c => Math.Abs(c.Key.Item1 - best.Key.Item1) <= 1 && Math.Abs(c.Key.Item2 - best.Key.Item2) <= 1).SelectMany(c => c.Value).ToList();
        return ((int)near.Average(p => p.Item1), (int)near.Average(p => p.Item2));
    }

    static bool Near((double R, double G, double B) c, (byte R, byte G, byte B) e, double tol) =>
        Math.Abs(c.R - e.R) <= tol && Math.Abs(c.G - e.G) <= tol && Math.Abs(c.B - e.B) <= tol;

    [WindowFact(Clicks = true)]
    public void The_globe_is_spun_by_a_drag_its_gifts_are_clicked_and_their_rewards_reach_the_map()
    {
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-globe-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        // A game under way (a new game's first level-up empties the pillars).
        using (var stored = StoredSettings.Open(data))
        {
            stored.SetInt("Resource/Level", 1);
            stored.SetInt("Resource/Planet", 4);
        }

        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "launchertest");
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
        var paid = new Dictionary<string, int>();
        try
        {
            Assert.True(game.WaitForLine(l => l.Contains("scene launchertest:"), TimeSpan.FromSeconds(60)), game.Log);
            Thread.Sleep(1500);
            game.Shot("01-launcher");
            game.Click(640, 340);
            Assert.True(game.WaitForLine(l => l.Contains("GlobeSpinner: 4 gift kinds"), Wait), "the globe did not open" + Where());
            Thread.Sleep(1500);
            game.Shot("02-globe");
            Assert.Null(FindGift(game.Screen()));

            // A flick from the globe's left edge to the right.
            game.Drag(540, 360, 1180, 360, steps: 20);
            Thread.Sleep(400);
            game.Shot("03-spinning");
            Assert.True(game.WaitForScreen(s => FindGift(s) != null, TimeSpan.FromSeconds(5), out _), "no gift flew off the spinning globe" + Where());
            Thread.Sleep(2500);
            game.Shot("04-gifts");

            int collected() => game.Lines.Count(l => l.Contains("GlobeSpinner: collected"));
            for (int tries = 0; tries < 20; tries++)
            {
                var gift = FindGift(game.Screen());
                if (gift == null) break;
                int before = collected();
                game.Click(gift.Value.X, gift.Value.Y + 6);
                game.WaitForLine(_ => collected() > before, TimeSpan.FromSeconds(2));
                if (tries == 0) game.Shot("05-first collected");
            }
            Assert.True(collected() >= 1, "no gift was collected" + Where());
            foreach (var line in game.Lines.Where(l => l.Contains("GlobeSpinner: collected")))
            {
                var tail = line[(line.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Split(" +");
                paid[tail[0]] = paid.GetValueOrDefault(tail[0]) + int.Parse(tail[1]);
            }

            // The round ends once no gift is left (or 10 s after the globe stopped): the exit screen.
            Assert.True(game.WaitForScreen(s => Near(PngCheck.AverageColour(s, 380, 300, 20, 10), Cream, 25), TimeSpan.FromSeconds(25), out _),
                "no exit screen" + Where());
            Thread.Sleep(600);
            game.Shot("06-exit screen");
            game.Click(640, 452);
            // The map's core wakes (it connects the offer network), then its resource panel shows.
            Assert.True(game.WaitForLine(l => l.Contains("Offer network stand-in: connected"), Wait), "the map did not come back" + Where());
            Thread.Sleep(3000);
            game.Shot("07-map");
            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            game.Dispose();
        }

        using (var stored = StoredSettings.Open(data))
        {
            Assert.Equal(4 + paid.GetValueOrDefault("Planet"), stored.GetInt("Resource/Planet", 0));
            Assert.Equal(paid.GetValueOrDefault("Manpower"), stored.GetInt("Resource/Manpower", 0));
            Assert.Equal(paid.GetValueOrDefault("Assets"), stored.GetInt("Resource/Assets", 0));
            Assert.Equal(paid.GetValueOrDefault("SuperPower"), stored.GetInt("Resource/Superpower", 0));
        }
    }
}
