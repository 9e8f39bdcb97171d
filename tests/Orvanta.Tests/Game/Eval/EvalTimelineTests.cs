/*
 * Checks when the evaluation window does what, how it sets up its bar, star marks and title from a
 * bundle and the current level node, and how the success bar moves by itself. The window tests
 * open a bundle through the base class and compare the times they observe with expected ones
 * counted from the end of the entrance, allowing for events a frame or two late. The bar tests
 * build a bare bar without a window and step the host directly, since they need no sounds.
 * Thresholds, lines and rewards are chosen per test so that the expected times and star marks can
 * be worked out by hand.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Eval;

/// <summary>The window's set-up and its timeline on the fake clock: reward pops, score lines, bar growth, sign and buttons.</summary>
public class EvalTimelineTests : EvalTestBase
{
    /// <summary>
    /// Lines that have shrunk away remain children of the window, so the count equals the lines
    /// dropped so far and does not fall again.
    /// </summary>
    static List<SceneObject> ScoreTexts(EvalDialog w) =>
        w.m_Window!.Children.Where(c => c.sceneObject.name == "Eval Score Text").Select(c => c.sceneObject).ToList();

    /// <summary>
    /// The expected times add up from fixed spans: 0.35 s per paid pillar, then 1.9 s per line.
    /// Within a line the sound comes after 0.2 s, growth starts after 0.7 s and lasts one second.
    /// The sign follows 2.0 s after the last line's span, at 3 x 0.35 + 2 x 1.9 + 2.0 = 6.85 s, and
    /// the button 1.2 s later.
    /// </summary>
    [Fact]
    public void The_worked_timeline_pops_the_rewards_drops_two_lines_grows_the_bar_and_ends_with_the_sign_and_buttons()
    {
        // Three pillars paid, super power not; two lines.
        var w = Open(Bundle(400, new[] { 100, 200, 300 }, new[] { 120, 90 }, new[] { 5, 6, 7, 0 }));
        var bar = w.successBar!.GetComponent<EvalSuccessBar>()!;
        var pops = new float?[4];
        var lineTimes = new List<float>();
        var growthStarts = new List<float>();
        var growthEnds = new List<float>();
        float? sign = null, usable = null;
        float lastCurrent = 0f;
        bool growing = false;

        // Nine seconds from opening end at 8.5 s on the Since scale, just past the button at 8.05
        // s.
        for (int i = 0; i < 9 * 64; i++)
        {
            StepFrame();
            for (int k = 0; k < 4; k++)
                if (pops[k] == null && w.rewardElements[k]!.transform.localScale.x > 0f) pops[k] = Since;
            if (ScoreTexts(w).Count > lineTimes.Count) lineTimes.Add(Since);
            // A change is visible only after the first frame of growth, so the start is dated one
            // frame back.
            if (!growing && bar.current > lastCurrent) { growing = true; growthStarts.Add(Since - Frame); }
            // Here from is the value before the line and target the amount added. The exact
            // comparison holds only if the bar ends precisely on the sum, without a rounding
            // remainder.
            if (growing && bar.current == bar.from + bar.target) { growing = false; growthEnds.Add(Since); }
            lastCurrent = bar.current;
            if (sign == null && w.successSign!.activeSelf) sign = Since;
            if (usable == null && Button(w.doneButton).interactable) usable = Since;
        }

        AssertAt(new[] { 0f, 0.35f, 0.7f }, pops.Take(3).Select(p => p!.Value).ToList(), "reward pop");
        Assert.Null(pops[3]);
        Assert.False(w.rewardElements[3]!.activeSelf);
        AssertAt(new[] { 0.2f, 0.55f, 0.9f }, SoundTimes("GUI/PillarFall"), "GUI/PillarFall");
        AssertAt(new[] { 1.05f, 2.95f }, lineTimes, "score line");
        AssertAt(new[] { 1.25f, 3.15f }, SoundTimes("GUI/TextFall"), "GUI/TextFall");
        AssertAt(new[] { 1.75f, 3.65f }, growthStarts, "growth start");
        AssertAt(new[] { 2.75f, 4.65f }, growthEnds, "growth end");
        AssertAt(6.85f, sign!.Value, "sign");
        AssertAt(8.05f, usable!.Value, "done button usable");

        Assert.Equal(new[] { "Line 1: 120", "Line 2: 90" }, ScoreTexts(w).Select(t => t.GetComponent<UiText>()!.text));
        Assert.All(ScoreTexts(w), t => Assert.Equal(Vec3.zero, t.transform.localScale));   // shrunk away, still there
        Assert.Equal(210f, bar.slider!.value);
        // The score holds the last line alone, while the slider above shows the sum of 120 and 90.
        Assert.Equal(90, w.score);
        Assert.Equal(2, w.rankCount);
        Assert.Equal("Claim", w.doneButton!.GetComponentInChildren<UiText>()!.text);
        // The counters show the rewards times the second star's multiplier (x1.75).
        Assert.Equal(new[] { "8", "10", "12" }, w.counterTexts.Take(3).Select(c => c!.text!.text));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(new[] { 5, 6, 7, 0 }, 3)]
    [InlineData(new[] { 5, 0, 7, 0 }, 2)]   // a pillar without reward stays hidden: lines come 0.35 s earlier
    [InlineData(new[] { 0, 0, 0, 0 }, 0)]
    [InlineData(new[] { 1, 1, 1, 1 }, 4)]
    public void Each_paid_reward_element_delays_the_first_score_line_by_0_35_s(int[] rewards, int shown)
    {
        var w = Open(Bundle(400, new[] { 100, 200, 300 }, new[] { 150 }, rewards));
        // The wait counts from opening and so includes the 0.5 s entrance. With two paid pillars
        // it ends at 1.5 s after the entrance, 0.6 s past the sound expected at 0.9 s.
        StepFor(0.35f * shown + 1.3f);
        AssertAt(0.35f * shown + 0.2f, SoundTimes("GUI/TextFall").Single(), "GUI/TextFall");
        for (int k = 0; k < 4; k++) Assert.Equal(rewards[k] >= 1, w.rewardElements[k]!.activeSelf);
    }

    [Fact]
    public void A_run_without_a_line_above_zero_shows_no_line_keeps_the_bar_still_and_fails_early_and_the_bundle_keeps_only_kept_lines()
    {
        var bundle = Bundle(400, new[] { 100, 200, 300 }, new[] { 0, -5 }, new[] { 4, 0, 0, 0 });
        var w = Open(bundle);
        Assert.Empty(bundle.scoreList);

        float failed = StepUntil(() => w.failureSign!.activeSelf);
        // One paid pillar takes 0.35 s and no line adds its 1.9 s, so the sign comes at 2.35 s.
        AssertAt(0.35f * 1 + 2.0f, failed, "failure sign");
        Assert.Empty(ScoreTexts(w));
        Assert.Equal(0, w.rankCount);
        Assert.Equal(0f, w.successBar!.GetComponent<EvalSuccessBar>()!.current);
        Assert.False(w.successSign!.activeSelf);
        Assert.Contains("GUI/LevelFailed", sounds.Select(s => s.Group));
    }

    [Fact]
    public void Lines_of_zero_or_below_are_removed_from_the_bundle_itself_in_order()
    {
        var bundle = Bundle(400, new[] { 100, 200, 300 }, new[] { 30, 0, 50, -1, 20 }, new[] { 1, 0, 0, 0 });
        Open(bundle);
        Assert.Equal(new[] { 30, 50, 20 }, bundle.scoreList.Select(l => l.Value));
        // The Bundle helper numbers the lines before the window removes some, so the gaps in the
        // names show which ones went.
        Assert.Equal(new[] { "Line 1", "Line 3", "Line 5" }, bundle.scoreList.Select(l => l.Key));
    }

    // ---- bar range and star marks ----------------------------------------------------------

    public static TheoryData<int[], int, int, float[]> Ranges() => new()
    {
        // thresholds, maximum -> bar minimum, star marks
        { new[] { 100, 200, 300 }, 400, 0, new[] { 0.25f, 0.5f, 0.75f } },
        { new[] { 250, 300, 350 }, 360, 220, new[] { 30f / 140, 80f / 140, 130f / 140 } },
        { new[] { 60 }, 100, 0, new[] { 0.6f } },                     // one threshold: the bar starts at 0
    };

    /// <summary>
    /// A mark is the threshold's share of the bar's range. With a minimum of 220 and a maximum of
    /// 360, the threshold 250 sits at (250 - 220) / (360 - 220) = 30 / 140.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_bar_range_and_the_star_marks_follow_the_thresholds(int[] ranks, int max, int min, float[] marks)
    {
        var w = Open(Bundle(max, ranks, new[] { 10 }, new[] { 1, 0, 0, 0 }));
        var slider = w.successBar!.GetComponent<EvalSuccessBar>()!.slider!;
        Assert.Equal(min, slider.minValue);
        Assert.Equal(max, slider.maxValue);
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            if (i < marks.Length)
            {
                var slot = (UiRect)w.littleStars[i]!.transform;
                Assert.Equal(marks[i], slot.anchorMin.x, 5);
                Assert.Equal(marks[i], slot.anchorMax.x, 5);
                // With no offset from its anchors, the slot's horizontal place depends on the
                // anchor fraction alone.
                Assert.Equal(0f, slot.anchoredPosition.x);
            }
            else
            {
                // A slot without a threshold must be removed, not just hidden, so it is compared
                // with null.
                Assert.True(w.littleStars[i] == null, $"star slot {i} should be gone");
            }
        }
        Assert.Empty(log.Errors);
    }

    public static TheoryData<int[], int, int, int, int, string> BadRanges() => new()
    {
        // thresholds, maximum, lines' sum -> slots left, stars reached, error
        { new[] { 100, 200 }, 300, 250, 2, 2, "2 rank thresholds" },
        { Array.Empty<int>(), 300, 250, 0, 0, "0 rank thresholds" },
        { new[] { 10, 20, 30, 40 }, 50, 45, 3, 3, "4 rank thresholds" },
        { new[] { 100, 100, 100 }, 100, 100, 3, 3, "ends are both 100" },   // equal ends: the bar still fills to its stars
    };

    /// <summary>
    /// An error in the log must not stop the run: the button still becomes usable and the finish
    /// still reports the stars. With four thresholds the sum of 45 passes them all, but the result
    /// stays at the three stars that have slots.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRanges))]
    public void Thresholds_the_window_cannot_show_as_given_are_logged_and_the_run_is_still_scored(int[] ranks, int max, int sum, int slots, int stars, string error)
    {
        var bundle = Bundle(max, ranks, new[] { sum }, new[] { 4, 0, 0, 0 });
        var w = Open(bundle);
        Assert.Contains(log.Errors, e => e.Contains(error));
        host.Step();
        Assert.Equal(slots, w.littleStars.Count(s => s != null));
        // With both ends at 100 the range has no width to take a share of, so the marks are
        // expected at the right end of the bar.
        if (error.Contains("ends"))
        {
            foreach (var slot in w.littleStars) Assert.Equal(1f, ((UiRect)slot!.transform).anchorMin.x);
        }

        Claim(w);
        StepUntil(() => finishes.Count > 0);
        Assert.Equal(new[] { stars }, finishes);
        // The multiplier is looked up by star index from zero, so a run without stars must not ask
        // for it and keeps its 4. Two stars give 4 x 1.75 = 7.
        Assert.Equal(stars == 0 ? 4 : (int)(4 * EvalDialog.rankMultiplier(stars - 1)), Rewards(bundle, OVResource.Type.Planet));
    }

    // ---- title ----------------------------------------------------------------------------

    [Theory]
    [InlineData(null, "Mission Result")]          // no generator
    [InlineData("", "Mission Result")]            // a generator without a "Levelnum" label
    [InlineData("3.", "Level 3 Result")]
    [InlineData("12", "Level 12 Result")]
    [InlineData("4..", "Mission Result")]         // only one trailing dot is dropped
    [InlineData("x.", "Mission Result")]
    public void The_title_names_the_level_of_the_node_when_its_label_holds_a_number(string? levelnum, string title)
    {
        // Null leaves the generator unset, while an empty string sets a node that has no label.
        // The node has to be in place before the window opens, because the title is read straight
        // afterwards.
        if (levelnum != null)
        {
            var node = new SceneObject("Node").AddComponent<MinigameTest>();
            if (levelnum.Length > 0)
            {
                // The label sits two levels below the node, so a search of direct children would
                // miss it.
                var holder = new SceneObject("Stone", node.transform);
                new SceneObject("Levelnum", holder.transform).AddComponent<UiText>().text = levelnum;
            }
            GameEngine.minigame_generator = node;
        }
        var w = Open(Bundle(400, new[] { 100, 200, 300 }, new[] { 10 }, new[] { 1, 0, 0, 0 }));
        Assert.Equal(title, w.titleText!.text);
    }

    // ---- the success bar ------------------------------------------------------------------

    [Fact]
    public void The_bar_grows_by_smooth_step_over_one_second_from_the_unclamped_running_value()
    {
        var go = new SceneObject("Bar");
        var slider = new SceneObject("Slider", go.transform).AddComponent<UiSlider>();
        var bar = go.AddComponent<EvalSuccessBar>();
        bar.setMinMaxValue(50, 200);
        Assert.Equal(50f, slider.value);
        var changes = new List<float>();
        // The listener is added after the range is set, so the slider's move to its minimum is not
        // recorded.
        slider.onValueChanged.AddListener(changes.Add);

        bar.append(40);                       // below the minimum: the slider stands still
        host.StepSeconds(1.1f);
        Assert.Equal(40f, bar.current);
        Assert.Empty(changes);

        bar.append(60);                       // from 40 to 100: half-way after half a second
        host.StepSeconds(0.5f);
        // Half a second is 32 whole frames, and smooth step is exactly one half at its midpoint:
        // 40 + 0.5 x 60 = 70.
        Assert.Equal(70f, bar.current, 2);
        host.StepSeconds(0.6f);
        Assert.Equal(100f, bar.current);
        Assert.Equal(100f, slider.value);
        // Many changes, the first of them above 50, show that the slider glides up from its
        // minimum and does not jump to 100.
        Assert.True(changes.Count > 10 && changes[0] > 50f && changes[^1] == 100f);

        bar.setValue(30);                     // to an absolute value, clamped on the slider
        host.StepSeconds(1.1f);
        // The running value drops below the minimum while the slider stops at 50, so a later
        // append would start from 30 and not from what the slider shows.
        Assert.Equal(30f, bar.current);
        Assert.Equal(50f, slider.value);
    }

    [Fact]
    public void A_bar_without_a_slider_logs_and_stands_still()
    {
        var bar = new SceneObject("Bar").AddComponent<EvalSuccessBar>();
        // Without a slider the amount is not taken into the running value either, so current stays
        // at 0.
        bar.append(10);
        host.Step();
        Assert.Contains(log.Errors, e => e.Contains("no slider found"));
        Assert.Equal(0f, bar.current);
    }
}
