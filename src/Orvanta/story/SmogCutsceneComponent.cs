using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The cutscene step that puts the smog-wiping overlay up and goes on once it has been wiped away.</summary>
public class SmogCutsceneComponent : CutsceneComponent
{
    public const string TemplatePath = "Prefabs/Smog/SmogGame";

    [NonSerialized] public SceneObject? smoggame;
    [NonSerialized] bool missing;

    public SmogCutsceneComponent() : base(Type.Smog) { }

    protected override void onEnable()
    {
        var template = AssetLibrary.LoadTemplate(TemplatePath);
        missing = template == null;
        if (missing)
        {
            Log.Error($"SmogCutsceneComponent {Path}: no smog overlay {TemplatePath}; the cutscene goes on");
            return;
        }
        smoggame = template!.Instantiate();
        smoggame.SetActive(true);
    }

    protected override void onFrame()
    {
        base.onFrame();
        if (missing || smoggame == null)
        {
            missing = false;
            smoggame = null;
            var c = cutscene;
            if (c != null && IsCurrentStep) c.next();
        }
    }

    /// <summary>Takes the overlay away; taps never reach a smog step, so only a cut-off run calls it.</summary>
    public override void onFinished()
    {
        if (smoggame != null) Destroy(smoggame);
        smoggame = null;
    }
}
