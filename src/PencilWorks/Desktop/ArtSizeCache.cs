using System.Globalization;
using System.Numerics;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Desktop;

/// <summary>
/// The sizes of pictures an earlier window read and checked, kept in one small file of the user's cache
/// by the hash of each picture's bytes: a warm start takes its first scene's sizes from here instead of
/// reading those pictures as XML. Each line carries a check of its own: a line that fails it, a file of
/// another layout, one grown too large or something that is not a plain file is reported once
/// (<see cref="Problem"/>) and the file is written afresh from the lines that pass. A file of an older
/// layout is started afresh quietly; a file that cannot be written keeps nothing, and every picture is
/// then read as before.
/// </summary>
public sealed class ArtSizeCache : IArtSizes
{
    /// <summary>The first line of the file: the layout of its lines ("hash width height", pixels).</summary>
    internal const string Header = "pencilworks art sizes 2";

    // the layout before lines carried a check
    private const string OldHeader = "pencilworks art sizes 1";

    /// <summary>A file grown past this is started afresh (each picture's content takes one short line).</summary>
    internal const long MaxBytes = 1024 * 1024;

    private readonly object _gate = new();
    private Dictionary<string, string>? _known; // hash -> "width height"
    private bool _fileChecked; // the file's layout and length were looked at in this run
    private bool _rewrite; // what is on disk is bad: the next size added writes the file afresh

    public ArtSizeCache(string file) { File = file; }

    /// <summary>The file the sizes are kept in.</summary>
    public string File { get; }

    /// <summary>Where a bad file is told (the file, what is wrong with it): the log, once per file.</summary>
    public Action<string, string> Problem { get; init; } = CacheProblems.Report;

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
                // a file of another layout, grown too long, or damaged is written afresh from what was
                // good in it (looked at once a run: a cold start adds every picture)
                if (!_fileChecked)
                {
                    _rewrite |= !Platform.Storage.SmallFile.IsPlainFile(File) || new FileInfo(File).Length > MaxBytes || FirstLine() != Header;
                    _fileChecked = true;
                }
                if (_rewrite)
                {
                    var all = new System.Text.StringBuilder(Header).Append('\n');
                    foreach (var (k, v) in known) all.Append(Line(k, v)).Append('\n');
                    // written whole and renamed over what was there, which is never opened
                    Platform.Storage.SmallFile.WriteWhole(File, System.Text.Encoding.UTF8.GetBytes(all.ToString()));
                    _rewrite = false;
                }
                else System.IO.File.AppendAllText(File, Line(key, value) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // kept for this run only
            }
        }
    }

    /// <summary>A line of the file: the hash, the size, and a check of the two.</summary>
    private static string Line(string key, string value) => $"{key} {value} {Check(key, value)}";

    private static string Check(string key, string value) =>
        ((uint)ContentHash.Of(System.Text.Encoding.UTF8.GetBytes(key + " " + value))).ToString("x8", CultureInfo.InvariantCulture);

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
            if (!Platform.Storage.SmallFile.IsPlainFile(File))
            {
                // a pipe would hold the start for ever, a device would be read until memory ran out
                if (!Platform.Storage.SmallFile.IsFileOrMissing(File)) Bad("is not a plain file");
                return _known;
            }
            if (new FileInfo(File).Length > MaxBytes)
            {
                Bad($"is larger than {MaxBytes / 1024} KB");
                return _known;
            }
            using var reader = new StreamReader(File);
            var header = reader.ReadLine();
            if (header != Header)
            {
                if (header != OldHeader) Bad("is not a file of picture sizes");
                _rewrite = true;
                return _known;
            }
            var damaged = false;
            while (reader.ReadLine() is { } line)
            {
                // "hash width height check"
                var parts = line.Split(' ');
                if (parts.Length == 4 && parts[0].Length == 32 && Check(parts[0], parts[1] + " " + parts[2]) == parts[3])
                    _known[parts[0]] = parts[1] + " " + parts[2];
                else damaged = true;
            }
            if (damaged) Bad("has damaged lines");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // nothing kept: every picture is read
        }
        return _known;
    }

    private void Bad(string what)
    {
        Problem(File, what);
        _rewrite = true;
    }
}
