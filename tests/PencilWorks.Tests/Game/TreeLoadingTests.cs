/*
 * Checks loading the four logs onto the truck, from the first drag to the drive off and the next
 * button. Two tests drag pieces by hand in a SceneRig and read nodes, tweens and played clips; the
 * last lets autoplay do the whole stage. TreeLoadObj.TreeCount is the shared count that each
 * landing raises, and the fourth landing is what starts the truck.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Wood;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class TreeLoadingTests
{
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    [Fact]
    public void Pieces_load_in_any_order_and_only_the_fourth_sends_the_truck_off()
    {
        var rig = new SceneRig(SceneList.TreeLoading);
        var truck = rig.Node("Truck");
        var startX = truck.Position.X;
        var praiseAtStart = rig.Plays(Praise);
        // n is the piece's number and i its turn, so the order 3, 1, 4, 2 shows that progress
        // depends on how many have landed and not on which.
        foreach (var (n, i) in new[] { 3, 1, 4, 2 }.Select((n, i) => (n, i)))
        {
            var log = rig.Node("Log" + n);
            var ghost = rig.Node("PLog" + n);
            var praise = rig.Plays(Praise);
            rig.Drag(log.Position, ghost.Position);
            Assert.False(log.ActiveSelf);                               // landed: the piece is gone
            Assert.Equal(1f, ghost.Get<Sprite>()!.Alpha);               // and its place shows it
            // cheered at once, the first too; the last drag's frames after landing also see the completion
            Assert.Equal(praise + (i == 3 ? 2 : 1), rig.Plays(Praise));
            Assert.Equal(i + 1, TreeLoadObj.TreeCount);
            Assert.Equal(i == 3, Tween.IsRunning(truck));              // only the fourth sends the truck
            rig.Seconds(1.5f);
            Assert.Equal(TreeLoadDrag.BedX, ghost.LocalPosition.X, 2);  // slid along the bed
        }
        Assert.Equal(1, rig.Plays(c => c == "drive"));
        Assert.Equal(4, rig.Plays(Praise) - praiseAtStart - 1);          // four landings, then the completion
        // 1040 / 180 is about 5.8 s, and with the delay about 7.8 s; the 1.5 s already run in the
        // last turn plus 6.5 s here gives 8 s, just enough.
        rig.Seconds(6.5f);   // the wheels' 1040 degrees at 180 a second after a 2 s delay
        Assert.Equal(5.99f, truck.LocalPosition.X, 2);
        Assert.True(truck.Position.X > startX + 6);
        Assert.True(rig.Node("TyreBack").Rotation < -1000);             // nearly three clockwise turns
        var next = rig.Node("NextBtn");
        Assert.Equal(0.25f, next.LocalPosition.X, 2);
        Assert.Equal(-1.52f, next.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_piece_let_go_short_of_the_truck_goes_back_and_can_be_tried_again()
    {
        var rig = new SceneRig(SceneList.TreeLoading);
        var log = rig.Node("Log1");
        var start = log.Position;
        // The drop point is off the piece's place, so the piece must return exactly to its start,
        // stay active and leave the count at zero.
        rig.Drag(start, start + new Vector3(1.5f, 1.5f, 0));
        Assert.Equal(start, log.Position);
        Assert.True(log.ActiveSelf);
        Assert.Equal(0, TreeLoadObj.TreeCount);
        // Dragging from the same start point shows that the returned piece can still be picked up
        // where it is drawn.
        rig.Drag(start, rig.Node("PLog1").Position);
        Assert.Equal(1, TreeLoadObj.TreeCount);
    }

    [Fact]
    public void Autoplay_loads_the_truck_and_goes_on_to_stone_cutting()
    {
        var run = GameRun.Start(new[] { "--scene", "3", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(4, run.Player!.Actions.Count(a => a.StartsWith("drag Log", StringComparison.Ordinal)));
        // The run stops when the loading screen is requested, so the stage that follows is read
        // from the index left for that screen.
        Assert.Equal(SceneList.StoneCutting, LoadingScreen2.SceneIndex);
    }
}
