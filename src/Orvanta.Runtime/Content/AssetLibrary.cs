namespace Orvanta.Runtime;

/// <summary>
/// Loads packaged assets by path from the content folder (content/ next to the build, or the
/// folder given with --content). Each kind of asset has its file endings:
/// text and tables ".json" or ".txt", templates ".template.json", other kinds as their loader
/// registered them (<see cref="RegisterLoader{T}"/>). Loaded assets are cached by kind and path;
/// a missing asset loads as null and is logged once; a path that would leave content/ is refused.
/// </summary>
public static class AssetLibrary
{
    public static readonly string[] TextExtensions = { ".json", ".txt" };
    public static readonly string[] JsonExtensions = { ".json" };
    public static readonly string[] TemplateExtensions = { ".template.json" };

    static AssetStore? current;

    /// <summary>The game's asset store; one over content/ next to the build until the host sets another. Null resets it.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static AssetStore Current
    {
        get => current ??= new AssetStore(DefaultRoot);
        set => current = value;
    }

    /// <summary>content/ next to the running build.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The content folder in use.</summary>
    public static string Root => Current.Root;

    /// <summary>Points the store at another content folder (the host's --content); the cache is dropped.</summary>
    public static void SetRoot(string directory) => Current.SetRoot(directory);

    // Loaders are code, not content: they stay registered whichever folder or store is in use.

    internal sealed class Loader
    {
        public required Type Type;
        public required string[] Extensions;
        public required Func<string, string, object?> Load;
        public bool Cached = true;
    }

    static readonly List<Loader> loaders = new();

    // Runtime modules whose asset kinds every content folder can hold.
    static void RegisterBuiltInKinds()
    {
        RenderAssetLoaders.RegisterAll();
        AnimationAssetLoaders.RegisterAll();
    }

    static AssetLibrary()
    {
        RegisterBuiltInKinds();
        Add(typeof(string), TextExtensions, (_, file) => File.ReadAllText(file));
        Add(typeof(ParsedJson), JsonExtensions, (asset, file) =>
            JsonParser.TryParse(File.ReadAllText(file), out var value, out var error) ? value : Bad(asset, error));
        // Templates are built by the store itself (it knows which store nested templates come from).
        Add(typeof(ObjectTemplate), TemplateExtensions, (_, _) => null);
        Add(typeof(byte[]), Array.Empty<string>(), (_, file) => File.ReadAllBytes(file), cached: false);
    }

    static object? Bad(string asset, string error)
    {
        Log.Error($"AssetLibrary: \"{asset}\" is not valid JSON: {error}");
        return null;
    }

    static void Add(Type type, string[] extensions, Func<string, string, object?> load, bool cached = true)
    {
        lock (loaders)
        {
            loaders.RemoveAll(l => l.Type == type);
            loaders.Add(new Loader { Type = type, Extensions = extensions, Load = load, Cached = cached });
        }
    }

    /// <summary>
    /// Teaches the library a kind of asset: <paramref name="loader"/> gets the asset path and the
    /// full path of the first existing file among <paramref name="extensions"/> (in that order) and
    /// returns the asset or null. Registering a type again replaces its loader.
    /// </summary>
    public static void RegisterLoader<T>(Func<string, string, T?> loader, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        Add(typeof(T), extensions ?? Array.Empty<string>(), (asset, file) => loader(asset, file));
        Current.Forget(typeof(T));
    }

    /// <summary>Forgets a registered kind (tests that registered their own).</summary>
    internal static void UnregisterLoader(Type type)
    {
        lock (loaders) loaders.RemoveAll(l => l.Type == type);
        Current.Forget(type);
    }

    public static bool HasLoader(Type type) => FindLoader(type, null) != null;

    /// <summary>The loader of exactly that type, else the first whose type fits it; with a kind name, the one of that name that fits.</summary>
    internal static Loader? FindLoader(Type type, string? kind)
    {
        lock (loaders)
        {
            if (!string.IsNullOrEmpty(kind))
            {
                foreach (var l in loaders)
                    if ((l.Type.Name == kind || l.Type.FullName == kind) && type.IsAssignableFrom(l.Type)) return l;
                return null;
            }
            foreach (var l in loaders) if (l.Type == type) return l;
            foreach (var l in loaders) if (type.IsAssignableFrom(l.Type) && type != typeof(object)) return l;
            return null;
        }
    }

    // Typed loads over the current store.

    public static T? Load<T>(string path) where T : class => Current.Load<T>(path);

    public static object? Load(Type type, string path, string? kind = null) => Current.Load(type, path, kind);

