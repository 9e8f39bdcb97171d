/*
 * Checks what TrackingController sends to the analytics client: the events, their parameters, the
 * user properties and their order. World builds the game objects that the controller reads, and a
 * test sets their fields directly, calls a tracking method and reads the result back from the
 * client's records. Session, mission and chapter events carry global data and refresh user
 * properties on the way, while the start event and the two "More Games" events go out without
 * either. Some tests leave World out on purpose, to show what is sent when no game objects exist.
 */
using System.Text.Json.Nodes;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Services;

public class TrackingControllerTests : GameTestBase
{
    TrackingController NewTracking() => new SceneObject("Tracking").AddComponent<TrackingController>();

    /// <summary>
    /// Takes the newest event of that name. Last throws when there is none, so a missing event
    /// fails the test here.
    /// </summary>
    static JsonObject Params(string eventName) => Events(eventName).Last().Params;

    /// <summary>A world map with an engine, resources, levels, lives and one chapter of four nodes.</summary>
    (GameEngine engine, ResourceManager resources, LevelupSystem levels, Chapter chapter) World()
    {
        var engine = NewEngine();
        var resources = new SceneObject("Resources").AddComponent<ResourceManager>();
        var levels = new SceneObject("Levels").AddComponent<LevelupSystem>();
        new SceneObject("Lives").AddComponent<LifeSystem>().life = 3;
        var chapterObject = new SceneObject("Chapter 1");
        var chapter = chapterObject.AddComponent<Chapter>();
        // The fraction shows that play time is cut and not rounded: 59.9 must be reported as 59.
        chapter.play_time = 59.9f;
        // The tests rely on this order. Entry 0 is the one node with a rank, entry 1 is the last
        // unlocked story node, and entry 3 is the locked launcher.
        chapter.list.Add(Node(chapterObject, "Story A", MinigameTest.Type.Aid, locked: false, rank: 2));
        chapter.list.Add(Node(chapterObject, "Story B", MinigameTest.Type.Rescue, locked: false, rank: 0));
        chapter.list.Add(Node(chapterObject, "Quiz", MinigameTest.Type.Trivia, locked: false, rank: 0));
        chapter.list.Add(Node(chapterObject, "Launcher", MinigameTest.Type.Aid, locked: true, rank: 0, launcher: true));
        LoadSave.chapterlist.Add(chapter);
        // Entry 0 of the level data reveals this chapter, which is what the chapter unlocked tests
        // look up for level 2.
        levels.levelupData[0].gameObjectToActivate = chapterObject;
        return (engine, resources, levels, chapter);
    }

    /// <summary>
    /// RandomMinigameLauncher is itself a MinigameTest, so launchers share the chapter's list with
    /// ordinary nodes and get the same fields set.
    /// </summary>
    static MinigameTest Node(SceneObject chapter, string name, MinigameTest.Type type, bool locked, int rank, bool launcher = false)
    {
        var o = new SceneObject(name, chapter.transform);
        MinigameTest m = launcher ? o.AddComponent<RandomMinigameLauncher>() : o.AddComponent<MinigameTest>();
        m.type = type;
        m.locked = locked;
        m.rank = rank;
        return m;
    }

    [Fact]
    public void Creation_starts_the_client_with_the_key_setting_and_reports_the_start_without_leaking_the_key()
    {
        const string key = "0123456789abcdef0123456789abcdef";
        // The key is loaded before the controller is made, because creation starts the client.
        AppSettings.LoadText($$"""{ "analytics_api_key": "{{key}}" }""");
        var tracking = NewTracking();
        Assert.Same(tracking, TrackingController.instance);
        Assert.True(AnalyticsClient.Current.IsInitialized);
        Assert.True(AnalyticsClient.Current.LoggingEnabled);
        // A single record means that the start event came without user properties, which would
        // have been records of their own.
        Assert.Single(AnalyticsClient.Current.Records);
        Assert.Equal("Orvanta Started", AnalyticsClient.Current.Records[0].Name);
        Assert.Empty(AnalyticsClient.Current.Records[0].Params);
        // The client's logging is switched on at this point, and the key must still not appear in
        // a log line.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(key));
    }

