/*
 * Plays through the lead colouring stage: the vats fade in, the trolley drives to a stop, a pot is
 * offered, and dropping it on its placeholder colours a batch that then rides on the trolley. Four
 * tests load the real scene through SceneRig and move it on by frames or seconds; two build a bare
 * GameWorld to try other fades and piece counts, and the last runs the game under autoplay. Pots
 * have to be dropped in the order of the Pots array, so the helpers wait for a pot to be offered
 * before dragging it.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class LeadColouringTests
{
    /// <summary>
    /// In the order the stage offers them. The index also picks the matching entry in the
    /// controller's Colors, and a pot's placeholder has the same name with P in front, such as
    /// PPotRed.
    /// </summary>
    private static readonly string[] Pots = { "PotRed", "PotYellow", "PotGreen", "PotBlue", "PotPurple" };

    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    private static LeadColorObj Controller(SceneRig rig) => rig.Node("Controller").Get<LeadColorObj>()!;

    private static Sprite SpriteOf(SceneRig rig, string name) => rig.Node(name).Get<Sprite>()!;

    /// <summary>Runs frames until the pot of <paramref name="index"/> is offered (or gives up after 20 s).</summary>
    private static void UntilOffered(SceneRig rig, int index)
    {
        // A pot counts as offered once it has its drag component. Running out of the 1200 frames
        // raises no error here, so a stage that stalls shows up as a failure in the steps that
        // follow.
        for (var i = 0; i < 1200 && rig.Node(Pots[index]).Get<LeadColorDrag>() == null; i++) rig.Frames(1);
        rig.Frames(2);   // the drag starts
    }

    private static void DropPot(SceneRig rig, int index)
    {
        UntilOffered(rig, index);
        rig.Drag(rig.Node(Pots[index]).Position, rig.Node("P" + Pots[index]).Position);
    }

    [Fact]
    public void The_colours_fade_in_together_then_the_trolley_sets_off_once_and_the_first_pot_waits_for_it()
    {
        var rig = new SceneRig(SceneList.LeadColouring);
        var controller = Controller(rig);
        var vats = controller.ColorObjects.Select(v => v.Get<Sprite>()!).ToArray();
        Assert.Equal(5, vats.Length);
        Assert.All(vats, v => Assert.Equal(vats[0].Alpha, v.Alpha));      // all start alike...
        Assert.True(vats[0].Alpha < 1);
        var trolley = rig.Node("Trolly");
        var start = trolley.LocalPosition.X;

        // At 0.2 a second from clear, 4.9 s gives about 0.98, just short of full; the 0.3 s
        // further down then carries the fade past its end at 5 s.
        rig.Seconds(4.9f);
        Assert.True(controller.Is_Color);
        Assert.InRange(vats[0].Alpha, 0.95f, 0.99f);                      // 0.2 a second
        Assert.False(rig.Node("Steam1").ActiveSelf);
        Assert.Equal(0, rig.Plays(c => c == "dyevat"));

        rig.Seconds(0.3f);
        Assert.False(controller.Is_Color);
        Assert.All(vats, v => Assert.Equal(1f, v.Alpha));                 // ...and are all shown
        Assert.All(controller.Particl, p => Assert.True(p.ActiveSelf));
        Assert.Equal(1, rig.Plays(c => c == "dyevat"));
        Assert.Equal(start, trolley.LocalPosition.X);                     // a second's wait first

        var praise = rig.Plays(Praise);
        // The wait and 5.36 / 3 s of travel make about 2.8 s from the end of the fade, of which
        // some 0.2 s has already passed. After 2.4 s more the trolley is therefore still on its
        // way, and after another 0.5 s it has stopped.
        rig.Seconds(2.4f);                                                // 1 s, then 5.36 units at 3 a second
        Assert.False(rig.Node("PotRed").ActiveSelf);
        rig.Seconds(0.5f);
        Assert.Equal(LeadColorObj.FirstStopX, trolley.LocalPosition.X, 3);
        Assert.True(rig.Node("PotRed").ActiveSelf);
        Assert.NotNull(rig.Node("PotRed").Get<LeadColorDrag>());
        Assert.NotNull(rig.Node("PotRed").Get<selectEffect>());
        Assert.False(rig.Node("PotYellow").ActiveSelf);
        Assert.Equal(0, controller.c);
        Assert.Equal(praise, rig.Plays(Praise));                          // the offer is not praised
        Assert.Equal(1, rig.Plays(c => c == "dyevat"));                   // set off once
    }

    // The fade ends in the frame after the first picture is fully shown; one that started more
    // see-through than it stays partly transparent. With nothing to fade the trolley goes at once.
    [Theory]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 1f, 1f, 1f }, 5.0f)]
    [InlineData(new[] { 0.5f, 0f, 0.2f }, new[] { 1f, 0.5f, 0.7f }, 2.5f)]
    [InlineData(new[] { 0f, 1f, 0f }, new[] { 0f, 1f, 0f }, 0f)]       // one already shown: no fade at all
    [InlineData(new float[0], new float[0], 0f)]
    public void The_fade_stops_at_the_first_picture_fully_shown_and_sends_the_trolley_once(float[] startAlphas, float[] endAlphas, float fadeSeconds)
    {
        // In the second row the first picture needs 2.5 s to go from 0.5 to 1, and in that time
        // the others gain the same 0.5, reaching 0.5 and 0.7. In the third row one picture already
        // stands at 1, so the others stay clear.
        var world = new GameWorld();
        var trolley = world.Engine.Spawn(new Node("Trolly") { LocalPosition = new Vector3(-13, 0, 0) });
        var vats = startAlphas.Select((a, i) =>
        {
            var n = world.Engine.Spawn(new Node("Vat" + i));
            n.Add(new Sprite { Color = Rgba.White.WithAlpha(a) });
            return n;
        }).ToArray();
        world.Sound("BoilingSound", "dyevat");
        // The pictures are set before the controller joins a node, so they are there when it
        // starts.
        var controller = new LeadColorObj { ColorObjects = vats };
        world.Engine.Spawn(new Node("Controller")).Add(controller);

        world.Seconds(fadeSeconds + 0.05f);
        Assert.False(controller.Is_Color);
        // At 0.2 a second a frame adds about 0.003, so the tolerance of 0.02 allows for about six
        // frames.
        for (var i = 0; i < vats.Length; i++) Assert.InRange(vats[i].Get<Sprite>()!.Alpha, endAlphas[i] - 0.02f, endAlphas[i] + 0.02f);
        // Long enough for the wait and the trip. The pictures are checked again afterwards to
        // catch a fade that is still creeping on.
        world.Seconds(3f);
        for (var i = 0; i < vats.Length; i++) Assert.InRange(vats[i].Get<Sprite>()!.Alpha, endAlphas[i] - 0.02f, endAlphas[i] + 0.02f);
        Assert.Equal(1, world.Plays("dyevat"));
        Assert.Equal(LeadColorObj.FirstStopX, trolley.LocalPosition.X, 3);
    }

    [Fact]
    public void Each_pot_colours_its_batch_with_its_own_colour_and_the_view_pans_after_the_second_and_fourth()
    {
        var rig = new SceneRig(SceneList.LeadColouring);
        var controller = Controller(rig);
        var camera = rig.Node("Camera");
        var trolley = rig.Node("Trolly");
        var placed = rig.Node("Placed");
        // Indexed by pot: the camera moves on after index 1 and index 3 and keeps its place after
        // the others.
        var expectedCamera = new[] { 0f, 1.24f, 1.24f, 4.72f, 4.72f };
        for (var i = 0; i < Pots.Length; i++)
        {
            var ph = rig.Node("P" + Pots[i]);
            // Fetched before the drop, because the batch later moves to the trolley and is then no
            // longer a child of the placeholder.
            var leads = ph.Child(0);
            var praise = rig.Plays(Praise);
            DropPot(rig, i);
            Assert.Equal(1f, SpriteOf(rig, "P" + Pots[i]).Alpha);
            Assert.True(leads.ActiveSelf);
            Assert.True(ph.Child(1).ActiveSelf);
            Assert.False(rig.Node(Pots[i]).ActiveSelf);
            Assert.Null(rig.Node(Pots[i]).Get<HitArea>());
            // Two frames give the controller time to take up the drop before its count and the
            // station's animation are checked.
            rig.Frames(2);
            Assert.Equal(i + 1, controller.TrollyCount);
            Assert.True(ph.Get<NodeAnimation>()!.Enabled);                 // the station pumps
            Assert.Equal(praise, rig.Plays(Praise));

            // The station is switched off when the colouring ends, so by then the batch must hang
            // under the trolley's node to stay in play.
            rig.Seconds(LeadColorObj.ColouringTime);
            Assert.False(ph.ActiveSelf);
            Assert.False(ph.Get<NodeAnimation>()!.Enabled);
            Assert.Same(placed, leads.Parent);                             // it rides on the trolley
            Assert.Equal(3, leads.ChildCount);
            for (var k = 0; k < leads.ChildCount; k++)
                Assert.Equal(controller.Colors[i], leads.Child(k).Get<Sprite>()!.Art);
            Assert.Equal(praise + 1, rig.Plays(Praise));

            // The extra 2.5 s lets the camera pan and the trolley's drive finish. The fifth pot
            // has no next stop to compare with, hence the check on the index below.
            rig.Seconds(LeadColorObj.AfterColouring + 2.5f);
            Assert.Equal(expectedCamera[i], camera.LocalPosition.X, 3);
            if (i < 4) Assert.Equal(LeadColorObj.StopAfter(i + 1), trolley.LocalPosition.X, 3);
        }
        // the batches keep their places on the trolley: each in the slot under its station
        var batches = Enumerable.Range(0, placed.ChildCount).Select(k => placed.Child(k).LocalPosition.X).ToArray();
        // The child order must equal the order by x, so the batches lie from left to right as they
        // were added, and five distinct values mean that no two share a slot.
        Assert.Equal(batches.OrderBy(x => x), batches);
        Assert.Equal(5, batches.Distinct().Count());
    }

    [Fact]
    public void After_the_fifth_pot_the_trolley_leaves_no_sixth_is_offered_and_next_leads_to_wood_cutting()
    {
        var rig = new SceneRig(SceneList.LeadColouring);
        var errors = new List<string>();
        rig.Engine.Log.Captured = errors;
        var controller = Controller(rig);
        for (var i = 0; i < Pots.Length; i++) DropPot(rig, i);
        // Read once the fifth pot is down but before its colouring ends, so the praise for the
        // four earlier batches is already in the number.
        var praise = rig.Plays(Praise);
        rig.Seconds(LeadColorObj.ColouringTime + LeadColorObj.AfterColouring + 0.2f);
        Assert.Equal(praise + 2, rig.Plays(Praise));                      // the fifth batch, then the stage
        // Eight seconds let the trolley reach its end at x 15 and leave time for a sixth offer, or
        // an error from trying one, to show up.
        rig.Seconds(8f);
        Assert.Equal(15f, rig.Node("Trolly").LocalPosition.X, 3);
        Assert.Equal(4, controller.c);
        Assert.Equal(5, controller.TrollyCount);
        Assert.All(Pots, p => Assert.Null(rig.Node(p).Get<LeadColorDrag>()));
        Assert.Empty(errors);
        Assert.Equal(praise + 2, rig.Plays(Praise));

        var next = rig.Node("NextBtn");
        // The button must have come to rest before it is pressed, or the press could miss it.
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(6.667f, next.LocalPosition.X, 2);
        Assert.Equal(-2.466f, next.LocalPosition.Y, 2);
        // A drag with the same start and end serves as a click on the button.
        rig.Drag(next.Position, next.Position, 8);
        rig.Frames(2);
        // The loading scene is the active one at this point, and the static index tells which
        // stage comes after it.
        Assert.Equal(SceneList.WoodCutting, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_pot_let_go_short_goes_back_with_its_pieces_under_it_and_can_be_dropped_again()
    {
        var rig = new SceneRig(SceneList.LeadColouring);
        UntilOffered(rig, 0);
        var pot = rig.Node("PotRed");
        var start = pot.Position;
        var sort = pot.Get<Sprite>()!.SortingOrder;
        var ghost = SpriteOf(rig, "PPotRed");
        int[] Pieces() => Enumerable.Range(0, pot.ChildCount).Select(k => pot.Child(k).Get<Sprite>()!.SortingOrder).ToArray();
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);

        // The mouse events are sent one by one, because rig.Drag goes through to the drop and
        // would leave no chance to check the pot while it is held.
        rig.Engine.Input.MouseDown(screen(start));
        rig.Frames(1);
        Assert.Equal(DragItem.HeldOrder, pot.Get<Sprite>()!.SortingOrder);
        Assert.Equal(new[] { 54, 53 }, Pieces());
        Assert.Equal(0.5f, ghost.Alpha);
        rig.Engine.Input.MouseMove(screen(start + new Vector3(0, 3, 0)));
        rig.Frames(1);
        rig.Engine.Input.MouseUp(screen(start + new Vector3(0, 3, 0)));
        rig.Frames(1);

        Assert.Equal(start, pot.Position);
        Assert.Equal(sort, pot.Get<Sprite>()!.SortingOrder);
        Assert.Equal(new[] { sort - 1, sort - 2 }, Pieces());
        Assert.Equal(0f, ghost.Alpha);
        Assert.Equal(0, Controller(rig).TrollyCount);
        // The second drag shows that the failed one left the pot usable, and that only a drop on
        // the placeholder raises the count.
        rig.Drag(start, rig.Node("PPotRed").Position);
        rig.Frames(2);
        Assert.Equal(1, Controller(rig).TrollyCount);
    }

    // All pieces but the last come up to 54 and the last to 53; a pot of one piece leaves it alone.
    [Theory]
    [InlineData(1, new[] { 7 }, new[] { 7 })]
    [InlineData(2, new[] { 54, 53 }, new[] { 19, 18 })]
    [InlineData(3, new[] { 54, 54, 53 }, new[] { 19, 19, 18 })]
    public void The_pieces_of_a_held_pot_are_raised_just_under_it_and_put_back_under_it(int pieces, int[] held, int[] released)
    {
        var world = new GameWorld();
        var pot = world.Item("PotTest", new Vector3(-3, 0, 0), order: 20);
        world.Placeholder("PPotTest", new Vector3(4, 3, 0));
        for (var k = 0; k < pieces; k++)
            pot.AddChild(new Node("Piece" + k)).Add(new Sprite { SortingOrder = 7 });
        pot.Add(new LeadColorDrag());
        world.Frames(1);
        int[] Orders() => Enumerable.Range(0, pot.ChildCount).Select(k => pot.Child(k).Get<Sprite>()!.SortingOrder).ToArray();

        world.Down(pot.Position);
        Assert.Equal(held, Orders());
        world.Move(new Vector3(-1, 0, 0));
        // The pot is let go about 5.8 units from its placeholder, so this is a return and not a
        // drop.
        world.Up(new Vector3(-1, 0, 0));
        // With the pot at 20 the pieces end at 19 and 18 and not at the 7 they began with: the
        // release sets them from the pot's order. Only the single piece still has its 7.
        Assert.Equal(released, Orders());
    }

    [Fact]
    public void Autoplay_drops_the_five_pots_in_one_pass_and_goes_on_to_wood_cutting()
    {
        // Starts directly in scene 10, the colouring stage, and stops when scene 22 is called for.
        var run = GameRun.Start(new[] { "--scene", "10", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var drags = run.Player!.Actions.Where(a => a.StartsWith("drag Pot", StringComparison.Ordinal)).ToList();
        Assert.Equal(Pots.Select(p => "drag " + p), drags);
        Assert.Single(run.Of("scene"));                                     // one pass, no reload
        Assert.Equal(SceneList.WoodCutting, LoadingScreen2.SceneIndex);
        // The load of scene 22 is the second last event of the trace; the run stops there, before
        // a second scene event could be written.
        var last = run.Events[^2];
        Assert.Equal("load", GameRun.Str(last, "ev"));
        Assert.Equal("22", GameRun.Str(last, "index"));
    }
}
