using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One row of the level-up window.</summary>
[Serializable]
public class UnlockData
{
    public Sprite? sprite;
    public string text = "";
}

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
    public List<UnlockData> unlockList = new();
}

/// <summary>The player's level and the chapters it reveals.</summary>
public class LevelupSystem : SceneComponent
{
    public static LevelupSystem? instance;

    /// <summary>Pillar maximum once the last level is passed.</summary>
    public const int NoLimit = 9999999;

    public List<LevelupData> levelupData = Enumerable.Range(0, 8).Select(i => new LevelupData { value = i * 10 }).ToList();
    public LevelupData act3Data = new();
    public int act_level;
    public bool act3Activated;
    [NonSerialized] public LevelupData? act_levelupdata;
    public ObjectTemplate? levelUpDialog;
    public bool levelUpDialogActive;
    public int state;
    public float hr;
    public UiImage? DarkeningPlane;
    public SceneObject? grindHint;
    public ObjectTemplate? hand_prefab;
    [NonSerialized] public SceneObject? hand_instance;

    // The cutscene of the finished reveal, until it ends.
    SceneObject? watchedCutscene;

    public int ActLevel => act_level;

    protected override void onCreate()
    {
        instance = this;
        state = 0;
    }

    protected override void onStart()
    {
        act3Activated = act3Data.gameObjectToActivate != null && act3Data.gameObjectToActivate.activeInHierarchy;
        act_level = LoadSave.load_level();
        if (act_level < 0 || act_level > levelupData.Count)
        {
            int clamped = Math.Clamp(act_level, 0, Math.Max(0, levelupData.Count - 1));
            Log.Warning($"LevelupSystem: stored level {act_level} is outside the {levelupData.Count} level entries; using {clamped}");
            act_level = clamped;
        }
        if (act_level != 0) TrackingController.instance?.SetUserLevel(act_level);
        ShowLevel();
        SetPillars(act_level < levelupData.Count ? levelupData[act_level].value : NoLimit, null);

        if (act_level == 0)
        {
            var target = levelupData.Count > 0 ? levelupData[0].cameraTarget : null;
            if (target != null) MapCameras.MapStart(target.transform.position);
        }
        else
        {
            for (int i = 0; i < act_level && i < levelupData.Count; i++)
            {
                var entry = levelupData[i];
                var go = entry.gameObjectToActivate;
                if (go == null) continue;
                go.SetActive(true);
                if (MapPanner.instance == null) continue;
                var chapter = go.GetComponent<Chapter>();
                var node = chapter != null ? chapter.active_minigame : null;
                if (chapter != null)
                {
                    if (node != null) MapCameras.MapStart(node.transform.position);
                }
                else if (entry.cameraTarget != null) MapCameras.MapStart(entry.cameraTarget.transform.position);
            }
        }
        if (act3Activated && act3Data.cameraTarget != null) MapCameras.MapStart(act3Data.cameraTarget.transform.position);

        var last = LastChapter;
        if (last != null && last.LastMission2 is RandomMinigameLauncher && grindHint != null) grindHint.SetActive(true);
    }

    protected override void onFrame()
    {
        UpdateHand();
        StepReveal(GameEngine.DT);
        WatchCutscene();

        if (levelUpDialogActive || act_level >= levelupData.Count || Cutscene.cutscene_running) return;
        var resources = ResourceManager.instance;
        if (resources == null) return;
        int threshold = levelupData[act_level].value;
        if (resources.getResourceValue(OVResource.Type.Assets) >= threshold
            && resources.getResourceValue(OVResource.Type.Planet) >= threshold
            && resources.getResourceValue(OVResource.Type.Manpower) >= threshold)
            Levelup();
    }

    void UpdateHand()
    {
        bool hide = Cutscene.cutscene_running || act_level == 0 || act_level > 3 || Minigame.instance != null || SceneObject.FindObjectOfType<MinigameStartDialog>() != null;
        if (hide)
        {
            if (hand_instance != null) Destroy(hand_instance);
            hand_instance = null;
            return;
        }
        if (hand_prefab == null) return;
        var node = LastChapter?.LastMission2;
        if (hand_instance == null) hand_instance = hand_prefab.Instantiate();
        if (node != null) hand_instance.transform.position = node.transform.position;
    }

    /// <summary>One frame of the reveal: zoom out, darken, jump, brighten, zoom in.</summary>
    void StepReveal(float dt)
    {
        switch (state)
        {
            case 0:
                MapCameras.locked = false;
                hr = 0f;
                break;
            case 1:
                MapCameras.locked = true;
                hr += 2f * dt;
                if (hr >= 1f || MapCameras.AnyZoomedOut)
                {
                    state = 2;
                    hr = 1f;
                }
                MapCameras.LevelUpZoomOut(SmoothStep(hr));
                break;
            case 2:
            {
                float a = Alpha + 2f * dt;
                if (a >= 1f)
                {
                    state = 3;
                    var target = act_levelupdata?.cameraTarget;
                    if (target != null && MapPanner.instance != null) MapCameras.LevelUpReveal(target.transform.position);
                    a = 1f;
                }
                Alpha = a;
                break;
            }
            case 3:
            {
                float a = Alpha - 2f * dt;
                if (a <= 0f)
                {
                    state = 4;
                    a = 0f;
                }
                Alpha = a;
                break;
            }
            case 4:
                hr -= 2f * dt;
                if (MapCameras.LevelUpZoomIn()) EndReveal();
                break;
        }
    }

