using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>The shipped stone-cutting scene, played with a finger on its pedal and its lever.</summary>
[Collection("Game")]
public class StoneCuttingTests
{
    private readonly SceneRig _rig = new(SceneList.StoneCutting);

    private StoneCutterObj Ctrl => _rig.Node("Controller").Get<StoneCutterObj>()!;
    private bool Playing(string node) => _rig.Node(node).Get<AudioSource>()!.IsPlaying;
    private Vector2 Screen(Node n) => _rig.Camera.WorldToScreen(n.Position, _rig.Engine.Input.ScreenSize);

    private void Press(Node n) { _rig.Engine.Input.MouseDown(Screen(n)); _rig.Engine.Frame(SceneRig.Dt); }
    private void Release(Node n) { _rig.Engine.Input.MouseUp(Screen(n)); _rig.Engine.Frame(SceneRig.Dt); }

    /// <summary>Holds the pedal until the view has reached the rock face and the lever is up.</summary>
    private void DriveToTheFace()
    {
        var pedal = _rig.Node("LeftBtn");
        Press(pedal);
        for (var i = 0; i < 600 && !_rig.Node("DigBtn").ActiveSelf; i++) _rig.Engine.Frame(SceneRig.Dt);
        Release(pedal);
        Assert.True(_rig.Node("DigBtn").ActiveSelf, "the drive never ended");
    }

    [Fact]
    public void Letting_go_of_the_pedal_stops_truck_camera_and_engine_at_once_and_holding_again_goes_on()
    {
        var pedal = _rig.Node("LeftBtn");
        var truck = _rig.Node("Truck");
        var cam = _rig.Node("Camera");
        var (truck0, cam0) = (truck.LocalPosition.X, cam.LocalPosition.X);
        Press(pedal);
        _rig.Seconds(0.5f);
        Assert.True(Playing("CarSound"));
        Assert.True(truck.LocalPosition.X < truck0 - 0.9f);   // 2 a second, to the left
        Assert.True(cam.LocalPosition.X < cam0 - 1.6f);       // 3.5 a second

        Release(pedal);
        var (truckAt, camAt) = (truck.LocalPosition.X, cam.LocalPosition.X);
        Assert.False(Playing("CarSound"));
        Assert.False(Tween.IsRunning(truck));
        Assert.False(Tween.IsRunning(cam));
        _rig.Seconds(1f);
        Assert.Equal(truckAt, truck.LocalPosition.X);
        Assert.Equal(camAt, cam.LocalPosition.X);
        Assert.False(_rig.Node("DigBtn").ActiveSelf);           // the view is not at the face yet
        Assert.True(pedal.ActiveSelf);

        DriveToTheFace();
        Assert.Equal(StoneCutterObj.CameraX, cam.LocalPosition.X, 3);
        Assert.False(pedal.ActiveSelf);
        Assert.False(Playing("CarSound"));
        // the truck arrives in time, and the pedal stays where it is in the picture while the view pans
        Assert.Equal(StoneCutterObj.TruckX, truck.LocalPosition.X, 2);
    }

    // DigVal set by hand with the game's clock standing still (so the frame adds nothing), or a start
    // value and one long frame; then the rocks that must be loose.
    [Theory]
    [InlineData(0.8f, 0f, 0)]          // equal to the first threshold: nothing yet
    [InlineData(0.8001f, 0f, 1)]
    [InlineData(1.6f, 0f, 1)]
    [InlineData(2.5f, 0f, 2)]
    [InlineData(2.5001f, 0f, 3)]
    [InlineData(4.0f, 0f, 3)]
    [InlineData(4.0001f, 0f, 4)]
    [InlineData(0.7f, 1 / 3f, 1)]      // a long frame adds 0.133
    [InlineData(1.5f, 1 / 3f, 2)]      // ... and loosens two rocks at once
    [InlineData(3.9f, 1 / 3f, 4)]      // ... or the last ones, completing the stage
    public void Rocks_come_loose_only_once_the_dig_is_strictly_past_their_threshold(float digVal, float frame, int loose)
    {
        var ctrl = Ctrl;
        ctrl.DigVal = digVal;
        ctrl.dig = true;
        if (frame == 0) _rig.Engine.Clock.TimeScale = 0;
        _rig.Engine.Frame(frame == 0 ? SceneRig.Dt : frame);
        _rig.Engine.Clock.TimeScale = 1;
        Assert.Equal(new[] { loose > 0, loose > 1, loose > 2, loose > 3 }, new[] { ctrl.r1, ctrl.r2, ctrl.r3, ctrl.r4 });
        var rocks = _rig.Node("Rocks");
        for (var i = 0; i < 4; i++) Assert.Equal(i < loose, rocks.Child(i).Get<RigidBody>()!.Simulated);
        Assert.Equal(loose == 4, StoneCutterObj.next);
    }

