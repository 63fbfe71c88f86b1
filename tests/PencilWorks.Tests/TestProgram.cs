namespace PencilWorks.Tests;

/// <summary>
/// The test assembly's entry point. The test runner does not use it; tests that need a second process
/// (one that can be killed at any moment) start this assembly with a command.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "store-writer") return Core.StoreWriter.Run(args[1]);
        if (args.Length == 4 && args[0] == "store-writer") return Core.StoreWriter.Run(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("this is the test assembly; run the tests with dotnet test");
        return 2;
    }
}
