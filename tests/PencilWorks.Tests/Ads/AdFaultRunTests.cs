/*
 * Plays whole headless game runs under ad faults and judges them from the events they record. Each
 * row supplies command-line arguments for the fault and, for some rows, ad work that a hook
 * injects whenever a loading screen asks for the next scene. The hook notes the frames of those
 * requests, and the test later matches them against the frames of the ad events. Before that it
 * checks that the run ended properly and measures each loading screen from pairs of scene and load
 * events, so the order of the events matters.
 */
using System.Globalization;
using System.Text.Json;
using PencilWorks.Game.Ads;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Ads;

/// <summary>
/// Whole runs, start-up through Replay to Home, while the ads go wrong: no network, no fill, slow
/// loads, full-screen ads that never open, and ad work landing just as a loading screen hands over
/// to the next scene. Every run ends at the menu, no handler fails, the player is never stuck, and
/// every loading screen leaves within its time: 5 s of running frames (plus the frame that tips the
/// bar over), however long an ad stood over it.
/// </summary>
[Collection("Game")]
public sealed class AdFaultRunTests
{
    public enum AtHandOver { Nothing, ShowInterstitial, ReloadEverything, AwayAndBack }

    /// <summary>The longest a full-screen ad may stand over a loading screen before the player closes it.</summary>
    private const float AdOnScreenAtMost = 15f;

