using PencilWorks.Platform.Audio;

namespace PencilWorks.Tests.Audio;

/// <summary>The game's mix on small clips of known shape: fades, the limiter, levelling, the guards, pausing.</summary>
public class MixerTests
{
    private const int Rate = Mixer.SampleRate;

    private static AudioClip Sine(string name, double hz, float amp, double seconds, SoundKind kind = SoundKind.Tap, double phase = 0) =>
        new(name, Rate, Enumerable.Range(0, (int)(seconds * Rate)).Select(i => amp * MathF.Sin((float)(2 * Math.PI * hz * i / Rate + phase))).ToArray()) { Kind = kind };

    private static float[] Render(Mixer m, double seconds)
    {
        var x = new float[(int)(seconds * Rate)];
        m.Render(x);
        return x;
    }

    private static float LargestStep(float[] x, int from = 1, int to = int.MaxValue)
    {
        var s = 0f;
        for (var i = Math.Max(1, from); i < Math.Min(x.Length, to); i++) s = Math.Max(s, Math.Abs(x[i] - x[i - 1]));
        return s;
    }

    public static TheoryData<string> Cuts() => new() { "stop", "restart", "release", "pause", "start", "once through" };

    /// <summary>
    /// A low hum cut where it is loudest: the mix makes no step larger than the hum's own steps (the
    /// plain mix jumps by the hum's whole height).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_loop_cut_or_started_anywhere_makes_no_step(string how)
    {
        foreach (var plain in new[] { false, true })
        {
            // (started, the hum begins at its top)
            // (a loop's clip played once through starts and ends at the hum's top: 110 whole cycles)
            var hum = Sine("hum", 110, 0.7f, 1.0, how == "once through" ? SoundKind.Loop : SoundKind.Tap, phase: how is "start" or "once through" ? Math.PI / 2 : 0);
            var m = new Mixer(plain);
            var output = new List<float>();
            if (how == "once through")
            {
                output.AddRange(Render(m, 0.1));
                m.Start(1, hum, 1, loop: false);
                output.AddRange(Render(m, 1.2));
                var steps = output.ToArray();
                var ownSteps = LargestStep(steps, (int)(0.4 * Rate), (int)(0.9 * Rate)); // its middle
                var largest = LargestStep(steps);
                if (plain) Assert.True(largest > 10 * ownSteps, $"the fixture should show the plain mix's step ({largest} against {ownSteps})");
                else Assert.True(largest <= ownSteps * 1.05f + 1e-4f, $"a step of {largest} where the hum's own are at most {ownSteps}");
                continue;
            }
            if (how != "start")
            {
                m.Start(1, hum, 1, loop: true);
                // 0.25 s is a quarter cycle of 110 Hz past a whole number of them: the hum at its top
                output.AddRange(Render(m, 0.25 + 0.25 / 110));
            }
            else output.AddRange(Render(m, 0.1));
            var at = output.Count;
            switch (how)
            {
                case "stop": m.Stop(1); break;
                case "restart": m.Stop(1); m.Start(2, hum, 1, loop: true); break;
                case "release": m.Release(1); break;
                case "pause": m.Paused = true; break;
                case "start": m.Start(1, hum, 1, loop: true); break;
            }
            output.AddRange(Render(m, 0.1));
            var x = output.ToArray();
            var own = LargestStep(Render(Started(hum), 0.2), 4000);
            var step = LargestStep(x, at - 2, at + 2000);
            if (plain && how != "pause" && how != "restart") Assert.True(step > 10 * own, $"{how}: the fixture should show the plain mix's step ({step} against {own})");
            if (!plain) Assert.True(step <= own * 1.05f + 1e-4f, $"{how}: a step of {step} where the hum's own are at most {own}");
        }
    }

    private static Mixer Started(AudioClip clip)
    {
        var m = new Mixer();
        m.Start(1, clip, 1, loop: true);
        return m;
    }

