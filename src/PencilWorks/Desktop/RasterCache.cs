using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace PencilWorks.Desktop;

/// <summary>
/// Rasterised art kept on disk between runs, so that a start after the first one draws its first
/// frame without waiting for the SVG renderer. An entry is keyed by the SVG's text, the scale step and
/// the density factor of art shown magnified, so a changed picture, another step or another density
/// simply misses. The folder is kept within <see cref="MaxBytes"/>: when
/// a store takes it over, the entries used longest ago go (a hit counts as a use). The cache is a
/// convenience: any problem reading or writing it falls back to rasterising. An entry is used only when
/// it is a plain file whose length is exactly what its size and levels take and whose pixels match the
/// hash it carries; a bad one is reported once (<see cref="Problem"/>), removed, and made again.
/// </summary>
public sealed class RasterCache
{
    private const uint Magic = 0x32525750; // "PWR2"
    // the magic, four whole numbers, three sizes, then a 128-bit hash of the numbers before it and the
    // pixels: a flipped byte anywhere is found before the entry is drawn
    private const int SumAt = 4 + 4 * 4 + 3 * 4;
    private const int HeaderBytes = SumAt + 16;

    public RasterCache(string directory) { Directory = directory; }

    public string Directory { get; }

    /// <summary>Where a bad entry is told (the file, what is wrong with it): the log, once per file.</summary>
    public Action<string, string> Problem { get; init; } = CacheProblems.Report;

    /// <summary>The most the folder holds (256 MB unless told otherwise).</summary>
    public long MaxBytes { get; init; } = 256L * 1024 * 1024;

    private readonly object _sizeLock = new();
    private long _bytes = -1; // what the folder holds, as far as this process knows; -1 before the first look

    /// <summary>The user's cache folder for the game, or null when the machine has none.</summary>
    public static RasterCache? ForUser()
    {
        if (Environment.GetEnvironmentVariable("PENCILWORKS_NO_ART_CACHE") is { Length: > 0 }) return null;
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        return string.IsNullOrEmpty(root) ? null : new RasterCache(Path.Combine(root, "PencilWorks", "art"));
    }

