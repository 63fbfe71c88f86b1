/*
 * Plays the game from its command line with autoplay, each run on a new prefs file, and compares
 * the order of what happened with an exact list. Steps boils a run's events down to that list. The
 * last test instead steps a menu world frame by frame, with an autoplay player acting before each
 * frame.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Shell;

[Collection("Game")]
public class MenuRunTests
{
    /// <summary>
    /// Events that do not matter here become empty strings and are dropped along with the drags, so
    /// the expected lists can be exact. Of the loads only that of scene 3 is kept, and of the log
    /// lines only the interstitial's.
    /// </summary>
    private static List<string> Steps(GameRun run) => run.Events
        .Select(e => GameRun.Str(e, "ev") switch
        {
            "scene" => "scene " + GameRun.Str(e, "index"),
            "log" when GameRun.Str(e, "msg") == "show interstitial ads" => "interstitial",
            "autoplay" => GameRun.Str(e, "what"),
            "load" when GameRun.Str(e, "index") == "3" => "load 3",
            _ => "",
        })
        .Where(s => s.Length > 0 && !s.StartsWith("drag", StringComparison.Ordinal))
        .ToList();

    [Fact]
    public void A_run_from_the_menu_skips_the_first_interstitial_cuts_the_trees_twice_and_shows_one_on_the_next_loading_screen()
    {
        var run = GameRun.Start(new[] { "--scene", "1", "--autoplay", "--until-scene", "3", "--prefs", ShellWorld.NewPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        // Scene 22 is the loading screen: the first visit shows no advert, the second shows one
        // before it asks for scene 3. The run stops there, so no "scene 3" follows.
        Assert.Equal(new[]
        {
            "scene 1", "tap NoticeOk", "tap Play",
            "scene 22",
            "scene 2", "scene 2", "tap NextBtn",
            "scene 22", "interstitial", "load 3",
        }, Steps(run));
        // Steps leaves drags out, so the cuts are counted from the player's own actions: four over
        // the two rounds of scene 2.
        Assert.Equal(4, run.Player!.Actions.Count(a => a.StartsWith("drag SawCutter", StringComparison.Ordinal)));
        Assert.Contains(run.Of("prefs"), e => GameRun.Str(e, "key") == "PolicyOff" && GameRun.Str(e, "value") == "100");
        Assert.False(LoadingScreen2.Stop_Ad);
    }

    [Fact]
    public void Told_to_the_player_visits_the_grown_ups_corner_through_the_gate_then_plays_as_before()
    {
        var run = GameRun.Start(new[] { "--scene", "1", "--autoplay", "--autoplay-corner", "--until-scene", "22", "--prefs", ShellWorld.NewPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var steps = Steps(run);
        Assert.Equal(new[] { "scene 1", "tap NoticeOk", "tap GrownUpsBtn" }, steps.Take(3));
        // two digits of the gate's sum, the corner's Done, then Play as in every run
        Assert.Equal(3, steps.Skip(3).TakeWhile(s => s.StartsWith("tap overlay", StringComparison.Ordinal)).Count());
        // Five steps are skipped: the three checked first and the two digits.
        Assert.Equal(new[] { "tap overlay " + GrownUpsCorner.DoneLabel, "tap Play" }, steps.Skip(5));
        Assert.Contains(run.Of("log"), e => GameRun.Str(e, "msg") == ParentalGate.PassedLine);
        Assert.Contains(run.Of("log"), e => GameRun.Str(e, "msg") == GrownUpsCorner.OpenedLine);
    }

    [Fact]
    public void A_parent_answers_the_quit_question_with_No_and_the_run_goes_on()
    {
        var input = Path.Combine(Path.GetTempPath(), "pw-shell-back-" + Guid.NewGuid().ToString("N") + ".txt");
        // Frame 200 is a little over three seconds in, before the intro ends.
        File.WriteAllText(input, "# the back key during the intro\n200 back\n");
        var run = GameRun.Start(new[] { "--scene", "1", "--autoplay", "--until-scene", "22", "--prefs", ShellWorld.NewPrefs(), "--input", input });
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(new[] { "scene 1", "tap NoticeOk", "tap No", "tap Play" }, Steps(run));
        // The last event's reason tells a run that reached scene 22 from one that quit.
        Assert.Equal("until-scene", GameRun.Str(run.Events[^1], "reason"));
    }

    [Fact]
    public void Autoplay_playing_as_a_child_does_not_get_through_the_grown_ups_gate()
    {
        var w = MainMenuTests.Menu();
        w.Seconds(6);
        var player = new PencilWorks.Autoplay.AutoplayPlayer(3);
        Assert.True(ParentalGate.Ask(w.Engine, () => Assert.Fail("the gate let a child through")));
        // The limit of 600 frames, ten seconds, ends the loop if the player never closes the gate,
        // and the check after it then fails.
        for (var i = 0; i < 600 && ParentalGate.Showing(w.Engine) != null; i++)
        {
            player.BeforeFrame(w.Engine);
            w.Frames(1);
        }
        Assert.Null(ParentalGate.Showing(w.Engine));
        Assert.Contains("tap overlay " + ParentalGate.CancelLabel, player.Actions);
    }
}
