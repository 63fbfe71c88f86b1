/*
 * Feeds oversized or over-nested SVG pictures to the catalog and to the rasteriser and checks that
 * each refuses them with a useful message. The Hostile rows are shared by both theories; Write
 * puts a row's text at a fixed path, from which the catalog and the rasteriser read it. Png and
 * Jpeg build data URIs with just enough header to declare a size, so huge images cost only a few
 * bytes. The last two tests check the other side of the limits, where pictures must be accepted.
 */
using System.Buffers.Binary;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// Pictures that read well but would end the window when drawn: too deep, too large, too many pixels
/// declared or embedded. The catalog (and so <c>validate</c>) refuses each with the file and what is
/// wrong, and so does the rasteriser, whichever way a picture reaches it.
/// </summary>
public sealed class HostileArtTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-hostile-art-").FullName;

    public HostileArtTests() => Directory.CreateDirectory(Path.Combine(_dir, "art"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Open = "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'>";

    /// <summary>
    /// Builds the 8-byte signature and the IHDR chunk: 4 bytes of length, 4 of type, 13 of data and
    /// 4 of checksum, 33 in total. Width and height are big-endian at 16 and 20, followed by 8 bits
    /// a channel and colour type 6, RGBA. The checksum stays zero and no pixel data follows.
    /// </summary>
    private static string Png(uint w, uint h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), h);
        b[24] = 8;
        b[25] = 6;
        return "data:image/png;base64," + Convert.ToBase64String(b);
    }

    private static string Jpeg(ushort w, ushort h)
    {
        // start of image, a metadata segment, then the frame header: height, width
        var b = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 0, 0, 0 };
        return "data:image/jpeg;base64," + Convert.ToBase64String(b);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the SVG text and a part of the expected reason.
    /// The nested picture is only about 140,000 characters, so its depth and not its size must be
    /// what stops it. The PNG row uses href and the JPEG row xlink:href, which covers both ways an
    /// SVG can name an embedded image.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "nested 20,000 groups deep", Open + string.Concat(Enumerable.Repeat("<g>", 20_000)) + "<rect width='1' height='1'/>" + string.Concat(Enumerable.Repeat("</g>", 20_000)) + "</svg>", "nested more than 64 deep" },
        { "5 MB", Open + "<rect width='1' height='1'/><!--" + new string('x', 5 * 1024 * 1024) + "--></svg>", "MB a picture may take" },
        { "a 20,000 x 20,000 view box", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 20000 20000'><rect width='10' height='10'/></svg>", "million pixels a picture may have" },
        { "an embedded 30,000 x 30,000 PNG", Open + $"<image width='10' height='10' href='{Png(30_000, 30_000)}'/></svg>", "embedded image is 30000 x 30000 px" },
        { "an embedded 30,000 x 30,000 JPEG", Open + $"<image width='10' height='10' xmlns:xlink='http://www.w3.org/1999/xlink' xlink:href='{Jpeg(30_000, 30_000)}'/></svg>", "embedded image is 30000 x 30000 px" },
    };

    private string Write(string text)
    {
        var path = Path.Combine(_dir, "art", "hostile.svg");
        File.WriteAllText(path, text);
        // The rows reuse one path, so an answer remembered for an earlier picture must not be
        // given for this one.
        ArtCatalog.ClearCache();
        return path;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void The_catalog_refuses_it_with_the_file_and_what_is_wrong(string what, string svg, string said)
    {
        var path = Write(svg);

        // Two exception types share this name and both namespaces are imported, so the tests spell
        // them out. The catalog's carries path and reason separately; the rasteriser's puts the
        // path, or the given label, at the front of its message.
        var e = Assert.Throws<Platform.Graphics.ArtException>(() => new ArtCatalog(_dir).SizeOf("hostile"));

        Assert.Equal(path, e.FilePath);
        Assert.True(e.Reason.Contains(said, StringComparison.Ordinal), $"{what}: {e.Reason}");
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void The_rasteriser_refuses_it_from_the_file_and_from_the_text(string what, string svg, string said)
    {
        var path = Write(svg);

        var fromFile = Assert.Throws<PencilWorks.Desktop.ArtException>(() => SvgRasterizer.Rasterize(path, 1f, mipmaps: true, cache: null));
        var fromText = Assert.Throws<PencilWorks.Desktop.ArtException>(() => SvgRasterizer.RasterizeText(svg, 1f, "hostile"));

        Assert.StartsWith(path + ": ", fromFile.Message, StringComparison.Ordinal);
        // From a file, a refusal for the file's size is accepted in place of the row's own reason.
        Assert.True(fromFile.Message.Contains(said, StringComparison.Ordinal) || fromFile.Message.Contains("MB a picture may take", StringComparison.Ordinal), $"{what}: {fromFile.Message}");
        Assert.StartsWith("hostile: ", fromText.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Within_the_limits_a_picture_nested_a_little_and_embedding_a_small_image_is_drawn()
    {
        // 40 groups stay below the limit of 64. The red rectangle comes after the image and so
        // covers it at the top left corner.
        var svg = Open + string.Concat(Enumerable.Repeat("<g>", 40)) + $"<image width='10' height='10' href='{Png(64, 64)}'/><rect width='50' height='50' fill='#FF0000'/>"
            + string.Concat(Enumerable.Repeat("</g>", 40)) + "</svg>";
        var path = Write(svg);

        // 100 pixels make one world unit, so the 100 x 100 picture measures 1 x 1.
        Assert.Equal(new System.Numerics.Vector2(1, 1), new ArtCatalog(_dir).SizeOf("hostile"));
        var art = SvgRasterizer.Rasterize(path, 1f);
        Assert.Equal((100, 100), (art.Width, art.Height));
        Assert.Equal(255, art.Pixels[0]); // the rectangle's red, top left
    }

    [Theory]
    [InlineData(4000, 3000, true)]
    [InlineData(30_000, 30_000, false)]
    [InlineData(6000, 6000, false)]
    public void An_embedded_images_size_is_read_from_its_start(int w, int h, bool fits)
    {
        // A null problem means the image is accepted: 4000 x 3000 is 12 million pixels and passes,
        // 6000 x 6000 is 36 million and does not.
        Assert.Equal(fits, ArtLimits.ImageProblem(Png((uint)w, (uint)h)) == null);
        Assert.Equal(fits, ArtLimits.ImageProblem(Jpeg((ushort)w, (ushort)h)) == null);
    }
}
