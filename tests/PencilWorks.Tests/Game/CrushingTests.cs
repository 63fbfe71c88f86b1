/*
 * Plays the crushing stage through simulated pointer input and checks its chain of tasks: four
 * stones into the hopper, then the press pulled down, then the lever, then the button that leads
 * on to boiling. Tests start a SceneRig on the scene, act, advance frames or seconds, and read
 * nodes, sounds and the static CrushingObj.StoneCount. FourStonesIn and PressDown bring a rig to
 * the later tasks, the second building on the first, so a change in how stones drop also reaches
 * the press and lever tests. The last test lets autoplay do the same stage in a whole game run.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// The stage keeps its stone count and next scene in statics, which tests would share if they ran
/// side by side; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Game")]
public class CrushingTests
{
    /// <summary>
    /// Well inside the region that counts as dropped, whose edges the theory below places near x
    /// -6.9 and -4.65 and y 0.6 and 1.84.
    /// </summary>
    private static readonly Vector3 HopperMouth = new(-5.8f, 1.2f, 0);
    /// <summary>
    /// Compared with a stone's LocalPosition, so it is a place in the parent's space, unlike
    /// HopperMouth, which is a world position to drag to.
    /// </summary>
    private static readonly Vector3 StoneRest = new(CrushingDrag.StoneRest.X, CrushingDrag.StoneRest.Y, 0);

    /// <summary>
    /// Matching by prefix counts whichever praise clip was played. Tests take the count before an
    /// action and compare afterwards, so earlier cheers do not matter.
    /// </summary>
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    /// <summary>
    /// The state in which the press has become the task, reached by real drags so that the stage's
    /// own handover runs.
    /// </summary>
    private static SceneRig FourStonesIn()
    {
        var rig = new SceneRig(SceneList.Crushing);
        for (var n = 1; n <= 4; n++) rig.Drag(rig.Node("Stone" + n).Position, HopperMouth);
        rig.Frames(2);   // the press's drag starts
        return rig;
    }

    /// <summary>
    /// The press starts at y 3.37, so a pull of 2 aims at 1.37: past the mark where it acts and
    /// below its lowest point. The second that follows lets it settle before a test touches the
    /// lever.
    /// </summary>
    private static SceneRig PressDown()
    {
        var rig = FourStonesIn();
        var press = rig.Node("Crusher");
        rig.Drag(press.Position, press.Position - new Vector3(0, 2, 0));
        rig.Seconds(1f);
        return rig;
    }

    // held for a few frames, as a finger would: the button grows before it answers
    private static void Tap(SceneRig rig, Vector3 at) => rig.Drag(at, at, 8);

    /// <summary>
    /// The order 3, 1, 4, 2 matters: it shows that the press waits for the number of stones, not
    /// for the stone named Stone4.
    /// </summary>
    [Fact]
    public void Stones_drop_in_any_order_stay_in_sight_and_only_the_fourth_hands_the_press_on()
    {
        var rig = new SceneRig(SceneList.Crushing);
        var press = rig.Node("Crusher");
        // Pairs each stone number with its zero-based turn: Stone3 comes with i = 0 and must bring
        // the count to 1, and Stone2 comes with i = 3 and must hand the press on.
        foreach (var (n, i) in new[] { 3, 1, 4, 2 }.Select((n, i) => (n, i)))
        {
            var stone = rig.Node("Stone" + n);
            // Read before the drag, because a held stone is raised to DragItem.HeldOrder and must
            // return to this value.
            var order = stone.Get<Sprite>()!.SortingOrder;
            var praise = rig.Plays(Praise);
            rig.Drag(stone.Position, HopperMouth);
            Assert.Equal(i + 1, CrushingObj.StoneCount);
            Assert.Equal(praise + 1, rig.Plays(Praise));                  // every stone is cheered at once
            Assert.True(stone.ActiveInHierarchy);                          // it stays in sight...
            Assert.Null(stone.Get<CrushingDrag>());                        // ...and cannot be touched again
            Assert.Null(stone.Get<HitArea>());
            Assert.Null(stone.Get<selectEffect>());
            Assert.Equal(order, stone.Get<Sprite>()!.SortingOrder);       // back behind the hopper's front
            Assert.False(rig.Node("StoneHint").ActiveSelf);
            Assert.Equal(i == 3, press.Get<CrushingDrag>() != null);       // the press waits for the fourth
            // The checks above hold right after the release, while the stone may still be falling;
            // its resting place can only be checked once the fall has ended.
            rig.Seconds(1.5f);
            Assert.Equal(StoneRest.X, stone.LocalPosition.X, 3);          // dropped into the hopper
            Assert.Equal(StoneRest.Y, stone.LocalPosition.Y, 3);
        }
        Assert.NotNull(press.Get<selectEffect>());
        Assert.False(rig.Node("Lever").Get<SceneButton>()!.Enabled);
    }

    // The region over the hopper's mouth is open: a stone on its edge is not in yet.
    [Theory]
    [InlineData(-6.88f, 1.2f, true)]
    [InlineData(-6.92f, 1.2f, false)]
    [InlineData(-4.67f, 1.2f, true)]
    [InlineData(-4.63f, 1.2f, false)]
    [InlineData(-5.8f, 0.63f, true)]
    [InlineData(-5.8f, 0.59f, false)]
    [InlineData(-5.8f, 1.82f, true)]
    [InlineData(-5.8f, 1.86f, false)]
    public void A_stone_is_dropped_only_once_it_is_inside_the_region_over_the_mouth(float x, float y, bool dropped)
    {
        // The cases sit in pairs just either side of an edge: x -6.88 counts and -6.92 does not,
        // so the left edge lies between them. Moving an edge of the region by a few hundredths
        // makes one of a pair fail.
        var rig = new SceneRig(SceneList.Crushing);
        var stone = rig.Node("Stone2");
        var start = stone.Position;
        rig.Drag(start, new Vector3(x, y, 0), 1);   // one step straight there, crossing nothing on the way
        Assert.Equal(dropped ? 1 : 0, CrushingObj.StoneCount);
        Assert.Equal(dropped, stone.Get<CrushingDrag>() == null);
        // Only a missed stone has a known place now, exactly where it started; a dropped one is on
        // its way down.
        if (!dropped) Assert.Equal(start, stone.Position);
    }

    [Fact]
    public void A_stone_let_go_outside_goes_back_hides_the_hint_and_can_be_tried_again()
    {
        // Mouse events are sent by hand here instead of through rig.Drag, so that the stone can be
        // examined while it is still held.
        var rig = new SceneRig(SceneList.Crushing);
        var stone = rig.Node("Stone1");
        var start = stone.Position;
        var order = stone.Get<Sprite>()!.SortingOrder;
        var hint = rig.Node("StoneHint");
        var touches = rig.Plays(c => c == "touch");
        // Input takes screen points while the test thinks in world units, so each position goes
        // through the camera.
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);

        rig.Engine.Input.MouseDown(screen(start));
        rig.Frames(1);
        Assert.True(hint.ActiveSelf);                                      // where it goes, while it is held
        Assert.Equal(DragItem.HeldOrder, stone.Get<Sprite>()!.SortingOrder);
        Assert.Equal(touches + 1, rig.Plays(c => c == "touch"));
        // x -2 is well right of the region's edge near -4.65, so the release that follows is a
        // miss.
        rig.Engine.Input.MouseMove(screen(new Vector3(-2, 1.2f, 0)));
        rig.Frames(1);
        Assert.Equal(-2f, stone.Position.X, 2);
        rig.Engine.Input.MouseUp(screen(new Vector3(-2, 1.2f, 0)));
        rig.Frames(1);

        Assert.Equal(start, stone.Position);
        Assert.Equal(order, stone.Get<Sprite>()!.SortingOrder);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(0, CrushingObj.StoneCount);
        // The same stone again: a miss must leave its drag working and must not have been counted.
        rig.Drag(start, HopperMouth);
        Assert.Equal(1, CrushingObj.StoneCount);
    }

    [Fact]
    public void The_press_is_no_task_before_the_fourth_stone()
    {
        // With three stones in, a pull of 2 would be far enough to set the press off if it could
        // be dragged at all, so an unmoved press shows that the task has not begun.
        var rig = new SceneRig(SceneList.Crushing);
        for (var n = 1; n <= 3; n++) rig.Drag(rig.Node("Stone" + n).Position, HopperMouth);
        var press = rig.Node("Crusher");
        var start = press.Position;
        rig.Drag(start, start - new Vector3(0, 2, 0));
        Assert.Equal(start, press.Position);
        Assert.False(rig.Node("CrushSound").Get<AudioSource>()!.IsPlaying);
    }

    // The press keeps its slot's x however the finger wanders, and stays between 1.98 and 3.37.
    [Theory]
    [InlineData(0f, 3f, 3.37f)]        // pushed up: held at the top
    [InlineData(4f, 0.2f, 3.37f)]      // sideways: x stays
    [InlineData(-3f, -0.3f, 3.07f)]
    [InlineData(2f, -0.68f, 2.69f)]    // just above where it acts
    public void The_press_moves_only_up_and_down_its_slot_and_goes_back_if_let_go_above_the_stones(float dx, float dy, float y)
    {
        // From a start at y 3.37, dy 3 asks for 6.37 and is held at 3.37, -0.3 gives 3.07, and
        // -0.68 gives 2.69, which is still above the mark. The sideways cases take the pointer up
        // to 4 units off the slot while x must stay at PressX.
        var rig = FourStonesIn();
        var press = rig.Node("Crusher");
        var start = press.Position;
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);
        rig.Engine.Input.MouseDown(screen(start));
        rig.Frames(1);
        rig.Engine.Input.MouseMove(screen(start + new Vector3(dx, dy, 0)));
        rig.Frames(1);
        Assert.Equal(CrushingDrag.PressX, press.Position.X, 4);
        Assert.Equal(y, press.Position.Y, 2);
        Assert.Equal(0f, press.Position.Z);
        Assert.NotNull(press.Get<CrushingDrag>());                         // not down yet
        // Released at the very point it was held, so the return to the start comes from letting go
        // and not from a further move.
        rig.Engine.Input.MouseUp(screen(start + new Vector3(dx, dy, 0)));
        rig.Frames(1);
        Assert.Equal(start, press.Position);                               // back at once
        Assert.False(rig.Node("CrushSound").Get<AudioSource>()!.IsPlaying);
        Assert.False(rig.Node("Lever").Get<SceneButton>()!.Enabled);
    }

    /// <summary>
    /// With a start at y 3.37, -0.72 asks for 2.65, just past the mark that 2.69 does not reach,
    /// and -6 asks for -2.63, which the slot's lower limit holds at 1.98.
    /// </summary>
    [Theory]
    [InlineData(-0.72f)]   // just below where it acts
    [InlineData(-6f)]      // pulled far past the bottom: held at 1.98
    public void The_press_pulled_below_its_mark_comes_down_on_the_stones_and_readies_the_lever(float dy)
    {
        var rig = FourStonesIn();
        var press = rig.Node("Crusher");
        rig.Drag(press.Position, press.Position + new Vector3(0, dy, 0), 1);
        // Right after the pull the press may be anywhere from its mark down to the bottom, so only
        // a range is checked; the exact height is checked after a second.
        Assert.InRange(press.Position.Y, CrushingDrag.PressMinY, CrushingDrag.PressActsBelowY);
        // Losing its drag, hit area and highlight together means the press cannot be pulled again
        // or lifted off the stones.
        Assert.Null(press.Get<CrushingDrag>());
        Assert.Null(press.Get<HitArea>());
        Assert.Null(press.Get<selectEffect>());
        Assert.True(rig.Node("CrushSound").Get<AudioSource>()!.IsPlaying);
        Assert.True(rig.Node("Lever").Get<SceneButton>()!.Enabled);
        Assert.True(rig.Node("LeverHint").ActiveSelf);
        rig.Seconds(1f);
        Assert.Equal(CrushingDrag.PressMinY, press.LocalPosition.Y, 3);   // the plate on the hopper's mouth
        Assert.Equal(CrushingDrag.PressX, press.Position.X, 4);
    }

    /// <summary>Where a sprite is drawn, in world units, turned or not (its art's box about its node).</summary>
    private static (Vector2 Min, Vector2 Max) Drawn(Platform.Scenes.Node n)
    {
        // Half the size of the upright box around the turned art. Half sizes 1 by 0.5 turned 90
        // degrees give 0.5 by 1. Absolute values keep the box the right way round for mirrored
        // scales and for any angle.
        var half = n.Get<Sprite>()!.DrawnSize * new Vector2(MathF.Abs(n.LossyScale.X), MathF.Abs(n.LossyScale.Y)) / 2;
        var turn = n.Rotation * MathF.PI / 180f;
        var (c, s) = (MathF.Abs(MathF.Cos(turn)), MathF.Abs(MathF.Sin(turn)));
        var e = new Vector2(half.X * c + half.Y * s, half.X * s + half.Y * c);
        var p = new Vector2(n.Position.X, n.Position.Y);
        return (p - e, p + e);
    }

    [Fact]
    public void The_press_waiting_to_be_pulled_has_a_hand_at_it_and_an_arrow_down_beside_it_until_it_is_down()
    {
        // Drops the stones itself rather than through FourStonesIn, because the hint must also be
        // seen to be off with three in.
        var rig = new SceneRig(SceneList.Crushing);
        var hint = rig.Node("PressHint");
        for (var n = 1; n <= 3; n++) rig.Drag(rig.Node("Stone" + n).Position, HopperMouth);
        Assert.False(hint.ActiveSelf);                                     // not before the press is the task
        rig.Drag(rig.Node("Stone4").Position, HopperMouth);
        rig.Frames(2);
        Assert.True(hint.ActiveSelf);
        var press = Drawn(rig.Node("Crusher"));
        var (hand, arrow) = (rig.Node("PressHand"), rig.Node("PressArrow"));
        Assert.Equal("ui/hand", hand.Get<Sprite>()!.Art);
        Assert.NotNull(hand.Get<HandMove>());                              // it bobs down, the way to pull
        // beside the press, the hand's finger reaching to it, the arrow below the hand along the slot
        var (h, a) = (Drawn(hand), Drawn(arrow));
        // The gap from the press's right side to the hand's left: a negative value is overlap, so
        // the finger may cover at most 0.3 of the press. The arrow below gets no such allowance.
        Assert.InRange(h.Min.X - press.Max.X, -0.3f, 0.5f);
        Assert.InRange(a.Min.X - press.Max.X, 0f, 1f);
        // y grows upwards: the arrow's top may rise at most 0.2 above the hand's lower edge, and
        // must lie above the press's lower edge to count as beside it.
        Assert.True(a.Max.Y <= h.Min.Y + 0.2f && a.Max.Y > press.Min.Y, $"arrow {a} under hand {h}, beside the press {press}");
        // nothing of the hint covers the press, so the child sees what to pull
        Assert.True(a.Min.X >= press.Max.X && h.Min.X >= press.Max.X - 0.3f);

        rig.Drag(rig.Node("Crusher").Position, rig.Node("Crusher").Position - new Vector3(0, 2, 0));
        Assert.False(hint.ActiveSelf);
        Assert.True(rig.Node("LeverHint").ActiveSelf);
    }

    [Fact]
    public void Crushing_leaves_no_whole_stone_in_the_hopper_beside_the_gravel()
    {
        // Looks at the stones twice, early in the lever's turn and after the gravel is out, so
        // that stones vanishing too soon fail as well as stones left behind.
        var rig = PressDown();
        Tap(rig, rig.Node("Lever").Position);
        rig.Seconds(2f);
        for (var n = 1; n <= 4; n++) Assert.True(rig.Node("Stone" + n).LocalScale.X > 0.9f);   // whole while the lever turns
        rig.Seconds(6f);
        Assert.True(rig.Node("Gravel").LocalScale.X > 0.5f);                 // the gravel is out on the belt
        for (var n = 1; n <= 4; n++)
        {
            var stone = rig.Node("Stone" + n);
            // Hidden or shrunk to nothing both pass. A scale of 0.009 each way gives 0.000081 and
            // counts as gone, while 0.01 each way gives 0.0001 and does not.
            Assert.True(!stone.ActiveInHierarchy || stone.LossyScale.X * stone.LossyScale.Y < 0.0001f,
                $"Stone{n} is still drawn at scale {stone.LossyScale}");
        }
    }

    [Fact]
    public void The_lever_does_nothing_until_the_press_is_down()
    {
        var rig = new SceneRig(SceneList.Crushing);
        var lever = rig.Node("Lever");
        Tap(rig, lever.Position);
        // Long enough for a wrongly accepted tap to show, since in the completion test the
        // particles are already playing about two seconds after one.
        rig.Seconds(3f);
        Assert.Equal(0f, lever.Rotation);
        Assert.False(rig.Node("StonePar").Get<ParticleEffect>()!.IsPlaying);
    }

    [Fact]
    public void The_lever_answers_once_then_the_stage_completes_and_next_leads_to_boiling()
    {
        var rig = PressDown();
        var lever = rig.Node("Lever");
        var tank = rig.Node("rockTank");
        // Taken once the press is down, so the cheers for the stones are left out and only the
        // completion's can add to it.
        var praise = rig.Plays(Praise);
        Tap(rig, lever.Position);
        rig.Frames(4);                                                     // the button shrinks back, then answers
        Assert.False(lever.Get<SceneButton>()!.Enabled);                   // and is off one frame later
        Assert.False(rig.Node("LeverHint").ActiveSelf);
        rig.Frames(10);
        Tap(rig, lever.Position);                                          // a second tap is not heard
        rig.Seconds(2f);
        Assert.True(rig.Node("StonePar").Get<ParticleEffect>()!.IsPlaying);
        rig.Seconds(4f);
        // Two accepted taps could turn the lever further or sound a second clunk, so the angle and
        // the count together show that the second was ignored.
        Assert.Equal(CrushingObj.LeverTurn, lever.Rotation, 1);           // one turn of 760, not two
        Assert.Equal(1, rig.Plays(c => c == "clunk"));
        Assert.True(rig.Node("CrushSound").Get<AudioSource>()!.IsPlaying);
        rig.Seconds(2f);                                                   // 7.7 s after the tap
        Assert.Equal(CrushingObj.CrushedScale, tank.LocalScale.X, 3);
        Assert.Equal(CrushingObj.CrushedScale, tank.LocalScale.Y, 3);
        Assert.False(rig.Node("CrushSound").Get<AudioSource>()!.IsPlaying);
        Assert.Equal(praise + 1, rig.Plays(Praise));                       // the completion, once
        rig.Seconds(3f);
        var next = rig.Node("NextBtn");
        // The button must have come to rest before its place is compared and tapped.
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(-1.07f, next.LocalPosition.X, 2);
        Assert.Equal(-2.32f, next.LocalPosition.Y, 2);
        Tap(rig, next.Position);
        rig.Frames(2);
        // The button does not open boiling directly: it leaves the target in
        // LoadingScreen2.SceneIndex and switches to the loading scene, so both are checked.
        Assert.Equal(SceneList.Boiling, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Autoplay_drops_the_stones_pulls_the_press_turns_the_lever_and_goes_on_to_boiling()
    {
        var run = GameRun.Start(new[] { "--scene", "7", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        // Checked first, so that a run that failed reports its own description instead of a
        // puzzling action count.
        Assert.True(run.ExitCode == 0, run.Describe());
        var actions = run.Player!.Actions;
        // Exact counts, so autoplay must succeed with each task at the first try; a repeated drag
        // or tap would fail here.
        Assert.Equal(4, actions.Count(a => a.StartsWith("drag Stone", StringComparison.Ordinal)));
        Assert.Equal(1, actions.Count(a => a == "drag Crusher"));
        Assert.Equal(1, actions.Count(a => a == "tap Lever"));
        Assert.Equal(SceneList.Boiling, LoadingScreen2.SceneIndex);
        Assert.Equal(22, run.Of("load").Select(e => e.GetProperty("index").GetInt32()).Last());
    }
}
