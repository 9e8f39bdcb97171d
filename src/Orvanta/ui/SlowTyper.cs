using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A typewriter label: types <see cref="m_fullText"/> at <see cref="m_typeRate"/> seconds per
/// character of game time with a trailing "|", then shows the whole text and leaves the label
/// alone. Colour tags of a rich-text label are typed whole: they take no time and never show
/// half written.
/// </summary>
public class SlowTyper : SceneComponent
{
    public float m_typeRate = 0.01f;
    public string? m_fullText;
    public UiText? m_text;
    public bool m_paused;
    public float m_fCursor;

    const string Caret = "|";
    const string OpenTag = "<color=";
    const string CloseTag = "</color>";

    protected override void onCreate() => m_text = GetComponent<UiText>();

    /// <summary>Starts over with a new text; without <paramref name="autoStart"/> it waits for <see cref="resume"/>.</summary>
    public void setText(string newText, bool autoStart)
    {
        m_fullText = newText;
        m_fCursor = 0f;
        m_paused = !autoStart;
        if (m_text != null && !string.IsNullOrEmpty(m_fullText)) m_text.text = "";
    }

    public void pause() => m_paused = true;

    public void resume() => m_paused = false;

    /// <summary>Shows the whole text at once.</summary>
    public void skipTyping()
    {
        if (string.IsNullOrEmpty(m_fullText)) return;
        m_fCursor = TypedLength;
        if (m_text != null) m_text.text = m_fullText;
    }

    public bool isTypingInProgress() => !string.IsNullOrEmpty(m_fullText) && (int)MathF.Floor(m_fCursor) < TypedLength;

    protected override void onFrame()
    {
        if (m_text == null) return;
        if (string.IsNullOrEmpty(m_fullText))
        {
            m_text.text = "";
            return;
        }
        if (m_paused) return;

        int length = TypedLength;
        if (m_typeRate <= 0f)
        {
            m_fCursor = length;
            m_text.text = m_fullText;
            return;
        }
        if ((int)MathF.Floor(m_fCursor) >= length) return;

        m_fCursor += GameEngine.DT / m_typeRate;
        int shown = (int)MathF.Floor(m_fCursor);
        m_text.text = shown < length ? Typed(m_fullText, shown, Markup) + Caret : m_fullText;
    }

    bool Markup => m_text != null && m_text.richText;

    /// <summary>Characters to type: the visible ones of a rich-text label, else all.</summary>
    int TypedLength => m_fullText == null ? 0 : Markup ? VisibleLength(m_fullText) : m_fullText.Length;

    internal static int VisibleLength(string text)
    {
        int n = 0;
        for (int i = 0; i < text.Length;)
        {
            int tag = TagLength(text, i);
            if (tag > 0) { i += tag; continue; }
            n++;
            i++;
        }
        return n;
    }

    /// <summary>
    /// The first <paramref name="count"/> typed characters with the tags between them kept whole;
    /// tags after the last one wait, as they would only colour the caret.
    /// </summary>
    internal static string Typed(string text, int count, bool markup)
    {
        if (!markup) return text.Substring(0, Math.Clamp(count, 0, text.Length));
        int end = 0, typed = 0;
        for (int i = 0; i < text.Length && typed < count;)
        {
            int tag = TagLength(text, i);
            if (tag > 0) { i += tag; continue; }
            typed++;
            end = ++i;
        }
        return text.Substring(0, end);
    }

    // The length of the colour tag at i, or 0 when none starts there (as the label reads them).
    static int TagLength(string text, int i)
    {
        if (text[i] != '<') return 0;
        if (string.Compare(text, i, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0) return CloseTag.Length;
        if (string.Compare(text, i, OpenTag, 0, OpenTag.Length, StringComparison.OrdinalIgnoreCase) != 0) return 0;
        int gt = text.IndexOf('>', i + OpenTag.Length);
        if (gt < 0) return 0;
        int lt = text.IndexOf('<', i + OpenTag.Length);
        if (lt >= 0 && lt < gt) return 0;
        return gt + 1 - i;
    }
}
