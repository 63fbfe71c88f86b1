using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>Finds the game's font on this computer: a rounded bold face if there is one.</summary>
public static class FontFinder
{
    /// <summary>Families in order of preference (fontconfig patterns).</summary>
    public static readonly string[] Preferred = { "Nunito:bold", "Comfortaa:bold", "Quicksand:bold", "DejaVu Sans:bold" };

    private static readonly string[] WindowsFiles =
        { "Nunito-Bold.ttf", "Comfortaa-Bold.ttf", "Quicksand-Bold.ttf", "arialrnd.ttf", "segoeuib.ttf", "arialbd.ttf" };

    private static readonly string[] MacFiles =
    {
        "/Library/Fonts/Nunito-Bold.ttf", "/Library/Fonts/Comfortaa-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Rounded Bold.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    /// <summary>
    /// The first preferred family that <paramref name="match"/> really has. <paramref name="match"/>
    /// answers a pattern with (family names, file) — fontconfig answers every pattern with its closest
    /// font, so a different family than asked for means the family is not installed.
    /// </summary>
    public static string? Choose(Func<string, (string Families, string File)?> match, Func<string, bool> exists)
    {
        foreach (var pattern in Preferred)
        {
            var r = match(pattern);
            if (r is not { } found || found.File.Length == 0 || !exists(found.File)) continue;
            var family = pattern.Split(':')[0];
            foreach (var f in found.Families.Split(','))
                if (string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase)) return found.File;
        }
        return null;
    }

    /// <summary>A TrueType file for the game's text, or null when none is found (the built-in font is used).</summary>
    public static string? Find()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            var local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            foreach (var f in WindowsFiles)
                foreach (var d in new[] { local, dir })
                    if (File.Exists(Path.Combine(d, f))) return Path.Combine(d, f);
            return null;
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (var f in MacFiles) if (File.Exists(f)) return f;
        }
        // the library in this process where it is there, else a fc-match process a pattern
        return Choose(FontconfigMatch.Available ? FontconfigMatch.Match : FcMatch, File.Exists);
    }

    internal static (string, string)? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{family}\n%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            var lines = output.Split('\n');
            return lines.Length >= 2 ? (lines[0], lines[1].Trim()) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}

/// <summary>
/// A TrueType font's glyphs rasterised into an atlas image, done off the main thread at start-up (it
/// takes a while at the large size the game loads its font at); the main thread then only uploads it.
/// </summary>
public sealed unsafe class PreparedFont
{
    private const int Padding = 8; // room between glyphs so the small mipmaps do not bleed
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private int _count;

    private PreparedFont(string? file) { File = file; }

    /// <summary>The size of the prepared atlas image and the lowest edge of its glyphs (tests); zeros once uploaded.</summary>
    internal (int Width, int Height, float GlyphsEnd) AtlasExtent()
    {
        var end = 0f;
        for (var i = 0; _recs != null && i < _count; i++) end = MathF.Max(end, _recs[i].Y + _recs[i].Height);
        return (_atlas.Width, _atlas.Height, end);
    }

    /// <summary>The font file, or null when there is none (or it could not be read).</summary>
    public string? File { get; private set; }

    /// <summary>Finds the game's font and rasterises its glyphs, or reads them from the user's cache; safe on any thread.</summary>
    public static PreparedFont FindAndPrepare() => Prepare(FontFinder.Find(), FontCache.ForUser());

