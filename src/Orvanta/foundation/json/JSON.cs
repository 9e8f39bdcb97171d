/*
 * Turns lenient JSON text into a tree of JSONValue, and passes a tree to its own Stringify for the
 * way back. Parse makes a JSONReader for the document, and ReadValue picks the branch from the
 * characters at the offset: string, literal, number, object or array, where the last two call
 * ReadValue again for their contents. One character offset travels by ref down this chain, and
 * each successful step leaves it just behind what it consumed. Failure travels up as a null value,
 * or false for strings, while the reader keeps the error. Parse then copies that error to the
 * static LastError, which the next Parse overwrites, so look at it before reading again.
 */
using System.Globalization;
using System.Text;

namespace Orvanta;

/// <summary>Where and why a read failed: the character offset and its 1-based line and column.</summary>
public sealed record JSONError(string message, int position, int line, int column)
{
    public override string ToString() => $"line {line}, column {column}: {message}";

    internal static JSONError At(string data, int position, string message)
    {
        int line = 1, column = 1;
        for (int i = 0; i < position && i < data.Length; i++)
        {
            if (data[i] == '\n') { line++; column = 1; }
            else column++;
        }
        return new JSONError(message, position, line, column);
    }
}

/// <summary>
/// The configuration files' own reader and writer. The files are lenient where the runtime's table
/// reader is strict (hexadecimal and binary numbers, commas optional), so they are read here.
/// </summary>
public static class JSON
{
    /// <summary>Why the last read gave null (null after a read that succeeded).</summary>
    public static JSONError? LastError { get; internal set; }

    /// <summary>One whole document; null for blank text, bad text or text left over after the value.</summary>
    public static JSONValue? Parse(string data, ref int pointer)
    {
        LastError = null;
        // A null text gives null and leaves LastError null too, unlike blank text, which reports
        // "no value".
        if (data == null) return null;
        if (!SkipWhitespace(data, ref pointer))
        {
            LastError = JSONError.At(data, pointer, "no value");
            return null;
        }
        var reader = new JSONReader(data);
        var value = reader.ReadValue(ref pointer, "root", 0);
        // Null here means failure only: the literal null in the text comes back as a JSONValue
        // object.
        if (value == null)
        {
            LastError = reader.Error;
            return null;
        }
        // The skip returns true when a character remains, so anything but whitespace behind the
        // value rejects the whole document.
        if (SkipWhitespace(data, ref pointer))
        {
            LastError = JSONError.At(data, pointer, "text after the value");
            return null;
        }
        return value;
    }

    public static JSONValue? Parse(string data)
    {
        int pointer = 0;
        return Parse(data, ref pointer);
    }

    /// <summary>
    /// Accepts the null of a failed Parse and gives the empty text for it.
    /// </summary>
    public static string Stringify(JSONValue? value) => value == null ? "" : value.Stringify();

    /// <summary>Skips blanks, tabs, carriage returns and line feeds; true when a character remains.</summary>
    public static bool SkipWhitespace(string data, ref int pointer)
    {
        while (pointer < data.Length && data[pointer] is ' ' or '\t' or '\r' or '\n') pointer++;
        return pointer < data.Length;
    }

    /// <summary>Reads a string from the character after its opening quote up to and over the closing one.</summary>
    public static bool ExtractString(string data, ref int pointer, out string str) =>
        new JSONReader(data).ExtractString(ref pointer, out str);

    /// <summary>Digits from the pointer: hexadecimal after 'x', binary after 'b', otherwise decimal.</summary>
    public static double ParseInt(string data, ref int pointer)
    {
        // The caller has already consumed a leading zero, so "0x1F" arrives here at the 'x' and
        // gives 1 * 16 + 15 = 31, and "b101" gives 5. No digits at all gives 0.
        int radix = 10;
        if (pointer < data.Length && data[pointer] is 'x' or 'X') { radix = 16; pointer++; }
        else if (pointer < data.Length && data[pointer] is 'b' or 'B') { radix = 2; pointer++; }
        // Summed in a double, so a long run of digits loses precision above 2^53 instead of
        // wrapping round.
        double value = 0;
        while (pointer < data.Length)
        {
            int d = Digit(data[pointer], radix);
            if (d < 0) break;
            value = value * radix + d;
            pointer++;
        }
        return value;
    }

