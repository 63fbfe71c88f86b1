using System.Diagnostics;
using System.Numerics;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using Raylib_cs;

namespace PencilWorks.Bench;

/// <summary>
/// The window's figures (they need a display: run under xvfb-run): draw cost of a 60-sprite scene
/// against a bare Raylib loop drawing the same textures in the same order, start-up to the first frame
/// on screen, resident memory after a minute of frames, and the time to rasterise all the art.
/// </summary>
[FigureSource]
public static class DesktopFigures
{
    static DesktopFigures() => Figures.Add("desktop", Run);

    private static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  skipped: needs a display (run under xvfb-run -a)");
            return;
        }
        var content = Platform.Scenes.Loading.ContentPaths.Find();
        Raster(content);
        StartUp(content);
        DrawCost(content);
        Memory(content);
    }

    // ---------------------------------------------------------------- (d) rasterising

    private static void Raster(string content)
    {
        var dir = Path.Combine(content, "art");
        var names = ArtAtlas.ListArt(dir);
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(names, n => SvgRasterizer.Rasterize(Path.Combine(dir, n + ".svg"), 0.8f, mipmaps: true));
        var cold = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        Parallel.ForEach(names, n => SvgRasterizer.Rasterize(Path.Combine(dir, n + ".svg"), 0.8f, mipmaps: true));
        var warm = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        foreach (var n in names) SvgRasterizer.Rasterize(Path.Combine(dir, n + ".svg"), 0.8f, mipmaps: true);
        var serial = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"  rasterise all {names.Count} pictures at 80 px/unit with mipmaps: {cold:0} ms parallel on first use, " +
                          $"{warm:0} ms parallel warm, {serial:0} ms one at a time warm");
    }

    // ---------------------------------------------------------------- (b) start-up

    private static void StartUp(string content)
    {
        var times = new List<double>();
        foreach (var scene in new[] { "demo", "2" })
        {
            var options = RunOptions.Parse(new[] { "--scene", scene, "--screenshot", Path.Combine(Path.GetTempPath(), "pw-bench-start.png"), "--at-frame", "1", "--content", content });
            Game.Shell.GameStatics.Reset();
            var sw = Stopwatch.StartNew();
            var engine = GameSetup.CreateEngine(options, new RaylibAudioBackend());
            engine.Log.Output = null;
            var made = sw.Elapsed.TotalMilliseconds;
            DesktopHost.Run(engine, options);
            var first = DesktopHost.FirstFrameAt?.TotalMilliseconds ?? double.NaN;
            Console.WriteLine($"  start-up, scene {scene}: engine made in {made:0} ms, first frame on screen {first:0} ms later ({made + first:0} ms in all, window and art included)");
            times.Add(made + first);
        }
        // and in a fresh process, the runtime's own start and the cold art library included: the whole
        // run of a screenshot at frame 1, window closed and process gone
        var dll = Path.Combine(AppContext.BaseDirectory, "PencilWorks.dll");
        foreach (var scene in new[] { "demo", "2" })
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { dll, "--scene", scene, "--screenshot", Path.Combine(Path.GetTempPath(), "pw-bench-cold.png"), "--at-frame", "1", "--content", content })
                psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var child = Process.Start(psi)!;
            child.StandardOutput.ReadToEnd();
            child.StandardError.ReadToEnd();
            child.WaitForExit();
            Console.WriteLine($"  cold process, scene {scene}: launch to exit after the first frame's screenshot {sw.Elapsed.TotalMilliseconds:0} ms (exit {child.ExitCode})");
        }
    }

    // ---------------------------------------------------------------- (a) draw cost

    private static Scene Sixty(List<string> art)
    {
        var s = new Scene("Sixty");
        var cam = new Node("Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0, 0, -10) };
        cam.Add(new Camera());
        s.Add(cam);
        var rnd = new Random(5);
        for (var i = 0; i < 60; i++)
        {
            var n = new Node("S" + i) { LocalPosition = new Vector3(rnd.NextSingle() * 14 - 7, rnd.NextSingle() * 9 - 4.5f, 0), LocalRotation = rnd.Next(0, 360) };
            n.Add(new Sprite { Art = art[i % art.Count], SortingOrder = rnd.Next(0, 8), Color = new Rgba(1, 1, 1, 0.6f + 0.4f * rnd.NextSingle()) });
            s.Add(n);
        }
        return s;
    }

    private static void DrawCost(string content)
    {
        var artDir = Path.Combine(content, "art");
        // small and middling pictures: what a busy stage has most of
        var art = ArtAtlas.ListArt(artDir).Where(n => !n.EndsWith("sky", StringComparison.Ordinal) && !n.EndsWith("forest", StringComparison.Ordinal) && !n.EndsWith("ground", StringComparison.Ordinal)).ToList();
        var engine = new Engine();
        engine.ShowScene(Sixty(art));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1200, 800, "bench");
        Raylib.SetTargetFPS(0);
        using var atlas = new ArtAtlas(artDir, 0.8f);
        using var fonts = new FontBook((string?)null);
        using var renderer = new SceneRenderer(atlas, fonts);
        atlas.Load(art);
        engine.Input.ScreenSize = new Vector2(1200, 800);

        // the bare loop: the same textures, rectangles and tints, in the same order, worked out once
        var list = new DrawList();
        list.Collect(engine);
        var cam = engine.MainCamera!;
        var screen = new Vector2(1200, 800);
        var ppu = 800 / 10f;
        var bare = new (Texture2D Tex, Rectangle Src, Rectangle Dst, Vector2 Origin, float Rot, Color Tint)[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var s = (Sprite)list[i].Component;
            var a = atlas.Get(s.Art);
            var p = cam.WorldToScreen(s.Node.Position, screen);
            var w = a.SizeUnits.X * ppu;
            var h = a.SizeUnits.Y * ppu;
            bare[i] = (a.Texture, a.Source, new Rectangle(p.X, 800 - p.Y, w, h), new Vector2(w / 2, h / 2), -s.Node.Rotation, SceneRenderer.Premultiplied(s.Color));
        }

        double Frame(bool ours)
        {
            var t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            if (ours) renderer.Draw(engine, 1200, 800);
            else
            {
                Raylib.ClearBackground(new Color(0x8F, 0xD6, 0xFF, 0xFF));
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                foreach (var b in bare) Raylib.DrawTexturePro(b.Tex, b.Src, b.Dst, b.Origin, b.Rot, b.Tint);
                Raylib.EndBlendMode();
            }
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        for (var i = 0; i < 120; i++) { Frame(true); Frame(false); }
        var oursMs = new List<double>(1000);
        var bareMs = new List<double>(1000);
        var allocated = 0L;
        for (var block = 0; block < 10; block++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) oursMs.Add(Frame(true));
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (var i = 0; i < 100; i++) bareMs.Add(Frame(false));
        }
        renderer.Dispose();
        atlas.Dispose();
        Raylib.CloseWindow();
        var o = Median(oursMs);
        var b2 = Median(bareMs);
        Console.WriteLine($"  draw 60 sprites, frame with swap, vsync off: ours {o:0.000} ms, bare Raylib loop {b2:0.000} ms " +
                          $"(median of 1000 each; ours {100 * (o / b2 - 1):+0;-0} %), {allocated / 1000.0:0} bytes allocated per frame by ours");
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    // ---------------------------------------------------------------- (c) memory

    private static void Memory(string content)
    {
        // the game itself in a process of its own: a minute of frames at the window's 60 a second,
        // its resident memory sampled every 200 ms
        var dll = Path.Combine(AppContext.BaseDirectory, "PencilWorks.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--scene", "2", "--max-frames", "3600", "--content", content }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        child.OutputDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        child.BeginOutputReadLine();
        long last = 0, peak = 0, at10 = 0;
        var sw = Stopwatch.StartNew();
        while (!child.HasExited)
        {
            try
            {
                child.Refresh();
                last = child.WorkingSet64;
            }
            catch (InvalidOperationException) { break; }
            peak = Math.Max(peak, last);
            if (at10 == 0 && sw.Elapsed.TotalSeconds >= 10) at10 = last;
            Thread.Sleep(200);
        }
        child.WaitForExit();
        Console.WriteLine($"  resident memory of the game running scene 2 for 3600 frames ({sw.Elapsed.TotalSeconds:0} s, exit {child.ExitCode}): " +
                          $"{last / 1048576.0:0} MB at the end, {at10 / 1048576.0:0} MB after 10 s, peak {peak / 1048576.0:0} MB");
    }
}
