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
