/*
 * Registers benchmark figures that run the game and a bare anchor program as child processes and
 * compare what they report. A typical figure first has the game write a sprite file for the bare
 * program to draw, then launches both through Launch, which collects each child's standard output
 * into a Child. Median reduces the runs to one number and Ratio prints the pair; a value that a
 * child did not report travels as NaN and is dropped by Median. The children share one lazily
 * filled art cache, except the cold starts, which get an empty folder of their own. Scratch
 * folders made by the figures are deleted in finally blocks.
 */
using System.Diagnostics;
using System.Globalization;

namespace PencilWorks.Bench;

/// <summary>
/// The window's figures, each measured against the bare Raylib-cs program (bench/BareRaylib) in the
/// same run on the same display and printed as measured / anchor / ratio. Every figure comes from
/// processes of their own (<see cref="WindowChild"/> for the game), launched the same way, one after the
/// other, in rounds that alternate the game and the bare program so a busy machine weighs on both.
/// They need a display: run under xvfb-run.
/// </summary>
[FigureSource]
public static class WindowFigures
{
    /// <summary>
    /// Used by the start-up figure only; the others loop three times. Both counts are odd, so
    /// Median lands on the true middle run.
    /// </summary>
    private const int Rounds = 5;

    /// <summary>
    /// Registration only wraps the methods in delegates. No process starts and no cache is filled
    /// until a figure is actually run.
    /// </summary>
    static WindowFigures()
    {
        Figures.Add("window-startup", Guarded(StartUp));
        Figures.Add("window-memory", Guarded(Memory));
        Figures.Add("window-draw", Guarded(Draw));
        Figures.Add("window-msaa", Guarded(Multisampling));
        Figures.Add("window-switch", Guarded(Switch));
        Figures.Add("window-alloc", Guarded(Allocations));
    }

