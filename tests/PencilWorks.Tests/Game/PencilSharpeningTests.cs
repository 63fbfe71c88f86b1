/*
 * Plays the pencil sharpening scene frame by frame through a SceneRig and checks what can be seen,
 * heard and counted. Most tests wait for the carrier to reach the sharpener, tap the lever "rod1"
 * and follow the batch until the scene either loads again or praises the player and brings in
 * Next. Armed does the waiting, FramesUntil bounds it, and Blinks with Runs turns the lamps' halo
 * into measured waits. The pass count sits in the static GameManager.Instance, so a test that
 * depends on it sets it before the tap. The last test hands the playing to autoplay and reads the
 * run's events instead.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests read and write statics such
/// as GameManager.Instance and LoadingScreen2.SceneIndex, so two running at once would change each
/// other's results.
/// </summary>
[Collection("Game")]
public class PencilSharpeningTests
{
    private static readonly string[] Colours = { "red", "yellow", "green", "blue", "purple" };
    private static readonly string[] Lamps = { "Lamp1", "Lamp2", "Lamp3" };

    /// <summary>
    /// Matches by prefix, so it does not matter which praise clip is played. Tests compare the
    /// count with one taken before the tap.
    /// </summary>
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    // held for a few frames, as a finger would
    private static void Tap(SceneRig rig, Vector3 at) => rig.Drag(at, at, 8);

    private static SceneButton Lever(SceneRig rig) => rig.Node("rod1").Get<SceneButton>()!;

    /// <summary>Whether a press at the lever reaches its hit area at all.</summary>
    private static bool LeverHit(SceneRig rig)
    {
        // Goes through the camera and the raycast instead of asking the button, so it tests the
        // hit area apart from the button's Enabled. A node lying over the lever does not hide it,
        // as the whole list of hits is searched.
        var screen = rig.Camera.WorldToScreen(rig.Node("rod1").Position, rig.Engine.Input.ScreenSize);
        return rig.Engine.RaycastAll(rig.Camera, screen).Any(h => h.Node.Name == "rod1");
    }

    /// <summary>
    /// The pencil index counts from 0 and the node names from 1, so index 2 reads "Pencil3", which
    /// has to be green by the order of Colours.
    /// </summary>
    private static string Art(SceneRig rig, int pencil) => rig.Node("Pencil" + (pencil + 1)).Get<Sprite>()!.Art;

    private static bool AllSharp(SceneRig rig) =>
        Enumerable.Range(0, Colours.Length).All(i => Art(rig, i) == $"pencil/sharpening/pencil-{Colours[i]}-sharp");

    /// <summary>
    /// Not the opposite of AllSharp: with some pencils sharp and some blunt both are false, so a
    /// half-changed batch fails either check.
    /// </summary>
    private static bool NoneSharp(SceneRig rig) =>
        Enumerable.Range(0, Colours.Length).All(i => Art(rig, i) == $"pencil/sharpening/pencil-{Colours[i]}");

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="max"/>.</summary>
    private static int FramesUntil(SceneRig rig, Func<bool> done, int max = 900)
    {
        // The condition is tested before the first frame, so one that already holds costs 0
        // frames. With max 120 it has to hold after 119 frames at the latest, because n reaching
        // max fails the assertion.
        var n = 0;
        while (!done() && n < max) { rig.Frames(1); n++; }
        Assert.True(n < max, "waited in vain");
        return n;
    }

    /// <summary>The scene with the carrier at the sharpener and the lever waiting for its tap.</summary>
    private static SceneRig Armed(int passesDone = 0)
    {
        var rig = new SceneRig(SceneList.PencilSharpening);
        // Set once the scene stands and before the lever can be tapped, since the end of the pass
        // decides by this number.
        GameManager.Instance.SharpCount = passesDone;
        FramesUntil(rig, () => Lever(rig).Enabled, 400);
        rig.Frames(2);
        return rig;
    }

    [Fact]
    public void The_lever_is_dead_until_the_carrier_arrives_and_an_early_tap_does_nothing()
    {
        var rig = new SceneRig(SceneList.PencilSharpening);
        var rod = rig.Node("rod1");
        var chain = rig.Node("Chain");
        var pully = rig.Node("Pully");
        Assert.False(Lever(rig).Enabled);
        Assert.False(rod.Get<ScaleBtnEffect>()!.Enabled);
        Assert.False(LeverHit(rig));
        Assert.False(Tween.IsRunning(rod));
        Assert.False(rod.Get<Sprite>()!.Glow);

        // One second is too short for the carrier to arrive, which the check on the chain's X
        // below confirms. Without it a quick carrier would turn this into an ordinary tap.
        rig.Seconds(1f);
        Tap(rig, rod.Position);
        rig.Frames(3);
        Assert.Equal(0, rig.Plays(c => c == "clunk"));
        Assert.True(NoneSharp(rig));
        Assert.True(chain.LocalPosition.X < PencilSharping.ArriveX - 0.1f, "the carrier is still on its way");

        FramesUntil(rig, () => Lever(rig).Enabled, 400);
        // the pulley and its chain arrive together and the lever goes live with them
        Assert.Equal(PencilSharping.ArriveX, pully.LocalPosition.X, 3);
        Assert.Equal(PencilSharping.ArriveX, chain.LocalPosition.X, 3);
        rig.Frames(2);
        Assert.True(LeverHit(rig));
        Assert.True(rod.Get<ScaleBtnEffect>()!.Enabled);
        Assert.True(Tween.IsRunning(rod));                                  // the pulse
        Assert.True(rod.Get<Sprite>()!.Glow);                               // and its light
        Assert.Equal(0, GameManager.Instance.SharpCount);
    }

    [Fact]
    public void The_start_sets_the_picture_to_three_by_two_and_the_frames_after_leave_it_alone()
    {
        var rig = new SceneRig(SceneList.PencilSharpening);
        Assert.Equal(1.5f, rig.Camera.Aspect);
        // A value the scene would not choose itself: if anything wrote the aspect on each frame,
        // 1.5 would be back after the five frames.
        rig.Camera.Aspect = 1.2f;
        rig.Frames(5);
        Assert.Equal(1.2f, rig.Camera.Aspect);
        Assert.Equal("LandscapeLeft", rig.Engine.Orientation);
    }

    [Fact]
    public void One_tap_sends_the_batch_through_the_sharpener_and_a_second_tap_is_not_heard()
    {
        var rig = Armed();
        var rod = rig.Node("rod1");
        var chain = rig.Node("Chain");
        var pully = rig.Node("Pully");
        var chips = rig.Node("SharpPar").Get<ParticleEffect>()!;
        var machine = rig.Node("MacSound").Get<AudioSource>()!;

        Tap(rig, rod.Position);
        // dead in the frame of the tap: no button, no hit area, no pulse
        Assert.False(Lever(rig).Enabled);
        Assert.False(LeverHit(rig));
        Assert.False(rod.Get<ScaleBtnEffect>()!.Enabled);
        Assert.False(Tween.IsRunning(rod));
        Assert.False(rod.Get<Sprite>()!.Glow);
        Assert.Equal(1, rig.Plays(c => c == "clunk"));
        rig.Frames(2);
        Assert.True(Tween.IsRunning(chain));
        Assert.True(Tween.IsRunning(pully));

        // One second lies inside the carrier's way into the machine, so the second tap comes while
        // the first pass is under way. A clunk count still at 1 shows it started nothing.
        rig.Seconds(1f);
        Tap(rig, rod.Position);                                             // not heard
        Assert.Equal(1, rig.Plays(c => c == "clunk"));
        Assert.True(NoneSharp(rig));
        Assert.False(chips.IsEmitting);
        Assert.False(machine.IsPlaying);

        // 2.4 s after the tap the batch is in the machine: chips, the machine's sound and sharp pencils
        FramesUntil(rig, () => chips.IsEmitting, 120);
        Assert.True(machine.IsPlaying);
        Assert.True(AllSharp(rig));
        Assert.Equal(1, rig.Plays(c => c == "sharpener"));
        // the carrier keeps moving on at one speed, chain and pulley together
        Assert.Equal(chain.LocalPosition.X, pully.LocalPosition.X, 3);
        // The distance is measured from the waiting place. Over the 2.4 s since the tap, 2.5 to
        // 3.2 units mean a speed of about 1.04 to 1.33 units a second.
        Assert.InRange(pully.LocalPosition.X, PencilSharping.ArriveX + 2.5f, PencilSharping.ArriveX + 3.2f);
        Assert.Equal(0, GameManager.Instance.SharpCount);                   // nothing counted before the pass ends
    }

    /// <summary>
    /// The rows put the limit between 0 and 1: from 0 the pass counts up to 1 and loads the scene
    /// again, from 1 or 3 the count stays and the stage ends. The row with -2 gives -1, so the
    /// counter goes up by one and is not simply set to 1.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(-2, true, -1)]
    [InlineData(1, false, 1)]
    [InlineData(3, false, 3)]
    public void The_pass_counter_decides_between_another_batch_and_the_end(int passesDone, bool reloads, int countAfter)
    {
        var rig = Armed(passesDone);
        // A reload brings back a scene with the same index and name, so only the identity of the
        // object tells the new one from the old.
        var scene = rig.Engine.ActiveScene;
        var praise = rig.Plays(Praise);
        Tap(rig, rig.Node("rod1").Position);
        FramesUntil(rig, () => !ReferenceEquals(scene, rig.Engine.ActiveScene) || rig.Plays(Praise) > praise);

        Assert.Equal(countAfter, GameManager.Instance.SharpCount);
        Assert.Equal(reloads, !ReferenceEquals(scene, rig.Engine.ActiveScene));
        Assert.Equal(SceneList.PencilSharpening, rig.Engine.ActiveScene.BuildIndex);
        Assert.Equal(SceneList.PencilSharpeningName, rig.Engine.ActiveScene.Name);
        if (reloads)
        {
            // a fresh batch, blunt, on its way in, and the lever dead again
            rig.Frames(2);
            Assert.Equal(praise, rig.Plays(Praise));
            Assert.True(NoneSharp(rig));
            Assert.False(Lever(rig).Enabled);
            Assert.True(Tween.IsRunning(rig.Node("Pully")));
        }
        else Assert.True(AllSharp(rig));
    }

    [Fact]
    public void The_last_pass_completes_once_and_Next_leads_through_the_loading_screen_to_stamping()
    {
        var rig = Armed(passesDone: 1);
        var praise = rig.Plays(Praise);
        Tap(rig, rig.Node("rod1").Position);
        // The two phases of a pass run one after the other, so their lengths add up; 0.2 s is
        // slack for the frame in which the pass ends.
        rig.Seconds(PencilSharping.IntoMachineSeconds + PencilSharping.SharpenSeconds + 0.2f);
        Assert.Equal(praise + 1, rig.Plays(Praise));
        Assert.True(rig.Node("MacSound").Get<AudioSource>()!.IsPlaying, "the machine runs on after the last batch");

        rig.Seconds(3f);
        var next = rig.Node("NextBtn");
        Assert.False(Tween.IsRunning(next));
        Assert.Equal(-2.82f, next.LocalPosition.X, 2);
        Assert.Equal(-2.47f, next.LocalPosition.Y, 2);
        Assert.Equal(praise + 1, rig.Plays(Praise));
        Assert.False(PencilSharping.next);
        Tap(rig, next.Position);
        rig.Frames(2);
        // The destination waits in this static while the loading scene is the active one, so both
        // have to be checked.
        Assert.Equal(SceneList.Stamping, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    /// <summary>The lamps' halo, frame by frame, for <paramref name="seconds"/> from the scene's start, with a fresh seed.</summary>
    private static List<bool> Blinks(int seed, float seconds)
    {
        var rig = new SceneRig(SceneList.PencilSharpening, warmUpFrames: 0);
        // Reseeded before the first frame is stepped, with no warm-up frames, so the waits drawn
        // during the recording come from this seed.
        rig.Engine.Random.Reseed(seed);
        var lamps = Lamps.Select(n => rig.Node(n).Get<Sprite>()!).ToArray();
        var states = new List<bool>();
        for (var f = 0; f < seconds / SceneRig.Dt; f++)
        {
            rig.Frames(1);
            // Recording the first lamp alone is enough because the three are compared in each
            // frame.
            Assert.True(lamps.All(l => l.Glow == lamps[0].Glow), $"the lamps disagree in frame {f}");
            states.Add(lamps[0].Glow);
        }
        return states;
    }

    /// <summary>The lengths in seconds of the runs of one state, leaving out the last, which is cut short.</summary>
    private static List<float> Runs(List<bool> states)
    {
        var runs = new List<float>();
        // Starts at 1 because the first state already fills a frame. On, on, off, off, off, on
        // gives runs of 2 and 3 frames; the last "on" is dropped, as its end was not seen.
        var length = 1;
        for (var i = 1; i < states.Count; i++)
        {
            if (states[i] == states[i - 1]) { length++; continue; }
            runs.Add(length * SceneRig.Dt);
            length = 1;
        }
        return runs;
    }

    [Fact]
    public void The_lamps_blink_together_and_every_wait_is_a_fresh_draw_between_half_a_second_and_two_and_a_half()
    {
        var states = Blinks(seed: 7, seconds: 40f);
        Assert.True(states[0], "the lamps start lit");
        var runs = Runs(states);
        // With waits of at most 2.5 s, 40 s hold about 16 changes even at the slowest, so 12
        // leaves room.
        Assert.True(runs.Count >= 12, $"only {runs.Count} changes in 40 s");
        // one frame either way for where the wait falls between frames
        Assert.All(runs, r => Assert.InRange(r, PencilSharping.BlinkMin - 2 * SceneRig.Dt, PencilSharping.BlinkMax + 2 * SceneRig.Dt));
        // A lamp with one fixed time on and another off would give about two distinct lengths;
        // five, rounded to a tenth, need fresh draws.
        Assert.True(runs.Select(r => MathF.Round(r, 1)).Distinct().Count() >= 5, "the waits hardly vary: " + string.Join(", ", runs));
    }

    // the halo alone hardly showed: a lamp that is off is drawn dark, a lit one in its full colour
    [Fact]
    public void A_lamp_that_is_off_is_drawn_dark_and_a_lit_one_bright()
    {
        var rig = new SceneRig(SceneList.PencilSharpening, warmUpFrames: 0);
        var lamps = Lamps.Select(n => rig.Node(n).Get<Sprite>()!).ToArray();
        var seen = new HashSet<bool>();
        for (var f = 0; f < 8 / SceneRig.Dt; f++)
        {
            rig.Frames(1);
            foreach (var l in lamps)
            {
                var brightness = (l.Color.R + l.Color.G + l.Color.B) / 3;
                if (l.Glow) Assert.Equal(1f, brightness, 3);
                else Assert.True(brightness <= 0.5f, $"an unlit lamp drawn at brightness {brightness:0.00}");
                seen.Add(l.Glow);
            }
        }
        // Both states have to turn up, or one of the two brightness checks above would have passed
        // without being run.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_blinking_follows_the_game_seed()
    {
        var first = Blinks(seed: 11, seconds: 15f);
        Assert.Equal(first, Blinks(seed: 11, seconds: 15f));
        // Guards the equality above, which would also hold if the blinking ignored the seed.
        Assert.NotEqual(first, Blinks(seed: 12, seconds: 15f));
    }

    /// <summary>
    /// The second row repeats the first with a fixed step of 0.0333, so the number of passes must
    /// not hang on the frame length.
    /// </summary>
    [Theory]
    [InlineData(0, 2, null)]
    [InlineData(0, 2, "0.0333")]
    [InlineData(1, 1, null)]
    public void Autoplay_sharpens_as_many_batches_as_the_counter_leaves_and_goes_on_to_stamping(int passesDone, int passes, string? fixedDt)
    {
        var args = new List<string> { "--scene", "17", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs() };
        if (fixedDt != null) args.AddRange(new[] { "--fixed-dt", fixedDt });
        var run = GameRun.Start(args.ToArray(), () => GameManager.Instance.SharpCount = passesDone);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(passes, run.Of("scene").Count());
        // The loads before the last are the sharpening scene again. The last has index 22, where
        // the run was told to stop, with stamping already noted in LoadingScreen2.SceneIndex.
        Assert.All(run.Of("load").SkipLast(1), e => Assert.Equal(SceneList.PencilSharpeningName, GameRun.Str(e, "name")));
        var actions = run.Player!.Actions;
        Assert.Equal(passes, actions.Count(a => a == "tap rod1"));
        Assert.Equal(1, actions.Count(a => a == "tap NextBtn"));
        Assert.Equal(SceneList.Stamping, LoadingScreen2.SceneIndex);
        Assert.Equal(22, run.Of("load").Select(e => e.GetProperty("index").GetInt32()).Last());
        // One value fits the three rows: from 0 the first pass raises the count to 1 and the
        // second leaves it, and from 1 the single pass leaves it.
        Assert.Equal(1, GameManager.Instance.SharpCount);
    }
}
