using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Audio.Synth;

/*
 Sound recipes: content/sounds/<name>.yaml, one clip each; the clip is called by the file's stem.
 Times are seconds, frequencies hertz, gains linear. Unknown keys and values are errors.

   duration: 2          # clip length; loops need it; one-shots end after their last layer rings out
   loop: true           # a seamless loop (default false)
   music: true          # the host streams it as music (default false)
   crossfade: 0.1       # loops: seconds of the tail blended into the head (default 0.1)
   kind: voice          # one-shots: voice (a praise voice) | jingle | tap (default); the mix levels
                        #   each kind to its own loudness (loops and music are known by their flags)
   layers:              # mixed together
     - osc: sine        # sine | triangle | square | saw | noise (square and saw are band-limited)
       color: pink      # noise only: white | pink | brown
       seed: 3          # noise only: the noise's seed (each layer has its own default)
       freq: 440        # hertz, a note name ("C5", "F#4"), or a glide: [[0, 900], [0.06, 300]]
                        #   (breakpoints [time, hertz], joined exponentially)
       partials:        # sine only: an additive tone of partials, each with its own fade
         - { ratio: 1, gain: 1, decay: 0.5 }     # decay: seconds to fall to 1/e (0 = no fade)
         - { ratio: 3.9, gain: 0.3, decay: 0.1 }  # partials above 7 kHz are left out
       gain: 0.5        # the layer's level (default 1)
       start: 0.1       # when the layer starts
       length: 0.3      # how long its gate is held before the release (default: to the clip's end)
       env: { attack: 0.005, decay: 0.1, sustain: 0.5, release: 0.02 }
                        # attack rises smoothly, decay falls exponentially to sustain (it is 95 %
                        # of the way after `decay` seconds), release fades out after the gate
       vibrato: { rate: 5, depth: 0.01 }         # pitch wobble; depth is a fraction of the pitch
       tremolo: { rate: 4, depth: 1, shape: bumps, duty: 0.8 }
                        # level wobble (a mapping or a list of them); depth 1 swings to silence;
                        # shape: sine | triangle | square (soft edges) | bumps (a smooth bump per
                        # cycle over `duty` of it, silence for the rest); phase: 0..1 offset
       notes: "C5:1 E5:0.5 r:0.5 C4+E4:2 x:1@0.6"
                        # a tune (a text or a list of texts, e.g. one per bar): PITCH[:BEATS][@VELOCITY];
                        # PITCH is a note, notes joined by + (a chord), r or - (a rest) or x (a hit at
                        # `freq`); beats default to 1. Each note plays the layer with its pitch.
       tempo: 100       # beats per minute for notes (default 120)
       legato: 0.9      # the key is held for this fraction of a note's beats (default 1)
       repeat: 2        # play the notes this many times (default 1)
       scatter: { rate: 20, seed: 4, pitch: [0.8, 1.3], gain: [0.3, 1], from: 0, to: 2 }
                        # grains of the layer at random times (rate per second) with random pitch
                        # and level; each grain is `length` long; `to` defaults to the clip's
                        # `duration` (a one-shot needs one of the two)
       filters:         # in order, over the layer (times count from the layer's start)
         - { type: lowpass, freq: 2000, q: 0.7 }  # lowpass | highpass | bandpass (two-pole),
                                                   # lowpass1 | highpass1 (one-pole)
         - { type: bandpass, freq: [[0, 400], [0.3, 2000]], q: 2, lfo: { rate: 2, depth: 0.5 } }
                        # freq may glide; the lfo swings it by `depth` octaves either way
         - { type: formant, vowels: [[0, y], [0.15, e], [0.5, i]] }
                        # a voice's vowels over time: a e i o u ae uh er w y r, or [f1, f2, f3]

 After synthesis every clip is low-passed (nothing sustained above 8 kHz), rid of DC, normalised to
 a peak of -3 dBFS and, for loops, made seamless: layers of events (notes, scatter, or any layer
 with a `length`) wrap their ring-out onto the head; steady tones (whose pitches and wobble rates
 are rounded to whole cycles of the loop) and noises are crossfaded from the tail into the head. A
 one-shot ends 10 ms after it falls silent. A sound that lies wholly above 8 kHz is refused.
*/