    /// <summary>
    /// The value 42 lies outside the enum and must give "invalid" like the other types that are not
    /// pillars, without throwing.
    /// </summary>
    [Theory]
    [InlineData(OVResource.Type.Planet, "Env")]
    [InlineData(OVResource.Type.Manpower, "Soc")]
    [InlineData(OVResource.Type.Assets, "Eco")]
    [InlineData(OVResource.Type.SuperPower, "invalid")]
    [InlineData(OVResource.Type.INVALID, "invalid")]
    [InlineData((OVResource.Type)42, "invalid")]
    public void Pts_names_the_pillars_and_nothing_else(OVResource.Type type, string expected)
    {
        Assert.Equal(expected, TrackingController.pts(type));
    }

    [Fact]
    public void Global_data_carries_the_session_and_refreshes_the_user_properties()
    {
        var (engine, resources, levels, _) = World();
        engine.session_number = 4;
        // Both play times have fractions that must be cut off: 125.9 is sent as "125" and 10.5 as
        // "10".
        engine.play_time = 125.9f;
        engine.act_session_playtime = 10.5f;
        // The failures are worked out as played less succeeded: 5 - 3 gives 2 failed missions and
        // 4 - 1 gives 3 failed story missions.
        engine.mission_played_count = 5;
        engine.mission_success_count = 3;
        engine.played_story_mission = 4;
        engine.succeeded_story_mission = 1;
        levels.act_level = 1;
        resources.ResourceList[OVResource.Type.Planet].setValue(7, true);
        resources.ResourceList[OVResource.Type.Assets].setValue(9, true);
        // Manpower gets a maximum but keeps its value of 0, while Planet gets a value and keeps
        // its default maximum. A mix-up of value and maximum, or of two pillars, would show below.
        resources.ResourceList[OVResource.Type.Manpower].setMaxValue(30);
        var tracking = NewTracking();

        tracking.session_suspended();

        var p = Params("Session Suspended");
        Assert.Equal(4, (int)p["Session Number"]!);
        Assert.Equal(1, (int)p["Act Chapter"]!);
        Assert.Equal("Story B", (string)p["Last Mission"]!);   // the last unlocked story node, trivia and launchers skipped
        Assert.NotNull(p["Timestamp"]);
        Assert.Equal("Story B", UserProperty("Last Mission"));
        Assert.Equal("3", UserProperty("Life Status"));
        Assert.Equal("125", UserProperty("PlayTime Global"));
        Assert.Equal("10", UserProperty("PlayTime Act Session"));
        Assert.Equal("7", UserProperty("Pillar Env"));
        Assert.Equal("9", UserProperty("Pillar Eco"));
        Assert.Equal("0", UserProperty("Pillar Soc"));
        Assert.Equal("30", UserProperty("Pillar Soc Max"));
        Assert.Equal("99000", UserProperty("Pillar Env Max"));
        Assert.Equal("2", UserProperty("Failed Mission"));
        Assert.Equal("3", UserProperty("Failed Story"));
        Assert.NotNull(UserProperty("Timestamp"));
    }

