using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The sample window of the GUI demo scene: it closes with its button, or confirms and closes.</summary>
public class DemoDialog : AbstractDialog
{
    /// <summary>Raised once when the player confirms, after the exit.</summary>
    [NonSerialized] public Action? onConfirmed;

    /// <summary>Entrance and exit ends seen so far (the demo shows them).</summary>
    [NonSerialized] public int appeared;

    protected override void appearAnimationDone() => appeared++;

    protected override void disappearAnimationDone() => Destroy(sceneObject);

    /// <summary>The close button: closes with the buttons locked.</summary>
    public void OnClose()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        die();
    }

    /// <summary>The confirm button: closes and then confirms; a second tap while closing does nothing.</summary>
    public void OnConfirm()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        die(() => onConfirmed?.Invoke());
    }
}
