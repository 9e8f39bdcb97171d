/*
 * Drives a value gauge and a difference bar, loaded from templates or, for the fish variant,
 * assembled in code, by calling their setters and reading back sliders, anchors, colours and
 * texts. Time passes when the host is stepped, so a frame count in a test stands for a duration: 8
 * frames are one second. NewGauge and NewBar fix the range first, because positions are fractions
 * of it. Tests about a later change give the gauge a first value and step until it has settled, so
 * that the change under test starts from rest.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Ui;

/// <summary>The need gauge and the difference bar from their shipped templates, at 0.125 s per frame.</summary>
public class GaugeTests : GameTestBase
{
    public GaugeTests() : base(0.125f) { }

    /// <summary>
    /// Leaves the value unset, so a test has to call setValue once and let that first change finish
    /// before it can time or count a later one.
    /// </summary>
    AnimatedSlider NewGauge(float target)
    {
        var g = AssetLibrary.LoadTemplate("Prefabs/GUI/Animated Slider")!.Instantiate().GetComponent<AnimatedSlider>()!;
        g.MinValue = 0f;
        g.MaxValue = 50f;
        g.TargetValue = target;
        return g;
    }

    /// <summary>
    /// Looks for the ghost beside the slider's real fill, under the same parent. It returns null
    /// when there is none, which the tests read as the change having ended.
    /// </summary>
    static SceneObject? Ghost(AnimatedSlider g) => g.m_Slider!.fillRect!.parent!.Find("Ghost Fill")?.sceneObject;

    // The second change of each row is timed: it glides for `frames` frames of 0.125 s, and
    // crossing the target (25) is reported as listed (T above, F below).
    [Theory]
    [InlineData(10f, 35f, 8, "T")]     // up past the target: 1 s for half the range
    [InlineData(35f, 10f, 8, "F")]     // down past it
    [InlineData(0f, 50f, 16, "T")]     // the whole range takes 2 s
    [InlineData(10f, 20f, 4, "")]      // up, staying below: 0.4 s, no report
    [InlineData(30f, 40f, 4, "")]      // up, staying above
    [InlineData(10f, 25f, 5, "T")]     // onto the target counts as above
    [InlineData(20f, 20f, 1, "")]      // the same value ends in the next frame
    public void A_gauge_glides_for_its_share_of_two_seconds_and_reports_crossing_the_target_once(float from, float to, int frames, string reports)
    {
        var g = NewGauge(25f);
        var seen = new List<bool>();
        g.m_OnAboveDelegates += above => seen.Add(above);
        g.setValue(from, false);
        // 20 frames are 2.5 s, more than the 2 s a glide over the whole range takes, so the timed
        // change below starts from a settled value.
        host.Step(20);
        Assert.Equal(from, g.Value);
        Assert.Single(seen);                       // the first change always reports
        seen.Clear();

        g.setValue(to, true);
        // Checked before any frame has passed: the report comes from inside setValue and is judged
        // on the new value, while the slider still stands at the old one.
        Assert.Equal(reports, string.Concat(seen.Select(a => a ? "T" : "F")));
        Assert.Equal(from, g.m_Slider!.value);
        // Stopping one frame short pins the duration from both sides. For 10 to 20 the glide takes
        // 10 / 50 * 2 = 0.4 s: three frames (0.375 s) are too few, the fourth completes it. For 10
        // to 25 it takes 0.6 s, hence five.
        host.Step(frames - 1);
        // With equal ends the gauge already shows the final value, so the not-yet-there check
        // can't apply to that row.
        if (from != to) Assert.NotEqual(to, g.Value);
        host.Step();
        Assert.Equal(to, g.Value);
        Assert.Equal(to, g.m_Slider.value);
        Assert.Null(Ghost(g));
        host.Step(4);
        Assert.Equal(reports.Length, seen.Count);  // nothing more while it rests
        Assert.Equal(((int)to).ToString(), g.m_ValueText!.text);
    }

    [Fact]
    public void The_first_change_reports_at_once_then_only_crossings_count()
    {
        var g = NewGauge(25f);
        var seen = new List<bool>();
        g.m_OnAboveDelegates += above => seen.Add(above);
        // 30 is the first value and reports true, 20 crosses below the target of 25 and reports
        // false, and 10 stays below and adds nothing.
        foreach (float v in new[] { 30f, 20f, 10f })
        {
            g.setValue(v, false);
            host.Step(20);
        }
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void A_gain_shows_a_green_addendum_and_ghost_that_fade_a_loss_a_red_one()
    {
        var g = NewGauge(25f);
        g.setValue(10f, false);
        host.Step(20);

        // The addendum is new minus old, 13 - 10 = +3, and is written at once, before the gauge
        // has moved.
        g.setValue(13f, true);
        Assert.Equal("+3", g.m_AddendumText!.text);
        Assert.Equal((Color8)g.m_AddColor, (Color8)g.m_AddendumText.color);
        var ghost = Ghost(g)!;
        Assert.Equal((Color8)g.m_AddColor, (Color8)ghost.GetComponent<UiImage>()!.color);
        Assert.Equal(0, ghost.transform.GetSiblingIndex());          // behind the real fill
        Assert.Equal(10f / 50f, ((UiRect)ghost.transform).anchorMax.x, 4);
        host.Step(20);
        Assert.Equal(0, g.m_AddendumText.color.a, 3);

        g.setValue(3f, true);
        Assert.Equal("-10", g.m_AddendumText.text);
        Assert.Equal((Color8)g.m_SubtractColor, (Color8)g.m_AddendumText.color);
        // For a loss, as for a gain, the ghost ends at the value held before the change, here 13
        // of 50.
        Assert.Equal(13f / 50f, ((UiRect)Ghost(g)!.transform).anchorMax.x, 4);
        host.Step();
        Assert.True(g.m_AddendumText.color.a < 1f);
        // Text and ghost still have the same colour after a frame of fading, so their alphas have
        // to fall together.
        Assert.Equal((Color8)g.m_AddendumText.color, (Color8)Ghost(g)!.GetComponent<UiImage>()!.color);
    }

    [Fact]
    public void A_second_change_during_a_glide_snaps_to_the_first_then_glides_from_there()
    {
        var g = NewGauge(25f);
        g.setValue(0f, false);
        host.Step(2);
        // The glide to 40 takes 40 / 50 * 2 = 1.6 s, so two frames later it is still under way,
        // which the range check confirms before the second change.
        g.setValue(40f, true);
        host.Step(2);
        Assert.InRange(g.Value, 0.1f, 39f);
        g.setValue(20f, true);
        // The unfinished glide is completed first. That is why the addendum reads 20 - 40 = -20
        // and isn't measured from the value shown in mid-glide.
        Assert.Equal(40f, g.m_Slider!.value);
        Assert.Equal("-20", g.m_AddendumText!.text);
        // The interrupted change must not leave its own ghost behind next to the new one.
        Assert.Single(g.m_Slider.fillRect!.parent!.Children, c => c.sceneObject.name == "Ghost Fill");
        // 20 of 50 takes 0.8 s, so the new glide ends in the seventh frame and eight are enough.
        host.Step(8);
        Assert.Equal(20f, g.Value);
        Assert.Null(Ghost(g));
    }

    [Fact]
    public void The_label_shows_the_whole_value_above_the_minimum_and_the_arrow_marks_the_target()
    {
        var g = NewGauge(25f);
        g.MinValue = -50f;
        g.MaxValue = 0f;
        g.TargetValue = -10f;
        // The arrow sits at the target's share of the range: (-10 + 50) / 50 = 0.8. Both anchors
        // are equal, so it marks a point and doesn't stretch.
        Assert.Equal(0.8f, g.m_Arrow!.anchorMin.x, 4);
        Assert.Equal(0.8f, g.m_Arrow.anchorMax.x, 4);
        g.setValue(-20.7f, false);
        host.Step(30);
        Assert.Equal("30", g.m_ValueText!.text);   // -20.7 truncates to -20, which is 30 above -50
    }

    [Fact]
    public void A_gauge_with_no_range_ends_its_change_at_once_and_a_paused_game_holds_it()
    {
        var g = NewGauge(25f);
        g.MinValue = 5f;
        g.MaxValue = 5f;
        // Minimum and maximum are equal, so a duration taken as a share of the range would divide
        // by zero. The change still has to end within one frame, at the value asked for.
        g.setValue(5f, true);
        host.Step();
        Assert.Equal(5f, g.Value);

        g.MaxValue = 50f;
        g.setValue(20f, false);
        // From 5 to 20 over a range of 45 takes about 0.67 s, so after two frames the gauge is in
        // mid-glide when time stops.
        host.Step(2);
        float held = g.Value;
        FrameClock.Current.timeScale = 0f;
        // Ten frames would be enough to finish the glide if it didn't follow the time scale.
        host.Step(10);
        Assert.Equal(held, g.Value, 2);
        FrameClock.Current.timeScale = 1f;
        host.Step(20);
        Assert.Equal(20f, g.Value);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_pending_change_shows_its_sign_without_moving_the_gauge()
    {
        var g = NewGauge(25f);
        g.setValue(10f, false);
        host.Step(20);
        g.showAddendum(4);
        Assert.Equal(("+4", (Color8)g.m_AddColor), (g.m_AddendumText!.text, (Color8)g.m_AddendumText.color));
        g.showAddendum(-2);
        Assert.Equal(("-2", (Color8)g.m_SubtractColor), (g.m_AddendumText.text, (Color8)g.m_AddendumText.color));
        // Zero leaves the previous text standing, so a caller can't use it to clear the label.
        g.showAddendum(0);
        Assert.Equal("-2", g.m_AddendumText.text);
        Assert.Equal(10f, g.Value);
    }

    // ---- difference bar ---------------------------------------------------------------------

    ShoppingCartSlider NewBar(float value)
    {
        var b = AssetLibrary.LoadTemplate("Prefabs/GUI/Difference Bar")!.Instantiate().GetComponent<ShoppingCartSlider>()!;
        // The maximum comes before the value, and the fractions expected in the bar tests are
        // value / 50.
        b.maxValue = 50f;
        b.value = value;
        return b;
    }

    static float Alpha(UiRect r) => r.sceneObject.GetComponent<UiImage>()!.color.a;

    [Fact]
    public void A_gain_on_the_bar_shows_green_from_the_old_value_and_fades_in_over_two_seconds()
    {
        var b = NewBar(10f);
        host.Step();        // the one-shot alphas need a frame with time in it
        b.setValueShowDifference(15f, true);
        // Green and the second white reach the new value, 15 / 50 = 0.3, while the first white
        // stops at the old one, 10 / 50 = 0.2. The strip between them is the gain.
        Assert.Equal((0.3f, 0.2f, 0.3f), (b.m_fillRectGreen!.anchorMax.x, b.m_fillRectWhite1!.anchorMax.x, b.m_fillRectWhite2!.anchorMax.x));
        Assert.True(b.m_fillRectGreen.sceneObject.activeSelf && b.m_fillRectWhite1.sceneObject.activeSelf);
        Assert.False(b.m_fillRectRed!.sceneObject.activeSelf);
        Assert.Equal(("+5", "15"), (b.m_addendumText!.text, b.m_valueText!.text));
        Assert.Equal(b._positiveColor.WithAlpha(1f), b.m_addendumText.color);
        Assert.Equal(0f, Alpha(b.m_fillRectWhite2));

        host.Step(8);       // one second: halfway
        // The new segment fades in while the text fades out over the same two seconds, so both
        // alphas meet at one half here.
        Assert.Equal(0.5f, Alpha(b.m_fillRectWhite2), 3);
        Assert.Equal(0.5f, b.m_addendumText.color.a, 3);
        host.Step(8);
        Assert.Equal(1f, Alpha(b.m_fillRectWhite2), 3);
        Assert.Equal(0f, b.m_addendumText.color.a, 3);
    }

    [Fact]
    public void A_loss_on_the_bar_shows_red_down_to_the_new_value_and_fades_it_out()
    {
        var b = NewBar(15f);
        host.Step();
        b.setValueShowDifference(10f, true);
        // For a loss the roles turn round: red reaches the old value, 15 / 50, and the second
        // white the new one, 10 / 50.
        Assert.Equal((0.3f, 0.2f), (b.m_fillRectRed!.anchorMax.x, b.m_fillRectWhite2!.anchorMax.x));
        Assert.True(b.m_fillRectRed.sceneObject.activeSelf);
        Assert.False(b.m_fillRectGreen!.sceneObject.activeSelf || b.m_fillRectWhite1!.sceneObject.activeSelf);
        Assert.Equal("-5", b.m_addendumText!.text);
        Assert.Equal(b._negativeColor.WithAlpha(1f), b.m_addendumText.color);
        host.Step(16);
        Assert.Equal(0f, Alpha(b.m_fillRectRed), 3);
    }

    [Fact]
    public void While_paused_the_bar_neither_fades_nor_takes_its_one_shot_alphas()
    {
        var b = NewBar(10f);
        host.Step();
        FrameClock.Current.timeScale = 0f;
        // This frame passes with no game time in it, so the bar is already paused when the change
        // is made below.
        host.Step();
        var white = b.m_fillRectWhite2!.sceneObject.GetComponent<UiImage>()!;
        // 0.7 is neither end of a fade, so any write to the alpha would show up in the checks.
        white.color = white.color.WithAlpha(0.7f);
        b.setValueShowDifference(20f, false);
        Assert.Equal(0.7f, white.color.a, 4);
        host.Step(8);
        Assert.Equal(0.7f, white.color.a, 4);
    }

    [Fact]
    public void The_bar_target_and_an_instant_value_hide_the_change_segments()
    {
        var b = NewBar(10f);
        b.setValueShowDifference(20f, false);
        b.setValueInstant(30f);
        Assert.False(b.m_fillRectGreen!.sceneObject.activeSelf || b.m_fillRectRed!.sceneObject.activeSelf || b.m_fillRectWhite1!.sceneObject.activeSelf);
        Assert.Equal(0.6f, b.m_fillRectWhite2!.anchorMax.x, 4);
        // The fade started by the earlier change is dropped too, otherwise it would go on altering
        // an image after the instant value.
        Assert.Null(b.m_fadeInImage);
        b.setTargetValue(40f);
        Assert.Equal((0.8f, 0.8f), (b.m_targetHandle!.anchorMin.x, b.m_targetHandle.anchorMax.x));
        // Setting the target moves the current fill along with the handle, both to 40 / 50.
        Assert.Equal(0.8f, b.m_fillRectWhite2.anchorMax.x, 4);
    }

    [Fact]
    public void A_fish_bar_drives_fill_amounts_and_leaves_the_anchors()
    {
        var root = UiRect.Create("Fish", null);
        // Creates one filled image under the root and hands back both its rect and the image,
        // since the fish bar keeps a field for each.
        UiRect Segment(string name, out UiImage image)
        {
            var r = UiRect.Create(name, root);
            image = r.sceneObject.AddComponent<UiImage>();
            image.type = UiImageType.Filled;
            return r;
        }
        var fish = root.sceneObject.AddComponent<FishSlider>();
        fish.m_fillRectGreen = Segment("Green", out fish.m_filledGreen);
        fish.m_fillRectWhite1 = Segment("Old", out fish.m_filledWhite1);
        fish.m_fillRectWhite2 = Segment("Current", out fish.m_filledWhite2);
        fish.m_fillRectRed = Segment("Red", out var plain);
        plain.type = UiImageType.Simple;
        fish.m_filledRed = plain;
        fish.maxValue = 40f;
        float restAnchor = fish.m_fillRectGreen.anchorMax.x;
        fish.setValueInstant(10f);
        // The instant value of 10 serves as the old value: 10 / 40 = 0.25 for the old segment, 30
        // / 40 = 0.75 for the new ones.
        fish.setValueShowDifference(30f, false);
        Assert.Equal((0.75f, 0.25f, 0.75f), (fish.m_filledGreen!.fillAmount, fish.m_filledWhite1!.fillAmount, fish.m_filledWhite2!.fillAmount));
        Assert.Equal(restAnchor, fish.m_fillRectGreen.anchorMax.x);
        fish.setValueShowDifference(20f, false);
        Assert.Equal(0.75f, fish.m_fillRectRed.anchorMax.x, 4);   // not a filled image: its anchors move
    }
}