/// <summary>Reads sound recipes (the format is described at the top of this file).</summary>
public static class RecipeLoader
{
    /// <summary>The longest clip or layer a recipe may ask for (the longest sound of the game is a few seconds).</summary>
    public const double MaxSeconds = 60;

    /// <summary>The highest frequency a recipe may name: far above hearing, far below a number that means nothing.</summary>
    public const double MaxHertz = 100_000;

    private static readonly Dictionary<string, (double f1, double f2, double f3)> Vowels = new()
    {
        // bright, child-like formants
        ["a"] = (1000, 1400, 3150),
        ["e"] = (690, 2600, 3550),
        ["i"] = (370, 3150, 3700),
        ["o"] = (680, 1060, 3150),
        ["u"] = (430, 1150, 3250),
        ["ae"] = (1000, 2300, 3300),
        ["uh"] = (850, 1600, 3350),
        ["er"] = (560, 1800, 2150),
        ["w"] = (380, 800, 2900),
        ["y"] = (330, 3000, 3600),
        ["r"] = (520, 1400, 1800),
    };

    public static SoundRecipe Load(string path)
    {
        // a pipe or a device named like a recipe would hold the warm-up for ever
        if (!Storage.SmallFile.IsFileOrMissing(path))
            throw new SoundRecipeException($"{path}: cannot read the sound recipe: it is not a plain file");
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundRecipeException($"{path}: cannot read the sound recipe: {e.Message}", e);
        }
        return Parse(text, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Reads a recipe from text; <paramref name="file"/> names it in messages.</summary>
    public static SoundRecipe Parse(string yaml, string name, string file)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlException e)
        {
            throw new SoundRecipeException($"{file}: line {e.Start.Line}: bad YAML: {e.Message}", e);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new SoundRecipeException($"{file}: a sound recipe is a mapping with `layers`");
        var r = new Reader(file);
        var recipe = new SoundRecipe(name, file);
        YamlSequenceNode? layers = null;
        foreach (var (k, v) in r.Entries(root))
        {
            switch (k)
            {
                case "duration": recipe.Duration = r.Seconds(v, k); break;
                case "loop": recipe.Loop = r.Bool(v); break;
                case "music": recipe.Music = r.Bool(v); break;
                case "crossfade": recipe.Crossfade = r.Positive(v, k); break;
                case "kind":
                    recipe.Kind = (v as YamlScalarNode)?.Value switch
                    {
                        "voice" => SoundKind.Voice,
                        "jingle" => SoundKind.Jingle,
                        "tap" => SoundKind.Tap,
                        _ => throw r.Error(v, "`kind` is voice, jingle or tap"),
                    };
                    break;
                case "layers": layers = v as YamlSequenceNode ?? throw r.Error(v, "`layers` is a list"); break;
                default: throw r.Error(v, $"unknown key `{k}`");
            }
        }
        if (layers == null || layers.Children.Count == 0) throw r.Error(root, "the recipe has no `layers`");
        if (recipe.Loop && recipe.Duration == null) throw r.Error(root, "a loop needs a `duration`");
        if (recipe.Music) recipe.Kind = SoundKind.Music;
        else if (recipe.Loop) recipe.Kind = SoundKind.Loop;
        var index = 0;
        foreach (var item in layers.Children)
            recipe.Layers.Add(ReadLayer(r, item, index++));
        return recipe;
    }

