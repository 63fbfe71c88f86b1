/*
 * Checks how an item is dragged onto its ghost: press, carry, release short, landing, and the
 * effect of a running tween, a press in the very first frame and per-frame allocation. Saw builds
 * a small GameWorld for the first class; the tests then steer a finger with Down, Move, DragTo and
 * Up and read the outcome from node positions, sprites and the drag's Destroyed flag. Saw runs two
 * frames before handing the drag over, while DragItemFirstFrameTests presses before any frame has
 * run.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Wood;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with the other game tests,
/// which matters because the game keeps static state such as TreeLoadObj.TreeCount.
/// </summary>
[Collection("Game")]
public class DragItemTests
{
    /// <summary>
    /// The saw starts at (-4, -2) with order 30, the values a failed drag must bring back. The
    /// ghost's default place is more than 6 units away, so nothing lands by accident; ghostAt moves
    /// it for the depth test.
    /// </summary>
    private static (GameWorld w, Node saw, Node ghost, TreeCuttingDrag drag) Saw(Vector3? ghostAt = null)
    {
        var w = new GameWorld();
        var saw = w.Item("SawCutter1", new Vector3(-4, -2, 0), order: 30);
        var ghost = w.Placeholder("PSawCutter1", ghostAt ?? new Vector3(2, -1, 0));
        var drag = (TreeCuttingDrag)saw.Add(new TreeCuttingDrag());
        w.Frames(2);
        return (w, saw, ghost, drag);
    }

    [Fact]
    public void Holding_raises_the_item_and_shows_its_ghost_half_transparent()
    {
        var (w, saw, ghost, _) = Saw();
        w.Down(saw.Position);
        w.Move(new Vector3(-3, -1.5f, 0));
        Assert.Equal(DragItem.HeldOrder, saw.Get<Sprite>()!.SortingOrder);
        Assert.Equal(0.5f, ghost.Get<Sprite>()!.Alpha);
        Assert.Equal(1, w.Plays("touch"));
        Assert.Equal(-3, saw.Position.X, 3);  // it follows the finger, keeping the press offset (0 here)
    }

    [Fact]
    public void A_release_short_of_the_target_restores_everything_and_a_second_press_works_as_the_first()
    {
        var (w, saw, ghost, drag) = Saw();
        var start = saw.LocalPosition;
        // The second round starts from whatever the first left behind, so a position, order or
        // offset that was not fully restored shows up here.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            // Pressed off centre by (0.2, 0.1), so with the finger at the origin the saw is at
            // (-0.2, -0.1), about 2.4 units from the ghost and well short of landing.
            w.Down(saw.Position + new Vector3(0.2f, 0.1f, 0));
            w.DragTo(saw.Position + new Vector3(0.2f, 0.1f, 0), new Vector3(0, 0, 0));
            Assert.NotEqual(start, saw.LocalPosition);
            w.Up(new Vector3(0, 0, 0));
            Assert.Equal(start, saw.LocalPosition);
            Assert.Equal(30, saw.Get<Sprite>()!.SortingOrder);
            Assert.Equal(0f, ghost.Get<Sprite>()!.Alpha);
            Assert.False(drag.Destroyed);
        }
        Assert.Equal(2, w.Plays("touch"));
    }

    [Fact]
    public void Arriving_within_half_a_unit_lands_the_item_and_removes_its_drag()
    {
        var (w, saw, ghost, drag) = Saw();
        var moves = 0;
        drag.ActionMoveEvent += () => moves++;
        var ups = 0;
        drag.ActionUpEvent += () => ups++;
        // Gives the landing a select effect to remove; the frame after it lets the effect start
        // first.
        saw.Add(new selectEffect());
        w.Frames(1);
        w.Down(saw.Position);
        // The press was dead centre, so the saw sits exactly under the finger: 2 units away does
        // not land, and 0.45, inside the 0.5 limit, does.
        w.Move(ghost.Position + new Vector3(2, 0, 0));
        Assert.False(drag.Destroyed);
        w.Move(ghost.Position + new Vector3(0.45f, 0, 0));

        Assert.True(drag.Destroyed);
        Assert.Null(saw.Get<selectEffect>());
        Assert.Null(saw.Get<HitArea>());
        Assert.False(saw.ActiveSelf);
        Assert.Equal(1f, ghost.Get<Sprite>()!.Alpha);
        Assert.Equal(2, moves);            // the landing step still raised the move notification
        w.Up(ghost.Position);
        Assert.Equal(0, ups);              // the release after landing does nothing
        Assert.Equal(1f, ghost.Get<Sprite>()!.Alpha);
    }

    /// <summary>Easier drops, a grown-up's setting, widen the arrival from 0.5 to 0.9; off, 0.5 holds.</summary>
    [Theory]
    [InlineData(false, 0.45f, true)]
    [InlineData(false, 0.7f, false)]
    [InlineData(true, 0.7f, true)]
    [InlineData(true, 0.85f, true)]
    [InlineData(true, 0.95f, false)]
    public void Easier_drops_widen_the_arrival_distance(bool easier, float from, bool lands)
    {
        var (w, saw, ghost, drag) = Saw();
        // Switched on after the drag has already run two frames, so the 0.7 and 0.85 cases land
        // only if the setting is read later than the drag's start-up.
        if (easier) new GrownUpSettings(w.Engine.Store).EasierDrops = true;
        w.Down(saw.Position);
        w.Move(ghost.Position + new Vector3(2, 0, 0));
        w.Move(ghost.Position + new Vector3(from, 0, 0));
        Assert.Equal(lands, drag.Destroyed);
        // Without a landing the saw is still held, so its ghost stays at the half alpha of a
        // carried item.
        Assert.Equal(lands ? 1f : 0.5f, ghost.Get<Sprite>()!.Alpha);
    }

    [Fact]
    public void A_placeholder_off_the_z_0_plane_by_half_a_unit_is_never_reached()
    {
        // The finger moves on the z 0 plane, so even right over the ghost the distance is sqrt(0 +
        // 0 + 0.5²) = 0.5. Arrival needs strictly less than that.
        var (w, saw, ghost, drag) = Saw(new Vector3(2, -1, 0.5f));
        w.Down(saw.Position);
        w.DragTo(saw.Position, new Vector3(2, -1, 0), steps: 10);
        Assert.False(drag.Destroyed);
        Assert.Equal(0.5f, drag.distance, 3);
    }

    [Fact]
    public void A_press_freezes_a_moving_tween_which_resumes_after_the_release()
    {
        var (w, saw, _, _) = Saw();
        var start = saw.LocalPosition;
        // From -4 to 4 in 4 seconds is 2 units a second, so the press after one second finds the
        // saw near x -2.
        Tween.MoveTo(saw, new() { X = 4f, Time = 4f, EaseType = EaseType.Linear });
        w.Seconds(1);
        var pressedAt = saw.Position;
        w.Down(pressedAt);
        w.Frames(10);
        Assert.Equal(pressedAt.X, saw.Position.X, 3);   // held still: the tween is paused
        w.Up(pressedAt);
        // the release puts the saw back at its start, and in the same frame the resumed tween takes it
        // on from where it stopped
        Assert.Equal(pressedAt.X, saw.Position.X, 1);
        // Resuming from where it stopped means about -2; a tween that began again would leave the
        // saw near -4.
        Assert.NotEqual(start.X, saw.Position.X);
        w.Frames(10);
        Assert.True(saw.Position.X > pressedAt.X + 0.05f);
    }
}

/// <summary>
/// Covers a press that reaches the drag before it has run a frame. The start position and order
/// must be known by then, or the release would restore wrong values.
/// </summary>
[Collection("Game")]
public class DragItemFirstFrameTests
{
    [Theory]
    [InlineData(typeof(TreeCuttingDrag), true)]    // pressed and let go within the frame
    [InlineData(typeof(TreeCuttingDrag), false)]   // pressed in the frame, carried and let go later
    [InlineData(typeof(TreeLoadDrag), true)]
    [InlineData(typeof(TreeLoadDrag), false)]
    [InlineData(typeof(PencilWorks.Game.Demo.DemoDrag), true)]
    [InlineData(typeof(PencilWorks.Game.Demo.DemoDrag), false)]
    public void A_press_in_the_frame_the_drag_is_handed_out_restores_the_start_position_and_order(Type dragClass, bool tap)
    {
        var w = new GameWorld();
        // The world is already running when the item joins it, as when a stage hands out a drag
        // midway.
        w.Frames(2);
        var item = w.Item("Item", new Vector3(-4, -2, 0), order: 30);
        w.Placeholder("PItem", new Vector3(4, 2, 0));
        // The theory passes just the type, so each drag class listed needs a constructor without
        // parameters.
        var drag = item.Add((DragItem)Activator.CreateInstance(dragClass)!);

        if (tap)
        {
            // Fed straight to the input in screen coordinates, so the release can follow within
            // the same frame.
            w.Engine.Input.MouseDown(w.Camera.WorldToScreen(item.Position, w.Engine.Input.ScreenSize));
            w.Up(item.Position);
        }
        else
        {
            w.Down(item.Position);
            w.DragTo(item.Position, new Vector3(-2, 0, 0));
            w.Up(new Vector3(-2, 0, 0));
        }

        Assert.Equal(new Vector3(-4, -2, 0), item.LocalPosition);
        Assert.Equal(30, item.Get<Sprite>()!.SortingOrder);
        Assert.False(drag.Destroyed);
    }

    [Fact]
    public void A_tap_on_a_piece_of_timber_in_the_first_frame_of_tree_loading_leaves_it_where_it_lies()
    {
        // No warm-up frames, so the tap meets the scene as it is first built.
        var rig = new SceneRig(SceneList.TreeLoading, warmUpFrames: 0);
        var log = rig.Node("Log1");
        var start = log.LocalPosition;
        var order = log.Get<Sprite>()!.SortingOrder;
        var at = rig.Camera.WorldToScreen(log.Position, rig.Engine.Input.ScreenSize);
        rig.Engine.Input.MouseDown(at);
        rig.Engine.Input.MouseUp(at);
        rig.Frames(3);
        Assert.Equal(start, log.LocalPosition);
        Assert.Equal(order, log.Get<Sprite>()!.SortingOrder);
        // A proper drag afterwards still lands and is counted once, so the tap neither used up the
        // drag nor counted as a load.
        rig.Drag(log.Position, rig.Node("PLog1").Position);
        Assert.Equal(1, TreeLoadObj.TreeCount);
    }
}

[Collection("Game")]
public class DragAllocationTests
{
    [Fact]
    public void Carrying_an_item_allocates_nothing_per_frame()
    {
        var w = new GameWorld();
        var saw = w.Item("SawCutter1", new Vector3(-4, -2, 0), order: 30);
        w.Placeholder("PSawCutter1", new Vector3(6, 3, 0));
        saw.Add(new TreeCuttingDrag());
        w.Frames(2);
        w.Down(saw.Position);
        // The path runs from x -4 to -1.55 and back to the start, far from the ghost at (6, 3), so
        // the saw stays held. These first moves get one-time allocations out of the way before
        // measuring.
        for (var i = 0; i < 200; i++) w.Move(new Vector3(-4 + (i % 50) * 0.05f, -2, 0));   // warm up
        var idle0 = GC.GetAllocatedBytesForCurrentThread();
        // Holding still is measured apart from moving, so a failure tells which of the two
        // allocates.
        w.Frames(300);
        var idle = GC.GetAllocatedBytesForCurrentThread() - idle0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) w.Move(new Vector3(-4 + (i % 50) * 0.05f, -2, 0));
        Assert.Equal((0L, 0L), (idle, GC.GetAllocatedBytesForCurrentThread() - before));
    }
}
