using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace BareRaylib;

/// <summary>
/// The anchor the game's window is measured against: a plain Raylib-cs program that opens a window of
/// the game's size, loads a list of PNG textures (mipmapped and filtered the way the game's art is) and
/// draws a fixed list of sprites every frame with the premultiplied blend, as fast as it can.
///
///   BareRaylib [--sprites FILE] [--frames N] [--msaa on|off] [--size WxH]
///
/// The sprites file has one thing a line: "size W H", "clear R G B", "texture ID FILE.png" and
/// "sprite ID sx sy sw sh dx dy dw dh ox oy rotation r g b a" (source and destination rectangles in
/// pixels, the destination's origin, the rotation in degrees, a premultiplied tint 0..255).
/// It prints "key value" lines: the wall-clock moment and the CPU time of the first frame on screen,
/// the frame cost (median and 99th percentile of whole loop turns, swap included) and the resident
/// memory (VmRSS, VmHWM) read from /proc/self/status just before it closes.
/// </summary>
public static class Program
{
    private readonly record struct Quad(int Texture, Rectangle Src, Rectangle Dst, Vector2 Origin, float Rotation, Color Tint);

    public static int Main(string[] args)
    {
        string? spritesFile = null;
        var frames = 600;
        var msaa = false;
        int width = 1200, height = 800;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--sprites": spritesFile = value; i++; break;
                case "--frames": frames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--msaa": msaa = value == "on"; i++; break;
                case "--size":
                    var wh = value.Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"error: unknown option {args[i]}");
                    return 2;
            }
        }

        var files = new List<(int Id, string Path)>();
        var quads = new List<Quad>();
        var clear = new Color(0x8F, 0xD6, 0xFF, 0xFF);
        if (spritesFile != null)
        {
            foreach (var raw in File.ReadLines(spritesFile))
            {
                var f = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length == 0) continue;
                float F(int k) => float.Parse(f[k], CultureInfo.InvariantCulture);
                byte B(int k) => byte.Parse(f[k], CultureInfo.InvariantCulture);
                switch (f[0])
                {
                    case "size": width = (int)F(1); height = (int)F(2); break;
                    case "clear": clear = new Color(B(1), B(2), B(3), (byte)255); break;
                    case "texture": files.Add((int.Parse(f[1], CultureInfo.InvariantCulture), string.Join(' ', f[2..]))); break;
                    case "sprite":
                        quads.Add(new Quad(int.Parse(f[1], CultureInfo.InvariantCulture),
                            new Rectangle(F(2), F(3), F(4), F(5)), new Rectangle(F(6), F(7), F(8), F(9)),
                            new Vector2(F(10), F(11)), F(12), new Color(B(13), B(14), B(15), B(16))));
                        break;
                }
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(0);

        var textures = new Dictionary<int, Texture2D>();
        foreach (var (id, path) in files) textures[id] = LoadMipmapped(path);
        var draw = new (Texture2D Tex, Quad Q)[quads.Count];
        for (var i = 0; i < quads.Count; i++) draw[i] = (textures[quads[i].Texture], quads[i]);

        var times = new double[frames];
        var last = Stopwatch.GetTimestamp();
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var (tex, q) in draw) Raylib.DrawTexturePro(tex, q.Src, q.Dst, q.Origin, q.Rotation, q.Tint);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            if (frame == 0)
            {
                // the first frame is on screen: when, and how much CPU it took to get here
                var now = DateTimeOffset.UtcNow;
                using var self = Process.GetCurrentProcess();
                var cpu = self.TotalProcessorTime.TotalSeconds;
                Print("first-frame-unix-us", (now.ToUnixTimeMilliseconds() * 1000 + now.Ticks / 10 % 1000).ToString(CultureInfo.InvariantCulture));
                Print("first-frame-since-start-ms", (now - self.StartTime.ToUniversalTime()).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture));
                Print("cpu-first-frame-s", cpu.ToString("0.000", CultureInfo.InvariantCulture));
                Print("first-frame-vmhwm-kb", Status("VmHWM").ToString(CultureInfo.InvariantCulture));
            }
            var t = Stopwatch.GetTimestamp();
            times[frame] = Stopwatch.GetElapsedTime(last, t).TotalMilliseconds;
            last = t;
        }

        // the first turn includes the window's opening and the uploads: the cost of a frame is the rest
        var steady = times[1..].Order().ToArray();
        if (steady.Length > 0)
        {
            Print("frame-median-ms", steady[steady.Length / 2].ToString("0.0000", CultureInfo.InvariantCulture));
            Print("frame-p99-ms", steady[Math.Min(steady.Length - 1, steady.Length * 99 / 100)].ToString("0.0000", CultureInfo.InvariantCulture));
        }
        Print("textures", textures.Count.ToString(CultureInfo.InvariantCulture));
        Print("sprites", quads.Count.ToString(CultureInfo.InvariantCulture));
        Print("vmrss-kb", Status("VmRSS").ToString(CultureInfo.InvariantCulture));
        Print("vmhwm-kb", Status("VmHWM").ToString(CultureInfo.InvariantCulture));
        foreach (var tex in textures.Values) Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        return 0;
    }

    private static void Print(string key, string value) => Console.WriteLine(key + " " + value);

    /// <summary>A PNG as a texture with every mip level, trilinear and clamped, the way the game's art is.</summary>
    private static Texture2D LoadMipmapped(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width > 1 || image.Height > 1) Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>A "kB" line of /proc/self/status (VmRSS, VmHWM); -1 where there is none.</summary>
    internal static long Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
                var digits = line[(key.Length + 1)..].Trim().Split(' ')[0];
                return long.Parse(digits, CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        return -1;
    }
}
