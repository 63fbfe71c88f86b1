using System.Globalization;
using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Platform.Ads;

/// <summary>
/// Our own ad network for tests, tools and the desktop game: every ad unit answers with a test ad
/// drawn by the host's overlay. Loads, the consent round trip and the initialisation finish on timers
/// of the frame loop counted in real time (the host's own clock), and every callback and event is
/// delivered from <see cref="Tick"/> or from a press on the overlay, so nothing ever runs on another
/// thread. Faults on demand: no network (the engine's reachability), no fill, and the load time.
/// A full-screen ad covers the game as on a phone: the engine is paused while it is up.
/// </summary>
public sealed class TestAdNetwork : IAdNetwork, IFrameService
{
    /// <summary>Seconds before a full-screen ad's close button appears.</summary>
    public const float CloseButtonDelay = 1.75f;

    /// <summary>
    /// Sizes of the banner views in pixels of a picture 800 px tall (the overlay scales them with the
    /// picture, as a phone scales them with its density); a size of 0 takes the picture's whole width.
    /// </summary>
    public static readonly Vector2 BannerPx = new(320, 50), SmartBannerPx = new(0, 50), MediumRectanglePx = new(300, 250);

    /// <summary>The size a banner view of this size takes (see <see cref="BannerPx"/>).</summary>
    public static Vector2 SizeOf(AdSize size) => size switch
    {
        AdSize.SmartBanner => SmartBannerPx,
        AdSize.MediumRectangle => MediumRectanglePx,
        _ => BannerPx,
    };

    private static readonly Rgba[] BannerColours =
    {
        AdColours.Hex("#FF7A45"), AdColours.Hex("#2FA4E7"), AdColours.Hex("#9B59D0"), AdColours.Hex("#4CC35B"),
    };

    private readonly Engine _engine;
    private readonly List<Timer> _timers = new();
    private readonly List<Action> _posted = new();
    private readonly List<Action> _running = new();
    private double _now;
    private long _sequence;
    private int _responses;
    private int _colour;

    private struct Timer
    {
        public double Due;
        public long Order;
        public Action Action;
    }

    /// <param name="consentFile">where the consent status is kept between runs; null keeps it in memory</param>
    public TestAdNetwork(Engine engine, string? consentFile = null)
    {
        _engine = engine;
        ConsentService = new TestConsentService(this, consentFile);
    }

    /// <summary>
    /// The consent file that goes with a prefs file: next to it, named after it, and never the prefs
    /// file itself (prefs named "x.ad-consent" keep their consent in "x.ad-consent.ad-consent").
    /// </summary>
    public static string ConsentFileFor(string prefsFile)
    {
        var full = Path.GetFullPath(prefsFile);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var file = Path.Combine(dir, Path.GetFileNameWithoutExtension(full) + ".ad-consent");
        return string.Equals(file, full, StringComparison.Ordinal) ? full + ".ad-consent" : file;
    }

    public TestConsentService ConsentService { get; }
    public IConsentService Consent => ConsentService;

    /// <summary>False: every load fails with "no fill".</summary>
    public bool Fill { get; set; } = true;

    /// <summary>
    /// False: full-screen ads load as usual, but every one fails to open when shown (its failed event
    /// comes at the next frame, as a network that cannot put its screen up reports it).
    /// </summary>
    public bool OpensFullScreen { get; set; } = true;

    /// <summary>Seconds of real time a load, an initialisation or the consent round trip takes.</summary>
    public float Latency { get; set; } = 0.5f;

    /// <summary>Recorded only: this network raises every event on the frame loop in any case.</summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>How many initialisations were asked for.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>The full-screen ad on the screen, if any.</summary>
    public TestFullScreenAd? OnScreen { get; private set; }

    internal Engine Engine => _engine;

    /// <summary>Real seconds this network has been ticked for.</summary>
    public double Now => _now;

    // ================================================================ the frame

    public void Tick(float realDt)
    {
        _now += realDt;
        if (_posted.Count > 0)
        {
            // what was posted before this frame; what these post runs at the next one
            _running.AddRange(_posted);
            _posted.Clear();
            foreach (var a in _running) Run(a, "a posted action");
            _running.Clear();
        }
        FireDueTimers();
        OnScreen?.Tick(_now);
    }