    void EndReveal()
    {
        state = 0;
        hr = 0f;
        GameEngine.instance?.remove_dialog();
        var cutscene = act_levelupdata?.cutscene;
        if (cutscene != null)
        {
            cutscene.SetActive(true);
            watchedCutscene = cutscene;
        }
    }

    // The reveal's cutscene counts as finished once its object is switched off again.
    void WatchCutscene()
    {
        if (watchedCutscene == null || watchedCutscene.activeInHierarchy) return;
        watchedCutscene = null;
        onRevealCutsceneEnd();
    }

    /// <summary>
    /// The reveal's cutscene has ended: with a tutorial, queue it, and once it is announced the
    /// chapter's walker greets and the lives are refilled; without one, refill the lives at once.
    /// </summary>
    public void onRevealCutsceneEnd()
    {
        var entry = act_levelupdata;
        var tutorial = entry?.tutorialPrefab;
        if (tutorial != null) GameEngine.add_tutorial(tutorial, () => onRevealTutorialAnnounced(entry!));
        else LifeSystem.instance?.refill();
    }

    /// <summary>The revealed chapter's tutorial has been announced: its walker greets, then the lives are refilled.</summary>
    internal void onRevealTutorialAnnounced(LevelupData entry)
    {
        var chapter = entry.gameObjectToActivate != null ? entry.gameObjectToActivate.GetComponent<Chapter>() : null;
        var walker = chapter != null ? chapter.walker : null;
        if (walker != null) walker.greet();
        else Log.Warning("LevelupSystem: the revealed entry with a tutorial has no chapter walker to greet");
        LifeSystem.instance?.refill();
    }

    // The fade is kept here, not read back from the plane: without a plane the reveal must still run to its end.
    [NonSerialized] float fade;

    float Alpha
    {
        get => fade;
        set
        {
            fade = value;
            if (DarkeningPlane == null) return;
            var c = DarkeningPlane.color;
            c.a = value;
            DarkeningPlane.color = c;
        }
    }

    static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Reveals the next chapter, raises the level, empties the pillars and opens the level-up window.</summary>
    public void Levelup()
    {
        if (act_level >= levelupData.Count) return;
        // The chapter, the emptied pillars and the level are one save: a kill leaves all or none.
        using var batch = StoredSettings.Current.BeginBatch();
        var reveal = levelupData[act_level].gameObjectToActivate;
        if (reveal != null) reveal.SetActive(true);
        act_level++;
        TrackingController.instance?.chapter_unlocked();
        ShowLevel();
        if (act_level < levelupData.Count) SetPillars(levelupData[act_level].value, 0);
        LoadSave.Save();

        if (act_level == 1)
        {
            onLevelupDialogEnd();
            LoadSave.level_changed(act_level);
            return;
        }
        if (levelUpDialog != null)
        {
            var window = levelUpDialog.Instantiate();
            levelUpDialogActive = true;
            window.SetActive(true);
            var dialog = window.GetComponent<LevelupDialog>();
            if (dialog != null) dialog.init(new LevelupDialogDesc(act_level));
            else Log.Warning("LevelupSystem: the level-up window template has no LevelupDialog");
        }
        LoadSave.level_changed(act_level);
        LoadSave.resource_changed();
    }

    /// <summary>The level-up window has closed: show the new chapter (from level 2), or open the first one.</summary>
    public void onLevelupDialogEnd()
    {
        if (act_level >= 2 && act_level - 1 < levelupData.Count)
        {
            var entry = levelupData[act_level - 1];
            if (entry.cameraTarget != null && MapPanner.instance != null) StartReveal(entry);
        }
        levelUpDialogActive = false;
        if (act_level == 1 && levelupData.Count > 0)
        {
            var chapter = levelupData[0].gameObjectToActivate?.GetComponent<Chapter>();
            if (chapter != null && chapter.unlock_cutscene != null) chapter.start_unlock_cutscene();
        }
    }

    void StartReveal(LevelupData entry)
    {
        act_levelupdata = entry;
        state = 1;
        GameEngine.instance?.add_dialog();
    }

    /// <summary>After every cutscene: once every regular story node is ranked, the final act is revealed.</summary>
    public void TestAct3()
    {
        if (act3Activated) return;
        foreach (var c in LoadSave.chapterlist)
        {
            if (c == null || c.test || c.act3) continue;
            if (!c.sceneObject.activeInHierarchy) return;
            foreach (var m in c.list)
            {
                if (m == null || m.type == MinigameTest.Type.Trivia || m is RandomMinigameLauncher) continue;
                if (m.locked || m.rank == 0) return;
            }
        }
        act3Activated = true;
        if (act3Data.gameObjectToActivate != null) act3Data.gameObjectToActivate.SetActive(true);
        LoadSave.Save();
        StartReveal(act3Data);
    }

    /// <summary>Debug: jumps to the last entry, empties the pillars and stores level and resources.</summary>
    public void DEBUG_set_final_level()
    {
        int last = levelupData.Count - 1;
        if (act_level >= last) return;
        act_level = last;
        using var batch = StoredSettings.Current.BeginBatch();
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

    // The three pillars take the new maximum; with a value they ease down to it.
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
