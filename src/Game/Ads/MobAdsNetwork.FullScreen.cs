using System.Globalization;
using PencilWorks.Platform.Ads;

namespace PencilWorks.Game.Ads;

// The full-screen ads: three interstitial slots, the rewarded ad and the app-open ad, and the rule
// that decides on each resume whether the app-open ad shows. Each ad is loaded again after it closed.
public sealed partial class MobAdsNetwork
{
    /// <summary>
    /// Handlers kept per slot, slot n at index n - 1. Removing a handler works only with an equal
    /// delegate, and a lambda created afresh on each show would not match the one added before.
    /// </summary>
    private Action?[]? _slotOpened;
    private Action<AdError>?[]? _slotFailed;

    // ================================================================== interstitials

    public void RequestInterstitial1() => RequestInterstitial(1);
    public void RequestInterstitial2() => RequestInterstitial(2);
    public void RequestInterstitial3() => RequestInterstitial(3);

    /// <summary>
    /// Returns a reference to the field itself, so assigning through it changes the stored ad. Any
    /// number other than 1 or 2 selects slot 3.
    /// </summary>
    private ref IInterstitialAd? Slot(int n)
    {
        switch (n)
        {
            case 1: return ref interstitial1;
            case 2: return ref interstitial2;
            default: return ref interstitial3;
        }
    }

    private string SlotUnit(int n) => n switch { 1 => Admob_Interstitial1, 2 => Admob_Interstitial2, _ => Admob_Interstitial3 };

    private void RequestInterstitial(int n)
    {
        if (!AdsOn) return;
        ref var slot = ref Slot(n);
        if (slot != null)
        {
            slot.Destroy();
            slot = null;
            Ad("interstitial", "destroyed", n);
        }
        Ad("interstitial", "requested", n);
        Network.LoadInterstitial(SlotUnit(n), new AdRequest(), (ad, error) => InterstitialLoaded(n, ad, error));
    }

    private void InterstitialLoaded(int n, IInterstitialAd? ad, AdError? error)
    {
        // an answer that comes after the adverts were switched off is dropped without a word
        if (Destroyed || !AdsOn) { ad?.Destroy(); return; }
        if (ad == null || error != null)
        {
            ad?.Destroy();
            isAdRunning = false;
            Engine.Log.Error($"interstitial ad{N(n)} failed to load an ad with error : {error}");
            Ad("interstitial", "failed", n);
            return;
        }
        Engine.Log.Info($"Interstitial ad{N(n)} loaded with response : {ad.GetResponseInfo()}");
        ref var slot = ref Slot(n);
        // two requests in flight for one slot (a second initialisation): the later answer replaces
        // the earlier ad, which is destroyed rather than left behind
        if (slot != null && !ReferenceEquals(slot, ad)) slot.Destroy();
        slot = ad;
        ad.OnAdFullScreenContentClosed += () => InterstitialClosed(n);
        Ad("interstitial", "loaded", n);
    }

    /// <summary>
    /// Requesting the slot again also destroys the ad that has just closed. Setting isAdClosed
    /// makes the next resume pass without an app-open ad.
    /// </summary>
    private void InterstitialClosed(int n)
    {
        if (Destroyed) return;
        Engine.Log.Info($"Interstitial ad{N(n)} full screen content closed.");
        Ad("interstitial", "closed", n);
        RequestInterstitial(n);
        isAdRunning = false;
        isAdClosed = true;
    }

    /// <summary>Shows the first ready slot (1, then 2, then 3); with none ready, loads all three again.</summary>
    public void ShowInterstitial()
    {
        if (!AdsOn) return;
        try
        {
            for (var n = 1; n <= 3; n++)
            {
                var ad = Slot(n);
                if (ad == null || !ad.CanShowAd()) continue;
                _slotOpened ??= new Action?[3];
                _slotFailed ??= new Action<AdError>?[3];
                var slot = n;
                var opened = _slotOpened[n - 1] ??= () => InterstitialOpened(slot);
                var failed = _slotFailed[n - 1] ??= e => InterstitialFailed(slot, e);
                // the same handlers once, however often the ad is offered
                ad.OnAdFullScreenContentOpened -= opened;
                ad.OnAdFullScreenContentOpened += opened;
                ad.OnAdFullScreenContentFailed -= failed;
                ad.OnAdFullScreenContentFailed += failed;
                Ad("interstitial", "shown", n);
                ad.Show();
                return;
            }
            Ad("interstitial", "none-ready");
            RequestInterstitial1();
            RequestInterstitial2();
            RequestInterstitial3();
        }
        catch (Exception e)
        {
            Engine.Log.Info(e.Message);
        }
    }

    /// <summary>
    /// The flag is raised by the ad's opened event, not by the call to Show, and from then on
    /// OnPause shows no app-open ad.
    /// </summary>
    private void InterstitialOpened(int n)
    {
        isAdRunning = true;
        Engine.Log.Info("Interstitial opened.");
        Ad("interstitial", "opened", n);
    }

    /// <summary>
    /// Leaves isAdClosed alone, since no ad was closed: the next resume is not skipped on this
    /// account.
    /// </summary>
    private void InterstitialFailed(int n, AdError error)
    {
        isAdRunning = false;
        Engine.Log.Error("Interstitial failed with error : " + error);
        Ad("interstitial", "failed-to-open", n);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ================================================================== the rewarded ad

    /// <summary>Replaces the rewarded ad by a new load.</summary>
    public void CreateAndLoadRewardedAd()
    {
        if (!AdsOn) return;
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
            Ad("rewarded", "destroyed");
        }
        Ad("rewarded", "requested");
        Network.LoadRewarded(Admob_Rewarded, new AdRequest(), RewardedLoaded);
    }

