using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The game's one door to sound. Until the runtime's sound service is in, it only keeps the
/// pause state and the last requests, so the game can run and be tested silent.
/// </summary>
internal static class GameSound
{
    static readonly HashSet<string> groups = new(StringComparer.Ordinal);

    internal static bool IsPaused { get; private set; }
    internal static string? CurrentPlaylist { get; private set; }
    internal static readonly List<string> Played = new();

    internal static void Play(string group, float volume = 1f, float pitch = 1f)
    {
        if (string.IsNullOrEmpty(group)) return;
        Played.Add(group);
    }

    internal static bool GroupExists(string? name) => name != null && groups.Contains(name);

    internal static void PlayPlaylist(string name) => CurrentPlaylist = name;

    internal static void PauseAll() => IsPaused = true;

    internal static void ResumeAll() => IsPaused = false;

    /// <summary>Groups the stand-in knows (tests).</summary>
    internal static void AddGroupForTests(string name) => groups.Add(name);

    internal static void ResetForTests()
    {
        groups.Clear();
        Played.Clear();
        IsPaused = false;
        CurrentPlaylist = null;
    }
}
