using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Many whole runs in one process, from start-up through Replay to Home, each with a fresh engine as
/// the command line makes one: what the process keeps from one run to the next. After each run:
/// its exit, the engine's nodes, behaviours, banners and ad timers at the end, and the entries of
/// every static collection of the game's assemblies (sound clips, art sizes, operation and member
/// caches, waits, ...); resident memory after a full collection at run 10 and at the last run.
/// `PW_RUNS` sets the number of runs (200).
/// </summary>
[FigureSource]
public static class RunsFigures
{
    static RunsFigures() => Figures.Add("runs", Run);

    private static void Run()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("PW_RUNS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 200;
        var statics = StaticCollections().ToList();
        var dir = Path.Combine(Path.GetTempPath(), "pw-runs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        long rss10 = 0, rssLast = 0;
        Dictionary<string, int>? firstCounts = null;
        var lost = new List<string>();
        var sw = Stopwatch.StartNew();
        Console.WriteLine("run  exit  frames  nodes  behaviours  banners  ad-timers  static-entries  rss-MB  managed-MB  committed-MB");
        try
        {
            for (var i = 1; i <= runs; i++)
            {
                var prefs = Path.Combine(dir, $"prefs-{i}.txt");
                var options = RunOptions.Parse(new[]
                {
                    "--headless", "--autoplay", "--seed", i.ToString(CultureInfo.InvariantCulture), "--until-scene", "1:2",
                    "--max-frames", "400000", "--prefs", prefs,
                });
                GameStatics.Reset();
                var engine = PencilWorks.GameSetup.CreateEngine(options);
                engine.Log.Output = null;
                var player = RunPlayers.For(options);
                var code = HeadlessHost.Run(engine, options, player);
                var stuck = RunPlayers.Autoplay(player)?.Stuck;
                if (code != 0 || stuck != null) lost.Add($"run {i}: exit {code}{(stuck != null ? ", " + stuck : "")}");
                var frames = engine.Clock.Frame;
                var nodes = engine.ActiveScene.AllNodes().Count() + engine.PersistentScene.AllNodes().Count();
                var behaviours = engine.Behaviours.Count;
                var banners = engine.Overlay.Banners.Count;
                var timers = (engine.Ads as Platform.Ads.TestAdNetwork)?.Pending ?? -1;
                engine = null;
                player = null;
                var counts = statics.ToDictionary(s => s.Name, s => s.Count());
                if (i == 1) firstCounts = counts;
                var rss = 0L;
                if (i == 10 || i == runs || i % 20 == 0)
                {
                    rss = Resident();
                    if (i == 10) rss10 = rss;
                    if (i == runs) rssLast = rss;
                }
                if (i <= 3 || i % 10 == 0 || i == runs)
                    Console.WriteLine($"{i,3}  {code,4}  {frames,6}  {nodes,5}  {behaviours,10}  {banners,7}  {timers,9}  {counts.Values.Sum(),14}  {Mb(rss),6}  {Mb(rss > 0 ? GC.GetTotalMemory(false) : 0),10}  {Mb(rss > 0 ? GC.GetGCMemoryInfo().TotalCommittedBytes : 0),12}");
                if (i == runs && firstCounts != null)
                {
                    foreach (var (name, count) in counts)
                        if (count != firstCounts[name]) Console.WriteLine($"  grew: {name} {firstCounts[name]} -> {count}");
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Console.WriteLine($"runs: {runs}, lost: {lost.Count}, {sw.Elapsed.TotalSeconds:0} s");
        foreach (var l in lost) Console.WriteLine("  LOST " + l);
        Console.WriteLine($"resident memory after a full collection: run 10 {rss10 / 1048576.0:0.0} MB, run {runs} {rssLast / 1048576.0:0.0} MB, growth {Growth(rssLast - rss10)} MB");
        OneEngine(Math.Max(12, runs / 4));
    }

    /// <summary>
    /// One engine for many rounds, as a child playing on and on: Replay, then Home and Play again,
    /// over and over. At each return to the menu: what the engine holds, and the managed heap.
    /// </summary>
    private static void OneEngine(int rounds)
    {
        var prefs = Path.Combine(Path.GetTempPath(), "pw-rounds-" + Guid.NewGuid().ToString("N") + ".txt");
        var options = RunOptions.Parse(new[]
        {
            "--headless", "--autoplay", "--seed", "9", "--until-scene", $"1:{rounds + 1}", "--max-frames", "100000000", "--prefs", prefs,
        });
        GameStatics.Reset();
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        var menus = 0;
        long heap10 = 0, heapLast = 0;
        Console.WriteLine($"one engine, {rounds} rounds (Replay, then Home and Play again), at each return to the menu:");
        Console.WriteLine("round  frames  persistent  behaviours  tweens  sequences  delayed  sources  bodies  banners  ad-timers  managed-MB");
        engine.LoadRequested += req =>
        {
            if (req.Index != SceneList.MainMenu || ++menus < 2) return; // the first is the start-up's
            var round = menus - 1;
            var heap = 0L;
            if (round == 10 || round == rounds || round % 10 == 0)
            {
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                heap = GC.GetTotalMemory(true);
                if (round == Math.Min(10, rounds)) heap10 = heap;
                if (round == rounds) heapLast = heap;
            }
            if (round <= 3 || round % 5 == 0 || round == rounds)
                Console.WriteLine($"{round,5}  {engine.Clock.Frame,6}  {engine.PersistentScene.AllNodes().Count(),10}  {engine.Behaviours.Count,10}  {engine.Tweens.Count,6}  " +
                                  $"{engine.Sequences.Count,9}  {engine.DelayedCalls.Count,7}  {engine.Audio.Sources.Count,7}  {engine.Physics.BodyCount,6}  " +
                                  $"{engine.Overlay.Banners.Count,7}  {(engine.Ads as Platform.Ads.TestAdNetwork)?.Pending ?? -1,9}  {Mb(heap),10}");
        };
        var player = RunPlayers.For(options);
        var code = HeadlessHost.Run(engine, options, player);
        File.Delete(prefs);
        File.Delete(Platform.Ads.TestAdNetwork.ConsentFileFor(prefs));
        Console.WriteLine($"rounds: {menus - 1} of {rounds}, exit {code}{(RunPlayers.Autoplay(player)?.Stuck is { } s ? ", " + s : "")}; " +
                          $"managed heap at round 10 {heap10 / 1048576.0:0.0} MB, at round {rounds} {heapLast / 1048576.0:0.0} MB, growth {Growth(heapLast - heap10)} MB");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static string Growth(long bytes)
    {
        var mb = Math.Round(bytes / 1048576.0, 1);
        return mb == 0 ? "0.0" : mb.ToString("+0.0;-0.0", CultureInfo.InvariantCulture);
    }

    private static string Mb(long bytes) => bytes > 0 ? (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) : "";

    private static long Resident()
    {
        // the aggressive collection hands back the memory the collector keeps for later, and the C
        // library its free pages, so what is left is what the process still holds
        for (var i = 0; i < 2; i++)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        if (OperatingSystem.IsLinux())
        {
            try { _ = MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    /// <summary>Every static field of the game's assemblies that holds a collection, as a name and its entry count now.</summary>
    private static IEnumerable<(string Name, Func<int> Count)> StaticCollections()
    {
        var assemblies = new[]
        {
            typeof(Platform.Hosting.Engine).Assembly, typeof(GameStatics).Assembly, typeof(AutoplayPlayer).Assembly,
            typeof(PencilWorks.GameSetup).Assembly,
        };
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.FieldType.IsArray || !typeof(ICollection).IsAssignableFrom(f.FieldType) &&
                        !f.FieldType.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>)))
                        continue;
                    var field = f;
                    yield return ($"{t.Name}.{f.Name}", () => field.GetValue(null) switch
                    {
                        ICollection c => c.Count,
                        IEnumerable e => e.Cast<object>().Count(),
                        _ => 0,
                    });
                }
            }
    }
}
