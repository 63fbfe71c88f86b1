/*
 * Checks the start-up from the consent step to the first menu load, and the closing of a
 * full-screen ad by autoplay. The run tests start the game through GameRun.Start with command-line
 * options, then read the recorded "ad", "load", "scene" and "log" events back; Ads and LoadsOf
 * turn those events into pairs and counts. The last test steps an AutoplayPlayer by hand against
 * an AdsWorld, so it can measure in frames how long the ad stays up.
 */
using PencilWorks.Autoplay;
using PencilWorks.Platform.Ads;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Ads;

[Collection("Game")]
public class StartUpRunTests
{
    /// <summary>
    /// Keeps the events in recorded order, because the consent test compares positions in this
    /// list.
    /// </summary>
    private static List<(string Kind, string What)> Ads(GameRun run) =>
        run.Of("ad").Select(e => (GameRun.Str(e, "kind"), GameRun.Str(e, "what"))).ToList();

    /// <summary>
    /// Compares the index as text, so 1 matches "1" but not "10".
    /// </summary>
    private static int LoadsOf(GameRun run, int index) => run.Of("load").Count(e => GameRun.Str(e, "index") == index.ToString());

    [Fact]
    public void From_a_fresh_prefs_file_autoplay_answers_the_consent_form_and_the_menu_is_asked_for_once()
    {
        var prefs = TreeCuttingRunTests.TempPrefs();
        var run = GameRun.Start(new[] { "--autoplay", "--prefs", prefs, "--max-frames", "600" });
        var ads = Ads(run);
        Assert.Equal("0StartUp", GameRun.Str(run.Of("scene").First(), "name"));
        Assert.Contains(("consent", "form"), ads);
        Assert.Contains("tap overlay Consent", run.Player!.Actions);
        Assert.True(ads.IndexOf(("consent", "consented")) < ads.IndexOf(("network", "initialised")));
        Assert.Equal(1, LoadsOf(run, 1));
        // the menu comes after the network is up, 1.5 s after the consent answer
        var consented = run.Of("ad").First(e => GameRun.Str(e, "what") == "consented").GetProperty("t").GetDouble();
        var menu = run.Of("load").First().GetProperty("t").GetDouble();
        Assert.InRange(menu - consented, 1.45, 1.55);
        // The second line of the consent file holds the status; slicing off the length of the
        // prefix turns "status=Obtained" into "Obtained".
        Assert.Equal("Obtained", File.ReadAllLines(TestAdNetwork.ConsentFileFor(prefs))[1]["status=".Length..]);

        // the next start remembers the answer: no form, two initialisations, still one menu
        var again = GameRun.Start(new[] { "--autoplay", "--prefs", prefs, "--max-frames", "600" });
        var ads2 = Ads(again);
        Assert.DoesNotContain(("consent", "form"), ads2);
        Assert.Equal(2, ads2.Count(a => a == ("network", "initialised")));
        Assert.Equal(1, LoadsOf(again, 1));
        // No answer has to be waited for here, so the 1.5 s is measured from the start of the run
        // and not from a consent event.
        Assert.InRange(again.Of("load").First().GetProperty("t").GetDouble(), 1.5, 1.55);
    }

    [Theory]
    [InlineData("--network", "offline", "Failed to gather consent with error: the consent information could not be updated: no network")]
    [InlineData("--ad-latency", "4", "Ad network consent updated.")]
    public void Faults_on_the_command_line_reach_the_test_network_and_the_start_up_goes_on(string option, string value, string logLine)
    {
        // Both cases share one frame limit, which has to leave room for the slower one, where the
        // network takes 4 s to answer.
        var run = GameRun.Start(new[] { "--autoplay", "--prefs", TreeCuttingRunTests.TempPrefs(), "--max-frames", "900", option, value });
        Assert.Contains(run.Of("log"), e => GameRun.Str(e, "msg") == logLine);
        Assert.Equal(1, LoadsOf(run, 1));
    }

    [Fact]
    public void Without_fill_no_banner_is_drawn_and_the_start_up_goes_on()
    {
        var run = GameRun.Start(new[] { "--autoplay", "--prefs", TreeCuttingRunTests.TempPrefs(), "--max-frames", "600", "--ads", "nofill" });
        var ads = Ads(run);
        Assert.Contains(("banner", "failed"), ads);
        Assert.DoesNotContain(("banner", "loaded"), ads);
        // Matches only the start of the message, so whatever follows "no fill" may vary.
        Assert.Contains(run.Of("log"), e => GameRun.Str(e, "msg").StartsWith("interstitial ad1 failed to load an ad with error : no fill", StringComparison.Ordinal));
        Assert.Equal(1, LoadsOf(run, 1));
    }

    [Fact]
    public void Autoplay_closes_a_full_screen_ad_once_its_close_button_shows()
    {
        using var w = new AdsWorld(ConsentStatus.Obtained);
        var ads = w.Manager();
        // Gives the interstitial time to load; without a loaded ad the check for an ad on the
        // screen below would fail.
        w.Seconds(3);
        var player = new AutoplayPlayer(3);
        ads.ShowInterstitial();
        Assert.NotNull(w.Network.OnScreen);
        var frames = 0;
        // The limit of 600 frames ends the loop if the ad never closes, and the null check after
        // it then fails. When the ad does close, the left side of the condition stops the count,
        // so frames is exactly the number of frames stepped.
        while (w.Network.OnScreen != null && frames++ < 600)
        {
            player.BeforeFrame(w.Engine);
            w.Engine.Frame(AdsWorld.Dt);
        }
        Assert.Null(w.Network.OnScreen);
        // Frames times the step gives seconds: the ad may not close before its button is due, nor
        // more than 1.5 s after that.
        Assert.InRange(frames * AdsWorld.Dt, TestAdNetwork.CloseButtonDelay, TestAdNetwork.CloseButtonDelay + 1.5);
        Assert.Equal(new[] { "tap overlay Close" }, player.Actions);
        Assert.False(w.Engine.Paused);
        Assert.Null(player.Stuck);
    }
}
