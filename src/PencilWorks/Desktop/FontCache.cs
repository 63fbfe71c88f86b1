using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace PencilWorks.Desktop;

/// <summary>
/// The font's glyph atlas kept on disk between runs, beside the art cache: a start after the first one
/// reads the atlas (every mip level), the glyphs' metrics and their places in it instead of rasterising
/// some 330 glyphs at the game's large size. An entry is keyed by the font file (its path, length and
/// time of change), the size, the padding and the codepoints, so another font or a changed one simply
/// misses; only the entry of the font in use is kept. Like the art cache it is a convenience: any
/// problem reading or writing it falls back to rasterising. An entry that is not a plain file, or whose
/// numbers, length or hash are not what it should hold, is reported once, removed and made again.
/// </summary>
public sealed class FontCache
{
    private const uint Magic = 0x32465750; // "PWF2"
    // seven numbers, then a 128-bit hash of everything after the header: a damaged entry (a flipped
    // byte in a glyph's advance spoils every line of text) is made again instead of being read back
    private const int HeaderBytes = (4 * 7) + 16;

    public FontCache(string directory) { Directory = directory; }

    public string Directory { get; }

    /// <summary>The user's cache folder for the game's font, or null when there is none (or the art cache is switched off).</summary>
    public static FontCache? ForUser() =>
        RasterCache.ForUser() is { } art ? new FontCache(Path.Combine(Path.GetDirectoryName(art.Directory)!, "font")) : null;

    /// <summary>The version of how the atlas is laid out (cut below its glyphs: 2; one channel of coverage: 3).</summary>
    internal const int AtlasLayout = 3;

    /// <summary>The file the atlas of <paramref name="fontFile"/> at a size is kept in; null when the font file cannot be looked at.</summary>
    public string? FileFor(string fontFile, int size, int padding, ReadOnlySpan<int> codepoints, string? fallbackFile = null)
    {
        try
        {
            var info = new FileInfo(fontFile);
            if (!info.Exists) return null;
            var key = new StringBuilder();
            // the layout's version comes first: an atlas kept in an older layout (a square one, before the
            // empty rows below the glyphs were cut off) is not read back as today's
            key.Append(CultureInfo.InvariantCulture, $"{AtlasLayout}\n{info.FullName}\n{info.Length}\n{info.LastWriteTimeUtc.Ticks}\n{size}\n{padding}\n");
            foreach (var c in codepoints) key.Append(CultureInfo.InvariantCulture, $"{c},");
            // the glyphs the font lacks come from a fallback font: an atlas with other fallback glyphs is another
            if (fallbackFile != null && new FileInfo(fallbackFile) is { Exists: true } also)
                key.Append(CultureInfo.InvariantCulture, $"\n{also.FullName}\n{also.Length}\n{also.LastWriteTimeUtc.Ticks}");
            var hash = ContentHash.Of(Encoding.UTF8.GetBytes(key.ToString()));
            return Path.Combine(Directory, hash.ToString("x32", CultureInfo.InvariantCulture) + ".font");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The atlas kept for <paramref name="file"/> (see <see cref="FileFor"/>), or null when there is none
    /// fit to use. Its pixels are read straight into memory of raylib's, which the font frees with it.
    /// </summary>
    public static KeptAtlas? TryLoad(string? file, int glyphCount) => TryLoad(file, glyphCount, CacheProblems.Report);

    /// <summary>As <see cref="TryLoad(string?, int)"/>, a bad entry told to <paramref name="problem"/>.</summary>
    public static KeptAtlas? TryLoad(string? file, int glyphCount, Action<string, string> problem)
    {
        if (file == null || !CacheProblems.Openable(file, problem)) return null;
        var kept = TryRead(file, glyphCount, out var bad);
        if (bad != null)
        {
            problem(file, bad);
            CacheProblems.Discard(file);
        }
        return kept;
    }

    private static unsafe KeptAtlas? TryRead(string file, int glyphCount, out string? bad)
    {
        bad = null;
        byte* pixels = null;
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var fileLength = RandomAccess.GetLength(handle);
            Span<byte> head = stackalloc byte[HeaderBytes];
            if (fileLength < HeaderBytes || RandomAccess.Read(handle, head, 0) != HeaderBytes) return Bad(out bad, "is cut short");
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return Bad(out bad, "is not a font atlas");
            var count = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            var w = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
            var h = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
            var levels = BinaryPrimitives.ReadInt32LittleEndian(head[16..]);
            var format = BinaryPrimitives.ReadInt32LittleEndian(head[20..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(head[24..]);
            // another set of glyphs is another key: a count that differs is damage too
            if (count != glyphCount || w <= 0 || h <= 0 || w > 16384 || h > 16384 || levels <= 0 || levels > 16 || length <= 0
                || length > (long)w * h * 4 * 2)
                return Bad(out bad, "has numbers no atlas has");
            var metricsBytes = count * FontAtlasData.GlyphInts * 4;
            var recsBytes = count * 4 * 4;
            if ((long)HeaderBytes + metricsBytes + recsBytes + length != fileLength) return Bad(out bad, "is not as long as its numbers say");
            var metrics = new int[count * FontAtlasData.GlyphInts];
            var recs = new float[count * 4];
            if (RandomAccess.Read(handle, MemoryMarshal.AsBytes(metrics.AsSpan()), HeaderBytes) != metricsBytes) return null;
            if (RandomAccess.Read(handle, MemoryMarshal.AsBytes(recs.AsSpan()), HeaderBytes + metricsBytes) != recsBytes) return null;
            if (!BitConverter.IsLittleEndian) return null; // entries are written as this machine lays numbers out; a big-endian one makes its own
            pixels = (byte*)Raylib_cs.Raylib.MemAlloc((uint)length);
            if (pixels == null) return null;
            var at = (long)HeaderBytes + metricsBytes + recsBytes;
            for (var done = 0; done < length;)
            {
                var n = RandomAccess.Read(handle, new Span<byte>(pixels + done, length - done), at + done);
                if (n <= 0) return null;
                done += n;
            }
            var stored = BinaryPrimitives.ReadUInt128LittleEndian(head[28..]);
            if (Checksum(metrics, recs, new ReadOnlySpan<byte>(pixels, length)) != stored) return Bad(out bad, "fails its checksum");
            var kept = new KeptAtlas(metrics, recs, w, h, levels, format, pixels, length);
            pixels = null; // the atlas's now
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        catch (OverflowException)
        {
            return Bad(out bad, "has numbers no atlas has");
        }
        finally
        {
            if (pixels != null) Raylib_cs.Raylib.MemFree(pixels);
        }
    }

    private static KeptAtlas? Bad(out string? bad, string what)
    {
        bad = what;
        return null;
    }

    /// <summary>The hash an entry carries of its glyph numbers and pixels.</summary>
    internal static UInt128 Checksum(int[] metrics, float[] recs, ReadOnlySpan<byte> pixels)
    {
        var h = ContentHash.Of(MemoryMarshal.AsBytes(metrics.AsSpan()));
        h = ContentHash.Of(MemoryMarshal.AsBytes(recs.AsSpan()), (ulong)h ^ (ulong)(h >> 64));
        return ContentHash.Of(pixels, (ulong)h ^ (ulong)(h >> 64));
    }

    /// <summary>Keeps <paramref name="data"/> in <paramref name="file"/>, and lets go of the entries of other fonts and sizes.</summary>
    public void Store(string? file, FontAtlasData data) =>
        Store(file, data.Metrics, data.Recs, data.Width, data.Height, data.MipLevels, data.Format, data.Pixels);

    /// <summary>As <see cref="Store(string?, FontAtlasData)"/>, the pixels written from where they are.</summary>
    public void Store(string? file, int[] metrics, float[] recs, int width, int height, int mipLevels, int format, ReadOnlySpan<byte> pixels)
    {
        if (file == null) return;
        string? tmp = null;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            tmp = Platform.Storage.SmallFile.TempNameFor(file);
            // CreateNew: whatever already holds the name (a pipe would hold the write) is never opened
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], recs.Length / 4);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], width);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], height);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], mipLevels);
                BinaryPrimitives.WriteInt32LittleEndian(header[20..], format);
                BinaryPrimitives.WriteInt32LittleEndian(header[24..], pixels.Length);
                BinaryPrimitives.WriteUInt128LittleEndian(header[28..], Checksum(metrics, recs, pixels));
                fs.Write(header);
                fs.Write(MemoryMarshal.AsBytes(metrics.AsSpan()));
                fs.Write(MemoryMarshal.AsBytes(recs.AsSpan()));
                fs.Write(pixels);
            }
            File.Move(tmp, file, overwrite: true);
            tmp = null;
            foreach (var other in System.IO.Directory.EnumerateFiles(Directory))
            {
                if (other == file) continue;
                // another font's entry, or a file half written by a run that was stopped
                if (other.EndsWith(".font", StringComparison.Ordinal)
                    || (other.EndsWith(".tmp", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(other) < DateTime.UtcNow.AddHours(-1)))
                    File.Delete(other);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full or read-only disk only means the next start rasterises again, and leaves nothing behind
            if (tmp != null) CacheProblems.Discard(tmp);
        }
    }
}

