/*
 * Drives the ad manager's full-screen ads (three interstitial slots, a rewarded ad and an app-open
 * ad) against the test ad network. A test takes its world from Loaded, or builds an AdsWorld
 * itself when consent must still be open, then shows an ad, steps time and closes it. Loads are
 * answered and the close button appears as frames run, so the order of show, Seconds, Frames and
 * CloseAd is part of each check. Results are read from the ad on screen, the request counts, the
 * log, the engine's pause state and the probe, which counts game updates and records pauses.
 */
using PencilWorks.Game.Ads;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Tests.Ads;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others marked "Game".
/// </summary>
[Collection("Game")]
public class FullScreenAdTests
{
    /// <summary>Consent settled earlier; waits until every first load has answered.</summary>
    private static (AdsWorld World, MobAdsNetwork Ads) Loaded(Action<MobAdsNetwork>? settings = null, bool online = true, bool fill = true)
    {
        var w = new AdsWorld(ConsentStatus.Obtained, online: online, fill: fill);
        var ads = w.Manager(settings);
        // A failed load counts as answered too, so Pending also falls to zero with fill or online
        // switched off. The check matters because later tests compare request counts, which a late
        // first load would blur.
        w.Seconds(3);
        Assert.Equal(0, w.Network.Pending);
        return (w, ads);
    }

    private static TestFullScreenAd? Up(AdsWorld w) => w.Network.OnScreen;

    [Fact]
    public void Slot_1_is_preferred_and_the_others_keep_their_ads()
    {
        var (w, ads) = Loaded();
        // A deconstructed tuple cannot be declared with using, so this second variable takes the
        // world and disposes it when the test ends, even if an assert throws.
        using var _ = w;
        // The ads are held from before the show, so the checks below compare identity: a slot that
        // had been reloaded would hold a different object.
        var (one, two, three) = (ads.interstitial1, ads.interstitial2, ads.interstitial3);
        Assert.NotNull(one);
        ads.ShowInterstitial();
        Assert.Same(one, Up(w));
        Assert.Same(two, ads.interstitial2);
        Assert.Same(three, ads.interstitial3);
        Assert.True(two!.CanShowAd());
    }

    [Fact]
    public void While_slot_1_reloads_after_its_show_the_next_show_takes_slot_2_then_slot_1_again()
    {
        var (w, ads) = Loaded();
        using var _ = w;
        var two = ads.interstitial2;
        ads.ShowInterstitial();
        w.CloseAd();
        Assert.Contains("Interstitial ad1 full screen content closed.", w.Logs);
        Assert.Null(ads.interstitial1); // reloading
        // Rearranged, this says slot 1 was requested exactly once more than slot 2: with 2 and 1
        // requests it reads 2 - 1 + 1 = 2.
        Assert.Equal(2, w.Count("interstitial", "requested", "1") - w.Count("interstitial", "requested", "2") + 1);

        // No time has been stepped since the close, so slot 1 is still empty and the show must
        // fall through to slot 2.
        ads.ShowInterstitial();
        Assert.Same(two, Up(w));
        w.CloseAd();
        w.Seconds(1); // both reloads are back
        ads.ShowInterstitial();
        Assert.Same(ads.interstitial1, Up(w));
    }

    [Fact]
    public void With_no_slot_ready_nothing_shows_and_all_three_are_loaded_again()
    {
        var (w, ads) = Loaded(fill: false);
        using var _ = w;
        Assert.Contains("error: interstitial ad3 failed to load an ad with error : no fill: the test ad network has no ad for pencilworks-test/interstitial", w.Logs);
        // ToArray is needed: a lazy Select would be counted only in the comparison below, after
        // the show, and the expected numbers would then include the new requests.
        var before = Enumerable.Range(1, 3).Select(n => w.Count("interstitial", "requested", n.ToString())).ToArray();
        ads.ShowInterstitial();
        Assert.Null(Up(w));
        Assert.False(w.Engine.Paused);
        var after = Enumerable.Range(1, 3).Select(n => w.Count("interstitial", "requested", n.ToString())).ToArray();
        // A failed show costs one request per slot, so counts of 1, 1, 1 become 2, 2, 2.
        Assert.Equal(before.Select(c => c + 1), after);

        // the next visit finds them loaded once the network has ads again
        w.Network.Fill = true;
        // No time has passed since the failed show, so the slots are still empty and this call
        // shows nothing either; what it leaves behind is loads that can now be filled.
        ads.ShowInterstitial();
        w.Seconds(1);
        Assert.All(new[] { ads.interstitial1, ads.interstitial2, ads.interstitial3 }, Assert.NotNull);
    }

