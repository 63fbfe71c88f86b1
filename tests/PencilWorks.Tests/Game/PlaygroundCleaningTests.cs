/*
 * Plays the playground scene through a SceneRig: six pieces of litter go into the bin, then the
 * slide, the seesaw and the candy shop are cleaned in turn, each by its own tools in a zoomed
 * view. Tests reach a stage either as a player would, with BinAll, Tap and Scrub, or by calling
 * the controller directly to skip what comes before. The controller's Items and Drag lists supply
 * the nodes, and the static counters binCount and Clean show how far the stage has come.
 * AssertInView and Picture measure sprites in world units to check where things land. The last
 * groups cover the ways in and out of the scene, a whole run by autoplay, and the rule that a tool
 * works only over its item.
 */
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// In the same collection as the other tests of the game, so xUnit does not run them side by side;
/// CleaningObj.binCount, CleaningObj.Clean and LoadingScreen2 are static and would be shared.
/// </summary>
[Collection("Game")]
public class PlaygroundCleaningTests
{
    /// <summary>
    /// The order counts: BinAll takes from the front, so after five pieces the apple is the one
    /// left over.
    /// </summary>
    private static readonly string[] Litter = { "Can", "Bottle", "Paper", "Banana", "Crisps", "Apple" };
    /// <summary>
    /// In the order in which the game opens them. The position is also the number of the item's
    /// block in the controller's Drag list.
    /// </summary>
    private static readonly string[] Items = { "Slide", "SeeSaw", "CandyShop" };
    private static readonly Vector3 BinMouth = new(3.13f, -0.8f, 0);

    private static CleaningObj Controller(SceneRig rig) => rig.Node("Controller").Get<CleaningObj>()!;

    /// <summary>
    /// Both parts are needed for a tap to work: the hit area receives the press and the button
    /// answers it, so an item with only one of them on counts as off.
    /// </summary>
    private static bool Enabled(Node item) => item.Get<SceneButton>()!.Enabled && item.Get<HitArea>()!.Enabled;

    private static void Tap(SceneRig rig, Vector3 at)
    {
        // The screen point is worked out once, before the press, so the release falls on the same
        // spot even if the camera has begun to move.
        var screen = rig.Camera.WorldToScreen(at, rig.Engine.Input.ScreenSize);
        rig.Engine.Input.MouseDown(screen);
        rig.Frames(3);
        rig.Engine.Input.MouseUp(screen);
        rig.Seconds(0.5f);   // the button's own press wait before it calls
    }

    /// <summary>Holds the tool and scrubs it round the middle of the view for <paramref name="seconds"/>.</summary>
    private static void Scrub(SceneRig rig, Node tool, float seconds)
    {
        var input = rig.Engine.Input;
        var from = tool.Position;
        // The press has to land on the tool where it stands now, and the frame after it lets the
        // tool be picked up before the finger moves away.
        input.MouseDown(rig.Camera.WorldToScreen(from, input.ScreenSize));
        rig.Frames(1);
        var middle = rig.Camera.Node.Position;
        var frames = (int)(seconds / SceneRig.Dt);
        for (var i = 0; i < frames; i++)
        {
            // The angle grows by 0.1 a frame, so one round of the ellipse takes about 63 frames.
            // The steady movement keeps the tool near the centre of the view, where the zoomed
            // item is.
            var a = i * 0.1f;
            var p = new Vector3(middle.X + 0.5f * MathF.Cos(a), middle.Y + 0.3f * MathF.Sin(a), 0);
            input.MouseMove(rig.Camera.WorldToScreen(p, input.ScreenSize));
            rig.Frames(1);
        }
        input.MouseUp(rig.Camera.WorldToScreen(middle, input.ScreenSize));
        rig.Frames(1);
    }

    private static void BinAll(SceneRig rig, int count)
    {
        foreach (var name in Litter.Take(count))
            rig.Drag(rig.Node(name).Position, BinMouth);
    }

    /// <summary>The whole sprite lies inside the camera's picture.</summary>
    private static void AssertInView(Camera cam, Node node, string what)
    {
        // Abs allows for mirrored sprites, whose scale is negative. The distance from the camera's
        // centre plus half the size must fit the half extent: a sprite 1 wide, 2 units off centre,
        // needs a HalfWidth of at least 2.5.
        var size = node.Get<Sprite>()!.DrawnSize * new Vector2(MathF.Abs(node.LocalScale.X), MathF.Abs(node.LocalScale.Y));
        var c = cam.Node.Position;
        var p = node.Position;
        Assert.True(MathF.Abs(p.X - c.X) + size.X / 2 <= cam.HalfWidth && MathF.Abs(p.Y - c.Y) + size.Y / 2 <= cam.OrthographicSize,
            $"{what} at ({p.X:0.00}, {p.Y:0.00}), {size.X:0.00} x {size.Y:0.00}, is not inside the view at ({c.X:0.00}, {c.Y:0.00}) of size {cam.OrthographicSize:0.00}");
    }

