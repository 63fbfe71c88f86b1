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

    /// <summary>
    /// The most durations of each kind kept. Stage scripts wait the same few durations over and over;
    /// a wait drawn at random (a lamp's blink) is a new duration each time and would otherwise be kept
    /// for the life of the process.
    /// </summary>
    internal const int MaxCached = 256;

    /// <summary>Durations kept now, of game and of real time.</summary>
    internal static int CachedCount
    {
        get { lock (GameCache) return GameCache.Count + RealCache.Count; }
    }

    // One object per duration keeps the frame free of allocations. A full cache starts over, so the
    // durations in use come back at their next wait and the random ones are let go. Engines of
    // several tests may run at once on other threads, hence the lock.
    private static Wait Cached(Dictionary<float, Wait> cache, float s, bool real)
    {
        lock (GameCache)
        {
            if (cache.TryGetValue(s, out var w)) return w;
            if (cache.Count >= MaxCached) cache.Clear();
            cache[s] = w = new Wait(s, real);
            return w;
        }
    }

    /// <summary>Waits until the condition holds, tested once a frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}
