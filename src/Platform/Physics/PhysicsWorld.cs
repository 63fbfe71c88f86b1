using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace PencilWorks.Platform.Physics;

/// <summary>
/// The 2D physics world over Aether.Physics2D: gravity (0, -9.81), metres, fixed steps of 0.02 s of game
/// time. Each frame (frame step 3) it
/// <list type="number">
/// <item>makes the bodies, trigger areas and wheel joints that came into the scene, switches bodies off
/// while their node is inactive or they are not simulated, and puts bodies where their nodes are when
/// something other than physics moved the node;</item>
/// <item>runs as many 0.02 s steps as the game time gathered allows (at most 10 a frame; a longer
/// backlog is dropped, so a stall slows the world down instead of snowballing; time scale 0 runs none);
/// forces from <see cref="RigidBody.AddForce"/> act on the first of them;</item>
/// <item>writes dynamic and kinematic bodies back into their nodes, parents before children;</item>
/// <item>tells trigger areas' behaviours which bodies came in (the overlaps are tested at the start of
/// each step, as the world tests its contacts; a sleeping body keeps what it touched).</item>
/// </list>
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    public const float StepTime = 0.02f;
    public const int MaxStepsPerFrame = 10;
    public const float GravityY = -9.81f;

    // a frame's game time is rarely an exact multiple of the step; this keeps 0.02 + 0.02 + 0.02 at three steps
    private const double StepSlack = 1e-6;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<TriggerArea> _triggers = new();
    private readonly List<WheelJoint> _joints = new();
    private readonly List<TriggerEntry> _entries = new();
    private readonly List<Behaviour> _dispatch = new();
    // each shape's outline for the overlap test, made once per shape
    private readonly Dictionary<Fixture, DistanceProxy> _outlines = new(ReferenceEqualityComparer.Instance);
    private double _accumulated;
    private bool _worldStepped;

    private readonly struct TriggerEntry
    {
        public TriggerEntry(TriggerArea trigger, RigidBody body) { Trigger = trigger; Body = body; }
        public TriggerArea Trigger { get; }
        public RigidBody Body { get; }
    }

    public PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World(new AVec(0, GravityY));
    }

    /// <summary>The engine's world (for tests and tools).</summary>
    internal World World => _world;

    /// <summary>Bodies in the world now, trigger areas included.</summary>
    public int BodyCount => _world.BodyList.Count;

    /// <summary>Joints in the world now.</summary>
    public int JointCount => _world.JointList.Count;

    /// <summary>How many 0.02 s steps the last frame ran.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Steps run since the engine started.</summary>
    public long StepCount { get; private set; }

    // ================================================================ components coming and going

    public void Register(Component component)
    {
        switch (component)
        {
            case RigidBody rb:
                if (rb.World == this) return;
                rb.World = this;
                rb.Depth = DepthOf(rb.Node);
                // parents before children, so that writing a child's world pose sees its parent's new one
                var at = _bodies.Count;
                while (at > 0 && _bodies[at - 1].Depth > rb.Depth) at--;
                _bodies.Insert(at, rb);
                break;
            case TriggerArea t:
                if (t.World == this) return;
                t.World = this;
                _triggers.Add(t);
                break;
            case WheelJoint j:
                if (!_joints.Contains(j)) _joints.Add(j);
                break;
        }
    }

    public void Unregister(Component component)
    {
        switch (component)
        {
            case RigidBody rb:
                if (rb.World != this) return;
                _bodies.Remove(rb);
                rb.World = null;
                // removing a body takes its joints and contacts with it, and it leaves every area
                for (var i = 0; i < _triggers.Count; i++) _triggers[i].Forget(rb);
                if (rb.Body != null)
                {
                    ForgetOutlines(rb.Body);
                    _world.Remove(rb.Body);
                }
                rb.DropBody();
                break;
            case TriggerArea t:
                if (t.World != this) return;
                _triggers.Remove(t);
                t.World = null;
                if (t.Body != null)
                {
                    ForgetOutlines(t.Body);
                    _world.Remove(t.Body);
                }
                t.DropBody();
                break;
            case WheelJoint j:
                _joints.Remove(j);
                RemoveJoint(j);
                break;
        }
    }

    private static int DepthOf(Node node)
    {
        var d = 0;
        for (var n = node.Parent; n != null; n = n.Parent) d++;
        return d;
    }

    // ================================================================ the frame's physics

    public void Step(float gameDt)
    {
        SyncBodies();
        SyncTriggers();
        SyncJoints();

        if (gameDt > 0) _accumulated += gameDt;
        var steps = 0;
        while (_accumulated + StepSlack >= StepTime && steps < MaxStepsPerFrame)
        {
            BeforeStep(first: steps == 0);
            TestTriggers();
            // most scenes have no bodies at all: once the world has taken a step (which sets the step
            // it warm-starts from), an empty world's step changes nothing, and the run skips it
            if (_world.BodyList.Count > 0 || !_worldStepped) _world.Step(StepTime);
            _worldStepped = true;
            _accumulated -= StepTime;
            steps++;
        }
        if (_accumulated + StepSlack >= StepTime) _accumulated = 0; // the backlog of a stall is dropped
        if (_accumulated < 0) _accumulated = 0;
        StepsLastFrame = steps;
        StepCount += steps;

        if (steps > 0) WriteBack();
        DeliverEntries();
    }

    private void SyncBodies()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body == null)
            {
                rb.CreateBody(_world);
                rb.SyncedVersion = PhysicsMath.ChainVersion(rb.Node);
            }
            var body = rb.Body!;
            body.IgnoreGravity = rb.GravityScale != 1f;
            var wanted = rb.Simulated && !rb.Destroyed && rb.Node.ActiveInHierarchy;
            if (wanted != body.Enabled)
            {
                body.Enabled = wanted;
                if (wanted) MoveToNode(body, rb.Node, ref rb.SyncedVersion, wake: true);
            }
            else if (wanted && PhysicsMath.ChainVersion(rb.Node) != rb.SyncedVersion)
                MoveToNode(body, rb.Node, ref rb.SyncedVersion, wake: rb.Kind != BodyKind.Static);
        }
    }

    private void SyncTriggers()
    {
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Body == null)
            {
                t.CreateBody(_world);
                t.SyncedVersion = PhysicsMath.ChainVersion(t.Node);
            }
            var body = t.Body!;
            var wanted = !t.Destroyed && t.Node.ActiveInHierarchy;
            if (wanted != body.Enabled)
            {
                body.Enabled = wanted; // switching off ends its contacts, so bodies inside count as gone
                if (wanted) MoveToNode(body, t.Node, ref t.SyncedVersion, wake: false);
            }
            else if (wanted && PhysicsMath.ChainVersion(t.Node) != t.SyncedVersion)
                MoveToNode(body, t.Node, ref t.SyncedVersion, wake: false);
        }
    }

    private static void MoveToNode(Body body, Node node, ref int syncedVersion, bool wake)
    {
        PhysicsMath.WorldPose(node, out var pos, out var rad);
        body.SetTransform(ref pos, rad);
        if (wake) body.Awake = true;
        else if (body.BodyType == BodyType.Static)
        {
            // sleep does not pass through static bodies: wake what rests on this one, or it would hang in the air
            for (var ce = body.ContactList; ce != null; ce = ce.Next) ce.Other.Awake = true;
        }
        syncedVersion = PhysicsMath.ChainVersion(node);
    }

    private void SyncJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Destroyed) continue;
            var chassis = j.Node.Get<RigidBody>();
            var wheel = j.Wheel?.Get<RigidBody>();
            var joint = j.Joint;
            if (joint != null && (joint.World == null || chassis?.Body != joint.BodyA || wheel?.Body != joint.BodyB))
            {
                RemoveJoint(j);
                joint = null;
            }
            if (joint != null) continue;
            if (chassis?.Body == null || wheel?.Body == null)
            {
                if (!j.ReportedMissingWheel && (j.Wheel == null || wheel == null || chassis == null))
                {
                    j.ReportedMissingWheel = true;
                    _engine.Log.Error(j.Wheel == null
                        ? $"wheel joint on \"{j.Node.Name}\" names no wheel"
                        : chassis == null
                            ? $"wheel joint on \"{j.Node.Name}\": the node has no body"
                            : $"wheel joint on \"{j.Node.Name}\": wheel \"{j.Wheel.Name}\" has no body");
                }
                continue;
            }
            _world.Add(j.CreateJoint(chassis, wheel));
        }
    }

    private void RemoveJoint(WheelJoint j)
    {
        if (j.Joint == null) return;
        if (j.Joint.World == _world) _world.Remove(j.Joint);
        j.Joint = null;
    }

    private void BeforeStep(bool first)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null) continue;
            if (first && rb.HasPendingForce)
            {
                var f = PhysicsMath.ToAe(rb.PendingForce);
                if (body.Enabled && body.BodyType == BodyType.Dynamic) body.ApplyForce(ref f);
                rb.PendingForce = default;
                rb.HasPendingForce = false;
            }
            // gravity other than the world's own: the engine ignores gravity for the body and we pull it
            // ourselves (forces are cleared after every step); a sleeping body stays asleep as it would
            var g = rb.GravityScale;
            if (g != 1f && g != 0f && body.Enabled && body.Awake && body.BodyType == BodyType.Dynamic)
            {
                var pull = new AVec(0, body.Mass * GravityY * g);
                body.ApplyForce(ref pull);
            }
        }
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null || !body.Enabled || body.BodyType == BodyType.Static) continue;
            var node = rb.Node;
            var p = body.Position;
            node.Position = new System.Numerics.Vector3(p.X, p.Y, node.Position.Z);
            node.Rotation = body.Rotation * PhysicsMath.RadToDeg;
        }
        // only after all writes: a child's pose depends on its parent's
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null || !body.Enabled || body.BodyType == BodyType.Static) continue;
            rb.SyncedVersion = PhysicsMath.ChainVersion(rb.Node);
        }
    }

    // ================================================================ triggers

    // Which bodies' shapes touch which areas, from the poses the coming step starts from: a shape
    // touches when it is nearer than the world's tolerance. Only dynamic bodies count; a sleeping body
    // keeps what it touched; an area or body switched off touches nothing.
    private void TestTriggers()
    {
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var area = trigger.Fixture;
            if (area == null || trigger.Body == null) continue;
            var areaOn = trigger.Body.Enabled;
            var areaPose = trigger.Body.GetTransform();
            if (areaOn) area.Shape.ComputeAABB(out _areaBox, ref areaPose, 0);
            for (var b = 0; b < _bodies.Count; b++)
            {
                var rb = _bodies[b];
                var body = rb.Body;
                if (body == null) continue;
                var counts = areaOn && body.Enabled && body.BodyType == BodyType.Dynamic && rb.Node != trigger.Node;
                if (counts && !body.Awake) continue;
                var shapes = body.FixtureList;
                for (var k = 0; k < shapes.Count; k++)
                {
                    var shape = shapes[k];
                    var was = trigger.Touches(shape);
                    var now = counts && Overlaps(area, ref areaPose, body, shape);
                    if (now == was) continue;
                    if (!now) trigger.StopTouching(shape, rb);
                    else if (trigger.StartTouching(shape, rb)) _entries.Add(new TriggerEntry(trigger, rb));
                }
            }
        }
    }

    private AABB _areaBox;

    private bool Overlaps(Fixture area, ref Transform areaPose, Body body, Fixture shape)
    {
        var pose = body.GetTransform();
        shape.Shape.ComputeAABB(out var box, ref pose, 0);
        // well clear of each other: no need for the exact test
        var margin = new AVec(Settings.AABBExtension, Settings.AABBExtension);
        var grown = new AABB(box.LowerBound - margin, box.UpperBound + margin);
        if (!AABB.TestOverlap(ref grown, ref _areaBox)) return false;
        // the library's own order of the pair: the shape of the higher kind first, else the body's
        var areaFirst = area.Shape.ShapeType > shape.Shape.ShapeType;
        var input = new DistanceInput
        {
            ProxyA = areaFirst ? Outline(area) : Outline(shape),
            ProxyB = areaFirst ? Outline(shape) : Outline(area),
            TransformA = areaFirst ? areaPose : pose,
            TransformB = areaFirst ? pose : areaPose,
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * Settings.Epsilon;
    }

    private DistanceProxy Outline(Fixture f)
    {
        if (!_outlines.TryGetValue(f, out var outline))
            _outlines[f] = outline = new DistanceProxy(f.Shape, 0);
        return outline;
    }

    private void ForgetOutlines(Body body)
    {
        var shapes = body.FixtureList;
        for (var k = 0; k < shapes.Count; k++) _outlines.Remove(shapes[k]);
    }

    private void DeliverEntries()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Trigger.Destroyed || e.Body.Destroyed || e.Trigger.Node == null) continue;
            _dispatch.Clear();
            e.Trigger.Node.GetAll(_dispatch);
            for (var k = 0; k < _dispatch.Count; k++)
            {
                var b = _dispatch[k];
                if (!b.IsActiveAndEnabled) continue;
                try { b.InvokeTriggerEnter(e.Body.Node); }
                catch (Exception ex) { _engine.Fail(b, "OnTriggerEnter", ex); }
            }
        }
        _entries.Clear();
        _dispatch.Clear();
    }
}
