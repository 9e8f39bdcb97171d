/*
 * Drives routines, which are enumerators whose yielded values say what to wait for. Start runs a
 * routine to its first wait at once; after that ResumeFrame, ResumePhysics and ResumeEndOfFrame
 * pick the states whose wait kind is ready and hand them to Step. Step advances the enumerator and
 * records the next wait in the RoutineState. A state sits both in the active list here and in its
 * owner's list; Finish takes it out of the owner's list at once but only marks it done here, and
 * Compact removes it after the resume loop.
 */
using System.Collections;

namespace Orvanta.Runtime;

/// <summary>Runs routines at their resumption points of the frame.</summary>
internal sealed class RoutineScheduler
{
    readonly GameRuntime rt;
    readonly List<RoutineState> active = new();
    bool anyDone;

    public RoutineScheduler(GameRuntime rt) => this.rt = rt;

    public int Count => active.Count;

    /// <summary>
    /// The first step runs before this returns, so the handle may already be done. A null routine
    /// or an inactive owner gives the shared finished handle, never null.
    /// </summary>
    public RoutineHandle Start(SceneComponent owner, IEnumerator? routine)
    {
        if (routine == null) return RoutineHandle.Finished;
        if (owner.destroyed || !owner.isActiveAndEnabled)
        {
            Log.Warning("StartRoutine on an inactive or disabled component " + owner.Path + " (" + owner.GetType().Name + "): nothing started");
            return RoutineHandle.Finished;
        }
        var state = new RoutineState { owner = owner, top = routine };
        (owner.routines ??= new List<RoutineState>(2)).Add(state);
        active.Add(state);
        var handle = new RoutineHandle(state);
        Step(state);
        return handle;
    }

    public void StopAll(SceneComponent owner)
    {
        var list = owner.routines;
        if (list == null || list.Count == 0) return;
        // Finish removes from the owner's list, so the loop needs a copy.
        var snapshot = list.ToArray();
        foreach (var s in snapshot) Finish(s);
    }

    /// <summary>
    /// Ends a routine without touching the active list, which may be in the middle of a loop.
    /// Calling it again does nothing. Dropping the poll and condition lets go of what they
    /// reference.
    /// </summary>
    public void Finish(RoutineState s)
    {
        if (s.done) return;
        s.done = true;
        s.owner.routines?.Remove(s);
        s.poll = null;
        s.until = null;
        anyDone = true;
    }

