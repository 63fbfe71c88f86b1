/*
 * Checks that a sprite animation shows the right picture on each frame and reports its end
 * correctly. Make spawns one node with a sprite, the animation and an operation counter, and the
 * tests then step engine frames and read FrameIndex, the sprite's Art and the counter. The first
 * frame after a start shows picture 0 without advancing, so a picture change is seen one frame
 * later than the elapsed time might suggest. Most runs use 0.125 s a frame, which at 8 pictures a
 * second is one picture a frame.
 */
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Tests.Graphics;

public class SpriteAnimationTests
{
    private static readonly string[] Pictures = { "logo/a", "logo/b", "logo/c" };

    private static (GraphicsFixture f, SpriteAnimation anim, Sprite sprite, OpCounter ops) Make(
        bool loop, float fps = 8f, string onComplete = "AnimDone", bool playOnStart = true)
    {
        var f = new GraphicsFixture();
        var anim = new SpriteAnimation { Frames = Pictures.ToList(), Fps = fps, Loop = loop, OnComplete = onComplete, PlayOnStart = playOnStart };
        var sprite = new Sprite { Art = "logo/still" };
        var ops = new OpCounter();
        f.Spawn("Logo", Vector3.Zero, sprite, anim, ops);
        return (f, anim, sprite, ops);
    }

    /// <summary>
    /// Reads the index after each frame, so entry i belongs to frame i + 1 and entry 0 is the
    /// starting picture.
    /// </summary>
    private static int[] FrameSequence(GraphicsFixture f, SpriteAnimation anim, int frames, float dt)
    {
        var seen = new int[frames];
        for (var i = 0; i < frames; i++)
        {
            f.Engine.Frame(dt);
            seen[i] = anim.FrameIndex;
        }
        return seen;
    }

    /// <summary>
    /// The index is elapsed time times Fps, rounded down, then wrapped for a loop or held at 2 for
    /// a single run. At 16 a second a frame is worth two pictures, so the sequence goes from 0
    /// straight to 2.
    /// </summary>
    [Theory]
    [InlineData(false, 8f, 0.125f, new[] { 0, 1, 2, 2, 2, 2 })]
    [InlineData(true, 8f, 0.125f, new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(true, 4f, 0.125f, new[] { 0, 0, 1, 1, 2, 2, 0, 0 })]
    [InlineData(false, 16f, 0.125f, new[] { 0, 2, 2, 2 })]        // a long frame skips pictures
    [InlineData(false, 0f, 0.125f, new[] { 0, 0, 0, 0 })]         // no frame rate holds the first picture
    public void Frames_follow_the_frame_rate(bool loop, float fps, float dt, int[] expected)
    {
        var (f, anim, sprite, _) = Make(loop, fps);
        var seen = FrameSequence(f, anim, expected.Length, dt);
        Assert.Equal(expected, seen);
        Assert.Equal(Pictures[expected[^1]], sprite.Art);
    }

    /// <summary>
    /// A picture lasts 6 frames here, so the integer division (k - 1) / 6 gives the picture count.
    /// Sixty steps of 1/60 s must not drift across a picture boundary through rounding.
    /// </summary>
    [Fact]
    public void A_frame_rate_that_does_not_divide_the_frame_time_still_keeps_time()
    {
        var (f, anim, _, _) = Make(loop: true, fps: 10f);
        var seen = FrameSequence(f, anim, 61, 1f / 60f);
        // frame k of the game shows picture floor((k - 1) * 10 / 60) mod 3
        for (var k = 1; k <= 61; k++) Assert.Equal((k - 1) / 6 % 3, seen[k - 1]);
    }

    [Fact]
    public void A_once_animation_ends_on_its_last_frame_raising_completion_and_calling_the_operation_once()
    {
        var (f, anim, sprite, ops) = Make(loop: false);
        var completed = 0;
        // Starts as true, so the later check for false also proves that the handler ran and that
        // IsPlaying was already cleared when it did.
        var playingWhenRaised = true;
        anim.Completed += () => { completed++; playingWhenRaised = anim.IsPlaying; };
        f.Frames(3, 0.125f); // pictures 0, 1, 2 each shown one frame time
        Assert.True(anim.IsPlaying);
        Assert.Equal(0, completed);
        f.Frames(1, 0.125f); // the last picture has had its time
        Assert.Equal(1, completed);
        Assert.Equal(1, ops.Done);
        Assert.False(playingWhenRaised);
        f.Frames(30, 0.125f);
        Assert.Equal((1, 1, 0), (completed, ops.Done, ops.Other));
        Assert.False(anim.IsPlaying);
        Assert.Equal(2, anim.FrameIndex);
        Assert.Equal("logo/c", sprite.Art);
        Assert.Contains(f.TraceLines, l => l.Contains("\"ev\":\"call\"") && l.Contains("\"op\":\"AnimDone\""));
    }

    [Fact]
    public void A_looping_animation_never_completes()
    {
        var (f, anim, _, ops) = Make(loop: true);
        var completed = 0;
        anim.Completed += () => completed++;
        f.Frames(100, 0.125f);
        Assert.Equal((0, 0), (completed, ops.Done));
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void Stop_holds_the_picture_and_raises_nothing_and_play_starts_over()
    {
        var (f, anim, sprite, ops) = Make(loop: false);
        f.Frames(2, 0.125f);
        anim.Stop();
        f.Frames(10, 0.125f);
        Assert.Equal((1, "logo/b", 0), (anim.FrameIndex, sprite.Art, ops.Done));
        // Play resets the index and the sprite's picture at once, without waiting for a frame. The
        // four frames that follow show pictures 0, 1 and 2 and then complete.
        anim.Play();
        Assert.Equal((0, "logo/a"), (anim.FrameIndex, sprite.Art));
        f.Frames(4, 0.125f);
        Assert.Equal(1, ops.Done);
    }

    [Fact]
    public void Completion_can_restart_the_animation()
    {
        var (f, anim, _, _) = Make(loop: false, onComplete: "");
        var completed = 0;
        // Play is called from inside the event. The animation must not clear its playing state
        // after raising it, or the restart would be lost and the count would stay at 1.
        anim.Completed += () => { if (++completed < 3) anim.Play(); };
        f.Frames(40, 0.125f);
        Assert.Equal(3, completed);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Without_play_on_start_nothing_moves_until_play()
    {
        var (f, anim, sprite, _) = Make(loop: true, playOnStart: false);
        f.Frames(5, 0.125f);
        // Before the first Play the index is -1 and the sprite keeps its own picture.
        Assert.Equal((-1, "logo/still", false), (anim.FrameIndex, sprite.Art, anim.IsPlaying));
        anim.Play();
        f.Frames(2, 0.125f);
        Assert.Equal(1, anim.FrameIndex);
    }

    [Fact]
    public void Game_time_scale_slows_the_animation()
    {
        var (f, anim, _, _) = Make(loop: true);
        f.Engine.Clock.TimeScale = 0;
        f.Frames(10, 0.125f);
        Assert.Equal(0, anim.FrameIndex);
        // Two frames at half speed make 2 * 0.0625 = 0.125 s of game time, one picture at 8 a
        // second.
        f.Engine.Clock.TimeScale = 0.5f;
        f.Frames(2, 0.125f);
        Assert.Equal(1, anim.FrameIndex);
    }
}
