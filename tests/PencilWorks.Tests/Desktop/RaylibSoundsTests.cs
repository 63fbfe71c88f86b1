using PencilWorks.Desktop;
using PencilWorks.Platform.Audio;

namespace PencilWorks.Tests.Desktop;

/// <summary>The window's sound backend on a real device (CI gives it one that plays into nothing).</summary>
[Collection("Window")]
public sealed class RaylibSoundsTests
{
    [WindowFact]
    public void A_clip_that_only_loops_gets_no_raylib_sound_and_one_played_once_through_gets_one_it_keeps()
    {
        // raylib holds a sound as two channels of floats, four times our own samples: a looping clip is
        // streamed from ours, so a sound made for it would only sit in memory
        using var audio = new RaylibAudioBackend();
        Assert.True(audio.DeviceReady, "no sound device: run under .ci/run, which sets up a null one");
        var hum = new AudioClip("hum", 22050, new float[22050]);
        var ding = new AudioClip("ding", 22050, new float[4410]);

        audio.Prepare(hum);
        var humming = audio.Play(hum, 1f, loop: true);
        audio.Update();
        Assert.True(audio.IsPlaying(humming));
        Assert.Equal(0, audio.SoundsMade);

        audio.Prepare(ding);
        var first = audio.Play(ding, 1f, loop: false);
        Assert.Equal(1, audio.SoundsMade);
        var second = audio.Play(ding, 1f, loop: false);                 // a second voice of the same sound
        Assert.NotEqual(first, second);
        Assert.Equal(1, audio.SoundsMade);
        // (a device that plays into nothing may be done with a short clip at once: not asked here)
        audio.Stop(humming);
        Assert.False(audio.IsPlaying(humming));
    }
}
