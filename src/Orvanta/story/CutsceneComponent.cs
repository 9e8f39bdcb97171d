using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One step of a cutscene: a child object of the cutscene, switched on when the step plays and
/// off when the cutscene moves on.
/// </summary>
public abstract class CutsceneComponent : SceneComponent
{
    public enum Type
    {
        Dialog = 0,
        Comic = 1,
        MinigameDialog = 2,
        MinigameWalker = 3,
        Smog = 4,
        SplineWalker = 5,
        Tutorial = 6,
    }

    [NonSerialized] public Type m_Type;
    [NonSerialized] public bool firstframe = true;

    protected CutsceneComponent(Type type) => m_Type = type;

    /// <summary>The cutscene on the step's parent object.</summary>
    public Cutscene? cutscene
    {
        get
        {
            var parent = transform.parent;
            var c = parent != null ? parent.GetComponent<Cutscene>() : null;
            return c != null ? c : null;
        }
    }

    /// <summary>The chapter the cutscene plays for, if any.</summary>
    public Chapter? chapter
    {
        get
        {
            var c = cutscene;
            return c != null ? c.CH : null;
        }
    }

    /// <summary>Whether this step is the one its cutscene is playing now.</summary>
    protected bool IsCurrentStep
    {
        get
        {
            var c = cutscene;
            return c != null && sceneObject.activeInHierarchy && c.index >= 0 && c.index < c.transform.childCount
                && c.transform.GetChild(c.index) == transform;
        }
    }

    /// <summary>The step is being cut short; the cutscene moves on right after.</summary>
    public abstract void onFinished();

    protected override void onFrame()
    {
        if (!firstframe) return;
        var c = cutscene;
        if (c != null) c.component_started(this);
        firstframe = false;
    }

    protected override void onDisable() => firstframe = true;
}
