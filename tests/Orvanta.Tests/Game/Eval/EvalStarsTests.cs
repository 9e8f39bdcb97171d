/*
 * Plays the evaluation window on the base class's fake clock and checks how score lines turn into
 * gold stars, a reward multiplier and a closing sign, with and without a tap that skips the count.
 * A test builds a bundle, opens the window, steps frames up to a time or condition, may tap or
 * claim, and then reads the window, the bundle's rewards and the reported finishes. Times count
 * from the end of the entrance. Sounds are noted by StepFrame, so frames are stepped through the
 * base class helpers and not on the host directly.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Eval;

/// <summary>Stars per threshold reached, the rank multiplier of the highest star, the sign, and the skip.</summary>
public class EvalStarsTests : EvalTestBase
{
    static readonly int[] Ranks = { 10, 20, 30 };
    /// <summary>
    /// Three rewards above zero put the first score line at 1.05 s, which the tap times rely on.
    /// The values also show the rounding: at x1.5, 7 and 3 become 10 and 4.
    /// </summary>
    static readonly int[] Base = { 7, 10, 3, 0 };

    /// <summary>
    /// Gives the indexes of the lit stars, so a test can check which ones are lit as well as how
    /// many.
    /// </summary>
    static int[] GoldShown(EvalDialog w) =>
        Enumerable.Range(0, 3).Where(i => w.littleGoldStars[i]!.activeSelf).ToArray();

    [Fact]
    public void Stars_drop_as_the_bar_passes_their_thresholds_and_the_highest_stars_multiplier_follows_a_second_after_the_last_line_moves()
    {
        // Thresholds 10, 20, 30 of 40; lines 12 and 15; one pillar of 7.
        var bundle = Bundle(40, Ranks, new[] { 12, 15 }, new[] { 7, 0, 0, 0 });
        var w = Open(bundle);
        var bar = w.successBar!.GetComponent<EvalSuccessBar>()!;
        var starAt = new List<(float Time, float Bar)>();
        float? labelAt = null;
        for (int i = 0; i < 7 * 64; i++)
        {
            StepFrame();
            // Read after the frame, so the bar may already be slightly past the threshold. A
            // smooth step of 15 points in one second moves at most about 0.35 points a frame, well
            // inside the one point allowed below.
            if (GoldShown(w).Length > starAt.Count) starAt.Add((Since, bar.slider!.value));
            if (labelAt == null && MultiplierLabels(w) > 0) labelAt = Since;
        }

        // One paid pillar: line 1 grows from 1.05 s, line 2 from 2.95 s.
        Assert.Equal(2, starAt.Count);
        Assert.InRange(starAt[0].Time, 1.05f, 2.05f);
        Assert.InRange(starAt[0].Bar, 10f, 11f);
        Assert.InRange(starAt[1].Time, 2.95f, 3.95f);
        Assert.InRange(starAt[1].Bar, 20f, 21f);
        Assert.Equal(new[] { 0, 1 }, GoldShown(w));
        Assert.False(w.littleGreyStars[0]!.activeSelf);
        Assert.True(w.littleGreyStars[2]!.activeSelf);
        Assert.Equal(2, SoundTimes("GUI/LittleStars").Count(t => t < 3.9f));

        // The last growth starts at 2.95 s and takes one second, and the label follows a frame
        // later, at about 3.97 s. The star sounds are counted up to 3.9 s, before it appears.
        AssertAt(2.95f + 1f + Frame, labelAt!.Value, "multiplier label");
        Assert.Equal(1, MultiplierLabels(w));
        var label = w.transform.Children.Single(c => c.sceneObject.name == "Eval Multiplier").sceneObject.GetComponent<UiText>()!;
        Assert.Equal("x1.75", label.text);
        Assert.Equal(0f, label.color.a);   // landed and faded out
        Assert.Equal(12, Rewards(bundle, OVResource.Type.Planet));   // 7 x 1.75 = 12.25
        Assert.Equal("12", w.counterTexts[0]!.text!.text);
        // The score is the value of the last line, not the sum of 27 that the stars are measured
        // against.
        Assert.Equal(15, w.score);
    }

    public static TheoryData<int, int[], string> Runs()
    {
        var data = new TheoryData<int, int[], string>();
        // Lines for 0 to 3 stars; except with none, the highest star is shown before the last line.
        var lines = new[] { new[] { 5 }, new[] { 12, 3 }, new[] { 12, 10, 3 }, new[] { 12, 10, 9, 2 } };
        // Gives twenty cases: five tap choices times four star counts. The lines add up to 5, 15,
        // 25 and 33 against thresholds of 10, 20 and 30.
        foreach (var skip in new[] { "none", "entrance", "first growth", "last text", "last growth" })
            for (int stars = 0; stars <= 3; stars++)
                data.Add(stars, lines[stars], skip);
        return data;
    }

    /// <summary>Game seconds after the entrance at which to tap, for three paid pillars and these lines.</summary>
    static float? TapTime(string skip, int lines) => skip switch
    {
        "entrance" => -0.4f,
        "first growth" => 1.05f + 0.7f + 0.3f,
        "last text" => 1.05f + 1.9f * (lines - 1) + 0.3f,
        "last growth" => 1.05f + 1.9f * (lines - 1) + 0.7f + 0.15f,   // the delayed multiplier is still to come
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_highest_stars_multiplier_is_applied_once_whether_or_not_the_player_taps_to_skip(int stars, int[] lines, string skip)
    {
        var bundle = Bundle(40, Ranks, lines, Base);
        var w = Open(bundle);
        var tap = TapTime(skip, lines.Length);
        if (tap != null)
        {
            // Since starts at -0.5, so the entrance tap at -0.4 s falls a tenth of a second after
            // opening.
            StepUntil(() => Since >= tap.Value);
            TapScreen();
        }
        Claim(w);   // as soon as the button can be used

        float m = stars == 0 ? 1f : new[] { 1.5f, 1.75f, 2.0f }[stars - 1];
        Assert.Equal(stars, GoldShown(w).Length);
        var labels = w.transform.Children.Where(c => c.sceneObject.name == "Eval Multiplier").ToList();
        // One label per reward above zero in Base; without a star nothing is multiplied and no
        // label is thrown.
        Assert.Equal(stars == 0 ? 0 : 3, labels.Count);
        Assert.All(labels, c => Assert.Equal("x" + m.ToString(System.Globalization.CultureInfo.CurrentCulture), c.sceneObject.GetComponent<UiText>()!.text));

        // The sign, the caption and the sound of the result.
        Assert.Equal(stars > 0, w.successSign!.activeSelf);
        Assert.Equal(stars == 0, w.failureSign!.activeSelf);
        Assert.Equal(stars == 0, w.tryAgainLabel!.activeSelf);
        Assert.Equal(stars == 0 ? "Ok" : "Claim", w.doneButton!.GetComponentInChildren<UiText>(true)!.text);
        string result = stars switch { 0 => "GUI/LevelFailed", 3 => "GUI/Evaluation success 2", _ => "GUI/Evaluation success 1" };
        Assert.Single(sounds, s => s.Group == result);

        StepUntil(() => finishes.Count > 0);
        // Two more seconds give late label landings or a second finish time to show; the finish
        // must have been reported exactly once.
        StepFor(2f);
        Assert.Equal(new[] { stars }, finishes);
        // The cast drops the fraction: at x1.75 the rewards 7, 10, 3 and 0 become 12, 17, 5 and 0.
        for (int k = 0; k < 4; k++) Assert.Equal((int)(m * Base[k]), Rewards(bundle, Kinds[k]));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Later_landings_of_a_label_write_the_same_multiplied_reward_again()
    {
        // Claimed while the labels are still flying: the claim writes the product at once.
        var bundle = Bundle(40, Ranks, new[] { 12, 10, 3 }, Base);
        var w = Open(bundle);
        // This is 0.3 s after the second line drops, when the bar still stands at 12. The skip
        // completes the sum of 25, so two stars and x1.75 apply.
        StepUntil(() => Since >= 1.05f + 1.9f + 0.3f);
        TapScreen();
        Claim(w);
        Assert.Equal(17, Rewards(bundle, OVResource.Type.Manpower));
        StepFor(2f);
        // 10 x 1.75 = 17.5 is cut to 17; multiplying that result again would give 29.
        Assert.Equal(17, Rewards(bundle, OVResource.Type.Manpower));
    }

    [Fact]
    public void A_first_star_multiplier_of_exactly_one_throws_no_label_and_keeps_the_rewards()
    {
        engine.evalRank1Multiplier = 1.0f;
        var bundle = Bundle(40, Ranks, new[] { 12 }, Base);
        var w = Open(bundle);
        Claim(w);
        StepUntil(() => finishes.Count > 0);
        Assert.Equal(new[] { 1 }, finishes);
        Assert.Equal(0, MultiplierLabels(w));
        for (int k = 0; k < 4; k++) Assert.Equal(Base[k], Rewards(bundle, Kinds[k]));
    }

    [Fact]
    public void A_tap_after_the_sign_changes_nothing_and_a_tap_before_it_shows_the_end_without_the_wait()
    {
        var w = Open(Bundle(40, Ranks, new[] { 25 }, Base));
        // The first line would drop at 1.05 s, so the bar has not moved yet and both stars must
        // come from the skip itself.
        StepUntil(() => Since >= 1.0f);
        TapScreen();
        Assert.True(w.scoringAnimationDone);
        Assert.Equal(new[] { 0, 1 }, GoldShown(w));
        Assert.True(w.successSign!.activeSelf);
        // TapScreen steps two frames, one with the finger down and one after its release. Taking
        // one off gives the time of the first, from which the 0.3 s count.
        float tapped = Since - Frame;
        AssertAt(tapped + 0.3f, StepUntil(() => Button(w.doneButton).interactable), "done button usable after a skip");

        int starSounds = SoundTimes("GUI/LittleStars").Count;
        TapScreen();
        StepFor(1f);
        Assert.Equal(starSounds, SoundTimes("GUI/LittleStars").Count);
        Assert.Equal(2, w.rankCount);
    }
}