    /// <summary>Decimal digits after the point, as a fraction.</summary>
    public static double ParseDecimal(string data, ref int pointer)
    {
        int start = pointer;
        while (pointer < data.Length && char.IsAsciiDigit(data[pointer])) pointer++;
        // Without digits the pointer stays where it was; otherwise "25" becomes 0.25.
        if (pointer == start) return 0;
        return double.Parse("0." + data.AsSpan(start, pointer - start).ToString(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives 0 for a match and 1 for everything else, with no ordering. The comparison is ordinal
    /// and covers just n characters, so "trueX" matches "true" and the 'X' is left for the caller
    /// to judge.
    /// </summary>
    public static int JSON_STRNCMP(string s, int pointer, string needle, int n)
    {
        if (!simplejson_wcsnlen(s, pointer, n) || needle.Length < n) return 1;
        return string.CompareOrdinal(s, pointer, needle, 0, n) == 0 ? 0 : 1;
    }

    /// <summary>
    /// True when at least n characters remain from the pointer; it guards reads ahead of the
    /// current position.
    /// </summary>
    public static bool simplejson_wcsnlen(string s, int pointer, int n) =>
        !string.IsNullOrEmpty(s) && pointer >= 0 && s.Length - pointer >= n;

    /// <summary>
    /// Value of a digit in the radix, or -1 when it does not belong there: 'e' is 14 in radix 16
    /// but -1 in radix 2, which is what ends a binary number.
    /// </summary>
    internal static int Digit(char c, int radix)
    {
        int d = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return d < radix ? d : -1;
    }
}

/// <summary>One read of a text: the value grammar with a bounded depth and the position of the first fault.</summary>
internal sealed class JSONReader
{
    readonly string data;

    public JSONError? Error { get; private set; }

    public JSONReader(string data) => this.data = data;

    /// <summary>
    /// Returns null so that a caller can report and leave in one statement. The first error wins:
    /// an outer level that fails because an inner one did cannot replace the more exact position.
    /// This is also why a reader serves one read.
    /// </summary>
    JSONValue? Fail(int position, string message)
    {
        Error ??= JSONError.At(data, position, message);
        return null;
    }

    public JSONValue? ReadValue(ref int p, string? name, int depth)
    {
        if (p >= data.Length) return Fail(p, "a value is missing at the end of the text");
        char c = data[p];
        if (c == '"')
        {
            int start = p;
            p++;
            if (!ExtractString(ref p, out var s)) return Fail(Error?.position ?? start, "bad string");
            return new JSONValue(s, name);
        }
        if (JSON.JSON_STRNCMP(data, p, "true", 4) == 0) { p += 4; return new JSONValue(true, name); }
        if (JSON.JSON_STRNCMP(data, p, "false", 5) == 0) { p += 5; return new JSONValue(false, name); }
        // A value object without content stands for the literal null, because a null reference
        // would be taken as a failed read.
        if (JSON.JSON_STRNCMP(data, p, "null", 4) == 0) { p += 4; return new JSONValue { rootName = name }; }
        if (c == '-' || char.IsAsciiDigit(c)) return ReadNumber(ref p, name);
        if (c == '{' || c == '[')
        {
            // Depth counts the containers already open, so MaxDepth nested ones are accepted and
            // the next is refused. The bound keeps the recursion from exhausting the stack, which
            // could not be caught.
            if (depth >= JSONValue.MaxDepth) return Fail(p, $"nested deeper than {JSONValue.MaxDepth} levels");
            return c == '{' ? ReadObject(ref p, name, depth + 1) : ReadArray(ref p, name, depth + 1);
        }
        return Fail(p, $"unexpected character '{Printable(c)}'");
    }

    JSONValue? ReadNumber(ref int p, string? name)
    {
        int start = p;
        bool negative = false;
        // The sign is taken off here and applied to the finished value, so both branches below see
        // digits only.
        if (data[p] == '-') { negative = true; p++; }
        if (p < data.Length && data[p] == '0') p++;

        double value;
        // Reached by "0x1F" and also by "-x1F", since the zero is optional. In "12b" the character
        // here is '1', so it is read as decimal 12 and the 'b' stays unread.
        if (p < data.Length && data[p] is 'x' or 'X' or 'b' or 'B')
        {
            value = JSON.ParseInt(data, ref p);
            if (p < data.Length && data[p] == '.')
            {
                p++;
                if (p >= data.Length || !char.IsAsciiDigit(data[p])) return Fail(p, "a digit must follow the decimal point");
                value += JSON.ParseDecimal(data, ref p);
            }
            // After a hexadecimal integer part an 'e' has already been consumed as a digit:
            // "0x1e2" is 482. The exponent therefore applies to hexadecimal only behind a
            // fraction, as in "0x1F.5e1" = 31.5 * 10 = 315, but directly to binary, where "0b1e2"
            // is 100.
            if (p < data.Length && data[p] is 'e' or 'E')
            {
                p++;
                bool down = p < data.Length && data[p] == '-';
                if (p < data.Length && data[p] is '+' or '-') p++;
                if (p >= data.Length || !char.IsAsciiDigit(data[p])) return Fail(p, "a digit must follow the exponent");
                double k = 0;
                while (p < data.Length && char.IsAsciiDigit(data[p])) k = k * 10 + (data[p++] - '0');
                value *= Math.Pow(10, down ? -k : k);
            }
        }
        else
        {
            // Decimal: the text is scanned by the file grammar, then converted in one correctly rounded step.
            int digits = p;
            while (p < data.Length && char.IsAsciiDigit(data[p])) p++;
            var text = new StringBuilder(data, digits, p - digits, 32);
            // The single leading zero was skipped above, so "0" and "0.5" arrive with no integer
            // digits; putting one back gives "0" and "0.5" to convert.
            if (text.Length == 0) text.Append('0');
            if (p < data.Length && data[p] == '.')
            {
                p++;
                if (p >= data.Length || !char.IsAsciiDigit(data[p])) return Fail(p, "a digit must follow the decimal point");
                int f = p;
                while (p < data.Length && char.IsAsciiDigit(data[p])) p++;
                text.Append('.').Append(data, f, p - f);
            }
            if (p < data.Length && data[p] is 'e' or 'E')
            {
                p++;
                text.Append('e');
                if (p < data.Length && data[p] is '+' or '-') text.Append(data[p++]);
                if (p >= data.Length || !char.IsAsciiDigit(data[p])) return Fail(p, "a digit must follow the exponent");
                int e = p;
                while (p < data.Length && char.IsAsciiDigit(data[p])) p++;
                text.Append(data, e, p - e);
            }
            if (!double.TryParse(text.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                return Fail(start, "bad number");
        }
        return new JSONValue(negative ? -value : value, name);
    }

    JSONValue? ReadObject(ref int p, string? name, int depth)
    {
        int open = p;
        p++;
        var members = new OrderedDictionary<string, JSONValue>();
        bool first = true;
        while (true)
        {
            // An unclosed object is reported at its opening brace, which tells more than the end
            // of the text.
            if (p >= data.Length || !JSON.SkipWhitespace(data, ref p)) return Fail(open, "the object is not closed");
            if (first && data[p] == '}') { p++; break; }
            first = false;
            // The character that opens the key is taken as its quote, whatever it is.
            int keyAt = p;
            p++;
            if (!ExtractString(ref p, out var key)) return Fail(Error?.position ?? keyAt, "bad member name");
            if (!JSON.SkipWhitespace(data, ref p)) return Fail(p, "the object is not closed");
            if (data[p] != ':') return Fail(p, $"':' expected after the member name \"{key}\"");
            p++;
            if (!JSON.SkipWhitespace(data, ref p)) return Fail(p, "a value is missing at the end of the text");
            var value = ReadValue(ref p, key, depth);
            if (value == null) return null;
            // On a duplicate name the later value wins, and the earlier one is released before it
            // is replaced.
            if (members.TryGetValue(key, out var old)) old.release();
            members[key] = value;
            if (!JSON.SkipWhitespace(data, ref p)) return Fail(open, "the object is not closed");
            // At most one comma is skipped and none is required. The brace is tested after it, so
            // a trailing comma is accepted: {"a":1,} has one member.
            if (data[p] == ',') { p++; if (!JSON.SkipWhitespace(data, ref p)) return Fail(open, "the object is not closed"); }
            if (data[p] == '}') { p++; break; }
        }
        return new JSONValue(members, name);
    }

    JSONValue? ReadArray(ref int p, string? name, int depth)
    {
        int open = p;
        p++;
        var items = new List<JSONValue>();
        bool first = true;
        while (true)
        {
            if (p >= data.Length || !JSON.SkipWhitespace(data, ref p)) return Fail(open, "the array is not closed");
            if (first && data[p] == ']') { p++; break; }
            first = false;
            // Items carry the name of their array: in {"a":[1,2]} both numbers are named "a".
            var value = ReadValue(ref p, name, depth);
            if (value == null) return null;
            items.Add(value);
            if (!JSON.SkipWhitespace(data, ref p)) return Fail(open, "the array is not closed");
            // The same comma rule as in objects: [1 2] and [1,2,] both give two items, while
            // [1,,2] fails because the second comma is read as a value.
            if (data[p] == ',') { p++; if (!JSON.SkipWhitespace(data, ref p)) return Fail(open, "the array is not closed"); }
            if (data[p] == ']') { p++; break; }
        }
        return new JSONValue(items, name);
    }

    /// <summary>
    /// Expects p behind the opening quote. On success p is past the closing quote; on failure str
    /// is empty, Error is set and p stays inside the string. Unescaped line breaks and other
    /// control characters are taken as they are.
    /// </summary>
    public bool ExtractString(ref int p, out string str)
    {
        var sb = new StringBuilder();
        str = "";
        while (p < data.Length)
        {
            char c = data[p];
            if (c == '"')
            {
                p++;
                str = sb.ToString();
                return true;
            }
            if (c != '\\')
            {
                sb.Append(c);
                p++;
                continue;
            }
            int escape = p;
            p++;
            // A backslash as the last character leaves the loop and is reported as an unclosed
            // string.
            if (p >= data.Length) break;
            switch (data[p])
            {
                case '"': sb.Append('"'); break;
                case '/': sb.Append('/'); break;
                case '\\': sb.Append('\\'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                {
                    // p is on the 'u', so five characters are needed: the letter and its four
                    // digits.
                    if (!JSON.simplejson_wcsnlen(data, p, 5)) { Fail(escape, "\\u needs four hexadecimal digits"); return false; }
                    int code = 0;
                    for (int i = 1; i <= 4; i++)
                    {
                        int d = JSON.Digit(data[p + i], 16);
                        if (d < 0) { Fail(p + i, "\\u needs four hexadecimal digits"); return false; }
                        code = code * 16 + d;
                    }
                    // Appends one UTF-16 unit, so a character beyond 16 bits takes two escapes in
                    // a row, one for each surrogate.
                    sb.Append((char)code);
                    // Stops on the last digit; the shared p++ after the switch steps over it, as
                    // it does for the one-letter escapes.
                    p += 4;
                    break;
                }
                default:
                    Fail(escape, $"unknown escape '\\{Printable(data[p])}'");
                    return false;
            }
            p++;
        }
        Fail(p, "the string is not closed");
        return false;
    }

    static string Printable(char c) => c < ' ' ? $"\\u{(int)c:X4}" : c.ToString();
}
