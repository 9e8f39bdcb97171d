/*
 * Tests a minigame of queues, registration desks, product counters, security and an exit, from
 * reading the level sheet to scoring the run. Load sets the situation, loads the scene, steps one
 * frame and, unless told not to, ends the camera intro, after which people arrive. Tests of the
 * run take a person with NextOnQueueHead, move it with AidPlayer or raw touches, and use
 * WaitOnSpot where the next step needs it to have arrived. Needs, stock and limits are overwritten
 * on the loaded game where a test wants its own numbers.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Aid;

/// <summary>Aid game A on its own scene (its test objects bring the character generator and the touch input).</summary>
public class AidGameTests : GameTestBase
{
    static AidDistributionGame Game => AidDistributionGame.instance!;

    /// <summary>
    /// Pass start as false to change the level's data before the first person comes.
    /// </summary>
    AidDistributionGame Load(string situation = "s1", bool start = true)
    {
        GameEngine.minigame_situation_id = situation;
        SceneLoader.LoadSceneNow("aiddistributionminigame");
        host.Step();
        if (start) Game.CameraIntroFinished();
        return Game;
    }

    /// <summary>
    /// Parses rows written as JSON and transposes them into the nested dictionaries that
    /// loadGameData takes.
    /// </summary>
    static Dictionary<string, Dictionary<string, ParsedJson>> Sheet(string json) =>
        OVUtil.transposeJson(JsonParser.Parse(json))!;

    /// <summary>
    /// Waits up to 600 frames, 10 s, for somebody to stand on a queue spot and returns the first
    /// such person in the list. People still walking up, or already holding a desk or counter, are
    /// passed over.
    /// </summary>
    AidDistributionHero NextOnQueueHead()
    {
        Assert.True(host.StepUntil(() => Game.heroes.Any(h => h.ActSlot is AidQueueSpot && h.State == AidDistributionHero.eState.onspot), 600));
        return Game.heroes.First(h => h.ActSlot is AidQueueSpot && h.State == AidDistributionHero.eState.onspot);
    }

    /// <summary>
    /// The message is built after the wait, so on failure it shows the state and place in which the
    /// person was left.
    /// </summary>
    void WaitOnSpot(AidDistributionHero h) =>
        Assert.True(host.StepUntil(() => h.State == AidDistributionHero.eState.onspot, 600), $"{h.State} at {h.transform.position}");

    // ---- the level sheet ----------------------------------------------------------------

    [Theory]
    // situation, persons, need units, suspicious, stock of water/food/medicine, time limit, rank 1
    [InlineData("s1", 3, 3, 0, 1.5f, 1.5f, 1.5f, 150, 300)]
    [InlineData("s2", 6, 7, 1, 2.5f, 3.75f, 2.5f, 180, 1500)]
    [InlineData("s3", 8, 11, 1, 4f, 3f, 4f, 210, 2500)]
    public void The_shipped_levels_read_their_needs_stock_and_scoring(string sit, int persons, int units, int suspicious,
        float water, float food, float medicine, int limit, int rank1)
    {
        var g = Load(sit, start: false);
        Assert.Equal(persons, g.needs.Count);
        // Units count products, not people: in s2 one of the 6 persons needs nothing, so the 7
        // units fall on the other 5.
        Assert.Equal(units, g.needcount);
        Assert.Equal(suspicious, g.needs.Count(n => n.a == 0 && n.b == 0));
        // The array has a fourth entry after the three stocks of the sheet, so its length is not
        // the number of resource types.
        Assert.Equal(new[] { water, food, medicine, 10000f }, g.productMaxAmounts);
        Assert.Equal(limit, g.situationData.time_limit);
        Assert.Equal(rank1, g.situationData.star_score[0]);
        Assert.Equal(new[] { "Water", "Food", "Medicine" }, g.resourcetypes);
        Assert.Equal((40f, 20f), (g.remainingTimeBonus, g.remainingResourceBonus));
        Assert.Equal(persons, g.situationData.character_list.Count);
        // -1 means the level has no start cutscene; the cutscene test below shows that such a
        // level removes one found in the scene.
        Assert.Equal(-1, g.situationData.start_cutscene_chapter_index);
        Assert.Empty(log.Errors);
        // The shipped levels carry no stock item models; they are optional, so no warning either.
        Assert.DoesNotContain(log.Warnings, w => w.Contains(g.itempath));
        // Without item models the entries stay null, so code that goes through this array has to
        // expect that.
        Assert.All(g.colorizer, c => Assert.Null(c));
    }

    [Fact]
    public void A_missing_required_row_a_bad_reward_and_an_unknown_scoring_row_are_logged_and_read_as_empty()
    {
        var g = Load(start: false);
        g.loadGameData(Sheet("""
            [ { "Situation": "Need1_Chars", "s1": 2 },
              { "Situation": "Need1 Reward", "s1": "Planet 2,Manpower lots,Stars 5" },
              { "Situation": "Time limit", "s1": -1 },
              { "Situation": "Bonus Points", "Scoring": 7 } ]
            """), "s1");
        // s1 came with 3 persons, so 2 shows that the list is built anew and not added to.
        Assert.Equal(2, g.needs.Count);
        // Of the three rewards just Planet 2 is kept: "lots" is no number and is logged, and Stars
        // gets no entry among the values.
        Assert.Equal(new Dictionary<OVResource.Type, int> { [OVResource.Type.Planet] = 2 }, g.needRewardValues[0].values);
        Assert.Equal(-1, g.situationData.time_limit);
        Assert.Contains(log.Errors, e => e.Contains("\"Manpower lots\""));
        Assert.Contains(log.Errors, e => e.Contains("unknown scoring row \"Bonus Points\""));
        Assert.Contains(log.Errors, e => e.Contains("required row \"Registration Slots\""));
        Assert.Contains(log.Errors, e => e.Contains("required row \"ResourceTypes\""));
    }

    // A start cutscene as a scene would carry it: a minigame cutscene whose dialog step registers
    // with the running game, with the person who speaks it first under the step.
    static (SceneObject Cutscene, QueueActor Talker) StartCutscene()
    {
        var root = new SceneObject("Start Cutscene");
        // The objects stay inactive while components are added and fields set, so the flags are in
        // place before anything is switched on.
        root.SetActive(false);
        root.AddComponent<Cutscene>().minigame_cutscene = true;
        var step = new SceneObject("Dialog");
        step.SetActive(false);
        step.AddComponent<MinigameDialogCutsceneComponent>().minigame_start_dialog = true;
        step.transform.SetParent(root.transform, false);
        var talker = new SceneObject("Talker");
        // The talker is never switched on again, yet the game is expected to name it, so its
        // search has to reach inactive objects.
        talker.SetActive(false);
        var actor = talker.AddComponent<QueueActor>();
        talker.transform.SetParent(step.transform, false);
        // The root is still inactive, so the step comes alive only when the test activates the
        // whole cutscene.
        step.SetActive(true);
        return (root, actor);
    }

    /// <summary>
    /// Both the chapter and the dialog index must be given; one of them at -1 is enough to remove
    /// the cutscene.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, false)]
    [InlineData(2, -1, false)]
    [InlineData(-1, -1, false)]
    [InlineData(2, 3, true)]
    public void The_level_points_the_start_dialog_at_its_lines_and_talker_or_removes_the_start_cutscene(int chapter, int dialog, bool kept)
    {
        // Load is not used here because it steps a frame, and the cutscene fields must be changed
        // before the game starts in that first frame.
        GameEngine.minigame_situation_id = "s1";
        SceneLoader.LoadSceneNow("aiddistributionminigame");
        var g = Game;
        g.situationData.start_cutscene_chapter_index = chapter;
        g.situationData.start_cutscene_dialog_index = dialog;
        g.situationData.start_cutscene_talker = "doctor";
        var (cutscene, talker) = StartCutscene();
        cutscene.SetActive(true);
        // No frame has run since the scene loaded, so activation alone registers the cutscene with
        // the game.
        Assert.Same(cutscene, g.start_cutscene);
        host.Step();   // the game starts
        if (!kept)
        {
            Assert.True(cutscene.IsDestroyed);
            Assert.False(g.start_cutscene_running);
            g.CameraIntroFinished();
            host.Step(2);
            // A removed cutscene must not hold the clock back: once the intro ends, two frames are
            // enough to bring it above 0.
            Assert.True(g.gameTimer > 0f, "the clock runs without a start cutscene");
            return;
        }
        var step = cutscene.GetComponentInChildren<MinigameDialogCutsceneComponent>(true)!;
        Assert.Equal((2, 3), (step.chapter_index, step.dialog_index));
        Assert.Equal("doctor", talker.actor_name);
        Assert.False(cutscene.IsDestroyed);
    }

    [Theory]
    [InlineData(4, 0, 0, 0)]      // one product only
    [InlineData(2, 2, 2, 0)]
    [InlineData(1, 1, 1, 3)]      // suspicious persons stay in the list
    [InlineData(0, 0, 0, 2)]      // nobody needs anything
    public void Ordering_keeps_every_need_and_spreads_the_products(int ones, int twos, int threes, int suspicious)
    {
        var g = Load(start: false);
        g.needs.Clear();
        for (int i = 0; i < ones; i++) g.needs.Add(new AidDistributionGame.Need(1, 0));
        for (int i = 0; i < twos; i++) g.needs.Add(new AidDistributionGame.Need(2, 0));
        for (int i = 0; i < threes; i++) g.needs.Add(new AidDistributionGame.Need(3, 0));
        // Each case also gets one person needing two products, so even the last row has one real
        // need in the list.
        g.needs.Add(new AidDistributionGame.Need(1, 2));
        for (int i = 0; i < suspicious; i++) g.needs.Add(new AidDistributionGame.Need(0, 0));
        // Both lists are sorted before they are compared: the order may change, but a lost,
        // doubled or altered need would show.
        var before = g.needs.Select(n => n.ToString()).OrderBy(s => s).ToList();
        g.randomize_need_list();
        Assert.Equal(before, g.needs.Select(n => n.ToString()).OrderBy(s => s).ToList());
        // This holds for the second row alone: six single needs, two of each product, with nobody
        // suspicious.
        if (ones == 2)
        {
            var products = g.needs.Where(n => n.b == 0 && n.a > 0).Select(n => n.a).ToList();
            // Six products in a row make five neighbouring pairs, of which at most one may hold
            // the same product twice. The person with two products is filtered out first and so
            // does not separate a pair.
            int repeats = products.Zip(products.Skip(1)).Count(p => p.First == p.Second);
            Assert.True(repeats <= 1, string.Join(",", g.needs));
        }
    }

    // ---- the run ------------------------------------------------------------------------

    [Theory]
    // next person time, frames stepped, persons expected (first at once, then one per interval)
    [InlineData(5f, 1, 1)]
    [InlineData(5f, 299, 1)]
    [InlineData(5f, 301, 2)]
    [InlineData(0f, 3, 3)]       // no interval: one a frame
    public void People_come_at_once_when_the_intro_ends_then_every_interval(float interval, int frames, int expected)
    {
        var g = Load(start: false);
        // The interval is set before the intro ends, since the first arrival and the count to the
        // next begin there. At 60 frames a second 5 s are 300 frames, and the rows test 299 and
        // 301, one on each side.
        g.situationData.next_character_time = interval;
        host.Step(30);
        Assert.Empty(g.heroes);    // nothing before the camera intro ends
        Assert.True(g.gameTimer < 0f);
        g.CameraIntroFinished();
        host.Step(frames);
        Assert.Equal(expected, g.needindex);
    }

    [Fact]
    public void Spawning_cycles_over_the_used_queues_only()
    {
        var g = Load("s2", start: false);
        // No interval brings one person a frame, so four frames give the four arrivals compared
        // below.
        g.situationData.next_character_time = 0f;
        g.CameraIntroFinished();
        host.Step(4);
        var queues = g.heroes.Select(h => h.queue!.sceneObject.name).ToList();
        // s2 uses two queues and takes them in turn; s1, loaded next, uses one, so the others must
        // stay empty.
        Assert.Equal(new[] { "Queue 1", "Queue 2", "Queue 1", "Queue 2" }, queues);

        var one = Load("s1", start: false);
        one.situationData.next_character_time = 0f;
        one.CameraIntroFinished();
        host.Step(3);
        Assert.All(one.heroes, h => Assert.Equal("Queue 1", h.queue!.sceneObject.name));
    }

    enum Who { Unregistered, Registered, Satisfied, Suspicious }

    /// <summary>
    /// Turns the same person into each kind in turn. Distributed is set but never cleared here, so
    /// Unregistered has to be asked for first; later it would come out as registered without a
    /// need, which is Suspicious.
    /// </summary>
    static AidDistributionHero Make(Who who, AidDistributionHero h)
    {
        Array.Clear(h.NeededAmounts);
        Array.Clear(h.ConsumedAmounts);
        if (who != Who.Unregistered) h.Distributed = true;
        // Index 1 is food, so the Y at the water counter shows that a registered person is taken
        // there even when it needs another product.
        if (who is Who.Registered or Who.Satisfied) h.NeededAmounts[1] = 1f;
        if (who == Who.Satisfied) h.ConsumedAmounts[1] = 1f;
        return h;
    }

    /// <summary>
    /// Each letter answers for one kind of person, in the order of Who: YYNY means that everyone
    /// but the satisfied is taken.
    /// </summary>
    [Theory]
    [InlineData("Desk 1 Spot", "YYNY")]
    [InlineData("Waiting Spot", "YYNY")]
    [InlineData("Water Spot", "NYNY")]      // the suspicious are not satisfied either
    [InlineData("Security Spot", "NNNY")]
    [InlineData("Exit Spot", "YYYN")]
    [InlineData("Head", "NNNN")]
    public void Each_spot_takes_whom_its_kind_accepts(string spotName, string unregisteredRegisteredSatisfiedSuspicious)
    {
        var g = Load();
        var h = NextOnQueueHead();
        var spot = g.spots.First(s => s.sceneObject.name == spotName);
        var answers = new[] { Who.Unregistered, Who.Registered, Who.Satisfied, Who.Suspicious }
            .Select(w => spot.accept(Make(w, h)) ? 'Y' : 'N');
        Assert.Equal(unregisteredRegisteredSatisfiedSuspicious, string.Concat(answers));
    }

    [Fact]
    public void Dropped_on_no_spot_a_person_walks_back_to_its_spot_and_from_the_queue_head_it_leaves_unserved()
    {
        var g = Load();
        var player = new AidPlayer(host);
        var h = NextOnQueueHead();
        player.Drag(h, g.spots.OfType<AidDistributorSpot>().First());
        WaitOnSpot(h);
        var desk = h.ActSlot!;
        Assert.IsType<AidDistributorSpot>(desk);

        // Picked up and let go over bare ground: back to the desk it holds.
        var points = AidPlayer.Route(h, desk);
        // The first half of the route ends between the head and the spot, so the finger lifts over
        // bare ground.
        points = points.Take(points.Count / 2).ToList();
        player.Drag(points);
        Assert.Null(g.selected_spot);
        Assert.Same(desk, h.ActSlot);
        WaitOnSpot(h);
        Assert.True((h.transform.position - desk.transform.position).magnitude < 0.01f);

        // Taken from the queue head and dropped nowhere: it walks to its queue's exit and is gone.
        var next = NextOnQueueHead();
        // The desk serves here only to give the route a direction; six points are too few to reach
        // it.
        var half = AidPlayer.Route(next, desk);
        player.Drag(half.Take(6).ToList());
        // Unlike the desk, a queue spot is given up when its person is dropped nowhere, so nobody
        // blocks the head of the queue.
        Assert.Null(next.ActSlot);
        // The variable is never reassigned; a destroyed component compares equal to null, which is
        // how the test sees that the person is gone.
        Assert.True(host.StepUntil(() => next == null, 60 * 20));
        // s1 spreads 3 units over 3 persons, so one person leaving counts as 1.
        Assert.Equal(1f, g.sumunsatisfied);    // its need was handed out and counts as unmet
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Dragged_into_a_counter_a_person_is_pushed_out_slowed_and_let_go_when_pulled_too_far()
    {
        var g = Load();
        var h = NextOnQueueHead();
        var counter = SceneObject.Find("Counters/Water Counter")!.GetComponent<RectCollider>()!;
        host.TouchDown(0, AidPlayer.HeadOnScreen(h));
        host.Step();
        Assert.Same(h, g.grabbedHero);
        // Straight over the counter: the finger goes on, the person does not.
        var beyond = counter.transform.position + new Vec3(0f, 0f, 3f);
        var from = h.transform.position;
        bool slowed = false;
        // The finger moves in 40 small steps, one a frame, so that each blocked position can be
        // checked; the loop stops early once the person is let go.
        for (int i = 1; i <= 40 && g.grabbedHero != null; i++)
        {
            host.TouchMove(0, AidPlayer.Screen(Vec3.Lerp(from, beyond, i / 40f)));
            host.Step();
            // The small margin allows for rounding in the rate, which falls to 0.1 while the
            // person is blocked.
            if (g.FollowRate <= 0.1f + 1e-4f) slowed = true;
            // Checked after every frame with nine tenths of the radius, so a slight overlap passes
            // but standing inside the counter does not.
            Assert.Null(RectCollider.checkPos(RectCollider.ColliderType.Excluder, h.transform.position, g.characterRadius * 0.9f));
        }
        Assert.True(slowed);
        // The finger is still down here: the game lets go by itself, and the person walks back.
        Assert.Null(g.grabbedHero);    // pulled more than two units while blocked
        Assert.Equal(AidDistributionHero.eState.walkingback, h.State);
        host.TouchUp(0);
        host.Step();
        // The drag keeps its finger until the touch is lifted, even after the person was let go;
        // -1 means no finger owns it.
        Assert.Equal(-1, g.fingerID);
    }

    [Fact]
    public void A_second_finger_is_ignored_while_the_first_owns_the_drag()
    {
        var g = Load();
        var h = NextOnQueueHead();
        host.TouchDown(0, new Vec2(5f, 5f));      // beside every head: picks nobody, still owns the drag
        host.Step();
        host.TouchDown(1, AidPlayer.HeadOnScreen(h));
        host.Step();
        Assert.Null(g.grabbedHero);
        // The idle finger goes up first and the owner second, which frees the drag for any new
        // finger.
        host.TouchUp(1);
        host.TouchUp(0);
        host.Step();
        // A finger with a new id can now grab, so ownership goes by which finger came first and
        // not by id 0.
        host.TouchDown(2, AidPlayer.HeadOnScreen(h));
        host.Step();
        Assert.Same(h, g.grabbedHero);
    }

    [Fact]
    public void A_full_run_pays_the_met_units_and_shows_its_own_score_lines()
    {
        var g = Load();
        int drags = new AidPlayer(host).PlayToTheEnd();
        Assert.True(g.finishgamecalled);
        // The range of 9 to 9 is an exact count.
        Assert.InRange(drags, 9, 9);    // each of 3: registration, counter, exit
        Assert.Equal(3f, g.sumsatisfied, 3);
        Assert.Equal((3f, 0f), (g.sumneedpercent, g.sumunsatisfied));
        var lines = g.result!.scoreList;
        Assert.Equal(new[] { "Base Score", "Time Bonus", "Resource Bonus" }, lines.Select(l => l.Key));
        Assert.Equal(300, lines[0].Value);
        // Each second left is worth 40. The clock is read here, after the scoring, so the bonus
        // may differ by the worth of one second either way.
        Assert.InRange(lines[1].Value, (int)(40f * (150f - g.gameTimer)) - 40, (int)(40f * (150f - g.gameTimer)) + 40);
        // Three stocks of 1.5 make 4.5, and the 3 units handed out leave 1.5.
        Assert.Equal(30, lines[2].Value);    // 1.5 units left at 20 each
        // 3 units each pay 5 per pillar over the three products; the level doubles it.
        Assert.Equal(new[] { 10, 10, 10 }, new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets }.Select(t => g.result.pillarScores[t]));
        Assert.Equal(new[] { 300, 4000, 9000 }, g.result.ranks);
        // The game's own tally stays at 5, before the level's factor; only the result holds the
        // doubled 10.
        Assert.Equal(5, g.pillarScores[OVResource.Type.Planet]);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void When_the_time_runs_out_the_run_ends_with_nothing_earned()
    {
        var g = Load();
        g.situationData.time_limit = 3;
        // Slightly more than the limit of 3 s, so that the frame which ends the run is included.
        host.StepSeconds(3.2f);
        Assert.True(g.finishgamecalled);
        // Single also proves that neither a time bonus nor a resource bonus line is shown,
        // although the whole stock is left.
        Assert.Equal(("Base Score", 0), (g.result!.scoreList.Single().Key, g.result.scoreList.Single().Value));
        Assert.All(g.result.pillarScores.Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Fast_forward_runs_the_game_four_times_as_fast_until_released_or_left()
    {
        var g = Load();
        // What the world-map core does each frame: the game speed becomes the time scale.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The scale is set before each step, so a change of speed made during a frame
                // takes effect in the next one.
                FrameClock.Current.timeScale = GameEngine.game_speed;
                host.Step();
            }
        }
        Run(2);
        float t0 = g.gameTimer;
        g.on_ff_down();
        // 61 frames leave room for one at the old speed: 60 at four times 1/60 s make 4 s, and the
        // range allows for the extra frame.
        Run(61);
        Assert.Equal(4f, GameEngine.game_speed);
        Assert.InRange(g.gameTimer - t0, 3.9f, 4.2f);
        g.on_dd_up();
        // Two frames let the return to normal speed settle before the clock is read again.
        Run(2);
        t0 = g.gameTimer;
        Run(60);
        Assert.InRange(g.gameTimer - t0, 0.95f, 1.05f);

        g.on_ff_down();
        // The button is still held when the game is switched off, so leaving has to reset the
        // speed itself, or the map would run four times as fast.
        g.sceneObject.SetActive(false);
        Assert.Equal(1f, GameEngine.game_speed);
    }

    [Fact]
    public void A_person_needing_two_units_throws_the_rewards_twice_and_an_overeater_drains_the_stock()
    {
        var g = Load();
        var h = NextOnQueueHead();
        // productIndex counts from one, while the amounts count from zero: water is 1 here and
        // index 0 below.
        var water = g.spots.OfType<AidConsumerSpot>().First(s => s.productIndex == 1);
        var food = g.spots.OfType<AidConsumerSpot>().First(s => s.productIndex == 2);
        var player = new AidPlayer(host);
        player.Drag(h, g.spots.OfType<AidDistributorSpot>().First());
        WaitOnSpot(h);
        // Registration hands out the need, so the test's own need can replace it only after that.
        Assert.True(host.StepUntil(() => h.Distributed, 200));
        Array.Clear(h.NeededAmounts);
        h.NeededAmounts[0] = 2f;
        // The 1.5 units of s1 would run out before the 2 needed here were eaten.
        g.productMaxAmounts[0] = 5f;
        player.Drag(h, water);
        Assert.True(host.StepUntil(() => h.ConsumedAmounts[0] >= 2f, 60 * 10), $"{h.State} {h.ActSlot?.Path} {h.ConsumedAmounts[0]} {g.productMaxAmounts[0]}");
        Assert.Equal(AidConsumerSpot.eConsumeActionType.waiting, water.action_type);

        // Satisfied, it stays put without loss for 3 s, then overeats.
        float stock = g.productMaxAmounts[0];
        // Half a second short of the 3 s, and long enough for the thrown rewards to land before
        // they are counted.
        host.StepSeconds(2.5f);
        Assert.Equal(stock, g.productMaxAmounts[0]);
        Assert.Equal(6, g.pillarScores[OVResource.Type.Planet]);   // 3 and 3: one throw per unit, landed
        // Together 4 s have passed since the need was met, which is past the 3 s of waiting.
        host.StepSeconds(1.5f);
        Assert.Equal(AidConsumerSpot.eConsumeActionType.overeating, water.action_type);
        host.Step(30);
        Assert.True(g.productMaxAmounts[0] < stock);
        _ = food;
    }

    [Fact]
    public void A_suspicious_person_registers_once_and_is_sent_away_from_security_after_its_time()
    {
        var g = Load();
        var h = NextOnQueueHead();
        var player = new AidPlayer(host);
        // The need handed out at registration is "nothing".
        g.needs.Clear();
        // The list is replaced while the person is still in the queue, because the need is taken
        // from it at registration.
        g.needs.Add(new AidDistributionGame.Need(0, 0));
        player.Drag(h, g.spots.OfType<AidDistributorSpot>().First());
        WaitOnSpot(h);
        Assert.True(host.StepUntil(() => h.Distributed, 200));
        Assert.True(h.Nasty);
        Assert.Equal(1, g.nastynum);
        Assert.True(g.NastyAround);

        var security = g.spots.OfType<AidSuspiciousPersonSpot>().Single();
        player.Drag(h, security);
        // The count falls as soon as the person is dropped on security, before it has walked
        // there.
        Assert.Equal(0, g.nastynum);
        WaitOnSpot(h);
        // Still there after 9 s and on its way out by 10.2 s, so the stay ends between the two.
        host.StepSeconds(9f);
        Assert.Equal(AidDistributionHero.eState.onspot, h.State);
        host.StepSeconds(1.2f);
        Assert.Equal(AidDistributionHero.eState.exitwalkout, h.State);
        Assert.True(host.StepUntil(() => h == null, 120));
        // The person was already taken off the count at the drop, so its leaving must not lower it
        // again.
        Assert.Equal(0, g.nastynum);
    }

    /// <summary>
    /// Icons follow the units still to go: 2 needed with 1.2 eaten leaves 0.8, which shows as one
    /// icon, while 2 untouched show two.
    /// </summary>
    [Theory]
    // registered, needed water/food/medicine, consumed water, spot product (-1 none), expected icons
    [InlineData(false, 0f, 0f, 0f, 0f, -1, "questionmark")]
    [InlineData(true, 1f, 1f, 0f, 0f, -1, "water,food")]
    [InlineData(true, 1f, 0f, 1f, 0f, 2, "medicine,water")]     // the counter's product first
    [InlineData(true, 2f, 0f, 0f, 0f, -1, "water,water")]       // two units still to go
    [InlineData(true, 2f, 0f, 0f, 1.2f, -1, "water")]
    [InlineData(true, 1f, 0f, 0f, 1f, -1, "done")]
    [InlineData(true, 0f, 0f, 0f, 0f, -1, "nasty")]
    public void The_need_display_shows_what_is_still_needed(bool registered, float water, float food, float medicine, float hadWater, int spot, string icons)
    {
        var g = Load();
        var h = NextOnQueueHead();
        // The display is not there at once, so the test waits until its three images exist before
        // it changes the need.
        Assert.True(host.StepUntil(() => h.DisplayObject != null && h.DisplayObject.images.Length == 3, 10));
        Array.Clear(h.NeededAmounts);
        if (registered) h.Distributed = true;
        h.NeededAmounts[0] = water;
        h.NeededAmounts[1] = food;
        h.NeededAmounts[2] = medicine;
        h.ConsumedAmounts[0] = hadWater;
        var d = h.DisplayObject!;
        // The product counts from zero here, so 2 is medicine and moves to the front; -1 leaves
        // the table's order.
        d.setMainImage(spot);
        // An image counts as shown when its parent is active. Its sprite is matched by reference
        // with those loaded by name, and an unlisted sprite makes First throw.
        var shown = d.images.Where(i => i!.transform.parent!.sceneObject.activeSelf)
            .Select(i => new[] { "questionmark", "water", "food", "medicine", "done", "nasty", "dizzy" }
                .First(n => ReferenceEquals(AssetLibrary.Load<Sprite>(g.itempath + n), i!.sprite)));
        Assert.Equal(icons, string.Join(",", shown));
    }

    [Fact]
    public void The_stock_colorizer_pulses_green_when_chosen_red_when_out_and_rests_in_its_own_colour()
    {
        Load();
        var crate = new SceneObject("Crate").AddComponent<MeshRenderer>();
        crate.sharedMaterial = new Material("Lit/Diffuse") { color = new ColorF(0.2f, 0.4f, 0.6f, 1f) };
        var c = crate.sceneObject.AddComponent<AidResourceColorizer>();
        c.obj = crate;
        // The first frame picks up the crate's own colour, so the renderer has to be assigned
        // before it.
        host.Step();
        // Despite its name the field holds the resting colour of the object, here a blue.
        Assert.Equal(new ColorF(0.2f, 0.4f, 0.6f, 1f), c.white);
        var seen = new List<ColorF>();
        c.switch_green();
        for (int i = 0; i < 40; i++) { host.Step(); seen.Add(crate.material.color); }
        // Green stays at full while red falls almost to 0 at some point, so the pulse runs between
        // a lighter tone and pure green.
        Assert.All(seen, col => Assert.Equal(1f, col.g, 3));
        Assert.Contains(seen, col => col.r < 0.1f);
        c.switch_red();
        host.Step(20);
        Assert.Equal(1f, crate.material.color.r, 3);
        c.switch_normal();
        host.Step();
        // The comparison is exact: going back to normal restores the stored colour in one frame
        // and does not fade towards it.
        Assert.Equal(new ColorF(0.2f, 0.4f, 0.6f, 1f), crate.material.color);
    }
}
