/*
 * Checks that the save functions of LoadSave bring a world map's state back across runs sharing
 * one key store. Build makes a small scene by hand, and its LoadSave object restores from the
 * store as it is created, so keys seeded for a test must be written before Build. A round trip
 * changes the first World, saves, calls Restart, builds a second World and reads the values from
 * that one. Other tests write raw keys, or save twice, to pin down the key names, where lists end
 * and which stale keys go. The tutorial tests call LoadSave directly, without a scene.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Save;

/// <summary>The save state: a map saved in one run comes back in the next, on the same store.</summary>
public class LoadSaveTests : GameTestBase
{
    /// <summary>
    /// One run's map: the core, resources and "Locations/Act 1/Chapter 1" with nodes A (open), B and C
    /// (locked), plus an inactive "Chapter 2" with node D. LoadSave restores on creation.
    /// </summary>
    sealed class World
    {
        public GameEngine engine = null!;
        public ResourceManager resources = null!;
        public Chapter ch1 = null!, ch2 = null!;
        public MinigameTest A = null!, B = null!, C = null!, D = null!;
    }

    /// <summary>
    /// Sets the lock state the scene itself gives a node, which is what remains when the store has
    /// nothing to say about it.
    /// </summary>
    static MinigameTest Node(SceneObject chapter, string name, bool locked)
    {
        var m = new SceneObject(name, chapter.transform).AddComponent<MinigameTest>();
        m.locked = locked;
        return m;
    }

    // The scene's tutorial catalogue is the engine's to fill when it wakes.
    World Build(params ObjectTemplate[] tutorialCatalogue)
    {
        // Order matters here: the engine comes first, then the resources and chapters, and
        // LoadSave last, because its restore needs the objects it writes into.
        var w = new World();
        var engineObject = new SceneObject("GameEngine");
        // Kept inactive while the catalogue is filled, since an active object would wake as soon
        // as the component is added and find the catalogue empty.
        engineObject.SetActive(false);
        w.engine = engineObject.AddComponent<GameEngine>();
        w.engine.tutorial_catalogue.AddRange(tutorialCatalogue);
        engineObject.SetActive(true);
        w.resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        var holder = new SceneObject("Locations");
        var act = new SceneObject("Act 1", holder.transform);
        var c1 = new SceneObject("Chapter 1", act.transform);
        w.A = Node(c1, "A", false);
        w.B = Node(c1, "B", true);
        w.C = Node(c1, "C", true);
        w.ch1 = c1.AddComponent<Chapter>();
        // Starts as false in each run, so a true after the restart can come only from the stored
        // cutscene key.
        w.ch1.unlock_cutscene_played = false;
        // Sits directly under the holder while Chapter 1 is one level deeper under Act 1, so the
        // chapter search has to cope with both depths.
        var c2 = new SceneObject("Chapter 2", holder.transform);
        w.D = Node(c2, "D", true);
        w.ch2 = c2.AddComponent<Chapter>();
        c2.SetActive(false);

        var saveObj = new SceneObject("LoadSave");
        // Inactive until locationholder is set, because the restore on waking looks for the
        // chapters under it.
        saveObj.SetActive(false);
        saveObj.AddComponent<LoadSave>().locationholder = holder;
        saveObj.SetActive(true);
        host.Step();
        return w;
    }

    [Fact]
    public void Every_key_group_survives_a_restart()
    {
        var w = Build();
        w.engine.play_time = 125f;
        w.engine.MissionPlayed();
        w.engine.MissionPlayed();
        w.engine.MissionSucceeded();
        // The six counters hold 1 to 6 once each, so two keys mixed up in saving or loading would
        // show in the comparison below.
        w.engine.PlayedStoryMission = 3; w.engine.SucceededStoryMission = 2;
        w.engine.PlayedGrindMission = 4; w.engine.SucceededGrindMission = 1;
        w.engine.PlayedTriviaMission = 5; w.engine.SucceededTriviaMission = 6;
        w.engine.pausehinttextindex = 4;
        LoadSave.SavePauseHintTextIndex();
        Minigame.last_tutorial_play_hours[3] = 777;
        LoadSave.save_minigame_tutorial_playtimes();
        w.ch2.sceneObject.SetActive(true);
        w.ch1.play_time = 61f;
        w.B.unlock();
        w.A.rank = 3; w.A.tryharder = 2; w.A.play_count = 7;
        w.B.rank = 1;
        LoadSave.ChapterCutscenePlayed(w.ch1);
        w.resources.ResourceList[OVResource.Type.Planet].setValue(11, true);
        w.resources.ResourceList[OVResource.Type.Assets].setValue(22, true);
        w.resources.ResourceList[OVResource.Type.Manpower].setValue(33, true);
        w.resources.ResourceList[OVResource.Type.SuperPower].setValue(44, true);
        // The engine, chapter, node and resource values must be set by now. The groups below are
        // written by save functions of their own.
        LoadSave.Save();
        LoadSave.level_changed(3);
        // The goal index counts from 0 while the keys count from 01, so goals 0 and 1 come back as
        // the first and second list entries.
        LoadSave.save_sdg(0, 1000);
        LoadSave.save_sdg(1, 2);
        var icons = new[] { new Vec3(1, 2, 3), new Vec3(4, 5, 6) }.Select(Icon).ToList();
        LoadSave.save_resource_icons(2, icons);
        LoadSave.save_dyk_icons(new List<SceneObject> { Icon(new Vec3(7, 8, 9)) });
        var t0 = new ObjectTemplate("T0"); var t1 = new ObjectTemplate("T1"); var t2 = new ObjectTemplate("T2");
        // Tutorials are stored as positions in this list, so the next run must supply the same
        // templates in the same order; Build(t0, t1, t2) does so through the catalogue.
        GameEngine.tutorial_prefab_list.AddRange(new[] { t0, t1, t2 });
        // Queued as T2 then T0, against catalogue order, so a restore that sorted the queue would
        // fail.
        GameEngine.pending_tutorials.Enqueue(t2);
        GameEngine.pending_tutorials.Enqueue(t0);
        GameEngine.played_tutorials.Add(t1);
        GameEngine.played_tutorial_index = 1;
        LoadSave.save_worldmap_tutorial_info();

        Restart();
        var v = Build(t0, t1, t2);

        // A range, because the engine's clock can move on from the stored 125 during the frame
        // that Build steps.
        Assert.InRange(v.engine.play_time, 125f, 126f);
        Assert.Equal(2, v.engine.session_number);
        Assert.Equal((2, 1), (v.engine.MissionPlayedCount, v.engine.MissionSuccessCount));
        Assert.Equal((3, 2, 4, 1, 5, 6), (v.engine.PlayedStoryMission, v.engine.SucceededStoryMission, v.engine.PlayedGrindMission,
            v.engine.SucceededGrindMission, v.engine.PlayedTriviaMission, v.engine.SucceededTriviaMission));
        Assert.Equal(4, v.engine.pausehinttextindex);
        Assert.Equal(777, Minigame.last_tutorial_play_hours[3]);
        Assert.True(v.ch2.sceneObject.activeSelf);
        Assert.Equal(61f, v.ch1.play_time);
        Assert.True(v.ch1.unlock_cutscene_played);
        Assert.Equal((false, false, true), (v.A.locked, v.B.locked, v.C.locked));
        // Nodes count from 0 in chapter order: A is 0, B is 1, C is 2. With B unlocked and C still
        // locked, the active node is B.
        Assert.Equal(1, v.ch1.active_minigame_index);
        Assert.Equal((3, 2, 7), (v.A.rank, v.A.tryharder, v.A.play_count));
        Assert.Equal(1, v.B.rank);
        Assert.Equal(3, LoadSave.load_level());
        Assert.Equal(new[] { 11, 22, 33, 44 }, new[] { OVResource.Type.Planet, OVResource.Type.Assets, OVResource.Type.Manpower, OVResource.Type.SuperPower }
            .Select(v.resources.getResourceValue));
        Assert.Equal(new[] { 1000, 2 }, LoadSave.load_sdg());
        var pos = new List<Vec3>(); var idx = new List<int>();
        LoadSave.load_resource_icons(ref pos, ref idx);
        Assert.Equal(new[] { new Vec3(1, 2, 3), new Vec3(4, 5, 6) }, pos);
        // The loader returns one index per position: both icons were saved under resource 2, hence
        // 2 twice.
        Assert.Equal(new[] { 2, 2 }, idx);
        var dyk = new List<Vec3>();
        LoadSave.load_dyk_icons(ref dyk);
        Assert.Equal(new[] { new Vec3(7, 8, 9) }, dyk);
        Assert.Equal(new[] { t2, t0 }, GameEngine.pending_tutorials);
        Assert.Equal(new[] { t1 }, GameEngine.played_tutorials);
        Assert.Equal(1, GameEngine.played_tutorial_index);
    }

    /// <summary>
    /// Makes a bare object at a position; the position is what the icon loaders hand back.
    /// </summary>
    static SceneObject Icon(Vec3 p)
    {
        var o = new SceneObject("Icon");
        o.transform.position = p;
        return o;
    }

    [Fact]
    public void An_empty_store_starts_a_new_game_with_the_scene_state()
    {
        var w = Build();
        Assert.True(w.engine.play_time < 1f);
        Assert.Equal((1, 0, 0), (w.engine.session_number, w.engine.MissionPlayedCount, w.engine.MissionSuccessCount));
        Assert.Equal(-1, w.engine.pausehinttextindex);
        // The restore writes the new session number itself; no save call has been made here.
        Assert.Equal(1, store.GetInt("SessionNumber"));
        Assert.False(w.ch2.sceneObject.activeSelf);
        Assert.False(w.ch1.unlock_cutscene_played);
        Assert.Equal((false, true, true), (w.A.locked, w.B.locked, w.C.locked));
        Assert.Equal(0, LoadSave.load_level());
        Assert.Empty(LoadSave.load_sdg());
        Assert.Empty(GameEngine.pending_tutorials);
        Assert.Equal(0, GameEngine.played_tutorial_index);
        // The inactive Chapter 2 is listed too, after Chapter 1.
        Assert.Equal(new[] { w.ch1, w.ch2 }, LoadSave.chapterlist);
    }

    [Fact]
    public void Each_load_counts_one_session_and_the_chapter_list_is_not_doubled()
    {
        Build();
        Restart();
        var w = Build();
        Assert.Equal(2, w.engine.session_number);
        Assert.Equal(2, store.GetInt("SessionNumber"));
        // A second load in the same run counts as another session, taking 2 to 3, but must rebuild
        // the chapter list instead of appending, which would give 4 entries.
        LoadSave.Load();
        Assert.Equal(3, store.GetInt("SessionNumber"));
        Assert.Equal(2, LoadSave.chapterlist.Count);
    }

    [Theory]
    [InlineData(1, 0, false, 0)]   // stored locked never locks an open node; rank 0 leaves the scene's rank
    [InlineData(-1, -1, false, 0)] // no keys: the scene's state
    [InlineData(0, 2, false, 2)]
    public void Loading_never_locks_and_only_positive_ranks_restore(int storedLocked, int storedRank, bool expectLocked, int expectRank)
    {
        // Node keys are chapter name, node name and field; the act is not part of the path.
        // Renaming a chapter or node in the scene would therefore orphan its saved state.
        store.SetInt("Chapter 1/A/locked", storedLocked);
        store.SetInt("Chapter 1/A/rank", storedRank);
        var w = Build();
        Assert.Equal((expectLocked, expectRank), (w.A.locked, w.A.rank));
    }

    [Fact]
    public void Saving_fewer_icons_deletes_the_stale_numbers()
    {
        Build();
        LoadSave.save_resource_icons(0, Enumerable.Range(1, 5).Select(i => Icon(new Vec3(i, 0, 0))).ToList());
        // Five icons shrink to two, so 01 and 02 are overwritten and 03 to 05 must go on all three
        // axes. Loading runs on until a number is missing, so a leftover 03 would return as a live
        // icon.
        LoadSave.save_resource_icons(0, new List<SceneObject> { Icon(new Vec3(9, 0, 0)), Icon(new Vec3(8, 0, 0)) });
        Assert.True(store.HasKey("ResourceIcon0/02/X"));
        foreach (var n in new[] { "03", "04", "05" })
            foreach (var a in new[] { "X", "Y", "Z" })
                Assert.False(store.HasKey($"ResourceIcon0/{n}/{a}"));
        LoadSave.save_dyk_icons(new List<SceneObject> { Icon(new Vec3(1, 1, 1)), Icon(new Vec3(2, 2, 2)) });
        // An empty list has to clear from 01 onwards, or the old pickups would reappear on the
        // next load.
        LoadSave.save_dyk_icons(new List<SceneObject>());
        Assert.False(store.HasKey("DYKIcon01/X"));
        Assert.False(store.HasKey("DYKIcon02/Z"));
    }

    [Fact]
    public void A_did_you_know_pickup_at_x_zero_does_not_end_the_list()
    {
        Build();
        // The first pickup has x = 0, so the end of the list must be told by a missing key and not
        // by a zero value; otherwise nothing would load here.
        LoadSave.save_dyk_icons(new List<SceneObject> { Icon(new Vec3(0, 1, 2)), Icon(new Vec3(3, 4, 5)) });
        var pos = new List<Vec3>();
        LoadSave.load_dyk_icons(ref pos);
        Assert.Equal(new[] { new Vec3(0, 1, 2), new Vec3(3, 4, 5) }, pos);
    }

    [Fact]
    public void Goals_and_icons_stop_at_the_first_gap()
    {
        Build();
        // 02 is missing, so reading stops after 01 and the 1000 under 03 is not returned.
        store.SetInt("SDG01", 100);
        store.SetInt("SDG03", 1000);
        store.SetFloat("ResourceIcon1/01/X", 1f);
        store.SetFloat("ResourceIcon1/03/X", 3f);
        Assert.Equal(new[] { 100 }, LoadSave.load_sdg());
        var pos = new List<Vec3>(); var idx = new List<int>();
        LoadSave.load_resource_icons(ref pos, ref idx);
        // Resource 0 has no icons at all, yet the one of resource 1 is found: a gap ends that
        // resource's own list, not the whole search.
        Assert.Equal(new[] { 1 }, idx);
    }

    /// <summary>
    /// In the first case 1 and 0 are valid positions, 7 is past the end of the two templates, -1 is
    /// below it and x is no number. The result keeps the stored order, T1 before T0.
    /// </summary>
    [Theory]
    [InlineData("1,7,-1,x,0", new[] { 1, 0 })]
    [InlineData("", new int[0])]
    public void Unknown_tutorial_indices_are_skipped(string stored, int[] expected)
    {
        var t = new[] { new ObjectTemplate("T0"), new ObjectTemplate("T1") };
        // The list must be filled before loading, since the stored indices are looked up in it.
        GameEngine.tutorial_prefab_list.AddRange(t);
        store.SetString("played_tutorials", stored);
        LoadSave.load_worldmap_tutorial_info();
        Assert.Equal(expected.Select(i => t[i]), GameEngine.played_tutorials);
    }

    [Fact]
    public void An_empty_pending_queue_deletes_its_key()
    {
        // Seeds a key from an earlier save; if it outlived the empty queue, the next load would
        // queue that tutorial again.
        store.SetString("pending_tutorials", "0");
        LoadSave.save_worldmap_tutorial_info();
        Assert.False(store.HasKey("pending_tutorials"));
        Assert.False(store.HasKey("played_tutorials"));
        // The default of -5 tells a stored 0 from a missing key: the index is written even when
        // both lists are empty.
        Assert.Equal(0, store.GetInt("played_tutorial_index", -5));
    }
}