    private static Layer ReadLayer(Reader r, YamlNode node, int index)
    {
        if (node is not YamlMappingNode map) throw r.Error(node, "a layer is a mapping");
        var layer = new Layer { Line = (int)node.Start.Line, Seed = (uint)(index * 7919 + 17) };
        YamlNode? notes = null;
        double tempo = 120, legato = 1;
        var repeat = 1;
        var hasOsc = false;
        foreach (var (k, v) in r.Entries(map))
        {
            switch (k)
            {
                case "osc":
                    layer.Osc = r.Enum(v, "oscillator", ("sine", Osc.Sine), ("triangle", Osc.Triangle),
                        ("square", Osc.Square), ("saw", Osc.Saw), ("noise", Osc.Noise));
                    hasOsc = true;
                    break;
                case "color":
                    layer.Color = r.Enum(v, "noise colour", ("white", NoiseColor.White), ("pink", NoiseColor.Pink),
                        ("brown", NoiseColor.Brown));
                    break;
                case "seed": layer.Seed = (uint)r.Int(v, 0, int.MaxValue); break;
                case "freq": layer.Freq = r.Frequency(v); break;
                case "partials":
                    foreach (var p in r.List(v)) layer.Partials.Add(ReadPartial(r, p));
                    break;
                case "gain": layer.Gain = r.NonNegative(v, k); break;
                case "start": layer.Start = r.NonNegative(v, k); break;
                case "length": layer.Length = r.Seconds(v, k); break;
                case "env": layer.Env = ReadEnvelope(r, v); break;
                case "vibrato": layer.Vibrato = ReadLfo(r, v); break;
                case "tremolo":
                    if (v is YamlSequenceNode seq) foreach (var t in seq.Children) layer.Tremolo.Add(ReadLfo(r, t));
                    else layer.Tremolo.Add(ReadLfo(r, v));
                    break;
                case "notes": notes = v; break;
                case "tempo": tempo = r.Positive(v, k); break;
                case "legato": legato = r.Positive(v, k); break;
                case "repeat": repeat = r.Int(v, 1, 1000); break;
                case "scatter": layer.Scatter = ReadScatter(r, v); break;
                case "filters":
                    foreach (var f in r.List(v)) layer.Filters.Add(ReadFilter(r, f));
                    break;
                default: throw r.Error(v, $"unknown key `{k}` in a layer");
            }
        }
        if (!hasOsc) throw r.Error(node, "a layer needs `osc`");
        if (layer.Partials.Count > 0 && layer.Osc != Osc.Sine) throw r.Error(node, "`partials` are for sine layers");
        if (notes != null) layer.Notes = ReadNotes(r, notes, tempo, legato, repeat);
        if (notes != null && layer.Scatter != null) throw r.Error(node, "a layer has either `notes` or `scatter`");
        var needsFreq = layer.Osc != Osc.Noise && (layer.Notes == null || layer.Notes.Any(n => n.Freq == null));
        if (needsFreq && layer.Freq == null) throw r.Error(node, "the layer needs `freq`");
        if (layer.Scatter != null && layer.Length == null) throw r.Error(node, "scattered grains need a `length`");
        return layer;
    }

    private static Partial ReadPartial(Reader r, YamlNode node)
    {
        double ratio = 1, gain = 1, decay = 0;
        foreach (var (k, v) in r.Entries(r.Map(node)))
        {
            switch (k)
            {
                case "ratio": ratio = r.Positive(v, k); break;
                case "gain": gain = r.NonNegative(v, k); break;
                case "decay": decay = r.NonNegative(v, k); break;
                default: throw r.Error(v, $"unknown key `{k}` in a partial");
            }
        }
        return new Partial(ratio, gain, decay);
    }

    private static Envelope ReadEnvelope(Reader r, YamlNode node)
    {
        var env = new Envelope();
        foreach (var (k, v) in r.Entries(r.Map(node)))
        {
            switch (k)
            {
                case "attack": env.Attack = r.NonNegative(v, k); break;
                case "decay": env.Decay = r.NonNegative(v, k); break;
                case "sustain": env.Sustain = r.Range(v, k, 0, 1); break;
                case "release": env.Release = r.NonNegative(v, k); break;
                default: throw r.Error(v, $"unknown key `{k}` in an envelope");
            }
        }
        return env;
    }

