/*
 * Checks the packing stage, where five packs are tapped into five boxes and the boxes are then
 * tapped shut. Two counters on the Packing controller drive it: Count rises as packs arrive and
 * makes the boxes live at five, and FCount rises with each closed box and completes the stage at
 * five. Pack sequences may overlap, so several tests tap faster than a pack travels and check that
 * the arrivals are still counted once each. BoxesReady brings a scene to the second half, and
 * FramesUntil waits for a state without relying on a fixed time.
 */
using PencilWorks.Autoplay;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// The shared collection keeps these tests from running beside others that use the same static game
/// state, such as LoadingScreen2.SceneIndex.
/// </summary>
[Collection("Game")]
public class PackingTests
{
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    private static bool Particles(string clip) => clip == "par";

    // a finger held for a few frames; a quick one for the fast taps
    private static void Tap(SceneRig rig, Node node, int frames = 8) => rig.Drag(node.Position, node.Position, frames);

    private static Packing Controller(SceneRig rig) => rig.Node("Controller").Get<Packing>()!;

    /// <summary>
    /// Packs and boxes are numbered from 1 in their node names, while the controller's Boxes array
    /// starts at 0, so box i is Boxes[i - 1].
    /// </summary>
    private static Node Pack(SceneRig rig, int i) => rig.Node("Pencils" + i);

    private static Node Box(SceneRig rig, int i) => rig.Node("Box" + i);

    /// <summary>
    /// A control counts as live only with its button enabled and its pulse effect attached, so a
    /// half-finished switch in either direction reads as not live.
    /// </summary>
    private static bool Live(Node node) => node.Get<SceneButton>()!.Enabled && node.Get<ScaleBtnEffect>() != null;

    /// <summary>
    /// Returns how many frames it ran, 0 if the state already held. The state must be reached in
    /// fewer than max frames: with max 10, after the ninth at the latest.
    /// </summary>
    private static int FramesUntil(SceneRig rig, Func<bool> done, int max = 900)
    {
        var n = 0;
        while (!done() && n < max) { rig.Frames(1); n++; }
        Assert.True(n < max, "waited in vain");
        return n;
    }

    /// <summary>The scene with every pack in its box and the boxes live.</summary>
    private static SceneRig BoxesReady()
    {
        var rig = new SceneRig(SceneList.Packing);
        // Two frames per tap make the five pack sequences overlap, which keeps this setup short.
        // Only the first box is waited for; the fast-tap test checks that all five go live.
        for (var i = 1; i <= Packing.Packs; i++) Tap(rig, Pack(rig, i), 2);
        FramesUntil(rig, () => Live(Box(rig, 1)), 400);
        return rig;
    }

