/*
 * Covers lives that come back one every 600 s, up to a maximum of 5 unless a test sets another.
 * Two times are driven apart here: the manual clock is the wall time that counts while the game is
 * closed or suspended, and the host's steps are the frame time that moves the running countdown.
 * StoreLives writes an earlier session's state under LifeCount and LastSaveDate, and NewLives
 * builds a life system that reads it when it starts. So the state has to be stored before NewLives
 * and the first step. Closing the game is played by destroying the system, moving the clock and
 * building another.
 */
using System.Globalization;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Lives;

/// <summary>Lives regained over real time (also while closed), the countdown, and the hearts.</summary>
public class LifeSystemTests : GameTestBase
{
    static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    readonly ManualAppClock clock = new(Start);

    /// <summary>
    /// This runs after the base constructor, so the manual clock replaces any clock set there, and
    /// before a test can create a life system.
    /// </summary>
    public LifeSystemTests() => AppServices.Clock = clock;

    /// <summary>
    /// Writes a state that last changed secondsAgo before the manual clock's present; a negative
    /// value puts that moment in the future. The moment is stored as the binary form of a local
    /// time, written as invariant text.
    /// </summary>
    void StoreLives(int count, double secondsAgo)
    {
        store.SetInt("LifeCount", count);
        var then = clock.UtcNow.AddSeconds(-secondsAgo).ToLocalTime();
        store.SetString("LastSaveDate", then.ToBinary().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Computed anew on each use, so it follows the clock: compare it before the clock is moved
    /// again.
    /// </summary>
    string StoredMomentNow => AppServices.LocalNowBinary.ToString(CultureInfo.InvariantCulture);

    sealed class Hud
    {
        public LifeSystem lives = null!;
        public UiText timer = null!;
        public List<UiImage> hearts = new();
        public SceneObject shop = null!;
    }

    /// <summary>A life system on its own object with five hearts, a countdown and a shop button, like the map's HUD.</summary>
    static Hud NewLives(bool activated = true, int maxLives = 5)
    {
        var hud = new Hud();
        var canvas = new SceneObject("HUD");
        hud.timer = new SceneObject("Timer", canvas.transform).AddComponent<UiText>();
        hud.shop = new SceneObject("Shop", canvas.transform);
        for (int i = 0; i < 5; i++)
            hud.hearts.Add(new SceneObject($"Heart {i + 1}", canvas.transform).AddComponent<UiImage>());

        var holder = new SceneObject("LifeSystem");
        // The object stays inactive while its fields are filled, so the component finds the
        // maximum, hearts, timer and shop in place when it wakes.
        holder.SetActive(false);
        hud.lives = holder.AddComponent<LifeSystem>();
        hud.lives.max_life_count = maxLives;
        hud.lives.life_timer_text = hud.timer;
        hud.lives.lifeShopButton = hud.shop;
        hud.lives.hearts.AddRange(hud.hearts);
        holder.SetActive(true);
        // Switched on only after waking, since setting it acts on the hearts and the shop at once.
        if (activated) hud.lives.activated = true;
        return hud;
    }

    /// <summary>
    /// Null stands for a hidden countdown, so one comparison covers both visibility and text.
    /// </summary>
    string? Countdown(Hud hud) => hud.timer.sceneObject.activeSelf ? hud.timer.text : null;

    /// <summary>
    /// Worked example: 1250 s are two lives of 600 s and 50 s over, so 2 becomes 4 and 550 s
    /// remain, shown as 9:10. A negative count is raised to 0 before lives are added: -3 with 650 s
    /// gives 1, not -2.
    /// </summary>
    public static TheoryData<int, double, int, string?> RegainCases => new()
    {
        // stored count, seconds since its change, lives at start, countdown after the first frame
        { 2, 1250, 4, "9:10" },
        { 4, 36000, 5, null },
        { 3, 100, 3, "8:20" },
        { 0, 599, 0, "0:01" },
        { 0, 600, 1, "10:00" },
        { 1, 3 * 600 + 30, 4, "9:30" },
        // many hours: only up to the maximum
        { 1, 7 * 24 * 3600, 5, null },
        // the clock set back an hour: nothing regained, the countdown starts at full length
        { 3, -3600, 3, "10:00" },
        // outside 0 to the maximum: clamped on load
        { 7, 5000, 5, null },
        { int.MaxValue, 0, 5, null },
        { -3, 0, 0, "10:00" },
        { -3, 650, 1, "9:10" },
        // a century-old moment and an absurd debt: full at once
        { -5_000_000, 100.0 * 365 * 24 * 3600, 5, null },
    };

    [Theory]
    [MemberData(nameof(RegainCases))]
    public void Start_adds_the_lives_earned_since_the_last_change(int stored, double secondsAgo, int expected, string? countdown)
    {
        StoreLives(stored, secondsAgo);
        var hud = NewLives();
        host.Step();

        Assert.Equal(expected, hud.lives.Life);
        // The count in the store has to match the one in memory, also where loading clamped it.
        Assert.Equal(expected, store.GetInt("LifeCount"));
        Assert.Equal(countdown, Countdown(hud));
    }

    [Fact]
    public void Without_a_stored_state_the_player_has_all_lives()
    {
        var hud = NewLives();
        host.Step();
        Assert.Equal(5, hud.lives.Life);
        Assert.Null(Countdown(hud));
        // Starting with full lives writes nothing; the key appears only with a change.
        Assert.False(store.HasKey("LifeCount"));
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("9223372036854775807")]
    public void An_unreadable_stored_moment_counts_as_now(string text)
    {
        // The last text does parse as a long but holds more ticks than a DateTime allows, so
        // parsing the number alone is not enough. The count of 2 is kept, and only the moment is
        // replaced.
        store.SetInt("LifeCount", 2);
        store.SetString("LastSaveDate", text);
        var hud = NewLives();
        host.Step();
        Assert.Equal(2, hud.lives.Life);
        Assert.Equal("10:00", Countdown(hud));
        Assert.Contains(log.Warnings, w => w.Contains("LastSaveDate"));
    }

    [Fact]
    public void A_regained_life_stamps_now_and_the_leftover_counts_on_in_memory()
    {
        StoreLives(2, 1250);
        var hud = NewLives();
        host.Step();
        // The two lives use up 1200 of the 1250 s. The store gets the present moment, and the
        // remaining 50 s live on in life_timer.
        Assert.Equal(StoredMomentNow, store.GetString("LastSaveDate"));
        Assert.Equal(50f, hud.lives.life_timer, 0.1f);
    }

    [Fact]
    public void A_clock_set_back_counts_no_time_and_putting_it_right_pays_only_the_real_time()
    {
        StoreLives(3, -3600);
        string moment = store.GetString("LastSaveDate");
        var hud = NewLives();
        host.Step();
        Assert.Equal(3, hud.lives.Life);
        // The stored moment, an hour ahead, must stay as it is: replacing it with the earlier time
        // would pay out the hour once the clock is put right.
        Assert.Equal(moment, store.GetString("LastSaveDate"));
        Assert.Contains(log.Warnings, w => w.Contains("behind"));

        // A life spent while the clock is behind is stamped on the stored time line, not the set-back one.
        clock.Advance(TimeSpan.FromSeconds(120));
        hud.lives.use_life(1);
        var spent = DateTime.FromBinary(long.Parse(store.GetString("LastSaveDate"), CultureInfo.InvariantCulture)).ToUniversalTime();
        // The offset of 3600 s is kept: after 120 s the spend is stamped at Start + 3720 s,
        // although the clock shows Start + 120 s.
        Assert.Equal(clock.UtcNow.AddSeconds(3600), spent);

        // The clock is put right ten real minutes after the spend: one life back, not all of them.
        RuntimeObject.DestroyImmediate(hud.lives.sceneObject);
        // The clock now stands at Start + 4320 s, 600 s after the stamp, which takes the 2 lives
        // left to 3 with nothing over.
        clock.Advance(TimeSpan.FromSeconds(3600 + 600));
        var again = NewLives();
        host.Step();
        Assert.Equal(3, again.lives.Life);
        Assert.Equal("10:00", Countdown(again));
    }

    [Fact]
    public void Regaining_many_lives_and_clamping_is_one_write()
    {
        StoreLives(-5_000_000, 100.0 * 365 * 24 * 3600);
        var memory = (MemoryStoredSettings)store.Store;
        // Read after StoreLives, so that its own writes are not counted.
        int before = memory.CommitCount;
        var hud = NewLives();
        host.Step();
        Assert.Equal(5, hud.lives.Life);
        Assert.Equal(before + 1, memory.CommitCount);
        Assert.Equal(5, store.GetInt("LifeCount"));
    }

    [Fact]
    public void Lives_come_back_while_the_game_is_closed()
    {
        StoreLives(5, 0);
        var hud = NewLives();
        host.Step();
        // Leaves 2 lives stamped with the present. The 1250 s while closed add two more, and 50 s
        // go into the new countdown.
        hud.lives.use_life(3);
        Assert.Equal(2, store.GetInt("LifeCount"));

        RuntimeObject.DestroyImmediate(hud.lives.sceneObject);
        clock.Advance(TimeSpan.FromSeconds(1250));
        var later = NewLives();
        host.Step();
        Assert.Equal(4, later.lives.Life);
        Assert.Equal("9:10", Countdown(later));
    }

    [Fact]
    public void Resuming_adds_the_lives_earned_while_suspended()
    {
        StoreLives(1, 0);
        var hud = NewLives();
        host.Step();
        // Only the clock moves between the two calls and no frame runs, so resuming itself has to
        // add the lives: 1300 s are two lives and 100 s over.
        GameRuntime.Current!.SendAppPause(true);
        clock.Advance(TimeSpan.FromSeconds(1300));
        GameRuntime.Current!.SendAppPause(false);
        Assert.Equal(3, hud.lives.Life);
        Assert.Equal(100f, hud.lives.life_timer, 0.1f);
    }

    // Both cases span one real hour; the wall clock shows two hours (spring) or none (autumn).
    [Theory]
    [InlineData("2026-03-29T00:30:00Z")]
    [InlineData("2026-10-25T00:30:00Z")]
    public void A_daylight_saving_change_neither_gives_nor_takes_an_hour(string storedUtc)
    {
        // The zone variable belongs to the whole process, so the old value is put back in the
        // finally block. TimeZoneInfo keeps the local zone cached, and the cache has to be cleared
        // after each change.
        string? oldTz = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", "Europe/Berlin");
        TimeZoneInfo.ClearCachedData();
        try
        {
            Assert.True(TimeZoneInfo.Local.SupportsDaylightSavingTime, "the Berlin zone has to be installed");
            var stored = DateTime.Parse(storedUtc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            clock.UtcNow = stored;
            StoreLives(0, 0);
            clock.Advance(TimeSpan.FromHours(1));
            var wall = clock.LocalNow - DateTime.FromBinary(long.Parse(store.GetString("LastSaveDate"), CultureInfo.InvariantCulture));
            // Guards the test itself: if the plain difference of local times were one hour, the
            // case would not cross a change of the clocks.
            Assert.NotEqual(TimeSpan.FromHours(1), wall);

            // One real hour earns six lives, and the wrongly counted two hours would earn twelve.
            // A maximum of 5 would hide both, hence 20.
            var hud = NewLives(maxLives: 20);
            host.Step();
            Assert.Equal(6, hud.lives.Life);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", oldTz);
            TimeZoneInfo.ClearCachedData();
        }
    }

    // ---- countdown ----------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, "10:00")]
    [InlineData(50f, "9:10")]
    [InlineData(541f, "0:59")]
    [InlineData(599.5f, "0:00")]
    [InlineData(-3000f, "60:00")]
    public void Countdown_text_reads_minutes_and_two_digit_seconds(float timer, string expected) =>
        Assert.Equal(expected, LifeSystem.countdownText(600f, timer));

    [Fact]
    public void The_countdown_runs_in_real_time_while_the_game_is_paused_and_brings_a_life()
    {
        NewEngine();
        StoreLives(3, 590);
        var hud = NewLives();
        host.Step();
        GameEngine.SetPaused(true);
        host.Step(2);
        // Game time stands still from here on, so any progress of the countdown has to come from
        // real time.
        Assert.Equal(0f, FrameClock.Current.deltaTime);

        // 590 s are already stored, so 10 s are missing: 9 s bring nothing yet, and the next 1.5 s
        // pass the mark.
        host.StepSeconds(9);
        Assert.Equal(3, hud.lives.Life);
        host.StepSeconds(1.5f);
        Assert.Equal(4, hud.lives.Life);
        // The manual clock never moved here; the life came from frame time, and its stamp is the
        // clock's unchanged present.
        Assert.Equal(StoredMomentNow, store.GetString("LastSaveDate"));
        host.Step();
        Assert.StartsWith("9:5", Countdown(hud));
        // The pause is static state and would otherwise outlast this part of the test.
        GameEngine.SetPaused(false);
    }

    [Fact]
    public void A_frame_of_a_second_or_more_is_not_counted()
    {
        StoreLives(3, 100);
        var hud = NewLives();
        host.Step();
        float before = hud.lives.life_timer;
        // The limit itself is excluded as well: a frame of exactly 1 s leaves the timer untouched,
        // just as one of 1.5 s does.
        host.StepWith(1.5f);
        host.StepWith(1f);
        Assert.Equal(before, hud.lives.life_timer);
    }

    // ---- operations ---------------------------------------------------------------------------

    [Fact]
    public void Using_a_life_at_the_maximum_starts_the_countdown_at_ten_minutes()
    {
        var hud = NewLives();
        host.Step();
        // At the maximum no countdown was running, so the spend has to stamp the present and begin
        // a full 600 s.
        hud.lives.use_life(1);
        Assert.Equal((4, 4, StoredMomentNow), (hud.lives.Life, store.GetInt("LifeCount"), store.GetString("LastSaveDate")));
        host.Step();
        Assert.Equal("10:00", Countdown(hud));
    }

    [Theory]
    [InlineData(true, 2, 3, 1)]
    [InlineData(true, 3, 3, 0)]
    [InlineData(false, 2, 3, 3)]
    public void use_life_spends_only_when_activated_and_affordable(bool activated, int price, int before, int after)
    {
        StoreLives(before, 0);
        var hud = NewLives(activated);
        host.Step();
        hud.lives.use_life(price);
        // The second call tests the price: with 3 lives and a price of 2, the first leaves 1 and
        // the second must change nothing, neither going below zero nor taking the rest.
        hud.lives.use_life(price);
        Assert.Equal(after, hud.lives.Life);
    }

    [Fact]
    public void Not_activated_the_hearts_countdown_and_shop_stay_hidden()
    {
        StoreLives(2, 0);
        var hud = NewLives(activated: false);
        host.StepSeconds(1);
        hud.lives.use_life(1);
        Assert.Equal(2, hud.lives.Life);
        Assert.All(hud.hearts, h => Assert.False(h.sceneObject.activeSelf));
        Assert.False(hud.shop.activeSelf);
        Assert.Null(Countdown(hud));
    }

    [Fact]
    public void add_life_and_refill_store_the_count_and_now()
    {
        StoreLives(2, 0);
        var hud = NewLives();
        host.Step();
        // Moving the clock by 30 s makes the new stamp differ from the stored one, so an operation
        // that failed to write it would show.
        clock.Advance(TimeSpan.FromSeconds(30));
        hud.lives.add_life();
        Assert.Equal((3, StoredMomentNow), (store.GetInt("LifeCount"), store.GetString("LastSaveDate")));

        clock.Advance(TimeSpan.FromSeconds(30));
        hud.lives.refill();
        // A refill also clears the running timer, so no part of an old countdown is left at full
        // lives.
        Assert.Equal((5, 0f, StoredMomentNow), (store.GetInt("LifeCount"), hud.lives.life_timer, store.GetString("LastSaveDate")));
        host.Step();
        Assert.Null(Countdown(hud));
    }

    // ---- hearts -------------------------------------------------------------------------------

    [Fact]
    public void Activating_shows_one_filled_heart_per_life_at_once_the_last_filling_first()
    {
        UseSoundGroups("GUI/LifeFilled");
        StoreLives(3, 0);
        var hud = NewLives(activated: false);
        host.Step();
        // Before activation the hearts already have the faded alpha of 0.3, so that filling them
        // starts from the empty look.
        Assert.All(hud.hearts, h => Assert.Equal(0.3f, h.color.a, 0.01f));

        hud.lives.activated = true;
        Assert.All(hud.hearts, h => Assert.True(h.sceneObject.activeSelf));
        Assert.True(hud.shop.activeSelf);

        // Heart 3 waits 0.1 s, heart 1 waits 0.3 s.
        var pops = new HashSet<object>();
        // Steps frame by frame because a short sound could end between two checks. The set holds
        // each voice once, however many frames it plays.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Step();
                foreach (var v in sound.Voices.Where(v => v.ClipName == "GUI/LifeFilled")) pops.Add(v);
            }
        }
        Frames(9);
        // Nine frames fall between the two waits: heart 3 is full while heart 1 has not started.
        Assert.Equal(1f, hud.hearts[2].color.a, 0.01f);
        Assert.Equal(0.3f, hud.hearts[0].color.a, 0.01f);
        Frames(90);
        Assert.Equal(new[] { 1f, 1f, 1f, 0.3f, 0.3f }, hud.hearts.Select(h => MathF.Round(h.color.a, 2)));
        Assert.All(hud.hearts.Take(3), h => Assert.Equal(1f, h.transform.localScale.x, 0.01f));
        // One sound per life held, none for the two empty hearts.
        Assert.Equal(3, pops.Count);

        // Spending 2 of 3 lives empties the hearts from the right, so the first one stays filled.
        hud.lives.use_life(2);
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { 1f, 0.3f, 0.3f, 0.3f, 0.3f }, hud.hearts.Select(h => MathF.Round(h.color.a, 2)));
    }

