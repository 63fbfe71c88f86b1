using System.Diagnostics;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Boiling through a mould cycle: the autoplay player plays up to its first tap on the machine button;
/// from then on it goes on playing (not timed) while each frame of the game is measured: the filling
/// with its falling lead, the belt running and standing, the presser's pulse, press and lift, the next
/// mould brought, with the fire, the steam and the mixer going all the while.
/// </summary>
[FigureSource]
public static class BoilingFigures
{
    static BoilingFigures() => Figures.Add("boiling", Run);

    private static void Run()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "8", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(8);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        for (var frames = 0; !player.Actions.Any(a => a == "tap OnM") && frames < 4000; frames++)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        var bytes = new List<long>();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < 600; i++)
        {
            player.BeforeFrame(engine);
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(dt);
            sw.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var sorted = times.OrderBy(t => t).ToList();
        Console.WriteLine($"frames measured: 600 (from the first tap on the machine button: fill, belt, press, the next mould; taps seen: {string.Join(", ", player.Actions.Where(a => a.StartsWith("tap", StringComparison.Ordinal)))})");
        Console.WriteLine($"frames that allocated: {bytes.Count(b => b > 0)}; bytes in those: {string.Join(", ", bytes.Select((b, i) => (b, i)).Where(p => p.b > 0).Select(p => $"{p.b} (frame {p.i})"))}");
        Console.WriteLine($"median bytes per frame: {bytes.OrderBy(b => b).ElementAt(bytes.Count / 2)}");
        Console.WriteLine($"update cost per frame: median {sorted[sorted.Count / 2]:0.000} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.000} ms");
    }
}
