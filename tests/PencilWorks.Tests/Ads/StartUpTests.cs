/*
 * Checks how the ads manager turns a stored consent status and the player's answer into network
 * initialisations and one menu load. A test builds an AdsWorld with a stored status, creates the
 * manager through it, steps frames, and then reads the counts, logs, trace and scene loads that
 * the world collected. Settings that shape the start-up, such as AskAgain or the time scale, are
 * made before the manager is created, because the start-up runs from there.
 */
using PencilWorks.Game.Ads;
using PencilWorks.Platform.Ads;

namespace PencilWorks.Tests.Ads;

[Collection("Game")]
public class StartUpTests
{
    /// <summary>
    /// Consent and Decline are presses on the form. NoForm and Offline press nothing: the consent
    /// step ends by itself and the test checks that no form is up.
    /// </summary>
    public enum Answer { Consent, Decline, NoForm, Offline }

    // stored status, what happens at the consent step, initialisations, ads allowed at the end
    public static TheoryData<ConsentStatus, Answer, bool, int, bool> Paths => new()
    {
        { ConsentStatus.Unknown, Answer.Consent, false, 1, true },
        { ConsentStatus.Required, Answer.Consent, false, 1, true },
        { ConsentStatus.Unknown, Answer.Decline, false, 0, false },
        { ConsentStatus.Unknown, Answer.Offline, false, 0, false },
        { ConsentStatus.Obtained, Answer.NoForm, false, 2, true },
        { ConsentStatus.NotRequired, Answer.NoForm, false, 2, true },
        { ConsentStatus.Obtained, Answer.Decline, true, 1, false },
    };

