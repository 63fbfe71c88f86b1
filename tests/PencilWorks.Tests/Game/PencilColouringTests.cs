/*
 * Runs the pencil colouring scene frame by frame through a SceneRig and checks what a player would
 * see and hear. Play has two phases that must come in order: five colour buttons are tapped as
 * their carriers arrive, then, once the view has moved over the rack, five rods are tapped in any
 * order. PaintAll plays the first phase and RodsReady builds on it, so tests of the rods begin
 * from a scene that has really been played. Waiting goes through FramesUntil, which polls a
 * condition and fails the test when the frames run out. Live and InView turn node state into yes
 * or no answers, and Live also fails when the parts of a button disagree.
 */
using PencilWorks.Autoplay;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. That matters here because the
/// scenes write static state such as LoadingScreen2.SceneIndex, which a second scene running at the
/// same time would overwrite.
/// </summary>
[Collection("Game")]
public class PencilColouringTests
{
    /// <summary>
    /// The position in this array is the turn: the button at index 0 belongs to Pencils1, Chain1,
    /// Pully1 and rod1, so node names are built from the index plus one.
    /// </summary>
    private static readonly string[] ButtonNames = { "BtnRed", "BtnYellow", "BtnGreen", "BtnBlue", "BtnPurple" };

    /// <summary>
    /// Matches by prefix, so the tests do not depend on which praise clip is played.
    /// </summary>
    private static bool Praise(string clip) => clip.StartsWith("praise", StringComparison.Ordinal);

    // held for a few frames, as a finger would: the button grows before it answers
    private static void Tap(SceneRig rig, Node node) => rig.Drag(node.Position, node.Position, 8);

    private static PencilColoring Controller(SceneRig rig) => rig.Node("Controller").Get<PencilColoring>()!;

    /// <summary>The button's behaviour, its hit area and its pulse are all on (live) or all off.</summary>
    private static bool Live(Node node)
    {
        // The three flags are read separately and then compared, so a button that is only half
        // switched on or off fails the test instead of counting as live or dead. Since FramesUntil
        // polls this method, the agreement is checked in the polled frames as well, not only at
        // the end of a wait.
        var button = node.Get<SceneButton>()!.Enabled;
        var hit = node.Get<HitArea>()!.Enabled;
        var pulse = node.Get<ScaleBtnEffect>()!.Enabled;
        Assert.True(button == hit && hit == pulse, $"{node.Name}: button {button}, hit area {hit}, pulse {pulse}");
        return button;
    }

