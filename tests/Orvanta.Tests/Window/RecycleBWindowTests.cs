/*
 * Plays the node twice: PlayHeadless runs it in process and records where to press and drag, then
 * the test replays those points against the game started on a virtual display. Both runs begin
 * from the same Seed values and screen size, so recorded pixels apply to the window. The count of
 * visitor events in the log keeps the replay in step, since the window run has no access to the
 * game's objects. The rewards are read from the settings folder after the game has stopped.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Orvanta.Tests.Game.Queue;
using Xunit;
using Xunit.Abstractions;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Window;

/// <summary>
/// The first chapter's recycling B node in the real window, played by mouse: the briefing's
/// Start, then each visitor dragged by the head from the queue to the desk, to the bin of each
/// kind it carries and out through the exit; Claim pays the pillars, which stay stored. The drags
/// are the ones the same run made headless at the window's size: a visitor always stands on a
/// slot when it is picked up, so its head is where the headless run found it.
/// </summary>
public class RecycleBWindowTests : GameTestBase
{
    /// <summary>
    /// Shared by the headless screen and the virtual display; if they differed, the recorded pixels
    /// would miss their targets.
    /// </summary>
    const int Width = 1280, Height = 720;
    const string Event = "RecycleB";
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    readonly ITestOutputHelper output;

    public RecycleBWindowTests(ITestOutputHelper output) => this.output = output;

    static void Seed(StoredSettings s)
    {
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        s.SetInt("Chapter 1/Mission 1/rank", 3);
        s.SetInt("Chapter 1/Mission 1/locked", 0);
        s.SetInt("Chapter 1/Recycle B/locked", 0);
        s.SetInt("GameRated", 1);
    }

    (int X, int Y) Px(Vec2 screen) => ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    /// <summary>
    /// Applied to the headless log and to the window's output alike, so the two counts can be
    /// compared; a message logged in one run alone would put the replay out of step.
    /// </summary>
    static bool IsEvent(string l) => l.Contains("RecycleBQueueSlot:") || l.Contains("RecycleBHero:") || l.Contains("RecycleBDropSlot:") || l.Contains("RecycleBExitSlot:");

    /// <summary>
    /// PlayHeadless fills the keys node, start and claim; looking one up before that throws.
    /// </summary>
    readonly Dictionary<string, (int X, int Y)> at = new();
    // Each drag: the screen points, and how many visitor events the log held before it.
    readonly List<(List<(int X, int Y)> Points, int EventsBefore)> drags = new();

    void PlayHeadless()
    {
        Seed(store);
        host.SetScreen(Width, Height);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        var node = Node("Recycle B");
        Assert.False(node.locked);
        var p = SceneCamera.main!.WorldToScreenPoint(node.transform.position);
        // Px counts y down from the top edge: at a height of 720, a screen y of 700 becomes pixel
        // row 20.
        at["node"] = Px(new Vec2(p.x, p.y));
        player.TapWorld(node.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        at["start"] = Px(Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(() => RecycleBGame.instance != null && RecycleBGame.instance.GameStarted, 400));
        var g = RecycleBGame.instance!;
        var rb = new RecycleBPlayer(host) { useMouse = true };
        // The bound of 18000 counts passes, not frames: a pass is either one idle step or a whole
        // drag. The loop reads the end flag from g because the static instance can become null.
        for (int f = 0; f < 60 * 300 && RecycleBGame.instance != null && !g.finishgamecalled; f++)
        {
            var h = g.heroes.OfType<RecycleBHero>().FirstOrDefault(x => RecycleBPlayer.NextSlot(x) != null);
            if (h == null)
            {
                host.Step();
                continue;
            }
            // The headless drag follows the full route, while the window gets the first, last and
            // even-indexed points: of six, 0, 2, 4 and 5. Pick-up and drop points therefore stay
            // the same.
            var route = RecycleBPlayer.Route(h, RecycleBPlayer.NextSlot(h)!);
            // Coarser steps for the window: the visitor follows the pointer within a few frames.
            var points = route.Where((_, i) => i == 0 || i == route.Count - 1 || i % 2 == 0).Select(Px).ToList();
            // Counted before the drag is made, so the number describes the moment at which this
            // visitor was ready.
            drags.Add((points, log.Lines.Count(l => IsEvent(l.Message))));
            rb.Drag(route);
        }
        Assert.True(g.finishgamecalled, "the headless run did not end");
        Assert.Equal(12, drags.Count);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 400));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        host.StepSeconds(2f);
        at["claim"] = Px(Centre(eval.doneButton!));
    }

    [WindowFact(Clicks = true)]
    public void The_recycling_node_is_played_by_mouse_to_its_evaluation_and_the_rewards_are_stored()
    {
        // Has to come first, as the replay below reads the points and drags it records.
        PlayHeadless();

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-recycleb-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        output.WriteLine($"screenshots in {shots}");
        Directory.CreateDirectory(data);
        // The block disposes the seeding store before the game is started on the same folder.
        using (var seed = StoredSettings.Open(data)) Seed(seed);
        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(40));
        int Events() => game.Lines.Count(IsEvent);
        try
        {
            Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
            Thread.Sleep(3000);
            game.Shot("01-map");
            bool started = false;
            // The clicks are blind, so the pair is repeated until the log reports the start: up to
            // six tries of about 7.5 seconds each.
            for (int i = 0; i < 6 && !started; i++)
            {
                game.Click(at["node"].X, at["node"].Y);
                Thread.Sleep(1500);
                game.Shot("02-briefing");
                game.Click(at["start"].X, at["start"].Y);
                started = game.WaitForLine(l => l.Contains("RecycleBGame: s1 starts"), TimeSpan.FromSeconds(6));
            }
            Assert.True(started, "the recycling game did not start" + Where());
            for (int d = 0; d < drags.Count; d++)
            {
                var (points, before) = drags[d];
                // Waits until the window has logged as many visitor events as the headless run had
                // at this pick-up. With 5 recorded, the fifth event releases the drag and a sixth
                // shows that it had an effect.
                var until = DateTime.UtcNow + Wait;
                while (Events() < before && DateTime.UtcNow < until) Thread.Sleep(100);
                Assert.True(Events() >= before, $"drag {d}: the visitor was not ready" + Where());
                // The visitor turns to its slot and the bubbles settle.
                Thread.Sleep(700);
                if (d < 3) game.Shot($"{3 + d:D2}-before drag {d}");
                bool moved = false;
                // A drag is repeated only while no new event has appeared within 8 seconds;
                // repeating one that had worked would press where the visitor no longer stands.
                for (int attempt = 0; attempt < 3 && !moved; attempt++)
                {
                    game.DragPath(points);
                    var next = DateTime.UtcNow + TimeSpan.FromSeconds(8);
                    while (Events() <= before && DateTime.UtcNow < next) Thread.Sleep(100);
                    moved = Events() > before;
                }
                Assert.True(moved, $"drag {d} changed nothing" + Where());
            }
            Assert.True(game.WaitForLine(l => l.Contains("RecycleBGame: run over: score 140"), Wait), "the run did not end" + Where());
            Thread.Sleep(4000);
            game.Shot("20-evaluation");
            // No log line is awaited here; whether a claim click landed is judged by the stored
            // rewards at the end.
            for (int i = 0; i < 6; i++)
            {
                game.Click(at["claim"].X, at["claim"].Y);
                Thread.Sleep(1500);
            }
            game.Shot("21-after the claim");
            // The game must have exited before its settings are opened again below.
            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            // Also ends the game when an assertion threw before Stop, and does so before the
            // virtual display is disposed.
            game.Dispose();
        }
        string[] keys = { "Resource/Planet", "Resource/Manpower", "Resource/Assets", "Chapter 1/Recycle B/rank" };
        using var stored = StoredSettings.Open(data);
        // A key that was not written reads as 0 and so fails the check below just as an unpaid
        // reward does.
        var paid = keys.Select(k => stored.GetInt(k, 0)).ToArray();
        Assert.True(paid.All(v => v > 0), $"{string.Join(", ", keys.Zip(paid))} after the claim\n(screenshots in {shots})");
    }
}
