using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The save state in stored settings.</summary>
public class LoadSave : SceneComponent
{
    /// <summary>Every chapter of the map, in hierarchy order.</summary>
    public static List<Chapter> chapterlist = new();

    /// <summary>Per node kind (Aid 0 ... Trivia 7), the stored hour of its last first-time tutorial.</summary>
    static readonly string[] minigameTutorialKeys =
    {
        "AidTutorialPlayTime", "AidBTutorialPlayTime", "RecycleTutorialPlayTime", "RecycleBTutorialPlayTime",
        "CalendarTutorialPlayTime", "RescueTutorialPlayTime", "ShoppingTutorialPlayTime", "TriviaTutorialPlayTime",
    };

    // The rest of the restore comes with the save state itself; the tutorial times are needed by every minigame.
    protected override void onCreate() => load_minigame_tutorial_playtimes();

    /// <summary>The eight per-kind tutorial times into <see cref="Minigame.last_tutorial_play_hours"/>.</summary>
    public static void load_minigame_tutorial_playtimes()
    {
        var store = StoredSettings.Current;
        for (int i = 0; i < minigameTutorialKeys.Length; i++)
            Minigame.last_tutorial_play_hours[i] = store.GetInt(minigameTutorialKeys[i], 0);
    }

    /// <summary>All eight per-kind tutorial times from <see cref="Minigame.last_tutorial_play_hours"/>.</summary>
    public static void save_minigame_tutorial_playtimes()
    {
        var store = StoredSettings.Current;
        for (int i = 0; i < minigameTutorialKeys.Length; i++)
            store.SetInt(minigameTutorialKeys[i], Minigame.last_tutorial_play_hours[i]);
    }

    /// <summary>Stores "PlayTime" from the engine's play time.</summary>
    public static void SavePlayTime()
    {
        var engine = GameEngine.instance;
        if (engine == null) return;
        StoredSettings.Current.SetFloat("PlayTime", engine.play_time);
    }

    /// <summary>Stores the four resource values of the resource manager.</summary>
    public static void resource_changed()
    {
        var resources = ResourceManager.instance;
        if (resources == null) return;
        var store = StoredSettings.Current;
        store.SetInt("Resource/Planet", resources.getResourceValue(OVResource.Type.Planet));
        store.SetInt("Resource/Assets", resources.getResourceValue(OVResource.Type.Assets));
        store.SetInt("Resource/Manpower", resources.getResourceValue(OVResource.Type.Manpower));
        store.SetInt("Resource/Superpower", resources.getResourceValue(OVResource.Type.SuperPower));
    }

    /// <summary>Restores the world-map tutorial queue; the queue itself comes with the tutorials.</summary>
    public static void load_worldmap_tutorial_info() { }
}
