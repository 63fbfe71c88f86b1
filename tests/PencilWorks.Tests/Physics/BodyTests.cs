/*
 * Checks rigid bodies in a running physics scene, reading results from the body and from its node.
 * A test spawns a node with a body, runs the scene for some seconds or a single step, and compares
 * with values worked out from a step of 0.02 s and gravity of 9.81. A body is not created until a
 * frame runs, so pushes given right after the spawn have to be kept for it. Data flows both ways:
 * a dynamic body writes its node, and a node moved by game code moves its body. In the asserts, a
 * whole number as third argument means decimal places and a float means a tolerance.
 */
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Physics;

public class BodyTests
{
    // the engine keeps shapes a hair apart (two polygon skins of 0.01)
    private const float Skin = 0.03f;

    /// <summary>
    /// The ground's surface is at y = 0, so the resting height is the distance from the node down
    /// to the lowest point of its shapes. For the offset box that is 0.5 + 0.25 = 0.75. For the two
    /// shapes it is the circle's 0.5 + 0.4 = 0.9, since the box stays above the node. The functions
    /// receive the node because some rows must scale it or give it a sprite before the body is
    /// added.
    /// </summary>
    public static TheoryData<string, Func<Node, RigidBody>, float> RestingBodies => new()
    {
        { "unit box", n => new RigidBody { Size = new Vector2(1, 1) }, 0.5f },
        { "circle", n => new RigidBody { Shape = ShapeKind.Circle, Radius = 0.5f }, 0.5f },
        { "box scaled by the node", n => { n.LocalScale = new Vector3(2, 2, 1); return new RigidBody { Size = new Vector2(1, 1) }; }, 1f },
        { "default size from the sprite", n => { n.Add(new Sprite { NaturalSize = new Vector2(3, 1.2f) }); return new RigidBody(); }, 0.6f },
        { "no sprite: 1x1", n => new RigidBody(), 0.5f },
        { "offset shape", n => new RigidBody { Size = new Vector2(1, 1), Offset = new Vector2(0, -0.25f) }, 0.75f },
        { "two shapes, lower one lands", n => new RigidBody { Shapes = { new ShapeDef { Size = new Vector2(2, 0.5f), Offset = new Vector2(0, 1) }, new ShapeDef { Kind = ShapeKind.Circle, Radius = 0.4f, Offset = new Vector2(0, -0.5f) } } }, 0.9f },
    };

    [Theory]
    [MemberData(nameof(RestingBodies))]
    public void A_dynamic_body_falls_onto_the_ground_and_its_node_rests_there(string _, Func<Node, RigidBody> make, float restY)
    {
        var s = new PhysicsScene();
        var n = new Node("Box") { LocalPosition = new Vector3(1, 4, 2.5f) };
        var body = make(n);
        n.Add(body);
        s.Engine.Spawn(n);

        // Free fall covers about 0.44 units in 0.3 s, so a drop of 0.3 shows that the body really
        // falls and was not placed on the ground.
        s.Run(0.3f);
        Assert.True(n.Position.Y < 4 - 0.3f, $"the node should fall, is at {n.Position.Y}");
        s.Run(3f);

        Assert.InRange(n.Position.Y, restY - 0.01f, restY + Skin);
        Assert.Equal(1f, n.Position.X, 0.02f);
        Assert.Equal(2.5f, n.Position.Z); // depth is the node's own
        Assert.Equal(0f, n.Rotation, 1f);
        Assert.True(body.Velocity.Length() < 0.01f, $"should be at rest, moves at {body.Velocity}");
    }

    /// <summary>
    /// The speed gained is force / mass * step: 130 / 10 * 0.02 = 0.26. Gravity is off and there is
    /// no ground, so nothing else changes the speed, and after another second it must be the same.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.6f)]
    [InlineData(10f, 0.26f)]
    [InlineData(0.5f, 5.2f)]
    public void A_force_acts_over_one_step_only(float mass, float expectedVx)
    {
        var s = new PhysicsScene(ground: false);
        var body = new RigidBody { Mass = mass, GravityScale = 0 };
        s.Spawn("Puck", Vector3.Zero, body);
        body.AddForce(new Vector2(130, 0)); // before the body exists: kept for its first step

        s.RunOneStep();
        Assert.Equal(mass, body.Mass, 3);
        Assert.Equal(expectedVx, body.Velocity.X, 3);

        s.Run(1f);
        Assert.Equal(expectedVx, body.Velocity.X, 3); // not pushed again
        Assert.Equal(0f, body.Velocity.Y, 4);
    }

