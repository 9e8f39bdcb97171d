/*
 * Starts the built desktop program as a process of its own and checks what comes out: the picture
 * of its last frame, or its exit code and messages. The drawing tests get their picture from
 * RunScene; two of them then load the same scene headless at the same size, ask it where the
 * objects belong, and compare the colours at those pixels. These two gather their mismatches in a
 * list, so that one run reports them all, and a drawing test deletes its folder on its last line,
 * which a failed check never reaches. DesktopProgram finds the program for the test build's own
 * configuration and framework, and another test checks the Xvfb runner by itself.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Window;

public class WindowSmokeTests
{
    /// <summary>
    /// The sample regions written as plain numbers below are pixels of a picture of this size.
    /// </summary>
    const int Width = 1280, Height = 720;

    // The demo scene's palette.
    static readonly (byte, byte, byte) OffWhite = (0xf4, 0xf1, 0xde);
    /// <summary>
    /// The lit ground, and also what the star texture's red and blue are compared with.
    /// </summary>
    static readonly (byte, byte, byte) Sand = (0xe9, 0xc4, 0x6a);
    static readonly (byte, byte, byte) Navy = (0x26, 0x46, 0x53);

    /// <summary>Runs the desktop program on a scene under Xvfb and returns its last frame; the folder is kept if a check fails.</summary>
    static PixelImage RunScene(string scene, out string root, out string shot)
    {
        // Both paths go out to the caller, which names the screenshot in its failure message and
        // deletes the folder when its checks pass.
        root = Path.Combine(Path.GetTempPath(), $"orvanta-smoke-{Guid.NewGuid():N}");
        shot = Path.Combine(root, "shot.png");
        using var xvfb = XvfbRunner.Start(Width, Height);
        // The data folder lies under root, so the log and the stored data are deleted together
        // with the screenshot.
        var result = xvfb.Run("dotnet", new[] { DesktopProgram.Path, "--scene", scene, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(root, "data") },
            TimeSpan.FromSeconds(120), workingDirectory: DesktopProgram.Folder);
        // This covers a timeout too, since a run that was cut off reports -1 as its exit code.
        Assert.True(result.ExitCode == 0, result.ToString());
        // Finding the log here shows that the program followed --data-dir.
        Assert.True(File.Exists(Path.Combine(root, "data", "orvanta.log")), "no log file in the data folder");

        var image = PngCheck.Load(shot);
        // Checked before any region is read, because at another size the sample positions would
        // hit other things.
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // A black or single-colour frame means nothing was drawn (or read back too late).
        Assert.True(PngCheck.DistinctColours(image) >= 16, $"only {PngCheck.DistinctColours(image)} colours in {shot}");
        return image;
    }

    [WindowFact]
    public void The_runtime_demo_draws_where_its_cameras_say()
    {
        var image = RunScene("runtime_demo", out string root, out string shot);
        var problems = new List<string>();
        // Adds to the list instead of failing at once. RegionMismatch gives null for a region that
        // fits, so the pattern in the condition holds only when there is something to report.
        void Expect(string what, int x, int y, int w, int h, (byte, byte, byte) colour)
        {
            if (PngCheck.RegionMismatch(image, x, y, w, h, colour, 8) is { } m) problems.Add(what + ": " + m);
        }
        // Top left: the main camera's sky; bottom centre: the lit ground, which the sun saturates to its own colour.
        Expect("sky", 20, 20, 100, 60, OffWhite);
        // Rows 680 to 709 are close to the bottom edge of the 720.
        Expect("ground", 600, 680, 80, 30, Sand);
        // The map camera's viewport is the top right quarter: its clear colour at the sides, the ground seen from above.
        Expect("map background", 660, 150, 60, 60, Navy);
        // The quarter spans columns 640 to 1279 and rows 0 to 359. The two Navy patches lie near
        // its left and right edges, and the Sand patch at columns 950 to 969 lies on its middle
        // line, 960.
        Expect("map background right", 1220, 150, 40, 60, Navy);
        Expect("map ground", 950, 296, 20, 20, Sand);

        // Objects sit where the main camera's own conversion puts them: not mirrored, not upside down.
        var at = ProjectDemoObjects("World/Cube", "World/Sphere", "World/Heart Sprite", "World/Star Quad", "World/Embers");
        // The hue is tested by the gaps between channels, not by an exact colour, so shading may
        // lighten or darken an object as long as its hue stays.
        CheckHue(image, "teal cube (left)", at["World/Cube"], c => c.G > c.R + 40 && c.B > c.R + 30, problems);
        CheckHue(image, "coral sphere (right)", at["World/Sphere"], c => c.R > c.G + 50 && c.R > c.B + 80, problems);
        CheckHue(image, "heart sprite", at["World/Heart Sprite"], c => c.R > c.G + 50 && c.R > c.B + 80, problems);
        // Compared with Sand itself, in red and blue only, with 20 and 25 as the limits.
        CheckHue(image, "star texture", at["World/Star Quad"], c => Math.Abs(c.R - Sand.Item1) < 20 && Math.Abs(c.B - Sand.Item3) < 25, problems);
        // Coral embers rise from their emitter into the sky above it.
        var embers = at["World/Embers"];
        // Image rows grow downward, so the box starts 160 pixels above the emitter and ends 10
        // above it, 40 to each side. The sky behind it is not counted: its green, 0xf1 or 241, is
        // over the limit of 185.
        int glowing = CountWhere(image, embers.X - 40, embers.Y - 160, 80, 150, c => c.R > 200 && c.G < 185 && c.R - c.G > 50);
        // The box has 80 x 150 = 12000 pixels, so a few embers in flight are enough.
        if (glowing < 30) problems.Add($"embers: only {glowing} coral pixels above the emitter at {embers}");
        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"\n(screenshot {shot} kept)");
        // Kept when anything failed, to look at.
        Directory.Delete(root, recursive: true);
    }

    [WindowFact]
    public void The_ui_demo_draws_where_its_canvas_lays_it_out()
    {
        var image = RunScene("ui_demo", out string root, out string shot);
        var at = LayOutUiDemo("Canvas/Window/List/Content/Row 01", "Canvas/Window/List", "Canvas/Window/Title", "Canvas/Window/Progress");
        var problems = new List<string>();

        // The top left corner lies outside the window, so the plain backdrop has to show there.
        if (PngCheck.RegionMismatch(image, 10, 10, 60, 30, (0x1d, 0x2b, 0x36), 6) is { } backdrop) problems.Add("backdrop: " + backdrop);
        // A list row (right of its label), and the next row's place below the list's mask, where only the window shows.
        var row = at["Canvas/Window/List/Content/Row 01"];
        var list = at["Canvas/Window/List"];
        // 80% across the row is past its label, so the patch holds the row's own colour and no
        // text.
        int rowX = (int)(row.X + row.W * 0.8f), rowY = (int)(row.Y + row.H * 0.5f);
        if (PngCheck.RegionMismatch(image, rowX - 3, rowY - 3, 6, 6, (0x2a, 0x9d, 0x8f), 8) is { } rowColour) problems.Add("row: " + rowColour);
        // Four pixels under the list's lower edge, in the same column as the row's sample. A row's
        // teal has green 157 and red 42, a gap of 115, so a gap over 30 means that a row shows
        // through.
        var below = PngCheck.AverageColour(image, rowX - 3, (int)(list.Y + list.H) + 4, 6, 4);
        if (below.G - below.R > 30) problems.Add($"under the list's mask the picture is teal ({below.R:0}, {below.G:0}, {below.B:0}): the mask did not clip");
        // The title's text is drawn in its rect, in the title colour.
        var title = at["Canvas/Window/Title"];
        // The wide tolerance of 40 lets in the softer pixels at the edges of letters; the count
        // asks for text without asking for exact shapes.
        int inked = CountNear(image, (int)title.X, (int)title.Y, (int)title.W, (int)title.H, (0x26, 0x46, 0x53), 40);
        if (inked < 200) problems.Add($"title: only {inked} pixels of text colour in its rect");
        // The ring is filled 60% clockwise from the top: its right and bottom show, its left does not.
        var ring = at["Canvas/Window/Progress"];
        // Sample points lie on a circle around the rect's centre whose radius follows its width: a
        // ring 128 wide gives 53 pixels. Filling 60% clockwise from the top covers 216 degrees, so
        // the right (90) and the bottom (180) are filled and the left (270) is not.
        float cx = ring.X + ring.W / 2, cy = ring.Y + ring.H / 2, radius = ring.W * 26.5f / 64f;
        bool Teal((double R, double G, double B) c) => c.G - c.R > 60 && c.B - c.R > 50;
        var right = PngCheck.AverageColour(image, (int)(cx + radius) - 1, (int)cy - 1, 3, 3);
        var bottom = PngCheck.AverageColour(image, (int)cx - 1, (int)(cy + radius) - 1, 3, 3);
        var left = PngCheck.AverageColour(image, (int)(cx - radius) - 1, (int)cy - 1, 3, 3);
        if (!Teal(right) || !Teal(bottom)) problems.Add($"ring: right {right} and bottom {bottom} should be filled");
        if (Teal(left)) problems.Add($"ring: left {left} should be empty");

        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"\n(screenshot {shot} kept)");
        Directory.Delete(root, recursive: true);
    }

    [WindowFact]
    public void The_character_demo_draws_the_rig_standing_in_the_middle()
    {
        var image = RunScene("character_demo", out string root, out string shot);
        // The person stands in the middle of the picture, in front of the sky and the ground.
        int body = 0;
        // Looks at each pixel of a box of 160 x 370 around the middle column, 640, and counts what
        // is neither sky nor ground. The person's own colours need not be known for this.
        for (int y = 150; y < 520; y++)
            for (int x = 560; x < 720; x++)
            {
                var c = PngCheck.AverageColour(image, x, y, 1, 1);
                bool sky = Math.Abs(c.R - 0xf4) < 12 && Math.Abs(c.G - 0xf1) < 12 && Math.Abs(c.B - 0xde) < 12;
                // Ground is a bright green: green leads red and blue by more than 15 and is over
                // 180. A darker green would count as the person.
                bool ground = c.G > c.R + 15 && c.G > c.B + 15 && c.G > 180;
                if (!sky && !ground) body++;
            }
        // The box has 59200 pixels, so the person has to fill about a twentieth of it.
        Assert.True(body > 3000, $"only {body} pixels of the person in the middle (screenshot {shot} kept)");
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Exit code 2 stands for a command line that cannot be used and comes with the usage text; 3
    /// stands for a well-formed one that names a scene which does not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "abc" }, 2, "--frames")]
    [InlineData(new[] { "--frames", "0" }, 2, "--frames")]
    [InlineData(new[] { "--scene" }, 2, "--scene")]
    [InlineData(new[] { "--content", "/no/such/folder" }, 2, "--content")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option")]
    [InlineData(new[] { "--scene", "no_such_scene" }, 3, "no scene \"no_such_scene\"")]
    public void Bad_options_and_missing_scenes_end_with_their_exit_codes(string[] args, int exitCode, string message)
    {
        string data = Path.Combine(Path.GetTempPath(), $"orvanta-options-{Guid.NewGuid():N}");
        try
        {
            // No display: these must fail before any window would open.
            var result = XvfbRunner.RunProcess("dotnet", new[] { DesktopProgram.Path }.Concat(args).Concat(new[] { "--data-dir", data }).ToArray(),
                TimeSpan.FromSeconds(60), DesktopProgram.Folder);
            Assert.True(result.ExitCode == exitCode, result.ToString());
            Assert.Contains(message, result.StdErr);
            if (exitCode == 2) Assert.Contains("usage:", result.StdErr);
        }
        finally
        {
            // The program may end before it makes its data folder, and deleting a missing folder
            // would throw.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void Xvfb_runs_a_program_on_its_own_display_and_cleans_up()
    {
        // Declared outside the using, because the checks for leftovers need the number after both
        // displays are closed.
        int display;
        // Two displays run at the same time, so each has to get a number of its own.
        using (var first = XvfbRunner.Start(640, 480))
        using (var second = XvfbRunner.Start(640, 480))
        {
            display = first.Display;
            Assert.NotEqual(first.Display, second.Display);
            Assert.True(File.Exists($"/tmp/.X11-unix/X{display}"));

            // The shell prints the DISPLAY it was given, which shows that a program started by Run
            // is pointed at this display. Trim takes off the line end that echo adds.
            var echo = first.Run("sh", new[] { "-c", "echo \"$DISPLAY\"" }, TimeSpan.FromSeconds(10));
            Assert.Equal(0, echo.ExitCode);
            Assert.Equal(first.DisplayName, echo.StdOut.Trim());

            // A program that sleeps 30 seconds with a limit of 300 ms has to be cut off. The -1
            // keeps a timeout apart from a normal end with 0.
            var slow = first.Run("sleep", new[] { "30" }, TimeSpan.FromMilliseconds(300));
            Assert.True(slow.TimedOut);
            Assert.Equal(-1, slow.ExitCode);
        }
        Assert.False(File.Exists($"/tmp/.X11-unix/X{display}"), "Xvfb left its socket behind");
        Assert.False(File.Exists($"/tmp/.X{display}-lock"), "Xvfb left its lock behind");
    }

    /// <summary>Loads the demo scene headless and asks its main camera where objects land, in image pixels (top-left origin).</summary>
    static Dictionary<string, (int X, int Y)> ProjectDemoObjects(params string[] paths)
    {
        // The host lives until the method returns; the result holds plain numbers, so it can be
        // used after that.
        using var host = new HeadlessHost(screenWidth: Width, screenHeight: Height);
        Assert.NotNull(SceneLoader.LoadSceneNow("runtime_demo"));
        var camera = SceneCamera.main;
        Assert.NotNull(camera);
        var result = new Dictionary<string, (int, int)>();
        foreach (var path in paths)
        {
            var obj = SceneObject.Find(path);
            Assert.True(obj != null, "the demo has no " + path);
            var screen = camera!.WorldToScreenPoint(obj!.transform.position);
            // Screen y counts from the bottom and image rows from the top: a y of 500 becomes row
            // 220.
            result[path] = ((int)MathF.Round(screen.x), Height - (int)MathF.Round(screen.y));
        }
        return result;
    }

    /// <summary>Loads the UI demo headless and lays it out: rects in image pixels (top-left origin).</summary>
    static Dictionary<string, (float X, float Y, float W, float H)> LayOutUiDemo(params string[] paths)
    {
        using var host = new HeadlessHost(screenWidth: Width, screenHeight: Height);
        Assert.NotNull(SceneLoader.LoadSceneNow("ui_demo"));
        // A frame and a forced canvas update come before any corner is read, so that the rects are
        // the laid-out ones.
        host.Step();
        UiCanvas.ForceUpdateCanvases();
        var result = new Dictionary<string, (float, float, float, float)>();
        foreach (var path in paths)
        {
            var obj = SceneObject.Find(path);
            Assert.True(obj != null, "the UI demo has no " + path);
            var r = ((UiRect)obj!.transform).WorldCorners().Bounds2D();
            // The image's top edge comes from yMax, the upper edge when y counts upward. A rect
            // from y 100 to 150 gets Y = 720 - 150 = 570, and 570 + 50 = 620 is its lower edge.
            result[path] = (r.x, Height - r.yMax, r.width, r.height);
        }
        return result;
    }

    /// <summary>
    /// Each channel has to be within the tolerance by itself; a pixel exactly at the limit still
    /// counts.
    /// </summary>
    static int CountNear(PixelImage image, int x, int y, int w, int h, (byte R, byte G, byte B) colour, int tolerance) =>
        CountWhere(image, x, y, w, h, c => Math.Abs(c.R - colour.R) <= tolerance && Math.Abs(c.G - colour.G) <= tolerance && Math.Abs(c.B - colour.B) <= tolerance);

    /// <summary>
    /// The box is cut to the picture first, so one that sticks out counts only its visible part and
    /// one wholly outside gives 0. With x = -40 and w = 80, columns 0 to 39 are read.
    /// </summary>
    static int CountWhere(PixelImage image, int x, int y, int w, int h, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int row = Math.Max(0, y); row < Math.Min(image.Height, y + h); row++)
            for (int col = Math.Max(0, x); col < Math.Min(image.Width, x + w); col++)
            {
                var p = image.GetPixel(col, row);
                if (test((p.R, p.G, p.B))) n++;
            }
        return n;
    }

    /// <summary>
    /// Averages a patch of 6 x 6 pixels around the point, so that a single odd pixel doesn't
    /// decide.
    /// </summary>
    static void CheckHue(PixelImage image, string what, (int X, int Y) at, Func<(double R, double G, double B), bool> looksRight, List<string> problems)
    {
        const int half = 3;
        // The whole patch has to fit. At a width of 1280, X may run from 3 to 1277, where the
        // patch covers columns 1274 to 1279. A point outside is reported as a problem, and no
        // pixel is read.
        if (at.X < half || at.Y < half || at.X + half > image.Width || at.Y + half > image.Height)
        {
            problems.Add($"{what}: projected to {at}, outside the picture");
            return;
        }
        var mean = PngCheck.AverageColour(image, at.X - half, at.Y - half, 2 * half, 2 * half);
        if (!looksRight(mean)) problems.Add($"{what}: at {at} the picture has ({mean.R:0}, {mean.G:0}, {mean.B:0})");
    }
}

/// <summary>The desktop program built next to this test build (same configuration); the test project builds it.</summary>
static class DesktopProgram
{
    /// <summary>
    /// Null until the first use of Path; a search that throws leaves it null, so the next use
    /// searches again.
    /// </summary>
    static string? path;

    public static string Path => path ??= Find();
    /// <summary>
    /// System.IO.Path is written out in this class because its own property Path hides the short
    /// name.
    /// </summary>
    public static string Folder => System.IO.Path.GetDirectoryName(Path)!;

    /// <summary>
    /// Takes the framework and the configuration from the test build's last two folder names: a
    /// build in bin/Release/X gives X and Release. Then it climbs until a folder holds Orvanta.sln
    /// and builds the program's path from there, so the tests run the program built in the same way
    /// as they were.
    /// </summary>
    static string Find()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        string framework = testDir.Name;
        string configuration = testDir.Parent?.Name ?? "Debug";
        for (var dir = testDir; dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Orvanta.sln")))
            {
                string dll = System.IO.Path.Combine(dir.FullName, "src", "Orvanta.Desktop", "bin", configuration, framework, "Orvanta.Desktop.dll");
                // Fails here with the missing path, which says more than a failed start of dotnet
                // would.
                Assert.True(File.Exists(dll), $"the desktop program is not built: {dll} is missing");
                return dll;
            }
        }
        // Reached when the climb has passed the root folder without finding the solution.
        throw new FileNotFoundException("cannot find Orvanta.sln above " + testDir.FullName);
    }
}
