using System.Diagnostics;
using PencilWorks.Desktop;

namespace PencilWorks.Bench;

/// <summary>
/// The time to rasterise all the art. The window's own figures (start-up, memory, frame cost, scene
/// switches, bytes per frame) are measured in processes of their own against the bare program: see
/// <see cref="WindowFigures"/>.
/// </summary>
[FigureSource]
public static class DesktopFigures
{
    static DesktopFigures() => Figures.Add("raster", Run);

    private static void Run() => Raster(Platform.Scenes.Loading.ContentPaths.Find());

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
}
