using System.Runtime.InteropServices;
using Orvanta.Runtime;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>
/// The game's one window and its frame. Raylib allows a single window per process, so only
/// one of these can be open at a time.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static bool anyOpen;
    static int generation;

    bool inFrame;
    string? pendingScreenshot;
    bool pendingScreenshotResult;

    public bool IsOpen { get; private set; }

    /// <summary>
    /// Opens the window. Returns false (and logs why) when there is no display to open it on.
    /// Raylib's InitWindow crashes the process when GLFW cannot start (no X display, or no
    /// OpenGL 3.3 context), so the display is checked first; a driver without OpenGL 3.3 still
    /// takes the process down inside Raylib.
    /// </summary>
    /// <summary>Inside Raylib's window start-up (its log watches for a display that vanished).</summary>
    internal static bool Initialising { get; private set; }

    /// <summary>The process's exit code when the display vanishes while the window is being made: the desktop's "no window".</summary>
    public const int ExitDisplayLost = 1;

    public bool Open(int width, int height, string title, bool resizable, int targetFps, bool hidden = false)
    {
        if (IsOpen) return true;
        if (anyOpen)
        {
            Log.Error("window: another window is already open; Raylib has only one");
            return false;
        }

        if (NoDisplayReason(out IntPtr held) is { } reason)
        {
            Log.Error("window: cannot open a window: " + reason);
            return false;
        }

        RaylibLog.Quiet();
        var flags = (ConfigFlags)0;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        // Flags only count when set before the window exists.
        RL.SetConfigFlags(flags);
        Initialising = true;
        try
        {
            RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title ?? "");
        }
        finally
        {
            Initialising = false;
            // Held until the window has its own connection: an X server whose last client leaves
            // resets itself, and a window opened during that reset finds no display.
            if (held != IntPtr.Zero) XCloseDisplay(held);
        }
        if (!RL.IsWindowReady())
        {
            Log.Error("window: cannot open a window (GLFW or OpenGL failed to start)");
            return false;
        }

        // InitWindow makes Escape the exit key; Escape is the game's back key instead.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(0, targetFps));
        IsOpen = true;
        anyOpen = true;
        generation++;
        return true;
    }

    /// <summary>
    /// Counts window openings; GPU resources (textures, fonts) made under one opening are gone
    /// once that window closes and must not be unloaded afterwards.
    /// </summary>
    internal static int Generation => generation;

    internal static bool AnyOpen => anyOpen;

    internal static bool IsLive(int resourceGeneration) => anyOpen && resourceGeneration == generation;

    /// <summary>True once the window's close button was pressed (never for Escape).</summary>
    public bool ShouldClose => IsOpen && RL.WindowShouldClose();

    /// <summary>The drawable size in pixels.</summary>
    public int Width => IsOpen ? RL.GetRenderWidth() : 0;
    public int Height => IsOpen ? RL.GetRenderHeight() : 0;

    public bool IsFocused => IsOpen && RL.IsWindowFocused();
    public bool IsMinimized => IsOpen && RL.IsWindowMinimized();

    public void BeginFrame()
    {
        if (!IsOpen || inFrame) return;
        RL.BeginDrawing();
        inFrame = true;
    }

    /// <summary>Presents the frame; Raylib also polls input and waits for the target frame rate here.</summary>
    public void EndFrame()
    {
        if (!IsOpen || !inFrame) return;
        if (pendingScreenshot != null)
        {
            pendingScreenshotResult = CaptureTo(pendingScreenshot);
            pendingScreenshot = null;
        }
        RL.EndDrawing();
        inFrame = false;
    }

    /// <summary>
    /// Writes the frame as a PNG. Called during a frame, the picture is taken at
    /// <see cref="EndFrame"/>, just before the buffers swap, so it holds the whole frame
    /// (the result then only shows in the log and <see cref="LastScreenshotSaved"/>; this
    /// returns true for "scheduled"). Called between frames, it reads back the last
    /// presented frame at once: Mesa's software GL under Xvfb keeps the back buffer after
    /// the swap, but a GPU driver may not, so take screenshots during the frame where it matters.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!IsOpen)
        {
            Log.Error($"window: no window to take a screenshot of ({path})");
            return false;
        }
        if (inFrame)
        {
            pendingScreenshot = path;
            return true;
        }
        return pendingScreenshotResult = CaptureTo(path);
    }

    /// <summary>Whether the latest screenshot was written.</summary>
    public bool LastScreenshotSaved => pendingScreenshotResult;

    /// <summary>Reads the frame drawn so far into memory (RGBA, top row first).</summary>
    public PixelImage? Capture()
    {
        if (!IsOpen) return null;
        // Raylib batches draws; flush so the read-back sees everything drawn in this frame.
        if (inFrame) Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            return RaylibTextures.ToPixelImage(image);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    bool CaptureTo(string path)
    {
        try
        {
            var pixels = Capture();
            if (pixels == null)
            {
                Log.Error($"window: could not read the frame back for {path}");
                return false;
            }
            pixels.SavePng(path);
            Log.Info($"window: screenshot {pixels.Width}x{pixels.Height} written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"window: cannot write screenshot {path}: {e.Message}");
            return false;
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        if (inFrame) EndFrame();
        RL.CloseWindow();
        IsOpen = false;
        anyOpen = false;
    }

    public void Dispose() => Close();

    /// <summary>
    /// Why no window can open here, or null; on Linux GLFW needs a reachable X server. The probe's
    /// connection is handed back open in <paramref name="connection"/> for the caller to close.
    /// </summary>
    static string? NoDisplayReason(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set (run under Xvfb for a virtual screen)";
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"cannot connect to the X display {display}";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is missing (run .ci/install-window-deps)";
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
