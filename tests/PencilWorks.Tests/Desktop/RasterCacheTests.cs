using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

public sealed class RasterCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-raster-" + Guid.NewGuid().ToString("N"));

    public RasterCacheTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string Svg(string fill)
    {
        var path = Path.Combine(_dir, fill.TrimStart('#') + ".svg");
        File.WriteAllText(path, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"50\" viewBox=\"0 0 100 50\"><rect x=\"5\" y=\"5\" width=\"90\" height=\"40\" rx=\"10\" fill=\"{fill}\"/></svg>");
        return path;
    }

    [Fact]
    public void A_second_rasterisation_comes_from_the_cache_pixel_for_pixel()
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var svg = Svg("#FF7A45");
        var first = SvgRasterizer.Rasterize(svg, 1f, mipmaps: true, cache);
        var files = Directory.GetFiles(cache.Directory);
        Assert.Single(files);
        var kept = cache.TryLoad(File.ReadAllText(svg), 1f, mipmaps: true);
        Assert.NotNull(kept);
        Assert.Equal((first.Width, first.Height, first.MipLevels, first.SizeUnits), (kept!.Width, kept.Height, kept.MipLevels, kept.SizeUnits));
        Assert.Equal(first.Pixels, kept.Pixels);
    }

    [Fact]
    public void Another_scale_or_a_changed_picture_misses()
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var svg = Svg("#2FA4E7");
        SvgRasterizer.Rasterize(svg, 1f, mipmaps: true, cache);
        var text = File.ReadAllText(svg);
        Assert.Null(cache.TryLoad(text, 0.8f, mipmaps: true));
        Assert.Null(cache.TryLoad(text.Replace("#2FA4E7", "#3DBE5B"), 1f, mipmaps: true));
    }

    [Theory]
    [InlineData(0)]      // empty
    [InlineData(10)]     // cut inside the header
    [InlineData(-100)]   // cut inside the pixels
    public void A_damaged_entry_is_passed_over_and_the_art_is_drawn_anew(int keep)
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var svg = Svg("#FFC83D");
        var first = SvgRasterizer.Rasterize(svg, 1f, mipmaps: false, cache);
        var file = Directory.GetFiles(cache.Directory).Single();
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes.AsSpan(0, keep >= 0 ? keep : bytes.Length + keep).ToArray());

        Assert.Null(cache.TryLoad(File.ReadAllText(svg), 1f, mipmaps: false));
        var again = SvgRasterizer.Rasterize(svg, 1f, mipmaps: false, cache);
        Assert.Equal(first.Pixels, again.Pixels);
        Assert.NotNull(cache.TryLoad(File.ReadAllText(svg), 1f, mipmaps: false));   // and mended
    }
}
