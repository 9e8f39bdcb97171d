using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Sets the frame rate, does what the back key means in this scene, and switches between the
/// map, the globe scene and the test launcher.
/// </summary>
public class TargetFpsAndQuit : SceneComponent
{
    public enum BackButtonBehavior { DoNothing = 0, Launcher = 1, LuckyGlobe = 2, Map = 3, Quit = 4 }

    public const string MapScene = "world_map_test";
    public const string GlobeScene = "lucky_globe";
    public const string LauncherScene = "launchertest";

    public static TargetFpsAndQuit? instance;

    public int targetFps = 60;
    public bool autoUpdateFps;
    public BackButtonBehavior backButtonBehavior = BackButtonBehavior.Launcher;

    // The overlay pass may run more than once a frame; one press must start one load.
    [NonSerialized] int lastBackFrame = -1;

    protected override void onCreate()
    {
        if (instance != null) return;
        AppServices.TargetFrameRate = targetFps;
        instance = this;
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void onFrame()
    {
        if (autoUpdateFps) AppServices.TargetFrameRate = targetFps;
    }

    protected override void onOverlayGui(IOverlayGui gui)
    {
        if (!RawInput.Current.GetKeyDown(KeyCode.Escape)) return;
        int frame = FrameClock.Current.frameCount;
        if (frame == lastBackFrame) return;
        lastBackFrame = frame;
        switch (backButtonBehavior)
        {
            case BackButtonBehavior.Launcher: loadLauncher(); break;
            case BackButtonBehavior.LuckyGlobe: loadGlobe(); break;
            case BackButtonBehavior.Map: loadMap(); break;
            case BackButtonBehavior.Quit: AppServices.Quit(); break;
        }
    }

    public void loadMap()
    {
        SceneLoader.LoadScene(MapScene);
        backButtonBehavior = BackButtonBehavior.DoNothing;
    }

    public void loadGlobe()
    {
        SceneLoader.LoadScene(GlobeScene);
        backButtonBehavior = BackButtonBehavior.Quit;
    }

    public void loadLauncher()
    {
        SceneLoader.LoadScene(LauncherScene);
        backButtonBehavior = BackButtonBehavior.Quit;
    }

    internal static void ResetStatics() => instance = null;
}
