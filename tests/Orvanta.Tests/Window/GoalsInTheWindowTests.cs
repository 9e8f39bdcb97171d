using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.WindowScreen;

namespace Orvanta.Tests.Window;

/// <summary>
/// A player whose first goal is ready for its quiz opens the goals window from the HUD, starts the
/// challenge, passes the quiz by clicks and finds the goal completed, also after a restart. Where to
/// click comes from the same steps played headless first. The quiz's answers come shuffled, so the
/// game runs on a copy of its content whose goal-1 questions offer the right answer three times:
/// every click answers right.
/// </summary>
public class GoalsInTheWindowTests : ClickedWindowTestBase
{

    void SeedGoals(StoredSettings s)
    {
        s.SetInt(LoadSave.SdgKey(1), SDGManager.StoredSeen);
        s.SetInt(LoadSave.SdgKey(2), 0);
    }

    void PlayHeadless()
    {
        SeedGoals(store);
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        Record("goals", Centre(SceneObject.Find("HUD/DYK")!));
        player.Tap(SceneObject.Find("HUD/DYK")!);
        host.StepSeconds(1f);
        var w = Assert.Single(SceneObject.FindObjectsOfType<AchievementDialog>());
        var row = w.elements[0].GetComponent<AchievementElement>()!;
        Record("challenge", Centre(row.m_Button!.sceneObject));
        Record("reward", Centre(row.m_Rewards!));
        Record("back", Centre(w.transform.FindDescendant("Back")!.sceneObject));
        player.Tap(row.m_Button.sceneObject);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        Record("start", Centre(briefing.start_button!.sceneObject));
        player.Tap(briefing.start_button.sceneObject);
        Assert.True(host.StepUntil(() => Minigame.instance is TriviaMinigame, 300));
        var quiz = (TriviaMinigame)Minigame.instance!;
        // A new player's first quiz: the guide's lines of the pack, then its first-time tutorial.
        host.Step(2);
        TapThroughCutscene(host);
        host.Step();
        Assert.NotNull(quiz.tutorial_instance);
        player.Tap(MapMiddle);
        Assert.True(host.StepUntil(() => quiz.td != null || quiz.od != null, 300));
        host.StepSeconds(1f);
        // Where a question's first answer sits, from the question window's template over the running quiz.
        var probe = AssetLibrary.LoadTemplate("Prefabs/Trivia/Trivia Dialog")!.Instantiate(quiz.transform, false);
        probe.SetActive(true);
        host.Step();
        UiCanvas.ForceUpdateCanvases();
        Record("first answer", Centre(probe.GetComponent<TriviaDialog>()!.rows[0]!.sceneObject));
        RuntimeObject.Destroy(probe);
        host.Step();
        var eval = player.PlayQuiz(quiz, oneWrong: false);
        Assert.True(host.StepUntil(() => eval.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
        Record("claim", Centre(eval.doneButton!));
        player.Claim(eval);
        Assert.Equal(sdg_state.completed, SDGManager.instance!.list[0].state);
    }

    // The content with goal 1's quiz reduced to its three-way questions, each offering the right answer only.
    static string EasyGoalQuizContent(string root)
    {
        string content = Path.Combine(root, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(DesktopProgram.Folder, "content"), "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(Path.Combine(DesktopProgram.Folder, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string trivia = Path.Combine(content, "Config", "Trivia.json");
        var rows = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(trivia))!.AsArray();
        foreach (var r in rows.ToList())
        {
            string id = r!["Id"]!.GetValue<string>();
            if (!id.StartsWith("Sdg01_", StringComparison.Ordinal)) continue;
            if (r["Selection4"] != null) { rows.Remove(r); continue; }
            string right = r["Selection1"]!.GetValue<string>();
            r["Selection2"] = right;
            r["Selection3"] = right;
        }
        File.WriteAllText(trivia, rows.ToJsonString());
        return content;
    }

    // The goals window's cream margin left of its list; the briefing and quiz windows' margins.
    static bool GoalsOpen(PixelImage s) => Near(PngCheck.AverageColour(s, 225, 300, 12, 10), Cream, 20);
    static bool WindowGone(PixelImage s) => !WindowOpen(s) && !GoalsOpen(s);

    [WindowFact(Clicks = true)]
    public void A_player_passes_the_first_goal_quiz_from_the_goals_window_and_finds_the_goal_completed_after_a_restart()
    {
        PlayHeadless();

        string root = Path.Combine(Path.GetTempPath(), $"orvanta-goals-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        string content = EasyGoalQuizContent(root);
        using (var seeded = StoredSettings.Open(data)) SeedGoals(seeded);

        using var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb"));
        (double, double, double) rewardBefore, rewardAfter;
        var game = GameWindowSession.Start(xvfb, data, shots, "--content", content, "--scene", "world_map_test");
        string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
        void ClickUntil(GameWindowSession g, string point, Func<PixelImage, bool> done, string what, int tries = 6) =>
            g.ClickUntil(at[point], done, what, Where, tries);
        (double, double, double) Reward(PixelImage s) => PngCheck.AverageColour(s, at["reward"].X - 30, at["reward"].Y - 15, 60, 30);
        try
        {
            game.WaitForMap(Wait, Where);
            // A new game opens with the chapter's opening: a click on the map for each step.
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Unlock Cutscene: step 0 "), TimeSpan.FromSeconds(60)), "no opening" + Where());
            Thread.Sleep(1000);
            for (int i = 0; i < 6 && !game.Lines.Any(l => l.Contains("Unlock Cutscene: past its last step")); i++)
            {
                game.Click(Width / 2, Height / 2);
                Thread.Sleep(800);
            }
            Assert.True(game.WaitForLine(l => l.Contains("Unlock Cutscene: past its last step"), TimeSpan.FromSeconds(20)), "the opening did not end" + Where());
            Thread.Sleep(3000);
            Assert.True(WindowGone(game.Shot("01-map")), "a window is open over the map" + Where());

            ClickUntil(game, "goals", GoalsOpen, "the goals button opened no window");
            Thread.Sleep(1200);
            rewardBefore = Reward(game.Shot("02-goals ready"));
            ClickUntil(game, "challenge", s => !GoalsOpen(s) && WindowOpen(s), "the challenge opened no briefing");
            Thread.Sleep(1200);
            game.Shot("03-goal quiz briefing");
            ClickUntil(game, "start", ButtonGone(at["start"]), "the goal quiz did not start");
            // The guide's lines of the pack, a click each, then the first-time tutorial, a click.
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: step 0 "), Wait), "no quiz start cutscene" + Where());
            Thread.Sleep(1200);
            // (without the guide on the map the lines are skipped and the tutorial follows at once)
            bool StartLinesOver(string l) => l.Contains("Start Cutscene: past its last step") || l.Contains("start cutscene; it is skipped");
            for (int i = 0; i < 6 && !game.Lines.Any(StartLinesOver); i++)
            {
                game.Click(Width / 2, Height / 2);
                Thread.Sleep(800);
            }
            Assert.True(game.WaitForLine(StartLinesOver, TimeSpan.FromSeconds(10)), "the clicks did not end the start cutscene" + Where());
            Assert.True(game.WaitForLine(l => l.Contains("first-time tutorial Quiz Tutorial shown"), TimeSpan.FromSeconds(10)), "the first quiz showed no tutorial" + Where());
            Thread.Sleep(800);
            game.Shot("035-quiz tutorial");
            game.Click(Width / 2, Height / 2);
            Thread.Sleep(2500);
            Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no quiz" + Where());
            game.Shot("04-quiz");
            // One click a question; a click while the next question comes in may be lost, so go on until the end.
            for (int q = 0; q < 12 && !game.Lines.Any(l => l.Contains("mission finished with score")); q++)
            {
                game.Click(at["first answer"].X, at["first answer"].Y);
                Thread.Sleep(400);
                if (q == 0) game.Shot("05-answered");
                Thread.Sleep(1600);
            }
            Assert.True(game.WaitForLine(l => l.Contains("mission finished with score"), Wait), "the quiz did not finish" + Where());
            Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no evaluation" + Where());
            Thread.Sleep(2500);
            game.Shot("06-evaluation");
            ClickUntil(game, "claim", WindowGone, "the evaluation stayed", tries: 10);
            Thread.Sleep(3000);
            game.Shot("07-map after the quiz");
            ClickUntil(game, "goals", GoalsOpen, "the goals button opened no window after the quiz");
            Thread.Sleep(1200);
            rewardAfter = Reward(game.Shot("08-goal 1 completed"));
            Assert.True(Distance(rewardBefore, rewardAfter) > 6, $"goal 1's row looks as before ({rewardBefore} -> {rewardAfter})" + Where());
            ClickUntil(game, "back", WindowGone, "the goals window stayed open");
            Assert.Equal(0, game.Stop(Wait));
        }
        finally
        {
            game.Dispose();
        }

        using (var stored = StoredSettings.Open(data))
        {
            Assert.Equal(SDGManager.StoredCompleted, stored.GetInt(LoadSave.SdgKey(1), 0));
            Assert.Equal(0, stored.GetInt(LoadSave.SdgKey(2), -5));
            Assert.Equal(0, stored.GetInt(LoadSave.SdgKey(3), -5));
        }

        // The restart gets an X server of its own: a server resetting after its last client went can
        // refuse the next window.
        using var xvfb2 = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb2"));
        var again = GameWindowSession.Start(xvfb2, data, shots, "--content", content, "--scene", "world_map_test");
        try
        {
            again.WaitForMap(Wait, () => $"\n(screenshots in {shots})\n" + string.Join("\n", again.Lines.TakeLast(40)));
            Thread.Sleep(3000);
            ClickUntil(again, "goals", GoalsOpen, "the goals button opened no window after the restart");
            Thread.Sleep(1200);
            var restored = Reward(again.Shot("09-goals after restart"));
            Assert.True(Distance(restored, rewardAfter) < 6, $"goal 1's row differs after the restart ({rewardAfter} -> {restored})");
            Assert.Equal(0, again.Stop(Wait));
        }
        finally
        {
            again.Dispose();
        }
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
        Directory.Delete(Path.Combine(root, "fb2"), recursive: true);
        Directory.Delete(content, recursive: true);
    }
}
