/*
 * Checks how a stage controller hands out its items and how it completes. The first class uses a
 * small hand-made world with a TreeCuttingObj, two items and a Next button, and the second plays
 * the tree-loading scene through a SceneRig. Completion is signalled by a static next flag: a task
 * raises it, and the controller consumes it in a later frame and sets the Next button moving.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Wood;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class StageControllerTests
{
    private static (GameWorld w, TreeCuttingObj ctl, Node next) Stage()
    {
        var w = new GameWorld();
        var s1 = w.Item("SawCutter1", new Vector3(-4, -2, 0));
        var s2 = w.Item("SawCutter2", new Vector3(3, -2, 0));
        // Both items start hidden, so an active one later shows that the controller handed it out.
        s1.SetActive(false);
        s2.SetActive(false);
        var next = w.Item("NextBtn", new Vector3(14, -1.04f, 0));
        var ctlNode = w.Engine.Spawn(new Node("Controller"));
        var ctl = (TreeCuttingObj)ctlNode.Add(new TreeCuttingObj { Drag = new[] { s1, s2 } });
        // This frame lets the controller start and hand out the first item, so tests begin with c
        // at 0.
        w.Frames(1);
        return (w, ctl, next);
    }

    [Fact]
    public void The_scene_start_hands_out_the_first_item_with_two_bursts_and_no_praise()
    {
        var (w, ctl, _) = Stage();
        Assert.Equal(0, ctl.c);
        Assert.True(ctl.Drag[0].ActiveSelf);
        Assert.NotNull(ctl.Drag[0].Get<TreeCuttingDrag>());
        Assert.NotNull(ctl.Drag[0].Get<selectEffect>());
        Assert.False(ctl.Drag[1].ActiveSelf);
        Assert.Equal(2, w.Plays("par"));
        Assert.Equal(0, w.PraisePlays);
        Assert.Equal(1.5f, w.Camera.Aspect);

        ctl.Adding();
        Assert.Equal(1, ctl.c);
        Assert.Equal(1, w.PraisePlays);
        Assert.Equal(3, w.Plays("par"));
    }

    [Fact]
    public void Adding_past_the_last_item_is_refused_without_harm()
    {
        var (w, ctl, _) = Stage();
        ctl.Adding();
        // With two items the last index is 1: the first call moves c from 0 to 1, and this one
        // must leave it there.
        ctl.Adding();
        Assert.Equal(1, ctl.c);
        w.Frames(1);
    }

    [Fact]
    public void Next_raised_twice_before_a_frame_completes_the_stage_once()
    {
        var (w, _, next) = Stage();
        var praiseBefore = w.PraisePlays;
        var parBefore = w.Plays("par");
        TreeCuttingObj.next = true;
        // The flag is a bool, so a second raise before the controller reads it adds nothing: one
        // praise and one burst are expected.
        TreeCuttingObj.next = true;
        w.Frames(3);
        Assert.False(TreeCuttingObj.next);
        Assert.Equal(praiseBefore + 1, w.PraisePlays);
        Assert.Equal(parBefore + 1, w.Plays("par"));
        Assert.True(Tween.IsRunning(next));
        // Gives the button time to finish its way from x 14 to 7.57, its height unchanged.
        w.Seconds(5);
        Assert.Equal(7.57f, next.LocalPosition.X, 2);
        Assert.Equal(-1.04f, next.LocalPosition.Y, 2);
    }

    [Fact]
    public void The_aspect_is_reapplied_every_frame()
    {
        var (w, _, _) = Stage();
        w.Camera.Aspect = 1.2f;
        w.Frames(1);
        Assert.Equal(1.5f, w.Camera.Aspect);
    }

    [Fact]
    public void OnNextBtn_stores_the_next_stage_and_asks_for_the_loading_screen()
    {
        var (w, ctl, _) = Stage();
        ctl.OnNextBtn();
        Assert.Equal(SceneList.TreeLoading, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, w.Engine.PendingLoad!.Value.Index);
    }
}

[Collection("Game")]
public class CompletionTimingTests
{
    [Fact]
    public void A_stage_completes_in_the_frame_after_its_last_task_whatever_raised_it()
    {
        // a drag step raises it before the controller's every-frame handler in the same frame
        var rig = new SceneRig(SceneList.TreeLoading);
        var next = rig.Node("NextBtn");
        // The first three logs go through whole drags; the fourth is moved by hand below, because
        // Drag would run past the landing frame that has to be inspected.
        for (var n = 1; n <= 3; n++) rig.Drag(rig.Node("Log" + n).Position, rig.Node("PLog" + n).Position);
        var log = rig.Node("Log4");
        var ghost = rig.Node("PLog4");
        rig.Engine.Input.MouseDown(rig.Camera.WorldToScreen(log.Position, rig.Engine.Input.ScreenSize));
        rig.Frames(1);
        rig.Engine.Input.MouseMove(rig.Camera.WorldToScreen(ghost.Position, rig.Engine.Input.ScreenSize));
        rig.Frames(1);                                   // the landing frame
        Assert.Equal(4, PencilWorks.Game.Stages.Wood.TreeLoadObj.TreeCount);
        Assert.True(PencilWorks.Game.Stages.Wood.TreeLoadObj.next);
        // In the landing frame the flag is up but not yet consumed, so the Next button must still
        // be at rest.
        Assert.False(Tween.IsRunning(next));
        rig.Frames(1);                                   // the frame after it
        Assert.False(PencilWorks.Game.Stages.Wood.TreeLoadObj.next);
        Assert.True(Tween.IsRunning(next));
    }
}
