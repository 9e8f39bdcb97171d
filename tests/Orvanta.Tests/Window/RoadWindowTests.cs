using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.PngCheck;

namespace Orvanta.Tests.Window;

/// <summary>
/// The main road in the real window under Xvfb, clicked through as a new player would, with a
/// screenshot at each step (kept in the test's folder under the temp directory). Where to click
/// comes from the same road played headless first at the window's size: the map, its cameras and
/// the windows lay out the same in both. The quiz deals its answers at random and logs how it dealt
/// them; the window reads that line and clicks (or drags) every answer right, with no debug key.
/// </summary>
public class RoadWindowTests : GameTestBase
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    // Palette of the windows and the HUD.
    static readonly (byte, byte, byte) Cream = (242, 235, 208);
    static readonly (byte, byte, byte) Teal = (0x3a, 0xa5, 0x9a);

    readonly Dictionary<string, (int X, int Y)> at = new();
    int questions, orderRows;
    readonly AidWindowPlayer aid = new(Height), recycle = new(Height);

    void Record(string name, Vec2 screen) => at[name] = ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    void RecordNode(string name)
    {
        var p = SceneCamera.main!.WorldToScreenPoint(Node(name).transform.position);
        Record(name, new Vec2(p.x, p.y));
    }

    // The road headless, recording each click point once the view has come to rest.
    void PlayHeadless()
    {
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        RecordNode("Mission 1");
        foreach (var (node, next) in new[] { ("Mission 1", "Mission 2"), ("Mission 2", "Mission 3"), ("Mission 3", (string?)null) })
        {
            player.TapWorld(Node(node).transform);
            var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
            host.StepSeconds(1f);
            Record(node + " start", Centre(briefing.start_button!.sceneObject));
            player.Tap(briefing.start_button.sceneObject);
            Assert.True(host.StepUntil(() => Minigame.instance != null, 180));
            if (Minigame.instance is TriviaMinigame quiz)
            {
                // The guide's opening lines of the quiz run out by themselves in the window; a tap
                // closes the first-time tutorial that follows them.
                Assert.True(host.StepUntil(() => quiz.tutorial_instance != null, 15 * 60));
                host.Step();
                player.Tap(Centre(quiz.tutorial_instance!.transform.FindDescendant("Background")!.sceneObject));
                Assert.True(host.StepUntil(() => quiz.td != null || quiz.od != null, 60));
                host.StepSeconds(1f);
                RecordQuizLayout(quiz);
                questions = quiz.trivia_count;
                player.PlayQuiz(quiz, oneWrong: false);
            }
            else
            {
                if (node == "Mission 2")
                {
                    // Escape pauses the mission; the pause window's Resume goes on with it.
                    host.TapKey(KeyCode.Escape);
                    Assert.True(host.StepUntil(() => GameEngine.paused, 180));
                    var pause = SceneObject.FindObjectOfType<MinigamePauseDialog>()!;
                    Record("resume", Centre(pause.transform.Find("Window/Resume")!.sceneObject));
                    player.Tap(pause.transform.Find("Window/Resume")!.sceneObject);
                    Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<MinigamePauseDialog>() == null, 180));
                }
                if (Minigame.instance is AidDistributionGame g)
                {
                    // The aid game is played: people dragged by the head (its screen geometry is kept for the window).
                    Assert.True(host.StepUntil(() => g.gameTimer >= 0f, 400));
                    (node == "Mission 2" ? aid : recycle).Learn(host);
                }
                else host.TapKey(KeyCode.F);
            }
            Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 180));
            var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
            Assert.True(host.StepUntil(() => eval.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
            Record(node + " claim", Centre(eval.doneButton!));
            player.Claim(eval);
            // The first success offers the social network, the second asks for a rating.
            Assert.Equal(node switch { "Mission 1" => "offer", "Mission 2" => "rate", _ => null },
                player.AnswerFollowUp((what, button) => Record($"{node} {what}", Centre(button))));
            if (next == null) break;
            var walker = Node(node).chapter!.walker!;
            Assert.True(host.StepUntil(() => walker.sTate == ChapterWalker.State.idle && !Cutscene.cutscene_running, 20 * 60));
            host.StepSeconds(3f);
            RecordNode(next);
        }
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LevelupDialog>() != null, 600));
        host.StepSeconds(4f);
        Record("levelup ok", Centre(SceneObject.FindObjectOfType<LevelupDialog>()!.sceneObject.transform.FindDescendant("Ok")!.sceneObject));
    }

    // The questions come shuffled: where the first answer of a three-way question and the ordering
    // question's Check button sit, laid out from both dialog templates over the running quiz.
    void RecordQuizLayout(TriviaMinigame quiz)
    {
        foreach (var path in new[] { "Prefabs/Trivia/Trivia Dialog", "Prefabs/Trivia/Order Dialog" })
        {
            var probe = AssetLibrary.LoadTemplate(path)!.Instantiate(quiz.transform, false);
            probe.SetActive(true);
            host.Step();
            UiCanvas.ForceUpdateCanvases();
            if (probe.GetComponent<TriviaDialog>() is { } td)
            {
                for (int i = 0; i < td.rows.Length; i++) Record($"answer {i}", Centre(td.rows[i]!.sceneObject));
            }
            else
            {
                var od = probe.GetComponent<OrderDialog>()!;
                orderRows = od.rows.Length;
                for (int i = 0; i < orderRows; i++) Record($"order row {i}", Centre(od.rows[i]!.sceneObject));
                Record("check", Centre(probe.transform.FindDescendant("Check")!.sceneObject));
            }
            RuntimeObject.Destroy(probe);
            host.Step();
        }
    }

    // Every question as the log says it was dealt: a click on the right answer, or drags that put
    // the rows in the table's order and a click on Check. Each must be answered right.
    void PlayQuizByMouse(GameWindowSession game, Func<string> where)
    {
        static bool Dealt(string l) => l.Contains("TriviaDialog: question \"") || l.Contains("OrderDialog: question \"");
        static int[] Order(string line) => line[(line.LastIndexOf(' ') + 1)..].Split(',').Select(int.Parse).ToArray();
        for (int q = 1; q <= questions; q++)
        {
            Assert.True(game.WaitForLine(_ => game.Lines.Count(Dealt) >= q, Wait), $"question {q} was not dealt" + where());
            string dealt = game.Lines.Where(Dealt).ElementAt(q - 1);
            var order = Order(dealt);
            // The window comes in first; rows that are still moving would be missed.
            Thread.Sleep(1500);
            bool Answered() => game.Lines.Count(l => l.Contains("TriviaMinigame: question ") && l.Contains(" answered ")) >= q;
            if (dealt.Contains("TriviaDialog"))
            {
                var (x, y) = at[$"answer {Array.IndexOf(order, 1)}"];
                for (int tries = 0; tries < 4 && !Answered(); tries++)
                {
                    game.Click(x, y);
                    game.WaitForLine(_ => Answered(), TimeSpan.FromSeconds(3));
                }
            }
            else
            {
                Assert.Equal(orderRows, order.Length);
                // Drag into each slot, top down, the row that belongs there; the rows between move down one.
                var rows = order.ToList();
                for (int slot = 0; slot < rows.Count; slot++)
                {
                    int from = rows.IndexOf(slot + 1);
                    if (from == slot) continue;
                    var (x0, y0) = at[$"order row {from}"];
                    var (x1, y1) = at[$"order row {slot}"];
                    game.Drag(x0, y0, x1, y1, steps: 16);
                    Thread.Sleep(1000);
                    rows.RemoveAt(from);
                    rows.Insert(slot, slot + 1);
                }
                game.Shot($"13-quiz ordered {q}");
                for (int tries = 0; tries < 4 && !Answered(); tries++)
                {
                    game.Click(at["check"].X, at["check"].Y);
                    game.WaitForLine(_ => Answered(), TimeSpan.FromSeconds(3));
                }
            }
            Assert.True(Answered(), $"question {q} ({dealt}) took no answer" + where());
            string result = game.Lines.Where(l => l.Contains("TriviaMinigame: question ") && l.Contains(" answered ")).ElementAt(q - 1);
            Assert.True(result.EndsWith("answered right"), $"{result} for {dealt}" + where());
            if (q == 1) game.Shot("14-quiz answered");
        }
    }

    // A window of the game is open: its cream panel shows left of centre (the margin of the briefing
    // and level-up windows, of the wider quiz window, or of the narrower pause window).
    static bool WindowOpen(PixelImage s) =>
        new[] { 245, 340, 395 }.Any(x => Near(PngCheck.AverageColour(s, x, 300, 20, 10), Cream, 20));

    static bool WindowGone(PixelImage s) => !WindowOpen(s);

    [WindowFact(Clicks = true)]
    public void A_new_player_plays_the_main_road_in_the_window_and_finds_it_again_after_a_restart()
    {
        PlayHeadless();

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-road-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
        try
        {
            Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.WaitForScreen(s => PngCheck.DistinctColours(s) >= 16, Wait, out _), "nothing drawn" + Where());
            // The story's opening comic comes first: a click ends it, and the guide's lines follow.
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Unlock Cutscene: step 0 (Opening Comic)"), Wait), "no opening comic" + Where());
            Thread.Sleep(1500);
            game.Shot("00-opening comic");
            game.Click(Width / 2, Height / 2);
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Unlock Cutscene: step 1 "), TimeSpan.FromSeconds(10)), "the click did not end the comic" + Where());
            Thread.Sleep(3000);
            var map = game.Shot("01-map");
            Assert.True(WindowGone(map), "a window is open over the new map" + Where());

            // Clicks until the screen shows the click took (a tap during an animation may only skip it),
            // and still shows it a moment later: a label flying over the window (the evaluation's
            // multipliers) can make one frame look as if the window had gone.
            void ClickUntil(string point, Func<PixelImage, bool> done, string what, int tries = 6)
            {
                for (int i = 0; i < tries; i++)
                {
                    game.Click(at[point].X, at[point].Y);
                    if (!game.WaitForScreen(done, TimeSpan.FromSeconds(4), out _)) continue;
                    Thread.Sleep(600);
                    if (done(game.Screen())) return;
                }
                Assert.Fail(what + Where());
            }

            int mission = 0;
            foreach (var node in new[] { "Mission 1", "Mission 2", "Mission 3" })
            {
                mission++;
                ClickUntil(node, WindowOpen, $"no briefing for {node}");
                Thread.Sleep(1000);
                game.Shot($"{mission}2-{node} briefing");
                var (sx, sy) = at[node + " start"];
                ClickUntil(node + " start", s => !Near(PngCheck.AverageColour(s, sx - 90, sy - 6, 16, 12), Teal, 25), $"{node} did not start");
                Thread.Sleep(2500);
                if (node == "Mission 1")
                {
                    Assert.True(game.WaitForLine(l => l.Contains("first-time tutorial Quiz Tutorial shown"), Wait), "no quiz tutorial" + Where());
                    Thread.Sleep(1000);
                    game.Shot($"{mission}3-quiz tutorial");
                    game.Click(Width / 2, Height / 2);
                    Thread.Sleep(1500);
                    Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no quiz" + Where());
                    game.Shot($"{mission}3-quiz");
                    PlayQuizByMouse(game, Where);
                }
                else
                {
                    game.Shot($"{mission}3-mission");
                    if (node == "Mission 2")
                    {
                        game.Key("Escape");
                        Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "Escape opened no pause window" + Where());
                        Thread.Sleep(800);
                        game.Shot($"{mission}4-paused");
                        ClickUntil("resume", WindowGone, "the pause window stayed");
                    }
                    int n = 0;
                    if (node == "Mission 2")
                        aid.Play(game, Where, name => game.Shot($"{mission}4{(char)('a' + n++)}-{name}"), expectedPeople: 3);
                    else
                        // The recycling round: whoever gives up waiting or is let go in the smog leaves litter.
                        recycle.Play(game, Where, name => game.Shot($"{mission}4{(char)('a' + n++)}-{name}"), expectedPeople: -1);
                }
                Assert.True(game.WaitForLine(_ => game.Lines.Count(l => l.Contains("mission finished with score")) >= mission, Wait), "the mission did not finish" + Where());
                Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no evaluation" + Where());
                Thread.Sleep(2500);
                game.Shot($"{mission}5-evaluation");
                ClickUntil(node + " claim", WindowGone, $"the evaluation of {node} stayed", tries: 10);
                Thread.Sleep(700);
                game.Shot($"{mission}6-rewards flying");
                if (at.ContainsKey(node + " offer"))
                {
                    Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no social-network offer" + Where());
                    Thread.Sleep(800);
                    game.Shot($"{mission}61-social offer");
                    ClickUntil(node + " offer", WindowGone, "the social offer stayed");
                    Assert.True(game.WaitForLine(l => l.Contains("Social stand-in: login succeeded"), Wait), "the offer's log-in did not go through" + Where());
                }
                if (at.ContainsKey(node + " rate yes"))
                {
                    Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no rate-us window" + Where());
                    Thread.Sleep(800);
                    game.Shot($"{mission}61-rate us");
                    game.Click(at[node + " rate yes"].X, at[node + " rate yes"].Y);
                    Thread.Sleep(1800);
                    game.Shot($"{mission}62-rate us second page");
                    ClickUntil(node + " rate later", WindowGone, "the rate-us window stayed");
                }
                Thread.Sleep(mission < 3 ? 9000 : 3000);
                game.Shot($"{mission}7-after {node}");
            }

            Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no level-up window" + Where());
            Thread.Sleep(3000);
            game.Shot("41-level up");
            ClickUntil("levelup ok", WindowGone, "the level-up window stayed");
            Thread.Sleep(1000);
            game.Shot("42-reveal");
            Thread.Sleep(6000);
            game.Shot("43-next chapter");
            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            game.Dispose();
        }

        // What the game stored, read as the next start will read it.
        using (var stored = StoredSettings.Open(data))
        {
            Assert.Equal(2, stored.GetInt("Resource/Level", 0));
            foreach (var node in new[] { "Mission 1", "Mission 2", "Mission 3" })
                Assert.True(stored.GetInt($"Chapter 1/{node}/rank", 0) > 0, node + " has no stored rank");
            Assert.Equal(1, stored.GetInt("Chapter 2/isactive", 0));
            Assert.Equal(1, stored.GetInt("FacebookInvited", 0));
            Assert.False(stored.HasKey("GameRated")); // "Later" on the second page stores nothing
        }

        var again = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
        try
        {
            Assert.True(again.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), again.Log);
            Assert.True(again.WaitForScreen(s => PngCheck.DistinctColours(s) >= 16, Wait, out _), "nothing drawn after the restart");
            Thread.Sleep(3000);
            Assert.True(WindowGone(again.Shot("51-after restart")), "a window is open after the restart");
            Assert.Equal(0, again.Stop(Wait));
        }
        finally
        {
            again.Dispose();
        }
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
    }
}
