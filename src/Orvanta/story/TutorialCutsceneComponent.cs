using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The cutscene step that queues a world-map tutorial and passes on in its first frame.</summary>
public class TutorialCutsceneComponent : CutsceneComponent
{
    /// <summary>The tutorial overlay to queue.</summary>
    public ObjectTemplate? tutorialPrefab;

    public TutorialCutsceneComponent() : base(Type.Tutorial) { }

    protected override void onEnable()
    {
        if (tutorialPrefab != null) GameEngine.add_tutorial(tutorialPrefab);
        else Log.Error($"TutorialCutsceneComponent {Path}: no tutorial to queue; the cutscene goes on");
    }

    protected override void onFrame()
    {
        base.onFrame();
        var c = cutscene;
        if (c != null && IsCurrentStep) c.next();
    }

    public override void onFinished() { }
}
