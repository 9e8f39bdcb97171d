using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Invites friends through the social network; a follow-up after a node's first success.</summary>
public class RecruiterWindow : AbstractDialog, IFinishingWindow
{
    public delegate void OnFinishDelegate();

    public UiButton? m_InviteButton;
    public UiButton? m_LaterButton;

    /// <summary>Run once after the exit, whichever way the window closed.</summary>
    [NonSerialized] public OnFinishDelegate? onFinishDelegates;

    public void AddFinishCallback(Action callback) => onFinishDelegates += () => callback();

    protected override void onCreate()
    {
        base.onCreate();
        if (m_InviteButton != null) m_InviteButton.onClick.AddListener(onInviteClicked);
        if (m_LaterButton != null) m_LaterButton.onClick.AddListener(onCloseButton);
    }

    // The invite plays no click sound; a second tap during the exit sends nothing more.
    void onInviteClicked()
    {
        if (isClosing) return;
        die(() =>
        {
            var social = FacebookManager.instance;
            var engine = GameEngine.instance;
            if (social != null) social.invite(engine != null ? engine.inviteData : null);
            else Log.Warning("RecruiterWindow: no social-network manager to invite with");
        });
    }

    public void onCloseButton()
    {
        if (isClosing) return;
        SoundService.Play("GUI/DialogButtonClicked");
        die();
    }

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone()
    {
        var finish = onFinishDelegates;
        onFinishDelegates = null;
        finish?.Invoke();
        Destroy(sceneObject);
    }
}
