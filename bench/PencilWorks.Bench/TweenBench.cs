/*
 * Builds a deterministic scene of tweens and timed sequences and measures it in two ways.
 * TweenFigures times its own loop of frames, then uses the same warmed engine to price single
 * tween requests. TweenBench gives one frame of an equal scene, in an engine of its own, to
 * BenchmarkDotNet. Both run warm-up frames first, so that first-use costs weigh less on the
 * results.
 */
using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Bench;

/// <summary>A busy scene for the tween engine: 1,000 nodes, 300 looping tweens, 50 timed sequences.</summary>
internal static class TweenScene
{
    /// <summary>
    /// Nodes 0 to 299 get a tween, 300 to 349 a Ticker and the other 650 neither, so Tweens +
    /// Sequences must stay within Nodes for the full load to be built.
    /// </summary>
    public const int Nodes = 1000, Tweens = 300, Sequences = 50;

    public static Engine Build()
    {
        var engine = new Engine();
        engine.Log.Output = null;
        var eases = Enum.GetValues<EaseType>();
        var root = engine.Spawn(new Node("root"));
        for (var i = 0; i < Nodes; i++)
        {
            // A grid of 40 columns and 25 rows, the row coming from integer division: node 85 has
            // column 5 and row 2, hence (1.5, 0.6).
            var n = new Node("n" + i) { LocalPosition = new System.Numerics.Vector3(i % 40 * 0.3f, i / 40 * 0.3f, 0) };
            // some nodes hang under others, so world-space tweens go through a parent
            if (i % 4 == 3) engine.Spawn(n).SetParent(root, keepWorld: true);
            else engine.Spawn(n);
            if (i < Tweens)
            {
                // Values cycle with the index so that runs are repeatable yet the tweens differ:
                // for i = 7 the time is 0.5 + 2 * 0.3 = 1.1 s and the loop type is Loop. IsLocal
                // holds for just the indices that reach MoveTo below.
                var args = new TweenRequest
                {
                    X = 1.5f + i % 7 * 0.1f, Y = -0.5f, Time = 0.5f + i % 5 * 0.3f,
                    EaseType = eases[i % eases.Length], LoopType = i % 2 == 0 ? LoopType.PingPong : LoopType.Loop,
                    IsLocal = i % 3 == 0,
                };
                switch (i % 3)
                {
                    case 0: Tween.MoveTo(n, args); break;
                    case 1: Tween.ScaleTo(n, args); break;
                    default:
                        // Rotations are given a speed in place of a time, from 47 at i = 2 to 344
                        // at i = 299.
                        Tween.RotateTo(n, new() { Z = -1040f, Speed = 45f + i, LoopType = LoopType.PingPong, EaseType = EaseType.Linear });
                        break;
                }
            }
            else if (i < Tweens + Sequences) n.Add<Ticker>();
        }
        return engine;
    }

    /// <summary>A behaviour whose timed sequence wakes ten times a second for ever.</summary>
    internal sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Start() => StartSequence(Tick());

        private IEnumerator Tick()
        {
            // The loop has no exit, so the sequence load does not run down while frames are
            // measured.
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                Ticks++;
            }
        }
    }
}

[FigureSource]
public static class TweenFigures
{
    static TweenFigures() => Figures.Add("tweens", Run);

    private static void Run()
    {
        const int warmup = 1000, frames = 5000;
        const float dt = 1f / 60f;
        var engine = TweenScene.Build();
        for (var i = 0; i < warmup; i++) engine.Frame(dt);

        // Allocated before the baseline is read, so storing a cost in the loop adds no bytes to
        // the total.
        var costs = new double[frames];
        var tick = 1000.0 / Stopwatch.Frequency;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            engine.Frame(dt);
            costs[i] = (Stopwatch.GetTimestamp() - t0) * tick;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;
        // Sorting waits until the allocation and collection counts are taken. The 5000 sorted
        // costs then give the median at index 2500, p99 at 4950 and the maximum at the end.
        Array.Sort(costs);

        Console.WriteLine($"scene: {TweenScene.Nodes} nodes, {engine.Tweens.Count} running tweens, " +
                          $"{engine.Sequences.Count} timed sequences; {frames} frames after {warmup} to warm up");
        Console.WriteLine($"update cost per frame: median {costs[frames / 2]:0.0000} ms, " +
                          $"p99 {costs[frames * 99 / 100]:0.0000} ms, max {costs[^1]:0.0000} ms");
        Console.WriteLine($"allocated per frame: {allocated / (double)frames:0.##} bytes ({allocated} bytes in all, {gcs} gen-0 collections)");

        StartFigures(engine);
    }

    /// <summary>What one request costs: making it and handing it to the engine, with the engine's pool warm.</summary>
    private static void StartFigures(Engine engine)
    {
        const int requests = 10_000;
        const float dt = 1f / 60f;
        var truck = engine.Spawn(new Node("truck"));
        long allocated = 0;
        // The 100 extra rounds are run but not counted, so the total is still divided by 10,000.
        for (var i = 0; i < requests + 100; i++)
        {
            // The measured span covers building the request and MoveTo; the frame and the Stop
            // that clears the node for the next round fall outside it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Tween.MoveTo(truck, new()
            {
                X = 5.99f + i % 10 * 0.01f, IsLocal = true, Speed = 2.5f, Delay = 0.1f,
                EaseType = EaseType.Linear
            });
            var cost = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i >= 100) allocated += cost; // the first requests fill the pool
            engine.Frame(dt);
            Tween.Stop(truck);
        }
        Console.WriteLine($"allocated per tween request (making it and starting it): {allocated / (double)requests:0.##} bytes");
    }
}

/// <summary>BenchmarkDotNet's view of the same scene: one frame of it.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private Engine _engine = null!;

    /// <summary>
    /// BenchmarkDotNet calls this before the measured invocations, which is why the field may start
    /// as null!; 600 frames are 10 s of game time.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _engine = TweenScene.Build();
        for (var i = 0; i < 600; i++) _engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Each invocation advances the same engine, so the scene moves on between calls; its looping
    /// tweens and endless sequences keep the load from dying away.
    /// </summary>
    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}
