using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Tweens and timers a component runs on itself. Each starts one routine on the owner that steps
/// once per frame in scaled time (<see cref="GameEngine.DT"/>), so game speed and pause act on it;
/// its first step runs inside the call. The routine ends silently with its owner, when the owner's
/// object is switched off, or when its handle is stopped.
/// </summary>
public static class AnimationExtensions
{
    const float Pi = 3.1415927f;
    const float HalfPi = 1.5707964f;

    /// <summary>t from 0 to 1 over the duration: changeCB(0) at once, then each frame, exactly 1 at the end, then doneCB.</summary>
    public static RoutineHandle animateT(this SceneComponent o, float duration, Action<float> changeCB, Action? doneCB = null)
    {
        Check(o, changeCB, nameof(changeCB));
        return o.StartRoutine(Tween(duration, changeCB, doneCB));
    }

    /// <summary>The tween of <see cref="animateT"/> as a routine step to wait on inside another routine (it goes on in the frame the tween ends).</summary>
    public static IEnumerator animateTNested(float duration, Action<float> changeCB)
    {
        ArgumentNullException.ThrowIfNull(changeCB);
        return Tween(duration, changeCB, null);
    }

    /// <summary>Endless 0-to-1 cycles; doneCB at the end of each, and the next starts at 0 in the following frame.</summary>
    public static RoutineHandle animateTLoop(this SceneComponent o, float period, Action<float> changeCB, Action? doneCB = null)
    {
        Check(o, changeCB, nameof(changeCB));
        return o.StartRoutine(Loop(period, changeCB, doneCB));
    }

    /// <summary>Waits the delay, then runs as <see cref="animateT"/>; stopping the handle stops both.</summary>
    public static RoutineHandle animateTDelayed(this SceneComponent o, float delay, float duration, Action<float> changeCB, Action? doneCB = null)
    {
        Check(o, changeCB, nameof(changeCB));
        return o.StartRoutine(Delayed(delay, duration, changeCB, doneCB));
    }

    /// <summary>One rise from 0 to 1 and fall back to 0, half the period each way; the flag is true while rising.</summary>
    public static RoutineHandle animateTPingPong(this SceneComponent o, float period, Action<float, bool> changeCB)
    {
        Check(o, changeCB, nameof(changeCB));
        return o.StartRoutine(PingPong(period, changeCB, loop: false));
    }

    /// <summary>Endless rise and fall, half the period each way.</summary>
    public static RoutineHandle animateTLoopPingPong(this SceneComponent o, float period, Action<float, bool> changeCB)
    {
        Check(o, changeCB, nameof(changeCB));
        return o.StartRoutine(PingPong(period, changeCB, loop: true));
    }

    /// <summary>Waits the scaled seconds, then doneCB.</summary>
    public static RoutineHandle delay(this SceneComponent o, float seconds, Action? doneCB = null)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.StartRoutine(Wait(seconds, doneCB));
    }

    /// <summary>Endless: cb every period, the first one period after the start.</summary>
    public static RoutineHandle tick(this SceneComponent o, float period, Action cb)
    {
        Check(o, cb, nameof(cb));
        return o.StartRoutine(Tick(period, cb));
    }

    /// <summary>A smooth 0-1-0 curve of period 1: 0 at t = 0, 1 at t = 0.5. The owner is not used.</summary>
    public static float serp(this SceneComponent? o, float t) => MathF.Sin(2f * Pi * t - HalfPi) * 0.5f + 0.5f;

    static void Check(SceneComponent o, Delegate cb, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (cb == null) throw new ArgumentNullException(name);
    }

    // A step whose divisor is 0 has reached its end whatever dt is. A negative or NaN length
    // would walk away from the end forever, so it counts as 0 too.
    static float Advance(float divisor) => divisor > 0f ? GameEngine.DT / divisor : float.PositiveInfinity;

    static IEnumerator Tween(float duration, Action<float> changeCB, Action? doneCB)
    {
        float t = 0f;
        changeCB(0f);
        while (true)
        {
            yield return null;
            t += Advance(duration);
            if (t < 1f)
            {
                changeCB(t);
                continue;
            }
            changeCB(1f);
            doneCB?.Invoke();
            yield break;
        }
    }

    static IEnumerator Loop(float period, Action<float> changeCB, Action? doneCB)
    {
        while (true)
        {
            float t = 0f;
            changeCB(0f);
            while (true)
            {
                yield return null;
                t += Advance(period);
                if (t < 1f)
                {
                    changeCB(t);
                    continue;
                }
                changeCB(1f);
                doneCB?.Invoke();
                break;
            }
            yield return null;
        }
    }

    static IEnumerator Delayed(float delay, float duration, Action<float> changeCB, Action? doneCB)
    {
        yield return Routine.Seconds(delay);
        yield return Tween(duration, changeCB, doneCB);
    }

    static IEnumerator PingPong(float period, Action<float, bool> changeCB, bool loop)
    {
        float half = period * 0.5f;
        while (true)
        {
            float t = 0f;
            changeCB(0f, true);
            while (true)
            {
                yield return null;
                t += Advance(half);
                if (t >= 1f) break;
                changeCB(t, true);
            }
            // The top is reported in a frame of its own, after a silent one.
            yield return null;
            t = 1f;
            changeCB(1f, false);
            while (true)
            {
                yield return null;
                t -= Advance(half);
                if (t <= 0f) break;
                changeCB(t, false);
            }
            if (!loop)
            {
                changeCB(0f, false);
                yield return null;
                yield break;
            }
            // Looping: the bottom frame is silent and the next rise reports (0, true).
            yield return null;
        }
    }

    static IEnumerator Wait(float seconds, Action? doneCB)
    {
        yield return Routine.Seconds(seconds);
        doneCB?.Invoke();
    }

    static IEnumerator Tick(float period, Action cb)
    {
        while (true)
        {
            yield return Routine.Seconds(period);
            cb();
        }
    }
}
