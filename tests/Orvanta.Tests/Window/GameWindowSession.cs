using System.Collections.Concurrent;
using System.Diagnostics;
using Orvanta.Runtime;

namespace Orvanta.Tests.Window;

/// <summary>
/// The desktop game running in a real window under Xvfb, driven like a player: clicks and keys
/// through xdotool, the screen read from Xvfb's frame-buffer file at any moment, the log read
/// line by line while it runs. Stopped with a termination signal, as a logout would.
/// </summary>
public sealed class GameWindowSession : IDisposable
{
    readonly Process process;
    readonly XvfbRunner xvfb;
    readonly ConcurrentQueue<string> lines = new();

    public string ShotFolder { get; }
    public IReadOnlyCollection<string> Lines => lines;

    GameWindowSession(Process process, XvfbRunner xvfb, string shotFolder)
    {
        this.process = process;
        this.xvfb = xvfb;
        ShotFolder = shotFolder;
    }

    /// <summary>Where xdotool is, like `command -v xdotool`; null when it is not installed.</summary>
    public static string? FindXdotool() => XvfbRunner.FindOnPath("xdotool");

    public static GameWindowSession Start(XvfbRunner xvfb, string dataDir, string shotFolder, params string[] extraArguments) =>
        Start(xvfb, dataDir, shotFolder, developmentKeys: false, extraArguments);