    [Fact]
    public void The_sum_of_many_loud_voices_stays_under_minus_one_dbtp()
    {
        var m = new Mixer();
        for (var i = 0; i < 12; i++) m.Start(i + 1, Sine("s" + i, 200 + 97 * i, 0.708f, 1, SoundKind.Voice), 1, loop: i % 2 == 0);
        var x = Render(m, 1.5);
        var meter = new LoudnessMeter(Rate);
        meter.Add(x);
        Assert.True(SignalMeasures.Peak(x) <= Mixer.Ceiling, $"a sample at {SignalMeasures.Peak(x)}");
        Assert.True(meter.TruePeakDb <= -1, $"true peak {meter.TruePeakDb:F2} dBTP");
        Assert.True(meter.SamplePeakDb > -3, "the limiter should not take the level right down");
    }

    [Fact]
    public void Clips_are_levelled_by_loudness_within_their_kind_and_the_kinds_keep_their_order()
    {
        // a quiet tap and one 12 dB louder come out level; a praise voice is above them, the music below
        var quiet = Sine("quiet", 800, 0.1f, 0.3);
        var loud = Sine("loud", 800, 0.4f, 0.3);
        Assert.InRange(LoudnessMeter.MaxMomentaryOf(loud.Samples, Rate) - LoudnessMeter.MaxMomentaryOf(quiet.Samples, Rate), 11.5, 12.5);
        var q = Mixer.LoudnessAlone(quiet, 1, loop: false);
        var l = Mixer.LoudnessAlone(loud, 1, loop: false);
        Assert.InRange(Math.Abs(q - l), 0, 0.5);
        Assert.InRange(q, Mixer.TargetOf(SoundKind.Tap) - 1, Mixer.TargetOf(SoundKind.Tap) + 1);
        var voice = Mixer.LoudnessAlone(Sine("yay", 500, 0.3f, 0.5, SoundKind.Voice), 1, loop: false);
        var music = Mixer.LoudnessAlone(new AudioClip("tune", Rate, Sine("t", 300, 0.3f, 2).Samples, isMusic: true), 1, loop: true);
        Assert.True(voice > q && q > music, $"voice {voice:F1}, tap {q:F1}, music {music:F1} LUFS");
        // the plain mix leaves them 12 dB apart
        Assert.InRange(Mixer.LoudnessAlone(loud, 1, false, plain: true) - Mixer.LoudnessAlone(quiet, 1, false, plain: true), 11.5, 12.5);
    }

    public static TheoryData<double, bool> Repeats() => new() { { 0.02, false }, { 0.2, true } };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void A_one_shot_asked_again_just_after_its_start_is_not_restarted(double after, bool heardTwice)
    {
        var pop = Sine("pop", 600, 0.5f, 0.3);
        var m = new Mixer();
        m.Start(1, pop, 1, loop: false);
        var x = Render(m, after).ToList();
        // a restart (stop, then start) as a source's Play makes it
        m.Stop(1);
        m.Start(2, pop, 1, loop: false);
        Assert.True(m.IsPlaying(2), "the voice asked for runs for the game");
        x.AddRange(Render(m, 0.6));
        var once = new Mixer();
        once.Start(1, pop, 1, loop: false);
        var alone = Render(once, after + 0.6);
        var differs = x.Zip(alone).Max(p => Math.Abs(p.First - p.Second));
        if (heardTwice) Assert.True(differs > 0.05f, "asked again later, the clip starts again");
        else Assert.True(differs < 1e-4f, $"the first one should carry on untouched (differs by {differs})");
    }

