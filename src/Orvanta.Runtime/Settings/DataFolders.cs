namespace Orvanta.Runtime;

/// <summary>
/// The user's data folder (stored settings, logs, the analytics log): $XDG_DATA_HOME/orvanta,
/// else ~/.local/share/orvanta. The desktop's --data-dir replaces it, set once at start-up.
/// </summary>
public static class DataFolders
{
    public const string AppFolderName = "orvanta";

    static string? overrideDir;

    /// <summary>The folder in use; not created until <see cref="EnsureUserDataDir"/>.</summary>
    public static string UserDataDir => overrideDir ?? DefaultUserDataDir();

    public static bool HasOverride => overrideDir != null;

    /// <summary>Uses <paramref name="path"/> instead of the default; only the first call counts.</summary>
    public static bool SetOverride(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("DataFolders: an empty data folder was given; keeping " + UserDataDir);
            return false;
        }
        if (overrideDir != null)
        {
            Log.Warning($"DataFolders: the data folder is already {overrideDir}; ignoring {path}");
            return false;
        }
        overrideDir = Path.GetFullPath(path);
        return true;
    }

    /// <summary>Creates the data folder if needed and returns it.</summary>
    public static string EnsureUserDataDir()
    {
        string dir = UserDataDir;
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string DefaultUserDataDir()
    {
        // Relative values of XDG_DATA_HOME are invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Forgets the override (tests).</summary>
    internal static void ResetOverride() => overrideDir = null;
}
