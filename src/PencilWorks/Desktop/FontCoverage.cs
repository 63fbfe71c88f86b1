using System.Buffers.Binary;

namespace PencilWorks.Desktop;

/// <summary>
/// Which characters a TrueType font has glyphs for, read from its character map (the <c>cmap</c>
/// table's Unicode subtable, format 4 or 12). A font whose map cannot be read counts as having all.
/// </summary>
internal static class FontCoverage
{
    /// <summary>For each of <paramref name="codepoints"/>, whether the font in <paramref name="font"/> has a glyph for it; null when its map cannot be read.</summary>
    public static bool[]? Of(ReadOnlySpan<byte> font, ReadOnlySpan<int> codepoints)
    {
        try
        {
            var subtable = UnicodeSubtable(font);
            if (subtable < 0) return null;
            var format = U16(font, subtable);
            var has = new bool[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
                has[i] = format switch
                {
                    4 => Format4(font, subtable, codepoints[i]),
                    12 => Format12(font, subtable, codepoints[i]),
                    _ => true,
                };
            return format is 4 or 12 ? has : null;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null; // a damaged file: its glyphs are taken as they come
        }
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    private static long U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));

    // the Windows full-Unicode map first, then the Windows and Unicode basic ones
    private static int UnicodeSubtable(ReadOnlySpan<byte> font)
    {
        var tables = U16(font, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + (16 * i);
            if (font.Slice(rec, 4).SequenceEqual("cmap"u8)) cmap = checked((int)U32(font, rec + 8));
        }
        if (cmap < 0) return -1;
        var best = -1;
        var bestRank = 0;
        var count = U16(font, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (8 * i);
            var (platform, encoding) = (U16(font, rec), U16(font, rec + 2));
            var rank = (platform, encoding) switch
            {
                (3, 10) => 3,
                (3, 1) => 2,
                (0, _) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = cmap + checked((int)U32(font, rec + 4));
            }
        }
        return best;
    }

    private static bool Format4(ReadOnlySpan<byte> b, int t, int cp)
    {
        if (cp > 0xFFFF) return false;
        var segments = U16(b, t + 6) / 2;
        var ends = t + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var offsets = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            if (cp > U16(b, ends + (2 * s))) continue;
            var start = U16(b, starts + (2 * s));
            if (cp < start) return false;
            var delta = U16(b, deltas + (2 * s));
            var rangeOffset = U16(b, offsets + (2 * s));
            if (rangeOffset == 0) return ((cp + delta) & 0xFFFF) != 0;
            var glyph = U16(b, offsets + (2 * s) + rangeOffset + (2 * (cp - start)));
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private static bool Format12(ReadOnlySpan<byte> b, int t, int cp)
    {
        var groups = U32(b, t + 12);
        for (long g = 0; g < groups; g++)
        {
            var at = checked(t + 16 + (int)(12 * g));
            if (cp >= U32(b, at) && cp <= U32(b, at + 4)) return U32(b, at + 8) + (cp - U32(b, at)) != 0;
        }
        return false;
    }
}
