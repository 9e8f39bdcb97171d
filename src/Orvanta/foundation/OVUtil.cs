using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Readers of the configuration tables (row objects of a JSON array) and a few small helpers
/// around them. The getters never raise for missing data: on failure they return false and leave
/// the out value exactly as the caller preset it, which is how readers give defaults.
/// A JSON null cell reads as an absent cell.
/// </summary>
public static class OVUtil
{
    /// <summary>Colour of a shown number that is enough (pure green).</summary>
    public static readonly ColorF _enoughColor = new(0f, 1f, 0f, 1f);

    /// <summary>Colour of a shown number that is not enough (pure red).</summary>
    public static readonly ColorF _notEnoughColor = new(1f, 0f, 0f, 1f);

    // ---- record getters ------------------------------------------------------------------

    /// <summary>The raw cell of a row.</summary>
    public static bool TryGetJsonData(ParsedJson? row, string? key, ref ParsedJson? cell)
    {
        var found = Cell(row, key);
        if (found == null) return false;
        cell = found;
        return true;
    }

    /// <summary>The cell's text form; every kind is accepted.</summary>
    public static bool TryGetString(ParsedJson? row, string? key, ref string value)
    {
        var cell = Cell(row, key);
        if (cell == null) return false;
        value = cell.AsString();
        return true;
    }

    /// <summary>An int cell as is, a real cell narrowed to float and rounded (halves to even); text is not parsed.</summary>
    public static bool TryGetInt(ParsedJson? row, string? key, ref int value)
    {
        var cell = Cell(row, key);
        if (cell == null) return false;
        if (cell.IsInt)
        {
            value = (int)cell.AsLong();
            return true;
        }
        if (!cell.IsReal) return false;
        double rounded = Math.Round((double)(float)cell.AsDouble(), MidpointRounding.ToEven);
        if (!(rounded >= int.MinValue && rounded <= int.MaxValue))
        {
            Log.Warning($"OVUtil: {key} = {cell.NumberText} does not fit an integer; the preset value stays");
            return false;
        }
        value = (int)rounded;
        return true;
    }

    /// <summary>An int or real cell as a float; text is not parsed.</summary>
    public static bool TryGetFloat(ParsedJson? row, string? key, ref float value)
    {
        var cell = Cell(row, key);
        if (cell == null || !(cell.IsInt || cell.IsReal)) return false;
        value = (float)cell.AsDouble();
        return true;
    }

    /// <summary>
    /// The text form split at every separator character; pieces stay untrimmed and empty pieces
    /// stay. No separators split at white space.
    /// </summary>
    public static bool TryGetStringArray(ParsedJson? row, string? key, ref List<string> value, string? separators)
    {
        string text = "";
        if (!TryGetString(row, key, ref text)) return false;
        value = new List<string>(text.Split(SeparatorChars(separators)));
        return true;
    }

    /// <summary>As <see cref="TryGetStringArray"/>, each piece parsed as a float; a piece that does not parse is 0.</summary>
    public static bool TryGetFloatArray(ParsedJson? row, string? key, ref List<float> value, string? separators)
    {
        var pieces = new List<string>();
        if (!TryGetStringArray(row, key, ref pieces, separators)) return false;
        var list = new List<float>(pieces.Count);
        foreach (var piece in pieces) list.Add(ParseFloatOrZero(piece));
        value = list;
        return true;
    }

    /// <summary>As <see cref="TryGetFloatArray"/>, each value rounded to a whole number (halves to even), kept as a float.</summary>
    public static bool TryGetIntArray(ParsedJson? row, string? key, ref List<float> value, string? separators)
    {
        var floats = new List<float>();
        if (!TryGetFloatArray(row, key, ref floats, separators)) return false;
        for (int i = 0; i < floats.Count; i++) floats[i] = MathF.Round(floats[i], MidpointRounding.ToEven);
        value = floats;
        return true;
    }

    static ParsedJson? Cell(ParsedJson? row, string? key)
    {
        if (row == null || !row.IsObject || string.IsNullOrEmpty(key)) return null;
        var cell = row.Get(key);
        return cell == null || cell.IsNull ? null : cell;
    }

    // ---- pivot ---------------------------------------------------------------------------

