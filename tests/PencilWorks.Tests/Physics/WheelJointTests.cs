/*
 * Builds small vehicles from rigid bodies and WheelJoints, runs them in a PhysicsScene and checks
 * how the motor drives them and when the joint exists in the world. Truck is the shared model for
 * the driving tests, which change its motors through Joints and then read velocities and
 * positions. The later tests use one chassis and one wheel, and watch IsConnected and JointCount
 * while the wheel's body is absent, added or replaced.
 */
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Physics;

public class WheelJointTests
{
    private const float WheelRadius = 0.4f;

    /// <summary>A chassis on two motorised wheels standing on the ground at x = 0.</summary>
    private sealed class Truck
    {
        /// <summary>
        /// The wheels can be children of the chassis node or nodes of their own, since a joint has
        /// to work either way. Both layouts start with the wheel centres at y = 0.4: 1.0 - 0.6 as
        /// children, or 0.4 directly. That equals WheelRadius, so the wheels just touch the ground.
        /// </summary>
        public Truck(PhysicsScene s, bool wheelsAreChildren, float motorSpeed = 0)
        {
            Body = new Node("Body") { LocalPosition = new Vector3(0, 1.0f, 0), Tag = "Player" };
            Body.Add(new RigidBody { Size = new Vector2(2.4f, 0.6f), Mass = 20 });
            Back = new Node("BackWheel");
            Front = new Node("FrontWheel");
            foreach (var (w, x) in new[] { (Back, -0.8f), (Front, 0.8f) })
            {
                w.Add(new RigidBody { Shape = ShapeKind.Circle, Radius = WheelRadius, Mass = 2, Friction = 0.9f });
                // Both joints sit on the chassis node, one for each wheel. They are kept in Joints
                // because Get returns a single component.
                Joints.Add((WheelJoint)Body.Add(new WheelJoint { Wheel = w, UseMotor = true, MotorSpeed = motorSpeed, MaxMotorTorque = 500 }));
                if (wheelsAreChildren)
                {
                    w.LocalPosition = new Vector3(x, -0.6f, 0);
                    Body.AddChild(w);
                }
                else w.LocalPosition = new Vector3(x, 0.4f, 0);
            }
            s.Engine.Spawn(Body);
            // Children come in with the chassis. Separate wheels are spawned after it, so the
            // joints are in the engine before their wheels are.
            if (!wheelsAreChildren) { s.Engine.Spawn(Back); s.Engine.Spawn(Front); }
        }

        public Node Body { get; }
        public Node Back { get; }
        public Node Front { get; }
        public List<WheelJoint> Joints { get; } = new();

