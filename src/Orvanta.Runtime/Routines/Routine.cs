using System.Collections;

namespace Orvanta.Runtime;

/// <summary>
/// What a routine can wait on. Yield <c>null</c> (or <see cref="NextFrame"/>) for one frame,
/// <see cref="Seconds"/> for scaled seconds, <see cref="EndOfFrame"/>, <see cref="PhysicsStep"/>,
/// a nested <see cref="IEnumerator"/> (runs inside the same routine), a <see cref="RoutineHandle"/>
/// (another routine), or any <see cref="IRoutineWait"/> such as a web request.
/// </summary>
public static class Routine
{
    public static readonly object? NextFrame = null;
    public static readonly object EndOfFrame = new EndOfFrameWait();
    public static readonly object PhysicsStep = new PhysicsStepWait();

    /// <summary>Scaled seconds; never ends in the frame it began, a length &lt;= 0 ends next frame.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, scaled: true);

    /// <summary>Unscaled seconds, for the few things that run while the game is paused.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, scaled: false);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitUntil While(Func<bool> condition) => new(() => !condition());

    internal sealed class EndOfFrameWait { }
    internal sealed class PhysicsStepWait { }
}

public sealed class WaitSeconds
{
    public readonly float seconds;
    public readonly bool scaled;

    public WaitSeconds(float seconds, bool scaled = true)
    {
        this.seconds = seconds;
        this.scaled = scaled;
    }
}

public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>A started routine: stop it, or wait for it from another routine.</summary>
public sealed class RoutineHandle : IRoutineWait
{
    internal static readonly RoutineHandle Finished = new(null);
    internal RoutineState? state;

    internal RoutineHandle(RoutineState? state) => this.state = state;

    public bool IsDone => state == null || state.done;
    public bool IsRunning => !IsDone;

    /// <summary>Ends the routine; safe from inside its own step and on a finished one.</summary>
    public void Stop()
    {
        if (state != null && !state.done) GameRuntime.Current?.Routines.Finish(state);
    }
}

internal enum RoutineWaitKind : byte { Frame, ScaledSeconds, RealSeconds, EndOfFrame, Physics, Poll, Until }

internal sealed class RoutineState
{
    public SceneComponent owner = null!;
    public IEnumerator top = null!;
    public Stack<IEnumerator>? nested;
    public RoutineWaitKind kind;
    public double resumeAt;
    public IRoutineWait? poll;
    public Func<bool>? until;
    public int lastStepFrame;
    public bool done;
}
