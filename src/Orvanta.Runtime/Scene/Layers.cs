namespace Orvanta.Runtime;

/// <summary>
/// The named layer table: 32 layers by index; cameras cull and rays filter by bit masks over them.
/// Content names layers; code may define more at start-up.
/// </summary>
public static class Layers
{
    static readonly string[] names = new string[32];

    static Layers() => Reset();

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>Back to the built-in table (tests).</summary>
    public static void Reset()
    {
        Array.Fill(names, "");
        names[Default] = "Default";
        names[1] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
    }

    /// <summary>Gives a layer index a name; index 0 to 31.</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index >= 32) { Log.Error("Layers: index " + index + " is outside 0..31"); return; }
        names[index] = name ?? "";
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++) if (names[i].Length > 0 && names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int index) => (uint)index < 32 ? names[index] : "";

    /// <summary>A mask of the named layers; unknown names are logged and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i < 0) Log.Warning("Layers: no layer named " + n);
            else mask |= 1 << i;
        }
        return mask;
    }

    public const int AllLayers = ~0;
}
