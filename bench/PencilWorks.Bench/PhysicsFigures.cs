/*
 * Measures what one engine frame costs, in bytes allocated and in time, for the same physics scene
 * either at rest or with its truck driven. Each figure builds a new engine, fills it through
 * Build, runs it until the start-up work has passed, then times a long row of frames. The two
 * variants differ only in the speed of the wheel motors, so their results can be compared
 * directly.
 */
using System.Diagnostics;
using System.Numerics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Bench;

/// <summary>
/// Physics figures: bytes allocated per frame and time per frame for a scene at rest (a felled trunk, a
/// standing one, stacked crates in a trigger area) and for a truck driving on motorised wheels.
/// </summary>
[FigureSource]
public static class PhysicsFigures
{
    static PhysicsFigures()
    {
        Figures.Add("physics: resting scene", () => Measure(driving: false));
        Figures.Add("physics: truck driving", () => Measure(driving: true));
    }

    private static void Measure(bool driving)
    {
        var e = new Engine();
        e.Log.Output = null;
        Build(e, driving);
        const float dt = 1 / 60f;
        // 600 frames are ten simulated seconds; measuring from the first frame would mix falling
        // bodies and one-time allocations into the average.
        for (var i = 0; i < 600; i++) e.Frame(dt); // settle: contacts made, bodies asleep
        const int frames = 5000;
        // The counter covers this thread alone, so allocations made on other threads would not
        // show in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) e.Frame(dt);
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"bodies {e.Physics.BodyCount}, joints {e.Physics.JointCount}, {frames} frames");
        Console.WriteLine($"allocated: {(double)bytes / frames:F1} B/frame ({bytes} B in all)");
        // Milliseconds times 1000 gives microseconds: 250 ms over 5000 frames prints 50.0
        // us/frame.
        Console.WriteLine($"frame cost: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame");
    }

    private static void Build(Engine e, bool driving)
    {
        // The slab is 1 high and centred at -0.5, so its top lies at y = 0, the level the other
        // heights are worked out from.
        var ground = new Node("Ground") { LocalPosition = new Vector3(0, -0.5f, 0) };
        ground.Add(new RigidBody { Kind = BodyKind.Static, Size = new Vector2(400, 1) });
        e.Spawn(ground);
        for (var t = 0; t < 2; t++)
        {
            var trunk = new Node("Trunk" + t) { LocalPosition = new Vector3(-10 + 4 * t, 2.25f, 0) };
            var body = new RigidBody { Size = new Vector2(0.6f, 4.5f), Mass = 10 };
            trunk.Add(body);
            e.Spawn(trunk);
            // Only the trunk at x = -10 is pushed and spun; the one at x = -6 is left standing.
            if (t == 0) { body.AddForce(new Vector2(130, 0)); body.AngularVelocity = -55; }
        }
        var goal = new Node("Goal") { LocalPosition = new Vector3(-20, 1, 0) };
        goal.Add(new TriggerArea { Size = new Vector2(4, 2) });
        e.Spawn(goal);
        for (var i = 0; i < 6; i++)
        {
            // Integer division makes two rows of three: crate 4 lands at x = -20, y = 1.5. All six
            // centres lie inside the goal area, which spans x -22 to -18 and y 0 to 2.
            var crate = new Node("Crate" + i) { LocalPosition = new Vector3(-21 + (i % 3), 0.5f + i / 3, 0), Tag = "Rock" };
            crate.Add(new RigidBody { Size = new Vector2(0.9f, 0.9f) });
            e.Spawn(crate);
        }
        var chassis = new Node("Truck") { LocalPosition = new Vector3(10, 1, 0), Tag = "Player" };
        chassis.Add(new RigidBody { Size = new Vector2(2.4f, 0.6f), Mass = 20 });
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            // The wheel centre sits at 1 - 0.6 = 0.4, equal to its radius, so the wheels start
            // just touching the ground.
            var wheel = chassis.AddChild(new Node("Wheel") { LocalPosition = new Vector3(x, -0.6f, 0) });
            wheel.Add(new RigidBody { Shape = ShapeKind.Circle, Radius = 0.4f, Mass = 2, Friction = 0.9f });
            chassis.Add(new WheelJoint { Wheel = wheel, UseMotor = true, MotorSpeed = driving ? -200 : 0, MaxMotorTorque = 500 });
        }
        e.Spawn(chassis);
    }
}
