using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvanta.Runtime;

/// <summary>What a JSON value is. Numbers are split by how they are written, as the tables rely on it.</summary>
public enum JsonKind
{
    Null,
    Text,
    /// <summary>Written without '.', 'e' or 'E' and fits a signed 32-bit integer.</summary>
    Int,
    /// <summary>Written without '.', 'e' or 'E', too big for 32 bits but fits 64.</summary>
    Long,
    /// <summary>Any other number (held as a double), whole numbers beyond 64 bits included.</summary>
    Real,
    Boolean,
    Array,
    Object,
}

/// <summary>
/// One read-only JSON value. Objects keep their members in file order; a duplicate member name
/// keeps the position of its first occurrence and the value of its last.
/// Two text forms exist: <see cref="AsString"/> is the cell text the table readers use
/// (reals in general form, "True"/"False", placeholders for arrays and objects), while
/// <see cref="ToJson"/> / <see cref="ToString"/> give JSON text with numbers as originally written.
/// </summary>
public sealed class ParsedJson
{
    /// <summary>What <see cref="AsString"/> gives for an array (no table relies on it).</summary>
    public const string ArrayPlaceholder = "[array]";
    /// <summary>What <see cref="AsString"/> gives for an object (no table relies on it).</summary>
    public const string ObjectPlaceholder = "{object}";

    static readonly IReadOnlyList<ParsedJson> NoItems = Array.Empty<ParsedJson>();
    static readonly IReadOnlyList<string> NoNames = Array.Empty<string>();
    static readonly IReadOnlyList<KeyValuePair<string, ParsedJson>> NoMembers = Array.Empty<KeyValuePair<string, ParsedJson>>();

    public static readonly ParsedJson Null = new(JsonKind.Null);
    static readonly ParsedJson TrueValue = new(JsonKind.Boolean) { boolValue = true };
    static readonly ParsedJson FalseValue = new(JsonKind.Boolean) { boolValue = false };

    readonly JsonKind kind;
    string? text;               // text value, or a number as written
    long longValue;              // Int and Long
    bool beyond64Bits;           // a Long too large for longValue: its text holds the digits
    double doubleValue;          // every number kind
    bool boolValue;
    List<ParsedJson>? items;
    List<KeyValuePair<string, ParsedJson>>? members;
    Dictionary<string, int>? memberIndex;
    List<string>? memberNames;

    ParsedJson(JsonKind kind) => this.kind = kind;

    public JsonKind Kind => kind;

    public bool IsNull => kind == JsonKind.Null;
    public bool IsText => kind == JsonKind.Text;
    public bool IsInt => kind == JsonKind.Int;
    public bool IsLong => kind == JsonKind.Long;
    public bool IsReal => kind == JsonKind.Real;
    public bool IsNumber => kind is JsonKind.Int or JsonKind.Long or JsonKind.Real;
    public bool IsBool => kind == JsonKind.Boolean;
    public bool IsArray => kind == JsonKind.Array;
    public bool IsObject => kind == JsonKind.Object;

    /// <summary>The number exactly as written in the source (or as built), null for other kinds.</summary>
    public string? NumberText => IsNumber ? text : null;

    // ---- building ----------------------------------------------------------------------

    public static ParsedJson FromString(string? value) =>
        value == null ? Null : new ParsedJson(JsonKind.Text) { text = value };

    public static ParsedJson FromInt(int value) =>
        new(JsonKind.Int) { longValue = value, doubleValue = value, text = value.ToString(CultureInfo.InvariantCulture) };

    /// <summary>A whole number; its kind is Int when it fits 32 bits, as if it were parsed.</summary>
    public static ParsedJson FromLong(long value) =>
        new(value is >= int.MinValue and <= int.MaxValue ? JsonKind.Int : JsonKind.Long)
        {
            longValue = value, doubleValue = value, text = value.ToString(CultureInfo.InvariantCulture),
        };

    /// <summary>A real number. JSON has no NaN or infinity; those are written as null.</summary>
    public static ParsedJson FromDouble(double value) =>
        new(JsonKind.Real) { doubleValue = value, text = double.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : null };

    public static ParsedJson FromBool(bool value) => value ? TrueValue : FalseValue;

    public static ParsedJson FromArray(IEnumerable<ParsedJson?> values)
    {
        var list = new List<ParsedJson>();
        foreach (var v in values) list.Add(v ?? Null);
        return new ParsedJson(JsonKind.Array) { items = list };
    }

    public static ParsedJson FromArray(params ParsedJson?[] values) => FromArray((IEnumerable<ParsedJson?>)values);

    public static ParsedJson FromObject(IEnumerable<KeyValuePair<string, ParsedJson?>> values)
    {
        var obj = new ParsedJson(JsonKind.Object) { members = new(), memberIndex = new(StringComparer.Ordinal) };
        foreach (var (name, value) in values) obj.AddMember(name, value ?? Null);
        return obj;
    }

