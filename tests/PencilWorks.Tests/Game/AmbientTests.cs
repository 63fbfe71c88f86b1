/*
 * Checks the small scene behaviours that move by themselves or follow the finger: tyres, blades,
 * needles, a scrolling background, a hint hand and a turning knob. Each test builds its own
 * GameWorld, adds one behaviour to a bare node or item, steps the frames and compares the node's
 * position or rotation before and after. Frames have to run between a change and its check, since
 * the behaviours act only as the engine steps.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Tweens are started through static calls that name no engine; tests in one xUnit collection do
/// not run at the same time as each other.
/// </summary>
[Collection("Game")]
public class AmbientTests
{
    [Fact]
    public void A_tyre_turns_only_while_its_truck_is_tweened()
    {
        var w = new GameWorld();
        var truck = w.Engine.Spawn(new Node("Truck"));
        var tyre = truck.AddChild(new Node("Tyre"));
        tyre.Add(new TyreRotate());
        w.Frames(30);
        Assert.Equal(0, tyre.LocalRotation);
        Tween.MoveTo(truck, new() { X = 5f, Time = 1f, EaseType = EaseType.Linear });
        w.Frames(30);
        var turned = tyre.LocalRotation;
        // Half a second at 250 degrees a second is 125, so the range allows about a tenth of a
        // second either way.
        Assert.InRange(turned, 100, 150);   // about half a second at 250 degrees a second
        w.Seconds(1);
        var after = tyre.LocalRotation;
        w.Frames(30);
        Assert.Equal(after, tyre.LocalRotation);
    }

    [Fact]
    public void A_blade_reacts_to_tweens_two_levels_up_only()
    {
        var w = new GameWorld();
        var machine = w.Engine.Spawn(new Node("Machine"));
        var arm = machine.AddChild(new Node("Arm"));
        var blade = arm.AddChild(new Node("Blade"));
        blade.Add(new BladeRotate());
        w.Frames(2);
        // The arm is the blade's direct parent, one level up, so its tween must leave the blade
        // still; the machine is two levels up.
        Tween.MoveTo(arm, new() { X = 1f, Time = 1f });
        w.Frames(20);
        Assert.Equal(0, blade.LocalRotation);
        Tween.MoveTo(machine, new() { X = 1f, Time = 1f });
        w.Frames(20);
        Assert.True(blade.LocalRotation > 100);
    }

    [Fact]
    public void A_switched_off_needle_stops_turning_its_gear_but_keeps_swinging()
    {
        var w = new GameWorld();
        var gear = w.Engine.Spawn(new Node("GearC"));
        var needle = w.Engine.Spawn(new Node("Needle"));
        var b = (needleRotate)needle.Add(new needleRotate());
        w.Frames(30);
        Assert.True(gear.LocalRotation < -50);
        b.Enabled = false;
        var gearAt = gear.LocalRotation;
        var needleAt = needle.LocalRotation;
        w.Frames(10);
        Assert.Equal(gearAt, gear.LocalRotation);
        Assert.NotEqual(needleAt, needle.LocalRotation);
        Assert.InRange(needle.LocalRotation, -29.01f, 0.01f);
    }

    [Fact]
    public void The_background_scroller_jumps_back_after_a_tile()
    {
        var w = new GameWorld();
        var bg = w.Engine.Spawn(new Node("BG") { LocalPosition = new Vector3(1, 2, 3) });
        var s = (Done_BGScroller)bg.Add(new Done_BGScroller { scrollSpeed = 2, tileSizeZ = 10 });
        // One frame lets the scroller start and note its startPosition, which the expected path is
        // measured from.
        w.Frames(1);
        var start = s.startPosition;
        // The shift is game time times speed 2, wrapped at the tile size 10: about 4.5 s gives
        // about 9 units to the left of the start.
        var at = (double t) => { var shift = (float)((t * 2) % 10); return start.X - shift; };
        w.Seconds(4.5f);
        Assert.Equal(at(w.Engine.Clock.GameTime), bg.Position.X, 3);
        Assert.InRange(start.X - bg.Position.X, 0, 10);
        Assert.Equal(start.Y, bg.Position.Y);
    }

    [Fact]
    public void A_hint_hand_bobs_between_its_place_and_a_tenth_below()
    {
        var w = new GameWorld();
        var hand = w.Engine.Spawn(new Node("Hand") { LocalPosition = new Vector3(0, 1, 0) });
        hand.Add(new HandMove());
        float lo = 1, hi = 1;
        for (var i = 0; i < 240; i++)
        {
            w.Frames(1);
            lo = Math.Min(lo, hand.LocalPosition.Y);
            hi = Math.Max(hi, hand.LocalPosition.Y);
        }
        Assert.Equal(0.9f, lo, 2);
        Assert.Equal(1f, hi, 3);
    }

    [Fact]
    public void A_part_turns_with_the_finger_keeping_its_angle_to_it()
    {
        var w = new GameWorld();
        var knob = w.Item("Knob", Vector3.Zero, size: new Vector2(2, 2));
        knob.LocalRotation = 30;
        knob.Add(new RotateAxix());
        w.Frames(2);
        w.Down(new Vector3(0.5f, 0, 0));     // pointer at 0 degrees, knob at 30: base angle -30
        w.Move(new Vector3(0, 0.5f, 0));     // pointer at 90 degrees
        // The angle is the pointer's less the base angle: 90 - (-30) = 120.
        Assert.Equal(120, knob.Rotation, 1);
    }
}
