/*
 * Times whole frames of the runtime under many small updates. Run gives each Spinner its own
 * object but puts all Waiters on one, starts a routine for each Waiter, warms up through the host
 * and then calls RunFrame directly with a fixed 1/60 s step. Time and allocated bytes are divided
 * by the number of frames.
 */
using System.Collections;
using System.Diagnostics;
using Orvanta.Runtime;

namespace Orvanta.Benchmarks;

/// <summary>Frame step with 10,000 updating components and 2,000 running routines.</summary>
public static class FrameStepBenchmark
{
    sealed class Spinner : SceneComponent
    {
        public float angle;
        protected internal override void onFrame() => angle += FrameClock.Current.deltaTime;
    }

    sealed class Waiter : SceneComponent
    {
        public int steps;
        public IEnumerator Loop()
        {
            // Never ends, so the number of running routines stays the same through warm-up and
            // measurement.
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 10_000; i++) new SceneObject("S" + i).AddComponent<Spinner>();
        var waiters = new SceneObject("Waiters");
        for (int i = 0; i < 2_000; i++)
        {
            var w = waiters.AddComponent<Waiter>();
            w.StartRoutine(w.Loop());
        }
        host.Step(120); // warm up

        const int frames = 600;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Runtime.RunFrame(1.0 / 60.0);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        // Milliseconds times 1e6 are nanoseconds. The 12,000 below is 10,000 spinners plus 2,000
        // routines, so a frame of 1,200 us prints as 100 ns each.
        double nsPerFrame = sw.Elapsed.TotalMilliseconds * 1e6 / frames;
        Console.WriteLine($"frame step: {nsPerFrame / 1000:F1} us per frame, {nsPerFrame / 12_000:F1} ns per component or routine, {allocated / (double)frames:F0} bytes allocated per frame");
    }
}
