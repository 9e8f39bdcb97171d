/*
 * Drives node A of a road map through rank changes and checks which dialog the first success
 * opens, that a replay opens none, and what happens when the dialog closes. Each test builds the
 * map, calls Templates, sets flags on A, and then calls SetRank, after which OpenWindow finds the
 * resulting dialog. Stepping the host moves time on so that closing, login and invite can finish.
 * Outcomes are read from the store, the scene, the social client and the log.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MissionRoad;
using Xunit;

namespace Orvanta.Tests.Game.FollowUps;

/// <summary>The windows a node's first success opens, from the shipped templates: which one, once, and what each does.</summary>
public class FollowUpTests : MissionRoadFixture
{
    /// <summary>
    /// Runs after BuildMap and before the first SetRank, so the engine already holds its prefabs
    /// and texts when a dialog is wanted. The login and invite titles differ, which lets tests tell
    /// from the title which form of the offer was opened.
    /// </summary>
    void Templates()
    {
        engine.facebookOfferingDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Facebook Offering Dialog");
        engine.rateUsDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Rate Us Dialog");
        engine.purchaseDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Purchase Dialog");
        engine.recruiterWindowPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Recruiter Window");
        engine.loadingWindowPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Loading Window");
        engine.offerFacebookLoginDialogData = new FacebookManager.ShareData("Log in", "Keep your progress with your friends.");
        engine.offerFacebookInviteDialogData = new FacebookManager.ShareData("Invite friends", "Bring your friends along.");
        engine.inviteData = new FacebookManager.ShareData("Play with me", "Help the planet.");
        new SceneObject("FacebookManager").AddComponent<FacebookManager>();
        host.Step(2); // the social client answers its initialisation
    }

    /// <summary>
    /// SingleOrDefault throws when two matching dialogs are open, so each call also checks that at
    /// most one is. EvalDialog is left out of the count.
    /// </summary>
    static AbstractDialog? OpenWindow() =>
        SceneObject.FindObjectsOfType<AbstractDialog>().SingleOrDefault(d => d is not EvalDialog);

    /// <summary>
    /// The four flags are copied onto the node, Invited and Rated are preset in the store, and
    /// Opens is the expected dialog's type name, or null for none.
    /// </summary>
    public record Case(bool Offer, bool Rate, bool Shop, bool Recruit, int Invited, int Rated, string? Opens);

    /// <summary>
    /// The order of precedence is offer, rate, shop, recruit. A stored 1 rules out the offer or the
    /// rating: with all flags set, Invited 1 and Rated 0, the rating dialog opens.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new(true, true, true, true, 0, 0, nameof(FacebookOfferingDialog)),
        new(true, true, true, true, 1, 0, nameof(RateUsDialog)),
        new(true, true, true, true, 1, 1, nameof(PurchaseDialog)),
        new(true, true, false, true, 1, 1, nameof(RecruiterWindow)),
        new(false, true, false, false, 0, 0, nameof(RateUsDialog)),
        new(true, false, false, false, 1, 0, null), // offer taken once, nothing else set: none
        new(false, false, false, false, 0, 0, null),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_first_success_opens_the_first_follow_up_that_applies_and_a_replay_opens_none(Case c)
    {
        BuildMap();
        Templates();
        store.SetInt("FacebookInvited", c.Invited);
        store.SetInt("GameRated", c.Rated);
        (A.facebook_offer_screen, A.rate_us_screen, A.shop_screen, A.recruit_window) = (c.Offer, c.Rate, c.Shop, c.Recruit);
        A.SetRank(1, Bundle(100, 5));
        Assert.Equal(c.Opens, OpenWindow()?.GetType().Name);
        Assert.Equal(1, store.GetInt("Chapter 1/A/rank"));

        var w = OpenWindow();
        if (w != null)
        {
            // The dialog must be gone before the replay, or the final null check would find this
            // one. The offer leaves through Later because its action button would start a login.
            host.StepSeconds(0.6f);
            if (w is FacebookOfferingDialog offer) offer.m_LaterButton!.onClick.Invoke();
            else w.die();
            host.StepSeconds(0.7f);
        }
        // The flags on A are still set here, so only the earlier success keeps a window from
        // opening.
        A.SetRank(2, Bundle(200, 5));
        host.Step();
        Assert.Null(OpenWindow());
    }

    [Fact]
    public void The_node_goes_on_in_the_finish_callback_not_later_when_the_window_is_destroyed()
    {
        BuildMap();
        Templates();
        A.rate_us_screen = true;
        var path = new SceneObject("Path");
        path.SetActive(false);
        A.visual_path_to_next.Add(path);
        A.SetRank(1, Bundle(100, 5));
        var rate = Assert.IsType<RateUsDialog>(OpenWindow());
        bool pathShownWhenFinished = false;
        host.StepSeconds(0.6f);
        // Added after SetRank, so this callback stands behind the node's own in the list and sees
        // the path already active only if the node ran in the same finish.
        rate.onFinishDelegates.Add(() => pathShownWhenFinished = path.activeSelf);
        rate.onCloseButton();
        host.StepSeconds(0.7f);
        Assert.True(pathShownWhenFinished, "the node's completion ran before the later callbacks of the same finish");
        Assert.True(path.activeSelf);
    }

    [Fact]
    public void The_offer_to_a_player_not_logged_in_logs_in_behind_the_loading_window_and_stores_that_it_was_taken()
    {
        BuildMap();
        Templates();
        A.facebook_offer_screen = true;
        A.SetRank(1, Bundle(100, 5));
        var offer = Assert.IsType<FacebookOfferingDialog>(OpenWindow());
        Assert.Equal("Log in", offer.m_Title!.text);
        Assert.Equal("Log in", RoadPlayer.LabelText(offer.m_ActionButton!));
        var order = new List<string>();
        // Index 0 puts this callback ahead of those already registered.
        offer.onFinishDelegates.Insert(0, () => order.Add("node sees invited=" + store.GetInt("FacebookInvited")));
        host.StepSeconds(0.6f);
        // The second press must not finish the dialog again; the single entry expected in order
        // proves it.
        offer.m_ActionButton!.onClick.Invoke();
        offer.m_ActionButton.onClick.Invoke();
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "node sees invited=0" }, order); // the opener hears before the flag is stored
        Assert.Equal(1, store.GetInt("FacebookInvited"));
        Assert.NotNull(SceneObject.FindObjectOfType<LoadingWindow>());
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LoadingWindow>() == null, 300));
        Assert.True(SocialClient.Current.IsLoggedIn);
        Assert.Single(Events("Logged In Facebook"));
    }

    [Fact]
    public void The_offer_to_a_logged_in_player_sends_the_invite()
    {
        BuildMap();
        Templates();
        // Login has to be complete before SetRank, since the offer takes its title from the login
        // state when it opens.
        FacebookManager.instance!.logIn(null);
        host.Step(2);
        Assert.True(SocialClient.Current.IsLoggedIn);
        A.facebook_offer_screen = true;
        A.SetRank(1, Bundle(100, 5));
        var offer = Assert.IsType<FacebookOfferingDialog>(OpenWindow());
        Assert.Equal("Invite friends", offer.m_Title!.text);
        host.StepSeconds(0.6f);
        offer.m_ActionButton!.onClick.Invoke();
        host.StepSeconds(0.8f);
        Assert.Contains(log.Lines, l => l.Message == "Social stand-in: invitation succeeded");
        Assert.Contains(log.Lines, l => l.Message.StartsWith("FacebookManager invite result: ", StringComparison.Ordinal));
        Assert.Equal(1, store.GetInt("FacebookInvited"));
    }

    [Fact]
    public void Later_runs_no_action_and_stores_nothing_but_the_node_still_goes_on()
    {
        BuildMap();
        Templates();
        A.facebook_offer_screen = true;
        var path = new SceneObject("Path");
        path.SetActive(false);
        A.visual_path_to_next.Add(path);
        A.SetRank(1, Bundle(100, 5));
        var offer = Assert.IsType<FacebookOfferingDialog>(OpenWindow());
        host.StepSeconds(0.6f);
        offer.m_LaterButton!.onClick.Invoke();
        host.StepSeconds(1.5f);
        // HasKey tells a value never stored from a stored 0, which GetInt could not.
        Assert.False(store.HasKey("FacebookInvited"));
        Assert.False(SocialClient.Current.IsLoggedIn);
        Assert.Null(SceneObject.FindObjectOfType<LoadingWindow>());
        Assert.True(path.activeSelf);
        Assert.Equal(0, engine.active_dialog_count);
    }
}
