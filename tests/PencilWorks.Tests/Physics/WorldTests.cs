/*
 * Checks the physics world as a whole: how frame time becomes fixed steps, whether an empty world
 * changes what enters it later, and what remains after components, nodes or a scene are removed.
 * The tests drive Engine.Frame directly when the exact number of frames matters, and
 * PhysicsScene.Run when only the elapsed time does. Results are read from the world's counters and
 * from the nodes that the bodies move.
 */
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Physics;

public class WorldTests
{
    /// <summary>
    /// Whole steps of 0.02 s are taken out of the accumulated game time and the rest is carried
    /// over. Three frames of 1/60 s make 0.05 s, so 2 steps. Three of 0.01 s make 1 step, or 3 when
    /// the time scale doubles them to 0.06 s.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 3, 1f, 2)]
    [InlineData(1 / 60f, 6, 1f, 5)]
    [InlineData(1 / 60f, 60, 1f, 50)]
    [InlineData(0.02f, 7, 1f, 7)]
    [InlineData(0.01f, 3, 1f, 1)]
    [InlineData(0.01f, 3, 2f, 3)]
    [InlineData(1 / 60f, 10, 0f, 0)]
    [InlineData(1 / 3f, 1, 1f, 10)] // a stall is cut to 10 steps
    public void The_world_runs_fixed_steps_of_game_time(float dt, int frames, float timeScale, int expectedSteps)
    {
        var s = new PhysicsScene(ground: false);
        s.Engine.Clock.TimeScale = timeScale;
        var body = new RigidBody { GravityScale = 0 };
        s.Spawn("Puck", Vector3.Zero, body);
        body.Velocity = new Vector2(1, 0);
        for (var i = 0; i < frames; i++) s.Engine.Frame(dt);
        Assert.Equal(expectedSteps, s.World.StepCount);
        // At speed 1 without gravity the distance equals the time stepped, so 5 steps must give x
        // = 0.1. Time left over from the last frame must not move the node.
        Assert.Equal(expectedSteps * PhysicsWorld.StepTime, body.Node.Position.X, 4); // moved by exactly those steps
    }

    [Fact]
    public void The_backlog_of_a_stall_is_dropped()
    {
        var s = new PhysicsScene(ground: false);
        // A third of a second would hold 16 steps, but one frame may run 10 at most.
        s.Engine.Frame(1 / 3f);
        Assert.Equal(10, s.World.StepsLastFrame);
        // Nothing is left from the stall: 1/60 s is shorter than a step, and only the second frame
        // brings the sum to 0.033 s and gives one. A kept backlog would show up here as extra
        // steps.
        s.Engine.Frame(1 / 60f);
        Assert.Equal(0, s.World.StepsLastFrame);
        s.Engine.Frame(1 / 60f);
        Assert.Equal(1, s.World.StepsLastFrame);
    }

    /// <summary>Where a box dropped onto the ground is a second later (it has landed and is still tumbling), after some frames of an empty world.</summary>
    private static (Vector3 Position, float Rotation, long Steps) DropAfterEmptyFrames(int emptyFrames)
    {
        var s = new PhysicsScene(ground: false);
        // The ground is spawned after these frames, so the world really holds no body while they
        // run.
        for (var i = 0; i < emptyFrames; i++) s.Engine.Frame(1 / 60f);
        var ground = s.Spawn("Ground", new Vector3(0, -0.5f, 0), new RigidBody { Kind = BodyKind.Static, Size = new Vector2(200, 1) });
        var box = s.Spawn("Box", new Vector3(0.3f, 2, 0), new RigidBody { Size = new Vector2(1, 1) });
        // Tilted before its first frame, the box lands on a corner and tumbles, which makes small
        // differences in the simulation grow large enough to see.
        box.LocalRotation = 20;
        s.Run(1);
        Assert.NotNull(ground);
        return (box.Position, box.Rotation, s.World.StepCount);
    }

