using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A label that shows the next pause hint each time it is switched on.</summary>
public class PauseHint : SceneComponent
{
    protected override void onEnable()
    {
        var label = GetComponent<UiText>();
        var engine = GameEngine.instance;
        if (label == null || engine == null) return;
        // Hints are translation terms; a plain text without a term shows as it stands.
        string hint = engine.getpausehint();
        label.text = Localizer.Current != null ? Localizer.Current.Translate(hint) : hint;
    }
}
