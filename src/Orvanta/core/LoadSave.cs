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

    /// <summary>Key of a node's stored value: chapter name, node name and the field, joined by "/".</summary>
    public static string NodeKey(Chapter c, MinigameTest m, string field) => c.sceneObject.name + "/" + m.sceneObject.name + "/" + field;

    /// <summary>Stores play time, chapters, their nodes and the resources.</summary>
    public static void Save()
    {
        SavePlayTime();
        var store = StoredSettings.Current;
        foreach (var c in chapterlist)
        {
            if (c == null) continue;
            string name = c.sceneObject.name;
            store.SetInt(name + "/isactive", c.sceneObject.activeSelf ? 1 : 0);
            store.SetFloat(name + "/playtime", c.play_time);
            foreach (var m in c.list)
            {
                if (m == null) continue;
                store.SetInt(NodeKey(c, m, "locked"), m.locked ? 1 : 0);
                store.SetInt(NodeKey(c, m, "rank"), m.rank);
                store.SetInt(NodeKey(c, m, "tryharder"), m.tryharder);
                store.SetInt(NodeKey(c, m, "playcount"), m.play_count);
            }
        }
        resource_changed();
    }

    /// <summary>Records that the chapter's unlock cutscene was played.</summary>
    public static void ChapterCutscenePlayed(Chapter c) => StoredSettings.Current.SetInt(c.sceneObject.name + "/cutsceneplayed", 1);

    public static void SaveChapterPlayTime(Chapter c) => StoredSettings.Current.SetFloat(c.sceneObject.name + "/playtime", c.play_time);

    /// <summary>Restores the world-map tutorial queue; the queue itself comes with the tutorials.</summary>
    public static void load_worldmap_tutorial_info() { }
}
