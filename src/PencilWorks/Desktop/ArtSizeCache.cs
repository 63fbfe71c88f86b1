using System.Globalization;
using System.Numerics;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Desktop;

/// <summary>
/// The sizes of pictures an earlier window read and checked, kept in one small file of the user's cache
/// by the hash of each picture's bytes: a warm start takes its first scene's sizes from here instead of
/// reading those pictures as XML. A line that cannot be read, or a file of another layout, is ignored;
/// a file that cannot be written keeps nothing, and every picture is then read as before.
/// </summary>
public sealed class ArtSizeCache : IArtSizes
{
    /// <summary>The first line of the file: the layout of its lines ("hash width height", pixels).</summary>
    internal const string Header = "pencilworks art sizes 1";

    /// <summary>A file grown past this is started afresh (each picture's content takes one short line).</summary>
    internal const long MaxBytes = 1024 * 1024;

    private readonly object _gate = new();
    private Dictionary<string, string>? _known; // hash -> "width height"
    private bool _fileChecked; // the file's layout and length were looked at in this run

    public ArtSizeCache(string file) { File = file; }

    /// <summary>The file the sizes are kept in.</summary>
    public string File { get; }

    /// <summary>The user's cache of sizes, beside the art cache; null when there is none (or the art cache is switched off).</summary>
    public static ArtSizeCache? ForUser() =>
        RasterCache.ForUser() is { } art ? new ArtSizeCache(Path.Combine(Path.GetDirectoryName(art.Directory)!, "art-sizes.txt")) : null;

    public bool TryGet(ReadOnlySpan<byte> svg, out Vector2 sizePx)
    {
        sizePx = default;
        var key = Key(svg);
        string? value;
        lock (_gate)
        {
            if (!Known().TryGetValue(key, out value)) return false;
        }
        var parts = value.Split(' ');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)
            || !(w > 0 && h > 0 && w <= ArtCatalog.LargestSide && h <= ArtCatalog.LargestSide))
            return false;
        sizePx = new Vector2(w, h);
        return true;
    }

    public void Add(ReadOnlySpan<byte> svg, Vector2 sizePx)
    {
        var key = Key(svg);
        var value = string.Create(CultureInfo.InvariantCulture, $"{sizePx.X:R} {sizePx.Y:R}");
        lock (_gate)
        {
            var known = Known();
            if (known.TryGetValue(key, out var kept) && kept == value) return;
            known[key] = value;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(File)!);
                // a file of another layout, or grown too long, is started afresh (looked at once a run:
                // a cold start adds every picture)
                if (!_fileChecked)
                {
                    var fresh = !System.IO.File.Exists(File) || new FileInfo(File).Length > MaxBytes || FirstLine() != Header;
                    if (fresh) System.IO.File.WriteAllText(File, Header + "\n");
                    _fileChecked = true;
                }
                System.IO.File.AppendAllText(File, key + " " + value + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // kept for this run only
            }
        }
    }

    private static string Key(ReadOnlySpan<byte> svg) => ContentHash.Of(svg).ToString("x32", CultureInfo.InvariantCulture);

    private string? FirstLine()
    {
        using var reader = new StreamReader(File);
        return reader.ReadLine();
    }

    // the file is read once, when a size is first asked for
    private Dictionary<string, string> Known()
    {
        if (_known != null) return _known;
        _known = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!System.IO.File.Exists(File) || new FileInfo(File).Length > MaxBytes) return _known;
            using var reader = new StreamReader(File);
            if (reader.ReadLine() != Header) return _known;
            while (reader.ReadLine() is { } line)
            {
                var cut = line.IndexOf(' ', StringComparison.Ordinal);
                if (cut == 32) _known[line[..cut]] = line[(cut + 1)..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // nothing kept: every picture is read
        }
        return _known;
    }
}
