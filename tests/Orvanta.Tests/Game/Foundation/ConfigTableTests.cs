/*
 * Pins down how configuration cells are converted and how whole sheets are read, by running tables
 * of small JSON texts through two reader families. The OVUtil.TryGet readers take a row and a key,
 * return a bool and leave the caller's variable alone on failure, while the jh readers take a cell
 * and fall back to a plain value. Row builds a one-cell row for the cell tests, and LoadSheet
 * pivots the Sheet text for the sheet tests. The remaining tests cover text wrapping, shortfall
 * colours and setting layers through an object tree. Expected values are written out in the
 * tables, so a changed conversion rule shows up as one failing row.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Foundation;

public class ConfigTableTests
{
    /// <summary>
    /// Puts the cell text into an object under the key "c", so cellJson must itself be valid JSON:
    /// a text cell brings its own quotes.
    /// </summary>
    static ParsedJson Row(string cellJson) => JsonParser.Parse("{\"c\": " + cellJson + "}");

    /// <summary>
    /// Marks a row whose reader must return false; it can't be confused with a result, since no
    /// cell in the table holds this text.
    /// </summary>
    const string Fails = "<fails>";

    // Every reader against every cell kind; Fails means false with the preset left alone.
    public static TheoryData<string, string, object> Conversions() => new()
    {
        // text cells
        { "TryGetString", "\"7\"", "7" },
        { "TryGetInt", "\"7\"", Fails },
        { "TryGetFloat", "\"7\"", Fails },
        { "jh.get_int", "\"7\"", 7 },
        { "jh.get_int", "\" -4 \"", -4 },
        { "jh.get_int", "\"7.5\"", 0 },
        { "jh.get_int", "\"+3\"", 3 },
        { "jh.get_int", "\"1,000\"", 0 },
        { "jh.get_int", "\"abc\"", 0 },
        { "jh.get_float", "\"7.5\"", 7.5f },
        { "jh.get_float", "\" -1,000.25 \"", -1000.25f },
        { "jh.get_float", "\"1e3\"", 1000f },
        { "jh.get_float", "\"abc\"", 0f },
        { "jh.get_string", "\"a b\"", "a b" },
        // int cells
        { "TryGetString", "-12", "-12" },
        { "TryGetInt", "-12", -12 },
        { "TryGetFloat", "7", 7f },
        { "jh.get_int", "7", 7 },
        { "jh.get_float", "7", 7f },
        { "jh.get_string", "-12", "-12" },
        // real cells: rounding (halves to even) against truncation
        { "TryGetInt", "2.5", 2 },
        { "TryGetInt", "3.5", 4 },
        { "TryGetInt", "-2.5", -2 },
        { "TryGetInt", "-2.7", -3 },
        { "TryGetInt", "1e2", 100 },
        { "TryGetInt", "5e9", Fails },
        { "jh.get_int", "2.5", 2 },
        { "jh.get_int", "3.9", 3 },
        { "jh.get_int", "-2.9", -2 },
        { "jh.get_int", "-2.7", -2 },
        { "jh.get_int", "5e9", 0 },
        { "TryGetFloat", "0.25", 0.25f },
        { "jh.get_float", "-2.5", -2.5f },
        { "TryGetString", "2.0", "2" },
        { "TryGetString", "0.25", "0.25" },
        { "TryGetString", "0.1", "0.1" },
        { "TryGetString", "1e21", "1E+21" },
        { "jh.get_string", "2.0", "2" },
        { "jh.get_string", "0.25", "0.25" },
        // long cells
        { "TryGetString", "3000000000", "3000000000" },
        { "TryGetInt", "3000000000", Fails },
        { "TryGetFloat", "3000000000", Fails },
        { "jh.get_int", "3000000000", 0 },
        { "jh.get_float", "3000000000", 0f },
        { "jh.get_string", "3000000000", "" },
        // beyond 64 bits: a long cell all the same
        { "TryGetString", "123456789012345678901234567890", "123456789012345678901234567890" },
        { "TryGetInt", "123456789012345678901234567890", Fails },
        { "TryGetFloat", "123456789012345678901234567890", Fails },
        { "jh.get_int", "123456789012345678901234567890", 0 },
        { "jh.get_string", "123456789012345678901234567890", "" },
        // booleans, arrays, objects
        { "TryGetString", "true", "True" },
        { "TryGetString", "false", "False" },
        { "TryGetString", "[1,2]", ParsedJson.ArrayPlaceholder },
        { "TryGetString", "{\"a\":1}", ParsedJson.ObjectPlaceholder },
        { "TryGetInt", "true", Fails },
        { "TryGetInt", "[1]", Fails },
        { "TryGetInt", "{}", Fails },
        { "TryGetFloat", "false", Fails },
        { "TryGetFloat", "[1]", Fails },
        { "jh.get_int", "true", 0 },
        { "jh.get_int", "[1]", 0 },
        { "jh.get_float", "true", 0f },
        { "jh.get_float", "{}", 0f },
        { "jh.get_string", "true", "" },
        { "jh.get_string", "[1]", "" },
        { "jh.get_string", "{}", "" },
        // a null cell reads as an absent one
        { "TryGetString", "null", Fails },
        { "TryGetInt", "null", Fails },
        { "jh.get_int", "null", 0 },
        { "jh.get_string", "null", "" },
    };

    /// <summary>
    /// The same cell can give different results by reader. The cell 2.5 gives 2 from both int
    /// readers, but 3.9 is cut to 3 by jh.get_int, while TryGetInt rounds, so 3.5 becomes 4 and
    /// -2.7 becomes -3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void Every_reader_converts_every_cell_kind_as_the_table_says(string reader, string cellJson, object expected)
    {
        var row = Row(cellJson);
        var cell = row["c"];
        object actual;
        // Both families are fed from the same row: TryGet readers look the cell up themselves, and
        // jh readers receive it directly.
        switch (reader)
        {
            case "TryGetString":
            {
                string v = "preset";
                // There are three outcomes: the value on success, Fails when the reader refused
                // and kept the preset, and a separate text when it refused but still wrote to the
                // variable, which matches no expected value.
                actual = OVUtil.TryGetString(row, "c", ref v) ? v : (v == "preset" ? Fails : "changed on failure");
                break;
            }
            case "TryGetInt":
            {
                // The preset must differ from what a faulty reader might write on failure, such as
                // 0, or the change would go unnoticed.
                int v = -99;
                actual = OVUtil.TryGetInt(row, "c", ref v) ? v : (v == -99 ? Fails : "changed on failure");
                break;
            }
            case "TryGetFloat":
            {
                float v = -99f;
                actual = OVUtil.TryGetFloat(row, "c", ref v) ? v : (v == -99f ? Fails : "changed on failure");
                break;
            }
            case "jh.get_int": actual = jh.get_int(cell); break;
            case "jh.get_float": actual = jh.get_float(cell); break;
            case "jh.get_string": actual = jh.get_string(cell); break;
            // A misspelt reader name in the table fails loudly instead of passing without a check.
            default: throw new ArgumentException(reader);
        }
        // Both sides are boxed, so the type counts as well as the value: an int reader needs 7 in
        // the table and a float reader 7f.
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Pairs of row text and key. The last two rows hold a real object, so there the failure comes
    /// from the key alone.
    /// </summary>
    public static TheoryData<string, string> AbsentCases() => new()
    {
        { "null", "c" },             // no row
        { "[1, 2]", "c" },           // a row that is not an object
        { "\"text\"", "c" },
        { "{\"c\": 1}", "" },         // empty key
        { "{\"c\": 1}", "d" },        // absent key
    };

    [Theory]
    [MemberData(nameof(AbsentCases))]
    public void Record_getters_fail_and_keep_the_preset_for_absent_data(string rowJson, string key)
    {
        // The text "null" stands for a null reference here, not for a parsed JSON null, so the
        // getters are also tried with no row at all.
        ParsedJson? row = rowJson == "null" ? null : JsonParser.Parse(rowJson);
        string s = "preset"; int i = 42; float f = 4.2f;
        var list = new List<string> { "preset" };
        var floats = new List<float> { 4.2f };
        // Starts as a real object instead of null, so that Assert.Same can show the reference was
        // kept and not merely that it stayed empty.
        ParsedJson? raw = ParsedJson.FromInt(1);
        var rawBefore = raw;

        Assert.False(OVUtil.TryGetString(row, key, ref s));
        Assert.False(OVUtil.TryGetInt(row, key, ref i));
        Assert.False(OVUtil.TryGetFloat(row, key, ref f));
        Assert.False(OVUtil.TryGetJsonData(row, key, ref raw));
        Assert.False(OVUtil.TryGetStringArray(row, key, ref list, ","));
        Assert.False(OVUtil.TryGetFloatArray(row, key, ref floats, ","));
        // The int array getter also fills a list of floats, which is why it shares the floats
        // variable with the getter above.
        Assert.False(OVUtil.TryGetIntArray(row, key, ref floats, ","));

        Assert.Equal("preset", s);
        Assert.Equal(42, i);
        Assert.Equal(4.2f, f);
        Assert.Same(rawBefore, raw);
        // The lists are compared by content: a getter that cleared or extended the caller's list
        // before failing would be caught here.
        Assert.Equal(new[] { "preset" }, list);
        Assert.Equal(new[] { 4.2f }, floats);
    }

    /// <summary>
    /// The array comes back as a parsed node with its two elements, not as the placeholder text
    /// that TryGetString gives for an array cell.
    /// </summary>
    [Fact]
    public void TryGetJsonData_gives_the_raw_cell()
    {
        var row = Row("[1, 2]");
        ParsedJson? cell = null;
        Assert.True(OVUtil.TryGetJsonData(row, "c", ref cell));
        Assert.True(cell!.IsArray);
        Assert.Equal(2, cell.Count);
    }

    // ---- lists ------------------------------------------------------------------------------

    public static TheoryData<string, string, string, string[]> ListCases() => new()
    {
        // reader, cell, separators, expected pieces (as invariant text)
        { "TryGetStringArray", "\"a,,b\"", ",", new[] { "a", "", "b" } },
        { "TryGetStringArray", "\"\"", ",", new[] { "" } },
        { "TryGetStringArray", "\" a , b\"", ",", new[] { " a ", " b" } },
        { "TryGetStringArray", "\"a;b,c\"", ";,", new[] { "a", "b", "c" } },
        { "TryGetStringArray", "\"a b\\tc\"", "", new[] { "a", "b", "c" } },
        { "TryGetStringArray", "2.5", ",", new[] { "2.5" } },
        { "TryGetFloatArray", "\"1,x,2\"", ",", new[] { "1", "0", "2" } },
        { "TryGetFloatArray", "\" 1.5 ,-2e1\"", ",", new[] { "1.5", "-20" } },
        { "TryGetIntArray", "\"2.5,3.5,-2.5,7,x\"", ",", new[] { "2", "4", "-2", "7", "0" } },
        { "jh.get_string_list", "\"a , b ,,\"", ",", new[] { "a", "b", "", "" } },
        { "jh.get_string_list", "\"\"", ",", new[] { "" } },
        { "jh.get_string_list", "3000000000", ",", new[] { "3000000000" } },
        { "jh.get_string_list", "\"a b\"", "", new[] { "a", "b" } },
        { "jh.get_int_list", "\"\"", ",", new string[0] },
        { "jh.get_int_list", "\"1,x,3\"", ",", new[] { "1" } },
        { "jh.get_int_list", "\" 1, 2 ,-3\"", ",", new[] { "1", "2", "-3" } },
        { "jh.get_int_list", "\"1.5,2\"", ",", new string[0] },
        { "jh.get_int_list", "5", ",", new[] { "5" } },
        { "jh.get_float_list", "\"1,x,2\"", ",", new[] { "1" } },
        { "jh.get_float_list", "\"0.5, 2.25\"", ",", new[] { "0.5", "2.25" } },
        { "jh.get_float_list", "\"\"", ",", new string[0] },
    };

    /// <summary>
    /// Splitting is alike, but bad pieces are not: for "1,x,2" TryGetFloatArray puts 0 in place of
    /// x and goes on, giving 1, 0, 2, while jh.get_float_list stops at x and gives only 1. The
    /// string readers differ too, as TryGetStringArray keeps spaces around a piece and
    /// jh.get_string_list trims them.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListCases))]
    public void List_getters_split_parse_and_stop_as_each_reader_does(string reader, string cellJson, string separators, string[] expected)
    {
        var row = Row(cellJson);
        var cell = row["c"];
        IEnumerable<string> actual;
        switch (reader)
        {
            case "TryGetStringArray":
            {
                // The return value is asserted here as well, because a getter that returned false
                // would otherwise show only as an empty list.
                var v = new List<string>();
                Assert.True(OVUtil.TryGetStringArray(row, "c", ref v, separators));
                actual = v;
                break;
            }
            case "TryGetFloatArray":
            {
                var v = new List<float>();
                Assert.True(OVUtil.TryGetFloatArray(row, "c", ref v, separators));
                // Invariant text keeps the comparison independent of the machine's culture, where
                // 1.5 might be written with a comma.
                actual = v.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            }
            case "TryGetIntArray":
            {
                // Pieces are rounded to whole numbers with halves going to the even side, yet
                // stored as floats: "2.5,3.5,-2.5,7,x" gives 2, 4, -2, 7 and 0 for the unreadable
                // piece.
                var v = new List<float>();
                Assert.True(OVUtil.TryGetIntArray(row, "c", ref v, separators));
                actual = v.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            }
            // An empty separator string becomes an empty char array, and the text is then split at
            // white space: "a b" gives a and b.
            case "jh.get_string_list": actual = jh.get_string_list(cell, separators.ToCharArray()); break;
            // Reading ends at the first piece that is not a whole number, so "1.5,2" gives an
            // empty list, although 2 alone would parse.
            case "jh.get_int_list": actual = jh.get_int_list(cell, separators.ToCharArray()).Select(x => x.ToString()); break;
            case "jh.get_float_list":
                actual = jh.get_float_list(cell, separators.ToCharArray()).Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            default: throw new ArgumentException(reader);
        }
        Assert.Equal(expected, actual.ToArray());
    }

    /// <summary>
    /// A caller may change the list it received without altering what the next caller gets, so a
    /// cache of lists inside the readers would break this.
    /// </summary>
    [Fact]
    public void Getters_return_a_new_list_on_each_call()
    {
        var row = Row("\"a,b\"");
        var first = new List<string>();
        var second = new List<string>();
        OVUtil.TryGetStringArray(row, "c", ref first, ",");
        OVUtil.TryGetStringArray(row, "c", ref second, ",");
        Assert.NotSame(first, second);
        Assert.NotSame(jh.get_string_list(row["c"], ','), jh.get_string_list(row["c"], ','));
    }

    // ---- the pivot and the sheet readers ----------------------------------------------------

    const string Sheet = """
        [
          { "Name": "Difficulty", "s1": 1, "s2": 2.5 },
          { "Name": "Start Title", "s1": "Flood", "s2": "Drought" },
          {},
          { "Name": "Difficulty", "s1": 3, "s2": "4" },
          { "Name": "Did You Know Tags", "s1": "dyk1, dyk2", "s2": "" },
          { "Name": "Spawn", "s1": "1,2,x", "s2": "0.5,1.5" },
          { "Name": 7, "s1": "seven" },
          { "Name": 2.0, "s1": "two" }
        ]
        """;

    /// <summary>
    /// Parses and pivots the text anew on each call, so tests share no tree. The null-forgiving
    /// mark holds because Sheet is an array, and transposeJson gives null only for other kinds.
    /// </summary>
    static Dictionary<string, Dictionary<string, ParsedJson>> LoadSheet() => OVUtil.transposeJson(JsonParser.Parse(Sheet))!;

    /// <summary>
    /// The pivot turns an array of rows into a dictionary of dictionaries: the first cell of a row
    /// names it, and the row's cells are then found by column name.
    /// </summary>
    [Fact]
    public void TransposeJson_keys_rows_by_their_first_cell_and_keeps_every_column()
    {
        var sheet = LoadSheet();
        // The later "Difficulty" row replaces the earlier; {} is skipped; numeric first cells key by their text form.
        Assert.Equal(new[] { "Difficulty", "Start Title", "Did You Know Tags", "Spawn", "7", "2" }, sheet.Keys);
        // The naming cell stays in the row as an ordinary column, so "Name" is listed beside the
        // situations.
        Assert.Equal(new[] { "Name", "s1", "s2" }, sheet["Difficulty"].Keys);
        Assert.Equal("Difficulty", sheet["Difficulty"]["Name"].AsString());
        // The result 3 shows that the later row won, since the first "Difficulty" row has 1. The
        // default -1 would reveal a failed lookup.
        Assert.Equal(3, jh.get_int(sheet, "Difficulty", "s1", -1));
        Assert.Equal("seven", jh.get_string(sheet, "7", "s1", ""));
    }

    /// <summary>
    /// An empty array is a valid sheet with no rows and gives an empty dictionary, whereas an
    /// object, a text or a JSON null gives a null result. Callers therefore have to tell "no rows"
    /// from "no sheet".
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("{\"a\": 1}", false)]
    [InlineData("\"rows\"", false)]
    [InlineData("null", false)]
    public void TransposeJson_gives_nothing_for_no_array(string json, bool sheet)
    {
        var result = OVUtil.transposeJson(JsonParser.Parse(json));
        Assert.Equal(sheet, result != null);
        if (result != null) Assert.Empty(result);
        Assert.Null(OVUtil.transposeJson(null));
    }

    /// <summary>
    /// An empty object among the rows is passed over, but a row of another kind, here the number 5,
    /// raises even when the rows before it are good.
    /// </summary>
    [Fact]
    public void TransposeJson_raises_for_a_row_that_is_not_an_object()
    {
        Assert.Throws<FormatException>(() => OVUtil.transposeJson(JsonParser.Parse("[{\"Name\": \"a\"}, 5]")));
    }

    /// <summary>
    /// The arguments travel as one text cut at the bars. In the last row nothing follows the second
    /// bar, so the default is an empty string and the expected "3" must come from the cell.
    /// </summary>
    public static TheoryData<string, string, object> SheetCases() => new()
    {
        // "get_int|key|sitid|default", expected
        { "int", "Difficulty|s1|1", 3 },
        { "int", "Difficulty|s2|1", 4 },       // text "4" parsed
        { "int", "Difficulty|s9|1", 1 },       // missing situation: default
        { "int", "Nope|s1|1", 1 },             // missing row: default
        { "float", "Difficulty|s2|0", 4f },
        { "float", "Nope|s1|0.5", 0.5f },
        { "string", "Start Title|s2|Not found!", "Drought" },
        { "string", "Start Title|s3|Not found!", "Not found!" },
        { "string", "Difficulty|s1|", "3" },
    };

    [Theory]
    [MemberData(nameof(SheetCases))]
    public void Sheet_readers_give_the_default_for_a_missing_row_or_situation(string kind, string args, object expected)
    {
        var sheet = LoadSheet();
        // Split keeps empty pieces, so a[2] exists even when the default is empty.
        var a = args.Split('|');
        // A kind other than "int" or "float" is read as a string, unlike the reader switches
        // above, which raise for an unknown name.
        object actual = kind switch
        {
            "int" => jh.get_int(sheet, a[0], a[1], int.Parse(a[2])),
            "float" => jh.get_float(sheet, a[0], a[1], float.Parse(a[2], System.Globalization.CultureInfo.InvariantCulture)),
            _ => jh.get_string(sheet, a[0], a[1], a[2]),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// These readers take no default, so a missing row or situation raises KeyNotFoundException,
    /// where the single-value readers return the caller's default.
    /// </summary>
    [Fact]
    public void List_sheet_readers_read_the_cell_and_raise_for_a_missing_row_or_situation()
    {
        var sheet = LoadSheet();
        // The cell is "1,2,x": the piece that does not parse ends the list and leaves 1 and 2.
        Assert.Equal(new[] { 1, 2 }, jh.get_int_list(sheet, "Spawn", "s1", ','));
        Assert.Equal(new[] { 0.5f, 1.5f }, jh.get_float_list(sheet, "Spawn", "s2", ','));
        // An empty cell that does exist gives an empty list and does not raise.
        Assert.Empty(jh.get_int_list(sheet, "Did You Know Tags", "s2", ','));
        Assert.Throws<KeyNotFoundException>(() => jh.get_int_list(sheet, "Difficulty", "s9", ','));
        Assert.Throws<KeyNotFoundException>(() => jh.get_float_list(sheet, "Nope", "s1", ','));
    }

    // ---- text utilities ---------------------------------------------------------------------

    [Theory]
    [InlineData("aaa bbb ccc", 5, "aaa \nbbb ccc")]
    [InlineData("aaa bbb ccc", 2, "\naaa \nbbb \nccc")]
    [InlineData("ab cd ef", 4, "ab cd \nef")]
    [InlineData("hello", 5, "hello")]
    [InlineData("a  b", 10, "a  b")]
    [InlineData("one", 0, "\none")]
    [InlineData("", 5, "")]
    [InlineData(null, 5, "")]
    public void Wrap_counts_words_only_and_breaks_before_the_word_that_overflows(string? text, int limit, string expected)
    {
        // Only letters of words count towards the limit, and the count restarts at zero after a
        // break, without the word that caused it. With limit 5, "aaa" makes 3, "bbb" would make 6
        // and moves to a new line, and "ccc" then makes 3 and stays beside it. Reaching the limit
        // exactly does not break, and a null text gives an empty one.
        Assert.Equal(expected, text.wrap(limit));
    }

    [Theory]
    [InlineData("5", 5, false, true)]
    [InlineData("5", 5, true, true)]
    [InlineData("4", 5, false, false)]
    [InlineData("6", 5, false, true)]
    [InlineData("6", 5, true, false)]
    [InlineData("4", 5, true, true)]
    [InlineData("abc", 0, false, true)]
    [InlineData("abc", 1, false, false)]
    [InlineData(" 7 ", 7, false, true)]
    public void Int_text_colour_marks_a_shortfall_red_and_the_rest_green(string shown, int target, bool reverse, bool enough)
    {
        // Normally the shown number must be at least the target, and with reverse at most the
        // target, so an equal number is green both ways. Text that is no number counts as 0: "abc"
        // is enough for target 0 but not for 1.
        var colour = OVUtil.intTextColor(shown, target, reverse);
        Assert.Equal(enough ? new ColorF(0, 1, 0, 1) : new ColorF(1, 0, 0, 1), colour);
    }

    /// <summary>
    /// The inactive child is part of the check, so a walk that visited only active objects would
    /// fail.
    /// </summary>
    [Fact]
    public void ApplyLayerRecursively_reaches_every_descendant_of_a_deep_tree()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var side = new SceneObject("Side", root.transform);
        var inactive = new SceneObject("Off", root.transform);
        inactive.SetActive(false);
        var t = side.transform;
        var all = new List<SceneObject> { root, side, inactive };
        // Each object becomes the parent of the next, which makes one chain 3000 levels deep under
        // Side instead of 3000 siblings.
        for (int i = 0; i < 3000; i++)
        {
            var o = new SceneObject("D" + i, t);
            all.Add(o);
            t = o.transform;
        }
        // Has no parent, so it must keep layer 0; this catches a walk that goes beyond the given
        // root.
        var outside = new SceneObject("Outside");

        OVUtil.applyLayerRecursively(root.transform, 5);

        Assert.All(all, o => Assert.Equal(5, o.layer));
        Assert.Equal(0, outside.layer);
        OVUtil.applyLayerRecursively(null, 3); // nothing happens
    }
}
