using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Physics;

/// <summary>
/// A 2D physics body at its node. World units are metres, masses kilograms, angles degrees
/// (counter-clockwise positive). The body is made on the first physics step after the component comes
/// into a running scene, at the node's world position and rotation, with its shapes scaled by the node's
/// scale at that moment: <see cref="Shapes"/> if any, else one shape from <see cref="Shape"/>,
/// <see cref="Size"/>, <see cref="Radius"/> and <see cref="Offset"/> (a box of the sprite's size, or 1×1,
/// when nothing is given). Shapes are not re-read later.
/// <para>
/// Dynamic and kinematic bodies write their position (x, y; the node keeps its z) and rotation into the
/// node after each frame's steps. When anything else moves the node (a tween, game code, a moving
/// parent) the body is put where the node is before the next step, whatever its kind: static bodies
/// follow their nodes this way, and kinematic ones are teleported too, not swept.
/// </para>
/// </summary>
[SceneKey("body")]
public sealed class RigidBody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass;
    private float _friction = 0.5f;
    private float _restitution;
    private float _linearDamping;
    private float _angularDamping;
    private bool _fixedRotation;
    private bool _continuous;
    private Vector2 _velocity;
    private float _angularVelocityDeg;
    private float _area;

    /// <summary>The engine's body, once made (null before the first step and after removal).</summary>
    internal Body? Body;

    /// <summary>The world the component is registered with.</summary>
    internal PhysicsWorld? World;

    /// <summary><see cref="PhysicsMath.ChainVersion"/> of the node when the body and the node last agreed.</summary>
    internal int SyncedVersion;

    /// <summary>How many ancestors the node had when registered: parents are written back before children.</summary>
    internal int Depth;

    internal Vector2 PendingForce;
    internal bool HasPendingForce;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            if (Body != null)
            {
                Body.BodyType = PhysicsMath.ToAe(value);
                ApplyDensity();
                ApplySweeping();
            }
        }
    }

    /// <summary>The shapes of the body; when empty, the one-shape shorthand below is used.</summary>
    public List<ShapeDef> Shapes { get; set; } = new();

    /// <summary>Kind of the single shape when <see cref="Shapes"/> is empty.</summary>
    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    /// <summary>Box size of the single shape (zero: the sprite's size, else 1×1).</summary>
    [SaneRange(0, 1000)]
    public Vector2 Size { get; set; }

    /// <summary>Circle radius of the single shape (zero: half the larger side of the default size).</summary>
    [SaneRange(0, 1000)]
    public float Radius { get; set; }

    /// <summary>Centre of the single shape relative to the node.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>
    /// Kilograms. When set above 0 the body weighs exactly this (its shapes' density follows from their
    /// area); otherwise shapes have density 1 per square unit. After the body is made this reads the
    /// body's actual mass (0 for static and kinematic bodies).
    /// </summary>
    [SaneRange(0, 100_000)]
    public float Mass
    {
        get => Body != null ? Body.Mass : _mass;
        set
        {
            _mass = value;
            ApplyDensity();
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (Body == null) return;
            foreach (var f in Body.FixtureList) f.Friction = value;
        }
    }

    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (Body == null) return;
            foreach (var f in Body.FixtureList) f.Restitution = value;
        }
    }

    /// <summary>How much of the world's gravity (0, -9.81) pulls this body: 0 none, 1 all.</summary>
    [SaneRange(-100, 100)]
    public float GravityScale { get; set; } = 1f;

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; if (Body != null) Body.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; if (Body != null) Body.AngularDamping = value; }
    }

    /// <summary>The body never turns.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set { _fixedRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    /// <summary>
    /// Sweeps the body's motion so that it cannot pass through thin things at speed. Off by default:
    /// bodies are then tested where each step leaves them, which is enough for anything slower than about
    /// its own thickness (or the thickness of what it meets) per 0.02 s step, and costs nothing per frame;
    /// sweeping makes the engine allocate a little every step while the body moves.
    /// </summary>
    public bool Continuous
    {
        get => _continuous;
        set { _continuous = value; ApplySweeping(); }
    }

    /// <summary>
    /// The simulation switch: a body that is not simulated neither moves nor collides, and keeps its
    /// velocity. Switched back on, it carries on from wherever its node is then. Takes effect at the next
    /// physics step.
    /// </summary>
    public bool Simulated { get; set; } = true;

    /// <summary>Velocity in units per second.</summary>
    [NotInScene]
    public Vector2 Velocity
    {
        get => Body != null ? PhysicsMath.FromAe(Body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.LinearVelocity = PhysicsMath.ToAe(value);
        }
    }

    /// <summary>Turning speed in degrees per second; positive turns counter-clockwise, so -55 turns clockwise.</summary>
    [NotInScene]
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * PhysicsMath.RadToDeg : _angularVelocityDeg;
        set
        {
            _angularVelocityDeg = value;
            if (Body != null) Body.AngularVelocity = value * PhysicsMath.DegToRad;
        }
    }

    /// <summary>True once the body exists in the world (from the first physics step in a scene).</summary>
    public bool IsCreated => Body != null;

    /// <summary>
    /// Pushes the body with a force (newtons) over the next physics step only — not an impulse: the
    /// velocity changes by force / mass × 0.02 s. Several calls before that step add up. A body that is
    /// not simulated at that step, or is not dynamic, ignores the force.
    /// </summary>
    public void AddForce(Vector2 force)
    {
        PendingForce += force;
        HasPendingForce = true;
    }

    // ------------------------------------------------------------ used by the world

    internal void CreateBody(nkast.Aether.Physics2D.Dynamics.World world)
    {
        PhysicsMath.WorldPose(Node, out var pos, out var rad);
        var body = world.CreateBody(pos, rad, PhysicsMath.ToAe(_kind));
        body.Tag = this;
        Body = body;
        _area = 0;
        if (Shapes.Count > 0)
        {
            for (var i = 0; i < Shapes.Count; i++)
            {
                var s = Shapes[i];
                AddFixture(body, s.Kind, s.Size, s.Radius, s.Offset, s.Rotation);
            }
        }
        else AddFixture(body, Shape, Size, Radius, Offset, 0f);
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.FixedRotation = _fixedRotation;
        body.IgnoreGravity = GravityScale != 1f;
        ApplyDensity();
        ApplySweeping();
        if (_velocity != Vector2.Zero) body.LinearVelocity = PhysicsMath.ToAe(_velocity);
        if (_angularVelocityDeg != 0) body.AngularVelocity = _angularVelocityDeg * PhysicsMath.DegToRad;
    }

    private void AddFixture(Body body, ShapeKind kind, Vector2 size, float radius, Vector2 offset, float rotation)
    {
        var f = PhysicsMath.AddShape(body, Node, kind, size, radius, offset, rotation, out var area);
        f.Tag = this;
        f.Friction = _friction;
        f.Restitution = _restitution;
        _area += area;
    }

    /// <summary>Spreads <see cref="Mass"/> over the shapes' area, or density 1 when no mass is given.</summary>
    private void ApplyDensity()
    {
        if (Body == null) return;
        var density = _mass > 0 && _area > 0 ? _mass / _area : 1f;
        foreach (var f in Body.FixtureList) f.Shape.Density = density;
        Body.ResetMassData();
    }

    /// <summary>
    /// The engine sweeps a moving body against static and kinematic ones unless they opt out, and a
    /// "bullet" against everything. We opt every static and kinematic body out and make continuous bodies
    /// bullets, so that only those pay for sweeping.
    /// </summary>
    private void ApplySweeping()
    {
        if (Body == null) return;
        Body.IgnoreCCD = _kind != BodyKind.Dynamic;
        Body.IsBullet = _kind == BodyKind.Dynamic && _continuous;
    }

    /// <summary>Forgets the engine's body, keeping its last velocities for reading.</summary>
    internal void DropBody()
    {
        if (Body == null) return;
        _velocity = PhysicsMath.FromAe(Body.LinearVelocity);
        _angularVelocityDeg = Body.AngularVelocity * PhysicsMath.RadToDeg;
        Body = null;
    }
}
