/*
 * Plays tree cutting in two ways. A SceneRig holds the stage open so a test can measure nodes,
 * drag a saw and step time by hand, while GameRun.Start plays the game from command-line arguments
 * and leaves an event list and exit code to check. Facts about order and timing are read from
 * those events. What a run leaves behind is read from GameManager.Instance and LoadingScreen2,
 * which are static and so outlive it.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. These need that, because
/// they set and read the static game state.
/// </summary>
[Collection("Game")]
public class TreeCuttingRunTests
{
    // both trees stand wholly in the first picture, crowns and all (the toppled ones are held to the panned
    // picture by the finished-goods test)
    [Fact]
    public void Both_trees_stand_wholly_in_the_first_picture()
    {
        var rig = new SceneRig(SceneList.TreeCutting);
        var cam = rig.Camera;
        var (cx, cy) = (cam.Node.Position.X, cam.Node.Position.Y);
        var (hw, hh) = (cam.HalfWidth, cam.OrthographicSize);
        foreach (var tree in new[] { "Tree1", "Tree2" })
        {
            var trunk = rig.Node(tree).Child(0);
            // The drawn size is halved because the trunk's position is taken as its centre. The
            // camera's extents in the check are half sizes as well.
            var half = trunk.Get<Sprite>()!.DrawnSize / 2;
            var p = trunk.Position;
            Assert.True(p.X - half.X >= cx - hw && p.X + half.X <= cx + hw && p.Y - half.Y >= cy - hh && p.Y + half.Y <= cy + hh,
                $"{tree} is drawn from x {p.X - half.X} to {p.X + half.X} in a picture from {cx - hw} to {cx + hw}");
        }
    }

    [Fact]
    public void A_run_from_the_menu_cuts_the_trees_twice_then_leads_to_tree_loading()
    {
        var run = GameRun.Start(new[] { "--scene", "2", "--autoplay", "--until-scene", "22", "--prefs", TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());

        var scenes = run.Of("scene").Select(e => (GameRun.Str(e, "index"), GameRun.Str(e, "how"))).ToList();
        // The first build comes from the --scene index and the second from the stage reloading
        // itself by name. Scene 22 is absent because the run ends when its load is requested,
        // before it is built.
        Assert.Equal(new[] { ("2", "index"), ("2", "name") }, scenes);
        var reload = run.Of("load").First();
        Assert.Equal("2TreeCutting", GameRun.Str(reload, "name"));
        Assert.Equal("name", GameRun.Str(reload, "how"));

        var last = run.Events[^2];
        Assert.Equal("load", GameRun.Str(last, "ev"));
        Assert.Equal("22", GameRun.Str(last, "index"));
        Assert.Equal("end", GameRun.Str(run.Events[^1], "ev"));
        Assert.Contains(run.Of("call"), e => GameRun.Str(e, "op") == "OnNextBtn");
        Assert.Equal(SceneList.TreeLoading, LoadingScreen2.SceneIndex);
        // Two saws per pass over two passes give 4 drags.
        Assert.Equal(4, run.Player!.Actions.Count(a => a.StartsWith("drag SawCutter", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_reload_comes_about_3_8_seconds_after_the_second_saw_lands()
    {
        // The opening by --scene writes no load event, so the reload is the only one and Single()
        // can pick it out.
        var run = GameRun.Start(new[] { "--scene", "2", "--autoplay", "--until-scene", "2:1", "--prefs", TempPrefs(), "--watch", "PSawCutter2" });
        Assert.True(run.ExitCode == 0, run.Describe());
        // the second saw lands on the frame its ghost turns opaque
        var landed = run.Of("watch").First(e => GameRun.Str(e, "node") == "PSawCutter2" && e.GetProperty("alpha").GetDouble() == 1);
        var reload = run.Of("load").Single();
        var gap = reload.GetProperty("t").GetDouble() - landed.GetProperty("t").GetDouble();
        Assert.InRange(gap, 3.75, 3.9);
    }

    [Fact]
    public void A_run_after_replay_cuts_the_trees_once()
    {
        // The callback acts before the stage starts. TreeCut is true on a fresh start, and
        // clearing it makes this pass count as the last, so one scene and 2 drags are expected.
        var run = GameRun.Start(new[] { "--scene", "2", "--autoplay", "--until-scene", "22", "--prefs", TempPrefs() },
            () => GameManager.Instance.TreeCut = false);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Single(run.Of("scene"));
        Assert.Equal(2, run.Player!.Actions.Count(a => a.StartsWith("drag SawCutter", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_start_of_tree_cutting_zeroes_the_run_counters()
    {
        var run = GameRun.Start(new[] { "--scene", "2", "--max-frames", "3", "--prefs", TempPrefs() }, () =>
        {
            var g = GameManager.Instance;
            g.BucketCount = g.LeadsCount = g.PencilCutCount = g.SharpCount = g.WoodCarve = g.Stamp = 5;
        });
        Assert.Equal(0, run.ExitCode);
        var gm = GameManager.Instance;
        // The counters were set to 5 beforehand, so zeros here prove that the stage's start wrote
        // them.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, new[] { gm.BucketCount, gm.LeadsCount, gm.PencilCutCount, gm.SharpCount, gm.WoodCarve, gm.Stamp });
        Assert.True(gm.TreeCut);
    }

    /// <summary>
    /// Only makes up a path and creates no file. A fresh name per call keeps one run's saved
    /// preferences out of the next.
    /// </summary>
    internal static string TempPrefs() => Path.Combine(Path.GetTempPath(), "pw-prefs-" + Guid.NewGuid().ToString("N") + ".txt");
}

[Collection("Game")]
public class AutoplayTests
{
    [Fact]
    public void A_scene_with_nothing_left_to_do_ends_the_run_as_stuck()
    {
        // the demo has one task round; afterwards the player finds nothing to do
        var run = GameRun.Start(new[] { "--scene", "demo", "--autoplay", "--max-frames", "4000", "--prefs", TreeCuttingRunTests.TempPrefs() });
        // Being stuck gives code 1, whereas a run that merely reaches its frame limit gives 0.
        Assert.Equal(1, run.ExitCode);
        var stuck = run.Of("log").Last();
        Assert.StartsWith("autoplay stuck in scene", GameRun.Str(stuck, "msg"));
        Assert.Equal("stuck", GameRun.Str(run.Events[^1], "reason"));
        Assert.Contains(run.Of("log"), e => GameRun.Str(e, "msg") == "demo: ball caught");
        var lastAction = run.Of("autoplay").Last();
        // the player first waits for the demo's last moves to end (its caught ball comes to rest), then 30 s
        Assert.InRange(stuck.GetProperty("t").GetDouble() - lastAction.GetProperty("t").GetDouble(), 29.9, 36.5);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        // A function rather than a shared array, so that the second run gets its own preferences
        // path and cannot read what the first saved.
        string[] Args() => new[] { "--scene", "2", "--autoplay", "--until-scene", "22", "--seed", "7", "--prefs", TreeCuttingRunTests.TempPrefs() };
        var a = GameRun.Start(Args());
        var b = GameRun.Start(Args());
        // Compares the full text of the events in order, so a differing time or value fails, not
        // just a differing scene.
        Assert.Equal(a.Events.Select(e => e.ToString()), b.Events.Select(e => e.ToString()));
    }
}

[Collection("Game")]
public class TreeCuttingPauseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the window loses focus for two seconds while the saw cuts
    public void The_trunk_is_pushed_a_second_and_a_half_of_play_after_the_saw_lands(bool pause)
    {
        var rig = new SceneRig(SceneList.TreeCutting);
        var trunk = rig.Node("Tree1").Child(0);
        rig.Drag(rig.Node("SawCutter1").Position, rig.Node("PSawCutter1").Position);
        Assert.Equal(1f, rig.Node("PSawCutter1").Get<Sprite>()!.Alpha);
        rig.Seconds(0.5f);
        if (pause)
        {
            rig.Engine.Pause();
            rig.Seconds(2f);
            rig.Engine.Resume();
        }
        // Play time is now 0.5 + 0.8 = 1.3 s, short of the 1.5 s push. With the pause, 3.3 s have
        // been stepped, so a timer that ran on through it would already have toppled the trunk.
        // The next 0.7 s bring play to 2.0 s, past the push.
        rig.Seconds(0.8f);
        Assert.Equal(0f, trunk.Rotation, 1);      // still standing 1.3 s of play after the landing
        rig.Seconds(0.7f);
        Assert.True(trunk.Rotation < -1f, $"the trunk has not begun to fall: {trunk.Rotation}");
    }
}
