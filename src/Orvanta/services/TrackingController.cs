/*
 * Sends the game's events to the analytics client, and with most of them a fresh set of user
 * properties. An event method usually calls GlobalEvent, which creates a dictionary and has
 * AddGlobalData fill it; the method then adds its own keys and logs the event. AddGlobalData also
 * writes user properties, so these are set before the event itself is logged. Game state is read
 * from the singletons at the moment of the call, and a missing singleton gives zeros or empty
 * text, or leaves the entry out, rather than stopping the report. The component must have been
 * created first, because onCreate hands the client its key.
 */
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The revenue record of one store purchase.</summary>
public class BuyIAPParams
{
    public decimal Real_amount { get; set; }
    public string? Real_currency { get; set; }
    public string? Item_name { get; set; }
    public string? Payment_provider { get; set; }
    public string Active_promotion { get; set; } = "";
}

/// <summary>
/// The one place the game reports to analytics: one operation per event. Most events carry the
/// session's global data and refresh the player's user properties on the way.
/// </summary>
public class TrackingController : SceneComponent
{
    /// <summary>Setting that holds the analytics key; it has no value in the repository.</summary>
    public const string ApiKeySetting = "analytics_api_key";

    /// <summary>
    /// Set in onCreate, so it is null until the component has been created.
    /// </summary>
    public static TrackingController? instance;

    /// <summary>
    /// Looked up at each use rather than kept, so a replaced Current is used from the next call on.
    /// </summary>
    static AnalyticsClient Client => AnalyticsClient.Current;

    /// <summary>
    /// The client gets its key before the first event is logged. That event carries no global data,
    /// so nothing here depends on the other singletons having been created.
    /// </summary>
    protected override void onCreate()
    {
        instance = this;
        Client.SetLogging(true);
        Client.Initialize(AppSettings.Get(ApiKeySetting));
        Client.LogEvent("Orvanta Started");
    }

    // ---- shared data ---------------------------------------------------------------------

    /// <summary>Adds the session's global data to an event's properties and refreshes the user properties.</summary>
    public void AddGlobalData(IDictionary<string, object> properties)
    {
        // Each of these may be null, for example while a scene is still coming up. The numbers
        // then fall back to 0, so an event can be logged at any point.
        var engine = GameEngine.instance;
        var levels = LevelupSystem.instance;
        var resources = ResourceManager.instance;

        properties["Session Number"] = engine != null ? engine.session_number : 0;
        properties["Act Chapter"] = levels != null ? levels.act_level : 0;

        // Unlike the numbers, the last mission has no fallback: without a chapter or mission the
        // event lacks the key, and the user property is not written by this call.
        var lastChapter = levels != null ? levels.LastChapter : null;
        var lastMission = lastChapter != null ? lastChapter.LastMission : null;
        if (lastMission != null)
        {
            properties["Last Mission"] = lastMission.name;
            Client.SetUserProperty("Last Mission", lastMission.name);
        }

        var lives = LifeSystem.instance;
        Client.SetUserProperty("Life Status", lives != null ? lives.life : 0);
        // The casts drop the fraction: a play time of 59.9 is reported as 59.
        Client.SetUserProperty("PlayTime Global", engine != null ? (int)engine.play_time : 0);
        Client.SetUserProperty("PlayTime Act Session", engine != null ? (int)engine.act_session_playtime : 0);
        // Env, Eco and Soc stand for Planet, Assets and Manpower. SetPillars writes the same three
        // keys and pts holds the same mapping, so a change to one has to be made in all of them.
        Client.SetUserProperty("Pillar Env", Value(resources, OVResource.Type.Planet));
        Client.SetUserProperty("Pillar Eco", Value(resources, OVResource.Type.Assets));
        Client.SetUserProperty("Pillar Soc", Value(resources, OVResource.Type.Manpower));
        Client.SetUserProperty("Superpower", resources != null ? resources.SuperPowerAmount : 0);
        Client.SetUserProperty("Pillar Env Max", Max(resources, OVResource.Type.Planet));
        Client.SetUserProperty("Pillar Eco Max", Max(resources, OVResource.Type.Assets));
        Client.SetUserProperty("Pillar Soc Max", Max(resources, OVResource.Type.Manpower));
        Client.SetUserProperty("Played Mission", engine != null ? engine.mission_played_count : 0);
        Client.SetUserProperty("Succeeded Mission", engine != null ? engine.mission_success_count : 0);
        Client.SetUserProperty("Failed Mission", engine != null ? engine.MissionFailureCount : 0);
        Client.SetUserProperty("Played Story", engine != null ? engine.played_story_mission : 0);
        Client.SetUserProperty("Succeeded Story", engine != null ? engine.succeeded_story_mission : 0);
        Client.SetUserProperty("Failed Story", engine != null ? engine.FailedStoryMission : 0);
        Client.SetUserProperty("Played Grind", engine != null ? engine.played_grind_mission : 0);
        Client.SetUserProperty("Succeeded Grind", engine != null ? engine.succeeded_grind_mission : 0);
        Client.SetUserProperty("Failed Grind", engine != null ? engine.FailedGrindMission : 0);
        Client.SetUserProperty("Played Trivia", engine != null ? engine.played_trivia_mission : 0);
        Client.SetUserProperty("Succeeded Trivia", engine != null ? engine.succeeded_trivia_mission : 0);
        Client.SetUserProperty("Failed Trivia", engine != null ? engine.FailedTriviaMission : 0);

        // The clock is read once, so both timestamps name the same moment. The user property gets
        // text in the current culture's layout, which differs between devices; the event gets the
        // value itself.
        var now = AppServices.LocalNow;
        Client.SetUserProperty("Timestamp", now.ToString("G", CultureInfo.CurrentCulture));
        properties["Timestamp"] = now;
    }

