using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using Xunit.Abstractions;

namespace Orvanta.Tests.Window;

/// <summary>
/// The map's small motions in the real window: the stone of the node to play next pulses while
/// the other stones rest, and the shine and breathing sweeps run over the HUD bars. Screenshots
/// are kept in the test's folder under the temp directory (its path is printed).
/// </summary>
public class GuiEffectsWindowTests : GameTestBase
{
    const int Width = 1280, Height = 720;
    readonly ITestOutputHelper output;

    public GuiEffectsWindowTests(ITestOutputHelper output) => this.output = output;

    (int X, int Y) NodeOnScreen(string node)
    {
        var p = SceneCamera.main!.WorldToScreenPoint(SceneObject.Find("Map/Chapter 1/" + node)!.transform.position);
        return ((int)MathF.Round(p.x), Height - (int)MathF.Round(p.y));
    }

    // Mean per-channel difference of two shots inside a box (top-left origin).
    static double Difference(PixelImage a, PixelImage b, int x, int y, int w, int h)
    {
        double sum = 0;
        int n = 0;
        for (int j = Math.Max(0, y); j < Math.Min(a.Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(a.Width, x + w); i++)
            {
                var p = a.GetPixel(i, j);
                var q = b.GetPixel(i, j);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n++;
            }
        return n == 0 ? 0 : sum / (3.0 * n);
    }

    [WindowFact]
    public void The_next_nodes_stone_pulses_and_a_sweep_runs_over_the_hud_bars_in_the_window()
    {
        // Where the nodes sit once the new map's view has come to rest, from the same map headless.
        // Both start past the opening, so both views begin where a returning player's does.
        store.SetInt("CutsceneAlredyPlayed", 1);
        store.SetInt("Chapter 1/cutsceneplayed", 1);
        RoadPlayer.LoadMap(host);
        host.StepSeconds(3f);
        var next = NodeOnScreen("Mission 1");
        var other = NodeOnScreen("Mission 2");

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-effects-{Guid.NewGuid():N}");
        string shots = Path.Combine(root, "shots");
        output.WriteLine($"screenshots in {shots}");
        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        string data = Path.Combine(root, "data");
        using (var stored = StoredSettings.Open(data))
        {
            stored.SetInt("CutsceneAlredyPlayed", 1);
            stored.SetInt("Chapter 1/cutsceneplayed", 1);
        }
        using var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
        Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
        Assert.True(game.WaitForScreen(s => PngCheck.DistinctColours(s) >= 16, TimeSpan.FromSeconds(30), out _), "nothing drawn" + Where());
        Thread.Sleep(3500);

        // Two and a half seconds of shots: more than a pulse and more than a sweep gap.
        var frames = new List<PixelImage>();
        for (int i = 0; i < 25; i++)
        {
            frames.Add(game.Shot($"map-{i:D2}"));
            Thread.Sleep(100);
        }
        var first = frames[0];
        const int box = 90;
        double Most(int x, int y, int w, int h) => frames.Max(f => Difference(first, f, x, y, w, h));
        double stone = Most(next.X - box / 2, next.Y - box / 2, box, box);
        double restingStone = Most(other.X - box / 2, other.Y - box / 2, box, box);
        double bars = Most(14, 14, 290, 150);            // the three pillar bars
        double settings = Most(20, 650, 150, 46);        // no sweep on the settings button
        output.WriteLine($"change: next stone {stone:F2}, other stone {restingStone:F2}, bars {bars:F2}, settings {settings:F2}");

        Assert.True(stone > 4 && stone > 3 * restingStone, $"the next node's stone does not pulse ({stone:F2} against {restingStone:F2})" + Where());
        Assert.True(bars > 2 && bars > 4 * settings, $"no sweep over the HUD bars ({bars:F2} against {settings:F2})" + Where());
        Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(20)));
    }
}