    [Fact]
    public void Global_data_without_a_last_chapter_drops_only_the_last_mission()
    {
        var tracking = NewTracking();   // no engine, no managers at all
        tracking.session_open();
        var p = Params("Session Open");
        // With no chapter to search, the key is left out instead of being sent empty. The session
        // number falls back to 0, and nothing is logged as an error.
        Assert.False(p.ContainsKey("Last Mission"));
        Assert.Equal(0, (int)p["Session Number"]!);
        Assert.Null(UserProperty("Last Mission"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Mission_finished_sends_the_result_then_the_global_data_and_sets_the_pillars_first()
    {
        var (_, resources, _, chapter) = World();
        var node = chapter.list[1];
        node.tryharder = 2;
        resources.ResourceList[OVResource.Type.Manpower].setValue(11, true);
        // The score is the sum of the bundle's entries: 100 + 50 = 150.
        var bundle = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base", 100), new("Bonus", 50) });
        bundle.pillarScores[OVResource.Type.Planet] = 1;
        bundle.pillarScores[OVResource.Type.Manpower] = 2;
        bundle.pillarScores[OVResource.Type.Assets] = 3;
        var tracking = NewTracking();

        // The rank sent is the argument, 2, and not the node's own rank, which World left at 0.
        // The attempt count comes from the node's tryharder.
        tracking.mission_completed(node, 2, bundle);

        var p = Params("Mission Finished");
        // The mission's own parameters must come first and in this order; the global data follows
        // them.
        Assert.Equal(new[] { "Rank", "Score", "AttemptCount", "Reward Env", "Reward Eco", "Reward Soc" }, p.Select(kv => kv.Key).Take(6));
        Assert.Equal(2, (int)p["Rank"]!);
        Assert.Equal(150, (int)p["Score"]!);
        Assert.Equal(2, (int)p["AttemptCount"]!);
        Assert.Equal(1, (int)p["Reward Env"]!);
        Assert.Equal(3, (int)p["Reward Eco"]!);
        Assert.Equal(2, (int)p["Reward Soc"]!);
        Assert.True(p.ContainsKey("Session Number"));
        // User properties and events share one record list, so the index of a record tells when it
        // was sent.
        var records = AnalyticsClient.Current.Records.ToList();
        int eventAt = records.FindIndex(r => r.Name == "Mission Finished");
        Assert.Equal("Pillar Soc", records[eventAt - 1].Name);   // the pillars go just before the event
    }

    [Fact]
    public void Chapter_unlocked_sends_nothing_below_level_two_but_sets_the_level()
    {
        var (_, _, levels, _) = World();
        var tracking = NewTracking();
        // Level 1 has no level-up behind it, so there is no chapter to report, but the user
        // properties must still be refreshed.
        levels.act_level = 1;
        tracking.chapter_unlocked();
        Assert.Equal("1", UserProperty("ActLevel"));
        Assert.NotNull(UserProperty("Pillar Env"));
        Assert.Empty(Events("ChapterUnlocked"));
    }

    [Fact]
    public void Chapter_unlocked_reports_the_chapter_the_previous_level_up_revealed()
    {
        var (_, _, levels, _) = World();
        var tracking = NewTracking();
        // The entry looked up is the level less 2, so level 2 reads entry 0, the one that World
        // tied to "Chapter 1".
        levels.act_level = 2;
        tracking.chapter_unlocked();
        var p = Params("ChapterUnlocked");
        Assert.Equal("Chapter 1", (string)p["ChapterPlayedName"]!);
        Assert.Equal(59, (int)p["PlayTime"]!);
        // Three of the four nodes are unlocked; the locked launcher is not counted.
        Assert.Equal(3, (int)p["UnlockedMinigameCount"]!);
        Assert.Equal("2", UserProperty("ActLevel"));

        levels.act_level = 3;                          // entry 1 reveals nothing
        tracking.chapter_unlocked();
        levels.act_level = 20;                         // past the list
        tracking.chapter_unlocked();
        // The count is still one after three calls: level 3 reads entry 1, which has no object,
        // and level 20 would read entry 18, beyond the list, and must not throw.
        Assert.Single(Events("ChapterUnlocked"));
    }

    [Fact]
    public void Chapter_finished_and_resource_maxed_carry_their_counts()
    {
        var (_, _, levels, chapter) = World();
        levels.act_level = 1;
        // Plays of a launcher are reported as grind missions, so these 6 must come back as
        // GrindMissionPlayedCount. The finished story count of 1 is Story A, the one node with a
        // rank above 0.
        chapter.list[3].play_count = 6;
        new SceneObject("Pickups").AddComponent<PickupIconManager>().spawned_resource_picked_count = 12;
        var tracking = NewTracking();

        tracking.chapter_finished(chapter);
        tracking.resource_maxed(OVResource.Type.Assets);

        var f = Params("ChapterFinished");
        Assert.Equal("Chapter 1", (string)f["ChapterName"]!);
        Assert.Equal(59, (int)f["ChapterPlayTime"]!);
        Assert.Equal(1, (int)f["StoryMissionFinishedCount"]!);
        Assert.Equal(6, (int)f["GrindMissionPlayedCount"]!);
        Assert.Equal(12, (int)f["PickedUpResourceCount"]!);
        Assert.Equal(0, (int)f["SolvedSDGCount"]!);
        var m = Params("ResourceMaxed");
        Assert.Equal(1, (int)m["ActChapter"]!);
        Assert.Equal("Eco", (string)m["MaxedPillar"]!);
    }

    [Fact]
    public void Superpower_events_compute_before_and_after_from_the_prices()
    {
        var (engine, resources, _, chapter) = World();
        engine.full_life_refill_price = 3;
        resources.ResourceList[OVResource.Type.SuperPower].setValue(8, true);
        chapter.list[0].superpower_price = 5;
        var tracking = NewTracking();

        // The two events work in opposite directions. life_buy is given the balance before and
        // takes off the price, 10 - 3 = 7, whatever the resource holds. missionsolvedbysuperpower
        // takes the current 8 as the balance after and adds the node's price, 8 + 5 = 13, so it
        // expects the price to be paid already.
        tracking.life_buy(10);
        tracking.missionsolvedbysuperpower(chapter.list[0]);

        Assert.Equal(10, (int)Params("BuyingLife")["SuperpowerBefore"]!);
        Assert.Equal(7, (int)Params("BuyingLife")["SuperpowerAfter"]!);
        var s = Params("SolvedBySuperpower");
        Assert.Equal("Story A", (string)s["MissionName"]!);
        Assert.Equal(13, (int)s["SuperpowerBefore"]!);
        Assert.Equal(8, (int)s["SuperpowerAfter"]!);
    }

    [Fact]
    public void More_games_events_carry_no_global_data_and_touch_no_user_property()
    {
        var tracking = NewTracking();
        // The start event is already in the list, so the count is taken after creation. Finding
        // exactly two records beyond it also rules out user properties.
        int before = AnalyticsClient.Current.Records.Count;
        tracking.more_games_opened();
        tracking.more_games_item_clicked(2, "Puzzle");
        var added = AnalyticsClient.Current.Records.Skip(before).ToList();
        Assert.Equal(new[] { "More Games Opened", "More Games Item Clicked" }, added.Select(r => r.Name));
        Assert.Empty(added[0].Params);
        Assert.Equal(new[] { "Item Index", "Item Text" }, added[1].Params.Select(kv => kv.Key));
    }

    [Fact]
    public void Revenue_is_logged_once_with_the_product_and_price()
    {
        var tracking = NewTracking();
        var purchase = new BuyIAPParams { Real_amount = 1.99m, Real_currency = "EUR", Item_name = "com.orvanta.gamec1t1" };
        tracking.BuyIAP(purchase, "receipt", null);
        // BuyIAP fills in the provider on the caller's own object.
        Assert.Equal("Google Play", purchase.Payment_provider);
        // Single throws on none and on more than one, which is what holds the revenue to one
        // record.
        var revenue = AnalyticsClient.Current.Records.Single(r => r.Kind == AnalyticsClient.KindRevenue);
        Assert.Equal("com.orvanta.gamec1t1", revenue.Name);
        Assert.Equal(1.99, (double)revenue.Params["price"]!, 6);
        Assert.Equal(1, (int)revenue.Params["quantity"]!);
    }
}
