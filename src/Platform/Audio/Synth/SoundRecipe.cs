namespace PencilWorks.Platform.Audio.Synth;

internal enum Osc { Sine, Triangle, Square, Saw, Noise }

internal enum NoiseColor { White, Pink, Brown }

internal enum LfoShape { Sine, Triangle, Square, Bumps }

internal enum FilterKind { LowPass, HighPass, BandPass, LowPass1, HighPass1, Formant }

/// <summary>A sound recipe as read from its file: the clip's settings and its layers.</summary>
public sealed class SoundRecipe
{
    internal SoundRecipe(string name, string file) { Name = name; File = file; }

    /// <summary>The clip name (the file's stem).</summary>
    public string Name { get; }

    /// <summary>The file the recipe came from (as given to the loader), for messages.</summary>
    public string File { get; }

    public double? Duration { get; internal set; }
    public bool Loop { get; internal set; }
    public bool Music { get; internal set; }

    /// <summary>How the mix levels and treats the clip (<c>kind:</c>; loops and music are known by their flags).</summary>
    public SoundKind Kind { get; internal set; } = SoundKind.Tap;

    /// <summary>Loops: seconds of the tail blended into the head so the loop point does not click.</summary>
    public double Crossfade { get; internal set; } = 0.1;

    internal List<Layer> Layers { get; } = new();
}

internal sealed class Layer
{
    public int Line;
    public Osc Osc;
    public NoiseColor Color = NoiseColor.White;
    public uint Seed;
    public Curve? Freq;
    public List<Partial> Partials = new();
    public double Gain = 1;
    public double Start;
    public double? Length;
    public Envelope Env = new();
    public Lfo? Vibrato;
    public List<Lfo> Tremolo = new();
    public List<NoteEvent>? Notes;
    public Scatter? Scatter;
    public List<Filter> Filters = new();

    /// <summary>Notes and scattered grains are events: in a loop their ring-out wraps onto the head.</summary>
    public bool IsEvents => Notes != null || Scatter != null;
}

internal sealed record Partial(double Ratio, double Gain, double Decay);

internal sealed class Envelope
{
    public double Attack = 0.005;
    public double Decay;
    public double Sustain = 1;
    public double Release = 0.02;
}

internal sealed class Lfo
{
    public double Rate;
    public double Depth;
    public LfoShape Shape = LfoShape.Sine;
    public double Duty = 0.5;
    public double Phase;

    /// <summary>The shape's value in 0..1 at a time in seconds, with the rate given (loops round theirs).</summary>
    public double Value(double t, double rate)
    {
        var p = t * rate + Phase;
        p -= Math.Floor(p);
        switch (Shape)
        {
            case LfoShape.Triangle:
                return p < 0.5 ? 2 * p : 2 - 2 * p;
            case LfoShape.Square:
                // a square with softened edges: no clicks when it gates a sound
                return 0.5 + 0.5 * Math.Tanh(6 * SineTable.Sin(p));
            case LfoShape.Bumps:
                if (p >= Duty) return 0;
                var s = SineTable.Sin(0.5 * p / Duty);
                return s * s;
            default:
                return 0.5 + 0.5 * SineTable.Sin(p);
        }
    }
}

/// <summary>A note of a tune: when it starts and how long its key is held, both in seconds from the layer's start.</summary>
internal sealed record NoteEvent(double Time, double Length, double? Freq, double Velocity);

internal sealed class Scatter
{
    public double Rate;
    public uint Seed = 1;
    public double PitchLow = 1, PitchHigh = 1;
    public double GainLow = 1, GainHigh = 1;
    public double From;
    public double? To;
}

internal sealed class Filter
{
    public FilterKind Kind;
    public Curve Freq = new(1000);
    public double Q = 0.7071;
    public Lfo? Lfo;
    /// <summary>Formant filter: the first three formants over time.</summary>
    public Curve? F1, F2, F3;
}

/// <summary>A recipe that cannot be read; the message names the file and, where known, the line.</summary>
public sealed class SoundRecipeException : Exception
{
    public SoundRecipeException(string message, Exception? inner = null) : base(message, inner) { }
}
