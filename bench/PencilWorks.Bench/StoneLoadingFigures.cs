using System.Diagnostics;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Stone loading from its fourth landing: the stone dropping into the bed, the tipper driving off with
/// turning tyres, confetti, Next sliding in and the rate-us box up. The autoplay player loads the four
/// stones; from then on nothing but the game runs, and each frame's allocation and cost are measured.
/// </summary>
[FigureSource]
public static class StoneLoadingFigures
{
    static StoneLoadingFigures() => Figures.Add("stoneloading", Run);

    private static void Run()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "5", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(5);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var frames = 0;
        while (StoneLoadObj.StoneCount < StoneLoadObj.Stones && frames++ < 5000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        engine.Input.MouseUp(engine.Input.MousePosition);
        var bytes = new List<long>();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < 480; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(dt);
            sw.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var box = engine.FindAny("RateUsBox")?.ActiveSelf == true;
        var sorted = times.OrderBy(t => t).ToList();
        Console.WriteLine($"frames measured: {bytes.Count} (from the fourth landing: drop, drive-off, completion, Next sliding in; rate-us box up: {box})");
        Console.WriteLine($"frames that allocated: {bytes.Count(b => b > 0)}; bytes in those: {string.Join(", ", bytes.Where(b => b > 0))}");
        Console.WriteLine($"steady state (last 240 frames) bytes: {bytes.Skip(240).Sum()}");
        Console.WriteLine($"median bytes per frame: {bytes.OrderBy(b => b).ElementAt(bytes.Count / 2)}");
        Console.WriteLine($"update cost per frame: median {sorted[sorted.Count / 2]:0.000} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.000} ms");
    }
}
