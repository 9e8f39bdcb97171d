/*
 * Measures path finding and collider tests in one scene built in code. Run places the boxes and
 * trigger spots on a headless host, builds the graph from them, then times repeated
 * corner-to-corner searches and repeated passes of the local Frame over 200 positions. Each timed
 * loop follows an untimed one that warms up the same calls. All positions and box sizes come from
 * one seeded generator, so the order of its calls is part of the layout.
 */
using System.Diagnostics;
using Orvanta.Runtime;

namespace Orvanta.Benchmarks;

/// <summary>
/// Path finding across a 64 x 64 ground with 30 solid boxes, and the collider work of a drag
/// minigame frame: 200 persons each pushed out of the solid areas and tested against the drop spots.
/// </summary>
public static class CollidersBenchmark
{
    public static void Run()
    {
        using var host = new HeadlessHost();
        var rng = new Random(27);
        for (int i = 0; i < 30; i++)
        {
            var go = new SceneObject("Box" + i);
            // Box centres fall between -28 and 27 on both axes, away from the corners at -31.5 and
            // 31.5 where the path starts and ends.
            go.transform.position = new Vec3(rng.Next(4, 60) - 32f, 0f, rng.Next(4, 60) - 32f);
            var c = go.AddComponent<RectCollider>();
            c.width = 1f + rng.Next(0, 4);
            c.height = 1f + rng.Next(0, 4);
        }
        for (int i = 0; i < 8; i++)
        {
            var go = new SceneObject("Spot" + i);
            go.transform.position = new Vec3(-28f + i * 8f, 0f, 30f);
            var c = go.AddComponent<RectCollider>();
            // The type is changed while the collider is off, so enabling it already sees Trigger.
            c.enabled = false;
            c.colliderType = RectCollider.ColliderType.Trigger;
            c.enabled = true;
        }

        var pf = new Pathfinder();
        var build = Stopwatch.StartNew();
        pf.generate_graph();
        build.Stop();

        var start = new Vec3(-31.5f, 0f, -31.5f);
        var dest = new Vec3(31.5f, 0f, 31.5f);
        // This route is kept for its point count only; a null route prints as 0 points.
        var route = pf.find_path(start, dest);
        for (int i = 0; i < 50; i++) pf.find_path(start, dest); // warm up

        const int paths = 2000;
        // Counts this thread's allocations alone. The division below is a whole-number one, so
        // less than one byte per call shows as 0.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < paths; i++) pf.find_path(start, dest);
        sw.Stop();
        long pathAlloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / paths;
        double usPerPath = sw.Elapsed.TotalMilliseconds * 1000 / paths;

        var persons = new Vec3[200];
        for (int i = 0; i < persons.Length; i++) persons[i] = new Vec3(rng.Next(0, 64) - 32f, 0f, rng.Next(0, 64) - 32f);
        void Frame()
        {
            for (int i = 0; i < persons.Length; i++)
            {
                var p = persons[i];
                // PenetrationVector is static, so it is read right after the Excluder test and
                // before the Trigger test. The push changes only the local p, so every frame
                // repeats the same work from the same positions.
                if (RectCollider.checkPos(RectCollider.ColliderType.Excluder, p, 0.4f) != null) p += RectCollider.PenetrationVector;
                RectCollider.checkPos(RectCollider.ColliderType.Trigger, p);
            }
        }
        for (int i = 0; i < 200; i++) Frame();
        const int frames = 5000;
        allocBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        long frameAlloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / frames;
        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000 / frames;

        Console.WriteLine($"graph: {pf.node_list.Count} nodes from 30 boxes, built in {build.Elapsed.TotalMilliseconds:F2} ms");
        Console.WriteLine($"path corner to corner: {route?.Count ?? 0} points, {usPerPath:F1} us per call, {pathAlloc} bytes per call");
        // The 400 is 200 persons times two tests each, so 40 us per frame prints as 100 ns per
        // test.
        Console.WriteLine($"200 persons against 30 solid areas and 8 spots: {usPerFrame:F1} us per frame, {usPerFrame * 1000 / 400:F0} ns per test, {frameAlloc} bytes per frame");
    }
}
