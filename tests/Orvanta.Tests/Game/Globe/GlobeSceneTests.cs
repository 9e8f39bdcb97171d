/*
 * Plays the globe minigame end to end: spin by drag or timeout, collect gifts by tapping, see the
 * exit screen and return to the world map. Most tests load the scene from real content with a
 * fixed random seed, then drive it with mouse moves and taps while stepping the host. They follow
 * the spinner through its states and compare its collected totals with the store. The last two
 * tests build a bare spinner on temporary content to try faulty and missing gift tables.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.Globe;

/// <summary>The lucky-globe scene from content on the headless host at 60 frames per second.</summary>
public class GlobeSceneTests : GameTestBase
{
    static readonly Vec2 Centre = new(640, 360);

    /// <summary>
    /// Set by Open, so it is null until a test calls that. The tests that build their own spinner
    /// do not use it.
    /// </summary>
    GlobeSpinner spinner = null!;

    /// <summary>
    /// The seed goes in before the scene loads, so that the spinner's draws repeat from run to run.
    /// The localizer must also be in place by then, because the base class clears it. One frame is
    /// stepped before the spinner's static instance is read.
    /// </summary>
    void Open(int seed = 7)
    {
        GlobeSpinner.Random.Seed(seed);
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        SceneLoader.LoadSceneNow("lucky_globe");
        host.Step();
        spinner = GlobeSpinner.instance!;
        Assert.NotNull(spinner);
    }

    /// <summary>
    /// Relies on the lookup finding active objects alone, so a false answer covers both a
    /// switched-off object and a path that does not exist.
    /// </summary>
    static bool Active(string path) => SceneObject.Find(path) != null;

    [Fact]
    public void The_scene_reads_its_gift_table_and_measures_its_globe()
    {
        Open();
        Assert.Empty(log.Errors);
        Assert.Equal(new[] { 3f, 3f, 3f, 1f }, spinner.giftWeights);
        Assert.Equal(10f, spinner.totalWeights);
        Assert.Equal(new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower },
            spinner.gifts.Select(g => g.reward));
        Assert.InRange(spinner.globeRadius, 1.5f, 1.54f);
        Assert.Equal(GlobeSpinner.RotatorState.idle, spinner.rotatorState);
        Assert.True(Active("HUD/Spin Hint"));
        Assert.False(Active("HUD/Collect Hint"));
        Assert.False(Active("HUD/Exit Screen"));
    }

    /// <summary>
    /// The weights 3, 3, 3 and 1 are laid end to end as 0 to 3, 3 to 6, 6 to 9 and 9 to 10. Each
    /// share includes its lower bound and not its upper one, so 3 belongs to kind 1, and 10, the
    /// total, belongs to none and gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.999f, 0)]
    [InlineData(3f, 1)]
    [InlineData(6f, 2)]
    [InlineData(9f, 3)]
    [InlineData(9.999f, 3)]
    [InlineData(10f, -1)]
    public void A_draw_picks_the_kind_whose_share_holds_it(float r, int kind)
    {
        Open();
        Assert.Equal(kind, spinner.pickGift(r));
    }

    [Fact]
    public void Draws_with_a_fixed_seed_give_the_tables_shares()
    {
        Open();
        // A source of its own, so the draws here do not depend on how many the spinner has already
        // made.
        var random = new RandomSource(42);
        var counts = new int[4];
        const int N = 40000;
        for (int i = 0; i < N; i++)
        {
            int k = spinner.pickGift(random.Range(0f, spinner.totalWeights));
            // A draw equal to the total weight gives -1, which must not be used as an index.
            if (k >= 0) counts[k]++;
        }
        var shares = counts.Select(c => c / (float)N).ToArray();
        // For a share of 0.3 the standard deviation over 40000 draws is about 0.0023, so a
        // tolerance of 0.01 leaves room for chance but still catches a wrong weight.
        Assert.All(new[] { (shares[0], 0.3f), (shares[1], 0.3f), (shares[2], 0.3f), (shares[3], 0.1f) }, s => Assert.InRange(s.Item1, s.Item2 - 0.01f, s.Item2 + 0.01f));
    }

    [Fact]
    public void An_untouched_globe_spins_by_itself_after_the_timeout_and_runs_through_to_the_exit_screen()
    {
        Open();
        // The two steps bracket the 15 s timeout: 14.9 s is still idle, 15.1 s is already
        // spinning.
        host.StepSeconds(14.9f);
        Assert.Equal(GlobeSpinner.RotatorState.idle, spinner.rotatorState);
        Assert.Equal(Vec3.zero, spinner.currentRotationSpeed);
        host.StepSeconds(0.2f);
        Assert.Equal(GlobeSpinner.RotatorState.spawning, spinner.rotatorState);
        // Only the size is checked, since the spin may go either way round.
        Assert.InRange(MathF.Abs(spinner.currentRotationSpeed.y), 80f, 150f);
        Assert.Equal(1, spinner.giftCount);
        Assert.False(spinner.GetComponent<BoxCollider>()!.enabled);
        Assert.False(Active("HUD/Spin Hint"));
        Assert.True(Active("HUD/Collect Hint"));

        // The limits are frame counts at 60 per second, 20 s here and 11 s below. They keep a
        // stuck state from looping for ever and make it fail the assertion.
        Assert.True(host.StepUntil(() => spinner.rotatorState == GlobeSpinner.RotatorState.stopped, 60 * 20));
        Assert.InRange(spinner.giftCount, 1, spinner.maxGifts);
        Assert.True(host.StepUntil(() => spinner.rotatorState == GlobeSpinner.RotatorState.exitWindowShown, 60 * 11));
        Assert.True(Active("HUD/Exit Screen"));
        // No gift was tapped in this run, so the exit screen shows its text for an empty
        // collection although gifts did spawn.
        Assert.Equal("No gifts this time. Spin faster next time!", SceneObject.Find("HUD/Exit Screen/Panel/Collected")!.GetComponent<UiText>()!.text);
    }

    /// <summary>
    /// Moves the pointer once per frame, so 40 pixels a frame means 2400 pixels a second. The press
    /// gets a frame of its own before the first move, and the step after the release lets the
    /// spinner react before the caller reads its state.
    /// </summary>
    void Drag(float pixelsPerFrame, int frames)
    {
        host.MouseDown(0, Centre);
        host.Step();
        var at = Centre;
        for (int i = 0; i < frames; i++)
        {
            at += new Vec2(pixelsPerFrame, 0);
            host.MouseMove(at);
            host.Step();
        }
        host.MouseUp(0);
        host.Step();
    }

    [Theory]
    // a slow drag spins it too slowly for gifts
    [InlineData(2f, false)]
    // a flick sets it spinning fast enough
    [InlineData(40f, true)]
    // the other way round spins it the other way, just as fast
    [InlineData(-40f, true)]
    public void A_drag_spins_the_globe_and_it_slows_down(float perFrame, bool gifts)
    {
        Open();
        Drag(perFrame, 10);
        float spin = spinner.currentRotationSpeed.y;
        // Dragging to the right gives a positive y speed, to the left a negative one.
        Assert.Equal(MathF.Sign(perFrame), MathF.Sign(spin));
        Assert.Equal(gifts, spinner.rotatorState == GlobeSpinner.RotatorState.spawning);
        host.Step(30);
        // Half a second later the speed must have dropped. Absolute values make the check hold for
        // both directions.
        Assert.True(MathF.Abs(spinner.currentRotationSpeed.y) < MathF.Abs(spin));
        Assert.False(spinner.grabbed);
    }

    [Fact]
    public void A_flick_while_the_globe_spins_does_nothing()
    {
        Open();
        Drag(40f, 10);
        Assert.Equal(GlobeSpinner.RotatorState.spawning, spinner.rotatorState);
        float before = spinner.currentRotationSpeed.y;
        Drag(40f, 10);
        Assert.False(spinner.grabbed);
        // Both drags go to the right, so the speed is positive and a plain comparison will do. A
        // second flick that took hold would have raised it.
        Assert.True(spinner.currentRotationSpeed.y < before);
    }

    /// <summary>
    /// Projects a world position to the screen and drops the depth, which gives a point that Tap
    /// can use.
    /// </summary>
    Vec2 ScreenOf(SceneTransform t)
    {
        var p = SceneCamera.main!.WorldToScreenPoint(t.position);
        return new Vec2(p.x, p.y);
    }

    [Fact]
    public void Tapping_every_gift_pays_and_stores_their_rewards_and_ends_the_round()
    {
        // Written before the scene opens, so the resource manager picks it up at load and the
        // rewards are added to 5 and not to 0.
        store.SetInt("Resource/Planet", 5);
        Open();
        Assert.Equal(5, ResourceManager.instance!.getResourceValue(OVResource.Type.Planet));
        Drag(40f, 10);
        // The comparison depends on the declared order of the states: cooling down and whatever is
        // declared after it count as reached.
        Assert.True(host.StepUntil(() => spinner.rotatorState >= GlobeSpinner.RotatorState.coolingDown, 60 * 10));
        host.Step(60);  // the gifts drift to a stop

        // what every gift alive pays; a tap takes the front one where gifts overlap
        var holder = spinner.giftHolder!;
        // Summed per reward type before the first tap, because collected gifts leave the holder
        // and can no longer be read.
        var paid = Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i).sceneObject.GetComponent<GiftController>()!)
            .GroupBy(g => g.reward).ToDictionary(g => g.Key, g => g.Sum(x => x.amount));
        int tapped = 0;
        // Each tap aims at the first child but may collect another gift lying in front of it, so
        // the loop runs until the holder is empty. The bound of 20 turns a tap that collects
        // nothing into a failure in place of an endless loop.
        while (holder.childCount > 0)
        {
            var gift = holder.GetChild(0).sceneObject.GetComponent<GiftController>()!;
            Tap(ScreenOf(gift.transform));
            tapped++;
            Assert.True(tapped < 20, "a tap did not collect its gift");
        }
        Assert.True(tapped >= 2, $"only {tapped} gifts");
        host.Step();
        Assert.Equal(GlobeSpinner.RotatorState.exitWindowShown, spinner.rotatorState);
        Assert.Equal(paid, spinner.collected);
        // The keys are spelled out because the stored name is "Superpower" while the enum member
        // is SuperPower. Types that paid nothing count as 0, and Planet keeps its starting 5.
        foreach (var (type, key) in new[] { (OVResource.Type.Planet, "Resource/Planet"), (OVResource.Type.Manpower, "Resource/Manpower"), (OVResource.Type.Assets, "Resource/Assets"), (OVResource.Type.SuperPower, "Resource/Superpower") })
            Assert.Equal((type == OVResource.Type.Planet ? 5 : 0) + paid.GetValueOrDefault(type), store.GetInt(key, 0));
        Assert.StartsWith("You collected +", SceneObject.Find("HUD/Exit Screen/Panel/Collected")!.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void A_tap_over_the_interface_collects_nothing()
    {
        Open();
        Drag(40f, 10);
        var gift = spinner.giftHolder!.GetChild(0);
        Assert.Equal(1, spinner.giftHolder.childCount);
        spinner.exitScreen!.SetActive(true);   // a full-screen panel over the gift
        Tap(ScreenOf(gift));
        // More gifts may spawn while the tap is played, so the count may grow but must not reach
        // zero.
        Assert.True(spinner.giftHolder.childCount >= 1);
        Assert.Empty(spinner.collected);
    }

    [Fact]
    public void Continue_leads_back_to_the_world_map_with_the_gifts_on_the_bars()
    {
        // a game under way: a new game's first level-up empties the pillars
        store.SetInt("Resource/Level", 1);
        Open();
        // Waits out the 15 s timeout so the globe spins by itself, then gives the first gift half
        // a second to move before it is tapped.
        host.StepSeconds(15.1f);
        host.Step(30);
        var gift = spinner.giftHolder!.GetChild(0).sceneObject.GetComponent<GiftController>()!;
        var (type, amount) = (gift.reward, gift.amount);
        Tap(ScreenOf(gift.transform));
        Assert.Equal(amount, spinner.collected[type]);
        Assert.True(host.StepUntil(() => spinner.rotatorState == GlobeSpinner.RotatorState.exitWindowShown, 60 * 15));
        new RoadPlayer(host).Tap(SceneObject.Find("HUD/Exit Screen/Panel/Continue")!);
        Assert.Equal(GlobeSpinner.RotatorState.exitingScene, spinner.rotatorState);
        // Loading the map takes some frames, so the test waits up to 120 of them for the engine to
        // appear, then a few more before it reads the resources.
        Assert.True(host.StepUntil(() => GameEngine.instance != null, 120));
        host.Step(5);
        // The store and the resource manager must agree on the amount. The ternary maps the one
        // type whose key is spelled differently from its enum name.
        Assert.Equal((amount, amount), (store.GetInt("Resource/" + (type == OVResource.Type.SuperPower ? "Superpower" : type.ToString())), ResourceManager.instance!.getResourceValue(type)));
        Assert.Null(GlobeSpinner.instance);
    }

    // ---- the gift table ----

    [Fact]
    public void Bad_rows_of_the_gift_table_are_logged_and_skipped()
    {
        using var content = new TempContent()
            .With("Prefabs/Box.template.json", "{ \"name\": \"Box\", \"components\": [ { \"type\": \"GiftController\" } ] }")
            .With("Config/Gifts.json", """
                [ { "Gift": "Prefabs/Box", "Weight": 2, "Reward": "Env", "Amount": 3 },
                  { "Gift": "Prefabs/Missing", "Weight": 1, "Reward": "Soc", "Amount": 1 },
                  { "Gift": "Prefabs/Box", "Weight": -1, "Reward": "Soc", "Amount": 1 },
                  { "Gift": "Prefabs/Box", "Weight": 1, "Reward": "Gold", "Amount": 1 } ]
                """)
            .With("Config/Empty.json", "[]");
        var s = new SceneObject("Spinner").AddComponent<GlobeSpinner>();
        s.readGiftTable("Config/Gifts");
        // The row with the missing prefab and the one with the negative weight are dropped. The
        // row with the unknown reward "Gold" is logged as well but stays in the table as INVALID,
        // which is why three errors go with two gifts. "Env" is read as Planet.
        Assert.Equal(new[] { (2f, OVResource.Type.Planet, 3), (1f, OVResource.Type.INVALID, 1) }, s.gifts.Select(g => (g.weight, g.reward, g.amount)));
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("GlobeSpinner: Config/Gifts row")));
        s.readGiftTable("Config/Empty");
        // A table with no usable row leaves the earlier gifts in place and logs an error.
        Assert.Equal(2, s.gifts.Length);
        Assert.Contains(log.Errors, e => e.Contains("Config/Empty has no usable gift"));
    }

    [Fact]
    public void Without_gifts_the_round_still_ends_by_the_spin_alone()
    {
        // Empty content, so there is no gift table to read. The holder and the short timeout are
        // set before the first step, and 1 s of play is then enough to pass the 0.5 s timeout.
        using var content = new TempContent();
        var holder = new SceneObject("Holder");
        var s = new SceneObject("Spinner").AddComponent<GlobeSpinner>();
        s.giftHolder = holder.transform;
        s.spinTimeout = 0.5f;
        host.StepSeconds(1f);
        Assert.True(host.StepUntil(() => s.rotatorState == GlobeSpinner.RotatorState.exitWindowShown, 60 * 20));
        Assert.Equal(0, holder.transform.childCount);
    }
}
