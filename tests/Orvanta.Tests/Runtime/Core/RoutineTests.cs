/*
 * Checks when routines start, resume and end in relation to frames, the clock and the state of
 * their owner. A Runner logs its routine steps and its onFrame calls with the frame number into
 * one list, so a test can read both the frame of a resumption and its place within that frame.
 * StartRoutine runs the body up to its first yield before it returns; later parts run as host.Step
 * advances frames. The handle it returns tells whether the routine is still running and can stop
 * it.
 */
using System.Collections;
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Core;

public class RoutineTests : RuntimeTestBase
{
    public class Runner : SceneComponent
    {
        public readonly List<string> steps = new();
        public int frameAtOnFrame;

        /// <summary>
        /// Logs a step before each wait and an end after the last. With one repeat that is step0,
        /// the wait, end; the same wait object is yielded on each pass.
        /// </summary>
        public IEnumerator Waits(object? wait, int repeats = 1)
        {
            for (int i = 0; i < repeats; i++)
            {
                steps.Add("step" + i + "@" + FrameClock.Current.frameCount);
                yield return wait;
            }
            steps.Add("end@" + FrameClock.Current.frameCount);
        }

        /// <summary>
        /// Yields an enumerator rather than a wait, so Inner has to finish before outer-b is
        /// logged.
        /// </summary>
        public IEnumerator Outer()
        {
            steps.Add("outer-a");
            yield return Inner();
            steps.Add("outer-b@" + FrameClock.Current.frameCount);
        }

        IEnumerator Inner()
        {
            steps.Add("inner-a");
            yield return null;
            steps.Add("inner-b@" + FrameClock.Current.frameCount);
        }

        protected internal override void onFrame() => steps.Add("onFrame@" + FrameClock.Current.frameCount);
    }

    Runner NewRunner() => new SceneObject("R").AddComponent<Runner>();

    [Fact]
    public void FirstStepRunsInsideTheStartCallAndNextOneAfterOnFrame()
    {
        var r = NewRunner();
        host.Step(); // frame 1: onStart/onFrame once
        r.steps.Clear();
        var h = r.StartRoutine(r.Waits(null));
        Assert.Equal(new[] { "step0@1" }, r.steps);
        Assert.True(h.IsRunning);
        host.Step();
        // A null wait lasts until the next frame and resumes after that frame's onFrame, so the
        // end entry follows onFrame@2.
        Assert.Equal(new[] { "step0@1", "onFrame@2", "end@2" }, r.steps);
        Assert.True(h.IsDone);
    }

