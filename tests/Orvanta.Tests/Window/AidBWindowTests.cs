using System.Text.RegularExpressions;
using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Orvanta.Tests.Game.Aid;
using Xunit;
using Xunit.Abstractions;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Window;

/// <summary>
/// The second chapter's aid B node in the real window, played by mouse: the briefing's Start,
/// then each scripted person dragged by the head from the counter to registration, to the first
/// offer the staff unlock (read from the game's log, as a player hears the staff) and out through
/// the exit; the evaluation shows the game's score lines and Claim pays the pillars, which a
/// restart finds again. Screen positions come from the same run laid out headless at the window's size.
/// </summary>
public class AidBWindowTests : GameTestBase
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    readonly ITestOutputHelper output;
    readonly Dictionary<string, (int X, int Y)> at = new();
    readonly Dictionary<string, Vec3> spots = new();
    readonly Dictionary<character_age, Vec3> headOffset = new();
    SceneCamera? projection;

    public AidBWindowTests(ITestOutputHelper output) => this.output = output;

    (int X, int Y) Px(Vec2 screen) => ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    (int X, int Y) Px(Vec3 world)
    {
        var p = projection!.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.x), Height - (int)MathF.Round(p.y));
    }

    static string Key(AidBSpot s) => s is AidBQueueSpot ? "Counter" : s.sceneObject.name;

    void PlayHeadless()
    {
        AidBRoadTests.Seed(store);
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        var node = Node("Aid B", 2);
        var p = SceneCamera.main!.WorldToScreenPoint(node.transform.position);
        at["node"] = Px(new Vec2(p.x, p.y));
        player.TapWorld(node.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        at["start"] = Px(Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(() => AidBDistributionGame.instance != null && AidBDistributionGame.instance.gameTimer >= 0f, 400));
        var g = AidBDistributionGame.instance!;
        foreach (var s in g.spots) spots[Key(s)] = s.transform.position;
        var gc = g.GameCamera!;
        var copy = new SceneObject("Projection").AddComponent<SceneCamera>();
        copy.enabled = false;
        copy.transform.position = gc.transform.position;
        copy.transform.rotation = gc.transform.rotation;
        copy.fieldOfView = gc.fieldOfView;
        copy.nearClipPlane = gc.nearClipPlane;
        copy.farClipPlane = gc.farClipPlane;
        copy.rect = gc.rect;
        projection = copy;
        var aid = new AidBPlayer(host) { useMouse = true };
        for (int f = 0; f < 60 * 300 && AidBDistributionGame.instance != null && !g.finishgamecalled; f++)
        {
            var h = g.playing_hero;
            if (h != null && h.State == AidBDistributionHero.eState.onspot && h.mc != null && !headOffset.ContainsKey(h.mc.age))
                headOffset[h.mc.age] = h.mc.head_collider!.worldCenter - h.transform.position;
            var to = h != null ? aid.NextSpot(h) : null;
            if (h != null && to != null) aid.Drag(h, to);
            else host.Step();
        }
        Assert.True(g.finishgamecalled, "the headless run did not end");
        if (!headOffset.ContainsKey(character_age.adult)) headOffset[character_age.adult] = headOffset[character_age.child] / 0.65f;
        if (!headOffset.ContainsKey(character_age.child)) headOffset[character_age.child] = headOffset[character_age.adult] * 0.65f;
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 400));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        Assert.True(host.StepUntil(() => eval.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
        at["claim"] = Px(Centre(eval.doneButton!));
    }

    List<(int X, int Y)> Route(string from, string to, character_age age)
    {
        var a0 = spots[from];
        var b0 = spots[to];
        var points = new List<(int X, int Y)> { Px(a0 + headOffset[age]) };
        var corners = new[] { a0, new Vec3(a0.x, 0f, AidBPlayer.Lane), new Vec3(b0.x, 0f, AidBPlayer.Lane), b0 };
        for (int i = 1; i < corners.Length; i++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling((corners[i] - corners[i - 1]).magnitude / 0.8f));
            for (int k = 1; k <= n; k++) points.Add(Px(Vec3.Lerp(corners[i - 1], corners[i], k / (float)n)));
        }
        return points;
    }

    static readonly Regex CameIn = new(@"AidBQueueSpot: (Person \d+) \((\w+)\) came in");
    static readonly Regex Unlocked = new(@"AidBKoofa: offer (\d) unlocked");
    static readonly string[] Offers = { "Water Spot", "Food Spot", "Medicine Spot" };

    [WindowFact(Clicks = true)]
    public void The_aid_b_node_is_played_by_mouse_to_its_evaluation_and_the_rewards_stay_after_a_restart()
    {
        PlayHeadless();

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-aidb-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        output.WriteLine($"screenshots in {shots}");
        Directory.CreateDirectory(data);
        using (var seed = StoredSettings.Open(data)) AidBRoadTests.Seed(seed);
        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(40));
        try
        {
            Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.WaitForScreen(s => PngCheck.DistinctColours(s) >= 16, Wait, out _), "nothing drawn" + Where());
            Thread.Sleep(3000);
            game.Shot("01-map");
            bool started = false;
            for (int i = 0; i < 6 && !started; i++)
            {
                if (!AidNodeWindowTest.WindowOpen(game.Screen()))
                {
                    game.Click(at["node"].X, at["node"].Y);
                    if (!game.WaitForScreen(AidNodeWindowTest.WindowOpen, TimeSpan.FromSeconds(4), out _)) continue;
                    Thread.Sleep(1200);
                    game.Shot("02-briefing");
                }
                game.Click(at["start"].X, at["start"].Y);
                started = game.WaitForLine(l => l.Contains("AidBDistributionGame: s1 starts"), TimeSpan.FromSeconds(6));
            }
            Assert.True(started, "the aid B game did not start" + Where());
            Thread.Sleep(2500);
            game.Shot("03-aid b game");

            int seen = game.Lines.ToList().FindLastIndex(l => l.Contains("AidBDistributionGame: s1 starts"));
            bool Seen(Func<string, bool> m) => game.Lines.Skip(seen).Any(m);
            bool DragUntil(List<(int X, int Y)> route, Func<bool> done, int seconds)
            {
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    game.DragPath(route);
                    var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
                    while (DateTime.UtcNow < until)
                    {
                        if (done()) return true;
                        Thread.Sleep(100);
                    }
                }
                return false;
            }
            for (int n = 1; n <= 3; n++)
            {
                string person = $"Person {n}";
                Assert.True(game.WaitForLine(l => l.Contains($"AidBQueueSpot: {person} ("), TimeSpan.FromSeconds(60)), $"{person} did not come in" + Where());
                var age = Enum.Parse<character_age>(CameIn.Match(game.Lines.Last(l => l.Contains($"AidBQueueSpot: {person} ("))).Groups[2].Value);
                int before = game.Lines.Count;
                Assert.True(DragUntil(Route("Counter", "Desk 1 Spot", age), () => Seen(l => l.Contains($"{person} registered")), 8), $"{person} was not registered" + Where());
                Thread.Sleep(1800);   // the staff answer one after another
                var open = game.Lines.Skip(before).Select(l => Unlocked.Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).OrderBy(i => i).ToList();
                Assert.NotEmpty(open);
                string offer = Offers[open[0] - 1];
                if (n == 1) game.Shot("04-registered");
                Assert.True(DragUntil(Route("Desk 1 Spot", offer, age), () => Seen(l => l.Contains($"{person} was handed offer")), 8), $"{person} got nothing at {offer}" + Where());
                if (n == 1) game.Shot("05-handed over");
                Thread.Sleep(800);
                Assert.True(DragUntil(Route(offer, "Exit Spot", age), () => Seen(l => l.Contains($"AidBExitSpot: {person} leaves")), 6), $"{person} did not leave" + Where());
            }
            Assert.True(game.WaitForLine(l => l.Contains("mission finished with score"), Wait), "the run did not end" + Where());
            var over = game.Lines.Last(l => l.Contains("AidBDistributionGame: run over"));
            Assert.Contains("Base Score 700", over);
            Thread.Sleep(4000);
            game.Shot("20-evaluation");
            AidNodeWindowTest.Claim(game, at["claim"], Where);
        }
        finally
        {
            game.Dispose();
        }
        AidNodeWindowTest.StoredAndReadBack(root, data, shots, "Resource/Planet", "Resource/Assets", "Chapter 2/Aid B/rank");
    }
}
