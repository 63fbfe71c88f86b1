using System.Diagnostics;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Stone delivery, the truck on its two motorised wheel joints: a finger holds the forward button from
/// the moment it comes up until the gate takes it away (the motors ramping, the truck rocking over the
/// bumps, the view following), then the truck brakes and rolls to a stop while the Next button comes in.
/// Each frame's allocation and cost are measured, the first second of the drive and the completion's
/// own frame apart.
/// </summary>
[FigureSource]
public static class StoneDeliveryFigures
{
    static StoneDeliveryFigures() => Figures.Add("stonedelivery", Run);

    private static void Run()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "6", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(6);
        const float dt = 1 / 60f;
        var drive = engine.FindAny("DriveBtn")!;
        for (var i = 0; i < 2000 && !drive.ActiveSelf; i++) engine.Frame(dt);
        var at = engine.MainCamera!.WorldToScreen(drive.Position, engine.Input.ScreenSize);
        engine.Input.MouseDown(at);
        var driving = new List<(long Bytes, double Ms)>();
        var sw = new Stopwatch();
        var frames = 0;
        for (; drive.ActiveSelf && frames < 2000; frames++) driving.Add(Measure(engine, sw, dt));
        engine.Input.MouseUp(at);
        Measure(engine, sw, dt);                                 // the completion
        var rolling = new List<(long Bytes, double Ms)>();
        for (var i = 0; i < 300; i++) rolling.Add(Measure(engine, sw, dt));
        Report($"driving (forward held {frames * dt:0.0} s to the gate, after the first second)", driving.Skip(60).ToList());
        Report("braking, rolling to a stop and the Next button coming in (5 s)", rolling);
    }

    private static (long, double) Measure(Engine engine, Stopwatch sw, float dt)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        engine.Frame(dt);
        sw.Stop();
        return (GC.GetAllocatedBytesForCurrentThread() - before, sw.Elapsed.TotalMilliseconds);
    }

    private static void Report(string what, List<(long Bytes, double Ms)> frames)
    {
        if (frames.Count == 0) { Console.WriteLine($"{what}: no frames"); return; }
        var bytes = frames.Select(f => f.Bytes).ToList();
        var sorted = frames.Select(f => f.Ms).OrderBy(t => t).ToList();
        Console.WriteLine($"{what}: {frames.Count} frames");
        Console.WriteLine($"  frames that allocated: {bytes.Count(b => b > 0)}; bytes in those: {string.Join(", ", bytes.Where(b => b > 0))}");
        Console.WriteLine($"  median bytes per frame: {bytes.OrderBy(b => b).ElementAt(bytes.Count / 2)}");
        Console.WriteLine($"  update cost per frame: median {sorted[sorted.Count / 2]:0.000} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.000} ms");
    }
}