    [Fact]
    public void At_the_start_the_packs_pulse_the_boxes_wait_open_and_nothing_is_celebrated()
    {
        var rig = new SceneRig(SceneList.Packing);
        var ctl = Controller(rig);
        Assert.Equal(0, ctl.Count);
        Assert.Equal(0, ctl.FCount);
        Assert.Equal(0, rig.Plays(Particles));
        Assert.Equal(0, rig.Plays(Praise));
        Assert.Equal(Packing.Packs, ctl.Boxes.Length);
        for (var i = 1; i <= Packing.Packs; i++)
        {
            var pack = Pack(rig, i);
            var box = Box(rig, i);
            Assert.Same(box, ctl.Boxes[i - 1]);
            Assert.True(Live(pack));
            Assert.True(Tween.IsRunning(pack));
            Assert.False(box.Get<SceneButton>()!.Enabled);
            Assert.Null(box.Get<ScaleBtnEffect>());
            Assert.False(box.Child(0).ActiveSelf);
            Assert.True(box.Child(1).ActiveSelf);
            // each pack stands just right of its own box, the two hit areas apart, both in view
            var gap = pack.Position.X - pack.Get<HitArea>()!.Size.X / 2 - (box.Position.X + box.Get<HitArea>()!.Size.X / 2);
            Assert.InRange(gap, 0f, 0.5f);
            Assert.True(MathF.Abs(pack.Position.X - rig.Camera.Node.Position.X) + 0.4f < rig.Camera.HalfWidth);
        }
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 2)]
    [InlineData(new[] { 5, 3, 1, 4, 2 }, 2)]
    [InlineData(new[] { 2, 4, 5, 1, 3 }, 8)]
    public void Fast_taps_run_side_by_side_and_the_count_reaches_five_exactly_once(int[] order, int hold)
    {
        var rig = new SceneRig(SceneList.Packing);
        var ctl = Controller(rig);
        var seen = new List<int>();
        foreach (var i in order)
        {
            Tap(rig, Pack(rig, i), hold);
            seen.Add(ctl.Count);
        }
        // every tap came before the first pack was in: all five sequences are under way together
        Assert.All(seen, c => Assert.Equal(0, c));
        // All five buttons going dead while Count is still 0 shows that each tap was answered, not
        // that some were missed.
        FramesUntil(rig, () => Enumerable.Range(1, Packing.Packs).All(i => !Pack(rig, i).Get<SceneButton>()!.Enabled), 30);
        Assert.Equal(0, ctl.Count);

        var fives = 0;
        var prev = ctl.Count;
        for (var f = 0; f < 400; f++)
        {
            rig.Frames(1);
            if (ctl.Count == Packing.Packs && prev != Packing.Packs) fives++;
            // The lower bound is the previous frame's value, so the count may stay or rise but not
            // fall, and it may not pass five. A run of 0, 1, 3, 5, 5 gives one arrival at five.
            Assert.InRange(ctl.Count, prev, Packing.Packs);
            prev = ctl.Count;
        }
        Assert.Equal(1, fives);
        Assert.Equal(Packing.Packs, ctl.Count);
        Assert.Equal(1, rig.Plays(Praise));                                 // the boxes going live, once
        for (var i = 1; i <= Packing.Packs; i++)
        {
            Assert.False(Pack(rig, i).ActiveSelf);
            Assert.True(Box(rig, i).Child(0).ActiveSelf);
            Assert.Equal(0f, Box(rig, i).Child(0).LocalPosition.Y, 3);     // the pencils are down in the box
            Assert.True(Live(Box(rig, i)));
            // Each arriving pack could trigger the switch to live boxes; a second trigger would
            // leave a second effect on the box.
            Assert.Single(Box(rig, i).Components.OfType<ScaleBtnEffect>()); // made live once, not five times
        }
    }

    [Fact]
    public void Only_the_fifth_pack_makes_the_boxes_live_two_point_four_seconds_after_its_tap()
    {
        var rig = new SceneRig(SceneList.Packing);
        var ctl = Controller(rig);
        for (var i = 1; i < Packing.Packs; i++)
        {
            Tap(rig, Pack(rig, i));
            // Each pack is let in before the next is tapped, so the boxes are seen to stay shut
            // off at every count from 1 to 4.
            FramesUntil(rig, () => ctl.Count == i, 200);
            Assert.False(Box(rig, i).Get<SceneButton>()!.Enabled);
        }
        rig.Seconds(3f);
        Assert.Equal(0, rig.Plays(Praise));
        Assert.False(Live(Box(rig, 1)));

        var pack = Pack(rig, Packing.Packs);
        // The press is sent by hand and not through Tap, so that exactly two frames pass between
        // the finger going down and the start of the measured wait.
        rig.Engine.Input.MouseDown(rig.Camera.WorldToScreen(pack.Position, rig.Engine.Input.ScreenSize));
        rig.Frames(1);
        rig.Engine.Input.MouseUp(rig.Camera.WorldToScreen(pack.Position, rig.Engine.Input.ScreenSize));
        rig.Frames(1);
        var waited = FramesUntil(rig, () => Live(Box(rig, 1)), 300) * SceneRig.Dt;
        // Frames times Dt gives seconds; with the 2.4 s of the test's name the accepted span is
        // 2.3 to 2.5 s.
        Assert.InRange(waited, Packing.TipWait + Packing.BoxesWait - 0.1f, Packing.TipWait + Packing.BoxesWait + 0.1f);
        Assert.Equal(1, rig.Plays(Praise));
    }

    [Fact]
    public void Boxes_do_not_answer_until_every_pack_is_in()
    {
        var rig = new SceneRig(SceneList.Packing);
        var ctl = Controller(rig);
        // The fifth pack is left untouched, so Count stops at four however long the test waits.
        for (var i = 1; i < Packing.Packs; i++) Tap(rig, Pack(rig, i), 2);
        rig.Seconds(4f);
        Assert.Equal(Packing.Packs - 1, ctl.Count);
        // The tap on a box whose own pack is already inside must fail as well: readiness depends
        // on the whole set, not on the single box.
        for (var i = 1; i <= Packing.Packs; i++) Tap(rig, Box(rig, i));
        rig.Seconds(1f);
        Assert.Equal(0, ctl.FCount);
        for (var i = 1; i <= Packing.Packs; i++)
        {
            Assert.Equal("pencil/packing/box-open", Box(rig, i).Get<Sprite>()!.Art);
            Assert.True(Box(rig, i).Child(1).ActiveSelf);
        }
        Assert.Equal(0, rig.Plays(c => c == "thud"));
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 4, 2, 5, 1, 3 })]
    public void Closes_one_to_four_are_rewarded_and_the_fifth_completes_the_stage(int[] order)
    {
        var rig = BoxesReady();
        var ctl = Controller(rig);
        rig.Seconds(2f);
        for (var k = 0; k < order.Length; k++)
        {
            var box = Box(rig, order[k]);
            var praise = rig.Plays(Praise);
            var par = rig.Plays(Particles);
            var at = box.Position;
            var screen = rig.Camera.WorldToScreen(at, rig.Engine.Input.ScreenSize);
            rig.Engine.Input.MouseDown(screen);
            rig.Frames(2);
            rig.Engine.Input.MouseUp(screen);
            // Waiting for the counter stops the test on the very frame the close is counted. A
            // fixed wait could run past it and mix the close's own sounds with those of the
            // completion a moment later.
            FramesUntil(rig, () => ctl.FCount == k + 1, 10);
            Assert.False(Live(box));
            Assert.False(Tween.IsRunning(box));
            Assert.Equal(ctl.Close, box.Get<Sprite>()!.Art);
            Assert.False(box.Child(0).ActiveSelf);
            Assert.False(box.Child(1).ActiveSelf);
            Assert.Equal(k + 1, rig.Plays(c => c == "thud"));
            var last = k == order.Length - 1;
            // closes one to four praise at once; the fifth plays nothing itself
            Assert.Equal(last ? praise : praise + 1, rig.Plays(Praise));
            Assert.Equal(last ? par : par + 1, rig.Plays(Particles));
            // For the first four boxes nothing more may play in these three frames; for the fifth
            // this is when the completion has to sound. Either way the total is one above the
            // value before the tap.
            rig.Frames(3);
            // the completion plays one praise voice and one burst
            Assert.Equal(praise + 1, rig.Plays(Praise));
            Assert.Equal(par + 1, rig.Plays(Particles));
        }
        var before = rig.Plays(Praise);
        rig.Seconds(4f);
        Assert.Equal(before, rig.Plays(Praise));                            // and nothing more after it
        var next = rig.Node("NextBtn");
        Assert.Equal(3.667f, next.LocalPosition.X, 2);
        Assert.Equal(-2.47f, next.LocalPosition.Y, 2);
    }

    [Fact]
    public void A_pack_and_a_box_each_answer_once_however_often_they_are_tapped()
    {
        var rig = new SceneRig(SceneList.Packing);
        var ctl = Controller(rig);
        var pack = Pack(rig, 3);
        Tap(rig, pack, 2);
        // The second tap comes while the pack is still on its way, so the count of 1 shows that
        // the first tap shut the button off.
        Tap(rig, pack, 2);
        rig.Seconds(3f);
        Assert.Equal(1, ctl.Count);
        Assert.Equal(1, rig.Plays(c => c == "clatter"));

        // A fresh scene replaces the first one, so the controller must be fetched again; the old
        // one belongs to the earlier rig.
        rig = BoxesReady();
        ctl = Controller(rig);
        Tap(rig, Box(rig, 2));
        Tap(rig, Box(rig, 2));
        rig.Seconds(1f);
        Assert.Equal(1, ctl.FCount);
        Assert.Equal(1, rig.Plays(c => c == "thud"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Autoplay_taps_the_next_pack_before_the_last_one_is_in_and_closes_every_box_once(int seed)
    {
        var rig = new SceneRig(SceneList.Packing);
        var ctl = Controller(rig);
        var player = new AutoplayPlayer(seed);
        var countAtTap = new List<int>();
        // The loop ends when every box is closed, or after 1500 frames if the player gets nowhere,
        // in which case the FCount check fails.
        for (var f = 0; f < 1500 && ctl.FCount < Packing.Packs; f++)
        {
            var before = player.Actions.Count;
            // The player acts before the frame is run, so Count is read as it stood at the moment
            // of the tap.
            player.BeforeFrame(rig.Engine);
            if (player.Actions.Count > before && player.Actions[player.Actions.Count - 1].StartsWith("tap Pencils", StringComparison.Ordinal))
                countAtTap.Add(ctl.Count);
            rig.Frames(1);
        }
        Assert.Null(player.Stuck);
        Assert.Equal(Packing.Packs, ctl.FCount);
        var taps = player.Actions.Where(a => a.StartsWith("tap ", StringComparison.Ordinal)).ToList();
        // Sorting drops the order the player chose; equality with the full list then proves one
        // tap for each pack, with none missing or repeated.
        Assert.Equal(Enumerable.Range(1, Packing.Packs).Select(i => "tap Pencils" + i), taps.Where(a => a.Contains("Pencils", StringComparison.Ordinal)).Order());
        Assert.Equal(Enumerable.Range(1, Packing.Packs).Select(i => "tap Box" + i), taps.Where(a => a.Contains("Box", StringComparison.Ordinal)).Order());
        // the taps overlap: at least one pack is tapped while an earlier one is still on its way
        Assert.Contains(countAtTap.Select((c, k) => k - c), d => d >= 1);
    }

    [Fact]
    public void Next_stores_box_loading_and_goes_through_the_loading_screen()
    {
        var rig = BoxesReady();
        for (var i = 1; i <= Packing.Packs; i++) Tap(rig, Box(rig, i));
        // The Next button needs this time to come into place; Tap aims at wherever the node is at
        // that moment.
        rig.Seconds(4f);
        Tap(rig, rig.Node("NextBtn"));
        FramesUntil(rig, () => rig.Engine.ActiveScene.BuildIndex != SceneList.Packing, 60);
        Assert.Equal(SceneList.BoxLoading, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }
}
