/*
 * Checks the rescue game's rules by number: time bonus, clock text, turning speed, display setup,
 * lightning timing and how chained level ids are read. The pure calculations are called directly
 * with table rows, while the rest load a scene with a tuned level record and step the host. In
 * those records -1 switches off lives, the time limit or lightning.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Rescue;

public class RescueRuleTests : RescueTestBase
{
    /// <summary>
    /// The rows agree with 100 points for each whole second left before twice the reference, plus
    /// 100 for each second under the reference itself. At 30 against 40 that is 50 x 100 + 10 x 100
    /// = 6000, and at 50 it is 30 x 100 = 3000. At 79.5 only half a second is left, which pays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 6000)]     // under the reference: both parts
    [InlineData(50f, 40f, 3000)]
    [InlineData(79.5f, 40f, 0)]
    [InlineData(81f, 40f, 0)]        // beyond twice the reference
    public void The_time_bonus_follows_the_reference_time(float seconds, float reference, int bonus) =>
        Assert.Equal(bonus, RescueGame.TimeBonus(seconds, reference, 100, 1f));

    [Theory]
    [InlineData(65.3f, -1f, "01:05.3")]      // no limit: counts up
    [InlineData(-100000f, -1f, "00:00.0")]   // before play
    [InlineData(0f, 60f, "01:00.0")]         // a limit: counts down
    [InlineData(70f, 60f, "00:00.0")]        // never below zero
    public void The_clock_text(float timer, float limit, string text) => Assert.Equal(text, RescueGame.TimeText(timer, limit));

    /// <summary>
    /// A step of 6 degrees in 1/60 second means 360 degrees a second. From 170 to -170 the short
    /// way is 20 degrees up through 180, so the first frame gives 176.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 1f / 60f, 356f)]  // the short way through 0: +6 this frame
    [InlineData(10f, 350f, 1f / 60f, 4f)]
    [InlineData(170f, -170f, 1f / 60f, 176f)]
    [InlineData(100f, 103f, 1f / 60f, 103f)] // within one step: taken exactly
    [InlineData(100f, 200f, 0f, 100f)]       // paused: no turn
    public void A_person_turns_the_short_way_at_its_speed(float from, float to, float dt, float expected)
    {
        host.FrameTime = dt;
        host.Clock.timeScale = dt == 0f ? 0f : 1f;
        // One frame has to run so that the new frame time and time scale are in force before
        // turnto reads them.
        host.Step();
        var hero = new SceneObject("Person").AddComponent<MinigameHero>();
        Assert.Equal(expected, hero.turnto(from, to), 3);
    }

    public static TheoryData<string, float, float, float, bool, bool> Kinds => new()
    {
        // situation, lives, time limit, lightning period -> timer text counts down, lightning display shown
        { "s1", 3f, -1f, 9f, false, true },
        { "s2", -1f, 60f, 5f, true, true },
        { "s1", -1f, -1f, -1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Level_records_of_each_kind_set_up_the_display(string situation, float lives, float limit, float lightning, bool countsDown, bool lightningShown)
    {
        Load(situation, l => { l.life = (int)lives; l.time_limit = limit; l.lightning_delay_time = lightning; });
        host.StepUntil(() => game.GameStarted, 300);
        host.StepSeconds(2f);

        var lightningGui = SceneObject.FindObjectOfType<RescueLightning>()!.lightning_gui!;
        Assert.Equal(lightningShown, lightningGui.activeSelf);
        Assert.Equal(countsDown ? RescueGame.TimeText(game.gameTimer, limit) : RescueGame.TimeText(game.gameTimer, -1f), game.timeText!.text);
        // The text has a fixed width, so comparing strings orders them by time. After about two
        // seconds a clock counting down from 60 reads near 00:58, while one counting up has not
        // passed 00:02.0.
        Assert.Equal(countsDown, game.timeText.text.CompareTo("00:02.0") > 0);
        Assert.Equal(lives > 0, game.act_level_data!.counts_lives);
    }

    /// <summary>
    /// With a period of 5 and a warning of 2, the alert shows at 5 - 2 = 3 and the strike comes at
    /// 5. The strike lasts about 0.2 seconds and the next period runs from its end, so the second
    /// alert is due at 5.2 + 3 = 8.2.
    /// </summary>
    [Fact]
    public void Lightning_warns_strikes_and_repeats_on_its_period()
    {
        Load(tune: l => { l.lightning_delay_time = 5f; l.lightning_alert_time = 2f; });
        var lightning = SceneObject.FindObjectOfType<RescueLightning>()!;
        host.StepUntil(() => game.gameTimer > 0f, 300);

        var seen = new List<(float t, bool alert, int state)>();
        while (game.gameTimer < 8.6f)
        {
            host.Step();
            // Each frame is recorded and searched afterwards, so the short strike state cannot
            // slip between two checks.
            seen.Add((game.gameTimer, lightning.alertImage!.activeSelf, lightning.state));
        }
        float First(Func<(float t, bool alert, int state), bool> p) => seen.First(p).t;

        Assert.InRange(First(s => s.alert), 2.95f, 3.05f);
        Assert.InRange(First(s => s.state == 1), 4.95f, 5.05f);
        Assert.InRange(First(s => s.t > 5.1f && s.state == 0), 5.15f, 5.25f);
        Assert.InRange(First(s => s.t > 5.3f && s.alert), 8.15f, 8.25f);
    }

    [Fact]
    public void A_strike_tears_the_carried_person_from_the_finger_which_keeps_the_grab()
    {
        Load(tune: l => { l.lightning_delay_time = 3f; l.lightning_alert_time = 1f; });
        // With the hazards gone, the strike is what makes the person fall.
        RemoveHazards();
        WaitForPeople();
        var hero = Waiting(2);
        PickUp(hero);
        CarryTo(new Vec3(0f, 0f, 0.5f));
        host.StepUntil(() => hero.State != RescueHero.eState.grabbed, 400);

        Assert.Equal(RescueHero.eState.fallen, hero.State);
        Assert.Null(game.GrabbedHero);
        Assert.NotEqual(-1, game.fingerID);   // the player must lift before taking another
        // The button is still down, so moving over another person checks that the old press cannot
        // pick them up.
        host.MouseMove(Head(Waiting(1)));
        host.Step(3);
        Assert.Null(game.GrabbedHero);
    }

    [Fact]
    public void The_map_briefing_reads_the_rescue_levels_title_and_text()
    {
        MinigameDataPreLoader.preload_rescue_data();
        var data = MinigameDataPreLoader.get_game_data(MinigameTest.Type.Rescue, "s1");
        // The data holds translation keys and not finished text, which is why the localizer is
        // needed only for the checks below.
        Assert.Equal("Rescue/s1/Title", data.start_title);
        Assert.Equal("Rescue/s1/Briefing", data.description_term);
        Localizer.Current = Localizer.LoadFromContent(AssetLibrary.DefaultRoot);
        Assert.Equal("Flood rescue", Localizer.Current.Translate(data.start_title));
        Assert.StartsWith("The river has flooded", Localizer.Current.Translate(data.description_term));
    }

    [Fact]
    public void A_chained_id_list_is_read_without_the_blanks()
    {
        // The space after the comma is deliberate: left in, the second id would be " s2" and not
        // match.
        Load("s1, s2");
        Assert.Equal(new[] { "s1", "s2" }, game.situationlist);
        Assert.Equal("1/2", game.ennyiedikpaja!.text);
    }
}