    [Fact]
    public void Praise_voices_do_not_stack_and_the_music_ducks_under_them()
    {
        var tune = new AudioClip("tune", Rate, Sine("t", 300, 0.5f, 2).Samples, isMusic: true);
        var yay = Sine("yay", 500, 0.3f, 0.5, SoundKind.Voice);
        var wow = Sine("wow", 700, 0.3f, 0.5, SoundKind.Voice);
        var m = new Mixer();
        m.Start(1, tune, 1, loop: true);
        var before = SignalMeasures.Rms(Render(m, 0.5).AsSpan(Rate / 4));
        m.Start(2, yay, 1, loop: false);
        m.Start(3, wow, 1, loop: false); // asked while the first sounds: not heard
        Assert.True(m.IsHeard(2));
        Assert.False(m.IsHeard(3));
        Assert.True(m.IsPlaying(3), "it still runs its length for the game");
        var mix = Render(m, 0.4);
        // the music and the one voice, nothing of the second: the mix matches one made without it
        var one = new Mixer();
        one.Start(1, tune, 1, loop: true);
        Render(one, 0.5);
        one.Start(2, yay, 1, loop: false);
        Assert.True(mix.Zip(Render(one, 0.4)).Max(p => Math.Abs(p.First - p.Second)) < 1e-4f);
        Render(m, 0.5); // the voice is over and the duck lets go
        var after = SignalMeasures.Rms(Render(m, 0.5).AsSpan(Rate / 4));
        Assert.InRange(SignalMeasures.Db(after / before), -0.5, 0.5);
        // under a voice made of silence the music alone is measured: down by the duck
        var hush = new AudioClip("hush", Rate, new float[Rate]) { Kind = SoundKind.Voice };
        m.Start(4, hush, 1, loop: false);
        var under = SignalMeasures.Rms(Render(m, 0.5).AsSpan(Rate / 4));
        Assert.InRange(SignalMeasures.Db(under / before), Mixer.DuckDb - 0.5, Mixer.DuckDb + 0.5);
    }

    [Fact]
    public void Paused_the_music_and_loops_hold_where_they_are_and_go_on_from_there()
    {
        var hum = Sine("hum", 110, 0.5f, 1.0);
        var tick = Sine("tick", 900, 0.5f, 0.2);
        var m = new Mixer();
        m.Start(1, hum, 1, loop: true);
        Render(m, 0.3);
        m.Paused = true;
        m.Start(2, tick, 1, loop: false); // a one-shot is not held
        var paused = Render(m, 0.5);
        Assert.True(SignalMeasures.Rms(paused.AsSpan(Rate * 3 / 10)) < 1e-6, "after the tick only silence");
        Assert.True(SignalMeasures.Rms(paused.AsSpan(0, Rate / 5)) > 0.05, "the tick plays");
        Assert.True(m.IsPlaying(1));
        m.Paused = false;
        var resumed = Render(m, 0.3);
        Assert.True(SignalMeasures.Rms(resumed.AsSpan(Rate / 10)) > 0.03, "the hum is back");
        // it goes on where it stood (0.3 s and the fade out), not from its start
        var straight = Render(Started(hum), 1.0);
        var at = (int)(0.3 * Rate) + (int)(Mixer.StopFade * Rate);
        float Mismatch(int offset) => Enumerable.Range(Rate / 10, 400).Max(j => Math.Abs(resumed[j] - straight[offset + j]));
        var best = Enumerable.Range(at - 5, 11).Min(Mismatch);
        Assert.True(best < 0.002f, $"the hum does not go on from {at} ({best})");
        Assert.True(Mismatch(0) > 10 * best + 0.01f, "the fixture should tell a hum resumed from one started again");
    }

    [Fact]
    public void A_short_one_shot_let_go_rings_out_and_a_long_one_or_a_loop_fades()
    {
        var click = Sine("click", 1000, 0.5f, 0.2);
        var rumble = Sine("rumble", 150, 0.5f, 3);
        var m = new Mixer();
        m.Start(1, click, 1, loop: false);
        m.Start(2, rumble, 1, loop: false);
        m.Start(3, rumble, 1, loop: true);
        Render(m, 0.05);
        m.Release(1);
        m.Release(2);
        m.Release(3);
        Assert.False(m.IsPlaying(1));
        var x = Render(m, 0.3);
        // the click's rest is heard (the two others are gone after their fade)
        Assert.True(SignalMeasures.Rms(x.AsSpan(Rate / 20, Rate / 10)) > 0.05);
        Assert.True(SignalMeasures.Rms(x.AsSpan(Rate / 5)) < 1e-6);
        Assert.Equal(0, m.Running);
        // the plain mix cuts it with the rest
        var plain = new Mixer(plain: true);
        plain.Start(1, click, 1, loop: false);
        Render(plain, 0.05);
        plain.Release(1);
        Assert.True(SignalMeasures.Rms(Render(plain, 0.1)) < 1e-6);
    }

