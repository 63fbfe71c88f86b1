using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

public sealed class ArtScaleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-artscale-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The letterboxed 3:2 picture's height in a window of this size.</summary>
    private static float PictureHeight(int w, int h) => MathF.Min(h, w / 1.5f);

    [Theory]
    [InlineData(1200, 800, 0.8f)]      // the opening window: its own density
    [InlineData(320, 240, 0.5f)]       // the smallest window
    [InlineData(900, 900, 0.8f)]       // 600 tall, a little sharper than needed
    [InlineData(1920, 1080, 1f)]       // drawn 1.08 times magnified
    [InlineData(1920, 1200, 1.25f)]
    [InlineData(2560, 1440, 1.5f)]
    [InlineData(3840, 2160, 2f)]       // the largest step
    [InlineData(7680, 4320, 2f)]
    [InlineData(16000, 12000, 2f)]     // capped: no picture gets more than the largest step
    public void The_raster_scale_is_a_step_that_suits_the_window_and_never_passes_the_cap(int w, int h, float scale)
    {
        Assert.Equal(scale, ArtAtlas.ScaleFor(PictureHeight(w, h)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_degenerate_picture_size_still_gives_a_step(float height)
    {
        Assert.Contains(ArtAtlas.ScaleFor(height), ArtAtlas.ScaleSteps);
    }

    [Fact]
    public void Every_size_maps_to_one_of_the_few_steps()
    {
        var seen = new HashSet<float>();
        for (var h = 1; h <= 20000; h += 7) seen.Add(ArtAtlas.ScaleFor(h));
        Assert.Equal(ArtAtlas.ScaleSteps.ToHashSet(), seen);
    }

    [Theory]
    [InlineData(800, 2160, ArtAtlas.SettleFrames, 2f)]          // grown: sharper once the size has settled
    [InlineData(800, 2160, ArtAtlas.SettleFrames - 1, 0.8f)]    // not yet settled
    [InlineData(800, 1080, ArtAtlas.SettleFrames, 1f)]          // one step up is followed
    [InlineData(2160, 800, ArtAtlas.SettleFrames, 0.8f)]        // shrunk far: the large rasters are given back
    [InlineData(2160, 1440, 60, 2f)]                            // shrunk one step: not worth making again
    [InlineData(1080, 800, 60, 1f)]
    public void The_atlas_follows_a_window_that_keeps_its_new_size(int from, int to, int frames, float scale)
    {
        using var atlas = new ArtAtlas(_dir, ArtAtlas.ScaleFor(from));
        var started = 0;
        for (var i = 0; i < frames; i++)
            if (atlas.FollowViewport(to)) started++;
        Assert.Equal(scale, atlas.Scale);
        Assert.Equal(scale == ArtAtlas.ScaleFor(from) ? 0 : 1, started);
    }

    [Fact]
    public void A_window_being_dragged_through_sizes_is_not_followed_until_it_stops()
    {
        using var atlas = new ArtAtlas(_dir, 0.8f);
        for (var i = 0; i < 100; i++)
            Assert.False(atlas.FollowViewport(i % 2 == 0 ? 2160 : 1440));
        Assert.Equal(0.8f, atlas.Scale);
    }
}
