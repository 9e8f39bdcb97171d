using Xunit;

namespace Orvanta.Tests.Window;

/// <summary>No usable display: the game says so and ends with the no-window code, before any window code runs.</summary>
public class DisplayCheckTests
{
    // 1 is the desktop program's "no window" exit code.
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "cannot connect to the X display :4711")]
    public void Without_a_display_the_game_ends_with_a_clear_message_and_the_no_window_code(string? display, string message)
    {
        string data = Path.Combine(Path.GetTempPath(), $"orvanta-display-{Guid.NewGuid():N}");
        try
        {
            var result = XvfbRunner.RunProcess("dotnet", new[] { DesktopProgram.Path, "--frames", "5", "--data-dir", data },
                TimeSpan.FromSeconds(60), DesktopProgram.Folder, display);
            Assert.True(result.ExitCode == 1, result.ToString());
            Assert.Contains(message, result.StdErr);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
