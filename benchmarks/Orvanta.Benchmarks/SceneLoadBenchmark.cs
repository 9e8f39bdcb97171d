/*
 * Writes a scene file to a temp folder, loads it repeatedly and reports median, best and worst
 * time. Generate and Mover build the JSON, whose component types and fields must match BenchMover
 * and BenchLink below. Every round loads the scene additively, checks that each mover woke once,
 * and unloads it before the next. The current asset store is replaced for the run and put back
 * afterwards.
 */
using System.Diagnostics;
using System.Text;
using Orvanta.Runtime;

namespace Orvanta.Benchmarks;

/// <summary>
/// Loads and wakes a generated scene of 2,000 objects (a few components each, with references by
/// path) from a temp content folder, and prints how long reading, building and waking take.
/// </summary>
public static class SceneLoadBenchmark
{
    public class BenchMover : SceneComponent
    {
        public float speed;
        public Vec3 axis;
        public string label = "";
        public List<float> stops = new();
        /// <summary>
        /// Goes up once per onCreate. Run compares the sum over all movers with the object count,
        /// so a mover that did not wake, or one left from an earlier round, stops the measurement.
        /// </summary>
        public int woke;

        protected internal override void onCreate() => woke++;
    }

    /// <summary>
    /// Gives the loader references to resolve: target and mover are both written as the parent's
    /// name, and the field types ask for the object in one case and its component in the other.
    /// </summary>
    public class BenchLink : SceneComponent
    {
        public SceneObject? target;
        public BenchMover? mover;
        public ColorF tint;
    }

    /// <summary>
    /// The object count must be a multiple of ten, as Generate writes whole groups: 2005 would give
    /// 2000 objects, fail the check on woken movers and measure nothing.
    /// </summary>
    public static void Run(int objects = 2000, int rounds = 10)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvanta-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
            string file = Path.Combine(dir, "Scenes", "Bench.scene.json");
            File.WriteAllText(file, Generate(objects));
            Console.WriteLine($"scene load: {objects} objects, {new FileInfo(file).Length / 1024} KiB of JSON");

            var previousStore = AssetLibrary.Current;
            AssetLibrary.Current = new AssetStore(dir);
            // Disposed after the inner finally has put the old store back and before the outer one
            // deletes the folder.
            using var host = new HeadlessHost();
            try
            {
                var times = new List<double>();
                for (int i = 0; i < rounds + 1; i++)
                {
                    var sw = Stopwatch.StartNew();
                    var scene = SceneLoader.LoadSceneNow("Bench", additive: true);
                    sw.Stop();
                    int woke = SceneObject.FindObjectsOfType<BenchMover>().Sum(m => m.woke);
                    if (scene == null || woke != objects)
                    {
                        Console.WriteLine($"scene load: expected {objects} woken movers, found {woke}; nothing measured");
                        return;
                    }
                    if (i > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first round warms up reflection and the JIT
                    // Unloading and one step come before the next round, because movers still
                    // present would be counted again by the check above.
                    host.Runtime.UnloadSceneNow(scene);
                    host.Step();
                }
                times.Sort();
                Console.WriteLine($"scene load: read, build and wake in {times[times.Count / 2]:F1} ms median, {times[0]:F1} ms best, {times[^1]:F1} ms worst of {rounds}");
            }
            finally
            {
                AssetLibrary.Current = previousStore;
            }
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so a clean-up failure does not
            // replace the result or an earlier exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Groups of ten: a parent with nine children, each object a mover; children link to their parent.</summary>
    static string Generate(int objects)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"objects\": [\n");
        int groups = objects / 10;
        for (int g = 0; g < groups; g++)
        {
            string parent = "Group " + g;
            sb.Append("  { \"name\": \"").Append(parent).Append("\", \"transform\": { \"position\": [").Append(g).Append(", 0, 0] }, \"components\": [")
              .Append(Mover(g)).Append("], \"children\": [\n");
            for (int c = 0; c < 9; c++)
            {
                // The commas depend on position because JSON allows none after the last element:
                // children 0 to 7 get one, child 8 does not. Groups follow the same rule.
                sb.Append("    { \"name\": \"Item ").Append(c).Append("\", \"transform\": { \"position\": [0, ").Append(c).Append(", 0], \"rotation\": [0, ")
                  .Append(c * 10).Append(", 0] }, \"components\": [").Append(Mover(c)).Append(", { \"type\": \"BenchLink\", \"fields\": { \"target\": { \"ref\": \"")
                  .Append(parent).Append("\" }, \"mover\": { \"ref\": \"").Append(parent).Append("\" }, \"tint\": \"#88aaccff\" } } ] }")
                  .Append(c < 8 ? ",\n" : "\n");
            }
            sb.Append("  ] }").Append(g < groups - 1 ? ",\n" : "\n");
        }
        sb.Append("] }\n");
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture matters here: Mover(3) must write 1.5, as a decimal comma would split
    /// the number into two JSON values.
    /// </summary>
    static string Mover(int i) =>
        "{ \"type\": \"BenchMover\", \"fields\": { \"speed\": " + (i * 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", \"axis\": [0, 1, 0], \"label\": \"m" + i + "\", \"stops\": [0, 0.5, 1] } }";
}
