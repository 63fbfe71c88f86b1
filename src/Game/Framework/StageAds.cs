using PencilWorks.Game.Ads;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Game.Framework;

/// <summary>
/// The banner decision a scene makes when it starts, carried out by the ad manager (which lives in the
/// start-up scene and survives scene loads); without a manager the call does nothing.
/// </summary>
/// <remarks>
/// The medium rectangle belongs to the loading screen, which shows it beside its factory picture and
/// leaves it up as it hands over: every scene that follows a loading screen (the stages, the final
/// scene, the menu) takes it down as it starts, before its first picture is drawn, so the big advert
/// never stands over a task. The standard banner is the stage's to show or hide.
/// </remarks>
public static class StageAds
{
    public static void AtSceneStart(Engine engine, BannerAtStart banner)
    {
        _ = engine;
        var ads = MobAdsNetwork.instance;
        if (ads == null) return;
        if (ads.statusOfCustomBanner != BannerStatus.Hide) ads.HideCustomBanner();
        switch (banner)
        {
            case BannerAtStart.Shown: ads.ShowBanner(); break;
            case BannerAtStart.Hidden: ads.HideBanner(); break;
        }
    }
}
