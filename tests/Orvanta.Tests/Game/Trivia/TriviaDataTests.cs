/*
 * Checks how the question store turns its two JSON tables into a question list and packs, and what
 * it logs about bad rows. Most tests write small tables into temporary content and wake a holder
 * on them through WakeWith; the last one wakes it on the shipped tables and checks those for
 * consistency. The holder loads while it wakes, so the tests read its list and packs without
 * stepping a frame.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.Trivia;

/// <summary>The quiz store: questions and packs from the two tables, membership by id.</summary>
public class TriviaDataTests : GameTestBase
{
    static TriviaDataHolder Wake() => new SceneObject("TriviaDataHolder").AddComponent<TriviaDataHolder>();

    static TriviaDataHolder WakeWith(string questions, string packs)
    {
        // The temporary content is disposed when this method returns, so the holder must have read
        // both tables by the end of Wake.
        using var content = new TempContent()
            .With("Config/Trivia.json", questions)
            .With("Config/PuzzlePacks.json", packs);
        return Wake();
    }

    /// <summary>
    /// The ids probe the substring match: "T12_4" contains "T1" although its prefix differs, and
    /// "T1T2_x" contains two pack ids. The answers cover a missing, an empty and a filled fourth
    /// cell.
    /// </summary>
    const string Questions = """
        [
          { "Id": "T1_1", "Title": "One", "Description": "Q1", "Selection1": "a", "Selection2": "b", "Selection3": "c" },
          { "Id": "T12_4", "Selection1": "a", "Selection2": "b", "Selection3": "c", "Selection4": "" },
          { "Id": "T2_1", "Selection1": "w", "Selection2": "x", "Selection3": "y", "Selection4": "z" },
          { "Id": "T1T2_x", "Selection1": "a" },
          { "Title": "no id" }
        ]
        """;

    const string Packs = """
        [
          { "Id": "T1" }, { "Id": "T2" }, { "Id": "T3" }, { "Id": "t1" }
        ]
        """;

    [Theory]
    [InlineData("T1", "T1_1 T12_4 T1T2_x")] // a pack takes every question whose id contains its own
    [InlineData("T2", "T2_1 T1T2_x")]
    [InlineData("T3", "")]
    [InlineData("t1", "")]                   // case counts
    public void A_pack_holds_the_questions_whose_id_contains_the_pack_id_in_table_order(string pack, string expected)
    {
        var holder = WakeWith(Questions, Packs);
        Assert.Equal(expected, string.Join(" ", holder.get_pack(pack)!.trivialist.Select(q => q.id)));
    }

    [Fact]
    public void Questions_are_read_in_table_order_and_their_kind_follows_the_fourth_answer()
    {
        var holder = WakeWith(Questions, Packs);
        Assert.Same(holder, TriviaDataHolder.instance);
        // The row without an id stays in the list with an empty id; it costs a warning, not the
        // question.
        Assert.Equal(new[] { "T1_1", "T12_4", "T2_1", "T1T2_x", "" }, holder.list.Select(q => q.id));
        var first = holder.list[0];
        Assert.Equal(("One", "Q1"), (first.title, first.description));
        Assert.Equal(new[] { "a", "b", "c", "" }, first.selection);
        // A filled fourth answer makes an ordering puzzle, which here is just "T2_1" with its "z".
        // A missing cell and an empty one count alike.
        Assert.Equal(new[] { false, false, true, false, false }, holder.list.Select(q => q.isOrderingPuzzle));
        // Rows are counted from 1 in the warnings, so the fifth entry is row 5.
        Assert.Contains(log.Warnings, w => w.Contains("row 5") && w.Contains("\"Id\""));
        // packs share the question records
        Assert.Same(holder.list[3], holder.get_pack("T2")!.trivialist[1]);
    }

    /// <summary>
    /// The expected text lists title, briefing, difficulty, time limit, puzzle maximum, the four
    /// rewards, tolerance and the two life prices. The first case shows the defaults. The last one
    /// shows that a written 0 replaces a default, and that "LifePrice 2" is read independently of
    /// "LifePrice".
    /// </summary>
    public static TheoryData<string, string> PackRows => new()
    {
        { """{ "Id": "P" }""", "|  | 1 | 60 | -1 | 0 0 0 0 | 0 | 1/0" },
        { """{ "Id": "P", "Title": "Trivia/P/Title", "Briefing": "Trivia/P/Briefing", "Difficulty": 3, "Time_Limit": 45.5, "Puzzle_Max": 5, """ +
          """ "Reward_Env": 1, "Reward_Soc": 2, "Reward_Eco": 3, "Reward_SP": 4, "LifePrice": 2, "LifePrice 2": 3, "Tolerance": 1 }""",
          "Trivia/P/Title | Trivia/P/Briefing | 3 | 45.5 | 5 | 1 2 3 4 | 1 | 2/3" },
        // text cells are not numbers: the defaults stay
        { """{ "Id": "P", "Difficulty": "3", "LifePrice": "2", "Time_Limit": "10" }""", "|  | 1 | 60 | -1 | 0 0 0 0 | 0 | 1/0" },
        { """{ "Id": "P", "Time_Limit": 0, "Puzzle_Max": 0, "LifePrice 2": 1 }""", "|  | 1 | 0 | 0 | 0 0 0 0 | 0 | 1/1" },
    };

    [Theory]
    [MemberData(nameof(PackRows))]
    public void Pack_cells_fill_the_pack_and_missing_cells_keep_their_defaults(string row, string expected)
    {
        var p = WakeWith("[]", $"[ {row} ]").get_pack("P")!;
        // The invariant culture keeps 45.5 written with a point on machines whose locale uses a
        // comma.
        string got = $"{p.title} | {p.briefing} | {p.difficulty} | {p.time_limit.ToString(System.Globalization.CultureInfo.InvariantCulture)} | {p.puzzle_max} | " +
                     $"{p.reward_env} {p.reward_soc} {p.reward_eco} {p.reward_spw} | {p.tolerance} | {p.life_price_first_play}/{p.life_price_second_play}";
        // An empty title leaves a space before the first bar, which TrimStart removes to match the
        // expected text.
        Assert.Equal(expected, got.TrimStart());
    }

    [Fact]
    public void A_repeated_pack_id_keeps_the_first_pack_and_a_pack_without_id_is_skipped()
    {
        // Row 2 lacks an id, row 3 repeats "T1" and row 4 is a bare number. Each gets its own
        // warning, and the difficulty of 2 from row 1 survives.
        var holder = WakeWith(Questions, """
            [ { "Id": "T1", "Difficulty": 2 }, { "Title": "nameless" }, { "Id": "T1", "Difficulty": 3 }, 7 ]
            """);
        Assert.Equal(2, holder.get_pack("T1")!.difficulty);
        Assert.Single(holder.triviapack);
        Assert.Contains(log.Warnings, w => w.Contains("\"T1\"") && w.Contains("repeated"));
        Assert.Contains(log.Warnings, w => w.Contains("row 2") && w.Contains("no \"Id\""));
        Assert.Contains(log.Warnings, w => w.Contains("row 4") && w.Contains("not an object"));
        Assert.Null(holder.get_pack("T9"));
        Assert.Null(holder.get_pack(""));
    }

    [Fact]
    public void Without_its_tables_the_holder_has_nothing_and_the_game_goes_on()
    {
        // Empty content takes the place of the shipped tables, so the holder finds neither of
        // them.
        using var content = new TempContent();
        var holder = Wake();
        Assert.Empty(holder.list);
        Assert.Empty(holder.triviapack);
        Assert.Null(holder.get_pack("Sdg01"));
        Assert.Contains(log.Warnings, w => w.Contains("Config/Trivia"));
    }

    // ---- the game's own packs --------------------------------------------------------------------

    [Fact]
    public void Every_goal_has_its_quiz_pack_and_every_pack_text_is_translated()
    {
        var terms = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        var holder = Wake();
        Assert.Empty(log.Warnings);

        for (int goal = 1; goal <= 17; goal++)
        {
            // D2 pads to two digits, so goal 1 looks up "Sdg01".
            var pack = holder.get_pack($"Sdg{goal:D2}");
            Assert.NotNull(pack);
            Assert.True(pack!.trivialist.Count >= 3, $"{pack.id} has {pack.trivialist.Count} questions");
        }
        Assert.True(holder.triviapack.Count > 17, "the map has quiz packs of its own");

        foreach (var pack in holder.triviapack.Values)
        {
            Assert.True(terms.HasTerm(pack.title), pack.title);
            Assert.True(terms.HasTerm(pack.briefing), pack.briefing);
            // Zero or less sets no maximum; a positive one may not ask for more questions than the
            // pack holds.
            Assert.True(pack.puzzle_max <= 0 || pack.puzzle_max <= pack.trivialist.Count, pack.id);
            // A tolerance equal to the question count would let a run with no right answer
            // succeed.
            Assert.True(pack.tolerance < pack.trivialist.Count, pack.id);
        }

        // each question belongs to exactly one pack and has all of its answers
        foreach (var q in holder.list)
        {
            // Because packs match by substring, a pack id contained in another would claim the
            // other's questions as well; this catches such a clash.
            Assert.Single(holder.triviapack.Values, p => p.trivialist.Contains(q));
            int answers = q.isOrderingPuzzle ? 4 : 3;
            Assert.All(q.selection.Take(answers), a => Assert.False(string.IsNullOrWhiteSpace(a), q.id));
            Assert.False(string.IsNullOrWhiteSpace(q.description), q.id);
        }
        // Makes sure the four-answer branch above was exercised at least once.
        Assert.Contains(holder.list, q => q.isOrderingPuzzle);
    }
}
