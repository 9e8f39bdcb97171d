/*
 * Checks how tips are grouped into packs and handed out, and how reading them and passing quizzes
 * moves the development goals from locked to completed. Each test writes a small tip table as
 * temporary content, creates the tip store and then, where needed, the goal manager, which works
 * with the packs of that store. Goal progress is read back from the settings store under one key
 * per goal. A stored value may be put there first to stand for an earlier session.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.Goals;

/// <summary>Tip packs, the tip store and the development goals, on small tip tables of their own.</summary>
public class GoalsTests : GameTestBase
{
    // Seventeen goals of three tips each, and a chapter pack that also catches Chapter10.
    static string Table(int goals = 17, int tipsPerGoal = 3, string extra = "")
    {
        // Goal numbers are padded to two digits, so goal 1 becomes "SDG01/1" and its name cannot
        // match inside "SDG10/1". Chapters are not padded, so "Chapter1" also matches
        // "Chapter10/1". The last fixed row has no id, to show that the store copes with one.
        var rows = new List<string>();
        for (int g = 1; g <= goals; g++)
            for (int k = 1; k <= tipsPerGoal; k++)
                rows.Add($$"""{ "Id": "SDG{{g:D2}}/{{k}}", "English": "Goal {{g}} tip {{k}}" }""");
        rows.Add("""{ "Id": "Chapter1/1", "English": "Chapter one tip" }""");
        rows.Add("""{ "Id": "Chapter10/1", "English": "Chapter ten tip" }""");
        rows.Add("""{ "Id": "Did you know/Water", "English": "Water tip" }""");
        rows.Add("""{ "English": "A tip without an id" }""");
        if (extra.Length > 0) rows.Add(extra);
        return "[" + string.Join(",\n", rows) + "]";
    }

    /// <summary>
    /// The caller must dispose the result, and must create it before the tip store, which reads the
    /// table.
    /// </summary>
    TempContent Content(string table) => new TempContent().With("Config/Did_you_know.json", table);

    /// <summary>
    /// Create this before Goals(), since the goals need the tips to be loaded.
    /// </summary>
    static DidYouKnowManager Tips() => new SceneObject("Tips").AddComponent<DidYouKnowManager>();

    static SDGManager Goals() => new SceneObject("SDGManager").AddComponent<SDGManager>();

    /// <summary>
    /// Takes the goal number from 1, unlike the list index from 0. Null means the key is absent, as
    /// for a locked goal on a first run, while 0 is a goal in progress with no tip read.
    /// </summary>
    int? Stored(int number) => store.HasKey(LoadSave.SdgKey(number)) ? store.GetInt(LoadSave.SdgKey(number), 0) : null;

    // ---- packs and the store -------------------------------------------------------------------

    [Theory]
    [InlineData("Chapter1", "Chapter1/1,Chapter10/1")]        // names match by substring
    [InlineData("SDG01", "SDG01/1,SDG01/2,SDG01/3")]          // two digits: goal 10 stays out
    [InlineData("Did you know/Water", "Did you know/Water")]
    [InlineData("", "*")]                                      // the empty name takes every tip
    [InlineData("Chapter9", null)]                              // a chapter with no tips has no pack
    public void A_pack_takes_every_tip_whose_id_contains_its_name(string name, string? ids)
    {
        using var content = Content(Table());
        var tips = Tips();
        var pack = tips.create_pack(name);
        // A name that matches nothing gives null and leaves no entry in the map.
        if (ids == null)
        {
            Assert.Null(pack);
            Assert.False(tips.pack_map.ContainsKey(name));
            return;
        }
        Assert.NotNull(pack);
        var expected = ids == "*" ? tips.dyn_list.Select(t => t.key) : ids.Split(',');
        Assert.Equal(expected, pack!.list.Select(t => t.key));
        // Asking again returns the pack already built, so its reading progress is kept.
        Assert.Same(pack, tips.create_pack(name));
    }

    [Fact]
    public void A_pack_hands_out_in_order_stays_seen_once_read_and_reshuffles_after_the_last_tip()
    {
        using var content = Content(Table());
        var pack = Tips().create_pack("SDG02")!;
        Assert.Equal(new[] { "Goal 2 tip 1", "Goal 2 tip 2" }, new[] { pack.get_dyn(), pack.get_dyn() });
        // Two of three tips are out. The pack counts as seen once the last one is handed out, not
        // when a further one is asked for.
        Assert.False(pack.seen());
        Assert.Equal("Goal 2 tip 3", pack.get_dyn());
        Assert.True(pack.seen());
        // All found: the pack reshuffles, hands out the first of the new order, and stays read through.
        string fourth = pack.get_dyn();
        Assert.Equal(pack.list[0].text, fourth);
        // The reshuffle clears the used flags and marks just the new first tip, yet the used count
        // stays at 3. That count is what keeps the pack seen, so the flags and the count differ on
        // purpose from here on.
        Assert.Equal(3, pack.used_count);
        Assert.True(pack.seen());
        Assert.Equal(1, pack.list.Count(t => t.used));
        // A pack with no tips answers with empty text and does not throw.
        Assert.Equal("", new dyn_pack().get_dyn());
    }

    [Fact]
    public void The_store_answers_ids_and_packs_and_gives_back_what_it_does_not_know()
    {
        using var content = Content(Table());
        var tips = Tips();
        Assert.Equal("Water tip", tips.get_did_you_know("Did you know/Water"));
        Assert.True(tips.dyn_map["Did you know/Water"].used);
        // An unknown id comes back unchanged, so the caller always has some text to show.
        Assert.Equal("Did you know/Nothing", tips.get_did_you_know("Did you know/Nothing"));
        // A pack that was never built answers with its name, even though tips would match.
        Assert.Equal("Chapter1", tips.get_did_you_know_from_pack("Chapter1"));
        tips.create_pack("Chapter1");
        Assert.Equal("Chapter one tip", tips.get_did_you_know_from_pack("Chapter1"));
        // The pack holds two tips, chapter one and chapter ten, and one has been handed out. The
        // earlier request by name, before the pack existed, did not count.
        Assert.Equal(1, tips.pack_map["Chapter1"].used_count);
    }

    [Fact]
    public void Without_a_tips_table_the_store_is_empty_and_there_are_no_goals()
    {
        using var content = new TempContent();
        var tips = Tips();
        var goals = Goals();
        Assert.Empty(tips.dyn_list);
        Assert.Null(tips.create_pack("SDG01"));
        Assert.Empty(goals.list);
        // With an empty list no goal is left open, so the goals count as completed. The tip
        // request then gives empty text with index 0, so that index alone does not prove a goal
        // was found.
        Assert.True(goals.Completed);
        Assert.Equal("", goals.get_dyk(out int index));
        Assert.Equal(0, index);
        Assert.Null(Stored(1));
    }

    // ---- goals -------------------------------------------------------------------------------

    [Fact]
    public void A_first_run_starts_goals_1_and_2_and_stores_only_them()
    {
        using var content = Content(Table());
        Tips();
        var goals = Goals();
        Assert.Equal(17, goals.list.Count);
        Assert.Equal(new[] { sdg_state.inprogress, sdg_state.inprogress, sdg_state.locked }, goals.list.Take(3).Select(g => g.state));
        // Starting a goal writes 0 for it. The third goal stays locked and gets no key.
        Assert.Equal(new int?[] { 0, 0, null }, new[] { Stored(1), Stored(2), Stored(3) });
        Assert.False(goals.Completed);
        Assert.Equal(0, goals.SolvedSDGCount);
    }

    /// <summary>
    /// A stored 1000 means completed, 100 seen, -1 locked, and a small number is the count of tips
    /// already read. The badge counts the seen goals, those read through but not yet completed: the
    /// first row has one, the last has two.
    /// </summary>
    [Theory]
    // stored values                   states of goals 1..4                          badge
    [InlineData(new[] { 1000, 2, 100 }, "completed,inprogress,seen,locked", 1)]
    [InlineData(new[] { -1, -1 }, "inprogress,inprogress,locked,locked", 0)]      // all locked: a first run
    [InlineData(new[] { 100, 100, 1000, 0 }, "seen,seen,completed,inprogress", 2)]
    public void Stored_goals_come_back_with_their_tips_and_the_badge(int[] values, string states, int badge)
    {
        using var content = Content(Table());
        for (int i = 0; i < values.Length; i++) store.SetInt(LoadSave.SdgKey(i + 1), values[i]);
        var hud = new SceneObject("Badge");
        new SceneObject("Text", hud.transform).AddComponent<UiText>();
        Tips();
        var holder = new SceneObject("SDGManager");
        // The holder is switched off while the component is added, so the badge can be assigned
        // before the manager starts up and restores its goals.
        holder.SetActive(false);
        var goals = holder.AddComponent<SDGManager>();
        goals.levelCounter = hud;
        holder.SetActive(true);

        Assert.Equal(states.Split(','), goals.list.Take(4).Select(g => g.state.ToString()));
        var g2 = goals.list[1];
        // Applies to the first row alone, where goal 2 was stored with 2: its first two tips come
        // back as used and the third is still to be read.
        if (values[0] == 1000) Assert.Equal(new[] { true, true, false }, g2.pack.list.Select(t => t.used));
        Assert.Equal(badge > 0, hud.activeSelf);
        if (badge > 0) Assert.Equal(badge.ToString(), hud.GetComponentInChildren<UiText>()!.text);
    }

    /// <summary>
    /// Both numbers are list indices from 0. In each row goal index 2 is the first locked one, so
    /// it starts even when index 5 is completed ahead of its turn.
    /// </summary>
    [Theory]
    // completing goal index (out of order too), with goals 0 and 1 in progress: which goal starts
    [InlineData(0, 2)]
    [InlineData(5, 2)]
    [InlineData(1, 2)]
    public void Passing_a_goal_quiz_completes_that_goal_and_starts_the_next_locked_one(int done, int next)
    {
        using var content = Content(Table());
        Tips();
        var engine = NewEngine();
        var goals = Goals();
        // The goal manager learns which quiz was passed from this field of the engine, so the
        // engine has to exist before sdg_completed is called.
        engine.act_sdg_index = done;
        goals.sdg_completed();
        Assert.Equal(sdg_state.completed, goals.list[done].state);
        Assert.Equal(1000, Stored(done + 1));
        Assert.Equal(sdg_state.inprogress, goals.list[next].state);
        Assert.Equal(0, Stored(next + 1));
        Assert.Equal(1, goals.SolvedSDGCount);
    }

    /// <summary>
    /// Valid indices run from 0 to 16, so 17 is the first one past the end. No key for goal 3 shows
    /// that the next locked goal was not started either.
    /// </summary>
    [Theory]
    [InlineData(17)]
    [InlineData(-1)]
    public void A_goal_index_past_the_list_completes_nothing_and_stores_nothing(int index)
    {
        using var content = Content(Table());
        Tips();
        var engine = NewEngine();
        var goals = Goals();
        engine.act_sdg_index = index;
        goals.sdg_completed();
        Assert.Equal(0, goals.SolvedSDGCount);
        Assert.Null(Stored(3));
        Assert.Contains(log.Lines, l => l.Message.Contains($"no goal {index} to complete"));
    }

    [Fact]
    public void Tips_of_the_one_goal_in_progress_make_it_seen_on_the_last_and_it_stays_seen()
    {
        using var content = Content(Table(goals: 17));
        // Every goal but the third is completed, so the tips can come from that one alone and the
        // reported index must be 2.
        for (int n = 1; n <= 17; n++) store.SetInt(LoadSave.SdgKey(n), n == 3 ? 0 : 1000);
        Tips();
        var goals = Goals();
        var texts = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            texts.Add(goals.get_dyk(out int g));
            Assert.Equal(2, g);
            // The stored value counts the tips read, 1 and then 2, and jumps to 100 with the third
            // and last one.
            Assert.Equal(i < 2 ? i + 1 : 100, Stored(3));
        }
        Assert.Equal(new[] { "Goal 3 tip 1", "Goal 3 tip 2", "Goal 3 tip 3" }, texts);
        Assert.Equal(sdg_state.seen, goals.list[2].state);
        // By now the pack has reshuffled, so any of the three tips may come and just the common
        // start is checked.
        Assert.StartsWith("Goal 3 tip", goals.get_dyk());
        Assert.Equal(sdg_state.seen, goals.list[2].state);
        Assert.Equal(100, Stored(3));

        // Once every goal is completed nothing is handed out and nothing stored.
        store.DeleteKey(LoadSave.SdgKey(3));
        // The key was removed first, so any write made by the next request would show up as a
        // stored value.
        goals.list[2].state = sdg_state.completed;
        Assert.Equal("", goals.get_dyk(out int none));
        Assert.Equal(0, none);
        Assert.Null(Stored(3));
        Assert.True(goals.Completed);
    }
}
