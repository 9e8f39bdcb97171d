using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A scene button's behaviour that opens one window from a template, at most one at a time.</summary>
public class DialogInstantiater : SceneComponent
{
    /// <summary>The window this button opened; absent when none or destroyed since.</summary>
    [NonSerialized] public SceneObject? m_Dialog;

    public ObjectTemplate? m_DialogPrefab;

    public void instantiateDialog()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        if (m_Dialog != null) return;
        if (m_DialogPrefab == null)
        {
            Log.Warning($"DialogInstantiater: {Path} has no window template");
            return;
        }
        m_Dialog = m_DialogPrefab.Instantiate();
    }
}

// Component types that scene objects may carry; they do nothing.
public class SlotButton : SceneComponent { }

public class BuildDialog : SceneComponent { }

public class BuildElement : SceneComponent { }

public class BuildingInfoDialog : SceneComponent { }
