namespace PencilWorks.Platform.Ads;

/// <summary>The user's choice about ads, as the consent service keeps it between runs.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>
/// Gathers the user's consent to ads. The status is kept between runs; gathering updates it (a round
/// trip to the network), shows the consent form where it is needed, and calls back once.
/// </summary>
public interface IConsentService
{
    /// <summary>The stored status (as last updated).</summary>
    ConsentStatus ConsentStatus { get; }

    /// <summary>True when ads may be requested: the consent was obtained or is not required.</summary>
    bool CanRequestAds { get; }

    /// <summary>
    /// Updates the consent information, shows the form if it is needed, then calls
    /// <paramref name="onDone"/> once, on the frame loop, with an error text or with null on success.
    /// </summary>
    void GatherConsent(Action<string?> onDone);

    /// <summary>Forgets the stored answer: the next start asks again, as the very first one did.</summary>
    void Clear();
}

/// <summary>
/// A mobile ad network. Every callback and event comes on the game's frame loop, never on another
/// thread. Whatever a real network needs beyond this stays behind this interface.
/// </summary>
public interface IAdNetwork
{
    IConsentService Consent { get; }

    /// <summary>Asks the network to raise its ad events on the game's main thread.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>True once an initialisation has completed.</summary>
    bool Initialized { get; }

    /// <summary>Initialises the network; <paramref name="onComplete"/> is called once when it is ready.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>Runs an action on the main thread during the next frame.</summary>
    void RunOnMainThread(Action action);

    /// <summary>A new, empty banner view; nothing shows before it has loaded.</summary>
    IBannerView CreateBannerView(string adUnit, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the callback gets the ad, or an error (either may be missing).</summary>
    void LoadInterstitial(string adUnit, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);

    /// <summary>Loads a rewarded ad; the callback gets the ad, or an error (either may be missing).</summary>
    void LoadRewarded(string adUnit, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);

    /// <summary>Loads an app-open ad; the callback gets the ad, or an error (either may be missing).</summary>
    void LoadAppOpen(string adUnit, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded);
}

/// <summary>A banner at a fixed place on the screen.</summary>
public interface IBannerView
{
    string AdUnit { get; }
    AdSize Size { get; }
    AdPosition Position { get; }

    /// <summary>An ad arrived and is in the view.</summary>
    event Action? OnBannerAdLoaded;

    /// <summary>The load failed; the view stays empty.</summary>
    event Action<AdError>? OnBannerAdLoadFailed;

    /// <summary>The banner was tapped.</summary>
    event Action? OnAdClicked;

    void LoadAd(AdRequest request);
    void Show();
    void Hide();

    /// <summary>Removes the view for good; it raises no events afterwards.</summary>
    void Destroy();
}

/// <summary>What interstitial, rewarded and app-open ads have in common.</summary>
public interface IFullScreenAd
{
    string AdUnit { get; }

    ResponseInfo? GetResponseInfo();

    /// <summary>True while the ad may be shown now (loaded, not yet shown, not destroyed).</summary>
    bool CanShowAd();

    void Destroy();

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onReward"/> is called once the user has earned it.</summary>
    void Show(Action<Reward> onReward);
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}
