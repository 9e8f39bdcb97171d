/*
 * Tests the recycling queue game on its own scene, from reading the level rows to the final
 * result. Load chooses the situation, loads the scene and, unless told otherwise, starts the game;
 * RecycleBPlayer then drags visitors by simulated touch. A visitor goes from the queue slot to the
 * desk, then to bins until its trash is gone, then to the exit. The tests share the game's static
 * instance and read its pools: rpm holds each bin's capacity and rp the room left.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Queue;

/// <summary>Recycling game B on its own scene (its test objects bring the character generator and the touch input).</summary>
public class RecycleBGameTests : GameTestBase
{
    /// <summary>
    /// Read from the static instance each time, so it is valid only after the scene has been loaded
    /// and stepped.
    /// </summary>
    static RecycleBGame Game => RecycleBGame.instance!;

    /// <summary>
    /// The situation is set before the scene loads, because the level's rows are picked by it while
    /// loading. With start false the game stays unstarted, for tests that only look at the data.
    /// </summary>
    RecycleBGame Load(string situation = "s1", bool start = true)
    {
        GameEngine.minigame_situation_id = situation;
        SceneLoader.LoadSceneNow("recycle_b2_minigame");
        host.Step();
        if (start) Game.StartGame();
        return Game;
    }

    static ParsedJson Rows(string json) => JsonParser.Parse(json);

    /// <summary>
    /// Waits until a visitor stands on the queue slot and returns it; only then can it be dragged.
    /// </summary>
    RecycleBHero Served(RecycleBPlayer p) => p.WaitOn(RecycleBPlayer.Slot<RecycleBQueueSlot>());

    [Fact]
    public void The_shipped_level_reads_its_visitors_bins_and_scoring()
    {
        var g = Load(start: false);
        Assert.Equal(3, g.character_data.Count);
        Assert.Equal(new[] { "Bottle", "Can", "Paper" }, g.sd.resource_types);
        Assert.Equal(new[] { "Glass bottles", "Old newspapers" }, g.character_data[0].comp.Select(c => c.name));
        Assert.Equal(new[] { OVResource.Type.Planet, OVResource.Type.Manpower }, g.character_data[0].comp.Select(c => c.rew_type));
        // Capacity: the level's trash per bin plus the threshold of 1.
        Assert.Equal(new[] { 3, 3, 3, 1, 1 }, g.rpm);
        // Nothing has been thrown in yet, so the room left equals the capacity.
        Assert.Equal(g.rpm, g.rp);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void At_start_each_bin_panel_shows_the_trash_display_of_its_kind_beside_its_label()
    {
        var g = Load();
        host.Step();
        Assert.Equal(3, g.colorizer.Count);
        for (int i = 0; i < 3; i++)
        {
            var place = g.container_position[i]!;
            // The label stays the first child; the display is added after it.
            Assert.NotNull(place.transform.GetChild(0).GetComponent<UiText>());
            // The display is named after the kind with an s added, such as Bottles for Bottle.
            Assert.Contains(place.transform.Children, c => c.sceneObject.name == g.sd.resource_types[i] + "s");
        }
        Assert.Equal("0/3", g.container_position[0]!.transform.GetChild(0).GetComponent<UiText>()!.text);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("missing"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Every_lighting_shines_down_on_the_scene_when_placed_unturned_at_the_origin()
    {
        var g = Load(start: false);
        Assert.Equal(5, g.lightings.Count);
        foreach (var template in g.lightings)
        {
            // Placed without any turn, so the direction measured is the template's own and not one
            // lent by a parent's placement.
            var o = template!.Instantiate(Vec3.zero, Quat.identity, g.transform);
            var light = o.GetComponentInChildren<LightComponent>()!;
            Assert.True(light.direction.y < -0.3f, $"{template.name}: light travels {light.direction}");
            RuntimeObject.DestroyImmediate(o);
        }
    }

    [Theory]
    // name cell, bin cell, reward type cell: components read, bin pools, reward type of the first
    [InlineData("\"Jars\"", "2", "\"Eco\"", 1, new[] { 0, 1, 0, 0, 0 }, OVResource.Type.Assets)]
    [InlineData("\"Jars\"", null, "\"Stars\"", 1, new[] { 1, 0, 0, 0, 0 }, OVResource.Type.Planet)]   // preset bin 1, unknown type is Planet
    [InlineData("\"\"", "2", "\"Soc\"", 0, new[] { 0, 0, 0, 0, 0 }, OVResource.Type.Planet)]        // an empty name stops the list
    [InlineData("\"Jars\"", "9", "\"Soc\"", 1, new[] { 1, 0, 0, 0, 0 }, OVResource.Type.Manpower)]  // a bin out of range is logged, bin 1
    public void Visitor_rows_read_their_components(string name, string? bin, string type, int comps, int[] pools, OVResource.Type first)
    {
        var g = Load(start: false);
        string binCell = bin != null ? $", \"Comp1 TrashNum\": {bin}" : "";
        // The second row belongs to another situation and must be filtered out. Cans in the first
        // row is a valid second component, which shows that an empty first name ends the reading
        // before it.
        g.loadCharacters(Rows($$"""
            [ { "Situation": "s9", "Character_id": "male_white_adult", "Comp1 Name": {{name}}{{binCell}}, "Comp1 RewType": {{type}}, "Comp2 Name": "Cans", "Comp2 TrashNum": 2 },
              { "Situation": "s1", "Comp1 Name": "Other level" } ]
            """), "s9");
        var cd = Assert.Single(g.character_data);
        Assert.Equal(comps == 0 ? 0 : 2, cd.comp.Count);
        if (comps > 0) Assert.Equal(first, cd.comp[0].rew_type);
        // Cloned so that the test's inline data is not changed. Cans adds one to the second pool:
        // the first case expects 0, 1 from Jars and ends at 0, 2.
        var expected = (int[])pools.Clone();
        if (comps > 0) expected[1]++;
        Assert.Equal(expected, g.resource_pool);
        Assert.Equal(bin == "9", log.Errors.Any(e => e.Contains("bin 9")));
    }

    [Fact]
    public void The_level_is_played_by_touch_to_its_result_and_every_right_bin_pays()
    {
        var g = Load();
        var p = new RecycleBPlayer(host);
        int drags = p.PlayToTheEnd();
        Assert.True(g.finishgamecalled, "the run did not end");
        // Three desks, six bins, three exits.
        Assert.Equal(12, drags);
        // The bars add up to 14 and the base score is 140. Six components went into three bins,
        // two each, so the room falls from 3 to 1 there, while the two unused pools keep their 1.
        Assert.Equal(new[] { 5, 4, 5 }, g.bar_GUI.barvalues);
        var r = g.result!;
        Assert.Equal(140, r.scoreList.Single(l => l.Key == "Base Score").Value);
        Assert.Equal(5, r.pillarScores[OVResource.Type.Planet]);
        Assert.Equal(new[] { 3, 3, 3, 1, 1 }, g.rpm);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, g.rp);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_wrong_bin_takes_all_the_trash_for_nothing_and_the_visitor_is_sent_out()
    {
        // The first visitor carries bottles and newspapers, so the can bin is wrong for both.
        var g = Load();
        var p = new RecycleBPlayer(host);
        var h = Served(p);
        p.Drag(h, RecycleBPlayer.Slot<RecycleBRegistratorSlot>());
        Assert.True(host.StepUntil(() => h.registered, 600));
        var can = RecycleBPlayer.Bin(2);
        p.Drag(h, can);
        Assert.Same(can, h.ActSlot);
        // The drop only sets the visitor's slot; the bin needs time to take the trash, so the test
        // waits for its flag before reading the pools.
        Assert.True(host.StepUntil(() => can.voltmar, 600));
        Assert.True(h.satisfied);
        Assert.Equal(new[] { 0, 0, 0 }, g.bar_GUI.barvalues);
        Assert.Equal(3 - 2, g.rp[1]);   // both components of the first visitor went into the can bin
        // The label shows what is in the bin out of its capacity: 3 less the 1 left is 2.
        Assert.Equal("2/3", g.container_position[1]!.transform.GetChild(0).sceneObject.GetComponent<UiText>()!.text);
        // Without trash the visitor is let out, and the desk no longer takes it.
        Assert.True(RecycleBPlayer.Slot<RecycleBExitSlot>().accept(h));
        Assert.False(RecycleBPlayer.Slot<RecycleBRegistratorSlot>().accept(h));
    }

    [Fact]
    public void The_next_visitor_steps_up_only_after_the_served_one_has_gone()
    {
        var g = Load();
        var p = new RecycleBPlayer(host);
        var first = Served(p);
        host.StepSeconds(3f);
        var q = g.queue!;
        // The others wait along the line, the front first, never two on one place.
        var inLine = q.HeroesInqueue.Where(x => x != null).ToList();
        Assert.Equal(2, inLine.Count);
        // The line fills from its highest index, so the last filled place is the front one.
        Assert.Same(inLine[^1], q.HeroesInqueue[q.MaxQueueIndex]);
        Assert.Same(first, RecycleBPlayer.Slot<RecycleBQueueSlot>().Occupier);
        p.Drag(first, RecycleBPlayer.Slot<RecycleBRegistratorSlot>());
        host.StepSeconds(2f);
        // The place stays empty while the first visitor is at the desk, since that visitor is
        // still the one being played.
        Assert.Null(RecycleBPlayer.Slot<RecycleBQueueSlot>().Occupier);
        Assert.Same(first, g.playing_hero);
    }

    [Fact]
    public void A_visitor_torn_off_the_finger_walks_back_to_the_slot_it_came_from()
    {
        var g = Load();
        var p = new RecycleBPlayer(host);
        var h = Served(p);
        var head = RecycleBPlayer.HeadOnScreen(h);
        host.TouchDown(0, head);
        host.Step(2);
        Assert.Same(h, g.GrabbedHero);
        Assert.NotNull(g.selected_slot);
        // Released by the game while the finger is still down; the later touch up must not disturb
        // the walk back.
        g.releaseHero(true);
        Assert.Null(g.GrabbedHero);
        host.TouchUp(0);
        Assert.True(host.StepUntil(() => h.State == RecycleBHero.eState.onspot, 600));
        Assert.IsType<RecycleBQueueSlot>(h.ActSlot);
    }

    [Theory]
    // visitor: registered, carries trash, bin room → desk, bin, exit accept
    [InlineData(false, true, 1, true, false, false)]
    [InlineData(true, true, 1, true, true, false)]
    [InlineData(true, true, 0, true, false, false)]    // a full bin refuses everybody
    [InlineData(true, false, 1, false, false, true)]
    public void Slots_accept_by_their_rules(bool registered, bool trash, int room, bool desk, bool bin, bool exit)
    {
        var g = Load();
        var p = new RecycleBPlayer(host);
        var h = Served(p);
        // The visitor's state and the bin's room are set by hand, so each rule is tested without
        // playing up to it.
        h.registered = registered;
        if (!trash) foreach (var c in h.CD!.comp) c.amount = 0;
        // Bins are numbered from 1 and pools from 0, so this is the room of Bin(1).
        g.resource_pool[0] = room;
        Assert.Equal(desk, RecycleBPlayer.Slot<RecycleBRegistratorSlot>().accept(h));
        Assert.Equal(bin, RecycleBPlayer.Bin(1).accept(h));
        Assert.Equal(exit, RecycleBPlayer.Slot<RecycleBExitSlot>().accept(h));
        // The queue slot refuses in all four cases: a visitor cannot be dropped back there by
        // hand.
        Assert.False(RecycleBPlayer.Slot<RecycleBQueueSlot>().accept(h));
    }

    [Fact]
    public void While_a_visitor_is_held_the_nearest_accepting_slot_is_selected()
    {
        var g = Load();
        var p = new RecycleBPlayer(host);
        var h = Served(p);
        h.registered = true;
        host.TouchDown(0, RecycleBPlayer.HeadOnScreen(h));
        host.Step(2);
        // A registered visitor with trash is taken at the desk and at every bin with room; the nearest one counts.
        foreach (var target in new MinigameSlot[] { RecycleBPlayer.Bin(3), RecycleBPlayer.Slot<RecycleBRegistratorSlot>() })
        {
            var route = RecycleBPlayer.Route(h, target);
            foreach (var pt in route.Skip(1)) { host.TouchMove(0, pt); host.Step(); }
            // The finger rests for ten steps, so the held visitor can catch up before the
            // selection is read.
            host.Step(10);
            Assert.Same(target, g.selected_slot);
        }
        host.TouchUp(0);
        host.Step(2);
        Assert.Null(g.selected_slot);
    }

    [Fact]
    public void A_level_without_visitors_ends_in_its_first_started_frame_and_pays_nothing()
    {
        // No row carries this situation, so the visitor list is empty. The game must still wait
        // for StartGame before it ends.
        GameEngine.minigame_situation_id = "s99";
        SceneLoader.LoadSceneNow("recycle_b2_minigame");
        host.Step();
        var g = Game;
        Assert.False(g.finishgamecalled);
        g.StartGame();
        host.Step();
        Assert.True(g.finishgamecalled);
        // A run that ends by itself keeps one score line, here with 0, while an aborted one has an
        // empty list.
        Assert.Equal(0, g.result!.scoreList.Single().Value);
        Assert.All(g.result.pillarScores.Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Abort_hands_over_no_score_and_no_rewards_once()
    {
        var g = Load();
        host.StepSeconds(3f);
        g.AbortGame();
        var r = g.result!;
        host.Step(5);
        // The same object after five more steps shows that the result was not built a second time.
        Assert.Same(r, g.result);
        Assert.Empty(r.scoreList);
        Assert.All(r.pillarScores.Values, v => Assert.Equal(0, v));
    }
}
