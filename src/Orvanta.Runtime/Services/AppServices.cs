using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Orvanta.Runtime;

/// <summary>
/// What the game asks of the application and the device: open a page, quit, identity and
/// version, platform, frame rate, screen wake, the local clock.
/// </summary>
public static class AppServices
{
    public const string DefaultApplicationId = "com.orvanta.game";
    public const int DefaultTargetFrameRate = 60;

    static IAppServicesBackend backend = new SystemAppServicesBackend();
    static IAppClock clock = new SystemAppClock();
    static string? version;

    /// <summary>Where processes are started; tests put a <see cref="RecordingAppServicesBackend"/> here.</summary>
    public static IAppServicesBackend Backend
    {
        get => backend;
        set => backend = value ?? new SystemAppServicesBackend();
    }

    public static IAppClock Clock
    {
        get => clock;
        set => clock = value ?? new SystemAppClock();
    }

    // ---- pages ---------------------------------------------------------------------------

    /// <summary>
    /// Opens an absolute http or https address in the system browser. The address goes to the
    /// opener as one argument, never through a shell; anything else is refused and logged. False
    /// when the address was refused or no opener could be started (no browser on the machine).
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Warning($"AppServices: refused to open \"{url}\": only absolute http and https addresses open");
            return false;
        }
        Log.Info("AppServices: opening " + url);
        if (backend.StartProcess(UrlOpenerStartInfo(url!))) return true;
        Log.Warning("AppServices: no browser could be started for " + url);
        return false;
    }

    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        foreach (char c in url)
            if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host)
            // Uri accepts "  https://..." by trimming; the opener must get the text we checked.
            && url == url.Trim();
    }

    static ProcessStartInfo UrlOpenerStartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    // ---- quitting ------------------------------------------------------------------------

    // Volatile: a termination signal asks from another thread.
    static volatile bool quitRequested;

    /// <summary>Set by <see cref="Quit"/> or <see cref="RequestQuitFromSignal"/>; the host reads it and ends the loop after the frame.</summary>
    public static bool QuitRequested
    {
        get => quitRequested;
        private set => quitRequested = value;
    }

    /// <summary>A quit asked from outside the frame loop (a termination signal): only the flag, no event on the foreign thread.</summary>
    public static void RequestQuitFromSignal() => quitRequested = true;

    /// <summary>Raised once per <see cref="Quit"/> call.</summary>
    public static event Action? QuitRequestRaised;

    public static void Quit()
    {
        QuitRequested = true;
        QuitRequestRaised?.Invoke();
    }

    // ---- identity and platform -----------------------------------------------------------

    /// <summary>"application_id" of the app settings, else "com.orvanta.game".</summary>
    public static string ApplicationId
    {
        get
        {
            string id = AppSettings.Get("application_id");
            return string.IsNullOrWhiteSpace(id) ? DefaultApplicationId : id;
        }
    }

    /// <summary>The informational version of the build without its source revision, else "1.0.0".</summary>
    public static string Version => version ??= ReadVersion();

    static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() is { } entry && entry.GetName().Name?.StartsWith("Orvanta", StringComparison.Ordinal) == true
            ? entry
            : typeof(AppServices).Assembly;
        string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "1.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v.Substring(0, plus) : v;
    }

    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public static string PlatformName =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows"
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "OSX"
        : RuntimeInformation.IsOSPlatform(OSPlatform.Linux) ? "Linux"
        : RuntimeInformation.OSDescription;

    /// <summary>Development builds report designer errors loudly: a Debug build or ORVANTA_DEV=1.</summary>
    public static bool IsDevelopmentBuild
    {
        get
        {
#if DEBUG
            return true;
#else
            return Environment.GetEnvironmentVariable("ORVANTA_DEV") == "1";
#endif
        }
    }

    // ---- frame and screen ----------------------------------------------------------------

    /// <summary>Frames per second the host aims for.</summary>
    public static int TargetFrameRate { get; set; } = DefaultTargetFrameRate;

    /// <summary>Desktops never sleep the screen under a running game; kept so the game can read it back.</summary>
    public static bool KeepScreenAwake { get; set; }

    /// <summary>True while the desktop program times a scene (--benchmark): the frame-rate overlay shows.</summary>
    public static bool IsBenchmarkRun { get; set; }

    // ---- clock ---------------------------------------------------------------------------

    public static DateTime LocalNow => clock.LocalNow;

    public static DateTime UtcNow => clock.UtcNow;

    /// <summary>Local date and time as 100 ns ticks since 0001-01-01 00:00.</summary>
    public static long LocalNowTicks => clock.LocalNow.Ticks;

    /// <summary>Local date and time in binary form; <see cref="DateTime.FromBinary"/> gives the same local moment.</summary>
    public static long LocalNowBinary => clock.LocalNow.ToBinary();

    /// <summary>Back to defaults: real backend and clock, 60 fps, no quit request (tests).</summary>
    public static void Reset()
    {
        backend = new SystemAppServicesBackend();
        clock = new SystemAppClock();
        QuitRequested = false;
        QuitRequestRaised = null;
        TargetFrameRate = DefaultTargetFrameRate;
        KeepScreenAwake = false;
        IsBenchmarkRun = false;
    }
}
