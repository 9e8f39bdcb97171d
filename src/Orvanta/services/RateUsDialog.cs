using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Asks whether the player likes the game, then (on a second page of the same window) offers a
/// store rating after "Yes", or an e-mail and a survey after "No". Acting on the second page
/// stores "GameRated"; "Later" stores nothing, so the window is offered again.
/// </summary>
public class RateUsDialog : AbstractDialog, IFinishingWindow
{
    public delegate void OnFinishDelegate();

    public const string StoreUrlSetting = "store_page_url";
    public const string SurveyUrlSetting = "feedback_url";
    public const string RatedKey = "GameRated";
    const string ClickSound = "GUI/DialogButtonClicked";

    public UiText? m_Title;
    public UiText? m_Description;
    public UiButton? m_Button1;
    public UiButton? m_Button2;
    public UiButton? m_Button3;

    [NonSerialized] public bool m_ChangeView;
    [NonSerialized] public bool m_Like;
    [NonSerialized] public string m_StoreLink = "";

    /// <summary>Each runs once when the window has finally gone, in the order added.</summary>
    [NonSerialized] public List<OnFinishDelegate> onFinishDelegates = new();

    public void AddFinishCallback(Action callback) => onFinishDelegates.Add(() => callback());

    protected override void onCreate()
    {
        base.onCreate();
        m_StoreLink = AppSettings.Get(StoreUrlSetting);
        if (m_Button2 != null) m_Button2.sceneObject.SetActive(false);
        SetButton(m_Button3, "No", dislikeTheGame);
        SetButton(m_Button1, "Yes", likeTheGame);
    }

    static void SetButton(UiButton? button, string label, Action? onClick)
    {
        if (button == null) return;
        var text = button.GetComponentInChildren<UiText>();
        if (text != null) text.text = label;
        button.onClick.RemoveAllListeners();
        if (onClick != null) button.onClick.AddListener(onClick);
    }

    public void likeTheGame() => Answer(true);

    public void dislikeTheGame() => Answer(false);

    void Answer(bool like)
    {
        if (isClosing) return;
        SoundService.Play(ClickSound);
        var tracking = TrackingController.instance;
        if (tracking != null)
        {
            if (like) tracking.like_the_game();
            else tracking.dislike_the_game();
        }
        m_ChangeView = true;
        m_Like = like;
        die();
    }

    public void onCloseButton()
    {
        if (isClosing) return;
        SoundService.Play(ClickSound);
        die();
    }

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone()
    {
        if (!m_ChangeView)
        {
            Destroy(sceneObject);
            var callbacks = onFinishDelegates.ToList();
            onFinishDelegates.Clear();
            foreach (var cb in callbacks) cb();
            return;
        }

        SetButton(m_Button3, "Later", onCloseButton);
        if (m_Like)
        {
            if (m_Description != null) m_Description.text = "Rate us five stars!";
            SetButton(m_Button1, "Rate", () => Choose(() => OpenAndRemember(m_StoreLink, "store page")));
        }
        else
        {
            if (m_Description != null) m_Description.text = "Send us your comments!";
            SetButton(m_Button1, "E-mail", () => Choose(() =>
            {
                SettingsDialog.onContactUsClicked();
                StoredSettings.Current.SetInt(RatedKey, 1);
            }));
            if (m_Button2 != null)
            {
                m_Button2.sceneObject.SetActive(true);
                SetButton(m_Button2, "Survey", () => Choose(() => OpenAndRemember(AppSettings.Get(SurveyUrlSetting), "survey")));
            }
        }
        born();
        m_ChangeView = false;
    }

    // A second-page choice: close, and act once the window has gone (after the opener's callbacks).
    void Choose(OnFinishDelegate action)
    {
        if (isClosing) return;
        onCloseButton();
        onFinishDelegates.Add(action);
    }

    static void OpenAndRemember(string url, string what)
    {
        if (AppServices.OpenUrl(url)) StoredSettings.Current.SetInt(RatedKey, 1);
        // Nothing was rated: the window is offered again after a later success.
        else Log.Warning($"RateUsDialog: the {what} could not be opened; \"{RatedKey}\" is not stored");
    }
}
