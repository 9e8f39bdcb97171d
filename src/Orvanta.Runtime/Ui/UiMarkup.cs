using System.Text;

namespace Orvanta.Runtime;

/// <summary>A stretch of label text in one colour.</summary>
public readonly struct UiTextRun : IEquatable<UiTextRun>
{
    public readonly string text;
    public readonly ColorF color;

    public UiTextRun(string text, ColorF color)
    {
        this.text = text;
        this.color = color;
    }

    public bool Equals(UiTextRun other) => text == other.text && color.Equals(other.color);
    public override bool Equals(object? obj) => obj is UiTextRun o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(text, color);
    public override string ToString() => "\"" + text + "\" " + color.ToHtml();
}

/// <summary>
/// Colour markup of labels: "&lt;color=#rrggbb&gt;", "&lt;color=#rrggbbaa&gt;" or a colour name,
/// closed by "&lt;/color&gt;", nested. It never fails: an unclosed span runs to the end, a stray
/// closer is dropped, a tag with a bad colour keeps the colour around it (and still pairs with
/// its closer), and a "&lt;" that starts no colour tag is plain text. A span's alpha is multiplied
/// by the label's, so fading the label fades its coloured words too.
/// </summary>
public static class UiMarkup
{
    const string OpenTag = "<color=";
    const string CloseTag = "</color>";

    static readonly Dictionary<string, Color8> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255), ["black"] = new(0, 0, 0), ["blue"] = new(0, 0, 255),
        ["brown"] = new(165, 42, 42), ["cyan"] = new(0, 255, 255), ["darkblue"] = new(0, 0, 160),
        ["fuchsia"] = new(255, 0, 255), ["green"] = new(0, 128, 0), ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128), ["lightblue"] = new(173, 216, 230), ["lime"] = new(0, 255, 0),
        ["magenta"] = new(255, 0, 255), ["maroon"] = new(128, 0, 0), ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0), ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128),
        ["red"] = new(255, 0, 0), ["silver"] = new(192, 192, 192), ["teal"] = new(0, 128, 128),
        ["white"] = new(255, 255, 255), ["yellow"] = new(255, 255, 0),
    };

    /// <summary>Splits marked-up text into coloured runs (adjacent runs of one colour are joined).</summary>
    public static List<UiTextRun> Parse(string? text, ColorF baseColor)
    {
        var runs = new List<UiTextRun>();
        Parse(text, baseColor, runs);
        return runs;
    }

    public static void Parse(string? text, ColorF baseColor, List<UiTextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var stack = new List<ColorF>();
        var current = baseColor;
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.Compare(text, i, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    Flush(sb, current, runs);
                    if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                    current = stack.Count > 0 ? stack[^1] : baseColor;
                    i += CloseTag.Length;
                    continue;
                }
                if (TryOpenTag(text, i, baseColor, current, out var color, out int end))
                {
                    Flush(sb, current, runs);
                    stack.Add(color);
                    current = color;
                    i = end;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush(sb, current, runs);
    }

    /// <summary>The text without colour tags, as shown.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, ColorF.white)) sb.Append(r.text);
        return sb.ToString();
    }

    // An opening tag at i: its colour (the current one when the code is bad) and the index after '>'.
    static bool TryOpenTag(string text, int i, ColorF baseColor, ColorF current, out ColorF color, out int end)
    {
        color = current;
        end = i;
        if (string.Compare(text, i, OpenTag, 0, OpenTag.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int start = i + OpenTag.Length;
        int gt = text.IndexOf('>', start);
        if (gt < 0) return false;
        int lt = text.IndexOf('<', start);
        if (lt >= 0 && lt < gt) return false;
        end = gt + 1;
        var code = text.Substring(start, gt - start).Trim().Trim('"', '\'');
        if (TryColor(code, out var parsed)) color = parsed.WithAlpha(parsed.a * baseColor.a);
        return true;
    }

    static bool TryColor(string code, out ColorF color)
    {
        color = default;
        if (code.Length == 0) return false;
        if (code[0] == '#')
        {
            int digits = code.Length - 1;
            if (digits != 6 && digits != 8 && digits != 3) return false;
            return ColorF.TryParseHtml(code, out color);
        }
        if (Named.TryGetValue(code, out var c8))
        {
            color = c8;
            return true;
        }
        return false;
    }

    static void Flush(StringBuilder sb, ColorF color, List<UiTextRun> runs)
    {
        if (sb.Length == 0) return;
        var s = sb.ToString();
        sb.Clear();
        if (runs.Count > 0 && runs[^1].color.Equals(color))
            runs[^1] = new UiTextRun(runs[^1].text + s, color);
        else
            runs.Add(new UiTextRun(s, color));
    }
}
