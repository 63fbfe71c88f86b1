using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using SkiaSharp;

namespace PencilWorks.Tests.Desktop;

/// <summary>Holds the nodes of a scene's tools, as a stage does.</summary>
public sealed class HoldsTools : Behaviour
{
    public Node[] Tools = Array.Empty<Node>();

    [ArtName] public string Spare = "";
}

/// <summary>Art a scene shows magnified is rasterised denser, drawn at its usual size, and cached apart.</summary>
public sealed class ArtDensityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-density-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Svg(int w, int h, string fill = "#FF7A45")
    {
        var path = Path.Combine(_dir, $"pic-{w}x{h}-{fill.TrimStart('#')}.svg");
        File.WriteAllText(path, $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}'><rect x='2' y='2' width='{w - 4}' height='{h - 4}' rx='6' fill='{fill}'/></svg>");
        return path;
    }

    [Theory]
    // svg size, window scale, density -> pixels per unit of the raster
    [InlineData(100, 50, 1f, 1f, 100f)]
    [InlineData(100, 50, 0.8f, 3f, 240f)]           // 3 x the 80 px a unit of the window
    [InlineData(100, 50, 1.25f, 2.5f, 312.5f)]
    [InlineData(100, 50, 1f, 0f, 100f)]             // no factor: the window's own density
    [InlineData(100, 50, 1f, -2f, 100f)]
    [InlineData(100, 50, 1f, float.NaN, 100f)]
    [InlineData(100, 50, 1f, 0.5f, 100f)]           // never coarser than the window
    [InlineData(100, 50, 1f, 100f, 400f)]           // an absurd factor: the most there is
    [InlineData(100, 50, 1f, float.PositiveInfinity, 400f)]
    [InlineData(1000, 500, 1f, 4f, 204.8f)]         // the longer side kept to 2048 px
    [InlineData(3000, 100, 1f, 2f, 100f)]           // already past that at density 1: not made smaller
    public void Dense_art_is_rasterised_at_the_factor_times_the_scale_and_keeps_its_size_in_the_scene(
        int w, int h, float scale, float density, float ppu)
    {
        var path = Svg(w, h);
        var usual = SvgRasterizer.Rasterize(path, scale, mipmaps: true, cache: null);
        var dense = SvgRasterizer.Rasterize(path, scale, mipmaps: true, cache: null, density);

        Assert.Equal(ppu, dense.PixelsPerUnit, 2);
        Assert.Equal((int)MathF.Ceiling(w * ppu / 100f - 0.01f), dense.Width);
        Assert.True(Math.Max(dense.Width, dense.Height) <= Math.Max(SvgRasterizer.DenseMaxSide, Math.Max(usual.Width, usual.Height)));
        // the renderer draws a picture at its size in units, whatever its pixels
        Assert.Equal(usual.SizeUnits, dense.SizeUnits);
        Assert.Equal(SvgRasterizer.MipLevelsFor(dense.Width, dense.Height), dense.MipLevels);
    }

    [Theory]
    [InlineData(1f, 3f)]    // a normal raster in the cache, a dense one asked for
    [InlineData(3f, 1f)]    // and the other way
    [InlineData(2f, 3f)]
    public void The_cache_hands_out_a_raster_only_for_the_density_it_was_made_at(float first, float then)
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var path = Svg(120, 60, "#2FA4E7");
        var text = File.ReadAllText(path);
        var made = SvgRasterizer.Rasterize(path, 0.8f, mipmaps: true, cache, first);

        Assert.Null(cache.TryLoad(text, 0.8f, mipmaps: true, then));
        var asked = SvgRasterizer.Rasterize(path, 0.8f, mipmaps: true, cache, then);
        Assert.Equal(80f * then, asked.PixelsPerUnit, 2);
        // both are kept now, each under its own density
        Assert.Equal(2, Directory.GetFiles(cache.Directory).Length);
        Assert.Equal(made.Pixels, cache.TryLoad(text, 0.8f, mipmaps: true, first)!.Pixels);
        Assert.Equal(asked.Pixels, cache.TryLoad(text, 0.8f, mipmaps: true, then)!.Pixels);
    }

    [Theory]
    [InlineData("wood/saw", 1f, "wood/saw")]
    [InlineData("playground/slide", 3f, "playground/slide@3")]
    [InlineData("playground/slide", 2.5f, "playground/slide@2.5")]
    [InlineData("playground/slide", 0f, "playground/slide")]
    [InlineData("playground/slide", -1f, "playground/slide")]
    [InlineData("playground/slide", 40f, "playground/slide@4")]
    public void A_picture_is_named_by_its_art_and_its_density_and_the_name_splits_back(string art, float density, string key)
    {
        Assert.Equal(key, ArtRequest.Key(art, density));
        Assert.Equal((art, ArtDensity.Normalise(density)), ArtRequest.Split(key));
    }

    [Theory]
    [InlineData("box@")]
    [InlineData("box@many")]
    public void A_name_whose_tail_is_no_factor_is_an_art_name_at_density_1(string key)
    {
        Assert.Equal((key, 1f), ArtRequest.Split(key));
    }

    [Fact]
    public void A_scene_names_its_dense_art_as_the_renderer_asks_for_it()
    {
        var scene = new Scene("Park", 0);
        scene.Add(TestArt.Sprite("Ground", "bg/hills", 0, -3));
        var slide = TestArt.Sprite("Slide", "slide", 0, 0);
        slide.Get<Sprite>()!.Density = 3;
        slide.Get<Sprite>()!.Frames.Add("slide-clean");
        scene.Add(slide);
        var foam = new Node("Foam");
        foam.Add(new ParticleEffect { Art = { "bubble" }, Density = 2 });
        scene.Add(foam);
        // a stage holding the foam's node finds the bubbles again; they keep the effect's density
        var stage = new Node("Controller");
        stage.Add(new HoldsTools { Tools = new[] { foam }, Spare = "spare" });
        scene.Add(stage);

        var art = ArtCollector.Collect(scene);

        Assert.Equal(new[] { "bg/hills", "bubble@2", "slide-clean@3", "slide@3", "spare" }, art.Order(StringComparer.Ordinal));
    }
}