    /// <summary>
    /// Rasterises the glyphs of <paramref name="file"/>; with a <paramref name="cache"/> the atlas a run
    /// before made of the same font is read from it instead, and one made here is kept in it.
    /// </summary>
    public static PreparedFont Prepare(string? file, FontCache? cache = null)
    {
        var p = new PreparedFont(file);
        if (file == null) return p;
        var codepoints = FontBook.Codepoints();
        var entry = cache?.FileFor(file, FontBook.BaseSize, Padding, codepoints);
        if (FontCache.TryLoad(entry, codepoints.Length) is { } kept && p.TakeKept(kept)) return p;
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            p.File = null;
            return p;
        }
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            p._glyphs = Raylib.LoadFontData(d, data.Length, FontBook.BaseSize, cps, codepoints.Length, FontType.Default);
        if (p._glyphs == null)
        {
            p.File = null;
            return p;
        }
        p._count = codepoints.Length;
        Rectangle* recs = null;
        p._atlas = Raylib.GenImageFontAtlas(p._glyphs, &recs, p._count, FontBook.BaseSize, Padding, 0);
        p._recs = recs;
        var atlas = p._atlas;
        // the atlas comes square, a power of two on a side, and the glyphs fill only its upper part:
        // the empty rows below them are cut off (the glyphs keep their places), nearly half the texture
        var used = 0f;
        for (var i = 0; i < p._count; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
        var height = UsedHeight(used, atlas.Height);
        if (height < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
        CoverageOnly(ref atlas);
        Raylib.ImageMipmaps(ref atlas); // the smaller levels are made here, off the main thread
        p._atlas = atlas;
        if (p._atlas.Data != null && cache != null) p.Keep(cache, entry);
        return p;
    }

    /// <summary>
    /// Keeps only the coverage of a gray-and-alpha atlas, one byte a pixel: its gray is white throughout,
    /// so the texture is half as large; the graphics library is told to read it as white with that
    /// coverage as alpha (see <see cref="FontTexture"/>).
    /// </summary>
    internal static void CoverageOnly(ref Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null || atlas.Mipmaps != 1) return;
        var n = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)n);
        if (coverage == null) return;
        var pixels = (byte*)atlas.Data;
        for (var i = 0; i < n; i++) coverage[i] = pixels[(i * 2) + 1];
        Raylib.MemFree(atlas.Data);
        atlas.Data = coverage;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Writes the glyphs and the atlas to the cache, the pixels straight from the atlas.</summary>
    private void Keep(FontCache cache, string? entry)
    {
        var (metrics, recs) = Numbers();
        var bytes = AtlasBytes(_atlas.Width, _atlas.Height, _atlas.Mipmaps, _atlas.Format);
        cache.Store(entry, metrics, recs, _atlas.Width, _atlas.Height, _atlas.Mipmaps, (int)_atlas.Format,
            new ReadOnlySpan<byte>(_atlas.Data, checked((int)bytes)));
    }

    /// <summary>The glyphs and the atlas as plain arrays (tests compare them).</summary>
    internal FontAtlasData ToKept()
    {
        var (metrics, recs) = Numbers();
        var pixels = new byte[AtlasBytes(_atlas.Width, _atlas.Height, _atlas.Mipmaps, _atlas.Format)];
        new ReadOnlySpan<byte>(_atlas.Data, pixels.Length).CopyTo(pixels);
        return new FontAtlasData(metrics, recs, _atlas.Width, _atlas.Height, _atlas.Mipmaps, (int)_atlas.Format, pixels);
    }

    private (int[] Metrics, float[] Recs) Numbers()
    {
        var metrics = new int[_count * FontAtlasData.GlyphInts];
        var recs = new float[_count * 4];
        for (var i = 0; i < _count; i++)
        {
            var g = _glyphs[i];
            metrics[i * 4] = g.Value;
            metrics[(i * 4) + 1] = g.OffsetX;
            metrics[(i * 4) + 2] = g.OffsetY;
            metrics[(i * 4) + 3] = g.AdvanceX;
            var r = _recs[i];
            recs[i * 4] = r.X;
            recs[(i * 4) + 1] = r.Y;
            recs[(i * 4) + 2] = r.Width;
            recs[(i * 4) + 3] = r.Height;
        }
        return (metrics, recs);
    }

    /// <summary>The bytes of an image with its mip levels, as raylib lays them out one after the other.</summary>
    private static long AtlasBytes(int w, int h, int levels, PixelFormat format)
    {
        long total = 0;
        for (var level = 0; level < levels; level++)
        {
            total += Raylib.GetPixelDataSize(w, h, format);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// Takes glyphs and an atlas read from the cache, in memory raylib frees with the font. The glyphs
    /// carry no images of their own: drawing and measuring text read only the atlas, the rectangles and
    /// the metrics. False (and nothing taken) when the data does not fit together.
    /// </summary>
    internal bool TakeKept(KeptAtlas kept)
    {
        var count = kept.Recs.Length / 4;
        if (count <= 0 || kept.Metrics.Length != count * FontAtlasData.GlyphInts || !Enum.IsDefined((PixelFormat)kept.Format)
            || AtlasBytes(kept.Width, kept.Height, kept.MipLevels, (PixelFormat)kept.Format) != kept.Length)
        {
            kept.Free();
            return false;
        }
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (glyphs == null || recs == null)
        {
            Raylib.MemFree(glyphs);
            Raylib.MemFree(recs);
            kept.Free();
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            var m = kept.Metrics.AsSpan(i * FontAtlasData.GlyphInts, FontAtlasData.GlyphInts);
            glyphs[i] = new GlyphInfo { Value = m[0], OffsetX = m[1], OffsetY = m[2], AdvanceX = m[3] };
            recs[i] = new Rectangle(kept.Recs[i * 4], kept.Recs[(i * 4) + 1], kept.Recs[(i * 4) + 2], kept.Recs[(i * 4) + 3]);
        }
        var pixels = kept.Take();
        _glyphs = glyphs;
        _recs = recs;
        _count = count;
        _atlas = new Image { Data = pixels, Width = kept.Width, Height = kept.Height, Mipmaps = kept.MipLevels, Format = (PixelFormat)kept.Format };
        return true;
    }

    /// <summary>Frees what was prepared and never taken as a font (any thread).</summary>
    internal void Release()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }

    /// <summary>
    /// The rows of an atlas <paramref name="atlasHeight"/> tall that glyphs reaching down to
    /// <paramref name="glyphsEnd"/> need: their padding below them, rounded up to a multiple of 64 so the
    /// first smaller levels halve it evenly.
    /// </summary>
    internal static int UsedHeight(float glyphsEnd, int atlasHeight) =>
        Math.Clamp((int)MathF.Ceiling((glyphsEnd + Padding) / 64f) * 64, 1, Math.Max(1, atlasHeight));

    /// <summary>Uploads the atlas as the font's texture (main thread, once).</summary>
    internal bool TryTake(out Font font)
    {
        font = default;
        if (_glyphs == null || _atlas.Data == null) return false;
        var tex = FontTexture.Load(ref _atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (tex.Id == 0) return false;
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        font = new Font
        {
            BaseSize = FontBook.BaseSize,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = tex,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return true;
    }
}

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

/// <summary>
/// The font's texture from its atlas. A one-channel atlas (coverage only) is read by the graphics library
/// as white with the coverage as alpha (its swizzle is set so), as raylib reads a gray-and-alpha one; where
/// the swizzle cannot be set the atlas is widened to gray and alpha first.
/// </summary>
internal static unsafe class FontTexture
{
    private const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static readonly string[] GlLibraries =
        { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static bool _looked;

    /// <summary>The graphics library's glTexParameteri, or null where it is not found.</summary>
    private static delegate* unmanaged<int, int, int, void> TexParameteri()
    {
        if (_looked) return _texParameteri;
        _looked = true;
        foreach (var name in GlLibraries)
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)) continue;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
            {
                _texParameteri = (delegate* unmanaged<int, int, int, void>)f;
                break;
            }
        }
        return _texParameteri;
    }

    /// <summary>Uploads <paramref name="atlas"/> (main thread); a one-channel atlas the swizzle cannot serve is widened in place first.</summary>
    public static Texture2D Load(ref Image atlas)
    {
        var set = atlas.Format == PixelFormat.UncompressedGrayscale ? TexParameteri() : null;
        if (atlas.Format == PixelFormat.UncompressedGrayscale && set == null) Widen(ref atlas);
        var tex = Raylib.LoadTextureFromImage(atlas);
        if (tex.Id == 0 || set == null) return tex;
        Rlgl.EnableTexture(tex.Id);
        set(Texture2D, SwizzleR, One);
        set(Texture2D, SwizzleG, One);
        set(Texture2D, SwizzleB, One);
        set(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return tex;
    }

    /// <summary>Coverage bytes as white pixels with that coverage as alpha (two bytes each).</summary>
    internal static void Widen(ReadOnlySpan<byte> coverage, Span<byte> wide)
    {
        for (var i = 0; i < coverage.Length; i++)
        {
            wide[i * 2] = 255;
            wide[(i * 2) + 1] = coverage[i];
        }
    }

    /// <summary>A one-channel atlas, every level, as white with its coverage as alpha.</summary>
    internal static void Widen(ref Image atlas)
    {
        long bytes = 0;
        int w = atlas.Width, h = atlas.Height;
        for (var level = 0; level < atlas.Mipmaps; level++)
        {
            bytes += (long)w * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        var wide = (byte*)Raylib.MemAlloc(checked((uint)(bytes * 2)));
        if (wide == null) return;
        Widen(new ReadOnlySpan<byte>(atlas.Data, checked((int)bytes)), new Span<byte>(wide, checked((int)(bytes * 2))));
        Raylib.MemFree(atlas.Data);
        atlas.Data = wide;
        atlas.Format = PixelFormat.UncompressedGrayAlpha;
    }
}
