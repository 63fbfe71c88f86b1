using BenchmarkDotNet.Running;

namespace PencilWorks.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/PencilWorks.Bench -- figures` prints the frame, allocation,
/// scene-load and start-up figures; any other arguments go to BenchmarkDotNet's switcher
/// (for example `-- --filter *Tween*`).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "window-child") return WindowChild.Run(args[1..]);
        if (args.Length > 0 && args[0] == "host-figures") return HostFiguresChild.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scene-art") return SceneArtFiles.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window-reopen") return WindowReopen.Run(args[1..]);
        if (args.Length > 0 && args[0] == "figures")
        {
            foreach (var f in Figures.All())
            {
                if (args.Length > 1 && !f.Name.Contains(args[1], StringComparison.OrdinalIgnoreCase)) continue;
                Console.WriteLine($"== {f.Name}");
                f.Run();
            }
            return 0;
        }
        return RunBenchmarks(args);
    }

    // kept out of Main, so that the window's children (above) never load the benchmark library: they
    // stand for the game as shipped, and its start-up is measured from theirs
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>A figure the benchmark project prints: a name and the code that measures and prints it.</summary>
public sealed record Figure(string Name, Action Run);

public static partial class Figures
{
    private static readonly List<Figure> Registered = new();

    public static void Add(string name, Action run) => Registered.Add(new Figure(name, run));

    public static IEnumerable<Figure> All()
    {
        foreach (var m in typeof(Figures).Assembly.GetTypes()
                     .Where(t => t.GetCustomAttributes(typeof(FigureSourceAttribute), false).Length > 0))
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(m.TypeHandle);
        return Registered;
    }
}

/// <summary>Marks a static class whose static constructor registers figures with <see cref="Figures.Add"/>.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class FigureSourceAttribute : Attribute { }
