namespace PencilWorks.Platform.Audio.Synth;

/// <summary>
/// Turns a recipe into a clip: renders every layer (its notes, grains or single voice) through its
/// filters, mixes them, takes away everything above 8 kHz and any DC, makes a loop seamless and
/// normalises the peak to -3 dBFS. Pure and thread-safe: recipes may be rendered in parallel.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    /// <summary>-3 dBFS: every clip's loudest sample.</summary>
    public const float PeakLevel = 0.70794578f;

    /// <summary>Partials above this are left out (the final low-pass would take them anyway).</summary>
    private const double TopPartial = 7000;

    /// <summary>The final low-pass: a twelfth-order Butterworth at this corner (-22 dB at 8 kHz, -45 dB at 10 kHz).</summary>
    private const double FinalCorner = 6500;

    private static readonly double[] ButterworthQ12 = { 0.50431448, 0.54119610, 0.63023621, 0.82133982, 1.30656296, 3.83064563 };
    private static readonly double[] ButterworthQ8 = { 0.50979558, 0.60134489, 0.89997622, 2.56291545 };

    /// <summary>
    /// A recipe whose sound, after the final low-pass, still has more than this share of its energy
    /// above 8 kHz lies wholly up there (normalising would bring it back): it is refused.
    /// </summary>
    private const double MostlyTooHigh = 0.005;
    private const int ControlStep = 32; // samples between updates of moving filter settings
    private const double FilterTail = 0.05; // seconds a layer's filters are run past its last voice

    /// <summary>
    /// A clip for a host that may never play it aloud: a loop's length follows from its recipe, so its
    /// samples are rendered only when first asked for; any other clip is rendered now (its length is
    /// where its sound fades out).
    /// </summary>
    public static AudioClip RenderOnDemand(SoundRecipe recipe)
    {
        if (!recipe.Loop) return Render(recipe);
        var plan = Plan.Make(recipe);
        return new AudioClip(recipe.Name, SampleRate, plan.Length, () => Render(recipe).Samples, recipe.Music) { Kind = recipe.Kind };
    }

    public static AudioClip Render(SoundRecipe recipe) => Render(recipe, null);

    /// <summary>
    /// As <see cref="Render(SoundRecipe)"/>, working in <paramref name="buffers"/> (one thread's at a
    /// time) rather than in buffers of its own: a run of clips made one after another leaves only their
    /// samples behind.
    /// </summary>
    public static AudioClip Render(SoundRecipe recipe, SynthesisBuffers? buffers)
    {
        Make(recipe, buffers ?? new SynthesisBuffers(), ownArray: true, out var samples);
        return new AudioClip(recipe.Name, SampleRate, samples!, recipe.Music) { Kind = recipe.Kind, Loudness = LoudnessMeter.MaxMomentaryOf(samples, SampleRate) };
    }

    /// <summary>
    /// As <see cref="Render(SoundRecipe, SynthesisBuffers?)"/>, the clip held only as the 16-bit samples
    /// a sound device plays (the float samples converted, then dropped): a third of the memory of the
    /// float clip beside its 16-bit copy. The float samples are finished in <paramref name="buffers"/>,
    /// so nothing but the 16-bit samples is left behind.
    /// </summary>
    public static AudioClip RenderPcm16(SoundRecipe recipe, SynthesisBuffers? buffers)
    {
        buffers ??= new SynthesisBuffers();
        var made = Make(recipe, buffers, ownArray: false, out _);
        var pcm = new short[made.Length];
        Pcm16.FromFloat(made, pcm);
        // measured here, on the worker, so the device's thread never waits for it
        var loudness = LoudnessMeter.MaxMomentaryOf(made, SampleRate);
        return new AudioClip(recipe.Name, SampleRate, pcm, () => Render(recipe).Samples, recipe.Music) { Kind = recipe.Kind, Loudness = loudness };
    }

    /// <summary>
    /// The clip's samples, made in <paramref name="buffers"/> and finished in an array of their own
    /// (<paramref name="own"/>) with <paramref name="ownArray"/>, else in the buffers' output (left there).
    /// </summary>
    private static Span<float> Make(SoundRecipe recipe, SynthesisBuffers buffers, bool ownArray, out float[]? own)
    {
        own = null;
        var plan = Plan.Make(recipe);
        Span<float> samples;
        if (recipe.Loop)
        {
            // events, tones and noises are each mixed, finished and folded into the loop in turn, in one
            // buffer: a loop's synthesis holds three buffers its length rather than five
            var group = buffers.Mix(plan.Buffer);
            var scratch = buffers.Scratch(plan.Buffer);
            var fade = Math.Min((int)(recipe.Crossfade * SampleRate), Math.Min(plan.Length / 2, plan.Buffer - plan.Length));
            var groups = (plan.HasEvents ? 1 : 0) + (plan.HasTones ? 1 : 0) + (plan.HasNoises ? 1 : 0);
            if (!ownArray && groups == 1)
            {
                // a loop of one group (the music: notes only) is folded into its head in its own buffer,
                // the same sums in the same order, so the longest clip needs no third buffer
                var only = plan.HasEvents ? LayerGroup.Events : plan.HasTones ? LayerGroup.Tones : LayerGroup.Noises;
                MixGroup(plan, only, scratch, group);
                Finish(group, recipe);
                if (only == LayerGroup.Events) WrapInPlace(group, plan.Length);
                else CrossfadeInPlace(group, plan.Length, fade, equalPower: only == LayerGroup.Noises);
                samples = group[..plan.Length];
                Normalise(samples, recipe);
                return samples;
            }
            samples = ownArray ? own = new float[plan.Length] : buffers.Output(plan.Length);
            samples.Clear();
            if (plan.HasEvents)
            {
                MixGroup(plan, LayerGroup.Events, scratch, group);
                Finish(group, recipe);
                Wrap(group, samples, plan.Length);
            }
            if (plan.HasTones)
            {
                MixGroup(plan, LayerGroup.Tones, scratch, group);
                Finish(group, recipe);
                Crossfade(group, samples, plan.Length, fade, equalPower: false);
            }
            if (plan.HasNoises)
            {
                MixGroup(plan, LayerGroup.Noises, scratch, group);
                Finish(group, recipe);
                Crossfade(group, samples, plan.Length, fade, equalPower: true);
            }
            Normalise(samples, recipe);
        }
        else
        {
            var mix = buffers.Mix(plan.Buffer);
            mix.Clear();
            var scratch = buffers.Scratch(plan.Buffer);
            foreach (var lp in plan.Layers) RenderLayer(plan, lp, scratch, mix);
            Finish(mix, recipe);
            Normalise(mix, recipe);
            var length = TrimmedLength(mix);
            samples = ownArray ? own = new float[length] : buffers.Output(length);
            TrimAndFade(mix, samples);
            Normalise(samples, recipe);
        }
        return samples;
    }

    private enum LayerGroup { Events, Tones, Noises }

    private static LayerGroup GroupOf(LayerPlan lp) =>
        lp.IsEvents ? LayerGroup.Events : lp.Layer.Osc == Osc.Noise ? LayerGroup.Noises : LayerGroup.Tones;

    /// <summary>Clears <paramref name="mix"/> and renders into it, in order, the loop's layers of one group.</summary>
    private static void MixGroup(Plan plan, LayerGroup group, Span<float> scratch, Span<float> mix)
    {
        mix.Clear();
        foreach (var lp in plan.Layers)
            if (GroupOf(lp) == group) RenderLayer(plan, lp, scratch, mix);
    }

    // ------------------------------------------------------------------ planning

    /// <summary>One sounding of a layer: a note, a grain, or the layer itself.</summary>
    private readonly record struct Voice(double Start, double Gate, double? Freq, double PitchScale, double Velocity);

    private sealed class LayerPlan
    {
        public required Layer Layer;
        public required List<Voice> Voices;
        public bool IsEvents;
        public double? SteadyFreq; // a loop tone's pitch rounded to whole cycles of the loop
        public double VibratoRate;
        public double[] TremoloRates = Array.Empty<double>();
        public double[] FilterLfoRates = Array.Empty<double>();
    }

    /// <summary>
    /// The most sounding a recipe may ask for: its voices' seconds summed, each weighted by the partials
    /// and filters it runs through. The game's busiest recipe asks for a few hundred; a recipe of grains
    /// scattered thousands a second, or of hundreds of minute-long layers, would hold the start for
    /// minutes or fill memory with voices.
    /// </summary>
    public const double MaxVoiceSeconds = 64 * RecipeLoader.MaxSeconds;

    /// <summary>The most voices (notes, grains, layers) one recipe may make.</summary>
    public const int MaxVoices = 20_000;

    private sealed class Plan
    {
        public int Length;  // samples of the clip
        public int Buffer;  // samples rendered (a loop renders past its end to wrap or crossfade)
        public readonly List<LayerPlan> Layers = new();
        public bool HasEvents, HasTones, HasNoises;

        public static Plan Make(SoundRecipe recipe)
        {
            var plan = new Plan();
            var loopSeconds = 0.0;
            if (recipe.Loop)
            {
                plan.Length = (int)Math.Round(recipe.Duration!.Value * SampleRate);
                loopSeconds = plan.Length / (double)SampleRate;
            }
            var lastEnd = 0.0;
            var voices = 0;
            var sounding = 0.0;
            foreach (var layer in recipe.Layers)
            {
                var lp = new LayerPlan { Layer = layer, Voices = new List<Voice>() };
                lp.IsEvents = layer.IsEvents || (recipe.Loop && layer.Length != null);
                if (layer.Notes != null)
                {
                    foreach (var n in layer.Notes)
                        lp.Voices.Add(new Voice(layer.Start + n.Time, n.Length, n.Freq, 1, n.Velocity));
                }
                else if (layer.Scatter is { } s)
                {
                    var to = s.To ?? (recipe.Loop ? loopSeconds : recipe.Duration)
                        ?? throw new SoundRecipeException($"{recipe.File}: line {layer.Line}: scatter needs `to` or the clip a `duration`");
                    var rng = new Rng(s.Seed);
                    var t = s.From + rng.Exponential(s.Rate);
                    while (t < to)
                    {
                        if (lp.Voices.Count >= MaxVoices)
                            throw new SoundRecipeException($"{recipe.File}: line {layer.Line}: the scatter makes more than {MaxVoices} grains");
                        var pitch = s.PitchLow * Math.Pow(s.PitchHigh / s.PitchLow, rng.Next());
                        var gain = s.GainLow + (s.GainHigh - s.GainLow) * rng.Next();
                        lp.Voices.Add(new Voice(layer.Start + t, layer.Length!.Value, null, pitch, gain));
                        t += rng.Exponential(s.Rate);
                    }
                }
                else
                {
                    double gate;
                    if (layer.Length is { } len) gate = len;
                    else if (recipe.Loop) gate = double.PositiveInfinity; // runs to the end of the buffer
                    else if (recipe.Duration is { } d) gate = d - layer.Start - layer.Env.Release;
                    else throw new SoundRecipeException($"{recipe.File}: line {layer.Line}: the layer needs a `length` (or the clip a `duration`)");
                    if (gate <= 0) throw new SoundRecipeException($"{recipe.File}: line {layer.Line}: the layer starts too late to sound");
                    lp.Voices.Add(new Voice(layer.Start, gate, null, 1, 1));
                }
                foreach (var v in lp.Voices)
                    if (double.IsFinite(v.Gate)) lastEnd = Math.Max(lastEnd, v.Start + v.Gate + layer.Env.Release);
                voices += lp.Voices.Count;
                if (voices > MaxVoices) throw new SoundRecipeException($"{recipe.File}: line {layer.Line}: the recipe makes more than {MaxVoices} voices");
                var weight = Math.Max(1, layer.Partials.Count) + layer.Filters.Count;
                foreach (var v in lp.Voices)
                    sounding += weight * (double.IsFinite(v.Gate) ? v.Gate + layer.Env.Release : loopSeconds);
                if (!(sounding <= MaxVoiceSeconds))
                    throw new SoundRecipeException(
                        $"{recipe.File}: line {layer.Line}: the recipe asks for more than {MaxVoiceSeconds} s of sounding voices (counting each partial and filter)");

                if (recipe.Loop)
                {
                    // whole cycles per loop, so the loop's end meets its head in phase
                    double Round(double rate) => Math.Max(1, Math.Round(rate * loopSeconds)) / loopSeconds;
                    if (!lp.IsEvents && layer.Osc != Osc.Noise && layer.Freq is { IsConstant: true } f)
                        lp.SteadyFreq = Round(f.First);
                    if (layer.Vibrato != null) lp.VibratoRate = Round(layer.Vibrato.Rate);
                    lp.TremoloRates = layer.Tremolo.Select(t => Round(t.Rate)).ToArray();
                    lp.FilterLfoRates = layer.Filters.Select(x => x.Lfo == null ? 0 : Round(x.Lfo.Rate)).ToArray();
                }
                else
                {
                    lp.VibratoRate = layer.Vibrato?.Rate ?? 0;
                    lp.TremoloRates = layer.Tremolo.Select(t => t.Rate).ToArray();
                    lp.FilterLfoRates = layer.Filters.Select(x => x.Lfo?.Rate ?? 0).ToArray();
                }
                if (lp.IsEvents) plan.HasEvents = true;
                else if (layer.Osc == Osc.Noise) plan.HasNoises = true;
                else plan.HasTones = true;
                plan.Layers.Add(lp);
            }
            if (recipe.Loop)
            {
                var overhang = Math.Max(recipe.Crossfade, lastEnd - loopSeconds);
                // what sounds past the loop's end is rendered too, to be wrapped round: no more than a clip's length
                if (!(overhang <= RecipeLoader.MaxSeconds))
                    throw new SoundRecipeException($"{recipe.File}: its voices sound for {lastEnd:0.###} s, more than {RecipeLoader.MaxSeconds} s past the loop's end");
                plan.Buffer = plan.Length + (int)Math.Ceiling((overhang + FilterTail) * SampleRate);
            }
            else
            {
                // a clip without a duration lasts as long as its voices: no longer than a clip may
                if (recipe.Duration is null && !(lastEnd <= RecipeLoader.MaxSeconds))
                    throw new SoundRecipeException($"{recipe.File}: its voices sound for {lastEnd:0.###} s, more than the {RecipeLoader.MaxSeconds} s a clip may last");
                plan.Length = recipe.Duration is { } d
                    ? (int)Math.Round(d * SampleRate)
                    : (int)Math.Ceiling((lastEnd + FilterTail) * SampleRate);
                plan.Buffer = plan.Length;
            }
            return plan;
        }
    }

    // ------------------------------------------------------------------ layers

    private static void RenderLayer(Plan plan, LayerPlan lp, Span<float> scratch, Span<float> target)
    {
        var layer = lp.Layer;
        var first = int.MaxValue;
        var last = 0;
        foreach (var v in lp.Voices)
        {
            var (s0, s1) = Span(plan, layer, v);
            if (s1 <= s0) continue;
            first = Math.Min(first, s0);
            last = Math.Max(last, s1);
        }
        if (first == int.MaxValue) return;
        var stop = Math.Min(plan.Buffer, last + (int)(FilterTail * SampleRate));
        scratch.Slice(first, stop - first).Clear();
        var noise = new NoiseSource(layer.Color, layer.Seed);
        foreach (var v in lp.Voices)
        {
            var (s0, s1) = Span(plan, layer, v);
            if (s1 > s0) RenderVoice(lp, v, scratch, s0, s1, ref noise);
        }
        for (var i = 0; i < layer.Filters.Count; i++)
            ApplyFilter(layer.Filters[i], lp.FilterLfoRates[i], scratch, first, stop, layer.Start);
        var gain = (float)layer.Gain;
        for (var i = first; i < stop; i++) target[i] += scratch[i] * gain;
    }

    /// <summary>The samples a voice sounds over: its gate and release, within the buffer.</summary>
    private static (int from, int to) Span(Plan plan, Layer layer, Voice v)
    {
        var s0 = (int)Math.Round(v.Start * SampleRate);
        if (s0 >= plan.Buffer) return (0, 0);
        var end = double.IsFinite(v.Gate)
            ? Math.Min(plan.Buffer, s0 + (long)Math.Ceiling((v.Gate + layer.Env.Release) * SampleRate))
            : plan.Buffer;
        return (s0, (int)end);
    }

    private static void RenderVoice(LayerPlan lp, Voice v, Span<float> buf, int s0, int s1, ref NoiseSource noise)
    {
        var layer = lp.Layer;
        var env = layer.Env;
        var curve = layer.Freq;
        double? fixedFreq = v.Freq ?? lp.SteadyFreq ?? (curve is { IsConstant: true } ? curve.First * v.PitchScale : null);
        var startFreq = fixedFreq ?? (curve != null ? curve.First * v.PitchScale : 0);

        // additive partials: their own fades, those above the top left out
        var partialCount = 0;
        Span<double> pRatio = stackalloc double[8];
        Span<double> pGain = stackalloc double[8];
        Span<double> pLevel = stackalloc double[8];
        Span<double> pFall = stackalloc double[8];
        foreach (var p in layer.Partials)
        {
            if (partialCount == 8) break;
            if (p.Ratio * startFreq > TopPartial) continue;
            pRatio[partialCount] = p.Ratio;
            pGain[partialCount] = p.Gain;
            pLevel[partialCount] = 1;
            pFall[partialCount] = p.Decay > 0 ? Math.Exp(-1.0 / (p.Decay * SampleRate)) : 1;
            partialCount++;
        }
        if (layer.Partials.Count > 0 && partialCount == 0) return; // every partial is above the top

        var sr = (double)SampleRate;
        var gate = v.Gate;
        var attack = env.Attack;
        var sustain = env.Sustain;
        var decayRate = env.Decay > 0 ? 3.0 / env.Decay : 0;
        var release = env.Release;
        var levelAtGate = EnvelopeBeforeGate(gate, attack, sustain, decayRate);
        // the exponential parts step by a constant factor a sample
        var attackSamples = attack * sr;
        var gateSamples = gate * sr;
        var releaseSamples = release * sr;
        var decayFactor = decayRate > 0 ? Math.Exp(-decayRate / sr) : 1;
        var releaseFactor = release > 0 ? Math.Exp(-4 / releaseSamples) : 0;
        var decaying = 1.0;
        var releasing = 1.0;
        var vib = layer.Vibrato;
        var trem = layer.Tremolo;
        var phase = 0.0;
        var layerOffset = v.Start - layer.Start;

        // a sine at a fixed pitch without vibrato turns phasors instead of looking up the table
        var rotating = layer.Osc == Osc.Sine && fixedFreq != null && vib == null;
        Span<double> zRe = stackalloc double[8];
        Span<double> zIm = stackalloc double[8];
        Span<double> stepRe = stackalloc double[8];
        Span<double> stepIm = stackalloc double[8];
        if (rotating)
        {
            if (partialCount == 0)
            {
                pRatio[0] = 1; pGain[0] = 1; pFall[0] = 1;
                partialCount = 1;
            }
            for (var k = 0; k < partialCount; k++)
            {
                var w = 2 * Math.PI * pRatio[k] * fixedFreq!.Value / sr;
                zRe[k] = 1;
                zIm[k] = 0;
                stepRe[k] = pFall[k] * Math.Cos(w);
                stepIm[k] = pFall[k] * Math.Sin(w);
            }
        }
        var velocity = v.Velocity;

        if (rotating && trem.Count == 0)
        {
            RenderPhasors(buf, s0, s1, partialCount, pGain, zRe, zIm, stepRe, stepIm, velocity,
                attackSamples, gateSamples, releaseSamples, sustain, decayRate > 0, decayFactor, releaseFactor, levelAtGate);
            return;
        }

        for (var i = s0; i < s1; i++)
        {
            var n = i - s0;
            var t = n / sr;
            var lt = layerOffset + t;

            double level;
            if (n < gateSamples)
            {
                if (n < attackSamples) level = 0.5 - 0.5 * Math.Cos(Math.PI * n / attackSamples);
                else
                {
                    level = decayRate > 0 ? sustain + (1 - sustain) * decaying : sustain;
                    decaying *= decayFactor;
                }
            }
            else
            {
                var r = (n - gateSamples) / releaseSamples;
                if (release <= 0 || r >= 1) break;
                level = levelAtGate * releasing * (1 - r);
                releasing *= releaseFactor;
            }
            for (var k = 0; k < trem.Count; k++)
            {
                var lfo = trem[k];
                level *= Math.Max(0, 1 - lfo.Depth * (1 - lfo.Value(lt, lp.TremoloRates[k])));
            }
            level *= velocity;

            float sample;
            if (rotating)
            {
                // fixed pitch: each partial is a phasor turned (and faded) by a constant step
                var sum = 0.0;
                for (var k = 0; k < partialCount; k++)
                {
                    var re = zRe[k];
                    var im = zIm[k];
                    sum += pGain[k] * im;
                    zRe[k] = re * stepRe[k] - im * stepIm[k];
                    zIm[k] = re * stepIm[k] + im * stepRe[k];
                }
                sample = (float)sum;
            }
            else if (layer.Osc == Osc.Noise) sample = noise.Next();
            else
            {
                var f = fixedFreq ?? curve!.Eval(t) * v.PitchScale;
                if (vib != null) f *= 1 + vib.Depth * (2 * vib.Value(lt, lp.VibratoRate) - 1);
                var dt = f / sr;
                switch (layer.Osc)
                {
                    case Osc.Sine when partialCount > 0:
                        var sum = 0.0;
                        for (var k = 0; k < partialCount; k++)
                        {
                            sum += pGain[k] * pLevel[k] * SineTable.Sin(pRatio[k] * phase);
                            pLevel[k] *= pFall[k];
                        }
                        sample = (float)sum;
                        break;
                    case Osc.Sine: sample = SineTable.Sin(phase); break;
                    case Osc.Triangle: sample = Wave.Triangle(phase + 0.25); break;
                    case Osc.Square: sample = Wave.Square(phase, dt); break;
                    default: sample = Wave.Saw(phase, dt); break;
                }
                phase += dt;
            }
            buf[i] += (float)(sample * level);
        }
    }

    /// <summary>The tight loop of a fixed-pitch sine voice (notes of a tune): phasors and the envelope only.</summary>
    private static void RenderPhasors(Span<float> buf, int s0, int s1, int count, Span<double> gain,
        Span<double> zRe, Span<double> zIm, Span<double> stepRe, Span<double> stepIm, double velocity,
        double attackSamples, double gateSamples, double releaseSamples, double sustain, bool decays,
        double decayFactor, double releaseFactor, double levelAtGate)
    {
        var decaying = 1.0;
        var releasing = 1.0;
        for (var i = s0; i < s1; i++)
        {
            var n = i - s0;
            double level;
            if (n < gateSamples)
            {
                if (n < attackSamples) level = 0.5 - 0.5 * Math.Cos(Math.PI * n / attackSamples);
                else
                {
                    level = decays ? sustain + (1 - sustain) * decaying : sustain;
                    decaying *= decayFactor;
                }
            }
            else
            {
                var r = (n - gateSamples) / releaseSamples;
                if (releaseSamples <= 0 || r >= 1) return;
                level = levelAtGate * releasing * (1 - r);
                releasing *= releaseFactor;
            }
            var sum = 0.0;
            for (var k = 0; k < count; k++)
            {
                var re = zRe[k];
                var im = zIm[k];
                sum += gain[k] * im;
                zRe[k] = re * stepRe[k] - im * stepIm[k];
                zIm[k] = re * stepIm[k] + im * stepRe[k];
            }
            buf[i] += (float)(sum * level * velocity);
        }
    }

    private static double EnvelopeBeforeGate(double t, double attack, double sustain, double decayRate)
    {
        if (t < attack) return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        if (decayRate <= 0) return sustain;
        return sustain + (1 - sustain) * Math.Exp(-(t - attack) * decayRate);
    }

    private static void ApplyFilter(Filter f, double lfoRate, Span<float> buf, int from, int to, double layerStart)
    {
        var sr = (double)SampleRate;
        if (f.Kind == FilterKind.Formant)
        {
            ApplyFormant(f, buf, from, to, layerStart);
            return;
        }
        var moving = !f.Freq.IsConstant || f.Lfo != null;
        var bq = new Biquad();
        var op = new OnePole();
        for (var i = from; i < to; i++)
        {
            if (i == from || (moving && (i - from) % ControlStep == 0))
            {
                var lt = i / sr - layerStart;
                var freq = f.Freq.Eval(lt);
                if (f.Lfo is { } lfo) freq *= Math.Pow(2, lfo.Depth * (2 * lfo.Value(lt, lfoRate) - 1));
                if (f.Kind is FilterKind.LowPass1 or FilterKind.HighPass1) op.Set(freq, sr);
                else bq.Set(f.Kind, freq, f.Q, sr);
            }
            buf[i] = f.Kind switch
            {
                FilterKind.LowPass1 => op.LowPass(buf[i]),
                FilterKind.HighPass1 => op.HighPass(buf[i]),
                _ => bq.Process(buf[i]),
            };
        }
    }

    /// <summary>
    /// Three band-passes in parallel at the vowel's formants. Each formant's level is what a chain of
    /// the three resonances (a vocal tract) gives at its centre, so "oo" comes out dark and "ee" bright
    /// as in a real voice; the upper two are lifted a little for a child's brighter voice.
    /// </summary>
    private static void ApplyFormant(Filter f, Span<float> buf, int from, int to, double layerStart)
    {
        var sr = (double)SampleRate;
        Biquad b1 = new(), b2 = new(), b3 = new();
        float g2 = 0, g3 = 0;
        for (var i = from; i < to; i++)
        {
            if ((i - from) % ControlStep == 0)
            {
                var lt = i / sr - layerStart;
                double f1 = f.F1!.Eval(lt), f2 = f.F2!.Eval(lt), f3 = f.F3!.Eval(lt);
                // a child's voice: wide formants, so a high pitch's sparse harmonics still find them
                const double w1 = 160, w2 = 220, w3 = 280;
                b1.Set(FilterKind.BandPass, f1, f1 / w1, sr);
                b2.Set(FilterKind.BandPass, f2, f2 / w2, sr);
                b3.Set(FilterKind.BandPass, f3, f3 / w3, sr);
                double Tract(double at) => Resonance(f1, w1, at) * Resonance(f2, w2, at) * Resonance(f3, w3, at);
                var level1 = Tract(f1);
                g2 = (float)(2 * Tract(f2) / level1);
                g3 = (float)(2 * Tract(f3) / level1);
            }
            var x = buf[i];
            buf[i] = b1.Process(x) + g2 * b2.Process(x) + g3 * b3.Process(x);
        }
    }

    /// <summary>The gain at <paramref name="at"/> hertz of a resonance (unity at 0 Hz) at <paramref name="freq"/> with bandwidth <paramref name="width"/>.</summary>
    private static double Resonance(double freq, double width, double at)
    {
        var t = 1.0 / SampleRate;
        var c = -Math.Exp(-2 * Math.PI * width * t);
        var b = 2 * Math.Exp(-Math.PI * width * t) * Math.Cos(2 * Math.PI * freq * t);
        var a = 1 - b - c;
        var w = 2 * Math.PI * at * t;
        // |1 - b e^-jw - c e^-2jw|
        var re = 1 - b * Math.Cos(w) - c * Math.Cos(2 * w);
        var im = b * Math.Sin(w) + c * Math.Sin(2 * w);
        return Math.Abs(a) / Math.Sqrt(re * re + im * im);
    }

    // ------------------------------------------------------------------ the clip

    /// <summary>The final low-pass and a DC blocker, over the whole buffer.</summary>
    /// <exception cref="SoundRecipeException">most of the sound lies above the limit (normalising would bring it back)</exception>
    private static void Finish(Span<float> buf, SoundRecipe recipe)
    {
        Span<Biquad> lp = stackalloc Biquad[6];
        for (var k = 0; k < 6; k++) lp[k].Set(FilterKind.LowPass, FinalCorner, ButterworthQ12[k], SampleRate);
        var r = 1 - 2 * Math.PI * 20 / SampleRate;
        // the check: an eighth-order high-pass at 8.5 kHz over the result (-37 dB at 6.5 kHz)
        Span<Biquad> hp = stackalloc Biquad[4];
        for (var k = 0; k < 4; k++) hp[k].Set(FilterKind.HighPass, 8500, ButterworthQ8[k], SampleRate);
        double prevX = 0, prevY = 0, total = 0, high = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            x = lp[5].Process(lp[4].Process(lp[3].Process(lp[2].Process(lp[1].Process(lp[0].Process(x))))));
            var h = hp[3].Process(hp[2].Process(hp[1].Process(hp[0].Process(x))));
            total += x * x;
            high += h * h;
            var y = x - prevX + r * prevY;
            prevX = x;
            prevY = y;
            buf[i] = (float)y;
        }
        if (high > MostlyTooHigh * total)
            throw new SoundRecipeException(
                $"{recipe.File}: the sound lies above 8 kHz ({100 * high / total:F0} % of it is up there); lower its pitch or filters");
    }

    /// <summary>Adds what rings past the loop's end onto its head, as a looping player would hear it.</summary>
    private static void Wrap(Span<float> buf, Span<float> into, int length)
    {
        for (var i = 0; i < buf.Length; i++) into[i % length] += buf[i];
    }

    /// <summary>As <see cref="Wrap"/> into a cleared head, in <paramref name="buf"/> itself.</summary>
    private static void WrapInPlace(Span<float> buf, int length)
    {
        for (var i = length; i < buf.Length; i++) buf[i % length] += buf[i];
    }

    /// <summary>As <see cref="Crossfade"/> into a cleared head, in <paramref name="buf"/> itself.</summary>
    private static void CrossfadeInPlace(Span<float> buf, int length, int fade, bool equalPower)
    {
        for (var i = 0; i < fade; i++)
        {
            var w = (i + 0.5) / fade;
            double wIn, wOut;
            if (equalPower) { wIn = Math.Sin(0.5 * Math.PI * w); wOut = Math.Cos(0.5 * Math.PI * w); }
            else { wIn = w; wOut = 1 - w; }
            buf[i] = (float)(buf[i] * wIn + buf[length + i] * wOut);
        }
    }

    /// <summary>
    /// Blends the samples past the loop's end into its head: the last sample runs on into the first as
    /// it did in the rendered sound. Noise blends at equal power, tones (in phase) at equal gain.
    /// </summary>
    private static void Crossfade(Span<float> buf, Span<float> into, int length, int fade, bool equalPower)
    {
        for (var i = 0; i < length; i++)
        {
            var x = buf[i];
            if (i < fade)
            {
                var w = (i + 0.5) / fade;
                double wIn, wOut;
                if (equalPower) { wIn = Math.Sin(0.5 * Math.PI * w); wOut = Math.Cos(0.5 * Math.PI * w); }
                else { wIn = w; wOut = 1 - w; }
                x = (float)(x * wIn + buf[length + i] * wOut);
            }
            into[i] += x;
        }
    }

    private static void Normalise(Span<float> buf, SoundRecipe recipe)
    {
        var peak = 0f;
        foreach (var x in buf) peak = Math.Max(peak, Math.Abs(x));
        if (peak < 1e-6f) throw new SoundRecipeException($"{recipe.File}: the recipe makes no sound");
        var g = PeakLevel / peak;
        for (var i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>A one-shot ends 10 ms after it falls below -60 dB, fading out, and starts with a 1 ms fade in.</summary>
    private static int TrimmedLength(Span<float> buf)
    {
        var last = buf.Length - 1;
        while (last > 0 && Math.Abs(buf[last]) < 0.0007f) last--;
        return Math.Min(buf.Length, last + 1 + SampleRate / 100);
    }

    /// <summary>Copies the head of <paramref name="buf"/> into <paramref name="result"/> (<see cref="TrimmedLength"/> samples) and fades its ends.</summary>
    private static void TrimAndFade(Span<float> buf, Span<float> result)
    {
        var length = result.Length;
        buf[..length].CopyTo(result);
        var fadeIn = Math.Min(length, SampleRate / 1000);
        for (var i = 0; i < fadeIn; i++) result[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        var fadeOut = Math.Min(length, SampleRate / 100);
        for (var i = 0; i < fadeOut; i++)
            result[length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
    }

    /// <summary>Uniform random numbers for scattering grains (deterministic per seed).</summary>
    private struct Rng
    {
        private NoiseSource _source;
        public Rng(uint seed) { _source = new NoiseSource(NoiseColor.White, seed * 2654435761u + 1); }
        public double Next() => (_source.NextWhite() + 1) * 0.5;
        public double Exponential(double rate) => -Math.Log(1 - Next() * 0.999999) / rate;
    }
}
