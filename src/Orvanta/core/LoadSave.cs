using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The save state in stored settings.</summary>
public class LoadSave : SceneComponent
{
    /// <summary>Every chapter of the map, in hierarchy order.</summary>
    public static List<Chapter> chapterlist = new();

    /// <summary>Stores "PlayTime" from the engine's play time.</summary>
    public static void SavePlayTime()
    {
        var engine = GameEngine.instance;
        if (engine == null) return;
        StoredSettings.Current.SetFloat("PlayTime", engine.play_time);
    }

    /// <summary>Restores the world-map tutorial queue; the queue itself comes with the tutorials.</summary>
    public static void load_worldmap_tutorial_info() { }
}
