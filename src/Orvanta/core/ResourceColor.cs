using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The colours of a resource as a configuration row names them.</summary>
public class ResourceColor
{
    /// <summary>Registered records by id; nothing registers any yet.</summary>
    public static Dictionary<string, ResourceColor> _allColors = new();

    public string _id = "";
    public ColorF _iconColor = ColorF.white;
    public ColorF _baseColor = ColorF.white;
    public ColorF _shapeColor = ColorF.white;

    public ResourceColor() { }

    /// <summary>From a row with "ResourceColorName", "BaseColor", "ShapeColor" and "IconColor"; a row without the name keeps the defaults.</summary>
    public ResourceColor(ParsedJson? row)
    {
        string id = "";
        if (!OVUtil.TryGetString(row, "ResourceColorName", ref id)) return;
        _id = id;
        _baseColor = CellColor(row, "BaseColor");
        _shapeColor = CellColor(row, "ShapeColor");
        _iconColor = CellColor(row, "IconColor");
    }

    /// <summary>The registered record of id, else a fresh one with the defaults.</summary>
    public static ResourceColor getColor(string? id) =>
        id != null && _allColors.TryGetValue(id, out var found) && found != null ? found : new ResourceColor();

    /// <summary>
    /// A named colour ("green", "grey", ...) or "r,g,b" in 0..255; white when the cell is missing
    /// or reads as neither.
    /// </summary>
    internal static ColorF CellColor(ParsedJson? row, string key)
    {
        string text = "";
        if (!OVUtil.TryGetString(row, key, ref text)) return ColorF.white;
        switch (text)
        {
            case "green": return ColorF.green;
            case "yellow": return ColorF.yellow;
            case "red": return ColorF.red;
            case "cyan": return ColorF.cyan;
            case "black": return ColorF.black;
            case "magenta": return ColorF.magenta;
            case "blue": return ColorF.blue;
            case "grey": return ColorF.grey;
            case "gray": return ColorF.gray;
            case "white": return ColorF.white;
        }
        var parts = text.Split(',');
        var channels = new float[3];
        bool ok = parts.Length == 3;
        for (int i = 0; ok && i < 3; i++)
            ok = float.TryParse(parts[i], NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out channels[i]);
        if (!ok)
        {
            Log.Warning($"ResourceColor: {key} \"{text}\" is not a colour name nor three numbers; white is used");
            return ColorF.white;
        }
        return new ColorF(channels[0] / 255f, channels[1] / 255f, channels[2] / 255f, 1f);
    }
}
