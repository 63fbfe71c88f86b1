namespace PencilWorks.Platform.Timing;

/// <summary>
/// Frame time, game time with its scale, and real time. The host advances it once per frame with the
/// unscaled frame time; real time is the host's own clock (in the headless host: the sum of fixed frame
/// times, never the wall clock).
/// </summary>
public sealed class Clock
{
    /// <summary>The longest frame the game is shown: a stall longer than this is cut to it.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Seconds of game time this frame (unscaled frame time × time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the app started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since the app started.</summary>
    public double RealTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public long Frame { get; private set; }

    private double _gameTimeBefore;

    public void Advance(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        if (unscaledDt > MaxFrameTime) unscaledDt = MaxFrameTime;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * TimeScale;
        _gameTimeBefore = GameTime;
        GameTime += DeltaTime;
        RealTime += unscaledDt;
        Frame++;
    }

    /// <summary>
    /// The game does not run this frame (it is paused): its game time stays where the last running
    /// frame left it and this frame's game time is 0. Real time and the frame count go on.
    /// </summary>
    public void StandStill()
    {
        GameTime = _gameTimeBefore;
        DeltaTime = 0;
    }
}
