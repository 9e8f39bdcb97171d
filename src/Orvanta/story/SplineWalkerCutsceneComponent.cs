using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The cutscene step in which the chapter walker walks its path to the next node.</summary>
public class SplineWalkerCutsceneComponent : CutsceneComponent
{
    public SplineWalkerCutsceneComponent() : base(Type.SplineWalker) { }

    protected override void onEnable()
    {
        var c = cutscene;
        // A replay shows no walk: the walker stays and the active node does not change.
        if (c != null && c.is_replay)
        {
            c.next();
            return;
        }
        var walker = Walker;
        if (walker == null)
        {
            Log.Warning($"SplineWalkerCutsceneComponent {Path}: no chapter walker to walk; passing on");
            if (c != null) c.next();
            return;
        }
        walker.walk(this);
    }

    /// <summary>The walker has arrived: the next node becomes the active one and the cutscene goes on.</summary>
    public void walk_finished()
    {
        if (!IsCurrentStep) return;
        AdvanceActiveNode();
        var c = cutscene;
        if (c != null) c.next();
    }

    /// <summary>The walker was put at a node during the walk: that node stands, and the cutscene goes on.</summary>
    public void walk_cut_short()
    {
        if (!IsCurrentStep) return;
        var c = cutscene;
        if (c != null) c.next();
    }

    // Switched off mid-walk (the cutscene was cut off from outside): the walk completes at once,
    // so the walker never keeps walking for a step that is gone.
    protected override void onDisable()
    {
        base.onDisable();
        var walker = Walker;
        if (walker == null || walker.swcsc != this) return;
        Skip(walker);
    }

    /// <summary>A tap skips the walk: the whole path shows and the walker is at the next node at once.</summary>
    public override void onFinished()
    {
        var walker = Walker;
        if (walker != null) Skip(walker);
    }

    void Skip(ChapterWalker walker)
    {
        walker.swcsc = null;
        walker.set_track(true);
        var next = AdvanceActiveNode();
        if (next != null) walker.teleport(next);
        else walker.idle();
        MapCameras.WalkEnded(walker.transform.position);
    }

    ChapterWalker? Walker
    {
        get
        {
            var ch = chapter;
            return ch != null && ch.walker != null ? ch.walker : null;
        }
    }

    // The active node's first next node becomes active; a node at the end of the chain stays active.
    MinigameTest? AdvanceActiveNode()
    {
        var ch = chapter;
        if (ch == null) return null;
        var next = ch.next_minigame;
        if (next != null) ch.active_minigame = next;
        return next;
    }
}
