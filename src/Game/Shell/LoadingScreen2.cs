using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The loading screen between two scenes. Its two static fields carry the next step across the scene
/// change: every move to a following scene stores the target here and requests the loading screen.
/// The screen fills its bar, decides which banners stand beside it, asks for one interstitial just
/// before the bar is full (unless <see cref="Stop_Ad"/>) and loads <see cref="SceneIndex"/> when the
/// bar is full. It never waits for the advertisement.
/// </summary>
public partial class LoadingScreen2 : Behaviour
{
    /// <summary>The scene the loading screen loads when its bar is full.</summary>
    public static int SceneIndex;

    /// <summary>No interstitial on the next loading screen (the menu's Play sets it).</summary>
    public static bool Stop_Ad;

    /// <summary>The progress bar, 0 to 1.</summary>
    public Slider? LoadingBar;

    /// <summary>Bar units per second: at 0.2 a full bar takes 5 s.</summary>
    public float BarSpeed = 0.2f;

    /// <summary>The plain caption.</summary>
    public Node? Loading_Text;

    /// <summary>The caption shown while an advertisement may come.</summary>
    public Node? Loading_AdText;

    /// <summary>Show the standard banner while loading.</summary>
    public bool ShowBannar;

    /// <summary>Show the medium-rectangle banner while loading.</summary>
    public bool ShowCustomBanner = true;

    /// <summary>The bar value at which the interstitial is asked for.</summary>
    public float ShowIntertisalAd_AT = 0.99f;

    /// <summary>Set once the interstitial has been asked for on this visit.</summary>
    [NotInScene] public bool AdShown;

    // the grown-up switched the adverts off: the bar runs as ever, with the plain caption and no advert
    private bool _adsOff;

    /// <summary>Moves on to a following scene through the loading screen, in one call.</summary>
    public static void GoTo(Engine engine, int sceneIndex)
    {
        SceneIndex = sceneIndex;
        engine.LoadScene(SceneList.Loading);
    }

    protected override void Start()
    {
        Time.TimeScale = 1;
        AdShown = false;
        if (LoadingBar == null)
        {
            // a scene without its bar still moves on, on time
            Engine.Log.Error("LoadingScreen2: the scene gives no LoadingBar");
            LoadingBar = new Slider();
        }
        LoadingBar.Value = 0;
        _adsOff = !new GrownUpSettings(Engine.Store).Ads;
        if (Stop_Ad || !CheckNetWork() || _adsOff)
        {
            NotLoadAdText();
            return;
        }
        LoadADText();
        DecideBanner();
    }

    protected override void Update()
    {
        var bar = LoadingBar;
        if (bar == null) return;
        if (bar.Value < 1) bar.Value += Time.DeltaTime * BarSpeed;

        if (bar.Value >= ShowIntertisalAd_AT && !AdShown && !Stop_Ad && !_adsOff)
        {
            AdShown = true;
            CloseAllBanner();
            ShellAds.ShowInterstitial();
            SetActive(Loading_Text, true);
            SetActive(Loading_AdText, false);
            Engine.Log.Info("show interstitial ads");
        }

        if (bar.Value == 1)
        {
            if (!_adsOff) DecideBanner();
            Stop_Ad = false;
            Time.TimeScale = 1;
            Engine.LoadScene(SceneIndex);
        }
    }

    /// <summary>True when the device reports any network.</summary>
    public bool CheckNetWork() => Engine.App.NetworkReachable;

    public void LoadADText()
    {
        SetActive(Loading_Text, false);
        SetActive(Loading_AdText, true);
    }

    public void NotLoadAdText()
    {
        SetActive(Loading_Text, true);
        SetActive(Loading_AdText, false);
    }

    /// <summary>Applies the two banner flags; with both set the custom banner wins.</summary>
    public void DecideBanner()
    {
        if (ShowBannar)
        {
            ShellAds.ShowBanner();
            ShellAds.HideCustomBanner();
        }
        if (ShowCustomBanner)
        {
            ShellAds.HideBanner();
            ShellAds.ShowCustomBanner();
        }
    }

    public void CloseAllBanner()
    {
        ShellAds.HideBanner();
        ShellAds.HideCustomBanner();
    }

    private static void SetActive(Node? node, bool on) => node?.SetActive(on);
}
