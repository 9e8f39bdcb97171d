/*
 * Opens the evaluation window on a prepared result and follows it from the claim to the finish
 * callback. Helpers from EvalTestBase build the bundle, open the window, claim and step time, and
 * the finishes list collects what the callback hands over, which is the number of stars. A claim
 * multiplies the rewards, sends an icon from each paid pillar to its bar and starts the exit; the
 * window finishes when the exit and the flights are both over. Sharing and the tip ribbon are
 * checked earlier, when the buttons become usable.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Eval;

/// <summary>The claim, the icon flights and the finish; missing canvas and destinations; sharing; the did-you-know ribbon.</summary>
public class EvalClaimTests : EvalTestBase
{
    /// <summary>
    /// The score needed for one, two and three stars. The score is the sum of a bundle's lines, so
    /// 15 earns one star, 20 + 5 = 25 two, 20 + 15 = 35 three and 5 none.
    /// </summary>
    static readonly int[] Ranks = { 10, 20, 30 };

    static List<FlyingIcon> Icons() => SceneObject.FindObjectsOfType<FlyingIcon>().ToList();

    [Fact]
    public void The_claim_writes_the_rewards_flies_an_icon_per_paid_pillar_and_finishes_once_after_the_exit_and_the_last_arrival()
    {
        var bundle = Bundle(40, Ranks, new[] { 15 }, new[] { 7, 10, 0, 0 });
        var w = Open(bundle);
        Claim(w);

        // A score of 15 is one star, which pays 1.5 times. Fractions are dropped: 7 x 1.5 = 10.5
        // becomes 10, and 10 x 1.5 is 15.
        Assert.Equal(10, Rewards(bundle, OVResource.Type.Planet));      // 7 x 1.5
        Assert.Equal(15, Rewards(bundle, OVResource.Type.Manpower));
        Assert.Equal(0, Rewards(bundle, OVResource.Type.Assets));
        // The button goes off with the claim, so a second tap cannot multiply the rewards again.
        Assert.False(Button(w.doneButton).enabled);
        Assert.True(w.isClosing);

        // One icon per paid pillar, from its reward icon to its bar (an overlay canvas: screen pixels).
        var icons = Icons();
        Assert.Equal(2, icons.Count);
        Assert.Equal(2, w.waitForIconCount);
        // The icons carry the multiplied amounts, not the 7 and 10 from the bundle. They are
        // sorted as text because the order in which they are found is not fixed.
        Assert.Equal(new[] { "10", "15" }, icons.Select(i => i.transform.Find("Text")!.sceneObject.GetComponent<UiText>()!.text).OrderBy(t => t));
        var planet = icons.Single(i => i.transform.Find("Text")!.sceneObject.GetComponent<UiText>()!.text == "10");
        Assert.Equal(w.rewardElements[0]!.transform.Find("Icon")!.position, planet.controlPoints![1]);
        // Destinations are given as viewport fractions and scaled to the 1280 x 720 screen, so
        // (0.9, 0.2) becomes (1152, 144). The depth is kept from the start point.
        Assert.Equal(new Vec3(0.9f * 1280, 0.2f * 720, planet.controlPoints[1].z), planet.controlPoints[2]);
        Assert.Same(w.rewardElements[0]!.transform.Find("Icon")!.sceneObject.GetComponent<UiImage>()!.sprite,
            planet.transform.Find("Icon")!.sceneObject.GetComponent<UiImage>()!.sprite);

        // The subscribers hear once, in the first frame after both the exit and the flights are over.
        bool ready = false;
        // The condition is read before each step. If it held and the step brought no finish, the
        // next round fails, so a late finish is caught here and an early one by the assert after
        // the loop.
        while (finishes.Count == 0)
        {
            Assert.False(ready, "the finish did not follow the exit and the last arrival");
            ready = w.disappearDone && w.flyingIconsArrived == 2;
            StepFrame();
            // Ends the test if the finish never comes, instead of looping forever.
            Assert.True(Since < 20f);
        }
        Assert.True(ready);
        Assert.Equal(new[] { 1 }, finishes);
        Assert.True(w == null);
        Assert.Empty(Icons());
        // One more second would reveal a second call to the subscribers.
        StepFor(1f);
        Assert.Equal(new[] { 1 }, finishes);
        Assert.Equal(0, engine.active_dialog_count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Nothing_paid_throws_no_icon_and_the_finish_follows_the_exit()
    {
        var bundle = Bundle(40, Ranks, new[] { 5 }, new[] { 0, 0, 0, 0 });
        var w = Open(bundle);
        Claim(w);
        Assert.Empty(Icons());
        float claimed = Since;
        float finished = StepUntil(() => finishes.Count > 0);
        // With no flights to wait for, the finish comes 0.5 s after the claim, when the exit ends,
        // plus one frame to notice it.
        AssertAt(claimed + 0.5f + Frame, finished, "finish");
        Assert.Equal(new[] { 0 }, finishes);
    }

    /// <summary>
    /// Four destinations are the correct number, one per pillar. Too few or too many is logged, and
    /// a paid pillar flies only if its index has a destination: two given means two icons, five
    /// given still means three.
    /// </summary>
    public static TheoryData<int?, int, bool> DestinationCounts() => new()
    {
        // destinations given (none: null) -> icons thrown of three paid pillars, error logged
        { null, 0, true },
        { 2, 2, true },
        { 4, 3, false },
        { 5, 3, true },
    };

    [Theory]
    [MemberData(nameof(DestinationCounts))]
    public void Wrong_destinations_are_logged_the_rewards_are_paid_and_only_icons_with_a_destination_fly(int? count, int icons, bool error)
    {
        var bundle = Bundle(40, Ranks, new[] { 25 }, new[] { 2, 4, 6, 0 });
        var destinations = count == null ? null : Enumerable.Range(0, count.Value).Select(i => new Vec3(0.1f * i, 0.5f, 0f)).ToArray();
        var w = Open(bundle, destinations ?? Array.Empty<Vec3>());
        // The null goes in after opening, so it is the claim that has to cope with it.
        if (count == null) w.descriptor!.pillarViewportFlyDestinations = null;
        Claim(w);

        Assert.Equal(icons, w.waitForIconCount);
        Assert.Equal(error, log.Errors.Contains("Eval dialog pillar flying destinations are incorrect!"));
        // The payout does not depend on the flights. With two stars, 2, 4 and 6 become 3.5, 7 and
        // 10.5, cut to 3, 7 and 10.
        Assert.Equal(new[] { 3, 7, 10 }, Kinds.Take(3).Select(k => Rewards(bundle, k)));   // x1.75
        StepUntil(() => finishes.Count > 0);
        Assert.Equal(new[] { 2 }, finishes);
    }

    [Fact]
    public void Without_a_canvas_the_rewards_are_multiplied_without_labels_or_icons_and_the_window_still_finishes()
    {
        var bundle = Bundle(40, Ranks, new[] { 12, 10 }, new[] { 7, 10, 0, 0 });
        var w = Open(bundle);
        // The canvas is removed after opening, so the claim is the first step to miss it.
        RuntimeObject.DestroyImmediate(w.GetComponent<UiCanvasScaler>()!);
        RuntimeObject.DestroyImmediate(w.GetComponent<UiCanvas>()!);
        Claim(w);

        Assert.Contains("Eval dialog canvas is null!", log.Errors);
        Assert.Equal(0, MultiplierLabels(w));
        Assert.Empty(Icons());
        Assert.Equal(0, w.waitForIconCount);
        // 12 + 10 = 22 is two stars, so 7 and 10 become 12.25 and 17.5, cut to 12 and 17.
        Assert.Equal(new[] { 12, 17 }, new[] { Rewards(bundle, OVResource.Type.Planet), Rewards(bundle, OVResource.Type.Manpower) });
        StepUntil(() => finishes.Count > 0);
        Assert.Equal(new[] { 2 }, finishes);
    }

    [Fact]
    public void A_window_opened_without_a_result_logs_shows_an_empty_one_and_still_closes()
    {
        // The window is created straight from the template, without the result that Open would
        // give it, so the test has to subscribe to the finish itself.
        var w = Template().Instantiate<EvalDialog>()!;
        w.onFinishDelegates += finishes.Add;
        host.Step(3);
        TapScreen();   // during the entrance
        Assert.Contains(log.Errors, e => e.Contains("without Init"));
        Claim(w);
        StepUntil(() => finishes.Count > 0);
        Assert.Equal(new[] { 0 }, finishes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_aborted_run_earns_no_star_whether_or_not_it_is_skipped(bool skip)
    {
        // An abort hands over no lines, no rewards and a new bundle's thresholds of 0.
        var bundle = new ResourceBundle(null);
        // With thresholds of 0 even a score of 0 would reach every rank, so comparing the score
        // alone would give three stars. The finish must still report 0.
        var w = Open(bundle);
        if (skip) TapScreen();
        Claim(w);
        StepUntil(() => finishes.Count > 0);
        Assert.Equal(new[] { 0 }, finishes);
        Assert.All(Kinds, k => Assert.Equal(0, Rewards(bundle, k)));
    }

    // ---- share ----------------------------------------------------------------------------

    void LogInSocial()
    {
        SocialClient.Current.Initialize(null);
        // Requests to the service are completed by its update, so each one is followed by an
        // update; the login needs the initialization to be done first.
        ServiceClients.UpdateAll(Frame);
        SocialClient.Current.LogIn(null, null);
        ServiceClients.UpdateAll(Frame);
        Assert.True(SocialClient.Current.IsLoggedIn);
    }

    [Theory]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    [InlineData(2, true, false)]
    public void Sharing_is_offered_for_three_stars_to_a_logged_in_player(int stars, bool loggedIn, bool offered)
    {
        if (loggedIn) LogInSocial();
        // 20 + 15 = 35 reaches the third threshold of 30, while 20 + 5 = 25 stops at two stars.
        var lines = stars == 3 ? new[] { 20, 15 } : new[] { 20, 5 };
        var w = Open(Bundle(40, Ranks, lines, new[] { 1, 0, 0, 0 }));
        StepUntil(() => Button(w.doneButton).interactable);
        Assert.Equal(offered, w.shareButton!.activeSelf);
        Assert.Equal(offered, Button(w.shareButton).interactable);
    }

    [Theory]
    [InlineData("no node", "I scored 15!", "Played in Africa")]
    [InlineData("node without chapter", "I scored 15!", "Played in Africa")]
    [InlineData("node in chapter", "I scored 15!", "Played in Sahel")]
    public void The_share_fills_in_the_last_line_and_the_chapter_and_goes_to_the_network(string node, string title, string description)
    {
        AppSettings.LoadText("""{ "social_apps_url": "https://example.org/apps/" }""");
        // Suspends are reported only once a cutscene was played and a tracking controller exists.
        // The event expected after the share needs both.
        store.SetInt("CutsceneAlredyPlayed", 1);
        new SceneObject("Tracking").AddComponent<TrackingController>();
        // {score} takes the last line, 15, and not the total of 35. {chapter} takes the chapter's
        // name and falls back to Africa when there is no node or the node has no chapter.
        engine.shareFromEvalData = new FacebookManager.ShareData("I scored {score}!", "Played in {chapter}");
        if (node != "no node")
        {
            var generator = new SceneObject("Node").AddComponent<MinigameTest>();
            if (node == "node in chapter")
            {
                generator.chapter = new SceneObject("Chapter").AddComponent<Chapter>();
                generator.chapter.ChapterName = "Sahel";
            }
            // The window finds the played node through this static field, so it has to be set
            // before the share text is composed.
            GameEngine.minigame_generator = generator;
        }
        LogInSocial();
        var w = Open(Bundle(40, Ranks, new[] { 20, 15 }, new[] { 1, 0, 0, 0 }));
        StepUntil(() => Button(w.shareButton).interactable);

        var data = w.composeShareData();
        Assert.Equal(title, data.title);
        Assert.Equal(description, data.description);

        w.ShareButtonClick();
        // The share is completed by the service's update, not by the click itself.
        ServiceClients.UpdateAll(Frame);
        Assert.Single(Events("Session Suspended"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Social stand-in: share of") && l.Message.EndsWith("succeeded"));
        Assert.False(w.isClosing);   // the window stays and can still be claimed
        Assert.True(Button(w.doneButton).interactable);
    }

    // ---- the did-you-know ribbon -------------------------------------------------------------

    [Theory]
    [InlineData(null, true, 2, false)]
    [InlineData("Chapter1", true, 2, true)]
    [InlineData("Chapter1", true, 0, false)]   // only after a run with stars
    [InlineData("Chapter1", false, 2, true)]   // no store: the term as it stands, logged
    public void The_ribbon_types_its_tip_and_comes_in_with_the_buttons_after_a_run_with_stars(string? term, bool withStore, int stars, bool shown)
    {
        if (withStore) new SceneObject("Tips").AddComponent<DidYouKnowManager>();
        var lines = stars == 0 ? new[] { 5 } : new[] { 25 };
        var w = Open(Bundle(40, Ranks, lines, new[] { 1, 0, 0, 0 }), term: term);
        var ribbon = w.didYouKnowRibbon!;
        Assert.False(ribbon.activeSelf);
        // This depends on the term alone; whether the ribbon appears is decided later, by the
        // stars.
        Assert.Equal(term != null, w.DYKEnabled);
        Assert.Equal(!withStore && term != null, log.Warnings.Any(l => l.Contains("no did-you-know store")));

        StepUntil(() => Button(w.doneButton).interactable);
        Assert.Equal(shown, ribbon.activeSelf);
        if (!shown) return;
        // Leaves the ribbon time to come in and the typer time to write the whole tip before both
        // are checked.
        StepFor(1f);
        Assert.Equal(term, ribbon.GetComponentInChildren<SlowTyper>()!.m_text!.text);
        Assert.Equal(640f, ((UiRect)ribbon.transform).rect.width);

        w.DoneButtonOnClick();
        // The claim takes the ribbon out within 0.3 s; the two extra frames allow for the start
        // and the end of that movement.
        StepFor(0.3f + 2 * Frame);
        Assert.False(ribbon.activeSelf);
    }

    [Fact]
    public void After_a_run_without_stars_the_try_again_label_turns_in_and_the_button_waits_0_6_s_longer()
    {
        var w = Open(Bundle(40, Ranks, new[] { 5 }, new[] { 1, 0, 0, 0 }));
        float sign = StepUntil(() => w.failureSign!.activeSelf);
        float usable = StepUntil(() => Button(w.doneButton).interactable);
        // Counted from the failure sign, the button is usable after 0.9 + 0.6 + 0.3 = 1.8 s, where
        // 0.6 s is the extra wait of a run without stars.
        AssertAt(sign + 0.9f + 0.6f + 0.3f, usable, "done button usable");
        var label = w.tryAgainLabel!;
        // These are the resting values after the turn: full size, tilted by 4 degrees and opaque.
        // Only the label is shown; the try-again button stays hidden.
        Assert.Equal(Vec3.one, label.transform.localScale);
        Assert.Equal(4f, label.transform.localEulerAngles.z, 3);
        Assert.Equal(1f, label.GetComponent<UiText>()!.color.a);
        Assert.False(w.tryAgainButton!.activeSelf);
        Assert.False(w.shareButton!.activeSelf);
    }
}
