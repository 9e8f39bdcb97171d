using System.Text;
using System.Text.Json;

namespace Orvanta.Runtime;

/// <summary>
/// Reads JSON text into <see cref="ParsedJson"/> values. Tables are written by hand, so comments
/// and trailing commas are accepted. Bad text never throws: it is logged and read as null.
/// </summary>
public static class JsonParser
{
    const int MaxDepth = 256;

    static readonly JsonReaderOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    /// <summary>One value; bad text logs an error (naming <paramref name="source"/>) and gives a null value.</summary>
    public static ParsedJson Parse(string? text, string? source = null)
    {
        if (TryParse(text, out var value, out var error)) return value;
        Log.Error($"JSON: cannot read {source ?? "text"}: {error}");
        return ParsedJson.Null;
    }

    public static bool TryParse(string? text, out ParsedJson value, out string error)
    {
        value = ParsedJson.Null;
        if (text == null) { error = "no text"; return false; }
        // A byte-order mark that survived decoding is not part of the value.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), Options);
            if (!reader.Read()) { error = "no value"; return false; }
            var root = ReadValue(ref reader);
            if (reader.Read())
            {
                error = "unexpected text after the value";
                return false;
            }
            value = root;
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// An array of row objects, as a table asset holds. A non-array value or bad text logs an error
    /// and gives an empty list; items that are not objects are kept, callers check their kind.
    /// </summary>
    public static IReadOnlyList<ParsedJson> ParseRows(string? text, string? source = null)
    {
        if (!TryParse(text, out var value, out var error))
        {
            Log.Error($"JSON: cannot read rows of {source ?? "text"}: {error}");
            return Array.Empty<ParsedJson>();
        }
        if (!value.IsArray)
        {
            Log.Error($"JSON: rows of {source ?? "text"} are not an array but {value.Kind}");
            return Array.Empty<ParsedJson>();
        }
        return value.Items;
    }

    static ParsedJson ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return ParsedJson.FromString(reader.GetString());
            case JsonTokenType.Number:
                // Number tokens are never escaped, so the raw bytes are the text as written.
                return ParsedJson.NumberFromText(Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return ParsedJson.FromBool(true);
            case JsonTokenType.False:
                return ParsedJson.FromBool(false);
            case JsonTokenType.Null:
                return ParsedJson.Null;
            case JsonTokenType.StartArray:
            {
                var list = new List<ParsedJson>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return ParsedJson.NewArray(list);
            }
            case JsonTokenType.StartObject:
            {
                var obj = ParsedJson.NewObject();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    obj.AddMember(name, ReadValue(ref reader));
                }
                return obj;
            }
            default:
                throw new JsonException($"unexpected {reader.TokenType}");
        }
    }
}
