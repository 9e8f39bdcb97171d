namespace Orvanta.Runtime;

/// <summary>
/// The game's entry to sound: static calls on <see cref="Current"/>. Until a host sets one, a
/// silent mixer stands in, with the content next to the program when there is any (so the
/// game's groups exist in tests too).
/// </summary>
public static class SoundService
{
    static SoundMixer? current;

    /// <summary>The mixer in use; setting another disposes the old one, null resets to the silent default.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static SoundMixer Current
    {
        get => current ??= new SoundMixer(null, DefaultLibrary());
        set
        {
            if (current == value) return;
            current?.Dispose();
            current = value;
        }
    }

    /// <summary>The content folder next to the program, as hosts and tests lay it out.</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    static SoundLibrary? DefaultLibrary() =>
        File.Exists(Path.Combine(DefaultContentDir, SoundLibrary.GroupsPath)) ? SoundLibrary.Load(DefaultContentDir) : null;

    /// <summary>Reads content/Sound/groups.json and playlists.json below a content folder.</summary>
    public static void LoadContent(string contentDir) => Current.Library = SoundLibrary.Load(contentDir);

    public static bool GroupExists(string? name) => Current.GroupExists(name);

    public static SoundHandle? Play(string group, float volume = 1f, float pitch = 1f) => Current.Play(group, volume, pitch);

    public static SoundHandle? PlayLooped(string group, float volume = 1f, float pitch = 1f) => Current.PlayLooped(group, volume, pitch);

    public static void FadeOutGroup(string group, float seconds) => Current.FadeOutGroup(group, seconds);

    public static void StopGroup(string group) => Current.StopGroup(group);

    public static string? CurrentPlaylist => Current.CurrentPlaylist;

    public static bool PlaylistExists(string? name) => Current.PlaylistExists(name);

    public static bool HasPlaylists => Current.HasPlaylists;

    public static bool PlayPlaylist(string name) => Current.PlayPlaylist(name);

    public static void StopPlaylist(float fadeSeconds = 0f) => Current.StopPlaylist(fadeSeconds);

    public static float playlistVolume
    {
        get => Current.playlistVolume;
        set => Current.playlistVolume = value;
    }

    public static void FadePlaylistVolume(float target, float seconds) => Current.FadePlaylistVolume(target, seconds);

    public static bool IsPaused => Current.IsPaused;

    public static void PauseAll() => Current.PauseAll();

    public static void ResumeAll() => Current.ResumeAll();

    public static float musicVolume
    {
        get => Current.musicVolume;
        set => Current.musicVolume = value;
    }

    public static float effectsVolume
    {
        get => Current.effectsVolume;
        set => Current.effectsVolume = value;
    }

    /// <summary>Steps fades and playlists by hand (when no game runtime steps the mixer).</summary>
    public static void Update(float unscaledDeltaTime) => Current.Update(unscaledDeltaTime);

    public static void EnsureRegistered(GameRuntime? runtime = null) => Current.EnsureRegistered(runtime);
}
