using PencilWorks.Autoplay;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>The monkey's hand-over: whatever it was doing when its time ran out, the next player starts clean.</summary>
public sealed class MonkeyPlayerTests
{
    /// <summary>Counts the frames the follower was asked to play, and what the input looked like at its first.</summary>
    private sealed class Follower : IFramePlayer
    {
        public int Frames;
        public bool HeldAtFirst, TouchedAtFirst, PausedAtFirst;
        public string? Stuck => null;

        public void BeforeFrame(Engine engine)
        {
            if (Frames++ == 0)
            {
                HeldAtFirst = engine.Input.MouseHeld;
                // a finger lifted last frame is still listed, as ended, until this frame begins
                TouchedAtFirst = engine.Input.Touches.Any(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
                PausedAtFirst = engine.Paused;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cut_off_mid_gesture_the_monkey_lets_go_of_everything_and_brings_the_app_back(int seed)
    {
        int away = 0, held = 0, touching = 0;
        for (var frames = 1; frames <= 1200; frames += 5)
        {
            var engine = new Engine();
            engine.Spawn(new Node("floor"));
            var follower = new Follower();
            var monkey = new MonkeyPlayer(seed, frames, follower);
            for (var f = 0; f < frames + 5; f++)
            {
                monkey.BeforeFrame(engine);
                engine.Frame(1 / 60f);
                if (f != frames - 1) continue;
                if (engine.Paused) away++;
                if (engine.Input.MouseHeld) held++;
                if (engine.Input.TouchCount > 0) touching++;
            }
            Assert.Equal(4, follower.Frames);
            Assert.False(follower.HeldAtFirst, $"seed {seed}, {frames} frames: the mouse is still down");
            Assert.False(follower.TouchedAtFirst, $"seed {seed}, {frames} frames: a finger is still down");
            Assert.False(follower.PausedAtFirst, $"seed {seed}, {frames} frames: the app is still away");
        }
        // the table did cut the monkey off in the middle of each kind of thing
        Assert.True(away > 0 && held > 0 && touching > 0, $"cut off while away {away}, holding {held}, touching {touching}");
    }

    [Fact]
    public void Each_new_scene_gives_the_monkey_its_time_again()
    {
        var engine = new Engine();
        engine.Spawn(new Node("floor"));
        var follower = new Follower();
        var monkey = new MonkeyPlayer(4, 30, follower);
        for (var f = 0; f < 100; f++) { monkey.BeforeFrame(engine); engine.Frame(1 / 60f); }
        Assert.Equal(100 - 31, follower.Frames);
        engine.ShowScene(new Scene("next"));
        for (var f = 0; f < 100; f++) { monkey.BeforeFrame(engine); engine.Frame(1 / 60f); }
        Assert.Equal(2 * (100 - 31), follower.Frames);
    }
}
