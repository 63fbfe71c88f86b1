namespace PencilWorks.Platform.Audio.Synth;

/// <summary>A sine by table lookup with linear interpolation; phase in cycles (error below 1e-6).</summary>
internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (var i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    public static float Sin(double phase)
    {
        var p = phase - Math.Floor(phase);
        var x = p * Size;
        var i = (int)x;
        if (i >= Size) i = Size - 1;
        var f = (float)(x - i);
        var a = Table[i];
        return a + (Table[i + 1] - a) * f;
    }
}

/// <summary>Band-limited oscillator shapes (PolyBLEP for the steps of saw and square).</summary>
internal static class Wave
{
    /// <summary>The step correction of a PolyBLEP oscillator at phase <paramref name="t"/> (cycles) with increment <paramref name="dt"/>.</summary>
    public static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static float Saw(double phase, double dt)
    {
        var p = phase - Math.Floor(phase);
        return (float)(2 * p - 1 - Blep(p, dt));
    }

    public static float Square(double phase, double dt)
    {
        var p = phase - Math.Floor(phase);
        var v = p < 0.5 ? 1.0 : -1.0;
        v += Blep(p, dt);
        var q = p + 0.5;
        if (q >= 1) q -= 1;
        v -= Blep(q, dt);
        return (float)v;
    }

    /// <summary>A triangle; its harmonics fall as 1/k², so the corners alias too little to hear at these pitches.</summary>
    public static float Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }
}

/// <summary>A deterministic noise source: white, pink (Kellet's filter) or brown (leaky integration).</summary>
internal struct NoiseSource
{
    private uint _state;
    private readonly NoiseColor _color;
    private double _b0, _b1, _b2, _b3, _b4, _b5, _b6;
    private double _brown;

    public NoiseSource(NoiseColor color, uint seed)
    {
        _color = color;
        _state = seed == 0 ? 0x9E3779B9u : seed;
        _b0 = _b1 = _b2 = _b3 = _b4 = _b5 = _b6 = 0;
        _brown = 0;
    }

    /// <summary>White noise in [-1, 1).</summary>
    public float NextWhite()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    public float Next()
    {
        var w = NextWhite();
        switch (_color)
        {
            case NoiseColor.Pink:
                _b0 = 0.99886 * _b0 + w * 0.0555179;
                _b1 = 0.99332 * _b1 + w * 0.0750759;
                _b2 = 0.96900 * _b2 + w * 0.1538520;
                _b3 = 0.86650 * _b3 + w * 0.3104856;
                _b4 = 0.55000 * _b4 + w * 0.5329522;
                _b5 = -0.7616 * _b5 - w * 0.0168980;
                var pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362;
                _b6 = w * 0.115926;
                return (float)(pink * 0.11);
            case NoiseColor.Brown:
                _brown = (_brown + 0.02 * w) / 1.02;
                return (float)(_brown * 3.5);
            default:
                return w;
        }
    }
}

/// <summary>A two-pole filter after the well-known audio cookbook formulas, in double precision.</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public void Set(FilterKind kind, double freq, double q, double sampleRate)
    {
        freq = Math.Clamp(freq, 10, sampleRate * 0.45);
        if (q <= 0.05) q = 0.05;
        var w = 2 * Math.PI * freq / sampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case FilterKind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                break;
            case FilterKind.BandPass:
                b0 = alpha; b1 = 0; b2 = -alpha; // 0 dB at the centre
                break;
            default:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                break;
        }
        var a0 = 1 + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    public float Process(float x) => (float)Process((double)x);

    public double Process(double x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>A one-pole low-pass (6 dB per octave); the high-pass is the input minus it.</summary>
internal struct OnePole
{
    private double _a, _y;

    public void Set(double freq, double sampleRate)
    {
        freq = Math.Clamp(freq, 1, sampleRate * 0.45);
        _a = 1 - Math.Exp(-2 * Math.PI * freq / sampleRate);
    }

    public float LowPass(float x)
    {
        _y += _a * (x - _y);
        return (float)_y;
    }

    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>
/// A value over time: a constant, or breakpoints (time in seconds, value) joined linearly, or
/// geometrically for frequencies, held flat before the first and after the last point.
/// </summary>
internal sealed class Curve
{
    private readonly double[] _t;
    private readonly double[] _v;
    private readonly bool _geometric;

    public Curve(double constant)
    {
        _t = new[] { 0.0 };
        _v = new[] { constant };
    }

    public Curve(double[] times, double[] values, bool geometric)
    {
        _t = times;
        _v = values;
        _geometric = geometric;
    }

    public bool IsConstant => _v.Length == 1;
    public double First => _v[0];
    public double Max => _v.Max();
    public double LastTime => _t[^1];

    public double Eval(double t)
    {
        if (_v.Length == 1 || t <= _t[0]) return _v[0];
        if (t >= _t[^1]) return _v[^1];
        var i = 1;
        while (_t[i] < t) i++;
        var span = _t[i] - _t[i - 1];
        var f = span <= 0 ? 1 : (t - _t[i - 1]) / span;
        var a = _v[i - 1];
        var b = _v[i];
        return _geometric && a > 0 && b > 0 ? a * Math.Pow(b / a, f) : a + (b - a) * f;
    }

    /// <summary>The same curve with every value multiplied (a constant curve stays constant).</summary>
    public Curve Scaled(double factor)
    {
        var v = new double[_v.Length];
        for (var i = 0; i < v.Length; i++) v[i] = _v[i] * factor;
        return new Curve(_t, v, _geometric);
    }
}
