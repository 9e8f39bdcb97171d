/*
 * Turns the two JSON texts of the sound content into groups and playlists that SoundMixer looks up
 * by name. Load and FromText both feed AddGroups and then AddPlaylists, which check each entry,
 * bring numbers into range and store only entries that can be played from. Sound files are not
 * opened here: a variation keeps its relative path, and the mixer calls ResolveFile when it first
 * needs the clip. Playlist tracks stay plain names, so a track that matches nothing is found only
 * by CheckPlaylistTracks or when the mixer reaches it.
 */
namespace Orvanta.Runtime;

/// <summary>One way a group can sound: a synthesised effect or a file below content/.</summary>
public sealed class SoundVariation
{
    /// <summary>
    /// Parsing sets either this or the file, not both; the mixer looks at this one first.
    /// </summary>
    public SynthEffect? synth;
    /// <summary>Content-relative path such as "Sound/click.wav".</summary>
    public string? file;
    /// <summary>
    /// Multiplied with the group's volume: 0.5 here in a group at 0.8 plays at 0.4, before the
    /// caller's and the stored volumes.
    /// </summary>
    public float volume = 1f;

    /// <summary>
    /// The mixer builds its warn-once keys from this text, so two variations of a group with the
    /// same text share one warning.
    /// </summary>
    public override string ToString() => file ?? synth?.kind.ToString() ?? "?";
}

/// <summary>A named sound group: variations picked at random, a volume and a random pitch range.</summary>
public sealed class SoundGroup
{
    public string name = "";
    public float volume = 1f;
    /// <summary>
    /// The mixer picks evenly between the two pitches and draws no random number when they are
    /// equal.
    /// </summary>
    public float pitchMin = 1f;
    public float pitchMax = 1f;
    public bool loop;
    /// <summary>
    /// A parsed group has at least one entry. The mixer indexes into this list without checking for
    /// an empty one, so code that builds groups by hand must keep to that.
    /// </summary>
    public readonly List<SoundVariation> variations = new();
}

/// <summary>A named music playlist: tracks (group names or files) played in turn with cross-fades.</summary>
public sealed class SoundPlaylist
{
    public string name = "";
    /// <summary>
    /// Holds at least one name after parsing; the mixer reads the first as soon as the playlist
    /// starts.
    /// </summary>
    public readonly List<string> tracks = new();
    public bool loop = true;
    /// <summary>
    /// Seconds of overlap between tracks. The mixer caps it at half the track's length when moving
    /// on, so 2 seconds on a 3-second track become 1.5.
    /// </summary>
    public float crossFade = 1f;
    public float volume = 1f;
}

/// <summary>
/// The sound content: content/Sound/groups.json and content/Sound/playlists.json.
/// <code>
/// groups.json:    { "groups": { "GUI/DialogButtonClicked": { "volume": 0.8, "pitch": [0.95, 1.05],
///                     "loop": false, "variations": [ { "synth": "tone", ... }, { "file": "Sound/x.wav" } ] } } }
///                 (a group may also be one variation written inline: { "synth": "tone", ... })
/// playlists.json: { "playlists": { "Map playlist": { "tracks": ["Music/Map 1", "Sound/theme.ogg"],
///                     "loop": true, "crossFade": 2, "volume": 1 } } }
/// </code>
/// Bad entries are logged and skipped.
/// </summary>
public sealed class SoundLibrary
{
    public const string GroupsPath = "Sound/groups.json";
    public const string PlaylistsPath = "Sound/playlists.json";

    /// <summary>
    /// Ordinal keys make names case-sensitive: "GUI/Click" and "gui/click" are two groups.
    /// </summary>
    readonly Dictionary<string, SoundGroup> groups = new(StringComparer.Ordinal);
    readonly Dictionary<string, SoundPlaylist> playlists = new(StringComparer.Ordinal);

    /// <summary>The content folder files are resolved against (null: file variations cannot load).</summary>
    public string? ContentDir { get; private set; }

    public IReadOnlyDictionary<string, SoundGroup> Groups => groups;
    public IReadOnlyDictionary<string, SoundPlaylist> Playlists => playlists;

    public SoundGroup? GetGroup(string? name) => name != null && groups.TryGetValue(name, out var g) ? g : null;
    public SoundPlaylist? GetPlaylist(string? name) => name != null && playlists.TryGetValue(name, out var p) ? p : null;

