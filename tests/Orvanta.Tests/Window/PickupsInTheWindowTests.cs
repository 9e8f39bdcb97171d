using System.Globalization;
using System.Text.RegularExpressions;
using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.WindowScreen;

namespace Orvanta.Tests.Window;

/// <summary>
/// On a map whose first two nodes are won (five stars): a resource pickup appears by itself, a click
/// flies it to its bar and raises the pillar; the chapter's launcher is open and starts a mission of
/// its cycle; after a restart the pickup left on the map is where it was. Where to click comes from
/// the same map at rest headless, and from the world position the game logs when an icon appears.
/// </summary>
public class PickupsInTheWindowTests : ClickedWindowTestBase
{
    static readonly string[] Bars = { "Planet", "Manpower", "Assets" };

    static void SeedWonNodes(StoredSettings s)
    {
        // A player with won nodes has seen the chapter's opening.
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        s.SetInt("Chapter 1/Mission 1/rank", 3);
        s.SetInt("Chapter 1/Mission 2/locked", 0);
        s.SetInt("Chapter 1/Mission 2/rank", 2);
        s.SetInt("Chapter 1/Mission 3/locked", 0);
    }

    // Where a world point shows in the window: the headless views at rest, on the first map and
    // after the restart, are the window's.
    (Vec3 Pos, Quat Rot) firstView, restartView;
    HeadlessHost? now;
    // The map's camera: the headless run ends inside the launcher's mission, whose own camera is
    // the main one by then.
    SceneCamera? mapCamera;

