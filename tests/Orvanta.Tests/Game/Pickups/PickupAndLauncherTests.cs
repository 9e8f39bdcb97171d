/*
 * Runs the map's collectable icons and its random mission launcher against the shipped scene, with
 * taps sent through RoadPlayer where the touch path matters. The pickup tests start from Map,
 * place icons by hand and then read the icon lists, the pillars and the saved keys, which have to
 * agree. One test restarts the host to prove that icons come back from the store. The launcher
 * tests use either a bare launcher with a made-up mission list, for the order, or the one on the
 * map, for unlocking and counting.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Pickups;

/// <summary>Map pickups and the random launcher on the shipped map.</summary>
public class PickupAndLauncherTests : GameTestBase
{
    /// <summary>
    /// Loads the map and lets half a second pass, so the manager's static instance exists and its
    /// start-up has run before a test touches it.
    /// </summary>
    PickupIconManager Map()
    {
        LoadMap(host);
        host.StepSeconds(0.5f);
        return PickupIconManager.instance!;
    }

    [Theory]
    [InlineData(0, 12)]   // level 0 and level 1 both read the first row
    [InlineData(1, 12)]
    [InlineData(2, 15)]
    [InlineData(9, 20)]   // past the last row: the last row
    public void The_pickup_settings_follow_the_level(int level, int frequency)
    {
        // The level is changed after the map has loaded, so the settings have to be looked up from
        // the current level at the call and not kept from start-up.
        var pickups = Map();
        LevelupSystem.instance!.act_level = level;
        Assert.Equal(frequency, pickups.getPickupLevelData().resourceFrequency);
    }

    [Fact]
    public void A_tapped_resource_pickup_flies_to_its_bar_raises_the_pillar_and_the_rest_come_back_after_a_restart()
    {
        // Two icons go to pillar 0 and one to pillar 2. Tapping the first of pillar 0 leaves
        // counts of 1, 0 and 1, which is what the restarted map has to show.
        var pickups = Map();
        Assert.True(pickups._resource_started);
        pickups.new_resource_icon(0);
        pickups.new_resource_icon(0);
        pickups.new_resource_icon(2);
        host.StepSeconds(0.5f);
        Assert.Equal(3, pickups.resource_count);
        var first = pickups.resource_icon_list[0][0];
        // The position is copied out before the restart, since the icon object belongs to the run
        // that ends.
        var kept = pickups.resource_icon_list[0][1].transform.position;
        int before = Pillars()[0];

        new RoadPlayer(host).TapWorld(first.transform);
        // The reference itself still points to an object; the comparison with null turns true
        // because the icon has been destroyed.
        Assert.True(first == null);
        host.StepSeconds(1f);
        // Read a second after the tap, which leaves time for the flight to the bar. The same sum
        // must be in the store under the pillar's own key.
        Assert.Equal(before + PickupIconManager.RewardAmount, Pillars()[0]);
        Assert.Equal(1, store.GetInt(PickupIconManager.PickedCountKey, 0));
        Assert.Equal(before + PickupIconManager.RewardAmount, store.GetInt("Resource/Planet", 0));
        Assert.Equal(1, pickups.PickedUpResourceCount);
        // The collected one is gone from the store: pillar 0 keeps one icon, number 02 is deleted.
        Assert.True(store.HasKey("ResourceIcon0/01/X"));
        Assert.False(store.HasKey("ResourceIcon0/02/X"));

        var again = Restart();
        LoadMap(again);
        again.Step(2);
        var restored = PickupIconManager.instance!;
        Assert.Equal(new[] { 1, 0, 1 }, restored.resource_icon_list.Select(l => l.Count));
        Assert.Equal(2, restored.resource_count);
        var p = restored.resource_icon_list[0][0].transform.position;
        // Only x and z are compared with the old icon; the height must equal the fixed constant.
        Assert.Equal(kept.x, p.x, 3);
        Assert.Equal(kept.z, p.z, 3);
        Assert.Equal(PickupIcon.Height, p.y, 3);
    }

    // A pickup behind a node cannot be collected: the node takes the tap (and opens its briefing).
    [Fact]
    public void No_node_stands_over_a_spot_where_a_pickup_can_appear()
    {
        // Walks sample spots of each pickup area, puts a real icon on each and casts rays at it
        // from three camera positions. Any collider hit before the icon's own is written down, so
        // one run reports all the blocked spots together.
        var pickups = Map();
        // Only the icons placed here: the map's own timers spawn none meanwhile.
        pickups.enabled = false;
        foreach (var l in pickups.resource_icon_list.Concat(new[] { pickups.dyk_icon_list }))
            foreach (var o in l) RuntimeObject.DestroyImmediate(o);
        // Every chapter's nodes and areas, as a player sees them once the chapter is open.
        var map = SceneObject.Find("Map")!.transform;
        // Chapters that are not open yet are inactive and their colliders would not be hit, so all
        // children of the map are switched on first.
        for (int c = 0; c < map.childCount; c++) map.GetChild(c).sceneObject.SetActive(true);
        host.Step();
        var areas = SceneObject.FindObjectsOfType<PickupIconArea>();
        Assert.NotEmpty(areas);
        var cam = SceneCamera.main!;
        var rest = cam.transform.position;
        var blocked = new List<string>();
        foreach (var area in areas)
        {
            var pts = area.polygon!.m_Points;
            // The corners and points between them: spots are mixes of three corners.
            var spots = new List<Vec2>();
            // Mixes corners a and b by u, then moves by v towards the corner after a. With u = 1
            // and v = 0 the spot is corner b itself; with u = 0 and v = 0.5 it is the middle of
            // the edge leaving a. Four corners give 96 mixes, and Distinct drops the repeats.
            for (int a = 0; a < pts.Count; a++)
                for (int b = 0; b < pts.Count; b++)
                    foreach (float u in new[] { 0f, 0.5f, 1f })
                        foreach (float v in new[] { 0f, 0.5f })
                            spots.Add(Vec2.Lerp(Vec2.Lerp(pts[a], pts[b], u), pts[(a + 1) % pts.Count], v));
            foreach (var spot in spots.Distinct())
            {
                var world = area.transform.TransformPoint(new Vec3(spot.x, 0f, spot.y));
                pickups.new_resource_icon(0, world);
                var icon = pickups.resource_icon_list[0][^1];
                host.StepSeconds(0.3f);
                var own = icon.GetComponent<ColliderComponent>()!;
                // The map scrolls sideways: the spot at the left, the middle and the right of the view.
                foreach (float dx in new[] { -3f, 0f, 3f })
                {
                    // Only x moves; height and depth stay at the camera's resting values, as when
                    // the map is scrolled.
                    cam.transform.position = new Vec3(world.x + dx, rest.y, rest.z);
                    // The middle of the icon and points round it on its face.
                    foreach (var (fx, fy) in new[] { (0f, 0f), (-30f, -30f), (30f, -30f), (-30f, 30f), (30f, 30f) })
                    {
                        var screen = cam.WorldToScreenPoint(icon.transform.TransformPoint(new Vec3(fx, fy, 0f)));
                        // A point outside the view cannot be tapped there, so it does not count as
                        // blocked.
                        if (screen.x < 0 || screen.x > cam.pixelWidth || screen.y < 0 || screen.y > cam.pixelHeight) continue;
                        var ray = cam.ScreenPointToRay(new Vec2(screen.x, screen.y));
                        if (Physics.Raycast(ray, out var hit, cam.farClipPlane, cam.cullingMask, hitTriggers: true) && hit.collider != own)
                            blocked.Add($"{area.sceneObject.name} at ({world.x:F2}, {world.z:F2}) behind {hit.collider.sceneObject.name}");
                    }
                }
                // Removed at once, so that this icon cannot stand in front of the next spot and
                // the last list entry is again the new one.
                RuntimeObject.DestroyImmediate(icon);
            }
        }
        Assert.True(blocked.Count == 0, string.Join("\n", blocked.Distinct()));
    }

    [Fact]
    public void Restored_icons_count_towards_the_maximum_and_a_full_map_spawns_nothing()
    {
        var pickups = Map();
        var d = pickups.getPickupLevelData();
        // The remainder spreads the icons over the three pillars in turn, because the maximum
        // applies to their sum and not to one list.
        for (int i = 0; i < d.resourceMax; i++) pickups.new_resource_icon(i % 3);
        // Three full spawn periods pass; with the map already at its maximum, the total must not
        // move.
        host.StepSeconds(d.resourceFrequency * 3f);
        Assert.Equal(d.resourceMax, pickups.resource_icon_list.Sum(l => l.Count));
    }

    [Fact]
    public void A_tapped_tip_pickup_opens_the_map_tip_with_a_goal_tip_and_counts_it_for_the_goal()
    {
        var pickups = Map();
        var goals = SDGManager.instance!;
        // Either of the first two goals may supply the tip, so their use counts are added up and
        // the sum must rise by one.
        int used = goals.list[0].pack.used_count + goals.list[1].pack.used_count;
        pickups.new_dyk_icon();
        host.StepSeconds(0.5f);
        var icon = pickups.dyk_icon_list[0];
        new RoadPlayer(host).TapWorld(icon.transform);
        host.Step();
        var tip = Assert.Single(SceneObject.FindObjectsOfType<DidYouKnow>());
        Assert.NotEqual("", tip.text!.text);
        Assert.DoesNotContain("/", tip.text.text);
        Assert.Equal(used + 1, goals.list[0].pack.used_count + goals.list[1].pack.used_count);
        Assert.Empty(pickups.dyk_icon_list);
        Assert.False(store.HasKey("DYKIcon01/X"));
        host.StepSeconds(pickups.didYouKnowTimeout + 1f);
        Assert.Empty(SceneObject.FindObjectsOfType<DidYouKnow>());
    }

    [Fact]
    public void Once_every_goal_is_completed_the_tip_pickups_go_and_their_keys_with_them()
    {
        var pickups = Map();
        pickups.new_dyk_icon();
        Assert.True(store.HasKey("DYKIcon01/X"));
        // The states are set directly, without playing; the manager has to notice by itself within
        // two steps and clear both the list and the key.
        foreach (var g in SDGManager.instance!.list) g.state = sdg_state.completed;
        host.Step(2);
        Assert.Empty(pickups.dyk_icon_list);
        Assert.False(store.HasKey("DYKIcon01/X"));
    }

    // ---- the launcher --------------------------------------------------------------------------

    static RandomMinigameLauncher Launcher(int n)
    {
        // The object is inactive before the launcher is added and stays so; the test drives the
        // order by calling its methods directly. Missions are named s1 to sn.
        var o = new SceneObject("Launcher");
        o.SetActive(false);
        var l = o.AddComponent<RandomMinigameLauncher>();
        for (int i = 0; i < n; i++) l.minigameList.Add(new MinigameLaunchData { type = MinigameTest.Type.Aid, situationID = "s" + (i + 1) });
        return l;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Every_mission_comes_once_a_cycle_and_a_cycle_never_starts_with_the_last_one(int n)
    {
        var l = Launcher(n);
        RandomSource.Shared.Seed(7);
        // Only the first order is requested here. The 39 later cycles come from set_next_minigame
        // alone, which must reshuffle when a cycle is used up.
        l.create_random_order(-1);
        string? last = null;
        for (int cycle = 0; cycle < 40; cycle++)
        {
            var taken = new List<string>();
            for (int k = 0; k < n; k++)
            {
                l.set_next_minigame();
                taken.Add(l.situationID);
            }
            // Both sides are sorted, so the order is free but a missing or repeated mission fails.
            Assert.Equal(Enumerable.Range(1, n).Select(i => "s" + i).OrderBy(s => s), taken.OrderBy(s => s));
            // With a single mission the repeat cannot be avoided, so n = 1 is exempt.
            if (n > 1 && last != null) Assert.NotEqual(last, taken[0]);
            last = taken[^1];
        }
    }

    [Fact]
    public void The_launcher_unlocks_at_its_star_count_and_counts_its_runs_as_grind_missions()
    {
        Map();
        var launcher = (RandomMinigameLauncher)Node("Launcher");
        host.Step(2);
        Assert.True(launcher.locked);
        Assert.Equal("0/5", launcher.text!.text);
        // Three stars here and two from Mission 2 make the five needed: the label goes from 0/5 to
        // 3/5, and at 5 the lock opens and the label's parent is hidden.
        Node("Mission 1").set_initial_rank(3);
        host.Step(2);
        Assert.Equal("3/5", launcher.text.text);
        Assert.True(launcher.locked);
        Node("Mission 2").set_initial_rank(2);
        host.Step(2);
        Assert.False(launcher.locked);
        Assert.False(launcher.text.transform.parent!.sceneObject.activeSelf);
        Assert.Contains(launcher.type + " " + launcher.situationID, new[] { "Aid s1", "Recycle s1", "Recycle s3" });

        var engine = GameEngine.instance!;
        int played = engine.PlayedGrindMission, won = engine.SucceededGrindMission;
        string before = launcher.type + launcher.situationID;
        // A run with rank 0 counts as played but not as won; the later one with rank 2 adds a win.
        // The launcher's own rank stays 0 both times, so it is not marked as solved like a story
        // node.
        launcher.SetRank(0, new ResourceBundle(null));
        Assert.Equal(played + 1, engine.PlayedGrindMission);
        Assert.Equal(won, engine.SucceededGrindMission);
        Assert.Equal(0, launcher.rank);
        Assert.Equal(1, launcher.play_count);
        launcher.SetRank(2, new ResourceBundle(null));
        Assert.Equal(won + 1, engine.SucceededGrindMission);
        Assert.Equal(0, launcher.rank);
    }
}
