/*
 * Gives the rewarded test ad its look and hands the caller's callback to the base class, which
 * calls it when the close button appears, not at closing.
 */
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Platform.Ads;

public sealed class TestRewardedAd : TestFullScreenAd, IRewardedAd
{
    internal TestRewardedAd(TestAdNetwork network, string adUnit, ResponseInfo info) : base(network, adUnit, info) { }

    protected override string Title => "Test ad";
    protected override string Body => "A rewarded advert would be here. It comes from the game's own test network: nothing to buy, nothing leaves this device.";
    protected override Rgba Fill => AdColours.Hex("#FFE9A8");

    public void Show(Action<Reward> onReward)
    {
        // Null must stop here, since ShowAd reads it as an ad without a reward.
        ArgumentNullException.ThrowIfNull(onReward);
        ShowAd(onReward);
    }
}
