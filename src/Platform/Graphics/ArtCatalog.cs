using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace PencilWorks.Platform.Graphics;

/// <summary>The art could not be read: missing, not XML, or an SVG without a size.</summary>
public sealed class ArtException : Exception
{
    public ArtException(string path, string reason, Exception? inner = null) : base($"{path}: {reason}", inner)
    {
        FilePath = path;
        Reason = reason;
    }

    /// <summary>The SVG file.</summary>
    public string FilePath { get; }

    /// <summary>What is wrong with it, without the path.</summary>
    public string Reason { get; }
}

/// <summary>
/// Sizes of pictures read and checked by an earlier run, kept by the picture's content (the window keeps
/// them in the user's cache). A size found here is the one <see cref="ArtCatalog.ReadSvgSize(string)"/>
/// gave for a file of exactly these bytes.
/// </summary>
public interface IArtSizes
{
    /// <summary>The size in pixels read from a file of exactly these bytes, if one was.</summary>
    bool TryGet(ReadOnlySpan<byte> svg, out Vector2 sizePx);

    /// <summary>Keeps the size in pixels read from a file of these bytes (it passed every check).</summary>
    void Add(ReadOnlySpan<byte> svg, Vector2 sizePx);
}

/// <summary>
/// The pictures under <c>content/art</c>: which exist, and how big each is in world units
/// (100 px per unit). Each SVG's size is read once per process, from the root element's
/// <c>width</c>/<c>height</c> (or its <c>viewBox</c>), and shared by every catalog and thread.
/// </summary>
public sealed class ArtCatalog
{
    /// <summary>Art is drawn at this many pixels per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    // full path of the SVG -> its size in world units
    // (sizes are kept boxed: a dictionary of objects is code made ahead, one of Vector2 is compiled as
    // the first scene is built)
    private static readonly ConcurrentDictionary<string, object> Sizes = new(StringComparer.Ordinal);

    // this catalog's art names already seen, so a scene load does no path work for them
    private readonly ConcurrentDictionary<string, object> _byName = new(StringComparer.Ordinal);

    public ArtCatalog(string contentDir)
    {
        ArtDir = Path.GetFullPath(Path.Combine(contentDir, "art"));
    }

    /// <summary>The folder the art names are relative to.</summary>
    public string ArtDir { get; }

    /// <summary>
    /// Sizes kept from earlier runs: a picture whose bytes are known there is not read as XML again
    /// (nor checked again: it passed then). None: every picture is read.
    /// </summary>
    public IArtSizes? Known { get; set; }

    /// <summary>The SVG file of an art name ("wood/saw" -> .../art/wood/saw.svg).</summary>
    public string PathOf(string name) => Path.Combine(ArtDir, name + ".svg");

    /// <summary>True when the art's file exists (it may still be unreadable).</summary>
    public bool Exists(string name) =>
        _byName.ContainsKey(name) || (IsPlainName(name) && File.Exists(PathOf(name)));

    /// <summary>The art's size in world units. Throws <see cref="FileNotFoundException"/> for missing art
    /// and <see cref="ArtException"/> for a file that is not an SVG with a size.</summary>
    public Vector2 SizeOf(string name)
    {
        if (_byName.TryGetValue(name, out var known)) return (Vector2)known;
        if (!IsPlainName(name)) throw new FileNotFoundException($"art \"{name}\" is not a name under art/");
        var path = PathOf(name);
        if (!Sizes.TryGetValue(path, out var size))
        {
            if (!File.Exists(path)) throw new FileNotFoundException($"art \"{name}\" not found", path);
            try { size = ReadSize(path) / PixelsPerUnit; }
            catch (IOException e) when (App.OutOfMemory.IsPartNotLoaded(e))
            {
                // the picture is there: what failed is the memory to read it with
                throw App.OutOfMemory.From(e);
            }
            Sizes.TryAdd(path, size);
        }
        _byName.TryAdd(name, size);
        return (Vector2)size;
    }

    private Vector2 ReadSize(string path)
    {
        if (Known is not { } known) return ReadSvgSize(path);
        // a file too large to be a picture is not read whole to be looked up
        if (new FileInfo(path).Length > ArtLimits.MaxBytes) return ReadSvgSize(path);
        var bytes = File.ReadAllBytes(path);
        if (known.TryGet(bytes, out var px)) return px;
        // the bytes looked up are the bytes read and checked
        px = ReadSvgSize(path, new MemoryStream(bytes, writable: false));
        known.Add(bytes, px);
        return px;
    }

    /// <summary>Forgets every size read so far (tests that rewrite art files use this).</summary>
    public static void ClearCache() => Sizes.Clear();

    // An art name is a relative path without a way out of the art folder.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The widest background, with room to spare, is far below this (30 units are 3,000 px).</summary>
    public const float LargestSide = 20_000f;

    /// <summary>The SVG's size in pixels from its root element.</summary>
    public static Vector2 ReadSvgSize(string path)
    {
        // opened as a file, not as a URI: no resolver is made and no URI is parsed per picture
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        return ReadSvgSize(path, file);
    }

