namespace Orvanta.Tests;

/// <summary>The test assembly run as a program: only the save kill test's child uses it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == Game.Save.SaveKillChild.Verb)
            return Game.Save.SaveKillChild.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("Orvanta.Tests: run me with dotnet test");
        return 2;
    }
}
