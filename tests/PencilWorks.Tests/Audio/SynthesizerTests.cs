/*
 * Renders small YAML recipes and measures the resulting samples for pitch, band power, level and
 * length. In SynthesizerTests a recipe string goes through Render to a clip, At cuts out a stretch
 * by time, and SignalMeasures turns it into a number to compare with a tolerance. The loop tests
 * look at the raw samples instead, where the end meets the beginning. SixteenBitClipTests checks
 * that the 16-bit path gives the same samples as the float path followed by a conversion, even
 * when its buffers have been used before. The tests share no mutable state, so their order is
 * free.
 */
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Audio.Synth;

namespace PencilWorks.Tests.Audio;

/// <summary>What the recipe words do to the sound, measured on small fixtures.</summary>
public class SynthesizerTests
{
    /// <summary>
    /// The two "fixture" arguments only label the recipe; the YAML comes from the string and no
    /// file is written.
    /// </summary>
    private static AudioClip Render(string yaml) => Synthesizer.Render(RecipeLoader.Parse(yaml, "fixture", "fixture.yaml"));

    /// <summary>
    /// The second argument of AsSpan is a length, not an end, hence to - from. Both casts truncate,
    /// so a stretch may be one sample short. A stretch running past the clip's end throws, so each
    /// fixture must last at least until its latest "to".
    /// </summary>
    private static ReadOnlySpan<float> At(AudioClip c, double from, double to) =>
        c.Samples.AsSpan((int)(from * c.SampleRate), (int)((to - from) * c.SampleRate));

    /// <summary>
    /// The same pitch is given as a plain number, a fraction and a note name; A4 and 440 must
    /// agree.
    /// </summary>
    [Theory]
    [InlineData("freq: 440", 440.0)]
    [InlineData("freq: A4", 440.0)]
    [InlineData("freq: 1234.5", 1234.5)]
    [InlineData("freq: C3", 130.81)]
    public void A_sine_sounds_at_its_pitch(string freq, double hz)
    {
        var clip = Render($"layers:\n  - {{ osc: sine, {freq}, length: 1 }}\n");
        // The tolerance grows with the pitch: 0.3% is 1.32 Hz at 440 Hz, far less than the 6% or
        // so between neighbouring semitones. Measuring from 0.2 s keeps the start and end of the
        // sound out of the result.
        Assert.Equal(hz, SignalMeasures.DominantFrequency(At(clip, 0.2, 0.6), clip.SampleRate), hz * 0.003);
    }

    [Theory]
    [InlineData("square")]
    [InlineData("saw")]
    [InlineData("triangle")]
    public void Other_waves_keep_their_fundamental(string osc)
    {
        var clip = Render($"layers:\n  - {{ osc: {osc}, freq: 220, length: 1 }}\n");
        // These waves carry harmonics at multiples of 220 Hz, so a result near 440 or 660 would
        // mean that a harmonic had outgrown the fundamental.
        Assert.Equal(220, SignalMeasures.DominantFrequency(At(clip, 0.2, 0.6), clip.SampleRate), 1.0);
    }

    [Fact]
    public void Notes_play_in_turn_at_the_tempo()
    {
        // 60 beats a minute: one note a second
        var clip = Render("layers:\n  - { osc: sine, tempo: 60, notes: \"C4 E4 G4:2\", env: { release: 0.05 } }\n");
        // Equal-tempered pitches with A4 at 440 Hz. Note i starts at second i, and the stretch
        // from i + 0.2 to i + 0.8 avoids the 0.05 s release of the note before.
        double[] expected = [261.63, 329.63, 392.0];
        for (var i = 0; i < 3; i++)
            Assert.Equal(expected[i], SignalMeasures.DominantFrequency(At(clip, i + 0.2, i + 0.8), clip.SampleRate), 1.5);
        // One, one and two beats make 4 s and the release adds 0.05 s; the upper limit leaves room
        // for a short tail.
        Assert.InRange(clip.Duration, 4.0, 4.2); // the last note is held for two beats
    }

