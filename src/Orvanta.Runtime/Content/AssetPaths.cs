namespace Orvanta.Runtime;

/// <summary>
/// Checks asset paths ("Config/Trivia", "Prefabs/GUI/Flying Text"). A path names something below
/// the content folder and nothing else: "..", rooted and absolute paths, drive letters,
/// backslashes and NUL are refused, so a table or a scene can never read outside content/.
/// </summary>
public static class AssetPaths
{
    /// <summary>Null when the path is acceptable, otherwise why it is not.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path.IndexOf('\0') >= 0) return "the path holds a NUL character";
        if (path.IndexOf('\\') >= 0) return "the path holds a backslash (write '/')";
        if (path.IndexOf(':') >= 0) return "the path holds a drive letter or ':'";
        if (path[0] == '/' || Path.IsPathRooted(path)) return "the path is rooted";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) return "the path has an empty segment";
            if (segment == "..") return "the path leaves the content folder";
        }
        return null;
    }

    public static bool IsValid(string? path) => Problem(path) == null;
}
