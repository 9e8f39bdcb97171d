using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One mission a launcher offers.</summary>
[Serializable]
public class MinigameLaunchData
{
    public MinigameTest.Type type = MinigameTest.Type.Rescue;
    public string situationID = "s1";
}

/// <summary>
/// A map node of replayable missions: locked until the chapter's other nodes hold enough stars,
/// then it launches its missions in shuffled cycles, a cycle never starting with the mission that
/// ended the one before. Its runs count as grind missions and record no rank.
/// </summary>
public class RandomMinigameLauncher : MinigameTest
{
    public List<MinigameLaunchData> minigameList = new();
    [NonSerialized] public List<int> play_order = new();
    [NonSerialized] public int next_minigame_index;

    /// <summary>The star counter; its parent is the counter display.</summary>
    public UiText? text;
    public int starCountToUnlock = 1;

    /// <summary>Takes the next mission of the cycle; after the last one a new cycle is shuffled.</summary>
    public void set_next_minigame()
    {
        if (minigameList.Count == 0)
        {
            Log.Error($"RandomMinigameLauncher: {sceneObject.name} has no missions");
            return;
        }
        if (play_order.Count != minigameList.Count) create_random_order(-1);
        var entry = minigameList[play_order[next_minigame_index]];
        type = entry.type;
        situationID = entry.situationID;
        Log.Info($"RandomMinigameLauncher: {sceneObject.name} offers {type} {situationID} next");
        next_minigame_index++;
        if (next_minigame_index >= minigameList.Count) create_random_order(play_order[^1]);
    }

    /// <summary>A new cycle: a shuffle of every mission whose first is not <paramref name="last"/> (when there is a choice).</summary>
    public void create_random_order(int last)
    {
        int n = minigameList.Count;
        play_order = Enumerable.Range(0, n).ToList();
        var rng = RandomSource.Shared;
        for (int i = 0; i < n; i++)
        {
            int j = rng.Range(i, n);
            (play_order[i], play_order[j]) = (play_order[j], play_order[i]);
        }
        if (n > 1 && play_order[0] == last)
        {
            int k = rng.Range(1, n);
            (play_order[0], play_order[k]) = (play_order[k], play_order[0]);
        }
        next_minigame_index = 0;
    }

    /// <summary>Stars of the chapter's other nodes (launchers do not count).</summary>
    public int ChapterStars
    {
        get
        {
            // Asked every frame while locked: a plain loop, no enumerator or iterator.
            if (chapter == null) return 0;
            int sum = 0;
            var list = chapter.minigame_list;
            for (int k = 0; k < list.Count; k++)
                if (list[k] != null && list[k] is not RandomMinigameLauncher) sum += list[k].rank;
            return sum;
        }
    }

    // The counter's text is written again only when the stars change.
    int shownStars = -1;

    /// <summary>Unlocks once the chapter's stars suffice; until then the counter shows them.</summary>
    public void check_chapter(bool forced)
    {
        if (!locked && !forced) return;
        int stars = ChapterStars;
        if (stars >= starCountToUnlock)
        {
            unlock();
            if (minigameList.Count > 0) set_next_minigame();
            var display = text != null ? text.transform.parent : null;
            if (display != null) display.sceneObject.SetActive(false);
            else if (text != null) text.sceneObject.SetActive(false);
        }
        else if (text != null && (stars != shownStars || forced))
        {
            shownStars = stars;
            text.text = stars + "/" + starCountToUnlock;
        }
    }

    protected override void onStart()
    {
        base.onStart();
        create_random_order(-1);
        check_chapter(true);
        set_next_minigame();
    }

    protected override void onFrame()
    {
        base.onFrame();
        check_chapter(false);
    }

    /// <summary>A launcher run: counted and reported, the next mission taken; no rank is kept.</summary>
    public override void SetRank(int r, ResourceBundle score)
    {
        play_count += 1;
        set_next_minigame();
        LoadSave.resource_changed();
        var engine = GameEngine.instance;
        if (engine != null)
        {
            engine.MissionPlayed();
            engine.PlayedGrindMission += 1;
            if (r > 0)
            {
                engine.MissionSucceeded();
                engine.SucceededGrindMission += 1;
            }
        }
        TrackingController.instance?.mission_completed(this, r, score);
    }
}

/// <summary>Shows its children (and listed objects) only while the running minigame plays its situation.</summary>
public class SituationDependentActivator : SceneComponent
{
    public string situationID = "";
    public List<SceneObject?> objects_to_activate = new();
    public bool deactivateOnTouch;

    bool Matches => Minigame.instance != null && Minigame.instance.situationID == situationID;

    void SetShown(bool on)
    {
        foreach (var child in transform.Children.ToList()) child.sceneObject.SetActive(on);
        foreach (var o in objects_to_activate)
            if (o != null) o.SetActive(on);
    }

    protected override void onEnable()
    {
        if (Matches) SetShown(true);
        if (deactivateOnTouch) InputManager.m_onFingerDownCB += OnFingerDown;
    }

    void OnFingerDown(FingerInput finger)
    {
        if (Matches) SetShown(false);
    }

    protected override void onDisable()
    {
        if (deactivateOnTouch) InputManager.m_onFingerDownCB -= OnFingerDown;
        if (Matches) SetShown(false);
    }
}
