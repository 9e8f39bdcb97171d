using System.Text;

namespace Orvanta.Runtime;

public enum UiTextOverflow
{
    /// <summary>Lines below the rect are still drawn.</summary>
    Overflow = 0,
    /// <summary>Only lines that fit the rect's height are drawn, but always the first.</summary>
    Truncate = 1,
}

/// <summary>
/// Measures label text in canvas units, the units of <see cref="UiText.fontSize"/>. The backend
/// installs one with its font's metrics, so layout and drawing break lines alike.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a line of plain text (no markup).</summary>
    float MeasureWidth(string text, object? font, int fontSize);

    /// <summary>Distance between the tops of two lines at line spacing 1.</summary>
    float LineHeight(object? font, int fontSize);
}

/// <summary>The headless estimate: every character half the font size wide, lines 1.2 font sizes apart.</summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, object? font, int fontSize) => 0.5f * fontSize * (text?.Length ?? 0);
    public float LineHeight(object? font, int fontSize) => 1.2f * fontSize;
}

/// <summary>One laid-out line: coloured runs, placed in the label's local space.</summary>
public sealed class UiTextLine
{
    public readonly List<UiTextRun> runs = new();
    /// <summary>Left edge of the line in local space.</summary>
    public float x;
    /// <summary>Top edge of the line in local space (y up, so the line spans top - height .. top).</summary>
    public float top;
    public float width;
    public float height;

    public string plainText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var r in runs) sb.Append(r.text);
            return sb.ToString();
        }
    }
}

/// <summary>What a label draws: the resolved font size and its lines.</summary>
public sealed class UiTextLayout
{
    public int fontSize;
    public float lineHeight;
    public readonly List<UiTextLine> lines = new();
    /// <summary>Width of the widest line and height of all lines (before truncation).</summary>
    public Vec2 textSize;
}

/// <summary>
/// A text label with optional colour markup, aligned nine ways inside its rect, wrapped at
/// words or not, with lines that do not fit either kept or dropped. Sizes come from
/// <see cref="Measurer"/>. Localised labels write into it through <see cref="ITextTarget"/>.
/// </summary>
public sealed class UiText : UiGraphic, ITextTarget, IUiLayoutElement
{
    [Serialized] string m_Text = "";
    [Serialized] int m_FontSize = 14;
    [Serialized] UiAnchor m_Alignment = UiAnchor.UpperLeft;
    [Serialized] bool m_Wrapping = true;
    [Serialized] UiTextOverflow m_Overflow = UiTextOverflow.Truncate;
    [Serialized] float m_LineSpacing = 1f;
    [Serialized] bool m_RichText = true;
    [Serialized] bool m_BestFit;
    [Serialized] int m_MinFontSize = 10;
    [Serialized] int m_MaxFontSize = 40;

    /// <summary>A font object the backend understands (null: the default UI font).</summary>
    public object? font;

    static ITextMeasurer measurer = new FixedAdvanceTextMeasurer();

    [NonSerialized] UiTextLayout? cached;
    [NonSerialized] LayoutKey cachedKey;

    /// <summary>The measurer every label uses; setting null goes back to the headless estimate.</summary>
    public static ITextMeasurer Measurer
    {
        get => measurer;
        set
        {
            measurer = value ?? new FixedAdvanceTextMeasurer();
            UiLayout.MarkDirty();
        }
    }

