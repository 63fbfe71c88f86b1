/*
 * Gives the interstitial test ad its words and fill colour; opening, the delayed way out and
 * closing are the base class's, and null to ShowAd means no reward.
 */
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Platform.Ads;

public sealed class TestInterstitialAd : TestFullScreenAd, IInterstitialAd
{
    internal TestInterstitialAd(TestAdNetwork network, string adUnit, ResponseInfo info) : base(network, adUnit, info) { }

    protected override string Title => "Test ad";
    protected override string Body => "An advert would be here. This one comes from the game's own test network: nothing to buy, nothing leaves this device.";
    protected override Rgba Fill => AdColours.Hex("#CFEFFF");

    public void Show() => ShowAd(null);
}
