using System.Diagnostics;

namespace Orvanta.Runtime.Raylib;

/// <summary>Finds a regular sans-serif TrueType font on the system for UI text.</summary>
public static class SystemFont
{
    static readonly string[] knownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
    };

    /// <summary>
    /// Asks fontconfig first, then tries a few usual paths. Null means none was found and the
    /// caller uses Raylib's built-in font.
    /// </summary>
    public static string? FindSansPath() => sans.Value;

    // Asked once a run (fontconfig is a process to start); the start-up asks early, on a worker.
    static readonly Lazy<string?> sans = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    static string? Find()
    {
        string? fromFontconfig = Usable(AskFontconfig());
        if (fromFontconfig != null) return fromFontconfig;
        foreach (var path in knownPaths)
        {
            if (Usable(path) is { } found) return found;
        }
        return null;
    }

    /// <summary>A path Raylib can load: an existing .ttf or .otf file (fontconfig may answer with other kinds).</summary>
    internal static string? Usable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Trim();
        string ext = Path.GetExtension(path);
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return null;
        return File.Exists(path) ? path : null;
    }

    static string? AskFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("sans-serif:style=Regular");
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            // Drain stderr too, so a chatty fc-match cannot block on a full pipe.
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 && output.Wait(1000) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this system; the known paths still get a try.
            return null;
        }
    }
}
