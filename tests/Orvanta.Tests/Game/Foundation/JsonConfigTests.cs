/*
 * Checks the JSON layer that configuration files go through: the parser with its error positions,
 * the writer, the path and field readers, and the loader with its preprocessor and inheritance.
 * Trees are compared through Show, which turns a tree into compact text and a missing one into
 * "FAIL", so one expected string covers both success and failure. Loader tests write files into a
 * TempContent, call JSONFile.Load through the helper and look at the tree or at logged errors.
 * Preprocessor defines, the last parse error and the writer's level counter are static, so they
 * outlive a single call, and several tests depend on that.
 */
using System.Globalization;
using System.Text;
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

/// <summary>The configuration files' reader, writer, path readers, preprocessor and merge.</summary>
public class JsonConfigTests : GameTestBase
{
    // A compact form of a tree for comparing: numbers in shortest round-trip text, members in order.
    static string Show(JSONValue? v) => v == null ? "FAIL" : v.type switch
    {
        JSONType.JSONType_null => "null",
        JSONType.JSONType_Bool => v.bool_value ? "true" : "false",
        JSONType.JSONType_Number => v.number_value.ToString("R", CultureInfo.InvariantCulture),
        JSONType.JSONType_String => "'" + v.string_value + "'",
        JSONType.JSONType_Array => "[" + string.Join(",", v.array_value.Select(Show)) + "]",
        _ => "{" + string.Join(",", v.object_value.Select(m => m.Key + ":" + Show(m.Value))) + "}",
    };