    /// <summary>
    /// At 1/60 s a frame, 0.05 s takes 3 frames and 0.1 s takes 6. Zero, negative and tiny waits
    /// still cost one frame.
    /// </summary>
    public static IEnumerable<object[]> TimedWaits() => new[]
    {
        // wait, frames that pass before it ends (at 60 fps)
        new object[] { 0f, 1 },
        new object[] { -1f, 1 },
        new object[] { 0.001f, 1 },
        new object[] { 0.05f, 3 },
        new object[] { 0.1f, 6 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void TimedWaitNeverEndsInItsOwnFrame(float seconds, int frames)
    {
        var r = NewRunner();
        r.StartRoutine(r.Waits(Routine.Seconds(seconds)));
        // Read before any step, so it is the frame in which the wait began.
        int start = host.Clock.frameCount;
        host.StepUntil(() => r.steps.Any(s => s.StartsWith("end")), 100);
        var end = r.steps.First(s => s.StartsWith("end"));
        Assert.Equal("end@" + (start + frames), end);
    }

    [Fact]
    public void TimedWaitAtGameSpeedZeroNeverEndsButRealSecondsDo()
    {
        var r = NewRunner();
        host.Clock.timeScale = 0f;
        // A changed time scale is applied from the next frame, so one step is needed before the
        // waits begin.
        host.Step();
        var scaled = r.StartRoutine(r.Waits(Routine.Seconds(0.1f)));
        var real = r.StartRoutine(r.Waits(Routine.RealSeconds(0.1f)));
        // At the usual 1/60 s frame this is two real seconds, far past the 0.1 s wait, while
        // scaled time stands still.
        host.Step(120);
        Assert.True(scaled.IsRunning);
        Assert.True(real.IsDone);
    }

    [Fact]
    public void StoppedOrDisabledRoutineSaysNothingMore()
    {
        var r = NewRunner();
        var a = r.StartRoutine(r.Waits(null, 100));
        host.Step(2);
        a.Stop();
        // Counts step entries alone, because the component stays enabled and onFrame keeps adding
        // its own lines.
        int count = r.steps.Count(s => s.StartsWith("step"));
        host.Step(3);
        Assert.Equal(count, r.steps.Count(s => s.StartsWith("step")));

        var b = r.StartRoutine(r.Waits(null, 100));
        // Disabling the owner ends the routine for good; enabling it again does not resume it,
        // which the entries after this point confirm.
        r.enabled = false;
        Assert.True(b.IsDone);
        r.enabled = true;
        int before = r.steps.Count;
        host.Step(3);
        Assert.DoesNotContain(r.steps.Skip(before), s => s.StartsWith("step"));

        r.sceneObject.SetActive(false);
        // Starting on an inactive object still returns a handle, but one that is already done, and
        // a warning is logged.
        var c = r.StartRoutine(r.Waits(null));
        Assert.True(c.IsDone);
        Assert.Contains(log.Warnings, w => w.Contains("nothing started"));
    }

    public class SelfStopper : SceneComponent
    {
        public RoutineHandle? handle;
        public int after;

        public IEnumerator Run()
        {
            // Waits a frame first because StartRoutine runs the opening part before it returns,
            // when the handle field is not yet set.
            yield return null;
            handle!.Stop();
            // Stop does not interrupt the part that is running, so this increment still happens;
            // the one after the next yield does not, leaving a count of 1.
            after++;
            yield return null;
            after++;
        }
    }

    [Fact]
    public void StopFromInsideItsOwnStepEndsIt()
    {
        var s = new SceneObject("S").AddComponent<SelfStopper>();
        s.handle = s.StartRoutine(s.Run());
        host.Step(4);
        Assert.Equal(1, s.after);
        Assert.True(s.handle.IsDone);
    }

    [Fact]
    public void NestedRoutineRunsInsideAndOuterGoesOnWhenItEnds()
    {
        var r = NewRunner();
        host.Step();
        r.steps.Clear();
        r.StartRoutine(r.Outer());
        Assert.Equal(new[] { "outer-a", "inner-a" }, r.steps);
        host.Step();
        // The outer routine goes on in the very frame its inner one ends, with no extra frame
        // between them.
        Assert.Equal(new[] { "outer-a", "inner-a", "onFrame@2", "inner-b@2", "outer-b@2" }, r.steps);
    }

    [Fact]
    public void WaitingOnAnotherRoutineAndOnEndOfFrame()
    {
        var r = NewRunner();
        var inner = r.StartRoutine(r.Waits(Routine.Seconds(0.05f)));
        var outer = r.StartRoutine(r.Waits(inner));
        host.Step(3);
        Assert.True(inner.IsDone);
        // The wait of 0.05 s is over after three frames; one more step is allowed for the routine
        // waiting on its handle.
        host.Step();
        Assert.True(outer.IsDone);

        var eof = NewRunner();
        host.Step();
        eof.steps.Clear();
        eof.StartRoutine(eof.Waits(Routine.EndOfFrame, 2));
        int f = host.Clock.frameCount;
        host.Step();
        // resumed at the end of the next frame, again at the end of the one after
        Assert.Equal(new[] { "step0@" + f, "onFrame@" + (f + 1), "step1@" + (f + 1) }, eof.steps);
    }

    [Fact]
    public void PhysicsStepWaitResumesAfterAFixedStep()
    {
        var r = NewRunner();
        host.FrameTime = 0.01f; // two frames per 0.02 s physics step
        host.Step();
        var h = r.StartRoutine(r.Waits(Routine.PhysicsStep));
        // The first step left 0.01 s over, and this one fills it up to a 0.02 s physics step, so
        // the wait ends. The next wait begins with nothing left over and needs two frames.
        host.Step();
        Assert.True(h.IsDone);
        var h2 = r.StartRoutine(r.Waits(Routine.PhysicsStep));
        host.Step();
        Assert.True(h2.IsRunning);
        host.Step();
        Assert.True(h2.IsDone);
    }

    [Fact]
    public void RoutineEndsSilentlyWhenOwnerIsDestroyed()
    {
        var r = NewRunner();
        // Fifty repeats would outlast the test, so a finished handle can come from the destruction
        // alone.
        var h = r.StartRoutine(r.Waits(null, 50));
        RuntimeObject.DestroyImmediate(r.sceneObject);
        Assert.True(h.IsDone);
        host.Step(2);
        Assert.Empty(log.Errors);
    }
}
