/*
 * Gives the app-open test ad its words and fill colour, while the base class runs the showing;
 * Show passes null because this ad pays no reward.
 */
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Platform.Ads;

public sealed class TestAppOpenAd : TestFullScreenAd, IAppOpenAd
{
    internal TestAppOpenAd(TestAdNetwork network, string adUnit, ResponseInfo info) : base(network, adUnit, info) { }

    protected override string Title => "Test ad";
    protected override string Body => "Welcome back! An advert would be here. It comes from the game's own test network: nothing to buy, nothing leaves this device.";
    protected override Rgba Fill => AdColours.Hex("#FFD9C7");

    public void Show() => ShowAd(null);
}
