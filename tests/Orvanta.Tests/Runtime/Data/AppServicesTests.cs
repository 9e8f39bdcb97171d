/*
 * Checks the platform-facing services: opening web addresses, quitting, time, application identity
 * and the user data folder. A recording backend takes the place of the real one, so a test can
 * inspect the process start that would have been made without launching anything. Backend, clock,
 * settings and folder override are static, so the constructor installs the backend for each case
 * and Dispose puts the shared state back.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Data;

public sealed class AppServicesTests : IDisposable
{
    readonly RecordingAppServicesBackend backend = new();

    public AppServicesTests() => AppServices.Backend = backend;

    public void Dispose()
    {
        AppServices.Reset();
        AppSettings.Clear();
        DataFolders.ResetOverride();
    }

    /// <summary>
    /// Covers other schemes, missing schemes, a scheme without a host, a leading blank, a line
    /// break, empty and null. A refusal means a false result, nothing handed to the backend and
    /// exactly one warning.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("javascript://example.org/%0Aalert(1)")]
    [InlineData("example.org/privacy")]
    [InlineData("/etc/passwd")]
    [InlineData("../secret.html")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("https://")]
    [InlineData(" https://example.org/")]
    [InlineData("https://example.org/\nrm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_web_address_is_refused_and_logged(string? url)
    {
        using var log = new CapturingLogSink();
        Assert.False(AppServices.OpenUrl(url));
        Assert.Empty(backend.Started);
        Assert.Single(log.Warnings);
    }

    [Theory]
    [InlineData("https://example.org/a b?x=1;rm -rf")]
    [InlineData("http://example.org/$(whoami)&`id`|\"q\"")]
    [InlineData("HTTPS://Example.org/privacy")]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        Assert.True(AppServices.OpenUrl(url));

        var started = Assert.Single(backend.Started);
        // On Windows the address itself is the file name to start. Elsewhere an opener program is
        // started and the address is its argument.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(url, started.FileName);
            return;
        }
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", started.FileName);
        Assert.False(started.UseShellExecute);
        // As a single ArgumentList entry the address keeps its blanks, quotes and semicolons
        // without being split. Arguments has to stay empty, since a process start accepts one form
        // or the other, not both.
        Assert.Equal(new[] { url }, started.ArgumentList);
        Assert.Equal("", started.Arguments);
    }

    [Fact]
    public void Quit_raises_a_request_for_the_host()
    {
        int raised = 0;
        AppServices.QuitRequestRaised += () => raised++;
        Assert.False(AppServices.QuitRequested);
        // Quitting sets a flag and raises the event once; the test process itself keeps running.
        AppServices.Quit();
        Assert.True(AppServices.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Local_time_reads_through_the_clock_and_the_binary_form_gives_the_same_local_moment()
    {
        // Thirty seconds before summer time begins in EU zones, so on a machine set to one, the
        // hour added below crosses the change.
        var clock = new ManualAppClock(new DateTime(2026, 3, 29, 0, 59, 30, DateTimeKind.Utc));
        AppServices.Clock = clock;

        Assert.Equal(clock.UtcNow, AppServices.UtcNow);
        Assert.Equal(clock.UtcNow.ToLocalTime().Ticks, AppServices.LocalNowTicks);
        // The binary form of a local time is adjusted for the time zone when read back, so the
        // round trip has to give the same local ticks on both sides of such a change.
        Assert.Equal(AppServices.LocalNow, DateTime.FromBinary(AppServices.LocalNowBinary));

        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(TimeSpan.FromHours(1), AppServices.UtcNow - new DateTime(2026, 3, 29, 0, 59, 30, DateTimeKind.Utc));
        Assert.Equal(AppServices.LocalNow, DateTime.FromBinary(AppServices.LocalNowBinary));
    }

    [Fact]
    public void Identity_comes_from_the_settings_with_a_fallback()
    {
        Assert.Equal("com.orvanta.game", AppServices.ApplicationId);
        AppSettings.LoadText("{\"application_id\": \"org.example.other\"}");
        Assert.Equal("org.example.other", AppServices.ApplicationId);

        // The pattern is anchored at the start alone, so a suffix may follow the three numbers,
        // but not build metadata introduced by a plus sign.
        Assert.Matches(@"^\d+\.\d+\.\d+", AppServices.Version);
        Assert.DoesNotContain("+", AppServices.Version);
        if (OperatingSystem.IsLinux()) Assert.Equal("Linux", AppServices.PlatformName);
        Assert.Equal(60, AppServices.TargetFrameRate);
    }

    [Fact]
    public void The_data_folder_follows_xdg_and_an_override_is_taken_once()
    {
        // The variable belongs to the whole process, so its old value is saved here and restored
        // in the finally block even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-data");
            Assert.Equal(Path.Combine("/tmp/xdg-data", "orvanta"), DataFolders.UserDataDir);

            // A relative XDG_DATA_HOME is invalid and ignored.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            Assert.EndsWith(Path.Combine(".local", "share", "orvanta"), DataFolders.UserDataDir);

            using var log = new CapturingLogSink();
            Assert.True(DataFolders.SetOverride("/tmp/first"));
            // The second override is refused with one warning, and the first stays in force until
            // ResetOverride.
            Assert.False(DataFolders.SetOverride("/tmp/second"));
            Assert.Equal("/tmp/first", DataFolders.UserDataDir);
            Assert.Single(log.Warnings);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
