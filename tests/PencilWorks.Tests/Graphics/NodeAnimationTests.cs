/*
 * Checks keyframe animation on a small node tree by running engine frames and reading the nodes
 * back. Make builds the tree, attaches a clip with the given tracks and spawns it, so the clip
 * starts playing with the first frame. RunTo then advances in whole steps of Dt, and the asserts
 * compare node values with blends worked out by hand. Loop and Length are set after Make but
 * before the first frame runs. Nothing is shared between tests, because Make creates a new fixture
 * on every call.
 */
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Graphics;

public class NodeAnimationTests
{
    // an exact binary fraction, so clip times land on the keys
    private const float Dt = 0.125f;

    /// <summary>
    /// Rotation and alpha tracks take their number from x, so K(1, 720) on a rotation track means
    /// 720 degrees at 1 s.
    /// </summary>
    private static AnimKey K(float t, float x, float y = 0, float z = 0) => new() { T = t, Value = new Vector3(x, y, z) };
    private static AnimKey Pic(float t, string art) => new() { T = t, Art = art };

    /// <summary>
    /// The keys stay in the order given here, which the out-of-order test relies on.
    /// </summary>
    private static AnimTrack Track(string path, AnimProperty property, params AnimKey[] keys) =>
        new() { Path = path, Property = property, Keys = keys.ToList() };

    /// <summary>A node "Machine" with a child "Arm" that has a child "Hand"; every node has a sprite.</summary>
    private static (GraphicsFixture f, Node root, Node hand, NodeAnimation clip) Make(params AnimTrack[] tracks)
    {
        var f = new GraphicsFixture();
        var root = new Node("Machine");
        root.Add(new Sprite { Art = "m", Color = new Rgba(0.2f, 0.4f, 0.6f, 1f) });
        var arm = root.AddChild(new Node("Arm"));
        arm.Add(new Sprite { Art = "arm" });
        var hand = arm.AddChild(new Node("Hand"));
        // The four channels differ from each other, so a swapped or reset channel shows up in the
        // colour test.
        hand.Add(new Sprite { Art = "hand", Color = new Rgba(0.9f, 0.8f, 0.7f, 1f) });
        var clip = new NodeAnimation { Tracks = tracks.ToList() };
        root.Add(clip);
        f.Engine.Spawn(root);
        return (f, root, hand, clip);
    }

    /// <summary>Runs until the clip's time is <paramref name="t"/> (the first frame shows time 0).</summary>
    private static void RunTo(GraphicsFixture f, float t) => f.Frames(1 + (int)Math.Round(t / Dt), Dt);

