using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Stages.Lead;

/// <summary>
/// A working copy of one wheel's motor: its speed in degrees per second (negative drives the truck
/// forward, to the right) and the most torque it may give.
/// </summary>
public struct WheelMotor
{
    public float MotorSpeed { get; set; }
    public float MaxMotorTorque { get; set; }
}

/// <summary>
/// Stone delivery: hold the forward button to drive the loaded truck along the bumpy quarry road to the
/// gate; hold the back button to go back. The truck is a physics body on two motorised wheels. Holding a
/// button speeds the wheel motors up, letting go brakes them toward a standstill, and the truck rolls
/// with them; its arrival under the gate completes the stage.
/// </summary>
#pragma warning disable IDE1006, CA1051, CA2211 // the stage vocabulary: driving, drivingBack, Wheel, Motor
public sealed class StoneDeliverObj : StageController<StoneDeliverObj>
{
    /// <summary>Seconds after the scene starts before the drive buttons come up.</summary>
    public const float StartDelay = 1.5f;

    /// <summary>The motor speeds held forward and back (degrees per second); a held button stops speeding up there.</summary>
    public const float ForwardTop = -600f;
    public const float BackTop = 300f;

    /// <summary>How the motor speed changes per second: held forward, let go of forward, held back, let go of back.</summary>
    public const float ForwardRate = -170f;
    public const float ForwardBrake = 370f;
    public const float BackRate = 150f;
    public const float BackBrake = -170f;

    private static readonly NodeRef<AudioSource> CarSound = new("CarSound");
    private static readonly NodeRef<AudioSource>[] StoppedOnCompletion = [CarSound];

    public Node? Body;
    public Node? DriveBtn;
    public Node? BackBtn;

    /// <summary>The wheel joints on <see cref="Body"/>, in the order the body holds them.</summary>
    [NotInScene] public WheelJoint[] Wheel = Array.Empty<WheelJoint>();

    /// <summary>Working copies of the wheels' motors; every change goes to all of them and then into the joints.</summary>
    [NotInScene] public WheelMotor[] Motor = Array.Empty<WheelMotor>();

    /// <summary>The forward button is held.</summary>
    public static bool driving;

    /// <summary>The back button is held.</summary>
    public static bool drivingBack;

    private readonly List<WheelJoint> _found = new();

    protected override int NextScene => SceneList.Crushing;
    protected override Vector2 NextButtonTarget => new(2.13f, -1.33f);
    protected override float NextButtonDelay => 4f;
    protected override BannerAtStart Banner => BannerAtStart.Shown;
    protected override bool ParticlesAtStart => false;
    protected override NodeRef<AudioSource>[] SoundsStoppedOnCompletion => StoppedOnCompletion;

    // no drag items: the tasks are the two held buttons
    protected override bool AddingAtStart => false;

    protected override void OnSceneStart()
    {
        driving = false;
        drivingBack = false;
        _found.Clear();
        Body?.GetAll(_found);
        Wheel = _found.ToArray();
        if (Wheel.Length == 0) Engine.Log.Error("StoneDeliverObj: the truck's body carries no wheel joints");
        Motor = new WheelMotor[Wheel.Length];
        for (var i = 0; i < Wheel.Length; i++)
            Motor[i] = new WheelMotor { MotorSpeed = Wheel[i].MotorSpeed, MaxMotorTorque = Wheel[i].MaxMotorTorque };
        Invoke(nameof(LetsStart), StartDelay);
    }

    /// <summary>The drive buttons come up.</summary>
    public void LetsStart()
    {
        DriveBtn?.SetActive(true);
        BackBtn?.SetActive(true);
    }

    /// <summary>The forward button is pressed: forward wins over back, and the engine starts.</summary>
    public void Drive_Truck()
    {
        drivingBack = false;
        driving = true;
        Find(CarSound)?.Play();
    }

    /// <summary>The forward button is let go; the engine runs on.</summary>
    public void Stop_Truck() => driving = false;

    /// <summary>The back button is pressed: back wins over forward, and the engine starts.</summary>
    public void BackDrive()
    {
        driving = false;
        drivingBack = true;
        Find(CarSound)?.Play();
    }

    /// <summary>The back button is let go; the engine runs on.</summary>
    public void StopDrive() => drivingBack = false;

    /// <summary>
    /// Ramps the motors: first forward (speed up while held, brake forward motion once let go), then back
    /// on what forward left (speed up while held, brake backward motion once let go). Each limit is tested
    /// before the step is added, so a held speed passes its top by at most one frame's step; with both
    /// buttons let go the speed ends up hovering within a step of 0.
    /// </summary>
    protected override void EveryFrame()
    {
        if (Motor.Length == 0) return;
        var dt = Time.DeltaTime;
        if (driving)
        {
            if (Motor[0].MotorSpeed > ForwardTop) Change(ForwardRate * dt);
        }
        else if (Motor[0].MotorSpeed < 0) Change(ForwardBrake * dt);

        if (drivingBack)
        {
            if (Motor[0].MotorSpeed < BackTop) Change(BackRate * dt);
        }
        else if (Motor[0].MotorSpeed > 0) Change(BackBrake * dt);
    }

    /// <summary>Adds <paramref name="step"/> to every motor's speed and puts each whole motor back into its joint.</summary>
    private void Change(float step)
    {
        for (var i = 0; i < Motor.Length; i++)
        {
            Motor[i].MotorSpeed += step;
            Wheel[i].MotorSpeed = Motor[i].MotorSpeed;
            Wheel[i].MaxMotorTorque = Motor[i].MaxMotorTorque;
        }
    }

    internal static void ResetFlags()
    {
        driving = false;
        drivingBack = false;
    }
}

/// <summary>
/// The goal area: the truck coming in under the gate hides both drive buttons, lets go of the motors
/// (they brake and the truck rolls to a stop) and completes the stage. Only a body tagged "Player"
/// counts; anything else passing through changes nothing.
/// </summary>
public sealed class TruckTrig : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>The two drive buttons to hide.</summary>
    public Node? RBtn;
    public Node? LBtn;

    protected override void OnTriggerEnter(Node other)
    {
        if (other.Tag != PlayerTag) return;
        RBtn?.SetActive(false);
        LBtn?.SetActive(false);
        StoneDeliverObj.driving = false;
        StoneDeliverObj.drivingBack = false;
        StoneDeliverObj.next = true;
    }
}
#pragma warning restore IDE1006, CA1051, CA2211
