using System.Numerics;
using Orvanta.Runtime;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// One TrueType font rasterised at a ladder of pixel sizes, each loaded the first time it is
/// needed. Text at any size is drawn from the smallest loaded size at or above it, scaled down,
/// so it stays crisp. Without a font file (or if it fails to load) Raylib's built-in font is used.
/// Needs an open window: fonts are textures. Dispose it before the window closes.
/// </summary>
public sealed class RaylibFontCache : IDisposable
{
    /// <summary>The pixel sizes fonts are rasterised at.</summary>
    public static IReadOnlyList<int> Sizes => ladder;

    static readonly int[] ladder = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128 };

    static readonly int[] codepoints = BuildCodepoints();

    readonly Dictionary<int, Font> loaded = new();
    int loadedGeneration = -1;
    bool fileFailed;

    public string? FontPath { get; }

    /// <summary>True when text comes from Raylib's built-in font.</summary>
    public bool UsesBuiltInFont => FontPath == null || fileFailed;

    public RaylibFontCache(string? fontPath)
    {
        FontPath = fontPath;
        if (fontPath == null) Log.Warning("fonts: no system TrueType font found; using Raylib's built-in font");
    }

    /// <summary>The ladder size used for a request: the smallest at or above it, else the largest.</summary>
    public static int LadderSize(float pixelSize)
    {
        // Over the array itself: through the list interface each call made an enumerator (text is measured every frame).
        foreach (int size in ladder)
        {
            if (size >= pixelSize) return size;
        }
        return ladder[^1];
    }

    public Font FontFor(float pixelSize)
    {
        if (UsesBuiltInFont) return RL.GetFontDefault();
        if (loadedGeneration != RaylibWindow.Generation)
        {
            // Fonts from a window that has since closed died with its GL context.
            loaded.Clear();
            loadedGeneration = RaylibWindow.Generation;
        }
        int size = LadderSize(pixelSize);
        if (loaded.TryGetValue(size, out var font)) return font;

        font = RL.LoadFontEx(FontPath!, size, codepoints, codepoints.Length);
        // On a bad file Raylib hands back its default font; that one must never be unloaded.
        if (!RL.IsFontValid(font) || font.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            fileFailed = true;
            Log.Error($"fonts: cannot load {FontPath}; using Raylib's built-in font");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[size] = font;
        return font;
    }

    /// <summary>Draws text with its top left at (x, y) in window pixels (Raylib's top-left origin).</summary>
    public unsafe void DrawText(string text, float x, float y, float pixelSize, Color color, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0) return;
        fixed (byte* bytes = Utf8(text)) RL.DrawTextEx(FontFor(pixelSize), (sbyte*)bytes, new Vector2(x, y), pixelSize, spacing, color);
    }

    /// <summary>Draws with a font already picked, at Raylib's top-left origin in the current transform.</summary>
    public unsafe void DrawWith(Font font, string text, Vector2 at, float size, float spacing, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        fixed (byte* bytes = Utf8(text)) RL.DrawTextEx(font, (sbyte*)bytes, at, size, spacing, color);
    }

    public unsafe Vector2 MeasureText(string text, float pixelSize, float spacing = 0)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0) return Vector2.Zero;
        fixed (byte* bytes = Utf8(text)) return RL.MeasureTextEx(FontFor(pixelSize), (sbyte*)bytes, pixelSize, spacing);
    }

    // The same labels are drawn every frame: their zero-ended UTF-8 is kept, not made again per call.
    readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    const int MaxKeptTexts = 1024;

    byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var bytes)) return bytes;
        if (utf8.Count >= MaxKeptTexts) utf8.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        utf8[text] = bytes;
        return bytes;
    }

    /// <summary>Frees the fonts; after the window closed there is nothing left to free (and trying would crash).</summary>
    public void Dispose()
    {
        if (RaylibWindow.IsLive(loadedGeneration))
        {
            foreach (var font in loaded.Values) RL.UnloadFont(font);
        }
        loaded.Clear();
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        // Typographic punctuation that translations use: dashes, quotes, bullet, ellipsis, euro, trademark.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122 });
        return list.ToArray();
    }
}
