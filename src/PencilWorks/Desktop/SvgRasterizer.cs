using System.Numerics;
using SkiaSharp;
using Svg.Skia;

namespace PencilWorks.Desktop;

/// <summary>An art file that is missing or cannot be drawn; the message names the file.</summary>
public sealed class ArtException : Exception
{
    public ArtException(string path, string problem, Exception? inner = null)
        : base($"{path}: {problem}", inner)
    {
        Path = path;
    }

    public string Path { get; }
}

/// <summary>
/// One picture rasterised into premultiplied RGBA pixels (row 0 at the top), together with the size the
/// art has in world units (its SVG size at 100 px per unit).
/// </summary>
public sealed class RasterizedArt
{
    public RasterizedArt(int width, int height, byte[] pixels, Vector2 sizeUnits, float pixelsPerUnit, int mipLevels = 1)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        SizeUnits = sizeUnits;
        PixelsPerUnit = pixelsPerUnit;
        MipLevels = mipLevels;
    }

    /// <summary>
    /// How many levels <see cref="Pixels"/> holds: the picture, then each half-size level after it, down to
    /// 1 × 1 when there is more than one.
    /// </summary>
    public int MipLevels { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied R, G, B, A bytes, <see cref="Width"/> × <see cref="Height"/>, top row first (then the smaller levels).</summary>
    public byte[] Pixels { get; private set; }

    public Vector2 SizeUnits { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The art's own extent in pixels of this raster (the last column or row may be partly covered).</summary>
    public Vector2 ContentPixels => SizeUnits * PixelsPerUnit;

    internal void DropPixels() => Pixels = Array.Empty<byte>();
}

/// <summary>
/// Turns SVG files into pixels with Svg.Skia. Safe to call from several threads at once: each call
/// draws on its own surface.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Set once this process has drawn a picture with Skia (a run served by the disk cache alone never does).</summary>
    public static bool HasDrawn => Volatile.Read(ref _hasDrawn);
    private static bool _hasDrawn;

    /// <summary>Art is drawn at 100 px per world unit at a scale of 1.</summary>
    public const float PixelsPerUnitAtScaleOne = 100f;

    /// <summary>The largest side a raster may have (textures beyond this are not portable).</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels a raster has (the game's largest picture at the largest scale has 12 million).</summary>
    public const float MaxPixels = (float)Platform.Graphics.ArtLimits.MaxPixels;

    // a file far larger than a picture is refused before it is read into memory
    private static string ReadText(string path)
    {
        if (new FileInfo(path).Length > Platform.Graphics.ArtLimits.MaxBytes)
            throw new ArtException(path, $"is larger than the {Platform.Graphics.ArtLimits.MaxBytes / (1024 * 1024)} MB a picture may take");
        return File.ReadAllText(path);
    }

    /// <summary>
    /// Refuses a picture past what drawing may meet (see <see cref="Platform.Graphics.ArtLimits"/>): too large
    /// a file, too deep a nesting, too many pixels declared or embedded. Checked here whatever path
    /// brought the picture, as the catalog checks it when it reads its size.
    /// </summary>
    private static void CheckLimits(string svgText, string name)
    {
        if (svgText.Length > Platform.Graphics.ArtLimits.MaxBytes)
            throw new ArtException(name, $"is larger than the {Platform.Graphics.ArtLimits.MaxBytes / (1024 * 1024)} MB a picture may take");
        try
        {
            using var bytes = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText), writable: false);
            _ = Platform.Graphics.ArtCatalog.ReadSvgSize(name, bytes);
        }
        catch (Platform.Graphics.ArtException e)
        {
            throw new ArtException(name, e.Reason, e);
        }
    }

    /// <summary>Rasterises <paramref name="path"/> at <paramref name="scale"/> × 100 px per unit.</summary>
    public static RasterizedArt Rasterize(string path, float scale, bool mipmaps = false)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "scale must be positive");
        if (!File.Exists(path)) throw new ArtException(path, "no such art file");
        string text;
        try { text = ReadText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArtException(path, "cannot be read: " + e.Message, e);
        }
        var art = RasterizeText(text, scale, path);
        return mipmaps ? WithMipmaps(art) : art;
    }

    /// <summary>
    /// As <see cref="Rasterize"/>, taking the pixels from <paramref name="cache"/> when it has them; a
    /// <paramref name="density"/> above 1 makes the picture denser (see <see cref="RasterizeText"/>).
    /// </summary>
    public static RasterizedArt Rasterize(string path, float scale, bool mipmaps, RasterCache? cache, float density = 1f)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "scale must be positive");
        density = Platform.Graphics.ArtDensity.Normalise(density);
        string text;
        try { text = ReadText(path); }
        catch (FileNotFoundException e) { throw new ArtException(path, "no such art file", e); }
        catch (DirectoryNotFoundException e) { throw new ArtException(path, "no such art file", e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArtException(path, "cannot be read: " + e.Message, e);
        }
        if (cache?.TryLoad(text, scale, mipmaps, density) is { } kept) return kept;
        var art = RasterizeText(text, scale, path, density);
        if (mipmaps) art = WithMipmaps(art);
        cache?.Store(text, scale, mipmaps, art, density);
        return art;
    }

    /// <summary>The number of levels of a full mipmap chain for a picture of this size.</summary>
    public static int MipLevelsFor(int w, int h)
    {
        var levels = 1;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// The picture with its smaller levels appended, each the average of 2 × 2 pixels of the one above
    /// (edge pixels repeat on odd sizes). Averaging premultiplied colour keeps soft edges free of dark
    /// fringes. Done here on the worker so the GPU does not have to.
    /// </summary>
    public static RasterizedArt WithMipmaps(RasterizedArt art)
    {
        var levels = MipLevelsFor(art.Width, art.Height);
        long total = 0;
        int w = art.Width, h = art.Height;
        for (var i = 0; i < levels; i++)
        {
            total += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        var all = new byte[total];
        Buffer.BlockCopy(art.Pixels, 0, all, 0, art.Width * art.Height * 4);
        var src = 0;
        w = art.Width;
        h = art.Height;
        for (var level = 1; level < levels; level++)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var dst = src + w * h * 4;
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1);
                var y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min(2 * x + 1, w - 1);
                    var a = src + (y0 * w + x0) * 4;
                    var b = src + (y0 * w + x1) * 4;
                    var c = src + (y1 * w + x0) * 4;
                    var d = src + (y1 * w + x1) * 4;
                    var o = dst + (y * nw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
        return new RasterizedArt(art.Width, art.Height, all, art.SizeUnits, art.PixelsPerUnit, levels);
    }

    /// <summary>A denser picture's largest side is kept to this (never below the side it has at density 1).</summary>
    public const int DenseMaxSide = 2048;

    /// <summary>
    /// Rasterises SVG markup; <paramref name="name"/> is what errors call it. A <paramref name="density"/>
    /// above 1 makes it at that many times <paramref name="scale"/>, for art shown magnified, but no
    /// larger than <see cref="DenseMaxSide"/> on its longer side unless the usual density already is.
    /// </summary>
    public static RasterizedArt RasterizeText(string svgText, float scale, string name, float density = 1f)
    {
        var open = svgText.IndexOf("<svg", StringComparison.Ordinal);
        if (open < 0) throw new ArtException(name, "is not an SVG picture (no <svg> element)");
        var end = svgText.IndexOf('>', open);
        var tag = end < 0 ? svgText[open..] : svgText[open..end];
        if (!HasSize(tag)) throw new ArtException(name, "has no size (give the <svg> a width and height or a viewBox)");
        if (Platform.Graphics.SvgReferences.ExternalIn(svgText) is { } outside)
            throw new ArtException(name, $"refers to {outside} outside itself; art must be self-contained");
        CheckLimits(svgText, name);
        Volatile.Write(ref _hasDrawn, true);
        using var svg = new SKSvg();
        SKPicture? picture;
        try { picture = svg.FromSvg(svgText); }
        catch (Exception e) { throw new ArtException(name, "is not a readable SVG picture: " + e.Message, e); }
        if (picture == null) throw new ArtException(name, "is not a readable SVG picture");

        var cull = picture.CullRect;
        if (!(cull.Width > 0) || !(cull.Height > 0) || !float.IsFinite(cull.Width) || !float.IsFinite(cull.Height))
            throw new ArtException(name, "has no size (give the <svg> a width and height or a viewBox)");

        density = Platform.Graphics.ArtDensity.Normalise(density);
        if (density > 1f)
            scale = MathF.Max(scale, MathF.Min(scale * density, DenseMaxSide / MathF.Max(cull.Width, cull.Height)));

        // a picture too large for a texture at this scale is made at a smaller one, whole, and drawn
        // magnified, rather than cut off at the largest side
        scale = MathF.Min(scale, MathF.Min(MaxSide / cull.Width, MaxSide / cull.Height));
        // and so is one that would take more pixels than any the game draws
        scale = MathF.Min(scale, MathF.Sqrt(MaxPixels / (cull.Width * cull.Height)));
        var ppu = PixelsPerUnitAtScaleOne * scale;
        var w = (int)MathF.Ceiling(cull.Width * scale - 0.01f);
        var h = (int)MathF.Ceiling(cull.Height * scale - 0.01f);
        w = Math.Clamp(w, 1, MaxSide);
        h = Math.Clamp(h, 1, MaxSide);

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w * 4)
                    ?? throw new ArtException(name, $"cannot make a {w}×{h} drawing surface");
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(scale);
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
        }
        return new RasterizedArt(w, h, pixels,
            new Vector2(cull.Width / PixelsPerUnitAtScaleOne, cull.Height / PixelsPerUnitAtScaleOne), ppu);
    }

    private static readonly System.Text.RegularExpressions.Regex SizeAttribute =
        new(@"\s(viewBox|width)\s*=", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static bool HasSize(string svgTag) => SizeAttribute.IsMatch(svgTag);
}