    [Fact]
    public void The_map_hud_carries_the_hearts_the_countdown_and_the_shop_button()
    {
        StoreLives(2, 0);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        Assert.Empty(log.Errors);
        // Missing HUD parts would show up as warnings, so their absence is checked along with the
        // wired fields.
        Assert.DoesNotContain(log.Warnings, w => w.Contains("HUD/Lives") || w.Contains("LifeSystem"));
        var lives = LifeSystem.instance!;
        Assert.Equal(5, lives.hearts.Count(h => h != null));
        Assert.NotNull(lives.life_timer_text);
        Assert.NotNull(lives.lifeShopButton);
        Assert.True(lives.activated, "the first chapter switches lives on");

        host.StepSeconds(1.5f);
        Assert.True(lives.life_timer_text!.sceneObject.activeInHierarchy);
        // After about 1.5 s some 598.5 s remain, and the text drops the fraction: 9:58.
        Assert.Equal("9:58", lives.life_timer_text.text);
        Assert.Equal(2, lives.hearts.Count(h => h!.color.a > 0.9f));
        Assert.True(lives.lifeShopButton.activeInHierarchy);
    }

    [Fact]
    public void On_the_map_spent_lives_come_back_in_play_and_while_the_game_is_closed()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var lives = LifeSystem.instance!;
        lives.activated = true;
        lives.use_life(2);
        host.StepSeconds(1f);
        Assert.Equal(3, lives.hearts.Count(h => h!.color.a > 0.9f));
        Assert.Equal("9:59", lives.life_timer_text!.text);

        // 1200 steps of 0.5 s are 600 s, enough for one life but not two. The clock and the frames
        // move together as in real play, and 0.5 s stays below the frame length at which time is
        // no longer counted.
        for (int i = 0; i < 1200; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(0.5));
            host.StepWith(0.5f);
        }
        Assert.Equal(4, lives.Life);
        Assert.Equal(4, lives.hearts.Count(h => h!.color.a > 0.9f));

        // Closed for half an hour: the next start gives the last life back.
        GameRuntime.Current!.UnloadAllScenesButSurvivors();
        host.Step();
        // Half an hour is worth three lives, but only one is missing, so the count stops at 5.
        clock.Advance(TimeSpan.FromMinutes(30));
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        Assert.Equal(5, LifeSystem.instance!.Life);
    }
}