    [Theory]
    [InlineData(6)] // whole steps of game time, so the box's frames fall on the same steps
    [InlineData(60)]
    [InlineData(300)]
    public void A_world_left_empty_for_a_while_moves_what_comes_into_it_as_a_fresh_one_would(int emptyFrames)
    {
        var fresh = DropAfterEmptyFrames(0);
        var later = DropAfterEmptyFrames(emptyFrames);
        // Compared exactly, without a tolerance: the same steps on the same starting state must
        // give the same numbers.
        Assert.Equal(fresh.Position, later.Position);
        Assert.Equal(fresh.Rotation, later.Rotation);
        // the empty frames still count their steps of game time
        Assert.Equal(fresh.Steps + emptyFrames * 5 / 6, later.Steps);
    }

    /// <summary>
    /// Four bodies are there before the removal: ground, truck, wheel and the one the trigger area
    /// adds. Destroying the truck node takes its child wheel along and leaves 2, while showing
    /// another scene clears the ground as well and leaves 0.
    /// </summary>
    public static TheoryData<string, Action<PhysicsScene, Node>, int, int> Removals => new()
    {
        // what is removed; bodies and joints left in the world (the ground stays)
        { "the body component", (s, truck) => truck.Get<RigidBody>()!.Destroy(), 3, 0 },
        { "a wheel joint", (s, truck) => truck.Get<WheelJoint>()!.Destroy(), 4, 0 },
        { "the trigger area", (s, truck) => s.Engine.FindAny("Goal")!.Get<TriggerArea>()!.Destroy(), 3, 1 },
        { "the truck node and its wheels", (s, truck) => s.Engine.Destroy(truck), 2, 0 },
        { "the scene", (s, truck) => s.Engine.ShowScene(new Scene("Next")), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removed_components_leave_the_world(string _, Action<PhysicsScene, Node> remove, int bodiesLeft, int jointsLeft)
    {
        var s = new PhysicsScene();
        var truck = new Node("Truck") { LocalPosition = new Vector3(0, 1, 0) };
        truck.Add(new RigidBody { Size = new Vector2(2, 0.5f) });
        var wheel = truck.AddChild(new Node("Wheel") { LocalPosition = new Vector3(0, -0.5f, 0) });
        wheel.Add(new RigidBody { Shape = ShapeKind.Circle, Radius = 0.3f });
        truck.Add(new WheelJoint { Wheel = wheel });
        s.Engine.Spawn(truck);
        var log = new TriggerLog();
        s.Spawn("Goal", new Vector3(0, 1, 0), new TriggerArea { Size = new Vector2(4, 4) }, log);
        s.Run(0.5f);
        Assert.Equal(4, s.World.BodyCount);
        Assert.Equal(1, s.World.JointCount);

        remove(s, truck);
        // One frame must be enough for a removal to reach the world's counts.
        s.Engine.Frame(1 / 60f);
        Assert.Equal(bodiesLeft, s.World.BodyCount);
        Assert.Equal(jointsLeft, s.World.JointCount);
        s.Run(0.5f); // and the world runs on without them
        Assert.Equal(bodiesLeft, s.World.BodyCount);
        // Catches a joint or an area that throws after losing what it refers to, which the counts
        // alone would not show.
        Assert.Equal(0, s.Engine.FailureCount);
    }

    [Fact]
    public void A_removed_body_no_longer_moves_its_node_and_a_new_one_starts_from_it()
    {
        var s = new PhysicsScene();
        var box = s.Spawn("Box", new Vector3(0, 5, 0), new RigidBody());
        s.Run(0.3f);
        box.Get<RigidBody>()!.Destroy();
        s.Engine.Frame(1 / 60f);
        // Read one frame after the body is destroyed, while the box is still in the air. Any later
        // change would mean that something still moves the node.
        var y = box.Position.Y;
        s.Run(1f);
        Assert.Equal(y, box.Position.Y);

        var again = new RigidBody();
        box.Add(again);
        s.Run(3f);
        // The new body falls from where the node was left and rests with its centre half its
        // height above the ground.
        Assert.Equal(0.5f, box.Position.Y, 0.03f);
        Assert.Equal(2, s.World.BodyCount);
    }
}