    public string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            UiLayout.MarkDirty();
        }
    }

    public int fontSize { get => m_FontSize; set => SetLayoutField(ref m_FontSize, System.Math.Max(0, value)); }
    public UiAnchor alignment { get => m_Alignment; set => m_Alignment = value; }
    /// <summary>Breaks lines at words to fit the rect's width.</summary>
    public bool wrapping { get => m_Wrapping; set => SetLayoutField(ref m_Wrapping, value); }
    public UiTextOverflow overflow { get => m_Overflow; set => m_Overflow = value; }
    public float lineSpacing { get => m_LineSpacing; set => SetLayoutField(ref m_LineSpacing, value); }
    /// <summary>Reads colour markup; when off, tags show as typed.</summary>
    public bool richText { get => m_RichText; set => SetLayoutField(ref m_RichText, value); }
    /// <summary>Shrinks the font (from the largest to the smallest size) until the text fits the rect.</summary>
    public bool bestFit { get => m_BestFit; set => SetLayoutField(ref m_BestFit, value); }
    public int minFontSize { get => m_MinFontSize; set => SetLayoutField(ref m_MinFontSize, System.Math.Max(1, value)); }
    public int maxFontSize { get => m_MaxFontSize; set => SetLayoutField(ref m_MaxFontSize, System.Math.Max(1, value)); }

    static void SetLayoutField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UiLayout.MarkDirty();
    }

    /// <summary>The text as shown, without markup.</summary>
    public string plainText => m_RichText ? UiMarkup.StripTags(m_Text) : m_Text;

    /// <summary>Colour runs of the whole text.</summary>
    public List<UiTextRun> GetRuns()
    {
        if (!m_RichText) return m_Text.Length == 0 ? new List<UiTextRun>() : new List<UiTextRun> { new(m_Text, color) };
        return UiMarkup.Parse(m_Text, color);
    }

    /// <summary>Width of the text unwrapped, at the set font size.</summary>
    public float preferredWidth
    {
        get
        {
            // The layout pass asks every frame it runs: measured again only when what it depends on changes.
            var key = SizeKey(float.PositiveInfinity);
            if (key.Equals(widthKey)) return cachedWidth;
            var lines = BreakLines(GetRuns(), m_FontSize, float.PositiveInfinity);
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.width);
            widthKey = key;
            cachedWidth = w;
            return w;
        }
    }

    /// <summary>Height of the text wrapped at the rect's current width (when wrapping), at the set font size.</summary>
    public float preferredHeight
    {
        get
        {
            float width = m_Wrapping && rectTransform != null ? rectTransform.size.x : float.PositiveInfinity;
            var key = SizeKey(width);
            if (key.Equals(heightKey)) return cachedHeight;
            var lines = BreakLines(GetRuns(), m_FontSize, width);
            heightKey = key;
            cachedHeight = lines.Count * LineStep(m_FontSize);
            return cachedHeight;
        }
    }

    // What a preferred size depends on; the rect stands for the width the lines break at.
    LayoutKey SizeKey(float width) => new(m_Text, m_FontSize, m_Alignment, m_Wrapping, m_Overflow, m_LineSpacing, m_RichText, m_BestFit,
        m_MinFontSize, m_MaxFontSize, font, color, new RectF(0f, 0f, width, 0f), measurer);

    [NonSerialized] LayoutKey widthKey, heightKey;
    [NonSerialized] float cachedWidth, cachedHeight;

    /// <summary>The font size drawn: the set size, or the best fit.</summary>
    public int resolvedFontSize => GetLayout().fontSize;

    float LineStep(int size) => measurer.LineHeight(font, size) * m_LineSpacing;

    /// <summary>The lines to draw for the current rect, cached until something changes.</summary>
    public UiTextLayout GetLayout()
    {
        var rect = rectTransform?.rect ?? RectF.zero;
        var key = new LayoutKey(m_Text, m_FontSize, m_Alignment, m_Wrapping, m_Overflow, m_LineSpacing, m_RichText, m_BestFit,
            m_MinFontSize, m_MaxFontSize, font, color, rect, measurer);
        if (cached != null && key.Equals(cachedKey)) return cached;
        cached = BuildLayout(rect);
        cachedKey = key;
        return cached;
    }

    UiTextLayout BuildLayout(RectF rect)
    {
        var runs = GetRuns();
        int size = m_FontSize;
        float wrapWidth = m_Wrapping ? rect.width : float.PositiveInfinity;
        List<UiTextLine> lines;
        if (m_BestFit)
        {
            int hi = System.Math.Max(m_MinFontSize, m_MaxFontSize), lo = System.Math.Min(m_MinFontSize, m_MaxFontSize);
            size = lo;
            lines = BreakLines(runs, lo, wrapWidth);
            for (int s = hi; s >= lo; s--)
            {
                var candidate = BreakLines(runs, s, wrapWidth);
                float w = 0f;
                foreach (var l in candidate) w = MathF.Max(w, l.width);
                if (candidate.Count * LineStep(s) <= rect.height + 0.01f && w <= rect.width + 0.01f)
                {
                    size = s;
                    lines = candidate;
                    break;
                }
            }
        }
        else
        {
            lines = BreakLines(runs, size, wrapWidth);
        }

        var layout = new UiTextLayout { fontSize = size, lineHeight = LineStep(size) };
        float step = layout.lineHeight;
        float maxW = 0f;
        foreach (var l in lines) maxW = MathF.Max(maxW, l.width);
        layout.textSize = new Vec2(maxW, lines.Count * step);

        int shown = lines.Count;
        if (m_Overflow == UiTextOverflow.Truncate && step > 0f)
            // The first line always shows: a label a few pixels too short for its font must not vanish.
            shown = System.Math.Min(lines.Count, System.Math.Max(1, (int)MathF.Floor((rect.height + 0.01f) / step)));
        float blockHeight = shown * step;
        int a = (int)m_Alignment;
        float hAlign = (a % 3) * 0.5f, vAlign = (a / 3) * 0.5f;
        float top = rect.yMax - (rect.height - blockHeight) * vAlign;
        for (int i = 0; i < shown; i++)
        {
            var l = lines[i];
            l.height = step;
            l.top = top - i * step;
            l.x = rect.xMin + (rect.width - l.width) * hAlign;
            layout.lines.Add(l);
        }
        return layout;
    }

    /// <summary>Breaks runs into lines at newlines and, within the width, at spaces (long words at characters).</summary>
    List<UiTextLine> BreakLines(List<UiTextRun> runs, int size, float maxWidth)
    {
        // flatten into characters with colours, so breaks can fall anywhere
        var chars = new StringBuilder();
        var colors = new List<ColorF>();
        foreach (var r in runs)
        {
            chars.Append(r.text);
            for (int k = 0; k < r.text.Length; k++) colors.Add(r.color);
        }
        var s = chars.ToString();
        var result = new List<UiTextLine>();
        int paraStart = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            WrapParagraph(s, colors, paraStart, i, size, maxWidth, result);
            paraStart = i + 1;
        }
        if (s.Length == 0) result.Clear();
        return result;
    }

    void WrapParagraph(string s, List<ColorF> colors, int start, int end, int size, float maxWidth, List<UiTextLine> into)
    {
        int lineStart = start;
        if (start == end)
        {
            into.Add(MakeLine(s, colors, start, end, size));
            return;
        }
        while (lineStart < end)
        {
            int lineEnd = end;
            if (!float.IsPositiveInfinity(maxWidth) && Width(s, lineStart, end, size) > maxWidth + 0.01f)
            {
                // the last space that keeps the line within the width
                int lastBreak = -1;
                for (int k = lineStart + 1; k <= end; k++)
                {
                    if (k < end && s[k] != ' ') continue;
                    if (Width(s, lineStart, k, size) > maxWidth + 0.01f) break;
                    lastBreak = k;
                }
                if (lastBreak > lineStart)
                {
                    lineEnd = lastBreak;
                }
                else
                {
                    // a word longer than the line: cut it where it stops fitting (at least one character)
                    lineEnd = lineStart + 1;
                    while (lineEnd < end && s[lineEnd] != ' ' && Width(s, lineStart, lineEnd + 1, size) <= maxWidth + 0.01f) lineEnd++;
                }
            }
            into.Add(MakeLine(s, colors, lineStart, lineEnd, size));
            lineStart = lineEnd;
            while (lineStart < end && s[lineStart] == ' ' && lineEnd < end) lineStart++;
        }
    }

    float Width(string s, int from, int to, int size) => measurer.MeasureWidth(s.Substring(from, to - from), font, size);

    UiTextLine MakeLine(string s, List<ColorF> colors, int from, int to, int size)
    {
        var line = new UiTextLine();
        int i = from;
        while (i < to)
        {
            int j = i + 1;
            while (j < to && colors[j].Equals(colors[i])) j++;
            line.runs.Add(new UiTextRun(s.Substring(i, j - i), colors[i]));
            i = j;
        }
        line.width = to > from ? measurer.MeasureWidth(s.Substring(from, to - from), font, size) : 0f;
        return line;
    }

    void IUiLayoutElement.CalculateLayout(RectAxis axis) { }
    public float GetMinSize(RectAxis axis) => 0f;
    public float GetPreferredSize(RectAxis axis) => axis == RectAxis.Horizontal ? preferredWidth : preferredHeight;
    public float GetFlexibleSize(RectAxis axis) => -1f;
    public int layoutPriority => 0;

    readonly record struct LayoutKey(string text, int size, UiAnchor align, bool wrap, UiTextOverflow overflow, float spacing, bool rich,
        bool bestFit, int min, int max, object? font, ColorF color, RectF rect, ITextMeasurer measurer);
}