    /// <summary>
    /// The expected value is a + (b - a) * (t - t0) / (t1 - t0) over the two keys around t. In
    /// "three keys", 0.75 lies half way from 4 at 0.5 s to 2 at 1 s, which gives 3. Rotation is not
    /// wrapped: three quarters of 720 stays 540. The scale keys carry z = 0 from K, yet the node's
    /// z scale has to come out as 1, or a flat [x, y] key would squash it.
    /// </summary>
    public static TheoryData<string, AnimTrack, float, Func<Node, float>, float> Tracks() => new()
    {
        { "position x", Track("", AnimProperty.Position, K(0, 0, 0), K(1, 2, 4)), 0.5f, n => n.LocalPosition.X, 1f },
        { "position y", Track("", AnimProperty.Position, K(0, 0, 0), K(1, 2, 4)), 0.25f, n => n.LocalPosition.Y, 1f },
        { "rotation", Track("", AnimProperty.Rotation, K(0, 0), K(1, 720)), 0.75f, n => n.LocalRotation, 540f },
        { "scale x", Track("", AnimProperty.Scale, K(0, 1, 1), K(1, 3, 2)), 0.5f, n => n.LocalScale.X, 2f },
        { "scale z of [x, y] is 1", Track("", AnimProperty.Scale, K(0, 1, 1), K(1, 3, 2)), 0.5f, n => n.LocalScale.Z, 1f },
        { "alpha", Track("", AnimProperty.Alpha, K(0, 1), K(1, 0)), 0.25f, n => n.Get<Sprite>()!.Alpha, 0.75f },
        { "three keys", Track("", AnimProperty.Position, K(0, 0), K(0.5f, 4), K(1, 2)), 0.75f, n => n.LocalPosition.X, 3f },
        { "before the first key", Track("", AnimProperty.Position, K(0.5f, 5), K(1, 7)), 0.25f, n => n.LocalPosition.X, 5f },
        { "child path", Track("Arm/Hand", AnimProperty.Position, K(0, 0), K(1, -4)), 0.5f, n => n.FindPath("Arm/Hand")!.LocalPosition.X, -2f },
        { "child alpha", Track("Arm/Hand", AnimProperty.Alpha, K(0, 0), K(1, 1)), 0.5f, n => n.FindPath("Arm/Hand")!.Get<Sprite>()!.Alpha, 0.5f },
        { "child rotation leaves the root", Track("Arm", AnimProperty.Rotation, K(0, 0), K(1, 90)), 0.5f, n => n.LocalRotation, 0f },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Tracks_blend_linearly_between_keys(string name, AnimTrack track, float t, Func<Node, float> read, float expected)
    {
        var (f, root, _, clip) = Make(track);
        RunTo(f, t);
        // The rows all read before their last key at 1 s, so even a clip that plays once must
        // still be running.
        Assert.True(clip.IsPlaying, name);
        Assert.Equal(t, clip.Time, 4);
        Assert.Equal(expected, read(root), 3);
    }

    [Fact]
    public void Alpha_keeps_the_sprites_colour()
    {
        // Half way from 1 to 0 gives alpha 0.5, while red, green and blue must come through as
        // Make set them.
        var (f, _, hand, _) = Make(Track("Arm/Hand", AnimProperty.Alpha, K(0, 1), K(1, 0)));
        RunTo(f, 0.5f);
        Assert.Equal(new Rgba(0.9f, 0.8f, 0.7f, 0.5f), hand.Get<Sprite>()!.Color);
    }

    /// <summary>
    /// Pictures cannot be blended, so the last key reached holds: 0.375 still shows p0, and 0.5
    /// already shows p1. The row at 1 s is both the last key and the end of the clip, so the frame
    /// that ends the clip must still apply its picture.
    /// </summary>
    [Theory]
    [InlineData(0f, "p0")]
    [InlineData(0.375f, "p0")]
    [InlineData(0.5f, "p1")]
    [InlineData(0.875f, "p1")]
    [InlineData(1f, "p2")]
    public void Pictures_step_at_their_keys(float t, string expected)
    {
        var (f, root, _, _) = Make(Track("", AnimProperty.Picture, Pic(0, "p0"), Pic(0.5f, "p1"), Pic(1, "p2")));
        RunTo(f, t);
        Assert.Equal(expected, root.Get<Sprite>()!.Art);
    }

    [Fact]
    public void A_loop_wraps_to_the_start()
    {
        var (f, root, _, clip) = Make(Track("", AnimProperty.Position, K(0, 0), K(1, 4)));
        clip.Loop = true;
        // The clip is 1 s long, taken from its last key, so 1.25 s wraps to 0.25 and x is 0.25 * 4
        // = 1. The 18 frames below add 2.25 s, and 3.5 s wraps to 0.5 after several rounds.
        RunTo(f, 1.25f);
        Assert.True(clip.IsPlaying);
        Assert.Equal(0.25f, clip.Time, 4);
        Assert.Equal(1f, root.LocalPosition.X, 3);
        f.Frames(18, Dt); // on to 3.5 s in all
        Assert.Equal(0.5f, clip.Time, 4);
    }

    [Fact]
    public void A_once_clip_holds_its_last_value_stops_and_writes_no_more()
    {
        // The clip ends with its longest track: the hand's rotation is done at 0.5 s and must hold
        // 30 while the position runs on to 1 s.
        var (f, root, hand, clip) = Make(
            Track("", AnimProperty.Position, K(0, 0), K(1, 4)),
            Track("Arm/Hand", AnimProperty.Rotation, K(0, 0), K(0.5f, 30)));
        RunTo(f, 1.5f);
        Assert.False(clip.IsPlaying);
        // 1.5 s have run, but the time is held at the end of the clip exactly, without overshoot.
        Assert.Equal(1f, clip.Time);
        Assert.Equal(4f, root.LocalPosition.X, 4);
        Assert.Equal(30f, hand.LocalRotation, 4);
        root.LocalPosition = new Vector3(-1, 0, 0); // the game may move the node afterwards
        f.Frames(5, Dt);
        Assert.Equal(-1f, root.LocalPosition.X);
        clip.Play(); // and play it again from the start
        // The first frame after Play shows time 0, so x jumps from the -1 set above to the first
        // key's 0.
        f.Frames(1, Dt);
        Assert.Equal(0f, root.LocalPosition.X);
        Assert.True(clip.IsPlaying);
    }

    [Fact]
    public void A_set_length_beyond_the_last_key_holds_it_until_the_loop_comes_round()
    {
        var (f, root, _, clip) = Make(Track("", AnimProperty.Position, K(0, 0), K(1, 4)));
        clip.Loop = true;
        // Length replaces the end taken from the last key. From 1 s to 2 s the value stays 4, and
        // 2.25 s wraps to 0.25, which gives 1 again.
        clip.Length = 2;
        RunTo(f, 1.5f);
        Assert.Equal(4f, root.LocalPosition.X, 4);
        f.Frames(6, Dt); // 2.25 s: the second round
        Assert.Equal(1f, root.LocalPosition.X, 3);
    }

    [Fact]
    public void Switched_off_the_clip_freezes_and_writes_nothing_and_resumes_when_switched_on()
    {
        var (f, root, _, clip) = Make(Track("", AnimProperty.Position, K(0, 0), K(1, 4)));
        RunTo(f, 0.25f);
        clip.Enabled = false;
        root.LocalPosition = new Vector3(9, 9, 0);
        f.Frames(10, Dt);
        Assert.Equal(0.25f, clip.Time);
        Assert.Equal(new Vector3(9, 9, 0), root.LocalPosition);
        clip.Enabled = true;
        // Time goes on from 0.25 with the first frame after switching on, so two frames reach 0.5
        // and x is 2. A replay would show time 0 first and reach only 0.125.
        f.Frames(2, Dt);
        Assert.Equal(0.5f, clip.Time, 4);
        Assert.Equal(2f, root.LocalPosition.X, 3);
    }

    [Fact]
    public void A_clip_switched_off_in_the_scene_starts_from_the_beginning_when_switched_on()
    {
        var f = new GraphicsFixture();
        // The clip has to be disabled before the spawn, so this test builds its own node instead
        // of calling Make.
        var clip = new NodeAnimation { Enabled = false, Tracks = { Track("", AnimProperty.Position, K(0, 0), K(1, 4)) } };
        var node = f.Spawn("Belt", new Vector3(7, 0, 0), clip);
        f.Frames(20, Dt);
        Assert.Equal(7f, node.LocalPosition.X);
        clip.Enabled = true;
        f.Frames(1, Dt);
        // The 20 frames spent switched off do not count. The first enabled frame shows time 0, and
        // the first key's 0 replaces the spawn position of 7.
        Assert.Equal((0f, 0f), (clip.Time, node.LocalPosition.X));
        f.Frames(2, Dt);
        Assert.Equal(1f, node.LocalPosition.X, 3);
    }

    [Fact]
    public void Keys_given_out_of_order_play_in_time_order()
    {
        // In time order the values are 0, 1 and 4. At 0.75 s the blend is half way from 1 to 4,
        // which is 2.5; using the keys as listed would give another result.
        var (f, root, _, _) = Make(Track("", AnimProperty.Position, K(1, 4), K(0, 0), K(0.5f, 1)));
        RunTo(f, 0.75f);
        Assert.Equal(2.5f, root.LocalPosition.X, 3);
    }

    [Fact]
    public void A_missing_path_is_skipped_and_the_other_tracks_still_play()
    {
        // The missing path is listed first, so an exception or an early exit there would also stop
        // the rotation track behind it.
        var (f, root, _, _) = Make(
            Track("Arm/Nope", AnimProperty.Position, K(0, 0), K(1, 4)),
            Track("", AnimProperty.Rotation, K(0, 0), K(1, 40)));
        RunTo(f, 0.5f);
        Assert.Equal(20f, root.LocalRotation, 3);
    }

    [Fact]
    public void A_removed_child_is_looked_up_again_and_its_successor_is_animated()
    {
        // The clip's time runs on while its target changes. At 0.375 s the new hand gets 0.375 * 4
        // = 1.5, and at 0.5 s the third one gets 2. The detached node keeps its 1.5, which shows
        // that the path is resolved against the current tree and not against a remembered node.
        var (f, root, hand, _) = Make(Track("Arm/Hand", AnimProperty.Position, K(0, 0), K(1, 4)));
        RunTo(f, 0.25f);
        Assert.Equal(1f, hand.LocalPosition.X, 3);
        var arm = root.FindPath("Arm")!;
        f.Engine.Destroy(hand);
        var next = arm.AddChild(new Node("Hand"));
        f.Frames(1, Dt);
        Assert.Equal(1.5f, next.LocalPosition.X, 3);
        // a child moved out from under the clip is no longer its target
        next.SetParent(null);
        var third = arm.AddChild(new Node("Hand"));
        f.Frames(1, Dt);
        Assert.Equal(1.5f, next.LocalPosition.X, 3);
        Assert.Equal(2f, third.LocalPosition.X, 3);
    }

    /// <summary>
    /// Hiding the node differs from clearing Enabled: the time freezes at 0.5 in both cases, but a
    /// node shown again starts its clip from 0, while a clip enabled again carries on.
    /// </summary>
    [Fact]
    public void An_inactive_node_does_not_animate_and_replays_when_it_comes_back()
    {
        var (f, root, _, clip) = Make(Track("", AnimProperty.Position, K(0, 0), K(1, 4)));
        RunTo(f, 0.5f);
        root.SetActive(false);
        f.Frames(4, Dt);
        Assert.Equal(0.5f, clip.Time, 4);
        root.SetActive(true);
        f.Frames(1, Dt);
        Assert.Equal(0f, clip.Time);
    }
}
