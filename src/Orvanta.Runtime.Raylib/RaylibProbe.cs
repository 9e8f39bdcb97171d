/*
 * Opens a window, draws a fixed test scene for a number of frames and turns the outcome into an
 * exit code. Run drives it all: it opens the window, loads the sprites and fonts that need it,
 * then samples input and calls Draw between BeginFrame and EndFrame. The last frame requests the
 * screenshot. Missing sprites only shorten the scene and do not change the exit code.
 */
using System.Numerics;
using Orvanta.Runtime;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// A self-check of the window path: opens the window, draws the demo sprites, text in the
/// system font and a few shapes for some frames, and saves a screenshot of the last one.
/// </summary>
public static class RaylibProbe
{
    const string DemoFolder = "Textures/demo";

    static readonly Color Navy = new(38, 70, 83, 255);
    static readonly Color Teal = new(58, 165, 154, 255);
    static readonly Color Sand = new(233, 196, 106, 255);
    static readonly Color Coral = new(231, 111, 81, 255);
    static readonly Color OffWhite = new(244, 241, 222, 255);

    /// <summary>Returns 0 when the screenshot was written, 1 when no window opened, 2 when the screenshot failed.</summary>
    public static int Run(string screenshotPath, int frames, string? contentRoot = null, bool hidden = false)
    {
        // Declared before the font cache, so it is disposed after it: usings unwind in reverse,
        // and fonts and textures must be released while the graphics context still exists.
        using var window = new RaylibWindow();
        if (!window.Open(1280, 720, "Orvanta probe", resizable: true, targetFps: 60, hidden)) return 1;

        var sprites = LoadDemoSprites(contentRoot ?? FindContentRoot());
        string? fontPath = SystemFont.FindSansPath();
        Log.Info($"probe: font {fontPath ?? "(built-in)"}, {sprites.Count} demo sprites");
        using var fonts = new RaylibFontCache(fontPath);
        var input = new RaylibInputSampler();

        // Zero or a negative count becomes one frame; otherwise the loop would never reach the
        // frame that saves.
        frames = Math.Max(1, frames);
        bool saved = false;
        try
        {
            for (int frame = 0; frame < frames && !window.ShouldClose; frame++)
            {
                var raw = input.Sample();
                window.BeginFrame();
                Draw(window, fonts, sprites, frame, raw);
                // Only the last planned frame saves, so closing the window earlier leaves saved
                // false and Run returns 2.
                if (frame == frames - 1) saved = window.SaveScreenshot(screenshotPath);
                window.EndFrame();
            }
            // Success needs both the request's result and the window's own flag, read once
            // EndFrame has run.
            saved = saved && window.LastScreenshotSaved;
        }
        finally
        {
            foreach (var (_, texture) in sprites) RL.UnloadTexture(texture);
        }
        return saved ? 0 : 2;
    }

    static void Draw(RaylibWindow window, RaylibFontCache fonts, List<(string Name, Texture2D Texture)> sprites, int frame, RawInputFrame raw)
    {
        int w = window.Width, h = window.Height;
        RL.ClearBackground(OffWhite);

        // A gradient band and a few plain shapes.
        RL.DrawRectangleGradientV(0, h - 160, w, 160, OffWhite, Teal);
        RL.DrawRectangleRounded(new Rectangle(40, 40, 520, 300), 0.12f, 12, Navy);
        RL.DrawCircle(w - 140, 140, 90, Coral);
        RL.DrawRing(new Vector2(w - 140, 140), 100, 112, 0, 360, 64, Sand);
        // Corners run counter-clockwise on screen (top, bottom left, bottom right), as Raylib
        // requires; the reverse order would be culled.
        RL.DrawTriangle(new Vector2(w - 320, 320), new Vector2(w - 380, 420), new Vector2(w - 260, 420), Teal);

        fonts.DrawText("Orvanta", 70, 60, 72, OffWhite);
        fonts.DrawText("Café, déjà vu — «Grüße» … 1234567890", 70, 160, 28, Sand);
        fonts.DrawText("Small text stays crisp at 16 px.", 70, 210, 16, OffWhite);
        fonts.DrawText($"frame {frame + 1}  {w}x{h}  mouse {raw.MouseX:0},{raw.MouseY:0}", 70, 290, 20, Teal);

        // Demo sprites in a row, then the first ones again at twice their size.
        float x = 40, y = 380;
        foreach (var (_, texture) in sprites)
        {
            RL.DrawTexture(texture, (int)x, (int)y, Color.White);
            x += texture.Width + 24;
        }
        x = 40;
        y = 560;
        // Picked by width alone, so a narrow but tall sprite also appears here.
        foreach (var (_, texture) in sprites.Where(s => s.Texture.Width <= 64))
        {
            float spin = frame * 2f;
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            // DrawTexturePro puts the origin point at the target's x and y, so this is the centre
            // of the doubled sprite and it spins in place. A 32x32 sprite at x 40, y 560 centres
            // on (72, 576) and unturned covers 40 to 104 across, 544 to 608 down.
            var target = new Rectangle(x + texture.Width, y + texture.Height / 2f, texture.Width * 2, texture.Height * 2);
            RL.DrawTexturePro(texture, source, target, new Vector2(texture.Width, texture.Height), spin, Color.White);
            x += texture.Width * 2 + 24;
        }
    }

    static List<(string, Texture2D)> LoadDemoSprites(string? contentRoot)
    {
        var result = new List<(string, Texture2D)>();
        string? folder = contentRoot == null ? null : Path.Combine(contentRoot, DemoFolder);
        if (folder == null || !Directory.Exists(folder))
        {
            Log.Warning($"probe: no demo sprites found ({folder ?? "no content folder"})");
            return result;
        }
        // GetFiles promises no order; the ordinal sort keeps the row the same on each machine.
        foreach (var file in Directory.GetFiles(folder, "*.sprite.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            var pixels = SpriteShapes.Rasterize(File.ReadAllText(file), name);
            result.Add((name, RaylibTextures.Load(pixels)));
        }
        return result;
    }

    /// <summary>The content folder next to the program, or above it when run from a build folder.</summary>
    static string? FindContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                // A content folder without the demo subfolder is passed over and the climb goes on
                // to the root, first from the program's folder, then from the current directory.
                if (Directory.Exists(Path.Combine(candidate, DemoFolder))) return candidate;
            }
        }
        return null;
    }
}
