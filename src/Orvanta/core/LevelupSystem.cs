using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One level: its pillar threshold and what reaching the next level reveals.</summary>
[Serializable]
public class LevelupData
{
    public int value = 100;
    public SceneObject? gameObjectToActivate;
    public SceneObject? cutscene;
    public SceneObject? cameraTarget;
    public ObjectTemplate? tutorialPrefab;
    public int superpowerReward;
}

/// <summary>The player's level and the chapters it reveals.</summary>
public class LevelupSystem : SceneComponent
{
    public static LevelupSystem? instance;

    public List<LevelupData> levelupData = Enumerable.Range(0, 8).Select(i => new LevelupData { value = i * 10 }).ToList();
    public int act_level;
    public ObjectTemplate? levelUpDialog;

    public int ActLevel => act_level;

    protected override void onCreate() => instance = this;

    /// <summary>Debug: jumps to the last entry, empties the pillars and stores level and resources.</summary>
    public void DEBUG_set_final_level()
    {
        int last = levelupData.Count - 1;
        if (act_level >= last) return;
        act_level = last;
        ShowLevel();
        SetPillars(levelupData[last].value, 0);
        LoadSave.level_changed(act_level);
        LoadSave.resource_changed();
    }

    void ShowLevel()
    {
        var bar = ResourceManager.instance != null ? ResourceManager.instance.LevelBar : null;
        var text = bar != null ? bar.GetComponentUnder<UiText>() : null;
        if (text != null) text.text = act_level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The three pillars take the new maximum; values ease down unless the resource does it at once.
    static void SetPillars(int max, int? value)
    {
        var resources = ResourceManager.instance;
        if (resources == null) return;
        foreach (var type in Pillars)
        {
            if (!resources.ResourceList.TryGetValue(type, out var r)) continue;
            r.setMaxValue(max);
            if (value is int v) r.setValue(v, false);
        }
    }

    static readonly OVResource.Type[] Pillars = { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets };

    /// <summary>The chapter of the highest entry below the current level that reveals something; null at level 0.</summary>
    public Chapter? LastChapter
    {
        get
        {
            for (int i = Math.Min(act_level, levelupData.Count) - 1; i >= 0; i--)
            {
                var go = levelupData[i]?.gameObjectToActivate;
                if (go != null) return go.GetComponent<Chapter>();
            }
            return null;
        }
    }

    /// <summary>Finished story missions over the regular chapters that are active in the scene.</summary>
    public int StoryMissionFinishedCount => RegularActiveChapters().Sum(c => c.StoryMissionFinishedCount);

    /// <summary>Random-launcher plays over the regular chapters that are active in the scene.</summary>
    public int GrindMissionPlayedCount => RegularActiveChapters().Sum(c => c.GrindMissionPlayedCount);

    static IEnumerable<Chapter> RegularActiveChapters() =>
        LoadSave.chapterlist.Where(c => c != null && !c.test && !c.act3 && c.sceneObject.activeInHierarchy);
}
