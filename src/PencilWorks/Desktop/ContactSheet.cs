using SkiaSharp;

namespace PencilWorks.Desktop;

/// <summary>
/// One picture of many: thumbnails in a grid on paper, each with its file name under it, in the order
/// given. The screenshot tour ends with one, the first thing a reviewer opens.
/// </summary>
public static class ContactSheet
{
    public const int Columns = 4;
    public const int ThumbWidth = 360;
    public const int Gap = 24;
    public const int LabelHeight = 34;

    public static readonly SKColor Paper = new(0xFF, 0xF8, 0xE7);
    public static readonly SKColor Ink = new(0x3A, 0x2E, 0x5C);

    /// <summary>The cell of picture <paramref name="i"/>: its thumbnail's rectangle (the label is under it).</summary>
    public static SKRectI Cell(int i, int thumbHeight)
    {
        var col = i % Columns;
        var row = i / Columns;
        var x = Gap + col * (ThumbWidth + Gap);
        var y = Gap + row * (thumbHeight + LabelHeight + Gap);
        return new SKRectI(x, y, x + ThumbWidth, y + thumbHeight);
    }

    /// <summary>Thumbnails keep the first picture's proportions (the tour's are all one window's size).</summary>
    public static int ThumbHeightFor(int width, int height) =>
        width > 0 && height > 0 ? (int)MathF.Round(ThumbWidth * (float)height / width) : ThumbWidth * 2 / 3;

    /// <summary>Writes the sheet of <paramref name="pictures"/> (PNG paths) to <paramref name="path"/>.</summary>
    public static void Make(IReadOnlyList<string> pictures, string path, string? fontFile = null)
    {
        var decoded = pictures.Select(p => (Name: Path.GetFileNameWithoutExtension(p), Bitmap: SKBitmap.Decode(p))).ToList();
        try
        {
            var first = decoded.FirstOrDefault(d => d.Bitmap != null).Bitmap;
            var thumbH = ThumbHeightFor(first?.Width ?? 0, first?.Height ?? 0);
            var rows = Math.Max(1, (decoded.Count + Columns - 1) / Columns);
            var cols = Math.Clamp(decoded.Count, 1, Columns);
            var width = Gap + cols * (ThumbWidth + Gap);
            var height = Gap + rows * (thumbH + LabelHeight + Gap);
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var canvas = surface.Canvas;
            canvas.Clear(Paper);
            using var typeface = (fontFile != null && File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : null)
                ?? SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
            using var font = new SKFont(typeface, 17);
            using var ink = new SKPaint { Color = Ink, IsAntialias = true };
            using var rim = new SKPaint { Color = Ink, IsStroke = true, StrokeWidth = 3, IsAntialias = true };
            using var sampling = new SKPaint { IsAntialias = true };
            for (var i = 0; i < decoded.Count; i++)
            {
                var (name, bitmap) = decoded[i];
                var cell = Cell(i, thumbH);
                if (bitmap != null)
                {
                    using var image = SKImage.FromBitmap(bitmap);
                    canvas.DrawImage(image, SKRect.Create(cell.Left, cell.Top, cell.Width, cell.Height),
                        new SKSamplingOptions(SKCubicResampler.Mitchell), sampling);
                }
                canvas.DrawRoundRect(SKRect.Create(cell.Left, cell.Top, cell.Width, cell.Height), 6, 6, rim);
                var label = Fit(name, font, ThumbWidth);
                canvas.DrawText(label, cell.Left + ThumbWidth / 2f, cell.Bottom + LabelHeight - 10, SKTextAlign.Center, font, ink);
            }
            using var snapshot = surface.Snapshot();
            using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            png.SaveTo(file);
        }
        finally
        {
            foreach (var (_, b) in decoded) b?.Dispose();
        }
    }

    /// <summary>The name, shortened with an ellipsis at the front when it is wider than the cell.</summary>
    private static string Fit(string text, SKFont font, float width)
    {
        if (font.MeasureText(text) <= width) return text;
        for (var cut = 1; cut < text.Length; cut++)
        {
            var s = "…" + text[cut..];
            if (font.MeasureText(s) <= width) return s;
        }
        return text;
    }
}
