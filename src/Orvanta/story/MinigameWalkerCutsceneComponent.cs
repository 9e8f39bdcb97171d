using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A step kind without behaviour: switched on it does nothing and never moves the cutscene on,
/// and a tap cannot skip it either.
/// </summary>
public class MinigameWalkerCutsceneComponent : CutsceneComponent
{
    static bool reported;

    public MinigameWalkerCutsceneComponent() : base(Type.MinigameWalker) { }

    protected override void onEnable()
    {
        if (reported) return;
        reported = true;
        Log.Warning($"MinigameWalkerCutsceneComponent {Path}: this step kind has no behaviour; its cutscene waits here");
    }

    public override void onFinished() =>
        throw new NotImplementedException("A minigame walker step cannot be skipped");
}
