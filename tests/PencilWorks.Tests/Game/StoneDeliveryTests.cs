using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>The shipped stone-delivery scene: the truck on its motorised wheels, driven by held buttons.</summary>
[Collection("Game")]
public class StoneDeliveryTests
{
    private readonly SceneRig _rig = new(SceneList.StoneDelivery);

    private StoneDeliverObj Ctrl => _rig.Node("Controller").Get<StoneDeliverObj>()!;
    private Node Truck => _rig.Node("Body");
    private RigidBody TruckBody => Truck.Get<RigidBody>()!;
    private bool Playing(string node) => _rig.Node(node).Get<AudioSource>()!.IsPlaying;
    private Vector2 Screen(Node n) => _rig.Camera.WorldToScreen(n.Position, _rig.Engine.Input.ScreenSize);
    private int Praise => _rig.Plays(c => c.StartsWith("praise", StringComparison.Ordinal));

    private void ButtonsUp() => _rig.Seconds(StoneDeliverObj.StartDelay + 0.1f);

    [Fact]
    public void The_buttons_come_up_after_1_5_s_and_the_start_has_no_particles_and_no_praise()
    {
        var rig = new SceneRig(SceneList.StoneDelivery, warmUpFrames: 0);
        rig.Seconds(1.4f);
        Assert.False(rig.Node("DriveBtn").ActiveSelf);
        Assert.False(rig.Node("BackBtn").ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(rig.Node("DriveBtn").ActiveSelf);
        Assert.True(rig.Node("BackBtn").ActiveSelf);
        Assert.Equal(0, rig.Plays(c => c == "par"));
        Assert.Equal(0, rig.Plays(c => c.StartsWith("praise", StringComparison.Ordinal)));
        var ctrl = rig.Node("Controller").Get<StoneDeliverObj>()!;
        // both wheel joints of the truck, in its order, their motors copied
        Assert.Equal(rig.Node("Body").Components.OfType<WheelJoint>(), ctrl.Wheel);
        Assert.Equal(new[] { rig.Node("TyreBack"), rig.Node("TyreFront") }, ctrl.Wheel.Select(w => w.Wheel));
        Assert.All(ctrl.Motor, m => Assert.Equal(0f, m.MotorSpeed));
        Assert.Equal(ctrl.Wheel.Select(w => w.MaxMotorTorque), ctrl.Motor.Select(m => m.MaxMotorTorque));
        Assert.All(ctrl.Wheel, w => Assert.True(w.UseMotor));
    }

    // from a start speed, with the buttons held or not, the frames until the speed of entry 0 gets to the target
    [Theory]
    [InlineData(0f, true, false, -600f, 3.53f, 1 / 60f)]      // forward from rest
    [InlineData(0f, true, false, -600f, 3.53f, 1 / 30f)]      // the same at another fixed frame time
    [InlineData(-600f, false, false, 0f, 1.62f, 1 / 60f)]     // let go at full speed: the brake
    [InlineData(0f, false, true, 300f, 2.0f, 1 / 60f)]        // back from rest
    [InlineData(300f, false, false, 0f, 1.76f, 1 / 60f)]      // let go going back
    [InlineData(-600f, false, true, 0f, 1.15f, 1 / 60f)]      // back at full forward: brake and back together (+520)
    public void The_motors_ramp_and_brake_at_their_rates(float start, bool forward, bool back, float target, float seconds, float dt)
    {
        ButtonsUp();
        TruckBody.Simulated = false;                            // parked, so that it never reaches the gate
        var ctrl = Ctrl;
        for (var i = 0; i < ctrl.Motor.Length; i++) ctrl.Motor[i].MotorSpeed = start;
        StoneDeliverObj.driving = forward;
        StoneDeliverObj.drivingBack = back;
        var rising = target > start;
        var frames = 0;
        while ((rising ? ctrl.Motor[0].MotorSpeed < target : ctrl.Motor[0].MotorSpeed > target) && frames < 1000)
        {
            _rig.Engine.Frame(dt);
            frames++;
            // every change reaches both entries and both joints, the torque untouched
            Assert.Equal(ctrl.Motor[0].MotorSpeed, ctrl.Motor[1].MotorSpeed);
            for (var w = 0; w < 2; w++)
            {
                Assert.Equal(ctrl.Motor[w].MotorSpeed, ctrl.Wheel[w].MotorSpeed);
                Assert.Equal(150f, ctrl.Wheel[w].MaxMotorTorque);
            }
        }
        Assert.InRange(frames * dt, seconds - dt - 0.01f, seconds + dt + 0.01f);

        // then: a held top passed by at most one step and kept; a brake hovering within a step of 0
        var step = 520f * dt;
        _rig.Engine.Frame(dt);
        for (var i = 0; i < (int)(1.5f / dt); i++)
        {
            _rig.Engine.Frame(dt);
            var v = ctrl.Motor[0].MotorSpeed;
            if (forward) Assert.InRange(v, -600f - 170f * dt, -600f);
            else if (back && target == 300f) Assert.InRange(v, 300f, 300f + 150f * dt);
            else if (back) Assert.True(v > 0);                          // going on to back's top
            else Assert.InRange(v, -step, step);
        }
    }

    [Fact]
    public void The_last_press_wins_and_a_release_clears_only_its_own_button()
    {
        ButtonsUp();
        var input = _rig.Engine.Input;
        var (drive, back) = (_rig.Node("DriveBtn"), _rig.Node("BackBtn"));
        input.TouchEvent(1, TouchPhase.Began, Screen(back));
        _rig.Frames(6);
        Assert.True(StoneDeliverObj.drivingBack);
        Assert.False(StoneDeliverObj.driving);
        Assert.True(Playing("CarSound"));
        input.TouchEvent(2, TouchPhase.Began, Screen(drive));
        _rig.Frames(6);
        Assert.True(StoneDeliverObj.driving);
        Assert.False(StoneDeliverObj.drivingBack);
        input.TouchEvent(1, TouchPhase.Ended, Screen(back));
        _rig.Frames(6);
        Assert.True(StoneDeliverObj.driving);                  // letting go of back leaves forward held
        input.TouchEvent(2, TouchPhase.Ended, Screen(drive));
        _rig.Frames(6);
        Assert.False(StoneDeliverObj.driving);
        Assert.True(Playing("CarSound"));                      // the engine runs on after a release
    }

    /// <summary>Holds forward with the mouse until the gate takes the buttons away; the seconds it took.</summary>
    private float DriveToTheGate(Action? everyFrame = null)
    {
        var drive = _rig.Node("DriveBtn");
        _rig.Engine.Input.MouseDown(Screen(drive));
        var frames = 0;
        for (; frames < 900 && drive.ActiveSelf; frames++)
        {
            _rig.Engine.Frame(SceneRig.Dt);
            everyFrame?.Invoke();
        }
        _rig.Engine.Input.MouseUp(Screen(drive));
        _rig.Engine.Frame(SceneRig.Dt);
        Assert.False(drive.ActiveSelf, "the truck never reached the gate");
        return frames * SceneRig.Dt;
    }

    [Fact]
    public void Holding_forward_reaches_the_gate_in_a_few_seconds_upright_and_the_truck_stops_under_it()
    {
        ButtonsUp();
        var praise = Praise;
        float lowest = 0, highest = 0;
        var seconds = DriveToTheGate(() =>
        {
            lowest = Math.Min(lowest, Truck.Rotation);
            highest = Math.Max(highest, Truck.Rotation);
            // the view follows the spot ahead of the cab
            var spot = _rig.Node("CamSpot").Position;
            Assert.Equal(spot.X, _rig.Camera.Node.Position.X, 2);
        });
        Assert.InRange(seconds, 3f, 6.5f);
        Assert.InRange(lowest, -25f, 0f);                     // it rocks over the bumps but never tips
        Assert.InRange(highest, 0f, 25f);
        Assert.False(_rig.Node("BackBtn").ActiveSelf);
        Assert.False(StoneDeliverObj.driving);
        Assert.False(Playing("CarSound"));
        Assert.Equal(praise + 1, Praise);                       // once, though both tyres came in too

        _rig.Seconds(2.5f);                                     // the brakes bring it to rest
        Assert.InRange(MathF.Abs(TruckBody.Velocity.X), 0f, 0.1f);
        Assert.InRange(Truck.Position.X, 11.85f, 15.15f);       // its middle between the posts
        Assert.InRange(Truck.Rotation, -3f, 3f);
        _rig.Seconds(2.5f);
        var next = _rig.Node("NextBtn");
        Assert.Equal(2.13f, next.LocalPosition.X, 2);
        Assert.Equal(-1.33f, next.LocalPosition.Y, 2);
        Assert.Equal(praise + 1, Praise);
    }

    [Fact]
    public void Letting_go_at_speed_brakes_to_a_stop_within_2_s_and_holding_again_drives_on()
    {
        ButtonsUp();
        var drive = _rig.Node("DriveBtn");
        _rig.Engine.Input.MouseDown(Screen(drive));
        _rig.Seconds(3.2f);
        _rig.Engine.Input.MouseUp(Screen(drive));
        _rig.Frames(4);                                         // the button shrinks back, then lets go
        Assert.False(StoneDeliverObj.driving);
        var from = Truck.Position.X;
        var speed = TruckBody.Velocity.X;
        Assert.True(speed > 4f, $"only {speed} after 3.2 s");
        var stopped = -1f;
        for (var i = 0; i < 180 && stopped < 0; i++)
        {
            _rig.Engine.Frame(SceneRig.Dt);
            Assert.InRange(Truck.Rotation, -25f, 25f);
            if (MathF.Abs(TruckBody.Velocity.X) < 0.1f) stopped = i * SceneRig.Dt;
        }
        Assert.InRange(stopped, 0.8f, 2.0f);                    // not at once, not drifting on
        Assert.InRange(Truck.Position.X - from, 1.5f, 7f);
        var rest = Truck.Position.X;
        _rig.Seconds(1f);
        Assert.Equal(rest, Truck.Position.X, 1);                // it stays, on a bump or not
        Assert.True(drive.ActiveSelf);

        DriveToTheGate();
        Assert.True(Truck.Position.X > rest + 5f);
    }

    [Fact]
    public void Only_a_body_tagged_Player_completes_and_every_entry_completes_again()
    {
        ButtonsUp();
        var goal = _rig.Node("Goal");
        var area = goal.Get<TriggerArea>()!;
        var praise = Praise;
        var particles = _rig.Plays(c => c == "par");

        // a stone dropped through the gate
        var stone = new Node("Stone") { Tag = "Stone", LocalPosition = goal.Position + new Vector3(-0.5f, 1.2f, 0) };
        var stoneBody = new RigidBody { Shape = ShapeKind.Circle, Radius = 0.3f, Mass = 1 };
        stone.Add(stoneBody);
        _rig.Engine.Spawn(stone);
        StoneDeliverObj.driving = true;
        var inside = false;
        for (var i = 0; i < 60 && !inside; i++)
        {
            _rig.Engine.Frame(SceneRig.Dt);
            inside = area.Contains(stoneBody);
        }
        Assert.True(inside, "the stone never reached the goal area");
        _rig.Frames(3);
        Assert.False(StoneDeliverObj.next);
        Assert.True(StoneDeliverObj.driving);
        Assert.True(_rig.Node("DriveBtn").ActiveSelf);
        Assert.Equal(praise, Praise);
        StoneDeliverObj.driving = false;

        // the truck put under the gate, out again and back in: two completions
        var start = Truck.LocalPosition;
        for (var entry = 1; entry <= 2; entry++)
        {
            Truck.LocalPosition = new Vector3(13.5f, start.Y, 0);
            _rig.Frames(3);
            Assert.Equal(praise + entry, Praise);
            Assert.Equal(particles + entry, _rig.Plays(c => c == "par"));
            Assert.False(_rig.Node("DriveBtn").ActiveSelf);
            Assert.False(_rig.Node("BackBtn").ActiveSelf);
            Truck.LocalPosition = start;
            _rig.Frames(3);
            Assert.Equal(praise + entry, Praise);                // leaving changes nothing
        }
    }

    [Fact]
    public void Autoplay_holds_forward_with_pauses_never_back_and_next_leads_to_crushing()
    {
        var run = GameRun.Start(new[] { "--scene", "6", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var actions = run.Player!.Actions;
        Assert.True(actions.Count(a => a == "hold DriveBtn") >= 2, string.Join(", ", actions));
        Assert.DoesNotContain("hold BackBtn", actions);
        Assert.Equal("tap NextBtn", actions[^1]);
        var ops = run.Of("call").Select(e => GameRun.Str(e, "op")).ToList();
        // the finger let go on the button while the view followed the truck, so the pauses were pauses
        Assert.Contains("Stop_Truck", ops);
        Assert.DoesNotContain("BackDrive", ops);
        var last = run.Events[^2];
        Assert.Equal("load", GameRun.Str(last, "ev"));
        Assert.Equal("22", GameRun.Str(last, "index"));
        Assert.Equal(SceneList.Crushing, LoadingScreen2.SceneIndex);
    }
}