    /// <summary>Reads both files under a content folder; a missing file leaves that part empty.</summary>
    public static SoundLibrary Load(string contentDir)
    {
        var lib = new SoundLibrary { ContentDir = contentDir };
        lib.AddGroups(ReadText(Path.Combine(contentDir, GroupsPath)), GroupsPath);
        lib.AddPlaylists(ReadText(Path.Combine(contentDir, PlaylistsPath)), PlaylistsPath);
        return lib;
    }

    /// <summary>Builds a library from JSON texts (tests, tools).</summary>
    public static SoundLibrary FromText(string? groupsJson, string? playlistsJson = null, string? contentDir = null)
    {
        // Without a content folder, file variations still parse, but ResolveFile gives null for
        // them.
        var lib = new SoundLibrary { ContentDir = contentDir };
        lib.AddGroups(groupsJson, "groups");
        lib.AddPlaylists(playlistsJson, "playlists");
        return lib;
    }

    static string? ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Null makes the matching Add method return at once, so one unreadable text does not
            // keep the other from loading.
            Log.Error($"SoundLibrary: cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The absolute file of a content path, or null for paths that leave content/.</summary>
    public string? ResolveFile(string relative)
    {
        if (ContentDir == null || string.IsNullOrWhiteSpace(relative)) return null;
        // Path.Combine drops its first argument when the second is rooted, so rooted paths have to
        // be turned away before the join.
        if (Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\')) return null;
        // Whole parts are compared, so "Sound/a..b.wav" passes while "Sound/../b.wav" gives null.
        // Whether the file exists is left to the device that loads it.
        foreach (var part in relative.Split('/', '\\'))
            if (part == "..") return null;
        return Path.Combine(ContentDir, relative);
    }

    void AddGroups(string? text, string source)
    {
        if (text == null) return;
        var root = JsonParser.Parse(text, source);
        var table = root["groups"];
        if (table == null || !table.IsObject)
        {
            if (!root.IsNull) Log.Error($"SoundLibrary: {source} has no \"groups\" object");
            return;
        }
        foreach (var (name, body) in table.Members)
        {
            var g = ParseGroup(name, body, source);
            // Leaving before the store below means a broken repeat of a name keeps the earlier
            // good group.
            if (g == null) continue;
            if (groups.ContainsKey(name)) Log.Warning($"SoundLibrary: {source}: group \"{name}\" appears twice; the last one counts");
            groups[name] = g;
        }
    }

    SoundGroup? ParseGroup(string name, ParsedJson body, string source)
    {
        string where = $"{source}: group \"{name}\"";
        if (!body.IsObject) { Log.Error($"SoundLibrary: {where} is not an object; skipped"); return null; }
        var g = new SoundGroup { name = name };
        // Values above 1 can make up for low factors elsewhere, as the mixer limits only the final
        // product to 0..1.
        g.volume = Number(body, "volume", 1f, 0f, 4f, where);
        g.loop = body["loop"]?.AsBool() ?? false;
        var pitch = body["pitch"];
        if (pitch is { IsArray: true, Count: 2 } && pitch[0]!.IsNumber && pitch[1]!.IsNumber)
        {
            // The order in the file does not matter: [1.05, 0.95] gives 0.95 to 1.05, and [0, 9]
            // becomes 0.1 to 4. A list of any other length falls through to the warning and leaves
            // the pitch at 1.
            float a = FMath.Clamp(pitch[0]!.AsFloat(1f), 0.1f, 4f), b = FMath.Clamp(pitch[1]!.AsFloat(1f), 0.1f, 4f);
            g.pitchMin = MathF.Min(a, b);
            g.pitchMax = MathF.Max(a, b);
        }
        else if (pitch is { IsNumber: true })
            g.pitchMin = g.pitchMax = FMath.Clamp(pitch.AsFloat(1f), 0.1f, 4f);
        else if (pitch != null && !pitch.IsNull)
            Log.Warning($"SoundLibrary: {where}: \"pitch\" must be a number or [min, max]; using 1");

        var list = body["variations"];
        // The inline form counts only when there is no "variations" entry; beside one, the group's
        // own "synth" or "file" is ignored.
        if (list == null && (body.Has("synth") || body.Has("file")))
            AddVariation(g, body, where + " variation 1", inline: true);
        else if (list is { IsArray: true })
        {
            int i = 0;
            // Rejected entries are counted too, so the number in a log message matches the
            // position in the JSON list, starting at 1.
            foreach (var v in list.Items) AddVariation(g, v, $"{where} variation {++i}", inline: false);
        }
        if (g.variations.Count == 0)
        {
            Log.Error($"SoundLibrary: {where} has no usable variation; skipped");
            return null;
        }
        return g;
    }

    static void AddVariation(SoundGroup g, ParsedJson v, string where, bool inline)
    {
        if (!v.IsObject) { Log.Error($"SoundLibrary: {where} is not an object; skipped"); return; }
        var variation = new SoundVariation();
        // Inline, the group's own "volume" is the group volume, not the variation's.
        if (!inline) variation.volume = Number(v, "volume", 1f, 0f, 4f, where);
        // A text "file" wins when "synth" is present as well; a "file" of another type is passed
        // over and "synth" gets its chance.
        if (v["file"] is { IsText: true } file)
        {
            string path = file.AsString();
            if (!(path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)))
            {
                Log.Error($"SoundLibrary: {where}: \"{path}\" is not a .wav or .ogg file; skipped");
                return;
            }
            variation.file = path;
        }
        else if (v.Has("synth"))
        {
            var copy = v;
            if (inline && v.Has("volume"))
            {
                // Keep the group volume out of the effect's own level.
                var members = v.Members.Where(m => m.Key != "volume").Select(m => new KeyValuePair<string, ParsedJson?>(m.Key, m.Value));
                copy = ParsedJson.FromObject(members);
            }
            variation.synth = SynthEffect.Parse(copy, where);
            // Only this variation is dropped; the group survives if another one is usable.
            if (variation.synth == null) return;
        }
        else
        {
            Log.Error($"SoundLibrary: {where} has neither \"synth\" nor \"file\"; skipped");
            return;
        }
        g.variations.Add(variation);
    }

    void AddPlaylists(string? text, string source)
    {
        if (text == null) return;
        var root = JsonParser.Parse(text, source);
        var table = root["playlists"];
        if (table == null || !table.IsObject)
        {
            if (!root.IsNull) Log.Error($"SoundLibrary: {source} has no \"playlists\" object");
            return;
        }
        foreach (var (name, body) in table.Members)
        {
            string where = $"{source}: playlist \"{name}\"";
            if (!body.IsObject) { Log.Error($"SoundLibrary: {where} is not an object; skipped"); continue; }
            var p = new SoundPlaylist { name = name };
            if (body["tracks"] is { IsArray: true } tracks)
                foreach (var t in tracks.Items)
                {
                    if (t.IsText && t.AsString().Length > 0) p.tracks.Add(t.AsString());
                    else Log.Warning($"SoundLibrary: {where}: ignoring track {t}");
                }
            if (p.tracks.Count == 0) { Log.Error($"SoundLibrary: {where} has no tracks; skipped"); continue; }
            p.loop = body["loop"]?.AsBool(true) ?? true;
            p.crossFade = Number(body, "crossFade", 1f, 0f, 30f, where);
            p.volume = Number(body, "volume", 1f, 0f, 4f, where);
            // A repeated playlist name replaces the earlier entry.
            playlists[name] = p;
        }
    }

    /// <summary>Checks that every playlist track names a group or a sound file; returns the problems.</summary>
    public List<string> CheckPlaylistTracks()
    {
        var problems = new List<string>();
        foreach (var p in playlists.Values)
            foreach (var t in p.tracks)
                if (!groups.ContainsKey(t) && !IsFileName(t))
                    problems.Add($"playlist \"{p.name}\": track \"{t}\" is neither a group nor a sound file");
        return problems;
    }

    /// <summary>
    /// The mixer uses the same test, but only after looking for a group, so a group named like a
    /// file comes first.
    /// </summary>
    internal static bool IsFileName(string track) =>
        track.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || track.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads an optional number that cannot stop the entry from loading. A missing or null value
    /// gives the fallback silently and another type gives it with a warning. With a range of 0..4,
    /// 6 becomes 4 and -1 becomes 0.
    /// </summary>
    static float Number(ParsedJson obj, string name, float fallback, float min, float max, string where)
    {
        var v = obj[name];
        if (v == null || v.IsNull) return fallback;
        if (!v.IsNumber)
        {
            Log.Warning($"SoundLibrary: {where}: \"{name}\" is not a number; using {fallback}");
            return fallback;
        }
        float f = v.AsFloat();
        if (!float.IsFinite(f) || f < min || f > max)
        {
            Log.Warning($"SoundLibrary: {where}: \"{name}\" = {f} outside {min}..{max}; clamped");
            // Infinity and NaN take the fallback rather than a limit of the range.
            return float.IsFinite(f) ? FMath.Clamp(f, min, max) : fallback;
        }
        return f;
    }
}
