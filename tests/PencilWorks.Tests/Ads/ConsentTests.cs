/*
 * Takes the test network's consent form from GatherConsent to the stored answer. Network sets up a
 * fresh engine and ad network on a given consent file, and Gather starts a gathering, runs frames,
 * presses an answer if one is given and returns what the callback received. The file is the only
 * thing carried from one Network call to the next, so calling it twice with the same path plays
 * two runs of the game. In the callback, null means success and a string is the error.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Tests.Ads;

[Collection("Game")]
public class ConsentTests
{
    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "pw-consent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    private static (Engine, TestAdNetwork) Network(string file)
    {
        // Game statics outlive an engine, so they are reset before a new one is built, or a second
        // run in the same test would start with the first run's state.
        GameStatics.Reset();
        var e = new Engine();
        e.Log.Output = null;
        // With Output null the log is kept in Captured, where the test for a damaged file looks
        // for its line.
        e.Log.Captured = new List<string>();
        // 0.1 s is six frames of 1/60 s: the runs of 10 and 30 frames below outlast it, a run of 3
        // does not.
        var n = new TestAdNetwork(e, file) { Latency = 0.1f };
        e.Ads = n;
        return (e, n);
    }

    private static string? Gather(Engine e, TestAdNetwork n, string? press)
    {
        // A starting text that is not null, so a callback that never comes cannot be mistaken for
        // success.
        string? result = "not called";
        var calls = 0;
        n.Consent.GatherConsent(err => { result = err; calls++; });
        for (var i = 0; i < 30; i++) e.Frame(1 / 60f);
        if (press != null)
        {
            Assert.NotNull(n.ConsentService.Form);
            var button = e.Overlay.Layout(e.Input.ScreenSize).Buttons.Single(b => b.Button.Label == press);
            // The rectangle was taken while the form was up, so the second press hits the same
            // spot after the form has been answered; calls must still be 1.
            e.Overlay.Press(button.Rect.Center, e.Input.ScreenSize);
            e.Overlay.Press(button.Rect.Center, e.Input.ScreenSize); // a second press changes nothing
            for (var i = 0; i < 3; i++) e.Frame(1 / 60f);
        }
        else Assert.Null(n.ConsentService.Form);
        Assert.Equal(1, calls);
        return result;
    }

    [Theory]
    [InlineData(TestConsentService.ConsentLabel, ConsentStatus.Obtained, false)]
    [InlineData(TestConsentService.DeclineLabel, ConsentStatus.Required, true)]
    public void The_answer_is_kept_for_the_next_run_and_a_refusal_asks_again(string press, ConsentStatus kept, bool formAgain)
    {
        var file = Path.Combine(TempDir(), "p.ad-consent");
        var (e, n) = Network(file);
        Assert.Equal(ConsentStatus.Unknown, n.Consent.ConsentStatus);
        Assert.Null(Gather(e, n, press));
        Assert.Equal(kept, n.Consent.ConsentStatus);
        Assert.Null(e.Overlay.Panel);

        var (e2, n2) = Network(file);
        // Read before anything is gathered, so this value can only come from the file.
        Assert.Equal(kept, n2.Consent.ConsentStatus);
        // A refusal is stored as Required, so the form must come up again and is answered the same
        // way; after consent, null makes Gather insist that no form appears.
        Assert.Null(Gather(e2, n2, formAgain ? press : null));
    }

    [Fact]
    public void The_form_speaks_to_the_parent_about_the_test_network()
    {
        var (e, n) = Network(Path.Combine(TempDir(), "p.ad-consent"));
        n.Consent.GatherConsent(_ => { });
        for (var i = 0; i < 10; i++) e.Frame(1 / 60f);
        var form = e.Overlay.Panel!;
        Assert.False(form.FullWindow);
        Assert.Contains("test", form.Body, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(new[] { "Consent", "Do not consent" }, form.Buttons.Select(b => b.Label));
    }

    [Fact]
    public void Outside_the_regions_that_ask_no_form_shows_and_ads_may_be_requested()
    {
        var (e, n) = Network(Path.Combine(TempDir(), "p.ad-consent"));
        // Set before gathering starts, since that is when the service decides whether a form is
        // needed.
        n.ConsentService.ConsentRequired = false;
        Assert.Null(Gather(e, n, null));
        Assert.Equal(ConsentStatus.NotRequired, n.Consent.ConsentStatus);
        Assert.True(n.Consent.CanRequestAds);
    }

    [Fact]
    public void A_damaged_consent_file_is_logged_and_consent_is_asked_again()
    {
        var file = Path.Combine(TempDir(), "p.ad-consent");
        // Header and end line are in order, but Maybe is no ConsentStatus, so the file is rejected
        // and the status falls back to Unknown.
        File.WriteAllText(file, "pencilworks-ad-consent 1\nstatus=Maybe\nend\n");
        var (e, n) = Network(file);
        Assert.Equal(ConsentStatus.Unknown, n.Consent.ConsentStatus);
        Assert.Contains(e.Log.Captured!, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.Null(Gather(e, n, TestConsentService.ConsentLabel));
        // The new answer replaces the damaged file whole, and no .tmp neighbour is left beside it.
        Assert.Equal("pencilworks-ad-consent 1\nstatus=Obtained\nend\n", File.ReadAllText(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void A_second_gathering_while_one_runs_is_refused_and_the_first_finishes()
    {
        var (e, n) = Network(Path.Combine(TempDir(), "p.ad-consent"));
        var answers = new List<string?>();
        n.Consent.GatherConsent(answers.Add);
        n.Consent.GatherConsent(answers.Add);
        for (var i = 0; i < 3; i++) e.Frame(1 / 60f);
        // The refusal reaches the second callback while the first is still waiting for the form,
        // hence a single entry so far.
        Assert.Equal(new[] { "consent is already being gathered" }, answers);
        for (var i = 0; i < 10; i++) e.Frame(1 / 60f);
        e.Overlay.Press(e.Overlay.Layout(e.Input.ScreenSize).Buttons[0].Rect.Center, e.Input.ScreenSize);
        // The press on the first button, Consent, completes the first gathering and adds its null.
        Assert.Equal(new[] { "consent is already being gathered", null }, answers);
    }

    [Theory]
    [InlineData("/tmp/a/prefs.txt", "/tmp/a/prefs.ad-consent")]
    [InlineData("/tmp/a/run-7.txt", "/tmp/a/run-7.ad-consent")]
    [InlineData("/tmp/b/prefs", "/tmp/b/prefs.ad-consent")]
    public void The_consent_file_sits_next_to_the_prefs_file_and_is_named_after_it(string prefs, string consent)
    {
        // The extension is replaced, or added where there is none. GetFullPath on the expected
        // side keeps the comparison valid where a rooted path gains a drive letter.
        Assert.Equal(Path.GetFullPath(consent), TestAdNetwork.ConsentFileFor(prefs));
    }

    [Theory]
    [InlineData(TestConsentService.ConsentLabel, true, ConsentStatus.Obtained)]
    [InlineData(TestConsentService.DeclineLabel, false, ConsentStatus.Required)]
    public void Each_answer_does_what_the_form_says_and_banners_come_either_way(string answer, bool startedNow, ConsentStatus kept)
    {
        var w = new AdsWorld();
        using var _ = w;
        var ads = w.Manager();
        w.Seconds(1);
        var form = w.Network.ConsentService.Form;
        Assert.NotNull(form);
        // the form names both answers and says that the adverts come whatever the answer
        Assert.Contains("whatever you answer", form.Body);
        Assert.Contains(TestConsentService.ConsentLabel + ":", form.Body);
        Assert.Contains(TestConsentService.DeclineLabel + ":", form.Body);
        w.Press(answer);
        w.Seconds(1);
        Assert.Equal(startedNow, w.Network.Initialized);
        Assert.Equal(kept, w.Network.ConsentService.ConsentStatus); // Required: asked again at the next start
        // After a refusal the network is not initialised, yet this call still brings a banner,
        // because banners are requested without initialisation.
        ads.ShowBanner();
        w.Seconds(1);
        Assert.Contains(w.Engine.Overlay.Banners, b => b.Visible);
    }
}
