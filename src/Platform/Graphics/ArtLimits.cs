using System.Buffers.Binary;

namespace PencilWorks.Platform.Graphics;

/// <summary>
/// What a picture may ask of the rasteriser. Each is far above anything the game's art needs (its
/// largest file is under 100 KB, its deepest nesting 4, its largest picture 3000 × 1000 px, and it
/// embeds no images) and far below what would end the window: a picture nested 20,000 deep overflowed
/// the renderer's stack, one of 100 MB or of 20,000 × 20,000 px took gigabytes. The catalog checks
/// them when it reads a picture's size (so <c>validate</c> does), and the rasteriser before it draws.
/// </summary>
public static class ArtLimits
{
    /// <summary>The largest SVG file read.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;

    /// <summary>The deepest elements may be nested.</summary>
    public const int MaxDepth = 64;

    /// <summary>The most pixels a picture may declare (width × height), and an embedded image hold: as many as the window's largest raster.</summary>
    public const double MaxPixels = 32.0 * 1024 * 1024;

    /// <summary>What is wrong with a picture's declared size in pixels, or null.</summary>
    public static string? SizeProblem(float w, float h) =>
        (double)w * h > MaxPixels ? $"the picture is {w} x {h} px, more than the {MaxPixels / (1024 * 1024)} million pixels a picture may have" : null;

    /// <summary>What is wrong with the image an <c>href</c> embeds (a <c>data:</c> address), or null.</summary>
    public static string? ImageProblem(string href)
    {
        var comma = href.IndexOf(',', StringComparison.Ordinal);
        if (comma < 0) return "an embedded image is not readable";
        var head = href.AsSpan(0, comma);
        if (!head.EndsWith(";base64", StringComparison.OrdinalIgnoreCase)) return "an embedded image is not base64 (its size cannot be read)";
        // enough of the start to find the size in any of the kinds below (a JPEG's may follow its metadata)
        var take = Math.Min(href.Length - comma - 1, 96 * 1024) & ~3;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(href.Substring(comma + 1, take)); }
        catch (FormatException) { return "an embedded image is not readable base64"; }
        // a kind not known here, or a start cut short, is left to the decoder (which draws nothing of what it cannot read)
        if (SizeOf(bytes) is not { } size) return null;
        return (double)size.W * size.H > MaxPixels
            ? $"an embedded image is {size.W} x {size.H} px, more than the {MaxPixels / (1024 * 1024)} million pixels an image may have"
            : null;
    }

    /// <summary>The size an image file's start gives, for PNG, JPEG, GIF, WebP and BMP; null for anything else.</summary>
    internal static (long W, long H)? SizeOf(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
            return (Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[18..])), Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[22..])));
        if (b.Length >= 24 && b[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
            return (BinaryPrimitives.ReadUInt32BigEndian(b[16..]), BinaryPrimitives.ReadUInt32BigEndian(b[20..]));
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F')
            return (BinaryPrimitives.ReadUInt16LittleEndian(b[6..]), BinaryPrimitives.ReadUInt16LittleEndian(b[8..]));
        if (b.Length >= 30 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8))
        {
            var kind = b[12..16];
            if (kind.SequenceEqual("VP8X"u8)) return (1 + (b[24] | (b[25] << 8) | (b[26] << 16)), 1 + (b[27] | (b[28] << 8) | (b[29] << 16)));
            if (kind.SequenceEqual("VP8 "u8)) return (BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF, BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF);
            if (kind.SequenceEqual("VP8L"u8))
            {
                var bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
                return (1 + (bits & 0x3FFF), 1 + ((bits >> 14) & 0x3FFF));
            }
            return null;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // the frame header (SOF0 to SOF15, but not DHT, JPG or DAC) holds the height, then the width
            for (var i = 2; i + 9 < b.Length;)
            {
                if (b[i] != 0xFF) return null;
                var marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
                i += 2 + length;
            }
        }
        return null;
    }
}