    private void RewardedLoaded(IRewardedAd? ad, AdError? error)
    {
        if (Destroyed || !AdsOn) { ad?.Destroy(); return; }
        if (ad != null && error == null)
        {
            Engine.Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            if (rewardedAd != null && !ReferenceEquals(rewardedAd, ad)) rewardedAd.Destroy();
            rewardedAd = ad;
            isRewardedAdLoaded = true;
            ad.OnAdFullScreenContentClosed += RewardedClosed;
            Ad("rewarded", "loaded");
            return;
        }
        ad?.Destroy();
        isAdRunning = false;
        Engine.Log.Error("Rewarded ad failed to load an ad with error : " + error);
        isRewardedAdLoaded = false;
        Ad("rewarded", "failed");
    }

    private void RewardedClosed()
    {
        if (Destroyed) return;
        Ad("rewarded", "closed");
        CreateAndLoadRewardedAd();
        Engine.Log.Info("Rewarded ad full screen content closed.");
        isAdRunning = false;
        isAdClosed = true;
    }

    /// <summary>Shows the rewarded ad without a reward, or loads one when none can be shown.</summary>
    public void ShowRewardedAd()
    {
        if (!AdsOn) return;
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            Ad("rewarded", "shown");
            rewardedAd.Show(_ => { });
        }
        else CreateAndLoadRewardedAd();
    }

    /// <summary>
    /// Shows the rewarded ad; <paramref name="success"/> is called when the reward is earned. Without
    /// a loaded ad, <paramref name="fail"/> is called at once and a load starts.
    /// </summary>
    public void ShowRewardedAd(Action success, Action fail)
    {
        if (!AdsOn)
        {
            // no advert to watch: as when none has loaded, but nothing is asked for
            fail?.Invoke();
            return;
        }
        try
        {
            successAction = success;
            failAction = fail;
            if (isRewardedAdLoaded && rewardedAd != null)
            {
                rewardedAd.OnAdFullScreenContentOpened -= RewardedOpened;
                rewardedAd.OnAdFullScreenContentOpened += RewardedOpened;
                rewardedAd.OnAdFullScreenContentFailed -= RewardedFailed;
                rewardedAd.OnAdFullScreenContentFailed += RewardedFailed;
                if (rewardedAd.CanShowAd())
                {
                    Ad("rewarded", "shown");
                    rewardedAd.Show(_ => successAction?.Invoke());
                }
                return;
            }
            fail?.Invoke();
            CreateAndLoadRewardedAd();
        }
        catch (Exception e)
        {
            Engine.Log.Info(e.Message);
        }
    }

    private void RewardedOpened()
    {
        isAdRunning = true;
        Engine.Log.Info("Rewarded opened.");
        Ad("rewarded", "opened");
    }

    private void RewardedFailed(AdError error)
    {
        isAdRunning = false;
        Engine.Log.Error("Rewarded failed  with error : " + error);
        Ad("rewarded", "failed-to-open");
    }

    // ================================================================== the app-open ad

    /// <summary>Replaces the app-open ad by a new load.</summary>
    public void LoadAppOpenAd()
    {
        if (!AdsOn) return;
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
            Ad("appopen", "destroyed");
        }
        Engine.Log.Info("Loading the app open ad.");
        Ad("appopen", "requested");
        Network.LoadAppOpen(AdmobAppOpen, new AdRequest(), AppOpenLoaded);
    }

    private void AppOpenLoaded(IAppOpenAd? ad, AdError? error)
    {
        if (Destroyed || !AdsOn) { ad?.Destroy(); return; }
        if (ad == null || error != null)
        {
            ad?.Destroy();
            Engine.Log.Error("app open ad failed to load an ad with error : " + error);
            Ad("appopen", "failed");
            return;
        }
        Engine.Log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
        if (appOpenAd != null && !ReferenceEquals(appOpenAd, ad)) appOpenAd.Destroy();
        appOpenAd = ad;
        ad.OnAdPaid += v => Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Engine.Log.Info("App open ad recorded an impression.");
        ad.OnAdClicked += () => Engine.Log.Info("App open ad was clicked.");
        ad.OnAdFullScreenContentOpened += () =>
        {
            isAppOpenRunning = true;
            Engine.Log.Info("App open ad full screen content opened.");
            Ad("appopen", "opened");
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            isAppOpenRunning = false;
            Engine.Log.Info("App open ad full screen content closed.");
            Ad("appopen", "closed");
            LoadAppOpenAd();
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            Engine.Log.Error("App open ad failed to open full screen content with error : " + e);
            Ad("appopen", "failed-to-open");
        };
        Ad("appopen", "loaded");
    }

    /// <summary>Shows the app-open ad if one is ready.</summary>
    public void ShowAppOpenAd()
    {
        if (!AdsOn) return;
        if (appOpenAd != null && appOpenAd.CanShowAd())
        {
            Engine.Log.Info("Showing app open ad.");
            Ad("appopen", "shown");
            appOpenAd.Show();
        }
        else
        {
            Engine.Log.Info("App open ad is not ready yet.");
        }
    }

    // ================================================================== the resume rule

    // The first resume after an interstitial or the rewarded ad has closed shows no app-open ad.
    protected override void OnPause(bool paused)
    {
        if (!AppOpenRequired || paused || isAdRunning || !AdsOn) return;
        if (isAdClosed)
        {
            isAdClosed = false;
            return;
        }
        if (!isAppOpenRunning) ShowAppOpenAd();
    }
}
