/*
 * Picks a benchmark by the first argument. Main looks in withArguments first and passes on the
 * arguments after the name; the names in the other table ignore anything that follows. The exit
 * code is 1 only for an unknown name, while no argument at all prints the usage and returns 0.
 */
namespace Orvanta.Benchmarks;

public static class Program
{
    /// <summary>
    /// The lambdas are needed where Run has optional parameters, since such a method does not
    /// convert to Action by itself.
    /// </summary>
    static readonly Dictionary<string, Action> benchmarks = new()
    {
        ["frame"] = FrameStepBenchmark.Run,
        ["settings"] = () => SettingsWritesBenchmark.Run(),
        ["scene"] = () => SceneLoadBenchmark.Run(),
        ["colliders"] = CollidersBenchmark.Run,
    };

    // Benchmarks that read their own arguments.
    static readonly Dictionary<string, Action<string[]>> withArguments = new()
    {
        ["coldstart"] = ColdStartBenchmark.Run,
        ["bare-window"] = _ => ColdStartBenchmark.BareWindow(),
        // map [characters|ui|particles|nodes N]
        ["map"] = MapFrameBenchmark.Run,
        // ui-walk [N]: the UI demo's walks with N more graphics
        ["ui-walk"] = UiWalkBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && withArguments.TryGetValue(args[0], out var run))
        {
            run(args[1..]);
            return 0;
        }
        if (args.Length == 0 || !benchmarks.ContainsKey(args[0]))
        {
            Console.WriteLine("usage: dotnet run -c Release --project benchmarks/Orvanta.Benchmarks -- <" + string.Join("|", benchmarks.Keys.Concat(new[] { "coldstart [Orvanta.Desktop.dll] [runs]" })) + ">");
            return args.Length == 0 ? 0 : 1;
        }
        benchmarks[args[0]]();
        return 0;
    }
}
