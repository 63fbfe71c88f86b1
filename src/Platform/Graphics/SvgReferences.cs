using System.Text.RegularExpressions;
using System.Xml;

namespace PencilWorks.Platform.Graphics;

/// <summary>
/// Finds where a picture reaches outside itself. The game's art is self-contained: a link may point
/// into the same file ("#grad1") or carry its data inline ("data:…"), never at a file, a web address or
/// anything else — an SVG that names "file:///home/…" would otherwise draw a local file into the game.
/// </summary>
public static partial class SvgReferences
{
    /// <summary>The first outside reference of the SVG text, or null when it is self-contained.</summary>
    public static string? ExternalIn(string svgText)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            while (reader.Read())
                if (ExternalIn(reader) is { } found) return found;
        }
        catch (XmlException)
        {
            return null; // not XML at all: the renderer reports that itself
        }
        return null;
    }

    /// <summary>The outside reference at the reader's current node, or null.</summary>
    public static string? ExternalIn(XmlReader reader)
    {
        switch (reader.NodeType)
        {
            case XmlNodeType.Element:
                if (!reader.HasAttributes) return null;
                for (var i = 0; i < reader.AttributeCount; i++)
                {
                    reader.MoveToAttribute(i);
                    var value = reader.Value;
                    if (reader.LocalName == "href" && !IsInside(value)) return Quote(value);
                    if (UrlIn(value) is { } url) return url;
                }
                reader.MoveToElement();
                return null;
            case XmlNodeType.Text:
            case XmlNodeType.CDATA:
                // style sheets: url(…) and @import
                var text = reader.Value;
                if (text.Contains("@import", StringComparison.OrdinalIgnoreCase)) return "an @import";
                return UrlIn(text);
            case XmlNodeType.DocumentType:
                return reader.GetAttribute("SYSTEM") is { Length: > 0 } system ? Quote(system) : null;
            default:
                return null;
        }
    }

    private static string? UrlIn(string value)
    {
        if (!value.Contains("url(", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (Match m in Url().Matches(value))
        {
            var target = m.Groups[1].Value.Trim().Trim('\'', '"').Trim();
            if (!IsInside(target)) return Quote(target);
        }
        return null;
    }

    private static bool IsInside(string link)
    {
        var l = link.Trim();
        return l.Length == 0 || l.StartsWith('#') || l.StartsWith("data:", StringComparison.OrdinalIgnoreCase);
    }

    private static string Quote(string link) => "\"" + (link.Length > 80 ? link[..80] + "…" : link) + "\"";

    [GeneratedRegex(@"url\(([^)]*)\)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Url();
}
