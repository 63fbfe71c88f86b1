using System.Numerics;

namespace PencilWorks.Tests.Audio;

/// <summary>Measurements on sample buffers for the sound tests: peaks, spectra, steps.</summary>
internal static class SignalMeasures
{
    public static double Db(double linear) => 20 * Math.Log10(linear);

    public static float Peak(float[] x)
    {
        var p = 0f;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>In-place radix-2 FFT.</summary>
    public static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }

    /// <summary>The power spectrum of a Hann-windowed frame (zero-padded to <paramref name="size"/>).</summary>
    public static double[] PowerSpectrum(ReadOnlySpan<float> frame, int size)
    {
        var a = new Complex[size];
        var n = Math.Min(frame.Length, size);
        for (var i = 0; i < n; i++)
            a[i] = frame[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, n - 1)));
        Fft(a);
        var p = new double[size / 2];
        for (var i = 0; i < p.Length; i++) p[i] = a[i].Magnitude * a[i].Magnitude;
        return p;
    }

    /// <summary>
    /// The largest share of a frame's energy above <paramref name="hz"/> over frames of 4096 samples
    /// that carry at least a thousandth of the loudest frame's energy (quiet tails do not count).
    /// </summary>
    public static (double worstFrame, double whole) ShareAbove(float[] x, int sampleRate, double hz)
    {
        const int size = 4096;
        var frames = new List<double[]>();
        for (var start = 0; start < Math.Max(1, x.Length - size / 2); start += size / 2)
            frames.Add(PowerSpectrum(x.AsSpan(start, Math.Min(size, x.Length - start)), size));
        var cut = (int)(hz / sampleRate * size);
        var energies = frames.Select(f => f.Sum()).ToArray();
        var loudest = energies.Max();
        double worst = 0, above = 0, total = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            var high = frames[i].Skip(cut).Sum();
            above += high;
            total += energies[i];
            if (energies[i] >= loudest * 1e-3) worst = Math.Max(worst, high / energies[i]);
        }
        return (worst, total > 0 ? above / total : 0);
    }

    /// <summary>The frequency of the strongest bin of a frame (bin-interpolated).</summary>
    public static double DominantFrequency(ReadOnlySpan<float> frame, int sampleRate)
    {
        const int size = 16384;
        var p = PowerSpectrum(frame, size);
        var best = 1;
        for (var i = 2; i < p.Length - 1; i++) if (p[i] > p[best]) best = i;
        // parabolic interpolation on log power
        double a = Math.Log(p[best - 1] + 1e-30), b = Math.Log(p[best] + 1e-30), c = Math.Log(p[best + 1] + 1e-30);
        var offset = 0.5 * (a - c) / (a - 2 * b + c);
        return (best + offset) * sampleRate / size;
    }

    /// <summary>The energy-weighted mean frequency of a frame.</summary>
    public static double Centroid(ReadOnlySpan<float> frame, int sampleRate)
    {
        const int size = 8192;
        var p = PowerSpectrum(frame, size);
        double num = 0, den = 0;
        for (var i = 0; i < p.Length; i++) { num += i * p[i]; den += p[i]; }
        return num / den * sampleRate / size;
    }

    /// <summary>The given quantile of the absolute steps between neighbouring samples.</summary>
    public static double StepQuantile(float[] x, double q)
    {
        var steps = new float[x.Length - 1];
        for (var i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        return steps[(int)(q * (steps.Length - 1))];
    }

    /// <summary>The given quantile of the absolute second differences (x[i+1] - 2 x[i] + x[i-1]).</summary>
    public static double BendQuantile(float[] x, double q)
    {
        var bends = new float[x.Length - 2];
        for (var i = 1; i < x.Length - 1; i++) bends[i - 1] = Math.Abs(x[i + 1] - 2 * x[i] + x[i - 1]);
        Array.Sort(bends);
        return bends[(int)(q * (bends.Length - 1))];
    }
}
