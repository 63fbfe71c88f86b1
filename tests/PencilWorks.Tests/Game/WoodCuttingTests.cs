/*
 * Follows the sawmill stage through its timed sequence: the belt brings the log in while the
 * camera pans, the machine button is armed, a tap runs the saw for five seconds, and the belt
 * carries the boards out before the next button appears. The SceneRig tests step time by hand and
 * compare node positions with the constants in WoodCut, so their waits are chosen to fall inside
 * or just after a phase. Changing a duration in the stage therefore means checking the waits here
 * too. The last test plays the same stage through autoplay.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Wood;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class WoodCuttingTests
{
    /// <summary>
    /// The wood and the button change state by swapping their sprite's art, so these names are how
    /// the tests tell log from boards and off from on.
    /// </summary>
    private const string LogArt = "wood/woodcut/log";
    private const string BoardsArt = "wood/woodcut/boards";
    private const string ButtonOff = "wood/woodcut/button-off";
    private const string ButtonOn = "wood/woodcut/button-on";

    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    // held for a few frames, as a finger would: the button grows before it answers
    private static void Tap(SceneRig rig, Vector3 at) => rig.Drag(at, at, 8);

    /// <summary>
    /// The belt counts as running while its animation component is enabled; its sound is checked
    /// separately.
    /// </summary>
    private static bool BeltRuns(SceneRig rig) => rig.Node("Belt").Get<NodeAnimation>()!.Enabled;

    private static SceneButton MachineButton(SceneRig rig) => rig.Node("BtnM").Get<SceneButton>()!;

    /// <summary>The scene with the log under the saw and the view at the machine, ready for the tap.</summary>
    private static SceneRig Armed()
    {
        // Five seconds is just past the arming, which the belt test places between 3.9 and 4.9 s.
        // The assertion makes a slower intro fail here instead of in a later, less clear check.
        var rig = new SceneRig(SceneList.WoodCutting);
        rig.Seconds(5f);
        Assert.True(MachineButton(rig).Enabled);
        return rig;
    }

    [Fact]
    public void The_belt_brings_the_log_and_the_machine_is_armed_only_once_the_view_reaches_it()
    {
        var rig = new SceneRig(SceneList.WoodCutting);
        var wood = rig.Node("Wood");
        var cam = rig.Node("Camera");
        var hint = rig.Node("BtnHint");
        var startX = cam.LocalPosition.X;
        Assert.True(BeltRuns(rig));
        Assert.True(rig.Node("Belt").Get<AudioSource>()!.IsPlaying);
        rig.Seconds(3.9f);                                                 // the log is in, the view still pans
        Assert.Equal(WoodCut.WoodInX, wood.LocalPosition.X, 3);
        // The 0.1 margins at both ends prove that the camera is in mid-pan, neither still waiting
        // nor already arrived.
        Assert.InRange(cam.LocalPosition.X, startX + 0.1f, WoodCut.CameraInX - 0.1f);
        Assert.False(MachineButton(rig).Enabled);
        Assert.False(hint.ActiveSelf);

        rig.Seconds(1f);                                                   // the pan lands within the second
        Assert.Equal(WoodCut.CameraInX, cam.LocalPosition.X, 3);
        Assert.False(BeltRuns(rig));
        Assert.False(rig.Node("Belt").Get<AudioSource>()!.IsPlaying);
        Assert.True(MachineButton(rig).Enabled);
        Assert.True(hint.ActiveSelf);
        Assert.False(rig.Node("NoHint").ActiveSelf);                       // only the hand at the button
    }

    [Fact]
    public void A_tap_before_the_machine_is_armed_does_nothing_and_the_tap_after_it_still_works()
    {
        var rig = new SceneRig(SceneList.WoodCutting);
        var btn = rig.Node("BtnM");
        rig.Seconds(1f);
        // The tap comes about one second in, well before arming. The two seconds that follow give
        // a wrongly accepted or queued tap time to show itself in the sound, art, needles or
        // particles.
        Tap(rig, btn.Position);
        rig.Seconds(2f);
        Assert.False(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
        Assert.Equal(LogArt, rig.Node("Wood").Get<Sprite>()!.Art);
        Assert.Equal(ButtonOff, btn.Get<Sprite>()!.Art);
        Assert.False(rig.Node("Needle").Get<needleRotate>()!.Enabled);
        Assert.False(rig.Node("WoodPar").Get<ParticleEffect>()!.IsEmitting);

        rig.Seconds(2f);                                                   // armed now
        Tap(rig, btn.Position);
        // The machine starts a little after the release and not within it, so a few frames must
        // pass before the sound is checked.
        rig.Frames(4);
        Assert.True(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void The_tap_starts_the_machine_at_once_and_the_wood_shows_cut_from_the_first_frame()
    {
        var rig = Armed();
        var btn = rig.Node("BtnM");
        var wood = rig.Node("Wood").Get<Sprite>()!;
        var gear = rig.Node("GearC");
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);

        // Press and release are sent separately here instead of through Tap, so that the test can
        // stop on the first frame in which the machine is heard.
        rig.Engine.Input.MouseDown(screen(btn.Position));
        rig.Frames(4);
        rig.Engine.Input.MouseUp(screen(btn.Position));
        // the release calls the sequence; its first step runs a frame later
        var frames = 0;
        while (!rig.Node("MacSound").Get<AudioSource>()!.IsPlaying && frames++ < 20) rig.Frames(1);
        Assert.True(frames < 20, "the machine did not start");

        Assert.Equal(BoardsArt, wood.Art);                                 // cut from the first moment
        Assert.Equal(ButtonOn, btn.Get<Sprite>()!.Art);
        Assert.False(MachineButton(rig).Enabled);
        Assert.False(rig.Node("BtnHint").ActiveSelf);
        Assert.True(rig.Node("WoodPar").Get<ParticleEffect>()!.IsEmitting);
        Assert.True(rig.Node("Needle").Get<needleRotate>()!.Enabled);
        Assert.True(rig.Node("Needle2").Get<needleRotate>()!.Enabled);
        // The third gauge is turned by a tween, unlike the other two, which have a needleRotate
        // component.
        Assert.True(Tween.IsRunning(rig.Node("Needle3")));
        Assert.False(BeltRuns(rig));                                       // the log stands still under the saw
        Assert.Equal(WoodCut.WoodInX, rig.Node("Wood").LocalPosition.X, 3);

        var turned = gear.Rotation;
        // Two needles at 125 degrees a second make 250 in this second, negative because the turn
        // is clockwise; the range allows 5 degrees either way for frame rounding.
        rig.Seconds(1f);
        // both needles turn the blade the same way, 125 degrees a second each
        Assert.InRange(gear.Rotation - turned, -255f, -245f);
    }

    [Fact]
    public void A_second_tap_while_the_machine_runs_does_nothing_and_the_stage_completes_once()
    {
        var rig = Armed();
        var btn = rig.Node("BtnM");
        var wood = rig.Node("Wood");
        var cam = rig.Node("Camera");
        var needle3 = rig.Node("Needle3");
        // Praise is counted from here, so clips played during the intro do not affect the later
        // comparisons.
        var praise = rig.Plays(Praise);
        Tap(rig, btn.Position);
        rig.Seconds(1f);
        Tap(rig, btn.Position);                                            // not heard
        // Together with the second before it this is 3.5 s after the first tap, inside both the
        // five-second cut and the third gauge's four-second turn.
        rig.Seconds(2.5f);
        Assert.Equal(1, rig.Plays(c => c == "click"));
        Assert.Equal(1, rig.Plays(c => c == "millsaw"));
        Assert.True(rig.Node("WoodPar").Get<ParticleEffect>()!.IsEmitting);
        Assert.Equal(WoodCut.WoodInX, wood.LocalPosition.X, 3);           // still cutting after 3.5 s
        Assert.True(Tween.IsRunning(needle3));                             // the third gauge turns for 4 s

        rig.Seconds(2f);                                                   // the five seconds are up
        Assert.Equal(WoodCut.Needle3Angle, needle3.Rotation, 2);
        Assert.False(rig.Node("WoodPar").Get<ParticleEffect>()!.IsEmitting);
        Assert.True(BeltRuns(rig));
        // About 5.5 s after the tap the boards must have left the saw but may not have passed
        // their end point. The saw is still heard and no praise has been given, as the stage
        // completes only when they arrive.
        Assert.InRange(wood.LocalPosition.X, WoodCut.WoodInX + 0.1f, WoodCut.WoodOutX);
        Assert.True(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
        Assert.Equal(praise, rig.Plays(Praise));

        // This brings the time since the tap to about 7.7 s, when boards and camera have both
        // reached their end positions and the belt and saw fall silent.
        rig.Seconds(2.2f);                                                 // carried on: complete
        Assert.Equal(WoodCut.WoodOutX, wood.LocalPosition.X, 3);
        Assert.Equal(WoodCut.CameraOutX, cam.LocalPosition.X, 3);
        Assert.False(BeltRuns(rig));
        Assert.False(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
        Assert.Equal(praise + 1, rig.Plays(Praise));
        Assert.Equal(WoodCut.Needle3Angle, needle3.Rotation, 2);          // turned once, not twice
        Assert.True(rig.Node("Needle").Get<needleRotate>()!.Enabled);      // the gauges go on swinging
        Assert.Equal(BoardsArt, wood.Get<Sprite>()!.Art);

        // The button needs time to move into place; the tap below aims at its position, so it has
        // to be at rest first.
        rig.Seconds(3f);
        var next = rig.Node("NextBtn");
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(6.667f, next.LocalPosition.X, 2);
        Assert.Equal(-2.466f, next.LocalPosition.Y, 2);
        Assert.Equal(praise + 1, rig.Plays(Praise));
        Tap(rig, next.Position);
        rig.Frames(2);
        // The tap opens the loading screen, and SceneIndex holds the stage that screen will go on
        // to.
        Assert.Equal(SceneList.LogCutting, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Null keeps the default time step, while 0.0333 gives about 30 frames a second, so the stage
    /// must also work with coarser steps.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0.0333")]
    public void Autoplay_taps_the_machine_once_and_goes_on_to_log_cutting(string? fixedDt)
    {
        var args = new List<string> { "--scene", "11", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() };
        if (fixedDt != null) args.AddRange(new[] { "--fixed-dt", fixedDt });
        var run = GameRun.Start(args.ToArray());
        Assert.True(run.ExitCode == 0, run.Describe());
        var actions = run.Player!.Actions;
        // Exactly one machine tap shows that autoplay neither taps before arming nor repeats the
        // tap while the saw runs.
        Assert.Equal(1, actions.Count(a => a == "tap BtnM"));
        Assert.Equal(1, actions.Count(a => a == "tap NextBtn"));
        Assert.Equal(SceneList.LogCutting, LoadingScreen2.SceneIndex);
        Assert.Equal(22, run.Of("load").Select(e => e.GetProperty("index").GetInt32()).Last());
    }
}