    /// <summary>A text asset (".json", then ".txt"), or with other endings the first that exists.</summary>
    public static string? LoadText(string path, params string[] extensions) => Current.LoadText(path, extensions);

    public static ParsedJson? LoadJson(string path) => Current.Load<ParsedJson>(path);

    public static ObjectTemplate? LoadTemplate(string path) => Current.Load<ObjectTemplate>(path);

    /// <summary>Raw bytes of the first existing file among the endings (the path as written when none are given). Not cached.</summary>
    public static byte[]? LoadBytes(string path, params string[] extensions) => Current.LoadBytes(path, extensions);

    /// <summary>Whether a file exists for the path with one of the endings (the path as written when none are given).</summary>
    public static bool Exists(string path, params string[] extensions) => Current.FindFile(path, extensions, quiet: true) != null;

    /// <summary>Full file path for an asset path and endings, or null (refused paths are logged).</summary>
    public static string? FindFile(string path, params string[] extensions) => Current.FindFile(path, extensions, quiet: false);

    /// <summary>Keeps an asset path's cached assets through <see cref="ReleaseUnused"/> (or lets them go again).</summary>
    public static void Keep(string path, bool keep = true) => Current.Keep(path, keep);

    /// <summary>Drops every cached asset not marked to keep; returns how many were dropped.</summary>
    public static int ReleaseUnused() => Current.ReleaseUnused();
}

/// <summary>
/// One content folder and its cache. <see cref="AssetLibrary"/> forwards to the current one;
/// tests can make their own over a fixture folder.
/// </summary>
public sealed class AssetStore
{
    readonly record struct Key(Type Type, string Path);

    sealed class Entry
    {
        public required object Value;
        public GameRuntime? Runtime;
    }

    readonly object gate = new();
    readonly Dictionary<Key, Entry> cache = new();
    readonly HashSet<string> kept = new(StringComparer.Ordinal);
    // Templates whose file is being built: a template that contains itself would never end.
    readonly HashSet<string> building = new(StringComparer.Ordinal);

