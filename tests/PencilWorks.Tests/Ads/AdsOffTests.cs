using PencilWorks.Game.Ads;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Storage;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Ads;

/// <summary>
/// Adverts switched off by a grown-up (the stored setting, or --no-ads for one run): nothing is asked
/// of the ad network from start-up to Home, the loading screens still fill their bars with the plain
/// caption, and switching them off while a banner is up takes it down in that same frame.
/// </summary>
[Collection("Game")]
public sealed class AdsOffTests
{
    public static TheoryData<string> HowOff() => new() { "--no-ads", "stored" };

    [Theory]
    [MemberData(nameof(HowOff))]
    public void A_whole_run_with_adverts_off_asks_the_network_for_nothing_and_prints_no_error(string how)
    {
        var prefs = TreeCuttingRunTests.TempPrefs();
        if (how == "stored") new IntStore(prefs).Set(GrownUpSettings.AdsKey, 0);
        var visits = new List<(bool AdCaption, bool PlainCaption, float Bar, int Banners)>();
        void Hook(Engine engine) => engine.LoadRequested += _ =>
        {
            if (engine.ActiveScene.BuildIndex != SceneList.Loading) return;
            var bar = engine.Find("Loader")?.Get<LoadingScreen2>()?.LoadingBar?.Value ?? -1;
            visits.Add((engine.Find("LoadingAdText") != null, engine.Find("LoadingText") != null, bar, engine.Overlay.Banners.Count));
        };
        var args = new List<string> { "--autoplay", "--until-scene", "1:2", "--max-frames", "400000", "--prefs", prefs };
        if (how == "--no-ads") args.Add("--no-ads");

        GameRun run;
        try { run = GameRun.Start(args.ToArray(), engineReady: Hook); }
        finally { GrownUpSettings.RunOverrides = new(); } // --no-ads is this run's only

        Assert.True(run.ExitCode == 0, how + ": " + (run.Player?.Stuck ?? run.Describe()));
        Assert.Equal("until-scene", GameRun.Str(run.Of("end").Single(), "reason"));
        Assert.Equal(SceneList.MainMenu, run.Of("load").Last().GetProperty("index").GetInt32());
        Assert.Empty(run.Of("ad").Select(e => e.ToString()));
        Assert.DoesNotContain(run.Of("log"), e => GameRun.Str(e, "level") == "error");
        Assert.DoesNotContain(run.Of("log"), e => GameRun.Str(e, "msg") == "show interstitial ads");
        Assert.Equal(0, ((TestAdNetwork)run.Engine.Ads).InitializeCalls);
        // every loading screen of the factory's two rounds filled its bar, with the plain caption only
        Assert.True(visits.Count > 40, $"{how}: {visits.Count} loading screens");
        Assert.All(visits, v =>
        {
            Assert.False(v.AdCaption);
            Assert.True(v.PlainCaption);
            Assert.Equal(1f, v.Bar);
            Assert.Equal(0, v.Banners);
        });
        // --no-ads is for the run only: nothing of it is stored
        if (how == "--no-ads") Assert.False(new IntStore(prefs).HasKey(GrownUpSettings.AdsKey));
    }

    [Fact]
    public void Switching_adverts_off_takes_a_banner_down_in_the_same_frame_and_on_again_brings_it_back()
    {
        using var w = new AdsWorld(ConsentStatus.NotRequired);
        w.Network.ConsentService.AskAgain = false;
        var ads = w.Manager();
        w.Until(() => (ads.bannerView as TestBannerView)?.Banner is { Visible: true } && (ads.customBannerView as TestBannerView)?.Banner != null);
        w.Until(() => ads.interstitial1 != null && ads.appOpenAd != null);
        var settings = new GrownUpSettings(w.Engine.Store);

        // the switch flips as a panel's button does, in the input step; the banner is gone before drawing
        var drawnAfterSwitch = -1;
        settings.Ads = false;
        w.Engine.RunFrame(AdsWorld.Dt);
        drawnAfterSwitch = w.Engine.Overlay.Banners.Count;
        w.Engine.EndFrame();
        Assert.Equal(0, drawnAfterSwitch);
        Assert.Null(ads.bannerView);
        Assert.Null(ads.interstitial1);
        Assert.Null(ads.appOpenAd);

        // asked for while off, nothing comes: not even a request
        var before = w.AdEvents.Count();
        ads.ShowBanner();
        ads.ShowCustomBanner();
        ads.ShowInterstitial();
        ads.ShowAppOpenAd();
        var failed = false;
        ads.ShowRewardedAd(() => { }, () => failed = true);
        StageAds.AtSceneStart(w.Engine, BannerAtStart.Shown);
        w.Seconds(2);
        Assert.Equal(before, w.AdEvents.Count());
        Assert.Empty(w.Engine.Overlay.Banners);
        Assert.True(failed, "the rewarded ad's caller heard nothing");
        Assert.Null(w.Engine.Overlay.Panel);
        Assert.DoesNotContain(w.Logs, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));

        // on again: the banner the scene last wanted comes back
        settings.Ads = true;
        w.Until(() => (ads.bannerView as TestBannerView)?.Banner is { Visible: true });
        w.Until(() => ads.interstitial1 != null);
    }

    [Fact]
    public void An_answer_that_lands_after_the_switch_is_dropped_and_nothing_is_shown()
    {
        using var w = new AdsWorld(ConsentStatus.NotRequired, latency: 2f);
        w.Network.ConsentService.AskAgain = false;
        var ads = w.Manager();
        w.Until(() => w.Count("banner", "requested") > 0 && w.Count("interstitial", "requested") >= 3);
        new GrownUpSettings(w.Engine.Store).Ads = false;
        w.Seconds(4); // every load in flight answers now
        Assert.Empty(w.Engine.Overlay.Banners);
        Assert.Null(ads.interstitial1);
        Assert.Null(ads.rewardedAd);
        Assert.Equal(0, w.Count("banner", "loaded"));
        Assert.Equal(0, w.Count("interstitial", "loaded"));
    }
}