/// <summary>In the window, a dense sprite seen through a zoomed camera is sharper and exactly as large.</summary>
[Collection("Window")]
public sealed class ArtDensityWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-density-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (SKBitmap Shot, long TextureBytes) Zoomed(float density)
    {
        var content = TestArt.WriteContent(_dir);
        var shot = Path.Combine(_dir, $"zoomed-{density}.png");
        var scenes = new CodeScenes().Add(0, "Zoomed", () =>
        {
            var s = new Scene("Zoomed", 0);
            s.Add(TestArt.Camera(5f / 3));   // three times magnified
            var box = TestArt.Sprite("Box", "box", 0, 0);
            box.Get<Sprite>()!.Density = density;
            s.Add(box);
            return s;
        });
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();
        var code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--screenshot", shot, "--at-frame", "5", "--content", content }));
        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        return (SKBitmap.Decode(shot), DesktopHost.LastFigures!.EndTextureBytes);
    }

    // the box's row through the middle: where its edges cross half-way from the sky's green to the rim's
    // (0xD6 to 0x55), and the steepest step of green at its left edge
    private static (int Left, int Right, int Steepest) Row(SKBitmap bmp)
    {
        const int HalfWay = (0xD6 + 0x55) / 2;
        var y = bmp.Height / 2;
        var left = 0;
        while (left < bmp.Width && bmp.GetPixel(left, y).Green > HalfWay) left++;
        var right = bmp.Width - 1;
        while (right > left && bmp.GetPixel(right, y).Green > HalfWay) right--;
        var steepest = 0;
        for (var x = Math.Max(1, left - 6); x < left + 6; x++)
            steepest = Math.Max(steepest, Math.Abs(bmp.GetPixel(x, y).Green - bmp.GetPixel(x - 1, y).Green));
        return (left, right, steepest);
    }

    [WindowFact]
    public void A_dense_sprite_under_a_zoomed_camera_is_drawn_as_large_and_sharper_for_the_square_of_its_pixels()
    {
        var (usualShot, usualBytes) = Zoomed(1);
        var (denseShot, denseBytes) = Zoomed(3);
        using (usualShot)
        using (denseShot)
        {
            var usual = Row(usualShot);
            var dense = Row(denseShot);
            // the box's rim spans 1.96 of its 2 units; at 240 px a unit that is 470 px wide either way
            Assert.InRange(usual.Right - usual.Left + 1, 467, 473);
            Assert.InRange(dense.Left - usual.Left, -1, 1);
            Assert.InRange(dense.Right - usual.Right, -1, 1);
            // magnified three times a texel is a soft three-pixel ramp; the dense one is about one pixel
            Assert.True(dense.Steepest >= 2 * usual.Steepest, $"steepest step {dense.Steepest} dense, {usual.Steepest} usual");
        }
        // 3 x the density is 9 x the pixels, smaller levels included
        Assert.InRange((double)denseBytes / usualBytes, 8.5, 9.5);
    }
}