    private static Lfo ReadLfo(Reader r, YamlNode node)
    {
        var lfo = new Lfo();
        var hasRate = false;
        foreach (var (k, v) in r.Entries(r.Map(node)))
        {
            switch (k)
            {
                case "rate": lfo.Rate = r.Positive(v, k); hasRate = true; break;
                case "depth": lfo.Depth = r.NonNegative(v, k); break;
                case "shape":
                    lfo.Shape = r.Enum(v, "wobble shape", ("sine", LfoShape.Sine), ("triangle", LfoShape.Triangle),
                        ("square", LfoShape.Square), ("bumps", LfoShape.Bumps));
                    break;
                case "duty": lfo.Duty = r.Range(v, k, 0.05, 1); break;
                case "phase": lfo.Phase = r.Range(v, k, 0, 1); break;
                default: throw r.Error(v, $"unknown key `{k}` in a wobble");
            }
        }
        if (!hasRate) throw r.Error(node, "a wobble needs a `rate`");
        return lfo;
    }

    private static Scatter ReadScatter(Reader r, YamlNode node)
    {
        var s = new Scatter();
        foreach (var (k, v) in r.Entries(r.Map(node)))
        {
            switch (k)
            {
                case "rate": s.Rate = r.Positive(v, k); break;
                case "seed": s.Seed = (uint)r.Int(v, 1, int.MaxValue); break;
                case "pitch": (s.PitchLow, s.PitchHigh) = r.Pair(v, k, positive: true); break;
                case "gain": (s.GainLow, s.GainHigh) = r.Pair(v, k, positive: false); break;
                case "from": s.From = r.NonNegative(v, k); break;
                case "to": s.To = r.Positive(v, k); break;
                default: throw r.Error(v, $"unknown key `{k}` in scatter");
            }
        }
        if (s.Rate <= 0) throw r.Error(node, "scatter needs a `rate`");
        return s;
    }

    private static Filter ReadFilter(Reader r, YamlNode node)
    {
        var f = new Filter();
        var hasType = false;
        var hasFreq = false;
        YamlNode? vowels = null;
        foreach (var (k, v) in r.Entries(r.Map(node)))
        {
            switch (k)
            {
                case "type":
                    f.Kind = r.Enum(v, "filter", ("lowpass", FilterKind.LowPass), ("highpass", FilterKind.HighPass),
                        ("bandpass", FilterKind.BandPass), ("lowpass1", FilterKind.LowPass1),
                        ("highpass1", FilterKind.HighPass1), ("formant", FilterKind.Formant));
                    hasType = true;
                    break;
                case "freq": f.Freq = r.Frequency(v); hasFreq = true; break;
                case "q": f.Q = r.Positive(v, k); break;
                case "lfo": f.Lfo = ReadLfo(r, v); break;
                case "vowels": vowels = v; break;
                default: throw r.Error(v, $"unknown key `{k}` in a filter");
            }
        }
        if (!hasType) throw r.Error(node, "a filter needs a `type`");
        if (f.Kind == FilterKind.Formant)
        {
            if (vowels == null) throw r.Error(node, "a formant filter needs `vowels`");
            ReadVowels(r, vowels, f);
        }
        else if (!hasFreq) throw r.Error(node, "the filter needs `freq`");
        else if (vowels != null) throw r.Error(vowels, "`vowels` are for formant filters");
        return f;
    }

