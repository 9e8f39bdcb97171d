using System.Globalization;
using System.Text;

namespace Orvanta;

/// <summary>What a <see cref="JSONValue"/> holds.</summary>
public enum JSONType
{
    JSONType_null = 0,
    JSONType_String = 1,
    JSONType_Bool = 2,
    JSONType_Number = 3,
    JSONType_Array = 4,
    JSONType_Object = 5,
}

/// <summary>
/// One value of a configuration file tree. Values are shared by reference between trees (a merge
/// hangs subtrees of one file into another); <see cref="refcount"/> counts the holders but nothing
/// is freed by it.
/// </summary>
public class JSONValue
{
    /// <summary>Deepest nesting of arrays and objects the reader and the writer accept.</summary>
    public const int MaxDepth = 256;

    public JSONType type;
    public string string_value = "";
    public bool bool_value;
    public double number_value;
    public List<JSONValue> array_value = new();
    public OrderedDictionary<string, JSONValue> object_value = new();
    public int refcount = 1;
    public string? rootName;

    /// <summary>The writer's current nesting depth.</summary>
    public static int JSON_level;

    public JSONValue() => type = JSONType.JSONType_null;

    public JSONValue(string m_string_value, string? callerName)
    {
        type = JSONType.JSONType_String;
        string_value = m_string_value;
        rootName = callerName;
    }

    public JSONValue(bool m_bool_value, string? callerName)
    {
        type = JSONType.JSONType_Bool;
        bool_value = m_bool_value;
        rootName = callerName;
    }

    public JSONValue(double m_number_value, string? callerName)
    {
        type = JSONType.JSONType_Number;
        number_value = m_number_value;
        rootName = callerName;
    }

    public JSONValue(List<JSONValue> m_array_value, string? callerName)
    {
        type = JSONType.JSONType_Array;
        array_value = m_array_value;
        rootName = callerName;
    }

    public JSONValue(OrderedDictionary<string, JSONValue> m_object_value, string? callerName)
    {
        type = JSONType.JSONType_Object;
        object_value = m_object_value;
        rootName = callerName;
    }

    public bool Isnull() => type == JSONType.JSONType_null;
    public bool IsString() => type == JSONType.JSONType_String;
    public bool IsBool() => type == JSONType.JSONType_Bool;
    public bool IsNumber() => type == JSONType.JSONType_Number;
    public bool IsArray() => type == JSONType.JSONType_Array;
    public bool IsObject() => type == JSONType.JSONType_Object;

    public string AsString() => string_value;
    public bool AsBool() => bool_value;
    public double AsNumber() => number_value;
    public List<JSONValue> AsArray() => array_value;
    public OrderedDictionary<string, JSONValue> AsObject() => object_value;

    public JSONValue retain()
    {
        refcount++;
        return this;
    }

    /// <summary>Drops one holder from the count; the value itself lives on while anything references it.</summary>
    public void release() => refcount--;

    /// <summary>Reads one value at <paramref name="pointer"/> and leaves the pointer behind it; null on any fault.</summary>
    public static JSONValue? Parse(string data, ref int pointer, string? callerName)
    {
        var reader = new JSONReader(data);
        var value = reader.ReadValue(ref pointer, callerName, 0);
        JSON.LastError = reader.Error;
        return value;
    }

    /// <summary>The value as text in the file layout: objects open on a new line, arrays on one line.</summary>
    public string Stringify()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    void Write(StringBuilder sb)
    {
        JSON_level++;
        try
        {
            // The reader refuses deeper trees, so a hand-built one this deep is cut rather than overflowing the stack.
            if (JSON_level > MaxDepth)
            {
                Orvanta.Runtime.Log.Error($"JSON: a tree nested deeper than {MaxDepth} levels is written as null from there");
                sb.Append("null");
                return;
            }
            switch (type)
            {
                case JSONType.JSONType_String:
                    sb.Append(StringifyString(string_value));
                    break;
                case JSONType.JSONType_Bool:
                    sb.Append(bool_value ? "true" : "false");
                    break;
                case JSONType.JSONType_Number:
                    // Shortest text that reads back as the same double, always with "." as the separator.
                    sb.Append(double.IsFinite(number_value) ? number_value.ToString("R", CultureInfo.InvariantCulture) : "null");
                    break;
                case JSONType.JSONType_Array:
                    sb.Append('[');
                    for (int i = 0; i < array_value.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        array_value[i].Write(sb);
                    }
                    sb.Append(']');
                    break;
                case JSONType.JSONType_Object:
                {
                    int level = JSON_level;
                    sb.Append('\n').Append(' ', 2 * (level - 1)).Append("{\n");
                    bool first = true;
                    bool lastWasObject = false;
                    foreach (var (key, member) in object_value)
                    {
                        if (!first) sb.Append(lastWasObject ? ",\n\n" : ",\n");
                        first = false;
                        sb.Append(' ', 2 * level).Append(StringifyString(key)).Append(": ");
                        member.Write(sb);
                        lastWasObject = member.IsObject();
                    }
                    sb.Append('\n').Append(' ', 2 * (level - 1)).Append('}');
                    break;
                }
                default:
                    sb.Append("null");
                    break;
            }
        }
        finally
        {
            JSON_level--;
        }
    }

    /// <summary>A quoted string with the file format's escapes.</summary>
    public static string StringifyString(string str)
    {
        var sb = new StringBuilder(str.Length + 2);
        sb.Append('"');
        foreach (char c in str)
        {
            switch (c)
            {
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                case '"': sb.Append("\\\""); break;
                case '/': sb.Append("\\/"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }

    /// <summary>0 when at least n characters remain from the pointer and they begin the needle.</summary>
    public static int JSON_STRNCMP(string s, int pointer, string needle, int n) => JSON.JSON_STRNCMP(s, pointer, needle, n);

    public static bool simplejson_wcsnlen(string s, int pointer, int n) => JSON.simplejson_wcsnlen(s, pointer, n);
}
