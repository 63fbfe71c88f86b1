/*
 * Checks how SVG files become raster pictures: their size and scale, premultiplied pixel layout,
 * errors for unusable art, and mipmap chains. Most tests write a small SVG into a temporary
 * folder, rasterise it and compare chosen pixels or sizes with values worked out by hand. The
 * mipmap tests mostly bypass SVG and feed raw pixel arrays to the chain builder, and the last one
 * joins both steps. Results are also compared between serial and parallel runs, since rasterising
 * must not depend on what other threads are doing.
 */
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

public sealed class SvgRasterizerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-svg-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Pixels are four bytes each, in R, G, B, A order, row after row without padding. In a picture
    /// 100 wide, (50, 10) starts at byte (10 * 100 + 50) * 4 = 4200.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(RasterizedArt art, int x, int y)
    {
        var i = (y * art.Width + x) * 4;
        return (art.Pixels[i], art.Pixels[i + 1], art.Pixels[i + 2], art.Pixels[i + 3]);
    }

    /// <summary>
    /// The last case lands between pixels: 101 * 0.75 = 75.75 becomes 76 and 33 * 0.75 = 24.75
    /// becomes 25. The world size still comes from the unscaled 101 by 33, giving 1.01 by 0.33
    /// units.
    /// </summary>
    [Theory]
    // width/height in px, scale -> raster size; world size is px / 100
    [InlineData(200, 100, 1f, 200, 100)]
    [InlineData(200, 100, 0.8f, 160, 80)]
    [InlineData(150, 150, 0.5f, 75, 75)]
    [InlineData(101, 33, 0.75f, 76, 25)]
    public void Raster_size_follows_the_svg_size_and_the_scale(int w, int h, float scale, int rw, int rh)
    {
        var path = Write("box.svg",
            $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}'><rect width='{w}' height='{h}' fill='#FF7A45'/></svg>");
        var art = SvgRasterizer.Rasterize(path, scale);
        Assert.Equal((rw, rh), (art.Width, art.Height));
        Assert.Equal(w / 100f, art.SizeUnits.X, 4);
        Assert.Equal(h / 100f, art.SizeUnits.Y, 4);
        Assert.Equal(100 * scale, art.PixelsPerUnit, 4);
    }

    [Fact]
    public void A_picture_too_large_for_a_texture_is_made_whole_at_a_smaller_scale_not_cut_off()
    {
        // 200 x 10 units: 20000 px wide at scale 1, more than the largest side; red at its right end
        var path = Write("wide.svg",
            "<svg xmlns='http://www.w3.org/2000/svg' width='20000' height='1000'>" +
            "<rect width='20000' height='1000' fill='#0000FF'/><rect x='19000' width='1000' height='1000' fill='#FF0000'/></svg>");

        var art = SvgRasterizer.Rasterize(path, 1f);

        // Both sides shrink by the same factor, so the height is 1000 * MaxSide / 20000, a
        // twentieth of MaxSide, which comes to 410 whole pixels.
        Assert.Equal((SvgRasterizer.MaxSide, 410), (art.Width, art.Height));
        // The world size must not shrink with the raster, or the picture would appear smaller in
        // the scene; the pixels per unit drop from 100 to MaxSide / 200 instead.
        Assert.Equal(new Vector2(200, 10), art.SizeUnits);
        Assert.Equal(SvgRasterizer.MaxSide / 200f, art.PixelsPerUnit, 3);
        Assert.True(art.ContentPixels.X <= art.Width && art.ContentPixels.Y <= art.Height);
        Assert.Equal((255, 0, 0, 255), Pixel(art, art.Width - 1, art.Height / 2)); // the right end is there
        Assert.Equal((0, 0, 255, 255), Pixel(art, art.Width / 2, art.Height / 2));
    }

    [Fact]
    public void A_viewbox_without_width_gives_the_viewbox_size()
    {
        var path = Write("vb.svg",
            "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 300 120'><rect width='300' height='120' fill='#2FA4E7'/></svg>");
        var art = SvgRasterizer.Rasterize(path, 1f);
        Assert.Equal((300, 120), (art.Width, art.Height));
    }

    [Fact]
    public void Pixels_are_premultiplied_with_the_top_row_first()
    {
        // top half opaque red, bottom half 50 % blue
        var path = Write("halves.svg",
            "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'>" +
            "<rect width='100' height='50' fill='#FF0000'/>" +
            "<rect y='50' width='100' height='50' fill='#0000FF' fill-opacity='0.5'/></svg>");
        var art = SvgRasterizer.Rasterize(path, 1f);
        Assert.Equal((255, 0, 0, 255), Pixel(art, 50, 10));
        // Half of 255 is 127.5, so alpha may fall on either side of it. Premultiplied blue is
        // scaled by the same half and must match alpha, where straight colour would still read
        // 255.
        var (r, g, b, a) = Pixel(art, 50, 90);
        Assert.InRange(a, 125, 130);
        Assert.Equal(0, r);
        Assert.Equal(0, g);
        Assert.InRange(b, a - 1, a + 1); // premultiplied: blue never exceeds alpha
        // Row 49 is the last row of the red half, so any blue here would mean that the edge is
        // blurred or shifted.
        Assert.Equal(0, Pixel(art, 50, 49).B);
    }

    [Fact]
    public void Transparent_surroundings_stay_fully_transparent()
    {
        var path = Write("dot.svg",
            "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><circle cx='50' cy='50' r='20' fill='#FFC83D'/></svg>");
        var art = SvgRasterizer.Rasterize(path, 1f);
        // Colour must be zero as well as alpha, since in premultiplied form leftover colour would
        // still add to what is behind it.
        Assert.Equal((0, 0, 0, 0), Pixel(art, 2, 2));
        Assert.Equal(255, Pixel(art, 50, 50).A);
    }

    public static TheoryData<string, string?, string> BadArt => new()
    {
        // file name, contents (null: no file), what the message must say besides the file
        { "missing.svg", null, "no such art file" },
        { "notsvg.svg", "hello, I am not a picture", "not an SVG" },
        { "broken.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect width='10'", "SVG" },
        { "nosize.svg", "<svg xmlns='http://www.w3.org/2000/svg'></svg>", "size" },
        { "local.svg", "<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='10' height='10'><image width='10' height='10' xlink:href='file:///etc/hostname'/></svg>", "outside itself" },
    };

    [Theory, MemberData(nameof(BadArt))]
    public void Bad_art_is_an_error_naming_the_file(string name, string? text, string what)
    {
        // A null text means the file is never written, so the path points at nothing.
        var path = text == null ? Path.Combine(_dir, name) : Write(name, text);
        var e = Assert.Throws<ArtException>(() => SvgRasterizer.Rasterize(path, 1f));
        Assert.Contains(path, e.Message);
        Assert.Contains(what, e.Message);
        Assert.Equal(path, e.Path);
    }

    /// <summary>
    /// The twelve pictures differ in width, from 80 to 157 px before scaling, and in radius, so
    /// state leaking between threads would show up as a wrong size or wrong pixels.
    /// </summary>
    [Fact]
    public void Parallel_rasterising_gives_the_same_pixels_as_one_at_a_time()
    {
        var paths = Enumerable.Range(0, 12).Select(i => Write($"p{i}.svg",
            $"<svg xmlns='http://www.w3.org/2000/svg' width='{80 + i * 7}' height='90'>" +
            $"<circle cx='40' cy='45' r='{20 + i}' fill='#4CC35B' stroke='#2E7A38' stroke-width='5'/></svg>")).ToArray();
        var serial = paths.Select(p => SvgRasterizer.Rasterize(p, 0.8f)).ToArray();
        var parallel = new RasterizedArt[paths.Length];
        // Each iteration writes only its own slot of the array, so no lock is needed.
        Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 },
            i => parallel[i] = SvgRasterizer.Rasterize(paths[i], 0.8f));
        for (var i = 0; i < paths.Length; i++)
        {
            Assert.Equal((serial[i].Width, serial[i].Height), (parallel[i].Width, parallel[i].Height));
            Assert.Equal(serial[i].Pixels, parallel[i].Pixels);
        }
    }

    /// <summary>
    /// The longer side sets the count: 1536 halves to 768, 384, 192, 96, 48, 24, 12, 6, 3 and 1,
    /// eleven levels in all, while the shorter side stays at 1 once it gets there.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(160, 80, 8)]
    [InlineData(1536, 640, 11)]
    [InlineData(5, 3, 3)]
    public void A_mipmap_chain_goes_down_to_one_pixel(int w, int h, int levels)
    {
        Assert.Equal(levels, SvgRasterizer.MipLevelsFor(w, h));
        var art = SvgRasterizer.WithMipmaps(new RasterizedArt(w, h, new byte[w * h * 4], Vector2.One, 100));
        long expected = 0;
        // Sides halve rounding down but never below 1. For 5 by 3 the levels are 5x3, 2x1 and 1x1,
        // so (15 + 2 + 1) * 4 = 72 bytes.
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 4;
        Assert.Equal(expected, art.Pixels.Length);
        Assert.Equal(levels, art.MipLevels);
    }

    [Fact]
    public void Smaller_levels_average_premultiplied_colour_so_edges_keep_their_hue()
    {
        // one opaque red pixel beside three clear ones: the next level is a quarter-covered red, not a dark one
        var px = new byte[] { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        var art = SvgRasterizer.WithMipmaps(new RasterizedArt(2, 2, px, Vector2.One, 100));
        // The first level takes 2 * 2 * 4 = 16 bytes, so the single pixel of the next one starts
        // at byte 16.
        var level1 = art.Pixels.AsSpan(16, 4).ToArray();
        // 255 / 4 = 63.75 rounds to 64 in both red and alpha. Their equality is what keeps the
        // hue: divided by alpha, the colour is still full red.
        Assert.Equal(new byte[] { 64, 0, 0, 64 }, level1);
        Assert.Equal(px, art.Pixels.AsSpan(0, 16).ToArray());
    }

    [Fact]
    public void Rasterising_with_mipmaps_keeps_the_picture_as_its_first_level()
    {
        var path = Write("m.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='64' height='32'><rect width='64' height='32' fill='#3DBE5B'/></svg>");
        var plain = SvgRasterizer.Rasterize(path, 1f);
        var mipped = SvgRasterizer.Rasterize(path, 1f, mipmaps: true);
        // The width sets the count: 64, 32, 16, 8, 4, 2, 1.
        Assert.Equal(7, mipped.MipLevels);
        Assert.Equal(plain.Pixels, mipped.Pixels.AsSpan(0, plain.Pixels.Length).ToArray());
        // a flat colour stays that colour all the way down
        var last = mipped.Pixels.AsSpan(mipped.Pixels.Length - 4).ToArray();
        // The last four bytes are the 1x1 level. Averaging equal pixels must return the same
        // value, so any rounding drift over six reductions would show here.
        Assert.Equal(plain.Pixels.AsSpan(0, 4).ToArray(), last);
    }
}