    [Fact]
    public void Rests_are_silent_and_chords_sound_together()
    {
        var clip = Render("layers:\n  - { osc: sine, tempo: 60, notes: \"C5 r C4+G4\", env: { release: 0.05 } }\n");
        // The rest fills the second from 1 to 2, and C5 has finished its release by 1.05 s, so the
        // stretch holds no note at all.
        Assert.True(SignalMeasures.Rms(At(clip, 1.2, 1.8)) < 1e-3);
        var frame = At(clip, 2.2, 2.8);
        var p = SignalMeasures.PowerSpectrum(frame, 16384);
        // Sums eight bins from just below the pitch. A bin is 44100 / 16384, about 2.69 Hz, wide:
        // for 392 Hz the first is (int)143.8 = 143, and bins 143 to 150 cover roughly 385 to 404
        // Hz.
        double Band(double hz) => p.Skip((int)((hz - 5) / 44100 * 16384)).Take(8).Sum();
        // Each note must have over a tenth of the other's power. Testing both directions fails if
        // either note is missing, without asking for equal strength.
        Assert.True(Band(261.6) > 0.1 * Band(392) && Band(392) > 0.1 * Band(261.6));
    }

    [Fact]
    public void A_glide_moves_the_pitch()
    {
        var clip = Render("layers:\n  - { osc: sine, freq: [[0, 300], [1, 1200]], length: 1.5 }\n");
        // The pitch is already moving in this stretch: a straight line from 300 to 1200 Hz would
        // reach 345 Hz by 0.05 s, hence the wide tolerance. After 1 s the last point is held, so
        // the next check can be much tighter.
        Assert.Equal(300, SignalMeasures.DominantFrequency(At(clip, 0, 0.05), clip.SampleRate), 30.0);
        Assert.Equal(1200, SignalMeasures.DominantFrequency(At(clip, 1.1, 1.4), clip.SampleRate), 5.0);
    }

    [Fact]
    public void Partials_above_the_top_are_left_out()
    {
        // 900 Hz with partials at x4 (3.6 kHz, kept) and x10 (9 kHz, left out)
        var clip = Render("layers:\n  - { osc: sine, freq: 900, length: 0.5, partials: [{ ratio: 1, gain: 1 }, { ratio: 4, gain: 0.5 }, { ratio: 10, gain: 0.5 }] }\n");
        var p = SignalMeasures.PowerSpectrum(At(clip, 0.1, 0.4), 16384);
        // Sixteen bins of about 2.69 Hz, starting 20 Hz below the partial, take in some 43 Hz
        // around it.
        double Band(double hz) => p.Skip((int)((hz - 20) / 44100 * 16384)).Take(16).Sum();
        // Half the gain is a quarter of the power, so 0.1 leaves room for some loss on the way to
        // 3.6 kHz.
        Assert.True(Band(3600) > 0.1 * Band(900));
        // A power ratio of 1e-6 is 60 dB down. Merely weakening the x10 partial would not pass; it
        // has to be absent.
        Assert.True(Band(9000) < 1e-6 * Band(900));
    }

    /// <summary>
    /// The pitched cases have harmonics above the limit: the square at 9 kHz (3 x 3000), the saw at
    /// 10 kHz (4 x 2500). The last case removes the low part of the noise, which raises the share
    /// of whatever lies near the top.
    /// </summary>
    [Theory]
    [InlineData("{ osc: square, freq: 3000, length: 0.5 }")]
    [InlineData("{ osc: saw, freq: 2500, length: 0.5 }")]
    [InlineData("{ osc: noise, length: 0.5 }")]
    [InlineData("{ osc: noise, length: 0.5, filters: [{ type: highpass, freq: 5000 }] }")]
    public void Even_harsh_material_has_nothing_above_8_kHz(string layer)
    {
        var clip = Render($"layers:\n  - {layer}\n");
        var (_, whole) = SignalMeasures.ShareAbove(clip.Samples, clip.SampleRate, 8000);
        Assert.True(whole < 0.01, $"{whole:P2} above 8 kHz");
        // The peak must land at -3 dB, about 0.708 of full scale, whatever the layer, so levels
        // cannot be compared between clips without allowing for this scaling.
        Assert.InRange(SignalMeasures.Db(SignalMeasures.Peak(clip.Samples)), -3.01, -2.99);
    }

