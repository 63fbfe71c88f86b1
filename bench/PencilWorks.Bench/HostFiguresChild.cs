using System.Globalization;
using PencilWorks.Desktop;

namespace PencilWorks.Bench;

/// <summary>
/// `PencilWorks.Bench host-figures ARGS`: runs the game's own command line in this process and then
/// prints what the window measured of itself on one line, for a launcher that timed the launch.
/// </summary>
public static class HostFiguresChild
{
    public const string Marker = "window-figures";

    public static int Run(string[] args)
    {
        var code = PencilWorks.Program.Main(args);
        var f = DesktopHost.LastFigures;
        if (f == null) return code;
        var inv = CultureInfo.InvariantCulture;
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(inv, $"managed heap {gc.HeapSizeBytes >> 20} MB, committed {gc.TotalCommittedBytes >> 20} MB"));
        var first = f.FirstFrameUtc is { } t ? (t - DateTime.UnixEpoch).TotalMilliseconds : double.NaN;
        var switches = string.Join(";", f.Switches.Select(s => string.Create(inv, $"{s.Scene}:{s.RequestToShownMs:0.0}:{s.FirstFrameMs:0.0}:{s.SteadyFrameMs:0.0}")));
        Console.WriteLine(string.Create(inv,
            $"{Marker} first={first:0.0} cpu={f.FirstFrameCpu.TotalMilliseconds:0} rss={f.FirstFrameRss} hwm={f.FirstFrameHwm} " +
            $"endrss={f.EndRss} endhwm={f.EndHwm} textures={f.EndTextures} texbytes={f.EndTextureBytes} switches={switches}"));
        return code;
    }
}

/// <summary>
/// `PencilWorks.Bench scene-art SCENE DIR`: the pictures a scene shows, as PNG files at the opening
/// window's density, and a sprites file for the bare program that loads them all and draws each once.
/// </summary>
public static class SceneArtFiles
{
    public static int Run(string[] args)
    {
        var content = Platform.Scenes.Loading.ContentPaths.Find();
        var loader = new Platform.Scenes.Loading.SceneFileLoader(content, GameSetup.BehaviourAssemblies);
        var index = int.Parse(args[0], CultureInfo.InvariantCulture);
        Assert(loader.TryGetName(index, out var name));
        var art = DesktopHost.ArtOf(loader.Build(name, index)).Order(StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(args[1]);
        var lines = new List<string> { "size 1200 800" };
        for (var i = 0; i < art.Count; i++)
        {
            var (file, density) = ArtRequest.Split(art[i]);
            var r = SvgRasterizer.Rasterize(Path.Combine(content, "art", file + ".svg"), 0.8f, mipmaps: false, cache: null, density);
            // a denser picture is drawn at the size it has at the window's density
            var (w, h) = ((int)MathF.Round(r.Width * 80f / r.PixelsPerUnit), (int)MathF.Round(r.Height * 80f / r.PixelsPerUnit));
            var png = Path.Combine(args[1], i.ToString(CultureInfo.InvariantCulture) + ".png");
            var info = new SkiaSharp.SKImageInfo(r.Width, r.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
            using (var bmp = new SkiaSharp.SKBitmap(info))
            {
                System.Runtime.InteropServices.Marshal.Copy(r.Pixels, 0, bmp.GetPixels(), r.Width * r.Height * 4);
                using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(png, data.ToArray());
            }
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"texture {i} {png}"));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"sprite {i} 0 0 {r.Width} {r.Height} 600 400 {w} {h} {w / 2} {h / 2} 0 255 255 255 255"));
        }
        File.WriteAllLines(Path.Combine(args[1], "sprites.txt"), lines);
        Console.WriteLine($"{art.Count} pictures of {name}");
        return 0;
    }

    private static void Assert(bool ok)
    {
        if (!ok) throw new InvalidOperationException("no such scene");
    }
}