    [Fact]
    public void An_answer_of_a_superseded_load_does_not_leave_an_ad_behind()
    {
        var (w, ads) = Loaded();
        using var _ = w;
        // Kept so that its fate can be checked after the slot has let go of it.
        var first = (TestFullScreenAd)ads.interstitial1!;
        var loaded = w.Count("interstitial", "loaded", "1");
        ads.RequestInterstitial1();
        ads.RequestInterstitial1(); // two loads in flight for one slot
        // Requesting a slot destroys the ad it held at once, without waiting for the new answer.
        Assert.True(first.Destroyed);
        w.Seconds(1);
        Assert.NotNull(ads.interstitial1);
        Assert.False(((TestFullScreenAd)ads.interstitial1!).Destroyed);
        // Both answers arrive and both count as loaded, hence two more, although the slot keeps a
        // single live ad.
        Assert.Equal(loaded + 2, w.Count("interstitial", "loaded", "1"));
        Assert.Equal(0, w.Network.Pending);
    }

    [Fact]
    public void A_full_screen_ad_pauses_the_game_until_its_close_button_which_comes_after_a_moment()
    {
        var (w, ads) = Loaded();
        using var _ = w;
        // Baseline for the whole time the ad is up: the probe's count must stand still until the
        // close.
        var updates = w.Probe.Updates;
        ads.ShowInterstitial();
        Assert.True(w.Engine.Paused);
        Assert.Equal(new[] { true }, w.Probe.Pauses);
        Assert.True(w.Engine.Overlay.Panel!.FullWindow);
        Assert.Equal("Test ad", w.Engine.Overlay.Panel.Title);

        // Close has to appear between this point and the check 0.3 seconds and two frames further
        // on.
        w.Seconds(1.5f);
        Assert.Null(w.ButtonRect("Close"));
        Assert.True(ads.isAdRunning);
        Assert.Contains("Interstitial opened.", w.Logs);
        // a press before the button shows does nothing, and no game frame has run
        w.Engine.Input.MouseDown(new Vector2(600, 100));
        // Press and release each get a frame of their own, so the overlay sees a complete press
        // rather than two changes in one step.
        w.Frames(1);
        w.Engine.Input.MouseUp(new Vector2(600, 100));
        w.Frames(1);
        Assert.NotNull(Up(w));
        Assert.Equal(updates, w.Probe.Updates);

        w.Seconds(0.3f);
        Assert.NotNull(w.ButtonRect("Close"));
        w.Press("Close");
        Assert.Null(Up(w));
        Assert.Null(w.Engine.Overlay.Panel);
        Assert.False(w.Engine.Paused);
        Assert.Equal(new[] { true, false }, w.Probe.Pauses);
        Assert.False(ads.isAdRunning);
        // Read it as an implication: if AppOpenRequired is on, isAdClosed must be set here,
        // because the resume rule uses that flag to skip one app-open ad.
        Assert.True(ads.isAdClosed || !ads.AppOpenRequired);
        w.Frames(2);
        Assert.True(w.Probe.Updates > updates);
    }