    [Fact]
    public void Noise_colours_darken_from_white_to_brown()
    {
        double Centroid(string colour)
        {
            var clip = Render($"layers:\n  - {{ osc: noise, color: {colour}, length: 0.5 }}\n");
            return SignalMeasures.Centroid(At(clip, 0.1, 0.4), clip.SampleRate);
        }
        var white = Centroid("white");
        var pink = Centroid("pink");
        var brown = Centroid("brown");
        // The two factors multiply: white has to centre more than 2.25 times as high as brown.
        Assert.True(white > 1.5 * pink && pink > 1.5 * brown, $"white {white:F0}, pink {pink:F0}, brown {brown:F0}");
    }

    /// <summary>
    /// The last two numbers bound the spectral centroid, not the cutoff. The one-pole style names
    /// get looser limits: lowpass1 may centre as high as 2000 Hz where lowpass must stay under 700
    /// Hz.
    /// </summary>
    [Theory]
    [InlineData("lowpass", 500, 0, 700)]
    [InlineData("lowpass1", 500, 0, 2000)]
    [InlineData("highpass", 4000, 4000, 8000)]
    [InlineData("highpass1", 4000, 3800, 8000)]
    [InlineData("bandpass", 1000, 800, 1300)]
    [InlineData("bandpass", 3000, 2600, 3400)]
    public void Filters_move_the_spectrum(string type, double freq, double lowest, double highest)
    {
        // (white noise alone, after the final low-pass, centres near 3.2 kHz)
        var clip = Render($"layers:\n  - {{ osc: noise, length: 0.5, filters: [{{ type: {type}, freq: {freq}, q: 3 }}] }}\n");
        var c = SignalMeasures.Centroid(At(clip, 0.1, 0.4), clip.SampleRate);
        Assert.InRange(c, lowest, highest);
    }

    [Fact]
    public void Vowels_shape_a_voice()
    {
        // Returns the share of the total power near 1.1 kHz, then near 3 kHz. With a 300 Hz saw
        // the first band holds the harmonics at 900 and 1200 Hz, the second those at 3000 and 3300
        // Hz, so both have something for the formants to shape.
        double[] Shares(string vowel)
        {
            var clip = Render($"layers:\n  - {{ osc: saw, freq: 300, length: 0.6, filters: [{{ type: formant, vowels: [[0, {vowel}]] }}] }}\n");
            var p = SignalMeasures.PowerSpectrum(At(clip, 0.1, 0.5), 8192);
            double Band(double lo, double hi) => p.Skip((int)(lo / 44100 * 8192)).Take((int)((hi - lo) / 44100 * 8192)).Sum();
            var all = p.Sum();
            // Dividing by the total makes the two vowels comparable even if one is louder.
            return [Band(850, 1450) / all, Band(2800, 3500) / all];
        }
        // "ee" has its second formant high (near 3 kHz), "oo" low (near 1.1 kHz)
        var ee = Shares("i");
        var oo = Shares("u");
        Assert.True(ee[1] > 3 * oo[1], $"near 3 kHz: ee {ee[1]:P1}, oo {oo[1]:P1}");
        Assert.True(oo[0] > 3 * ee[0], $"near 1.1 kHz: oo {oo[0]:P1}, ee {ee[0]:P1}");
    }