    private static IEnumerable<Node> Subtree(Node n)
    {
        // Parent first, then each child with its own children. ActiveSelf is not asked, so tools
        // still hidden at the start are walked too.
        yield return n;
        for (var i = 0; i < n.ChildCount; i++)
            foreach (var d in Subtree(n.Child(i))) yield return d;
    }

    [Fact]
    public void What_the_zoomed_views_show_is_made_dense_enough_for_the_zoom_and_the_park_is_not()
    {
        var rig = new SceneRig(SceneList.Playground);
        var controller = Controller(rig);
        // An orthographic camera magnifies as its size shrinks, so the quotient of the two sizes
        // is how much larger things appear in the zoomed view.
        var zoom = CleaningObj.ViewSize / CleaningObj.ZoomedSize;
        var shown = controller.Items.Concat(controller.Drag).SelectMany(Subtree).ToList();
        var sprites = shown.Select(n => n.Get<Sprite>()).OfType<Sprite>().ToList();
        var particles = shown.Select(n => n.Get<ParticleEffect>()).OfType<ParticleEffect>().ToList();
        // Keeps the particle loop below from passing over an empty list.
        Assert.NotEmpty(particles);
        // within a tenth of the zoom: a texel at most 1.1 screen pixels in the zoomed view
        foreach (var s in sprites) Assert.True(s.Density * 1.1f >= zoom, $"{s.Node.PathInScene}: density {s.Density} for a {zoom:0.00} x zoom");
        // For a zoom of 2.1 a density of 2 passes, as 2 x 1.1 is 2.2, while 1.9 gives 2.09 and
        // fails.
        foreach (var p in particles) Assert.True(p.Density * 1.1f >= zoom, $"{p.Node.PathInScene}: density {p.Density} for a {zoom:0.00} x zoom");
        // The park is the counter-check: the density is raised for what the zoomed views show and
        // not for the whole scene.
        Assert.Equal(1f, rig.Node("Park").Get<Sprite>()!.Density);
    }

