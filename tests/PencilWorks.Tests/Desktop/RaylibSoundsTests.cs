using PencilWorks.Desktop;
using PencilWorks.Platform.Audio;

namespace PencilWorks.Tests.Desktop;

/// <summary>The window's sound backend on a real device (CI gives it one that plays into nothing).</summary>
[Collection("Window")]
public sealed class RaylibSoundsTests
{
    [WindowFact]
    public void Every_voice_is_mixed_from_the_clips_own_samples_on_the_devices_thread()
    {
        // raylib would hold a sound as two channels of floats, four times our own samples: the game's
        // mixer plays every clip from ours, a loop and two voices of one clip at once
        using var audio = new RaylibAudioBackend();
        Assert.True(audio.DeviceReady, "no sound device: run under .ci/run, which sets up a null one");
        var hum = new AudioClip("hum", 44100, Enumerable.Range(0, 44100).Select(i => 0.3f * MathF.Sin(i * 0.05f)).ToArray());
        var ding = new AudioClip("ding", 44100, new float[4410]);

        audio.Prepare(hum);
        var humming = audio.Play(hum, 1f, loop: true);
        audio.Update();
        Assert.True(audio.IsPlaying(humming));

        audio.Prepare(ding);
        var first = audio.Play(ding, 1f, loop: false);
        var second = audio.Play(ding, 1f, loop: false);                 // a second voice of the same clip
        Assert.NotEqual(first, second);
        // the device's thread takes the mix as it plays: its clock moves on without the frame loop
        var before = audio.Mixer.Clock;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (audio.Mixer.Clock == before && waited.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
        Assert.True(audio.Mixer.Clock > before, "the device never asked the mixer for sound");
        audio.Stop(humming);
        Assert.False(audio.IsPlaying(humming));
    }
}
