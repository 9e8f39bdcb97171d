namespace Orvanta.Runtime;

/// <summary>
/// Loads clips ("Animations/Characters/walk" → content/Animations/Characters/walk.clip.json) and
/// state machines ("Animations/UI/Panel" → Panel.animator.json) by asset path, once each.
/// A missing or unsafe path loads as null and is logged once.
/// </summary>
public static class AnimationAssets
{
    static readonly Dictionary<string, AnimationClip?> clips = new(StringComparer.Ordinal);
    static readonly Dictionary<string, AnimatorController?> controllers = new(StringComparer.Ordinal);
    static string? contentRoot;

    /// <summary>The content folder; by default "content" next to the program, else under the working folder.</summary>
    public static string ContentRoot
    {
        get => contentRoot ??= FindContentRoot();
        set
        {
            contentRoot = value;
            ClearCache();
        }
    }

    /// <summary>
    /// Where file text comes from, by path relative to the content folder (the asset library can
    /// route it); null means read the file under <see cref="ContentRoot"/>.
    /// </summary>
    public static Func<string, string?>? TextSource { get; set; }

    static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }

    public static void ClearCache()
    {
        clips.Clear();
        controllers.Clear();
    }

    /// <summary>True for a relative path that stays inside content/ (no "..", not rooted, no drive).</summary>
    public static bool IsSafePath(string? assetPath)
    {
        if (string.IsNullOrWhiteSpace(assetPath)) return false;
        if (assetPath.StartsWith('/') || assetPath.StartsWith('\\') || Path.IsPathRooted(assetPath) || assetPath.Contains(':')) return false;
        foreach (var part in assetPath.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    public static AnimationClip? LoadClip(string assetPath)
    {
        if (clips.TryGetValue(assetPath ?? "", out var cached)) return cached;
        var clip = Read(assetPath, AnimationClipLoader.Extension, (text, name, file) => AnimationClipLoader.Parse(text, name, file));
        if (clip != null) clip.assetPath = Strip(assetPath!, AnimationClipLoader.Extension);
        clips[assetPath ?? ""] = clip;
        return clip;
    }

    public static AnimatorController? LoadController(string assetPath)
    {
        if (controllers.TryGetValue(assetPath ?? "", out var cached)) return cached;
        var c = Read(assetPath, AnimatorControllerLoader.Extension, (text, name, file) => AnimatorControllerLoader.Parse(text, name, file));
        if (c != null) c.assetPath = Strip(assetPath!, AnimatorControllerLoader.Extension);
        controllers[assetPath ?? ""] = c;
        return c;
    }

    static string Strip(string path, string ext) => path.EndsWith(ext, StringComparison.Ordinal) ? path[..^ext.Length] : path;

    static T? Read<T>(string? assetPath, string ext, Func<string, string, string, T> parse) where T : class
    {
        if (!IsSafePath(assetPath))
        {
            Log.Once(LogLevel.Error, "anim-asset-unsafe\n" + assetPath, "Animation asset path \"" + assetPath + "\" is not a path inside content/");
            return null;
        }
        var relative = Strip(assetPath!.Replace('\\', '/'), ext) + ext;
        string? text = null;
        try
        {
            if (TextSource != null) text = TextSource(relative);
            else
            {
                var file = Path.Combine(ContentRoot, relative);
                if (File.Exists(file)) text = File.ReadAllText(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Animation asset " + relative + ": cannot read: " + e.Message);
        }
        if (text == null)
        {
            Log.Once(LogLevel.Warning, "anim-asset-missing\n" + relative, "Animation asset missing: " + relative);
            return null;
        }
        var name = Path.GetFileName(relative);
        name = name[..^ext.Length];
        return parse(text, name, relative);
    }
}
