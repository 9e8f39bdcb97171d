/*
 * Shows a text with an OK button; init stores the caller's action, OnOk starts the closing, and
 * disappearAnimationDone runs the action last.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Explains a permission the game is about to ask for; OK closes it and then asks.</summary>
public class PermissionsDialog : AbstractDialog
{
    public UiText? m_Text;
    public UiButton? m_OkButton;

    [NonSerialized] Action? allowPermissions;

    public void init(string text, Action? allowPermissions)
    {
        if (m_Text != null) m_Text.text = text ?? "";
        this.allowPermissions = allowPermissions;
        if (m_OkButton == null)
        {
            Log.Error($"PermissionsDialog: {Path} has no OK button");
            return;
        }
        // Cleared first, so a repeated init leaves one OnOk listener, not two.
        m_OkButton.onClick.RemoveAllListeners();
        m_OkButton.onClick.AddListener(OnOk);
    }

    void OnOk()
    {
        if (isClosing) return;
        SoundService.Play("GUI/DialogButtonClicked");
        die();
    }

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone()
    {
        // Taken into a local and cleared before the call, so one init's action runs at most once.
        var action = allowPermissions;
        allowPermissions = null;
        Destroy(sceneObject);
        action?.Invoke();
    }
}
