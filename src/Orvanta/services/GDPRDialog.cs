using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The privacy consent, shown once before the world map loads. Continue works only while the
/// agree toggle is on; it stores "GDPR_Agreed" and, once the window has gone, runs the callback.
/// </summary>
public class GDPRDialog : AbstractDialog
{
    public const string PrivacyUrlSetting = "privacy_url";
    public const string TermsUrlSetting = "terms_url";
    public const string CouldNotOpenText = "The page could not be opened. Please visit {0} in your browser.";

    [NonSerialized] public Action? callback;
    public UiButton? continueButton;
    public UiToggle? agreeToggle;

    /// <summary>Says so when a page could not be opened; optional.</summary>
    public UiText? m_Status;

    public void Init(Action? callback) => this.callback = callback;

    protected override void onCreate()
    {
        base.onCreate();
        // Until the entrance ends, nothing can be pressed through to continue.
        if (continueButton != null && agreeToggle != null) continueButton.interactable = agreeToggle.isOn;
    }

    protected override void appearAnimationDone()
    {
        if (agreeToggle != null && continueButton != null) continueButton.interactable = agreeToggle.isOn;
    }

    public void ToggleAgree(bool on)
    {
        if (continueButton != null) continueButton.interactable = on;
    }

    public void OnContinueButtonPressed()
    {
        if (isClosing) return;
        // The toggle guards the button; a call from elsewhere must not take consent the player did not give.
        if (agreeToggle != null && !agreeToggle.isOn) return;
        SoundService.Play("GUI/DialogButtonClicked");
        StoredSettings.Current.SetInt(TEMPbuttonloader.ConsentKey, 1);
        die();
    }

    public void OnPolicyPressed() => OpenPage(PrivacyUrlSetting);

    public void OnTermsPressed() => OpenPage(TermsUrlSetting);

    void OpenPage(string setting)
    {
        SoundService.Play("GUI/DialogButtonClicked");
        string url = AppSettings.Get(setting);
        if (AppServices.OpenUrl(url)) return;
        Log.Warning($"GDPRDialog: could not open {setting} ({url})");
        if (m_Status != null) m_Status.text = string.Format(CouldNotOpenText, url);
    }

    protected override void disappearAnimationDone()
    {
        var cb = callback;
        callback = null;
        cb?.Invoke();
        Destroy(sceneObject);
    }
}
