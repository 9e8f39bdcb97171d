/*
 * Holds no settings of its own: controls write straight through to SoundService and GameEngine,
 * while buttons hand their work to the social, life, resource and application services. onCreate
 * settles whether the cheat switch shows, then onEnable and onDisable work as a pair, so a handler
 * hooked in one must be unhooked in the other. Close and rate-us leave through die(), and the
 * object is destroyed once the exit animation is done. The remaining buttons leave this window
 * open and either act at once or open something beside it.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The settings window: music and effects volumes, social log-in and invite, credits, contact,
/// progress reset question, rate-us, version, and the development cheats. It reads every control
/// from its source each time it is switched on and unhooks them when switched off.
/// </summary>
public class SettingsDialog : AbstractDialog
{
    const string ClickSound = "GUI/DialogButtonClicked";
    const string VolumeSampleSound = "Resource/Ongoing/Common";

    /// <summary>Setting: the publisher's contact-support page.</summary>
    public const string ContactUrlSetting = "contact_url";

    /// <summary>
    /// Template references may be left unset; the code checks each one before use, so a template
    /// without a given control still opens.
    /// </summary>
    public UiSlider? m_MusicVolume;
    public UiSlider? m_SoundVolume;
    public UiButton? m_FacebookLogin;
    public UiButton? m_FacebookInvite;
    public UiButton? m_Credits;
    public UiButton? m_ContactUs;
    public UiButton? m_ResetProgress;
    public UiButton? m_CloseButton;
    public UiButton? m_RateUsButton;
    public ObjectTemplate? m_AreYouSureDialog;
    public UiText? m_VersionText;
    public UiButton? m_LifeCheat;
    public UiButton? m_ResourcesCheat;
    public UiButton? m_SuperPowerCheat;
    public UiToggle? m_CheatEnabled;
    public ObjectTemplate? m_CreditsWindowPrefab;

    protected override void onCreate()
    {
        base.onCreate();
        // Decided once per window: switching cheat mode off later leaves the switch visible, so it
        // can be switched on again while this window lives.
        var engine = GameEngine.instance;
        // The switch is offered only where cheat mode starts on.
        if (engine != null && !engine.cheatEnabled && m_CheatEnabled != null)
            m_CheatEnabled.sceneObject.SetActive(false);
    }

    protected override void onEnable()
    {
        base.onEnable();
        var engine = GameEngine.instance;
        // Must come before onCheatEnabled, which copies the switch into the engine; otherwise the
        // template's own switch state would overwrite the current mode. Setting it without
        // notifying leaves the explicit call below as the one that applies it.
        if (m_CheatEnabled != null && engine != null) m_CheatEnabled.SetIsOnWithoutNotify(engine.cheatEnabled);
        onCheatEnabled();

        // The sliders take their values before they are listened to, so opening writes nothing.
        if (m_MusicVolume != null) m_MusicVolume.value = SoundService.musicVolume;
        if (m_SoundVolume != null) m_SoundVolume.value = SoundService.effectsVolume;
        if (m_MusicVolume != null) m_MusicVolume.onValueChanged.AddListener(onMusicVolumeChanged);
        if (m_SoundVolume != null) m_SoundVolume.onValueChanged.AddListener(onSoundVolumeChanged);

        Listen(m_FacebookLogin, onFacebookLoginClicked);
        Listen(m_FacebookInvite, onFacebookInviteClicked);
        Listen(m_Credits, onCreditsClicked);
        Listen(m_ContactUs, onContactUsClicked);
        Listen(m_ResetProgress, onResetProgressClicked);
        Listen(m_CloseButton, onCloseButton);
        Listen(m_RateUsButton, onRateUsButton);

        // The caption starts from the client's present state; later changes arrive through
        // onFacebookLoginClicked.
        updateLoginText(SocialClient.Current.IsLoggedIn);
        if (m_VersionText != null) m_VersionText.text = "v" + AppServices.Version;

        Listen(m_LifeCheat, onLifeCheat);
        Listen(m_ResourcesCheat, onResourcesCheat);
        Listen(m_SuperPowerCheat, onSuperPowerCheat);
    }

    protected override void onDisable()
    {
        // Slider listeners are added afresh in onEnable, so leaving them here would run each
        // handler once more per reopening.
        if (m_MusicVolume != null) m_MusicVolume.onValueChanged.RemoveAllListeners();
        if (m_SoundVolume != null) m_SoundVolume.onValueChanged.RemoveAllListeners();
        // The cheat buttons are unhooked too: a window switched on twice would pay a cheat twice.
        foreach (var b in new[] { m_FacebookLogin, m_FacebookInvite, m_Credits, m_ContactUs, m_ResetProgress, m_CloseButton, m_RateUsButton, m_LifeCheat, m_ResourcesCheat, m_SuperPowerCheat })
            if (b != null) b.onClick.RemoveAllListeners();
        base.onDisable();
    }

    /// <summary>
    /// Adds without checking for an earlier hook, so calling it twice for one button makes a single
    /// click run the handler twice; onDisable clears them between openings.
    /// </summary>
    static void Listen(UiButton? button, Action handler)
    {
        if (button != null) button.onClick.AddListener(handler);
    }

    // ---- cheat mode ----------------------------------------------------------------------

    /// <summary>Cheat mode follows the switch; bound to the switch's change in the template. Not stored.</summary>
    public void onCheatEnabled()
    {
        var engine = GameEngine.instance;
        if (engine == null) return;
        // With no switch in the template the engine's mode stands, and the lines below merely show
        // or hide the cheat controls to match it.
        if (m_CheatEnabled != null) engine.cheatEnabled = m_CheatEnabled.isOn;
        bool on = engine.cheatEnabled;
        foreach (var b in new[] { m_LifeCheat, m_ResourcesCheat, m_SuperPowerCheat })
            if (b != null) b.sceneObject.SetActive(on);
        // This object belongs to the engine, not to the window, so its visibility outlasts the
        // window.
        if (engine.FastForwardCheat != null) engine.FastForwardCheat.SetActive(on);
    }

    void onLifeCheat()
    {
        SoundService.Play(ClickSound);
        if (LifeSystem.instance != null) LifeSystem.instance.refill();
    }

    void onResourcesCheat()
    {
        SoundService.Play(ClickSound);
        LoadSave.unlock_all_level(3);
    }

    void onSuperPowerCheat()
    {
        SoundService.Play(ClickSound);
        // Each click adds another 100 and asks for no price or confirmation.
        if (ResourceManager.instance != null) ResourceManager.instance.AddSuperpower(100);
    }

    // ---- volumes -------------------------------------------------------------------------

    public void onMusicVolumeChanged(float value) => SoundService.musicVolume = value;

    /// <summary>
    /// Runs for each change during a drag and stays silent; the sample waits for
    /// onSoundVolumeEndDrag, so a drag doesn't set off a string of sounds.
    /// </summary>
    public void onSoundVolumeChanged(float value) => SoundService.effectsVolume = value;

    /// <summary>Bound to the end of a drag on the effects slider: a sample at the new volume.</summary>
    public void onSoundVolumeEndDrag() => SoundService.Play(VolumeSampleSound);

    // ---- social --------------------------------------------------------------------------

    public void updateLoginText(bool loggedIn)
    {
        if (m_FacebookLogin == null) return;
        // The caption is looked up beneath the button at each call, so the template needs no
        // separate reference to it.
        var caption = m_FacebookLogin.sceneObject.GetComponentUnder<UiText>();
        if (caption != null) caption.text = loggedIn ? "Logout" : "Login";
    }

    public void onFacebookLoginClicked()
    {
        SoundService.Play(ClickSound);
        var client = SocialClient.Current;
        var social = FacebookManager.instance;
        // The client's state picks the branch, not the caption: logged in means log out and
        // return, otherwise a log-in begins.
        if (client.IsLoggedIn)
        {
            if (social != null) social.logOut();
            else Log.Warning("SettingsDialog: no social-network manager to log out");
            updateLoginText(false);
            return;
        }
        FacebookManager.logInBehindLoadingWindow(loggedIn =>
        {
            // The answer comes through a callback, and the player may have closed the window by
            // then; a destroyed window compares equal to null and is skipped.
            if (this != null) updateLoginText(loggedIn);
        });
    }

    public void onFacebookInviteClicked()
    {
        SoundService.Play(ClickSound);
        var social = FacebookManager.instance;
        var engine = GameEngine.instance;
        if (social != null) social.invite(engine != null ? engine.inviteData : null);
        else Log.Warning("SettingsDialog: no social-network manager to invite with");
    }

    // ---- other windows -------------------------------------------------------------------

    public void onCreditsClicked()
    {
        SoundService.Play(ClickSound);
        if (m_CreditsWindowPrefab != null) m_CreditsWindowPrefab.Instantiate();
        else Log.Warning("SettingsDialog: no credits window template");
    }

    /// <summary>Opens the contact-support page; the rate-us window's e-mail button calls it too.</summary>
    public static void onContactUsClicked()
    {
        // Static, so it can run with no settings window open; it therefore touches no instance
        // state and has no isClosing check.
        SoundService.Play(ClickSound);
        string url = AppSettings.Get(ContactUrlSetting);
        if (!AppServices.OpenUrl(url)) Log.Warning("SettingsDialog: the contact page could not be opened");
    }

    /// <summary>Asks before a reset; neither answer clears anything.</summary>
    public void onResetProgressClicked()
    {
        SoundService.Play(ClickSound);
        if (m_AreYouSureDialog == null)
        {
            Log.Warning("SettingsDialog: no confirmation window template");
            return;
        }
        var confirm = m_AreYouSureDialog.Instantiate().GetComponent<AreYouSureDialog>();
        if (confirm == null)
        {
            Log.Warning("SettingsDialog: the confirmation window template has no AreYouSureDialog");
            return;
        }
        // The callback only logs the choice, so stored progress is the same after "Yes" as after
        // "No".
        confirm.init("Yes", "No", yes => Log.Info($"SettingsDialog: reset progress answered {(yes ? "yes" : "no")}; nothing is cleared"));
    }

    public void onCloseButton()
    {
        // A second click during the exit animation is dropped here, before it can play the sound
        // or start another exit.
        if (isClosing) return;
        SoundService.Play(ClickSound);
        die();
    }

    public void onRateUsButton()
    {
        if (isClosing) return;
        SoundService.Play(ClickSound);
        // The rating request is passed to die() instead of being made at once, so it belongs to
        // the exit; the engine is looked up inside the callback because it may be gone by then.
        die(() =>
        {
            var engine = GameEngine.instance;
            if (engine != null) engine.rateUs();
        });
    }

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone() => Destroy(sceneObject);
}
