/*
 * Plays the same two quiz rounds twice: first headless, to measure where things are, then in the
 * real program under Xvfb, where clicks go to the measured points. PlayHeadless has to run first,
 * since it fills the dictionary `at` that the window half reads by name, and both halves use one
 * screen size so that a point means the same pixel in each. The window half follows the game
 * through its log lines, which it waits for or counts, and through the average colours of small
 * screen patches. The stored settings are read only after the game has ended and its display is
 * closed.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.PngCheck;

namespace Orvanta.Tests.Window;

/// <summary>
/// A new player's first quiz in the real window: its tutorial comes first, a click closes it and
/// the round starts; the second quiz asks at once; the map's info button shows the tutorial again;
/// Escape opens the quit menu, Cancel closes it, Quit ends the game with exit code 0 and the
/// progress stored. Click points come from the same road played headless at the window's size.
/// The quiz itself is finished with the development key (the road's own window test answers it).
/// </summary>
public class TutorialWindowTests : GameTestBase
{
    /// <summary>
    /// The patches that WindowOpen and TutorialShown sample are fixed pixels for this size, so a
    /// change here means measuring them again.
    /// </summary>
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    static readonly (byte, byte, byte) Cream = (242, 235, 208);

    /// <summary>
    /// Filled by PlayHeadless, in image pixels counted from the top left. A name recorded twice
    /// keeps the later point, so "start" and "claim" hold the second round's places and serve both
    /// rounds in the window.
    /// </summary>
    readonly Dictionary<string, (int X, int Y)> at = new();

    /// <summary>
    /// Screen points count y upward from the bottom and clicks count it downward from the top, so y
    /// is flipped: a point at y 700 is clicked at 720 - 700 = 20.
    /// </summary>
    void Record(string name, Vec2 screen) => at[name] = ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));

    /// <summary>
    /// Projects through the main camera as it stands at this moment, so the view has to be at rest
    /// when this is called.
    /// </summary>
    void RecordWorld(string name, SceneTransform t)
    {
        var p = SceneCamera.main!.WorldToScreenPoint(t.position);
        Record(name, new Vec2(p.x, p.y));
    }

    /// <summary>
    /// Goes through the road as the window half will, and records each point while its button or
    /// node is in place. The asserts matter here too: a step that went differently would leave
    /// points that don't fit the window run.
    /// </summary>
    void PlayHeadless()
    {
        host.SetScreen(Width, Height);
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        RecordWorld("Mission 1", Node("Mission 1").transform);
        // Two rounds, because the second differs: no offer follows it, and the node has moved on
        // the screen since the first.
        for (int round = 1; round <= 2; round++)
        {
            player.TapWorld(Node("Mission 1").transform);
            var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
            host.StepSeconds(1f);
            Record("start", Centre(briefing.start_button!.sceneObject));
            player.Tap(briefing.start_button.sceneObject);
            Assert.True(host.StepUntil(() => Minigame.instance is TriviaMinigame, 180));
            var quiz = (TriviaMinigame)Minigame.instance!;
            host.Step(2);
            TapThroughCutscene(host);
            host.Step();
            // The tutorial is there only in some rounds, so the tap depends on it and one loop
            // body serves both.
            if (quiz.tutorial_instance != null) player.Tap(MapMiddle);
            Assert.True(host.StepUntil(() => quiz.roundStarted, 60));
            // The key is held back until the round has started, as it is the round that it
            // finishes.
            host.TapKey(KeyCode.E);
            Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 240));
            var eval = SceneObject.FindObjectOfType<EvalDialog>()!;
            // The button can be on screen before it takes clicks; its place is recorded once it is
            // interactable, just before Claim uses it.
            Assert.True(host.StepUntil(() => eval.doneButton!.GetComponent<UiButton>()!.interactable, 1200));
            Record("claim", Centre(eval.doneButton!));
            // The callback records the follow-up's buttons under names that RoadPlayer hands over.
            // The window half's "offer later" comes from here, as no other line records it.
            player.Claim(eval);
            // The node's first success offers the social network first; "Later" lets the walk go on.
            Assert.Equal(round == 1 ? "offer" : null, player.AnswerFollowUp((what, button) => Record(what, Centre(button)), take: false));
            // The first success walks the guide on; the view rests over its new node.
            host.StepSeconds(12f);
            // A cutscene still running could hold the view elsewhere, and the node's point
            // recorded next would be wrong for the window.
            Assert.False(Cutscene.cutscene_running);
            // (a tap on a node puts the guide there, so only the first walk's view counts)
            if (round == 1) RecordWorld("Mission 1 again", Node("Mission 1").transform);
        }
        var info = GameEngine.instance!.infoButton!;
        Assert.True(info.sceneObject.activeInHierarchy);
        Record("info", Centre(info.sceneObject));
        // The menu is opened just to measure its two buttons. Neither is tapped, so this has to
        // stay the last step of the headless run.
        host.TapKey(KeyCode.Escape);
        host.Step(2);
        var menu = SceneObject.FindObjectOfType<QuitMenu>()!;
        Record("cancel", Centre(menu.transform.FindDescendant("Cancel")!.sceneObject));
        Record("quit", Centre(menu.transform.FindDescendant("Quit")!.sceneObject));
    }

    /// <summary>
    /// One cream patch of the three is enough, as the windows' left margins lie at different
    /// places. The answer doesn't tell which window is open, so the test pairs it with a log line
    /// or first waits for the earlier window to go.
    /// </summary>
    static bool WindowOpen(PixelImage s) => new[] { 245, 340, 395 }.Any(x => Near(AverageColour(s, x, 300, 20, 10), Cream, 20));

    // The tutorial's page: the chosen (teal) answer row of its first picture.
    static readonly (byte, byte, byte) Teal = (0x2a, 0x9d, 0x8f);
    /// <summary>
    /// This patch covers rows 312 to 321, just under the rows 300 to 309 that WindowOpen reads.
    /// Both can be true at once, which is why the wait for the first question asks for an open
    /// window and no tutorial.
    /// </summary>
    static bool TutorialShown(PixelImage s) => Near(AverageColour(s, 340, 312, 40, 10), Teal, 25);

    [WindowFact(Clicks = true)]
    public void The_first_quiz_opens_its_tutorial_the_second_does_not_the_info_button_replays_it_and_the_quit_menu_quits()
    {
        PlayHeadless();
        // A new folder for each run makes the player a new one; with stored progress the opening
        // and the tutorial would not be due.
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-tutorial-{Guid.NewGuid():N}");
        string data = Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        int exit;
        using (var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb")))
        {
            // Development keys are switched on because each round is finished by pressing "e".
            var game = GameWindowSession.Start(xvfb, data, shots, developmentKeys: true, "--scene", "world_map_test");
            // Reads the log at the moment of the call, so each failure message ends with the 30
            // latest lines.
            string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
            bool Line(string fragment, int seconds = 20) => game.WaitForLine(l => l.Contains(fragment), TimeSpan.FromSeconds(seconds));
            // Counts over the whole session's log. The second round needs this: the first round's
            // line is still there, so only a count of 2 shows that the event came again.
            int Count(string fragment) => game.Lines.Count(l => l.Contains(fragment));
            void Click(string point) => game.Click(at[point].X, at[point].Y);
            (int X, int Y) middle = (Width / 2, Height / 2);
            try
            {
                Assert.True(Line("scene world_map_test:", 60), game.Log);
                Assert.True(Line("Cutscene Unlock Cutscene: step 0 ", 60), "no opening" + Where());
                Thread.Sleep(1000);
                // The log is checked before each click, because a click after the opening has
                // ended would land on the map itself.
                for (int i = 0; i < 3 && !game.Lines.Any(l => l.Contains("Unlock Cutscene: past its last step")); i++)
                {
                    game.Click(middle.X, middle.Y);
                    Thread.Sleep(800);
                }
                Assert.True(Line("Unlock Cutscene: past its last step"), "the opening did not end" + Where());
                Thread.Sleep(3000);

                for (int round = 1; round <= 2; round++)
                {
                    if (round == 2) game.Shot("19-map before the second quiz");
                    // The first success moves the view, so the same node has to be clicked at
                    // another pixel in the second round.
                    Click(round == 1 ? "Mission 1" : "Mission 1 again");
                    Assert.True(game.WaitForScreen(WindowOpen, TimeSpan.FromSeconds(5), out _), $"no briefing ({round})" + Where());
                    Thread.Sleep(1200);
                    game.Shot($"{round}0-briefing");
                    Click("start");
                    // The lambda ignores the line it is given and counts them all: round 1 waits
                    // for one start cutscene, round 2 for two.
                    Assert.True(game.WaitForLine(_ => Count("Cutscene Start Cutscene: step 0 ") >= round, Wait), $"no quiz start cutscene (clicked {at["Mission 1 again"]}, first {at["Mission 1"]})" + Where());
                    Thread.Sleep(1200);
                    game.Click(middle.X, middle.Y);
                    Assert.True(game.WaitForLine(_ => Count("Cutscene Start Cutscene: past its last step") >= round, TimeSpan.FromSeconds(10)), "the click did not end the start cutscene" + Where());
                    if (round == 1)
                    {
                        // The log line tells that the game opened the tutorial, the screen check
                        // after it that the picture was really drawn.
                        Assert.True(Line("first-time tutorial Quiz Tutorial shown", 10), "the first quiz showed no tutorial" + Where());
                        Assert.True(game.WaitForScreen(TutorialShown, TimeSpan.FromSeconds(5), out _), "the tutorial is not on screen" + Where());
                        Thread.Sleep(800);
                        var shot = game.Shot("11-quiz tutorial");
                        game.Click(middle.X, middle.Y);
                        Assert.True(game.WaitForScreen(s => WindowOpen(s) && !TutorialShown(s), TimeSpan.FromSeconds(8), out _), "the round did not start after the tutorial" + Where());
                        game.Shot("12-first question");
                    }
                    else
                    {
                        Assert.True(game.WaitForScreen(WindowOpen, TimeSpan.FromSeconds(8), out _), "the second quiz did not start" + Where());
                        // Still 1 from the first round; a tutorial shown again in this round would
                        // make it 2.
                        Assert.Equal(1, Count("first-time tutorial Quiz Tutorial shown"));
                        game.Shot("21-second quiz");
                    }
                    Thread.Sleep(500);
                    game.Key("e");
                    Assert.True(game.WaitForLine(_ => Count("mission finished with score") >= round, Wait), "the quiz did not finish" + Where());
                    Thread.Sleep(3000);
                    // Claim once the button is ready (a click while the lines count up only hurries them).
                    bool claimed = false;
                    // Each try clicks and then watches up to four seconds for a screen without a
                    // window, so ten tries allow about 40 seconds before the test gives up.
                    for (int i = 0; i < 10 && !claimed; i++)
                    {
                        Click("claim");
                        claimed = game.WaitForScreen(s => !WindowOpen(s), TimeSpan.FromSeconds(4), out _);
                    }
                    Assert.True(claimed, "the evaluation stayed" + Where());
                    if (round == 1)
                    {
                        // The claim loop has already seen the evaluation go, so a window that is
                        // open now is the offer.
                        Assert.True(game.WaitForScreen(WindowOpen, Wait, out _), "no social-network offer" + Where());
                        Thread.Sleep(800);
                        game.Shot("15-social offer");
                        // Clicks again if a click did not take: up to six times with four seconds
                        // each, then it fails with the given message.
                        game.ClickUntil(at["offer later"], s => !WindowOpen(s), "the social offer stayed", Where);
                    }
                    // Gives the guide's walk time to end, so that the view rests where the
                    // headless run measured the next point.
                    Thread.Sleep(9000);
                }

                // The info button shows the quiz's tutorial again; a click closes it.
                game.Shot("31-map with info button");
                Click("info");
                Assert.True(game.WaitForScreen(TutorialShown, TimeSpan.FromSeconds(5), out _), "the info button showed no tutorial" + Where());
                Thread.Sleep(600);
                game.Shot("32-tutorial again");
                game.Click(middle.X, middle.Y);
                Assert.True(game.WaitForScreen(s => !TutorialShown(s), TimeSpan.FromSeconds(5), out _), "the tutorial stayed" + Where());
                Thread.Sleep(800);

                // Escape: the quit menu; Cancel closes it; Escape and Quit end the game.
                game.Key("Escape");
                Assert.True(game.WaitForScreen(WindowOpen, TimeSpan.FromSeconds(5), out _), "Escape opened no quit menu" + Where());
                Thread.Sleep(500);
                game.Shot("41-quit menu");
                Click("cancel");
                Assert.True(game.WaitForScreen(s => !WindowOpen(s), TimeSpan.FromSeconds(5), out _), "Cancel left the quit menu" + Where());
                Thread.Sleep(800);
                // Opened a second time because Cancel closed the first menu, and Quit has to be
                // clicked in an open one.
                game.Key("Escape");
                Assert.True(game.WaitForScreen(WindowOpen, TimeSpan.FromSeconds(5), out _), "the second Escape opened no quit menu" + Where());
                Thread.Sleep(500);
                Click("quit");
                // Looks every 100 ms and goes on as soon as the game is gone, so the 15 seconds
                // are used up only on failure.
                var until = DateTime.UtcNow.AddSeconds(15);
                while (!game.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
                // Checked before Stop, so the exit code taken next belongs to a game that ended
                // through its own menu.
                Assert.True(game.HasExited, "Quit did not end the game" + Where());
                exit = game.Stop(Wait);
            }
            finally
            {
                // Runs after a failed check as well, and before the enclosing using closes the
                // display that the game draws on.
                game.Dispose();
            }
        }
        Assert.Equal(0, exit);
        using (var stored = StoredSettings.Open(data))
        {
            // A missing key reads as the default 0, so this fails both when nothing was stored and
            // when the rank is 0.
            Assert.True(stored.GetInt("Chapter 1/Mission 1/rank", 0) > 0, "the quiz's rank was not kept");
            Assert.True(stored.GetInt("TriviaTutorialPlayTime", 0) > 0);
            Assert.Equal("0", stored.GetString("played_tutorials", ""));
        }
        // Reached only when all checks passed. The screenshots and the data folder stay; just the
        // frame buffer goes.
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
    }
}
