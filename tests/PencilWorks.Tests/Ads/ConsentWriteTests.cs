using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Tests.Ads;

/// <summary>A consent file that cannot be written: said once, however many times the status changes.</summary>
[Collection("Game")]
public sealed class ConsentWriteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-consent-write-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_consent_file_that_cannot_be_written_is_said_once_while_the_answer_is_kept_in_memory()
    {
        // a file stands where the consent file's folder would be
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        GameStatics.Reset();
        var e = new Engine();
        e.Log.Output = null;
        e.Log.Captured = new List<string>();
        var n = new TestAdNetwork(e, Path.Combine(blocked, "p.ad-consent")) { Latency = 0.1f };
        e.Ads = n;

        // asked (the status becomes Required: one write), then answered (Obtained: another)
        n.Consent.GatherConsent(_ => { });
        for (var i = 0; i < 30; i++) e.Frame(1 / 60f);
        var button = e.Overlay.Layout(e.Input.ScreenSize).Buttons.Single(b => b.Button.Label == TestConsentService.ConsentLabel);
        e.Overlay.Press(button.Rect.Center, e.Input.ScreenSize);
        for (var i = 0; i < 3; i++) e.Frame(1 / 60f);

        Assert.Equal(ConsentStatus.Obtained, n.Consent.ConsentStatus);
        Assert.Single(e.Log.Captured!, l => l.Contains("cannot write the ad consent file", StringComparison.Ordinal));
    }
}
