namespace PencilWorks.Platform.App;

/// <summary>The game's random numbers; seedable so that a run can be replayed.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int seed) { _rng = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { _rng = new Random(seed); Seed = seed; }

    /// <summary>A uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A uniform float in [min, max] (both ends included).</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is in [0, 1); stretching over one more ulp lets max itself come up.
        var u = _rng.NextDouble() * (1.0 + 1e-12);
        return (float)Math.Min(max, min + u * (max - min));
    }
}
