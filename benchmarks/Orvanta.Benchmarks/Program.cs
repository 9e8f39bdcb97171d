namespace Orvanta.Benchmarks;

public static class Program
{
    static string[] arguments = Array.Empty<string>();

    static readonly Dictionary<string, Action> benchmarks = new()
    {
        ["frame"] = FrameStepBenchmark.Run,
        ["settings"] = () => SettingsWritesBenchmark.Run(),
        ["scene"] = () => SceneLoadBenchmark.Run(),
        // map [characters|ui|particles|nodes N]
        ["map"] = () => MapFrameBenchmark.Run(arguments),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !benchmarks.ContainsKey(args[0]))
        {
            Console.WriteLine("usage: dotnet run -c Release --project benchmarks/Orvanta.Benchmarks -- <" + string.Join("|", benchmarks.Keys) + ">");
            return args.Length == 0 ? 0 : 1;
        }
        arguments = args;
        benchmarks[args[0]]();
        return 0;
    }
}
