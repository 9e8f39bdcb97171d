using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Orvanta.Tests.Window;

/// <summary>What a child process did: its exit code (or -1 when it was killed on timeout) and its output.</summary>
public sealed record ProcessResult(int ExitCode, bool TimedOut, string StdOut, string StdErr)
{
    public override string ToString() =>
        $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
}

/// <summary>
/// A private X server for window tests: Xvfb on a free display number, killed on dispose.
/// Outside CI the window tests skip where no Xvfb is installed; in CI (CI=true) they must run.
/// </summary>
public sealed class XvfbRunner : IDisposable
{
    const string SocketDir = "/tmp/.X11-unix";
    const int FirstDisplay = 90, LastDisplay = 250;

    readonly Process server;

    public int Display { get; }
    public string DisplayName => ":" + Display;

    /// <summary>The XWD file Xvfb keeps of its screen, when started with a frame-buffer folder.</summary>
    public string? FrameBufferFile { get; private init; }

    XvfbRunner(Process server, int display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>The Xvfb executable on PATH, like `command -v Xvfb`.</summary>
    public static string? FindXvfb() => FindOnPath("Xvfb");

    /// <summary>An executable on PATH, like `command -v NAME`; null when there is none.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a window test should skip here, or null when it must run.</summary>
    public static string? SkipReason()
    {
        if (InCi) return null;
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under Xvfb";
        if (FindXvfb() == null) return "Xvfb is not installed (run .ci/install-window-deps); window tests skip outside CI";
        return null;
    }

    /// <summary>Starts Xvfb with a 24-bit screen of the given size and waits until it accepts clients.</summary>
    public static XvfbRunner Start(int width = 1280, int height = 720, TimeSpan? startTimeout = null, string? frameBufferFolder = null)
    {
        if (frameBufferFolder != null) Directory.CreateDirectory(frameBufferFolder);
        string xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed (run .ci/install-window-deps)");
        var deadline = DateTime.UtcNow + (startTimeout ?? TimeSpan.FromSeconds(15));
        string lastError = "";
        for (int display = FirstDisplay; display <= LastDisplay && DateTime.UtcNow < deadline; display++)
        {
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"{SocketDir}/X{display}")) continue;

            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            // -noreset: by default the server resets when its last client goes (the readiness probe
            // below, or a game that quit), and a client connecting during the reset cannot open the display.
            foreach (var arg in new[] { ":" + display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                info.ArgumentList.Add(arg);
            if (frameBufferFolder != null)
            {
                info.ArgumentList.Add("-fbdir");
                info.ArgumentList.Add(frameBufferFolder);
            }
            var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start Xvfb");
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();

            // Ready once it accepts a client; if it dies first, another run took the number: try the next.
            while (!process.HasExited && !Accepts($"{SocketDir}/X{display}") && DateTime.UtcNow < deadline)
                Thread.Sleep(25);
            // Another run may have started the same number a moment earlier: its socket answers while
            // ours is still on its way out. The lock file names the server that owns the display.
            if (!process.HasExited && Accepts($"{SocketDir}/X{display}") && LockOwner(display) == process.Id)
                return new XvfbRunner(process, display) { FrameBufferFile = frameBufferFolder != null ? Path.Combine(frameBufferFolder, "Xvfb_screen0") : null };

            if (!process.HasExited) Stop(process);
            lastError = errors.Wait(1000) ? errors.Result : "";
            process.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb on any free display: " + lastError.Trim());
    }

    // The pid written in /tmp/.X{display}-lock, or -1.
    static int LockOwner(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out int pid) ? pid : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>Runs a program against this display and waits for it, killing it after the timeout.</summary>
    public ProcessResult Run(string fileName, IEnumerable<string> arguments, TimeSpan timeout, string? workingDirectory = null) =>
        RunProcess(fileName, arguments, timeout, workingDirectory, DisplayName);

    /// <summary>
    /// Runs a program and waits for it, killing it after the timeout. With a display name it runs
    /// on that X display only; without one it gets no display at all.
    /// </summary>
    public static ProcessResult RunProcess(string fileName, IEnumerable<string> arguments, TimeSpan timeout, string? workingDirectory = null, string? display = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var arg in arguments) info.ArgumentList.Add(arg);
        if (display != null) info.Environment["DISPLAY"] = display;
        else info.Environment.Remove("DISPLAY");
        // Only X11 here, whatever session the developer runs in.
        info.Environment.Remove("WAYLAND_DISPLAY");

        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + fileName);
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        bool finished = process.WaitForExit((int)Math.Min(int.MaxValue, timeout.TotalMilliseconds));
        if (!finished)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
        }
        else
        {
            process.WaitForExit();
        }
        string Read(Task<string> t) => t.Wait(5000) ? t.Result : "";
        return new ProcessResult(finished ? process.ExitCode : -1, !finished, Read(stdout), Read(stderr));
    }

    public void Dispose()
    {
        Stop(server);
        server.Dispose();
    }

    static void Stop(Process process)
    {
        if (process.HasExited) return;
        // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL only if it will not go.
        if (OperatingSystem.IsLinux()) _ = kill(process.Id, 15);
        if (!process.WaitForExit(5000))
        {
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
        }
    }

    // Ready once a client can connect, not merely once the socket file exists.
    static bool Accepts(string socketPath)
    {
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    static bool IsExecutable(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    [DllImport("libc", SetLastError = true)]
    internal static extern int kill(int pid, int signal);
}

/// <summary>A fact that skips outside CI where no Xvfb exists (or, for a test that clicks, no xdotool), and says why.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbRunner.SkipReason() is { } reason) Skip = reason;
    }

    /// <summary>The test drives the window with xdotool.</summary>
    public bool Clicks
    {
        get => clicks;
        set
        {
            clicks = value;
            if (value && Skip == null && !XvfbRunner.InCi && GameWindowSession.FindXdotool() == null)
                Skip = "xdotool is not installed (run .ci/install-window-deps); clicking window tests skip outside CI";
        }
    }

    bool clicks;
}
