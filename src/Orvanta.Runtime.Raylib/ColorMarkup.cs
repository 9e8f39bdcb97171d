namespace Orvanta.Runtime.Raylib;

/// <summary>A piece of text in one colour.</summary>
public readonly record struct ColoredRun(string Text, ColorF Color);

/// <summary>
/// Splits label text with colour spans ("&lt;color=#rrggbb&gt;...&lt;/color&gt;", also #rrggbbaa and
/// nested spans) into runs. A tag that does not parse stays in the text as it stands, so a
/// typo in a translation shows instead of swallowing words.
/// </summary>
public static class ColorMarkup
{
    const string OpenTag = "<color=";
    const string CloseTag = "</color>";

    public static List<ColoredRun> Parse(string? text, ColorF baseColor)
    {
        var runs = new List<ColoredRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<ColorF>();
        var current = baseColor;
        var pending = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0 && stack.Count > 0)
                {
                    Flush(runs, pending, current);
                    current = stack.Pop();
                    i += CloseTag.Length;
                    continue;
                }
                if (string.Compare(text, i, OpenTag, 0, OpenTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
                {
                    int end = text.IndexOf('>', i + OpenTag.Length);
                    if (end > 0 && TryColor(text.Substring(i + OpenTag.Length, end - i - OpenTag.Length), baseColor, out var color))
                    {
                        Flush(runs, pending, current);
                        stack.Push(current);
                        current = color;
                        i = end + 1;
                        continue;
                    }
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush(runs, pending, current);
        return runs;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string? text)
    {
        var runs = Parse(text, ColorF.white);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }

    static bool TryColor(string value, ColorF baseColor, out ColorF color)
    {
        value = value.Trim().Trim('"', '\'');
        if (ColorF.TryParseHtml(value, out color))
        {
            // A code without alpha keeps the label's own alpha (fading labels fade their spans).
            if (value.TrimStart('#').Length is 3 or 6) color.a = baseColor.a;
            else color.a *= baseColor.a;
            return true;
        }
        return false;
    }

    static void Flush(List<ColoredRun> runs, System.Text.StringBuilder pending, ColorF color)
    {
        if (pending.Length == 0) return;
        runs.Add(new ColoredRun(pending.ToString(), color));
        pending.Clear();
    }
}
