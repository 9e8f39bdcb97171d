using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Window;

/// <summary>
/// The rescue minigame in the real window, from Chapter 1's rescue node: its briefing, persons
/// walking in, a person carried by mouse to the exit, a carried person struck by lightning and
/// fetched by the rescue flyer, and every life lost to the mission-failed screen and its
/// evaluation. The points to press come from the same road played headless first at the window's
/// size; the persons stand on fixed slots, so their heads are where the headless run found them.
/// </summary>
public class RescueWindowTests : Orvanta.Tests.Game.Rescue.RescueTestBase
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    static readonly Vec3 Water = new(0f, 0f, -0.5f);
    static readonly Vec3[] Route = { new(-5f, 0f, 0f), new(0f, 0f, 0f), new(5f, 0f, 0.5f), new(10.5f, 0f, 2.5f) };

    readonly Dictionary<string, (int X, int Y)> at = new();

    void Record(string name, Vec2 screen) => at[name] = ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    static void Seed(StoredSettings s)
    {
        // A player who has reached the rescue node of Chapter 1.
        s.SetInt("Resource/Level", 1);
        s.SetInt("Chapter 1/isactive", 1);
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Chapter 1/Mission 4/locked", 0);
    }

    RescueHero OnSlot(RescueGame g, int slot)
    {
        Assert.True(host.StepUntil(() => g.heroes.Any(h => h != null && h.State == RescueHero.eState.onspot && h.ActSlot != null && h.ActSlot.name == "Waiting " + slot), 900), "nobody on slot " + slot);
        return g.heroes.First(h => h != null && h.State == RescueHero.eState.onspot && h.ActSlot!.name == "Waiting " + slot);
    }

    void PlayHeadless()
    {
        Seed(store);
        Localizer.Current = Localizer.LoadFromContent(AssetLibrary.DefaultRoot);
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        var node = Node("Mission 4");
        Assert.Equal(MinigameTest.Type.Rescue, node.type);
        Record("node", Screen(node.transform.position));
        player.TapWorld(node.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        Assert.Equal("Flood rescue", briefing.title!.text);
        Assert.StartsWith("The river has flooded", briefing.description!.text);
        Record("start", Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(() => RescueGame.instance != null, 180));
        var g = game = RescueGame.instance!;
        host.Step(5);
        Assert.False(SceneObject.Find("/Map") != null, "the map stays shown under the rescue game");
        Assert.False(SceneObject.Find("/HUD") != null, "the map's HUD stays shown under the rescue game");

        for (int slot = 1; slot <= 3; slot++)
        {
            var h = OnSlot(g, slot);
            var c = h.mc!.head_collider!;
            Record("head " + slot, Screen(c.transform.TransformPoint(c.center)));
        }
        // The carry to the exit, through the gap.
        var hero = OnSlot(g, 2);
        var c2 = hero.mc!.head_collider!;
        var mouse = Screen(c2.transform.TransformPoint(c2.center));
        host.MouseDown(0, mouse);
        host.Step();
        for (int i = 0; i < Route.Length; i++)
        {
            mouse = CarryTo(Route[i]);
            Record("route " + i, mouse);
        }
        host.MouseUp(0);
        host.Step();
        Assert.Equal(RescueHero.eState.exit, hero.State);
        // Where the mouse holds a person over the water.
        hero = OnSlot(g, 2);
        c2 = hero.mc!.head_collider!;
        mouse = Screen(c2.transform.TransformPoint(c2.center));
        host.MouseDown(0, mouse);
        host.Step();
        Record("water", CarryTo(Water));
        host.MouseUp(0);
        host.Step();
        Assert.Equal(RescueHero.eState.fallen, hero.State);
        Record("failed", new Vec2(Width / 2f, Height / 2f));
    }

    /// <summary>
    /// Plays the road headless, then starts the game in the window on a store that has reached the
    /// rescue node, opens its briefing, starts it and hands over to <paramref name="play"/>.
    /// </summary>
    void InTheWindow(Action<GameWindowSession, Func<string, int>, Func<string>> play)
    {
        PlayHeadless();

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-rescue-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(data);
        using (var seeded = StoredSettings.Open(data)) Seed(seeded);

        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
        int Count(string fragment) => game.Lines.Count(l => l.Contains(fragment));
        try
        {
            Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.WaitForScreen(s => PngCheck.DistinctColours(s) >= 16, Wait, out _), "nothing drawn" + Where());
            Thread.Sleep(3000);
            const string begins = "RescueGame: situation s1 begins";
            for (int i = 0; i < 6 && Count(begins) == 0; i++)
            {
                game.Click(at["node"].X, at["node"].Y);
                Thread.Sleep(1500);
                if (i == 0) game.Shot("01-briefing");
                game.Click(at["start"].X, at["start"].Y);
                game.WaitForLine(l => l.Contains(begins), TimeSpan.FromSeconds(4));
            }
            Assert.True(Count(begins) > 0, "the rescue game did not start" + Where());
            play(game, Count, Where);
            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            game.Dispose();
        }
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
    }

    // Presses on the head of whoever waits on the slot and carries them along the route to the exit.
    void CarryToExit(GameWindowSession game, int slot, Action<int>? atPoint = null)
    {
        var (x, y) = at["head " + slot];
        game.MouseDown(x, y);
        for (int i = 0; i < Route.Length; i++)
        {
            var (nx, ny) = at["route " + i];
            game.MoveTo(x, y, nx, ny, steps: 12, stepMs: 35);
            (x, y) = (nx, ny);
            Thread.Sleep(250);
            atPoint?.Invoke(i);
        }
        Thread.Sleep(400);
        game.MouseUp();
    }

    // Presses on the head of whoever waits on the slot and moves them out over the water; the button stays down.
    void HoldOverWater(GameWindowSession game, int slot)
    {
        var (hx, hy) = at["head " + slot];
        var (wx, wy) = at["water"];
        game.MouseDown(hx, hy);
        game.MoveTo(hx, hy, wx, wy, steps: 12, stepMs: 35);
    }

    [WindowFact(Clicks = true)]
    public void The_rescue_node_plays_by_mouse_to_a_save_a_strike_a_fetch_and_the_mission_failed_screen() => InTheWindow((game, Count, Where) =>
    {
        bool WaitFor(string fragment, TimeSpan timeout) => game.WaitForLine(_ => Count(fragment) >= 1, timeout);
        Thread.Sleep(6000);
        game.Shot("02-people waiting");

        // Carry the person on the middle slot to the exit; a gull or the crane may knock a try off.
        for (int tries = 0; tries < 4 && Count("is saved") == 0; tries++)
        {
            CarryToExit(game, 2, i => { if (i == 2) game.Shot($"03-carried {tries}"); });
            if (!WaitFor("is saved", TimeSpan.FromSeconds(2))) Thread.Sleep(5000);   // the next person walks in
        }
        Assert.True(Count("is saved") >= 1, "nobody was saved" + Where());
        Thread.Sleep(300);
        game.Shot("04-saved");
        Thread.Sleep(4000);

        // Hold the next person over the water until the lightning strikes them from the finger.
        HoldOverWater(game, 2);
        Assert.True(WaitFor("lightning strikes the carried person", TimeSpan.FromSeconds(15)), "no lightning struck the carried person" + Where());
        game.Shot("05-struck");
        game.MouseUp();
        Assert.True(WaitFor("the rescue flyer picks up", TimeSpan.FromSeconds(5)), "no rescue flyer came" + Where());
        Thread.Sleep(200);
        game.Shot("06-rescue flyer");

        // Drop people into the flood until the lives run out.
        for (int drop = 0; drop < 6 && Count("ends in failure") == 0; drop++)
        {
            Thread.Sleep(2500);
            HoldOverWater(game, drop % 2 == 0 ? 1 : 3);
            Thread.Sleep(300);
            game.MouseUp();
            WaitFor("ends in failure", TimeSpan.FromSeconds(2.5));
        }
        Assert.True(WaitFor("ends in failure", TimeSpan.FromSeconds(5)), "the lives did not run out" + Where());
        Thread.Sleep(1200);
        game.Shot("07-mission failed");

        // The failure screen waits for a click, then the evaluation shows the run.
        for (int i = 0; i < 5 && Count("mission finished with score") == 0; i++)
        {
            game.Click(at["failed"].X, at["failed"].Y);
            WaitFor("mission finished with score", TimeSpan.FromSeconds(3));
        }
        Assert.True(Count("mission finished with score") >= 1, "the failure screen did not hand the result on" + Where());
        Thread.Sleep(2500);
        game.Shot("08-evaluation");
    });

    [WindowFact(Clicks = true)]
    public void Saving_everyone_by_mouse_ends_in_an_evaluation_with_a_base_score_and_a_time_bonus() => InTheWindow((game, Count, Where) =>
    {
        Thread.Sleep(4500);
        // Carry whoever waits, slot after slot, each time just after a bolt has struck, so none
        // strikes during the carry; a gull or the crane may still knock one off, who comes back.
        int[] order = { 2, 1, 3 };
        for (int carry = 0; carry < 24 && Count("ends with") == 0 && Count("ends in failure") == 0; carry++)
        {
            int hits = Count("lightning hits");
            game.WaitForLine(_ => Count("lightning hits") > hits, TimeSpan.FromSeconds(12));
            CarryToExit(game, order[carry % 3]);
            if (carry == 0) game.Shot("11-first saved");
        }
        // The last save walks off and the evaluation opens with the run's score lines and rewards.
        Assert.True(game.WaitForLine(_ => Count("is saved") >= 6, TimeSpan.FromSeconds(20)), "not everyone was saved" + Where());
        Assert.True(game.WaitForLine(l => l.Contains("mission finished with score"), Wait), "no result" + Where());
        Thread.Sleep(1000);
        game.Shot("12-evaluation");
        Assert.True(Count("ends with 6 saved") == 1, "the situation did not end with six saved" + Where());
        // "Base Score" 6 x 100 and a "Time Bonus" on top.
        var score = game.Lines.First(l => l.Contains("mission finished with score"));
        Assert.True(int.Parse(score[(score.LastIndexOf(' ') + 1)..]) > 600, score);
    });
}
