using System.Diagnostics;
using System.Globalization;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// A stage played headless by the autoplay player up to the moment worth measuring; from then on the
/// frames are measured one by one (bytes allocated on this thread and the update's cost).
/// </summary>
internal sealed class StageRun
{
    public const float Dt = 1 / 60f;

    private StageRun(Engine engine)
    {
        Engine = engine;
        Player = new AutoplayPlayer(1);
    }

    public Engine Engine { get; }

    public AutoplayPlayer Player { get; }

    /// <summary>A fresh game at <paramref name="scene"/>, its sounds made; <paramref name="before"/> runs just before the scene is built (a pass counter, say).</summary>
    public static StageRun Start(int scene, Action? before = null)
    {
        GameStatics.Reset();
        var prefs = Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt");
        var options = RunOptions.Parse(new[] { "--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--prefs", prefs });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        before?.Invoke();
        engine.LoadSceneNow(scene);
        return new StageRun(engine);
    }

    /// <summary>
    /// The player plays until <paramref name="done"/> (at most <paramref name="maxFrames"/> frames), then
    /// <paramref name="after"/> frames more: the gesture's own frames, the finger letting go.
    /// </summary>
    public StageRun PlayUntil(Func<bool> done, int maxFrames = 3000, int after = 20)
    {
        for (var frames = 0; !done() && frames < maxFrames; frames++) Step();
        for (var i = 0; i < after; i++) Step();
        return this;
    }

    /// <summary>Plays until the player has made the move (for example "tap Lever").</summary>
    public StageRun PlayUntilMove(string move, int maxFrames = 3000) =>
        PlayUntil(() => Player.Actions.Any(a => a == move), maxFrames);

    private void Step()
    {
        Player.BeforeFrame(Engine);
        Engine.Frame(Dt);
    }

    /// <summary>Measures <paramref name="count"/> frames of nothing but the game and prints the figures under <paramref name="what"/>.</summary>
    public void Measure(int count, string what) => Measure(Engine, count, what);

    public static void Measure(Engine engine, int count, string what)
    {
        var bytes = new List<long>();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(Dt);
            sw.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Report(what, bytes, times);
    }

    /// <summary>Prints the frames that allocated, the median bytes per frame and the update cost.</summary>
    public static void Report(string what, IReadOnlyList<long> bytes, IReadOnlyList<double> times)
    {
        var sorted = times.Order().ToList();
        Console.WriteLine(what);
        Console.WriteLine($"frames that allocated: {bytes.Count(b => b > 0)}; bytes in those: {string.Join(", ", bytes.Select((b, i) => (b, i)).Where(p => p.b > 0).Select(p => $"{p.b} (frame {p.i})"))}");
        Console.WriteLine($"median bytes per frame: {bytes.Order().ElementAt(bytes.Count / 2)}");
        Console.WriteLine($"update cost per frame: median {sorted[sorted.Count / 2]:0.000} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.000} ms");
    }
}
