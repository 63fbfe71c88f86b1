namespace PencilWorks.Platform.Timing;

/// <summary>
/// What a timed sequence yields. <c>yield return null</c> (or <see cref="Wait.NextFrame"/>) resumes on the
/// next frame; <see cref="Wait.Seconds"/> counts game time, <see cref="Wait.RealSeconds"/> real time.
/// A wait of 0 s resumes on the next frame.
/// </summary>
public sealed class Wait
{
    public static readonly Wait NextFrame = new(0, real: false);

    private Wait(float seconds, bool real)
    {
        Duration = seconds;
        Real = real;
    }

    public float Duration { get; }
    public bool Real { get; }

    private static readonly Dictionary<float, Wait> GameCache = new();
    private static readonly Dictionary<float, Wait> RealCache = new();

    /// <summary>Waits this many seconds of game time (scaled by the time scale).</summary>
    public static Wait Seconds(float s) => Cached(GameCache, s, false);

    /// <summary>Waits this many seconds of real time (runs also at time scale 0).</summary>
    public static Wait RealSeconds(float s) => Cached(RealCache, s, true);

    // Stage scripts wait the same few durations over and over; one object per duration keeps
    // the frame free of allocations.
    private static Wait Cached(Dictionary<float, Wait> cache, float s, bool real)
    {
        if (!cache.TryGetValue(s, out var w)) cache[s] = w = new Wait(s, real);
        return w;
    }

    /// <summary>Waits until the condition holds, tested once a frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}
