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
/// convenience: any problem reading or writing it falls back to rasterising, and nothing is ever
/// reported for it.
/// </summary>
public sealed class RasterCache
{
    private const uint Magic = 0x31525750; // "PWR1"
    private const int HeaderBytes = 4 + 4 * 4 + 3 * 4;

    public RasterCache(string directory) { Directory = directory; }

    public string Directory { get; }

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
        var key = Encoding.UTF8.GetBytes($"{svgText}\n{scale.ToString("R", inv)}\n{mipmaps}\n3{dense}");
        return Path.Combine(Directory, ContentHash.Of(key).ToString("x32", inv) + ".raster");
    }

    public RasterizedArt? TryLoad(string svgText, float scale, bool mipmaps, float density = 1f)
    {
        try
        {
            var file = FileFor(svgText, scale, mipmaps, density);
            if (!File.Exists(file)) return null;
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> head = stackalloc byte[HeaderBytes];
            if (fs.Length < HeaderBytes) return null;
            fs.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) return null;
            var span = head[4..];
            var w = BinaryPrimitives.ReadInt32LittleEndian(span);
            var h = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
            var levels = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
            var units = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(span[16..]), BinaryPrimitives.ReadSingleLittleEndian(span[20..]));
            var ppu = BinaryPrimitives.ReadSingleLittleEndian(span[24..]);
            if (w <= 0 || h <= 0 || w > SvgRasterizer.MaxSide || h > SvgRasterizer.MaxSide || levels <= 0 || levels > 16) return null;
            // a size of nothing, or of not a number, is a damaged entry, not a picture
            if (!(float.IsFinite(units.X) && units.X > 0 && float.IsFinite(units.Y) && units.Y > 0 && float.IsFinite(ppu) && ppu > 0)) return null;
            if (length != fs.Length - HeaderBytes || length < (long)w * h * 4) return null;
            var pixels = new byte[length];
            fs.ReadExactly(pixels);
            Touch(file);
            return new RasterizedArt(w, h, pixels, units, ppu, levels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    public void Store(string svgText, float scale, bool mipmaps, RasterizedArt art, float density = 1f)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var file = FileFor(svgText, scale, mipmaps, density);
            var tmp = file + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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
                fs.Write(header);
                fs.Write(art.Pixels);
            }
            File.Move(tmp, file, overwrite: true);
            Stored(HeaderBytes + art.Pixels.LongLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full or read-only disk only means the next start rasterises again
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
