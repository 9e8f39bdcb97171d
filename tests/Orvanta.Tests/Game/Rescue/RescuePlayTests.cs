/*
 * Plays the rescue game on its loaded scene with mouse and touch: people walk to waiting slots,
 * are carried to an exit or dropped, and the run ends in a score or a failure. A test calls Load
 * first, with an optional change to the level record, then waits for people before it grabs one.
 * Where a carry must not be disturbed, lightning is switched off with a delay of -1 and
 * RemoveHazards is called. The checks follow one person through its states and its record through
 * the level's queue, which outlives the person's scene object.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Rescue;

public class RescuePlayTests : RescueTestBase
{
    /// <summary>
    /// A point with no slot under it, so letting go here makes a person fall.
    /// </summary>
    static readonly Vec3 OverWater = new(0f, 0f, 0.5f);
    /// <summary>
    /// Must match the position of the slot named Exit 1, or a release here would not save anyone.
    /// </summary>
    static readonly Vec3 Exit1 = new(10.5f, 0f, 2.5f);

    [Fact]
    public void People_walk_in_to_the_waiting_slots_once_play_begins_and_the_first_says_its_line()
    {
        Load();
        Assert.False(game.GameStarted);
        Assert.Empty(game.heroes);

        WaitForPeople();

        Assert.Equal(new[] { "Waiting 1", "Waiting 2", "Waiting 3" }, game.heroes.Select(h => h.ActSlot!.name).OrderBy(n => n));
        Assert.Equal(6, game.max_soul_count);
        host.StepUntil(() => game.EntryBubble != null, 300);
        // Line breaks are stripped, so the check does not depend on where the bubble wraps its
        // text.
        Assert.Equal("The water is still rising! Please get us off this roof!", game.EntryBubble!.textStr.Replace("\n", ""));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_person_carried_to_an_exit_is_saved_pays_its_reward_and_walks_off()
    {
        Load(tune: l => l.lightning_delay_time = -1f);
        RemoveHazards();
        WaitForPeople();
        var hero = Waiting(2);
        var record = hero.CD!;

        PickUp(hero);
        Assert.Same(hero, game.GrabbedHero);
        Assert.Equal(RescueHero.eState.grabbed, hero.State);
        // The person is led point by point through the gap before heading for the exit, since the
        // route matters and not just the end point.
        foreach (var p in ThroughTheGap) CarryTo(p);
        CarryTo(Exit1);
        Assert.Same(Slot("Exit 1"), game.selected_slot);
        Release();

        Assert.Equal(RescueHero.eState.exit, hero.State);
        Assert.Equal(1, game.saved_soul_count);
        host.StepSeconds(1f);   // the reward icon lands
        Assert.Equal(record.reward_amount, game.bar_GUI.barvalues[(int)record.pillar]);
        host.StepUntil(() => hero == null, 600);
        // Compared with == because a destroyed scene object equals null there while the variable
        // still holds a reference.
        Assert.True(hero == null);
        Assert.Equal(new Vec3(10.5f, 0f, 2.5f), Slot("Exit 1").transform.position);
    }

    [Fact]
    public void A_drop_onto_no_slot_falls_costs_a_life_and_the_superhero_brings_the_person_back_later()
    {
        Load();
        WaitForPeople();
        var hero = Waiting(2);
        var record = hero.CD!;
        // Taken while the person is already out of the queue, so its return must make the count
        // exactly one higher.
        int queued = game.first_level_data!.character_data.Count;

        Carry(hero, OverWater);

        Assert.Equal(RescueHero.eState.fallen, hero.State);
        Assert.Equal(1, game.lost_soul_count);
        // The fall counts as a lost soul at once, but the life goes later: still 3 here, 2 after
        // another 1.1 seconds.
        Assert.Equal(3, game.act_level_data!.act_life);
        host.StepSeconds(1.1f);
        Assert.Equal(2, game.act_level_data.act_life);
        var savior = Assert.Single(SceneObject.FindObjectsOfType<RescueSavior>());
        Assert.Same(hero, savior.HeroToRescue);

        host.StepUntil(() => hero == null, 300);
        Assert.True(savior == null);
        // Back in the queue, with a re-entry line and the same character model.
        Assert.Equal(queued + 1, game.first_level_data.character_data.Count);
        // The same record object goes to the end of the queue, so the person comes back after
        // those already waiting in it.
        Assert.Same(record, game.first_level_data.character_data[^1]);
        Assert.Contains(record.entry_text, game.Global.reentry_text);
        Assert.True(record.model != null);
    }

    [Fact]
    public void A_drop_onto_an_occupied_waiting_slot_is_refused_and_the_person_falls()
    {
        Load(tune: l => l.lightning_delay_time = -1f);
        RemoveHazards();
        WaitForPeople();
        var hero = Waiting(1);
        var other = Slot("Waiting 2");

        PickUp(hero);
        CarryTo(other.transform.position);
        // Asked while the person is still held, to show that the slot itself refuses before the
        // release turns that into a fall.
        Assert.False(other.accept(hero));
        Release();

        Assert.Equal(RescueHero.eState.fallen, hero.State);
        Assert.NotSame(hero, other.Occupier);
    }

    [Fact]
    public void A_second_finger_is_ignored_while_the_first_owns_the_grab()
    {
        Load();
        WaitForPeople();
        var first = Waiting(1);
        var second = Waiting(3);

        host.TouchDown(1, Head(first));
        // The frame between the two touches lets the first finger take the grab before the second
        // one lands.
        host.Step();
        host.TouchDown(2, Head(second));
        host.Step();

        Assert.Same(first, game.GrabbedHero);
        Assert.Equal(RescueHero.eState.onspot, second.State);
    }

    [Fact]
    public void Losing_every_life_ends_the_run_as_a_failure_with_no_score_and_no_more_grabs()
    {
        Load(tune: l => l.life = 1);
        WaitForPeople();
        Carry(Waiting(1), OverWater);
        // The life is taken a little after the fall, so the run is not over until this wait has
        // passed.
        host.StepSeconds(1.2f);

        Assert.True(game.finishgamecalled);
        Assert.True(game.blockUI);
        Assert.NotNull(game.result);
        Assert.Empty(game.result!.scoreList);
        Assert.All(new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets }, t => Assert.Equal(0, game.result.pillarScores[t]));

        // Tries a grab on someone still waiting, to show that the ended run no longer reacts to
        // the pointer.
        var left = Waiting(2);
        PickUp(left);
        Assert.Null(game.GrabbedHero);
    }

    [Fact]
    public void The_time_limit_ends_the_situation_as_a_failure_and_the_clock_counts_down()
    {
        Load("s2", l => l.time_limit = 4f);
        host.StepUntil(() => game.GameStarted, 300);
        host.StepSeconds(1f);
        Assert.Equal(RescueGame.TimeText(game.gameTimer, 4f), game.timeText!.text);

        // With the second already played this makes about 4.5 seconds, past the limit of 4.
        host.StepSeconds(3.5f);
        Assert.True(game.finishgamecalled);
        Assert.Empty(game.result!.scoreList);
        Assert.Equal(7000, game.result.maxScore);
    }

    [Fact]
    public void Saving_everyone_gives_a_base_score_per_save_and_a_time_bonus()
    {
        Load("s2", l => { l.time_limit = -1f; l.lightning_delay_time = -1f; });
        RemoveHazards();
        for (int saved = 0; saved < 4; saved++)
        {
            // Destroyed people can still be in the list, so each entry is checked for null before
            // its state is read.
            host.StepUntil(() => game.heroes.Any(h => h != null && h.State == RescueHero.eState.onspot), 900);
            var hero = game.heroes.First(h => h != null && h.State == RescueHero.eState.onspot);
            // Saves 0 and 2 use the first exit, 1 and 3 the one at z -2.5, so both exits are
            // covered.
            CarryVia(hero, saved % 2 == 0 ? Exit1 : new Vec3(10.5f, 0f, -2.5f), ThroughTheGap);
            Assert.Equal(RescueHero.eState.exit, hero.State);
        }
        host.StepUntil(() => game.result != null, 900);

        var lines = game.result!.scoreList;
        Assert.Equal(new[] { "Base Score", "Time Bonus" }, lines.Select(l => l.Key));
        // Four saves at 100 each.
        Assert.Equal(400, lines[0].Value);
        Assert.Equal(RescueGame.TimeBonus(game.sumgameTimer, 30f, 100, 1f), lines[1].Value);
        Assert.Equal(12, game.result.pillarScores.Values.Sum());
        Assert.Equal(new[] { 1500, 3000, 4500 }, game.result.ranks);
    }

    [Fact]
    public void A_chained_node_plays_its_situations_in_turn_with_the_first_levels_people_and_scores_the_last()
    {
        Load("s1,s2", l => l.lightning_delay_time = -1f);
        RemoveHazards();
        var queue = game.first_level_data!.character_data;
        // The queue and max_soul_count are cut down together, before anyone has walked in, so that
        // a single save completes the situation.
        queue.RemoveRange(1, queue.Count - 1);   // one person, to keep the run short
        game.max_soul_count = 1;
        var person = queue[0];

        WaitForPeople(1);
        CarryVia(game.heroes.First(h => h != null), Exit1, ThroughTheGap);
        // The index already reads 2 while the second situation plays, in step with the 2/2 on the
        // display.
        Assert.True(host.StepUntil(() => game.situationindex == 2, 900), "the second situation did not begin");

        Assert.Equal("s2", game.act_level_data!.situation_id);
        Assert.Equal("2/2", game.ennyiedikpaja!.text);
        Assert.False(game.GameStarted);
        Assert.Null(game.result);
        // The same person again, with the second level's lines and reward.
        Assert.Single(game.first_level_data!.character_data);
        // The record taken from the first level is reused and rewritten in place, so the old
        // reference shows the second level's line and reward.
        Assert.Equal("The storm is getting worse, hurry!", person.entry_text);
        Assert.Equal(3, person.reward_amount);

        host.StepUntil(() => game.heroes.Any(h => h != null && h.State == RescueHero.eState.onspot), 900);
        // The summed timer carries on across situations, unlike the saves. The final time bonus is
        // therefore worked out from both situations, while the base score is 100 for one save and
        // not 200 for two.
        float firstSituation = game.sumgameTimer;
        Assert.True(firstSituation > 0f);
        CarryVia(game.heroes.First(h => h != null), Exit1, ThroughTheGap);
        Assert.True(host.StepUntil(() => game.result != null, 900));

        Assert.Equal(100, game.result!.scoreList[0].Value);   // the saves of the last situation only
        Assert.Equal(RescueGame.TimeBonus(game.sumgameTimer, 30f, 100, 1f), game.result.scoreList[1].Value);
        Assert.True(game.sumgameTimer > firstSituation);
    }

    [Fact]
    public void A_person_taken_back_from_the_superhero_is_left_by_it_and_queued_again_only_once()
    {
        Load(tune: l => l.lightning_delay_time = -1f);
        RemoveHazards();
        WaitForPeople();
        var hero = Waiting(2);
        int queued = game.first_level_data!.character_data.Count;
        Carry(hero, OverWater);
        Assert.True(host.StepUntil(() => hero.State == RescueHero.eState.rescued, 200));
        var first = hero.savior!;

        // Grab the person out of the superhero's arms and drop it into the water again.
        host.MouseDown(0, Head(hero));
        host.Step();
        Assert.Same(hero, game.GrabbedHero);
        // Grabbing the person cuts the first superhero's link to it. Without that, both the first
        // and the next superhero could put the same record back in the queue.
        Assert.Null(first.HeroToRescue);
        Release();
        Assert.Equal(RescueHero.eState.fallen, hero.State);

        Assert.True(host.StepUntil(() => hero == null, 400));
        host.Step(5);
        // Two falls give two lost souls but only one queue entry, because only the second rescue
        // is carried through.
        Assert.Equal(queued + 1, game.first_level_data.character_data.Count);
        Assert.Empty(SceneObject.FindObjectsOfType<RescueSavior>());
        Assert.Equal(2, game.lost_soul_count);
    }
}