    /// <summary>
    /// Walks one row of the table through the whole start-up. A stored Obtained initialises at once
    /// and again when consent has been gathered, which makes 2; if the form is asked again and
    /// declined, only the first happens, which makes 1, and ads end up not allowed. An Unknown
    /// status has no early initialisation, so it gives 1 after consent and 0 after a refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_start_up_path_initialises_as_consent_allows_and_opens_the_menu_once(
        ConsentStatus stored, Answer answer, bool askAgain, int initialisations, bool adsAllowed)
    {
        using var w = new AdsWorld(stored, online: answer != Answer.Offline);
        w.Network.ConsentService.AskAgain = askAgain;
        w.Manager();
        double answeredAt = 0;
        if (answer is Answer.Consent or Answer.Decline)
        {
            w.AnswerConsent(answer == Answer.Consent);
            answeredAt = w.Engine.Clock.RealTime;
        }
        else
        {
            // A single "failed" or "gathered" event marks the end of the consent step when there
            // is no form to press.
            w.Until(() => w.Count("consent", answer == Answer.Offline ? "failed" : "gathered") == 1);
            answeredAt = w.Engine.Clock.RealTime;
            Assert.Null(w.Network.ConsentService.Form);
        }
        // Runs well past the 1.5 s wait, so that a second menu load would have time to appear in
        // the count.
        w.Seconds(6);

        Assert.Equal(initialisations, w.Network.InitializeCalls);
        Assert.Equal(adsAllowed, w.Network.ConsentService.CanRequestAds);
        Assert.Equal(1, w.MenuLoads);
        // Single also fails the test if the menu was loaded twice or not at all.
        var menuAt = w.Loads.Single(l => l.Index == 1).At;
        // the menu comes 1.5 s after the first initialisation (at start when consent was settled
        // earlier), never later than 1.5 s after the consent answer
        var expected = stored is ConsentStatus.Obtained or ConsentStatus.NotRequired ? 1.5 : answeredAt + 1.5;
        // An answer at 2.0 s with nothing stored expects the menu at 3.5 s and accepts 3.45 to
        // 3.55.
        Assert.InRange(menuAt, expected - 0.05, expected + 0.05);
        // The upper limit also covers a settled status, where the menu may come before the consent
        // step has ended.
        Assert.InRange(menuAt, 0, answeredAt + 1.55);
        // what the consent service decided is kept for the next run
        Assert.Equal(w.Network.ConsentService.ConsentStatus, new TestAdNetwork(w.Engine, w.ConsentFile).Consent.ConsentStatus);
    }

    [Fact]
    public void Consent_that_cannot_be_gathered_is_logged_and_stored_as_0()
    {
        using var w = new AdsWorld(ConsentStatus.Unknown, online: false);
        w.Manager();
        w.Seconds(3);
        Assert.Contains("error: Failed to gather consent with error: the consent information could not be updated: no network", w.Logs);
        // The fallback of -1 differs from the expected 0, so a missing key cannot pass for a
        // stored 0.
        Assert.Equal(0, w.Engine.Store.Get("Consent", -1));
        Assert.True(w.Engine.Store.HasKey("Consent"));
        Assert.Equal(0, w.Network.InitializeCalls);
        Assert.Equal(1, w.MenuLoads);
    }

    /// <summary>
    /// The menu comes after about 1.5 s, the player leaves it, and the consent answer arrives only
    /// after 5 s. That answer starts a second initialisation, which must not pull the player back
    /// to the menu.
    /// </summary>
    [Fact]
    public void A_late_consent_answer_initialises_again_but_leaves_a_player_who_pressed_Play_where_they_are()
    {
        // consent settled in an earlier run; the consent round trip takes 5 s this time
        using var w = new AdsWorld(ConsentStatus.Obtained, latency: 5);
        w.Manager();
        w.Until(() => w.MenuLoads == 1);
        Assert.InRange(w.Engine.Clock.RealTime, 1.45, 1.6);
        w.Frames(30);
        w.Engine.LoadScene(2); // Play
        w.Frames(1);
        // Covers the rest of the 5 s round trip and any menu wait that could follow it.
        w.Seconds(15);

        Assert.Equal(2, w.Network.InitializeCalls);
        Assert.Equal(1, w.MenuLoads);
        Assert.Equal("2Stage", w.Engine.ActiveScene.Name);
        // the second initialisation still asks for fresh banners, replacing the first ones
        Assert.Equal(1, w.Count("banner", "destroyed"));
        Assert.Equal(1, w.Count("custom", "destroyed"));
        Assert.Equal(2, w.Count("banner", "requested"));
    }

    [Fact]
    public void Initialisation_posts_the_first_requests_in_order_for_the_next_frame()
    {
        using var w = new AdsWorld(ConsentStatus.Obtained);
        w.Network.ConsentService.AskAgain = true; // the form holds the second initialisation back
        w.Manager();
        w.Until(() => w.Count("network", "initialised") == 1);
        // The wait above ends once the initialisation is counted, so the latest ad event is taken
        // as that initialisation and its "f" as the frame it happened in.
        var initialisedAt = w.Trace.Last(e => e.GetProperty("ev").GetString() == "ad").GetProperty("f").GetInt64();
        Assert.Equal(0, w.Count("banner", "requested"));
        w.Frames(1);
        // Consent events also say "requested", so they are filtered out. The slot is appended
        // where an event has one, which turns "interstitial" with slot "1" into "interstitial1".
        var requests = w.Trace.Where(e => e.GetProperty("ev").GetString() == "ad" && e.GetProperty("what").GetString() == "requested" && e.GetProperty("kind").GetString() != "consent")
            .Select(e => (e.GetProperty("f").GetInt64(), e.GetProperty("kind").GetString() + (e.TryGetProperty("slot", out var s) ? s.GetString() : "")))
            .ToList();
        Assert.Equal(new[] { "banner", "custom", "interstitial1", "interstitial2", "interstitial3", "rewarded", "appopen" },
            requests.Select(r => r.Item2));
        // The requests share one frame, the one right after the initialisation, because they are
        // posted and not made on the spot.
        Assert.All(requests, r => Assert.Equal(initialisedAt + 1, r.Item1));
        Assert.Contains("Loading the app open ad.", w.Logs);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_node_and_the_first_stays()
    {
        using var w = new AdsWorld(ConsentStatus.Obtained);
        var first = w.Manager();
        w.Frames(2);
        var second = w.Manager(name: "AdsManager2");
        w.Frames(2);
        Assert.Same(first, MobAdsNetwork.instance);
        Assert.True(second.Node.Destroyed);
        // The second manager is removed before its start-up begins, which is why the consent
        // request below is counted only once.
        Assert.False(second.HasStarted);
        Assert.Null(w.Engine.FindAny("AdsManager2"));
        Assert.Equal(1, w.Count("consent", "requested"));
    }

    [Fact]
    public void The_manager_outlives_scene_loads()
    {
        using var w = new AdsWorld(ConsentStatus.Obtained);
        var ads = w.Manager();
        w.Until(() => w.Engine.ActiveScene.Name == "1Menu");
        w.Engine.LoadScene(2);
        w.Frames(2);
        Assert.Equal("2Stage", w.Engine.ActiveScene.Name);
        Assert.False(ads.Node.Destroyed);
        Assert.Same(ads, MobAdsNetwork.instance);
        // Finds the manager by node name as well, so the node must still belong to the engine and
        // not just be kept alive by the static reference.
        Assert.Same(ads, w.Engine.Find("AdsManager")?.Get<MobAdsNetwork>());
    }

    [Fact]
    public void The_menu_wait_counts_real_time_even_when_game_time_stands_still()
    {
        using var w = new AdsWorld(ConsentStatus.Obtained);
        w.Engine.Clock.TimeScale = 0;
        w.Manager();
        // Just over the 1.5 s wait; with a time scale of 0, a wait on game time would never end.
        w.Seconds(1.6f);
        Assert.Equal(1, w.MenuLoads);
    }
}