    /// <summary>
    /// The grown-ups' volumes: the music's scales the music only and the effects' every other voice, and
    /// at full volume the mix is the very same samples.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 0.25f)]
    public void The_music_and_effects_volumes_scale_their_own_voices(float music, float effects)
    {
        static float[] Mix(float? music, float? effects, bool withMusic, bool withTap)
        {
            var m = new Mixer();
            if (music is { } mv) m.MusicVolume = mv;
            if (effects is { } ev) m.EffectsVolume = ev;
            // quiet enough that the limiter leaves the sum alone
            var tune = new AudioClip("tune", Rate, Enumerable.Range(0, Rate).Select(i => 0.05f * MathF.Sin(2 * MathF.PI * 220 * i / Rate)).ToArray(), isMusic: true);
            var tap = Sine("tap", 660, 0.05f, 1.0);
            if (withMusic) m.Start(1, tune, 1, loop: true);
            if (withTap) m.Start(2, tap, 1, loop: false);
            return Render(m, 0.5);
        }
        var musicAlone = Mix(null, null, true, false);
        var tapAlone = Mix(null, null, false, true);
        var both = Mix(music, effects, true, true);
        var untouched = Mix(null, null, true, true);
        for (var i = 0; i < both.Length; i++)
            Assert.Equal(musicAlone[i] * music + tapAlone[i] * effects, both[i], 1e-4f);
        if (music == 1 && effects == 1) Assert.Equal(untouched, both);
    }
}

/// <summary>The loudness meter against the reference values of its standard.</summary>
public class LoudnessMeterTests
{
    private const int Rate = Mixer.SampleRate;

    private static float[] Tone(double hz, double amp, double seconds, double phase = 0) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amp * Math.Sin(2 * Math.PI * hz * i / Rate + phase))).ToArray();

    [Theory]
    [InlineData(1.0, -3.01)]   // a full-scale 997 Hz tone reads -3.01 LUFS in one channel
    [InlineData(0.1, -23.01)]
    public void A_steady_tone_reads_its_reference_loudness(double amp, double lufs)
    {
        var m = new LoudnessMeter(Rate);
        m.Add(Tone(997, amp, 5));
        m.Close();
        Assert.InRange(m.Integrated, lufs - 0.1, lufs + 0.1);
        Assert.InRange(m.MaxMomentary, lufs - 0.1, lufs + 0.1);
        Assert.InRange(m.Range, 0, 0.2);
    }

    [Fact]
    public void The_true_peak_sees_between_the_samples()
    {
        // a quarter of the sample rate, sampled 45 degrees off its top: every sample at 0.707
        var m = new LoudnessMeter(Rate);
        m.Add(Tone(Rate / 4.0, 1, 0.5, Math.PI / 4));
        Assert.InRange(m.SamplePeakDb, -3.1, -2.9);
        Assert.InRange(m.TruePeakDb, -0.6, 0.3);
    }

    [Fact]
    public void The_gates_leave_silence_out_and_the_range_sees_loud_and_quiet_parts()
    {
        var m = new LoudnessMeter(Rate);
        m.Add(Tone(997, 0.1, 10));
        m.Add(new float[10 * Rate]);     // silence is gated out of the integrated loudness
        m.Add(Tone(997, 0.01, 10));      // 20 dB down: below the relative gate too
        m.Close();
        Assert.InRange(m.Integrated, -23.2, -22.8);
        Assert.InRange(m.Range, 18, 21);
    }
}