    [Fact]
    public void A_force_waits_for_the_next_step_and_forces_before_it_add_up()
    {
        var s = new PhysicsScene(ground: false);
        var body = new RigidBody { Mass = 2, GravityScale = 0 };
        s.Spawn("Puck", Vector3.Zero, body);
        s.Run(0.1f);

        // With the clock stopped, frames still run but no physics step does. Both forces must
        // survive those frames and act together in the next step.
        s.Engine.Clock.TimeScale = 0;
        body.AddForce(new Vector2(100, 0));
        body.AddForce(new Vector2(0, 50));
        s.Run(0.5f);
        Assert.Equal(Vector2.Zero, body.Velocity); // no step, no push yet

        s.Engine.Clock.TimeScale = 1;
        s.RunOneStep();
        Assert.Equal(1f, body.Velocity.X, 3);   // 100 / 2 * 0.02
        Assert.Equal(0.5f, body.Velocity.Y, 3); // 50 / 2 * 0.02
    }

    [Theory]
    [InlineData(-55f)]
    [InlineData(90f)]
    [InlineData(-400f)]
    public void Angular_velocity_is_in_degrees_per_second_counter_clockwise(float degPerSecond)
    {
        var s = new PhysicsScene(ground: false);
        var body = new RigidBody { GravityScale = 0 };
        var n = s.Spawn("Wheel", Vector3.Zero, body);
        // The start angle is set on the node before the first run, and the body has to take it
        // over.
        n.LocalRotation = 10;
        s.Run(0.1f);

        body.AngularVelocity = degPerSecond;
        // The value can be read back in the same unit right after it is set, before a step has
        // run.
        Assert.Equal(degPerSecond, body.AngularVelocity, 2);
        s.Run(1f, dt: 0.02f); // exactly 50 steps

        // The angle is not wrapped: -400 degrees a second from 10 ends at -390 after one second.
        Assert.Equal(10 + degPerSecond, n.Rotation, 0.5f);
        Assert.Equal(degPerSecond, body.AngularVelocity, 2);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(20f)]
    public void A_pushed_trunk_topples_to_the_right(float mass)
    {
        var s = new PhysicsScene();
        var tree = new Node("Tree1") { LocalPosition = new Vector3(3, 0, 0) };
        // The trunk is 4.5 high with its centre at 2.25, so it stands exactly on the ground. It is
        // a child of the tree, so its world and local positions differ by the tree's x of 3.
        var trunk = tree.AddChild(new Node("Trunk") { LocalPosition = new Vector3(0, 2.25f, 0) });
        var body = new RigidBody { Size = new Vector2(0.6f, 4.5f), Mass = mass };
        trunk.Add(body);
        s.Engine.Spawn(tree);
        s.Run(1f);
        Assert.Equal(0f, trunk.Rotation, 0.5f); // stands until pushed
        Assert.Equal(3f, trunk.Position.X, 0.01f);

        // The force adds little speed, 130 / 20 * 0.02 = 0.13 for the heaviest trunk, while the
        // spin is set directly and does not depend on mass. Negative degrees turn clockwise, which
        // is to the right.
        body.AddForce(new Vector2(130, 0));
        body.AngularVelocity = -55;
        s.Run(1f);
        Assert.InRange(trunk.Rotation, -60f, -5f); // on its way down

        s.Run(3f);
        Assert.Equal(-90f, trunk.Rotation, 2f);
        // Tipping about its foot moves the centre sideways by roughly half the height, 2.25, and
        // leaves it half the width, 0.3, above the ground.
        Assert.InRange(trunk.Position.X, 3 + 2f, 3 + 3f);
        Assert.Equal(0.3f, trunk.Position.Y, Skin); // lying on its side
        Assert.Equal(trunk.Position.X - 3, trunk.LocalPosition.X, 0.001f); // written through the parent
    }