    private static void ReadVowels(Reader r, YamlNode node, Filter f)
    {
        var times = new List<double>();
        var f1 = new List<double>();
        var f2 = new List<double>();
        var f3 = new List<double>();
        foreach (var point in r.List(node))
        {
            var pair = point as YamlSequenceNode;
            if (pair == null || pair.Children.Count != 2) throw r.Error(point, "a vowel point is [time, vowel]");
            var t = r.NonNegative(pair.Children[0], "time");
            if (times.Count > 0 && t < times[^1]) throw r.Error(point, "vowel times must not go backwards");
            (double, double, double) fs;
            if (pair.Children[1] is YamlScalarNode s)
            {
                if (!Vowels.TryGetValue(s.Value ?? "", out fs))
                    throw r.Error(s, $"unknown vowel `{s.Value}` (known: {string.Join(", ", Vowels.Keys)})");
            }
            else if (pair.Children[1] is YamlSequenceNode explicitF && explicitF.Children.Count == 3)
                fs = (r.Positive(explicitF.Children[0], "f1"), r.Positive(explicitF.Children[1], "f2"),
                      r.Positive(explicitF.Children[2], "f3"));
            else throw r.Error(pair.Children[1], "a vowel is a name or [f1, f2, f3]");
            times.Add(t);
            f1.Add(fs.Item1); f2.Add(fs.Item2); f3.Add(fs.Item3);
        }
        if (times.Count == 0) throw r.Error(node, "`vowels` is empty");
        var ts = times.ToArray();
        f.F1 = new Curve(ts, f1.ToArray(), geometric: true);
        f.F2 = new Curve(ts, f2.ToArray(), geometric: true);
        f.F3 = new Curve(ts, f3.ToArray(), geometric: true);
    }

    private static List<NoteEvent> ReadNotes(Reader r, YamlNode node, double tempo, double legato, int repeat)
    {
        var tokens = new List<(string token, YamlNode where)>();
        if (node is YamlScalarNode s) Split(s);
        else if (node is YamlSequenceNode seq)
            foreach (var item in seq.Children)
            {
                if (item is not YamlScalarNode line) throw r.Error(item, "notes are texts");
                Split(line);
            }
        else throw r.Error(node, "`notes` is a text or a list of texts");

        void Split(YamlScalarNode n)
        {
            foreach (var t in (n.Value ?? "").Split((char[])[' ', '\t', ',', '|'], StringSplitOptions.RemoveEmptyEntries))
                tokens.Add((t, n));
        }

        var beat = 60.0 / tempo;
        var events = new List<NoteEvent>();
        var time = 0.0;
        for (var k = 0; k < repeat; k++)
        {
            foreach (var (token, where) in tokens)
            {
                var text = token;
                var velocity = 1.0;
                var at = text.IndexOf('@');
                if (at >= 0)
                {
                    velocity = r.ParseNumber(text[(at + 1)..], where, $"velocity in `{token}`");
                    if (velocity < 0 || velocity > 1) throw r.Error(where, $"velocity in `{token}` is outside 0..1");
                    text = text[..at];
                }
                var beats = 1.0;
                var colon = text.IndexOf(':');
                if (colon >= 0)
                {
                    beats = r.ParseNumber(text[(colon + 1)..], where, $"beats in `{token}`");
                    if (beats <= 0) throw r.Error(where, $"beats in `{token}` must be above 0");
                    text = text[..colon];
                }
                var length = beats * beat;
                if (text is "r" or "-") { }
                else if (text == "x") events.Add(new NoteEvent(time, length * legato, null, velocity));
                else
                {
                    foreach (var pitch in text.Split('+'))
                    {
                        var f = NoteFrequency(pitch) ?? throw r.Error(where, $"`{pitch}` is not a note (like C5, F#4, Bb3)");
                        events.Add(new NoteEvent(time, length * legato, f, velocity));
                    }
                }
                time += length;
            }
        }
        if (events.Count == 0) throw r.Error(node, "`notes` has no notes");
        return events;
    }

    /// <summary>The frequency of a note name ("A4" = 440 Hz, "C#5", "Bb3"), or null.</summary>
    public static double? NoteFrequency(string name)
    {
        if (name.Length < 2) return null;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        if (semitone < 0) return null;
        var i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 9)
            return null;
        var midi = 12 * (octave + 1) + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>Reading helpers that report errors with the file and line.</summary>
    private sealed class Reader
    {
        private readonly string _file;
        public Reader(string file) { _file = file; }

        public SoundRecipeException Error(YamlNode node, string message) =>
            new($"{_file}: line {node.Start.Line}: {message}");

        public IEnumerable<(string key, YamlNode value)> Entries(YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                if (k is not YamlScalarNode ks || ks.Value == null) throw Error(k, "a key must be a plain word");
                yield return (ks.Value.ToLowerInvariant(), v);
            }
        }

