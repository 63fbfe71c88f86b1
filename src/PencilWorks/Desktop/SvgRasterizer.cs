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
    public RasterizedArt(int width, int height, byte[] pixels, Vector2 sizeUnits, float pixelsPerUnit)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        SizeUnits = sizeUnits;
        PixelsPerUnit = pixelsPerUnit;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied R, G, B, A bytes, <see cref="Width"/> × <see cref="Height"/>, top row first.</summary>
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
    /// <summary>Art is drawn at 100 px per world unit at a scale of 1.</summary>
    public const float PixelsPerUnitAtScaleOne = 100f;

    /// <summary>The largest side a raster may have (textures beyond this are not portable).</summary>
    public const int MaxSide = 8192;

    /// <summary>Rasterises <paramref name="path"/> at <paramref name="scale"/> × 100 px per unit.</summary>
    public static RasterizedArt Rasterize(string path, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "scale must be positive");
        if (!File.Exists(path)) throw new ArtException(path, "no such art file");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArtException(path, "cannot be read: " + e.Message, e);
        }
        return RasterizeText(text, scale, path);
    }

    /// <summary>Rasterises SVG markup; <paramref name="name"/> is what errors call it.</summary>
    public static RasterizedArt RasterizeText(string svgText, float scale, string name)
    {
        var open = svgText.IndexOf("<svg", StringComparison.Ordinal);
        if (open < 0) throw new ArtException(name, "is not an SVG picture (no <svg> element)");
        var end = svgText.IndexOf('>', open);
        var tag = end < 0 ? svgText[open..] : svgText[open..end];
        if (!HasSize(tag)) throw new ArtException(name, "has no size (give the <svg> a width and height or a viewBox)");
        using var svg = new SKSvg();
        SKPicture? picture;
        try { picture = svg.FromSvg(svgText); }
        catch (Exception e) { throw new ArtException(name, "is not a readable SVG picture: " + e.Message, e); }
        if (picture == null) throw new ArtException(name, "is not a readable SVG picture");

        var cull = picture.CullRect;
        if (!(cull.Width > 0) || !(cull.Height > 0) || !float.IsFinite(cull.Width) || !float.IsFinite(cull.Height))
            throw new ArtException(name, "has no size (give the <svg> a width and height or a viewBox)");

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
