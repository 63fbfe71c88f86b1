/*
 * Carries one banner from load to removal. LoadAd waits out the network's latency, then either
 * reports a refusal or puts a strip in the engine's overlay. Show and Hide record the wanted
 * visibility, which a load applies when it lands. Destroy is final: it takes the strip away, and a
 * load still waiting then ends without an event.
 */
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Platform.Ads;

/// <summary>A banner view of the test network: a coloured "Test ad" strip in the overlay once loaded.</summary>
public sealed class TestBannerView : IBannerView
{
    private readonly TestAdNetwork _network;
    private OverlayBanner? _banner;
    private bool _visible = true;
    private bool _destroyed;
    /// <summary>
    /// Number of the newest LoadAd call. After two calls within the latency, the first callback
    /// holds 1 while this is 2, so it raises no event.
    /// </summary>
    private int _load;

    internal TestBannerView(TestAdNetwork network, string adUnit, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnit = adUnit;
        Size = size;
        Position = position;
    }

    public string AdUnit { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdClicked;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed) return;
        var load = ++_load;
        _network.After(_network.Latency, () =>
        {
            if (_destroyed || load != _load) return; // a newer load (or the end of the view) wins
            if (_network.Refusal(AdUnit) is { } error)
            {
                // A refused reload leaves the strip of an earlier load in the overlay.
                _network.Deliver(OnBannerAdLoadFailed is { } failed ? () => failed(error) : null, "banner load failed handler");
                return;
            }
            // A reload reuses the strip and its colour, so a view never has two in the overlay.
            if (_banner == null)
            {
                _banner = new OverlayBanner
                {
                    Position = (OverlayPosition)Position,
                    SizePx = TestAdNetwork.SizeOf(Size),
                    Label = "Test ad",
                    Color = _network.NextBannerColour(),
                    OnPress = Clicked,
                };
                _network.Engine.Overlay.Banners.Add(_banner);
            }
            // Hide may have come before the strip existed, so the remembered wish is applied here.
            _banner.Visible = _visible;
            _network.Deliver(OnBannerAdLoaded, "banner loaded handler");
        });
    }

    private void Clicked()
    {
        if (_destroyed) return;
        _network.Deliver(OnAdClicked, "banner clicked handler");
    }

    public void Show()
    {
        if (_destroyed) return;
        _visible = true;
        if (_banner != null) _banner.Visible = true;
    }

    public void Hide()
    {
        if (_destroyed) return;
        _visible = false;
        if (_banner != null) _banner.Visible = false;
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (_banner != null) _network.Engine.Overlay.Banners.Remove(_banner);
        _banner = null;
    }

    /// <summary>The overlay banner once an ad is in the view.</summary>
    public OverlayBanner? Banner => _banner;
}
