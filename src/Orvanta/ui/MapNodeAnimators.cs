using Orvanta.Runtime;

namespace Orvanta;

/// <summary>When a map node counts as the one to play next, for the node's stone and kind object.</summary>
internal static class MapNodeActivity
{
    /// <summary>True while the node is its chapter's next node and no cutscene plays.</summary>
    internal static bool IsActive(MinigameTest? node) =>
        node != null && IsChaptersNextNode(node) && !Cutscene.cutscene_running;

    // The node is its chapter's active node and the chapter's walker stands in that chapter.
    // A node without a chapter or an index outside the chapter's list counts as not active
    // (read without the chapter's own error line: this runs every frame).
    static bool IsChaptersNextNode(MinigameTest node)
    {
        var chapter = node.chapter;
        if (chapter == null) return false;
        int i = chapter.active_minigame_index;
        if ((uint)i >= (uint)chapter.list.Count || chapter.list[i] != node) return false;
        var walker = chapter.walker;
        return walker != null && walker.chapter == chapter;
    }
}

/// <summary>Pulses a node's stone (rest to 1.5 times, once a second) while the node is the one to play next.</summary>
public class StoneAnimator : SceneComponent
{
    [NonSerialized] public MinigameTest? mg;
    [NonSerialized] public Vec3 scale = Vec3.one;
    [NonSerialized] public bool _active;

    [NonSerialized] RoutineHandle? pulse;

    protected override void onCreate() => scale = transform.localScale;

    protected override void onEnable() => mg = GetComponentInParent<MinigameTest>();

    protected override void onFrame() => setActive(MapNodeActivity.IsActive(mg));

    /// <summary>Acts only on a change: back to rest, then the endless pulse when active.</summary>
    internal void setActive(bool active)
    {
        if (active == _active) return;
        _active = active;
        pulse?.Stop();
        pulse = null;
        transform.localScale = scale;
        if (active)
            pulse = this.animateTLoop(1f, t => transform.localScale = Vec3.Lerp(scale, scale * 1.5f, this.serp(t)));
    }
}

/// <summary>Makes a node's kind object jump while the node is the one to play next, and idle otherwise.</summary>
public class GametypeObjectAnimator : SceneComponent
{
    [NonSerialized] public StateAnimator? animator;
    [NonSerialized] public bool _active;

    /// <summary>The node on the parent object.</summary>
    public MinigameTest? mg => transform.parent != null ? transform.parent.sceneObject.GetComponent<MinigameTest>() : null;

    protected override void onCreate() => animator = GetComponentInChildren<StateAnimator>();

    protected override void onFrame() => setActive(MapNodeActivity.IsActive(mg));

    internal void setActive(bool active)
    {
        if (active == _active) return;
        _active = active;
        if (animator != null) animator.SetTrigger(active ? "jump" : "idle");
    }
}
