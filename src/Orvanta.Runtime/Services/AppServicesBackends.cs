using System.Diagnostics;

namespace Orvanta.Runtime;

/// <summary>What <see cref="AppServices"/> hands to the operating system; tests swap it out.</summary>
public interface IAppServicesBackend
{
    /// <summary>Starts a helper program (the system's URL opener) without waiting for it.</summary>
    void StartProcess(ProcessStartInfo startInfo);
}

/// <summary>Starts processes for real.</summary>
public sealed class SystemAppServicesBackend : IAppServicesBackend
{
    public void StartProcess(ProcessStartInfo startInfo)
    {
        try
        {
            using var process = Process.Start(startInfo);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"AppServices: could not start {startInfo.FileName}: {e.Message}");
        }
    }
}

/// <summary>Records what would have been started and starts nothing (tests).</summary>
public sealed class RecordingAppServicesBackend : IAppServicesBackend
{
    readonly List<ProcessStartInfo> started = new();

    public IReadOnlyList<ProcessStartInfo> Started => started;

    public void StartProcess(ProcessStartInfo startInfo) => started.Add(startInfo);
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