    private void FireDueTimers()
    {
        var before = _sequence; // timers set while firing wait for the next frame
        while (true)
        {
            var pick = -1;
            for (var i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Due > _now || t.Order >= before) continue;
                if (pick < 0 || t.Due < _timers[pick].Due || (t.Due == _timers[pick].Due && t.Order < _timers[pick].Order)) pick = i;
            }
            if (pick < 0) return;
            var action = _timers[pick].Action;
            _timers.RemoveAt(pick);
            Run(action, "a callback");
        }
    }

    private void Run(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { _engine.ReportFailure("the ad network's " + what, e); }
    }

    /// <summary>Runs an action after some seconds of real time, from a later frame.</summary>
    internal void After(float seconds, Action action) =>
        _timers.Add(new Timer { Due = _now + Math.Max(0, seconds), Order = _sequence++, Action = action });

    /// <summary>Runs an action at the next frame.</summary>
    internal void Post(Action action) => _posted.Add(action);

    /// <summary>Calls a game handler now (on the frame loop), reporting a throw like any handler's.</summary>
    internal void Deliver(Action? handler, string what)
    {
        if (handler != null) Run(handler, what);
    }

    /// <summary>Timers still running (loads in flight, the consent round trip).</summary>
    public int Pending => _timers.Count + _posted.Count;

    internal void TraceAd(string kind, string what, string? slot = null) => _engine.Trace.Ad(kind, what, slot);

    // ================================================================ the network

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCalls++;
        TraceAd("network", "initialise");
        After(Latency, () =>
        {
            Initialized = true;
            TraceAd("network", "initialised");
            onComplete(new InitializationStatus(true, "the test ad network is ready"));
        });
    }

    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(action);
    }

    public IBannerView CreateBannerView(string adUnit, AdSize size, AdPosition position) =>
        new TestBannerView(this, adUnit ?? "", size, position);

    public void LoadInterstitial(string adUnit, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded) =>
        Load(adUnit, request, onLoaded, (unit, info) => new TestInterstitialAd(this, unit, info));

    public void LoadRewarded(string adUnit, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded) =>
        Load(adUnit, request, onLoaded, (unit, info) => new TestRewardedAd(this, unit, info));

    public void LoadAppOpen(string adUnit, AdRequest request, Action<IAppOpenAd?, AdError?> onLoaded) =>
        Load(adUnit, request, onLoaded, (unit, info) => new TestAppOpenAd(this, unit, info));

    private void Load<T>(string adUnit, AdRequest request, Action<T?, AdError?> onLoaded, Func<string, ResponseInfo, T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        adUnit ??= "";
        After(Latency, () =>
        {
            if (Refusal(adUnit) is { } error) onLoaded(null, error);
            else onLoaded(make(adUnit, NextResponse(adUnit)), null);
        });
    }

    /// <summary>Why a load for this ad unit fails now, or null when it gets an ad.</summary>
    internal AdError? Refusal(string adUnit)
    {
        if (string.IsNullOrWhiteSpace(adUnit)) return new AdError("no ad unit was given");
        if (!_engine.App.NetworkReachable) return new AdError("no network: the test ad network cannot be reached");
        if (!Fill) return new AdError("no fill: the test ad network has no ad for " + adUnit);
        return null;
    }

    internal ResponseInfo NextResponse(string adUnit) =>
        new((++_responses).ToString("0000", CultureInfo.InvariantCulture), adUnit, "the PencilWorks test ad network");

    internal Rgba NextBannerColour() => BannerColours[_colour++ % BannerColours.Length];

    // ================================================================ full-screen ads

    /// <summary>Why a full-screen ad cannot open now, or null.</summary>
    internal string? BlockedFromOpening()
    {
        if (!OpensFullScreen) return "the test ad network was told not to open full-screen ads";
        if (OnScreen != null) return "another full-screen ad is on the screen";
        if (_engine.Overlay.Panel != null) return "a panel is on the screen";
        return null;
    }

    /// <summary>Puts a full-screen ad over the game; the game is paused while it is up.</summary>
    internal void Open(TestFullScreenAd ad, OverlayPanel panel)
    {
        OnScreen = ad;
        _engine.Overlay.Show(panel);
        _engine.Pause(PauseSource.FullScreenAd);
    }

    /// <summary>Takes the ad off the screen and lets the game go on.</summary>
    internal void CloseScreen(TestFullScreenAd ad)
    {
        if (OnScreen != ad) return;
        OnScreen = null;
        _engine.Overlay.Close();
    }

    internal void ResumeGame()
    {
        // a resume posted by an ad that closed is left alone by the next ad, opened in between; the
        // engine ignores a resume for a pause it does not hold
        if (OnScreen != null) return;
        _engine.Resume(PauseSource.FullScreenAd);
    }
}