        public YamlMappingNode Map(YamlNode node) => node as YamlMappingNode ?? throw Error(node, "expected a mapping { ... }");

        public IList<YamlNode> List(YamlNode node) =>
            (node as YamlSequenceNode ?? throw Error(node, "expected a list")).Children;

        private string Scalar(YamlNode node) =>
            (node as YamlScalarNode)?.Value ?? throw Error(node, "expected a single value");

        public double ParseNumber(string text, YamlNode where, string what)
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                throw Error(where, $"{what}: `{text}` is not a number");
            return v;
        }

        public double Number(YamlNode node, string what) => ParseNumber(Scalar(node), node, what);

        public double Positive(YamlNode node, string what)
        {
            var v = Number(node, what);
            return v > 0 ? v : throw Error(node, $"`{what}` must be above 0");
        }

        /// <summary>A clip or layer length: above 0 and no longer than any sound of the game needs.</summary>
        public double Seconds(YamlNode node, string what)
        {
            var v = Positive(node, what);
            return v <= MaxSeconds ? v : throw Error(node, $"`{what}` must be at most {MaxSeconds} s");
        }

        public double NonNegative(YamlNode node, string what)
        {
            var v = Number(node, what);
            return v >= 0 ? v : throw Error(node, $"`{what}` must not be negative");
        }

        public double Range(YamlNode node, string what, double lo, double hi)
        {
            var v = Number(node, what);
            return v >= lo && v <= hi ? v : throw Error(node, $"`{what}` must be within {lo}..{hi}");
        }

        public int Int(YamlNode node, int lo, int hi)
        {
            var s = Scalar(node);
            return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= lo && v <= hi
                ? v
                : throw Error(node, $"`{s}` is not a whole number within {lo}..{hi}");
        }

        public bool Bool(YamlNode node)
        {
            var s = Scalar(node);
            return s switch
            {
                "true" or "yes" or "on" => true,
                "false" or "no" or "off" => false,
                _ => throw Error(node, $"`{s}` is not true or false"),
            };
        }

        public (double, double) Pair(YamlNode node, string what, bool positive)
        {
            var items = List(node);
            if (items.Count != 2) throw Error(node, $"`{what}` is [low, high]");
            var a = positive ? Positive(items[0], what) : NonNegative(items[0], what);
            var b = positive ? Positive(items[1], what) : NonNegative(items[1], what);
            return a <= b ? (a, b) : throw Error(node, $"`{what}`: low is above high");
        }

        public T Enum<T>(YamlNode node, string what, params (string name, T value)[] options)
        {
            var s = Scalar(node);
            foreach (var (name, value) in options)
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return value;
            throw Error(node, $"unknown {what} `{s}` (known: {string.Join(", ", options.Select(o => o.name))})");
        }

        /// <summary>A frequency: hertz, a note name, or glide breakpoints [[time, hertz], ...].</summary>
        public Curve Frequency(YamlNode node)
        {
            if (node is YamlScalarNode s)
            {
                var text = s.Value ?? "";
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz))
                    return hz > 0 && hz <= MaxHertz ? new Curve(hz) : throw Error(node, $"a frequency must be above 0 and at most {MaxHertz} Hz");
                return new Curve(NoteFrequency(text) ?? throw Error(node, $"`{text}` is neither hertz nor a note"));
            }
            var times = new List<double>();
            var values = new List<double>();
            foreach (var point in List(node))
            {
                if (point is not YamlSequenceNode p || p.Children.Count != 2) throw Error(point, "a glide point is [time, hertz]");
                var t = NonNegative(p.Children[0], "time");
                if (times.Count > 0 && t < times[^1]) throw Error(point, "glide times must not go backwards");
                times.Add(t);
                values.Add(Frequency(p.Children[1]).First);
            }
            if (times.Count == 0) throw Error(node, "a glide needs points");
            return new Curve(times.ToArray(), values.ToArray(), geometric: true);
        }
    }
}