    [Fact]
    public void The_envelope_rises_holds_and_fades()
    {
        // The stages run one after another: attack to 0.1 s, decay to 0.2 s, sustain until the
        // length of 0.5 s is up, then release until 0.7 s.
        var clip = Render("layers:\n  - { osc: sine, freq: 500, length: 0.5, env: { attack: 0.1, decay: 0.1, sustain: 0.5, release: 0.2 } }\n");
        // Ten milliseconds hold five whole cycles at 500 Hz, so the RMS follows the envelope and
        // not the wave.
        double Level(double t) => SignalMeasures.Rms(At(clip, t, t + 0.01));
        Assert.True(Level(0) < 0.2 * Level(0.095));            // rising
        // A ratio to the level at the top of the attack cancels the scaling of the finished clip.
        Assert.Equal(0.5, Level(0.4) / Level(0.095), 0.05);       // decayed to half
        Assert.True(Level(0.6) < 0.5 * Level(0.45));              // releasing
        Assert.InRange(clip.Duration, 0.68, 0.73);                // and over after the release
    }

    [Fact]
    public void Bumps_tremolo_gates_the_sound()
    {
        var clip = Render("layers:\n  - { osc: noise, length: 1.2, tremolo: { rate: 2, depth: 1, shape: bumps, duty: 0.5 } }\n");
        // each half second: a bump over the first quarter second, silence over the second
        Assert.True(SignalMeasures.Rms(At(clip, 0.1, 0.15)) > 20 * SignalMeasures.Rms(At(clip, 0.3, 0.45)));
        // The same places one period later (1 / rate = 0.5 s) show that the gate repeats.
        Assert.True(SignalMeasures.Rms(At(clip, 0.6, 0.65)) > 20 * SignalMeasures.Rms(At(clip, 0.8, 0.95)));
    }

    [Fact]
    public void Scatter_places_grains_at_about_its_rate()
    {
        // A grain lasts about 8 ms with its release and the average gap is 50 ms, so most grains
        // stand apart. The fixed seed pins the pattern that is counted.
        var clip = Render("duration: 2\nlayers:\n  - { osc: sine, freq: 1000, length: 0.004, env: { attack: 0.001, release: 0.004 }, scatter: { rate: 20, seed: 2 } }\n");
        // count onsets: 5 ms frames that turn loud after a quiet one
        var hop = clip.SampleRate / 200;
        var onsets = 0;
        // Starting as quiet lets a grain in the very first frame count as an onset.
        var wasQuiet = true;
        for (var i = 0; i + hop <= clip.Samples.Length; i += hop)
        {
            var loud = SignalMeasures.Rms(clip.Samples.AsSpan(i, hop)) > 0.05;
            if (loud && wasQuiet) onsets++;
            wasQuiet = !loud;
        }
        Assert.InRange(onsets, 25, 50); // 40 expected; overlapping grains merge
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        const string yaml = "layers:\n  - { osc: noise, color: pink, length: 0.3 }\n  - { osc: sine, freq: 500, length: 0.2, scatter: { rate: 30, pitch: [0.5, 2], to: 0.3 } }\n";
        // Compares the floats exactly, with no tolerance. Neither layer names a seed, so the noise
        // and the scattered grains must come out the same by themselves in two separate renders.
        Assert.Equal(Render(yaml).Samples, Render(yaml).Samples);
    }

