/*
 * Runs a real engine through PhysicsScene and checks which bodies a TriggerArea reports, how
 * often, and which bodies it counts as inside. A typical test puts the area and a TriggerLog on
 * one node, lets a body fall or slide in, runs some game time, and then reads two views: the log's
 * entries, which record arrivals, and Contains or BodiesInside, which tell the state at that
 * moment. The log has to sit on the area's node, because a log on the entering body's node hears
 * nothing.
 */
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Physics;

public class TriggerAreaTests
{
    private sealed class Throws : Behaviour
    {
        /// <summary>
        /// The message has to reach the engine's log, where the test looks for "boom" beside the
        /// callback's name.
        /// </summary>
        protected override void OnTriggerEnter(Node other) => throw new InvalidOperationException("boom");
    }

    /// <summary>Keeps its body awake, as a motor being ramped does to a truck parked in the goal.</summary>
    private sealed class Fidget : Behaviour
    {
        /// <summary>
        /// The push is tiny, so the body stays where it rests, but changing the velocity every
        /// frame keeps it from falling asleep.
        /// </summary>
        protected override void Update() => Node.Get<RigidBody>()!.Velocity += new Vector2(0, 1e-4f);
    }

    /// <summary>
    /// Two shapes of one body, the box from x = -0.6 to 0 and the circle from 0 to 0.6, both
    /// reaching 0.3 above and below the node. Each can touch an area by itself, yet the body must
    /// be reported and counted once.
    /// </summary>
    private static RigidBody TwoShapeRock() => new()
    {
        Shapes =
        {
            new ShapeDef { Size = new Vector2(0.6f, 0.6f), Offset = new Vector2(-0.3f, 0) },
            new ShapeDef { Kind = ShapeKind.Circle, Radius = 0.3f, Offset = new Vector2(0.3f, 0) },
        },
    };

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Circle)]
    public void A_falling_body_is_reported_once_with_its_node_and_tag(ShapeKind shape)
    {
        var s = new PhysicsScene();
        var log = new TriggerLog();
        // Size serves the box case and Radius the circle case. The box spans y = 2.5 to 3.5, so
        // the rock, reaching 0.3 below its node, touches it with the node at about 3.8.
        s.Spawn("Goal", new Vector3(0, 3, 0),
            new TriggerArea { Shape = shape, Size = new Vector2(4, 1), Radius = 1f }, log);
        var rock = s.Spawn("Rock", new Vector3(0, 6, 0), TwoShapeRock());
        // Set after the spawn but before the first frame. The log copies the tag when the report
        // comes, so a late tag is still seen.
        rock.Tag = "Rock";
        s.Spawn("Beside", new Vector3(5, 6, 0), new RigidBody()); // falls past the area

        s.Run(3f);

        var entry = Assert.Single(log.Entries);
        Assert.Same(rock, entry.Node);
        Assert.Equal("Rock", entry.Tag);
        // reported after the step that brought it in, with the node already moved there
        Assert.InRange(entry.Position.Y, 2f, 4.2f);
        Assert.Equal(0.3f, rock.Position.Y, 0.05f); // it fell on through, the area stops nothing
    }

    [Fact]
    public void A_body_resting_inside_is_reported_once_and_again_after_it_left_and_came_back()
    {
        var s = new PhysicsScene();
        var log = new TriggerLog();
        // The area spans y = 0 to 1 and so touches the ground's top, but the static ground is not
        // counted: BodiesInside is 1 at the end.
        var goal = s.Spawn("Goal", new Vector3(0, 0.5f, 0), new TriggerArea { Size = new Vector2(3, 1) }, log);
        var body = new RigidBody();
        var box = s.Spawn("Box", new Vector3(0, 3, 0), body);

        s.Run(3f);
        Assert.Single(log.Entries);
        Assert.True(goal.Get<TriggerArea>()!.Contains(body));

        // Half a second at 9 is a rise of 4.5 before gravity takes its share. The box needs only
        // to get from 0.5 to above 1.5 for its lower edge to clear the area's top at 1.
        body.Velocity = new Vector2(0, 9); // thrown up out of the area; it falls back in
        s.Run(0.5f);
        Assert.False(goal.Get<TriggerArea>()!.Contains(body));
        s.Run(3f);
        Assert.Equal(2, log.Entries.Count);
        Assert.All(log.Entries, e => Assert.Same(box, e.Node));
        Assert.Equal(1, goal.Get<TriggerArea>()!.BodiesInside);
    }

    [Fact]
    public void Only_enabled_behaviours_of_the_areas_node_hear_it_and_a_failing_one_does_not_stop_the_others()
    {
        var s = new PhysicsScene();
        var first = new TriggerLog();
        var off = new TriggerLog { Enabled = false };
        var last = new TriggerLog();
        // The order matters: one log comes before the throwing behaviour and one after it, so the
        // last log's entry proves that the reports go on past the exception.
        s.Spawn("Goal", new Vector3(0, 2, 0), new TriggerArea { Size = new Vector2(3, 1) }, first, new Throws(), off, last);
        var onBody = new TriggerLog();
        s.Spawn("Ball", new Vector3(0, 4, 0), new RigidBody { Shape = ShapeKind.Circle, Radius = 0.25f }, onBody);

        s.Run(2f);

        Assert.Single(first.Entries);
        Assert.Single(last.Entries);
        Assert.Empty(off.Entries);
        Assert.Empty(onBody.Entries);
        // One failure for one arrival: the exception is caught and counted by the engine instead
        // of ending the frame loop.
        Assert.Equal(1, s.Engine.FailureCount);
        Assert.Contains(s.Engine.Log.Captured!, l => l.Contains("OnTriggerEnter") && l.Contains("boom"));
    }

    [Fact]
    public void An_area_on_an_inactive_node_reports_nothing()
    {
        var s = new PhysicsScene();
        var log = new TriggerLog();
        var goal = s.Spawn("Goal", new Vector3(0, 2, 0), new TriggerArea { Size = new Vector2(3, 1) }, log);
        // Switched off before any frame runs, so the area has had no chance to report. The box
        // still falls through its place.
        goal.SetActive(false);
        s.Spawn("Box", new Vector3(0, 4, 0), new RigidBody());
        s.Run(2f);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void An_area_follows_its_node()
    {
        var s = new PhysicsScene(ground: false);
        var log = new TriggerLog();
        // The area starts at x = 9.5 to 10.5, while the puck is only at about x = 1 after the
        // first second.
        var goal = s.Spawn("Goal", new Vector3(10, 0, 0), new TriggerArea { Size = new Vector2(1, 1) }, log);
        var puck = s.Spawn("Puck", new Vector3(0, 0, 0), new RigidBody { GravityScale = 0 });
        puck.Get<RigidBody>()!.Velocity = new Vector2(1, 0);
        s.Run(1f);
        Assert.Empty(log.Entries);

        // The area now spans x = 2 to 3. The puck reaches 0.5 to each side, so it touches at about
        // x = 1.5, well before the 2.5 it gets to by the end of the run.
        goal.LocalPosition = new Vector3(2.5f, 0, 0); // moved into the puck's way
        s.Run(1.5f);
        Assert.Single(log.Entries);
        Assert.InRange(log.Entries[0].Position.X, 1.4f, 2.2f);
    }

    [Fact]
    public void A_body_on_the_areas_own_node_is_not_reported()
    {
        var s = new PhysicsScene();
        var log = new TriggerLog();
        // The 2 by 2 area surrounds the crate's own body all the way down, and overlaps the ground
        // once the crate has landed. Neither may show up in the log.
        s.Spawn("Crate", new Vector3(0, 3, 0), new RigidBody(), new TriggerArea { Size = new Vector2(2, 2) }, log);
        s.Run(2f);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Circle)]
    public void A_body_kept_awake_inside_an_area_costs_no_allocation_per_frame(ShapeKind shape)
    {
        var s = new PhysicsScene();
        var log = new TriggerLog();
        var goal = s.Spawn("Goal", new Vector3(0, 0.5f, 0), new TriggerArea { Shape = shape, Size = new Vector2(3, 1), Radius = 1.5f }, log);
        var rock = new RigidBody();
        s.Spawn("Rock", new Vector3(0, 1, 0), rock, new Fidget());
        // Landing, the single report and the growth of the log's list are over before anything is
        // measured.
        s.Run(2f);
        Assert.Single(log.Entries);
        // A sleeping body would make the measurement below say nothing about one that is awake.
        Assert.True(rock.Body!.Awake);

        // a one-off allocation of the test host can land in a window; one per frame shows in all three
        var windows = new List<long>();
        // Stops at the first window without allocations and gives up after three, so the last
        // window decides the result.
        for (var w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Run(10f);
            // The byte count is read before Add runs, and the next window starts after it, so the
            // list's own growth is not measured.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(windows[^1] == 0, "bytes allocated per window of 600 frames: " + string.Join(", ", windows));
        Assert.True(goal.Get<TriggerArea>()!.Contains(rock));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_body_switched_off_or_destroyed_inside_an_area_leaves_it()
    {
        var s = new PhysicsScene();
        var log = new TriggerLog();
        var goal = s.Spawn("Goal", new Vector3(0, 0.5f, 0), new TriggerArea { Size = new Vector2(3, 1) }, log);
        var area = goal.Get<TriggerArea>()!;
        var box = s.Spawn("Box", new Vector3(-0.5f, 1, 0), new RigidBody());
        var rock = s.Spawn("Rock", new Vector3(0.5f, 1, 0), TwoShapeRock());
        s.Run(2f);
        // The rock has two shapes inside but counts as one body.
        Assert.Equal(2, area.BodiesInside);

        box.SetActive(false);
        s.Run(0.5f);
        Assert.False(area.Contains(box.Get<RigidBody>()!));
        Assert.Equal(1, area.BodiesInside);

        box.SetActive(true); // back where it was: it comes in again
        s.Run(0.5f);
        // The box, the rock, and the box once more after it was switched on. Leaving adds no
        // entry.
        Assert.Equal(3, log.Entries.Count);
        Assert.Same(box, log.Entries[^1].Node);

        // Destroying the two-shaped rock must take its whole share out of the count and leave the
        // box's alone.
        s.Engine.Destroy(rock);
        s.Run(0.5f);
        Assert.Equal(1, area.BodiesInside);
        Assert.True(area.Contains(box.Get<RigidBody>()!));
    }
}
