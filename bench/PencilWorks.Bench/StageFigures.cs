using System.Diagnostics;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Tree cutting at its busiest: the saw cutting and pulsing, the tree falling under physics, the view
/// panning, confetti in the air. The autoplay player lands the first saw; from then on nothing but the
/// game runs, and each frame's allocation and cost are measured.
/// </summary>
[FigureSource]
public static class StageFigures
{
    static StageFigures()
    {
        Figures.Add("treecutting", Run);
        Figures.Add("crushing", RunCrushing);
        Figures.Add("woodcutting", RunWoodCutting);
        Figures.Add("logcutting", RunLogCutting);
        Figures.Add("logcarving", RunLogCarving);
        Figures.Add("pencilassembly", RunPencilAssembly);
        Figures.Add("pencilcutting", RunPencilCutting);
        Figures.Add("pencilsharpening", RunPencilSharpening);
    }

    /// <summary>
    /// Crushing at its busiest: the autoplay player drops the stones, pulls the press and taps the lever;
    /// then the lever turns, the crusher grinds, stone bursts onto the running belt and the heaps change.
    /// </summary>
    private static void RunCrushing()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "7", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(7);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var frames = 0;
        while (!player.Actions.Any(a => a == "tap Lever") && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        // the tap's own frames, then nothing but the game: the lever's whole sequence
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 420, "frames measured: 420 (from the lever's tap: the lever turning, the grinding, the burst, the heaps, the belt)");
    }

    /// <summary>
    /// Wood cutting from the machine's tap: the saw cutting with dust and sound, the gauges swinging and
    /// turning the blade, then the belt carrying the boards on while the view follows.
    /// </summary>
    private static void RunWoodCutting()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "11", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(11);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var frames = 0;
        while (!player.Actions.Any(a => a == "tap BtnM") && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        // the tap's own frames, then nothing but the game: the cut and the carrying on
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 420, "frames measured: 420 (from the machine's tap: cutting, dust, gauges, blade, then the belt and the pan)");
    }

    /// <summary>
    /// Pencil assembly at its busiest: from the glue switch's tap, the glue dripping, the head running
    /// over the slat and the strips widening, then the belt carrying the slat on while the view follows.
    /// </summary>
    private static void RunPencilAssembly()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "14", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(14);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var frames = 0;
        while (!player.Actions.Any(a => a == "tap OnBtn") && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 420, "frames measured: 420 (from the glue switch's tap: drips, the head's run, the strips widening, then the belt and the pan)");
    }

    /// <summary>
    /// Log cutting at its busiest: the autoplay player pushes the first piece into the crate; then the
    /// piece slides in, the belt runs and feeds the board, the saw turns, sawdust flies and the next
    /// piece is handed out with a burst of confetti.
    /// </summary>
    private static void RunLogCutting()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "12", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(12);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var first = engine.Find("Piece1")!;
        var frames = 0;
        while (first.Parent?.Name != "Controller" && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        // the finger lets go as the player would, then nothing but the game runs
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 300, "frames measured: 300 (from the first piece's push: into the crate, the feed, the cut, the next piece)");
    }

    /// <summary>
    /// Log carving from the first tap on the machine: the machine crossing the slat with its cutter
    /// spinning, chips flying and the groove growing, then its return and the machine pulsing again.
    /// </summary>
    private static void RunLogCarving()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "13", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(13);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var frames = 0;
        while (!player.Actions.Any(a => a == "tap Machine") && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        // the tap's own frames, then nothing but the game: one carving pass
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 300, "frames measured: 300 (from the machine's tap: the pass across the slat, the groove, the return, the machine armed again)");
    }

    internal static void Measure(Engine engine, int count, string what)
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

    private static void Run()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "2", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(2);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var ghost = engine.Find("PSawCutter1")!.Get<Sprite>()!;
        var frames = 0;
        while (ghost.Alpha < 1 && frames++ < 2000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        // let go of the pointer the way the player would, then measure the cut and the fall
        engine.Input.MouseUp(engine.Input.MousePosition);
        var bytes = new List<long>();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < 240; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(dt);
            sw.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var sorted = times.OrderBy(t => t).ToList();
        Console.WriteLine($"frames measured: {bytes.Count} (from the landing of the first saw: cut, push, fall, pan, next saw)");
        Console.WriteLine($"frames that allocated: {bytes.Count(b => b > 0)}; bytes in those: {string.Join(", ", bytes.Where(b => b > 0))}");
        Console.WriteLine($"median bytes per frame: {bytes.OrderBy(b => b).ElementAt(bytes.Count / 2)}");
        Console.WriteLine($"update cost per frame: median {sorted[sorted.Count / 2]:0.000} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.000} ms");
    }

    /// <summary>
    /// Pencil cutting's last pass from the switch's tap: the cutter turned by the swinging gauges, chips
    /// and sound, the pencils carried away with the view, then the completion with its confetti.
    /// </summary>
    private static void RunPencilCutting()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "15", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        // the second pass, so the measured frames end in the completion rather than a reload
        GameManager.Instance.PencilCutCount = 1;
        engine.LoadSceneNow(15);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var frames = 0;
        while (!player.Actions.Any(a => a == "tap BtnM") && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 360, "frames measured: 360 (from the switch's tap: cutting, chips, gauges, cutter, the belt and the pan, the completion)");
    }

    /// <summary>
    /// Pencil sharpening from the lever's tap: the carrier running on into the sharpener, chips flying,
    /// the pencils sharpened and carried out, the lamps blinking, then the completion.
    /// </summary>
    private static void RunPencilSharpening()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "17", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        // the second pass, so the measured frames end in the completion rather than a reload
        GameManager.Instance.SharpCount = 1;
        engine.LoadSceneNow(17);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var frames = 0;
        while (!player.Actions.Any(a => a == "tap rod1") && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        Measure(engine, 480, "frames measured: 480 (from the lever's tap: the carrier into the sharpener, chips, the sharp pencils carried out, the lamps, the completion)");
    }
}
