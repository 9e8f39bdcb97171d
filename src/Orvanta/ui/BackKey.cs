using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One press of the back key is for one window: the window opened last that is still on hears
/// it, and no other window nor the map hears the same press.
/// </summary>
public static class BackKey
{
    static readonly List<SceneComponent> windows = new();
    static int takenFrame = -1;

    /// <summary>A window that closes on the back key has opened (or come back on top).</summary>
    public static void Opened(SceneComponent window)
    {
        windows.Remove(window);
        windows.Add(window);
    }

    public static void Closed(SceneComponent window) => windows.Remove(window);

    /// <summary>The back key went down this frame, this window is the top one, and nothing took the press yet: it is this window's now.</summary>
    public static bool PressedFor(SceneComponent window)
    {
        if (!Down) return false;
        windows.RemoveAll(w => w == null || !w.isActiveAndEnabled);
        if (windows.Count == 0 || windows[^1] != window) return false;
        Take();
        return true;
    }

    /// <summary>The back key went down this frame and no window is there to hear it: the press is the caller's.</summary>
    public static bool PressedForMap()
    {
        if (!Down) return false;
        windows.RemoveAll(w => w == null || !w.isActiveAndEnabled);
        if (windows.Count > 0) return false;
        Take();
        return true;
    }

    static bool Down => RawInput.Current.GetKeyDown(KeyCode.Escape) && takenFrame != FrameClock.Current.frameCount;

    static void Take() => takenFrame = FrameClock.Current.frameCount;

    internal static void Reset()
    {
        windows.Clear();
        takenFrame = -1;
    }
}