    (int X, int Y) ScreenOf(Vec3 world, (Vec3 Pos, Quat Rot) view)
    {
        var cam = mapCamera!;
        cam.transform.position = view.Pos;
        cam.transform.rotation = view.Rot;
        var p = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.x), Height - (int)MathF.Round(p.y));
    }

    static (Vec3, Quat) View() => (SceneCamera.main!.transform.position, SceneCamera.main.transform.rotation);

    void RecordFills(string prefix, int[] values)
    {
        foreach (var (bar, k) in Bars.Select((b, k) => (b, k)))
        {
            // A point of the bar that fills when 3 more come in.
            var b = ((UiRect)SceneObject.Find($"HUD/{bar} Bar/Slider")!.transform).WorldCorners().Bounds2D();
            Record($"{prefix}{bar} fill", new Vec2(b.xMin + (values[k] + 2f) / 30f * b.width, b.center.y));
        }
    }

    void PlayHeadless()
    {
        SeedWonNodes(store);
        // The launcher shuffles its cycle at start: a fixed seed keeps the headless run the same each time.
        RandomSource.Shared.Seed(7);
        LoadMap(host);
        host.StepSeconds(4f);
        firstView = View();
        RecordFills("", new[] { 0, 0, 0 });
        RecordFills("plus 3 ", new[] { 3, 3, 3 });

        now = Restart();
        var player = new RoadPlayer(now);
        LoadMap(now);
        now.StepSeconds(8f);
        restartView = View();
        mapCamera = SceneCamera.main;
        var launcher = (RandomMinigameLauncher)Node("Launcher");
        Assert.False(launcher.locked);
        at["launcher"] = ScreenOf(launcher.transform.position, restartView);
        player.TapWorld(launcher.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        now.StepSeconds(1f);
        Record("start", Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        // The launcher's mission starts (its cycle and counters are checked in the launcher's own tests).
        Assert.True(now.StepUntil(() => Minigame.instance != null || SceneObject.FindObjectOfType<EvalDialog>() != null, 600));
        now.StepSeconds(6f);
    }

    // On screen, clear of the HUD panel, the buttons and the hearts.
    static bool Clear((int X, int Y) p) => p.X is > 30 and < 1250 && p.Y is > 80 and < 690
        && !(p.X < 320 && p.Y < 240) && !(p.X < 370 && p.Y > 630);

    static bool WindowGone(PixelImage s) => !WindowOpen(s);

    // Where the icon shows now: the middle of what changed against the map before any icon came,
    // near where it stands (above its spot, as it bobs); the spot itself when nothing changed there.
    static (int X, int Y) Found(PixelImage empty, PixelImage now, (int X, int Y) spot)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = Math.Max(0, spot.Y - 110); y < Math.Min(now.Height, spot.Y + 20); y++)
            for (int x = Math.Max(0, spot.X - 60); x < Math.Min(now.Width, spot.X + 60); x++)
            {
                var a = empty.GetPixel(x, y);
                var b = now.GetPixel(x, y);
                if (Math.Abs(a.Item1 - b.Item1) + Math.Abs(a.Item2 - b.Item2) + Math.Abs(a.Item3 - b.Item3) < 120) continue;
                sx += x; sy += y; n++;
            }
        return n > 300 ? ((int)(sx / n), (int)(sy / n)) : (spot.X, spot.Y - 12);
    }

    static readonly Regex AnyAppeared = new(@"icon .+? appeared at \((?<x>-?[\d.]+), (?<y>-?[\d.]+), (?<z>-?[\d.]+)\)");
    static readonly Regex Appeared = new(@"resource icon (?<name>.+?) appeared at \((?<x>-?[\d.]+), (?<y>-?[\d.]+), (?<z>-?[\d.]+)\)");

    [WindowFact(Clicks = true)]
    public void A_resource_pickup_is_collected_by_a_click_the_launcher_starts_a_mission_and_a_left_pickup_comes_back_after_a_restart()
    {
        PlayHeadless();

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-pickups-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        using (var seeded = StoredSettings.Open(data)) SeedWonNodes(seeded);
        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
        void ClickUntil(string point, Func<PixelImage, bool> done, string what, int tries = 6) =>
            game.ClickUntil(at[point], done, what, Where, tries);
        // Icons that appeared, where they show, and which pillar they pay.
        List<(string Name, Vec3 World, (int X, int Y) Screen, int Pillar)> Icons() => game.Lines
            .Select(l => Appeared.Match(l)).Where(m => m.Success)
            .Select(m =>
            {
                var w = new Vec3(float.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups["z"].Value, CultureInfo.InvariantCulture));
                string name = m.Groups["name"].Value;
                return (name, w, ScreenOf(w, firstView), Array.FindIndex(Bars, b => name.Contains(b)));
            })
            // On screen, clear of the HUD panel, the buttons and the hearts.
            .Where(i => Clear(i.Item3))
            .ToList();

        Func<List<Vec3>> everyIcon = () => game.Lines.Select(l => AnyAppeared.Match(l)).Where(m => m.Success)
            .Select(m => new Vec3(float.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), 0.2f, float.Parse(m.Groups["z"].Value, CultureInfo.InvariantCulture))).ToList();
        (string Name, Vec3 World, (int X, int Y) Screen, int Pillar) kept;
        int collected = -1;
        try
        {
            game.WaitForMap(Wait, Where);
            Thread.Sleep(3000);
            var empty = game.Shot("01-map");

            // Two pickups on the map: one to collect, one to leave.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
            // One to click that no other icon covers, and one left that shows alone after the restart
            // too, in the view of the restored map.
            // No other icon of any kind near it on screen: icons at about the same depth take a click
            // in either order, and a tip pickup taken by mistake glides the camera away.
            bool Alone(Vec3 w, (Vec3, Quat) view)
            {
                var p = ScreenOf(w, view);
                return Clear(p) && everyIcon().All(o => (Math.Abs(o.x - w.x) < 0.001f && Math.Abs(o.z - w.z) < 0.001f)
                    || Math.Max(Math.Abs(ScreenOf(o, view).X - p.X), Math.Abs(ScreenOf(o, view).Y - p.Y)) > 70);
            }
            // Icons that nothing covers when there are such, else any on screen (the map holds three at most).
            (int, int) Pick(List<(string Name, Vec3 World, (int X, int Y) Screen, int Pillar)> l, bool strict)
            {
                int c = l.FindIndex(i => Alone(i.World, firstView));
                if (c < 0 && !strict) c = l.Count > 0 ? 0 : -1;
                int k = l.FindIndex(i => l.IndexOf(i) != c && Alone(i.World, restartView));
                if (k < 0 && !strict) k = l.FindIndex(i => l.IndexOf(i) != c && Clear(ScreenOf(i.World, restartView)));
                return (c, k);
            }
            var patience = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (Pick(Icons(), DateTime.UtcNow < patience) is var (c0, k0) && (c0 < 0 || k0 < 0) && DateTime.UtcNow < deadline) Thread.Sleep(500);
            var icons = Icons();
            var (ci, ki) = Pick(icons, false);
            Assert.True(ci >= 0 && ki >= 0, "fewer than two resource pickups appeared apart on the map" + Where());
            Thread.Sleep(800);
            var collect = icons[ci];
            kept = icons[ki];
            string bar = Bars[collect.Pillar] + " fill";
            var before = game.Shot("02-pickups on the map");
            var fillBefore = PngCheck.AverageColour(before, at[bar].X - 2, at[bar].Y - 3, 4, 6);
            // The icon bobs over its shadow: a click at the low end of its swing can miss it, and a
            // player then taps again (a second tap where it was hits only the map).
            (double, double, double) fillAfter = fillBefore;
            for (int attempt = 1; attempt <= 3 && Distance(fillBefore, fillAfter) <= 40; attempt++)
            {
                var (cx, cy) = attempt == 1 ? (collect.Screen.X, collect.Screen.Y - 12) : Found(empty, game.Screen(), collect.Screen);
                game.Click(cx, cy);
                Thread.Sleep(350);
                game.Shot($"03-pickup flying ({attempt})");
                Thread.Sleep(1500);
                var after = game.Shot($"04-pickup arrived ({attempt})");
                fillAfter = PngCheck.AverageColour(after, at[bar].X - 2, at[bar].Y - 3, 4, 6);
            }
            Assert.True(Distance(fillBefore, fillAfter) > 40, $"the {Bars[collect.Pillar]} bar did not fill ({fillBefore} -> {fillAfter})" + Where());
            collected = collect.Pillar;
            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            game.Dispose();
        }

        using (var stored = StoredSettings.Open(data))
        {
            Assert.Equal(1, stored.GetInt(PickupIconManager.PickedCountKey, 0));
            Assert.Equal(3, stored.GetInt("Resource/Planet", 0) + stored.GetInt("Resource/Manpower", 0) + stored.GetInt("Resource/Assets", 0));
            int k = kept.Pillar;
            bool found = false;
            for (int n = 1; stored.HasKey($"ResourceIcon{k}/{n:D2}/X"); n++)
                found |= Math.Abs(stored.GetFloat($"ResourceIcon{k}/{n:D2}/X", 0) - kept.World.x) < 0.01f
                      && Math.Abs(stored.GetFloat($"ResourceIcon{k}/{n:D2}/Z", 0) - kept.World.z) < 0.01f;
            Assert.True(found, "the pickup left on the map is not stored where it was");
        }

        // The restart gets an X server of its own: a server resetting after its last client went can
        // refuse the next window.
        using var xvfb2 = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb2"));
        game = GameWindowSession.Start(xvfb2, data, shots, "--scene", "world_map_test");
        try
        {
            game.WaitForMap(Wait, Where);
            Thread.Sleep(8000);
            game.Shot("05-after restart");
            // The pickup left on the map is where it was: a click there collects it.
            var p = ScreenOf(kept.World, restartView);
            string bar = (kept.Pillar == collected ? "plus 3 " : "") + Bars[kept.Pillar] + " fill";
            var fillBefore = PngCheck.AverageColour(game.Screen(), at[bar].X - 2, at[bar].Y - 3, 4, 6);
            // The icon bobs over its spot, and a pickup that appeared since the restart may stand in
            // front of it (that one goes with the first click that hits): a player taps again, a little
            // higher or lower, until the bar fills.
            var fillAfter = fillBefore;
            int[] lifts = { 12, 24, 2, 16, 8 };
            for (int attempt = 0; attempt < lifts.Length && Distance(fillBefore, fillAfter) <= 40; attempt++)
            {
                game.Click(p.X, p.Y - lifts[attempt]);
                Thread.Sleep(2000);
                fillAfter = PngCheck.AverageColour(game.Screen(), at[bar].X - 2, at[bar].Y - 3, 4, 6);
            }
            fillAfter = PngCheck.AverageColour(game.Shot("06-left pickup collected after the restart"), at[bar].X - 2, at[bar].Y - 3, 4, 6);
            Assert.True(Distance(fillBefore, fillAfter) > 40, $"no pickup where the left one was ({fillBefore} -> {fillAfter})" + Where());

            // The launcher is open with five stars in the chapter and starts a mission of its cycle.
            ClickUntil("launcher", WindowOpen, "the launcher opened no briefing");
            Thread.Sleep(1000);
            game.Shot("07-launcher briefing");
            string offered = game.Lines.Last(l => l.Contains("RandomMinigameLauncher: Launcher offers"));
            Assert.Matches("offers (Aid s1|Recycle s1|Recycle s3) next", offered);
            ClickUntil("start", ButtonGone(at["start"]), "the launcher's mission did not start");
            Thread.Sleep(1500);
            game.Shot("08-launcher mission");
            // The offered mission's scene comes in over the map: the aid camp and the recycling yard are
            // the aid game's, which says when its round starts (its end is played headless: a mission
            // of the cycle may need playing, and this game's shuffle is its own).
            string situation = Regex.Match(offered, @"offers \w+ (s\d+) next").Groups[1].Value;
            Assert.True(game.WaitForLine(_ => game.Lines.Any(l => l.Contains($"AidDistributionGame: {situation} starts:"))
                || game.Lines.Count(l => l.Contains(" root objects")) >= 2
                || game.Lines.Any(l => l.Contains("mission finished with score")), Wait), "the launcher's mission did not start" + Where());
            Thread.Sleep(2000);
            game.Shot("09-launcher mission running");

            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            game.Dispose();
        }

        using (var stored = StoredSettings.Open(data))
        {
            Assert.Equal(0, stored.GetInt("Chapter 1/Launcher/rank", 0));
            Assert.Equal(2, stored.GetInt(PickupIconManager.PickedCountKey, 0));
            // The tip pickup went with the click; its goal counted the tip.
        }
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
        Directory.Delete(Path.Combine(root, "fb2"), recursive: true);
    }
}