    [Fact]
    public void Litter_let_go_outside_the_bin_returns_and_litter_carried_across_the_bin_lands_without_a_release()
    {
        var rig = new SceneRig(SceneList.Playground);
        var can = rig.Node("Can");
        var start = can.LocalPosition;
        rig.Drag(can.Position, new Vector3(1.5f, -2.5f, 0));                  // short of the bin
        Assert.Equal(start, can.LocalPosition);
        Assert.Equal(0, CleaningObj.binCount);
        Assert.NotNull(can.Get<CleaningDrag>());
        Assert.False(rig.Node("BinHint").ActiveSelf);                           // the hint went with the release

        // carried straight over the mouth and on: it lands on the way, the finger still down
        var input = rig.Engine.Input;
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, input.ScreenSize);
        input.MouseDown(screen(can.Position));
        rig.Frames(1);
        Assert.True(rig.Node("BinHint").ActiveSelf);                            // the bin is pointed out while it is held
        var from = can.Position;
        var to = new Vector3(6.5f, 0.5f, 0);
        // Goes towards a point beyond the bin in 40 steps and stops at the step where the count
        // changes. The finger is still down then, so no release can have caused the landing.
        for (var i = 1; i <= 40 && CleaningObj.binCount == 0; i++)
        {
            input.MouseMove(screen(Vector3.Lerp(from, to, i / 40f)));
            rig.Frames(1);
        }
        Assert.Equal(1, CleaningObj.binCount);
        // A removed component may be gone from the node or still be found there marked as
        // destroyed; both mean the can is out of play.
        Assert.True(can.Get<CleaningDrag>() is null or { Destroyed: true });
        Assert.True(can.Get<HitArea>() is null or { Destroyed: true });
        Assert.True(can.Get<selectEffect>() is null or { Destroyed: true });
        Assert.Equal(1, rig.Plays(c => c == "trash"));
        // The finger moves on after the landing. If the can still followed it, or went home on the
        // release, the resting place checked below would be wrong.
        input.MouseMove(screen(to));
        rig.Seconds(2f);
        input.MouseUp(screen(to));
        rig.Seconds(1f);
        Assert.Equal(CleaningDrag.BinRest.X, can.LocalPosition.X, 2);            // in the bin, not back at its start
        Assert.Equal(CleaningDrag.BinRest.Y, can.LocalPosition.Y, 2);
        Assert.True(can.LocalScale.X < 0.2f && can.ActiveSelf);                // shrunk away inside, still there
        Assert.False(rig.Node("BinHint").ActiveSelf);
    }

    [Fact]
    public void The_pieces_land_over_the_bins_lid_and_upper_body_and_fall_to_its_bottom()
    {
        // a child lets go of the litter on the bin itself: the landing region must be the bin as drawn
        var rig = new SceneRig(SceneList.Playground);
        var bin = rig.Node("Dustbin");
        // LossyScale takes in the scale of the parents, so top and bottom are the edges in world
        // units and can be held against the landing region.
        var size = bin.Get<Sprite>()!.DrawnSize * new Vector2(bin.LossyScale.X, bin.LossyScale.Y);
        var top = bin.Position.Y + size.Y / 2;
        var bottom = bin.Position.Y - size.Y / 2;
        Assert.InRange(top, CleaningDrag.BinMin.Y, CleaningDrag.BinMax.Y);                 // the lid is in it
        // With a bin 1.5 units high the region has to reach at least 0.5 below the lid.
        Assert.True(top - CleaningDrag.BinMin.Y >= size.Y / 3, "a third of the bin's body is in the region");
        Assert.InRange(bin.Position.X, CleaningDrag.BinMin.X, CleaningDrag.BinMax.X);
        // BinRest is a local position inside this group, so the group's own place is added before
        // comparing it with the bin.
        var group = rig.Node("DustbinObjs").Position;
        Assert.InRange(group.Y + CleaningDrag.BinRest.Y, bottom + 0.5f, bin.Position.Y);    // inside, low down,
        Assert.Equal(bin.Position.X, group.X + CleaningDrag.BinRest.X, 1);                 // in the middle
    }

    [Fact]
    public void The_sixth_piece_sends_the_bin_off_and_points_at_the_slide_and_the_fifth_does_neither()
    {
        var rig = new SceneRig(SceneList.Playground);
        var bin = rig.Node("Dustbin");
        var slide = rig.Node("Slide");
        // One short of the full count, with two seconds for anything started too early to show
        // itself.
        BinAll(rig, 5);
        rig.Seconds(2f);
        Assert.Equal(5, CleaningObj.binCount);
        Assert.False(Tween.IsRunning(bin));
        Assert.False(rig.Node("SlideHint").ActiveSelf);
        Assert.False(Enabled(slide));
        Assert.NotSame(bin, rig.Node("DustbinObjs").Parent);

        rig.Drag(rig.Node("Apple").Position, BinMouth);
        Assert.Equal(6, CleaningObj.binCount);
        // The litter group becomes a child of the bin, so moving the bin carries the pieces along
        // without a tween of their own.
        Assert.Same(bin, rig.Node("DustbinObjs").Parent);                       // the litter rides in the bin
        Assert.True(rig.Node("SlideHint").ActiveSelf);
        Assert.True(Enabled(slide));
        Assert.False(Enabled(rig.Node("SeeSaw")));                              // the items come one at a time
        rig.Seconds(4f);
        Assert.Equal(8f, bin.LocalPosition.X, 2);
        Assert.True(bin.Position.X - 0.6f > rig.Camera.HalfWidth, "the bin has left the picture");
        Assert.True(rig.Node("Apple").Position.X > rig.Camera.HalfWidth, "the litter went with it");
    }

    [Fact]
    public void A_second_tap_on_the_slide_once_its_sequence_has_begun_brings_in_nothing_more()
    {
        var rig = new SceneRig(SceneList.Playground);
        BinAll(rig, 6);
        var slide = rig.Node("Slide");
        // Counted after the litter is binned, so only what the taps on the slide set off is
        // measured.
        var cheers = rig.Plays(c => c == "par");
        Tap(rig, slide.Position);
        Assert.False(Enabled(slide));
        Assert.False(rig.Node("SlideHint").ActiveSelf);
        Tap(rig, slide.Position);
        // a call that reaches the stage twice before the first step is taken starts nothing either
        Operations.Call(rig.Node("Controller"), "Slide_Click");
        rig.Seconds(4f);
        var controller = Controller(rig);
        Assert.Equal(0, controller.c);
        // A sequence started twice would have handed out two tools, and both would be active now.
        Assert.Equal(1, controller.Drag.Count(t => t.ActiveSelf));
        Assert.Equal(1, rig.Plays(c => c == "par") - cheers);                 // one tool handed out, once
        Assert.Equal(CleaningObj.ZoomedSize, rig.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void Every_tool_arrives_in_the_zoomed_view_of_its_item_and_each_item_is_cleaned_by_its_four_tools()
    {
        var rig = new SceneRig(SceneList.Playground);
        // With the sixth piece in the bin the slide is switched on; the seesaw and the shop wait
        // for the item before them.
        BinAll(rig, 6);
        rig.Seconds(2f);
        var controller = Controller(rig);
        var cam = rig.Camera;
        for (var item = 0; item < Items.Length; item++)
        {
            var node = rig.Node(Items[item]);
            Assert.True(Enabled(node), $"{Items[item]} is switched on once the one before is clean");
            Assert.Equal(CleaningObj.ViewSize, cam.OrthographicSize, 3);
            Tap(rig, node.Position);
            for (var k = 0; k < CleaningObj.ToolsPerItem; k++)
            {
                // The first tool has to wait for the camera to zoom in, later ones come into a
                // view that is already close, hence 3 s against 1.2 s.
                rig.Seconds(k == 0 ? 3f : 1.2f);
                // The tools lie in one flat list, four to an item: the third tool (k = 2) of the
                // seesaw (item 1) is 1 x 4 + 2 = 6.
                var index = item * CleaningObj.ToolsPerItem + k;
                Assert.Equal(index, controller.c);
                var tool = controller.Drag[index];
                Assert.Equal(CleaningObj.ZoomedSize, cam.OrthographicSize, 3);
                AssertInView(cam, tool, $"tool {index} ({tool.Name})");
                // Exactly one of each, since a second drag or highlight on the same tool would
                // also pass a mere check for presence.
                Assert.Single(tool.Components.OfType<CleaningDrag>());
                Assert.Single(tool.Components.OfType<selectEffect>());
                // A little longer than the work a tool needs, so it is used up within a single
                // hold.
                Scrub(rig, tool, CleaningDrag.WorkSeconds + 0.3f);
                Assert.True(tool.Get<CleaningDrag>() is null or { Destroyed: true }, $"tool {index} is used up");
            }
            rig.Seconds(3f);
            Assert.Equal(item + 1, CleaningObj.Clean);
            Assert.Equal(0f, rig.Node(Items[item]).Child(0).Child(0).Get<Sprite>()!.Alpha, 3);   // its dirt is gone
            Assert.Equal(CleaningObj.ViewSize, cam.OrthographicSize, 3);                         // back to the whole playground
            // For the shop this skips 8 and takes 4, so tools 8 to 11 have to be put away.
            Assert.All(controller.Drag.Skip(item * CleaningObj.ToolsPerItem).Take(CleaningObj.ToolsPerItem), t => Assert.False(t.ActiveSelf));
            Assert.Equal(0f, cam.Node.Position.X, 2);
        }
        rig.Seconds(4f);
        var next = rig.Node("NextBtn");
        Assert.Equal(CleaningObj.NextTarget.X, next.LocalPosition.X, 2);
        Assert.Equal(CleaningObj.NextTarget.Y, next.LocalPosition.Y, 2);
        AssertInView(cam, next, "the Next button");
        foreach (var clip in new[] { "spray", "spray1", "rub", "shine" })
            Assert.True(rig.Plays(c => c == clip) > 0, $"{clip} was heard");
    }

    [Fact]
    public void Tools_on_their_way_together_each_get_one_drag_when_their_own_move_ends()
    {
        var rig = new SceneRig(SceneList.Playground);
        var controller = Controller(rig);
        // the second tool is handed out before the first has arrived
        controller.Adding();
        // Five frames are far fewer than the tool's move takes, so both tools are under way at the
        // same time.
        rig.Frames(5);
        controller.Adding();
        rig.Seconds(2f);
        // a late completion finds nothing new to give a drag to
        controller.CompAnim();
        rig.Frames(2);
        foreach (var tool in controller.Drag.Take(2))
        {
            Assert.Single(tool.Components.OfType<CleaningDrag>());
            Assert.Single(tool.Components.OfType<selectEffect>());
        }
        Assert.All(controller.Drag.Skip(2), t => Assert.Null(t.Get<CleaningDrag>()));
    }

    [Fact]
    public void The_rubbing_tool_is_heard_while_it_works_and_falls_silent_when_let_go()
    {
        var rig = new SceneRig(SceneList.Playground);
        var controller = Controller(rig);
        controller.c = 1;                     // the slide's sponge comes next
        controller.Adding();
        rig.Seconds(2f);
        // The slide's third tool; the name is checked so that a change in the list's order shows
        // here and not in the sounds below.
        var sponge = controller.Drag[2];
        Assert.Equal("Sponge", sponge.Name);
        Scrub(rig, sponge, 0.5f);
        Assert.True(rig.Plays(c => c == "rub") > 0);
        // Together with the count above this says that the sound did start during the scrub and
        // was stopped by the release.
        Assert.False(rig.Node("RubSound").Get<PencilWorks.Platform.Audio.AudioSource>()!.IsPlaying);
        Assert.False(sponge.Child(0).ActiveSelf);
        Assert.NotNull(sponge.Get<CleaningDrag>());                               // half a second does not use it up
        Assert.Equal(sponge.Get<CleaningDrag>()!.Pos, sponge.LocalPosition);      // back at its place
    }

    [Fact]
    public void Next_leads_straight_to_the_menu_without_the_loading_screen()
    {
        var rig = new SceneRig(SceneList.Playground);
        // A marker: going through the loading screen would overwrite it with the destination, so a
        // 7 at the end shows that way was not taken.
        LoadingScreen2.SceneIndex = 7;
        Operations.Call(rig.Node("Controller"), nameof(CleaningObj.OnNextBtn));
        // No frame is run after the call, so the load is still pending and can be read before it
        // happens.
        Assert.Equal(SceneList.MainMenu, rig.Engine.PendingLoad?.Index);
        Assert.Equal(7, LoadingScreen2.SceneIndex);
        Assert.False(LoadingScreen2.Stop_Ad);
    }

    [Fact]
    public void The_menu_playground_button_goes_to_the_playground_through_the_loading_screen_without_an_ad()
    {
        var rig = new SceneRig(SceneList.MainMenu);
        Operations.Call(rig.Node("Camera"), nameof(mainmenu.OnPlayground));
        Assert.Equal(SceneList.Loading, rig.Engine.PendingLoad?.Index);
        Assert.Equal(SceneList.Playground, LoadingScreen2.SceneIndex);
        // Set on this way in, while Next leaves it false on the way out.
        Assert.True(LoadingScreen2.Stop_Ad);
    }

    /// <summary>
    /// The first row opens the playground directly, the second starts without a scene and has to
    /// find it through the menu's button; both end on index 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "23", "--autoplay", "--until-scene", "1" }, false)]
    [InlineData(new[] { "--autoplay", "--autoplay-menu", "playground", "--until-scene", "1:2" }, true)]
    public void Autoplay_plays_the_playground_and_comes_back_to_the_menu(string[] args, bool fromMenu)
    {
        var run = GameRun.Start(args.Concat(new[] { "--prefs", TreeCuttingRunTests.TempPrefs() }).ToArray());
        Assert.True(run.ExitCode == 0, run.Describe());
        var actions = run.Player!.Actions.ToList();
        if (fromMenu) Assert.Contains("tap PlaygroundBtn", actions);
        Assert.DoesNotContain("tap Play", actions);
        Assert.Equal(6, actions.Count(a => a.StartsWith("drag ", StringComparison.Ordinal)));
        foreach (var item in Items) Assert.Single(actions, "tap " + item);
        // each item's four tools in their order, each picked up until it was used up
        var scrubbed = actions.Where(a => a.StartsWith("scrub ", StringComparison.Ordinal)).Select(a => a[6..]).ToList();
        // A tool may be scrubbed several times before it is used up, so neighbouring repeats are
        // folded: WaterGun, WaterGun, Cleaner becomes WaterGun, Cleaner. One item's block ends
        // with WaterGun1 and the next begins with WaterGun, so blocks do not merge.
        var tools = scrubbed.Where((t, i) => i == 0 || scrubbed[i - 1] != t).ToList();
        Assert.Equal(Enumerable.Repeat(new[] { "WaterGun", "Cleaner", "Sponge", "WaterGun1" }, 3).SelectMany(t => t), tools);
        Assert.Equal("tap NextBtn", actions[^1]);
        Assert.Equal(3, CleaningObj.Clean);
        var loads = run.Of("load").Select(e => GameRun.Str(e, "index")).ToList();
        Assert.Equal("1", loads[^1]);
        Assert.DoesNotContain(run.Of("log"), e => GameRun.Str(e, "msg") == "show interstitial ads");
    }

    private static (float L, float B, float R, float T) Picture(Node n)
    {
        // Uses the scale with the parents' share in it, so pictures of nodes at different depths
        // of the scene can be compared.
        var size = n.Get<Sprite>()!.DrawnSize * new Vector2(MathF.Abs(n.LossyScale.X), MathF.Abs(n.LossyScale.Y));
        var p = n.Position;
        return (p.X - size.X / 2, p.Y - size.Y / 2, p.X + size.X / 2, p.Y + size.Y / 2);
    }

    // A tool whose working end sprays the sky (the corner of the view away from the item) is not used
    // up however long it is held, and the dirt stays; brought over the item it works and is used up.
    // Each item's first tool lands in its view over no other item.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_tool_works_only_while_its_working_end_is_over_the_item(int item)
    {
        var rig = new SceneRig(SceneList.Playground);
        var controller = Controller(rig);
        // Calls the item's click handler directly, so neither the litter nor the items before it
        // have to be dealt with first.
        Operations.Call(rig.Node("Controller"), new[] { "Slide_Click", "SeeSaw_Click", "CandyShop_Click" }[item]);
        rig.Seconds(4f);
        var tool = controller.Drag[item * CleaningObj.ToolsPerItem];
        var drag = tool.Get<CleaningDrag>()!;
        Assert.NotNull(drag);
        var cam = rig.Camera;
        AssertInView(cam, tool, "the first tool");
        var landed = Picture(tool);
        foreach (var other in Items.Where((_, i) => i != item).Select(rig.Node))
        {
            var o = Picture(other);
            // Two rectangles overlap when each begins before the other ends, on both axes. Edges
            // that only touch do not count, as the comparisons are strict.
            Assert.False(landed.L < o.R && o.L < landed.R && landed.B < o.T && o.B < landed.T, $"the first tool lands over the {other.Name}");
        }

        var target = rig.Node(Items[item]);
        var dirt = rig.Node(Items[item]).Child(0).Child(0).Get<Sprite>()!;
        // Subtracted from a goal below, it puts the working end there and not the point where the
        // tool is held. An end 0.4 to the left gives -0.4, so the tool itself is sent 0.4 to the
        // right of the goal.
        var offset = tool.Child(0).Position - tool.Position;               // the working end, from the tool
        var c = cam.Node.Position;
        // The sign points from the item through the view's centre: with the item to the right it
        // is -1 and the goal lies 0.2 inside the left edge. The same goes for the height.
        var away = new Vector3(c.X + MathF.Sign(c.X - target.Position.X) * (cam.HalfWidth - 0.2f),
            c.Y + MathF.Sign(c.Y - target.Position.Y) * (cam.OrthographicSize - 0.2f), 0);
        var input = rig.Engine.Input;
        Vector2 Screen(Vector3 w) => cam.WorldToScreen(w, input.ScreenSize);
        input.MouseDown(Screen(tool.Position));
        rig.Frames(1);
        for (var i = 0; i < 200; i++)
        {
            input.MouseMove(Screen(away - offset + new Vector3(0.05f * MathF.Sin(i * 0.2f), 0, 0)));
            rig.Frames(1);
        }
        Assert.False(drag.WorkingEndOverItem());
        Assert.False(drag.Destroyed, "a tool spraying the sky is not used up");
        // Exactly zero: time held away from the item adds nothing, not even a small share.
        Assert.Equal(0f, drag.Worked);
        Assert.Equal(1f, dirt.Alpha, 3);
        // Stops as soon as the tool is used up, and otherwise after 0.2 s more than its work
        // should take. The swing of 0.3 keeps it moving over the item.
        for (var i = 0; i < (int)((CleaningDrag.WorkSeconds + 0.2f) / SceneRig.Dt) && !drag.Destroyed; i++)
        {
            input.MouseMove(Screen(target.Position - offset + new Vector3(0.3f * MathF.Sin(i * 0.2f), 0, 0)));
            rig.Frames(1);
        }
        // Read from the reference taken before the work, since the tool may no longer hand out a
        // destroyed component.
        Assert.True(drag.Destroyed, "over the item the tool is used up");
        Assert.True(dirt.Alpha < 1f);
        input.MouseUp(Screen(target.Position));
        rig.Frames(1);
    }
}
