using System.Collections;
using System.Globalization;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Storage;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Game.Ads;

/// <summary>The visibility the game wants for a banner, whether or not its ad has loaded yet.</summary>
public enum BannerStatus { Show = 0, Hide = 1 }

/// <summary>Sizes of the standard banner.</summary>
public enum AdSizes { Banner = 0, SmartBanner = 1 }

/// <summary>
/// The ad manager: the one behaviour through which the game uses the ad network. It lives in the
/// start-up scene, survives every scene change and is reached through <see cref="instance"/>. At start
/// it gathers the parent's consent, initialises the network when consent allows it, and opens the main
/// menu 1.5 s of real time later. It keeps the standard and the custom (medium-rectangle) banner, three
/// interstitial slots, a rewarded ad and the app-open ad (see MobAdsNetwork.FullScreen.cs), and opens
/// the game's store page.
/// </summary>
public sealed partial class MobAdsNetwork : Behaviour
{
    /// <summary>Seconds of real time between the start-up's decision and the main menu.</summary>
    public const float MenuDelay = 1.5f;

    // ------------------------------------------------------------------ settings (the start-up scene)

    /// <summary>The app's package identifier, for the store page.</summary>
    public string PackageName = "";

    public AdSizes _bannerType = AdSizes.Banner;
    public AdPosition _bannerPosition = AdPosition.Top;
    public BannerStatus statusOfBanner = BannerStatus.Show;
    public string Admob_Banner = TestAdUnits.Banner;

    public AdPosition _customBannerPosition = AdPosition.Top;
    public BannerStatus statusOfCustomBanner = BannerStatus.Show;
    public string Admob_Custom_Banner = TestAdUnits.Banner;

    public string Admob_Interstitial1 = TestAdUnits.Interstitial;
    public string Admob_Interstitial2 = TestAdUnits.Interstitial;
    public string Admob_Interstitial3 = TestAdUnits.Interstitial;

    public string Admob_Rewarded = TestAdUnits.Rewarded;

    /// <summary>Show app-open ads when the app comes back to the foreground.</summary>
    public bool AppOpenRequired;

    public string AdmobAppOpen = TestAdUnits.AppOpen;

    /// <summary>Gathers consent; set by the start-up scene.</summary>
    public ConsentController? _consentController;

    // ------------------------------------------------------------------ handles and run-time state

    /// <summary>The one live ad manager; empty until the start-up scene makes it.</summary>
    public static MobAdsNetwork? instance;

    [NotInScene] public IBannerView? bannerView;
    [NotInScene] public IBannerView? customBannerView;
    [NotInScene] public IInterstitialAd? interstitial1;
    [NotInScene] public IInterstitialAd? interstitial2;
    [NotInScene] public IInterstitialAd? interstitial3;
    [NotInScene] public IRewardedAd? rewardedAd;
    [NotInScene] public IAppOpenAd? appOpenAd;
    [NotInScene] public bool isAdRunning;
    [NotInScene] public bool isAdClosed;
    [NotInScene] public bool isAppOpenRunning;
    [NotInScene] public bool isRewardedAdLoaded;
    [NotInScene] public Action? successAction;
    [NotInScene] public Action? failAction;

    // one menu load per start-up, however many initialisations there are
    private bool _menuLoadStarted;

    /// <summary>Made for a run started past the start-up scene: the start-up goes on as usual but opens no menu.</summary>
    [NotInScene] public bool JoinedRunUnderWay { get; private set; }

    private IAdNetwork Network => Engine.Ads;

    // the grown-up's adverts switch, read every frame: the store it reads may be replaced between runs
    private GrownUpSettings? _settings;
    private IntStore? _settingsOf;
    private bool _adsWereOn = true;

    /// <summary>
    /// Whether adverts are on (the grown-ups' setting or <c>--no-ads</c>). Off, nothing is asked of the
    /// ad network: no consent, no initialisation, no banner, interstitial, rewarded or app-open ad.
    /// </summary>
    public bool AdsOn
    {
        get
        {
            var store = Engine.Store;
            if (_settings == null || !ReferenceEquals(_settingsOf, store))
            {
                _settings = new GrownUpSettings(store);
                _settingsOf = store;
            }
            return _settings.Ads;
        }
    }

    // ================================================================== creation and start-up

