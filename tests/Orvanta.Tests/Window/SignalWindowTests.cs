using Xunit;

namespace Orvanta.Tests.Window;

public class SignalWindowTests
{
    [WindowFact]
    public void A_termination_signal_ends_the_game_like_closing_its_window()
    {
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-signal-{Guid.NewGuid():N}");
        using var xvfb = XvfbRunner.Start(1280, 720, frameBufferFolder: Path.Combine(root, "fb"));
        using var game = GameWindowSession.Start(xvfb, Path.Combine(root, "data"), Path.Combine(root, "shots"), "--scene", "world_map_test");
        Assert.True(game.WaitForLine(l => l.Contains("scene world_map_test:"), TimeSpan.FromSeconds(60)), game.Log);
        // A few frames in the window, so the quit comes from inside the loop.
        Assert.True(game.WaitForScreen(s => PngCheck.DistinctColours(s) >= 16, TimeSpan.FromSeconds(30), out _), "nothing drawn\n" + game.Log);

        Assert.Equal(0, game.Stop(TimeSpan.FromSeconds(30)));
        // The quit hooks ran: the session's end was reported before the loop stopped.
        Assert.Contains(game.Lines, l => l.Contains("\"Session Finished\""));
        Assert.Contains(game.Lines, l => l.Contains("ran ") && l.Contains(" frames"));
        Directory.Delete(root, recursive: true);
    }
}
