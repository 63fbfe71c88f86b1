using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Wood;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class LogCuttingTests
{
    private const float SawX = 0.3f;
    private static readonly Vector3 PastTheSaw = new(4f, LogCutDrag.LineY, 0);

    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    private static LogCut Controller(SceneRig rig) => rig.Node("Controller").Get<LogCut>()!;

    private static bool SawRunning(SceneRig rig) => rig.Node("saw").Get<NodeAnimation>()!.Enabled;

    /// <summary>Runs frame by frame until piece <paramref name="i"/> is a drag item that has started.</summary>
    private static LogCutDrag WaitForPiece(SceneRig rig, int i)
    {
        var piece = Controller(rig).Drag[i];
        for (var f = 0; f < 1200; f++)
        {
            if (piece.Get<LogCutDrag>() is { HasStarted: true } d) return d;
            rig.Frames(1);
        }
        throw new InvalidOperationException($"piece {i} was never handed out");
    }

    private static void Push(SceneRig rig, int i)
    {
        var piece = Controller(rig).Drag[i];
        rig.Drag(piece.Position, PastTheSaw);
    }

    private static SceneRig FirstPieceOut()
    {
        var rig = new SceneRig(SceneList.LogCutting);
        WaitForPiece(rig, 0);
        rig.Seconds(0.2f);   // it has slid off the saw
        return rig;
    }

    [Fact]
    public void The_pieces_wait_in_sight_in_the_board_and_handing_one_out_moves_nothing()
    {
        var rig = new SceneRig(SceneList.LogCutting);
        var pieces = Controller(rig).Drag;
        Assert.Equal(LogCut.Pieces, pieces.Length);
        var wood = rig.Node("Wood");
        var start = pieces.Select(p => p.LocalPosition).ToArray();
        foreach (var p in pieces)
        {
            Assert.True(p.ActiveInHierarchy);                              // seen before their turn
            Assert.True(p.Get<Sprite>()!.Visible);
            Assert.Same(wood, p.Parent);                                   // they ride in the board
            Assert.Null(p.Get<LogCutDrag>());
        }
        // the board's pieces lie end to end, one length apart, the first in front
        for (var i = 1; i < pieces.Length; i++)
            Assert.Equal(LogCut.FeedStep, start[i - 1].X - start[i].X, 3);

        WaitForPiece(rig, 0);
        for (var i = 1; i < pieces.Length; i++)
        {
            Assert.Equal(start[i], pieces[i].LocalPosition);               // the others are where they were
            Assert.Null(pieces[i].Get<LogCutDrag>());
        }
        // the first cut happened with the first piece's back end on the blade
        Assert.Equal(SawX, wood.Position.X + start[0].X - 1.25f / 2, 2);
    }

    [Fact]
    public void Five_pieces_are_handed_out_in_order_one_at_a_time_and_the_fifth_comes_without_a_cut()
    {
        var rig = new SceneRig(SceneList.LogCutting);
        var controller = Controller(rig);
        var pieces = controller.Drag;
        var crateRest = new Vector3(LogCutDrag.Rest.X, LogCutDrag.Rest.Y, 0);
        var praise = rig.Plays(Praise);
        var cuts = rig.Plays(c => c == "buzzsaw");
        for (var i = 0; i < LogCut.Pieces; i++)
        {
            WaitForPiece(rig, i);
            Assert.Equal(i, controller.c);
            Assert.Equal(i, controller.a);
            Assert.Equal(i == 0 ? 0 : 1, rig.Plays(Praise) - praise);    // the first is announced by particles only
            Assert.Equal(i < 4 ? 1 : 0, rig.Plays(c => c == "buzzsaw") - cuts);   // the remainder is not cut
            // exactly one piece is a task, and the saw waits while it does
            Assert.Single(pieces, p => p.Get<LogCutDrag>() != null);
            Assert.False(SawRunning(rig));
            Assert.False(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
            Assert.False(rig.Node("SawPar").Get<ParticleEffect>()!.IsEmitting);
            rig.Seconds(0.2f);
            Assert.Equal(i < 4 ? 20 : 22, pieces[i].Get<Sprite>()!.SortingOrder);   // a cut piece drops 2

            var knocks = rig.Plays(c => c == "knock");
            Push(rig, i);
            praise = rig.Plays(Praise);
            cuts = rig.Plays(c => c == "buzzsaw");
            Assert.Null(pieces[i].Get<LogCutDrag>());
            Assert.Null(pieces[i].Get<HitArea>());
            Assert.Null(pieces[i].Get<selectEffect>());
            Assert.True(pieces[i].ActiveInHierarchy);                      // it stays in sight
            Assert.Same(rig.Node("Controller"), pieces[i].Parent);
            Assert.Equal(knocks + 1, rig.Plays(c => c == "knock"));
            Assert.False(rig.Node("PushHint").ActiveSelf);
            rig.Seconds(1f);
            Assert.Equal(crateRest, pieces[i].LocalPosition);              // in the crate
            Assert.Equal(i + 1, controller.a);
        }
        Assert.Equal(LogCut.Pieces - 1, controller.c);
        Assert.False(SawRunning(rig));
    }

    [Fact]
    public void The_fifth_push_completes_the_stage_with_no_cut_and_next_leads_to_log_carving()
    {
        var rig = new SceneRig(SceneList.LogCutting);
        for (var i = 0; i < 4; i++) { WaitForPiece(rig, i); rig.Seconds(0.2f); Push(rig, i); }
        WaitForPiece(rig, 4);
        var wood = rig.Node("Wood");
        var woodX = wood.LocalPosition.X;
        var cuts = rig.Plays(c => c == "buzzsaw");
        var praise = rig.Plays(Praise);
        Push(rig, 4);
        rig.Seconds(0.5f);
        Assert.Equal(praise + 1, rig.Plays(Praise));                       // the completion, once
        rig.Seconds(4f);
        Assert.Equal(cuts, rig.Plays(c => c == "buzzsaw"));                // no cut after the fifth
        Assert.False(SawRunning(rig));
        Assert.Equal(woodX, wood.LocalPosition.X);                         // and no feed
        Assert.False(rig.Node("Belt").Get<NodeAnimation>()!.Enabled);
        Assert.Equal(praise + 1, rig.Plays(Praise));
        var next = rig.Node("NextBtn");
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(3.667f, next.LocalPosition.X, 2);
        Assert.Equal(-2.47f, next.LocalPosition.Y, 2);
        rig.Drag(next.Position, next.Position, 8);
        rig.Frames(2);
        Assert.Equal(SceneList.LogCarving, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    // Up and down never move a piece: it keeps the line's height and follows the finger only sideways.
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0f, -2.5f)]
    [InlineData(1f, 2f)]
    [InlineData(-1.5f, -1f)]
    public void Vertical_finger_motion_never_moves_a_piece_off_its_line(float dx, float dy)
    {
        var rig = FirstPieceOut();
        var piece = Controller(rig).Drag[0];
        var start = piece.Position;
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);
        rig.Engine.Input.MouseDown(screen(start));
        rig.Frames(1);
        rig.Engine.Input.MouseMove(screen(start + new Vector3(dx, dy, 0)));
        rig.Frames(1);
        Assert.Equal(LogCutDrag.LineY, piece.Position.Y, 4);
        Assert.Equal(start.X + dx, piece.Position.X, 2);
        Assert.Equal(0f, piece.Position.Z);
        Assert.NotNull(piece.Get<LogCutDrag>());
        rig.Engine.Input.MouseUp(screen(start + new Vector3(dx, dy, 0)));
        rig.Frames(1);
        Assert.Equal(piece.Get<LogCutDrag>()!.Pos, piece.LocalPosition);  // back where its drag began
    }

    // The region past the saw is open at both ends: a piece on its edge is not taken. One drag step goes
    // straight to x, so a jump clean over the region takes nothing either.
    [Theory]
    [InlineData(2.8f, false)]
    [InlineData(2.91f, true)]
    [InlineData(5.16f, true)]
    [InlineData(5.2f, false)]
    [InlineData(6.5f, false)]
    public void A_piece_is_taken_only_once_its_middle_is_inside_the_region_past_the_saw(float x, bool taken)
    {
        var rig = FirstPieceOut();
        var drag = Controller(rig).Drag[0].Get<LogCutDrag>()!;
        var piece = drag.Node;
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);
        rig.Engine.Input.MouseDown(screen(piece.Position));
        rig.Frames(1);
        rig.Engine.Input.MouseMove(screen(new Vector3(x - drag.offset.X, -1f, 0)));
        rig.Frames(1);
        rig.Engine.Input.MouseUp(screen(new Vector3(x - drag.offset.X, -1f, 0)));
        rig.Frames(1);
        Assert.Equal(taken, drag.Destroyed);
        if (!taken) Assert.Equal(drag.Pos, piece.LocalPosition);          // released there, it goes back
        rig.Seconds(1f);
        Assert.Equal(taken ? 1 : 0, Controller(rig).a);
    }

    // Edged up to the lower bound a hair at a time: below it and on the bound itself the piece is not
    // taken, and let go on the bound it goes back; any step that takes it is past the bound. The finger's
    // steps do not land on every value, so each try presses at another point of the piece.
    [Fact]
    public void A_piece_let_go_exactly_on_the_lower_bound_is_not_taken()
    {
        var bound = LogCutDrag.RegionMin.X;
        for (var attempt = 0; attempt < 24; attempt++)
        {
            var rig = FirstPieceOut();
            var drag = Controller(rig).Drag[0].Get<LogCutDrag>()!;
            var piece = drag.Node;
            var size = rig.Engine.Input.ScreenSize;
            rig.Engine.Input.MouseDown(rig.Camera.WorldToScreen(piece.Position + new Vector3(attempt * 0.021f - 0.25f, 0, 0), size));
            rig.Frames(1);
            var at = rig.Camera.WorldToScreen(new Vector3(bound - drag.offset.X - 0.00002f, -1.7f, 0), size);
            for (var step = 0; step < 400; step++)
            {
                rig.Engine.Input.MouseMove(at);
                rig.Frames(1);
                if (drag.Destroyed)
                {
                    Assert.True(piece.Position.X > bound);                 // taken only past the bound
                    break;
                }
                Assert.True(piece.Position.X <= bound);
                if (piece.Position.X == bound)
                {
                    rig.Engine.Input.MouseUp(at);
                    rig.Frames(1);
                    Assert.False(drag.Destroyed);
                    Assert.Equal(drag.Pos, piece.LocalPosition);
                    rig.Seconds(1f);
                    Assert.Equal(0, Controller(rig).a);
                    return;
                }
                at.X = MathF.BitIncrement(at.X);
            }
        }
        Assert.Fail("no try put the piece exactly on the bound");
    }

    [Fact]
    public void Holding_a_piece_shows_where_it_goes_and_letting_go_short_puts_it_back_for_another_try()
    {
        var rig = FirstPieceOut();
        var piece = Controller(rig).Drag[0];
        var start = piece.Position;
        var order = piece.Get<Sprite>()!.SortingOrder;
        var hint = rig.Node("PushHint");
        var touches = rig.Plays(c => c == "touch");
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);
        Assert.False(hint.ActiveSelf);

        rig.Engine.Input.MouseDown(screen(start));
        rig.Frames(1);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(DragItem.HeldOrder, piece.Get<Sprite>()!.SortingOrder);
        Assert.Equal(touches + 1, rig.Plays(c => c == "touch"));
        rig.Engine.Input.MouseMove(screen(new Vector3(2.5f, -1.7f, 0)));
        rig.Frames(1);
        rig.Engine.Input.MouseUp(screen(new Vector3(2.5f, -1.7f, 0)));
        rig.Frames(1);

        Assert.Equal(piece.Get<LogCutDrag>()!.Pos, piece.LocalPosition);  // back where its drag began
        Assert.Equal(order, piece.Get<Sprite>()!.SortingOrder);
        Assert.False(hint.ActiveSelf);
        rig.Seconds(1f);
        Assert.Equal(0, Controller(rig).a);
        Assert.False(SawRunning(rig));                                      // nothing moves on without the push
        Push(rig, 0);
        Assert.Null(piece.Get<LogCutDrag>());
        Assert.Equal(piece.Get<Sprite>()!.SortingOrder, order);            // in the crate behind its front
    }

    [Fact]
    public void A_piece_pressed_while_it_slides_off_the_saw_stops_there_and_slides_on_after_a_short_release()
    {
        var rig = new SceneRig(SceneList.LogCutting);
        var scenePlace = rig.Node("Piece1").LocalPosition.X;
        var drag = WaitForPiece(rig, 0);
        var piece = drag.Node;
        Assert.True(Tween.IsRunning(piece));                               // still sliding
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);
        rig.Engine.Input.MouseDown(screen(piece.Position));
        rig.Frames(1);
        var held = piece.LocalPosition;
        rig.Frames(10);
        Assert.Equal(held.X, piece.LocalPosition.X, 4);                   // the slide waits under the finger
        Assert.True(held.X < scenePlace + LogCut.SlideOff - 0.05f);
        rig.Engine.Input.MouseUp(screen(piece.Position));
        rig.Frames(1);
        rig.Seconds(0.5f);
        Assert.Equal(scenePlace + LogCut.SlideOff, piece.LocalPosition.X, 3);   // then it slides on to its end
        Assert.NotNull(piece.Get<LogCutDrag>());
    }

    [Theory]
    [InlineData("0.016667")]
    [InlineData("0.0333")]
    public void Autoplay_pushes_the_five_pieces_in_order_in_one_pass_and_goes_on_to_log_carving(string dt)
    {
        var run = GameRun.Start(new[] { "--scene", "12", "--autoplay", "--until-scene", "22", "--fixed-dt", dt, "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var drags = run.Player!.Actions.Where(a => a.StartsWith("drag", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "drag Piece1", "drag Piece2", "drag Piece3", "drag Piece4", "drag Piece5" }, drags);
        Assert.Equal(SceneList.LogCarving, LoadingScreen2.SceneIndex);
        var loads = run.Of("load").Select(e => e.GetProperty("index").GetInt32()).ToList();
        Assert.Equal(new[] { 22 }, loads);                                // one pass, no reload
    }
}
