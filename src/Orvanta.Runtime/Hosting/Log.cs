namespace Orvanta.Runtime;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>Where log lines go: stderr, a file, or a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's logging facade: plain text lines at three levels.</summary>
public static class Log
{
    static readonly List<ILogSink> sinks = new() { new ConsoleLogSink() };
    static readonly HashSet<string> onceKeys = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a message only the first time its key is seen (missing assets, silent audio).</summary>
    public static void Once(LogLevel level, string key, string message)
    {
        lock (onceKeys)
        {
            if (!onceKeys.Add(key)) return;
        }
        Write(level, message);
    }

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] current;
        lock (sinks) current = sinks.ToArray();
        foreach (var sink in current)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>
    /// A long outside text fit for a log line: its length and its first characters, control
    /// characters escaped. A reply of megabytes must not become megabytes of log.
    /// </summary>
    public static string Head(string? text, int max = 160)
    {
        if (text == null) return "(none)";
        var head = new System.Text.StringBuilder(Math.Min(text.Length, max) + 40);
        head.Append(text.Length).Append(" chars \"");
        foreach (char c in text.AsSpan(0, Math.Min(text.Length, max)))
            head.Append(char.IsControl(c) ? ' ' : c);
        head.Append(text.Length > max ? "\"..." : "\"");
        return head.ToString();
    }

    public static void AddSink(ILogSink sink) { lock (sinks) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (sinks) sinks.Remove(sink); }

    /// <summary>Drops the console sink, e.g. for tests that capture everything themselves.</summary>
    public static void RemoveConsole() { lock (sinks) sinks.RemoveAll(s => s is ConsoleLogSink); }

    /// <summary>Forgets which once-only keys were already logged (a new run, a new test).</summary>
    public static void ResetOnce() { lock (onceKeys) onceKeys.Clear(); }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        Console.Error.WriteLine(Format(level, message));
    }

    public static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[warning] " + message,
        LogLevel.Error => "[error] " + message,
        _ => "[info] " + message,
    };
}

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = new();

    public CapturingLogSink() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }

    public void Clear() { lock (lines) lines.Clear(); }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>
/// Appends log lines to a file in the data folder. A line is written through at once, unbuffered,
/// so a full disk costs only the lines it refuses: writing and closing never throw.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly FileStream stream;
    readonly System.Text.Encoding utf8 = new System.Text.UTF8Encoding(false);
    bool disposed;

    /// <summary>Lines the file refused (disk full, file gone).</summary>
    public int FailedLines { get; private set; }

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    public void Write(LogLevel level, string message)
    {
        var bytes = utf8.GetBytes(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ") + " " + ConsoleLogSink.Format(level, message) + "\n");
        lock (stream)
        {
            if (disposed) return;
            try
            {
                stream.Write(bytes, 0, bytes.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (FailedLines++ == 0) Console.Error.WriteLine("[warning] the log file refuses lines: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        lock (stream)
        {
            if (disposed) return;
            disposed = true;
            try { stream.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing is buffered; closing cannot lose a line */ }
        }
    }
}
