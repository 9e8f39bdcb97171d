using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Switches between the map, the globe scene and the test launcher, each a full load in place of
/// the current scene; the back key's meaning follows the scene loaded.
/// </summary>
public class TargetFpsAndQuit : SceneComponent
{
    public enum BackButtonBehavior { DoNothing = 0, Launcher = 1, LuckyGlobe = 2, Map = 3, Quit = 4 }

    public const string MapScene = "world_map_test";
    public const string GlobeScene = "lucky_globe";
    public const string LauncherScene = "launchertest";

    public static TargetFpsAndQuit? instance;

    public BackButtonBehavior backButtonBehavior = BackButtonBehavior.Launcher;

    protected override void onCreate()
    {
        if (instance != null) return;
        instance = this;
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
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
}
