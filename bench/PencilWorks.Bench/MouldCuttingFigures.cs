using System.Diagnostics;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Mould cutting in its third pass, the two full buckets standing: the autoplay player taps the moulds
/// and the switch; from the switch's tap nothing but the game runs (the needle swinging, the cutter
/// humming, the leads falling and the heap growing), then the bucket is tapped and carried away while
/// the praise, the particles and the Next button come in. Each frame's allocation and cost are measured.
/// </summary>
[FigureSource]
public static class MouldCuttingFigures
{
    static MouldCuttingFigures() => Figures.Add("mouldcutting", Run);

    private static void Run()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "9", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        GameManager.Instance.BucketCount = 2;
        engine.LoadSceneNow(9);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var frames = 0;
        while (!player.Actions.Any(a => a == "tap BtnM") && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 180, "switched on (the needle, the hum, the leads falling, the heap growing): 180 frames");
        while (!player.Actions.Any(a => a == "tap bucket") && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 300, "completed (the bucket carried away, praise, particles, the Next button sliding in): 300 frames");
    }

    private static void Measure(Engine engine, int count, string what)
    {
        const float dt = 1 / 60f;
        var bytes = new List<long>();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(dt);
            sw.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var sorted = times.OrderBy(t => t).ToList();
        Console.WriteLine(what);
        Console.WriteLine($"frames that allocated: {bytes.Count(b => b > 0)}; bytes in those: {string.Join(", ", bytes.Select((b, i) => (b, i)).Where(p => p.b > 0).Select(p => $"{p.b} (frame {p.i})"))}");
        Console.WriteLine($"median bytes per frame: {bytes.OrderBy(b => b).ElementAt(bytes.Count / 2)}");
        Console.WriteLine($"update cost per frame: median {sorted[sorted.Count / 2]:0.000} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.000} ms");
    }
}
