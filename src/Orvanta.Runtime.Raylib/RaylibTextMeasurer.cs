namespace Orvanta.Runtime.Raylib;

/// <summary>
/// Label metrics from the font the renderer draws with, so the UI breaks lines where the drawn
/// text really ends. Font sizes are canvas units; the font is measured at that size.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>Lines sit this many font sizes apart at line spacing 1.</summary>
    public const float LineHeightFactor = 1.2f;

    readonly RaylibFontCache fonts;
    readonly FixedAdvanceTextMeasurer noWindow = new();

    public RaylibTextMeasurer(RaylibFontCache fonts) => this.fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    public float MeasureWidth(string text, object? font, int fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0f;
        // Fonts are textures: with no window open there is nothing to measure with.
        if (!RaylibWindow.AnyOpen) return noWindow.MeasureWidth(text, font, fontSize);
        return fonts.MeasureText(text, fontSize).X;
    }

    public float LineHeight(object? font, int fontSize) => LineHeightFactor * Math.Max(0, fontSize);
}
