using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.WindowScreen;

namespace Orvanta.Tests.Window;

/// <summary>
/// A first-chapter node whose game ends on its Finish button, in the real window, played by mouse:
/// the briefing, the opening talk tapped through, the round (see the subclass), Finish, the thank
/// you, the evaluation's Claim and the stored rank. The game starts on a save in which the first
/// chapter is open up to the node; where to click comes from the same save played headless first
/// at the window's size.
/// </summary>
public abstract class FinishNodeWindowTest : ClickedWindowTestBase
{
    protected abstract string NodeName { get; }
    /// <summary>"planner", "shop": names the shots and messages.</summary>
    protected abstract string What { get; }
    /// <summary>The first chapter's nodes played (rank 2) before this one.</summary>
    protected abstract string[] PlayedBefore { get; }
    protected abstract Minigame? RunningGame { get; }
    /// <summary>With the game started headless: records the points of the round, "finish", and the point tapped through the opening talk.</summary>
    protected abstract void RecordRound(Minigame game);
    /// <summary>The point tapped to move the opening talk on.</summary>
    protected abstract string TalkTap { get; }
    /// <summary>Plays the round by mouse after the opening talk, up to Finish.</summary>
    protected abstract void PlayRound(GameWindowSession game, Func<string> where, Action<string> shot);
    /// <summary>The log line of the game's end and the score it gives.</summary>
    protected abstract string EndedLine { get; }
    protected abstract int Score { get; }
    /// <summary>Checks the rank stored for the node after the claim.</summary>
    protected abstract void CheckRank(int rank);

    // The first chapter played up to the node, its opening seen.
    void Seed(StoredSettings s)
    {
        s.SetInt("CutsceneAlredyPlayed", 1);
        s.SetInt("Chapter 1/cutsceneplayed", 1);
        foreach (var node in PlayedBefore.Append(NodeName))
            s.SetInt($"Chapter 1/{node}/locked", 0);
        foreach (var node in PlayedBefore)
            s.SetInt($"Chapter 1/{node}/rank", 2);
    }

    void PlayHeadless()
    {
        Seed(store);
        host.SetScreen(Width, Height);
        var player = new RoadPlayer(host);
        LoadMap(host, skipOpening: false);
        host.StepSeconds(3f);
        var p = SceneCamera.main!.WorldToScreenPoint(Node(NodeName).transform.position);
        Record("node", new Vec2(p.x, p.y));
        player.TapWorld(Node(NodeName).transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        Record("start", Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(() => RunningGame != null, 180));
        host.Step(5);
        var game = RunningGame!;
        RecordRound(game);
        game.AbortGame();
        EvalDialog? eval = null;
        Assert.True(host.StepUntil(() => (eval = SceneObject.FindObjectOfType<EvalDialog>()) != null, 180));
        Assert.True(host.StepUntil(() => eval!.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
        Record("claim", Centre(eval!.doneButton!));
    }

    /// <summary>A mouse drag from one recorded point to another.</summary>
    protected void Drag(GameWindowSession game, string from, string to) => game.Drag(at[from].X, at[from].Y, at[to].X, at[to].Y, steps: 16);

    protected void PlayNode(string folder)
    {
        PlayHeadless();
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-{folder}-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(data);
        using (var seeded = StoredSettings.Open(data)) Seed(seeded);

        using (var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb")))
        {
            var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
            string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
            try
            {
                Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
                Thread.Sleep(3000);
                game.Shot($"01-map with the {What}");
                game.ClickUntil(at["node"], WindowOpen, $"no briefing for the {What}", Where);
                Thread.Sleep(1000);
                game.Shot("02-briefing");
                game.ClickUntil(at["start"], s => !WindowOpen(s), $"the {What} did not start", Where);
                Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: step 0 "), Wait), "no start dialog" + Where());
                Thread.Sleep(2500);
                game.Shot("03-start dialog");
                for (int i = 0; i < 4 && !game.Lines.Any(l => l.Contains("Cutscene Start Cutscene: past its last step")); i++)
                {
                    game.Click(at[TalkTap].X, at[TalkTap].Y);
                    Thread.Sleep(1200);
                }
                Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: past its last step"), Wait), "the start dialog did not end" + Where());
                Thread.Sleep(1000);

                int n = 4;
                PlayRound(game, Where, name => game.Shot($"{n++:D2}-{name}"));

                game.Click(at["finish"].X, at["finish"].Y);
                Assert.True(game.WaitForLine(l => l.Contains(EndedLine), Wait), "Finish did nothing" + Where());
                Thread.Sleep(1500);
                game.Shot($"{n++:D2}-thank you");
                Assert.True(game.WaitForLine(l => l.Contains($"mission finished with score {Score}"), Wait), "no result" + Where());
                Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no evaluation" + Where());
                Thread.Sleep(3500);
                game.Shot($"{n++:D2}-evaluation");
                game.ClickUntil(at["claim"], s => !WindowOpen(s), "the evaluation stayed", Where, tries: 10);
                Thread.Sleep(1500);
                game.Shot($"{n++:D2}-after the {What}");
                Assert.Equal(0, game.Stop(Wait));
            }
            finally
            {
                game.Dispose();
            }
        }
        using (var stored = StoredSettings.Open(data))
            CheckRank(stored.GetInt($"Chapter 1/{NodeName}/rank", 0));
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
    }
}