    public AssetStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; private set; }

    public int CachedCount
    {
        get { lock (gate) return cache.Count; }
    }

    public void SetRoot(string directory)
    {
        Root = Path.GetFullPath(directory);
        lock (gate) cache.Clear();
        if (!Directory.Exists(Root)) Log.Warning($"AssetLibrary: content folder {Root} does not exist; every asset will be missing");
        else Log.Info($"AssetLibrary: content from {Root}");
    }

    public T? Load<T>(string path) where T : class => Load(typeof(T), path, null) as T;

    public object? Load(Type type, string path, string? kind = null)
    {
        var loader = AssetLibrary.FindLoader(type, kind);
        if (loader == null)
        {
            Log.Once(LogLevel.Error, "AssetLibrary.noloader:" + type.FullName + ":" + kind,
                $"AssetLibrary: no loader for {(string.IsNullOrEmpty(kind) ? type.Name : kind + " as " + type.Name)} assets (\"{path}\")");
            return null;
        }
        return LoadWith(loader, path, loader.Extensions);
    }

    public string? LoadText(string path, params string[] extensions)
    {
        var loader = AssetLibrary.FindLoader(typeof(string), null)!;
        return LoadWith(loader, path, extensions == null || extensions.Length == 0 ? loader.Extensions : extensions) as string;
    }

    public byte[]? LoadBytes(string path, params string[] extensions)
    {
        var loader = AssetLibrary.FindLoader(typeof(byte[]), null)!;
        return LoadWith(loader, path, extensions ?? Array.Empty<string>()) as byte[];
    }

    object? LoadWith(AssetLibrary.Loader loader, string path, string[] extensions)
    {
        var problem = AssetPaths.Problem(path);
        if (problem != null)
        {
            Log.Error($"AssetLibrary: refused asset path \"{Printable(path)}\": {problem}");
            return null;
        }
        // Text asked for with other endings is a different asset than the plain text.
        var key = new Key(loader.Type, extensions == loader.Extensions ? path : path + "|" + string.Join("|", extensions));
        if (loader.Cached)
        {
            lock (gate)
            {
                if (cache.TryGetValue(key, out var hit) && IsUsable(hit)) return hit.Value;
                cache.Remove(key);
            }
        }

        var file = FindFile(path, extensions, quiet: true);
        if (file == null)
        {
            string looked = extensions.Length == 0 ? "\"" + path + "\"" : string.Join(", ", extensions.Select(e => "\"" + path + e + "\""));
            Log.Once(LogLevel.Warning, "AssetLibrary.missing:" + loader.Type.Name + ":" + key.Path,
                $"AssetLibrary: missing {loader.Type.Name} asset \"{path}\" (looked for {looked} under {Root})");
            return null;
        }

        bool isTemplate = loader.Type == typeof(ObjectTemplate);
        if (isTemplate && !building.Add(path))
        {
            Log.Error($"AssetLibrary: template \"{path}\" contains itself; the inner copy is left out");
            return null;
        }
        object? value;
        try
        {
            value = isTemplate ? ObjectFileBuilder.LoadTemplateFile(this, path, file) : loader.Load(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AssetLibrary: cannot read \"{path}\" ({file}): {e.Message}");
            value = null;
        }
        catch (Exception e)
        {
            Log.Error($"AssetLibrary: loading {loader.Type.Name} \"{path}\" failed: {e}");
            value = null;
        }
        finally
        {
            if (isTemplate) building.Remove(path);
        }
        if (value != null && loader.Cached) Put(key, value);
        return value;
    }

    /// <summary>Caches a template as soon as its tree exists, so templates that refer to each other find one another.</summary>
    internal void PutTemplate(string path, ObjectTemplate template) => Put(new Key(typeof(ObjectTemplate), path), template);

    void Put(Key key, object value)
    {
        lock (gate) cache[key] = new Entry { Value = value, Runtime = value is RuntimeObject ? GameRuntime.Current : null };
    }

    // Runtime objects belong to the game that built them; a new game (a new test) builds its own.
    static bool IsUsable(Entry e) =>
        e.Value is not RuntimeObject ro || (!ro.IsDestroyed && ReferenceEquals(e.Runtime, GameRuntime.Current));

    internal void Forget(Type type)
    {
        lock (gate)
            foreach (var k in cache.Keys.Where(k => k.Type == type).ToArray()) cache.Remove(k);
    }

    public void Keep(string path, bool keep = true)
    {
        lock (gate)
        {
            if (keep) kept.Add(path);
            else kept.Remove(path);
        }
    }

    /// <summary>
    /// Drops every cached asset whose path is not kept. Nothing is destroyed: an object or a field
    /// that still holds an asset keeps a working one (clones never depend on their template);
    /// the next load by path reads the file again.
    /// </summary>
    public int ReleaseUnused()
    {
        lock (gate)
        {
            var drop = cache.Keys.Where(k => !kept.Contains(BasePath(k.Path))).ToArray();
            foreach (var k in drop) cache.Remove(k);
            return drop.Length;
        }
    }

    static string BasePath(string keyPath)
    {
        int bar = keyPath.IndexOf('|');
        return bar < 0 ? keyPath : keyPath.Substring(0, bar);
    }

    /// <summary>
    /// The file for an asset path: the path plus each ending in order, then the path as written.
    /// Names match exactly first; a file that differs only in letter case is found too.
    /// </summary>
    public string? FindFile(string path, string[]? extensions, bool quiet)
    {
        var problem = AssetPaths.Problem(path);
        if (problem != null)
        {
            if (!quiet) Log.Error($"AssetLibrary: refused asset path \"{Printable(path)}\": {problem}");
            return null;
        }
        extensions ??= Array.Empty<string>();
        foreach (var ext in extensions)
        {
            var hit = Existing(path + ext);
            if (hit != null) return hit;
        }
        return extensions.Length == 0 || HasEnding(path) ? Existing(path) : null;
    }

    static bool HasEnding(string path)
    {
        int slash = path.LastIndexOf('/');
        return path.IndexOf('.', slash + 1) > slash + 1;
    }

    string? Existing(string relative)
    {
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!IsInsideRoot(full)) return null;
        if (File.Exists(full)) return full;
        return FindIgnoringCase(relative);
    }

    bool IsInsideRoot(string full)
    {
        string root = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    string? FindIgnoringCase(string relative)
    {
        string dir = Root;
        var parts = relative.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == ".") continue;
            bool last = i == parts.Length - 1;
            string? match = null;
            try
            {
                var entries = last ? Directory.EnumerateFiles(dir) : Directory.EnumerateDirectories(dir);
                foreach (var e in entries)
                {
                    if (string.Equals(Path.GetFileName(e), parts[i], StringComparison.OrdinalIgnoreCase)) { match = e; break; }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (match == null) return null;
            dir = match;
        }
        Log.Once(LogLevel.Warning, "AssetLibrary.case:" + relative,
            $"AssetLibrary: \"{relative}\" matched {Path.GetRelativePath(Root, dir)} only by ignoring letter case");
        return dir;
    }

    static string Printable(string? path) => (path ?? "").Replace("\0", "\\0");
}