    public static ParsedJson FromObject(params (string Name, ParsedJson? Value)[] values) =>
        FromObject(values.Select(v => new KeyValuePair<string, ParsedJson?>(v.Name, v.Value)));

    // Parser-facing constructors keep the number's own text.
    internal static ParsedJson NumberFromText(string numberText)
    {
        bool whole = numberText.IndexOfAny(new[] { '.', 'e', 'E' }) < 0;
        if (whole && long.TryParse(numberText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
        {
            var k = l is >= int.MinValue and <= int.MaxValue ? JsonKind.Int : JsonKind.Long;
            return new ParsedJson(k) { longValue = l, doubleValue = l, text = numberText };
        }
        // A whole number beyond 64 bits is still a whole number: a long cell whose text form is its own digits.
        if (whole)
            return new ParsedJson(JsonKind.Long)
            {
                beyond64Bits = true,
                doubleValue = double.Parse(numberText, NumberStyles.Float, CultureInfo.InvariantCulture),
                text = numberText,
            };
        double d = double.Parse(numberText, NumberStyles.Float, CultureInfo.InvariantCulture);
        return new ParsedJson(JsonKind.Real) { doubleValue = d, text = numberText };
    }

    internal static ParsedJson NewArray(List<ParsedJson> list) => new(JsonKind.Array) { items = list };

    internal static ParsedJson NewObject() =>
        new(JsonKind.Object) { members = new(), memberIndex = new(StringComparer.Ordinal) };

    internal void AddMember(string name, ParsedJson value)
    {
        if (memberIndex!.TryGetValue(name, out int at))
        {
            members![at] = new(name, value);
            return;
        }
        memberIndex[name] = members!.Count;
        members.Add(new(name, value));
        memberNames = null;
    }

    // ---- structure ---------------------------------------------------------------------

    /// <summary>Items of an array, members of an object, otherwise 0.</summary>
    public int Count => items?.Count ?? members?.Count ?? 0;

    /// <summary>Items of an array; empty for every other kind.</summary>
    public IReadOnlyList<ParsedJson> Items => items ?? NoItems;

    /// <summary>Members of an object in file order; empty for every other kind.</summary>
    public IReadOnlyList<KeyValuePair<string, ParsedJson>> Members => members ?? NoMembers;

    /// <summary>Member names of an object in file order; empty for every other kind.</summary>
    public IReadOnlyList<string> MemberNames
    {
        get
        {
            if (members == null) return NoNames;
            return memberNames ??= members.Select(m => m.Key).ToList();
        }
    }

    public bool Has(string name) => memberIndex != null && name != null && memberIndex.ContainsKey(name);

    /// <summary>The member of that name, or null when absent or this is not an object.</summary>
    public ParsedJson? Get(string name)
    {
        if (memberIndex == null || name == null || !memberIndex.TryGetValue(name, out int at)) return null;
        return members![at].Value;
    }

    public ParsedJson? this[string name] => Get(name);

    /// <summary>An array item or an object member's value by position; null when out of range.</summary>
    public ParsedJson? this[int index]
    {
        get
        {
            if (items != null) return (uint)index < (uint)items.Count ? items[index] : null;
            if (members != null) return (uint)index < (uint)members.Count ? members[index].Value : null;
            return null;
        }
    }

    // ---- typed getters -----------------------------------------------------------------

    /// <summary>
    /// The cell text: a text as is; int and long as decimal digits; a real in general form with at
    /// most 15 significant digits (2.0 gives "2"); "True"/"False"; fixed placeholders for arrays and
    /// objects; null gives the empty text. Numbers print in the current number format.
    /// </summary>
    public string AsString() => kind switch
    {
        JsonKind.Text => text!,
        JsonKind.Long when beyond64Bits => text!,
        JsonKind.Int or JsonKind.Long => longValue.ToString(CultureInfo.CurrentCulture),
        JsonKind.Real => doubleValue.ToString("G15", CultureInfo.CurrentCulture),
        JsonKind.Boolean => boolValue ? "True" : "False",
        JsonKind.Array => ArrayPlaceholder,
        JsonKind.Object => ObjectPlaceholder,
        _ => "",
    };

    /// <summary>
    /// Int as is; long only when it fits; real truncated toward zero when it fits; text parsed as an
    /// integer (current number format, surrounding white space and a sign allowed); boolean 1/0;
    /// anything else the default.
    /// </summary>
    public int AsInt(int defaultValue = 0)
    {
        long l = AsLong(defaultValue);
        return l is >= int.MinValue and <= int.MaxValue ? (int)l : defaultValue;
    }

    /// <summary>Like <see cref="AsInt"/> for 64 bits.</summary>
    public long AsLong(long defaultValue = 0)
    {
        switch (kind)
        {
            case JsonKind.Long when beyond64Bits:
                return defaultValue;
            case JsonKind.Int:
            case JsonKind.Long:
                return longValue;
            case JsonKind.Real:
                double t = Math.Truncate(doubleValue);
                return t >= -9.2233720368547758E18 && t < 9.2233720368547758E18 ? (long)t : defaultValue;
            case JsonKind.Text:
                return long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out long v) ? v : defaultValue;
            case JsonKind.Boolean:
                return boolValue ? 1 : 0;
            default:
                return defaultValue;
        }
    }

    /// <summary>Like <see cref="AsDouble"/>, narrowed to a float.</summary>
    public float AsFloat(float defaultValue = 0f) => kind switch
    {
        JsonKind.Int or JsonKind.Long or JsonKind.Real => (float)doubleValue,
        JsonKind.Text => TryParseReal(text, out double d) ? (float)d : defaultValue,
        JsonKind.Boolean => boolValue ? 1f : 0f,
        _ => defaultValue,
    };

    /// <summary>
    /// Numbers as their value; text parsed as a real (current number format: sign, decimal point,
    /// exponent and thousands separators); boolean 1/0; anything else the default.
    /// </summary>
    public double AsDouble(double defaultValue = 0d) => kind switch
    {
        JsonKind.Int or JsonKind.Long or JsonKind.Real => doubleValue,
        JsonKind.Text => TryParseReal(text, out double d) ? d : defaultValue,
        JsonKind.Boolean => boolValue ? 1 : 0,
        _ => defaultValue,
    };

    /// <summary>Boolean as is; a number is true when not zero; text "true"/"false" in any case.</summary>
    public bool AsBool(bool defaultValue = false) => kind switch
    {
        JsonKind.Boolean => boolValue,
        JsonKind.Int or JsonKind.Long or JsonKind.Real => doubleValue != 0,
        JsonKind.Text => bool.TryParse(text!.Trim(), out bool b) ? b : defaultValue,
        _ => defaultValue,
    };

    static bool TryParseReal(string? s, out double value) =>
        double.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value);

