namespace Orvanta.Runtime;

/// <summary>
/// Named sorting layers for transparent things (sprites): a later layer draws on top of an
/// earlier one. "Default" is always there; the game sets the rest once at start.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    static readonly List<string> layers = new() { DefaultName };

    public static IReadOnlyList<string> names => layers;

    /// <summary>Sets the layers from back to front; "Default" is added at the front if missing.</summary>
    public static void SetLayers(IEnumerable<string> backToFront)
    {
        layers.Clear();
        foreach (var n in backToFront)
            if (!string.IsNullOrEmpty(n) && !layers.Contains(n)) layers.Add(n);
        if (!layers.Contains(DefaultName)) layers.Insert(0, DefaultName);
    }

    /// <summary>The draw rank of a layer; an unknown name is logged once and ranks as "Default".</summary>
    public static int ValueOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return layers.IndexOf(DefaultName);
        int i = layers.IndexOf(name);
        if (i >= 0) return i;
        Log.Once(LogLevel.Warning, "sorting-layer:" + name, $"Sorting layer \"{name}\" is not defined; drawing it as \"{DefaultName}\"");
        return layers.IndexOf(DefaultName);
    }

    public static void Reset() => SetLayers(Array.Empty<string>());
}
