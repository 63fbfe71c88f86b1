using Raylib_cs;

namespace PencilWorks.Desktop;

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

    /// <summary>
    /// Rasterises the glyphs of the game's font, or reads them from the user's cache; safe on any thread.
    /// The font is the one shipped in <paramref name="contentDir"/>, with the system's for the glyphs it
    /// lacks; without one there, the system's.
    /// </summary>
    public static PreparedFont FindAndPrepare(string? contentDir = null)
    {
        var shipped = contentDir != null ? FontFinder.Shipped(contentDir) : null;
        return shipped != null ? Prepare(shipped, FontCache.ForUser(), FontFinder.FindFallback()) : Prepare(FontFinder.Find(), FontCache.ForUser());
    }

    /// <summary>
    /// Rasterises the glyphs of <paramref name="file"/>, those it lacks from <paramref name="fallback"/>
    /// when one is given; with a <paramref name="cache"/> the atlas a run before made of the same fonts is
    /// read from it instead, and one made here is kept in it.
    /// </summary>
    public static PreparedFont Prepare(string? file, FontCache? cache = null, string? fallback = null)
    {
        var p = new PreparedFont(file);
        if (file == null) return p;
        var codepoints = FontBook.Codepoints();
        var entry = cache?.FileFor(file, FontBook.BaseSize, Padding, codepoints, fallback);
        if (FontCache.TryLoad(entry, codepoints.Length) is { } kept && p.TakeKept(kept)) return p;
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            p.File = null;
            return p;
        }
        p._glyphs = WithFallback(data, codepoints, fallback);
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
    /// The glyphs of <paramref name="codepoints"/> (in their order): from <paramref name="font"/>, and those
    /// it has no glyph for from <paramref name="fallback"/> where that has one. Raylib's memory, freed
    /// with the font; null when the font cannot be read.
    /// </summary>
    private static GlyphInfo* WithFallback(byte[] font, int[] codepoints, string? fallback)
    {
        var missing = fallback == null ? null : FontCoverage.Of(font, codepoints);
        byte[]? other = null;
        if (missing != null && Array.Exists(missing, has => !has))
        {
            try { other = System.IO.File.ReadAllBytes(fallback!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (other == null) return Load(font, codepoints);
        var lacking = codepoints.Where((_, i) => !missing![i]).ToArray();
        // only what the fallback really has comes from it; the rest stays the font's own (blank) glyph
        var otherHas = FontCoverage.Of(other, lacking);
        var fromOther = lacking.Where((_, i) => otherHas == null || otherHas[i]).ToHashSet();
        if (fromOther.Count == 0) return Load(font, codepoints);
        var own = codepoints.Where(c => !fromOther.Contains(c)).ToArray();
        var borrowed = codepoints.Where(fromOther.Contains).ToArray();
        var a = Load(font, own);
        var b = Load(other, borrowed);
        if (a == null || b == null)
        {
            if (a != null) Raylib.UnloadFontData(a, own.Length);
            if (b != null) Raylib.UnloadFontData(b, borrowed.Length);
            return a == null ? null : Load(font, codepoints);
        }
        // one array in the codepoints' order; the glyphs' pictures move over with them
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        if (all == null)
        {
            Raylib.UnloadFontData(a, own.Length);
            Raylib.UnloadFontData(b, borrowed.Length);
            return null;
        }
        int ia = 0, ib = 0;
        for (var i = 0; i < codepoints.Length; i++)
            all[i] = fromOther.Contains(codepoints[i]) ? b[ib++] : a[ia++];
        Raylib.MemFree(a);
        Raylib.MemFree(b);
        return all;
    }

    private static GlyphInfo* Load(byte[] font, int[] codepoints)
    {
        fixed (byte* d = font)
        fixed (int* cps = codepoints)
            return Raylib.LoadFontData(d, font.Length, FontBook.BaseSize, cps, codepoints.Length, FontType.Default);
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
