using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Cell readers of the configuration tables, for single cells and for situation sheets made by
/// <see cref="OVUtil.transposeJson"/>. Unlike the <see cref="OVUtil"/> record getters they parse
/// text cells, truncate reals and give 0 or the empty text for kinds they do not read.
/// </summary>
// The tables' cell readers have always been called "jh"; the name is part of every reader.
#pragma warning disable CS8981
public static class jh
#pragma warning restore CS8981
{
    // ---- single cells --------------------------------------------------------------------

    /// <summary>Int as is; real truncated toward zero; text parsed as an integer (0 when it is not one); anything else 0.</summary>
    public static int get_int(ParsedJson? cell)
    {
        if (cell == null) return 0;
        switch (cell.Kind)
        {
            case JsonKind.Int:
                return (int)cell.AsLong();
            case JsonKind.Real:
                double t = Math.Truncate(cell.AsDouble());
                // Out of range reads as 0, like a whole number too big for 32 bits.
                return t >= int.MinValue && t <= int.MaxValue ? (int)t : 0;
            case JsonKind.Text:
                return OVUtil.TryParseInt(cell.AsString(), out int v) ? v : 0;
            default:
                return 0;
        }
    }

    /// <summary>Int and real as a float; text parsed as a float (0 when it is not one); anything else 0.</summary>
    public static float get_float(ParsedJson? cell)
    {
        if (cell == null) return 0f;
        return cell.Kind switch
        {
            JsonKind.Int or JsonKind.Real => (float)cell.AsDouble(),
            JsonKind.Text => OVUtil.ParseFloatOrZero(cell.AsString()),
            _ => 0f,
        };
    }

    /// <summary>Text as is; int and real as their text form; anything else (a long too) the empty text.</summary>
    public static string get_string(ParsedJson? cell)
    {
        if (cell == null) return "";
        return cell.Kind is JsonKind.Text or JsonKind.Int or JsonKind.Real ? cell.AsString() : "";
    }

    /// <summary>The text form split at the delimiters, each piece trimmed; empty pieces stay.</summary>
    public static List<string> get_string_list(ParsedJson? cell, params char[]? delimiters)
    {
        var pieces = TextForm(cell).Split(delimiters ?? Array.Empty<char>());
        var list = new List<string>(pieces.Length);
        foreach (var p in pieces) list.Add(p.Trim());
        return list;
    }

    /// <summary>The text form split at the delimiters and parsed as integers; the list ends before the first piece that is not one.</summary>
    public static List<int> get_int_list(ParsedJson? cell, params char[]? delimiters)
    {
        var list = new List<int>();
        foreach (var p in TextForm(cell).Split(delimiters ?? Array.Empty<char>()))
        {
            if (!OVUtil.TryParseInt(p, out int v)) break;
            list.Add(v);
        }
        return list;
    }

    /// <summary>The text form split at the delimiters and parsed as floats; the list ends before the first piece that is not one.</summary>
    public static List<float> get_float_list(ParsedJson? cell, params char[]? delimiters)
    {
        var list = new List<float>();
        foreach (var p in TextForm(cell).Split(delimiters ?? Array.Empty<char>()))
        {
            if (!OVUtil.TryParseFloat(p, out float v)) break;
            list.Add(v);
        }
        return list;
    }

    static string TextForm(ParsedJson? cell) => cell?.AsString() ?? "";

    // ---- situation sheets ----------------------------------------------------------------

    public static int get_int(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string key, string sitid, int defaultvalue) =>
        TryCell(sheet, key, sitid, out var cell) ? get_int(cell) : defaultvalue;

    public static float get_float(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string key, string sitid, float defaultvalue) =>
        TryCell(sheet, key, sitid, out var cell) ? get_float(cell) : defaultvalue;

    public static string get_string(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string key, string sitid, string defaultvalue) =>
        TryCell(sheet, key, sitid, out var cell) ? get_string(cell) : defaultvalue;

    /// <summary>No default: a missing row or situation is a content error raised to the caller.</summary>
    public static List<int> get_int_list(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string key, string sitid, params char[]? delim) =>
        get_int_list(RequiredCell(sheet, key, sitid), delim);

    /// <summary>No default: a missing row or situation is a content error raised to the caller.</summary>
    public static List<float> get_float_list(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string key, string sitid, params char[]? delim) =>
        get_float_list(RequiredCell(sheet, key, sitid), delim);

    /// <summary>No default: a missing row or situation is a content error raised to the caller.</summary>
    public static List<string> get_string_list(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string key, string sitid, params char[]? delim) =>
        get_string_list(RequiredCell(sheet, key, sitid), delim);

    static bool TryCell(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string key, string sitid, out ParsedJson? cell)
    {
        cell = null;
        if (sheet == null || key == null || sitid == null) return false;
        return sheet.TryGetValue(key, out var row) && row.TryGetValue(sitid, out cell);
    }

    static ParsedJson? RequiredCell(Dictionary<string, Dictionary<string, ParsedJson>>? sheet, string key, string sitid)
    {
        if (TryCell(sheet, key, sitid, out var cell)) return cell;
        throw new KeyNotFoundException($"jh: the sheet has no cell \"{key}\" / \"{sitid}\"");
    }
}
