using PencilWorks.Platform.Graphics;

namespace PencilWorks.Platform.Ads;

/// <summary>
/// A full-screen ad of the test network: a whole-window "Test ad" panel whose way out appears after
/// <see cref="TestAdNetwork.CloseButtonDelay"/> seconds: the usual round ✕ in the top right corner,
/// where a grown-up looks for it, and a "Close" button under the words.
/// </summary>
public abstract class TestFullScreenAd : IFullScreenAd
{
    private readonly TestAdNetwork _network;
    private readonly ResponseInfo _info;
    private OverlayPanel? _panel;
    private Action<Reward>? _onReward;
    private double _openedAt;
    private bool _shown, _destroyed, _closable;

    private protected TestFullScreenAd(TestAdNetwork network, string adUnit, ResponseInfo info)
    {
        _network = network;
        AdUnit = adUnit;
        _info = info;
    }

    public string AdUnit { get; }
    public ResponseInfo? GetResponseInfo() => _info;

    public bool CanShowAd() => !_shown && !_destroyed;

    public bool Destroyed => _destroyed;

    /// <summary>True while the ad is on the screen.</summary>
    public bool OnScreen => _network.OnScreen == this;

    /// <summary>True once the close button shows.</summary>
    public bool Closable => _closable;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    public void Destroy() => _destroyed = true;

    protected abstract string Title { get; }
    protected abstract string Body { get; }
    protected abstract Rgba Fill { get; }

    private protected void ShowAd(Action<Reward>? onReward)
    {
        var why = _destroyed ? "the ad was destroyed"
            : _shown ? "the ad has already been shown"
            : _network.BlockedFromOpening();
        if (why != null)
        {
            var error = new AdError(why);
            _network.Post(() => _network.Deliver(OnAdFullScreenContentFailed is { } failed ? () => failed(error) : null, "full-screen failed handler"));
            return;
        }
        _shown = true;
        _onReward = onReward;
        _openedAt = _network.Now;
        _panel = new OverlayPanel(Title, Body, new[] { CloseButton(false) }) { FullWindow = true, Fill = Fill };
        _network.Open(this, _panel);
        _network.Post(() =>
        {
            _network.Deliver(OnAdFullScreenContentOpened, "full-screen opened handler");
            _network.Deliver(OnAdImpressionRecorded, "impression handler");
            _network.Deliver(OnAdPaid is { } paid ? () => paid(new AdValue(0, "XTS")) : null, "paid handler");
        });
    }

    private OverlayButton CloseButton(bool visible) => new("Close", AdColours.Hex("#3DBE5B"), Close, visible);

    internal void Tick(double now)
    {
        if (_closable)
        {
            // the back key closes the ad once its Close button shows, as on a phone; the game goes on
            // from the next frame, so it does not hear this back key too
            if (_network.Engine.Input.BackPressed) Close(resumeNow: false);
            return;
        }
        if (now - _openedAt < TestAdNetwork.CloseButtonDelay || _panel == null) return;
        _closable = true;
        _panel.Buttons = new[] { CloseButton(true) };
        _panel.CornerClose = new OverlayButton(OverlayPanel.CornerCloseLabel, Rgba.White, Close);
        // watched to the end: a rewarded ad pays out now
        if (_onReward != null) PayReward();
    }

    // The lambda's captured reward lives in a method of its own: captured in Tick it would make a
    // closure on every frame the ad is on screen, not only the one that pays.
    private void PayReward()
    {
        var reward = _onReward!;
        _onReward = null;
        _network.Deliver(() => reward(new Reward("test", 1)), "reward callback");
    }

    /// <summary>The close button: the ad leaves the screen, the game hears of it, then resumes.</summary>
    private void Close() => Close(resumeNow: true);

    private void Close(bool resumeNow)
    {
        if (!OnScreen || !_closable) return;
        _network.CloseScreen(this);
        _panel = null;
        _network.Deliver(OnAdFullScreenContentClosed, "full-screen closed handler");
        if (resumeNow) _network.ResumeGame();
        else _network.Post(_network.ResumeGame);
    }

    /// <summary>A tap on the ad itself (the test network opens nothing).</summary>
    public void Click()
    {
        if (!OnScreen) return;
        _network.Deliver(OnAdClicked, "clicked handler");
    }
}
