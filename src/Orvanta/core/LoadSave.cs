/*
 * Moves game progress between the key-value store in StoredSettings.Current and the live objects:
 * engine counters, chapters with their nodes, resources, goals, map pickups, pause hints and
 * tutorials. On creation the component gathers the chapters under the location holder into the
 * static chapterlist and then calls Load; Save and unlock_all_level later walk the same list. Save
 * writes play time, chapters, nodes and resources, while goals, pickups, hints and tutorials are
 * written by methods of their own. Chapter and node keys are built from object names, so a renamed
 * object no longer finds its stored values.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The save state in stored settings.</summary>
public class LoadSave : SceneComponent
{
    /// <summary>The root under which every chapter of the map lies, at any depth.</summary>
    public SceneObject? locationholder;

    /// <summary>Every chapter of the map, in hierarchy order.</summary>
    public static List<Chapter> chapterlist = new();

    /// <summary>Per node kind (Aid 0 ... Trivia 7), the stored hour of its last first-time tutorial.</summary>
    static readonly string[] minigameTutorialKeys =
    {
        "AidTutorialPlayTime", "AidBTutorialPlayTime", "RecycleTutorialPlayTime", "RecycleBTutorialPlayTime",
        "CalendarTutorialPlayTime", "RescueTutorialPlayTime", "ShoppingTutorialPlayTime", "TriviaTutorialPlayTime",
    };

    protected override void onCreate()
    {
        // The map can be loaded more than once in a run: start the list afresh.
        chapterlist.Clear();
        // A chapter that is not in this list is neither restored by Load nor written by Save.
        if (locationholder != null) chapterlist.AddRange(locationholder.GetComponentsInChildren<Chapter>(true));
        else Log.Warning("LoadSave: no location holder set; no chapters to restore");
        // Must come after the list is filled, because Load walks chapterlist to restore the
        // chapters.
        Load();
    }

    /// <summary>Restores counters, play times, tutorial state, chapters and nodes.</summary>
    public static void Load()
    {
        var store = StoredSettings.Current;
        LoadPauseHintTextIndex();
        load_minigame_tutorial_playtimes();

        // The engine may be absent; then only the counters are skipped, and chapters and nodes are
        // still restored below.
        var engine = GameEngine.instance;
        if (engine != null)
        {
            engine.play_time = store.GetFloat("PlayTime", 0f);
            // Each Load counts as a new session: with 4 stored, the engine gets 5 and 5 is written
            // back below. A new game starts at session 1.
            engine.session_number = store.GetInt("SessionNumber", 0) + 1;
            engine.mission_played_count = store.GetInt("MissionPlayedCount", 0);
            engine.mission_success_count = store.GetInt("MissionSuccessCount", 0);
            engine.PlayedStoryMission = store.GetInt("PlayedStoryMission", 0);
            engine.SucceededStoryMission = store.GetInt("SucceededStoryMission", 0);
            engine.PlayedGrindMission = store.GetInt("PlayedGrindMission", 0);
            engine.SucceededGrindMission = store.GetInt("SucceededGrindMission", 0);
            engine.PlayedTriviaMission = store.GetInt("PlayedTriviaMission", 0);
            engine.SucceededTriviaMission = store.GetInt("SucceededTriviaMission", 0);
            store.SetInt("SessionNumber", engine.session_number);
        }
        else
        {
            Log.Warning("LoadSave: no world-map core; counters not restored");
            // Keeps the session count going without an engine, so the next load with one continues
            // from the right number.
            store.SetInt("SessionNumber", store.GetInt("SessionNumber", 0) + 1);
        }

        foreach (var c in chapterlist)
        {
            if (c == null) continue;
            string name = c.sceneObject.name;
            // Three cases: 1 activates the chapter, 0 deactivates it, and -1 (nothing stored yet)
            // leaves it as the scene has it.
            int active = store.GetInt(name + "/isactive", -1);
            c.play_time = store.GetFloat(name + "/playtime", 0f);
            c.unlock_cutscene_played = store.GetInt(name + "/cutsceneplayed", 0) == 1;
            if (active != -1) c.sceneObject.SetActive(active == 1);
            // The node list has to be filled before the loop below reads it.
            c.fill_minigame_list();
            for (int i = 0; i < c.list.Count; i++)
            {
                var m = c.list[i];
                if (m == null) continue;
                // Loading only ever unlocks: 1 and -1 keep the scene's state.
                if (store.GetInt(NodeKey(c, m, "locked"), -1) == 0) m.unlock();
                // Runs after the unlock above, so it sees the restored state. The last match wins:
                // with nodes 0, 1 and 2 unlocked and 2 a RandomMinigameLauncher, the index ends at
                // 1. With no match the chapter keeps the index it had.
                if (!m.locked && m is not RandomMinigameLauncher) c.active_minigame_index = i;
                m.tryharder = store.GetInt(NodeKey(c, m, "tryharder"), 0);
                m.play_count = store.GetInt(NodeKey(c, m, "playcount"), 0);
                int rank = store.GetInt(NodeKey(c, m, "rank"), -1);
                // Save also writes rank 0, so both 0 and a missing key mean that there is no rank
                // to set.
                if (rank > 0) m.set_initial_rank(rank);
            }
        }
    }

    /// <summary>Restores the resources and returns the stored level (0 on a new game).</summary>
    public static int load_level()
    {
        // The resources are restored as a side effect, before the level is returned. Without a
        // resource manager the level is still returned.
        load_resources();
        return StoredSettings.Current.GetInt("Resource/Level", 0);
    }

    /// <summary>
    /// Save does not write the level, so this is the call that makes a new level reach load_level.
    /// </summary>
    public static void level_changed(int new_level) => StoredSettings.Current.SetInt("Resource/Level", new_level);

    /// <summary>Sets the four resources from their keys at once, without easing.</summary>
    public static void load_resources()
    {
        var resources = ResourceManager.instance;
        if (resources == null)
        {
            Log.Warning("LoadSave: no resource manager; resources not restored");
            return;
        }
        var store = StoredSettings.Current;
        foreach (var (type, key) in ResourceKeys)
        {
            // A type that the manager does not list is skipped, and a missing key sets the
            // resource to 0.
            if (resources.ResourceList.TryGetValue(type, out var r)) r.setValue(store.GetInt(key, 0), true);
        }
    }

    /// <summary>
    /// resource_changed spells out the same four keys. Change both together, or a value is saved
    /// under a key that is not read back.
    /// </summary>
    static readonly (OVResource.Type, string)[] ResourceKeys =
    {
        (OVResource.Type.Planet, "Resource/Planet"), (OVResource.Type.Assets, "Resource/Assets"),
        (OVResource.Type.Manpower, "Resource/Manpower"), (OVResource.Type.SuperPower, "Resource/Superpower"),
    };

    // ---- goals ---------------------------------------------------------------------------

    public static string SdgKey(int number) => $"SDG{number:D2}";

    /// <summary>The stored goal values in number order, up to the first missing number.</summary>
    public static List<int> load_sdg()
    {
        var list = new List<int>();
        var store = StoredSettings.Current;
        for (int n = 1; ; n++)
        {
            // -100 marks a missing key and so must not be stored as a goal value; -1 is a real
            // value (locked). With SDG01 = -1, SDG02 = 100 and no SDG03 the result is [-1, 100],
            // where list index i belongs to goal i + 1.
            int v = store.GetInt(SdgKey(n), -100);
            if (v == -100) break;
            list.Add(v);
        }
        return list;
    }

    /// <summary>Stores goal index's value (-1 locked, used tips in progress, 100 seen, 1000 completed).</summary>
    public static void save_sdg(int index, int storedValue) => StoredSettings.Current.SetInt(SdgKey(index + 1), storedValue);

    // ---- map pickups ---------------------------------------------------------------------

    static string ResourceIconKey(int type, int number, string axis) => $"ResourceIcon{type}/{number:D2}/{axis}";
    /// <summary>
    /// Number 3 and axis "X" give "DYKIcon03/X".
    /// </summary>
    static string DykIconKey(int number, string axis) => $"DYKIcon{number:D2}/{axis}";

    /// <summary>
    /// Replaces the stored icons of this one type; each type has its own numbering from 1.
    /// </summary>
    public static void save_resource_icons(int type, List<SceneObject> icons) =>
        SavePositions(icons, (n, a) => ResourceIconKey(type, n, a));

    /// <summary>
    /// Appends to both lists in step, so that index[i] is the type of the icon at pos[i] as long as
    /// they come in with equal lengths. Neither list is cleared first.
    /// </summary>
    public static void load_resource_icons(ref List<Vec3> pos, ref List<int> index)
    {
        var store = StoredSettings.Current;
        // Only types 0, 1 and 2 are read back; a further type passed to save_resource_icons needs
        // this bound raised too.
        for (int type = 0; type <= 2; type++)
        {
            // The X key alone decides whether a number exists, and the first missing number ends
            // the type.
            for (int n = 1; store.HasKey(ResourceIconKey(type, n, "X")); n++)
            {
                index.Add(type);
                pos.Add(ReadPosition(n, (k, a) => ResourceIconKey(type, k, a)));
            }
        }
    }

    public static void save_dyk_icons(List<SceneObject> icons) => SavePositions(icons, DykIconKey);

    /// <summary>Did-you-know pickups up to the first missing number.</summary>
    public static void load_dyk_icons(ref List<Vec3> pos)
    {
        // A pickup at x = 0 is a real position: the key's existence ends the list, not its value.
        var store = StoredSettings.Current;
        // Adds to the caller's list without clearing it.
        for (int n = 1; store.HasKey(DykIconKey(n, "X")); n++)
            pos.Add(ReadPosition(n, DykIconKey));
    }

    /// <summary>
    /// Callers check the X key first; a missing Y or Z reads as 0.
    /// </summary>
    static Vec3 ReadPosition(int n, Func<int, string, string> key)
    {
        var store = StoredSettings.Current;
        return new Vec3(store.GetFloat(key(n, "X"), 0f), store.GetFloat(key(n, "Y"), 0f), store.GetFloat(key(n, "Z"), 0f));
    }

    static void SavePositions(List<SceneObject> icons, Func<int, string, string> key)
    {
        var store = StoredSettings.Current;
        using var batch = store.BeginBatch();
        // n counts stored icons, not list positions. It moves on only after a write, so [A, null,
        // B] is stored as numbers 1 and 2. The numbers must have no gap, since the loaders stop at
        // the first missing one.
        int n = 1;
        foreach (var icon in icons)
        {
            if (icon == null) continue;
            var p = icon.transform.position;
            store.SetFloat(key(n, "X"), p.x);
            store.SetFloat(key(n, "Y"), p.y);
            store.SetFloat(key(n, "Z"), p.z);
            n++;
        }
        // Stale higher numbers from a longer list.
        for (; store.HasKey(key(n, "X")); n++)
        {
            // n is now one past the last icon written. With five stored before and three saved
            // now, it starts at 4 and removes 4 and 5; otherwise the loaders would bring the old
            // pickups back. An empty list removes them from 1 on.
            store.DeleteKey(key(n, "X"));
            store.DeleteKey(key(n, "Y"));
            store.DeleteKey(key(n, "Z"));
        }
    }

    // ---- pause hints ---------------------------------------------------------------------

    public static void LoadPauseHintTextIndex()
    {
        // Load calls this before its own engine check, hence the check here. The index is -1 when
        // none is stored.
        if (GameEngine.instance != null) GameEngine.instance.pausehinttextindex = StoredSettings.Current.GetInt("pausehinttextindex", -1);
    }

    public static void SavePauseHintTextIndex()
    {
        if (GameEngine.instance != null) StoredSettings.Current.SetInt("pausehinttextindex", GameEngine.instance.pausehinttextindex);
    }

    /// <summary>The eight per-kind tutorial times into <see cref="Minigame.last_tutorial_play_hours"/>.</summary>
    public static void load_minigame_tutorial_playtimes()
    {
        var store = StoredSettings.Current;
        // Position i must mean the same node kind in the key array and in
        // last_tutorial_play_hours. Reordering one of them would hand the stored hours to other
        // kinds.
        for (int i = 0; i < minigameTutorialKeys.Length; i++)
            Minigame.last_tutorial_play_hours[i] = store.GetInt(minigameTutorialKeys[i], 0);
    }

    /// <summary>All eight per-kind tutorial times from <see cref="Minigame.last_tutorial_play_hours"/>.</summary>
    public static void save_minigame_tutorial_playtimes()
    {
        var store = StoredSettings.Current;
        using var batch = store.BeginBatch();
        for (int i = 0; i < minigameTutorialKeys.Length; i++)
            store.SetInt(minigameTutorialKeys[i], Minigame.last_tutorial_play_hours[i]);
    }

    /// <summary>Stores "PlayTime" from the engine's play time.</summary>
    public static void SavePlayTime()
    {
        var engine = GameEngine.instance;
        // Without an engine the stored play time stays as it was.
        if (engine == null) return;
        StoredSettings.Current.SetFloat("PlayTime", engine.play_time);
    }

    /// <summary>Stores the four resource values of the resource manager.</summary>
    public static void resource_changed()
    {
        var resources = ResourceManager.instance;
        // Returning here keeps the stored resources; they are not overwritten with zeros.
        if (resources == null) return;
        var store = StoredSettings.Current;
        using var batch = store.BeginBatch();
        store.SetInt("Resource/Planet", resources.getResourceValue(OVResource.Type.Planet));
        store.SetInt("Resource/Assets", resources.getResourceValue(OVResource.Type.Assets));
        store.SetInt("Resource/Manpower", resources.getResourceValue(OVResource.Type.Manpower));
        store.SetInt("Resource/Superpower", resources.getResourceValue(OVResource.Type.SuperPower));
    }

    /// <summary>Key of a node's stored value: chapter name, node name and the field, joined by "/".</summary>
    public static string NodeKey(Chapter c, MinigameTest m, string field) => c.sceneObject.name + "/" + m.sceneObject.name + "/" + field;

    /// <summary>Stores play time, chapters, their nodes and the resources, in one write.</summary>
    public static void Save()
    {
        var store = StoredSettings.Current;
        // The batch lasts until the method returns, so it also spans SavePlayTime and
        // resource_changed, which opens a batch of its own inside it.
        using var batch = store.BeginBatch();
        SavePlayTime();
        foreach (var c in chapterlist)
        {
            if (c == null) continue;
            string name = c.sceneObject.name;
            // Stores the object's own active flag, which Load hands back to SetActive.
            store.SetInt(name + "/isactive", c.sceneObject.activeSelf ? 1 : 0);
            store.SetFloat(name + "/playtime", c.play_time);
            foreach (var m in c.list)
            {
                if (m == null) continue;
                // Two nodes with the same name in one chapter would share these keys, and the
                // later one would overwrite the earlier.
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

    /// <summary>
    /// Writes the same key as Save, but for this one chapter and without touching its nodes.
    /// </summary>
    public static void SaveChapterPlayTime(Chapter c) => StoredSettings.Current.SetFloat(c.sceneObject.name + "/playtime", c.play_time);

    // ---- world-map tutorials -------------------------------------------------------------

    /// <summary>Stores the pending queue and played list as template indices, and the played index.</summary>
    public static void save_worldmap_tutorial_info()
    {
        using var batch = StoredSettings.Current.BeginBatch();
        SaveTutorialList("pending_tutorials", GameEngine.pending_tutorials);
        SaveTutorialList("played_tutorials", GameEngine.played_tutorials);
        StoredSettings.Current.SetInt("played_tutorial_index", GameEngine.played_tutorial_index);
    }

    static void SaveTutorialList(string key, IEnumerable<ObjectTemplate> templates)
    {
        // Templates are stored by their position in tutorial_prefab_list, for example "4,0,7", so
        // reordering that list changes what stored data means. A template not in the list has
        // IndexOf -1 and is dropped.
        var indices = templates.Select(t => GameEngine.tutorial_prefab_list.IndexOf(t)).Where(i => i >= 0).ToList();
        // An empty list is stored as no key, which LoadTutorialList reads as an empty list.
        // Leaving the old value would bring finished entries back into the queue.
        if (indices.Count == 0) StoredSettings.Current.DeleteKey(key);
        else StoredSettings.Current.SetString(key, string.Join(",", indices));
    }

    /// <summary>Restores the world-map tutorial queue; unknown indices are skipped.</summary>
    public static void load_worldmap_tutorial_info()
    {
        var store = StoredSettings.Current;
        // Loading replaces what a map loaded before in this run held.
        GameEngine.pending_tutorials.Clear();
        GameEngine.played_tutorials.Clear();
        // Entries are enqueued in stored order, so the queue resumes in the order it was saved.
        foreach (var t in LoadTutorialList("pending_tutorials")) GameEngine.pending_tutorials.Enqueue(t);
        GameEngine.played_tutorials.AddRange(LoadTutorialList("played_tutorials"));
        GameEngine.played_tutorial_index = store.GetInt("played_tutorial_index", 0);
    }

    static List<ObjectTemplate> LoadTutorialList(string key)
    {
        var result = new List<ObjectTemplate>();
        var store = StoredSettings.Current;
        // No key means nothing was stored, which is normal and gives no warning.
        if (!store.HasKey(key)) return result;
        foreach (var piece in store.GetString(key, "").Split(','))
        {
            // The prefab list may differ from the one in use at saving, so each index is checked
            // against it. With five templates, "2,9" gives template 2 and a warning for 9; an
            // empty slot in the list is skipped in the same way.
            if (int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i)
                && i >= 0 && i < GameEngine.tutorial_prefab_list.Count && GameEngine.tutorial_prefab_list[i] is { } t)
                result.Add(t);
            else Log.Warning($"LoadSave: stored tutorial \"{piece}\" in {key} is not a known tutorial; skipped");
        }
        return result;
    }

    // ---- unlock-all command --------------------------------------------------------------

    public static void _unlock_all_level() => unlock_all_level(3);

    /// <summary>Unlocks and ranks every regular chapter's nodes, raises the level to the last and saves.</summary>
    public static void unlock_all_level(int rank)
    {
        using var batch = StoredSettings.Current.BeginBatch();
        foreach (var c in chapterlist)
        {
            // Test and act3 chapters are left as they are, though the Save at the end still writes
            // their current state.
            if (c == null || c.test || c.act3) continue;
            // An inactive chapter is activated and its node list filled before the loop below goes
            // through it.
            if (!c.sceneObject.activeInHierarchy)
            {
                c.unlock_cutscene_played = false;
                c.sceneObject.SetActive(true);
                c.fill_minigame_list();
            }
            for (int i = 0; i < c.list.Count; i++)
            {
                var m = c.list[i];
                if (m == null) continue;
                if (m.locked) m.unlock();
                // Only nodes without a rank get the given one, so earned ranks stay; kimarad nodes
                // keep rank 0.
                if (m.rank == 0 && !m.kimarad) m.set_initial_rank(rank);
                // As in Load, the last unlocked node that is not a RandomMinigameLauncher becomes
                // the active one.
                if (!m.locked && m is not RandomMinigameLauncher) c.active_minigame_index = i;
            }
        }
        // The level system may be absent; the chapters are then still unlocked and saved.
        LevelupSystem.instance?.DEBUG_set_final_level();
        Save();
    }
}
