namespace Orvanta.Runtime;

/// <summary>
/// Something the animation stage steps each frame: animators and particle emitters. Live ones
/// (enabled, object active) are stepped in the order they were enabled.
/// </summary>
public abstract class AnimatedComponent : SceneComponent
{
    /// <summary>Step with unscaled time, so it moves while the game is paused.</summary>
    public bool useUnscaledTime;

    protected internal override void onCreate() => AnimationSystem.Ensure();

    protected internal override void onEnable() => AnimationSystem.Ensure().Register(this);

    protected internal override void onDisable() => GameRuntime.Current?.GetSystem<AnimationSystem>()?.Unregister(this);

    /// <summary>One step of the animation stage with the frame time it asked for.</summary>
    internal abstract void Step(float dt);
}

/// <summary>
/// Steps animators and emitters at <see cref="FrameStage.Animate"/>: after routines and delayed
/// calls, before <c>onLateFrame</c>, so late-frame code sees this frame's pose and may change it.
/// Added to the runtime by the first animated component that wakes.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    readonly List<AnimatedComponent> live = new();
    AnimatedComponent[] snapshot = Array.Empty<AnimatedComponent>();
    bool dirty;

    public static AnimationSystem Ensure()
    {
        var rt = GameRuntime.Require();
        var sys = rt.GetSystem<AnimationSystem>();
        if (sys == null)
        {
            sys = new AnimationSystem();
            rt.AddSystem(FrameStage.Animate, sys);
        }
        return sys;
    }

    public int Count => live.Count;

    /// <summary>Fills a list with the live components of a kind (the backend's particle emitters, say), in step order.</summary>
    public void GetLive<T>(List<T> into) where T : AnimatedComponent
    {
        into.Clear();
        foreach (var c in live)
            if (c is T t && !c.IsDestroyed && c.isActiveAndEnabled) into.Add(t);
    }

    internal void Register(AnimatedComponent c)
    {
        if (live.Contains(c)) return;
        live.Add(c);
        dirty = true;
    }

    internal void Unregister(AnimatedComponent c)
    {
        if (live.Remove(c)) dirty = true;
    }

    public void Run(GameRuntime runtime, FrameStage stage, float dt)
    {
        if (stage != FrameStage.Animate) return;
        if (dirty)
        {
            snapshot = live.ToArray();
            dirty = false;
        }
        var clock = runtime.Clock;
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            try
            {
                c.Step(c.useUnscaledTime ? clock.unscaledDeltaTime : dt);
            }
            catch (Exception e)
            {
                runtime.LogException(c, "animation step", e);
            }
        }
    }
}
