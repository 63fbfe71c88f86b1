using System.Numerics;
using PencilWorks.Platform.Scenes;
using AeWheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;

namespace PencilWorks.Platform.Physics;

/// <summary>
/// A wheel on a sprung axle between this node's body (the chassis) and the body of <see cref="Wheel"/>.
/// The wheel turns freely about <see cref="Anchor"/>, slides along <see cref="Axis"/> against a spring,
/// and can be driven by a motor. A node may carry several. The joint is made on the first physics step
/// at which both bodies exist, and made again if either body is replaced.
/// <para>
/// <see cref="MotorSpeed"/> is the wheel's turning speed relative to the chassis in degrees per second,
/// counter-clockwise positive like every angle here: a negative speed turns the wheel clockwise and so
/// drives the vehicle forward, to the right (+x); a positive speed drives it back, to the left.
/// </para>
/// </summary>
[SceneKey("wheels")]
public sealed class WheelJoint : Component
{
    private bool _useMotor;
    private float _motorSpeed;
    private float _maxMotorTorque = 10000f;
    private float _frequency = 4f;
    private float _dampingRatio = 0.7f;

    internal AeWheelJoint? Joint;
    internal bool ReportedMissingWheel;

    /// <summary>The node whose body is the wheel.</summary>
    public Node? Wheel { get; set; }

    /// <summary>Where the wheel turns, in the wheel node's own space (its centre by default).</summary>
    public Vector2 Anchor { get; set; }

    /// <summary>The suspension's direction in the chassis node's space (straight up by default).</summary>
    public Vector2 Axis { get; set; } = new(0, 1);

    public bool UseMotor
    {
        get => _useMotor;
        set { _useMotor = value; if (Joint != null) Joint.MotorEnabled = value; }
    }

    /// <summary>Degrees per second, negative drives forward (right); takes effect at once.</summary>
    public float MotorSpeed
    {
        get => _motorSpeed;
        set { _motorSpeed = value; if (Joint != null) Joint.MotorSpeed = value * PhysicsMath.DegToRad; }
    }

    /// <summary>The most torque the motor gives, in newton metres.</summary>
    public float MaxMotorTorque
    {
        get => _maxMotorTorque;
        set { _maxMotorTorque = value; if (Joint != null) Joint.MaxMotorTorque = value; }
    }

    /// <summary>Suspension stiffness as the spring's natural frequency in hertz (keep it above 0).</summary>
    public float Frequency
    {
        get => _frequency;
        set { _frequency = value; if (Joint != null) Joint.Frequency = value; }
    }

    /// <summary>Suspension damping, 0 (bouncy) to 1 (critically damped).</summary>
    public float DampingRatio
    {
        get => _dampingRatio;
        set { _dampingRatio = value; if (Joint != null) Joint.DampingRatio = value; }
    }

    /// <summary>True while the joint exists in the world.</summary>
    public bool IsConnected => Joint != null;

    internal AeWheelJoint CreateJoint(RigidBody chassis, RigidBody wheel)
    {
        var wheelScale = wheel.Node.LossyScale;
        var anchor = new Vector2(Anchor.X * wheelScale.X, Anchor.Y * wheelScale.Y);
        var axis = Axis.LengthSquared() > 0 ? Vector2.Normalize(Axis) : Vector2.UnitY;
        var (sin, cos) = MathF.SinCos(chassis.Node.Rotation * PhysicsMath.DegToRad);
        var worldAxis = new Vector2(axis.X * cos - axis.Y * sin, axis.X * sin + axis.Y * cos);
        var joint = new AeWheelJoint(chassis.Body!, wheel.Body!, PhysicsMath.ToAe(anchor), PhysicsMath.ToAe(worldAxis))
        {
            CollideConnected = false,
            MotorEnabled = _useMotor,
            MotorSpeed = _motorSpeed * PhysicsMath.DegToRad,
            MaxMotorTorque = _maxMotorTorque,
            Frequency = _frequency,
            DampingRatio = _dampingRatio,
        };
        Joint = joint;
        return joint;
    }
}