    [Fact]
    public void A_body_switched_on_in_the_frame_it_is_pushed_takes_the_push()
    {
        var s = new PhysicsScene(ground: false);
        var body = new RigidBody { Mass = 4, Simulated = false };
        var rock = s.Spawn("Rock", new Vector3(0, 5, 0), body);
        s.Run(0.5f);
        Assert.Equal(5f, rock.Position.Y);

        // Force and spin arrive before a step has run with the body switched on, so they must be
        // kept for it. The first step then gives 120 / 4 * 0.02 = 0.6 sideways and 0.5 - 0.196 =
        // 0.304 upwards, with gravity already included.
        body.Simulated = true;
        body.AddForce(new Vector2(120, 100));
        body.AngularVelocity = -100;
        s.RunOneStep();

        Assert.Equal(120f / 4 * 0.02f, body.Velocity.X, 3);
        Assert.Equal(100f / 4 * 0.02f - 9.81f * 0.02f, body.Velocity.Y, 3);
        Assert.Equal(-100f, body.AngularVelocity, 1);
    }

    /// <summary>
    /// Pairs of actions that switch the body off and on again. The parent row shows that a body
    /// also stops when its node is inactive only through a parent, so the test puts the node under
    /// a holder.
    /// </summary>
    public static TheoryData<string, Action<Node, RigidBody>, Action<Node, RigidBody>> SwitchesOff => new()
    {
        { "not simulated", (n, b) => b.Simulated = false, (n, b) => b.Simulated = true },
        { "node inactive", (n, b) => n.SetActive(false), (n, b) => n.SetActive(true) },
        { "parent inactive", (n, b) => n.Parent!.SetActive(false), (n, b) => n.Parent!.SetActive(true) },
    };

    [Theory]
    [MemberData(nameof(SwitchesOff))]
    public void A_switched_off_body_is_frozen_and_resumes_from_its_node(string _, Action<Node, RigidBody> off, Action<Node, RigidBody> on)
    {
        var s = new PhysicsScene();
        var holder = new Node("Holder");
        var n = holder.AddChild(new Node("Box") { LocalPosition = new Vector3(0, 8, 0) });
        var body = new RigidBody { Size = Vector2.One };
        n.Add(body);
        s.Engine.Spawn(holder);
        s.Run(0.5f);
        var fallSpeed = body.Velocity.Y;
        Assert.True(fallSpeed < -3f);

        off(n, body);
        // The position is recorded a moment after the switch, so a last write during the change
        // does not count as movement.
        s.Run(0.1f);
        var frozenAt = n.Position;
        s.Run(1f);
        Assert.Equal(frozenAt, n.Position);

        n.Position = new Vector3(-4, 3, 0); // moved while off: carries on from here
        on(n, body);
        s.RunOneStep();
        Assert.Equal(-4f, n.Position.X, 0.01f);
        // One step at the earlier fall speed of about 5 units a second covers 0.1 units, which
        // fits in the range. A body that jumped back to its old place would miss it.
        Assert.InRange(n.Position.Y, 2.8f, 3f);
        s.Run(3f);
        Assert.Equal(-4f, n.Position.X, 0.05f);
        Assert.Equal(0.5f, n.Position.Y, Skin);
    }

    [Fact]
    public void A_dynamic_body_whose_node_is_put_elsewhere_carries_on_from_there()
    {
        var s = new PhysicsScene();
        var body = new RigidBody();
        var box = s.Spawn("Box", new Vector3(0, 3, 0), body);
        s.Run(0.3f);
        var speed = body.Velocity.Y;

        // Writing the position must move the body without resetting its motion: the speed
        // afterwards is at least as far downwards as before. The new z has to survive as well,
        // because physics works only in x and y.
        box.LocalPosition = new Vector3(6, 8, 1); // as game code or a tween would
        s.RunOneStep();
        Assert.Equal(6f, box.Position.X, 0.01f);
        Assert.InRange(box.Position.Y, 7.8f, 8f);
        Assert.True(body.Velocity.Y <= speed, "the fall goes on at its speed");
        s.Run(3f);
        Assert.Equal(0.5f, box.Position.Y, Skin);
        Assert.Equal(1f, box.Position.Z);
    }

    [Fact]
    public void A_switched_off_ground_lets_bodies_through()
    {
        var s = new PhysicsScene();
        var box = s.Spawn("Box", new Vector3(0, 2, 0), new RigidBody());
        // The ground is an ordinary body on a node, so the same switch removes it from the
        // simulation.
        s.Ground!.Get<RigidBody>()!.Simulated = false;
        s.Run(2f);
        Assert.True(box.Position.Y < -5, $"should fall through, is at {box.Position.Y}");
    }

