namespace Orvanta.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run -c Release --project benchmarks/Orvanta.Benchmarks -- <name>");
        return 0;
    }
}
