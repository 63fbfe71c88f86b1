namespace PencilWorks.Platform.Tweens;

/// <summary>The easing curves a tween can follow.</summary>
public enum EaseType
{
    Linear,
    Spring,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,

    /// <summary>Out towards the target and back: the node ends where it started (see <see cref="Easing.Punch"/>).</summary>
    Punch,
}

/// <summary>How a tween carries on after reaching its target.</summary>
public enum LoopType
{
    /// <summary>Ends at the target.</summary>
    None,
    /// <summary>Jumps back to the start value and runs again, for ever.</summary>
    Loop,
    /// <summary>Runs to the target, back to the start value, and so on, for ever.</summary>
    PingPong,
}

/// <summary>
/// Easing curves on the 0..1 progress of a tween. Every curve gives 0 at 0 and 1 at 1, except
/// <see cref="EaseType.Punch"/>, which gives 0 at both ends. Back, elastic and spring overshoot in between.
/// </summary>
public static class Easing
{
    private const float Pi = MathF.PI;

    /// <summary>The curve's value at progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return ease == EaseType.Punch ? 0 : 1;
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.Spring: return Spring(t);

            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return 1 - (1 - t) * (1 - t);
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2 * t * t : 1 - Pow2(-2 * t + 2) / 2;

            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic: return 1 - Cube(1 - t);
            case EaseType.EaseInOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Cube(-2 * t + 2) / 2;

            case EaseType.EaseInQuart: return Pow2(t * t);
            case EaseType.EaseOutQuart: return 1 - Pow2(Pow2(1 - t));
            case EaseType.EaseInOutQuart: return t < 0.5f ? 8 * Pow2(t * t) : 1 - Pow2(Pow2(-2 * t + 2)) / 2;

            case EaseType.EaseInQuint: return Pow2(t * t) * t;
            case EaseType.EaseOutQuint: return 1 - Pow2(Pow2(1 - t)) * (1 - t);
            case EaseType.EaseInOutQuint:
                return t < 0.5f ? 16 * Pow2(t * t) * t : 1 - Pow2(Pow2(-2 * t + 2)) * (-2 * t + 2) / 2;

            case EaseType.EaseInSine: return 1 - MathF.Cos(t * Pi / 2);
            case EaseType.EaseOutSine: return MathF.Sin(t * Pi / 2);
            case EaseType.EaseInOutSine: return -(MathF.Cos(Pi * t) - 1) / 2;

            case EaseType.EaseInExpo: return MathF.Pow(2, 10 * t - 10);
            case EaseType.EaseOutExpo: return 1 - MathF.Pow(2, -10 * t);
            case EaseType.EaseInOutExpo:
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;

            case EaseType.EaseInCirc: return 1 - MathF.Sqrt(1 - t * t);
            case EaseType.EaseOutCirc: return MathF.Sqrt(1 - Pow2(t - 1));
            case EaseType.EaseInOutCirc:
                return t < 0.5f
                    ? (1 - MathF.Sqrt(1 - Pow2(2 * t))) / 2
                    : (MathF.Sqrt(1 - Pow2(-2 * t + 2)) + 1) / 2;

            case EaseType.EaseInBounce: return 1 - BounceOut(1 - t);
            case EaseType.EaseOutBounce: return BounceOut(t);
            case EaseType.EaseInOutBounce:
                return t < 0.5f ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2;

            case EaseType.EaseInBack: return BackC3 * t * t * t - BackC1 * t * t;
            case EaseType.EaseOutBack: return 1 + BackC3 * Cube(t - 1) + BackC1 * Pow2(t - 1);
            case EaseType.EaseInOutBack:
                return t < 0.5f
                    ? Pow2(2 * t) * ((BackC2 + 1) * 2 * t - BackC2) / 2
                    : (Pow2(2 * t - 2) * ((BackC2 + 1) * (t * 2 - 2) + BackC2) + 2) / 2;

            case EaseType.EaseInElastic:
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * ElasticC4);
            case EaseType.EaseOutElastic:
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * ElasticC4) + 1;
            case EaseType.EaseInOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * ElasticC5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * ElasticC5) / 2 + 1;

            case EaseType.Punch: return Punch(t);
            default: return t;
        }
    }

    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    private const float BackC3 = BackC1 + 1;
    private const float ElasticC4 = 2 * Pi / 3;
    private const float ElasticC5 = 2 * Pi / 4.5f;

    private static float Pow2(float v) => v * v;
    private static float Cube(float v) => v * v * v;

    /// <summary>Overshoots the target, swings back a little and settles on it.</summary>
    public static float Spring(float t) =>
        (MathF.Sin(t * Pi * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1 - t, 2.2f) + t) * (1 + 1.2f * (1 - t));

    /// <summary>
    /// A punch: a damped wobble that starts and ends at 0. Its first swing reaches about 0.82 towards the
    /// target, then it swings back past the start, smaller each time, and is still at the end.
    /// </summary>
    public static float Punch(float t) => MathF.Sin(5 * Pi * t) * Pow2(1 - t);

    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Reads a curve's name without regard to case, ignoring '-', '_' and spaces:
    /// "easeOutQuad", "ease-out-quad" and "EASE_OUT_QUAD" are the same curve.
    /// </summary>
    public static bool TryParse(string? name, out EaseType ease) => TryParseName(name, out ease);

    /// <summary>Reads a loop type's name the same way ("pingPong", "ping-pong", "PINGPONG").</summary>
    public static bool TryParse(string? name, out LoopType loop) => TryParseName(name, out loop);

    private static bool TryParseName<T>(string? name, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(name)) return false;
        Span<char> buf = stackalloc char[name.Length];
        var n = 0;
        foreach (var c in name)
        {
            if (c is '-' or '_' or ' ') continue;
            if (!char.IsLetter(c)) return false; // no numbers: "3" is not a curve
            buf[n++] = c;
        }
        return n > 0 && Enum.TryParse(buf[..n], ignoreCase: true, out value);
    }
}