    protected override void Awake()
    {
        Engine.MakePersistent(Node);
        if (instance != null)
        {
            Engine.Destroy(Node);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        _adsWereOn = AdsOn;
        if (!_adsWereOn)
        {
            // no adverts: there is nothing to ask consent for and no network to start; the menu comes as usual
            StartMenuLoad();
            return;
        }
        if (CanRequestAds) Initialise();
        // the consent form is the start-up's: a run under way goes by the consent an earlier run
        // stored and puts no form over a stage (banners are still made when a scene shows them)
        if (JoinedRunUnderWay) return;
        if (_consentController == null)
        {
            Engine.Log.Error("MobAdsNetwork has no consent controller: consent cannot be gathered");
            AfterConsent();
            return;
        }
        _consentController.GatherConsent(ConsentGathered);
    }

    /// <summary>Ads may be requested: the stored consent is obtained or not required.</summary>
    private bool CanRequestAds => _consentController?.CanRequestAds ?? Network.Consent.CanRequestAds;

    private void ConsentGathered(string? error)
    {
        if (Destroyed) return;
        if (error != null)
        {
            Engine.Log.Error("Failed to gather consent with error: " + error);
            Engine.Store.Set("Consent", 0);
        }
        else
        {
            Engine.Log.Info("Ad network consent updated.");
        }
        AfterConsent();
    }

    private void AfterConsent()
    {
        if (CanRequestAds) Initialise();
        else StartMenuLoad();
    }

    /// <summary>Initialises the network (every time it is asked to) and starts the menu load.</summary>
    private void Initialise()
    {
        Network.RaiseAdEventsOnMainThread = true;
        Network.Initialize(_ => Initialised());
        StartMenuLoad();
    }

    private void Initialised()
    {
        if (Destroyed) return;
        Network.RunOnMainThread(FirstRequests);
    }

    private void FirstRequests()
    {
        if (Destroyed || !AdsOn) return;
        RequestBanner();
        RequestCustomBanner();
        RequestInterstitial1();
        RequestInterstitial2();
        RequestInterstitial3();
        CreateAndLoadRewardedAd();
        LoadAppOpenAd();
    }

    // The adverts switch takes effect in the frame it is changed in: off, every advert goes at once
    // (a banner on screen disappears before the frame is drawn); on again, the ads are asked for as at
    // start-up and each banner comes back if the scene on screen wants it.
    protected override void Update()
    {
        var on = AdsOn;
        if (on == _adsWereOn) return;
        _adsWereOn = on;
        if (on) AdsBackOn();
        else AllAdsOff();
    }

    private void AllAdsOff()
    {
        Engine.Log.Info("Adverts are off: none is asked for or shown.");
        if (bannerView != null)
        {
            bannerView.Destroy();
            bannerView = null;
            Ad("banner", "destroyed");
        }
        if (customBannerView != null)
        {
            customBannerView.Destroy();
            customBannerView = null;
            Ad("custom", "destroyed");
        }
        for (var n = 1; n <= 3; n++)
        {
            ref var slot = ref Slot(n);
            if (slot == null) continue;
            slot.Destroy();
            slot = null;
            Ad("interstitial", "destroyed", n);
        }
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
            isRewardedAdLoaded = false;
            Ad("rewarded", "destroyed");
        }
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
            Ad("appopen", "destroyed");
        }
    }

    // Consent is not asked for here: its form would stand over the grown-ups' panel. The network is
    // started if the stored consent allows it; otherwise the ads are asked for as after a declined form.
    private void AdsBackOn()
    {
        Engine.Log.Info("Adverts are on again.");
        if (CanRequestAds && !Network.Initialized)
        {
            Network.RaiseAdEventsOnMainThread = true;
            Network.Initialize(_ => Initialised());
        }
        else FirstRequests();
    }

    // Every path of the start-up asks for the menu, some of them twice (each initialisation and the
    // consent answer). Only the first asks: a second load would pull a player who has already pressed
    // Play back to the menu.
    private void StartMenuLoad()
    {
        if (_menuLoadStarted || JoinedRunUnderWay) return;
        _menuLoadStarted = true;
        StartSequence(LoadMenuAfterWait());
    }

    private IEnumerator LoadMenuAfterWait()
    {
        yield return Wait.RealSeconds(MenuDelay);
        Engine.LoadScene(SceneList.MainMenu);
    }

    /// <summary>
    /// A run that starts at a later scene (the command line's <c>--scene</c>) never meets the start-up
    /// scene, so it would have no ad manager: no banners, no full-screen ads, a rating button that does
    /// nothing. This builds the start-up scene's own manager, with its settings, into the scene just
    /// shown; it keeps itself as in a full run and loads its ads as the stored consent allows, but asks
    /// for no consent and leaves the run where it is. Nothing when a manager is already up or the scene
    /// list has no start-up scene.
    /// </summary>
    public static MobAdsNetwork? JoinRunUnderWay(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (instance != null || engine.SceneSource is not { } source) return instance;
        if (!source.TryGetName(SceneList.StartUp, out var name)) return null;
        Scene startUp;
        try { startUp = source.Build(name, SceneList.StartUp, engine); }
        catch (SceneLoadException e)
        {
            engine.Log.Error("The ad manager could not be made: " + e.Message);
            return null;
        }
        foreach (var node in startUp.AllNodes())
        {
            if (node.Get<MobAdsNetwork>() is not { } manager) continue;
            var root = node;
            while (root.Parent != null) root = root.Parent;
            manager.JoinedRunUnderWay = true;
            engine.Spawn(root); // its creation keeps it across scene loads and makes it the instance
            return instance;
        }
        return null;
    }

    // ================================================================== the standard banner

    /// <summary>Replaces the standard banner by a new one and loads it.</summary>
    public void RequestBanner()
    {
        if (!AdsOn) return;
        if (bannerView != null)
        {
            bannerView.Destroy();
            bannerView = null;
            Ad("banner", "destroyed");
        }
        var size = _bannerType == AdSizes.SmartBanner ? AdSize.SmartBanner : AdSize.Banner;
        bannerView = Network.CreateBannerView(Admob_Banner, size, _bannerPosition);
        bannerView.OnBannerAdLoaded += BannerLoaded;
        bannerView.OnBannerAdLoadFailed += _ => Ad("banner", "failed");
        bannerView.OnAdClicked += () => Ad("banner", "clicked");
        Ad("banner", "requested");
        bannerView.LoadAd(new AdRequest());
    }

    private void BannerLoaded()
    {
        if (Destroyed || !AdsOn) return;
        Ad("banner", "loaded");
        if (statusOfBanner != BannerStatus.Hide) ShowBanner();
        else
        {
            bannerView?.Hide();
            Ad("banner", "hidden");
        }
    }

    public void ShowBanner()
    {
        statusOfBanner = BannerStatus.Show;
        if (!AdsOn) return;
        if (bannerView != null)
        {
            bannerView.Show();
            Ad("banner", "shown");
        }
        else RequestBanner();
    }

    public void HideBanner()
    {
        statusOfBanner = BannerStatus.Hide;
        if (bannerView == null) return;
        bannerView.Hide();
        Ad("banner", "hidden");
    }

    /// <summary>Destroys the standard banner; the next <see cref="ShowBanner"/> requests a new one.</summary>
    public void RemoveBanner()
    {
        if (bannerView == null) return;
        try { bannerView.Destroy(); }
        catch (Exception e) { Engine.Log.Info(e.Message); }
        // a view that failed to go is not shown again either
        bannerView = null;
        Ad("banner", "destroyed");
    }

    // ================================================================== the custom banner

    /// <summary>Replaces the custom (medium-rectangle) banner by a new one and loads it.</summary>
    public void RequestCustomBanner()
    {
        if (!AdsOn) return;
        if (customBannerView != null)
        {
            customBannerView.Destroy();
            customBannerView = null;
            Ad("custom", "destroyed");
        }
        customBannerView = Network.CreateBannerView(Admob_Custom_Banner, AdSize.MediumRectangle, _customBannerPosition);
        customBannerView.OnBannerAdLoaded += CustomBannerLoaded;
        customBannerView.OnBannerAdLoadFailed += _ => Ad("custom", "failed");
        customBannerView.OnAdClicked += () => Ad("custom", "clicked");
        Ad("custom", "requested");
        customBannerView.LoadAd(new AdRequest());
    }

    private void CustomBannerLoaded()
    {
        if (Destroyed || !AdsOn) return;
        Ad("custom", "loaded");
        if (statusOfCustomBanner != BannerStatus.Hide) ShowCustomBanner();
        else
        {
            customBannerView?.Hide();
            Ad("custom", "hidden");
        }
    }

    public void ShowCustomBanner()
    {
        statusOfCustomBanner = BannerStatus.Show;
        if (!AdsOn) return;
        if (customBannerView != null)
        {
            customBannerView.Show();
            Ad("custom", "shown");
        }
        else RequestCustomBanner();
    }

    public void HideCustomBanner()
    {
        statusOfCustomBanner = BannerStatus.Hide;
        if (customBannerView == null) return;
        customBannerView.Hide();
        Ad("custom", "hidden");
    }

    // ================================================================== the store page

    public const string ThanksTitle = "Thank you!";
    public const string ThanksText = "Thank you for wanting to rate the game! This computer has no app store to open, so there is nothing more to do.";

    /// <summary>The store link of this app, exactly as it is handed to the system's opener.</summary>
    public string StoreLink => "market://details?id=" + Uri.EscapeDataString(PackageName ?? "");

    /// <summary>
    /// Opens the game's page in the app store (the platform's opener; no shell), once a grown-up has
    /// answered the parental gate. A computer with nothing that opens store links gets a thank-you.
    /// </summary>
    public void RateUs() => ParentalGate.Ask(Engine, OpenStorePage);

    private void OpenStorePage()
    {
        if (Destroyed) return;
        Engine.App.OpenUri(StoreLink, StoreLinkFailed);
    }

    private void StoreLinkFailed(string reason)
    {
        if (Destroyed) return;
        Engine.Log.Info("The store page could not be opened: " + reason);
        if (Engine.Overlay.Panel != null) return;
        OverlayPanel? thanks = null;
        thanks = new OverlayPanel(ThanksTitle, ThanksText, new[]
        {
            new OverlayButton("OK", Rgba.TryParseHex("#3DBE5B", out var green) ? green : Rgba.White, () =>
            {
                if (Engine.Overlay.Panel == thanks) Engine.Overlay.Close();
            }),
        });
        Engine.Overlay.Show(thanks);
    }

    // ------------------------------------------------------------------

    private void Ad(string kind, string what, int slot = 0)
    {
        var trace = EngineOrNull?.Trace;
        if (trace is { Enabled: true }) trace.Ad(kind, what, slot > 0 ? slot.ToString(CultureInfo.InvariantCulture) : null);
    }
}