    /// <summary>Member's cell text (see <see cref="AsString"/>); fails when absent or null.</summary>
    public bool TryGetString(string name, out string value)
    {
        var m = Get(name);
        if (m == null || m.IsNull) { value = ""; return false; }
        value = m.AsString();
        return true;
    }

    /// <summary>
    /// Member as a 32-bit int: an int cell as is, a real converted to float and rounded to the
    /// nearest (halves to even). Text, long and other kinds fail.
    /// </summary>
    public bool TryGetInt(string name, out int value)
    {
        value = 0;
        var m = Get(name);
        if (m == null) return false;
        if (m.kind == JsonKind.Int) { value = (int)m.longValue; return true; }
        if (m.kind != JsonKind.Real) return false;
        double r = Math.Round((double)(float)m.doubleValue, MidpointRounding.ToEven);
        if (!(r >= int.MinValue && r <= int.MaxValue)) return false;
        value = (int)r;
        return true;
    }

    /// <summary>Member as a float: int and real cells; text (not parsed), long and others fail.</summary>
    public bool TryGetFloat(string name, out float value)
    {
        value = 0f;
        var m = Get(name);
        if (m == null || m.kind is not (JsonKind.Int or JsonKind.Real)) return false;
        value = (float)m.doubleValue;
        return true;
    }

    // ---- writing -----------------------------------------------------------------------

    static readonly JsonWriterOptions CompactOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };
    static readonly JsonWriterOptions IndentedOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true, Indented = true };

    /// <summary>JSON text of this value; numbers appear exactly as they were written.</summary>
    public string ToJson(bool indented = false)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, indented ? IndentedOptions : CompactOptions))
            Write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public override string ToString() => ToJson();

    void Write(Utf8JsonWriter w)
    {
        switch (kind)
        {
            case JsonKind.Text: w.WriteStringValue(text); break;
            case JsonKind.Int:
            case JsonKind.Long:
            case JsonKind.Real:
                if (text == null) w.WriteNullValue();
                else w.WriteRawValue(text, skipInputValidation: true);
                break;
            case JsonKind.Boolean: w.WriteBooleanValue(boolValue); break;
            case JsonKind.Array:
                w.WriteStartArray();
                foreach (var item in items!) item.Write(w);
                w.WriteEndArray();
                break;
            case JsonKind.Object:
                w.WriteStartObject();
                foreach (var (name, value) in members!)
                {
                    w.WritePropertyName(name);
                    value.Write(w);
                }
                w.WriteEndObject();
                break;
            default: w.WriteNullValue(); break;
        }
    }
}