    [Fact]
    public void A_loose_rock_is_shoved_once_off_the_face_and_spins_clockwise()
    {
        var ctrl = Ctrl;
        var rock = _rig.Node("Rocks").Child(0);
        var body = rock.Get<RigidBody>()!;
        var start = rock.Position;
        _rig.Seconds(0.5f);
        Assert.Equal(start, rock.Position);                     // held in its hollow until it is loose
        ctrl.DigVal = 0.85f;
        ctrl.dig = true;
        _rig.Engine.Frame(SceneRig.Dt);
        ctrl.dig = false;
        _rig.Engine.Frame(SceneRig.Dt);                         // the physics step that applies the force
        // a force over one 0.02 s step, not an impulse: v = F / m × 0.02
        var force = StoneCutterObj.RockForces[0];
        Assert.InRange(body.Velocity.X, force.X / body.Mass * 0.02f * 0.9f, force.X / body.Mass * 0.02f * 1.1f);
        Assert.True(body.Velocity.Y > 0);
        Assert.True(body.AngularVelocity < -50);
        _rig.Seconds(4f);
        // it flew off to the right and came down on the quarry floor, in the picture
        var cam = _rig.Camera;
        Assert.True(rock.Position.X > start.X + 1.5f, $"the rock barely moved: {rock.Position}");
        Assert.InRange(rock.Position.Y, -3.2f, -2.2f);
        Assert.InRange(rock.Position.X, cam.Node.Position.X - 7.5f, cam.Node.Position.X + 7.5f);
        Assert.InRange(body.Velocity.Length(), 0, 0.2f);       // come to rest
    }

    [Fact]
    public void Holding_3_s_letting_go_and_holding_again_keeps_one_swing_that_goes_on_where_it_stopped()
    {
        DriveToTheFace();
        var lever = _rig.Node("DigBtn");
        var arm = _rig.Node("Part2");
        var needle = _rig.Node("Needle");
        var rest = arm.Rotation;
        var ctrl = Ctrl;
        float min = float.MaxValue, max = float.MinValue;
        void Watch(float s)
        {
            for (var i = 0; i < (int)MathF.Round(s / SceneRig.Dt); i++)
            {
                _rig.Engine.Frame(SceneRig.Dt);
                min = Math.Min(min, arm.Rotation);
                max = Math.Max(max, arm.Rotation);
                Assert.InRange(needle.LocalPosition.Y, StoneCutterObj.NeedleY - 0.01f, -2.35f);
            }
        }

        Press(lever);
        Assert.True(needle.Child(0).ActiveSelf);                // the dust at the tip while digging
        Assert.True(Playing("CrushSound"));
        Watch(2.1f);
        Assert.True(ctrl.r1);                                   // loose at the 2 s mark
        Watch(0.9f);
        Release(lever);
        Assert.False(ctrl.r2);
        Assert.InRange(min, StoneCutterObj.SwingZ - 0.01f, StoneCutterObj.SwingZ + 0.7f);  // swung all the way
        Assert.InRange(max, rest - 0.7f, rest + 0.01f);                                     // and back
        var (frozenArm, frozenNeedle) = (arm.Rotation, needle.LocalPosition);
        Assert.False(needle.Child(0).ActiveSelf);
        Assert.False(Playing("CrushSound"));
        _rig.Seconds(1.5f);
        Assert.Equal(frozenArm, arm.Rotation);                  // frozen where they were
        Assert.Equal(frozenNeedle, needle.LocalPosition);

        Press(lever);
        // it goes on from where it stopped, at its own speed, not from a new start
        Assert.InRange(arm.Rotation, frozenArm - 1f, frozenArm + 1f);
        Assert.Equal(1, Tween.Count(arm));
        Assert.Equal(1, Tween.Count(needle));
        var (min1, max1) = (min, max);
        (min, max) = (float.MaxValue, float.MinValue);
        Watch(1.1f);
        Assert.True(ctrl.r2);                                   // 4 s of holding in all
        Assert.False(ctrl.r3);
        Watch(1.1f);                                            // a little longer, to see the whole swing
        Assert.False(ctrl.r3);
        Assert.Equal(1, Tween.Count(arm));
        // the swing's range is unchanged: the same two ends as before the pause (to a frame's step)
        Assert.InRange(min, StoneCutterObj.SwingZ - 0.01f, StoneCutterObj.SwingZ + 0.7f);
        Assert.InRange(max, rest - 0.7f, rest + 0.01f);
        Assert.InRange(max - min, max1 - min1 - 0.7f, max1 - min1 + 0.7f);
    }

