using PencilWorks.Game.Ads;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The shell's calls into the ad manager. Each goes to <see cref="MobAdsNetwork.instance"/> when there is
/// one; a run started past the start-up scene has none, and then the call does nothing. Every call is
/// first reported to <see cref="Observer"/>, through which tests see what the loading screen and the menu
/// asked for whether or not an ad manager is up.
/// </summary>
internal static class ShellAds
{
    /// <summary>Hears the name of every call, before it reaches the ad manager (tests only).</summary>
    internal static Action<string>? Observer;

    public static void ShowBanner()
    {
        Observer?.Invoke(nameof(ShowBanner));
        MobAdsNetwork.instance?.ShowBanner();
    }

    public static void HideBanner()
    {
        Observer?.Invoke(nameof(HideBanner));
        MobAdsNetwork.instance?.HideBanner();
    }

    public static void ShowCustomBanner()
    {
        Observer?.Invoke(nameof(ShowCustomBanner));
        MobAdsNetwork.instance?.ShowCustomBanner();
    }

    public static void HideCustomBanner()
    {
        Observer?.Invoke(nameof(HideCustomBanner));
        MobAdsNetwork.instance?.HideCustomBanner();
    }

    public static void ShowInterstitial()
    {
        Observer?.Invoke(nameof(ShowInterstitial));
        MobAdsNetwork.instance?.ShowInterstitial();
    }

    public static void RateUs()
    {
        Observer?.Invoke(nameof(RateUs));
        MobAdsNetwork.instance?.RateUs();
    }
}
