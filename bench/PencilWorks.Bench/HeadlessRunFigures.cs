using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace PencilWorks.Bench;

/// <summary>
/// The game played headless by the autoplay player from a fresh prefs file, each run a process of its
/// own launched as a tool would launch it: the wall time from launch to exit (the runtime's start
/// included) against the time a child would have spent on the same frames (frames × 1/60 s). The
/// first three stages (up to the load of scene 5) and the whole game (up to the load of the final
/// scene); the built game (precompiled by its Release build) and, for comparison, the same code as
/// plain IL (the bench's own copy, compiled as it runs).
/// </summary>
[FigureSource]
public static class HeadlessRunFigures
{
    private const int Runs = 5;

    static HeadlessRunFigures() => Figures.Add("headless run", Run);

    private static string? BuiltGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, "src", "PencilWorks");
            if (!File.Exists(Path.Combine(project, "PencilWorks.csproj"))) continue;
            var exe = Path.Combine(project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "PencilWorks.exe" : "PencilWorks");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    private static void Run()
    {
        var built = BuiltGame();
        var il = Path.Combine(AppContext.BaseDirectory, "PencilWorks.dll");
        Console.WriteLine($"best and median of {Runs} runs, each in a fresh process from a fresh prefs file ({Environment.ProcessorCount} cores)");
        foreach (var (what, until) in new[] { ("the first three stages (to scene 5)", "5"), ("the whole game (to scene 21)", "21") })
        {
            if (built != null) Report($"{what}, built game", () => Launch(built, Array.Empty<string>()), until);
            else Console.WriteLine($"{what}, built game: skipped (build src/PencilWorks in Release first)");
            Report($"{what}, not precompiled", () => NotPrecompiled(Launch("dotnet", new[] { il })), until);
        }
        if (built != null)
        {
            var start = new List<double>();
            for (var i = 0; i < Runs; i++) start.Add(Time(Launch(built, Array.Empty<string>()), "--max-frames", "1").Wall);
            start.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"one frame, built game (process start, first scene, exit): best {start[0]:0} ms, median {start[Runs / 2]:0} ms"));
        }
    }

    /// <summary>
    /// The same assemblies with their precompiled code left unused (the bench's own copies are the
    /// precompiled ones its Release build takes over from the game's), so every method is compiled as it first runs.
    /// </summary>
    private static ProcessStartInfo NotPrecompiled(ProcessStartInfo psi)
    {
        psi.Environment["DOTNET_ReadyToRun"] = "0";
        return psi;
    }

    private static ProcessStartInfo Launch(string file, string[] first)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in first) psi.ArgumentList.Add(a);
        return psi;
    }

    private static void Report(string what, Func<ProcessStartInfo> launch, string until)
    {
        var runs = new List<(double Wall, long Frames)>();
        for (var i = 0; i < Runs; i++)
        {
            var r = Time(launch(), "--autoplay", "--until-scene", until, "--max-frames", "200000");
            if (r.Frames < 0) { Console.WriteLine($"{what}: the run failed (exit {r.Exit})"); return; }
            runs.Add((r.Wall, r.Frames));
        }
        var walls = runs.Select(r => r.Wall).Order().ToList();
        var covered = runs[0].Frames / 60.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {runs[0].Frames} frames = {covered:0.0} s of play; wall best {walls[0]:0} ms, median {walls[Runs / 2]:0} ms; " +
            $"{covered * 1000 / walls[0]:0}× real time at best, {covered * 1000 / walls[Runs / 2]:0}× at the median"));
    }

    /// <summary>One headless run; the frames come from the trace's last event (-1 when the run failed).</summary>
    private static (double Wall, long Frames, int Exit) Time(ProcessStartInfo psi, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pw-bench-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var trace = Path.Combine(dir, "trace.jsonl");
            foreach (var a in new[] { "--headless", "--prefs", Path.Combine(dir, "prefs.txt"), "--trace", trace }) psi.ArgumentList.Add(a);
            foreach (var a in args) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var child = Process.Start(psi)!;
            child.ErrorDataReceived += (_, _) => { };
            child.OutputDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            child.BeginOutputReadLine();
            child.WaitForExit();
            var wall = sw.Elapsed.TotalMilliseconds;
            if (child.ExitCode != 0) return (wall, -1, child.ExitCode);
            var last = File.ReadLines(trace).Last();
            using var end = JsonDocument.Parse(last);
            return (wall, end.RootElement.GetProperty("f").GetInt64(), 0);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
