using Xunit;

namespace Orvanta.Tests.Window;

public class WindowSmokeTests
{
    [WindowFact(Skip = "waits for the desktop program's --frames/--screenshot options")]
    public void ProbeDrawsSomething()
    {
        string desktop = DesktopProgramPath();
        Assert.True(File.Exists(desktop), $"build the desktop program first: {desktop} is missing");
        string shot = Path.Combine(Path.GetTempPath(), $"orvanta-smoke-{Guid.NewGuid():N}.png");
        try
        {
            using var xvfb = XvfbRunner.Start();
            var result = xvfb.Run("dotnet", new[] { desktop, "--frames", "240", "--screenshot", shot }, TimeSpan.FromSeconds(120),
                workingDirectory: Path.GetDirectoryName(desktop));
            Assert.True(result.ExitCode == 0, result.ToString());

            var image = PngCheck.Load(shot);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // A black or single-colour frame means nothing was drawn (or read back too late).
            Assert.True(PngCheck.DistinctColours(image) >= 16, $"only {PngCheck.DistinctColours(image)} colours in {shot}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void Xvfb_runs_a_program_on_its_own_display_and_cleans_up()
    {
        int display;
        using (var first = XvfbRunner.Start(640, 480))
        using (var second = XvfbRunner.Start(640, 480))
        {
            display = first.Display;
            Assert.NotEqual(first.Display, second.Display);
            Assert.True(File.Exists($"/tmp/.X11-unix/X{display}"));

            var echo = first.Run("sh", new[] { "-c", "echo \"$DISPLAY\"" }, TimeSpan.FromSeconds(10));
            Assert.Equal(0, echo.ExitCode);
            Assert.Equal(first.DisplayName, echo.StdOut.Trim());

            var slow = first.Run("sleep", new[] { "30" }, TimeSpan.FromMilliseconds(300));
            Assert.True(slow.TimedOut);
            Assert.Equal(-1, slow.ExitCode);
        }
        Assert.False(File.Exists($"/tmp/.X11-unix/X{display}"), "Xvfb left its socket behind");
        Assert.False(File.Exists($"/tmp/.X{display}-lock"), "Xvfb left its lock behind");
    }

    /// <summary>The desktop program built next to this test build (same configuration).</summary>
    static string DesktopProgramPath()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testDir.Name;
        string configuration = testDir.Parent?.Name ?? "Debug";
        for (var dir = testDir; dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvanta.sln")))
                return Path.Combine(dir.FullName, "src", "Orvanta.Desktop", "bin", configuration, framework, "Orvanta.Desktop.dll");
        }
        return Path.Combine(testDir.FullName, "Orvanta.Desktop.dll");
    }
}
