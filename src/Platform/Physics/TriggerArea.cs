using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Physics;

/// <summary>
/// An area at the node that notices bodies coming in. When a dynamic body starts to overlap it, every
/// enabled behaviour on this node hears <c>OnTriggerEnter(other)</c> with the body's node, once per body
/// however many shapes it has, during the physics part of the frame. A body that leaves and comes back
/// is reported again. The area collides with nothing; it follows its node (scaled by the node's scale
/// when made) and is switched off while the node is inactive. Bodies on the area's own node are ignored.
/// </summary>
[SceneKey("trigger")]
public sealed class TriggerArea : Component
{
    private struct Overlap
    {
        public RigidBody Body;
        public int Fixtures;
    }

    private readonly List<Overlap> _overlaps = new();

    // the bodies' shapes touching the area now (the overlaps above count them per body)
    private readonly List<Fixture> _touching = new();

    internal Body? Body;
    internal PhysicsWorld? World;
    internal int SyncedVersion;

    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    /// <summary>Box size (zero: the sprite's size, else 1×1).</summary>
    [SaneRange(0, 1000)]
    public Vector2 Size { get; set; }

    /// <summary>Circle radius (zero: half the larger side of the default size).</summary>
    [SaneRange(0, 1000)]
    public float Radius { get; set; }

    /// <summary>Centre of the area relative to the node.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>How many bodies are inside the area now.</summary>
    public int BodiesInside => _overlaps.Count;

    /// <summary>True while <paramref name="body"/> overlaps the area.</summary>
    public bool Contains(RigidBody body)
    {
        for (var i = 0; i < _overlaps.Count; i++)
            if (_overlaps[i].Body == body) return true;
        return false;
    }

    internal void CreateBody(nkast.Aether.Physics2D.Dynamics.World world)
    {
        PhysicsMath.WorldPose(Node, out var pos, out var rad);
        var body = world.CreateBody(pos, rad, BodyType.Static);
        body.Tag = this;
        body.IgnoreCCD = true; // sensors are never swept anyway
        var f = PhysicsMath.AddShape(body, Node, Shape, Size, Radius, Offset, 0f, out _);
        f.IsSensor = true;
        // the world makes no contacts for the area: the physics world tests the overlaps itself each
        // step (the library's sensor test allocates on every step a body spends inside)
        f.CollisionCategories = Category.None;
        f.CollidesWith = Category.None;
        f.Tag = this;
        Fixture = f;
        Body = body;
    }

    internal Fixture? Fixture;

    /// <summary>True while the shape <paramref name="fixture"/> of a body touches the area.</summary>
    internal bool Touches(Fixture fixture)
    {
        for (var i = 0; i < _touching.Count; i++)
            if (_touching[i] == fixture) return true;
        return false;
    }

    /// <summary>A body's shape starts touching the area; true when its body has just come in.</summary>
    internal bool StartTouching(Fixture fixture, RigidBody body)
    {
        _touching.Add(fixture);
        return Enter(body);
    }

    /// <summary>A body's shape stopped touching the area.</summary>
    internal void StopTouching(Fixture fixture, RigidBody body)
    {
        _touching.Remove(fixture);
        Leave(body);
    }

    /// <summary>The body is gone from the world: none of its shapes touch the area any more.</summary>
    internal void Forget(RigidBody body)
    {
        for (var i = _touching.Count - 1; i >= 0; i--)
        {
            if (_touching[i].Tag != body) continue;
            _touching.RemoveAt(i);
            Leave(body);
        }
    }

    /// <summary>One more shape of <paramref name="body"/> touches the area; true when the body has just come in.</summary>
    internal bool Enter(RigidBody body)
    {
        for (var i = 0; i < _overlaps.Count; i++)
        {
            if (_overlaps[i].Body != body) continue;
            var o = _overlaps[i];
            o.Fixtures++;
            _overlaps[i] = o;
            return false;
        }
        _overlaps.Add(new Overlap { Body = body, Fixtures = 1 });
        return true;
    }

    /// <summary>One shape of <paramref name="body"/> stopped touching the area.</summary>
    internal void Leave(RigidBody body)
    {
        for (var i = 0; i < _overlaps.Count; i++)
        {
            if (_overlaps[i].Body != body) continue;
            var o = _overlaps[i];
            o.Fixtures--;
            if (o.Fixtures <= 0) _overlaps.RemoveAt(i);
            else _overlaps[i] = o;
            return;
        }
    }

    internal void DropBody()
    {
        Body = null;
        Fixture = null;
        _touching.Clear();
        _overlaps.Clear();
    }
}
