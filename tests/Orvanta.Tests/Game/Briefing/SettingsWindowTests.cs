/*
 * Exercises the yes/no window, the settings window and the button that opens dialogs, using real
 * templates on a small hand-built engine. A test calls Engine first, because the windows take
 * cheat mode, prefabs and the open-dialog count from it, and usually OpenSettings next, which
 * waits out the entrance. Clicks go straight to the buttons' events. Since windows animate out
 * before they finish, many checks come in pairs: one during the exit, when nothing may have
 * happened yet, and one after it.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Briefing;

/// <summary>The confirmation and settings windows from their shipped templates, and the one-window button.</summary>
public class SettingsWindowTests : GameTestBase
{
    GameEngine engine = null!;
    SceneObject fastForward = null!;

    /// <summary>
    /// Cheat mode is fixed before a window is opened, as the window's controls depend on it. The
    /// fast-forward object starts switched off, so finding it on later proves that cheat mode
    /// turned it on.
    /// </summary>
    void Engine(bool cheat)
    {
        engine = NewEngine();
        engine.cheatEnabled = cheat;
        fastForward = new SceneObject("Fast Forward");
        fastForward.SetActive(false);
        engine.FastForwardCheat = fastForward;
        host.Step();
    }

    SettingsDialog OpenSettings()
    {
        var s = AssetLibrary.LoadTemplate("Prefabs/GUI/Settings Dialog")!.Instantiate().GetComponent<SettingsDialog>()!;
        host.StepSeconds(0.6f);
        return s;
    }

    /// <summary>
    /// A missing component counts as hidden, and so does one whose parent is switched off, since
    /// the whole hierarchy is considered.
    /// </summary>
    static bool Shown(SceneComponent? c) => c != null && c.sceneObject.activeInHierarchy;

    static string Caption(UiButton b) => b.sceneObject.GetComponentUnder<UiText>()!.text;

    /// <summary>
    /// The pairs are form and answer: the long form is run with yes, the short form with both yes
    /// and no.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_yes_no_answer_comes_once_after_the_exit_and_only_the_short_form_clicks(bool shortForm, bool yes)
    {
        Engine(cheat: false);
        UseSoundGroups("GUI/DialogButtonClicked");
        var d = AssetLibrary.LoadTemplate("Prefabs/GUI/Are You Sure Dialog")!.Instantiate().GetComponent<AreYouSureDialog>()!;
        var answers = new List<bool>();
        // The three-argument form has no description, so that text must be hidden; the
        // four-argument form passes it first.
        if (shortForm) d.init("Sure", "Nope", answers.Add);
        else d.init("Really?", "Sure", "Nope", answers.Add);
        Assert.Equal(!shortForm, Shown(d.m_Description));
        Assert.Equal("Sure", Caption(d.m_YesButton!));
        Assert.Equal("Nope", Caption(d.m_NoButton!));
        host.StepSeconds(0.6f);

        var b = yes ? d.m_YesButton! : d.m_NoButton!;
        b.onClick.Invoke();
        // The same button again, then the opposite one: the first click decides, and neither of
        // these may add or change an answer.
        b.onClick.Invoke();
        (yes ? d.m_NoButton! : d.m_YesButton!).onClick.Invoke();
        Assert.Equal(shortForm ? 1 : 0, PlayingGroups.Count(g => g == "GUI/DialogButtonClicked"));
        host.StepSeconds(0.3f);
        // 0.3 seconds in, the exit is still playing: no answer has been given and the window still
        // counts as open. By 0.7 seconds both have changed.
        Assert.Empty(answers);
        Assert.Equal(1, engine.active_dialog_count);
        host.StepSeconds(0.4f);
        Assert.Equal(new[] { yes }, answers);
        Assert.Equal(0, engine.active_dialog_count);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cheat_controls_show_only_where_cheat_mode_starts_on(bool cheat)
    {
        Engine(cheat);
        var s = OpenSettings();
        Assert.Equal(cheat, Shown(s.m_CheatEnabled));
        Assert.Equal(cheat, Shown(s.m_LifeCheat) && Shown(s.m_ResourcesCheat) && Shown(s.m_SuperPowerCheat));
        Assert.Equal(cheat, fastForward.activeSelf);
        Assert.Empty(log.Errors);
        if (!cheat) return;

        // Setting the value fires the toggle's change event, so the cheat controls must vanish at
        // once, without a host step. The toggle itself stays, so cheat mode can be switched back
        // on.
        s.m_CheatEnabled!.isOn = false; // bound to onCheatEnabled in the template
        Assert.False(engine.cheatEnabled);
        Assert.False(Shown(s.m_LifeCheat) || Shown(s.m_ResourcesCheat) || Shown(s.m_SuperPowerCheat));
        Assert.False(fastForward.activeSelf);
        Assert.True(Shown(s.m_CheatEnabled));
    }

    [Fact]
    public void The_superpower_cheat_pays_once_even_after_the_window_was_switched_off_and_on()
    {
        Engine(cheat: true);
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        host.Step();
        var s = OpenSettings();
        // Switching off and on runs the enable step again. If that added the click handler a
        // second time, one click would pay 200 instead of 100.
        s.sceneObject.SetActive(false);
        s.sceneObject.SetActive(true);
        s.m_SuperPowerCheat!.onClick.Invoke();
        Assert.Equal(100, resources.SuperPowerAmount);
    }

    [Fact]
    public void Sliders_show_the_stored_volumes_write_only_when_moved_and_the_effects_sample_plays_on_release()
    {
        Engine(cheat: false);
        UseSoundGroups("GUI/DialogButtonClicked", "Resource/Ongoing/Common");
        // Set before the window opens, so the sound slider must pick up 0.4, while the untouched
        // music volume shows its default of 1.
        SoundService.effectsVolume = 0.4f;
        var s = OpenSettings();
        Assert.Equal(1f, s.m_MusicVolume!.value);
        Assert.Equal(0.4f, s.m_SoundVolume!.value, 3);
        // Filling the sliders on opening must not count as a change, or merely looking at the
        // settings would store a volume.
        Assert.False(store.HasKey("MusicVolume"));

        s.m_MusicVolume.value = 0.25f;
        Assert.Equal(0.25f, SoundService.musicVolume, 3);
        s.m_SoundVolume.value = 0.7f;
        Assert.Equal(0.7f, SoundService.effectsVolume, 3);

        var trigger = s.m_SoundVolume.GetComponent<UiEventTrigger>()!;
        // The sample belongs to the end of the drag and not to the value change, so the release is
        // raised by hand here.
        trigger.OnEndDrag(new PointerEventData());
        Assert.Single(PlayingGroups, "Resource/Ongoing/Common");
    }

    [Fact]
    public void Login_goes_through_the_loading_window_and_the_caption_follows_the_social_client()
    {
        Engine(cheat: false);
        // The engine supplies the loading window, so its prefab has to be in place before login is
        // clicked.
        engine.loadingWindowPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Loading Window");
        new SceneObject("TrackingController").AddComponent<TrackingController>();
        new SceneObject("FacebookManager").AddComponent<FacebookManager>();
        host.Step();
        var s = OpenSettings();
        Assert.Equal("Login", Caption(s.m_FacebookLogin!));
        Assert.Equal("v" + AppServices.Version, s.m_VersionText!.text);

        s.m_FacebookLogin!.onClick.Invoke();
        Assert.NotNull(SceneObject.FindObjectOfType<LoadingWindow>());
        // Login isn't immediate: right after the click the loading window is up and the client is
        // still logged out.
        Assert.False(SocialClient.Current.IsLoggedIn);
        host.StepSeconds(2f);
        Assert.True(SocialClient.Current.IsLoggedIn);
        Assert.Equal("Logout", Caption(s.m_FacebookLogin));
        Assert.Single(Events("Logged In Facebook"));
        Assert.Null(SceneObject.FindObjectOfType<LoadingWindow>());

        s.m_FacebookLogin.onClick.Invoke();
        // Logging out, unlike logging in, takes effect within the click, so no time is stepped
        // before this check.
        Assert.False(SocialClient.Current.IsLoggedIn);
        Assert.Equal("Login", Caption(s.m_FacebookLogin));
    }

    [Fact]
    public void Reset_only_asks_credits_open_over_the_window_and_close_gives_back_the_count()
    {
        Engine(cheat: false);
        // A stored value that a real reset would disturb; it must still be 2 after the question is
        // answered with yes.
        store.SetInt("LifeCount", 2);
        var s = OpenSettings();
        s.m_ResetProgress!.onClick.Invoke();
        var confirm = Assert.Single(SceneObject.FindObjectsOfType<AreYouSureDialog>());
        Assert.False(Shown(confirm.m_Description));
        host.StepSeconds(0.6f);
        confirm.m_YesButton!.onClick.Invoke();
        host.StepSeconds(1f);
        Assert.Equal(2, store.GetInt("LifeCount"));
        Assert.Empty(SceneObject.FindObjectsOfType<AreYouSureDialog>());

        s.m_Credits!.onClick.Invoke();
        host.StepSeconds(1f);
        var credits = Assert.Single(SceneObject.FindObjectsOfType<Credits>());
        // The credits don't add to the count: with both windows open it stays at 1, and closing
        // them must not bring it down to 0.
        Assert.Equal(1, engine.active_dialog_count);
        credits.m_CloseButton!.onClick.Invoke();
        host.StepSeconds(1f);
        Assert.Empty(SceneObject.FindObjectsOfType<Credits>());
        Assert.Equal(1, engine.active_dialog_count); // the settings window is still open

        s.m_CloseButton!.onClick.Invoke();
        host.StepSeconds(1f);
        Assert.Empty(SceneObject.FindObjectsOfType<SettingsDialog>());
        Assert.Equal(0, engine.active_dialog_count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Rate_us_closes_first_then_opens_the_rate_us_window_once()
    {
        Engine(cheat: false);
        engine.rateUsDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Recruiter Window"); // any window
        var s = OpenSettings();
        s.m_RateUsButton!.onClick.Invoke();
        s.m_RateUsButton.onClick.Invoke();
        host.StepSeconds(0.3f);
        // The settings window is still leaving at 0.3 seconds, so the next one must not be there
        // yet. By 0.8 seconds exactly one is, despite the two clicks.
        Assert.Empty(SceneObject.FindObjectsOfType<RecruiterWindow>());
        host.StepSeconds(0.5f);
        Assert.Single(SceneObject.FindObjectsOfType<RecruiterWindow>());
    }

    [Fact]
    public void A_dialog_button_opens_one_window_at_a_time()
    {
        Engine(cheat: false);
        var button = new SceneObject("Settings").AddComponent<DialogInstantiater>();
        button.m_DialogPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Settings Dialog");
        button.instantiateDialog();
        // Ignored because the first window is still open. The block ends with that window, as the
        // last call below shows by opening a new one.
        button.instantiateDialog();
        var s = Assert.Single(SceneObject.FindObjectsOfType<SettingsDialog>());
        host.StepSeconds(0.6f);
        s.m_CloseButton!.onClick.Invoke();
        host.StepSeconds(1f);
        Assert.Empty(SceneObject.FindObjectsOfType<SettingsDialog>());
        button.instantiateDialog();
        Assert.Single(SceneObject.FindObjectsOfType<SettingsDialog>());
    }
}