    /// <summary>
    /// The last value equals the first in each row: an interstitial beforehand uses up only its own
    /// resume, so the later one depends on AppOpenRequired alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void The_resume_rule_skips_the_app_open_ad_once_after_an_interstitial_and_always_when_switched_off(
        bool required, bool interstitialFirst, bool atNextResume)
    {
        var (w, ads) = Loaded(a => a.AppOpenRequired = required);
        using var _ = w;
        // The ad is loaded even when the rule is switched off, so its absence later is the rule's
        // doing and not a missing load.
        Assert.NotNull(ads.appOpenAd);
        if (interstitialFirst)
        {
            ads.ShowInterstitial();
            w.CloseAd();
            // the game resumed as the interstitial closed: that resume shows no app-open ad
            w.Frames(2);
            Assert.Null(Up(w));
            Assert.Equal(!required, ads.isAdClosed); // only the rule clears it
        }
        // Stands for the player leaving the app; the Resume below is the return that may bring up
        // the app-open ad.
        w.Engine.Pause();
        w.Frames(2);
        Assert.Null(Up(w));
        w.Engine.Resume();
        w.Frames(2);
        // The type test is false for null as well, so the rows expecting false accept an empty
        // screen.
        Assert.Equal(atNextResume, Up(w) is TestAppOpenAd);
        if (atNextResume)
        {
            // its own close resumes the game without asking for another one
            w.CloseAd();
            w.Frames(2);
            Assert.Null(Up(w));
        }
    }

    // The app going away (here an input script's pause and resume) and a full-screen ad each hold the
    // game; it runs again only once both have let go, and behaviours hear one pause and one resume.
    [Theory]
    [InlineData("ad pause resume close")]
    [InlineData("ad pause close resume")]
    [InlineData("pause ad close resume")]
    [InlineData("pause ad resume close")]
    public void The_game_stays_paused_while_either_the_app_is_away_or_a_full_screen_ad_is_up(string steps)
    {
        // With the app-open ad switched on, the script's resume could put up another ad and hold
        // the game past the last step.
        var (w, ads) = Loaded(a => a.AppOpenRequired = false);
        using var _ = w;
        var script = new List<string>();
        var names = steps.Split(' ');
        for (var i = 0; i < names.Length; i++)
        {
            switch (names[i])
            {
                case "ad": ads.ShowInterstitial(); break;
                case "close": w.CloseAd(); break;
                default:
                    // the script's line for the frame about to run, fed in as a run does before each frame
                    var frame = w.Engine.Clock.Frame + 1;
                    // A script line carries its frame number: at clock frame 200 the step "pause"
                    // becomes "201 pause" and is applied for frame 201, so it matches.
                    InputScript.Parse(new[] { $"{frame} {names[i]}" }).Apply(w.Engine, frame);
                    break;
            }
            // Taken after the step has acted, so only the five frames below are measured.
            var updates = w.Probe.Updates;
            w.Frames(5);
            var expected = i < names.Length - 1; // only the last step lets the game go
            // For "ad pause resume close" the expected pause states are true, true, true, false:
            // the resume in the third step frees the app's hold but not the ad's.
            Assert.True(expected == w.Engine.Paused, $"after {string.Join(' ', names[..(i + 1)])}: paused {w.Engine.Paused}");
            Assert.True(expected == (w.Probe.Updates == updates), $"after {string.Join(' ', names[..(i + 1)])}: {w.Probe.Updates - updates} game frames ran");
        }
        // Two holders came and went, yet the probe heard one pair: the second hold and the first
        // release change nothing for behaviours.
        Assert.Equal(new[] { true, false }, w.Probe.Pauses);
        Assert.Null(Up(w));
    }

    [Fact]
    public void A_resume_while_an_interstitial_is_on_screen_is_ignored()
    {
        var (w, ads) = Loaded(a => a.AppOpenRequired = true);
        using var _ = w;
        ads.ShowInterstitial();
        // Gives the ad time to report itself open, since isAdRunning is the state the early resume
        // has to respect.
        w.Frames(2);
        Assert.True(ads.isAdRunning);
        w.Engine.Resume(); // the host's resume arrives before the ad's closed event
        w.Frames(1);
        // The exact type shows that no app-open ad has taken the interstitial's place.
        Assert.IsType<TestInterstitialAd>(Up(w));
        Assert.DoesNotContain("Showing app open ad.", w.Logs);
    }

    [Fact]
    public void The_app_open_ad_logs_its_events_and_loads_again_after_it_closed()
    {
        var (w, ads) = Loaded(a => a.AppOpenRequired = true);
        using var _ = w;
        // Held so that the click below reaches the ad that is showing, and so that the slot can be
        // seen to have dropped it.
        var first = ads.appOpenAd;
        Assert.Contains(w.Logs, l => l.StartsWith("App open ad loaded with response : { response ", StringComparison.Ordinal) && l.Contains("pencilworks-test/app-open"));
        ads.ShowAppOpenAd();
        Assert.Contains("Showing app open ad.", w.Logs);
        w.Frames(1);
        Assert.True(ads.isAppOpenRunning);
        ((TestFullScreenAd)first!).Click();
        w.CloseAd();
        Assert.False(ads.isAppOpenRunning);
        // An empty slot passes this too, which is the expected state while the next load is in
        // flight.
        Assert.NotSame(first, ads.appOpenAd);
        ads.ShowAppOpenAd(); // reloading
        // The refusal must be the newest line; no frame runs between the show and this check that
        // could add another.
        Assert.Equal("App open ad is not ready yet.", w.Logs[^1]);
        // Only the presence of these lines is checked, not their order.
        foreach (var line in new[] { "App open ad full screen content opened.", "App open ad recorded an impression.",
                     "App open ad paid 0 XTS.", "App open ad was clicked.", "App open ad full screen content closed." })
            Assert.Contains(line, w.Logs);
        w.Seconds(1);
        Assert.NotNull(ads.appOpenAd);
    }

    [Fact]
    public void Rewarded_with_callbacks_before_any_load_fails_at_once_and_starts_a_load()
    {
        using var w = new AdsWorld(ConsentStatus.Unknown);
        var ads = w.Manager();
        w.AnswerConsent(false); // no initialisation: nothing loads by itself
        int success = 0, fail = 0;
        ads.ShowRewardedAd(() => success++, () => fail++);
        // The failure callback has run before ShowRewardedAd returns, as no frame has been stepped
        // yet.
        Assert.Equal((0, 1), (success, fail));
        // A count of exactly one also proves that nothing was requested before the call.
        Assert.Equal(1, w.Count("rewarded", "requested"));
        w.Seconds(0.6f);
        Assert.True(ads.isRewardedAdLoaded);

        // now loaded: shown, and the reward comes once it has been watched
        ads.ShowRewardedAd(() => success++, () => fail++);
        Assert.NotNull(w.Network.OnScreen);
        w.CloseAd();
        // The 1 under fail is left from the first call; the second call added only the success.
        Assert.Equal((1, 1), (success, fail));
        Assert.Contains("Rewarded opened.", w.Logs);
        Assert.Contains("Rewarded ad full screen content closed.", w.Logs);
        Assert.True(ads.isAdClosed);
        Assert.True(ads.isRewardedAdLoaded); // stays set while the next one loads
        // The flag and the field part ways here: isRewardedAdLoaded is still true while rewardedAd
        // is null, so the flag alone does not say that an ad is at hand.
        Assert.Null(ads.rewardedAd);
    }

    [Theory]
    [InlineData(false, 0.5f)] // an interstitial before its Close button shows
    [InlineData(false, 3f)]   // and after
    [InlineData(true, 0.5f)]  // a rewarded ad before it has paid
    [InlineData(true, 3f)]    // and after
    public void The_frames_under_a_full_screen_ad_allocate_nothing(bool rewarded, float shownFor)
    {
        var (w, ads) = Loaded();
        using var _ = w;
        var paid = 0;
        if (rewarded) ads.ShowRewardedAd(() => paid++, () => { });
        else ads.ShowInterstitial();
        Assert.NotNull(Up(w));
        // Also serves as a warm-up: work done once, such as opening the ad and its first layout,
        // is over before measuring starts.
        w.Seconds(shownFor);
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The engine is stepped directly, which keeps the world's own helpers out of the
        // measurement.
        for (var i = 0; i < 60; i++) w.Engine.Frame(AdsWorld.Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(Up(w));
        w.CloseAd();
        // The count is 1 even when only 0.5 seconds had been watched, because the reward is paid
        // before CloseAd has finished with the ad.
        Assert.Equal(rewarded ? 1 : 0, paid);
    }

    [Fact]
    public void Rewarded_without_callbacks_shows_a_ready_ad_or_else_loads_one()
    {
        var (w, ads) = Loaded(fill: false);
        using var _ = w;
        Assert.False(ads.isRewardedAdLoaded);
        var requested = w.Count("rewarded", "requested");
        ads.ShowRewardedAd();
        Assert.Equal(requested + 1, w.Count("rewarded", "requested"));
        // The request is already in flight, yet it gets an ad: the network looks at Fill when it
        // answers, not when it is asked.
        w.Network.Fill = true;
        w.Seconds(0.6f);
        ads.ShowRewardedAd();
        Assert.IsType<TestRewardedAd>(w.Network.OnScreen);
    }

    [Fact]
    public void Offline_every_load_fails_with_its_error_and_the_game_goes_on()
    {
        var (w, ads) = Loaded(online: false);
        using var _ = w;
        foreach (var line in new[]
                 {
                     "error: interstitial ad1 failed to load an ad with error : no network: the test ad network cannot be reached",
                     "error: interstitial ad2 failed to load an ad with error : no network: the test ad network cannot be reached",
                     "error: Rewarded ad failed to load an ad with error : no network: the test ad network cannot be reached",
                     "error: app open ad failed to load an ad with error : no network: the test ad network cannot be reached",
                 })
            Assert.Contains(line, w.Logs);
        Assert.Empty(w.Engine.Overlay.Banners);
        // The menu was loaded once in spite of the failed ads, so the game's start does not hang
        // on them.
        Assert.Equal(1, w.MenuLoads);
        ads.ShowInterstitial();
        ads.ShowAppOpenAd();
        var updates = w.Probe.Updates;
        w.Frames(10);
        Assert.Null(w.Network.OnScreen);
        Assert.False(w.Engine.Paused);
        // Ten frames must give ten updates; a pause left by either failed show would make the
        // number smaller.
        Assert.Equal(updates + 10, w.Probe.Updates);
        Assert.Equal(0, w.Engine.FailureCount);
    }

    /// <summary>
    /// The first row lies before the button, which an earlier test still finds missing at 1.5
    /// seconds; the second is half a second past it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(TestAdNetwork.CloseButtonDelay + 0.5f, false)]
    public void The_back_key_closes_a_full_screen_ad_only_once_its_close_button_shows(float after, bool stillUp)
    {
        var (w, ads) = Loaded();
        using var _ = w;
        ads.ShowInterstitial();
        w.Frames(1);
        var ad = Up(w)!;
        // Measured before Close exists, to be compared with the layout once it may have appeared.
        var body = w.Engine.Overlay.Layout(w.Engine.Input.ScreenSize).BodyRect;
        w.Seconds(after);
        // the words stay where they were laid out when Close comes
        Assert.Equal(body, w.Engine.Overlay.Layout(w.Engine.Input.ScreenSize).BodyRect);
        var updates = w.Probe.Updates;
        w.Engine.Input.Back();
        w.Frames(1);
        Assert.Equal(stillUp, ad.OnScreen);
        // the game did not run in the frame of that back key, so it never hears it
        Assert.Equal(updates, w.Probe.Updates);
        w.Frames(1);
        Assert.Equal(stillUp, w.Engine.Paused);
        // Of the two frames run since the key, the first is swallowed: from 100 updates a closed
        // ad gives 101, not 102, and an ad still up leaves 100.
        Assert.Equal(stillUp ? updates : updates + 1, w.Probe.Updates);
        if (!stillUp) Assert.Contains(w.Logs, l => l == "Interstitial ad1 full screen content closed.");
    }

    [Theory]
    [InlineData(1200, 800)]
    [InlineData(800, 1200)]
    [InlineData(1600, 700)]
    public void The_cross_in_the_top_right_corner_shows_with_Close_and_closes_the_ad(int width, int height)
    {
        var (w, ads) = Loaded();
        using var _ = w;
        // Set before the show so that the ad is laid out for this window from its first frame.
        w.Engine.Input.ScreenSize = new Vector2(width, height);
        ads.ShowInterstitial();
        w.Seconds(TestAdNetwork.CloseButtonDelay - 0.25f);
        Assert.Null(w.ButtonRect(Platform.Graphics.OverlayPanel.CornerCloseLabel));
        // Moves from a quarter second before the delay to a quarter second after it.
        w.Seconds(0.5f);
        Assert.NotNull(w.ButtonRect("Close"));
        var cross = w.ButtonRect(Platform.Graphics.OverlayPanel.CornerCloseLabel)!.Value;
        // in the window's top right corner (origin bottom left), clear of the edges, big enough for a thumb
        Assert.InRange(cross.X + cross.W, width - 0.1f * Math.Min(width, height), width - 1);
        // The origin is at the bottom, so Y + H is the top edge. In a 1200 by 800 window the
        // margin is a tenth of 800, so the top edge must lie within 720 to 799.
        Assert.InRange(cross.Y + cross.H, height - 0.1f * Math.Min(width, height), height - 1);
        Assert.True(cross.W >= 48 && cross.H >= 48, $"the cross is {cross.W}x{cross.H}");
        w.Press(Platform.Graphics.OverlayPanel.CornerCloseLabel);
        Assert.Null(Up(w));
        Assert.Null(w.Engine.Overlay.Panel);
        Assert.False(w.Engine.Paused);
        Assert.Contains("Interstitial ad1 full screen content closed.", w.Logs);
    }

    [Fact]
    public void The_loaded_lines_quote_the_response_of_the_test_network()
    {
        var (w, _) = Loaded();
        using var __ = w;
        foreach (var prefix in new[] { "Interstitial ad1 loaded with response : ", "Rewarded ad loaded with response : ", "App open ad loaded with response : " })
        {
            var lines = w.Logs.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            // Needed because Assert.All passes on an empty list, which would hide a missing log
            // line.
            Assert.NotEmpty(lines);
            // The prefix is cut off first, so the pattern is matched against the quoted response
            // alone.
            Assert.All(lines, line => Assert.Matches(@"response \d{4}, ad unit pencilworks-test/", line[prefix.Length..]));
        }
    }
}