    static int Value(ResourceManager? r, OVResource.Type type) => r != null ? r.getResourceValue(type) : 0;

    static int Max(ResourceManager? r, OVResource.Type type) => r != null ? r.getResourceMaxValue(type) : 0;

    /// <summary>
    /// Refreshes the three current pillar values only; their maxima and the mission counters are
    /// written by AddGlobalData.
    /// </summary>
    public void SetPillars()
    {
        var resources = ResourceManager.instance;
        Client.SetUserProperty("Pillar Env", Value(resources, OVResource.Type.Planet));
        Client.SetUserProperty("Pillar Eco", Value(resources, OVResource.Type.Assets));
        Client.SetUserProperty("Pillar Soc", Value(resources, OVResource.Type.Manpower));
    }

    public void SetUserLevel(int act_level)
    {
        Client.SetUserProperty("ActLevel", act_level);
        SetPillars();
    }

    /// <summary>The short pillar name of a resource kind: "Env", "Soc", "Eco", else "invalid".</summary>
    public static string pts(OVResource.Type r) => r switch
    {
        OVResource.Type.Planet => "Env",
        OVResource.Type.Manpower => "Soc",
        OVResource.Type.Assets => "Eco",
        _ => "invalid",
    };

    /// <summary>
    /// Each event gets a dictionary of its own, so callers can add keys without touching another
    /// event. Calling this also refreshes the user properties, even before anything is logged.
    /// </summary>
    Dictionary<string, object> GlobalEvent()
    {
        var properties = new Dictionary<string, object>(StringComparer.Ordinal);
        AddGlobalData(properties);
        return properties;
    }

    // ---- the event catalogue -------------------------------------------------------------

    public void session_suspended() => Client.LogEvent("Session Suspended", GlobalEvent());

    public void session_open() => Client.LogEvent("Session Open", GlobalEvent());

    public void session_ended() => Client.LogEvent("Session Finished", GlobalEvent());

    /// <summary>
    /// Sent without global data, so it leaves the user properties as they are; the item click below
    /// does the same.
    /// </summary>
    public void more_games_opened() => Client.LogEvent("More Games Opened");

    public void more_games_item_clicked(int itemindex, string itemtext) =>
        Client.LogEvent("More Games Item Clicked", new Dictionary<string, object>
        {
            ["Item Index"] = itemindex,
            ["Item Text"] = itemtext ?? "",
        });

    public void logged_in_facebook() => Client.LogEvent("Logged In Facebook", GlobalEvent());

    public void like_the_game() => Client.LogEvent("Liked The Game", GlobalEvent());

    public void dislike_the_game() => Client.LogEvent("Disliked The Game", GlobalEvent());

