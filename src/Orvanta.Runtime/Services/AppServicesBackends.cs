using System.Diagnostics;

namespace Orvanta.Runtime;

/// <summary>What <see cref="AppServices"/> hands to the operating system; tests swap it out.</summary>
public interface IAppServicesBackend
{
    /// <summary>Starts a helper program (the system's URL opener) without waiting for it; false when it could not be started.</summary>
    bool StartProcess(ProcessStartInfo startInfo);
}

/// <summary>Starts processes for real.</summary>
public sealed class SystemAppServicesBackend : IAppServicesBackend
{
    public bool StartProcess(ProcessStartInfo startInfo)
    {
        try
        {
            using var process = Process.Start(startInfo);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"AppServices: could not start {startInfo.FileName}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records what would have been started and starts nothing (tests).</summary>
public sealed class RecordingAppServicesBackend : IAppServicesBackend
{
    readonly List<ProcessStartInfo> started = new();

    public IReadOnlyList<ProcessStartInfo> Started => started;

    /// <summary>What StartProcess answers: false plays a machine without a browser.</summary>
    public bool Succeeds { get; set; } = true;

    public bool StartProcess(ProcessStartInfo startInfo)
    {
        started.Add(startInfo);
        return Succeeds;
    }
}

/// <summary>The device's clock as the game reads it.</summary>
public interface IAppClock
{
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemAppClock : IAppClock
{
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that says what a test tells it; local time follows UTC by the machine's zone.</summary>
public sealed class ManualAppClock : IAppClock
{
    public ManualAppClock(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public DateTime UtcNow { get; set; }
    public DateTime LocalNow => UtcNow.ToLocalTime();

    public void Advance(TimeSpan by) => UtcNow += by;
}
