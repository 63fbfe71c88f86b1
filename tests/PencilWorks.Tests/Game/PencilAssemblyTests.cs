/*
 * Plays the pencil assembly stage through a SceneRig, where one pass is a tap on Machine1 (leads),
 * then OnBtn (glue), then Machine2 (cover). GameManager's LeadsCount decides which of the three
 * slats and lead sets a pass uses. AtPass enters the stage at a given count; LeadStep and GlueStep
 * tap and wait out the machine, and must run in that order before Machine2 answers. The first two
 * passes end by reloading the stage, the third with praise and the Next button. The count and
 * LoadingScreen2.SceneIndex are static state, so the class shares the "Game" collection, whose
 * tests xUnit does not run in parallel.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class PencilAssemblyTests
{
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    // held for a few frames, as a finger would
    private static void Tap(SceneRig rig, string name) => rig.Drag(rig.Node(name).Position, rig.Node(name).Position, 8);

    private static bool BeltRuns(SceneRig rig) => rig.Node("Belt").Get<NodeAnimation>()!.Enabled;

    private static bool Live(SceneRig rig, string name) => rig.Node(name).Get<SceneButton>()!.Enabled;

    /// <summary>The stage entered in the pass <paramref name="pass"/> (as the reload would find it).</summary>
    private static SceneRig AtPass(int pass)
    {
        // The count is written once the rig exists, and the scene is then loaded again because the
        // slat and lead set are picked from the count on entry.
        var rig = new SceneRig(SceneList.PencilAssembly);
        GameManager.Instance.LeadsCount = pass;
        rig.Engine.LoadSceneNow(SceneList.PencilAssembly);
        rig.Frames(2);
        return rig;
    }

    /// <summary>
    /// Within a slat, child 0 is the laid leads, child 1 holds the three glue strips and child 2 is
    /// the cover. The cover changes parent when Machine2 runs, so a test that follows it must take
    /// the node beforehand.
    /// </summary>
    private static Node Slat(SceneRig rig, int i) => rig.Node("LeadsObj").Child(i);

    // the three machines' steps: lead (5.2 s), glue (8.7 s), cover
    private static void LeadStep(SceneRig rig) { Tap(rig, "Machine1"); rig.Seconds(5.6f); }
    /// <summary>
    /// The wait outlasts the step by half a second, so the load has reached the cover machine and
    /// Machine2 is live on return.
    /// </summary>
    private static void GlueStep(SceneRig rig) { Tap(rig, "OnBtn"); rig.Seconds(9.2f); }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_pass_shows_exactly_its_own_lead_set_and_slat(int pass)
    {
        var rig = AtPass(pass);
        var leads = rig.Node("Controller").Get<PencilAssemble>()!.Leads;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i == pass, leads[i].ActiveSelf);
            Assert.Equal(i == pass, Slat(rig, i).ActiveSelf);
            Assert.False(Slat(rig, i).Child(0).ActiveSelf);               // no leads laid yet
        }
        // the one cover found by name is the shown slat's
        Assert.Same(Slat(rig, pass).Child(2), rig.Engine.Find("WCover"));
        // Only the machine whose step is due has its button enabled, and the ScaleBtnEffect goes
        // with it: Machine1 loses the effect once its step is done and OnBtn gains it.
        Assert.True(Live(rig, "Machine1"));
        Assert.NotNull(rig.Node("Machine1").Get<ScaleBtnEffect>());
        Assert.False(Live(rig, "OnBtn"));
        Assert.False(Live(rig, "Machine2"));
    }

    [Fact]
    public void Taps_on_the_machines_before_their_step_is_due_do_nothing()
    {
        var rig = AtPass(0);
        var load = rig.Node("LeadsObj");
        var glueHead = rig.Node("GlueMachine").LocalPosition;
        Tap(rig, "OnBtn");
        Tap(rig, "Machine2");
        rig.Seconds(1f);
        Assert.Equal(glueHead, rig.Node("GlueMachine").LocalPosition);
        Assert.False(rig.Node("GluePar").Get<ParticleEffect>()!.IsEmitting);
        Assert.Equal(0f, rig.Node("Arm2").Rotation, 3);
        Assert.Same(Slat(rig, 0), rig.Engine.Find("WCover")!.Parent);
        // A fresh scene has the load at -1.9, so this shows that neither early tap started the
        // belt.
        Assert.Equal(-1.9f, load.LocalPosition.X, 3);

        LeadStep(rig);                                                     // the lead step, then taps again
        Assert.True(Live(rig, "OnBtn"));
        Assert.False(Live(rig, "Machine1"));
        Assert.Null(rig.Node("Machine1").Get<ScaleBtnEffect>());
        var feeder = rig.Node("Machine1").LocalPosition;
        Tap(rig, "Machine1");
        Tap(rig, "Machine2");
        rig.Seconds(1f);
        Assert.Equal(feeder, rig.Node("Machine1").LocalPosition);
        Assert.Equal(PencilAssemble.LoadGlueX, load.LocalPosition.X, 3);
        Assert.Equal(0f, rig.Node("Arm2").Rotation, 3);
        // Five taps were made in all, two before the lead step, one inside it and two after; a
        // single click means the other four never reached a live button.
        Assert.Equal(1, rig.Plays(c => c == "click"));                     // only the live machine answered
    }

    [Fact]
    public void The_leads_are_laid_in_the_slat_and_the_belt_carries_it_to_the_glue()
    {
        var rig = AtPass(1);
        var set = rig.Node("Controller").Get<PencilAssemble>()!.Leads[1];
        Tap(rig, "Machine1");
        // The waits split LeadStep's 5.6 s into checkpoints: at 1.3 s the arm holds the set, at
        // 3.4 s the leads are laid, and at 5.6 s belt, arm, load and camera are at rest.
        rig.Seconds(1.3f);
        Assert.Equal(PencilAssemble.FeederX, rig.Node("Machine1").LocalPosition.X, 3);
        Assert.Same(rig.Node("RobotArm"), set.Parent);
        rig.Seconds(2.1f);                                                 // the arm has laid them
        // Laying is a swap: the carried set is hidden and the slat's own leads are shown in its
        // place.
        Assert.False(set.ActiveSelf);
        Assert.True(Slat(rig, 1).Child(0).ActiveSelf);
        Assert.False(Slat(rig, 0).Child(0).ActiveSelf);
        rig.Seconds(2.2f);
        Assert.False(BeltRuns(rig));
        Assert.Equal(PencilAssemble.ArmRestAngle, rig.Node("RobotArm").Rotation, 2);
        Assert.Equal(PencilAssemble.LoadGlueX, rig.Node("LeadsObj").LocalPosition.X, 3);
        Assert.Equal(PencilAssemble.CameraGlueX, rig.Node("Camera").LocalPosition.X, 3);
        Assert.NotNull(rig.Node("OnBtn").Get<ScaleBtnEffect>());
    }

    // until the glue head has run, the empty slat shows bare wood: no strip of glue is drawn on it yet,
    // on the slat of each pass, before and after its leads are laid
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_empty_slat_shows_no_glue_until_the_glue_runs(int pass)
    {
        var rig = AtPass(pass);
        var slat = Slat(rig, pass);
        Assert.True(slat.ActiveInHierarchy);
        // The sprites are looked up anew on each call, so each assertion reads the strips as they
        // are at that moment.
        Sprite[] Strips() => Enumerable.Range(0, 3).Select(i => slat.Child(1).Child(i).Get<Sprite>()!).ToArray();
        Assert.All(Strips(), s => Assert.False(s.Visible));
        LeadStep(rig);
        Assert.All(Strips(), s => Assert.False(s.Visible));
        Tap(rig, "OnBtn");
        rig.Seconds(1.6f);
        Assert.All(Strips(), s => Assert.False(s.Visible));                // the head is on its way
        rig.Seconds(0.3f);
        Assert.All(Strips(), s => Assert.True(s.Visible));                 // and the glue spreads behind it
        // 1.6 + 0.3 + 7.3 s makes 9.2 s, the same stretch GlueStep waits, so the strips must have
        // full width by then.
        rig.Seconds(7.3f);
        Assert.All(Strips(), s => Assert.True(s.Visible && s.Size.X >= PencilAssemble.GlueWidth));
    }

    [Fact]
    public void The_glue_stops_at_its_width_and_strips_that_start_wider_end_wider()
    {
        var rig = AtPass(0);
        var strips = Enumerable.Range(0, 3).Select(i => rig.Engine.Find("Glue")!.Child(i).Get<Sprite>()!).ToArray();
        // Starting one strip wider shows that growth is added to each strip and not set to a
        // common width, and that the widest strip does not decide when the glue stops.
        strips[1].Size = new Vector2(0.3f, strips[1].Size.Y);
        var heights = strips.Select(s => s.Size.Y).ToArray();
        LeadStep(rig);
        Tap(rig, "OnBtn");
        rig.Seconds(2f);
        var controller = rig.Node("Controller").Get<PencilAssemble>()!;
        Assert.True(controller.GlueBool);
        var before = strips[0].Size.X;
        rig.Frames(10);                                                    // per frame, whatever the frame time
        Assert.Equal(before + 10 * PencilAssemble.GlueGrowth, strips[0].Size.X, 4);

        rig.Seconds(5f);
        Assert.False(controller.GlueBool);
        // Width grows in whole steps of GlueGrowth, so the last one may overshoot GlueWidth, by
        // one step at most.
        Assert.InRange(strips[0].Size.X, PencilAssemble.GlueWidth, PencilAssemble.GlueWidth + PencilAssemble.GlueGrowth);
        // The middle strip began at 0.3 and ends 0.2 ahead, which is the lead it had over a
        // neighbour starting at 0.1; equal growth keeps that gap.
        Assert.Equal(strips[0].Size.X + 0.2f, strips[1].Size.X, 3);
        Assert.Equal(strips[0].Size.X, strips[2].Size.X, 4);
        Assert.Equal(heights, strips.Select(s => s.Size.Y).ToArray());
        var wide = strips[0].Size.X;
        rig.Seconds(3f);
        Assert.Equal(wide, strips[0].Size.X);
        Assert.Equal(PencilAssemble.LoadCoverX, rig.Node("LeadsObj").LocalPosition.X, 3);
        Assert.True(Live(rig, "Machine2"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_pass_before_the_third_lays_its_own_cover_and_reloads_the_stage(int pass)
    {
        var rig = AtPass(pass);
        var slat = Slat(rig, pass);
        var cover = slat.Child(2);
        var others = Enumerable.Range(0, 3).Where(i => i != pass).Select(i => Slat(rig, i).Child(2)).ToArray();
        LeadStep(rig);
        GlueStep(rig);
        Tap(rig, "Machine2");
        rig.Seconds(1f);
        // The cover hangs on the sucker while carried, then on LeadsObj and not on its slat, so
        // the checks below compare world positions.
        Assert.Same(rig.Node("Sucker1"), cover.Parent);
        rig.Seconds(1.3f);                                                 // set down on its own slat
        Assert.Same(rig.Node("LeadsObj"), cover.Parent);
        Assert.Equal(slat.Position.X, cover.Position.X, 2);
        Assert.InRange(cover.Position.Y - slat.Position.Y, 0.1f, 0.3f);
        Assert.All(others, o => Assert.Equal(2.2f, o.LocalPosition.X, 3)); // the hidden covers stay put
        Assert.True(rig.Node("MacSound").Get<PencilWorks.Platform.Audio.AudioSource>()!.IsPlaying);

        // This brings the time since the tap to 4.3 s, by which the reload has happened; the
        // raised count survives it and selects the next slat.
        rig.Seconds(2f);
        Assert.Equal(pass + 1, GameManager.Instance.LeadsCount);
        Assert.Equal(SceneList.PencilAssemblyName, rig.Engine.ActiveScene.Name);
        // Single throws unless exactly one slat is showing, so this also rules out two slats at
        // once.
        Assert.Equal(pass == 0 ? 1 : 2, Enumerable.Range(0, 3).Single(i => Slat(rig, i).ActiveSelf));
        Assert.Equal(-1.9f, rig.Node("LeadsObj").LocalPosition.X, 3);      // a fresh scene
    }

    [Fact]
    public void The_third_pass_stops_the_belt_completes_once_and_Next_leads_to_pencil_cutting()
    {
        var rig = AtPass(2);
        var scene = rig.Engine.ActiveScene;
        LeadStep(rig);
        GlueStep(rig);
        // Counted only after the lead and glue steps, so that the difference covers the cover step
        // alone.
        var praise = rig.Plays(Praise);
        Tap(rig, "Machine2");
        rig.Seconds(4.4f);                                                 // the last step is past
        Assert.Equal(3, GameManager.Instance.LeadsCount);
        // A reload would have put a new scene object here, as it does by 4.3 s in the earlier
        // passes.
        Assert.Same(scene, rig.Engine.ActiveScene);
        Assert.False(BeltRuns(rig));
        Assert.True(Tween.IsRunning(rig.Node("LeadsObj")));                // the blank is still on its way out
        Assert.Equal(praise + 1, rig.Plays(Praise));

        rig.Seconds(4f);
        var next = rig.Node("NextBtn");
        Assert.Equal(14.19f, rig.Node("LeadsObj").LocalPosition.X, 3);
        Assert.Equal(3.667f, next.LocalPosition.X, 2);
        Assert.Equal(-2.47f, next.LocalPosition.Y, 2);
        // Still one more than before the cover step, although the blank has since left and the
        // button has come in.
        Assert.Equal(praise + 1, rig.Plays(Praise));
        Tap(rig, "NextBtn");
        // The two frames let the requested load take place: the loading screen becomes the active
        // scene, while SceneIndex holds the stage it will open.
        rig.Frames(2);
        Assert.Equal(SceneList.PencilCutting, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Autoplay_plays_three_passes_and_goes_on_to_pencil_cutting()
    {
        var run = GameRun.Start(new[] { "--scene", "14", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var actions = run.Player!.Actions;
        foreach (var machine in new[] { "tap Machine1", "tap OnBtn", "tap Machine2" })
            Assert.Equal(3, actions.Count(a => a == machine));
        var loads = run.Of("load").Select(e => GameRun.Str(e, "name")).ToList();
        // Three passes give two reloads, since the third moves on; the stage's first opening
        // through --scene is not among the load events.
        Assert.Equal(2, loads.Count(n => n == SceneList.PencilAssemblyName));
        Assert.Equal("22Loading", loads[^1]);
        Assert.Equal(SceneList.PencilCutting, LoadingScreen2.SceneIndex);
    }
}
