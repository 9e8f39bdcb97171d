/*
 * Checks how MinigameBarHandler fills a bar for a reward and then animates the bars' opacity.
 * change_bar_value sets the value, text, active bar and timer at once; update_bars, called once
 * per frame after the host's step, runs the timer and fades. The running minigame's type decides
 * whether idle bars stay visible or vanish.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MinigameFramework;

/// <summary>The three in-minigame pillar bars at 0.125 s per frame.</summary>
public class MinigameBarHandlerTests : GameTestBase
{
    const float Frame = 0.125f;

    readonly MinigameBarHandler bars = new();
    readonly UiGroup[] groups = new UiGroup[3];

    public MinigameBarHandlerTests() : base(Frame)
    {
        // List position ties a bar's slider, text and maximum together, and the resource type's
        // number picks that position.
        var hud = new SceneObject("Bars");
        for (int i = 0; i < 3; i++)
        {
            var bar = new SceneObject("Bar" + i, hud.transform);
            groups[i] = bar.AddComponent<UiGroup>();
            bars.barSliders.Add(new SceneObject("Slider", bar.transform).AddComponent<UiSlider>());
            bars.barTexts.Add(new SceneObject("Text", bar.transform).AddComponent<UiText>());
        }
        bars.barmaxvalues = new[] { 10, 20, 0 };
    }

    float[] Alphas => groups.Select(g => g.alpha).ToArray();

    void LateFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The step comes first so that update_bars sees the new frame's time.
            host.Step();
            bars.update_bars();
        }
    }

    [Theory]
    [InlineData(OVResource.Type.Planet, 5, 0.5f, "5")]
    [InlineData(OVResource.Type.Manpower, 30, 1f, "30")] // the slider holds at its end
    [InlineData(OVResource.Type.Assets, 7, 0f, "7")]      // a maximum of 0 shows an empty bar
    public void A_reward_fills_its_bar_by_the_share_of_its_maximum(OVResource.Type pillar, int reward, float fill, string text)
    {
        bars.change_bar_value(pillar, reward);
        int i = (int)pillar;
        // Planet: 5 of 10 gives 0.5. Manpower: 30 of 20 would be 1.5 and is held at 1, though the
        // text still shows 30.
        Assert.Equal(fill, bars.barSliders[i]!.value, 4);
        Assert.Equal(text, bars.barTexts[i]!.text);
        Assert.Equal(i, bars.barv);
        Assert.Equal(2f, bars.bartime);
    }

    [Fact]
    public void In_most_games_the_changed_bar_pulses_for_two_seconds_then_all_bars_come_back_to_full()
    {
        NewGame<TestMinigame>();
        foreach (var g in groups) g.alpha = 0.5f;
        bars.change_bar_value(OVResource.Type.Manpower, 3);
        // Setting the value alone leaves the opacity as it was; the pulse needs update_bars.
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f }, Alphas);

        LateFrames(4);
        float t = FrameClock.Current.time;
        // The sine is moved from -1..1 to 0..1 and then scaled to 0.25..1, so the pulsing bar
        // never disappears entirely.
        Assert.Equal(0.25f + (MathF.Sin(t * 15f) + 1f) / 2f * 0.75f, groups[1].alpha, 4);
        Assert.Equal(0.5f, groups[0].alpha);
        Assert.Equal(0.5f, groups[2].alpha);

        LateFrames(12); // 2 s: the pulse ends in its 16th frame
        Assert.Equal(-1, bars.barv);
        float pulsed = groups[1].alpha;
        LateFrames(1);
        // Fading runs at 3 per second, or 0.375 a frame: 0.5 becomes 0.875.
        Assert.Equal(new[] { 0.875f, Math.Min(pulsed + 0.375f, 1f), 0.875f }, Alphas);
        LateFrames(2);
        Assert.Equal(new[] { 1f, 1f, 1f }, Alphas);
    }

    [Fact]
    public void In_the_rescue_game_only_the_changed_bar_shows_and_then_all_fade_out()
    {
        NewGame<RescueGame>();
        bars.change_bar_value(OVResource.Type.Manpower, 4);
        // Here the other bars are hidden at once, before any update.
        Assert.Equal(0f, groups[0].alpha);
        Assert.Equal(0f, groups[2].alpha);
        Assert.Equal(1f, groups[1].alpha);

        LateFrames(16);
        Assert.Equal(-1, bars.barv);
        groups[1].alpha = 1f;
        LateFrames(1);
        // One frame takes 0.375 from 1; two more would pass zero, so the value stops there.
        Assert.Equal(new[] { 0f, 0.625f, 0f }, Alphas);
        LateFrames(2);
        Assert.Equal(new[] { 0f, 0f, 0f }, Alphas);
    }

    [Fact]
    public void A_reward_of_a_kind_without_a_bar_is_logged_and_changes_nothing()
    {
        bars.change_bar_value(OVResource.Type.SuperPower, 5);
        // barv stays at -1, which means no bar is active.
        Assert.Equal(-1, bars.barv);
        Assert.Equal(new[] { 0, 0, 0 }, bars.barvalues);
        Assert.Contains(log.Warnings, w => w.Contains("SuperPower"));
    }

    /// <summary>
    /// The handler isn't handed the game, so creating it is enough to change its behaviour.
    /// </summary>
    static T NewGame<T>() where T : Minigame, new() => new SceneObject("Minigame").AddComponent<T>();
}
