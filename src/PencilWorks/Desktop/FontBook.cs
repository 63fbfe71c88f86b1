using System.Numerics;
using System.Text;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>A line of text laid out once: its UTF-8 bytes (null-terminated) and width at the font's base size.</summary>
internal sealed class TextLine
{
    public TextLine(byte[] utf8, float width) { Utf8 = utf8; Width = width; }
    public byte[] Utf8 { get; }
    public float Width { get; }
}

/// <summary>Text wrapped for one width, kept until the text or the width changes.</summary>
internal sealed class WrappedText
{
    public readonly List<TextLine> Lines = new();
    public float Width;
}

/// <summary>
/// The game's font loaded once at a large size (scaled down when drawn, with mipmaps so small text stays
/// smooth), the built-in font when no TrueType file is found, and a cache of laid-out text so drawing the
/// same words again allocates nothing.
/// </summary>
public sealed class FontBook : IDisposable
{
    public const int BaseSize = 96;
    private const float SpacingFactor = 0.02f;
    private readonly Dictionary<(string Text, int Width), WrappedText> _cache = new();
    private bool _loaded;
    private Lazy<Task<PreparedFont>>? _pending;
    private string? _fontFile;
    private Font _font;

    /// <summary>Loads <paramref name="fontFile"/> (null: the built-in font) on the main thread.</summary>
    public FontBook(string? fontFile) : this(PreparedFont.Prepare(fontFile)) { }

    /// <summary>Makes the font's texture from glyphs prepared on another thread (main thread).</summary>
    public FontBook(PreparedFont prepared) : this(Task.FromResult(prepared)) => Upload();

    /// <summary>
    /// The font from glyphs being prepared on another thread: their texture is made when text is first
    /// measured or drawn, or when <see cref="Upload"/> is called, whichever comes first (main thread).
    /// </summary>
    public FontBook(Task<PreparedFont> prepared) : this(new Lazy<Task<PreparedFont>>(prepared)) { }

    /// <summary>
    /// As <see cref="FontBook(Task{PreparedFont})"/>, with the glyphs' preparation started only when
    /// <see cref="Start"/> is called or text is first measured or drawn (main thread).
    /// </summary>
    public FontBook(Lazy<Task<PreparedFont>> prepared)
    {
        _font = Raylib.GetFontDefault();
        _pending = prepared;
    }

    /// <summary>Starts preparing the glyphs on their worker, unless that has started already.</summary>
    public void Start() => _ = _pending?.Value;

    /// <summary>Whether the glyphs are still to be uploaded.</summary>
    public bool Pending => _pending != null;

    /// <summary>Uploads the glyphs once they are prepared; does not wait for them (main thread).</summary>
    public void UploadWhenReady()
    {
        if (_pending is { IsValueCreated: true } p && p.Value.IsCompleted) Upload();
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? FontFile
    {
        get
        {
            Upload();
            return _fontFile;
        }
    }

    public Font Font
    {
        get
        {
            Upload();
            return _font;
        }
    }

    /// <summary>Makes the font's texture from the prepared glyphs, once (main thread); until then nothing is drawn with it.</summary>
    public void Upload()
    {
        if (_pending is not { } pending) return;
        _pending = null;
        var prepared = pending.Value.GetAwaiter().GetResult();
        if (prepared.TryTake(out var font))
        {
            _loaded = true;
            _fontFile = prepared.File;
            _font = font;
        }
        else prepared.Release();
    }

    // curly quotes, ellipsis, dashes, euro, bullet, star, heart
    private static readonly int[] Punctuation = { 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2022, 0x2605, 0x2665 };

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    private static float Spacing(float size) => size * SpacingFactor;

    /// <summary>The width of one line of text at <paramref name="size"/> pixels (allocates; for layout, not every frame).</summary>
    public float Measure(string text, float size) =>
        Raylib.MeasureTextEx(Font, text, size, Spacing(size)).X;

    /// <summary>Text wrapped to <paramref name="maxWidth"/> pixels at <paramref name="size"/>, laid out once and cached.</summary>
    internal WrappedText Layout(string text, float size, float maxWidth)
    {
        // widths are kept at the base size so one layout serves every size with the same width ratio
        var widthAtBase = maxWidth <= 0 ? 0 : (int)MathF.Round(maxWidth * BaseSize / MathF.Max(1, size));
        var key = (text, widthAtBase);
        if (_cache.TryGetValue(key, out var w)) return w;
        if (_cache.Count > 1024) _cache.Clear();
        w = new WrappedText();
        var lines = TextLayout.Wrap(text, widthAtBase, s => Measure(s, BaseSize));
        foreach (var l in lines)
        {
            var width = Measure(l, BaseSize);
            w.Lines.Add(new TextLine(Utf8(l), width));
            w.Width = MathF.Max(w.Width, width);
        }
        _cache[key] = w;
        return w;
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Draws text in a box (top-left pixel coordinates): each line centred or aligned within
    /// <paramref name="box"/> horizontally (-1 left, 0 centre, 1 right), the block centred vertically.
    /// </summary>
    public void DrawInBox(string text, Rectangle box, float size, Color color, int align = 0, bool wrap = true)
    {
        var w = Layout(text, size, wrap ? box.Width : 0);
        var lineH = size * LineSpacing;
        var blockH = lineH * w.Lines.Count;
        var y = box.Y + (box.Height - blockH) / 2;
        foreach (var line in w.Lines)
        {
            var lw = line.Width * size / BaseSize;
            var x = align < 0 ? box.X : align > 0 ? box.X + box.Width - lw : box.X + (box.Width - lw) / 2;
            DrawLine(line, new Vector2(x, y + (lineH - size) / 2), size, color);
            y += lineH;
        }
    }

    /// <summary>
    /// Draws text at an anchor point (top-left pixel coordinates), the block centred on it vertically and
    /// each line starting at it (-1), centred on it (0) or ending at it (1); the whole turned by
    /// <paramref name="rotation"/> degrees clockwise on screen about the anchor.
    /// </summary>
    public void DrawAt(string text, Vector2 anchor, float size, float maxWidth, float rotation, Color color, int align = 0)
    {
        var w = Layout(text, size, maxWidth);
        var lineH = size * LineSpacing;
        var y = -lineH * w.Lines.Count / 2;
        foreach (var line in w.Lines)
        {
            var lw = line.Width * size / BaseSize;
            var x = align < 0 ? 0 : align > 0 ? -lw : -lw / 2;
            // the origin is the anchor as seen from the line's top-left corner
            var origin = new Vector2(-x, -(y + (lineH - size) / 2));
            unsafe
            {
                fixed (byte* p = line.Utf8)
                    Raylib.DrawTextPro(Font, (sbyte*)p, anchor, origin, rotation, size, Spacing(size), color);
            }
            y += lineH;
        }
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>Capital letters are about this much of the font size tall (for sizing text by its capitals).</summary>
    public const float CapHeight = 0.72f;

    private void DrawLine(TextLine line, Vector2 topLeft, float size, Color color)
    {
        unsafe
        {
            fixed (byte* p = line.Utf8)
                Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
        }
    }

    public void Dispose()
    {
        // glyphs never uploaded are freed as they are, or once they are ready when still being made
        if (_pending is { IsValueCreated: true } pending)
        {
            if (pending.Value.IsCompletedSuccessfully) pending.Value.Result.Release();
            else _ = pending.Value.ContinueWith(t => t.Result.Release(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
        _pending = null;
        if (_loaded && Raylib.IsWindowReady()) Raylib.UnloadFont(_font);
        _loaded = false;
        _cache.Clear();
    }
}