    /// <summary>The size in pixels of the SVG <paramref name="svg"/> holds (read from <paramref name="path"/>, which errors name).</summary>
    public static Vector2 ReadSvgSize(string path, Stream svg)
    {
        if (svg.CanSeek && svg.Length > ArtLimits.MaxBytes)
            throw new ArtException(path, $"the file is {svg.Length / 1024} KB, more than the {ArtLimits.MaxBytes / (1024 * 1024)} MB a picture may take");
        var size = ReadDeclaredSize(path, svg);
        if (!(size.X > 0 && size.Y > 0) || float.IsInfinity(size.X) || float.IsInfinity(size.Y))
            throw new ArtException(path, $"the picture's size {size.X} x {size.Y} is not a size");
        if (size.X > LargestSide || size.Y > LargestSide)
            throw new ArtException(path, $"the picture is {size.X} x {size.Y} px; no picture of the game is larger than {LargestSide} px a side");
        if (ArtLimits.SizeProblem(size.X, size.Y) is { } tooMany) throw new ArtException(path, tooMany);
        return size;
    }

    private static Vector2 ReadDeclaredSize(string path, Stream file)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
        };
        try
        {
            using var reader = XmlReader.Create(file, settings);
            if (reader.MoveToContent() != XmlNodeType.Element)
                throw new ArtException(path, "no root element");
            if (reader.LocalName != "svg")
                throw new ArtException(path, $"the root element is <{reader.LocalName}>, not <svg>");
            var w = Length(reader.GetAttribute("width"));
            var h = Length(reader.GetAttribute("height"));
            var box = ViewBox(reader.GetAttribute("viewBox"), path);
            // read to the end, so that a cut-off or damaged file is found now rather than when it is drawn,
            // and so that a picture reaching outside itself is refused before anything draws it
            do
            {
                var outside = SvgReferences.ExternalIn(reader);
                if (outside != null)
                    throw new ArtException(path, $"the picture refers to {outside} outside itself; art must be self-contained");
                // what drawing it would meet: nesting the renderer follows by recursion, images it decodes whole
                if (reader.Depth >= ArtLimits.MaxDepth)
                    throw new ArtException(path, $"its elements are nested more than {ArtLimits.MaxDepth} deep (line {(reader as IXmlLineInfo)?.LineNumber})");
                if (reader.NodeType == XmlNodeType.Element && reader.LocalName == "image" && EmbeddedImage(reader) is { } image
                    && ArtLimits.ImageProblem(image) is { } imageProblem)
                    throw new ArtException(path, $"{imageProblem} (line {(reader as IXmlLineInfo)?.LineNumber})");
            }
            while (reader.Read());
            if (w is null && h is null)
            {
                if (box is null) throw new ArtException(path, "the <svg> element has no width, height or viewBox");
                return box.Value;
            }
            if (w is null || h is null)
            {
                // one side given: the other follows the viewBox's proportions
                if (box is null || box.Value.X <= 0 || box.Value.Y <= 0)
                    throw new ArtException(path, "the <svg> element gives only one of width and height and no viewBox");
                var ratio = box.Value.Y / box.Value.X;
                return w is { } ww ? new Vector2(ww, ww * ratio) : new Vector2(h!.Value / ratio, h.Value);
            }
            return new Vector2(w.Value, h.Value);
        }
        catch (XmlException e)
        {
            throw new ArtException(path, $"not an SVG file ({e.Message})", e);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new ArtException(path, $"unreadable size ({e.Message})", e);
        }
    }

    // the data: address an <image> draws, if it embeds one (an address outside is refused before this)
    private static string? EmbeddedImage(XmlReader reader)
    {
        var href = reader.GetAttribute("href") ?? reader.GetAttribute("href", "http://www.w3.org/1999/xlink");
        return href != null && href.TrimStart().StartsWith("data:", StringComparison.OrdinalIgnoreCase) ? href.TrimStart() : null;
    }

    private static readonly (string Unit, float Px)[] Units =
    {
        ("px", 1f), ("pt", 96f / 72f), ("pc", 16f), ("mm", 96f / 25.4f), ("cm", 96f / 2.54f), ("in", 96f),
    };

    // A length in pixels; null when absent or relative (a percentage says nothing about the art).
    private static float? Length(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        s = s.Trim();
        if (s.EndsWith('%')) return null;
        var scale = 1f;
        foreach (var (unit, px) in Units)
        {
            if (!s.EndsWith(unit, StringComparison.OrdinalIgnoreCase)) continue;
            s = s[..^unit.Length].TrimEnd();
            scale = px;
            break;
        }
        return float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture) * scale;
    }

    private static readonly char[] ViewBoxSeparators = { ' ', ',', '\t', '\n', '\r' };

    private static Vector2? ViewBox(string? s, string path)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        var parts = s.Split(ViewBoxSeparators, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) throw new ArtException(path, $"viewBox \"{s}\" does not have four numbers");
        return new Vector2(float.Parse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture),
                           float.Parse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture));
    }
}