    [Fact]
    public void After_the_fourth_rock_the_lever_is_gone_all_is_still_and_next_arrives_2_s_later()
    {
        DriveToTheFace();
        var lever = _rig.Node("DigBtn");
        var arm = _rig.Node("Part2");
        var next = _rig.Node("NextBtn");
        var parked = next.LocalPosition;
        var ctrl = Ctrl;
        ctrl.DigVal = 3.9f;
        ctrl.r1 = ctrl.r2 = ctrl.r3 = true;
        var praise = _rig.Plays(c => c.StartsWith("praise", StringComparison.Ordinal));
        Press(lever);
        for (var i = 0; i < 120 && !ctrl.r4; i++) _rig.Engine.Frame(SceneRig.Dt);
        Assert.True(ctrl.r4);
        Assert.False(lever.ActiveSelf);
        Assert.False(ctrl.dig);
        Assert.False(Playing("CrushSound"));
        Assert.False(_rig.Node("Needle").Child(0).ActiveSelf);
        Assert.False(Tween.IsRunning(arm));
        Assert.False(Tween.IsRunning(_rig.Node("Needle")));
        Assert.True(_rig.Node("Rocks").Child(3).Get<RigidBody>()!.Simulated);
        var frozen = arm.Rotation;

        _rig.Engine.Frame(SceneRig.Dt);                         // the completion, the frame after
        Assert.Equal(praise + 1, _rig.Plays(c => c.StartsWith("praise", StringComparison.Ordinal)));
        _rig.Seconds(1.9f);
        Assert.Equal(parked, next.LocalPosition);               // still parked 1.9 s on
        Assert.Equal(frozen, arm.Rotation);
        _rig.Seconds(3f);
        Assert.Equal(-1.96f, next.LocalPosition.X, 2);
        Assert.Equal(-2.33f, next.LocalPosition.Y, 2);
        // it came into the picture
        Assert.InRange(next.Position.X, _rig.Camera.Node.Position.X - 6.5f, _rig.Camera.Node.Position.X + 6.5f);
        Assert.InRange(next.Position.Y, -4f, 4f);
        Release(lever);
        Assert.False(StoneCutterObj.next);
    }

    [Fact]
    public void Autoplay_drives_digs_in_several_holds_and_next_leads_to_stone_loading()
    {
        var run = GameRun.Start(new[] { "--scene", "4", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var actions = run.Player!.Actions;
        Assert.Contains("hold LeftBtn", actions);
        Assert.True(actions.Count(a => a == "hold DigBtn") >= 2, string.Join(", ", actions));  // let go and held again
        Assert.Equal("tap NextBtn", actions[^1]);
        Assert.Equal(4, run.Of("sound").Count(e => GameRun.Str(e, "clip") == "rocks"));
        Assert.Contains(run.Of("call"), e => GameRun.Str(e, "op") == "OnDigUp");
        var last = run.Events[^2];
        Assert.Equal("load", GameRun.Str(last, "ev"));
        Assert.Equal("22", GameRun.Str(last, "index"));
        Assert.Equal(SceneList.StoneLoading, LoadingScreen2.SceneIndex);
    }
}
