/*
 * Checks how FacebookManager starts the social client and puts login, share and invite between a
 * suspend and a resume. The constructor builds the engine, its pause screen, tracking and the
 * manager, then steps the host once so that the client is up. Client answers wait until
 * ServiceClients.UpdateAll runs, so a test picks the outcome, makes the call, looks at the
 * suspended state and then calls Answer to see the result. The suspend and the resume show up as
 * the events "Session Suspended" and "Session Open".
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Services;

public class FacebookManagerTests : GameTestBase
{
    readonly GameEngine engine;
    readonly FacebookManager manager;

    public FacebookManagerTests()
    {
        AppSettings.LoadText("""{ "social_apps_url": "https://example.org/apps/", "social_share_picture_url": "https://example.org/p.png" }""");
        store.SetInt("CutsceneAlredyPlayed", 1);
        engine = NewEngine();
        engine.pauseScreen = new SceneObject("Pause screen");
        // The pause screen starts switched off, so finding it active during a login proves that
        // the suspend step showed it.
        engine.pauseScreen.SetActive(false);
        new SceneObject("Tracking").AddComponent<TrackingController>();
        manager = new SceneObject("Facebook").AddComponent<FacebookManager>();
        host.Step();
    }

    /// <summary>Lets the social stand-in deliver its answers, as the host does each frame.</summary>
    static void Answer() => ServiceClients.UpdateAll(1f / 60f);

    [Fact]
    public void Creation_initialises_the_client_then_reports_an_app_activation()
    {
        Assert.Same(manager, FacebookManager.instance);
        // The frame stepped in the constructor delivered the stand-in's answer.
        Assert.True(SocialClient.Current.IsInitialized);
        Assert.Equal(1, SocialClient.Current.ActivationCount);

        // A manager made when the client is up only reports an activation.
        new SceneObject("Facebook 2").AddComponent<FacebookManager>();
        Assert.Equal(2, SocialClient.Current.ActivationCount);
    }

    [Fact]
    public void A_failed_initialisation_is_logged_and_login_answers_false_at_once()
    {
        // The constructor's client is already initialised, so it is dropped first. The failure has
        // to be set before the new manager is added, because adding it starts the initialisation.
        ServiceClients.ResetAll();
        SocialClient.Current.FailInitialize = true;
        var m = new SceneObject("Facebook 2").AddComponent<FacebookManager>();
        Answer();
        Assert.Contains("Failed to Initialize the Facebook SDK", log.Errors);

        var answers = new List<bool>();
        // Answer is not called after this, so the false has to arrive inside logIn itself. The
        // list must still hold that one entry after logOut.
        m.logIn(answers.Add);
        m.logOut();
        Assert.Equal(new[] { false }, answers);
        Assert.Empty(Events("Session Suspended"));   // nothing was bracketed
        Assert.False(GameEngine.paused);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("cancel", false)]
    [InlineData("fail", false)]
    public void Login_is_bracketed_by_suspend_and_resume_and_answers_the_logged_in_state(string outcome, bool loggedIn)
    {
        Answer();
        // Both calls arm the next request, so they come before logIn. The "ok" row arms nothing
        // and gets the client's normal success.
        if (outcome == "cancel") SocialClient.Current.CancelNext();
        if (outcome == "fail") SocialClient.Current.FailNext("no network");
        var answers = new List<bool>();

        manager.logIn(answers.Add);
        Assert.Single(Events("Session Suspended"));
        Assert.True(engine.pauseScreen!.activeSelf);    // the game pauses behind its pause screen
        Assert.True(GameEngine.paused);
        // The request is out but its answer has not been delivered, so the callback must not have
        // run yet.
        Assert.Empty(answers);

        Answer();
        Assert.Equal(new[] { loggedIn }, answers);
        Assert.Single(Events("Session Open"));
        Assert.True(GameEngine.paused);                  // the player resumes from the pause screen
        Assert.Equal(loggedIn, SocialClient.Current.IsLoggedIn);
        Assert.Equal(loggedIn ? new[] { "public_profile", "email", "user_friends" } : Array.Empty<string>(),
            SocialClient.Current.GrantedPermissions);
        // The failed login is logged with the same words as the cancelled one: for "fail" loggedIn
        // is false, so the line must be there too.
        Assert.Equal(!loggedIn, log.Contains("User cancelled login"));
        // The player's id must stay out of the log in all three outcomes.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(SocialClient.LocalPlayerId));
    }

    [Fact]
    public void Log_out_ends_the_login()
    {
        Answer();
        // A login without a callback is allowed. The Answer after it completes the login, so that
        // logOut has something to end.
        manager.logIn(null);
        Answer();
        manager.logOut();
        Assert.False(SocialClient.Current.IsLoggedIn);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("cancel", false)]
    [InlineData("fail", false)]
    public void Share_answers_true_only_when_neither_cancelled_nor_failed(string outcome, bool success)
    {
        Answer();
        if (outcome == "cancel") SocialClient.Current.CancelNext();
        if (outcome == "fail") SocialClient.Current.FailNext("error");
        var answers = new List<bool>();
        FacebookManager.share(new FacebookManager.ShareData("I helped", "Come and play"), answers.Add);
        Assert.Single(Events("Session Suspended"));
        Answer();
        Assert.Equal(new[] { success }, answers);
        Assert.Single(Events("Session Open"));
    }

    [Fact]
    public void Share_links_the_games_page_under_the_apps_address()
    {
        Answer();
        FacebookManager.share(new FacebookManager.ShareData("t", "d"), null);
        Answer();
        // The address loaded in the constructor ends in a slash, and the app id follows it
        // directly.
        Assert.Contains(log.Lines, l => l.Message.Contains("share of https://example.org/apps/" + SocialClient.Current.AppId) && l.Message.Contains("succeeded"));
    }

    [Fact]
    public void Invite_is_bracketed_and_logs_the_raw_answer_even_when_the_client_cannot_serve_it()
    {
        // A client that failed to start still answers (cancelled), so the resume step runs.
        ServiceClients.ResetAll();
        // Tracking is set up again after the reset, before the session events that this test
        // counts.
        new SceneObject("Tracking").AddComponent<TrackingController>();
        SocialClient.Current.FailInitialize = true;
        var m = new SceneObject("Facebook 2").AddComponent<FacebookManager>();
        Answer();
        // Unlike logIn, which answers false without a suspend when the client failed to start,
        // invite still suspends, waits for the cancelled answer and resumes.
        m.invite(new FacebookManager.ShareData("Join me", "Help the planet"));
        Assert.Single(Events("Session Suspended"));
        Answer();
        Assert.Single(Events("Session Open"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("FacebookManager invite result: ") && l.Message.Contains("cancelled"));
    }

    [Fact]
    public void Network_screen_hiding_the_game_stops_game_time_until_it_is_shown()
    {
        FacebookManager.OnGameShown(false);
        Assert.Equal(0f, FrameClock.Current.timeScale);
        FacebookManager.OnGameShown(true);
        Assert.Equal(1f, FrameClock.Current.timeScale);
    }

    [Fact]
    public void Without_an_engine_the_screens_run_without_the_suspend_step()
    {
        Answer();
        // DestroyImmediate removes the engine before logIn runs. The tracking object stays, and
        // the login must still reach its callback with true.
        RuntimeObject.DestroyImmediate(engine.sceneObject);
        var answers = new List<bool>();
        manager.logIn(answers.Add);
        Answer();
        Assert.Equal(new[] { true }, answers);
        Assert.Empty(Events("Session Suspended"));
    }
}
