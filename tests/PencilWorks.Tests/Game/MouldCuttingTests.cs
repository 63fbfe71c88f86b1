/*
 * Plays the mould-cutting stage through a SceneRig and checks its chain of three controls: the
 * moulds, then the switch, then the bucket, each going live only when the step before it has run
 * out. BucketCount on the shared GameManager carries the pass number across reloads; the first two
 * passes end in a reload by name and the third in the Next button. Most tests tap a node, advance
 * game time by seconds and look at the nodes, so their waits depend on the stage's step lengths.
 * The last test runs all three passes through GameRun with the autoplay player.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because
/// GameManager.Instance, LoadingScreen2.SceneIndex and MouldCut.next are reached through their
/// types and not through a rig.
/// </summary>
[Collection("Game")]
public class MouldCuttingTests
{
    /// <summary>
    /// The count is set in the rig's callback, and the opening test relies on the stage already
    /// showing the matching buckets when the constructor returns.
    /// </summary>
    private static SceneRig Rig(int bucketCount) => new(SceneList.MouldCutting, 2, () => GameManager.Instance.BucketCount = bucketCount);

    // held for a few frames, as a finger would: the button grows before it answers
    private static void Tap(SceneRig rig, string node) => rig.Drag(rig.Node(node).Position, rig.Node(node).Position, 8);

    /// <summary>
    /// Live looks at the button component alone and needs the node to have one; a node without a
    /// SceneButton ends the test with a null reference.
    /// </summary>
    private static bool Live(SceneRig rig, string node) => rig.Node(node).Get<SceneButton>()!.Enabled;

    /// <summary>
    /// The hints follow the order of play: child 0 belongs to the moulds, 1 to the switch and 2 to
    /// the bucket.
    /// </summary>
    private static bool Hint(SceneRig rig, int i) => rig.Node("Indicators").Child(i).ActiveSelf;

    /// <summary>Taps the moulds and the switch and waits until the bucket is the live control.</summary>
    private static SceneRig BucketReady(int bucketCount)
    {
        // The waits match the step tests below: 2.1 + 1 + 2.1 = 5.2 s for the moulds and the belt,
        // and 1 + 2.2 + 0.5 = 3.7 s for the switch. If a step of the stage gets longer, the next
        // tap here lands on a control that is not live yet.
        var rig = Rig(bucketCount);
        Tap(rig, "Moulds");
        rig.Seconds(5.2f);
        Tap(rig, "BtnM");
        rig.Seconds(3.7f);
        return rig;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_stage_opens_with_the_moulds_live_and_the_buckets_of_earlier_passes_standing(int count)
    {
        var rig = Rig(count);
        // Bucket1 needs a count of 1 and Bucket2 a count of 2, so a count of 1 shows the first and
        // hides the second.
        Assert.Equal(count >= 1, rig.Node("Bucket1").ActiveSelf);
        Assert.Equal(count >= 2, rig.Node("Bucket2").ActiveSelf);
        Assert.True(rig.Node("bucket").ActiveSelf);                       // the empty bucket of this pass
        Assert.Equal(new[] { true, false, false }, new[] { Live(rig, "Moulds"), Live(rig, "BtnM"), Live(rig, "bucket") });
        Assert.Equal(new[] { true, false, false }, new[] { Hint(rig, 0), Hint(rig, 1), Hint(rig, 2) });
        Assert.Equal("lead/mould/switch", rig.Node("BtnM").Get<Sprite>()!.Art);
        Assert.Equal(-4.75f, rig.Node("Camera").Position.X, 3);
        Assert.Equal(1.5f, rig.Camera.Aspect);
        Assert.DoesNotContain(rig.Backend.Played, p => p.Clip == "par");   // no particles at the start
    }

    [Fact]
    public void Taps_on_the_switch_and_the_bucket_before_they_are_due_do_nothing()
    {
        var rig = Rig(0);
        var needle = rig.Node("Needle3");
        var bucket = rig.Node("bucket");
        // The state is noted before the early taps and compared after three seconds, long enough
        // for a wrongly started movement to show.
        var turn = needle.Rotation;
        var at = bucket.Position;
        var scene = rig.Engine.ActiveScene;
        Tap(rig, "BtnM");
        Tap(rig, "bucket");
        rig.Seconds(3f);
        Assert.Equal(turn, needle.Rotation);
        Assert.Equal(at, bucket.Position);
        Assert.False(rig.Node("LeadB").Get<NodeAnimation>()!.Enabled);
        Assert.Equal("lead/mould/switch", rig.Node("BtnM").Get<Sprite>()!.Art);
        Assert.Same(scene, rig.Engine.ActiveScene);
        Assert.Equal(0, GameManager.Instance.BucketCount);

        // the moulds answer once; the switch is still not live while the strand rides
        Tap(rig, "Moulds");
        rig.Frames(3);
        Assert.False(Live(rig, "Moulds"));
        Assert.False(Hint(rig, 0));
        // The ride is not over until about 5.2 s after the moulds' tap, so this tap, some 3.5 s
        // in, still comes too early.
        rig.Seconds(3.5f);
        Tap(rig, "BtnM");
        rig.Seconds(1f);
        Assert.Equal(turn, needle.Rotation);
    }

    [Fact]
    public void The_moulds_open_and_the_strand_rides_the_belt_to_the_cutter_then_the_switch_is_live()
    {
        var rig = Rig(0);
        var top = rig.Node("MouldTop");
        var belt = rig.Node("Belt").Get<NodeAnimation>()!;
        Tap(rig, "Moulds");
        rig.Frames(3);
        Assert.True(top.Get<NodeAnimation>()!.Enabled);
        // The three waits stop inside successive steps: the moulds have opened, then the belt is
        // running, then the belt has stopped and the switch is live.
        rig.Seconds(2.1f);
        Assert.False(top.Get<NodeAnimation>()!.Enabled);
        Assert.Same(rig.Node("Controller"), top.Parent);                  // out of the button, where it opened
        Assert.True(top.Position.Y > 1.4f, $"the moulds' top has not lifted: {top.Position.Y}");
        rig.Seconds(1f);
        Assert.True(belt.Enabled);
        Assert.False(Live(rig, "BtnM"));
        rig.Seconds(2.1f);
        Assert.False(belt.Enabled);
        var lead = rig.Node("Lead");
        Assert.Equal(MouldCut.LeadTarget.X, lead.LocalPosition.X, 3);
        Assert.Equal(MouldCut.LeadTarget.Y, lead.LocalPosition.Y, 3);
        Assert.Equal(MouldCut.CameraCutterX, rig.Node("Camera").LocalPosition.X, 3);
        Assert.True(Live(rig, "BtnM"));
        Assert.True(Hint(rig, 1));
    }

    [Fact]
    public void The_switch_swings_the_needle_drops_the_leads_into_the_bucket_and_readies_it()
    {
        var rig = Rig(0);
        Tap(rig, "Moulds");
        rig.Seconds(5.2f);
        Tap(rig, "BtnM");
        rig.Frames(3);
        Assert.False(Live(rig, "BtnM"));
        Assert.False(Hint(rig, 1));
        Assert.Equal("lead/mould/switch-on", rig.Node("BtnM").Get<Sprite>()!.Art);
        rig.Seconds(1f);
        Assert.Equal(MouldCut.NeedleOnZ, rig.Node("Needle3").Rotation, 2);
        Assert.True(rig.Node("LeadB").Get<NodeAnimation>()!.Enabled);
        rig.Seconds(2.2f);
        var leads = rig.Node("LeadB");
        // The leads have landed and hang under the bucket, yet the bucket is not live; it becomes
        // so within the next half second. The two checks together pin that order.
        Assert.False(leads.Get<NodeAnimation>()!.Enabled);
        Assert.Same(rig.Node("bucket"), leads.Parent);                     // they leave with the bucket
        Assert.False(Live(rig, "bucket"));
        rig.Seconds(0.5f);
        Assert.True(Live(rig, "bucket"));
        Assert.True(Hint(rig, 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_bucket_tap_of_the_first_two_passes_reloads_the_stage_by_name_1_7_s_after_its_answer(int count)
    {
        var rig = BucketReady(count);
        var scene = rig.Engine.ActiveScene;
        var bucket = rig.Node("bucket");
        var button = bucket.Get<SceneButton>()!;
        Tap(rig, "bucket");
        // One counter bounds both loops, so a button that never answers or a reload that never
        // comes ends in a failed assertion and not in an endless test.
        var frames = 0;
        while (button.Enabled && frames++ < 60) rig.Frames(1);
        Assert.False(Hint(rig, 2));
        Assert.True(Tween.IsRunning(bucket));
        // The clock is read once the button has gone dead, not at the tap, because the button
        // answers some frames after the finger.
        var answered = rig.Engine.Clock.GameTime;
        while (ReferenceEquals(scene, rig.Engine.ActiveScene) && frames++ < 600)
        {
            // The count must not move while the old scene is still active; it is found one higher
            // only after the reload.
            Assert.Equal(count, GameManager.Instance.BucketCount);
            rig.Frames(1);
        }
        // With the 1.7 s of the test's name the accepted span is 1.68 to 1.74 s, which leaves room
        // for whole frames.
        Assert.InRange(rig.Engine.Clock.GameTime - answered, MouldCut.ReloadAfter - 0.02, MouldCut.ReloadAfter + 0.04);
        Assert.Equal(SceneList.MouldCuttingName, rig.Engine.ActiveScene.Name);
        Assert.Equal(count + 1, GameManager.Instance.BucketCount);
        Assert.Equal(1, rig.Engine.Transition.Count);                      // wiped as a replay
        Assert.False(MouldCut.next);

        // the new pass: the buckets filled so far stand, the camera is back on the moulds, the switch is off
        rig.Frames(2);
        Assert.True(rig.Node("Bucket1").ActiveSelf);
        // Coming from count 0 the new pass has count 1 and hides Bucket2; coming from 1 it has
        // count 2 and shows it.
        Assert.Equal(count + 1 >= 2, rig.Node("Bucket2").ActiveSelf);
        Assert.Equal(MouldCut.CameraBackX, rig.Node("Camera").Position.X, 3);
        Assert.Equal("lead/mould/switch", rig.Node("BtnM").Get<Sprite>()!.Art);
        Assert.True(Live(rig, "Moulds"));
    }

    [Fact]
    public void The_third_bucket_tap_completes_the_stage_without_a_reload_and_next_leads_to_lead_colouring()
    {
        var rig = BucketReady(2);
        var scene = rig.Engine.ActiveScene;
        // Praise is compared with a number taken just before the tap, so voices played earlier in
        // the pass do not count.
        var praise = rig.Plays(c => c.StartsWith("praise", StringComparison.Ordinal));
        Tap(rig, "bucket");
        rig.Seconds(2.1f);
        var bucket = rig.Node("bucket");
        Assert.Equal(MouldCut.BucketTarget.X, bucket.LocalPosition.X, 3);
        Assert.Equal(MouldCut.BucketTarget.Y, bucket.LocalPosition.Y, 3);
        Assert.Equal(MouldCut.CameraCutterX, rig.Node("Camera").Position.X, 3);   // the view stays
        Assert.Equal(praise + 1, rig.Plays(c => c.StartsWith("praise", StringComparison.Ordinal)));
        rig.Seconds(3f);
        // Five seconds have passed, well beyond the reload delay, and both the scene and the count
        // of 2 are unchanged: the third pass does not add to the count.
        Assert.Same(scene, rig.Engine.ActiveScene);
        Assert.Equal(2, GameManager.Instance.BucketCount);
        var next = rig.Node("NextBtn");
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(6.667f, next.LocalPosition.X, 2);
        Assert.Equal(-2.466f, next.LocalPosition.Y, 2);
        Tap(rig, "NextBtn");
        rig.Frames(2);
        // Next does not open lead colouring directly; it leaves the target in
        // LoadingScreen2.SceneIndex and loads the loading screen.
        Assert.Equal(SceneList.LeadColouring, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Autoplay_plays_three_passes_reloading_twice_by_name_then_goes_on_to_lead_colouring()
    {
        var run = GameRun.Start(new[] { "--scene", "9", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.True(run.ExitCode == 0, run.Describe());
        var scenes = run.Of("scene").Select(e => (GameRun.Str(e, "index"), GameRun.Str(e, "how"))).ToList();
        // The first entry is the start by index from the command line, the other two are the
        // reloads by name. The load events leave out that first start but include the loading
        // screen that ends the run.
        Assert.Equal(new[] { ("9", "index"), ("9", "name"), ("9", "name") }, scenes);
        var loads = run.Of("load").Select(e => GameRun.Str(e, "name")).ToList();
        Assert.Equal(new[] { "9MoulCut", "9MoulCut", "22Loading" }, loads);
        var actions = run.Player!.Actions;
        Assert.Equal(3, actions.Count(a => a == "tap Moulds"));
        Assert.Equal(3, actions.Count(a => a == "tap BtnM"));
        Assert.Equal(3, actions.Count(a => a == "tap bucket"));
        Assert.Equal(2, GameManager.Instance.BucketCount);
        Assert.Equal(SceneList.LeadColouring, LoadingScreen2.SceneIndex);
        Assert.Equal("22", GameRun.Str(run.Events[^2], "index"));
    }
}
