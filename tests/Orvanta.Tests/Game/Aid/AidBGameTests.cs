/*
 * Checks one minigame in two ways: by setting its fields and calling its methods directly, and by
 * dragging people through it with touches on a headless host. Each test loads the scene through
 * its class's Load, which sets the situation id, loads, steps one frame and then ends the camera
 * intro, in that order; the first class can leave the intro unfinished. After that the tests reach
 * the running game through its static instance. Sheet values are overwritten only after Load,
 * because loading reads the shipped ones.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Aid;

/// <summary>Aid game B on its own scene (its test objects bring the character generator and the touch input).</summary>
public class AidBGameTests : GameTestBase
{
    static AidBDistributionGame Game => AidBDistributionGame.instance!;

    /// <summary>
    /// With start false the camera intro is left unfinished, which suits tests that look at the
    /// tables as loaded or load others over them.
    /// </summary>
    AidBDistributionGame Load(string situation = "s1", bool start = true)
    {
        GameEngine.minigame_situation_id = situation;
        SceneLoader.LoadSceneNow("aid_b_minigame");
        // One frame has to pass for the new scene to start, so that callers find its tables and
        // spots ready.
        host.Step();
        if (start) Game.CameraIntroFinished();
        return Game;
    }

    [Theory]
    // situation, characters, stock, time limit, rank 1
    [InlineData("s1", 3, 3f, -1, 10)]
    [InlineData("s2", 3, 4f, -1, 20)]
    [InlineData("s4", 6, 5f, 180, 40)]
    public void The_shipped_situations_read_their_characters_stock_and_scoring(string sit, int characters, float stock, int limit, int rank1)
    {
        // The intro is not ended, so nobody has taken from the stock yet and the amounts still
        // equal the sheet's.
        var g = Load(sit, start: false);
        Assert.Equal(characters, g.max_character_count);
        Assert.Equal(new[] { stock, stock, stock }, g.productMaxAmounts);
        Assert.Equal(limit, g.situationData.time_limit);
        Assert.Equal(rank1, g.situationData.star_score[0]);
        Assert.Equal(new[] { "Water", "Food", "Medicine" }, g.resourcetypes);
        Assert.Equal(100f, g.remainingTimeBonus);
        Assert.All(g._koofa, k => Assert.NotNull(k));
        Assert.Equal(7, g.spots.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_character_table_keeps_file_order_and_reads_missing_cells_as_defaults()
    {
        var g = Load(start: false);
        g.loadCharacters("""
            [ { "Situation": "s9", "Character_id": "a", "Reward1_Type": "Soc", "Reward1_Num": 4, "Reward2_Type": "Eco", "Reward3_Type": "Stars", "Exit_Anim_Offer2": 2 },
              { "Situation": "s8", "Character_id": "x" },
              { "Situation": "s9", "Character_id": "b", "Offer3_Text": "Here.", "Reaction_Registrator": "Next!" } ]
            """);
        // The s8 row sits between the two s9 rows, so this shows both that rows are grouped by
        // situation and that the order within a group is the file's.
        var list = g.character_data["s9"];
        Assert.Equal(new[] { "a", "b" }, list.Select(c => c.actor_name));
        var a = list[0];
        // Soc is read as Manpower and, one line on, Eco as Assets; the second reward has no number
        // and counts as 1.
        Assert.Equal((OVResource.Type.Manpower, 4), (a.offer_data[0].reward_type, a.offer_data[0].reward_amount));
        Assert.Equal((OVResource.Type.Assets, 1), (a.offer_data[1].reward_type, a.offer_data[1].reward_amount));
        Assert.Equal(OVResource.Type.Planet, a.offer_data[2].reward_type);
        Assert.Equal(new[] { 1, 2, 1 }, a.exit_anim);
        // Offer3_Text lands at index 2, its offer counted from zero, while the registrar's
        // reaction lands at index 3, so offer_data holds one entry past the three offers.
        Assert.Equal(("Here.", "Next!"), (list[1].offer_data[2].registration_reaction, list[1].offer_data[3].entry_reaction));
    }

    [Fact]
    public void Missing_rows_read_as_the_rules_say_and_an_unknown_scoring_name_is_logged()
    {
        var g = Load(start: false);
        g.loadGameData("""
            [ { "Situation": "ResourceMax", "s1": "5,6,x,9" },
              { "Situation": "Bonus Points", "Scoring": 7 },
              { "Situation": "Remain Time Bonus", "Scoring": 30 } ]
            """);
        var d = g.situationData;
        // s1 came with a time limit of -1, so the 0 shows that a reload does not keep the earlier
        // value when the row is missing.
        Assert.Equal((0, 0, 0f), (d.time_limit, d.optimal_time, d.next_character_time));
        Assert.Equal((-1, -1, "professor"), (d.start_cutscene_chapter_index, d.start_cutscene_dialog_index, d.start_cutscene_talker));
        // From 5,6,x,9 the first two stocks are read, the unreadable x leaves 0 for the third, and
        // the 9 does not move up into its place.
        Assert.Equal(new[] { 5f, 6f, 0f }, g.productMaxAmounts);
        // The unknown row before this one does not stop the reading, so the 30 still arrives.
        Assert.Equal(30f, g.remainingTimeBonus);
        Assert.Contains(log.Errors, e => e.Contains("\"Bonus Points\""));
        Assert.Contains(log.Errors, e => e.Contains("required row \"Rank1 Score\""));
        Assert.Contains(log.Errors, e => e.Contains("gives 2 stocks"));
    }

    [Fact]
    public void Bars_are_sized_by_every_offer_of_every_character()
    {
        var g = Load();
        int[] want = new int[3];
        // All three offers count towards the bars although a person takes just one. The reward
        // type is the index, which needs Planet, Manpower and Assets to be 0, 1 and 2.
        foreach (var c in g.Characters)
            for (int o = 0; o < 3; o++) want[(int)c.offer_data[o].reward_type] += c.offer_data[o].reward_amount;
        Assert.Equal(want, g.bar_GUI.barmaxvalues);
        // Without this the test would also pass with zeros on both sides.
        Assert.True(want.Sum() > 0);
    }

    /// <summary>
    /// In the first row the bars sum to 6, times 100 gives 600; 20 s are left of the optimal 120,
    /// times 200 gives 4000; and the bars are paid doubled as 6, 4 and 2. Where a time limit is
    /// set, the time left counts from the limit: 100 - 94.5 leaves 5.5, cut to 5.
    /// </summary>
    [Theory]
    // multiplier, bars a b c, time limit, optimal, game time, points per second left, rank 1, reward factor
    //   -> base score, time bonus (-1: no line), planet, manpower, assets
    [InlineData(100, 3, 2, 1, -1, 120, 100f, 200f, 10, 2f, 600, 4000, 6, 4, 2)]
    [InlineData(100, 3, 2, 1, -1, 120, 130f, 200f, 10, 2f, 600, -1, 6, 4, 2)]   // past the optimal time: no time bonus line
    [InlineData(5, 19, 0, 0, 100, 0, 95.1f, 1f, 100, 2f, 95, 4, 0, 0, 0)]       // 95 + 4.9 (counted as 4) under 100: nothing paid
    [InlineData(5, 19, 0, 0, 100, 0, 94.5f, 1f, 100, 2f, 95, 5, 38, 0, 0)]      // 95 + 5 reaches 100: paid
    [InlineData(1, 5, 5, 5, 60, 0, 60f, 200f, 0, 1.5f, 15, -1, 7, 7, 7)]        // time limit reached: no bonus, rewards truncated
    public void The_result_comes_from_the_bars_and_the_time_left(int mult, int a, int b, int c, int limit, int optimal, float time,
        float perSecond, int rank1, float rewardMult, int baseScore, int timeBonus, int planet, int manpower, int assets)
    {
        var g = Load();
        g.remainingTimeBonus = perSecond;
        var d = g.situationData;
        d.base_score_multiplier = mult;
        d.time_limit = limit;
        d.optimal_time = optimal;
        d.star_score = new[] { rank1, rank1 + 1, rank1 + 2 };
        d.reward_multiplier = rewardMult;
        int[] bars = { a, b, c };
        // Number and shown text are set together so that a bar agrees with itself whichever of the
        // two is read.
        for (int i = 0; i < 3; i++)
        {
            g.bar_GUI.barvalues[i] = bars[i];
            g.bar_GUI.barTexts[i]!.text = bars[i].ToString();
        }
        // No frame may run between setting the clock and finishing, or rows that hang on a tenth
        // of a second would shift.
        g.gameTimer = time;
        g.finishGame();
        var r = g.result!;
        Assert.True(g.finishgamecalled);
        Assert.Equal(baseScore, r.scoreList.First(l => l.Key == "Base Score").Value);
        // A missing line becomes -1, so that a row can tell it from a bonus of 0.
        Assert.Equal(timeBonus, r.scoreList.Where(l => l.Key == "Time Bonus").Select(l => l.Value).DefaultIfEmpty(-1).First());
        Assert.Equal((planet, manpower, assets), paidFor(r));
    }

    /// <summary>
    /// Planet, manpower, assets, in the order of the last three columns of the result rows.
    /// </summary>
    static (int, int, int) paidFor(ResourceBundle r) =>
        (r.pillarScores[OVResource.Type.Planet], r.pillarScores[OVResource.Type.Manpower], r.pillarScores[OVResource.Type.Assets]);

    [Fact]
    public void Abort_pays_nothing_and_keeps_the_ranks()
    {
        var g = Load();
        g.AbortGame();
        // An aborted run may leave the score list null or empty; both pass.
        Assert.Empty(g.result!.scoreList ?? new());
        Assert.Equal((0, 0, 0), paidFor(g.result));
        Assert.Equal(g.situationData.star_score, g.result.ranks);
    }

    [Theory]
    [InlineData(OVResource.Type.Planet, "Planet Bar")]
    [InlineData(OVResource.Type.Manpower, "Manpower Bar")]
    [InlineData(OVResource.Type.Assets, "Assets Bar")]
    [InlineData(OVResource.Type.SuperPower, null)]
    [InlineData(OVResource.Type.INVALID, null)]
    public void Rewards_land_on_the_bar_icon_of_their_pillar(OVResource.Type t, string? bar)
    {
        Load();
        var e = AidBDistributionGame.getRewardElement(t);
        // The element is the icon and its parent the named bar. Without an element the chain
        // yields null, which is what the last two rows expect.
        Assert.Equal(bar, e?.transform.parent?.sceneObject.name);
    }
}

/// <summary>Aid game B played by touch on the headless host.</summary>
public class AidBPlayTests : GameTestBase
{
    static AidBDistributionGame Game => AidBDistributionGame.instance!;

    AidBDistributionGame Load(string situation = "s1")
    {
        GameEngine.minigame_situation_id = situation;
        SceneLoader.LoadSceneNow("aid_b_minigame");
        host.Step();
        Game.CameraIntroFinished();
        return Game;
    }

    [Fact]
    public void Everybody_comes_in_table_order_is_served_one_at_a_time_and_pays_into_the_bars()
    {
        var g = Load();
        var served = new List<string>();
        var player = new AidBPlayer(host);
        AidBDistributionHero? last = null;
        int most = 0;
        // The cap is 400 s at 60 frames a second if nobody is dragged; it is there to end a run
        // that never finishes.
        for (int f = 0; f < 60 * 400 && !g.finishgamecalled; f++)
        {
            var h = g.playing_hero;
            // Counts whoever holds a spot other than a queue spot, plus the person being served
            // wherever it stands. && binds before ||, and a person matching both sides is counted
            // once.
            most = Math.Max(most, g.heroes.Count(x => x.ActSlot != null && x.ActSlot is not AidBQueueSpot || x == g.playing_hero));
            // The same person is served over many frames, so a name is noted only when the person
            // changes.
            if (h != null && h != last)
            {
                served.Add(h.CD!.actor_name);
                last = h;
            }
            var to = h != null ? player.NextSpot(h) : null;
            if (h != null && to != null) player.Drag(h, to);
            else host.Step();
        }
        Assert.True(g.finishgamecalled);
        Assert.Equal(g.Characters.Select(c => c.actor_name), served);
        Assert.Equal(1, most);
        // s1: offer 1 (water, Env 3), offer 2 (food, Eco 3), offer 1 (water, Env 1): the first unlocked offer each time
        Assert.Equal(new[] { 4, 0, 3 }, g.bar_GUI.barvalues);
        // Each stock starts at 3; two people took water and one took food, which leaves 1, 2 and
        // 3.
        Assert.Equal(new[] { 1f, 2f, 3f }, g.productMaxAmounts);
        // 4 + 0 + 3 in the bars at 100 points each.
        Assert.Equal(700, g.result!.scoreList.First(l => l.Key == "Base Score").Value);
        // 700 is past the first rank of s1, which is 10, so the bars are paid, doubled.
        Assert.Equal((8, 0, 6), (g.result.pillarScores[OVResource.Type.Planet], g.result.pillarScores[OVResource.Type.Manpower], g.result.pillarScores[OVResource.Type.Assets]));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_offer_whose_line_is_empty_stays_locked_and_the_others_lock_once_one_is_taken()
    {
        var g = Load();
        var player = new AidBPlayer(host);
        // NextSpot gives null until the person has come in and stands on its spot, so the wait
        // asks for both before the drag.
        Assert.True(host.StepUntil(() => g.playing_hero is { CameIn: true, State: AidBDistributionHero.eState.onspot }, 60 * 30));
        var h = g.playing_hero!;
        player.Drag(h, player.NextSpot(h)!);
        // The wait covers the medicine offer as well as the registration, so the checks below do
        // not run before the offers open.
        Assert.True(host.StepUntil(() => h.Distributed && g._koofa[2]!.register, 60 * 5));
        // the first character has no food line: water and medicine open, food shut
        Assert.Equal(new[] { true, false, true }, g._koofa.Take(3).Select(k => k!.register));
        // Sorting by productIndex lines the offers up with the first three _koofa entries, so one
        // pattern fits both lists.
        var offers = g.spots.OfType<AidBConsumerSpot>().OrderBy(s => s.productIndex).ToList();
        Assert.Equal(new[] { true, false, true }, offers.Select(o => o.accept(h)));
        player.choose = _ => 3;
        player.Drag(h, player.NextSpot(h)!);
        // Water was open before the drop and is shut now, while the chosen medicine keeps its
        // entry.
        Assert.Equal(new[] { false, false, true }, g._koofa.Take(3).Select(k => k!.register));
        Assert.False(h.onGrab());   // the hand-over is counting
        Assert.True(host.StepUntil(() => h.Satisfied, 60 * 5));
        // This index counts from zero, while productIndex and choose count from one: 3 there is 2
        // here.
        Assert.Equal(2, h.consumed_product_index);
        Assert.True(host.StepUntil(() => g.bar_GUI.barvalues[1] == 2, 60 * 3));   // medicine pays Soc 2
    }

    [Fact]
    public void A_time_limit_ends_the_run_with_a_person_unserved_and_scores_the_bars_as_they_stand()
    {
        var g = Load();
        // s1 has no time limit of its own. The wait of 30 s leaves room for the 20 set here.
        g.situationData.time_limit = 20;
        Assert.True(host.StepUntil(() => g.finishgamecalled, 60 * 30));
        Assert.NotNull(g.playing_hero);
        Assert.False(g.playing_hero!.Satisfied);
        // Nobody was dragged, so the bars are empty, yet the base score line is still there with
        // 0.
        Assert.Equal(0, g.result!.scoreList.First(l => l.Key == "Base Score").Value);
        // At the limit no time is left, and the bonus line is then left out, not shown as 0.
        Assert.DoesNotContain(g.result.scoreList, l => l.Key == "Time Bonus");
    }

    [Fact]
    public void A_drop_where_no_spot_is_open_sends_the_person_back_and_the_counter_says_its_lines_once()
    {
        var g = Load();
        Assert.True(host.StepUntil(() => g.playing_hero is { CameIn: true, State: AidBDistributionHero.eState.onspot }, 60 * 30));
        var h = g.playing_hero!;
        var counter = (AidBQueueSpot)h.ActSlot!;
        host.Step(60 * 2);
        Assert.NotEmpty(g.sb);
        var p = AidBPlayer.HeadOnScreen(h);
        // The touch is made by hand because the player's Drag needs a spot to aim at, and here the
        // finger goes where none is open.
        host.TouchDown(0, p);
        host.Step();
        Assert.Equal(AidBDistributionHero.eState.grabbed, h.State);
        host.TouchMove(0, AidBPlayer.Screen(new Vec3(-12f, 0f, -9f)));
        host.Step(5);
        host.TouchUp(0);
        Assert.True(host.StepUntil(() => h.State == AidBDistributionHero.eState.onspot, 60 * 10));
        // Being carried does not cost the person its spot, so it returns to the same counter.
        Assert.Same(counter, h.ActSlot);
        // Half a second gives a repeated line the time to show itself.
        host.Step(30);
        Assert.True(counter.incoming_text);
        Assert.Empty(g.sb);   // the grab silenced the counter, and nothing is said again
    }
}
