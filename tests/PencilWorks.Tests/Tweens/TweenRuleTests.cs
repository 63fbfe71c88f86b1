/*
 * Drives tweens through the static Tween calls on nodes of a real engine and reads the nodes back
 * after a counted number of frames. The usual path is to build a TweenRig, spawn a node, request a
 * move, scale or turn, step the frames and compare; a node must be in the engine before it can be
 * tweened. Linear easing keeps the expected values simple fractions of the way. A CompletionProbe
 * takes the completion call by name and records the pose of the node at that moment, which shows
 * whether, when and how often a tween completed.
 */
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Tweens;

/// <summary>The per-node rules: which request wins, when tweens start, end, pause and loop.</summary>
public class TweenRuleTests
{
    /// <summary>
    /// Decimal places for values read in flight, where adding up steps of 1/60 s leaves rounding. A
    /// check without it demands the exact value, as when a node has landed.
    /// </summary>
    private const int Precision = 3;

    // ------------------------------------------------------------ same kind on the same node

    public static TheoryData<TweenRequest, TweenRequest> EqualRequests() => new()
    {
        { new() { Y = 2f, Time = 1f, EaseType = EaseType.Linear, OnComplete = "Landed" },
          new() { Y = 2, Time = 1, EaseType = EaseType.Linear, OnComplete = "Landed" } },
        { new() { Y = 2f, Time = 1f, EaseType = EaseType.EaseInOutSine, IsLocal = true, OnComplete = "Landed" },
          new() { IsLocal = true, OnComplete = "LANDED", EaseType = EaseType.EaseInOutSine, Time = 1, Y = 2 } },
    };

    /// <summary>
    /// The first row repeats the request as it was; the second changes the order of the parameters
    /// and the case of the completion name, neither of which makes it a different request.
    /// </summary>
    [Theory]
    [MemberData(nameof(EqualRequests))]
    public void An_equal_request_is_dropped_and_the_running_tween_goes_on(TweenRequest first, TweenRequest again)
    {
        var rig = new TweenRig();
        var saw = rig.Spawn("saw");
        var probe = saw.Add<CompletionProbe>();
        Tween.MoveTo(saw, first);
        rig.Seconds(0.5f);
        // Holds for both rows, since linear and in-out sine are each exactly half way at half
        // time.
        Assert.Equal(1f, saw.Position.Y, Precision);

        Tween.MoveTo(saw, again);
        rig.Seconds(0.5f);
        // had the second request restarted the move, the saw would be only half way from 1 to 2
        Assert.Equal(2f, saw.Position.Y);
        // The dropped request must not add a completion of its own to that of the running tween.
        Assert.Single(probe.Calls);
        // Long enough for a tween that was wrongly queued or restarted to finish and show up as a
        // second call.
        rig.Seconds(1f);
        Assert.Single(probe.Calls);
        Assert.Equal(0, Tween.Count(saw));
    }

    /// <summary>
    /// From y 1, the first row covers half of the 2 units to 3, the second a quarter of the 1 unit
    /// to 2, and the third 0.5² of it. The last two rows keep target, time and curve, yet a given
    /// delay of 0 or another completion name makes them new requests: they start a fresh second and
    /// reach 1.5, where the old tween would be at 2.
    /// </summary>
    public static TheoryData<TweenRequest, float> DifferentRequests() => new()
    {
        // the saw is at y 1 when the second request comes; the value is half a second later
        { new() { Y = 3f, Time = 1f, EaseType = EaseType.Linear }, 2f },
        { new() { Y = 2f, Time = 2f, EaseType = EaseType.Linear }, 1.25f },
        { new() { Y = 2f, Time = 1f, EaseType = EaseType.EaseInQuad }, 1.25f },
        { new() { Y = 2f, Time = 1f, EaseType = EaseType.Linear, Delay = 0 }, 1.5f },
        { new() { Y = 2f, Time = 1f, EaseType = EaseType.Linear, OnComplete = "Other" }, 1.5f },
    };

    [Theory]
    [MemberData(nameof(DifferentRequests))]
    public void A_different_request_replaces_the_running_tween_from_where_it_is(TweenRequest second, float halfASecondLater)
    {
        var rig = new TweenRig();
        var saw = rig.Spawn("saw");
        var probe = saw.Add<CompletionProbe>();
        Tween.MoveTo(saw, new() { Y = 2f, Time = 1f, EaseType = EaseType.Linear, OnComplete = "Landed" });
        rig.Seconds(0.5f);

        Tween.MoveTo(saw, second);
        rig.Seconds(0.5f);
        Assert.Equal(halfASecondLater, saw.Position.Y, Precision);
        // The old tween is gone at once, not kept waiting behind the new one.
        Assert.Equal(1, Tween.Count(saw));
        // Covers the longest row, which takes 2 s and has used 0.5 s of them.
        rig.Seconds(2f);
        Assert.Empty(probe.Calls); // the replaced tween never completes
        Assert.Equal(second.Y ?? 2f, saw.Position.Y);
        // Only the last row names Other, so this shows that the new request's completion is the
        // one that counts.
        Assert.Equal(second.OnComplete == "Other" ? 1 : 0, probe.OtherCalls);
    }

