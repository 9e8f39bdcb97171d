/*
 * Checks the building blocks below the resource manager, mostly without one: parsing of kind and
 * pillar names, the clamped value and eased display of a single OVResource, its binding to a HUD
 * bar, and the ResourceBundle that collects a game's result. A resource holds two numbers, the
 * real value and the displayed one; setValue and setValueDelta change the first, and update moves
 * the second towards it and writes to the bound components. The tests call update directly with a
 * chosen time, so no frames need to run.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Resources;

/// <summary>Resource kinds, pillars from table text, one resource's value and display, and the result bundle.</summary>
public class ResourceTypesTests : GameTestBase
{
    /// <summary>
    /// Matching is by case and without trimming, so "Superpower" fails although a storage key is
    /// spelled that way. The text "INVALID" and null both give INVALID, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Planet", OVResource.Type.Planet)]
    [InlineData("Manpower", OVResource.Type.Manpower)]
    [InlineData("Assets", OVResource.Type.Assets)]
    [InlineData("SuperPower", OVResource.Type.SuperPower)]
    [InlineData("assets", OVResource.Type.INVALID)]
    [InlineData("Superpower", OVResource.Type.INVALID)]
    [InlineData("INVALID", OVResource.Type.INVALID)]
    [InlineData("Env", OVResource.Type.INVALID)]
    [InlineData(" Planet", OVResource.Type.INVALID)]
    [InlineData("", OVResource.Type.INVALID)]
    [InlineData(null, OVResource.Type.INVALID)]
    public void Type_names_from_table_text_match_exactly(string? text, OVResource.Type expected) =>
        Assert.Equal(expected, OVResource.getTypeFromString(text));

    /// <summary>
    /// The preset is Assets, so the "Eco" row is told apart from a failed lookup by the returned
    /// flag alone; the "Env" and "Soc" rows also show that the ref value is overwritten.
    /// </summary>
    [Theory]
    [InlineData("Env", true, Pillar.Planet)]
    [InlineData("Soc", true, Pillar.Manpower)]
    [InlineData("Eco", true, Pillar.Assets)]
    [InlineData("env", false, Pillar.Assets)]
    [InlineData("Planet", false, Pillar.Assets)]
    [InlineData("Eco ", false, Pillar.Assets)]
    [InlineData("", false, Pillar.Assets)]
    [InlineData(null, false, Pillar.Assets)]
    public void Pillar_short_names_from_table_text_leave_the_preset_on_anything_else(string? text, bool found, Pillar expected)
    {
        var pillar = Pillar.Assets;
        Assert.Equal(found, PillarNames.TryGetPillar(text, ref pillar));
        Assert.Equal(expected, pillar);
    }

    [Theory]
    [InlineData(Pillar.Planet, OVResource.Type.Planet)]
    [InlineData(Pillar.Manpower, OVResource.Type.Manpower)]
    [InlineData(Pillar.Assets, OVResource.Type.Assets)]
    [InlineData((Pillar)7, OVResource.Type.INVALID)]
    public void Pillars_are_the_first_three_resource_kinds(Pillar pillar, OVResource.Type type)
    {
        // An out-of-range pillar such as 7 must become INVALID instead of being cast through. The
        // numeric check after it guards the shared numbering of both enums, which reordering
        // either one would break.
        Assert.Equal(type, pillar.ToResourceType());
        if (type != OVResource.Type.INVALID) Assert.Equal((int)pillar, (int)type);
    }

    public enum Op { Set, Delta }

    /// <summary>
    /// The real value is clamped and rounded in one go, 10 - 30 = -20 to 0, while the display
    /// follows at once just when instant is true and otherwise stays at the start. Halves go to the
    /// even neighbour: 2 + 0.5 gives 2, but 3 + 0.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, Op.Set, 120f, true, 100, 100f)]     // clamped to the maximum, display jumps
    [InlineData(10f, 100f, Op.Delta, -30f, false, 0, 10f)]    // clamped to 0, display still easing
    [InlineData(10f, 100f, Op.Set, -5f, false, 0, 10f)]
    [InlineData(40f, 100f, Op.Delta, 25f, true, 65, 65f)]
    [InlineData(2f, 100f, Op.Delta, 0.5f, false, 2, 2f)]      // 2.5 rounds to even
    [InlineData(3f, 100f, Op.Delta, 0.5f, false, 4, 3f)]      // 3.5 rounds to even
    public void Setting_a_value_clamps_it_to_the_limits(float start, float max, Op op, float arg, bool instant, int value, float display)
    {
        var r = new OVResource();
        r.setMaxValue(max);
        // The start is set with a jump so that display and value agree before the tested change;
        // the rows expect the display to remain at this number when it does not jump.
        r.setValue((int)start, true);
        if (op == Op.Set) r.setValue((int)arg, instant);
        else r.setValueDelta(arg, instant);
        Assert.Equal(value, r.getValue());
        Assert.Equal(display, r._lerpingValue);
    }

    [Fact]
    public void A_new_maximum_does_not_clamp_the_value_again_but_the_next_change_does()
    {
        var r = new OVResource();
        r.setMaxValue(1000);
        r.setValue(800, true);
        // Lowering the maximum leaves 800 standing. The next change works out 810 and cuts it to
        // 500, so the loss appears there.
        r.setMaxValue(500);
        Assert.Equal(800, r.getValue());
        Assert.Equal(500, r.getMaxValue());
        r.setValueDelta(10, true);    // a reward can lower a pillar that stood above its new maximum
        Assert.Equal(500, r.getValue());
    }

    /// <summary>
    /// The amount is divided by 20 and rounded away from zero: 30 gives 1.5 and so 2, -30 gives -2,
    /// and even 1 or -0.1 yields one icon in its direction. Exactly 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(30f, 2)]
    [InlineData(-30f, -2)]
    [InlineData(20f, 1)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-0.1f, -1)]
    public void Flying_icons_are_a_twentieth_of_the_reward_away_from_zero(float amount, int icons) =>
        Assert.Equal(icons, new OVResource().getFlyToHudAmount(amount));

    /// <summary>A HUD bar: label child "Text", a bar with a ready marker, and a flash animator on the icon.</summary>
    static SceneObject Bar(string name, bool withSlider = true, string readyName = "Ready")
    {
        // The marker comes after "Fill" under the slider and its name can be chosen, so a test can
        // show that binding does not depend on the name "Ready". It starts hidden, as update is
        // what switches it on.
        var bar = new SceneObject(name);
        new SceneObject("Text", bar.transform).AddComponent<UiText>();
        if (withSlider)
        {
            var slider = new SceneObject("Slider", bar.transform).AddComponent<UiSlider>();
            new SceneObject("Fill", slider.transform);
            new SceneObject(readyName, slider.transform).SetActive(false);
        }
        new SceneObject("Icon", bar.transform).AddComponent<StateAnimator>();
        return bar;
    }

    /// <summary>
    /// Reads the label through the scene, not through the resource, so it shows what actually
    /// reached the bar.
    /// </summary>
    static string Label(SceneObject bar) => bar.transform.Find("Text")!.sceneObject.GetComponent<UiText>()!.text;

    [Fact]
    public void Binding_finds_the_label_the_bar_its_ready_marker_and_the_animator()
    {
        var bar = Bar("Planet Bar", readyName: "Already full");
        var r = new OVResource();
        r.setMaxValue(99000);
        r.getComponentFrom(bar);

        Assert.Same(bar.transform.Find("Text")!.sceneObject.GetComponent<UiText>(), r._textComponent);
        Assert.Same(bar.GetComponentInChildren<UiSlider>(), r._sliderComponent);
        Assert.Equal(99000f, r._sliderComponent!.maxValue);
        Assert.Equal("Already full", r._readyIndicator!.name);
        Assert.Same(bar.transform.Find("Icon")!.sceneObject.GetComponent<StateAnimator>(), r._animator);

        // Zero time moves nothing but still writes the text, which makes it a handy way to refresh
        // the label.
        r.update(0f);
        Assert.Equal("0/99000", Label(bar));
    }

    [Fact]
    public void Binding_falls_back_to_the_own_label_and_an_animator_above_and_binds_a_bar_that_is_switched_off()
    {
        var hud = new SceneObject("HUD");
        var animator = hud.AddComponent<StateAnimator>();
        // This bar has no "Text" child and no animator of its own or below it, which forces both
        // fallbacks: the label on the bar itself and the animator on its parent. The slider has no
        // children, so the ready marker stays null.
        var bar = new SceneObject("SuperPower Bar", hud.transform);
        var ownLabel = bar.AddComponent<UiText>();
        var slider = new SceneObject("Slider", bar.transform).AddComponent<UiSlider>();
        // Binding must also search inactive objects, or this slider would be missed.
        bar.SetActive(false);    // map nodes switch the bars on later

        var r = new OVResource();
        r.getComponentFrom(bar);
        Assert.Same(ownLabel, r._textComponent);
        Assert.Same(slider, r._sliderComponent);
        Assert.Null(r._readyIndicator);
        Assert.Same(animator, r._animator);

        // A resource without a bar has to survive update and flash; an exception here would fail
        // the test.
        var nothing = new OVResource();
        nothing.getComponentFrom(null);
        Assert.Null(nothing._textComponent);
        nothing.update(1f);
        nothing.flash();
    }

    [Fact]
    public void The_display_eases_first_for_the_label_then_again_for_the_bar_and_stands_still_at_zero_time()
    {
        var bar = Bar("Planet Bar");
        var r = new OVResource();
        r.setMaxValue(1000);
        r.getComponentFrom(bar);
        // With both rates at 0.5 and a time of 1, each easing step covers half of what is left: 0
        // to 50 for the label, then 50 to 75 for the bar.
        OVResource._textLerpFactor = 0.5f;     // the test base puts the class-wide rates back
        OVResource._sliderLerpFactor = 0.5f;
        r.setValue(100, false);

        r.update(0f);
        Assert.Equal("0/1000", Label(bar));
        Assert.Equal(0f, r._sliderComponent!.value);

        r.update(1f);
        Assert.Equal("50/1000", Label(bar));          // label step: halfway
        Assert.Equal(75f, r._sliderComponent.value);  // bar step from there: halfway again

        // The time would give a fraction of 500, which is limited to 1, so the display lands on
        // 100 exactly.
        r.update(1000f);                              // the fraction is clamped: no overshoot
        Assert.Equal(100f, r._lerpingValue);
        Assert.Equal("100/1000", Label(bar));
    }

    [Theory]
    [InlineData(899, false)]
    [InlineData(900, true)]
    [InlineData(1000, true)]
    public void The_ready_marker_shows_from_nine_tenths_of_the_maximum(int value, bool shown)
    {
        var bar = Bar("Assets Bar");
        var r = new OVResource();
        r.setMaxValue(1000);
        r.getComponentFrom(bar);
        // Set without a jump and updated with zero time, so the display is still 0 when the marker
        // is checked. At 900 of 1000 it shows all the same: it goes by the real value, not by the
        // eased one.
        r.setValue(value, false);
        r.update(0f);
        Assert.Equal(shown, r._readyIndicator!.activeSelf);
    }

    [Fact]
    public void Without_the_slash_the_label_shows_the_value_alone()
    {
        // Built without a slider, so binding and update must also manage with a label alone.
        var bar = Bar("SuperPower Bar", withSlider: false);
        var r = new OVResource { slash = false };
        r.setMaxValue(99000);
        r.getComponentFrom(bar);
        r.setValue(250, true);
        r.update(0f);
        Assert.Equal("250", Label(bar));
    }

    // ---- the result bundle -------------------------------------------------------------------

    static List<KeyValuePair<string, int>> Lines(params int[] values) =>
        values.Select((v, i) => new KeyValuePair<string, int>($"Line {i}", v)).ToList();

    [Fact]
    public void A_new_bundle_has_one_maximum_three_zero_ranks_and_four_zero_rewards_in_order()
    {
        var lines = Lines();
        var bundle = new ResourceBundle(lines);
        // The bundle keeps the caller's list itself, so later additions to it are seen until the
        // sum is read.
        Assert.Same(lines, bundle.scoreList);
        Assert.Equal(1, bundle.maxScore);
        Assert.Equal(new[] { 0, 0, 0 }, bundle.ranks);
        Assert.Equal(
            new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower },
            bundle.pillarScores.Keys);
        Assert.All(bundle.pillarScores.Values, v => Assert.Equal(0, v));
        Assert.Equal(0, bundle.ScoreSum);
        // A null list is replaced by an empty one, so readers need no null check.
        Assert.Empty(new ResourceBundle(null).scoreList);
    }

    [Theory]
    [InlineData(new[] { 100, 50 }, 150)]
    [InlineData(new[] { 100, -40, 0 }, 100)]   // the evaluation drops lines of 0 and below: they never count
    [InlineData(new[] { -1, -2 }, 0)]
    [InlineData(new int[0], 0)]
    public void The_score_sum_is_taken_at_the_first_read_and_kept(int[] values, int sum)
    {
        var bundle = new ResourceBundle(Lines(values));
        Assert.Equal(sum, bundle.ScoreSum);
        // Adding to the list and then replacing it are both tried after the first read; neither
        // may move the sum. The row 100, -40, 0 gives 100 and not 60, as a negative line does not
        // reduce it.
        bundle.scoreList.Add(new("Late", 1000));
        Assert.Equal(sum, bundle.ScoreSum);
        bundle.scoreList = Lines(7);
        Assert.Equal(sum, bundle.ScoreSum);
    }

    [Fact]
    public void The_score_sum_counts_the_lines_present_when_first_read()
    {
        var bundle = new ResourceBundle(Lines(10));
        // Replacing the list before the first read does count: 10 + 5 = 15. The sum is therefore
        // not fixed in the constructor, and reading it too early would freeze it without the
        // bonus.
        bundle.scoreList = bundle.scoreList.Where(l => l.Value > 0).Append(new("Bonus", 5)).ToList();
        Assert.Equal(15, bundle.ScoreSum);
    }

    [Fact]
    public void Setting_the_rewards_merges_into_the_bundles_own_table()
    {
        var bundle = new ResourceBundle(Lines());
        // Held on to so the test can show that assigning pillarScores copies entries into this
        // table and does not swap it. Kinds missing from the given table keep their numbers, here
        // Planet 3 and SuperPower 4.
        var own = bundle.pillarScores;
        own[OVResource.Type.Planet] = 3;
        own[OVResource.Type.SuperPower] = 4;
        var given = new Dictionary<OVResource.Type, int> { [OVResource.Type.Assets] = 7 };

        bundle.pillarScores = given;
        given[OVResource.Type.Assets] = 99;    // the given table is not kept
        bundle.pillarScores = null!;           // nothing to merge

        Assert.Same(own, bundle.pillarScores);
        Assert.Equal(3, own[OVResource.Type.Planet]);
        Assert.Equal(0, own[OVResource.Type.Manpower]);
        Assert.Equal(7, own[OVResource.Type.Assets]);
        Assert.Equal(4, own[OVResource.Type.SuperPower]);
    }

    [Fact]
    public void Paying_out_without_a_resource_manager_warns_and_changes_nothing()
    {
        // No manager is created in this test, so the payout finds no instance and must end with a
        // warning instead of an exception.
        var bundle = new ResourceBundle(Lines(1));
        bundle.pillarScores[OVResource.Type.Planet] = 5;
        bundle.appendToResourceManager();
        Assert.Contains(log.Warnings, w => w.StartsWith("ResourceBundle:"));
    }
}