    /// <summary>
    /// Pairs of input and Show text. The reader is looser than strict JSON: commas between items
    /// may be missing, and one trailing comma is allowed. A repeated key keeps its first place but
    /// takes the last value, so a, b, a with 1, 2, 3 gives a:3, b:2. The number 9007199254740993 is
    /// 2^53 + 1, which a double can't hold, so it reads as the even neighbour ending in 2.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "7", "7" },
        { "  true ", "true" },
        { "false", "false" },
        { "null", "null" },
        { "\"hi\"", "'hi'" },
        { "[1 2 3,]", "[1,2,3]" },
        { "[true,false,null]", "[true,false,null]" },
        { "{\"a\":1 \"b\":[] \"c\":{},}", "{a:1,b:[],c:{}}" },
        { "{\"a\":1,\"b\":2,\"a\":3}", "{a:3,b:2}" },
        { "[[[[\"deep\"]]]]", "[[[['deep']]]]" },
        // numbers: hexadecimal, binary, a leading zero, exponents, signs
        { "0x1F", "31" }, { "0XfF", "255" }, { "0b101", "5" }, { "-0x10", "-16" }, { "-x10", "-16" },
        { "012", "12" }, { "1e3", "1000" }, { "2E-2", "0.02" }, { "1.5e+2", "150" }, { "-0.25", "-0.25" },
        // the 32 and 64-bit edges: held as doubles, so exact up to 2^53
        { "2147483647", "2147483647" }, { "-2147483648", "-2147483648" }, { "4294967296", "4294967296" },
        { "9007199254740993", "9007199254740992" }, { "18446744073709551616", "1.8446744073709552E+19" },
        { "1e400", "∞" },
        // escapes and Unicode
        { "\"a\\\"b\\/c\\\\d\"", "'a\"b/c\\d'" },
        { "\"\\u00e9\\u00E9\"", "'éé'" },
        { "\"\\b\\f\\n\\r\\t\"", "'\b\f\n\r\t'" },
        { "\"日本 😀\"", "'日本 😀'" },
        // keywords need no separator inside a container
        { "[trueX]", "FAIL" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_of_each_kind_read(string text, string expected)
    {
        // The table writes infinity as a sign, but the invariant culture spells it as a word, so
        // the expected text is converted before comparing.
        Assert.Equal(expected.Replace("∞", double.PositiveInfinity.ToString(CultureInfo.InvariantCulture)), Show(JSON.Parse(text)));
    }

    [Fact]
    public void A_keyword_leaves_what_follows_it()
    {
        // The position is passed by reference and ends at 4, just past "true". Rejecting the X is
        // left to the caller, which is why the same text inside brackets fails in the table above.
        int p = 0;
        var v = JSONValue.Parse("trueX", ref p, "root");
        Assert.True(v!.bool_value);
        Assert.Equal(4, p);
        Assert.Equal("root", v.rootName);
    }

    public static TheoryData<string, int, int, string> Malformed => new()
    {
        { "", 1, 1, "no value" },
        { "   \n  ", 2, 3, "no value" },
        { "[1,,2]", 1, 4, "unexpected character ','" },
        { "1.", 1, 3, "decimal point" },
        { "+1", 1, 1, "unexpected character '+'" },
        { "1e", 1, 3, "exponent" },
        { "7 8", 1, 3, "text after the value" },
        { "{\n  \"a\": 1,\n  \"b\" 2\n}", 3, 7, "':' expected" },
        { "[1, 2", 1, 1, "array is not closed" },
        { "{\"a\": 1", 1, 1, "object is not closed" },
        { "\"abc", 1, 5, "string is not closed" },
        { "[\"a\\qb\"]", 1, 4, "unknown escape '\\q'" },
        { "\"\\u00g1\"", 1, 6, "four hexadecimal digits" },
        { "\"\\u00\"", 1, 2, "four hexadecimal digits" },
        { "[1]\n[2]", 2, 1, "text after the value" },
        { "{\n\"a\": @}", 2, 6, "unexpected character '@'" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_text_gives_null_and_the_position_of_the_fault(string text, int line, int column, string message)
    {
        Assert.Null(JSON.Parse(text));
        // LastError belongs to the most recent parse, so it has to be read before another text is
        // parsed.
        var error = JSON.LastError!;
        Assert.Contains(message, error.message);
        Assert.Equal((line, column), (error.line, error.column));
    }

    /// <summary>
    /// Exactly MaxDepth nested arrays are still accepted. With 100,000 the parser gives up at the
    /// first bracket over the limit, hence the column MaxDepth + 1, and a parse error is returned
    /// where unlimited recursion could end the process.
    /// </summary>
    [Fact]
    public void Deep_nesting_is_an_error_not_a_stack_overflow()
    {
        Assert.NotNull(JSON.Parse(new string('[', JSONValue.MaxDepth) + new string(']', JSONValue.MaxDepth)));
        string deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Null(JSON.Parse(deep));
        Assert.Contains("nested deeper", JSON.LastError!.message);
        Assert.Equal(JSONValue.MaxDepth + 1, JSON.LastError.column);
    }

    [Fact]
    public void The_writer_lays_out_objects_on_their_own_lines()
    {
        var v = JSON.Parse("{\"a\":{\"b\":1},\"c\":[1,2]}");
        // An object starts on a new line at its own indent, and a blank line follows a member
        // whose value is an object; an array stays on one line.
        Assert.Equal("\n{\n  \"a\": \n  {\n    \"b\": 1\n  },\n\n  \"c\": [1,2]\n}", JSON.Stringify(v));
        // The counter is static and sets the indent, so a write that left it above 0 would shift
        // all later output.
        Assert.Equal(0, JSONValue.JSON_level);
        // the same again: the level counter is back at 0 between writes
        Assert.Equal(JSON.Stringify(v), JSON.Stringify(v));
    }

    public static TheoryData<string, string> Written => new()
    {
        { "null", "null" },
        { "[true,false]", "[true,false]" },
        { "\"a\\u0001\\\"/\\\\\"", "\"a\\u0001\\\"\\/\\\\\"" },
        { "\"tab\\there\"", "\"tab\\there\"" },
        { "0.1", "0.1" },
        { "1e21", "1E+21" },
        { "-0.000001", "-1E-06" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Values_are_written_as_the_file_format_has_them(string text, string expected)
    {
        Assert.Equal(expected, JSON.Stringify(JSON.Parse(text)));
    }

    /// <summary>
    /// JSON has no notation for infinity or NaN, so both become null, inside arrays too. A null
    /// reference is a different case from a JSON null: it writes nothing at all.
    /// </summary>
    [Fact]
    public void Numbers_that_are_not_finite_and_null_references_are_written_as_the_format_says()
    {
        Assert.Equal("null", JSON.Stringify(new JSONValue(double.NaN, null)));
        Assert.Equal("[null]", JSON.Stringify(new JSONValue(new List<JSONValue> { new(double.PositiveInfinity, null) }, null)));
        Assert.Equal("", JSON.Stringify(null));
    }

    /// <summary>
    /// The written text may differ from the input, such as 0x10 becoming 16, so the trees are
    /// compared and not the texts. The samples include the largest double and the smallest positive
    /// one, which must survive unrounded.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Gift \\u00e9\",\"n\":[1,2.5,-3e-7,0x10,9007199254740991],\"o\":{\"p\":{\"q\":[{},[]]}},\"t\":true,\"z\":null}")]
    [InlineData("[0.1,0.2,0.30000000000000004,1.7976931348623157e308,5e-324,\"\\n\\t\\\\\"]")]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":1}}},\"e\":{}}")]
    public void Parse_write_parse_gives_the_same_tree(string text)
    {
        var first = JSON.Parse(text);
        var again = JSON.Parse(JSON.Stringify(first));
        Assert.Equal(Show(first), Show(again));
    }

    // ---- path and field readers ----

    const string Tree = "{\"list\":[{\"name\":\"a\"},{\"name\":\"b\"},{\"name\":\"c\",\"on\":true,\"n\":2.5}],\"s\":\"x\",\"pos\":\"4, 5\",\"bad\":\"1,q,3\",\"strs\":[\"a\",1,\"b\"],\"big\":1e20,\"neg\":-2.7}";

    /// <summary>
    /// A segment is a member name in an object and an index counted from 0 in an array. An index
    /// that is no number, is negative or lies past the end gives nothing, as does stepping into a
    /// string; the empty path does not return the root.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { "list/2/name", "'c'" },
        { "list/0", "{name:'a'}" },
        { "list/x", "FAIL" },
        { "list/3", "FAIL" },
        { "list/-1", "FAIL" },
        { "s/0", "FAIL" },
        { "missing", "FAIL" },
        { "", "FAIL" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_walk_members_and_elements(string path, string expected)
    {
        Assert.Equal(expected, Show(JSONFile.getValue(JSON.Parse(Tree), path)));
    }

    /// <summary>
    /// The last argument decides what a missing or wrongly typed value gives: null when false, and
    /// an empty string, false or 0 when true. A null tree gives null even with true, so callers
    /// still have to handle null.
    /// </summary>
    [Fact]
    public void Typed_readers_give_defaults_by_no_null()
    {
        var t = JSON.Parse(Tree);
        Assert.Equal("c", JSONFile.getString(t, "list/2/name", false));
        Assert.Null(JSONFile.getString(t, "list/2/on", false));
        Assert.Equal("", JSONFile.getString(t, "list/2/on", true));
        Assert.Null(JSONFile.getString(null, "s", true));
        Assert.True(JSONFile.getBool(t, "list/2/on", false));
        Assert.Null(JSONFile.getBool(t, "s", false));
        Assert.False(JSONFile.getBool(t, "s", true));
        Assert.Equal(2.5, JSONFile.getNumber(t, "list/2/n", false));
        Assert.Equal(0, JSONFile.getNumber(t, "s", true));
        Assert.Null(JSONFile.getNumber(null, "s", true));
        Assert.Equal(3, JSONFile.getArray(t, "list")!.Count);
        Assert.Null(JSONFile.getObject(t, "list"));
        Assert.Equal("a", JSONFile.getObject(t, "list/0")!["name"].string_value);

        // Elements of another kind are skipped without leaving a gap: ["a",1,"b"] gives two
        // strings, so positions in the result may differ from those in the file.
        JSONFile.readArrayStr(JSONFile.getValue(t, "strs"), out var strs);
        Assert.Equal(new[] { "a", "b" }, strs);
        // With the last argument true, a lone string is accepted as a list of one.
        JSONFile.readArrayStr(t!.object_value, "s", out var one, true);
        Assert.Equal(new[] { "x" }, one);
        JSONFile.readArrayStr(null, "s", out var none, false);
        Assert.Empty(none);
        JSONFile.readArrayNum(JSON.Parse("[1,\"2\",3.5]"), out var nums);
        Assert.Equal(new[] { 1f, 3.5f }, nums);
    }

    [Fact]
    public void Field_readers_change_the_variable_only_for_the_expected_kind()
    {
        var o = JSON.Parse(Tree)!.object_value;
        // Components are preset to 9, so those the reader left alone can be seen: "4, 5" has only
        // two pieces and z stays 9.
        var v3 = new Vec3(9, 9, 9);
        JSONFile.JSON_GETPARAM_FLOAT3_FIELD(o, "pos", ref v3);
        Assert.Equal(new Vec3(4, 5, 9), v3);
        var v4 = new Vec4(9, 9, 9, 9);
        JSONFile.JSON_GETPARAM_FLOAT4_FIELD(o, "bad", ref v4);
        // Reading stops at the piece q: the 1 before it is kept, the valid 3 after it is not used,
        // and the error names piece 2.
        Assert.Equal(new Vec4(1, 9, 9, 9), v4);
        Assert.Contains(log.Errors, e => e.Contains("\"bad\" piece 2"));
        // The member holds a number, while vector fields are read from text, so the variable stays
        // as it was.
        var v2 = new Vec2(7, 7);
        JSONFile.JSON_GETPARAM_FLOAT2_FIELD(o, "big", ref v2);
        Assert.Equal(new Vec2(7, 7), v2);

        // Each type converts in its own way: 1e20 is held at int.MaxValue, -2.7 becomes 0 as uint,
        // stays a fraction as float, and is true as bool because it is not zero.
        int i = 1; uint u = 1; float f = 1; bool b = false; string s = "old";
        JSONFile.JSON_GETPARAM_NUM_FIELD(o, "big", ref i);
        JSONFile.JSON_GETPARAM_NUM_FIELD(o, "neg", ref u);
        JSONFile.JSON_GETPARAM_NUM_FIELD(o, "neg", ref f);
        JSONFile.JSON_GETPARAM_NUM_FIELD(o, "neg", ref b);
        JSONFile.JSON_GETPARAM_STRING_FIELD(o, "s", ref s);
        Assert.Equal((int.MaxValue, 0u, -2.7f, true, "x"), (i, u, f, b, s));
        int j = 5;
        JSONFile.JSON_GETPARAM_NUM_FIELD(o, "neg", ref j);
        // Conversion to int cuts towards zero, so -2.7 gives -2 and not -3.
        Assert.Equal(-2, j);
        JSONFile.JSON_GETPARAM_NUM_FIELD(o, "s", ref j);
        JSONFile.JSON_GETPARAM_NUM_FIELD(null, "neg", ref j);
        Assert.Equal(-2, j);
    }

    // ---- the loader and its preprocessor ----

    static string Load(TempContent content, string file, out bool ok)
    {
        // A new loader for each call keeps the trees apart, though the define table behind it is
        // shared. When nothing was loaded, data is null and Show returns "FAIL".
        var f = new JSONFile();
        ok = f.Load(file);
        return Show(f.data);
    }

    /// <summary>
    /// Each row holds the main file's text, the name of a define to set first, and the expected
    /// tree. In the first row the comment marker inside the string is cut like any other, which
    /// leaves the string unclosed, so the load fails.
    /// </summary>
    public static TheoryData<string, string, string> Preprocessed => new()
    {
        // comments keep what stands before the marker, even inside strings
        { "{\"a\": 1, //-- a note\n \"b\": \"x//--y\"\n}", "", "FAIL" },
        { "{\"a\": 1 //-- a note\n}", "", "{a:1}" },
        // android is defined once a condition is first tested
        { "{\n#ifdef android\n\"a\": 1\n#else\n\"a\": 2\n#endif\n}", "", "{a:1}" },
        { "{\n#ifndef android\n\"a\": 1\n#else\n\"a\": 2\n#endif\n}", "", "{a:2}" },
        // the test lower-cases the name, so a mixed-case define is never found
        { "{\n#define Foo\n#ifdef Foo\n\"a\": 1\n#endif\n\"b\": 2\n}", "", "{b:2}" },
        { "{\n#define foo\n#ifdef foo\n\"a\": 1\n#endif\n\"b\": 2\n}", "", "{a:1,b:2}" },
        // sections inside a dropped section are dropped whole, their #else included
        { "{\n#ifdef nothing\n#ifdef android\n\"a\": 1\n#else\n\"a\": 2\n#endif\n#else\n\"a\": 3\n#endif\n}", "", "{a:3}" },
        // a stray #endif at the top ends the text
        { "[1,\n#endif\n2]", "", "FAIL" },
        // Windows line ends
        { "{\r\n#ifdef android\r\n\"a\": 1\r\n#endif\r\n}", "", "{a:1}" },
        // includes where a value stands, in both spellings
        { "{\"a\": $include \"Config/part.json\"\n}", "", "{a:{p:1}}" },
        { "{\"a\": #include 'Config/part.json'\n, \"b\": 2}", "", "{a:{p:1},b:2}" },
        { "{\"a\": #include Config/missing.json\n 5}", "", "{a:5}" },
        { "{\"c\": #include define:colour\n}", "colour", "{c:'red'}" },
        { "{\"c\": #include definefile:partfile\n}", "partfile", "{c:{p:1}}" },
    };

    [Theory]
    [MemberData(nameof(Preprocessed))]
    public void The_preprocessor_cuts_comments_keeps_sections_and_includes_files(string text, string define, string expected)
    {
        using var content = new TempContent().With("Config/main.json", text).With("Config/part.json", "{\"p\": 1}");
        // The value is pasted in as JSON source, so a string has to bring its own quotes. The
        // other define holds a file name, and there the contents of that file are inserted.
        if (define == "colour") JSONFile.definePreprocessVar("colour", "\"red\"");
        if (define == "partfile") JSONFile.definePreprocessVar("partfile", "Config/part.json");
        Assert.Equal(expected, Load(content, "Config/main.json", out _));
    }

    /// <summary>
    /// Objects merge member by member and arrays by index, so [7, 8] under [1] gives [1, 8]. A
    /// derived object whose "_override" is 1, or a derived array that begins with that word,
    /// replaces the base instead, and the marker is dropped. With the value 0, or over a base that
    /// is not an array, the marker is kept as ordinary data.
    /// </summary>
    public static TheoryData<string, string, string> Inherited => new()
    {
        { "{\"m\": {\"x\": 1, \"y\": 2}, \"keep\": 0}", "{\"m\": {\"_override\": 1, \"z\": 3}}", "{m:{z:3},keep:0}" },
        { "{\"m\": {\"x\": 1, \"y\": 2}}", "{\"m\": {\"y\": 5, \"z\": 3}}", "{m:{x:1,y:5,z:3}}" },
        { "{\"m\": {\"x\": 1}}", "{\"m\": {\"_override\": 0, \"z\": 3}}", "{m:{x:1,_override:0,z:3}}" },
        { "{\"a\": [7, 8]}", "{\"a\": [\"_override\", 5]}", "{a:[5]}" },
        { "{\"a\": [7, 8]}", "{\"a\": [1]}", "{a:[1,8]}" },
        { "{\"a\": [7]}", "{\"a\": [1, 2, 3]}", "{a:[1,2,3]}" },
        { "{\"a\": 1}", "{\"new\": {\"n\": 1}}", "{a:1,new:{n:1}}" },
        { "{\"a\": \"text\"}", "{\"a\": [\"_override\", 1]}", "{a:['_override',1]}" },
        // a base that does not parse: the derived part alone
        { "{\"a\": ", "{\"b\": 1}", "{b:1}" },
        // a derived part that does not parse: the base unchanged
        { "{\"a\": 1}", "{\"b\": ", "{a:1}" },
    };

    [Theory]
    [MemberData(nameof(Inherited))]
    public void A_file_inherits_its_base_and_merges_over_it(string baseText, string derived, string expected)
    {
        // The base lies at the content root and the derived file in Config, so the name after
        // #inherit is resolved from the root and not from the derived file's folder.
        using var content = new TempContent().With("base.json", baseText).With("Config/derived.json", "#inherit base.json\n" + derived);
        Assert.Equal(expected, Load(content, "Config/derived.json", out _));
    }

    [Fact]
    public void A_bare_file_name_is_an_asset_at_the_content_root()
    {
        Assert.Equal("levels", JSONFile.AssetName("levels.json"));
        Assert.Equal("Config/levels", JSONFile.AssetName("Config/levels.json"));
        // The text begins with a byte order mark, which must not reach the parser as an unexpected
        // character.
        using var content = new TempContent().With("levels.json", "\uFEFF[1]");
        Assert.Equal("[1]", Load(content, "levels.json", out bool ok));
        Assert.True(ok);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Config/none.json", "not among the packaged")]
    [InlineData("../outside.json", "not among the packaged")]
    [InlineData("Config/a.json", "include cycle Config/a -> Config/b -> Config/a")]
    [InlineData("Config/self.json", "more than 1000 includes")]
    [InlineData("Config/bad.json", "cannot read Config/bad.json: line 3, column 8")]
    public void Loads_that_fail_give_false_and_no_tree(string file, string error)
    {
        using var content = new TempContent()
            .With("Config/a.json", "{\"x\": #include Config/b.json\n}")
            .With("Config/b.json", "{\"y\": #include Config/a.json\n}")
            .With("Config/self.json", "{\"x\": #include define:loop\n}")
            .With("Config/bad.json", "{\n  \"a\": 1,\n  \"b\": tru\n}");
        // The define includes itself, so no file name repeats and the cycle check has nothing to
        // catch; the limit on the number of includes ends it instead.
        JSONFile.definePreprocessVar("loop", "[#include define:loop\n]");
        var f = new JSONFile();
        Assert.False(f.Load(file));
        Assert.Null(f.data);
        if (error != "") Assert.Contains(log.Errors, e => e.Contains(error));
    }

    [Fact]
    public void Deeply_nested_sections_stop_with_an_error()
    {
        var text = new StringBuilder("[1\n");
        // The name is android, which is defined by default, so each section is entered and the
        // nesting really grows. None is closed, and the depth limit has to stop the load with an
        // error.
        for (int i = 0; i < 5000; i++) text.Append("#ifdef android\n");
        text.Append(']');
        using var content = new TempContent().With("Config/deep.json", text.ToString());
        Assert.False(new JSONFile().Load("Config/deep.json"));
        Assert.Contains(log.Errors, e => e.Contains("sections nested deeper"));
    }

    [Fact]
    public void The_define_table_is_shared_and_logged()
    {
        // Values are kept as text, so the unsigned 3 comes back as "3". After undef the name reads
        // as an empty string, the same as one never defined; ifdefPreprocessVar is the call that
        // tests for presence.
        JSONFile.definePreprocessVar("level", 3u);
        Assert.Equal("3", JSONFile.getPreprocessVar("level"));
        Assert.True(JSONFile.ifdefPreprocessVar("level"));
        JSONFile.undefPreprocessVar("level");
        Assert.Equal("", JSONFile.getPreprocessVar("level"));
        Assert.True(log.Contains("DEFINING level to 3"));
        Assert.True(log.Contains("UNDEFINING level"));
        JSONFile.initpreprocessor();
        JSONFile.undefAllPreprocessVars();
        // A second initialisation does not bring the default android define back after the table
        // was cleared, so the order of these three calls matters.
        JSONFile.initpreprocessor();
        Assert.False(JSONFile.ifdefPreprocessVar("android"));
    }

    [Fact]
    public void A_copy_is_deep_and_a_merge_shares()
    {
        var a = JSON.Parse("{\"o\": {\"x\": [1, {\"y\": 2}]}}")!;
        var copy = JSONFile.cloneJSON(a)!;
        // Changes a number several levels down in the copy; if any level were shared, the original
        // would show 9 instead of 1.
        copy.object_value["o"].object_value["x"].array_value[0].number_value = 9;
        Assert.Equal("{o:{x:[1,{y:2}]}}", Show(a));
        Assert.Null(copy.rootName);

        JSONValue? target = JSON.Parse("{\"keep\": 1}");
        var source = JSON.Parse("{\"add\": {\"n\": 1}}")!;
        JSONFile.mergeJSON(source, ref target);
        // The merge attaches the source's own node and raises its refcount to 2, so a later change
        // to that member through either tree shows in both. Use cloneJSON first where the trees
        // must stay independent.
        Assert.Same(source.object_value["add"], target!.object_value["add"]);
        Assert.Equal(2, source.object_value["add"].refcount);
    }
}
