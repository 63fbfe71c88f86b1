namespace PencilWorks.Platform.Audio;

/// <summary>
/// A loudness meter after ITU-R BS.1770 for mono sound: K-weighting, the energy of every 100 ms kept,
/// and from those the momentary (400 ms), short-term (3 s) and gated integrated loudness, the
/// loudness range (EBU Tech 3342) and the true peak (four times oversampled). Fed in pieces of any
/// size; it keeps one number per 100 ms, so a whole run can be measured as it is mixed.
/// </summary>
public sealed class LoudnessMeter
{
    private readonly int _step; // samples in 100 ms
    private readonly List<double> _steps = new();
    private double _sum;
    private int _inStep;
    // the two filters of the K-weighting, direct form I
    private readonly double _b0, _b1, _b2, _a1, _a2, _hb0, _hb1, _hb2, _ha1, _ha2;
    private double _x1, _x2, _y1, _y2, _u1, _u2, _v1, _v2;
    private readonly float[] _history = new float[TruePeakTaps];
    private int _historyAt;
    private static readonly float[][] Phases = MakePhases();

    private const int TruePeakTaps = 12; // per phase: a windowed sinc of 48 taps over four phases

    public LoudnessMeter(int sampleRate)
    {
        SampleRate = sampleRate;
        _step = Math.Max(1, sampleRate / 10);
        // the high shelf (+4 dB above about 1.7 kHz)
        {
            const double g = 3.999843853973347, f0 = 1681.974450955533, q = 0.7071752369554196;
            var k = Math.Tan(Math.PI * f0 / sampleRate);
            var vh = Math.Pow(10, g / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + k / q + k * k;
            _b0 = (vh + vb * k / q + k * k) / a0;
            _b1 = 2 * (k * k - vh) / a0;
            _b2 = (vh - vb * k / q + k * k) / a0;
            _a1 = 2 * (k * k - 1) / a0;
            _a2 = (1 - k / q + k * k) / a0;
        }
        // the high-pass (the ear's lack of bass)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            var k = Math.Tan(Math.PI * f0 / sampleRate);
            var a0 = 1 + k / q + k * k;
            _hb0 = 1; _hb1 = -2; _hb2 = 1;
            _ha1 = 2 * (k * k - 1) / a0;
            _ha2 = (1 - k / q + k * k) / a0;
        }
    }

    public int SampleRate { get; }

    /// <summary>The largest sample seen (absolute).</summary>
    public double SamplePeak { get; private set; }

    /// <summary>The largest value between and at the samples, four times oversampled (absolute).</summary>
    public double TruePeakLinear { get; private set; }

    public double TruePeakDb => Db(TruePeakLinear);

    public double SamplePeakDb => Db(SamplePeak);

    /// <summary>How many samples have been measured.</summary>
    public long Samples { get; private set; }