    /// <summary>With <paramref name="developmentKeys"/> the game's development keys work in a Release build too (ORVANTA_DEV=1).</summary>
    public static GameWindowSession Start(XvfbRunner xvfb, string dataDir, string shotFolder, bool developmentKeys, params string[] extraArguments)
    {
        if (xvfb.FrameBufferFile == null) throw new InvalidOperationException("start Xvfb with a frame-buffer folder to read the screen");
        Directory.CreateDirectory(shotFolder);
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = DesktopProgram.Folder,
        };
        foreach (var a in new[] { DesktopProgram.Path, "--data-dir", dataDir }.Concat(extraArguments)) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = xvfb.DisplayName;
        // The game runs as its build is: no development switches from the environment.
        info.Environment.Remove("ORVANTA_DEV");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (developmentKeys) info.Environment["ORVANTA_DEV"] = "1";
        var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start the game");
        process.StandardInput.Close();
        var session = new GameWindowSession(process, xvfb, shotFolder);
        process.OutputDataReceived += (_, e) => { if (e.Data != null) session.lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) session.lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return session;
    }

    public bool HasExited => process.HasExited;

    public string Log => string.Join("\n", lines);

    /// <summary>Waits until a log line matches; false on timeout or when the game ended first.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (lines.Any(match)) return true;
            if (process.HasExited) return lines.Any(match);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Waits until the screen passes a check; the last screen is returned either way.</summary>
    public bool WaitForScreen(Func<PixelImage, bool> check, TimeSpan timeout, out PixelImage screen)
    {
        var deadline = DateTime.UtcNow + timeout;
        screen = Screen();
        while (!check(screen))
        {
            if (DateTime.UtcNow >= deadline || process.HasExited) return false;
            Thread.Sleep(100);
            screen = Screen();
        }
        return true;
    }

    /// <summary>The screen as it is now.</summary>
    public PixelImage Screen() => XwdFrameBuffer.Read(xvfb.FrameBufferFile!);

    /// <summary>Saves the screen as NAME.png in the shot folder and returns it.</summary>
    public PixelImage Shot(string name)
    {
        var image = Screen();
        image.SavePng(System.IO.Path.Combine(ShotFolder, name + ".png"));
        return image;
    }

    /// <summary>A press and a release at a point in image pixels (top-left origin), a few frames apart.</summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(60);
        Xdotool("mousedown", "1");
        // Raylib keeps no queue of button changes: a release in the same frame would hide the press.
        Thread.Sleep(90);
        Xdotool("mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>A drag with the left button from one point to another in steps.</summary>
    public void Drag(int x0, int y0, int x1, int y1, int steps = 12)
    {
        Xdotool("mousemove", x0.ToString(), y0.ToString());
        Thread.Sleep(60);
        Xdotool("mousedown", "1");
        Thread.Sleep(90);
        for (int i = 1; i <= steps; i++)
        {
            Xdotool("mousemove", (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString());
            Thread.Sleep(35);
        }
        Thread.Sleep(90);
        Xdotool("mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>Presses the left button at a point and keeps it down (a carry: move, then <see cref="MouseUp"/>).</summary>
    public void MouseDown(int x, int y)
    {
        Xdotool("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(60);
        Xdotool("mousedown", "1");
        Thread.Sleep(90);
    }

    /// <summary>Moves the pointer in small steps, as a hand would, the button as it is.</summary>
    public void MoveTo(int x0, int y0, int x1, int y1, int steps = 10, int stepMs = 30)
    {
        for (int i = 1; i <= steps; i++)
        {
            Xdotool("mousemove", (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString());
            Thread.Sleep(stepMs);
        }
    }

    public void MouseUp()
    {
        Xdotool("mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>
    /// A drag with the left button through the points (image pixels, top-left origin). Once
    /// <paramref name="hurry"/> says so, the rest of the way goes without pauses.
    /// </summary>
    public void DragPath(IReadOnlyList<(int X, int Y)> points, int stepMs = 30, Func<bool>? hurry = null)
    {
        Xdotool("mousemove", points[0].X.ToString(), points[0].Y.ToString());
        Thread.Sleep(60);
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        for (int i = 1; i < points.Count; i++)
        {
            if (hurry != null && stepMs > 0 && hurry()) stepMs = 0;
            Xdotool("mousemove", points[i].X.ToString(), points[i].Y.ToString());
            if (stepMs > 0) Thread.Sleep(stepMs);
        }
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        Thread.Sleep(60);
    }

    public void Key(string name)
    {
        Xdotool("keydown", name);
        Thread.Sleep(90);
        Xdotool("keyup", name);
        Thread.Sleep(60);
    }

    void Xdotool(params string[] args)
    {
        string tool = FindXdotool() ?? throw new InvalidOperationException("xdotool is not installed (run .ci/install-window-deps)");
        var r = XvfbRunner.RunProcess(tool, args, TimeSpan.FromSeconds(10), display: xvfb.DisplayName);
        if (r.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(" ", args) + ": " + r);
    }

    /// <summary>Asks the game to quit with SIGTERM and waits for it; its exit code, or -1 when it had to be killed.</summary>
    public int Stop(TimeSpan timeout)
    {
        if (!process.HasExited) _ = XvfbRunner.kill(process.Id, 15);
        if (process.WaitForExit((int)timeout.TotalMilliseconds))
        {
            process.WaitForExit();
            return process.ExitCode;
        }
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        return -1;
    }

    public void Dispose()
    {
        if (!process.HasExited) Stop(TimeSpan.FromSeconds(10));
        process.Dispose();
        // The whole log next to the screenshots, for reading a run afterwards.
        try { File.AppendAllText(Path.Combine(ShotFolder, "game.log"), Log + "\n"); }
        catch (IOException) { }
    }
}

/// <summary>Reads the XWD file Xvfb keeps of its screen (-fbdir): 24-bit TrueColor, 32 bits a pixel.</summary>
public static class XwdFrameBuffer
{
    public static PixelImage Read(string path)
    {
        byte[] b;
        // Xvfb writes the file in place while we read it; a torn frame is still a frame.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { b = new byte[f.Length]; f.ReadExactly(b); }
        uint U(int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
        int headerSize = (int)U(0), width = (int)U(16), height = (int)U(20), bitsPerPixel = (int)U(44), bytesPerLine = (int)U(48);
        int byteOrder = (int)U(28), colours = (int)U(76);
        if (bitsPerPixel != 32) throw new InvalidDataException($"{path}: {bitsPerPixel} bits a pixel, expected 32");
        int offset = headerSize + colours * 12;
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = offset + y * bytesPerLine;
            for (int x = 0; x < width; x++)
            {
                int p = row + x * 4, o = (y * width + x) * 4;
                // Least significant byte first: blue, green, red, pad.
                if (byteOrder == 0) { rgba[o] = b[p + 2]; rgba[o + 1] = b[p + 1]; rgba[o + 2] = b[p]; }
                else { rgba[o] = b[p + 1]; rgba[o + 1] = b[p + 2]; rgba[o + 2] = b[p + 3]; }
                rgba[o + 3] = 255;
            }
        }
        return new PixelImage(width, height, rgba);
    }
}
