using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.PngCheck;

namespace Orvanta.Tests.Window;

/// <summary>
/// The week-planner node in the real window, played by mouse: the briefing, the opening talk,
/// tasks dragged from the planner's first page into the week, the second tab, a task dragged out
/// again, the week filled, Finish, the evaluation and the stored rank. The game starts on a save
/// in which the first chapter is open up to the planner; where to click comes from the same save
/// played headless first at the window's size.
/// </summary>
public class CalendarWindowTests : GameTestBase
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    static readonly (byte, byte, byte) Cream = (242, 235, 208);

    // Page 1, then page 2 of the planner, with the hour each goes to.
    static readonly (string Task, int Day, int Slot)[] FirstPage =
        { ("Go jogging", 0, 1), ("Go jogging", 1, 1), ("Go jogging", 2, 1), ("Meet friends", 3, 1), ("Meet friends", 4, 1), ("Cook a healthy meal", 0, 2), ("Family dinner", 1, 2) };
    static readonly (string Task, int Day, int Slot)[] SecondPage = { ("Language course", 2, 2), ("Read a book", 3, 2) };

    readonly Dictionary<string, (int X, int Y)> at = new();

    void Record(string name, Vec2 screen) => at[name] = ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    static void Seed(StoredSettings s)
    {
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        foreach (var node in new[] { "Mission 1", "Mission 2", "Mission 3", "Mission 4", "Shopping", "Week Planner" })
            s.SetInt($"Chapter 1/{node}/locked", 0);
        foreach (var node in new[] { "Mission 1", "Mission 2", "Mission 3", "Mission 4", "Shopping" })
            s.SetInt($"Chapter 1/{node}/rank", 2);
    }

    static bool WindowOpen(PixelImage s) => new[] { 245, 340, 395 }.Any(x => Near(PngCheck.AverageColour(s, x, 300, 20, 10), Cream, 20));

    void PlayHeadless()
    {
        Seed(store);
        host.SetScreen(Width, Height);
        var player = new RoadPlayer(host);
        LoadMap(host, skipOpening: false);
        host.StepSeconds(3f);
        var p = SceneCamera.main!.WorldToScreenPoint(Node("Week Planner").transform.position);
        Record("node", new Vec2(p.x, p.y));
        player.TapWorld(Node("Week Planner").transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        Record("start", Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(() => CalendarBGame.instance != null, 180));
        host.Step(5);
        var game = CalendarBGame.instance!;
        var tabs = game.filofax!.GetComponent<Filofax>()!;
        CalendarBElement Card(string n) => game.filofax!.GetComponentsInChildren<CalendarBElement>(true).Single(c => c.inFilofax && c._task!._name == n);
        foreach (var (t, d, s) in FirstPage.Concat(SecondPage))
        {
            Record(t, Centre(Card(t).sceneObject));
            Record($"d{d}s{s}", Centre(game._slots[d, s]!.sceneObject));
        }
        Record("tab 2", Centre(tabs.buttons[1]!));
        Record("wall", new Vec2(640f, 150f));
        Record("finish", Centre(game._finishButton!.sceneObject));
        game.AbortGame();
        EvalDialog? eval = null;
        Assert.True(host.StepUntil(() => (eval = SceneObject.FindObjectOfType<EvalDialog>()) != null, 180));
        Assert.True(host.StepUntil(() => eval!.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
        Record("claim", Centre(eval!.doneButton!));
    }

    [WindowFact(Clicks = true)]
    public void The_week_planner_node_plays_by_mouse_from_its_briefing_to_the_stored_rank()
    {
        PlayHeadless();
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-week-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(data);
        using (var seeded = StoredSettings.Open(data)) Seed(seeded);

        using (var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb")))
        {
            var game = GameWindowSession.Start(xvfb, data, shots);
            string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
            void ClickUntil(string point, Func<PixelImage, bool> done, string what, int tries = 6)
            {
                for (int i = 0; i < tries; i++)
                {
                    game.Click(at[point].X, at[point].Y);
                    if (game.WaitForScreen(done, TimeSpan.FromSeconds(4), out _)) return;
                }
                Assert.Fail(what + Where());
            }
            void Drag(string from, string to)
            {
                game.Drag(at[from].X, at[from].Y, at[to].X, at[to].Y, steps: 16);
                Thread.Sleep(700);
            }
            try
            {
                Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
                Thread.Sleep(3000);
                game.Shot("01-map with the planner");
                ClickUntil("node", WindowOpen, "no briefing for the planner");
                Thread.Sleep(1000);
                game.Shot("02-briefing");
                ClickUntil("start", s => !WindowOpen(s), "the planner did not start");
                Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: step 0 "), Wait), "no start dialog" + Where());
                Thread.Sleep(2500);
                game.Shot("03-start dialog");
                for (int i = 0; i < 4 && !game.Lines.Any(l => l.Contains("Cutscene Start Cutscene: past its last step")); i++)
                {
                    game.Click(at["wall"].X, at["wall"].Y);
                    Thread.Sleep(1200);
                }
                Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: past its last step"), Wait), "the start dialog did not end" + Where());
                Thread.Sleep(1000);

                foreach (var (t, d, s) in FirstPage) Drag(t, $"d{d}s{s}");
                game.Shot("04-first page placed");
                // The second tab turns the page; a task put in and taken out again leaves its hour empty.
                // The second page shows when the language course's blue picture is where the jog's red one was.
                var (cx, cy) = at["Language course"];
                ClickUntil("tab 2", s => Near(PngCheck.AverageColour(s, cx - 62, cy - 3, 5, 6), (0x45, 0x7b, 0x9d), 40), "the second tab did not turn the page");
                Thread.Sleep(500);
                game.Shot("05-second page");
                foreach (var (t, d, s) in SecondPage) Drag(t, $"d{d}s{s}");
                Drag("d3s2", "wall");
                game.Shot("06-a task taken out");
                Drag("Read a book", "d3s2");
                Thread.Sleep(1500);
                game.Shot("07-week filled");

                game.Click(at["finish"].X, at["finish"].Y);
                Assert.True(game.WaitForLine(l => l.Contains("Calendar Game Situation 'A busy week' has ended!"), Wait), "Finish did nothing" + Where());
                Thread.Sleep(1500);
                game.Shot("08-thank you");
                Assert.True(game.WaitForLine(l => l.Contains("mission finished with score 192"), Wait), "no result" + Where());
                Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no evaluation" + Where());
                Thread.Sleep(3500);
                game.Shot("09-evaluation");
                ClickUntil("claim", s => !WindowOpen(s), "the evaluation stayed", tries: 10);
                Thread.Sleep(1500);
                game.Shot("10-after the planner");
                Assert.Equal(0, game.Stop(Wait));
            }
            finally
            {
                game.Dispose();
            }
        }
        using (var stored = StoredSettings.Open(data))
            Assert.True(stored.GetInt("Chapter 1/Week Planner/rank", 0) > 0);
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
    }
}
