using System.Text.RegularExpressions;
using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Orvanta.Tests.Game.Aid;
using Xunit;
using Xunit.Abstractions;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Window;

/// <summary>
/// The first chapter's aid node in the real window, played by mouse: the briefing's Start, then
/// each person dragged by the head from the queue to registration, to the counter of what it
/// needs (read from the game's log, as a player reads the icons) and out through the exit; the
/// evaluation shows the aid game's own score lines and Claim pays the pillars, which a restart
/// finds again. Where things are on screen comes from the same scene laid out headless at the
/// window's size; the camera stands still once its intro is over.
/// </summary>
public class AidWindowTests : GameTestBase
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    readonly ITestOutputHelper output;

    public AidWindowTests(ITestOutputHelper output) => this.output = output;

    static void Seed(StoredSettings s)
    {
        // The quiz before it is played: the aid node is open and the first-chapter cutscene seen.
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Chapter 1/Mission 1/rank", 3);
        s.SetInt("Chapter 1/Mission 1/locked", 0);
        s.SetInt("Chapter 1/Mission 2/locked", 0);
    }

    (int X, int Y) Px(Vec2 screen) => ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    readonly Dictionary<string, (int X, int Y)> at = new();
    readonly Dictionary<string, Vec3> spots = new();
    readonly Dictionary<character_age, Vec3> headOffset = new();

    void PlayHeadless()
    {
        Seed(store);
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        var node = Node("Mission 2");
        Assert.False(node.locked);
        var p = SceneCamera.main!.WorldToScreenPoint(node.transform.position);
        at["node"] = Px(new Vec2(p.x, p.y));
        player.TapWorld(node.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        at["start"] = Px(Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(() => AidDistributionGame.instance != null && AidDistributionGame.instance.gameTimer >= 0f, 400));
        var g = AidDistributionGame.instance!;
        foreach (var s in g.spots) spots[SpotKey(s)] = s.transform.position;
        // A copy of the game's camera, standing where it stands after its intro: it outlives the scene.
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
        // How high the head is over the feet, for adults and children, from the people of a played run.
        var aid = new AidPlayer(host);
        for (int f = 0; f < 60 * 120 && !g.finishgamecalled; f++)
        {
            foreach (var h in g.heroes)
                if (h.State == AidDistributionHero.eState.onspot && h.mc != null && !headOffset.ContainsKey(h.mc.age))
                    headOffset[h.mc.age] = h.mc.head_collider!.worldCenter - h.transform.position;
            var next = g.heroes.FirstOrDefault(x => AidPlayer.NextSpot(x) != null);
            if (next != null) aid.Drag(next, AidPlayer.NextSpot(next)!);
            else host.Step();
        }
        Assert.True(g.finishgamecalled);
        Assert.True(headOffset.ContainsKey(character_age.adult));
        if (!headOffset.ContainsKey(character_age.child)) headOffset[character_age.child] = headOffset[character_age.adult] * 0.65f;
        // The screen points of every route, computed now, while the scene is loaded.
        foreach (var from in spots.Keys)
            foreach (var to in spots.Keys)
                foreach (var age in new[] { character_age.adult, character_age.child })
                    routes[(from, to, age)] = Route(spots[from], spots[to], age);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 400));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        Assert.True(host.StepUntil(() => eval.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
        at["claim"] = Px(Centre(eval.doneButton!));
    }

    // Queue heads share a name; they go by their queue.
    static string SpotKey(AidSpot s) => s is AidQueueSpot ? s.transform.parent!.sceneObject.name + "/Head" : s.sceneObject.name;

    SceneCamera? projection;
    readonly Dictionary<(string, string, character_age), List<(int X, int Y)>> routes = new();

    List<(int X, int Y)> Route(Vec3 from, Vec3 to, character_age age)
    {
        Vec2 S(Vec3 w)
        {
            var p = projection!.WorldToScreenPoint(w);
            return new Vec2(p.x, p.y);
        }
        var points = new List<(int X, int Y)> { Px(S(from + headOffset[age])) };
        var corners = new[] { from, new Vec3(from.x, 0f, AidPlayer.Lane), new Vec3(to.x, 0f, AidPlayer.Lane), to };
        for (int i = 1; i < corners.Length; i++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling((corners[i] - corners[i - 1]).magnitude / 0.8f));
            for (int k = 1; k <= n; k++) points.Add(Px(S(Vec3.Lerp(corners[i - 1], corners[i], k / (float)n))));
        }
        return points;
    }

    [WindowFact(Clicks = true)]
    public void The_aid_node_is_played_by_mouse_to_its_evaluation_and_the_rewards_stay_after_a_restart()
    {
        PlayHeadless();

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-aid-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        output.WriteLine($"screenshots in {shots}");
        Directory.CreateDirectory(data);
        using (var seed = StoredSettings.Open(data)) Seed(seed);
        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        var game = GameWindowSession.Start(xvfb, data, shots);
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
                if (!WindowOpen(game.Screen()))
                {
                    game.Click(at["node"].X, at["node"].Y);
                    if (!game.WaitForScreen(WindowOpen, TimeSpan.FromSeconds(4), out _)) continue;
                    Thread.Sleep(1200);
                    game.Shot("02-briefing");
                }
                game.Click(at["start"].X, at["start"].Y);
                started = game.WaitForLine(l => l.Contains("AidDistributionGame: s1 starts"), TimeSpan.FromSeconds(6));
            }
            Assert.True(game.WaitForLine(l => l.Contains("AidDistributionGame: s1 starts"), Wait), "the aid game did not start" + Where());
            Thread.Sleep(2500);
            game.Shot("03-aid game");

            PlayByMouse(game, shots, Where);

            Assert.True(game.WaitForLine(l => l.Contains("mission finished with score"), Wait), "the run did not end" + Where());
            var over = game.Lines.Last(l => l.Contains("AidDistributionGame: run over"));
            Assert.Contains("Base Score 300", over);
            Assert.Contains("Time Bonus", over);
            Thread.Sleep(4000);
            game.Shot("20-evaluation");
            Assert.True(WindowOpen(game.Screen()), "no evaluation window" + Where());
            for (int i = 0; i < 10 && WindowOpen(game.Screen()); i++)
            {
                game.Click(at["claim"].X, at["claim"].Y);
                Thread.Sleep(1500);
            }
            Assert.False(WindowOpen(game.Screen()), "the evaluation stayed" + Where());
            Thread.Sleep(3000);
            game.Shot("21-after the claim");
            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            game.Dispose();
        }
        // The claim was stored: the pillars hold the run's rewards, and the node its rank.
        string[] keys = { "Resource/Planet", "Resource/Manpower", "Resource/Assets", "Chapter 1/Mission 2/rank" };
        int[] paid;
        using (var stored = StoredSettings.Open(data))
        {
            paid = keys.Select(k => stored.GetInt(k, 0)).ToArray();
            Assert.True(paid.All(v => v > 0), $"{string.Join(", ", keys.Zip(paid))} after the claim" + $"\n(screenshots in {shots})");
        }
        // And a new start of the game reads them back.
        using var xvfb2 = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb2"));
        var again = GameWindowSession.Start(xvfb2, data, shots);
        try
        {
            Assert.True(again.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), again.Log);
            Thread.Sleep(3000);
            again.Shot("30-after a restart");
            Assert.Equal(0, again.Stop(Wait));
        }
        finally
        {
            again.Dispose();
        }
        using (var stored = StoredSettings.Open(data))
            Assert.Equal(paid, keys.Select(k => stored.GetInt(k, 0)).ToArray());
    }

    static readonly (byte, byte, byte) Cream = (242, 235, 208);

    // The evaluation's cream panel shows left of centre.
    static bool WindowOpen(PixelImage s) =>
        new[] { 245, 340, 395 }.Any(x =>
        {
            var c = PngCheck.AverageColour(s, x, 300, 20, 10);
            return Math.Abs(c.R - Cream.Item1) <= 20 && Math.Abs(c.G - Cream.Item2) <= 20 && Math.Abs(c.B - Cream.Item3) <= 20;
        });

    static List<string> SceneLines(GameWindowSession game, string what) => game.Lines.Where(l => l.Contains(what)).ToList();

    void PlayByMouse(GameWindowSession game, string shots, Func<string> where)
    {
        var rxWait = new Regex(@"AidQueueSpot: (Person \d+) \((\w+)\) waits at (Queue \d)/Head");
        var rxReg = new Regex(@"AidDistributorSpot: (Person \d+) registered at ([\w ]+): needs (.+)$");
        var rxGot = new Regex(@"AidConsumerSpot: (Person \d+) got its (\w+)");
        var ages = new Dictionary<string, character_age>();
        var needs = new Dictionary<string, List<string>>();
        var where_ = new Dictionary<string, string>();
        var done = new HashSet<string>();
        int seen = 0, shot = 4;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(150);
        string? deskHolder = null;

        bool DragAndWait(string person, string from, string to, Func<bool> arrived, int seconds = 6)
        {
            var route = routes[(from, to, ages[person])];
            for (int attempt = 0; attempt < 3; attempt++)
            {
                if (attempt > 0) game.Shot($"{shot++:D2}-{person} retry {attempt}");
                game.DragPath(route);
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
                while (DateTime.UtcNow < until)
                {
                    ReadLog();
                    if (arrived()) return true;
                    Thread.Sleep(100);
                }
            }
            return false;
        }

        void ReadLog()
        {
            var lines = game.Lines.ToList();
            for (; seen < lines.Count; seen++)
            {
                var l = lines[seen];
                Match m;
                if ((m = rxWait.Match(l)).Success)
                {
                    ages[m.Groups[1].Value] = Enum.Parse<character_age>(m.Groups[2].Value);
                    where_[m.Groups[1].Value] = m.Groups[3].Value + "/Head";
                }
                else if ((m = rxReg.Match(l)).Success)
                {
                    needs[m.Groups[1].Value] = m.Groups[3].Value.Split(", ").ToList();
                }
                else if ((m = rxGot.Match(l)).Success)
                {
                    needs[m.Groups[1].Value].Remove(m.Groups[2].Value);
                }
                else if (l.Contains("AidExitSpot: ") && l.Contains(" leaves "))
                {
                    var name = Regex.Match(l, @"(Person \d+)").Value;
                    done.Add(name);
                }
            }
        }

        while (DateTime.UtcNow < deadline && !game.Lines.Any(l => l.Contains("AidDistributionGame: run over")))
        {
            ReadLog();
            // Registered at the desk: to the counter of its first open need.
            var registered = needs.Keys.FirstOrDefault(p => where_.GetValueOrDefault(p) == "Desk 1 Spot" && needs[p].Count > 0);
            if (registered != null)
            {
                string counter = needs[registered][0] + " Spot";
                string person = registered;
                int open = needs[person].Count;
                Assert.True(DragAndWait(person, "Desk 1 Spot", counter, () => needs[person].Count < open, 10), $"{person} did not get its {counter}" + where());
                where_[person] = counter;
                deskHolder = null;
                game.Shot($"{shot++:D2}-{person} served");
                continue;
            }
            // Served: out through the exit.
            var served = needs.Keys.FirstOrDefault(p => needs[p].Count == 0 && !done.Contains(p) && where_.GetValueOrDefault(p, "").EndsWith(" Spot") && where_[p] != "Desk 1 Spot");
            if (served != null)
            {
                string from = where_[served];
                Assert.True(DragAndWait(served, from, "Exit Spot", () => done.Contains(served)), $"{served} did not leave" + where());
                continue;
            }
            // Waiting at a queue's head, the desk free: to registration.
            var waiting = where_.FirstOrDefault(kv => kv.Value.EndsWith("/Head")).Key;
            if (waiting != null && deskHolder == null)
            {
                string head = where_[waiting];
                string person = waiting;
                deskHolder = person;
                Assert.True(DragAndWait(person, head, "Desk 1 Spot", () => needs.ContainsKey(person), 8), $"{person} was not registered" + where());
                where_[person] = "Desk 1 Spot";
                if (shot < 8) game.Shot($"{shot++:D2}-{person} registered");
                continue;
            }
            Thread.Sleep(150);
        }
        Assert.True(game.Lines.Any(l => l.Contains("AidDistributionGame: run over")), "the run is not over" + where());
        Assert.Equal(3, done.Count);
    }
}