/// <summary>
/// A font's glyph atlas as plain arrays: per glyph its codepoint, offsets and advance
/// (<see cref="GlyphInts"/> numbers) and its rectangle in the atlas (4 numbers), and the atlas's pixels
/// with every mip level.
/// </summary>
public sealed record FontAtlasData(int[] Metrics, float[] Recs, int Width, int Height, int MipLevels, int Format, byte[] Pixels)
{
    public const int GlyphInts = 4;
}

/// <summary>A font's glyph atlas read from the cache: the numbers as arrays, the pixels in raylib's memory.</summary>
public sealed unsafe class KeptAtlas
{
    internal KeptAtlas(int[] metrics, float[] recs, int width, int height, int mipLevels, int format, byte* pixels, int length)
    {
        Metrics = metrics;
        Recs = recs;
        Width = width;
        Height = height;
        MipLevels = mipLevels;
        Format = format;
        Pixels = pixels;
        Length = length;
    }

    public int[] Metrics { get; }
    public float[] Recs { get; }
    public int Width { get; }
    public int Height { get; }
    public int MipLevels { get; }
    public int Format { get; }

    /// <summary>The pixels, every mip level (raylib's memory: taken by the font, or given back with <see cref="Free"/>).</summary>
    public byte* Pixels { get; private set; }

    public int Length { get; }

    /// <summary>Hands the pixels over to their new owner.</summary>
    internal byte* Take()
    {
        var p = Pixels;
        Pixels = null;
        return p;
    }

    public void Free()
    {
        if (Pixels != null) Raylib_cs.Raylib.MemFree(Pixels);
        Pixels = null;
    }
}
