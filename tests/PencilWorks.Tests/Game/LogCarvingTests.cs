/*
 * Plays the log carving scene in a SceneRig: the slats ride in, each tap on the machine sends it
 * on a pass that grows one groove, and after the fifth the slats are carried away. The first full
 * row reloads the scene; the second brings Next, which leads to pencil assembly. Arrived waits
 * until the machine is armed, TapMachine starts a pass, and Until steps frames to the next state.
 * Progress is read from the controller, whose CutBool holds while a groove grows and whose a
 * counts finished grooves, and from GameManager.Instance.WoodCarve, which outlives the reload.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Wood;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// These tests read and set GameManager.Instance, which is shared by the whole process, so they
/// must not run beside other game tests.
/// </summary>
[Collection("Game")]
public class LogCarvingTests
{
    /// <summary>
    /// Matching the prefix counts a praise whichever clip was played.
    /// </summary>
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    // held for a few frames, as a finger would
    private static void Tap(SceneRig rig, Vector3 at) => rig.Drag(at, at, 6);

    /// <summary>
    /// The point is half a unit below the machine's origin in its own space, so the tap still hits
    /// after the machine has travelled or changed scale.
    /// </summary>
    private static void TapMachine(SceneRig rig) => Tap(rig, rig.Node("Machine").TransformPoint(new Vector3(0, -0.5f, 0)));

    /// <summary>
    /// Looked up afresh on each call, so after a reload it gives the new scene's controller and not
    /// the old one.
    /// </summary>
    private static LogCarve Controller(SceneRig rig) => rig.Node("Controller").Get<LogCarve>()!;

    /// <summary>
    /// An offer needs both parts, the enabled button and the pulsing effect; a tap takes both away
    /// until the next slat is due.
    /// </summary>
    private static bool Armed(SceneRig rig) =>
        rig.Node("Machine").Get<SceneButton>()!.Enabled && rig.Node("Machine").Get<ScaleBtnEffect>() != null;

    /// <summary>
    /// The index counts from 0 like the controller's a, while node names count from 1: index 0 is
    /// Groove1.
    /// </summary>
    private static Sprite Groove(SceneRig rig, int i) => rig.Node($"Groove{i + 1}").Get<Sprite>()!;

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    private static void Until(SceneRig rig, Func<bool> done, float seconds, string what)
    {
        // The condition is tested before each frame, so one that already holds costs no frames. It
        // is evaluated once more in the assertion, so it must have no side effects.
        var frames = (int)(seconds / SceneRig.Dt);
        for (var i = 0; i < frames && !done(); i++) rig.Frames(1);
        Assert.True(done(), what);
    }

    private static SceneRig Arrived()
    {
        var rig = new SceneRig(SceneList.LogCarving);
        Until(rig, () => Armed(rig), 5f, "the machine was never armed");
        return rig;
    }

    // a finished groove is a channel a child sees from across the room (on the 1200 x 800 window, 80 px a
    // unit: at least 12 px tall and most of the slat long), and it stays on its slat's top face
    [Fact]
    public void Each_finished_groove_is_drawn_big_enough_to_see_on_its_slats_top_face()
    {
        var rig = Arrived();
        for (var i = 0; i < LogCarve.Slats; i++)
        {
            var groove = rig.Node($"Groove{i + 1}");
            var slat = groove.Parent!;
            // Nothing has been carved yet: the height is already set, but the width is still 0, so
            // the length has to come from GrooveWidth.
            var height = Groove(rig, i).Size.Y * MathF.Abs(groove.LossyScale.Y);
            var length = LogCarve.GrooveWidth * MathF.Abs(groove.LossyScale.X);
            // At 80 px a unit, 0.15 is the 12 px lower bound.
            Assert.InRange(height, 0.15f, 1f);
            Assert.True(length > 0.75f * slat.Get<Sprite>()!.DrawnSize.X * slat.LossyScale.X, $"groove {i + 1} is {length} long");
            // the slat's top face lies between 0 and 0.13 of its own units above its middle
            var (bottom, top) = (groove.LocalPosition.Y - height / 2 / slat.LossyScale.Y, groove.LocalPosition.Y + height / 2 / slat.LossyScale.Y);
            // The groove's position is in its slat's units, so its half height was divided by the
            // slat's scale before being added and subtracted.
            Assert.True(bottom >= 0f && top <= 0.13f, $"groove {i + 1} spans {bottom}..{top} of its slat");
        }
    }

    [Fact]
    public void The_slats_arrive_on_the_running_belt_and_only_then_the_machine_waits_for_its_tap()
    {
        // Built without Arrived, because the state before the slats are in is what counts here.
        var rig = new SceneRig(SceneList.LogCarving);
        var belt = rig.Node("Belt");
        Assert.True(belt.Get<NodeAnimation>()!.Enabled);
        Assert.False(rig.Node("Machine").Get<SceneButton>()!.Enabled);
        TapMachine(rig);                                                   // before the slats are in: nothing
        Until(rig, () => Armed(rig), 5f, "the machine was never armed");
        Assert.Equal(LogCarve.LogsInX, rig.Node("Logs").LocalPosition.X, 3);
        Assert.False(belt.Get<NodeAnimation>()!.Enabled);
        // The early tap must not have been saved up: once armed, no groove is counted, cutting or
        // drawn, and the machine is silent.
        Assert.Equal(0, Controller(rig).a);
        Assert.False(Controller(rig).CutBool);
        Assert.Equal(0f, Groove(rig, 0).Size.X);
        Assert.False(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void A_tap_carves_the_first_slat_its_groove_growing_from_the_right_end_and_taps_while_carving_do_nothing()
    {
        var rig = Arrived();
        var groove = rig.Node("Groove1");
        // An uncarved groove has width 0, so its centre is also its right end. This is the fixed
        // point the later checks measure against.
        var right = groove.Position.X;
        var machine = rig.Node("Machine");
        TapMachine(rig);
        Until(rig, () => Controller(rig).CutBool, 1f, "the pass never started cutting");
        Assert.False(machine.Get<SceneButton>()!.Enabled);
        Assert.Null(machine.Get<ScaleBtnEffect>());
        Assert.Equal(Vector3.One, machine.LocalScale);
        Assert.True(rig.Node("blade").Get<BladeRotate>()!.Enabled);
        Assert.True(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
        Assert.True(rig.Node("WoodPar").Get<ParticleEffect>()!.IsEmitting);

        // Counted after the pass has made its own click, so a sound from the tap below would raise
        // it.
        var clicks = rig.Plays(c => c == "click");
        rig.Seconds(0.5f);
        TapMachine(rig);                                                   // carving: not heard, not started again
        var sprite = Groove(rig, 0);
        Assert.InRange(sprite.Size.X, 0.3f, 1.2f);
        Assert.True(machine.LocalPosition.X < LogCarve.HomeX - 0.1f);    // the machine travels left...
        // ...and the groove's right end stays where the cutter set off, its left end following it
        var scaleX = groove.LossyScale.X;
        // The sprite is drawn around its centre, so as it widens the node must shift left by half
        // the growth. At width 1 the centre is 0.5 times the scale left of the start, and adding
        // that half width gives the start again.
        Assert.Equal(right, groove.Position.X + sprite.Size.X / 2 * scaleX, 3);
        Assert.Equal(0.07f, sprite.Size.Y, 4);

        Until(rig, () => !Controller(rig).CutBool, 3f, "the groove never finished");
        // Growth stops at the first step that reaches the full width, so the last one may
        // overshoot by less than a step: 107 steps of 0.014 give 1.498, and 108 give 1.512.
        Assert.InRange(sprite.Size.X, LogCarve.GrooveWidth, LogCarve.GrooveWidth + LogCarve.GrooveStep);
        Assert.Equal(right, groove.Position.X + sprite.Size.X / 2 * scaleX, 3);
        Assert.Equal(1, Controller(rig).a);
        Assert.Equal(0f, Groove(rig, 1).Size.X);
        Assert.Equal(clicks, rig.Plays(c => c == "click"));
        Assert.False(Armed(rig));

        // Together with the next wait this brackets the 1.4 s delay: not armed at 1.3 s, armed at
        // 1.5 s.
        rig.Seconds(1.3f);
        Assert.False(Armed(rig));
        rig.Seconds(0.2f);                                                 // 1.4 s after the groove: armed again
        Assert.True(Armed(rig));
        Assert.False(rig.Node("blade").Get<BladeRotate>()!.Enabled);
        Assert.Equal(LogCarve.ReturnX(0), machine.LocalPosition.X, 3);
    }

    // 108 steps of 0.014 reach 1.51, and the frame after finds the groove full
    [Theory]
    [InlineData(1f / 60, 109)]
    [InlineData(1f / 40, 109)]
    [InlineData(1f / 30, 109)]
    [InlineData(0.1f, null)]
    [InlineData(1f / 3, null)]
    public void A_groove_grows_a_step_a_frame_up_to_30_fps_and_on_longer_frames_takes_no_more_game_time_than_at_30_fps(float dt, int? frames)
    {
        var rig = Arrived();
        TapMachine(rig);
        Until(rig, () => Controller(rig).CutBool, 1f, "the pass never started cutting");
        var sprite = Groove(rig, 0);
        var start = rig.Engine.Clock.GameTime;
        var n = 0;
        // The cap makes a groove that never finishes fail the assertion below instead of hanging
        // the run.
        while (Controller(rig).CutBool && n < 1000)
        {
            // Steps the engine directly, because the rig's own helpers use their fixed frame
            // length.
            rig.Engine.Frame(dt);
            n++;
        }
        var took = rig.Engine.Clock.GameTime - start;

        Assert.False(Controller(rig).CutBool, "the groove never finished");
        Assert.Equal(1, Controller(rig).a);
        Assert.InRange(sprite.Size.X, LogCarve.GrooveWidth, LogCarve.GrooveWidth + LogCarve.GrooveStep);
        // Long frames have no exact count, only a time limit with two frames of slack. 109 frames
        // at 30 fps last about 3.6 s; growing one step a frame at a third of a second each would
        // take about 36 s.
        if (frames != null) Assert.Equal(frames, n);
        else Assert.InRange(took, 0, 109 * LogCarve.LongFrame + 2 * dt);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    public void Each_pass_returns_the_machine_to_its_own_slats_x_and_the_fifth_finishes_the_pass(float dt)
    {
        var rig = new SceneRig(SceneList.LogCarving);
        var machine = rig.Node("Machine");
        var head = machine.Child(0);
        var praise = 0;
        // Run and Wait step with the theory's dt. Unlike Until, Wait returns whether the condition
        // came true and leaves the failure message to the caller.
        void Run(float s) { for (var t = 0f; t < s; t += dt) rig.Engine.Frame(dt); }
        bool Wait(Func<bool> done, float s) { for (var t = 0f; t < s && !done(); t += dt) rig.Engine.Frame(dt); return done(); }

        Assert.True(Wait(() => Armed(rig), 5f));
        // The head's expected scale for each slat in order, written out as numbers so that a
        // change to the game's own values is noticed.
        float[] scales = { 1.15f, 1.075f, 1.06f, 1f, 0.93f };
        for (var slat = 0; slat < LogCarve.Slats; slat++)
        {
            Assert.True(Wait(() => Armed(rig), 8f), $"slat {slat} was never offered");
            // Read again for each slat, so after the loop it holds the count from before the fifth
            // tap, and the finish must add exactly one.
            praise = rig.Plays(Praise);
            Tap(rig, machine.TransformPoint(new Vector3(0, -0.5f, 0)));
            Assert.True(Wait(() => Controller(rig).CutBool, 1f));
            Run(0.1f);
            Assert.Equal(scales[slat], head.LocalScale.X, 3);
            // the return is sent 2.01 s into the pass: by 3.2 s the machine is at this slat's x
            Assert.True(Wait(() => !Tween.IsRunning(machine) && MathF.Abs(machine.LocalPosition.X - LogCarve.ReturnX(slat)) < 0.001f, 3.5f),
                $"slat {slat}: the machine did not come back to {LogCarve.ReturnX(slat)} (it is at {machine.LocalPosition.X})");
        }
        // the finish: slats carried away, the head back at rest, the machine home; no more offers
        Assert.True(Wait(() => Tween.IsRunning(rig.Node("Logs")), 2f), "the slats were never carried away");
        Assert.True(rig.Node("Belt").Get<NodeAnimation>()!.Enabled);
        Assert.True(Wait(() => Controller(rig).a == LogCarve.Slats, 4f));
        Assert.Equal(praise + 1, rig.Plays(Praise));
        // past the moment an AgainCheck would come (1.4 s after the groove): never armed again
        for (var t = 0f; t < 1.6f; t += dt)
        {
            // Checked on each frame and not just at the end, since an offer that came and went
            // would otherwise be missed.
            rig.Engine.Frame(dt);
            Assert.False(Armed(rig));
        }
        Run(0.6f);
        Assert.Equal(LogCarve.HomeX, machine.LocalPosition.X, 3);
        Assert.Equal(LogCarve.HeadRestScale, head.LocalScale.X, 3);
        Assert.Equal(LogCarve.HeadRest.X, head.LocalPosition.X, 3);
        Assert.Equal(LogCarve.HeadRest.Y, head.LocalPosition.Y, 3);
        Assert.False(rig.Node("blade").Get<BladeRotate>()!.Enabled);
        Assert.False(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying);
        for (var i = 0; i < LogCarve.Slats; i++) Assert.True(Groove(rig, i).Size.X >= LogCarve.GrooveWidth);
        // the first pass of a run reloads the scene by name
        Assert.True(Wait(() => GameManager.Instance.WoodCarve == 1, 3f), "the first pass never reloaded");
        // The counter goes up before the new scene is in place, so one more frame is run. From
        // here on, machine and head belong to the old scene and must not be used.
        rig.Engine.Frame(dt);
        Assert.Equal(SceneList.LogCarvingName, rig.Engine.ActiveScene.Name);
        Assert.Equal(0f, Groove(rig, 0).Size.X);                           // a fresh row of slats
        Assert.Equal(0, Controller(rig).a);
    }

    [Fact]
    public void A_groove_already_full_width_is_finished_the_next_frame_and_the_pass_keeps_to_its_own_slat()
    {
        var rig = Arrived();
        var machine = rig.Node("Machine");
        // Wider than GrooveWidth, so the first cutting frame already finds the groove full.
        Groove(rig, 0).Size = new Vector2(2f, 0.07f);
        TapMachine(rig);
        Until(rig, () => Controller(rig).CutBool, 1f, "the pass never started cutting");
        rig.Frames(1);
        Assert.False(Controller(rig).CutBool);
        // The index moves on to 1 while the machine is still crossing slat 0, so a pass that
        // looked the index up again would carve or return to the wrong slat.
        Assert.Equal(1, Controller(rig).a);
        Assert.Equal(2f, Groove(rig, 0).Size.X);                           // not grown further
        Assert.Equal(0f, Groove(rig, 1).Size.X);                           // nor the next one
        // the pass goes on across slat 0 and comes back to slat 0's x, whatever the index says now
        rig.Seconds(3.2f);
        Assert.Equal(LogCarve.ReturnX(0), machine.LocalPosition.X, 3);
        Assert.True(Armed(rig));
        Assert.Equal(0f, Groove(rig, 1).Size.X);
    }

    [Fact]
    public void A_fifth_groove_finished_at_once_offers_nothing_and_the_finish_still_comes_from_the_pass()
    {
        var rig = Arrived();
        var c = Controller(rig);
        // Goes straight to the last slat; the four before it stay uncarved, and the finish does
        // not depend on them.
        c.a = 4;
        // Exactly GrooveWidth, which shows that reaching the width is enough and exceeding it is
        // not needed.
        Groove(rig, 4).Size = new Vector2(LogCarve.GrooveWidth, 0.07f);
        TapMachine(rig);
        Until(rig, () => c.a == LogCarve.Slats, 1f, "the fifth groove was never counted");
        // Long enough for the usual offer, due 1.4 s after a groove, to have come if the last slat
        // wrongly made one.
        rig.Seconds(3.3f);
        Assert.False(Armed(rig));
        Assert.True(Tween.IsRunning(rig.Node("Logs")));                    // the finish, 3.35 s into the pass
        rig.Frames(5);
        Assert.Equal(LogCarve.HeadRestScale, rig.Node("Machine").Child(0).LocalScale.X, 3);
        rig.Seconds(3f);
        Assert.Equal(1, GameManager.Instance.WoodCarve);                   // and the reload after it
    }

    [Fact]
    public void The_second_pass_completes_and_Next_leads_through_the_loading_screen_to_pencil_assembly()
    {
        var rig = Arrived();
        // With the first row already counted, finishing this one completes the stage instead of
        // reloading it.
        GameManager.Instance.WoodCarve = 1;
        var praise = rig.Plays(Praise);
        for (var slat = 0; slat < LogCarve.Slats; slat++)
        {
            Until(rig, () => Armed(rig), 8f, $"slat {slat} was never offered");
            TapMachine(rig);
            // Gives the tap time to disarm the machine, so the next wait does not take the old
            // offer for a new one.
            rig.Frames(3);
        }
        Until(rig, () => Tween.IsRunning(rig.Node("Logs")), 5f, "the slats were never carried away");
        // A first row would have reloaded by now, so still being in this scene shows that the
        // second does not.
        rig.Seconds(3.1f);
        Assert.Equal(SceneList.LogCarving, rig.Engine.ActiveScene.BuildIndex);   // no reload this time
        Assert.Equal(1, GameManager.Instance.WoodCarve);
        Assert.Equal(praise + 2, rig.Plays(Praise));                            // the finish's and the completion's
        var next = rig.Node("NextBtn");
        // Waits for the button to come to rest at y -2.47, so that the tap below does not aim at a
        // moving target.
        Until(rig, () => MathF.Abs(next.LocalPosition.Y + 2.47f) < 0.01f && !Tween.IsRunning(next), 5f, "Next never arrived");
        Assert.Equal(3.667f, next.LocalPosition.X, 2);
        Tap(rig, next.Position);
        rig.Frames(2);
        // The loading screen is the active scene at this point; SceneIndex names the one it will
        // open next.
        Assert.Equal(SceneList.PencilAssembly, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0.0333")]
    [InlineData("0.3333")] // three frames a second: each groove still done in seconds, not the stuck rule's 30
    public void Autoplay_carves_the_slats_twice_and_goes_on_to_pencil_assembly(string? fixedDt)
    {
        // Each run gets its own temporary prefs, so saved progress or settings cannot change the
        // outcome.
        var args = new List<string> { "--scene", "13", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() };
        if (fixedDt != null) args.AddRange(new[] { "--fixed-dt", fixedDt });
        var run = GameRun.Start(args.ToArray());
        Assert.True(run.ExitCode == 0, run.Describe());
        var loads = run.Of("load").Select(e => (GameRun.Str(e, "name"), GameRun.Str(e, "how"))).ToList();
        // The reload after the first row goes by name and the way out by index, and no other load
        // may appear between them.
        Assert.Equal(new[] { (SceneList.LogCarvingName, "name"), ("22Loading", "index") }, loads);
        // Five slats in each of two rows make ten taps, so none was wasted on a machine that was
        // not armed.
        Assert.Equal(10, run.Player!.Actions.Count(a => a == "tap Machine"));
        Assert.Equal(SceneList.PencilAssembly, LoadingScreen2.SceneIndex);
        Assert.Equal(1, GameManager.Instance.WoodCarve);
    }
}
