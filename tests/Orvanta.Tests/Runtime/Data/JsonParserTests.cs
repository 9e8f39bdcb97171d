/*
 * Pins down how JSON text becomes a ParsedJson value, how its getters convert it and how it is
 * written back. Most tests parse a short literal and compare its kind, its cell text and the JSON
 * it produces. ParseRows is tested separately as the reader of hand-written tables, where comments
 * and trailing commas are allowed. Bad input must come back as a null value or an empty list with
 * an error in the log, which a CapturingLogSink created before the parse collects.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Data;

public class JsonParserTests
{
    /// <summary>
    /// The spelling picks the kind: a fraction or an exponent makes a Real, so 1e3 is Real although
    /// it equals 1000. Whole numbers are Int within 32 bits and Long beyond them, with the boundary
    /// tested on both sides. The cell text is normalised (-0 gives 0, a long fraction is cut to 15
    /// significant digits), while ToJson repeats the source spelling.
    /// </summary>
    [Theory]
    [InlineData("7", JsonKind.Int, "7")]
    [InlineData("7.0", JsonKind.Real, "7")]
    [InlineData("1e3", JsonKind.Real, "1000")]
    [InlineData("1E-2", JsonKind.Real, "0.01")]
    [InlineData("-0", JsonKind.Int, "0")]
    [InlineData("2147483647", JsonKind.Int, "2147483647")]
    [InlineData("2147483648", JsonKind.Long, "2147483648")]
    [InlineData("-2147483648", JsonKind.Int, "-2147483648")]
    [InlineData("-2147483649", JsonKind.Long, "-2147483649")]
    [InlineData("9223372036854775807", JsonKind.Long, "9223372036854775807")]
    [InlineData("9223372036854775808", JsonKind.Long, "9223372036854775808")]       // beyond 64 bits: still whole, its digits kept
    [InlineData("-123456789012345678901234567890", JsonKind.Long, "-123456789012345678901234567890")]
    [InlineData("0.25", JsonKind.Real, "0.25")]
    [InlineData("0.1234567890123456789", JsonKind.Real, "0.123456789012346")]
    public void Number_kind_text_form_and_round_trip(string text, JsonKind kind, string cellText)
    {
        var value = JsonParser.Parse(text);
        Assert.Equal(kind, value.Kind);
        Assert.True(value.IsNumber);
        Assert.Equal(cellText, value.AsString());
        Assert.Equal(text, value.ToJson());

        // Inside a document the number keeps its own text too.
        var row = JsonParser.Parse("{\"n\": " + text + "}");
        // The input has a space after the colon and the expected output has none, so only the
        // number's own text is preserved, not the layout around it.
        Assert.Equal("{\"n\":" + text + "}", row.ToJson());
        Assert.Equal(kind, row["n"]!.Kind);
    }

    /// <summary>
    /// Booleans have two spellings: the cell text is .NET's True or False, while ToJson gives the
    /// lower-case JSON word.
    /// </summary>
    [Theory]
    [InlineData("\"text\"", JsonKind.Text, "text")]
    [InlineData("true", JsonKind.Boolean, "True")]
    [InlineData("false", JsonKind.Boolean, "False")]
    [InlineData("null", JsonKind.Null, "")]
    [InlineData("[1,2]", JsonKind.Array, ParsedJson.ArrayPlaceholder)]
    [InlineData("{\"a\":1}", JsonKind.Object, ParsedJson.ObjectPlaceholder)]
    public void Other_kinds_and_their_cell_text(string text, JsonKind kind, string cellText)
    {
        var value = JsonParser.Parse(text);
        Assert.Equal(kind, value.Kind);
        Assert.Equal(cellText, value.AsString());
        Assert.Equal(text, value.ToJson());
    }

    [Fact]
    public void Members_keep_file_order_and_a_duplicate_keeps_its_first_place_with_the_last_value()
    {
        var obj = JsonParser.Parse("{\"zeta\": 1, \"alpha\": 2, \"mid\": 3, \"zeta\": 4}");
        Assert.Equal(new[] { "zeta", "alpha", "mid" }, obj.MemberNames);
        Assert.Equal(3, obj.Count);
        Assert.Equal(4, obj["zeta"]!.AsInt());
        // Index 0 is still zeta's place but holds 4, the value from its second appearance; the
        // repeat adds no fourth member.
        Assert.Equal(4, obj[0]!.AsInt());
        Assert.Equal(3, obj[2]!.AsInt());
        Assert.Equal("{\"zeta\":4,\"alpha\":2,\"mid\":3}", obj.ToJson());
    }

    [Fact]
    public void Hand_written_table_with_comments_and_trailing_commas_reads_as_rows()
    {
        const string table = """
            // exported by hand
            [
              { "Name": "Water", "Cost": 3, "Weight": 2.5, "Tags": "a,b", },
              { "Name": "Rice",  "Cost": 12, "Weight": 3.5, /* heavy */ "Tags": "" },
              { "Name": 7, "Cost": "7", "Weight": 4000000000 },
            ]
            """;
        using var log = new CapturingLogSink();
        var rows = JsonParser.ParseRows(table, "Config/Test");

        Assert.Empty(log.Errors);
        Assert.Equal(3, rows.Count);
        Assert.All(rows, r => Assert.True(r.IsObject));
        Assert.Equal(new[] { "Name", "Cost", "Weight", "Tags" }, rows[0].MemberNames);

        Assert.True(rows[0].TryGetString("Name", out var name));
        Assert.Equal("Water", name);
        Assert.True(rows[2].TryGetString("Name", out name));
        // The cell holds the number 7, so TryGetString converts scalars and does not demand a JSON
        // string.
        Assert.Equal("7", name);

        // Reals round to the nearest int, halves to even; text and long cells are not ints.
        Assert.True(rows[0].TryGetInt("Weight", out int w0));
        // 2.5 lies midway between 2 and 3 and goes to the even 2; 3.5 below goes to 4. Rounding
        // halves upward would give 3 here.
        Assert.Equal(2, w0);
        Assert.True(rows[1].TryGetInt("Weight", out int w1));
        Assert.Equal(4, w1);
        Assert.False(rows[2].TryGetInt("Cost", out _));
        Assert.False(rows[2].TryGetInt("Weight", out _));
        Assert.False(rows[1].TryGetInt("Missing", out _));

        Assert.True(rows[1].TryGetFloat("Cost", out float cost));
        Assert.Equal(12f, cost);
        Assert.False(rows[2].TryGetFloat("Cost", out _));
        // A float could hold about 4000000000, yet the cell is refused because its kind is Long:
        // the kind decides, not the size.
        Assert.False(rows[2].TryGetFloat("Weight", out _));
    }

    /// <summary>
    /// Covers empty and blank text, unclosed or incomplete structures, unquoted names, cut-off
    /// words, trailing content, single quotes and an escaped surrogate that has no partner.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("[1, 2")]
    [InlineData("{\"a\": }")]
    [InlineData("{a: 1}")]
    [InlineData("nul")]
    [InlineData("1 2")]
    [InlineData("{} x")]
    [InlineData("'single'")]
    [InlineData("\"\\ud800\"")]
    public void Bad_text_is_logged_and_reads_as_null(string text)
    {
        using var log = new CapturingLogSink();

        Assert.False(JsonParser.TryParse(text, out var tried, out var error));
        Assert.True(tried.IsNull);
        Assert.NotEmpty(error);

        var parsed = JsonParser.Parse(text, "Config/Broken");
        Assert.True(parsed.IsNull);
        Assert.Contains(log.Errors, e => e.Contains("Config/Broken"));

        // Parse above has already logged an error, which would otherwise be counted by the Single
        // check below.
        log.Clear();
        Assert.Empty(JsonParser.ParseRows(text, "Config/Broken"));
        // One error only: ParseRows reports the failed parse and does not add a second complaint
        // that the result is no array.
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// These texts are valid JSON, so the error comes from the top-level value having the wrong
    /// shape. A plain null counts as wrong too.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1}")]
    [InlineData("42")]
    [InlineData("null")]
    public void Rows_of_a_value_that_is_not_an_array_are_empty_and_logged(string text)
    {
        using var log = new CapturingLogSink();
        Assert.Empty(JsonParser.ParseRows(text, "Config/NotRows"));
        Assert.Contains(log.Errors, e => e.Contains("Config/NotRows"));
    }

    /// <summary>
    /// The number getters are asked with -1 as default, so -1 in a row means no conversion. AsInt
    /// cuts towards zero (3.9 gives 3, -2.9 gives -2), unlike TryGetInt, which rounds. Text may
    /// carry spaces or thousands separators, but "7.5" is no int. AsBool takes nonzero numbers as
    /// true, while the text " 7 " is false.
    /// </summary>
    [Theory]
    [InlineData("3", 3, 3.0, true)]
    [InlineData("3.9", 3, 3.9, true)]
    [InlineData("-2.9", -2, -2.9, true)]
    [InlineData("0", 0, 0.0, false)]
    [InlineData("4000000000", -1, 4000000000.0, true)]
    [InlineData("1e300", -1, 1e300, true)]
    [InlineData("\" 7 \"", 7, 7.0, false)]
    [InlineData("\"7.5\"", -1, 7.5, false)]
    [InlineData("\"1,000.5\"", -1, 1000.5, false)]
    [InlineData("\"TRUE\"", -1, -1.0, true)]
    [InlineData("\"abc\"", -1, -1.0, false)]
    [InlineData("true", 1, 1.0, true)]
    [InlineData("null", -1, -1.0, false)]
    [InlineData("[1]", -1, -1.0, false)]
    public void Typed_getters_convert_or_give_the_default(string text, int asInt, double asDouble, bool asBool)
    {
        var value = JsonParser.Parse(text);
        Assert.Equal(asInt, value.AsInt(-1));
        Assert.Equal(asDouble, value.AsDouble(-1));
        // 1e300 is beyond the range of float, so both sides are positive infinity in that row.
        Assert.Equal((float)asDouble, value.AsFloat(-1));
        Assert.Equal(asBool, value.AsBool());
    }

    [Fact]
    public void Lookups_on_the_wrong_kind_or_out_of_range_give_nothing()
    {
        // Wrong-kind lookups must return null, false or an empty list without throwing, so callers
        // can chain them with a null check.
        var arr = JsonParser.Parse("[10, {\"k\": \"v\"}]");
        Assert.Null(arr["k"]);
        Assert.False(arr.Has("k"));
        Assert.Empty(arr.MemberNames);
        Assert.Null(arr[2]);
        Assert.Null(arr[-1]);
        Assert.Equal("v", arr[1]!["k"]!.AsString());

        var text = JsonParser.Parse("\"x\"");
        Assert.Equal(0, text.Count);
        Assert.Empty(text.Items);
        Assert.Null(text[0]);
        Assert.False(text.TryGetString("x", out _));
    }

    [Fact]
    public void Strings_with_escapes_and_unicode_survive_writing_and_reading_back()
    {
        const string original = "quote \" backslash \\ line\nbreak tab\t é ✓ \u0001";
        // The bare null in the array has to come out as a JSON null element, which keeps the list
        // at three entries.
        var doc = ParsedJson.FromObject(("text", ParsedJson.FromString(original)), ("list", ParsedJson.FromArray(ParsedJson.FromInt(1), ParsedJson.FromDouble(0.5), null)));

        var back = JsonParser.Parse(doc.ToJson(indented: true));
        Assert.Equal(original, back["text"]!.AsString());
        Assert.Equal(JsonKind.Int, back["list"]![0]!.Kind);
        Assert.Equal(JsonKind.Real, back["list"]![1]!.Kind);
        Assert.True(back["list"]![2]!.IsNull);
        // Both sides are written compactly, so the indentation used for the round trip does not
        // matter.
        Assert.Equal(doc.ToJson(), back.ToJson());
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_an_error_not_a_crash()
    {
        using var log = new CapturingLogSink();
        // The brackets balance, so depth is the only thing wrong with this text. .NET cannot catch
        // a stack overflow, so the parser has to stop by itself before the nesting uses up the
        // stack.
        string deep = new string('[', 10000) + new string(']', 10000);
        Assert.True(JsonParser.Parse(deep).IsNull);
        Assert.Single(log.Errors);
    }
}
