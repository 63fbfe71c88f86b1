using PencilWorks.Game.Ads;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Game.Framework;

/// <summary>
/// The banner decision a stage makes when its scene starts, carried out by the ad manager (which lives
/// in the start-up scene and survives scene loads); without a manager the call does nothing.
/// </summary>
public static class StageAds
{
    public static void AtSceneStart(Engine engine, BannerAtStart banner)
    {
        _ = engine;
        switch (banner)
        {
            case BannerAtStart.Shown: MobAdsNetwork.instance?.ShowBanner(); break;
            case BannerAtStart.Hidden: MobAdsNetwork.instance?.HideBanner(); break;
        }
    }
}
