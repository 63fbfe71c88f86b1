using System.Globalization;
using System.Numerics;
using System.Text;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Desktop;

/// <summary>
/// The sizes of the SVGs the art catalogue has read and checked, kept in the user's cache folder by the
/// hash of each file's contents ("hash width height" a line): a picture whose contents are known is not
/// parsed again to find its size, so a warm start loads no XML reader. A file changed in any byte is
/// read and checked afresh. Safe on any thread; a cache that cannot be read or written is passed over.
/// </summary>
internal sealed class ArtSizeCache : IArtSizeStore
{
    // the check's version: sizes kept by an older check are not taken
    private const ulong Seed = 1;

    private readonly string _file;
    private readonly object _gate = new();
    private Dictionary<UInt128, Vector2>? _sizes;

    public ArtSizeCache(string file) { _file = file; }

    /// <summary>Beside the user's raster cache, or null when there is none.</summary>
    public static ArtSizeCache? ForUser() =>
        RasterCache.ForUser() is { } art ? new ArtSizeCache(Path.Combine(Path.GetDirectoryName(art.Directory)!, "art-sizes.txt")) : null;

    public bool TryGet(string path, out Vector2 pixels)
    {
        pixels = default;
        if (Hash(path) is not { } hash) return false;
        lock (_gate) return Sizes().TryGetValue(hash, out pixels);
    }

    public void Put(string path, Vector2 pixels)
    {
        if (Hash(path) is not { } hash) return;
        lock (_gate)
        {
            if (!Sizes().TryAdd(hash, pixels)) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
                File.AppendAllText(_file, string.Create(CultureInfo.InvariantCulture, $"{hash:x32} {pixels.X:R} {pixels.Y:R}\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static UInt128? Hash(string path)
    {
        try { return ContentHash.Of(File.ReadAllBytes(path), Seed); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // read once; a line that does not read as a size is passed over
    private Dictionary<UInt128, Vector2> Sizes()
    {
        if (_sizes != null) return _sizes;
        _sizes = new Dictionary<UInt128, Vector2>();
        try
        {
            if (!File.Exists(_file)) return _sizes;
            foreach (var line in File.ReadLines(_file, Encoding.UTF8))
            {
                var f = line.Split(' ');
                if (f.Length == 3 && UInt128.TryParse(f[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hash)
                    && float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
                    && float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)
                    && w > 0 && h > 0 && w <= ArtCatalog.LargestSide && h <= ArtCatalog.LargestSide)
                    _sizes[hash] = new Vector2(w, h);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return _sizes;
    }
}
