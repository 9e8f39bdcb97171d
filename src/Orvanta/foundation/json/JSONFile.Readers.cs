/*
 * Reads typed C# values out of a parsed configuration tree, treating a value of an unexpected kind
 * as missing. The path readers go through getValue and then test the kind of what it found. The
 * field readers work on the members of one object: Member looks a name up and checks its kind, and
 * the caller's variable keeps its value when nothing fits, so callers set their default before the
 * call. Vectors are stored as one comma-separated string, which ReadFloats takes apart.
 */
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

// Typed reads out of a tree, by "/"-separated path or by member name. Reading never changes the tree.
public partial class JSONFile
{
    /// <summary>The value at the path: array steps are element indices, object steps member names; null when a step misses.</summary>
    public static JSONValue? getValue(JSONValue? jsv, string path)
    {
        // A null tree gives null, so the result of one lookup can be passed straight into the
        // next.
        if (jsv == null) return null;
        var at = jsv;
        // For "levels/2/name" this takes member "levels", then element 2 of that array, then its
        // member "name". An empty path still yields one empty step, so it looks for a member named
        // "" and does not return the root. A member name containing "/" cannot be reached this
        // way.
        foreach (var step in path.Split('/'))
        {
            if (at.IsArray())
            {
                // NumberStyles.None refuses signs and spaces, so i cannot be negative and only the
                // upper bound needs a test.
                if (!int.TryParse(step, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= at.array_value.Count) return null;
                at = at.array_value[i];
            }
            else if (at.IsObject())
            {
                if (!at.object_value.TryGetValue(step, out var member)) return null;
                at = member;
            }
            else
            {
                // A string, number, bool or null has nothing below it, so a step left over at this
                // point is a miss.
                return null;
            }
        }
        return at;
    }

    /// <summary>
    /// The value must already be a string; a number is not turned into text. With no_null a miss
    /// gives "", but a null tree gives null whatever no_null says.
    /// </summary>
    public static string? getString(JSONValue? jsv, string path, bool no_null)
    {
        if (jsv == null) return null;
        var v = getValue(jsv, path);
        if (v != null && v.IsString()) return v.string_value;
        return no_null ? "" : null;
    }

    public static bool? getBool(JSONValue? jsv, string path, bool no_null)
    {
        if (jsv == null) return null;
        var v = getValue(jsv, path);
        if (v != null && v.IsBool()) return v.bool_value;
        return no_null ? false : null;
    }

    /// <summary>
    /// Follows the same rules as getString, with 0 for a miss, so with no_null a stored 0 and a
    /// missing value look the same to the caller.
    /// </summary>
    public static double? getNumber(JSONValue? jsv, string path, bool no_null)
    {
        if (jsv == null) return null;
        var v = getValue(jsv, path);
        if (v != null && v.IsNumber()) return v.number_value;
        return no_null ? 0 : null;
    }

    /// <summary>
    /// Hands out the dictionary held by the tree itself and not a copy, so a caller that changes it
    /// changes the tree.
    /// </summary>
    public static OrderedDictionary<string, JSONValue>? getObject(JSONValue? jsv, string path)
    {
        var v = getValue(jsv, path);
        return v != null && v.IsObject() ? v.object_value : null;
    }

    /// <summary>
    /// As with getObject, the list belongs to the tree; adding or removing elements alters the
    /// loaded data.
    /// </summary>
    public static List<JSONValue>? getArray(JSONValue? jsv, string path)
    {
        var v = getValue(jsv, path);
        return v != null && v.IsArray() ? v.array_value : null;
    }

    /// <summary>The strings of an array in order (others skipped), or the one string of a string value.</summary>
    public static void readArrayStr(JSONValue? jsarrayv, out List<string> target)
    {
        // The list is created before any test, so the caller gets an empty list and never null
        // when there is nothing to read.
        target = new List<string>();
        if (jsarrayv == null) return;
        if (jsarrayv.IsString()) target.Add(jsarrayv.string_value);
        else if (jsarrayv.IsArray())
            foreach (var e in jsarrayv.array_value)
                if (e.IsString()) target.Add(e.string_value);
    }

    /// <summary>
    /// Looks the member up and lets the other overload collect the strings; a null object or
    /// missing key leaves the list empty.
    /// </summary>
    public static void readArrayStr(OrderedDictionary<string, JSONValue>? jso, string key, out List<string> target, bool forceclear)
    {
        target = new List<string>();
        if (jso != null && jso.TryGetValue(key, out var v)) readArrayStr(v, out target);
    }

    /// <summary>
    /// Works like readArrayStr for numbers. Skipped elements leave no gap, so [1,"a",3] gives 1 and
    /// 3, and indices in the list may differ from those in the array. The cast to float rounds to
    /// the nearest float.
    /// </summary>
    public static void readArrayNum(JSONValue? jsarrayv, out List<float> target)
    {
        target = new List<float>();
        if (jsarrayv == null) return;
        if (jsarrayv.IsNumber()) target.Add((float)jsarrayv.number_value);
        else if (jsarrayv.IsArray())
            foreach (var e in jsarrayv.array_value)
                if (e.IsNumber()) target.Add((float)e.number_value);
    }

    public static void readArrayNum(OrderedDictionary<string, JSONValue>? jso, string key, out List<float> target, bool forceclear)
    {
        target = new List<float>();
        if (jso != null && jso.TryGetValue(key, out var v)) readArrayNum(v, out target);
    }

    // ---- field readers: the variable changes only when the member exists with the expected kind ----

    public static void JSON_GETPARAM_FLOAT2_FIELD(OrderedDictionary<string, JSONValue>? objname, string fieldname, ref Vec2 varname)
    {
        // Starting from the present values keeps the components the text doesn't supply: "5" read
        // over (1, 2) gives (5, 2).
        var v = new Vec4(varname.x, varname.y, 0f, 0f);
        ReadFloats(objname, fieldname, ref v, 2);
        varname = new Vec2(v.x, v.y);
    }

    public static void JSON_GETPARAM_FLOAT3_FIELD(OrderedDictionary<string, JSONValue>? objname, string fieldname, ref Vec3 varname)
    {
        var v = new Vec4(varname.x, varname.y, varname.z, 0f);
        ReadFloats(objname, fieldname, ref v, 3);
        varname = new Vec3(v.x, v.y, v.z);
    }

    /// <summary>
    /// Needs no temporary, because ReadFloats already works on a Vec4 and writes into the caller's
    /// variable directly.
    /// </summary>
    public static void JSON_GETPARAM_FLOAT4_FIELD(OrderedDictionary<string, JSONValue>? objname, string fieldname, ref Vec4 varname)
        => ReadFloats(objname, fieldname, ref varname, 4);

    /// <summary>
    /// Flags are expected as numbers: 0 is false and anything else true. A JSON true or false is of
    /// kind Bool, so Member rejects it and the variable stays as it was.
    /// </summary>
    public static void JSON_GETPARAM_NUM_FIELD(OrderedDictionary<string, JSONValue>? objname, string fieldname, ref bool varname)
    {
        if (Member(objname, fieldname, JSONType.JSONType_Number) is { } v) varname = v.number_value != 0;
    }

    public static void JSON_GETPARAM_NUM_FIELD(OrderedDictionary<string, JSONValue>? objname, string fieldname, ref float varname)
    {
        if (Member(objname, fieldname, JSONType.JSONType_Number) is { } v) varname = (float)v.number_value;
    }

    public static void JSON_GETPARAM_NUM_FIELD(OrderedDictionary<string, JSONValue>? objname, string fieldname, ref int varname)
    {
        // Drops the fraction toward zero and then limits the range, so -2.7 gives -2 and
        // 3000000000 gives 2147483647. NaN needs its own case because Clamp passes it through.
        if (Member(objname, fieldname, JSONType.JSONType_Number) is { } v)
            varname = double.IsNaN(v.number_value) ? 0 : (int)System.Math.Clamp(System.Math.Truncate(v.number_value), int.MinValue, int.MaxValue);
    }

    public static void JSON_GETPARAM_NUM_FIELD(OrderedDictionary<string, JSONValue>? objname, string fieldname, ref uint varname)
    {
        // Negative numbers end up as 0 and values above the range as 4294967295; NaN becomes 0.
        if (Member(objname, fieldname, JSONType.JSONType_Number) is { } v)
            varname = double.IsNaN(v.number_value) ? 0u : (uint)System.Math.Clamp(System.Math.Truncate(v.number_value), uint.MinValue, uint.MaxValue);
    }

    public static void JSON_GETPARAM_STRING_FIELD(OrderedDictionary<string, JSONValue>? objname, string fieldname, ref string varname)
    {
        if (Member(objname, fieldname, JSONType.JSONType_String) is { } v) varname = v.string_value;
    }

    /// <summary>
    /// Folds a null object, a missing name and a wrong kind into one null, so the field readers
    /// need a single test.
    /// </summary>
    static JSONValue? Member(OrderedDictionary<string, JSONValue>? obj, string name, JSONType kind) =>
        obj != null && obj.TryGetValue(name, out var v) && v.type == kind ? v : null;

    // "x,y,z": as many components as there are pieces; a piece that is no number stops the read there.
    static void ReadFloats(OrderedDictionary<string, JSONValue>? obj, string name, ref Vec4 v, int count)
    {
        // The member has to be one string such as "1,2,3"; a JSON array of numbers is ignored
        // without a message.
        if (Member(obj, name, JSONType.JSONType_String) is not { } member) return;
        var pieces = member.string_value.Split(',');
        for (int i = 0; i < count && i < pieces.Length; i++)
        {
            if (!float.TryParse(pieces[i].Trim(), NumberStyles.Float, CultureInfo.CurrentCulture, out float f))
            {
                Log.Error($"JSONFile: member \"{name}\" piece {i + 1} \"{pieces[i]}\" is not a number");
                return;
            }
            // Each component is stored as soon as it is parsed, so those before a bad piece stay
            // changed: "4,x,6" read over (1, 2, 3) leaves (4, 2, 3) and logs piece 2.
            v[i] = f;
        }
    }
}