        /// <summary>
        /// Degrees per second, negative for driving right. It takes effect on joints that are
        /// already connected.
        /// </summary>
        public void SetMotorSpeed(float degPerSecond)
        {
            foreach (var j in Joints) j.MotorSpeed = degPerSecond;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_negative_motor_speed_drives_the_truck_right_and_a_positive_one_back(bool wheelsAreChildren)
    {
        var s = new PhysicsScene();
        var truck = new Truck(s, wheelsAreChildren);
        s.Run(1f);
        Assert.Equal(2, s.World.JointCount);
        // A motor at speed 0 acts as a brake, so the truck must not creep while it settles.
        Assert.Equal(0f, truck.Body.Position.X, 0.05f); // parked: motors hold at speed 0
        var parkedY = truck.Body.Position.Y;
        Assert.InRange(parkedY, 0.7f, 1.05f);            // on its springs, wheels on the ground

        truck.SetMotorSpeed(-360);
        s.Run(3f);
        // Distance rolled per second without slipping: 0.4 * 2 * pi, about 2.51, at 360 degrees a
        // second. Three seconds give roughly 7.5 less the time to speed up, hence the limit of 5
        // below.
        var rollingSpeed = WheelRadius * 2 * MathF.PI;   // one turn a second
        Assert.Equal(rollingSpeed, truck.Body.Get<RigidBody>()!.Velocity.X, 0.15f);
        foreach (var w in new[] { truck.Back, truck.Front })
        {
            Assert.Equal(-360f, w.Get<RigidBody>()!.AngularVelocity, 15f);
            // The wheels are mounted 0.8 to each side, which leaves 0.1 for play in the joint.
            Assert.Equal(truck.Body.Position.X, w.Position.X, 0.9f); // wheels stay under the truck
            // a wheel under the chassis node is written after it, so its node is exactly where its body is
            var wheelBody = w.Get<RigidBody>()!.Body!;
            Assert.Equal(wheelBody.Position.X, w.Position.X, 3);
            Assert.Equal(wheelBody.Position.Y, w.Position.Y, 3);
        }
        Assert.Equal(0f, truck.Body.Rotation, 3f);
        var x = truck.Body.Position.X;
        Assert.True(x > 5f, $"should have driven right, is at {x}");

        // The motors are reversed while the truck is still rolling right. Half a second must be
        // enough to turn it round, and the rest of the three seconds to reach full speed the other
        // way.
        truck.SetMotorSpeed(360); // at once, both ways
        s.Run(0.5f);
        Assert.True(truck.Body.Get<RigidBody>()!.Velocity.X < 0, "should be going back");
        s.Run(2.5f);
        Assert.Equal(-rollingSpeed, truck.Body.Get<RigidBody>()!.Velocity.X, 0.15f);
        Assert.True(truck.Body.Position.X < x - 3f);
    }

    [Fact]
    public void Without_the_motor_the_wheels_roll_freely()
    {
        var s = new PhysicsScene();
        var truck = new Truck(s, wheelsAreChildren: true, motorSpeed: -360);
        // MotorSpeed stays at -360, so a joint that ignored UseMotor would push the truck towards
        // 2.51 and out of the range checked below.
        foreach (var j in truck.Joints) j.UseMotor = false;
        s.Run(0.5f);
        truck.Body.Get<RigidBody>()!.Velocity = new Vector2(2, 0);
        s.Run(1f);
        var v = truck.Body.Get<RigidBody>()!.Velocity.X;
        Assert.InRange(v, 1.0f, 2.1f); // coasting, not driven to the motor's speed or held back
        // Rolling without slipping ties the two speeds together: at v = 2 the wheel turns at -2 /
        // 0.4 radians a second, about -286 degrees. The sign is negative because moving right
        // turns the wheel clockwise.
        Assert.Equal(-v / WheelRadius * 180 / MathF.PI, truck.Front.Get<RigidBody>()!.AngularVelocity, 20f);
    }

    [Fact]
    public void A_joint_waits_for_both_bodies_and_says_when_the_wheel_has_none()
    {
        var s = new PhysicsScene(ground: false);
        var wheel = new Node("Wheel");
        var joint = new WheelJoint { Wheel = wheel };
        s.Spawn("Chassis", Vector3.Zero, new RigidBody(), joint);
        // The wheel node is in the engine but has no body yet, so the joint has only one of its
        // two ends.
        s.Engine.Spawn(wheel);
        s.Run(0.1f);
        Assert.False(joint.IsConnected);
        // The run lasts six frames, but exactly one matching line is allowed: the joint must not
        // repeat its complaint every frame.
        Assert.Single(s.Engine.Log.Captured!, l => l.Contains("wheel \"Wheel\" has no body"));

        wheel.Add(new RigidBody { Shape = ShapeKind.Circle, Radius = 0.3f });
        s.Run(0.1f);
        Assert.True(joint.IsConnected);
        Assert.Equal(1, s.World.JointCount);
    }

    [Fact]
    public void A_joint_whose_wheel_body_is_replaced_is_made_again()
    {
        var s = new PhysicsScene(ground: false);
        var wheel = s.Spawn("Wheel", Vector3.Zero, new RigidBody { Shape = ShapeKind.Circle, Radius = 0.3f });
        var joint = new WheelJoint { Wheel = wheel, UseMotor = true, MotorSpeed = -90 };
        var chassis = s.Spawn("Chassis", new Vector3(0, 0.5f, 0), new RigidBody { GravityScale = 0 }, joint);
        s.Run(0.1f);
        Assert.True(joint.IsConnected);

        // Only the wheel's body goes; the node and the joint component stay. One frame later the
        // world must have dropped the joint that hung on that body.
        wheel.Get<RigidBody>()!.Destroy();
        s.Engine.Frame(1 / 60f);
        Assert.Equal(0, s.World.JointCount);
        wheel.Add(new RigidBody { Shape = ShapeKind.Circle, Radius = 0.3f, GravityScale = 0 });
        s.Run(0.5f);
        Assert.True(joint.IsConnected);
        // One joint, not two: the old one must not be left beside the new one.
        Assert.Equal(1, s.World.JointCount);
        // the new joint has the motor too: the wheel turns at -90 relative to the chassis it pushes against
        var relative = wheel.Get<RigidBody>()!.AngularVelocity - chassis.Get<RigidBody>()!.AngularVelocity;
        Assert.Equal(-90f, relative, 2f);
    }
}