    public void Add(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples) Add(s);
    }

    public void Add(ReadOnlySpan<short> samples)
    {
        foreach (var s in samples) Add(s / 32767f);
    }

    public void Add(float s)
    {
        Samples++;
        var a = Math.Abs(s);
        if (a > SamplePeak) SamplePeak = a;
        _history[_historyAt] = s;
        _historyAt = (_historyAt + 1) % TruePeakTaps;
        foreach (var phase in Phases)
        {
            double v = 0;
            for (var i = 0; i < TruePeakTaps; i++) v += phase[i] * _history[(_historyAt + i) % TruePeakTaps];
            if (Math.Abs(v) > TruePeakLinear) TruePeakLinear = Math.Abs(v);
        }
        if (a > TruePeakLinear) TruePeakLinear = a;

        Weigh(s);
    }

    /// <summary>Ends the measure: a last part of a step counts as a whole step with silence after it.</summary>
    public void Close()
    {
        if (_inStep == 0) return;
        _steps.Add(_sum / _step);
        _sum = 0;
        _inStep = 0;
    }

    /// <summary>The mean energy of every window of <paramref name="steps"/> 100 ms steps (silence before and after a shorter sound).</summary>
    private List<double> Windows(int steps)
    {
        var w = new List<double>();
        if (_steps.Count == 0) return w;
        if (_steps.Count < steps)
        {
            w.Add(_steps.Sum() / steps);
            return w;
        }
        double sum = 0;
        for (var i = 0; i < _steps.Count; i++)
        {
            sum += _steps[i];
            if (i >= steps) sum -= _steps[i - steps];
            if (i >= steps - 1) w.Add(Math.Max(0, sum) / steps);
        }
        return w;
    }

    /// <summary>The loudest 400 ms, LUFS (a sound shorter than that is measured in 400 ms with silence round it).</summary>
    public double MaxMomentary => Lufs(Windows(4).DefaultIfEmpty(0).Max());

    /// <summary>The gated integrated loudness, LUFS (400 ms blocks, 75 % overlap; -70 LUFS and -10 LU gates).</summary>
    public double Integrated
    {
        get
        {
            var blocks = Windows(4).Where(e => Lufs(e) > -70).ToList();
            if (blocks.Count == 0) return double.NegativeInfinity;
            var relative = Lufs(blocks.Average()) - 10;
            var kept = blocks.Where(e => Lufs(e) > relative).ToList();
            return kept.Count == 0 ? double.NegativeInfinity : Lufs(kept.Average());
        }
    }

    /// <summary>The loudness range, LU: the 10th to the 95th percentile of the short-term loudness above the -20 LU gate.</summary>
    public double Range
    {
        get
        {
            var st = Windows(30).Where(e => Lufs(e) > -70).ToList();
            if (st.Count == 0) return 0;
            var relative = Lufs(st.Average()) - 20;
            var kept = st.Select(Lufs).Where(l => l > relative).Order().ToList();
            if (kept.Count == 0) return 0;
            double At(double p) => kept[(int)Math.Round(p * (kept.Count - 1))];
            return At(0.95) - At(0.10);
        }
    }

    /// <summary>The loudness of a mean square energy after K-weighting.</summary>
    public static double Lufs(double energy) => energy <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(energy);

    public static double Db(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);

    /// <summary>The loudest 400 ms of a clip, LUFS.</summary>
    public static double MaxMomentaryOf(ReadOnlySpan<float> samples, int sampleRate)
    {
        var m = new LoudnessMeter(sampleRate);
        m.AddFast(samples);
        m.Close();
        return m.MaxMomentary;
    }

    /// <inheritdoc cref="MaxMomentaryOf(ReadOnlySpan{float}, int)"/>
    public static double MaxMomentaryOf(ReadOnlySpan<short> samples, int sampleRate)
    {
        var m = new LoudnessMeter(sampleRate);
        foreach (var s in samples) m.AddLoudnessOnly(s / 32767f);
        m.Close();
        return m.MaxMomentary;
    }

    private void AddFast(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples) AddLoudnessOnly(s);
    }

    // the K-weighted energy without the peaks (a clip's level needs only that)
    private void AddLoudnessOnly(float s)
    {
        Samples++;
        Weigh(s);
    }

    // one sample through the K-weighting filters, its energy summed into the current step
    private void Weigh(double x)
    {
        var u = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _u1 - _a2 * _u2;
        _x2 = _x1; _x1 = x; _u2 = _u1; _u1 = u;
        var y = _hb0 * u + _hb1 * _v1 + _hb2 * _v2 - _ha1 * _y1 - _ha2 * _y2;
        _v2 = _v1; _v1 = u; _y2 = _y1; _y1 = y;
        _sum += y * y;
        if (++_inStep < _step) return;
        _steps.Add(_sum / _step);
        _sum = 0;
        _inStep = 0;
    }

    // Four phases of a 48-tap Kaiser-windowed sinc: the values a quarter, a half and three quarters of
    // the way between samples (and the sample itself).
    private static float[][] MakePhases()
    {
        const int up = 4, n = up * TruePeakTaps;
        var phases = new float[up][];
        for (var p = 0; p < up; p++)
        {
            phases[p] = new float[TruePeakTaps];
            for (var i = 0; i < TruePeakTaps; i++)
            {
                // tap i of phase p sits at (i*up + p) in the long filter; its centre at n/2
                var m = i * up + (up - 1 - p);
                var t = (m - (n - 1) / 2.0) / up;
                var sinc = Math.Abs(t) < 1e-9 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var r = 2.0 * m / (n - 1) - 1;
                var w = Bessel0(5 * Math.Sqrt(Math.Max(0, 1 - r * r))) / Bessel0(5);
                phases[p][i] = (float)(sinc * w);
            }
        }
        return phases;
    }

    private static double Bessel0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 30; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }
        return sum;
    }
}
