/*
 * Checks the loading screen, whose bar fills in five seconds, asks for an interstitial at 99
 * percent and then requests the scene left in LoadingScreen2.SceneIndex. Loading prepares the
 * static inputs and the banner flags, and the tests then step frames and compare what was
 * recorded. Timeline holds ad calls, log lines and load requests in order, while AdCalls gives the
 * ad calls alone. FramesUntilLoad counts from where it is called, so tests that measure the whole
 * time add the frame they have already run.
 */
using PencilWorks.Game.Shell;

namespace PencilWorks.Tests.Shell;

[Collection("Game")]
public class LoadingScreenTests
{
    private static ShellWorld Loading(int next = SceneList.TreeLoading, bool stopAd = false, bool online = true,
        bool? standard = null, bool? custom = null)
    {
        var w = new ShellWorld(online: online);
        // The statics are set after the world is built, since a new ShellWorld starts from reset
        // statics, and before Load, so the screen finds them when it starts.
        LoadingScreen2.SceneIndex = next;
        LoadingScreen2.Stop_Ad = stopAd;
        w.Load(SceneList.Loading);
        var screen = w.Behaviour<LoadingScreen2>();
        // The overrides come after Load, when the behaviour exists, but before the first frame, in
        // which the screen acts on them. Null keeps the scene's own setting, which behaves as
        // standard off and custom on.
        if (standard is { } s) screen.ShowBannar = s;
        if (custom is { } c) screen.ShowCustomBanner = c;
        return w;
    }

    /// <summary>Which banners stand after the calls made so far: the last show or hide of each wins.</summary>
    private static (bool Standard, bool Custom) Visible(IEnumerable<string> calls, (bool, bool) before)
    {
        // Replays the calls over the starting state. From (true, true), the calls ShowBanner,
        // HideCustomBanner, HideBanner, ShowCustomBanner give (true, false) halfway and end at
        // (false, true).
        var (standard, custom) = before;
        foreach (var c in calls)
        {
            if (c == "ShowBanner") standard = true;
            else if (c == "HideBanner") standard = false;
            else if (c == "ShowCustomBanner") custom = true;
            else if (c == "HideCustomBanner") custom = false;
        }
        return (standard, custom);
    }

    /// <summary>
    /// With both flags set, the standard pair of calls runs first and the custom pair second, so
    /// the custom banner wins. With neither set there are no calls: both banners survive the start,
    /// but both are down at the end, because nothing undoes the hiding done for the interstitial.
    /// </summary>
    [Theory]
    [InlineData(false, true, "HideBanner,ShowCustomBanner", false, true, false, true)]
    [InlineData(true, false, "ShowBanner,HideCustomBanner", true, false, true, false)]
    [InlineData(true, true, "ShowBanner,HideCustomBanner,HideBanner,ShowCustomBanner", false, true, false, true)]
    [InlineData(false, false, "", true, true, false, false)]
    public void The_banner_flags_decide_the_banners_at_the_start_and_again_when_the_bar_is_full(
        bool standard, bool custom, string calls, bool standardShown, bool customShown, bool standardAtEnd, bool customAtEnd)
    {
        var w = Loading(standard: standard, custom: custom);
        w.Frames(1);
        Assert.Equal(calls, string.Join(",", w.AdCalls));
        // with neither flag nothing changes: both banners stay as the last scene left them (here: both up)
        Assert.Equal((standardShown, customShown), Visible(w.AdCalls, (true, true)));

        w.Timeline.Clear();
        w.FramesUntilLoad();
        // The two hide calls that make room for the interstitial come before it, so skipping past
        // ShowInterstitial leaves just the calls made by the flags when the bar is full.
        var afterAd = w.AdCalls.SkipWhile(c => c != "ShowInterstitial").Skip(1);
        Assert.Equal(calls, string.Join(",", afterAd));
        // both were closed for the interstitial; the flags bring back what they ask for
        Assert.Equal((standardAtEnd, customAtEnd), Visible(w.AdCalls, (true, true)));
    }

    [Fact]
    public void The_interstitial_is_asked_for_once_at_99_percent_and_the_next_scene_follows_at_5_seconds()
    {
        var w = Loading();
        var caption = w.Node("LoadingText");
        var adCaption = w.Node("LoadingAdText");
        w.Frames(1);
        Assert.False(caption.ActiveSelf);
        Assert.True(adCaption.ActiveSelf);

        var frames = 1 + w.FramesUntilLoad();
        // Five seconds at 60 frames a second is 300 frames, with a little room for rounding in the
        // bar's sum. The 99 percent mark falls at about 4.95 seconds, some three frames earlier.
        Assert.InRange(frames, 299, 302);
        Assert.Equal(1, w.Timeline.Count(e => e == "ShowInterstitial"));
        Assert.Equal(1, w.Timeline.Count(e => e == "log show interstitial ads"));
        var order = w.Timeline.Where(e => e is "HideBanner" or "HideCustomBanner" or "ShowInterstitial" or "log show interstitial ads" or "load 3").ToList();
        var ad = order.IndexOf("ShowInterstitial");
        // Starting two entries before the request and taking four pins both hides directly before
        // it and the log line directly after.
        Assert.Equal(new[] { "HideBanner", "HideCustomBanner", "ShowInterstitial", "log show interstitial ads" }, order.Skip(ad - 2).Take(4));
        Assert.Equal("load 3", w.Timeline[^1]);
        Assert.True(caption.ActiveSelf);
        Assert.False(adCaption.ActiveSelf);
    }