    /// <summary>The file an SVG text at a scale (and a density factor above 1) is kept in.</summary>
    public string FileFor(string svgText, float scale, bool mipmaps, float density = 1f)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // a density of 1 leaves the key as it is without densities
        var dense = density == 1f ? "" : "\ndensity " + density.ToString("R", inv);
        var key = Encoding.UTF8.GetBytes($"{svgText}\n{scale.ToString("R", inv)}\n{mipmaps}\n4{dense}");
        return Path.Combine(Directory, ContentHash.Of(key).ToString("x32", inv) + ".raster");
    }

    public RasterizedArt? TryLoad(string svgText, float scale, bool mipmaps, float density = 1f)
    {
        var file = FileFor(svgText, scale, mipmaps, density);
        if (!CacheProblems.Openable(file, Problem)) return null;
        try
        {
            RasterizedArt? art;
            string? bad;
            using (var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read))
                bad = Read(fs, mipmaps, out art);
            if (bad != null)
            {
                Problem(file, bad);
                CacheProblems.Discard(file);
                return null;
            }
            Touch(file);
            return art;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The entry's picture, or what is wrong with it.</summary>
    private static string? Read(FileStream fs, bool mipmaps, out RasterizedArt? art)
    {
        art = null;
        Span<byte> head = stackalloc byte[HeaderBytes];
        if (fs.Length < HeaderBytes) return "is cut short";
        fs.ReadExactly(head);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return "is not a raster entry";
        var span = head[4..];
        var w = BinaryPrimitives.ReadInt32LittleEndian(span);
        var h = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        var levels = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        var length = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        var units = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(span[16..]), BinaryPrimitives.ReadSingleLittleEndian(span[20..]));
        var ppu = BinaryPrimitives.ReadSingleLittleEndian(span[24..]);
        if (w <= 0 || h <= 0 || w > SvgRasterizer.MaxSide || h > SvgRasterizer.MaxSide) return "has a size no picture has";
        if (levels != (mipmaps ? SvgRasterizer.MipLevelsFor(w, h) : 1)) return "has the wrong number of levels for its size";
        // a size of nothing, or of not a number, is a damaged entry, not a picture
        if (!(float.IsFinite(units.X) && units.X > 0 && float.IsFinite(units.Y) && units.Y > 0 && float.IsFinite(ppu) && ppu > 0))
            return "has a size no picture has";
        var expected = LevelBytes(w, h, levels);
        if (length != expected || fs.Length != HeaderBytes + expected) return "is not as long as its size and levels take";
        var pixels = new byte[length];
        fs.ReadExactly(pixels);
        if (Checksum(head[..SumAt], pixels) != BinaryPrimitives.ReadUInt128LittleEndian(head[SumAt..])) return "fails its checksum";
        art = new RasterizedArt(w, h, pixels, units, ppu, levels);
        return null;
    }

    /// <summary>The bytes of a picture of this size with this many levels, each half the one above.</summary>
    internal static long LevelBytes(int w, int h, int levels)
    {
        long total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    private static UInt128 Checksum(ReadOnlySpan<byte> numbers, ReadOnlySpan<byte> pixels)
    {
        var h = ContentHash.Of(numbers);
        return ContentHash.Of(pixels, (ulong)h ^ (ulong)(h >> 64));
    }

    public void Store(string svgText, float scale, bool mipmaps, RasterizedArt art, float density = 1f)
    {
        string? tmp = null;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var file = FileFor(svgText, scale, mipmaps, density);
            tmp = Platform.Storage.SmallFile.TempNameFor(file);
            // CreateNew: whatever already holds the name (a pipe would hold the write) is never opened
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], art.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], art.Height);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], art.MipLevels);
                BinaryPrimitives.WriteInt32LittleEndian(header[16..], art.Pixels.Length);
                BinaryPrimitives.WriteSingleLittleEndian(header[20..], art.SizeUnits.X);
                BinaryPrimitives.WriteSingleLittleEndian(header[24..], art.SizeUnits.Y);
                BinaryPrimitives.WriteSingleLittleEndian(header[28..], art.PixelsPerUnit);
                BinaryPrimitives.WriteUInt128LittleEndian(header[SumAt..], Checksum(header[..SumAt], art.Pixels));
                fs.Write(header);
                fs.Write(art.Pixels);
            }
            File.Move(tmp, file, overwrite: true);
            tmp = null;
            Stored(HeaderBytes + art.Pixels.LongLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full or read-only disk only means the next start rasterises again, and leaves nothing behind
            if (tmp != null) CacheProblems.Discard(tmp);
        }
    }

    private static void Touch(string file)
    {
        try { File.SetLastWriteTimeUtc(file, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Stored(long bytes)
    {
        lock (_sizeLock)
        {
            if (_bytes >= 0) _bytes += bytes;
            if (_bytes < 0 || _bytes > MaxBytes) Trim();
        }
    }

    /// <summary>
    /// Deletes the entries used longest ago until the folder holds at most <see cref="MaxBytes"/>, and
    /// half-written files left by a run that was stopped. Returns what the folder holds afterwards.
    /// </summary>
    public long Trim()
    {
        lock (_sizeLock)
        {
            var entries = new List<(DateTime Used, long Bytes, string Path)>();
            try
            {
                var dir = new DirectoryInfo(Directory);
                if (!dir.Exists) return _bytes = 0;
                var stale = DateTime.UtcNow.AddHours(-1);
                foreach (var f in dir.EnumerateFiles())
                {
                    if (f.Name.EndsWith(".raster", StringComparison.Ordinal)) entries.Add((f.LastWriteTimeUtc, f.Length, f.FullName));
                    else if (f.Name.EndsWith(".tmp", StringComparison.Ordinal) && f.LastWriteTimeUtc < stale) Delete(f.FullName);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return _bytes = 0;
            }
            entries.Sort((a, b) => b.Used.CompareTo(a.Used)); // newest first
            long kept = 0;
            var full = false;
            foreach (var (_, bytes, path) in entries)
            {
                full = full || kept + bytes > MaxBytes;
                if (full) Delete(path);
                else kept += bytes;
            }
            return _bytes = kept;
        }
    }

    private static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
