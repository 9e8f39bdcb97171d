/*
 * Checks how a map node's briefing summary is looked up by node kind and situation id.
 * MinigameDataPreLoader fills shared lists from content, get_game_data picks a record from them or
 * falls back to a default one, and Describe flattens the record into one string for comparison.
 * The first tests read the game's own tables; the later ones put small sheets or a template into a
 * TempContent folder, which is the asset store until disposed. A filled list is not read again, so
 * a fixture must be in place before the first preload.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MinigameFramework;

/// <summary>Briefing summaries of every node kind, from the game's tables and from fixtures.</summary>
public class SituationDataTests : GameTestBase
{
    /// <summary>
    /// Joins the terms with commas, so an empty list and a list holding one empty string print
    /// alike; a test that cares about the difference must look at dyn_terms itself.
    /// </summary>
    static string Describe(game_data d) =>
        $"{d.situation_id} | {d.difficulty} | {d.start_title} | {d.description_term} | {string.Join(",", d.dyn_terms)} | {d.life_price_first_play}/{d.life_price_second_play}";

    /// <summary>
    /// The record for a failed lookup carries the id s1 whatever id was asked for, so a default
    /// can't be told from a real s1 by its id alone, only by its title.
    /// </summary>
    const string Default = "s1 | 1 | Not found! |  |  | 1/3";

    // ---- the game's tables -------------------------------------------------------------------

    public static TheoryData<MinigameTest.Type, string, string> Lookups => new()
    {
        { MinigameTest.Type.Aid, "s2", "s2 | 1 | Briefing/Aid_Game/s2/Title | Briefing/Aid_Game/s2/Description | Chapter2,Did you know/Oral rehydration | 1/3" },
        { MinigameTest.Type.Aid, "s4", "s4 | 3 | Briefing/Aid_Game/s4/Title | Briefing/Aid_Game/s4/Description | Did you know/Clean water,Did you know/Food waste | 1/3" },
        { MinigameTest.Type.Aidb, "s2", "s2 | 2 | Briefing/AidB_Game/s2/Title | Briefing/AidB_Game/s2/Description | Did you know/Vaccines | 1/3" },
        { MinigameTest.Type.Recycle, "s3", "s3 | 2 | Briefing/Recycle_Game/s3/Title | Briefing/Recycle_Game/s3/Description | Did you know/Aluminium | 1/3" },
        { MinigameTest.Type.Recycleb, "s1", "s1 | 1 | Briefing/RecycleB_Game/s1/Title | Briefing/RecycleB_Game/s1/Description | Did you know/Glass | 1/3" },
        // a list of ids is described by its first
        { MinigameTest.Type.Recycleb, "s4,s1", "s4 | 3 | Briefing/RecycleB_Game/s4/Title | Briefing/RecycleB_Game/s4/Description | Did you know/Compost | 1/3" },
        { MinigameTest.Type.Trivia, "Sdg03", "Sdg03 | 1 | Trivia/Sdg03/Title | Trivia/Sdg03/Briefing |  | 1/1" },
        // a pack without a replay price is replayed for free
        { MinigameTest.Type.Trivia, "Trivia02", "Trivia02 | 1 | Trivia/Trivia02/Title | Trivia/Trivia02/Briefing |  | 1/0" },
        // missing data: the default record
        { MinigameTest.Type.Aid, "s9", Default },
        { MinigameTest.Type.Recycle, "", Default },
        { MinigameTest.Type.Trivia, "NoSuchPack", Default },
        { MinigameTest.Type.Rescue, "s3,s4", Default },
        { MinigameTest.Type.Shopping, "s1", Default },
        { MinigameTest.Type.Calendar, "s1", Default },
        { (MinigameTest.Type)8, "s1", Default },
        { (MinigameTest.Type)(-1), "s1", Default },
    };

    /// <summary>
    /// Trivia rows are answered through the TriviaDataHolder and the other kinds through the
    /// preloaded lists, so both are set up before the lookup. A kind outside the enum, such as 8 or
    /// -1, has to end in the default instead of throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void Every_node_kind_finds_its_briefing_or_the_default(MinigameTest.Type kind, string situation, string expected)
    {
        new SceneObject("TriviaDataHolder").AddComponent<TriviaDataHolder>();
        MinigameDataPreLoader.preload_minigame_data();
        Assert.Equal(expected, Describe(MinigameDataPreLoader.get_game_data(kind, situation)));
        // Falling back to the default is silent: even the rows with an unknown id or kind must
        // leave the log without warnings.
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_world_map_core_reads_the_four_sheets_once_and_records_are_shared()
    {
        // Creating the engine is what fills the lists here; the test makes no preload call before
        // it reads them.
        var engine = NewEngine();
        foreach (var list in new[] { MinigameDataPreLoader.aid_data, MinigameDataPreLoader.aidB_data, MinigameDataPreLoader.recycle_data, MinigameDataPreLoader.recycleB_data })
            Assert.Equal(new[] { "s1", "s2", "s3", "s4" }, list.Select(d => d.situation_id));
        Assert.Equal(new[] { "s1", "s2" }, MinigameDataPreLoader.rescue_data.Select(d => d.situation_id));

        var first = MinigameDataPreLoader.get_game_data(MinigameTest.Type.Aid, "s1");
        Assert.Same(first, MinigameDataPreLoader.get_game_data(MinigameTest.Type.Aid, "s1"));

        // Read once: a later read finds the lists filled and touches no table.
        using (new TempContent())
        {
            // The store is now an empty folder, so a second read would find no sheet and show up
            // as a warning, a changed count or a new record.
            MinigameDataPreLoader.preload_aid_data();
            MinigameDataPreLoader.preload_minigame_data();
        }
        Assert.Equal(4, MinigameDataPreLoader.aid_data.Count);
        Assert.Same(first, MinigameDataPreLoader.aid_data[0]);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Without_the_holder_a_trivia_node_gets_the_default_and_the_replay_price_follows_the_engine()
    {
        // Sdg01 is asked for with no TriviaDataHolder in the scene, and the lookup has to survive
        // that.
        Assert.Equal(Default, Describe(MinigameDataPreLoader.get_game_data(MinigameTest.Type.Trivia, "Sdg01")));
        // Made while there is no engine, so its replay price is the built-in 3.
        var before = new game_data();
        var engine = NewEngine();
        engine.life_price_second_play = 5;
        // Shopping has no data, so this is the default record, and it carries the engine's current
        // price of 5 instead of 3.
        Assert.Equal(5, MinigameDataPreLoader.get_game_data(MinigameTest.Type.Shopping, "s1").life_price_second_play);
        // a record made before the engine existed keeps its own price
        Assert.Equal(3, before.life_price_second_play);
    }

    // ---- sheet reading rules (fixtures) ------------------------------------------------------------

    static List<game_data> Read(string sheet)
    {
        // The file is written with its .json ending but asked for without it. The folder goes away
        // on return, which does the list no harm as its records are already read.
        using var content = new TempContent().With("Config/Test_Game.json", sheet);
        var list = new List<game_data>();
        MinigameDataPreLoader.preload_aid_type_data("Config/Test_Game", list);
        return list;
    }

    [Fact]
    public void Situations_are_read_in_number_order_with_gaps_and_only_up_to_s199()
    {
        // The columns stand out of order (s5 before s1) and s3 and s4 are missing, so neither
        // column order nor a gap may decide what is read.
        var list = Read("""
            [
              { "Situation": "Briefing Description", "s5": "B5", "s1": "B1", "s2": "B2", "s199": "B199", "s200": "B200" },
              { "Situation": "Difficulty", "s1": 2.9, "s2": "3", "s5": "hard", "s199": 1, "s200": 1 },
              { "Situation": "Start Title", "s1": "T1", "s2": "T2", "s5": "T5", "s199": "T199", "s200": "T200" },
              { "Situation": "Did You Know Tags", "s1": " A , B ", "s5": "" }
            ]
            """);
        // Difficulty 2.9 is cut to 2, the text "3" is read as 3, and "hard" becomes 0, not the
        // default 1. The tags " A , B " are trimmed to A and B, and s200 is dropped although its
        // cells are filled.
        Assert.Equal(new[]
        {
            "s1 | 2 | T1 | B1 | A,B | 1/3",
            "s2 | 3 | T2 | B2 |  | 1/3",
            "s5 | 0 | T5 | B5 |  | 1/3",
            "s199 | 1 | T199 | B199 |  | 1/3",
        }, list.Select(Describe));
        // An empty tag cell (s5) gives one empty term, while a missing cell (s2) gives no terms.
        // Describe prints both as blank, so they are checked here.
        Assert.Equal(new[] { "" }, list[2].dyn_terms);
        Assert.Empty(list[1].dyn_terms);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_situation_without_difficulty_or_title_gets_the_defaults_and_is_logged()
    {
        var list = Read("""
            [
              { "Situation": "Briefing Description", "s1": "B1", "s2": "B2" },
              { "Situation": "Difficulty", "s1": 2 },
              { "Situation": "Start Title", "s1": "T1" }
            ]
            """);
        // Only the missing cells fall back: s2 keeps its own id and its description B2.
        Assert.Equal("s2 | 1 | Not found! | B2 |  | 1/3", Describe(list[1]));
        Assert.Contains(log.Warnings, w => w.Contains("Config/Test_Game") && w.Contains("s2") && w.Contains("\"Difficulty\""));
        Assert.Contains(log.Warnings, w => w.Contains("Config/Test_Game") && w.Contains("s2") && w.Contains("\"Start Title\""));
        // Exactly two warnings, although the sheet has no "Did You Know Tags" row either: missing
        // tags are allowed and not logged.
        Assert.Equal(2, log.Warnings.Count());
    }

    /// <summary>
    /// The cases are a sheet without the description row, an array with a stray number, an object
    /// at the top, and text that breaks off. In the second case the good row for s1 is discarded
    /// too, so one bad element rejects the whole sheet.
    /// </summary>
    [Theory]
    [InlineData("""[ { "Situation": "Difficulty", "s1": 2 } ]""", "no row \"Briefing Description\"")]
    [InlineData("""[ { "Situation": "Briefing Description", "s1": "B1" }, 3 ]""", "not a parameter sheet")]
    [InlineData("""{ "Situation": "Briefing Description" }""", "not an array")]
    [InlineData("""[ { "Situation": "Briefing Description", """, "cannot read")]
    public void A_broken_sheet_yields_no_situations_and_is_logged(string sheet, string message)
    {
        Assert.Empty(Read(sheet));
        // Matches any level from warning upwards, so the test does not fix how severe each kind of
        // breakage is.
        Assert.Contains(log.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(message));
    }

    [Fact]
    public void A_missing_sheet_yields_no_situations()
    {
        // No With call, so the store is an empty folder and each preload has to cope with a
        // missing file.
        using var content = new TempContent();
        MinigameDataPreLoader.preload_minigame_data();
        Assert.Empty(MinigameDataPreLoader.aid_data);
        Assert.Equal(Default, Describe(MinigameDataPreLoader.get_game_data(MinigameTest.Type.Aid, "s1")));
    }

    [Fact]
    public void Rescue_summaries_come_from_the_level_template_children_that_carry_a_level_record()
    {
        // The three children are a full record, a child without components, and a record holding
        // only its id.
        using var content = new TempContent().With("Minigames/Rescuegame/Prefabs/RescueData.template.json", """
            {
              "name": "RescueData",
              "children": [
                { "name": "Level s3", "components": [ { "type": "RescueGameLevelData", "fields": {
                    "situation_id": "s3", "difficulty": 2, "description_term": "Rescue/s3/Briefing", "start_title": "Rescue/s3/Title",
                    "did_you_know_terms": ["Did you know/Floods"] } } ] },
                { "name": "Notes" },
                { "name": "Level s4", "components": [ { "type": "RescueGameLevelData", "fields": { "situation_id": "s4" } } ] }
              ]
            }
            """);
        MinigameDataPreLoader.preload_rescue_data();
        // "Notes" carries no RescueGameLevelData and is passed over without ending the walk, since
        // s4 comes after it.
        Assert.Equal(new[] { "s3", "s4" }, MinigameDataPreLoader.rescue_data.Select(d => d.situation_id));
        // The id list "s3,s4" is answered by its first id, as with the sheet kinds.
        Assert.Equal("s3 | 2 | Rescue/s3/Title | Rescue/s3/Briefing | Did you know/Floods | 1/3",
            Describe(MinigameDataPreLoader.get_game_data(MinigameTest.Type.Rescue, "s3,s4")));
        // A rescue record without a description term shows "Not found!" there, whereas the default
        // record leaves it blank.
        Assert.Equal("s4 | 1 | Not found! | Not found! |  | 1/3", Describe(MinigameDataPreLoader.get_game_data(MinigameTest.Type.Rescue, "s4")));
    }
}
