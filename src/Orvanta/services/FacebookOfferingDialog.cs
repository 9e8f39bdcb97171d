using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Offers one social-network action after a mission, with "Later" beside it. Taking the offer
/// stores "FacebookInvited" (the map offers the window only while it is 0); the action runs last,
/// after the opener's finish callbacks.
/// </summary>
public class FacebookOfferingDialog : AbstractDialog, IFinishingWindow
{
    public delegate void OnFinishDelegate();

    public const string InvitedKey = "FacebookInvited";
    const string ClickSound = "GUI/DialogButtonClicked";

    public UiText? m_Title;
    public UiText? m_Description;
    public UiButton? m_ActionButton;
    public UiButton? m_LaterButton;

    /// <summary>Each runs once when the window has gone, in the order added.</summary>
    [NonSerialized] public List<OnFinishDelegate> onFinishDelegates = new();
    [NonSerialized] public Action? m_Action;

    public void AddFinishCallback(Action callback) => onFinishDelegates.Add(() => callback());

    protected override void onCreate()
    {
        base.onCreate();
        if (m_LaterButton == null) return;
        m_LaterButton.onClick.AddListener(() => { if (!isClosing) m_Action = null; });
        m_LaterButton.onClick.AddListener(() =>
        {
            if (isClosing) return;
            SoundService.Play(ClickSound);
            die();
        });
    }

    public void init(string title, string description, Action? action)
    {
        if (m_Title != null) m_Title.text = title ?? "";
        if (m_Description != null) m_Description.text = description ?? "";
        m_Action = action;
        if (m_ActionButton == null)
        {
            Log.Error($"FacebookOfferingDialog: {Path} has no action button");
            return;
        }
        var label = m_ActionButton.GetComponentInChildren<UiText>();
        if (label != null) label.text = title ?? "";
        m_ActionButton.onClick.RemoveAllListeners();
        m_ActionButton.onClick.AddListener(() =>
        {
            if (isClosing) return;
            SoundService.Play(ClickSound);
            die();
            onFinishDelegates.Add(() => StoredSettings.Current.SetInt(InvitedKey, 1));
        });
    }

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone()
    {
        Destroy(sceneObject);
        var callbacks = onFinishDelegates.ToList();
        onFinishDelegates.Clear();
        foreach (var cb in callbacks) cb();
        var action = m_Action;
        m_Action = null;
        action?.Invoke();
    }
}