    /// <summary>
    /// The display is looked up when the figure runs, not when it is registered. Without one the
    /// figure prints a line and returns normally, so a headless run carries on with whatever comes
    /// next.
    /// </summary>
    private static Action Guarded(Action run) => () =>
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  skipped: needs a display (run under xvfb-run)");
            return;
        }
        run();
    };

    // ================================================================ processes

    private static string BenchDll => Path.Combine(AppContext.BaseDirectory, "PencilWorks.Bench.dll");

    /// <summary>The bare program, built beside the bench in the same configuration.</summary>
    private static string BareDll
    {
        get
        {
            // The configuration and framework names are read from the bench's own output path, so
            // both programs come from matching builds. Four parents up from the framework folder
            // is the bench folder: framework, configuration, bin, PencilWorks.Bench, bench. This
            // depends on that exact depth, and the bare program must already be built because
            // nothing here builds it.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var config = here.Parent!.Name;
            var bench = here.Parent.Parent!.Parent!.Parent!.FullName; // bench/PencilWorks.Bench/bin/<config>/<tfm>
            return Path.Combine(bench, "BareRaylib", "bin", config, tfm, "BareRaylib.dll");
        }
    }

    /// <summary>One run of a child: its "key value" lines, and how long after its launch its first frame was on screen.</summary>
    private sealed class Child
    {
        /// <summary>
        /// Holds the first line seen for each key, split at its first space. Lines that repeat a
        /// first word, such as the "switch" ones, must be read from Lines instead.
        /// </summary>
        public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
        public readonly List<string> Lines = new();
        /// <summary>
        /// Stays NaN when the child never reported its first frame, so Median ignores that run
        /// rather than counting it as zero.
        /// </summary>
        public double LaunchToFirstFrameMs = double.NaN;

        /// <summary>
        /// A missing key gives NaN, but a value that is present and not a number throws. Parsing is
        /// culture-invariant, so a decimal point reads the same on every machine.
        /// </summary>
        public double Number(string key) =>
            Values.TryGetValue(key, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : double.NaN;

        /// <summary>A "name k=v k=v" line's value.</summary>
        public double Field(string name, string key)
        {
            foreach (var l in Lines)
            {
                // The added space makes the name match as whole words: "overlay a" does not pick
                // up a line for "overlay ab". The name may itself contain a space, since the
                // leftover word has no "key=" prefix and is passed over below.
                if (!l.StartsWith(name + " ", StringComparison.Ordinal)) continue;
                foreach (var kv in l.Split(' ').Skip(1))
                    if (kv.StartsWith(key + "=", StringComparison.Ordinal))
                        return double.Parse(kv[(key.Length + 1)..], CultureInfo.InvariantCulture);
            }
            return double.NaN;
        }
    }

    private static readonly string[] StartupArgs = { "window-child", "startup" };

    /// <summary>
    /// The art cache every child reads and writes unless told otherwise: the bench's own, filled by the
    /// first run, never the user's.
    /// </summary>
    private static readonly Lazy<string> SharedCache = new(() =>
    {
        var dir = TempDir("art-cache");
        // Hooked up before the filling run, so the folder is removed at exit even if that launch
        // throws. The cache outlives each single figure, which is why no finally block deletes it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        };
        // The folder is passed explicitly. Leaving it out would make Launch ask for
        // SharedCache.Value while that value is still being created, which Lazy answers with an
        // exception.
        Launch(BenchDll, StartupArgs, dir);
        return dir;
    });

    /// <summary>
    /// Runs one child to its end and returns what it printed. The call blocks, so children launched
    /// from here never overlap and do not compete with each other for the processor.
    /// </summary>
    private static Child Launch(string dll, IEnumerable<string> args, string? artCache = null)
    {
        // Must come before the launch time is taken: the first use runs a whole extra child to
        // fill the cache, and that time would otherwise count as start-up.
        artCache ??= SharedCache.Value;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (artCache != null) psi.Environment["XDG_CACHE_HOME"] = artCache;
        psi.Environment["ALSA_CONFIG_PATH"] = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") ?? "";
        // Taken just before the process is created, so the figure includes process creation and
        // runtime start. The child reports its first frame on the same Unix microsecond scale,
        // which lets the two be subtracted.
        var launched = WindowChild.UnixMicroseconds(DateTimeOffset.UtcNow);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read below.
        // Otherwise a child that filled the error pipe would block, and the read loop would wait
        // on it forever.
        var err = p.StandardError.ReadToEndAsync();
        var child = new Child();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            child.Lines.Add(line);
            var cut = line.IndexOf(' ', StringComparison.Ordinal);
            // A line with no space, or starting with one, is kept in Lines only. TryAdd keeps the
            // first value when a key comes again, where Add would throw.
            if (cut > 0) child.Values.TryAdd(line[..cut], line[(cut + 1)..]);
        }
        p.WaitForExit();
        err.Wait();
        var first = child.Number("first-frame-unix-us");
        // Microseconds to milliseconds: a first frame stamped 250,000 after the launch gives 250
        // ms.
        if (!double.IsNaN(first)) child.LaunchToFirstFrameMs = (first - launched) / 1000.0;
        // The exit code is reported only here; a child that printed some values and then failed is
        // still used, with its absent values as NaN.
        if (child.Values.Count == 0)
            Console.WriteLine($"  (a child printed nothing, exit {p.ExitCode}: {err.Result.Split('\n').FirstOrDefault()})");
        return child;
    }

    private static Child Game(params string[] args) => Launch(BenchDll, args.Prepend("window-child"));

    private static Child Bare(params string[] args) => Launch(BareDll, args);

    private static string TempDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pw-bench-" + what + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Drops NaN, sorts, and takes the element at half the length; with nothing left the result is
    /// NaN. For an even count that is the upper of the two middle values, not their mean: 1, 2, 3,
    /// 4 gives 3.
    /// </summary>
    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.Where(x => !double.IsNaN(x)).Order().ToArray();
        return s.Length == 0 ? double.NaN : s[s.Length / 2];
    }

    /// <summary>
    /// With 120 and 80 in "ms" and format "0" this prints "120 ms / 80 ms / 1.50×". The division is
    /// floating point, so a NaN on either side or a zero anchor prints as such instead of throwing.
    /// </summary>
    private static void Ratio(string what, double measured, double anchor, string unit, string format = "0.0")
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"  {what}: {measured.ToString(format, inv)} {unit} / {anchor.ToString(format, inv)} {unit} / {measured / anchor:0.00}×"));
    }

    /// <summary>The sprites of a moment of the game, written for the bare program.</summary>
    private static string SpritesOf(string dir, params string[] args)
    {
        var file = Path.Combine(dir, "sprites.txt");
        var c = Game(args.Concat(new[] { "--sprites", file }).ToArray());
        if (!File.Exists(file)) throw new InvalidOperationException("the game wrote no sprites: " + string.Join(" | ", c.Lines));
        Console.WriteLine($"  (bare program's frame: {File.ReadLines(file).Count(l => l.StartsWith("sprite ", StringComparison.Ordinal))} sprites, " +
                          $"{File.ReadLines(file).Count(l => l.StartsWith("texture ", StringComparison.Ordinal))} textures; " +
                          $"{File.ReadLines(file).FirstOrDefault(l => l.StartsWith('#'))?.TrimStart('#', ' ')})");
        return file;
    }

    // ================================================================ start-up

    private static void StartUp()
    {
        var dir = TempDir("startup");
        try
        {
            // the start-up scene's first frame, for the bare program to load and draw
            var sprites = SpritesOf(dir, "frames", "--scene", "0", "--warm", "1", "--frames", "1");
            var warm = new List<Child>();
            var cold = new List<Child>();
            var bare = new List<Child>();
            for (var r = 0; r < Rounds; r++)
            {
                // A new folder for every round, because a cold run may fill the cache it is given
                // and the next round would then start warm.
                var empty = Directory.CreateDirectory(Path.Combine(dir, "empty" + r.ToString(CultureInfo.InvariantCulture))).FullName;
                warm.Add(Game("startup"));
                bare.Add(Bare("--sprites", sprites, "--frames", "2"));
                cold.Add(Launch(BenchDll, StartupArgs, empty));
            }
            // Warm and cold starts are divided by the same bare medians, so their ratios can be
            // compared directly.
            var bareMs = Median(bare.Select(b => b.LaunchToFirstFrameMs));
            var bareCpu = Median(bare.Select(b => b.Number("cpu-first-frame-s")));
            Console.WriteLine($"  launch to first frame on screen, median of {Rounds} processes each (game: scene 0 in its window; bare: the same textures and sprites; each stamps its first frame right after its first swap)");
            Ratio("warm start (art cache filled), launch to first frame", Median(warm.Select(c => c.LaunchToFirstFrameMs)), bareMs, "ms", "0");
            Ratio("warm start, CPU to first frame", Median(warm.Select(c => c.Number("cpu-first-frame-s"))), bareCpu, "s", "0.00");
            Ratio("cold start (empty art cache), launch to first frame", Median(cold.Select(c => c.LaunchToFirstFrameMs)), bareMs, "ms", "0");
            Ratio("cold start, CPU to first frame", Median(cold.Select(c => c.Number("cpu-first-frame-s"))), bareCpu, "s", "0.00");
            Ratio("warm start, VmHWM at the first frame", Median(warm.Select(c => c.Number("first-frame-vmhwm-kb") / 1024)), Median(bare.Select(b => b.Number("first-frame-vmhwm-kb") / 1024)), "MB", "0");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ================================================================ memory

    private static void Memory()
    {
        var dir = TempDir("memory");
        try
        {
            // tree cutting after ten seconds on screen, against the bare program holding its textures
            var sprites = SpritesOf(dir, "frames", "--scene", "2", "--warm", "300", "--frames", "300");
            var game = new List<Child>();
            var bare = new List<Child>();
            for (var r = 0; r < 3; r++)
            {
                // 300 warm-up frames and 300 more add up to the 600 the bare program draws, so
                // both read their memory after the same number of frames.
                game.Add(Game("frames", "--scene", "2", "--warm", "300", "--frames", "300"));
                bare.Add(Bare("--sprites", sprites, "--frames", "600"));
            }
            Console.WriteLine("  resident memory after 600 frames of tree cutting, read by each process itself from /proc/self/status before it closes (median of 3)");
            Ratio("peak (VmHWM)", Median(game.Select(c => c.Number("vmhwm-kb") / 1024)), Median(bare.Select(c => c.Number("vmhwm-kb") / 1024)), "MB", "0");
            Ratio("at the end (VmRSS)", Median(game.Select(c => c.Number("vmrss-kb") / 1024)), Median(bare.Select(c => c.Number("vmrss-kb") / 1024)), "MB", "0");
            // what the game's memory is made of at the end, from one more run
            var detail = Game("frames", "--scene", "2", "--warm", "300", "--frames", "300", "--memory-detail");
            if (detail.Values.TryGetValue("memory-detail", out var kinds))
            {
                // Turns "name=kilobytes" pairs into megabytes by name, so "c-heap=51200" becomes
                // 50. The printout below indexes by fixed names: renaming or dropping one in the
                // child's output makes the lookup throw.
                var mb = kinds.Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture) / 1024, StringComparer.Ordinal);
                // Two numbers, a count and a size in kilobytes; the fallback prints as 0 textures
                // of 0 MB when the child gave no such line.
                var tex = detail.Values.GetValueOrDefault("memory-textures", "0 0").Split(' ');
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  the game's at the end, by kind (one run): C heap {mb["c-heap"]:0} MB (of it in use {mb["malloc-used"]:0} MB, with the other arenas; " +
                    $"{tex[0]} textures of {double.Parse(tex[1], CultureInfo.InvariantCulture) / 1024:0} MB), other anonymous memory {mb["anonymous"]:0} MB " +
                    $"(GC heap committed {mb["gc-committed"]:0} MB, thread stacks, other arenas), runtime files {mb["runtime-files"]:0} MB, " +
                    $"game and library files {mb["app-files"]:0} MB, system libraries {mb["system-libraries"]:0} MB, JIT code {mb["jit-code"]:0} MB, other {mb["other"]:0} MB"));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ================================================================ frame cost

    /// <summary>The game's loop turns (update, drawing, overlay, swap) against the bare loop drawing the same frame.</summary>
    private static (double Game, double Bare, double GameP99, double BareP99) FrameCost(string sprites, string msaa, string[] gameArgs)
    {
        var game = new List<Child>();
        var bare = new List<Child>();
        for (var r = 0; r < 3; r++)
        {
            game.Add(Game(gameArgs.Concat(new[] { "--msaa", msaa }).ToArray()));
            bare.Add(Bare("--sprites", sprites, "--frames", "600", "--msaa", msaa));
        }
        return (Median(game.Select(c => c.Field("frames", "median-ms"))), Median(bare.Select(c => c.Number("frame-median-ms"))),
            Median(game.Select(c => c.Field("frames", "p99-ms"))), Median(bare.Select(c => c.Number("frame-p99-ms"))));
    }

    /// <summary>
    /// Also the scene behind the sprite file in the switch figure and the first allocation run, so
    /// a change here moves those figures too.
    /// </summary>
    private static readonly string[] AtRest = { "frames", "--scene", "2", "--warm", "300", "--frames", "600" };
    private static readonly string[] Busiest = { "busiest", "--scene", "2" };

    private static void Draw()
    {
        var dir = TempDir("draw");
        try
        {
            Console.WriteLine("  a whole loop turn (input, update, drawing, overlay, swap; no vsync, no frame cap), median of 3 processes' medians");
            // Each moment gets its own subfolder because SpritesOf writes the same file name every
            // time.
            var rest = SpritesOf(Directory.CreateDirectory(Path.Combine(dir, "rest")).FullName, AtRest);
            var (g, b, gp, bp) = FrameCost(rest, "off", AtRest);
            Ratio("tree cutting at rest, median", g, b, "ms", "0.000");
            Ratio("tree cutting at rest, 99th percentile", gp, bp, "ms", "0.000");
            var busy = SpritesOf(Directory.CreateDirectory(Path.Combine(dir, "busy")).FullName, Busiest);
            (g, b, gp, bp) = FrameCost(busy, "off", Busiest);
            Ratio("tree cutting at its busiest (240 frames from the first saw's landing), median", g, b, "ms", "0.000");
            Ratio("tree cutting at its busiest, 99th percentile", gp, bp, "ms", "0.000");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void Multisampling()
    {
        var dir = TempDir("msaa");
        try
        {
            Console.WriteLine("  the 4× multisample hint on and off: a whole loop turn, median of 3 processes' medians");
            foreach (var (what, args) in new[] { ("tree cutting at rest", AtRest), ("tree cutting at its busiest", Busiest) })
            {
                // Captured once per moment and used for both settings, so the bare program draws
                // identical content with the hint on and off.
                var sprites = SpritesOf(Directory.CreateDirectory(Path.Combine(dir, what.Replace(' ', '-'))).FullName, args);
                var on = FrameCost(sprites, "on", args);
                var off = FrameCost(sprites, "off", args);
                // The first two ratios set a program against itself with the hint off, showing
                // what the hint costs. The last two return to game against bare, once per setting.
                Ratio($"{what}, game, hint on / hint off", on.Game, off.Game, "ms", "0.000");
                Ratio($"{what}, bare, hint on / hint off", on.Bare, off.Bare, "ms", "0.000");
                Ratio($"{what}, game / bare, hint on", on.Game, on.Bare, "ms", "0.000");
                Ratio($"{what}, game / bare, hint off", off.Game, off.Bare, "ms", "0.000");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ================================================================ scene switch

    private static void Switch()
    {
        var dir = TempDir("switch");
        try
        {
            var sprites = SpritesOf(dir, AtRest);
            var ms = new List<double>();
            var turns = new List<double>();
            var gameFrames = new List<double>();
            var shown = new List<double>();
            var load = new List<double>();
            var rest = new List<double>();
            var steady = new List<double>();
            var ahead = 0;
            var jitted = new List<double>();
            var jitMs = new List<double>();
            var bare = new List<Child>();
            // Reads one word of a "switch" line by position. A line that is too short gives NaN,
            // which Median then leaves out.
            double F(string[] f, int k) => k < f.Length ? double.Parse(f[k], CultureInfo.InvariantCulture) : double.NaN;
            for (var r = 0; r < 3; r++)
            {
                var c = Game("switch", "--scene", "2", "--warm", "300");
                // Every switch from the three processes goes into one pool, so the medians below
                // are over single switches, not over per-process medians. The positions must stay
                // in step with the order in which the child prints them.
                foreach (var l in c.Lines.Where(l => l.StartsWith("switch ", StringComparison.Ordinal)))
                {
                    var f = l.Split(' ');
                    ms.Add(F(f, 3));
                    turns.Add(F(f, 4));
                    load.Add(F(f, 5));
                    rest.Add(F(f, 6));
                    steady.Add(F(f, 7));
                    // A flag, counted rather than averaged; a missing word is NaN, which never
                    // equals 1, so it counts as not built ahead.
                    if (F(f, 8) == 1) ahead++;
                    jitted.Add(F(f, 9));
                    jitMs.Add(F(f, 10));
                    shown.Add(F(f, 11));
                    gameFrames.Add(F(f, 12));
                }
                bare.Add(Bare("--sprites", sprites, "--frames", "600"));
            }
            var frame = Median(bare.Select(b => b.Number("frame-median-ms")));
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv,
                $"  scene switches from tree cutting on (2→3→…→10), {ms.Count} in 3 processes, a player's run unthrottled: from the load request to the new scene's first frame on screen; median {Median(turns):0} loop turns (the window's count: the request's and the one that shows the new scene, both counted), {Median(gameFrames):0} game frames, slowest {ms.DefaultIfEmpty(double.NaN).Max():0.0} ms"));
            Console.WriteLine(string.Create(inv,
                $"  break-down, medians: the load at the end of the request's frame (build or built ahead, awake, art) {Median(load):0.00} ms; the rest from the picture before on screen to the new scene's (input, the request's update, the new scene's start, update, drawing, swap) {Median(rest):0.00} ms; the turn before the request {Median(steady):0.00} ms; the window's own time from the request to the swap {Median(shown):0.00} ms; {ahead} of {ms.Count} loads took the scene built ahead; methods the window's thread compiled on the spot meanwhile {Median(jitted):0}, {Median(jitMs):0.00} ms"));
            Ratio("scene switch, median, against one frame of the bare loop", Median(ms), frame, "ms", "0.00");
            // One frame at 60 Hz is 1000 / 60, about 16.67 ms, so a 25 ms switch prints 1.50×.
            Ratio("scene switch, median, against one frame at 60 Hz", Median(ms), 1000.0 / 60, "ms", "0.00");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // ================================================================ bytes per frame

    private static void Allocations()
    {
        Console.WriteLine("  bytes allocated on the window's thread per loop turn (the whole turn: input, update, drawing, overlay, swap); the bare loop's anchor is 0");
        // One run per case and no bare launch: the anchor is the fixed 0 B that Bytes prints, and
        // no ratio is formed, as dividing by zero would say nothing.
        var rest = Game(AtRest);
        Bytes("tree cutting at rest", rest, "frames");
        var busy = Game(Busiest);
        Bytes("tree cutting at its busiest", busy, "frames");
        var overlay = Game("overlay", "--scene", "0", "--ads", "fill", "--ad-latency", "0");
        foreach (var l in overlay.Lines.Where(l => l.StartsWith("overlay", StringComparison.Ordinal)))
        {
            // The second word names the case. Underscores keep it a single word in the child's
            // output and become spaces only for display; the lookup in Bytes needs the name as it
            // was printed.
            var name = l.Split(' ')[1];
            Bytes(name.Replace('_', ' '), overlay, "overlay " + name);
        }
        // Repeats the child's own notes about what was missing, so a case absent from the list
        // above does not go unnoticed.
        foreach (var l in overlay.Lines.Where(l => l.Contains("missing", StringComparison.Ordinal))) Console.WriteLine("  " + l);
    }

    private static void Bytes(string what, Child c, string line)
    {
        // The median decides whether the case was measured at all. Without it the child's
        // "missing" lines are shown as the reason, instead of a row of NaN.
        var median = c.Field(line, "median-bytes");
        if (double.IsNaN(median))
        {
            Console.WriteLine($"  {what}: not measured ({string.Join(" | ", c.Lines.Where(l => l.Contains("missing", StringComparison.Ordinal)))})");
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: {median:0} B / 0 B per frame (median of {c.Field(line, "n"):0}; {c.Field(line, "allocating-frames"):0} frames allocated, at most {c.Field(line, "most-bytes"):0} B)"));
    }
}