    /// <summary>
    /// The first value labels failures and is also what the test's switch matches on, so a title
    /// reworded here must be reworded there too, or the row falls to the default case and loses its
    /// own check.
    /// </summary>
    public static TheoryData<string, string[], AtHandOver> Rows() => new()
    {
        { "offline", new[] { "--network", "offline" }, AtHandOver.Nothing },
        { "no fill", new[] { "--ads", "nofill" }, AtHandOver.Nothing },
        { "10 s latency", new[] { "--ad-latency", "10" }, AtHandOver.Nothing },
        { "full-screen ads fail to open", new[] { "--ads", "noopen" }, AtHandOver.Nothing },
        { "long frames: the interstitial and the next scene asked for in one frame", new[] { "--fixed-dt", "0.2" }, AtHandOver.Nothing },
        { "an interstitial opens as the next scene is asked for", Array.Empty<string>(), AtHandOver.ShowInterstitial },
        { "every ad reloads as the next scene is asked for, landing in its first frame", new[] { "--ad-latency", "0" }, AtHandOver.ReloadEverything },
        { "app-open ads on: the app goes away and comes back as the next scene is asked for", Array.Empty<string>(), AtHandOver.AwayAndBack },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_whole_run_survives_the_ad_fault_and_every_loading_screen_leaves_on_time(string row, string[] fault, AtHandOver atHandOver)
    {
        // The time limit below depends on the frame length, so it is read from the row's own
        // arguments: "0.2" allows 5 + 0.2 + 0.001 = 5.201 s of game time.
        var dt = fault.Contains("--fixed-dt") ? float.Parse(fault[Array.IndexOf(fault, "--fixed-dt") + 1], CultureInfo.InvariantCulture) : HeadlessHost.DefaultFrameTime;
        var handOvers = new List<long>();
        void Hook(Engine engine) => engine.LoadRequested += _ =>
        {
            // Requests made from other scenes, or before an ad manager exists, are not hand-overs
            // and must not enter the list.
            if (engine.ActiveScene.BuildIndex != SceneList.Loading || MobAdsNetwork.instance is not { } ads) return;
            handOvers.Add(engine.Clock.Frame);
            switch (atHandOver)
            {
                case AtHandOver.ShowInterstitial:
                    ads.ShowInterstitial();
                    break;
                case AtHandOver.ReloadEverything:
                    ads.RequestBanner();
                    ads.RequestCustomBanner();
                    ads.RequestInterstitial1();
                    ads.RequestInterstitial2();
                    ads.RequestInterstitial3();
                    ads.CreateAndLoadRewardedAd();
                    ads.LoadAppOpenAd();
                    break;
                case AtHandOver.AwayAndBack:
                    // Set before the pause and resume, so that it already holds when the app comes
                    // back.
                    ads.AppOpenRequired = true;
                    engine.Pause();
                    engine.Resume();
                    break;
            }
        };
        var run = GameRun.Start(new[]
        {
            "--autoplay", "--seed", "4", "--until-scene", "1:2", "--max-frames", "400000", "--prefs", TreeCuttingRunTests.TempPrefs(),
        }.Concat(fault).ToArray(), engineReady: Hook);

        // Failures are found by their wording alone, so a log message that no longer contains "
        // failed: " would slip past this check.
        var failures = run.Of("log").Select(e => GameRun.Str(e, "msg")).Where(m => m.Contains(" failed: ", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, row + ": " + string.Join("\n", failures));
        Assert.True(run.ExitCode == 0, row + ": " + (run.Player?.Stuck ?? run.Describe()));
        // Tells a run that reached its goal from one that ended for another reason, such as the
        // frame limit.
        Assert.Equal("until-scene", GameRun.Str(run.Of("end").Single(), "reason"));
        Assert.Equal(SceneList.MainMenu, run.Of("load").Last().GetProperty("index").GetInt32());

        var visits = LoadingVisits(run).ToList();
        // Without a minimum, a run with no loading screens would pass the loop below unchecked.
        Assert.True(visits.Count > 40, $"{row}: {visits.Count} loading screens");
        foreach (var (from, game, frames) in visits)
        {
            Assert.True(game <= 5f + dt + 0.001f, $"{row}: the loading screen built at frame {from} stayed {game:0.000} s of game time");
            // Counts all frames, including those in which an ad held the game time still, hence
            // the wider limit: at 0.2 s a frame, 20 s is 100 frames.
            Assert.True(frames * dt <= 5f + AdOnScreenAtMost, $"{row}: the loading screen built at frame {from} stayed {frames} frames");
        }

        // the fault really happened
        var ads = run.Of("ad").Where(e => GameRun.Str(e, "kind") == "interstitial").Select(e => (Frame: e.GetProperty("f").GetInt64(), What: GameRun.Str(e, "what"))).ToList();
        switch (row)
        {
            case "offline" or "no fill":
                Assert.DoesNotContain(ads, a => a.What is "loaded" or "opened");
                Assert.Contains(ads, a => a.What == "none-ready");
                break;
            case "full-screen ads fail to open":
                Assert.DoesNotContain(ads, a => a.What == "opened");
                Assert.True(ads.Count(a => a.What == "failed-to-open") >= 30, $"{ads.Count(a => a.What == "failed-to-open")} failed to open");
                break;
            case "10 s latency":
                Assert.Contains(ads, a => a.What == "opened");
                break;
            default:
                if (row.StartsWith("long frames", StringComparison.Ordinal))
                {
                    // A scene request and a shown interstitial must share at least one frame,
                    // otherwise the long frames did not bring the two together.
                    var loads = run.Of("load").Select(e => e.GetProperty("f").GetInt64()).ToHashSet();
                    Assert.Contains(ads, a => a.What == "shown" && loads.Contains(a.Frame));
                }
                break;
        }
        if (atHandOver == AtHandOver.ShowInterstitial)
            Assert.Contains(ads, a => a.What == "shown" && handOvers.Contains(a.Frame));
        // The list above holds only interstitials, so app-open ads are counted from the events
        // again.
        if (atHandOver == AtHandOver.AwayAndBack)
            Assert.True(run.Of("ad").Count(e => GameRun.Str(e, "kind") == "appopen" && GameRun.Str(e, "what") == "opened") >= 10);
        // With no latency an ad asked for in frame 100 loads in frame 101, so the frame before the
        // load must be a hand-over.
        if (atHandOver == AtHandOver.ReloadEverything)
            Assert.Contains(ads, a => a.What == "loaded" && handOvers.Contains(a.Frame - 1));
    }

    /// <summary>Each loading screen: the frame it was built in, the game time and the frames until it asked for the next scene.</summary>
    private static IEnumerable<(long From, float Game, long Frames)> LoadingVisits(GameRun run)
    {
        // Holds the scene event of the loading screen now open, or null while another scene is up
        // or its request has already been counted.
        JsonElement? built = null;
        foreach (var e in run.Events)
        {
            var ev = GameRun.Str(e, "ev");
            if (ev == "scene") built = e.GetProperty("index").GetInt32() == SceneList.Loading ? e : null;
            else if (ev == "load" && built is { } b)
            {
                // Built at frame 100 and 2 s, with the next request at frame 400 and 7 s, gives
                // (100, 5, 300).
                yield return (b.GetProperty("f").GetInt64(), e.GetProperty("t").GetSingle() - b.GetProperty("t").GetSingle(),
                    e.GetProperty("f").GetInt64() - b.GetProperty("f").GetInt64());
                // A second request before the next scene event would otherwise count the same
                // screen twice.
                built = null;
            }
        }
        // Reached only when the caller reads the sequence to its end, as ToList does.
        Assert.Null(built); // the last loading screen left too
    }
}
