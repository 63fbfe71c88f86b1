/*
 * Measures the clips rendered from the shipped recipes against limits on level, spectrum, offset,
 * loop seams and length. The tests are mostly theories whose rows are recipe names, listed from
 * one static library that the tests then ask for the clips. SignalMeasures supplies the peak, RMS,
 * spectrum and quantile figures. The last two tests go to Synthesizer directly, to show that
 * reused buffers and 16-bit output leave the sound unchanged.
 */
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Audio.Synth;

namespace PencilWorks.Tests.Audio;

/// <summary>Every shipped recipe against the sound rules: peak, no clipping, nothing high, clean loops.</summary>
public class ShippedSoundsTests
{
    /// <summary>
    /// Static because the theory data below is static and reads its names; it also lets the tests
    /// share rendered clips instead of synthesizing them again for each check.
    /// </summary>
    private static readonly SoundLibrary Library = TestContent.Shipped();

    public static TheoryData<string> AllRecipes()
    {
        var data = new TheoryData<string>();
        foreach (var n in Library.Names) data.Add(n);
        return data;
    }

    public static TheoryData<string> LoopRecipes() => RecipesWhere(loop: true);

    public static TheoryData<string> OneShotRecipes() => RecipesWhere(loop: false);

    /// <summary>
    /// The loop flag is read from the recipe file, so sorting recipes into loops and one-shots
    /// needs no rendering.
    /// </summary>
    private static TheoryData<string> RecipesWhere(bool loop)
    {
        var data = new TheoryData<string>();
        foreach (var n in Library.Names)
            if (RecipeLoader.Load(Path.Combine(Library.SoundsDirectory, n + ".yaml")).Loop == loop) data.Add(n);
        return data;
    }

    [Fact]
    public void Every_clip_the_game_uses_has_a_recipe()
    {
        string[] wanted =
        [
            "touch", "click", "par", "praise1", "praise2", "praise3", "praise4", "whoosh", "saw", "hum",
            "engine", "water", "crunch", "belt", "thud", "menu", "pop",
        ];
        // Comparing lists instead of asserting one name at a time puts the missing names into the
        // failure message. Recipes beyond this list are allowed.
        Assert.Equal(wanted.Order(), wanted.Where(Library.Exists).Order());
    }