    [Fact]
    public void Stop_Ad_makes_one_visit_free_of_the_interstitial_and_is_cleared_as_the_screen_leaves()
    {
        var w = Loading(next: SceneList.TreeCutting, stopAd: true);
        w.Frames(1);
        Assert.True(w.Node("LoadingText").ActiveSelf);
        Assert.False(w.Node("LoadingAdText").ActiveSelf);
        Assert.Empty(w.AdCalls); // no banner is touched at the start
        w.FramesUntilLoad();
        Assert.DoesNotContain("ShowInterstitial", w.Timeline);
        Assert.DoesNotContain("log show interstitial ads", w.Timeline);
        Assert.Equal("load 2", w.Timeline[^1]);
        Assert.False(LoadingScreen2.Stop_Ad);
        Assert.True(w.Node("LoadingText").ActiveSelf);

        // the next visit asks again
        w.Engine.CancelPendingLoad();
        // With the pending load withdrawn and the timeline emptied, what follows belongs to the
        // second visit. Stop_Ad is not set again here, so the ad appears only because the first
        // visit cleared it.
        w.Timeline.Clear();
        w.Load(SceneList.Loading);
        w.FramesUntilLoad();
        Assert.Contains("ShowInterstitial", w.Timeline);
    }

    [Fact]
    public void A_long_frame_carrying_the_bar_past_99_percent_to_full_asks_for_the_ad_then_loads_in_that_frame()
    {
        var w = Loading();
        w.Frames(1);
        var screen = w.Behaviour<LoadingScreen2>();
        // Placed below the 99 percent mark so that one long frame crosses both thresholds. The sum
        // would be 1.01, and the bar is expected to stop at exactly 1.
        screen.LoadingBar!.Value = 0.95f;
        w.Timeline.Clear();
        w.Engine.RunFrame(0.3f); // 0.3 s × 0.2 = 0.06: from 0.95 straight to full
        Assert.Equal(1f, screen.LoadingBar.Value);
        Assert.True(screen.AdShown);
        Assert.Equal(new[] { "HideBanner", "HideCustomBanner", "ShowInterstitial", "log show interstitial ads",
            "HideBanner", "ShowCustomBanner", "load 3" }, w.Timeline);
        Assert.Equal(SceneList.TreeLoading, w.Engine.PendingLoad!.Value.Index);
    }

    [Fact]
    public void Without_a_network_the_plain_caption_shows_no_banner_changes_at_start_and_the_ad_is_still_asked_for()
    {
        var w = Loading(online: false);
        w.Frames(1);
        Assert.True(w.Node("LoadingText").ActiveSelf);
        Assert.False(w.Node("LoadingAdText").ActiveSelf);
        Assert.Empty(w.AdCalls);
        var frames = 1 + w.FramesUntilLoad();
        Assert.InRange(frames, 299, 302);
        // No calls come from the start, so the first two hides belong to the interstitial and the
        // last pair is the scene's own flags applied at the full bar.
        Assert.Equal(new[] { "HideBanner", "HideCustomBanner", "ShowInterstitial", "HideBanner", "ShowCustomBanner" }, w.AdCalls);
    }

    [Fact]
    public void The_next_scene_comes_5_seconds_after_the_start_whatever_time_scale_the_last_scene_left()
    {
        var w = Loading();
        // If this scale stayed in force, the five seconds would stretch to twenty, about 1200
        // frames. The screen has to put it back to 1 in its first frame.
        w.Engine.Clock.TimeScale = 0.25f;
        w.Frames(1);
        Assert.Equal(1f, w.Engine.Clock.TimeScale);
        Assert.InRange(1 + w.FramesUntilLoad(), 299, 303);
    }

    [Fact]
    public void Reached_without_a_stored_index_the_loading_screen_loads_scene_0()
    {
        // Built directly and not through Loading, which would store an index. The 0 relies on the
        // new world having reset what earlier tests left in SceneIndex.
        var w = new ShellWorld();
        w.Load(SceneList.Loading);
        w.FramesUntilLoad();
        Assert.Equal(0, w.Engine.PendingLoad!.Value.Index);
    }
}
