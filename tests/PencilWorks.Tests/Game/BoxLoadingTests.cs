using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class BoxLoadingTests
{
    /// <summary>
    /// Near the middle of the region where packs and the lid are taken, so a drag that ends here
    /// counts without depending on the exact edges.
    /// </summary>
    private static readonly Vector3 OverTheBox = new(0.75f, -0.76f, 0);
    private static readonly Vector3 OverTheBelt = new(1.55f, 1.46f, 0);
    /// <summary>
    /// WithItemsIn takes names from the front, so four items leave Pack5 outside.
    /// </summary>
    private static readonly string[] Packs = { "Pack1", "Pack2", "Pack3", "Pack4", "Pack5" };

    /// <summary>
    /// Matches a family of clips by prefix. Tests compare counts from before and after a step, so
    /// cheers played earlier do not matter.
    /// </summary>
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    private static Vector2 Screen(SceneRig rig, Vector3 world) => rig.Camera.WorldToScreen(world, rig.Engine.Input.ScreenSize);

    // press on the node and carry it to `to` in a few frames, the finger still down
    private static void Hold(SceneRig rig, Vector3 from, Vector3 to, int steps = 10)
    {
        // The press gets a frame to itself, so the scene picks the node up at its own position
        // before the first move arrives.
        rig.Engine.Input.MouseDown(Screen(rig, from));
        rig.Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            // The cast matters: integer division would give 0 until the last step, and the finger
            // would jump there at once. With 10 steps the moves are at 0.1, 0.2 and so on up to 1,
            // which is exactly `to`.
            rig.Engine.Input.MouseMove(Screen(rig, Vector3.Lerp(from, to, i / (float)steps)));
            rig.Frames(1);
        }
    }

    // the finger, still down, goes on from `from` to `to`
    private static void Carry(SceneRig rig, Vector3 from, Vector3 to, int steps = 10)
    {
        // Sends no press, because the one from Hold is still in force. It starts at 1 since the
        // finger already rests on `from`.
        for (var i = 1; i <= steps; i++)
        {
            rig.Engine.Input.MouseMove(Screen(rig, Vector3.Lerp(from, to, i / (float)steps)));
            rig.Frames(1);
        }
    }

    private static void LetGo(SceneRig rig, Vector3 at)
    {
        rig.Engine.Input.MouseUp(Screen(rig, at));
        rig.Frames(1);
    }

    /// <summary>
    /// lidOn needs all five items: with fewer the lid has no drag, and carrying it would change
    /// nothing.
    /// </summary>
    private static SceneRig WithItemsIn(int items, bool lidOn = false)
    {
        var rig = new SceneRig(SceneList.BoxLoading);
        foreach (var name in Packs.Take(items)) rig.Drag(rig.Node(name).Position, OverTheBox);
        rig.Frames(2);   // the lid's drag starts
        if (lidOn)
        {
            rig.Drag(rig.Node("Lid").Position, OverTheBox);
            // Gives the box's drag time to start, as the two frames above do for the lid's.
            rig.Frames(2);
        }
        return rig;
    }

    private static int Order(SceneRig rig, string name) => rig.Node(name).Get<Sprite>()!.SortingOrder;

    /// <summary>
    /// The index i runs beside the name, so i + 1 is the count expected after each pack and i == 4
    /// marks the fifth. Pack5 comes third here, at i == 2, so a lid that waited for that pack
    /// rather than for the count would fail.
    /// </summary>
    [Fact]
    public void Packs_go_in_in_any_order_without_a_release_and_only_the_fifth_offers_the_lid()
    {
        var rig = new SceneRig(SceneList.BoxLoading);
        var lid = rig.Node("Lid");
        var praise = rig.Plays(Praise);
        foreach (var (name, i) in new[] { "Pack4", "Pack2", "Pack5", "Pack1", "Pack3" }.Select((n, i) => (n, i)))
        {
            var pack = rig.Node(name);
            Hold(rig, pack.Position, OverTheBox);
            // taken while the finger is still down
            Assert.Null(pack.Get<LoadDrag>());
            Assert.Null(pack.Get<HitArea>());
            Assert.Null(pack.Get<selectEffect>());
            Assert.True(pack.ActiveInHierarchy);
            Assert.Equal(LoadDrag.InBoxOrder, Order(rig, name));          // between the box's back and its front
            Assert.False(rig.Node("ItemHint").ActiveSelf);
            Assert.Equal(i + 1, LoadObj.Count);
            LetGo(rig, OverTheBox);
            Assert.Equal(i == 4, lid.Get<LoadDrag>() != null);
            Assert.Equal(i == 4, lid.Get<selectEffect>() != null);
            // Long enough for both the slide and the shrinking to end before the values are
            // compared.
            rig.Seconds(2.1f);
            Assert.Equal(0.75f, pack.LocalPosition.X, 3);                  // slid into the box...
            Assert.Equal(-2.28f, pack.LocalPosition.Y, 3);
            Assert.Equal(0f, pack.LocalScale.X, 3);                        // ...and shrunk away
            Assert.Equal(0f, pack.LocalScale.Y, 3);
        }
        Assert.Equal(praise, rig.Plays(Praise));                           // single packs are not rewarded
        // Five packs alone do not free the box; it waits for the lid.
        Assert.Null(rig.Node("Box").Get<LoadDrag>());
    }

    // Neither the lid nor the box carries a drag before its turn; both start outside the regions.
    [Theory]
    [InlineData("Lid", 0, false)]
    [InlineData("Lid", 4, false)]
    [InlineData("Box", 0, false)]
    [InlineData("Box", 5, false)]
    public void The_lid_and_the_box_cannot_be_moved_before_their_turn(string name, int itemsIn, bool lidOn)
    {
        // The cases stop one step short: the lid with four packs in, and the box with five packs
        // in but the lid still off.
        var rig = WithItemsIn(itemsIn, lidOn);
        var node = rig.Node(name);
        var start = node.Position;
        var target = name == "Box" ? OverTheBelt : OverTheBox;
        // Checks the test's own footing: if the node already lay in its region, staying put would
        // prove nothing about the refused drag.
        Assert.False(InRegion(start, name == "Box" ? LoadDrag.BoxRegionMin : LoadDrag.ItemRegionMin,
            name == "Box" ? LoadDrag.BoxRegionMax : LoadDrag.ItemRegionMax));
        Hold(rig, start, target);
        // Compared while held and again 1.5 seconds after the release, so a late animation would
        // show up too.
        Assert.Equal(start, node.Position);
        LetGo(rig, target);
        rig.Seconds(1.5f);
        Assert.Equal(start, node.Position);
        Assert.Null(node.Get<LoadDrag>());
        Assert.Equal(0f, rig.Node("PLid").Get<Sprite>()!.Alpha);
        Assert.True(rig.Node("door").ActiveSelf);
        Assert.Equal(itemsIn, LoadObj.Count);
    }

    /// <summary>
    /// Strict comparisons leave the edge itself outside, in keeping with the open region that the
    /// pack cases below expect.
    /// </summary>
    private static bool InRegion(Vector3 p, Vector2 min, Vector2 max) => p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y;

    // The region over the box's mouth is open: a pack on its edge is not in yet.
    [Theory]
    [InlineData(-0.38f, -0.76f, true)]
    [InlineData(-0.42f, -0.76f, false)]
    [InlineData(1.89f, -0.76f, true)]
    [InlineData(1.93f, -0.76f, false)]
    [InlineData(0.75f, -1.14f, true)]
    [InlineData(0.75f, -1.18f, false)]
    [InlineData(0.75f, -0.38f, true)]
    [InlineData(0.75f, -0.34f, false)]
    public void A_pack_is_taken_only_inside_the_region_over_the_mouth(float x, float y, bool taken)
    {
        // Each pair of cases lies 0.02 to either side of one edge, which puts the edges near -0.40
        // and 1.91 in x, and near -1.16 and -0.36 in y.
        var rig = new SceneRig(SceneList.BoxLoading);
        var pack = rig.Node("Pack3");
        // come in from above or below, clear of the region on the way
        var via = new Vector3(x, y < OverTheBox.Y ? -1.9f : 0.5f, 0);
        Hold(rig, pack.Position, via);
        Assert.NotNull(pack.Get<LoadDrag>());                              // not taken on the way
        // The path keeps one x and comes from the nearer side, because a pack is taken the moment
        // it is inside. Coming down from 0.5 to -1.18 would cross the region and be taken early;
        // coming up from -1.9 stops short of it.
        Carry(rig, via, new Vector3(x, y, 0));
        Assert.Equal(taken, pack.Get<LoadDrag>() == null);
        Assert.Equal(taken ? 1 : 0, LoadObj.Count);
    }

    [Fact]
    public void A_pack_let_go_outside_goes_back_hides_the_hint_and_can_be_tried_again()
    {
        var rig = new SceneRig(SceneList.BoxLoading);
        var pack = rig.Node("Pack2");
        var start = pack.LocalPosition;
        var order = Order(rig, "Pack2");
        // This point is outside the region, so the pack stays in the finger's hold, and the hint
        // and the raised order can be seen before the release undoes them.
        Hold(rig, pack.Position, new Vector3(-1f, 2f, 0));
        Assert.True(rig.Node("ItemHint").ActiveSelf);
        Assert.False(rig.Node("BoxHint").ActiveSelf);
        Assert.Equal(DragItem.HeldOrder, Order(rig, "Pack2"));
        LetGo(rig, new Vector3(-1f, 2f, 0));
        Assert.Equal(start, pack.LocalPosition);                           // at once, no animation
        Assert.Equal(order, Order(rig, "Pack2"));
        Assert.False(rig.Node("ItemHint").ActiveSelf);
        rig.Drag(pack.Position, OverTheBox);
        Assert.Equal(1, LoadObj.Count);
    }

    [Fact]
    public void The_lid_goes_on_in_its_place_and_offers_the_box()
    {
        var rig = WithItemsIn(5);
        var lid = rig.Node("Lid");
        Hold(rig, lid.Position, OverTheBox);
        // The carried lid is switched off, and the separate PLid sprite, which has alpha 0 until
        // then, is shown on the box instead.
        Assert.False(lid.ActiveSelf);
        Assert.Equal(1f, rig.Node("PLid").Get<Sprite>()!.Alpha);
        Assert.False(rig.Node("ItemHint").ActiveSelf);
        Assert.Equal(5, LoadObj.Count);                                    // the lid is not counted
        LetGo(rig, OverTheBox);
        rig.Frames(2);
        Assert.NotNull(rig.Node("Box").Get<LoadDrag>());
        Assert.NotNull(rig.Node("Box").Get<selectEffect>());
    }

    [Fact]
    public void The_held_box_keeps_its_front_and_lid_above_it_and_gets_them_back_in_order_after()
    {
        var rig = WithItemsIn(5, lidOn: true);
        var box = rig.Node("Box");
        var start = box.LocalPosition;
        var away = new Vector3(-3f, 2f, 0);
        Hold(rig, box.Position, away);
        Assert.Equal(DragItem.HeldOrder, Order(rig, "Box"));
        // The front and the lid are nodes with orders of their own, so raising only the box would
        // change how they overlap. They rise with it, to 60 and 61, keeping the lid just above the
        // front as 16 is above 15 at rest.
        Assert.Equal(60, Order(rig, "BoxFront"));
        Assert.Equal(61, Order(rig, "PLid"));
        Assert.True(rig.Node("BoxHint").ActiveSelf);
        Assert.False(rig.Node("ItemHint").ActiveSelf);
        LetGo(rig, away);
        Assert.Equal(start, box.LocalPosition);
        // The resting orders must come back on both ways out of a hold: here after a release
        // outside, and below when the belt takes the box with the finger still down.
        Assert.Equal((10, 15, 16), (Order(rig, "Box"), Order(rig, "BoxFront"), Order(rig, "PLid")));
        Assert.False(rig.Node("BoxHint").ActiveSelf);

        // taken over the belt, again in the order it started with
        Hold(rig, box.Position, OverTheBelt);
        Assert.Null(box.Get<LoadDrag>());
        Assert.Equal((10, 15, 16), (Order(rig, "Box"), Order(rig, "BoxFront"), Order(rig, "PLid")));
        Assert.False(rig.Node("BoxHint").ActiveSelf);
        LetGo(rig, OverTheBelt);
    }

    [Fact]
    public void The_box_rides_to_the_hatch_the_door_goes_and_next_leads_to_the_final_scene()
    {
        var rig = WithItemsIn(5, lidOn: true);
        var box = rig.Node("Box");
        var praise = rig.Plays(Praise);
        rig.Drag(box.Position, OverTheBelt);
        // The two waits bracket the one-second mark: at 0.8 seconds the box is at rest and the
        // door still there, at 1.2 the door is gone and the cheer has played.
        rig.Seconds(0.8f);
        Assert.Equal(LoadDrag.BoxRest.X, box.LocalPosition.X, 3);
        Assert.Equal(LoadDrag.BoxRest.Y, box.LocalPosition.Y, 3);
        Assert.True(rig.Node("door").ActiveSelf);
        Assert.Equal(praise, rig.Plays(Praise));
        rig.Seconds(0.4f);                                                 // a second after the box was taken
        Assert.False(rig.Node("door").ActiveSelf);
        Assert.Equal(praise + 1, rig.Plays(Praise));                       // the completion, once
        Assert.False(LoadObj.next);
        rig.Seconds(2.5f);
        var next = rig.Node("NextBtn");
        // The tap below aims at the button's current position, so its tween must be over or it
        // could move out from under the finger.
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(3.42f, next.LocalPosition.X, 2);
        Assert.Equal(-2.19f, next.LocalPosition.Y, 2);
        rig.Drag(next.Position, next.Position, 8);
        rig.Frames(2);
        // SceneIndex already names the destination while the active scene is still the loading
        // screen.
        Assert.Equal(SceneList.Final, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
        Assert.Equal(praise + 1, rig.Plays(Praise));
    }

    [Fact]
    public void A_stage_started_again_needs_five_packs_before_the_lid()
    {
        // Leaves a count of 4 behind, as an unfinished earlier play would. If the scene did not
        // reset it, the single pack below would make five and free the lid.
        var rig = new SceneRig(SceneList.BoxLoading, prepare: () => LoadObj.Count = 4);
        Assert.Equal(0, LoadObj.Count);
        rig.Drag(rig.Node("Pack1").Position, OverTheBox);
        rig.Frames(2);
        Assert.Null(rig.Node("Lid").Get<LoadDrag>());
    }

    [Fact]
    public void Autoplay_fills_closes_and_sends_off_the_box_and_goes_on_to_the_final_scene()
    {
        var run = GameRun.Start(new[] { "--scene", "20", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var actions = run.Player!.Actions;
        // Exact counts also catch an autoplay that has to repeat a drag because the first one was
        // not accepted.
        Assert.Equal(5, actions.Count(a => a.StartsWith("drag Pack", StringComparison.Ordinal)));
        Assert.Equal(1, actions.Count(a => a == "drag Lid"));
        Assert.Equal(1, actions.Count(a => a == "drag Box"));
        Assert.Equal(SceneList.Final, LoadingScreen2.SceneIndex);
        Assert.Equal(22, run.Of("load").Select(e => e.GetProperty("index").GetInt32()).Last());
    }

    // a sprite's picture in world units
    private static (float L, float B, float R, float T) Picture(SceneRig rig, string name)
    {
        var n = rig.Node(name);
        var size = n.Get<Sprite>()!.DrawnSize * new Vector2(MathF.Abs(n.LossyScale.X), MathF.Abs(n.LossyScale.Y));
        var p = n.Position;
        return (p.X - size.X / 2, p.Y - size.Y / 2, p.X + size.X / 2, p.Y + size.Y / 2);
    }

    // Where a child sets the closed box down on the roller table, from its near end to its far end
    // under the door, the box is taken; and the box's back rim and the lid in its place lie in the strip
    // where packs and the lid are taken, so a lid let go on the box's top edge goes on.
    [Fact]
    public void The_regions_cover_the_roller_table_and_the_top_of_the_box_as_drawn()
    {
        var rig = new SceneRig(SceneList.BoxLoading);
        var belt = Picture(rig, "Belt");
        var door = Picture(rig, "door");
        var box = Picture(rig, "Box");
        var rideY = rig.Node("Belt").Position.Y + 1.2f;                     // the belt's top, as its art says
        var standing = rideY + (box.T - box.B) / 2;
        Assert.True(door.L > belt.L && door.R > belt.L, "the door stands over the table");
        for (var x = belt.L; x <= belt.R; x += 0.1f)
            Assert.True(InRegion(new Vector3(x, standing, 0), LoadDrag.BoxRegionMin, LoadDrag.BoxRegionMax), $"a box set down at x {x:0.00} on the table");
        for (var x = MathF.Max(door.L, belt.L); x <= MathF.Min(door.R, belt.R); x += 0.1f)
            Assert.True(InRegion(new Vector3(x, standing + 0.4f, 0), LoadDrag.BoxRegionMin, LoadDrag.BoxRegionMax), $"a box let go a little high under the door at x {x:0.00}");
        Assert.True(InRegion(rig.Node("BoxGhost").Position, LoadDrag.BoxRegionMin, LoadDrag.BoxRegionMax));

        // the box's back rim is 1.3 above its middle (its art: the front face from -0.95 to 1.0, the rim at 1.3)
        var rim = rig.Node("Box").Position.Y + 1.3f;
        var strip = (LoadDrag.ItemRegionMin, LoadDrag.ItemRegionMax);
        foreach (var y in new[] { rim, rig.Node("PLid").Position.Y })
            for (var x = box.L + 0.2f; x <= box.R - 0.2f; x += 0.1f)
                Assert.True(InRegion(new Vector3(x, y, 0), strip.ItemRegionMin, strip.ItemRegionMax), $"x {x:0.00}, y {y:0.00} on the box's top");
        // a taken pack ends low inside the box, behind its front
        var front = Picture(rig, "BoxFront");
        Assert.InRange(LoadDrag.ItemRest.Y, front.B + 0.3f, front.T);
    }

    // Carried along the floor and up under the door, or put on the box's top edge, the box and the lid are taken.
    [Theory]
    [InlineData("Box", 5.07f, 1.9f)]
    [InlineData("Box", 3.2f, 1.5f)]
    [InlineData("Lid", 0.75f, -1.05f)]
    [InlineData("Lid", 1.6f, -1.1f)]
    public void The_box_under_the_door_and_the_lid_on_the_top_edge_are_taken(string name, float x, float y)
    {
        var rig = WithItemsIn(5, lidOn: name == "Box");
        var node = rig.Node(name);
        var start = node.Position;
        // low along the floor first, clear of both regions, then up to the spot
        var low = new Vector3(x, MathF.Min(start.Y, -3.4f), 0);
        Hold(rig, start, new Vector3(start.X, low.Y, 0), 4);
        Carry(rig, new Vector3(start.X, low.Y, 0), low);
        Assert.NotNull(node.Get<LoadDrag>());
        Carry(rig, low, new Vector3(x, y, 0));
        Assert.Null(node.Get<LoadDrag>());
        LetGo(rig, new Vector3(x, y, 0));
        if (name == "Lid")
        {
            Assert.Equal(1f, rig.Node("PLid").Get<Sprite>()!.Alpha);
            Assert.False(rig.Node("Flaps").ActiveSelf);                    // the closed box shows no open flaps
        }
    }
}