    /// <summary>
    /// Recipes that would click if they were simply cut off at the loop's end: 441.3 Hz makes about
    /// 339.8 cycles in 0.77 s, and a G5 ending at 1 s with a release of 0.8 s rings on long after
    /// the loop has restarted.
    /// </summary>
    public static TheoryData<string> AwkwardLoops() => new()
    {
        // a pitch that does not fit the loop a whole number of times
        "duration: 0.77\nloop: true\nlayers:\n  - { osc: sine, freq: 441.3, vibrato: { rate: 5.3, depth: 0.02 } }\n",
        // noise with a wobble and a moving filter
        "duration: 1.3\nloop: true\nlayers:\n  - { osc: noise, tremolo: { rate: 3.7, depth: 0.8 }, filters: [{ type: bandpass, freq: 800, lfo: { rate: 0.9, depth: 1 } }] }\n",
        // notes ringing past the end
        "duration: 1\nloop: true\nlayers:\n  - { osc: sine, tempo: 120, notes: \"C5 G5\", env: { release: 0.8 }, partials: [{ ratio: 1, gain: 1, decay: 0.3 }] }\n",
        // all three at once
        "duration: 1\nloop: true\nlayers:\n  - { osc: saw, freq: 97.7 }\n  - { osc: noise, color: brown }\n  - { osc: sine, tempo: 240, notes: \"x x x x\", freq: 800, length: 0.05, env: { release: 0.3 } }\n",
    };

    [Theory]
    [MemberData(nameof(AwkwardLoops))]
    public void Loops_meet_themselves_without_a_step(string yaml)
    {
        var s = Render(yaml).Samples;
        var step = Math.Abs(s[0] - s[^1]);
        // A join can be level and still have a kink. The second difference is taken on both sides
        // of it: over the last two samples and the first, and over the last sample and the first
        // two.
        var bend = Math.Max(Math.Abs(s[0] - 2 * s[^1] + s[^2]), Math.Abs(s[1] - 2 * s[0] + s[^1]));
        // The limit comes from the clip itself, because noise has large steps everywhere and a low
        // sine has none; the join only has to be no rougher than the roughest ordinary places.
        Assert.True(step <= SignalMeasures.StepQuantile(s, 0.999), $"step {step}");
        Assert.True(bend <= SignalMeasures.BendQuantile(s, 0.999), $"bend {bend}");
    }

    [Fact]
    public void A_loop_keeps_its_exact_length()
    {
        var clip = Render("duration: 0.77\nloop: true\nlayers:\n  - { osc: noise }\n");
        // 0.77 x 44100 is 33957 samples. Any extra or missing sample would shift the loop a little
        // further on each pass.
        Assert.Equal((int)Math.Round(0.77 * 44100), clip.Samples.Length);
    }
}

/// <summary>
/// Covers the direct 16-bit render, with the float render of the same recipe as its reference.
/// </summary>
public class SixteenBitClipTests
{
    /// <summary>
    /// Events, tones and noise are tried alone and then together, so a mismatch in one kind of
    /// layer shows up by itself.
    /// </summary>
    [Theory]
    [InlineData("  - { osc: sine, freq: 330, length: 0.2 }\n  - { osc: sine, freq: 440, start: 0.6, length: 0.3 }\n")] // events only
    [InlineData("  - { osc: sine, freq: 220 }\n")]                                                            // a tone only
    [InlineData("  - { osc: noise }\n")]                                                                      // noise only
    [InlineData("  - { osc: sine, freq: 220 }\n  - { osc: noise, gain: 0.3 }\n  - { osc: sine, freq: 660, length: 0.1 }\n")]
    public void A_loop_held_as_16_bit_samples_is_its_float_loop_converted(string layers)
    {
        var recipe = RecipeLoader.Parse($"duration: 0.75\nloop: true\nlayers:\n{layers}", "fixture", "fixture.yaml");
        var floats = Synthesizer.Render(recipe);
        var expected = new short[floats.SampleCount];
        Pcm16.FromFloat(floats.Samples, expected);
        // in buffers left over by a longer clip
        var buffers = new SynthesisBuffers();
        // Fills the buffers with 2 s of noise before the 0.75 s loop is rendered into them.
        // Samples left uncleared, or a length taken from the buffer and not from the recipe, would
        // then differ from the expected array.
        Synthesizer.RenderPcm16(RecipeLoader.Parse("duration: 2\nloop: true\nlayers:\n  - { osc: noise }\n", "long", "long.yaml"), buffers);
        Assert.Equal(expected, Synthesizer.RenderPcm16(recipe, buffers).Pcm16);
    }
}
