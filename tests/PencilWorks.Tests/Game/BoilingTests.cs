/*
 * Plays the clay boiling stage through simulated touches and checks each step against the scene's
 * nodes, sounds and button states. The stage runs in a fixed order: clay, water, mixer, lever,
 * then fill and press for each mould. The helpers build on one another in that order, PoursDone,
 * MixerIn and FirstMouldAtTheFiller, so a test can begin at the step it is about. Their waits are
 * game seconds that outlast the sequences they start; cut one short and the next item or button is
 * not ready yet. The last test lets the autoplayer do the whole stage.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class BoilingTests
{
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    /// <summary>
    /// Captured must be set before any step, since Errors reads its lines and relies on it not
    /// being null.
    /// </summary>
    private static SceneRig Rig()
    {
        var rig = new SceneRig(SceneList.Boiling);
        rig.Engine.Log.Captured = new();
        return rig;
    }

    private static List<string> Errors(SceneRig rig) => rig.Engine.Log.Captured!.Where(l => l.StartsWith("error", StringComparison.Ordinal)).ToList();

    private static BolingObj Controller(SceneRig rig) => rig.Node("Controller").Get<BolingObj>()!;

    private static SceneButton Button(SceneRig rig, string name) => rig.Node(name).Get<SceneButton>()!;

    // held for a few frames, as a finger would: the button grows before it answers
    private static void Tap(SceneRig rig, Vector3 at) => rig.Drag(at, at, 8);

    /// <summary>
    /// Aims at the centre of the hit area, turned from the node's own space into the world, because
    /// that centre may lie off the node's position.
    /// </summary>
    private static void Tap(SceneRig rig, string name)
    {
        var n = rig.Node(name);
        var hit = n.Get<HitArea>()!;
        Tap(rig, n.TransformPoint(hit.Center));
    }

    /// <summary>Carries a pour item onto its placeholder; it lands a frame or two before the finger lets go.</summary>
    private static void Pour(SceneRig rig, string item) => rig.Drag(rig.Node(item).Position, rig.Node("P" + item).Position);

    /// <summary>
    /// 6.8 s outlasts the moment, between 6 and 6.5 s after the landing, when the next item is
    /// switched on. Without that wait the jug could not be dragged, nor the mixer after it.
    /// </summary>
    private static SceneRig PoursDone()
    {
        var rig = Rig();
        Pour(rig, "ClayPacket");
        rig.Seconds(6.8f);
        Pour(rig, "WaterJug");
        rig.Seconds(6.8f);
        return rig;
    }

    /// <summary>
    /// The mixer starts at height 3.26, so a pull of 4 aims below the rail's lower end and surely
    /// passes the height where it acts. The 3.2 s cover the 2 s wait before the camera pan and the
    /// pan itself.
    /// </summary>
    private static SceneRig MixerIn()
    {
        var rig = PoursDone();
        var mixer = rig.Node("MixerMachine");
        rig.Drag(mixer.Position, mixer.Position - new Vector3(0, 4, 0));
        rig.Seconds(3.2f);
        return rig;
    }

    /// <summary>The lever turned and the first mould brought: the machine button waits.</summary>
    private static SceneRig FirstMouldAtTheFiller()
    {
        var rig = MixerIn();
        Tap(rig, "Lever");
        rig.Seconds(6.5f);
        return rig;
    }

    /// <summary>One mould filled, then pressed; returns the presser's scale right after the press.</summary>
    private static Vector3 FillAndPress(SceneRig rig)
    {
        // Needs a mould standing at the filler with OnM enabled. Within 4.9 s the mould is filled
        // and carried to the presser, whose button then comes on.
        Tap(rig, "OnM");
        rig.Seconds(4.9f);
        Assert.True(Button(rig, "Presser").Enabled);
        rig.Seconds(0.37f);                 // somewhere in the pulse
        Tap(rig, "Presser");
        // A button answers only a few frames after the finger lets go, so the scale is read once
        // the press has begun.
        rig.Frames(3);
        var scale = rig.Node("Presser").LocalScale;
        // Long enough for the presser to come down and rise and for the mould to leave.
        rig.Seconds(1.6f);
        return scale;
    }

    [Fact]
    public void The_scene_starts_with_the_clay_offered_the_placeholders_clear_and_every_machine_button_off()
    {
        var rig = Rig();
        var clay = rig.Node("ClayPacket");
        Assert.True(clay.ActiveSelf);
        Assert.NotNull(clay.Get<BoilingDrag>());
        Assert.NotNull(clay.Get<selectEffect>());
        Assert.False(rig.Node("WaterJug").ActiveSelf);
        Assert.False(rig.Node("MixerMachine").ActiveSelf);
        foreach (var ph in new[] { "PClayPacket", "PWaterJug" })
        {
            // The placeholder node exists from the start but is fully transparent; its first
            // child, the stream, is switched off until the pour.
            Assert.Equal(0f, rig.Node(ph).Get<Sprite>()!.Alpha);
            Assert.False(rig.Node(ph).Child(0).ActiveSelf);
        }
        foreach (var b in new[] { "Lever", "OnM", "Presser" }) Assert.False(Button(rig, b).Enabled, b);
        // Child 0 of a mould is its filling, which grows to a scale of 1 when the mould is filled.
        foreach (var m in Controller(rig).Mould) Assert.True(m.Child(0).LocalScale.Y < 1);
        Assert.Equal(3, Controller(rig).Mould.Length);
        Assert.Equal(0, rig.Plays(Praise));                                 // the first task comes without praise
        Assert.True(rig.Node("FireSound").Get<AudioSource>()!.IsPlaying);
    }

    // Each pour item tips over its tank, pours, tips back and slides away; the next item is offered the
    // moment the slide begins, with a praise voice.
    [Theory]
    [InlineData("ClayPacket", "ClayT", "WaterT", false, "WaterJug")]
    [InlineData("WaterJug", "WaterT", "ClayT", true, "MixerMachine")]
    public void A_pour_tilts_pours_tilts_back_and_slides_away_as_the_next_item_comes(string item, string fills, string stays, bool pourSound, string nextItem)
    {
        var rig = Rig();
        // The jug is off until the clay has been poured, so its row has to go through that pour
        // first.
        if (item == "WaterJug") { Pour(rig, "ClayPacket"); rig.Seconds(6.8f); }
        var ph = rig.Node("P" + item);
        var stream = ph.Child(0);
        var full = fills == "ClayT" ? BolingObj.ClayFull : BolingObj.WaterFull;
        var other = rig.Node(stays).LocalScale;
        // Counted after the set-up, so that the praise for the clay pour does not count towards
        // the jug's row.
        var praise = rig.Plays(Praise);
        var phX = ph.LocalPosition.X;

        Pour(rig, item);
        Assert.False(rig.Node(item).ActiveSelf);                            // the placeholder stands for it now
        Assert.Equal(1f, ph.Get<Sprite>()!.Alpha);
        // The checks follow one pour along its timeline: tilted with the stream on at 1.2 s, still
        // pouring at 2.7 s, upright and finished at 6 s, sliding away at 6.5 s and gone by 8.1 s.
        rig.Seconds(1.2f);
        Assert.Equal(BolingObj.PourTilt, ph.Rotation, 1);
        Assert.True(stream.ActiveSelf);
        rig.Seconds(1.5f);
        // Only water has a pouring sound, so the clay row expects silence at the same moment.
        Assert.Equal(pourSound, rig.Node("PourSound").Get<AudioSource>()!.IsPlaying);
        rig.Seconds(3.3f);                                                 // 6 s after the landing
        Assert.Equal(full.X, rig.Node(fills).LocalScale.X, 3);
        Assert.Equal(full.Y, rig.Node(fills).LocalScale.Y, 3);
        Assert.Equal(other, rig.Node(stays).LocalScale);
        Assert.Equal(0f, ph.Rotation, 1);
        Assert.False(stream.ActiveSelf);
        Assert.False(rig.Node("PourSound").Get<AudioSource>()!.IsPlaying);
        Assert.False(rig.Node(nextItem).ActiveSelf);
        // At 6 s the slide has not begun, which is why the next item is still off as well.
        Assert.Equal(phX, ph.LocalPosition.X, 3);
        rig.Seconds(0.5f);
        Assert.True(rig.Node(nextItem).ActiveSelf);                         // offered as the slide begins
        Assert.NotNull(rig.Node(nextItem).Get<BoilingDrag>());
        Assert.True(ph.LocalPosition.X < phX);
        Assert.Equal(praise + 1, rig.Plays(Praise));
        rig.Seconds(1.6f);
        Assert.Equal(BolingObj.PouredAwayX, ph.LocalPosition.X, 2);
    }

    // The branch is the placeholder's name alone: only "PClayPacket" fills the clay, silently.
    [Theory]
    [InlineData("PClayPacket", true, false)]
    [InlineData("PWaterJug", false, true)]
    [InlineData("PSomeBucket", false, true)]
    public void The_pour_chooses_clay_or_water_by_the_placeholders_name(string name, bool clay, bool water)
    {
        var rig = Rig();
        var obj = rig.Engine.Spawn(new Node(name) { LocalPosition = new Vector3(-5.9f, 1.4f, 0) });
        obj.AddChild(new Node("Stream")).SetActive(false);
        var clayStart = rig.Node("ClayT").LocalScale;
        var waterStart = rig.Node("WaterT").LocalScale;
        var ctrl = Controller(rig);
        // The sequence is started directly, without a drag, so the node's name is what differs
        // between the rows.
        ctrl.StartSequence(ctrl.Mixer(obj));
        rig.Seconds(6f);
        Assert.Equal(clay, rig.Node("ClayT").LocalScale != clayStart);
        Assert.Equal(water, rig.Node("WaterT").LocalScale != waterStart);
        Assert.Equal(water ? 1 : 0, rig.Plays(c => c == "water"));
    }

    [Fact]
    public void Adding_runs_once_per_drag_item_and_the_mixer_is_the_last()
    {
        var rig = MixerIn();
        var ctrl = Controller(rig);
        // c has moved on to the last index of Drag, so every item has been handed out and none is
        // left.
        Assert.Equal(ctrl.Drag.Length - 1, ctrl.c);
        Assert.Equal("MixerMachine", ctrl.Drag[^1].Name);
        Assert.Equal(ctrl.Drag.Length, rig.Plays(c => c == "par"));         // one burst for each hand-out
        // One fewer than the bursts, because the first item is offered without praise.
        Assert.Equal(ctrl.Drag.Length - 1, rig.Plays(Praise));
        Assert.Empty(Errors(rig));
    }

    // The mixer runs in its rail: x fixed, y held between -0.55 and 3.26; let go above 1.3 it goes back.
    [Theory]
    [InlineData(3f, 1f, 3.26f)]      // pushed up: held at the top
    [InlineData(-2f, -0.5f, 2.76f)]  // sideways: x stays
    [InlineData(2f, -1.9f, 1.36f)]   // just above where it acts
    public void The_mixer_moves_only_along_its_rail_and_goes_back_if_let_go_above_the_tank(float dx, float dy, float y)
    {
        // From the start at 3.26 the rows give 3.26 + 1, held at 3.26; 3.26 - 0.5 = 2.76; and 3.26
        // - 1.9 = 1.36, just over the limit of 1.3.
        var rig = PoursDone();
        var mixer = rig.Node("MixerMachine");
        var start = mixer.Position;
        var order = mixer.Get<Sprite>()!.SortingOrder;
        // The mouse is driven by hand here instead of through rig.Drag, because the position has
        // to be checked while the finger is still down.
        var screen = (Vector3 w) => rig.Camera.WorldToScreen(w, rig.Engine.Input.ScreenSize);
        rig.Engine.Input.MouseDown(screen(start));
        rig.Frames(1);
        Assert.Equal(order, mixer.Get<Sprite>()!.SortingOrder);             // not raised like a carried item
        rig.Engine.Input.MouseMove(screen(start + new Vector3(dx, dy, 0)));
        rig.Frames(1);
        Assert.Equal(BoilingDrag.MixerX, mixer.Position.X, 4);
        Assert.Equal(y, mixer.Position.Y, 2);
        // The drag behaviour is still there, so the mixer has not acted and can be picked up
        // again.
        Assert.NotNull(mixer.Get<BoilingDrag>());
        rig.Engine.Input.MouseUp(screen(start + new Vector3(dx, dy, 0)));
        rig.Frames(1);
        Assert.Equal(start, mixer.Position);                                // back at once
        Assert.False(rig.Node("MixSound").Get<AudioSource>()!.IsPlaying);
        Assert.False(Button(rig, "Lever").Enabled);
    }

    [Fact]
    public void The_mixer_pulled_into_the_tank_mixes_pans_the_view_and_readies_the_lever()
    {
        var rig = PoursDone();
        var mixer = rig.Node("MixerMachine");
        var cam = rig.Node("Camera");
        var camX = cam.LocalPosition.X;
        // 3.26 - 2.2 = 1.06, which is below 1.3, so the mixer acts without being pulled all the
        // way down.
        rig.Drag(mixer.Position, mixer.Position - new Vector3(0, 2.2f, 0), 4);
        // With both the drag and the hit area gone, the mixer cannot be pulled out again while it
        // runs.
        Assert.Null(mixer.Get<BoilingDrag>());
        Assert.Null(mixer.Get<HitArea>());
        Assert.True(mixer.ActiveSelf);                                      // it stays in the tank, in sight
        Assert.True(mixer.Get<NodeAnimation>()!.Enabled);
        Assert.True(rig.Node("MixSound").Get<AudioSource>()!.IsPlaying);
        Assert.True(Button(rig, "Lever").Enabled);
        Assert.NotNull(rig.Node("Lever").Get<selectEffect>());
        rig.Seconds(1.5f);
        Assert.Equal(camX, cam.LocalPosition.X, 3);                        // the pan waits 2 s
        // in its rail's world place, which is also its local place: the scene puts it at the root
        Assert.Equal(BoilingDrag.MixerMinY, mixer.Position.Y, 3);
        Assert.Equal(BoilingDrag.MixerMinY, mixer.LocalPosition.Y, 3);
        Assert.Equal(BoilingDrag.MixerX, mixer.Position.X, 3);
        // 3.2 s after the drag in all: the 2 s wait is over and the pan has reached its end.
        rig.Seconds(1.7f);
        Assert.Equal(BolingObj.CameraPanX, cam.LocalPosition.X, 3);
    }

    // Each machine button is off until its step: a tap before it changes nothing.
    [Theory]
    [InlineData(0, "Lever")]
    [InlineData(0, "OnM")]
    [InlineData(0, "Presser")]
    [InlineData(1, "OnM")]
    [InlineData(1, "Presser")]
    [InlineData(2, "Presser")]
    public void A_machine_button_tapped_before_its_step_does_nothing(int step, string button)
    {
        // Step 0 is the untouched scene, step 1 has the mixer running and the lever ready, and
        // step 2 has the first mould waiting at the filler.
        var rig = step switch { 0 => Rig(), 1 => MixerIn(), _ => FirstMouldAtTheFiller() };
        var ctrl = Controller(rig);
        var a = ctrl.a;
        // ToList takes the positions now; a bare Select would run only at the comparison and set
        // the moved moulds against themselves.
        var moulds = ctrl.Mould.Select(m => m.Position).ToList();
        var presser = rig.Node("Presser").LocalPosition;
        var lever = rig.Node("Lever").Rotation;
        Tap(rig, button);
        // Long enough for a wrongly started sequence to show, since a fill and its carry take less
        // than 5 s.
        rig.Seconds(5f);
        Assert.Equal(a, ctrl.a);
        Assert.Equal(moulds, ctrl.Mould.Select(m => m.Position).ToList());
        Assert.Equal(presser, rig.Node("Presser").LocalPosition);
        Assert.Equal(lever, rig.Node("Lever").Rotation);
        Assert.False(rig.Node("MouldFill").Get<ParticleEffect>()!.IsPlaying);
        // Asked at step 0 alone, where the lever is among the buttons tried; by step 2 the pipe
        // has been filled in the normal course.
        if (step == 0) Assert.False(rig.Node("PipeFill").ActiveSelf);       // the lever sent nothing
    }

    [Fact]
    public void The_lever_turns_once_fills_the_pipe_and_brings_the_first_mould_to_the_filler()
    {
        var rig = MixerIn();
        var lever = rig.Node("Lever");
        var mould = Controller(rig).Mould[0];
        Tap(rig, "Lever");
        rig.Frames(3);
        Assert.False(Button(rig, "Lever").Enabled);
        Tap(rig, "Lever");                                                 // not heard
        rig.Seconds(0.9f);
        Assert.True(rig.Node("PipeFill").ActiveSelf);
        // OnM stays off while the first mould is still on its way, or the filling could start with
        // nothing under it.
        Assert.False(Button(rig, "OnM").Enabled);
        rig.Seconds(5.1f);
        Assert.Equal(BolingObj.LeverTurn, lever.Rotation, 1);              // one turn, not two
        Assert.Equal(1, rig.Plays(c => c == "clunk"));
        Assert.Equal(BolingObj.FillAt.X, mould.LocalPosition.X, 3);
        Assert.Equal(BolingObj.FillAt.Y, mould.LocalPosition.Y, 3);
        Assert.False(rig.Node("Belt").Get<NodeAnimation>()!.Enabled);      // the belt stands once the mould is there
        Assert.True(Button(rig, "OnM").Enabled);
        Assert.True(rig.Node("OnHint").ActiveSelf);
    }

    [Fact]
    public void A_mould_is_filled_carried_to_the_presser_pressed_and_sent_on_the_belt_running_only_while_it_moves()
    {
        var rig = FirstMouldAtTheFiller();
        var mould = Controller(rig).Mould[0];
        var belt = rig.Node("Belt").Get<NodeAnimation>()!;
        Tap(rig, "OnM");
        rig.Frames(6);                                                     // the button shrinks back, then answers
        Assert.False(Button(rig, "OnM").Enabled);
        Assert.False(rig.Node("OnHint").ActiveSelf);
        Assert.True(rig.Node("MouldFill").Get<ParticleEffect>()!.IsPlaying);
        // The checks walk through one cycle, counted from just after the tap: full by about 3.3 s,
        // on the belt by about 3.7 s, and at the presser with the belt stopped by about 4.9 s.
        rig.Seconds(3.25f);
        // Only width and height are compared; z is set to 1 on purpose so that it cannot fail the
        // check.
        Assert.Equal(Vector3.One, new Vector3(mould.Child(0).LocalScale.X, mould.Child(0).LocalScale.Y, 1));
        Assert.False(belt.Enabled);
        rig.Seconds(0.4f);
        Assert.True(belt.Enabled);                                          // carried to the presser
        rig.Seconds(1.2f);
        Assert.False(belt.Enabled);
        Assert.Equal(BolingObj.PressAt.X, mould.LocalPosition.X, 3);
        Assert.True(Button(rig, "Presser").Enabled);
        Assert.NotNull(rig.Node("Presser").Get<selectEffect>());
        Tap(rig, "Presser");
        // Down after 0.3 s and up again by 0.7 s, when the loose filling, child 0, has been
        // swapped for the pressed one, child 1.
        rig.Seconds(0.3f);
        Assert.Equal(BolingObj.PresserDownY, rig.Node("Presser").LocalPosition.Y, 3);
        rig.Seconds(0.4f);
        Assert.Equal(BolingObj.PresserUpY, rig.Node("Presser").LocalPosition.Y, 3);
        Assert.False(mould.Child(0).ActiveSelf);                            // pressed into its grooves
        Assert.True(mould.Child(1).ActiveSelf);
        rig.Seconds(0.8f);
        Assert.Equal(BolingObj.GoneAt.X, mould.LocalPosition.X, 3);
        Assert.Equal(1, Controller(rig).a);                                 // the next mould is on its way
        // The belt runs although this mould is gone, because the second one is already travelling
        // to the filler.
        Assert.True(belt.Enabled);
    }

    // The presser's pulse is taken off at every press, so three cycles leave it its own size.
    [Fact]
    public void The_presser_keeps_its_size_over_three_presses()
    {
        var rig = FirstMouldAtTheFiller();
        var presser = rig.Node("Presser");
        // Taken before any pulse has begun, so it is the presser's true size to compare each press
        // with.
        var rest = presser.LocalScale;
        for (var cycle = 0; cycle < BolingObj.Moulds; cycle++)
        {
            Assert.Equal(rest, FillAndPress(rig));
            // After the last mould there is no next one to wait for; between cycles the 2 s let it
            // arrive at the filler.
            if (cycle < BolingObj.Moulds - 1) rig.Seconds(2f);
        }
        Assert.Equal(rest, presser.LocalScale);
    }

    [Fact]
    public void The_third_mould_completes_the_stage_no_fourth_comes_and_next_leads_to_mould_cutting()
    {
        var rig = FirstMouldAtTheFiller();
        var ctrl = Controller(rig);
        for (var cycle = 0; cycle < 2; cycle++)
        {
            FillAndPress(rig);
            rig.Seconds(2f);
        }
        // Counted just before the third cycle, so that the difference is the praise for completing
        // the stage.
        var praise = rig.Plays(Praise);
        FillAndPress(rig);
        // a counts from zero, so 2 is the third and last mould, and it must not move on to 3.
        Assert.Equal(2, ctrl.a);
        Assert.False(rig.Node("MixSound").Get<AudioSource>()!.IsPlaying);
        Assert.False(rig.Node("FireSound").Get<AudioSource>()!.IsPlaying);
        Assert.Equal(praise + 1, rig.Plays(Praise));                       // the completion, once
        // Time enough for a fourth mould to set off if one were coming, and for the next button to
        // reach its place and stop.
        rig.Seconds(4f);
        Assert.Equal(2, ctrl.a);                                            // no fourth mould
        Assert.False(Button(rig, "OnM").Enabled);
        Assert.False(rig.Node("Belt").Get<NodeAnimation>()!.Enabled);
        Assert.All(ctrl.Mould, m => Assert.Equal(BolingObj.GoneAt.X, m.LocalPosition.X, 3));
        Assert.Empty(Errors(rig));
        var next = rig.Node("NextBtn");
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(6.2f, next.LocalPosition.X, 2);
        Assert.Equal(-1.79f, next.LocalPosition.Y, 2);
        Tap(rig, next.Position);
        rig.Frames(2);
        // The target is kept in the static SceneIndex while the loading scene is the active one,
        // so both are checked.
        Assert.Equal(SceneList.MouldCutting, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Autoplay_pours_pulls_the_mixer_turns_the_lever_works_three_moulds_and_goes_on_to_mould_cutting()
    {
        // Starts at scene 8 and stops when scene 22 is reached, with a temporary prefs file so the
        // run does not depend on saved progress.
        var run = GameRun.Start(new[] { "--scene", "8", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var actions = run.Player!.Actions;
        // The first four actions have a fixed order; the fill and press taps that follow are only
        // counted, one of each per mould.
        Assert.Equal(new[] { "drag ClayPacket", "drag WaterJug", "drag MixerMachine", "tap Lever" }, actions.Take(4));
        Assert.Equal(3, actions.Count(a => a == "tap OnM"));
        Assert.Equal(3, actions.Count(a => a == "tap Presser"));
        Assert.Equal(SceneList.MouldCutting, LoadingScreen2.SceneIndex);
        Assert.Equal(22, run.Of("load").Select(e => e.GetProperty("index").GetInt32()).Last());
    }
}
