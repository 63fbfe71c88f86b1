/*
 * Drives the banner calls of MobAdsNetwork against the test ad network and looks at what reaches
 * the overlay. Started builds a world where consent is not required, and the tests then run the
 * engine's frames until a view exists or its ad has arrived. Those are two separate moments:
 * bannerView is set as soon as a banner is requested, while Drawn stays null until the load has
 * answered. Between them the manager has to remember whether the banner is wanted, and several
 * tests call show or hide in just that gap.
 */
using PencilWorks.Game.Ads;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Tests.Ads;

[Collection("Game")]
public class BannerTests
{
    private static (AdsWorld World, MobAdsNetwork Ads) Started(Action<MobAdsNetwork>? settings = null, bool fill = true)
    {
        var w = new AdsWorld(ConsentStatus.NotRequired, fill: fill);
        // Set before the manager is created, so that its start-up already finds it. Callers
        // dispose the world they get back.
        w.Network.ConsentService.AskAgain = false;
        var ads = w.Manager(settings);
        return (w, ads);
    }

    /// <summary>
    /// Null means no view, or a view whose ad has not arrived; a hidden banner is still returned,
    /// with Visible false.
    /// </summary>
    private static OverlayBanner? Drawn(IBannerView? view) => (view as TestBannerView)?.Banner;

    [Fact]
    public void A_banner_hidden_before_its_ad_arrives_stays_hidden_and_shows_when_asked()
    {
        var (w, ads) = Started();
        using var _ = w;
        w.Until(() => ads.bannerView != null);
        // The wait above ends when the view appears, before its ad is there, so this hide has no
        // banner to act on and must be applied when the load answers.
        ads.HideBanner();
        w.Seconds(1.5f);
        var banner = Drawn(ads.bannerView);
        Assert.NotNull(banner);
        Assert.False(banner!.Visible);
        Assert.Equal(BannerStatus.Hide, ads.statusOfBanner);
        // A hidden banner keeps its object but gets no place in the layout, so it can neither
        // cover nor catch anything.
        Assert.DoesNotContain(w.Engine.Overlay.Layout(w.Engine.Input.ScreenSize).Banners, b => b.Banner == banner);

        ads.ShowBanner();
        Assert.True(banner.Visible);
        Assert.Equal(BannerStatus.Show, ads.statusOfBanner);
    }

    [Fact]
    public void Show_without_a_view_requests_one_that_shows_when_it_loads_even_without_initialisation()
    {
        using var w = new AdsWorld(ConsentStatus.Unknown);
        var ads = w.Manager();
        w.Frames(2); // the consent form is coming; the network is not initialised
        // Starting from Hide proves that ShowBanner itself turns the wish round before it requests
        // the view.
        ads.statusOfBanner = BannerStatus.Hide;
        ads.ShowBanner();
        Assert.NotNull(ads.bannerView);
        Assert.Null(Drawn(ads.bannerView));
        w.Seconds(0.6f);
        Assert.True(Drawn(ads.bannerView)!.Visible);
        // Still zero although a banner is on screen: requesting one does not depend on the
        // network's initialisation.
        Assert.Equal(0, w.Network.InitializeCalls);
    }

