using System.Diagnostics;
using Orvanta.Runtime;

namespace Orvanta.Benchmarks;

/// <summary>
/// Durable stored-settings writes per second into a fresh database in a temp folder, and cached
/// reads per second for comparison. Every write syncs to disk, so the disk sets the pace.
/// </summary>
public static class SettingsWritesBenchmark
{
    public static void Run(int writes = 2000, int reads = 1_000_000)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvanta-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var settings = StoredSettings.Open(dir);
            if (settings.Store is not SqliteStoredSettings)
            {
                Console.WriteLine("settings writes: no database could be opened; nothing measured");
                return;
            }

            for (int i = 0; i < 50; i++) settings.SetInt("warmup", i);

            var sw = Stopwatch.StartNew();
            for (int i = 0; i < writes; i++)
            {
                // A few keys of each type, as a save after a mission writes them.
                switch (i % 3)
                {
                    case 0: settings.SetInt("Chapter01/Node" + (i % 16) + "/rank", i); break;
                    case 1: settings.SetFloat("playtime", i * 0.5f); break;
                    default: settings.SetString("LastSaveDate", "t" + i); break;
                }
            }
            sw.Stop();
            double writeRate = writes / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"settings writes: {writes} durable writes in {sw.Elapsed.TotalMilliseconds:F0} ms = {writeRate:F0}/s ({sw.Elapsed.TotalMilliseconds * 1000 / writes:F0} us each)");

            var keys = Enumerable.Range(0, 16).Select(n => "Chapter01/Node" + n + "/rank").ToArray();
            long sum = 0;
            sw.Restart();
            for (int i = 0; i < reads; i++) sum += settings.GetInt(keys[i & 15]);
            sw.Stop();
            Console.WriteLine($"settings reads: {reads} cached reads in {sw.Elapsed.TotalMilliseconds:F0} ms = {reads / sw.Elapsed.TotalSeconds:F0}/s (checksum {sum})");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