    [Theory]
    [MemberData(nameof(AllRecipes))]
    public void Peak_sits_at_minus_three_dB_and_nothing_clips(string name)
    {
        var clip = Library.Get(name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.True(clip.Samples.Length > 0);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f));
        var peakDb = SignalMeasures.Db(SignalMeasures.Peak(clip.Samples));
        // On a scale where 1 is full level, this range is a peak of about 0.668 to 0.750; -3 dB is
        // about 0.708.
        Assert.InRange(peakDb, -3.5, -2.5);
    }

    [Theory]
    [MemberData(nameof(AllRecipes))]
    public void Nothing_sustained_above_8_kHz(string name)
    {
        var clip = Library.Get(name);
        // The spectrum is taken over half-overlapping frames of 4096 samples, where 8000 Hz falls
        // in bin 743. Frames with under a thousandth of the loudest frame's energy do not count
        // for worstFrame, but they do count for whole.
        var (worstFrame, whole) = SignalMeasures.ShareAbove(clip.Samples, clip.SampleRate, 8000);
        Assert.True(whole < 1e-3, $"{name}: {whole:P3} of the energy is above 8 kHz");
        Assert.True(worstFrame < 5e-3, $"{name}: a frame has {worstFrame:P3} of its energy above 8 kHz");
    }

    [Theory]
    [MemberData(nameof(AllRecipes))]
    public void Clips_carry_no_DC(string name)
    {
        var s = Library.Get(name).Samples;
        var mean = s.Average(v => (double)v);
        // The allowed offset grows with loudness: at an RMS of 0.2 it is 0.0021. The added 1e-4
        // keeps the limit from shrinking to nothing for a very quiet clip.
        Assert.True(Math.Abs(mean) < 0.01 * SignalMeasures.Rms(s) + 1e-4, $"{name}: mean {mean}");
    }

    [Theory]
    [MemberData(nameof(LoopRecipes))]
    public void Loop_point_does_not_click(string name)
    {
        var clip = Library.Get(name);
        var s = clip.Samples;
        // played round, the last sample runs on into the first like any two neighbours: neither the step
        // nor its bend (the second difference, where a click shows) stands out
        var step = Math.Abs(s[0] - s[^1]);
        // Two second differences reach across the seam, one centred on the last sample and one on
        // the first, and the larger counts.
        var bend = Math.Max(Math.Abs(s[0] - 2 * s[^1] + s[^2]), Math.Abs(s[1] - 2 * s[0] + s[^1]));
        // The 0.999 quantile is used instead of the maximum, so a few sharp steps inside the clip
        // cannot excuse a bad seam: in one second at 44100 Hz, about 44 steps may be larger.
        var typicalStep = SignalMeasures.StepQuantile(s, 0.999);
        var typicalBend = SignalMeasures.BendQuantile(s, 0.999);
        Assert.True(step <= typicalStep, $"{name}: the loop steps {step:F4}, neighbours up to {typicalStep:F4}");
        Assert.True(bend <= typicalBend, $"{name}: the loop bends {bend:F5}, neighbours up to {typicalBend:F5}");
    }

    [Theory]
    [MemberData(nameof(OneShotRecipes))]
    public void One_shots_are_short_and_end_in_silence(string name)
    {
        var clip = Library.Get(name);
        Assert.InRange(clip.Duration, 0.03, 1.5);
        // Both ends must be near zero, because a clip starting or stopping at a higher value would
        // jump from or to silence.
        Assert.True(Math.Abs(clip.Samples[^1]) < 1e-3 && Math.Abs(clip.Samples[0]) < 1e-3, $"{name} starts or ends with a step");
    }

    [Theory]
    [InlineData("praise1")]
    [InlineData("praise2")]
    [InlineData("praise3")]
    [InlineData("praise4")]
    [InlineData("par")]
    public void Celebration_sounds_last_about_a_second(string name) =>
        Assert.InRange(Library.Get(name).Duration, 0.6, 1.25);

    /// <summary>
    /// Compares the six pairs by normalized correlation over the shorter length: 1 means the same
    /// shape whatever the loudness, 0 means unrelated. The absolute value makes an inverted copy
    /// count as the same. The clips are lined up at their first samples, so a delayed copy is not
    /// looked for.
    /// </summary>
    [Fact]
    public void The_four_praises_differ()
    {
        var clips = Enumerable.Range(1, 4).Select(i => Library.Get("praise" + i)).ToArray();
        for (var a = 0; a < 4; a++)
            for (var b = a + 1; b < 4; b++)
            {
                var n = Math.Min(clips[a].Samples.Length, clips[b].Samples.Length);
                double dot = 0, ea = 0, eb = 0;
                for (var i = 0; i < n; i++)
                {
                    dot += clips[a].Samples[i] * (double)clips[b].Samples[i];
                    ea += clips[a].Samples[i] * (double)clips[a].Samples[i];
                    eb += clips[b].Samples[i] * (double)clips[b].Samples[i];
                }
                Assert.True(Math.Abs(dot / Math.Sqrt(ea * eb)) < 0.5, $"praise{a + 1} and praise{b + 1} are nearly the same");
            }
    }

    [Fact]
    public void Menu_music_is_a_long_looping_tune()
    {
        var clip = Library.Get("menu");
        Assert.True(clip.IsMusic);
        Assert.InRange(clip.Duration, 20, 30);
        var recipe = RecipeLoader.Load(Path.Combine(Library.SoundsDirectory, "menu.yaml"));
        Assert.True(recipe.Loop);
    }

    [Fact]
    public void Only_the_menu_is_music() =>
        Assert.Equal(["menu"], Library.Names.Where(n => Library.Get(n).IsMusic));

    [Fact]
    public void Saw_strokes_four_times_a_second()
    {
        // the level envelope (RMS over 10 ms) repeats with a period of a quarter second
        var clip = Library.Get("saw");
        // A hundredth of a second, 441 samples at 44100 Hz. Samples left over after the last whole
        // hop are dropped by the integer division below.
        var hop = clip.SampleRate / 100;
        var env = new double[clip.Samples.Length / hop];
        for (var i = 0; i < env.Length; i++) env[i] = SignalMeasures.Rms(clip.Samples.AsSpan(i * hop, hop));
        var mean = env.Average();
        // Without removing the mean, the constant part of the level would add the same large
        // amount at every lag and hide the differences between them.
        for (var i = 0; i < env.Length; i++) env[i] -= mean;
        double Corr(int lag)
        {
            double s = 0;
            // The index wraps round, so every lag sums the same number of products and long lags
            // are not at a disadvantage.
            for (var i = 0; i < env.Length; i++) s += env[i] * env[(i + lag) % env.Length];
            return s;
        }
        // Range takes a start and a count, so the lags run from 10 to 49. That leaves out 50,
        // twice the expected period, which could match as well as 25 does.
        var best = Enumerable.Range(10, 40).MaxBy(Corr); // lags of 0.1 .. 0.5 s
        Assert.InRange(best, 24, 26);
    }

    [Fact]
    public void Clips_made_one_after_another_in_one_set_of_buffers_are_the_clips_made_alone()
    {
        // the buffers are left dirty by every clip before, longer and shorter ones, loops and one-shots
        var recipes = Library.Names.Select(n => RecipeLoader.Load(Path.Combine(Library.SoundsDirectory, n + ".yaml")))
            .OrderByDescending(r => r.Loop).ThenBy(r => r.Name, StringComparer.Ordinal).ToArray();
        var buffers = new SynthesisBuffers();
        // The second pass runs backwards, so clips follow different predecessors and meet other
        // leftovers in the buffers. Each result must equal a render without shared buffers, bit
        // for bit in value.
        foreach (var pass in new[] { recipes, recipes.Reverse().ToArray() })
            foreach (var r in pass)
                Assert.True(Synthesizer.Render(r).Samples.AsSpan().SequenceEqual(Synthesizer.Render(r, buffers).Samples), r.Name);
    }

    [Fact]
    public void Every_clip_held_as_16_bit_samples_is_its_float_clip_converted_sample_for_sample()
    {
        // made one after another in one set of buffers, as the window's warm-up makes them
        var buffers = new SynthesisBuffers();
        foreach (var n in Library.Names)
        {
            var recipe = RecipeLoader.Load(Path.Combine(Library.SoundsDirectory, n + ".yaml"));
            var floats = Synthesizer.Render(recipe);
            var held = Synthesizer.RenderPcm16(recipe, buffers);
            // The expected samples come from the separate float render, so this compares two
            // paths: rendering to 16 bits directly, and converting afterwards.
            var expected = new short[floats.SampleCount];
            Pcm16.FromFloat(floats.Samples, expected);
            Assert.NotNull(held.Pcm16);
            Assert.True(expected.AsSpan().SequenceEqual(held.Pcm16), n);
            Assert.Equal((floats.SampleCount, floats.SampleRate, floats.IsMusic), (held.SampleCount, held.SampleRate, held.IsMusic));
            Assert.True(held.IsRendered);
        }
    }
}
