/*
 * Exercises RecordingAudioBackend, which plays no sound but tracks voices against a clock passed
 * in as a function. The tests hold that clock in a local variable or fix it at zero, so time moves
 * just when they change it. A clip has to be prepared before Play, Play returns a non-zero voice
 * number, and Update drops the voices whose time has run out.
 */
using PencilWorks.Platform.Audio;

namespace PencilWorks.Tests.Audio;

public class RecordingAudioBackendTests
{
    /// <summary>
    /// At 1000 samples a second, a sample is a millisecond: Clip(0.5) has 500 silent samples.
    /// </summary>
    private static AudioClip Clip(double seconds) => new("c", 1000, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// The end is exclusive: a 0.5 s voice still plays at 0.499 and has ended at exactly 0.5. An
    /// empty clip has ended at once, yet still gets a voice number.
    /// </summary>
    [Theory]
    [InlineData(0.5, false, 0.0, true)]
    [InlineData(0.5, false, 0.499, true)]
    [InlineData(0.5, false, 0.5, false)]
    [InlineData(0.5, false, 7.0, false)]
    [InlineData(0.5, true, 7.0, true)]
    [InlineData(0.0, false, 0.0, false)]
    public void Voices_play_by_the_real_time_of_the_host(double length, bool loop, double elapsed, bool playing)
    {
        // The lambda captures this variable, so adding to it moves the backend's clock. Starting
        // at 10 shows that a voice is timed from its own start and not from zero.
        var now = 10.0;
        var backend = new RecordingAudioBackend(() => now);
        var clip = Clip(length);
        backend.Prepare(clip);
        var voice = backend.Play(clip, 1, loop);
        Assert.NotEqual(0, voice);
        now += elapsed;
        backend.Update();
        Assert.Equal(playing, backend.IsPlaying(voice));
    }

    [Fact]
    public void Voices_are_distinct_and_stop_one_by_one()
    {
        var backend = new RecordingAudioBackend(() => 0);
        var clip = Clip(1);
        backend.Prepare(clip);
        var a = backend.Play(clip, 1, true);
        var b = backend.Play(clip, 0.3f, false);
        Assert.NotEqual(a, b);
        backend.Stop(a);
        Assert.False(backend.IsPlaying(a));
        Assert.True(backend.IsPlaying(b));
        Assert.Equal(0.3f, backend.VolumeOf(b));
        backend.Stop(12345); // unknown voices are ignored
        Assert.Equal([("c", true), ("c", false)], backend.Played);
    }

    [Fact]
    public void Voices_played_to_their_end_are_forgotten_at_the_next_update_in_any_order()
    {
        var now = 0.0;
        var backend = new RecordingAudioBackend(() => now);
        AudioClip Prepared(double seconds)
        {
            var c = Clip(seconds);
            backend.Prepare(c);
            return c;
        }
        backend.Play(Prepared(1), 1, loop: true);
        var early = backend.Play(Prepared(0.5), 1, false);
        backend.Play(Prepared(2), 1, false);
        backend.Stop(early); // the voice that would have ended first
        now = 0.6;
        backend.Update();
        // Kept are the loop and the 2 s voice; the stopped one is gone.
        Assert.Equal(2, backend.KeptVoices);

        backend.Play(Prepared(0.1), 1, false); // ends at 0.7, before the one left from the start
        now = 0.75;
        backend.Update();
        Assert.Equal(2, backend.KeptVoices);
        // Exactly the end of the 2 s voice, which therefore counts as finished.
        now = 2;
        backend.Update();
        Assert.Equal(1, backend.KeptVoices); // the loop plays on
        backend.Update();
        Assert.Equal(1, backend.KeptVoices);
    }

    [Fact]
    public void Playing_a_clip_that_was_not_prepared_is_refused()
    {
        var backend = new RecordingAudioBackend(() => 0);
        Assert.Throws<InvalidOperationException>(() => backend.Play(Clip(1), 1, false));
    }
}