    [Theory]
    [InlineData(BodyKind.Static)]
    [InlineData(BodyKind.Kinematic)]
    public void Static_and_kinematic_bodies_follow_their_node_and_carry_what_rests_on_them(BodyKind kind)
    {
        var s = new PhysicsScene(ground: false);
        var platform = s.Spawn("Platform", new Vector3(0, 0, 0), new RigidBody { Kind = kind, Size = new Vector2(4, 1) });
        var box = s.Spawn("Box", new Vector3(0, 2, 0), new RigidBody { Friction = 0.5f });
        s.Run(1.5f);
        Assert.Equal(1f, box.Position.Y, Skin);

        // raise the platform through the node, as a tween would, by 0.5 a second
        for (var i = 0; i < 120; i++)
        {
            platform.LocalPosition += new Vector3(0, 0.5f / 60f, 0);
            s.Engine.Frame(1 / 60f);
        }
        Assert.Equal(1f, platform.Position.Y, 0.001f); // physics never moved it
        Assert.Equal(2f, box.Position.Y, 0.05f);      // the box rode up with it
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_its_node_follows()
    {
        var s = new PhysicsScene();
        var body = new RigidBody { Kind = BodyKind.Kinematic };
        var n = s.Spawn("Lift", new Vector3(0, 3, 0), body);
        // Lets the body be created first, so the velocity below is given to an existing one.
        s.Run(0.1f);
        body.Velocity = new Vector2(1, 0);
        s.Run(2f, dt: 0.02f);
        Assert.Equal(2f, n.Position.X, 0.05f);
        Assert.Equal(3f, n.Position.Y, 0.001f); // no gravity on kinematic bodies
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_a_continuous_body_is_stopped_by_a_thin_wall_at_speed(bool continuous, bool passesThrough)
    {
        var s = new PhysicsScene(ground: false);
        s.Spawn("Wall", new Vector3(3, 0, 0), new RigidBody { Kind = BodyKind.Static, Size = new Vector2(0.1f, 4) });
        var body = new RigidBody { Size = new Vector2(0.2f, 0.2f), GravityScale = 0, Continuous = continuous };
        var shot = s.Spawn("Shot", Vector3.Zero, body);
        // Set before a frame has run, so the velocity must be kept until the body is created. From
        // x = 0 the steps land on 2.4 and then 3.6, and at neither place does the 0.2 wide box
        // touch the wall at 3, so only a check along the path can stop it.
        body.Velocity = new Vector2(60, 0); // 1.2 units a step
        s.Run(0.5f);
        Assert.Equal(passesThrough, shot.Position.X > 3);
    }

    /// <summary>
    /// A mass of 0 means that none was given, and the area of 2 * 1 then counts as 2 kg. A given
    /// mass wins whatever the size is.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 2f)]   // no mass given: density 1 over a 2x1 box
    [InlineData(5f, 2f, 5f)]
    [InlineData(12.5f, 1f, 12.5f)]
    public void Mass_is_the_given_kilograms_or_the_area(float mass, float width, float expected)
    {
        var s = new PhysicsScene(ground: false);
        var body = new RigidBody { Size = new Vector2(width, 1), Mass = mass };
        s.Spawn("Block", Vector3.Zero, body);
        // Spawning alone does not create the body; the first frame does, and only then is the mass
        // read here.
        Assert.False(body.IsCreated);
        s.Engine.Frame(1 / 60f);
        Assert.True(body.IsCreated);
        Assert.Equal(expected, body.Mass, 3);
    }

    /// <summary>
    /// The speed after one second is scale * 9.81 downwards. The mass of 3 must not matter, and the
    /// start at 50 with no ground keeps the fall free.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -0.5f * 9.81f)]
    [InlineData(2f, -2f * 9.81f)]
    public void Gravity_scale_sets_how_hard_gravity_pulls(float scale, float expectedVy)
    {
        var s = new PhysicsScene(ground: false);
        var body = new RigidBody { GravityScale = scale, Mass = 3 };
        s.Spawn("Feather", new Vector3(0, 50, 0), body);
        s.Run(1f, dt: 0.02f);
        Assert.Equal(expectedVy, body.Velocity.Y, 2);
    }
}