    /// <summary>
    /// A parameter sheet pivoted into sheet[first cell's text][column name]; every column, the
    /// first included, is in each row. Rows without members are skipped; a later row with the
    /// same key replaces the earlier one. Null when the value is not an array; a row that is not
    /// an object is a content error and raises.
    /// </summary>
    public static Dictionary<string, Dictionary<string, ParsedJson>>? transposeJson(ParsedJson? rows)
    {
        if (rows == null || !rows.IsArray) return null;
        var sheet = new Dictionary<string, Dictionary<string, ParsedJson>>(StringComparer.Ordinal);
        int index = 0;
        foreach (var row in rows.Items)
        {
            if (!row.IsObject)
                throw new FormatException($"OVUtil.transposeJson: row {index} is not an object but {row.Kind}");
            index++;
            if (row.Count == 0) continue;
            var dict = new Dictionary<string, ParsedJson>(StringComparer.Ordinal);
            foreach (var (name, cell) in row.Members) dict[name] = cell;
            sheet[row.Members[0].Value.AsString()] = dict;
        }
        return sheet;
    }

    // ---- number text ---------------------------------------------------------------------

    /// <summary>Integer text: white space around, one leading sign, digits only.</summary>
    internal static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    /// <summary>Float text: white space around, a sign, a decimal point, an exponent, thousands separators.</summary>
    internal static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value);

    internal static float ParseFloatOrZero(string? text) => TryParseFloat(text, out float v) ? v : 0f;

    /// <summary>Separator characters; none (or null) makes String.Split cut at white space.</summary>
    internal static char[] SeparatorChars(string? separators) =>
        string.IsNullOrEmpty(separators) ? Array.Empty<char>() : separators.ToCharArray();

    // ---- localised texts -----------------------------------------------------------------

    /// <summary>
    /// Shows an integer: through the translation of the label's term as a format with {0} when the
    /// text's object carries a <see cref="LocalizedLabel"/>, else as decimal digits.
    /// </summary>
    public static void setTextInt(ITextTarget? text, int value)
    {
        if (text == null) return;
        var label = LabelOf(text);
        if (label == null)
        {
            text.text = value.ToString(CultureInfo.CurrentCulture);
            return;
        }
        Show(text, label.term, () => Localizer.Current.Translate(label.term), new object[] { value });
    }

    /// <summary>Formats the label's term with the arguments, then shows the translation of the result.</summary>
    public static void setTextFormatInTerm(ITextTarget? text, params object?[] attribs)
    {
        var label = LabelOf(text);
        if (label == null) return;
        string formatted;
        try
        {
            formatted = string.Format(CultureInfo.CurrentCulture, label.term, attribs ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            BadFormat(label.term);
            return;
        }
        text!.text = Localizer.Current.Translate(formatted);
    }

    /// <summary>Shows the translation of the label's term formatted with the arguments.</summary>
    public static void setTextFormatInTranslation(ITextTarget? text, params object?[] attribs)
    {
        var label = LabelOf(text);
        if (label == null) return;
        Show(text!, label.term, () => Localizer.Current.Translate(label.term), attribs ?? Array.Empty<object?>());
    }

    static LocalizedLabel? LabelOf(ITextTarget? text) =>
        text is SceneComponent c ? c.GetComponent<LocalizedLabel>() : null;

    static void Show(ITextTarget text, string term, Func<string> format, object?[] args)
    {
        try
        {
            text.text = string.Format(CultureInfo.CurrentCulture, format(), args);
        }
        catch (FormatException)
        {
            BadFormat(term);
        }
    }

    // A broken placeholder is a content fault: say which term, keep the text as it was.
    static void BadFormat(string term) =>
        Log.Error($"OVUtil: the text of term \"{term}\" has a malformed placeholder; the label is left as it was");

    // ---- text colours and layers ---------------------------------------------------------

    /// <summary>Colours a label that shows an integer: red when short of the target (over it with reverse), else green.</summary>
    public static void setIntTextColor(UiText? text, int target, bool reverse)
    {
        if (text == null) return;
        text.color = intTextColor(text.text, target, reverse);
    }

    /// <summary>
    /// The colour for a shown integer against a target: below the target is not enough (above it
    /// with reverse); text that is not an integer counts as 0.
    /// </summary>
    internal static ColorF intTextColor(string? shownText, int target, bool reverse)
    {
        int shown = TryParseInt(shownText, out int v) ? v : 0;
        bool lacking = reverse ? shown > target : shown < target;
        return lacking ? _notEnoughColor : _enoughColor;
    }

    /// <summary>Sets the layer of the target's object and of every descendant; an explicit stack keeps deep trees safe.</summary>
    public static void applyLayerRecursively(SceneTransform? target, int layerNumber)
    {
        if (target == null) return;
        var stack = new Stack<SceneTransform>();
        stack.Push(target);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            t.sceneObject.layer = layerNumber;
            foreach (var child in t.Children) stack.Push(child);
        }
    }
}
