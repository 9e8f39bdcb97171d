using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The yes/no confirmation window. The answer is delivered once the exit has ended, before the
/// window destroys itself; a second tap during the exit does not answer again.
/// </summary>
public class AreYouSureDialog : AbstractDialog
{
    const string ClickSound = "GUI/DialogButtonClicked";

    public UiText? m_Description;
    public UiButton? m_YesButton;
    public UiButton? m_NoButton;

    /// <summary>Short form, without a question: the buttons play the click sound.</summary>
    public void init(string yesStr, string noStr, Action<bool> onResult)
    {
        if (m_Description != null) m_Description.sceneObject.SetActive(false);
        Wire(yesStr, noStr, onResult, withSound: true);
    }

    /// <summary>Full form, with the question shown; the buttons play no sound.</summary>
    public void init(string description, string yesStr, string noStr, Action<bool> onResult)
    {
        if (m_Description != null)
        {
            m_Description.sceneObject.SetActive(true);
            m_Description.text = description ?? "";
        }
        Wire(yesStr, noStr, onResult, withSound: false);
    }

    void Wire(string yesStr, string noStr, Action<bool>? onResult, bool withSound)
    {
        if (onResult == null)
        {
            Log.Error($"AreYouSureDialog: {Path} was opened without a result handler; its answer goes nowhere");
            onResult = _ => { };
        }
        SetCaption(m_YesButton, yesStr);
        SetCaption(m_NoButton, noStr);
        var result = onResult;
        if (m_YesButton != null) m_YesButton.onClick.AddListener(() => Answer(true, result, withSound));
        if (m_NoButton != null) m_NoButton.onClick.AddListener(() => Answer(false, result, withSound));
    }

    void Answer(bool yes, Action<bool> onResult, bool withSound)
    {
        if (isClosing) return;
        if (withSound) SoundService.Play(ClickSound);
        die(() => onResult(yes));
    }

    static void SetCaption(UiButton? button, string text)
    {
        if (button == null) return;
        var caption = button.sceneObject.GetComponentUnder<UiText>();
        if (caption != null) caption.text = text ?? "";
    }

    protected override void appearAnimationDone() { }

    protected override void disappearAnimationDone() => Destroy(sceneObject);
}
