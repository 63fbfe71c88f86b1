using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Ads;

/// <summary>The visibility the game wants for a banner, whether or not its ad has loaded yet.</summary>
public enum BannerStatus { Show = 0, Hide = 1 }

/// <summary>Sizes of the standard banner.</summary>
public enum AdSizes { Banner = 0, SmartBanner = 1 }

/// <summary>
/// The ad manager: the one behaviour through which the game uses the ad network. It lives in the
/// start-up scene, survives every scene change and is reached through <see cref="instance"/>.
/// THE OPERATIONS BELOW ARE BEING BUILT: callers may already call them through <c>instance?.</c>.
/// </summary>
#pragma warning disable IDE1006, CA2211
public sealed partial class MobAdsNetwork : Behaviour
{
    /// <summary>The one live ad manager; empty until the start-up scene makes it.</summary>
    public static MobAdsNetwork? instance;

    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowCustomBanner() { }
    public void HideCustomBanner() { }
    public void RemoveBanner() { }
    public void RateUs() { }
    public void ShowInterstitial() { }
    public void ShowRewardedAd() { }
    public void ShowRewardedAd(Action success, Action fail) { }
    public void ShowAppOpenAd() { }
}
#pragma warning restore IDE1006, CA2211
