/*
 * Checks the cutting scene, in which a belt brings a blank under the cutter, one tap on the switch
 * cuts it, and a pass counter decides whether the scene loads again or ends. Armed brings a scene
 * to the point where the switch can be tapped, with a chosen number of passes already done, and
 * most scenarios continue from there with Tap and FramesUntil. The counter lives in
 * GameManager.Instance and outlasts a reload, so it has to be set before the tap whose pass will
 * be judged by it. The last test plays whole runs with the autoplay and reads their events instead
 * of looking at nodes.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// The tests write to the shared GameManager.Instance, so they must not run side by side with
/// others that use it.
/// </summary>
[Collection("Game")]
public class PencilCuttingTests
{
    private const string ButtonOff = "wood/woodcut/button-off";
    private const string ButtonOn = "wood/woodcut/button-on";

    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    // held for a few frames, as a finger would: the button grows before it answers
    private static void Tap(SceneRig rig, Vector3 at) => rig.Drag(at, at, 8);

    /// <summary>
    /// Judges the belt by its animation and not by the blank's movement, because the two do not
    /// always go together: in the last pass the pencils move on after the belt has stopped.
    /// </summary>
    private static bool BeltRuns(SceneRig rig) => rig.Node("Belt").Get<NodeAnimation>()!.Enabled;

    private static SceneButton Switch(SceneRig rig) => rig.Node("BtnM").Get<SceneButton>()!;

    /// <summary>
    /// Looks only at the node's own flag. Whether the pencils can really be seen also depends on
    /// their parents, which the test of the tap checks separately.
    /// </summary>
    private static bool Cut(SceneRig rig) => rig.Node("CutPencils").ActiveSelf;

    /// <summary>The scene with the blank under the cutter and the view at the machine, ready for the tap.</summary>
    private static SceneRig Armed(int passesDone = 0)
    {
        var rig = new SceneRig(SceneList.PencilCutting);
        GameManager.Instance.PencilCutCount = passesDone;
        // Long enough for both the blank and the view to arrive; the assertion after it fails at
        // once if the trip ever takes longer.
        rig.Seconds(3f);
        Assert.True(Switch(rig).Enabled);
        return rig;
    }

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="max"/>.</summary>
    private static int FramesUntil(SceneRig rig, Func<bool> done, int max = 600)
    {
        // The count is returned so that a test can measure the time between two events, as the
        // arrival test does with its gap.
        var n = 0;
        while (!done() && n < max) { rig.Frames(1); n++; }
        Assert.True(n < max, "waited in vain");
        return n;
    }

    [Fact]
    public void The_blank_arrives_under_the_cutter_first_and_the_switch_goes_live_when_the_view_arrives()
    {
        var rig = new SceneRig(SceneList.PencilCutting);
        var wood = rig.Node("Wood");
        var cam = rig.Node("Camera");
        var hint = rig.Node("BtnHint");
        Assert.True(BeltRuns(rig));
        Assert.False(Cut(rig));
        Assert.True(wood.Get<Sprite>()!.Visible);

        // Stops in the first frame in which the blank is in place, so the checks after it describe
        // the short time when the blank has arrived and the view has not.
        FramesUntil(rig, () => MathF.Abs(wood.LocalPosition.X - PencilCutt.WoodInX) < 1e-4f);
        // both set off together at one speed: the view, with the longer way, is still short of the machine
        Assert.InRange(cam.LocalPosition.X, -5f, PencilCutt.CameraInX - 0.01f);
        Assert.False(Switch(rig).Enabled);
        Assert.False(hint.ActiveSelf);
        Assert.True(BeltRuns(rig));

        var gap = FramesUntil(rig, () => Switch(rig).Enabled);
        // The switch was still off just above, so at least one frame has to pass. The upper bound
        // keeps the view's arrival close behind the blank's.
        Assert.InRange(gap, 1, 10);
        Assert.Equal(PencilCutt.CameraInX, cam.LocalPosition.X, 3);
        // The belt was still running when the blank arrived, so it is the arrival of the view that
        // stops it.
        Assert.False(BeltRuns(rig));
        Assert.False(rig.Node("Belt").Get<AudioSource>()!.IsPlaying);
        Assert.True(hint.ActiveSelf);
        Assert.False(rig.Node("NoHint").ActiveSelf);                       // only the hand at the switch
    }

    [Fact]
    public void Early_taps_on_the_switch_do_nothing_and_the_tap_after_the_view_arrives_still_cuts()
    {
        var rig = new SceneRig(SceneList.PencilCutting);
        var btn = rig.Node("BtnM");
        // The waits add up, so the second tap comes more than 1.2 s after the start.
        foreach (var wait in new[] { 0.2f, 1f })                          // before the blank sets off, and on its way
        {
            rig.Seconds(wait);
            Tap(rig, btn.Position);
            // A few extra frames, so that an effect that starts late would also be noticed.
            rig.Frames(3);
            Assert.False(Cut(rig));
            Assert.Equal(ButtonOff, btn.Get<Sprite>()!.Art);
            Assert.False(rig.Node("Needle").Get<needleRotate>()!.Enabled);
            Assert.False(rig.Node("WoodPar").Get<ParticleEffect>()!.IsEmitting);
            Assert.False(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
        }
        Assert.Equal(0, rig.Plays(c => c == "click"));

        // The same scene is played on, which shows that the early taps have neither used up the
        // switch nor blocked it.
        FramesUntil(rig, () => Switch(rig).Enabled);
        Tap(rig, btn.Position);
        FramesUntil(rig, () => Cut(rig), 20);
        Assert.Equal(0, GameManager.Instance.PencilCutCount);               // nothing counted before the pass ends
    }

    [Fact]
    public void The_tap_cuts_the_blank_into_pencils_at_once_and_a_second_tap_is_not_heard()
    {
        var rig = Armed();
        var btn = rig.Node("BtnM");
        var wood = rig.Node("Wood");
        var gear = rig.Node("GearC");
        var needle3 = rig.Node("Needle3");
        Tap(rig, btn.Position);
        // The cut must show within a few frames of the tap; the two seconds of cutting only begin
        // here.
        FramesUntil(rig, () => Cut(rig), 20);

        Assert.False(wood.Get<Sprite>()!.Visible);                         // the blank's picture is gone
        Assert.True(rig.Node("CutPencils").ActiveInHierarchy);                // its child is drawn
        Assert.Equal(ButtonOn, btn.Get<Sprite>()!.Art);
        Assert.False(Switch(rig).Enabled);
        Assert.False(rig.Node("BtnHint").ActiveSelf);
        Assert.True(rig.Node("WoodPar").Get<ParticleEffect>()!.IsEmitting);
        Assert.True(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
        Assert.True(rig.Node("Needle").Get<needleRotate>()!.Enabled);
        Assert.True(rig.Node("Needle2").Get<needleRotate>()!.Enabled);
        Assert.True(Tween.IsRunning(needle3));
        Assert.False(BeltRuns(rig));                                       // the blank stands still under the cutter

        // The angle before the wait. The cutter turns towards negative angles, so going from 0 to
        // -75 gives -75 and passes the check against -60.
        var turned = gear.Rotation;
        rig.Seconds(0.5f);
        Tap(rig, btn.Position);                                            // not heard
        Assert.True(gear.Rotation - turned < -60f, "the needles do not turn the cutter");
        Assert.Equal(1, rig.Plays(c => c == "click"));
        Assert.Equal(PencilCutt.WoodInX, wood.LocalPosition.X, 3);

        // Together with the half second and the second tap above, this comes to a little over 2 s
        // since the cut, just past the end of the cutting.
        rig.Seconds(1.5f);                                                 // the two seconds of cutting are up
        Assert.False(rig.Node("WoodPar").Get<ParticleEffect>()!.IsEmitting);
        Assert.False(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
        Assert.True(BeltRuns(rig));
        // The blank stood exactly at WoodInX during the cutting, so any clear step beyond it means
        // that it is being carried off.
        Assert.True(wood.LocalPosition.X > PencilCutt.WoodInX + 0.1f);
        Assert.True(Tween.IsRunning(needle3));                             // the third gauge turns for 4 s
        Assert.Equal(1, rig.Plays(c => c == "buzzsaw"));
    }

    /// <summary>
    /// A count below 1 goes up by one and the scene loads again, so -3 becomes -2. From 1 upwards
    /// the stage ends and the count stays as it was, so 4 remains 4.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(-3, true, -2)]
    [InlineData(1, false, 1)]
    [InlineData(4, false, 4)]
    public void The_pass_counter_decides_between_another_blank_and_the_end(int passesDone, bool reloads, int countAfter)
    {
        var rig = Armed(passesDone);
        // The scene object is kept because a reload brings back the same build index; only a
        // different object shows that a new scene was loaded.
        var scene = rig.Engine.ActiveScene;
        var praise = rig.Plays(Praise);
        Tap(rig, rig.Node("BtnM").Position);
        // Ends at whichever comes first, a new scene or the praise voice, so the checks below see
        // the moment of the decision.
        FramesUntil(rig, () => !ReferenceEquals(scene, rig.Engine.ActiveScene) || rig.Plays(Praise) > praise);

        Assert.Equal(countAfter, GameManager.Instance.PencilCutCount);
        Assert.Equal(reloads, !ReferenceEquals(scene, rig.Engine.ActiveScene));
        Assert.Equal(SceneList.PencilCutting, rig.Engine.ActiveScene.BuildIndex);
        if (reloads)
        {
            // a fresh blank on the belt, uncut, and the switch waiting again
            rig.Frames(2);
            // Going round again is not praised; the voice belongs to the end of the stage.
            Assert.Equal(praise, rig.Plays(Praise));
            Assert.False(Cut(rig));
            Assert.True(rig.Node("Wood").Get<Sprite>()!.Visible);
            Assert.False(Switch(rig).Enabled);
            Assert.True(BeltRuns(rig));
        }
        else
        {
            // the belt stopped with the pencils still short of the end of their way
            Assert.False(BeltRuns(rig));
            Assert.True(rig.Node("Wood").LocalPosition.X < PencilCutt.WoodOutX - 0.1f);
            // The movement has to be still running at the moment of the praise, since the pencils
            // finish their way after the belt has stopped.
            Assert.True(Tween.IsRunning(rig.Node("Wood")));
        }
    }

    [Fact]
    public void The_last_pass_completes_once_and_Next_leads_through_the_loading_screen_to_pencil_colouring()
    {
        var rig = Armed(passesDone: 1);
        var praise = rig.Plays(Praise);
        Tap(rig, rig.Node("BtnM").Position);
        // Covers the two seconds of cutting, the way out and the 4 s that the third gauge turns,
        // so the positions and the angle below are final values.
        rig.Seconds(4.5f);
        Assert.Equal(praise + 1, rig.Plays(Praise));
        Assert.Equal(PencilCutt.WoodOutX, rig.Node("Wood").LocalPosition.X, 3);   // carried on after the belt stopped
        Assert.Equal(PencilCutt.CameraOutX, rig.Node("Camera").LocalPosition.X, 3);
        Assert.Equal(PencilCutt.Needle3Angle, rig.Node("Needle3").Rotation, 2);

        rig.Seconds(3f);
        var next = rig.Node("NextBtn");
        // With no movement left on the button, its position is the resting place and the tap will
        // hit it.
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(6.667f, next.LocalPosition.X, 2);
        Assert.Equal(-2.466f, next.LocalPosition.Y, 2);
        Assert.Equal(praise + 1, rig.Plays(Praise));
        Tap(rig, next.Position);
        rig.Frames(2);
        Assert.Equal(SceneList.PencilColouring, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The middle case repeats the first with a longer time step, so the stage must not depend on a
    /// particular frame length.
    /// </summary>
    [Theory]
    [InlineData(0, 2, null)]
    [InlineData(0, 2, "0.0333")]
    [InlineData(1, 1, null)]
    public void Autoplay_cuts_as_many_blanks_as_the_counter_leaves_and_goes_on_to_pencil_colouring(int passesDone, int passes, string? fixedDt)
    {
        var args = new List<string> { "--scene", "15", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() };
        if (fixedDt != null) args.AddRange(new[] { "--fixed-dt", fixedDt });
        var run = GameRun.Start(args.ToArray(), () => GameManager.Instance.PencilCutCount = passesDone);
        Assert.True(run.ExitCode == 0, run.Describe());
        // A run reports one scene event for each pass, so the number of events shows how often the
        // scene was entered.
        Assert.Equal(passes, run.Of("scene").Count());
        // The last load is left out because it is scene 22, where the run ends; the earlier ones
        // must all be the cutting scene.
        Assert.All(run.Of("load").SkipLast(1), e => Assert.Equal(SceneList.PencilCuttingName, GameRun.Str(e, "name")));
        var actions = run.Player!.Actions;
        Assert.Equal(passes, actions.Count(a => a == "tap BtnM"));
        Assert.Equal(1, actions.Count(a => a == "tap NextBtn"));
        Assert.Equal(SceneList.PencilColouring, LoadingScreen2.SceneIndex);
        Assert.Equal(22, run.Of("load").Select(e => e.GetProperty("index").GetInt32()).Last());
        // Ends at 1 in all the cases: a start at 0 is raised once by the reload, and a start at 1
        // is not raised at all.
        Assert.Equal(1, GameManager.Instance.PencilCutCount);
    }
}
