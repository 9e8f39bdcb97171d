using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Orvanta.Tests.Game.Aid;
using Xunit;
using Xunit.Abstractions;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Window;

/// <summary>
/// A node of an aid game in the real window, played by mouse: the briefing's Start, the round (see
/// the subclass), the evaluation's Claim, and the pillars and rank read back after a restart. Where
/// things are on screen comes from the same scene laid out headless at the window's size; the
/// camera stands still once its intro is over.
/// </summary>
public abstract class AidNodeWindowTest : GameTestBase
{
    const int Width = 1280, Height = 720;
    protected static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    readonly ITestOutputHelper output;

    protected AidNodeWindowTest(ITestOutputHelper output) => this.output = output;

    protected abstract string NodeName { get; }
    protected virtual int Chapter => 1;
    /// <summary>"aid" or "recycling": names the folders, shots and messages.</summary>
    protected abstract string Kind { get; }
    /// <summary>The first chapter's nodes played before this one.</summary>
    protected virtual string[] PlayedBefore => new[] { "Mission 1" };
    /// <summary>The game component whose log says when the round starts and ends.</summary>
    protected virtual string GameName => nameof(AidDistributionGame);
    /// <summary>What the claim stores, every one of them above 0.</summary>
    protected virtual string[] PaidKeys => new[] { "Resource/Planet", "Resource/Manpower", "Resource/Assets", $"Chapter {Chapter}/{NodeName}/rank" };

    /// <summary>The first chapter opened up to this node: the nodes before it played, the first-chapter cutscene seen.</summary>
    protected virtual void Seed(StoredSettings s)
    {
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        foreach (var n in PlayedBefore) s.SetInt($"Chapter 1/{n}/rank", 3);
        foreach (var n in PlayedBefore.Append(NodeName)) s.SetInt($"Chapter 1/{n}/locked", 0);
        s.SetInt("GameRated", 1); // no rate-us window after this node's first success: the road test shows it
    }

    /// <summary>Whether the headless round runs past its intro.</summary>
    protected virtual bool RoundRuns() => AidDistributionGame.instance != null && AidDistributionGame.instance.gameTimer >= 0f;
    /// <summary>With the round running headless: plays it to its end and keeps the screen geometry for <see cref="PlayRound"/>.</summary>
    protected virtual void LearnRound() => aid.Learn(host);
    /// <summary>Plays the running round by mouse and checks its log line once it is over.</summary>
    protected abstract void PlayRound(GameWindowSession game, Func<string> where, Action<string> shot);

    /// <summary>Waits for the round's score line and returns it.</summary>
    protected string RunOver(GameWindowSession game, Func<string> where)
    {
        Assert.True(game.WaitForLine(l => l.Contains($"{GameName}: run over"), Wait), "the run did not end" + where());
        return game.Lines.Last(l => l.Contains($"{GameName}: run over"));
    }

    (int X, int Y) Px(Vec2 screen) => ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    readonly Dictionary<string, (int X, int Y)> at = new();
    protected readonly AidWindowPlayer aid = new(Height);

    void PlayHeadless()
    {
        Seed(store);
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        var node = Node(NodeName, Chapter);
        Assert.False(node.locked);
        var p = SceneCamera.main!.WorldToScreenPoint(node.transform.position);
        at["node"] = Px(new Vec2(p.x, p.y));
        player.TapWorld(node.transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        at["start"] = Px(Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(RoundRuns, 400));
        LearnRound();
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 400));
        var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
        Assert.True(host.StepUntil(() => eval.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
        at["claim"] = Px(Centre(eval.doneButton!));
    }

    protected void PlayNode()
    {
        PlayHeadless();

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-{Kind.Replace(' ', '-')}-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        output.WriteLine($"screenshots in {shots}");
        Directory.CreateDirectory(data);
        using (var seed = StoredSettings.Open(data)) Seed(seed);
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
                if (!WindowOpen(game.Screen()))
                {
                    game.Click(at["node"].X, at["node"].Y);
                    if (!game.WaitForScreen(WindowOpen, TimeSpan.FromSeconds(4), out _)) continue;
                    Thread.Sleep(1200);
                    game.Shot("02-briefing");
                }
                game.Click(at["start"].X, at["start"].Y);
                started = game.WaitForLine(l => l.Contains($"{GameName}: s1 starts"), TimeSpan.FromSeconds(6));
            }
            Assert.True(game.WaitForLine(l => l.Contains($"{GameName}: s1 starts"), Wait), $"the {Kind} game did not start" + Where());
            Thread.Sleep(2500);
            game.Shot($"03-{Kind} game");

            int n = 4;
            PlayRound(game, Where, name => game.Shot($"{n++:D2}-{name}"));
            Assert.True(game.WaitForLine(l => l.Contains("mission finished with score"), Wait), "the run did not end" + Where());
            Thread.Sleep(4000);
            game.Shot("20-evaluation");
            Claim(game, at["claim"], Where);
        }
        finally
        {
            game.Dispose();
        }
        StoredAndReadBack(root, data, shots, PaidKeys);
    }

    /// <summary>With the evaluation open: Claim is clicked until the window goes; then the game is stopped.</summary>
    internal static void Claim(GameWindowSession game, (int X, int Y) claim, Func<string> where)
    {
        Assert.True(WindowOpen(game.Screen()), "no evaluation window" + where());
        for (int i = 0; i < 10 && WindowOpen(game.Screen()); i++)
        {
            game.Click(claim.X, claim.Y);
            Thread.Sleep(1500);
        }
        Assert.False(WindowOpen(game.Screen()), "the evaluation stayed" + where());
        Thread.Sleep(3000);
        game.Shot("21-after the claim");
        Assert.Equal(0, game.Stop(Wait));
    }

    /// <summary>The claim was stored (every key above 0: pillars paid, node ranked), and a new start of the game reads it back unchanged.</summary>
    internal static void StoredAndReadBack(string root, string data, string shots, params string[] keys)
    {
        int[] paid;
        using (var stored = StoredSettings.Open(data))
        {
            paid = keys.Select(k => stored.GetInt(k, 0)).ToArray();
            Assert.True(paid.All(v => v > 0), $"{string.Join(", ", keys.Zip(paid))} after the claim" + $"\n(screenshots in {shots})");
        }
        using var xvfb2 = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb2"));
        var again = GameWindowSession.Start(xvfb2, data, shots, "--scene", "world_map_test");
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
    internal static bool WindowOpen(PixelImage s) =>
        new[] { 245, 340, 395 }.Any(x =>
        {
            var c = PngCheck.AverageColour(s, x, 300, 20, 10);
            return Math.Abs(c.R - Cream.Item1) <= 20 && Math.Abs(c.G - Cream.Item2) <= 20 && Math.Abs(c.B - Cream.Item3) <= 20;
        });

}
