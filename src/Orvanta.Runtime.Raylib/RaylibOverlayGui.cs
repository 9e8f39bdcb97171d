using Raylib_cs;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// The immediate-mode overlay pass: labels and textures in window pixels with the origin at the
/// top left. Labels start at the rectangle's top left, wrap at its width and render colour spans.
/// </summary>
internal sealed class RaylibOverlayGui : IOverlayGui
{
    readonly RaylibFontCache fonts;
    readonly RaylibGpuCache gpu;

    public RaylibOverlayGui(RaylibFontCache fonts, RaylibGpuCache gpu)
    {
        this.fonts = fonts;
        this.gpu = gpu;
    }

    // Labels are asked for every frame, mostly with the text of the frame before: their words are
    // placed once per text, size, colour and width, so a steady label allocates nothing.
    readonly record struct LabelKey(string Text, float FontSize, ColorF Color, float Width);
    readonly record struct PlacedWord(string Word, float X, float Y, Color Tint);
    const int MaxCachedLabels = 256;
    readonly Dictionary<LabelKey, PlacedWord[]> placed = new();

    public void Label(RectF rect, string text, float fontSize, ColorF color)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return;
        float width = rect.width > 0f ? rect.width : float.PositiveInfinity;
        var key = new LabelKey(text, fontSize, color, width);
        if (!placed.TryGetValue(key, out var words))
        {
            if (placed.Count >= MaxCachedLabels) placed.Clear();
            placed[key] = words = Place(text, fontSize, color, width);
        }
        foreach (var w in words) fonts.DrawText(w.Word, rect.x + w.X, rect.y + w.Y, fontSize, w.Tint);
    }

    /// <summary>Words from the top left, wrapped at the width, in their colour spans.</summary>
    PlacedWord[] Place(string text, float fontSize, ColorF color, float width)
    {
        var result = new List<PlacedWord>();
        float lineHeight = fontSize * 1.15f;
        float x = 0f, y = 0f;
        float space = fonts.MeasureText(" ", fontSize).X;
        foreach (var run in UiMarkup.Parse(text, color))
        {
            var tint = Draw2D.ToColor(run.color);
            string[] lines = run.text.Split('\n');
            for (int l = 0; l < lines.Length; l++)
            {
                if (l > 0) { x = 0f; y += lineHeight; }
                string[] words = lines[l].Split(' ');
                for (int w = 0; w < words.Length; w++)
                {
                    if (w > 0) x += space;
                    string word = words[w];
                    if (word.Length == 0) continue;
                    float wordWidth = fonts.MeasureText(word, fontSize).X;
                    if (x > 0f && x + wordWidth > width) { x = 0f; y += lineHeight; }
                    result.Add(new PlacedWord(word, x, y, tint));
                    x += wordWidth;
                }
            }
        }
        return result.ToArray();
    }

    public void DrawTexture(RectF rect, object texture)
    {
        switch (texture)
        {
            case Sprite sprite when sprite.texture != null:
                if (gpu.GetTexture(sprite.texture) is { } st) Draw2D.Quad(st, rect, sprite.uvRect, Color.White);
                break;
            case TextureAsset asset:
                if (gpu.GetTexture(asset) is { } t) Draw2D.Quad(t, rect, new RectF(0f, 0f, 1f, 1f), Color.White);
                break;
            case Texture2D raw:
                // A texture the backend loaded itself (Raylib's top-row-first order).
                Draw2D.Quad(raw, rect, new RectF(0f, 1f, 1f, -1f), Color.White);
                break;
            default:
                Log.Once(LogLevel.Warning, "overlay-texture:" + texture?.GetType().Name,
                    $"overlay: cannot draw a {texture?.GetType().Name ?? "null"} as a texture");
                break;
        }
    }
}