    [Fact]
    public void Different_kinds_run_side_by_side()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("truck");
        Tween.MoveTo(n, new() { X = 4f, Time = 1f, EaseType = EaseType.Linear });
        Tween.ScaleTo(n, new() { X = 3f, Y = 3f, Time = 1f, EaseType = EaseType.Linear });
        Tween.RotateTo(n, new() { Z = 90f, Time = 1f, EaseType = EaseType.Linear });
        rig.Seconds(0.5f);
        // The one-per-node rule holds for each kind separately, so a move, a scale and a turn are
        // three tweens.
        Assert.Equal(3, Tween.Count(n));
        Assert.Equal(2f, n.Position.X, Precision);
        Assert.Equal(2f, n.LocalScale.X, Precision);
        Assert.Equal(45f, n.Rotation, Precision);
        rig.Seconds(0.5f);
        Assert.Equal(new Vector3(4, 0, 0), n.Position);
        // No z was given to the scale, so it keeps its 1.
        Assert.Equal(new Vector3(3, 3, 1), n.LocalScale);
        Assert.Equal(90f, n.Rotation);
        Assert.Equal(0, Tween.Count(n));
    }

    [Fact]
    public void A_delayed_request_waits_for_the_running_tween_so_moves_can_be_queued()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("puncher");
        Tween.MoveTo(n, new() { Y = 2f, Time = 1f, EaseType = EaseType.Linear });
        // The delay equals the time of the first move, so this one takes over just as the node
        // reaches 2. It is back at 1 after 1.5 s and at 0 after 2 s.
        Tween.MoveTo(n, new() { Y = 0f, Time = 1f, Delay = 1f, EaseType = EaseType.Linear });
        rig.Seconds(0.5f);
        Assert.Equal(1f, n.Position.Y, Precision);
        rig.Seconds(0.5f);
        Assert.Equal(2f, n.Position.Y, Precision);
        rig.Seconds(0.5f);
        Assert.Equal(1f, n.Position.Y, Precision);
        rig.Seconds(0.5f);
        Assert.Equal(0f, n.Position.Y);
    }

    [Fact]
    public void A_delayed_request_replaces_the_running_tween_when_it_starts()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("puncher");
        var probe = n.Add<CompletionProbe>();
        Tween.MoveTo(n, new() { Y = 2f, Time = 2f, EaseType = EaseType.Linear, OnComplete = "Landed" });
        // Starts at 1 s, while the first move would still run until 2 s.
        Tween.MoveTo(n, new() { Y = 0f, Time = 1f, Delay = 1f, EaseType = EaseType.Linear });
        rig.Seconds(1f);
        // the new tween takes over from where the node was at the end of the frame before
        var handover = n.Position.Y;
        // The first move makes 1 unit a second, so 59 frames bring it to about 0.983 and 60 to 1;
        // the range allows for either frame.
        Assert.InRange(handover, 0.98f, 1f);
        Assert.Equal(1, Tween.Count(n));
        rig.Seconds(0.5f);
        // Half of the linear second from the handover point down to 0.
        Assert.Equal(handover / 2, n.Position.Y, Precision);
        // Ends at 3 s, past the 2 s at which the replaced move would have completed, so the empty
        // call list means something.
        rig.Seconds(1.5f);
        Assert.Equal(0f, n.Position.Y);
        Assert.Empty(probe.Calls);
    }

    // ------------------------------------------------------------ durations from speed

    public static TheoryData<string, TweenRequest, float> SpeedCases() => new()
    {
        { "move", new() { Y = 0.5f, Speed = 0.27f }, 0.5f / 0.27f },      // the saw rising
        { "move", new() { Position = new Vector3(3, 4, 0), Speed = 5 }, 1f },
        { "move", new() { X = 3, Y = 4, Speed = 2.5f }, 2f },
        { "move", new() { X = 0f, Speed = 3f }, 0f },
        { "move", new() { X = 0f, Speed = 3f, Delay = 3f, IsLocal = true }, 3f },   // a pan already where it goes
        { "rotate", new() { Z = 0f, Speed = 100f, Delay = 0.5f }, 0.5f },
        { "rotate", new() { Z = -1080, Speed = 45 }, 24f },
        { "rotate", new() { Z = 90f, Speed = 30f, IsLocal = true }, 3f },
        { "scale", new() { X = 2f, Y = 2f, Speed = 1f }, MathF.Sqrt(2) },
        { "scale", new() { X = 3f, Speed = 4f }, 0.5f },
    };

    /// <summary>
    /// Distance is the straight line over the given axes: 3 and 4 make 5, and at speed 5 that is 1
    /// s. A scale from 1 to 2 on two axes covers √2, and a turn to -1080 at 45 covers 1080, or 24
    /// s. Where the distance is 0 only the delay is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void Speed_gives_a_duration_of_distance_over_speed(string kind, TweenRequest args, float seconds)
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        var probe = n.Add<CompletionProbe>();
        // Makes a copy with linear easing and a completion to wait for; the duration parameters
        // stay those of the row.
        var request = args with { EaseType = EaseType.Linear, OnComplete = "Landed" };
        switch (kind)
        {
            case "move": Tween.MoveTo(n, request); break;
            case "rotate": Tween.RotateTo(n, request); break;
            default: Tween.ScaleTo(n, request); break;
        }
        // The limit of 3000 frames is 50 s, well above the longest row at 24 s or 1440 frames.
        var frames = rig.FramesUntil(() => probe.Calls.Count > 0, 3000);
        // Rounds up to whole frames: 0.5 / 0.27 s is about 111.1 frames, so 112. Taking off 1e-3
        // keeps a whole number that lands a hair too high from being raised by one, and the lower
        // bound of 1 is for a distance of 0, which still needs a frame to complete.
        var expected = Math.Max(1, (int)Math.Ceiling(seconds / TweenRig.Dt - 1e-3));
        Assert.InRange(frames, expected - 1, expected + 1);
        // A distance of 0 is a valid request and must not be reported.
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_distance_for_speed_is_measured_in_the_space_of_the_tween()
    {
        var rig = new TweenRig();
        var parent = rig.Spawn("parent");
        parent.LocalScale = new Vector3(2, 2, 1);
        var local = new Node("local");
        var world = new Node("world");
        parent.AddChild(local);
        parent.AddChild(world);
        var localProbe = local.Add<CompletionProbe>();
        var worldProbe = world.Add<CompletionProbe>();
        // the same point, one unit to the right in the parent, two in the world
        Tween.MoveTo(local, new() { X = 1f, IsLocal = true, Speed = 1f, OnComplete = "Landed" });
        Tween.MoveTo(world, new() { X = 2f, Speed = 1f, OnComplete = "Landed" });
        Assert.InRange(rig.FramesUntil(() => localProbe.Calls.Count > 0), 59, 61);
        // Counting starts afresh after the local move has landed, so about 60 more frames make 2 s
        // in all: two world units at speed 1.
        Assert.InRange(rig.FramesUntil(() => worldProbe.Calls.Count > 0), 59, 61);
        Assert.Equal(local.Position, world.Position);
    }

    [Fact]
    public void A_turn_to_minus_1080_goes_three_times_round_and_never_the_short_way()
    {
        var rig = new TweenRig();
        var wheel = rig.Spawn("wheel");
        Tween.RotateTo(wheel, new() { Z = -1080, Speed = 45, EaseType = EaseType.Linear });
        var last = 0f;
        // One second more than the 24 s the turn takes, so the loop also sees the wheel at rest.
        for (var frame = 1; frame <= 25 * 60; frame++)
        {
            rig.Frames(1);
            var r = wheel.Rotation;
            // The angle may only fall or stand still. A value wrapped into a single turn would
            // jump upwards and fail in that very frame.
            Assert.True(r <= last && r >= -1080f, $"frame {frame}: {r} after {last}");
            // 1040 / 45 s in, the wheel is at -1040 itself, not at -320 or 40
            if (frame == 1387) Assert.InRange(r, -1041f, -1039f);
            last = r;
        }
        Assert.Equal(-1080f, wheel.Rotation);
    }

    [Fact]
    public void A_turn_from_350_to_10_goes_back_340_degrees()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("needle");
        n.LocalRotation = 350;
        Tween.RotateTo(n, new() { Z = 10f, Time = 1f, EaseType = EaseType.Linear });
        rig.Seconds(0.5f);
        // Half way down from 350 to 10. The short way, up through 360, would read 360 or 0 here.
        Assert.Equal(180f, n.Rotation, Precision);
        rig.Seconds(0.5f);
        Assert.Equal(10f, n.Rotation);
    }

    // ------------------------------------------------------------ loops

    [Theory]
    [InlineData(LoopType.PingPong, 0.5f, 1f)]
    [InlineData(LoopType.PingPong, 1.0f, 2f)]
    [InlineData(LoopType.PingPong, 1.25f, 1.5f)]
    [InlineData(LoopType.PingPong, 1.5f, 1f)]
    [InlineData(LoopType.PingPong, 2.0f, 0f)]
    [InlineData(LoopType.PingPong, 2.5f, 1f)]
    [InlineData(LoopType.PingPong, 3.25f, 1.5f)]
    [InlineData(LoopType.PingPong, 1.75f, 0.5f)]
    [InlineData(LoopType.Loop, 0.5f, 1f)]
    [InlineData(LoopType.Loop, 1.25f, 0.5f)]
    [InlineData(LoopType.Loop, 2.75f, 1.5f)]
    public void Looping_tweens_go_round_for_ever_and_never_complete(LoopType loop, float seconds, float x)
    {
        // A ping-pong leg lasts 1 s, so 3.25 s is a quarter into the second way back: 2 - 0.5 =
        // 1.5. A plain loop jumps back to 0 after each second, so 1.25 s reads 0.5 and 2.75 s
        // reads 1.5.
        var rig = new TweenRig();
        var n = rig.Spawn("hand");
        var probe = n.Add<CompletionProbe>();
        Tween.MoveTo(n, new()
        {
            X = 2f, Time = 1f, EaseType = EaseType.Linear, LoopType = loop,
            OnComplete = "Landed"
        });
        rig.Seconds(seconds);
        // One frame moves the node by about 0.033, so two decimals still catch a slip of a single
        // frame.
        Assert.Equal(x, n.Position.X, 2);
        Assert.True(Tween.IsRunning(n));
        Assert.Empty(probe.Calls);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_ping_pong_with_speed_keeps_the_duration_of_its_first_leg()
    {
        var rig = new TweenRig();
        var logo = rig.Spawn("Logo");
        // 3 degrees at 10 degrees a second: 0.3 s a leg, there and back
        Tween.RotateTo(logo, new() { Z = 3f, Speed = 10f, EaseType = EaseType.Linear, LoopType = LoopType.PingPong });
        rig.Frames(18);
        Assert.Equal(3f, logo.Rotation, 2);
        rig.Frames(18);
        Assert.Equal(0f, logo.Rotation, 2);
        // After 36 frames the logo is back at 0; 9 more are half a leg of 18, hence 1.5 degrees.
        rig.Frames(9);
        Assert.Equal(1.5f, logo.Rotation, 2);
    }

    // ------------------------------------------------------------ pause, resume, stop, delay

    [Fact]
    public void Paused_tweens_hold_and_go_on_from_where_they_stopped()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        var probe = n.Add<CompletionProbe>();
        Tween.MoveTo(n, new() { X = 2f, Time = 1f, EaseType = EaseType.Linear, OnComplete = "Landed" });
        Tween.RotateTo(n, new() { Z = 40f, Time = 1f, EaseType = EaseType.Linear });
        rig.Seconds(0.5f);
        Tween.Pause(n);
        Assert.False(Tween.IsRunning(n));
        // Paused tweens no longer count as running but are still held, so Count keeps both.
        Assert.Equal(2, Tween.Count(n));
        // Far longer than the half second left, so a tween that only seemed paused would have
        // landed.
        rig.Seconds(3f);
        Assert.Equal(1f, n.Position.X, Precision);
        Assert.Equal(20f, n.Rotation, Precision);
        Assert.Empty(probe.Calls);

        Tween.Resume(n);
        Assert.True(Tween.IsRunning(n));
        // Brings the tweened time to 0.75 s, three quarters of the way: 1.5 of 2 and 30 of 40
        // degrees.
        rig.Seconds(0.25f);
        Assert.Equal(1.5f, n.Position.X, Precision);
        Assert.Equal(30f, n.Rotation, Precision);
        rig.Seconds(0.25f);
        Assert.Equal(2f, n.Position.X);
        Assert.Single(probe.Calls);
        Assert.False(Tween.IsRunning(n));
    }

    [Fact]
    public void Pausing_during_the_delay_keeps_what_is_left_of_it()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        Tween.MoveTo(n, new() { X = 2f, Time = 1f, Delay = 1f, EaseType = EaseType.Linear });
        rig.Seconds(0.5f);
        Tween.Pause(n);
        // Would use up the other half of the delay and the whole move if the wait ran on during
        // the pause.
        rig.Seconds(5f);
        Tween.Resume(n);
        rig.Seconds(0.5f);
        // Only now has the full second of delay passed, 0.5 s before the pause and 0.5 s after it,
        // so the move is just about to leave 0.
        Assert.Equal(0f, n.Position.X, Precision);
        rig.Seconds(0.5f);
        Assert.Equal(1f, n.Position.X, Precision);
    }

    [Fact]
    public void Stop_drops_every_tween_of_the_node_where_it_is_and_only_of_that_node()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        var other = rig.Spawn("other");
        var probe = n.Add<CompletionProbe>();
        Tween.MoveTo(n, new() { X = 2f, Time = 1f, EaseType = EaseType.Linear, OnComplete = "Landed" });
        // The short delay means this tween has been under way for 0.3 s when the stop comes.
        Tween.ScaleTo(n, new() { X = 2f, Time = 1f, EaseType = EaseType.Linear, Delay = 0.2f });
        Tween.MoveTo(other, new() { X = 2f, Time = 1f, EaseType = EaseType.Linear });
        rig.Seconds(0.5f);
        Tween.Stop(n);
        Assert.Equal(0, Tween.Count(n));
        Assert.False(Tween.IsRunning(n));
        var held = n.Position;
        var heldScale = n.LocalScale;
        rig.Seconds(1f);
        // Compared exactly: the node neither takes another step nor snaps to the target or back to
        // the start.
        Assert.Equal(held, n.Position);
        Assert.Equal(heldScale, n.LocalScale);
        Assert.Empty(probe.Calls);
        // The tween of the other node has run its full second, untouched by the stop.
        Assert.Equal(2f, other.Position.X);
    }

    [Fact]
    public void A_delayed_tween_counts_as_running_and_takes_its_start_value_when_the_delay_is_over()
    {
        var rig = new TweenRig();
        var truck = rig.Spawn("truck");
        Tween.MoveTo(truck, new() { X = 2f, Time = 1f, Delay = 0.5f, EaseType = EaseType.Linear });
        // True before the first frame, and while nothing moves yet.
        Assert.True(Tween.IsRunning(truck));
        rig.Seconds(0.25f);
        Assert.True(Tween.IsRunning(truck));
        Assert.Equal(0f, truck.Position.X);
        truck.Position = new Vector3(1, 0, 0); // something else moves it while the tween waits
        rig.Seconds(0.25f);
        Assert.Equal(1f, truck.Position.X, Precision);
        rig.Seconds(0.5f);
        // Half way from 1 to 2. Had the start been taken at the request, the node would be half
        // way from 0 to 2, at 1.
        Assert.Equal(1.5f, truck.Position.X, Precision);
        rig.Seconds(0.5f);
        Assert.Equal(2f, truck.Position.X);
        Assert.False(Tween.IsRunning(truck));
    }

    [Fact]
    public void Tweens_follow_game_time()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        rig.Engine.Clock.TimeScale = 0.5f;
        Tween.MoveTo(n, new() { X = 2f, Time = 1f, EaseType = EaseType.Linear });
        // Seconds counts frames of 1/60 s whatever the scale, so these 60 frames are only half a
        // second of game time and half of the move.
        rig.Seconds(1f);
        Assert.Equal(1f, n.Position.X, Precision);
        // At scale 0 the frames still run, but game time and the tween stand still.
        rig.Engine.Clock.TimeScale = 0;
        rig.Seconds(1f);
        Assert.Equal(1f, n.Position.X, Precision);
    }

    // ------------------------------------------------------------ completion

    [Theory]
    [InlineData(EaseType.EaseOutExpo)]
    [InlineData(EaseType.EaseOutElastic)]
    [InlineData(EaseType.Spring)]
    [InlineData(EaseType.Linear)]
    public void Completion_is_called_by_name_on_its_target_once_the_node_is_exactly_on_target(EaseType ease)
    {
        var rig = new TweenRig();
        var saw = rig.Spawn("saw");
        var controller = rig.Spawn("Controller");
        var probe = controller.Add<CompletionProbe>();
        // The probe sits on the controller but looks at the saw, so the record shows where the saw
        // was when the call came.
        probe.Watched = saw;
        Tween.MoveTo(saw, new()
        {
            X = 4.66f, Y = -1.3f, Time = 0.7f, EaseType = ease, OnComplete = "Landed",
            OnCompleteTarget = controller
        });
        // Short of the 0.7 s: curves that pass the target early, such as elastic and spring, must
        // not complete at the first crossing.
        rig.Seconds(0.5f);
        Assert.Empty(probe.Calls);
        rig.Seconds(0.5f);
        var call = Assert.Single(probe.Calls);
        // Exact on both axes. The tween has to set the target itself at the end, not a value
        // worked out from the curve.
        Assert.Equal(new Vector3(4.66f, -1.3f, 0), call.Pos);
        rig.Seconds(1f);
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void Completion_defaults_to_the_tweened_node_and_sees_the_final_scale_and_angle()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        var probe = n.Add<CompletionProbe>();
        Tween.ScaleTo(n, new() { X = 1.05f, Y = 1.05f, Time = 0.3f, OnComplete = "Landed" });
        rig.Seconds(0.5f);
        // The recorded scale is that seen from inside the call, so the final value is set before
        // the completion runs.
        Assert.Equal(new Vector3(1.05f, 1.05f, 1), Assert.Single(probe.Calls).Scale);
        Tween.RotateTo(n, new() { Z = -63.07f, Time = 0.3f, EaseType = EaseType.EaseInBounce, OnComplete = "Landed" });
        rig.Seconds(0.5f);
        // The second record; the first is from the scale tween.
        Assert.Equal(-63.07f, probe.Calls[1].Rot);
    }

    [Fact]
    public void An_empty_completion_name_calls_nothing()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        var probe = n.Add<CompletionProbe>();
        var calls = new List<string>();
        // Counts calls in the engine's trace too, because the probe records only Landed and Other
        // and would miss a call by any other name.
        rig.Engine.Trace.Listener = line => { if (line.Contains("\"call\"")) calls.Add(line); };
        Tween.MoveTo(n, new() { X = 1f, Time = 0.2f, OnComplete = "" });
        Tween.ScaleTo(n, new() { X = 2f, Time = 0.2f, OnComplete = null });
        Tween.RotateTo(n, new() { Z = 5f, Time = 0.2f, OnComplete = "Landed" });
        rig.Seconds(0.5f);
        Assert.Equal(new Vector3(1, 0, 0), n.Position);
        Assert.Single(calls); // only the rotation's
        Assert.Single(probe.Calls);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_completion_may_ask_for_the_next_tween_of_the_same_node()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        n.Add<BackAgain>();
        Tween.MoveTo(n, new() { X = 2f, Time = 1f, EaseType = EaseType.Linear, OnComplete = "Back" });
        rig.Seconds(1f);
        // The completion has already asked for the way back, yet in this frame the node still
        // stands on the old target.
        Assert.Equal(2f, n.Position.X);
        // The one tween left is the new one: finishing the old tween must not sweep away what its
        // completion has just requested.
        Assert.Equal(1, Tween.Count(n));
        rig.Seconds(0.5f);
        Assert.Equal(1f, n.Position.X, 2);
        // A little more than the half second left, so the check does not hang on the exact frame
        // in which the way back began.
        rig.Seconds(0.6f);
        Assert.Equal(0f, n.Position.X);
        Assert.Equal(0, Tween.Count(n));
    }

    /// <summary>
    /// Its private method is called by name as the completion. The tween it requests names no
    /// completion, so the node goes back just once.
    /// </summary>
    private sealed class BackAgain : Behaviour
    {
        private void Back() => Tween.MoveTo(Node, new() { X = 0f, Time = 1f, EaseType = EaseType.Linear });
    }

    [Fact]
    public void A_punch_swings_out_and_comes_back_to_its_start()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("btn", 1, 1);
        var probe = n.Add<CompletionProbe>();
        Tween.MoveTo(n, new() { Y = 2f, Time = 1f, EaseType = EaseType.Punch, OnComplete = "Landed" });
        var highest = 1f;
        for (var i = 0; i < 60; i++)
        {
            rig.Frames(1);
            highest = MathF.Max(highest, n.Position.Y);
            // Only y was given, so x must not stir, not even by rounding.
            Assert.Equal(1f, n.Position.X);
        }
        // The start is 1 and the distance 1, so a punch that peaks between 0.7 and 1 lifts the
        // node to between 1.7 and 2.
        Assert.InRange(highest, 1.7f, 2f);
        // Completes at the start, y 1, although the request named 2: a punch takes its target only
        // as a direction and a strength.
        Assert.Equal(new Vector3(1, 1, 0), Assert.Single(probe.Calls).Pos);
    }

    // ------------------------------------------------------------ spaces

    public static TheoryData<string, bool, Vector3, Vector3, float, float> SpaceCases() => new()
    {
        // parent at (2, 0), turned 90 degrees, scaled 2; the child sits on the parent
        { "move", true, new Vector3(2, 2, 0), new Vector3(1, 0, 0), 90, 0 },
        { "move", false, new Vector3(1, 0, 0), new Vector3(0, 0.5f, 0), 90, 0 },
        { "rotate", false, new Vector3(2, 0, 0), Vector3.Zero, 120, 30 },
        { "rotate", true, new Vector3(2, 0, 0), Vector3.Zero, 210, 120 },
    };

    [Theory]
    [MemberData(nameof(SpaceCases))]
    public void Targets_are_in_world_space_unless_islocal(string kind, bool isLocal, Vector3 world, Vector3 local, float worldRot, float localRot)
    {
        var rig = new TweenRig();
        var parent = rig.Spawn("truck", 2, 0);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = parent.AddChild(new Node("load"));
        // Local x 1 is doubled by the parent's scale and turned upwards, so the child lands at (2,
        // 0) + (0, 2) = (2, 2). World x 1 is one unit left of the parent, which in its turned and
        // doubled space is (0, 0.5).
        if (kind == "move") Tween.MoveTo(child, new() { X = 1f, IsLocal = isLocal, Time = 0.5f });
        else Tween.RotateTo(child, new() { Z = 120f, IsLocal = isLocal, Time = 0.5f });
        rig.Seconds(0.6f);
        AssertClose(world, child.Position);
        AssertClose(local, child.LocalPosition);
        // The parent's 90 degrees lie between the two angles: 120 in the world is 30 inside the
        // parent, and 120 inside it is 210 in the world.
        Assert.Equal(worldRot, child.Rotation, Precision);
        Assert.Equal(localRot, child.LocalRotation, Precision);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scale_targets_are_always_the_node_s_own_scale(bool isLocal)
    {
        var rig = new TweenRig();
        var parent = rig.Spawn("parent");
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = parent.AddChild(new Node("child"));
        Tween.ScaleTo(child, new() { X = 1.5f, IsLocal = isLocal, Time = 0.2f });
        rig.Seconds(0.3f);
        // A world scale of 1.5 under a parent scaled by 2 would have needed 0.75 here, so IsLocal
        // changes nothing for a scale.
        Assert.Equal(new Vector3(1.5f, 1, 1), child.LocalScale);
    }

    [Fact]
    public void A_world_move_lands_on_its_target_while_the_parent_moves_too()
    {
        var rig = new TweenRig();
        var truck = rig.Spawn("truck");
        var box = truck.AddChild(new Node("box"));
        Tween.MoveTo(truck, new() { X = 5f, Time = 1f, EaseType = EaseType.Linear });
        Tween.MoveTo(box, new() { X = -1f, Y = 3f, Time = 1f });
        rig.Seconds(1.1f);
        AssertClose(new Vector3(-1, 3, 0), box.Position);
        // World x -1 seen from a truck at 5 is -6. A local target worked out once at the start
        // would have stayed -1 and been carried along to 4.
        AssertClose(new Vector3(-6, 3, 0), box.LocalPosition);
    }

    /// <summary>
    /// Allows a distance of 0.001 over all axes together, since going through a parent's turn and
    /// scale leaves rounding.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    // ------------------------------------------------------------ node life

    [Fact]
    public void A_tween_of_an_inactive_node_waits_for_it_to_be_active_again()
    {
        var rig = new TweenRig();
        var parent = rig.Spawn("parent");
        var n = parent.AddChild(new Node("n"));
        Tween.MoveTo(n, new() { X = 2f, Time = 1f, EaseType = EaseType.Linear });
        rig.Seconds(0.5f);
        // Switches off the parent, not the node itself: a node under an inactive parent must wait
        // as well.
        parent.SetActive(false);
        rig.Seconds(2f);
        Assert.Equal(1f, n.Position.X, Precision);
        Assert.Equal(1, Tween.Count(n));
        parent.SetActive(true);
        // The remaining half second is enough, so the 2 s spent inactive took nothing off the
        // tween and added nothing to it.
        rig.Seconds(0.5f);
        Assert.Equal(2f, n.Position.X);
    }

    [Fact]
    public void Tweens_of_a_destroyed_node_are_dropped_without_completing()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        var controller = rig.Spawn("Controller");
        var probe = controller.Add<CompletionProbe>();
        // The target outlives the node, so a missing call means the tween was dropped, not that
        // nobody was there to answer.
        Tween.MoveTo(n, new() { X = 2f, Time = 0.5f, OnComplete = "Landed", OnCompleteTarget = controller });
        // A ping-pong does not end by itself, so it would still be counted below if destroying the
        // node did not remove it.
        Tween.ScaleTo(n, new() { X = 2f, Time = 0.5f, LoopType = LoopType.PingPong });
        rig.Seconds(0.25f);
        rig.Engine.Destroy(n);
        rig.Seconds(1f);
        // Asks the engine as a whole, not the node, which is gone.
        Assert.Equal(0, rig.Engine.Tweens.Count);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Tweens_go_with_their_scene()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        Tween.MoveTo(n, new() { X = 2f, Time = 1f, LoopType = LoopType.Loop });
        rig.Frames(2);
        rig.Engine.ShowScene(new Scene("next"));
        // Looked at without another frame: the change of scene itself clears the tween, and a loop
        // would not have run out.
        Assert.Equal(0, rig.Engine.Tweens.Count);
    }

    [Fact]
    public void Tweening_a_node_outside_a_scene_is_a_mistake_but_asking_about_it_is_not()
    {
        var loose = new Node("loose");
        var e = Assert.Throws<InvalidOperationException>(() => Tween.MoveTo(loose, new() { X = 1f }));
        // The message has to name the node, so the mistaken call can be found.
        Assert.Contains("loose", e.Message);
        Assert.False(Tween.IsRunning(loose));
        Assert.Equal(0, Tween.Count(loose));
        // These three have nothing to assert; the test fails if one of them throws for a node that
        // is in no scene.
        Tween.Stop(loose);
        Tween.Pause(loose);
        Tween.Resume(loose);
    }

    // ------------------------------------------------------------ parameters

    [Fact]
    public void Every_parameter_of_a_request_takes_effect_together()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        var target = rig.Spawn("t");
        var probe = target.Add<CompletionProbe>();
        probe.Watched = n;
        Tween.MoveTo(n, new()
        {
            X = 2f, IsLocal = true, Time = 0.5f, EaseType = EaseType.Linear, Delay = 0.25f,
            LoopType = LoopType.None, OnComplete = "Landed", OnCompleteTarget = target
        });
        // The delay takes 0.25 s and the move 0.5 s, so here the node is half way and after 0.75 s
        // it lands.
        rig.Seconds(0.5f);
        Assert.Equal(1f, n.Position.X, Precision);
        rig.Seconds(0.25f);
        Assert.Equal(new Vector3(2, 0, 0), Assert.Single(probe.Calls).Pos);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Without_time_or_speed_a_tween_takes_a_second_on_ease_out_expo()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        Tween.MoveTo(n, new() { X = 1f });
        rig.Seconds(0.5f);
        // The default curve is at 0.96875 half way, so this check tells it apart from linear and
        // also confirms the default of one second.
        Assert.Equal(Easing.Evaluate(EaseType.EaseOutExpo, 0.5f), n.Position.X, Precision);
        rig.Seconds(0.5f);
        Assert.Equal(1f, n.Position.X);
        Assert.Equal(0, Tween.Count(n));
    }

    [Fact]
    public void Speed_wins_over_time_when_both_are_given()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        Tween.MoveTo(n, new() { X = 1f, Time = 5f, Speed = 2f, EaseType = EaseType.Linear });
        rig.Seconds(0.25f);
        // One unit at speed 2 takes 0.5 s, so 0.25 s is half way. With the time of 5 s the node
        // would be at 0.05.
        Assert.Equal(0.5f, n.Position.X, Precision);
    }

    [Fact]
    public void Axes_not_given_are_left_to_whatever_else_moves_them()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n", 0, 0, 1);
        Tween.MoveTo(n, new() { Y = 2f, Time = 1f, EaseType = EaseType.Linear });
        rig.Seconds(0.5f);
        // Stands for other code that moves the node across while the tween lifts it: x changes, y
        // is handed back as it was read.
        n.Position = new Vector3(3, n.Position.Y, n.Position.Z);
        rig.Seconds(0.5f);
        // The tween writes only y, so the x set from outside and the z from the spawn both survive
        // to the landing.
        Assert.Equal(new Vector3(3, 2, 1), n.Position);
    }

    /// <summary>
    /// A speed of 0 is refused along with negative values and NaN, while a delay of 0 is valid
    /// elsewhere in these tests. The last two rows cast numbers that no member of the enum has.
    /// </summary>
    public static TheoryData<string, TweenRequest> BadParameters() => new()
    {
        { "time", new() { Time = -1f } },
        { "time", new() { Time = float.NaN } },
        { "speed", new() { Speed = 0 } },
        { "speed", new() { Speed = -3f } },
        { "speed", new() { Speed = float.NaN } },
        { "delay", new() { Delay = -2f } },
        { "delay", new() { Delay = float.NaN } },
        { "easetype", new() { EaseType = (EaseType)99 } },
        { "looptype", new() { LoopType = (LoopType)7 } },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void A_bad_parameter_is_reported_by_name_and_the_rest_of_the_request_still_works(string name, TweenRequest bad)
    {
        var rig = new TweenRig();
        var n = rig.Spawn("saw");
        var probe = n.Add<CompletionProbe>();
        Tween.MoveTo(n, bad with { Y = 2f, OnComplete = "Landed" });
        // Reported once, with the request itself, before any frame has run.
        var error = Assert.Single(rig.Errors);
        Assert.Contains($"\"{name}\"", error);
        Assert.Contains("saw", error);
        // The bad value is left out, not put to use, so each row falls back to the default second
        // and has landed by now.
        rig.Seconds(1.1f);
        Assert.Equal(new Vector3(0, 2, 0), n.Position);
        Assert.Single(probe.Calls);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("scale")]
    [InlineData("rotate")]
    public void An_axis_given_beside_a_whole_position_wins_over_it(string kind)
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        var whole = new Vector3(1, 2, 3);
        switch (kind)
        {
            // The point gives (1, 2, 3) and the separate y replaces its 2, so the result is (1, 5,
            // 3).
            case "move": Tween.MoveTo(n, new() { Position = whole, Y = 5f, Time = 0.2f }); break;
            case "scale": Tween.ScaleTo(n, new() { Position = whole, Y = 5f, Time = 0.2f }); break;
            default: Tween.RotateTo(n, new() { Position = whole, Z = 40f, Time = 0.2f }); break;
        }
        rig.Seconds(0.3f);
        if (kind == "rotate") Assert.Equal(40f, n.Rotation); // a turn reads only z of the point, without a complaint
        else Assert.Equal(new Vector3(1, 5, 3), kind == "move" ? n.Position : n.LocalScale);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_rotation_takes_only_z_and_says_so_for_x_and_y()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        Tween.RotateTo(n, new() { X = 180f, Y = 180f, Z = 30f, Time = 0.2f });
        // One error each for x and y, both there before the first frame.
        Assert.Equal(2, rig.Errors.Count());
        rig.Seconds(0.3f);
        // The refused axes do not cost the request its valid z.
        Assert.Equal(30f, n.Rotation);
    }

    [Fact]
    public void A_reused_tween_keeps_nothing_of_the_one_before()
    {
        var rig = new TweenRig();
        var n = rig.Spawn("n");
        for (var i = 0; i < 5; i++)
        {
            // Sets options that the plain request further down leaves out, so anything carried
            // over from these five would show there.
            Tween.MoveTo(n, new()
            {
                X = 9f, IsLocal = true, Delay = 2f, LoopType = LoopType.PingPong,
                EaseType = EaseType.Linear, OnComplete = "Nothing", Time = 7f
            });
            rig.Frames(1);
            Tween.Stop(n);
        }
        var probe = n.Add<CompletionProbe>();
        Tween.MoveTo(n, new() { X = 1f, OnComplete = "Landed" });
        rig.Seconds(0.5f);
        // A leftover delay of 2 s would hold the node at 0 here, and leftover linear easing would
        // put it at 0.5 instead of about 0.969.
        Assert.Equal(Easing.Evaluate(EaseType.EaseOutExpo, 0.5f), n.Position.X, Precision);
        rig.Seconds(0.5f);
        // A leftover ping-pong would not complete, and a leftover completion name would miss the
        // probe.
        Assert.Single(probe.Calls);
        Assert.Equal(0, Tween.Count(n));
    }
}