    /// <summary>Step 7: one-frame waits, timed waits that are due, polled waits that are done.</summary>
    public void ResumeFrame()
    {
        int frame = rt.Clock.frameCount;
        double scaled = rt.Clock.timeAsDouble;
        double real = rt.Clock.unscaledTimeAsDouble;
        // Routines started by a step are appended past this count; they have already had their
        // first step in Start.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var s = active[i];
            // One step per frame here: a routine started or resumed earlier in this frame waits
            // for the next, even if its time is already up.
            if (s.done || s.lastStepFrame == frame) continue;
            bool ready;
            switch (s.kind)
            {
                case RoutineWaitKind.Frame: ready = true; break;
                case RoutineWaitKind.ScaledSeconds: ready = scaled >= s.resumeAt; break;
                case RoutineWaitKind.RealSeconds: ready = real >= s.resumeAt; break;
                case RoutineWaitKind.Poll: ready = PollDone(s); break;
                case RoutineWaitKind.Until: ready = UntilDone(s); break;
                // End-of-frame and physics waits are resumed only through ResumeKind.
                default: ready = false; break;
            }
            if (ready) Step(s);
        }
        Compact();
    }

    public void ResumeEndOfFrame() => ResumeKind(RoutineWaitKind.EndOfFrame);

    public void ResumePhysics() => ResumeKind(RoutineWaitKind.Physics);

    /// <summary>
    /// Unlike ResumeFrame this ignores lastStepFrame, so a routine waiting for physics steps moves
    /// on at each call, even several within one frame.
    /// </summary>
    void ResumeKind(RoutineWaitKind kind)
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var s = active[i];
            if (!s.done && s.kind == kind) Step(s);
        }
        Compact();
    }

    /// <summary>
    /// An exception from the wait is logged and ends the routine; returning false then keeps the
    /// caller from stepping it.
    /// </summary>
    bool PollDone(RoutineState s)
    {
        try { return s.poll == null || s.poll.IsDone; }
        catch (Exception e) { rt.LogException(s.owner, "routine wait", e); Finish(s); return false; }
    }

    bool UntilDone(RoutineState s)
    {
        try { return s.until == null || s.until(); }
        catch (Exception e) { rt.LogException(s.owner, "routine wait", e); Finish(s); return false; }
    }

    /// <summary>
    /// Runs the innermost enumerator until something yields a real wait or the routine ends.
    /// Entering or leaving a nested enumerator loops on without costing a frame.
    /// </summary>
    void Step(RoutineState s)
    {
        s.lastStepFrame = rt.Clock.frameCount;
        while (true)
        {
            var e = s.nested != null && s.nested.Count > 0 ? s.nested.Peek() : s.top;
            bool moved;
            object? yielded;
            try
            {
                moved = e.MoveNext();
                yielded = moved ? e.Current : null;
            }
            catch (Exception ex)
            {
                rt.LogException(s.owner, "routine", ex);
                // An exception in a nested enumerator ends the whole routine; the outer ones do
                // not get to catch it.
                Finish(s);
                return;
            }
            // Checked before the yielded value is read, so a stopped routine does not take on a
            // new wait.
            if (s.done) return; // stopped from inside its own step
            if (!moved)
            {
                if (s.nested != null && s.nested.Count > 0)
                {
                    s.nested.Pop();
                    continue; // the outer routine goes on at once
                }
                Finish(s);
                return;
            }
            switch (yielded)
            {
                case null:
                    s.kind = RoutineWaitKind.Frame;
                    return;
                case WaitSeconds w:
                    s.kind = w.scaled ? RoutineWaitKind.ScaledSeconds : RoutineWaitKind.RealSeconds;
                    // A length of 0 or less is due at once, yet the lastStepFrame check in
                    // ResumeFrame still holds it until the next frame.
                    s.resumeAt = (w.scaled ? rt.Clock.timeAsDouble : rt.Clock.unscaledTimeAsDouble) + System.Math.Max(0f, w.seconds);
                    return;
                case Routine.EndOfFrameWait:
                    s.kind = RoutineWaitKind.EndOfFrame;
                    return;
                case Routine.PhysicsStepWait:
                    s.kind = RoutineWaitKind.Physics;
                    return;
                // Must come before the IRoutineWait case, which a handle also matches; a routine
                // polling its own handle would never finish.
                case RoutineHandle h:
                    if (h.state == s)
                    {
                        Log.Error("A routine of " + s.owner.Path + " waits on itself; it waits one frame instead");
                        s.kind = RoutineWaitKind.Frame;
                        return;
                    }
                    s.kind = RoutineWaitKind.Poll;
                    s.poll = h;
                    return;
                case IRoutineWait w:
                    s.kind = RoutineWaitKind.Poll;
                    s.poll = w;
                    return;
                case WaitUntil u:
                    s.kind = RoutineWaitKind.Until;
                    s.until = u.condition;
                    return;
                case IEnumerator inner:
                    (s.nested ??= new Stack<IEnumerator>()).Push(inner);
                    continue; // the nested routine's first step runs now
                // An unrecognised value waits one frame, like null.
                default:
                    s.kind = RoutineWaitKind.Frame;
                    return;
            }
        }
    }

    static readonly Predicate<RoutineState> IsDoneState = s => s.done;

    void Compact()
    {
        if (!anyDone) return;
        anyDone = false;
        active.RemoveAll(IsDoneState);
    }

    /// <summary>
    /// Marking the states done first makes handles held elsewhere report that they have finished.
    /// </summary>
    public void Clear()
    {
        foreach (var s in active) s.done = true;
        active.Clear();
    }
}