    /// <summary>
    /// Works without a mission or a score: the attempt count, the score and the three rewards are
    /// then 0, while the rank is reported as given.
    /// </summary>
    public void mission_completed(MinigameTest? m, int rank, ResourceBundle? score)
    {
        var properties = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["Rank"] = rank,
            ["Score"] = score != null ? score.ScoreSum : 0,
            ["AttemptCount"] = m != null ? m.tryharder : 0,
            ["Reward Env"] = Reward(score, OVResource.Type.Planet),
            ["Reward Eco"] = Reward(score, OVResource.Type.Assets),
            ["Reward Soc"] = Reward(score, OVResource.Type.Manpower),
        };
        // Writes into the same dictionary. Its keys must stay different from the ones above,
        // because an equal key would be overwritten here.
        AddGlobalData(properties);
        SetPillars();
        Client.LogEvent("Mission Finished", properties);
    }

    /// <summary>
    /// A pillar the bundle has no entry for counts as 0, the same as having no bundle.
    /// </summary>
    static int Reward(ResourceBundle? score, OVResource.Type type) =>
        score != null && score.pillarScores.TryGetValue(type, out int v) ? v : 0;

    /// <summary>After every level-up: the level as a user property, and from level 2 the chapter the previous level-up revealed.</summary>
    public void chapter_unlocked()
    {
        var levels = LevelupSystem.instance;
        if (levels == null) return;
        // The level is reported before the checks below, so it reaches the user properties even
        // when no event follows.
        SetUserLevel(levels.act_level);
        int level = levels.act_level;
        // The list counts from 0 and the previous level-up is wanted: level 2 reads entry 0 and
        // level 5 reads entry 3. Level 1 has no previous entry, and a level beyond the list ends
        // here without an event.
        if (level < 2 || level - 2 >= levels.levelupData.Count) return;
        var go = levels.levelupData[level - 2]?.gameObjectToActivate;
        // A level-up may activate something that is not a chapter, or nothing; then no event is
        // sent.
        var chapter = go != null ? go.GetComponent<Chapter>() : null;
        if (chapter == null) return;
        var properties = GlobalEvent();
        properties["ChapterPlayedName"] = chapter.name;
        properties["PlayTime"] = (int)chapter.play_time;
        // Empty slots in the chapter's list are passed over: a list of three missions with one
        // locked and one null gives 1.
        properties["UnlockedMinigameCount"] = chapter.list.Count(t => t != null && !t.locked);
        Client.LogEvent("ChapterUnlocked", properties);
    }

    /// <summary>
    /// A kind other than the three pillars is still logged, with "invalid" as its pillar name.
    /// </summary>
    public void resource_maxed(OVResource.Type r)
    {
        var properties = GlobalEvent();
        var levels = LevelupSystem.instance;
        properties["ActChapter"] = levels != null ? levels.act_level : 0;
        properties["MaxedPillar"] = pts(r);
        SetPillars();
        Client.LogEvent("ResourceMaxed", properties);
    }

    /// <summary>
    /// A null chapter is still reported, with an empty name and a play time of 0; the counts come
    /// from the other singletons and do not depend on it.
    /// </summary>
    public void chapter_finished(Chapter? c)
    {
        var properties = GlobalEvent();
        var levels = LevelupSystem.instance;
        var pickups = PickupIconManager.instance;
        var goals = SDGManager.instance;
        properties["ChapterName"] = c != null ? c.name : "";
        properties["ChapterPlayTime"] = c != null ? (int)c.play_time : 0;
        properties["StoryMissionFinishedCount"] = levels != null ? levels.StoryMissionFinishedCount : 0;
        properties["GrindMissionPlayedCount"] = levels != null ? levels.GrindMissionPlayedCount : 0;
        properties["PickedUpResourceCount"] = pickups != null ? pickups.spawned_resource_picked_count : 0;
        properties["SolvedSDGCount"] = goals != null ? goals.SolvedSDGCount : 0;
        SetPillars();
        Client.LogEvent("ChapterFinished", properties);
    }

    /// <summary>A full refill of lives paid with superpower; the after value comes from the price.</summary>
    public void life_buy(int spwelotte)
    {
        var properties = GlobalEvent();
        var engine = GameEngine.instance;
        properties["SuperpowerBefore"] = spwelotte;
        // With 50 superpower and a refill price of 20 this gives 30. Without an engine the price
        // counts as 0, so before and after are equal.
        properties["SuperpowerAfter"] = spwelotte - (engine != null ? engine.full_life_refill_price : 0);
        Client.LogEvent("BuyingLife", properties);
    }

    /// <summary>
    /// Works the other way round from life_buy: the current amount is taken as the after value and
    /// the price is added back. Call it once the price has been taken off, or both numbers are too
    /// high by that price.
    /// </summary>
    public void missionsolvedbysuperpower(MinigameTest? m)
    {
        var properties = GlobalEvent();
        int now = ResourceManager.instance != null ? ResourceManager.instance.SuperPowerAmount : 0;
        properties["MissionName"] = m != null ? m.name : "";
        // With 30 left and a price of 20, the amount before was 50.
        properties["SuperpowerBefore"] = now + (m != null ? m.superpower_price : 0);
        properties["SuperpowerAfter"] = now;
        Client.LogEvent("SolvedBySuperpower", properties);
    }

    /// <summary>Revenue of one store purchase.</summary>
    public void BuyIAP(BuyIAPParams buyIapParams, string? receipt, string? receiptSignature)
    {
        // A null record is dropped without an event. Otherwise the provider is written into the
        // caller's own object, and the amount goes from decimal to double because the revenue call
        // is given a double.
        if (buyIapParams == null) return;
        buyIapParams.Payment_provider = "Google Play";
        Client.LogRevenue(buyIapParams.Item_name ?? "", 1, (double)buyIapParams.Real_amount, receipt, receiptSignature, buyIapParams.Real_currency);
    }
}
