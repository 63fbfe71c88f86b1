/*
 * Plays the pencil-stamping stage frame by frame and checks one pass of it: a row rides in, a tap
 * brings the head down, five marks appear, and the row is carried off. Most tests start from
 * Armed, which builds the scene, sets the pass counter and waits until the machine can be tapped;
 * they then tap and advance by frames, seconds or a condition. The static counter
 * GameManager.Instance.Stamp decides whether a pass reloads the scene or completes the stage. The
 * autoplay theory instead runs the game from command-line arguments and reads its recorded events
 * and actions.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Classes that share an xUnit collection don't run in parallel. These tests need that, because the
/// pass counter, Stamping.next and LoadingScreen2.SceneIndex are static.
/// </summary>
[Collection("Game")]
public class StampingTests
{
    /// <summary>
    /// Matches by prefix, so a count made with it sums every clip whose name begins this way.
    /// </summary>
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    // held for a few frames, as a finger would
    private static void Tap(SceneRig rig, Vector3 at) => rig.Drag(at, at, 8);

    private static SceneButton Button(SceneRig rig) => rig.Node("Machine").Get<SceneButton>()!;

    // the celebration burst of little pencils under the camera has the same name as the row
    private static Node Row(SceneRig rig) => rig.Engine.ActiveScene.Roots.Single(n => n.Name == "Pencils");

    private static bool BeltRuns(SceneRig rig) => rig.Node("Belt").Get<NodeAnimation>()!.Enabled;

    /// <summary>
    /// Index 0 is Mark1 and index 4 is Mark5.
    /// </summary>
    private static Node[] Marks(SceneRig rig) => Enumerable.Range(1, 5).Select(i => rig.Node("Mark" + i)).ToArray();

    /// <summary>Whether a press at the machine reaches its hit area at all.</summary>
    private static bool MachineHit(SceneRig rig)
    {
        var screen = rig.Camera.WorldToScreen(rig.Node("Machine").Position, rig.Engine.Input.ScreenSize);
        // Looks through all the hits, so the machine counts even when another hit area lies in
        // front of it.
        return rig.Engine.RaycastAll(rig.Camera, screen).Any(h => h.Node.Name == "Machine");
    }

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="max"/>.</summary>
    private static int FramesUntil(SceneRig rig, Func<bool> done, int max = 900)
    {
        // The condition is tested before each frame, so the result is 0 if it already holds. The
        // assertion needs n below max: with max 60, the condition must hold after 59 frames or
        // fewer.
        var n = 0;
        while (!done() && n < max) { rig.Frames(1); n++; }
        Assert.True(n < max, "waited in vain");
        return n;
    }

    /// <summary>The scene with the row under the machine and the machine waiting for its tap.</summary>
    private static SceneRig Armed(int passesDone = 0)
    {
        var rig = new SceneRig(SceneList.Stamping);
        // Set before the wait, so the counter is in place well before the pass ends and reads it.
        GameManager.Instance.Stamp = passesDone;
        FramesUntil(rig, () => Button(rig).Enabled, 400);
        rig.Frames(2);
        return rig;
    }

    [Fact]
    public void A_tap_on_the_machine_before_the_pencils_arrive_does_nothing()
    {
        // Built without Armed, which would already have waited past the time this test looks at.
        var rig = new SceneRig(SceneList.Stamping);
        var machine = rig.Node("Machine");
        var head = rig.Node("puncher");
        Assert.False(Button(rig).Enabled);
        Assert.False(MachineHit(rig));
        Assert.Null(machine.Get<ScaleBtnEffect>());
        Assert.True(BeltRuns(rig));
        Assert.Equal(0, rig.Plays(c => c == "par"));                         // no burst at the start

        rig.Seconds(1f);
        Tap(rig, machine.Position);
        rig.Seconds(1.2f);
        Assert.Equal(0, rig.Plays(c => c == "clunk"));
        Assert.Equal(Stamping.HeadUpY, head.LocalPosition.Y, 3);
        Assert.All(Marks(rig), m => Assert.False(m.ActiveSelf));
        // Shows that the whole wait lay before the row's arrival; without this the checks above
        // would say nothing about an early tap.
        Assert.True(Row(rig).LocalPosition.X < Stamping.UnderMachineX - 0.1f, "the row is still on its way");

        FramesUntil(rig, () => Button(rig).Enabled, 400);
        Assert.Equal(Stamping.UnderMachineX, Row(rig).LocalPosition.X, 3);
        rig.Frames(2);
        Assert.False(BeltRuns(rig));
        Assert.True(MachineHit(rig));
        Assert.NotNull(machine.Get<ScaleBtnEffect>());
        Assert.True(Tween.IsRunning(machine));                               // the pulse
        // A row's arrival alone doesn't count as a pass.
        Assert.Equal(0, GameManager.Instance.Stamp);
    }

    [Fact]
    public void One_tap_stamps_every_pencil_as_the_head_lands_and_a_second_tap_is_not_heard()
    {
        var rig = Armed();
        var machine = rig.Node("Machine");
        var head = rig.Node("puncher");

        Tap(rig, machine.Position);
        Assert.Equal(1, rig.Plays(c => c == "clunk"));
        rig.Frames(2);
        Assert.False(Button(rig).Enabled);
        Assert.False(MachineHit(rig));
        Assert.False(Tween.IsRunning(machine));                              // the pulse has ended
        Assert.Null(machine.Get<ScaleBtnEffect>());

        // Picks a moment when the machine is pressed but the head is still travelling, so the
        // second tap falls in the middle of the stroke.
        rig.Seconds(0.6f);
        Assert.Equal(Stamping.PressScale, machine.LocalScale.X, 3);
        Tap(rig, machine.Position);                                          // not heard
        Assert.Equal(1, rig.Plays(c => c == "clunk"));
        Assert.InRange(head.LocalPosition.Y, Stamping.HeadDownY + 0.01f, Stamping.HeadUpY - 0.01f);
        Assert.All(Marks(rig), m => Assert.False(m.ActiveSelf));             // not before the head lands
        Assert.Equal(1, rig.Plays(c => c == "hydraulic"));

        // Waits for the first mark only; the next line then demands all five in that same frame,
        // so marks appearing one after another would fail.
        FramesUntil(rig, () => Marks(rig)[0].ActiveSelf, 60);
        Assert.All(Marks(rig), m => Assert.True(m.ActiveSelf));
        // the head landed and has just set off back up, in the same step
        Assert.InRange(head.LocalPosition.Y, Stamping.HeadDownY - 0.001f, Stamping.HeadDownY + 0.1f);
        Assert.Equal(1, rig.Plays(c => c == "thud"));
        Assert.Equal(1, rig.Plays(Praise));
        Assert.False(BeltRuns(rig));

        rig.Seconds(Stamping.RiseSeconds + 0.05f);
        Assert.Equal(Stamping.HeadUpY, head.LocalPosition.Y, 2);
        Assert.True(BeltRuns(rig), "the belt carries the row away");
        Assert.True(Tween.IsRunning(Row(rig)));
        Assert.Equal(0, GameManager.Instance.Stamp);                         // nothing counted before the pass ends
    }

    /// <summary>
    /// From 0 or below, a pass adds one and reloads, so -2 becomes -1. From 1 or above, the stage
    /// ends and the counter stays as it was, so 3 remains 3.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(-2, true, -1)]
    [InlineData(1, false, 1)]
    [InlineData(3, false, 3)]
    public void The_pass_counter_decides_between_another_row_and_the_end(int passesDone, bool reloads, int countAfter)
    {
        var rig = Armed(passesDone);
        var scene = rig.Engine.ActiveScene;
        Tap(rig, rig.Node("Machine").Position);
        // A reloaded scene has the same name, so only the object's identity reveals a reload. The
        // other way out is a second praise, which marks completion; the first comes with the
        // stamp.
        FramesUntil(rig, () => !ReferenceEquals(scene, rig.Engine.ActiveScene) || rig.Plays(Praise) > 1);

        Assert.Equal(countAfter, GameManager.Instance.Stamp);
        Assert.Equal(reloads, !ReferenceEquals(scene, rig.Engine.ActiveScene));
        Assert.Equal(SceneList.StampingName, rig.Engine.ActiveScene.Name);
        rig.Frames(2);
        if (reloads)
        {
            // a fresh row, unmarked, on its way in, and the machine dead again
            Assert.All(Marks(rig), m => Assert.False(m.ActiveSelf));
            Assert.False(Button(rig).Enabled);
            Assert.True(Tween.IsRunning(Row(rig)));
            Assert.Equal(1, rig.Plays(Praise));
        }
        else
        {
            Assert.False(BeltRuns(rig));
            Assert.Equal(Stamping.AwayX, Row(rig).LocalPosition.X, 3);
            Assert.All(Marks(rig), m => Assert.True(m.ActiveSelf));
        }
    }

    [Fact]
    public void The_last_pass_completes_once_and_Next_leads_through_the_loading_screen_to_packing()
    {
        var rig = Armed(passesDone: 1);
        Tap(rig, rig.Node("Machine").Position);
        // The sum of one pass's phases from the tap on, with 0.2 s to spare for the completion.
        rig.Seconds(Stamping.PulseEndSeconds + Stamping.LandSeconds + Stamping.RiseSeconds + Stamping.CarrySeconds + 0.2f);
        Assert.Equal(2, rig.Plays(Praise));                                  // the stamp's and the completion's

        rig.Seconds(3f);
        var next = rig.Node("NextBtn");
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(3.667f, next.LocalPosition.X, 2);
        Assert.Equal(-2.47f, next.LocalPosition.Y, 2);
        // Still two after three more seconds, so completion didn't repeat.
        Assert.Equal(2, rig.Plays(Praise));
        Assert.False(Stamping.next);
        Tap(rig, next.Position);
        rig.Frames(2);
        // The loading screen is the active scene at this point; the destination is held in its
        // static index.
        Assert.Equal(SceneList.Packing, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(0, 2, null)]
    [InlineData(0, 2, "0.0333")]
    [InlineData(1, 1, null)]
    public void Autoplay_stamps_as_many_rows_as_the_counter_leaves_and_goes_on_to_packing(int passesDone, int passes, string? fixedDt)
    {
        var args = new List<string> { "--scene", "18", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() };
        if (fixedDt != null) args.AddRange(new[] { "--fixed-dt", fixedDt });
        var run = GameRun.Start(args.ToArray(), () => GameManager.Instance.Stamp = passesDone);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(passes, run.Of("scene").Count());
        // Every load but the last must be another stamping row; the last is checked below as index
        // 22.
        Assert.All(run.Of("load").SkipLast(1), e => Assert.Equal(SceneList.StampingName, GameRun.Str(e, "name")));
        var actions = run.Player!.Actions;
        Assert.Equal(passes, actions.Count(a => a == "tap Machine"));
        Assert.Equal(1, actions.Count(a => a == "tap NextBtn"));
        Assert.Equal(SceneList.Packing, LoadingScreen2.SceneIndex);
        Assert.Equal(22, run.Of("load").Select(e => e.GetProperty("index").GetInt32()).Last());
        // Both starts end at 1: from 0 the first row counts and the second doesn't, and from 1 the
        // only row doesn't.
        Assert.Equal(1, GameManager.Instance.Stamp);
    }

    // The stamped row rests wholly inside the picture, tray and pencils, and the tray starts wholly
    // outside it; it stops with its pencils under the stamp head.
    [Fact]
    public void The_row_comes_in_from_out_of_the_picture_and_rests_wholly_inside_it()
    {
        (float L, float R) Across(Node n)
        {
            // The absolute scale keeps the width positive for a mirrored node.
            var w = n.Get<Sprite>()!.DrawnSize.X * MathF.Abs(n.LossyScale.X);
            return (n.Position.X - w / 2, n.Position.X + w / 2);
        }
        // The tray comes first, so Skip(1) leaves just the pencils.
        IEnumerable<Node> Drawn(SceneRig rig) => new[] { rig.Node("Tray") }.Concat(Enumerable.Range(1, 5).Select(i => rig.Node("Pencil" + i)));

        // Starting at 1 makes this the last pass, so no reload replaces the row before it is
        // measured at rest.
        var rig = Armed(1);
        var half = rig.Camera.HalfWidth;
        var head = Across(rig.Node("puncher"));
        foreach (var pencil in Drawn(rig).Skip(1))                                            // under the head
            Assert.True(Across(pencil).L >= head.L && Across(pencil).R <= head.R, $"{pencil.Name} at {Across(pencil)}, the head at {head}");
        Tap(rig, rig.Node("Machine").Position);
        FramesUntil(rig, () => rig.Plays(Praise) > 1);
        rig.Seconds(2f);
        Assert.Equal(Stamping.AwayX, Row(rig).LocalPosition.X, 3);
        Assert.All(Drawn(rig), n => Assert.True(Across(n).L > -half + 0.3f && Across(n).R < half - 0.3f, $"{n.Name} at {Across(n)}"));

        // One warm-up frame, so the tray is measured before it has travelled far.
        var fresh = new SceneRig(SceneList.Stamping, warmUpFrames: 1);
        Assert.True(Across(fresh.Node("Tray")).R < -fresh.Camera.HalfWidth, "the tray starts out of the picture");
    }
}
