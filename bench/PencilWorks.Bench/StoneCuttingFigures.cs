/*
 * Runs one engine through two measured phases, driving and then digging, and prints the figures of
 * each. The autoplay player supplies the input of the first phase; in the second this code presses
 * the pointer itself, so the pointer is released and unmeasured frames pass in between. Both
 * phases collect bytes and milliseconds per frame for Report, and the bytes are those of the
 * calling thread alone.
 */
using System.Diagnostics;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Stone cutting, driving and digging: the autoplay player holds the pedal until the lever comes up;
/// then a finger holds the lever for 7 s (the arm swinging, the hammer pounding, the dust puffing, two
/// rocks shoved off the face and tumbling to the floor under physics) and each frame's allocation and
/// cost are measured, the drive's frames apart.
/// </summary>
[FigureSource]
public static class StoneCuttingFigures
{
    static StoneCuttingFigures() => Figures.Add("stonecutting", Run);

    private static void Run()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "4", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        // Waiting here finishes the sound warm-up before the first frame, which keeps its cost out
        // of the figures.
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(4);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var lever = engine.FindAny("DigBtn")!;
        var drive = new List<(long Bytes, double Ms)>();
        var sw = new Stopwatch();
        for (var frames = 0; !lever.ActiveSelf && frames < 2000; frames++)
        {
            player.BeforeFrame(engine);
            // Read after the player has acted, so the player's own allocations are not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(dt);
            sw.Stop();
            // Frames 0 to 60 are dropped. The difference is computed before Add can grow the list,
            // so that growth stays uncounted.
            if (frames > 60) drive.Add((GC.GetAllocatedBytesForCurrentThread() - before, sw.Elapsed.TotalMilliseconds));
        }
        engine.Input.MouseUp(engine.Input.MousePosition);
        for (var i = 0; i < 30; i++) engine.Frame(dt);
        var ctrl = engine.Find("Controller")!.Get<StoneCutterObj>()!;
        // The lever's world position is projected only after the 30 settling frames, with the
        // camera where it then stands.
        engine.Input.MouseDown(engine.MainCamera!.WorldToScreen(lever.Position, engine.Input.ScreenSize));
        var bytes = new List<long>();
        var times = new List<double>();
        // 420 frames of 1/60 s make the 7 s named in the report.
        for (var i = 0; i < 420; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(dt);
            sw.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        engine.Input.MouseUp(engine.Input.MousePosition);
        Report("driving (the pedal held, after the first second)", drive.Select(d => d.Bytes).ToList(), drive.Select(d => d.Ms).ToList());
        Report($"digging (the lever held 7 s; rocks loose: {new[] { ctrl.r1, ctrl.r2, ctrl.r3, ctrl.r4 }.Count(r => r)})", bytes, times);
    }

    private static void Report(string what, List<long> bytes, List<double> times)
    {
        // An empty list would make the median and percentile lookups below throw.
        if (bytes.Count == 0) { Console.WriteLine($"{what}: no frames"); return; }
        var sorted = times.OrderBy(t => t).ToList();
        Console.WriteLine($"{what}: {bytes.Count} frames");
        Console.WriteLine($"  frames that allocated: {bytes.Count(b => b > 0)}; bytes in those: {string.Join(", ", bytes.Where(b => b > 0))}");
        Console.WriteLine($"  median bytes per frame: {bytes.OrderBy(b => b).ElementAt(bytes.Count / 2)}");
        // With 420 frames the median is index 210, the upper of the two middle values.
        Console.WriteLine($"  update cost per frame: median {sorted[sorted.Count / 2]:0.000} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.000} ms");
    }
}
