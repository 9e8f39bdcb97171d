using Orvanta.Runtime;
using Orvanta.Tests.Game;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;
using static Orvanta.Tests.Window.PngCheck;

namespace Orvanta.Tests.Window;

/// <summary>
/// A new game in the real window under Xvfb: the first chapter opens with the story's comic page,
/// then the guide's lines in the wide-screen bars; clicks on the map skip the page and then line by
/// line, the interface comes back, and the next click on the first node opens its briefing. Where
/// the node shows comes from the same map played headless first at the window's size.
/// </summary>
public class StoryWindowTests : GameTestBase
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    static readonly (byte, byte, byte) Bar = (0x10, 0x14, 0x18);
    static readonly (byte, byte, byte) Cream = (242, 235, 208);

    // Both bars of the wide screen are in: the top and bottom strips are near black.
    static bool BarsIn(PixelImage s) =>
        Near(PngCheck.AverageColour(s, 600, 20, 80, 20), Bar, 12) && Near(PngCheck.AverageColour(s, 600, Height - 40, 80, 20), Bar, 12);

    // The HUD's panel at the top left shows (it is faded out while a cutscene plays).
    static bool HudShown(PixelImage s) => Near(PngCheck.AverageColour(s, 120, 150, 40, 12), Cream, 25);

    static bool WindowOpen(PixelImage s) => Near(PngCheck.AverageColour(s, 395, 300, 20, 10), Cream, 20);

    // The goals window's panel at its left.
    static bool GoalsOpen(PixelImage s) => Near(PngCheck.AverageColour(s, 225, 300, 12, 10), Cream, 20);

    static readonly (byte, byte, byte) Paper = (0xef, 0xe6, 0xcf);

    // The comic page: its paper shows between the bars and the panels, above and below them.
    static bool ComicShown(PixelImage s) =>
        Near(PngCheck.AverageColour(s, 560, 100, 160, 30), Paper, 14) && Near(PngCheck.AverageColour(s, 560, 590, 160, 30), Paper, 14);

    // The first panel, the storm at night, has come in at the left of the page.
    static bool StormPanelIn(PixelImage s)
    {
        var (r, g, b) = PngCheck.AverageColour(s, 60, 260, 60, 60);
        return r + g + b < 3 * 90;
    }

    // Where the quiz's first three-way question shows its panel: the left margin of the quiz window.
    static bool QuizOpen(PixelImage s) => new[] { 245, 340 }.Any(x => Near(PngCheck.AverageColour(s, x, 300, 20, 10), Cream, 20));

    // Runs the game in a window on a fresh data folder (or the one given); the screenshots stay in the test's folder. Returns the data folder.
    static string PlayInWindow(Action<GameWindowSession, Func<string>> play, string? dataFolder = null)
    {
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-story-{Guid.NewGuid():N}");
        string data = dataFolder ?? Path.Combine(root, "data"), shots = Path.Combine(root, "shots");
        using (var xvfb = XvfbRunner.Start(Width, Height, frameBufferFolder: Path.Combine(root, "fb")))
        {
            var game = GameWindowSession.Start(xvfb, data, shots, "--scene", "world_map_test");
            string Where() => $"\n(screenshots in {shots})\n" + string.Join("\n", game.Lines.TakeLast(30));
            try
            {
                play(game, Where);
            }
            finally
            {
                game.Dispose();
            }
        }
        Directory.Delete(Path.Combine(root, "fb"), recursive: true);
        return data;
    }

    [WindowFact(Clicks = true)]
    public void The_quizs_start_cutscene_shows_the_guides_lines_over_the_map_a_click_ends_it_and_the_first_question_follows()
    {
        host.SetScreen(Width, Height);
        var player = new RoadPlayer(host);
        LoadMap(host);
        host.StepSeconds(3f);
        var node = SceneCamera.main!.WorldToScreenPoint(Node("Mission 1").transform.position);
        (int X, int Y) mission1 = ((int)MathF.Round(node.x), Height - (int)MathF.Round(node.y));
        player.TapWorld(Node("Mission 1").transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        var start = Centre(briefing.start_button!.sceneObject);
        (int X, int Y) startButton = ((int)MathF.Round(start.x), Height - (int)MathF.Round(start.y));
        (int X, int Y) middle = (Width / 2, Height / 2);

        PlayInWindow((game, Where) =>
        {
            Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
            // (the first frames of a loaded machine can be slow)
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Unlock Cutscene: step 0 "), TimeSpan.FromSeconds(60)), "no opening" + Where());
            Thread.Sleep(1000);
            // The opening comic, then the guide's three lines.
            for (int i = 0; i < 4; i++)
            {
                game.Click(middle.X, middle.Y);
                Thread.Sleep(700);
            }
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Unlock Cutscene: past its last step"), TimeSpan.FromSeconds(10)), "the opening did not end" + Where());
            Assert.True(game.WaitForScreen(s => HudShown(s) && !BarsIn(s), Wait, out _), "the map did not come back" + Where());
            Thread.Sleep(2500);
            game.Click(mission1.X, mission1.Y);
            Assert.True(game.WaitForScreen(WindowOpen, TimeSpan.FromSeconds(5), out _), "no briefing" + Where());
            Thread.Sleep(1200);
            game.Click(startButton.X, startButton.Y);

            // The quiz's scene loads with its start cutscene: the bars again and the guide's line, no question yet.
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: step 0 "), Wait), "the quiz has no start cutscene" + Where());
            Assert.True(game.WaitForScreen(BarsIn, Wait, out _), "no bars over the quiz" + Where());
            Thread.Sleep(1500);
            var opening = game.Shot("11-quiz start cutscene");
            Assert.False(QuizOpen(opening), "the first question came before the guide's lines" + Where());

            game.Click(middle.X, middle.Y);
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Start Cutscene: past its last step"), TimeSpan.FromSeconds(10)), "the click did not end the start cutscene" + Where());
            Assert.True(game.WaitForScreen(QuizOpen, TimeSpan.FromSeconds(10), out _), "the round did not start" + Where());
            Thread.Sleep(800);
            game.Shot("12-first question");
            Assert.Equal(0, game.Stop(Wait));
        });
    }

    [WindowFact(Clicks = true)]
    public void A_new_game_opens_with_the_comic_and_the_guides_lines_that_clicks_skip_then_the_first_node_opens_its_briefing_and_a_restart_shows_neither()
    {
        host.SetScreen(Width, Height);
        LoadMap(host);
        host.StepSeconds(3f);
        var node = SceneCamera.main!.WorldToScreenPoint(Node("Mission 1").transform.position);
        (int X, int Y) mission1 = ((int)MathF.Round(node.x), Height - (int)MathF.Round(node.y));
        (int X, int Y) middle = (Width / 2, Height / 2);
        var dyk = Centre(SceneObject.Find("HUD/DYK")!);
        (int X, int Y) goalsButton = ((int)MathF.Round(dyk.x), Height - (int)MathF.Round(dyk.y));

        string data = PlayInWindow((game, Where) =>
        {
            bool Step(int i) => game.WaitForLine(l => l.Contains($"Cutscene Unlock Cutscene: step {i} "), TimeSpan.FromSeconds(10));
            Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Unlock Cutscene: step 0 "), TimeSpan.FromSeconds(60)), "the opening cutscene did not start" + Where());
            Assert.True(game.WaitForLine(l => l.Contains("(Opening Comic)"), TimeSpan.FromSeconds(1)), "the opening does not start with its comic" + Where());

            // The comic page: its first panel comes in, the next ones follow by themselves.
            Assert.True(game.WaitForScreen(s => ComicShown(s) && StormPanelIn(s), Wait, out _), "no comic page with its first panel" + Where());
            var comic = game.Shot("00-opening comic");
            Assert.True(BarsIn(comic), "the bars frame the comic" + Where());
            Assert.False(WindowOpen(comic), "a window opened over the comic" + Where());
            Thread.Sleep(4000);
            game.Shot("00b-opening comic, more panels");

            // A click ends the page: it fades away and the guide's first line plays.
            game.Click(middle.X, middle.Y);
            Assert.True(Step(1), "the click did not end the comic" + Where());
            Assert.True(game.WaitForScreen(s => !ComicShown(s) && BarsIn(s), TimeSpan.FromSeconds(5), out _), "the comic page did not fade away" + Where());
            Thread.Sleep(1500);
            var first = game.Shot("01-opening first line");
            Assert.True(BarsIn(first), "the bars left during the first line" + Where());
            Assert.False(HudShown(first), "the interface shows during the cutscene" + Where());

            // A click on the map goes to the cutscene: the next line, no briefing under it.
            game.Click(middle.X, middle.Y);
            Assert.True(Step(2), "the click did not move to the next line" + Where());
            Thread.Sleep(1200);
            var second = game.Shot("02-opening second line");
            Assert.True(BarsIn(second), "the cutscene ended on the first click" + Where());
            Assert.False(WindowOpen(second), "a window opened under the cutscene" + Where());

            // A click where the faded goals button sits is the cutscene's too: the last line, no goals window.
            game.Click(goalsButton.X, goalsButton.Y);
            Assert.True(Step(3), "the click on the faded goals button did not move to the last line" + Where());
            Thread.Sleep(1200);
            Assert.False(GoalsOpen(game.Shot("02b-opening last line")), "the goals window opened over the cutscene" + Where());
            game.Click(middle.X, middle.Y);
            Assert.True(game.WaitForLine(l => l.Contains("Cutscene Unlock Cutscene: past its last step"), TimeSpan.FromSeconds(10)), "the last click did not end it" + Where());
            Assert.True(game.WaitForScreen(s => HudShown(s) && !BarsIn(s), Wait, out _), "the interface did not come back" + Where());
            Thread.Sleep(2500);
            var map = game.Shot("03-after the opening");
            Assert.False(WindowOpen(map), "a window is open after the opening" + Where());

            game.Click(mission1.X, mission1.Y);
            Assert.True(game.WaitForScreen(WindowOpen, TimeSpan.FromSeconds(5), out _), "the first node opened no briefing" + Where());
            Thread.Sleep(800);
            game.Shot("04-briefing");
            Assert.Equal(0, game.Stop(Wait));
        });
        using (var stored = StoredSettings.Open(data))
            Assert.Equal(1, stored.GetInt("Chapter 1/cutsceneplayed", 0));

        // Started again on the same data: the map, with neither the comic nor the guide's lines.
        PlayInWindow((game, Where) =>
        {
            Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.WaitForScreen(HudShown, Wait, out _), "the interface does not show after the restart" + Where());
            Thread.Sleep(3000);
            var again = game.Shot("05-after a restart");
            Assert.False(ComicShown(again), "the comic came again" + Where());
            Assert.False(BarsIn(again), "a cutscene plays again" + Where());
            Assert.DoesNotContain(game.Lines, l => l.Contains("Cutscene Unlock Cutscene: step"));
            Assert.Equal(0, game.Stop(Wait));
        }, data);
    }
}