    public static TheoryData<AdSizes, AdSize, Vector2> Sizes => new()
    {
        { AdSizes.Banner, AdSize.Banner, new Vector2(320, 50) },
        { AdSizes.SmartBanner, AdSize.SmartBanner, new Vector2(1200, 50) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_standard_banner_follows_its_size_setting_and_the_custom_banner_is_always_a_medium_rectangle(
        AdSizes setting, AdSize size, Vector2 px)
    {
        var (w, ads) = Started(a =>
        {
            a._bannerType = setting;
            a._bannerPosition = AdPosition.Bottom;
            a._customBannerPosition = AdPosition.Center;
        });
        using var _ = w;
        w.Until(() => Drawn(ads.bannerView) != null && Drawn(ads.customBannerView) != null);
        Assert.Equal(size, ads.bannerView!.Size);
        Assert.Equal(AdSize.MediumRectangle, ads.customBannerView!.Size);
        var layout = w.Engine.Overlay.Layout(new Vector2(1200, 800));
        var standard = layout.Banners.Single(b => b.Banner == Drawn(ads.bannerView)).Rect;
        var custom = layout.Banners.Single(b => b.Banner == Drawn(ads.customBannerView)).Rect;
        // Centred along the bottom edge, where Y is 0: the 320 px banner starts at (1200 - 320) /
        // 2 = 440, the smart banner, as wide as the window, at 0.
        Assert.Equal(new ScreenRect((1200 - px.X) / 2, 0, px.X, px.Y), standard);
        // Centred both ways: (1200 - 300) / 2 = 450 and (800 - 250) / 2 = 275.
        Assert.Equal(new ScreenRect(450, 275, 300, 250), custom);
        Assert.Equal("Test ad", Drawn(ads.bannerView)!.Label);
    }

    [Fact]
    public void Remove_destroys_the_standard_banner_and_the_next_show_asks_for_a_new_one()
    {
        var (w, ads) = Started();
        using var _ = w;
        w.Until(() => Drawn(ads.bannerView) != null);
        var old = ads.bannerView;
        ads.RemoveBanner();
        Assert.Null(ads.bannerView);
        // The custom banner may still be in the overlay, so the search goes by size instead of
        // expecting an empty list.
        Assert.DoesNotContain(w.Engine.Overlay.Banners, b => b.SizePx == TestAdNetwork.BannerPx);
        ads.HideBanner(); // without a view this only records the wish
        ads.ShowBanner();
        Assert.NotNull(ads.bannerView);
        Assert.NotSame(old, ads.bannerView);
        w.Seconds(0.6f);
        Assert.True(Drawn(ads.bannerView)!.Visible);
    }

    [Fact]
    public void The_custom_banner_keeps_its_own_wish_apart_from_the_standard_one()
    {
        var (w, ads) = Started();
        using var _ = w;
        w.Until(() => ads.customBannerView != null);
        ads.HideCustomBanner();
        // Showing the standard banner must not undo the hide just asked of the custom one; each
        // has its own status.
        ads.ShowBanner();
        w.Seconds(1);
        Assert.False(Drawn(ads.customBannerView)!.Visible);
        Assert.True(Drawn(ads.bannerView)!.Visible);
        ads.ShowCustomBanner();
        Assert.True(Drawn(ads.customBannerView)!.Visible);
    }

    [Fact]
    public void A_banner_without_fill_stays_empty_and_a_later_show_does_not_request_again()
    {
        var (w, ads) = Started(fill: false);
        using var _ = w;
        w.Seconds(3);
        Assert.True(w.Count("banner", "failed") >= 1);
        var requested = w.Count("banner", "requested");
        ads.ShowBanner();
        w.Seconds(1);
        // ShowBanner requests only when bannerView is null. A failed load leaves its view in
        // place, so the count stands still and the overlay stays empty.
        Assert.Equal(requested, w.Count("banner", "requested"));
        Assert.NotNull(ads.bannerView);
        Assert.Empty(w.Engine.Overlay.Banners);
    }

    /// <summary>
    /// The last row covers characters that would break the query: space, &amp;, = and # become %20,
    /// %26, %3D and %23, while the dots in the second row pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "market://details?id=")]
    [InlineData("org.pencilworks.game", "market://details?id=org.pencilworks.game")]
    [InlineData("a b&c=d#e", "market://details?id=a%20b%26c%3Dd%23e")]
    public void Rate_us_opens_the_store_page_with_the_package_name_escaped_once_a_grown_up_passes_the_gate(string package, string uri)
    {
        var (w, ads) = Started(a => a.PackageName = package);
        using var _ = w;
        w.Frames(1);
        ads.RateUs();
        Assert.Empty(w.Platform.Opened);
        // RateUs alone opened nothing; the address goes out only after the right answer, which is
        // read from the engine's current question.
        GateAnswers.Answer(w.Engine, GateAnswers.Right(w.Engine));
        Assert.Equal(new[] { uri }, w.Platform.Opened);
        Assert.Contains(w.Trace, e => e.GetProperty("ev").GetString() == "uri" && e.GetProperty("uri").GetString() == uri);
    }

    [Fact]
    public void Stages_set_the_banner_through_the_manager_at_their_start()
    {
        var (w, ads) = Started();
        using var _ = w;
        w.Until(() => Drawn(ads.bannerView) != null);
        StageAds.AtSceneStart(w.Engine, BannerAtStart.Hidden);
        Assert.False(Drawn(ads.bannerView)!.Visible);
        // Run after Hidden on purpose: the banner must keep the state the previous stage left,
        // here hidden.
        StageAds.AtSceneStart(w.Engine, BannerAtStart.NotTouched);
        Assert.False(Drawn(ads.bannerView)!.Visible);
        StageAds.AtSceneStart(w.Engine, BannerAtStart.Shown);
        Assert.True(Drawn(ads.bannerView)!.Visible);
    }
}