    /// <summary>The whole hit area of the node lies inside what the camera shows.</summary>
    private static bool InView(SceneRig rig, Node node)
    {
        var cam = rig.Camera;
        // Half the hit area is added to the distance from the camera's centre, so the outer edge
        // has to fit and not just the middle. A node 3 to the side with a hit area 2 wide needs a
        // HalfWidth of at least 4.
        var half = node.Get<HitArea>()!.Size / 2;
        var d = node.Position - cam.Node.Position;
        return MathF.Abs(d.X) + half.X <= cam.HalfWidth && MathF.Abs(d.Y) + half.Y <= cam.OrthographicSize;
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds returns 0 and
    /// leaves the scene where it was. The limit itself counts as failure: with max 20 the condition
    /// must hold after 19 frames at the latest.
    /// </summary>
    private static int FramesUntil(SceneRig rig, Func<bool> done, int max = 900)
    {
        var n = 0;
        while (!done() && n < max) { rig.Frames(1); n++; }
        Assert.True(n < max, "waited in vain");
        return n;
    }

    /// <summary>Plays the five colours by tapping each button once it is live.</summary>
    private static void PaintAll(SceneRig rig)
    {
        foreach (var name in ButtonNames)
        {
            var btn = rig.Node(name);
            // The active check comes first so that Live is not asked about a button that is still
            // hidden. The buttons have to be taken in array order, because a later one goes live
            // only when its own carrier is in place.
            FramesUntil(rig, () => btn.ActiveInHierarchy && Live(btn));
            Tap(rig, btn);
            FramesUntil(rig, () => !btn.ActiveSelf, 20);
        }
    }

    /// <summary>The scene with all colours done and the view over the rack, every rod pulsing.</summary>
    private static SceneRig RodsReady()
    {
        var rig = new SceneRig(SceneList.PencilColouring);
        PaintAll(rig);
        // Waiting for rod1 is enough to stand for all five; the test of the colours checks that
        // the others are live in the same frame.
        FramesUntil(rig, () => Live(rig.Node("rod1")), 600);
        return rig;
    }

    [Fact]
    public void The_first_colour_button_goes_live_only_when_its_pulley_has_arrived_and_an_early_tap_does_nothing()
    {
        var rig = new SceneRig(SceneList.PencilColouring);
        var btn = rig.Node("BtnRed");
        var pulley = rig.Node("Pully1");
        // Read before the test advances the scene, because the length of the trip is worked out
        // from it further down.
        var startX = pulley.LocalPosition.X;
        Assert.True(btn.ActiveSelf);                                       // shown while its carrier comes in
        Assert.False(rig.Node("BtnYellow").ActiveSelf);
        Assert.False(Live(btn));
        Assert.Equal(0, rig.Plays(Praise));                                // no praise at the start

        rig.Seconds(1f);
        Tap(rig, btn);
        rig.Frames(3);
        Assert.False(rig.Node("Pencils1").ActiveSelf);
        Assert.Equal(0, Controller(rig).a);

        // Adds up the time since the start: 1 s, 10 frames for the tap, 3 frames after it, then
        // the frames counted here. The first three come to about 1.217 s before the counting
        // begins.
        var waited = 1f + 10 / 60f + 3 / 60f + FramesUntil(rig, () => Live(btn)) * SceneRig.Dt;
        // Distance over speed. At a speed of 0.7, a pulley starting 3.5 short of PaintX would need
        // 5 s.
        var expected = (PencilColoring.PaintX - startX) / PencilColoring.CarrierSpeed;
        Assert.InRange(waited, expected - 0.1f, expected + 0.1f);          // the wait is the pulley's trip at 0.7
        Assert.Equal(PencilColoring.PaintX, pulley.LocalPosition.X, 3);
        Assert.Equal(PencilColoring.PaintX, rig.Node("Chain1").LocalPosition.X, 3);
        rig.Frames(1);                                                     // the pulse starts in the next frame
        Assert.True(Tween.IsRunning(btn));                                 // it pulses
        Assert.Equal(1, rig.Plays(c => c == "knock"));                     // the carrier's arrival is heard
    }

    [Fact]
    public void Each_colour_paints_its_rod_with_a_praise_voice_and_sends_its_carrier_to_its_own_resting_place()
    {
        var rig = new SceneRig(SceneList.PencilColouring);
        var ctl = Controller(rig);
        for (var turn = 0; turn < PencilColoring.Turns; turn++)
        {
            var btn = rig.Node(ButtonNames[turn]);
            FramesUntil(rig, () => Live(btn));
            // the rods do not answer while colours remain
            var rod = rig.Node("rod" + (turn + 1));
            // The rod tapped is the one whose colour is about to be painted, and ctl.cam, which
            // goes up by one for a rod that answers, has to stay at 0.
            Assert.False(Live(rod));
            Tap(rig, rod);
            Assert.Equal(0, ctl.cam);

            // Taken anew in each turn, so the check below asks for exactly one more voice for this
            // tap and not for a total.
            var praise = rig.Plays(Praise);
            Tap(rig, btn);
            FramesUntil(rig, () => !btn.ActiveSelf, 20);
            Assert.Equal(praise + 1, rig.Plays(Praise));
            // Looks at all five pencils in each turn, so a colour that appears too soon is caught
            // too. In the second turn (turn = 1) Pencils1 and Pencils2 must be shown and the other
            // three hidden.
            for (var r = 1; r <= PencilColoring.Turns; r++)
                Assert.Equal(r <= turn + 1, rig.Node("Pencils" + r).ActiveSelf);
            Assert.False(btn.Get<SceneButton>()!.Enabled);
            // Gives the carrier time to leave, so that its chain is measurably past PaintX.
            rig.Seconds(0.3f);
            Assert.Equal(turn + 1, ctl.a);
            Assert.True(rig.Node("Chain" + (turn + 1)).LocalPosition.X > PencilColoring.PaintX);
        }
        Assert.Equal(0, rig.Plays(c => c == "clunk"));                     // no rod was heard

        var cam = rig.Node("Camera");
        // Compares with a small tolerance because the position is a float at the end of a
        // movement. The loop stops in the first frame that is close enough, which makes it the
        // starting point for the gap measured next.
        FramesUntil(rig, () => MathF.Abs(cam.LocalPosition.X - PencilColoring.RackViewX) < 1e-4f, 600);
        Assert.False(Live(rig.Node("rod1")));
        var gap = FramesUntil(rig, () => Live(rig.Node("rod1")), 120);
        Assert.InRange(gap * SceneRig.Dt, 0.9f, 1.1f);                     // a second after the view is there
        // No frame is run between rod1 going live and this loop, so the rods must all go live
        // together.
        for (var r = 1; r <= PencilColoring.Turns; r++) Assert.True(Live(rig.Node("rod" + r)));

        rig.Seconds(25f);                                                  // every carrier has come to rest
        for (var i = 0; i < PencilColoring.Turns; i++)
        {
            Assert.Equal(PencilColoring.RestX[i], rig.Node("Chain" + (i + 1)).LocalPosition.X, 3);
            Assert.Equal(PencilColoring.RestX[i], rig.Node("Pully" + (i + 1)).LocalPosition.X, 3);
        }
    }

    /// <summary>
    /// Builds the 5! = 120 orders of the rods by depth-first search. It is public and static
    /// because MemberData reads it by name through reflection.
    /// </summary>
    public static TheoryData<int[]> EveryOrder()
    {
        var data = new TheoryData<int[]>();
        void Build(List<int> order, List<int> left)
        {
            // The order is copied with ToArray because the same list goes on being changed by the
            // callers.
            if (left.Count == 0) { data.Add(order.ToArray()); return; }
            // Walks over a copy, since left itself is changed inside the loop and a List may not
            // be modified while it is enumerated.
            foreach (var q in left.ToArray())
            {
                order.Add(q); left.Remove(q);
                Build(order, left);
                // Undoes the step before the next choice. Taking 2 from {1, 2, 3} leaves {1, 3};
                // putting it back in front gives {2, 1, 3}, and the sort restores {1, 2, 3}. The
                // last entry of order is q again because the inner calls have undone their own
                // steps.
                left.Insert(0, q); order.RemoveAt(order.Count - 1);
                left.Sort();
            }
        }
        Build(new List<int>(), new List<int> { 1, 2, 3, 4, 5 });
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryOrder))]
    public void Whatever_the_order_of_taps_the_rods_still_untapped_are_in_view_after_the_pan_back(int[] order)
    {
        // the pan back comes after the third tap whichever rods were tapped, so the two rods still to
        // tap are the last two of the order: they must be in sight of the rack's view and of the view
        // it pans back to, and so of every view of the pan between them
        var rig = new SceneRig(SceneList.PencilColouring);
        var cam = rig.Node("Camera");
        foreach (var x in new[] { PencilColoring.RackViewX, PencilColoring.BackViewX })
        {
            // Puts the camera straight at the end point without running a frame, so nothing in the
            // scene can move it before the check. Only X changes.
            cam.LocalPosition = cam.LocalPosition with { X = x };
            // Leaves out the three rods already tapped: for 3, 1, 5, 2, 4 the rods 2 and 4 are
            // checked.
            foreach (var q in order.Skip(3))
                Assert.True(InView(rig, rig.Node("rod" + q)), $"rod{q} out of the view at x {x}");
        }
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 5, 4, 3, 2, 1 })]
    [InlineData(new[] { 3, 1, 5, 2, 4 })]
    [InlineData(new[] { 2, 4, 5, 1, 3 })]
    public void Rods_answer_in_any_order_the_third_pans_back_and_the_fifth_completes(int[] order)
    {
        var rig = RodsReady();
        var ctl = Controller(rig);
        var cam = rig.Node("Camera");
        for (var i = 0; i < order.Length; i++)
        {
            var rod = rig.Node("rod" + order[i]);
            // Asked again before each tap, so for the last two rods it tests the view after the
            // pan back.
            Assert.True(InView(rig, rod));
            Assert.True(Live(rod));
            // Counted before the tap, so that the rod must add exactly one clunk.
            var clunks = rig.Plays(c => c == "clunk");
            Tap(rig, rod);
            FramesUntil(rig, () => ctl.cam == i + 1, 40);
            Assert.Equal(clunks + 1, rig.Plays(c => c == "clunk"));
            Assert.False(Live(rod));
            Assert.False(Tween.IsRunning(rod));                            // its pulse has stopped
            Assert.True(Tween.IsRunning(rig.Node("Joint" + order[i])));    // its joint lifts
            if (i == 2)
            {
                // The pan depends on the number of rods tapped and not on which rod it was. The
                // wait that follows lets it finish, so the fourth tap meets a still view.
                Assert.True(Tween.IsRunning(cam));
                FramesUntil(rig, () => MathF.Abs(cam.LocalPosition.X - PencilColoring.BackViewX) < 1e-4f, 400);
            }
            else
            {
                // The first, second, fourth and fifth taps must leave the camera alone.
                Assert.False(Tween.IsRunning(cam));
            }
        }
        // Taken after the fifth rod has answered, so the one praise voice expected in the next 5 s
        // is the completion's.
        var praise = rig.Plays(Praise);
        rig.Seconds(5f);
        Assert.Equal(praise + 1, rig.Plays(Praise));                       // the completion, once
        for (var q = 1; q <= PencilColoring.Turns; q++)
            Assert.Equal(PencilColoring.JointUpY, rig.Node("Joint" + q).LocalPosition.Y, 3);
        var next = rig.Node("NextBtn");
        Assert.Equal(-2.82f, next.LocalPosition.X, 2);
        Assert.Equal(-2.47f, next.LocalPosition.Y, 2);
        Assert.True(InView(rig, next));
    }

    [Fact]
    public void A_rod_answers_once_however_often_it_is_tapped()
    {
        var rig = RodsReady();
        var ctl = Controller(rig);
        var rod = rig.Node("rod2");
        // Read while the rod is pulsing, so it is only near the resting size; the comparison at
        // the end therefore allows 0.03.
        var scale = rod.LocalScale;
        Tap(rig, rod);
        FramesUntil(rig, () => ctl.cam == 1, 40);
        Tap(rig, rod);
        Tap(rig, rod);
        rig.Seconds(1f);
        Assert.Equal(1, ctl.cam);
        Assert.Equal(1, rig.Plays(c => c == "clunk"));
        // Three rods answering would start the pan back, so a still camera shows that three taps
        // on one rod were not counted as three.
        Assert.False(Tween.IsRunning(rig.Node("Camera")));
        Assert.True(Vector3.Distance(scale, rod.LocalScale) < 0.03f);     // the pulse stopped near its rest
    }

    [Fact]
    public void Next_stores_pencil_sharpening_and_goes_through_the_loading_screen()
    {
        var rig = RodsReady();
        for (var q = 1; q <= PencilColoring.Turns; q++)
        {
            Tap(rig, rig.Node("rod" + q));
            // The pan back after the third tap moves the view, and a tap is aimed at a place on
            // the screen, so the test waits for the view to settle.
            if (q == 3) rig.Seconds(4f);
        }
        rig.Seconds(5f);
        Tap(rig, rig.Node("NextBtn"));
        FramesUntil(rig, () => rig.Engine.ActiveScene.BuildIndex != SceneList.PencilColouring, 60);
        // SceneIndex holds the scene that the loading screen is to open next, while the active
        // scene is still the loading screen itself.
        Assert.Equal(SceneList.PencilSharpening, LoadingScreen2.SceneIndex);
        Assert.Equal(SceneList.Loading, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Autoplay_taps_the_rods_in_different_orders_with_different_seeds()
    {
        var orders = new HashSet<string>();
        foreach (var seed in new[] { 1, 2, 3, 4 })
        {
            var rig = RodsReady();
            var player = new AutoplayPlayer(seed);
            // Stops as soon as the fifth rod has answered; the 1200 frames only keep a player that
            // gets stuck from looping for ever.
            for (var f = 0; f < 1200 && Controller(rig).cam < PencilColoring.Turns; f++)
            {
                player.BeforeFrame(rig.Engine);
                rig.Frames(1);
            }
            // Keeps the last character of the matching actions, so "tap rod3" becomes '3'. The
            // digits in tapping order form the string that is compared between seeds.
            var taps = player.Actions.Where(a => a.StartsWith("tap rod", StringComparison.Ordinal)).Select(a => a[^1]).ToArray();
            Assert.Equal("12345", new string(taps.Order().ToArray()));        // each rod once
            orders.Add(new string(taps));
        }
        // Two different orders among the four seeds are enough, since separate seeds may by chance
        // give the same one.
        Assert.True(orders.Count > 1, "the same order for every seed: " + string.Join(", ", orders));
    }
}
