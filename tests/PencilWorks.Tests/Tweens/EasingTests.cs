/*
 * Checks the easing curves as plain functions of progress, and the parsing of curve and loop
 * names, without an engine or nodes. Two theories run over each member of EaseType for the rules
 * that all curves share: exact ends, clamping, finite values and a bounded range. The others pin
 * known values, the symmetry between the in, out and in-out curves of a family, the overshoot of
 * springy curves and the shape of the punch. Other tween tests compare node positions with
 * Easing.Evaluate, so a wrong curve could slip through there and has to be caught here.
 */
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a new curve is tested without being listed here. One that does not
    /// end at 1 also needs its own end value in the test below, as Punch has.
    /// </summary>
    public static TheoryData<EaseType> AllCurves()
    {
        var d = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_0_and_ends_at_1_without_a_jump(EaseType ease)
    {
        // A punch returns to where it began, so it ends at 0 where the other curves end at 1.
        var end = ease == EaseType.Punch ? 0f : 1f;
        // Exact, not merely close: the plain formula 2^(10(t - 1)) behind EaseInExpo gives about
        // 0.00098 at 0, which would fail here.
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(end, Easing.Evaluate(ease, 1));
        // the end values must also be where the curve is heading, not only clamped there
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // The 0.01 leaves room for steep ends: EaseInCirc, 1 - sqrt(1 - t²), is still about 0.0014
        // short of 1 this close to the end.
        Assert.InRange(Easing.Evaluate(ease, 1 - 1e-6f), end - 0.01f, end + 0.01f);
        // out of range progress is held at the ends
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(end, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_is_finite_and_stays_near_the_way_between(EaseType ease)
    {
        // Runs from 0.001 to 0.999; the ends have their exact checks above.
        for (var i = 1; i < 1000; i++)
        {
            var v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(float.IsFinite(v), $"{ease} at {i / 1000f} is {v}");
            // Wider than 0 to 1 because back, elastic, spring and punch curves leave that range on
            // purpose.
            Assert.InRange(v, -0.6f, 1.6f);
        }
    }

    /// <summary>
    /// Compared to four decimals. EaseOutBounce has two rows because it is made of separate arcs:
    /// 0.2 lies on the first, 7.5625 · 0.2² = 0.3025, and 0.5 on the second, 7.5625 · (0.5 - 1.5 /
    /// 2.75)² + 0.75 = 0.765625.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.3f, 0.3f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInSine, 0.5f, 0.29289322f)]
    [InlineData(EaseType.EaseOutSine, 0.5f, 0.70710677f)]
    [InlineData(EaseType.EaseInOutSine, 0.25f, 0.14644662f)]
    [InlineData(EaseType.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInCirc, 0.6f, 0.2f)]
    [InlineData(EaseType.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.EaseOutBounce, 0.2f, 0.3025f)]
    [InlineData(EaseType.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.Spring, 0.5f, 1.05102f)]
    public void Curves_have_their_textbook_values(EaseType ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    // In(t) = 1 - Out(1 - t), and InOut is In squeezed into the first half and Out into the second.
    [Theory]
    [InlineData(EaseType.EaseInQuad, EaseType.EaseOutQuad, EaseType.EaseInOutQuad)]
    [InlineData(EaseType.EaseInCubic, EaseType.EaseOutCubic, EaseType.EaseInOutCubic)]
    [InlineData(EaseType.EaseInQuart, EaseType.EaseOutQuart, EaseType.EaseInOutQuart)]
    [InlineData(EaseType.EaseInQuint, EaseType.EaseOutQuint, EaseType.EaseInOutQuint)]
    [InlineData(EaseType.EaseInSine, EaseType.EaseOutSine, EaseType.EaseInOutSine)]
    [InlineData(EaseType.EaseInExpo, EaseType.EaseOutExpo, EaseType.EaseInOutExpo)]
    [InlineData(EaseType.EaseInCirc, EaseType.EaseOutCirc, EaseType.EaseInOutCirc)]
    [InlineData(EaseType.EaseInBounce, EaseType.EaseOutBounce, EaseType.EaseInOutBounce)]
    [InlineData(EaseType.EaseInBack, EaseType.EaseOutBack, EaseType.EaseInOutBack)]
    [InlineData(EaseType.EaseInElastic, EaseType.EaseOutElastic, EaseType.EaseInOutElastic)]
    public void In_out_and_in_out_of_a_family_mirror_each_other(EaseType easeIn, EaseType easeOut, EaseType inOut)
    {
        // back's in-out overshoots harder and elastic's in-out swings slower than their in and out curves,
        // so only the mirror holds for those two
        var halves = easeIn is not (EaseType.EaseInBack or EaseType.EaseInElastic);
        for (var i = 1; i < 100; i++)
        {
            var t = i / 100f;
            Assert.Equal(1 - Easing.Evaluate(easeOut, 1 - t), Easing.Evaluate(easeIn, t), 1e-4f);
            if (!halves) continue;
            // For the quad family, t 0.25 gives In(0.5) / 2 = 0.125 and t 0.75 gives 0.5 +
            // Out(0.5) / 2 = 0.875. At t 0.5 the second half applies, and Out(0) makes it 0.5.
            var expected = t < 0.5f ? Easing.Evaluate(easeIn, 2 * t) / 2 : 0.5f + Easing.Evaluate(easeOut, 2 * t - 1) / 2;
            Assert.Equal(expected, Easing.Evaluate(inOut, t), 1e-4f);
        }
    }

    [Theory]
    [InlineData(EaseType.EaseOutBack)]
    [InlineData(EaseType.EaseOutElastic)]
    [InlineData(EaseType.Spring)]
    public void Springy_curves_overshoot_the_target_on_the_way(EaseType ease)
    {
        var max = 0f;
        for (var i = 1; i < 1000; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 1000f));
        // Asks for more than 2 % beyond the target, so rounding near 1 cannot pass as an
        // overshoot. Spring is already at 1.05102 halfway.
        Assert.True(max > 1.02f, $"{ease} peaks at {max}");
    }

    [Fact]
    public void A_punch_swings_towards_the_target_then_back_past_the_start()
    {
        var max = 0f; var min = 0f;
        for (var i = 1; i < 1000; i++)
        {
            var v = Easing.Punch(i / 1000f);
            max = MathF.Max(max, v);
            min = MathF.Min(min, v);
        }
        // The peak stays at or below 1: a punch swings towards the target without passing it. The
        // punch test on a node relies on this same range.
        Assert.InRange(max, 0.7f, 1f);
        Assert.True(min < -0.2f, $"the swing back reaches only {min}");
        // it settles: the last tenth stays within 2 % of the start
        for (var i = 900; i < 1000; i++) Assert.InRange(Easing.Punch(i / 1000f), -0.02f, 0.02f);
    }

    [Theory]
    [InlineData("linear", EaseType.Linear)]
    [InlineData("spring", EaseType.Spring)]
    [InlineData("easeOutQuad", EaseType.EaseOutQuad)]
    [InlineData("ease-out-quad", EaseType.EaseOutQuad)]
    [InlineData("EASE_OUT_QUAD", EaseType.EaseOutQuad)]
    [InlineData("ease out quad", EaseType.EaseOutQuad)]
    [InlineData("easeoutquad", EaseType.EaseOutQuad)]
    [InlineData("ease-in-out-sine", EaseType.EaseInOutSine)]
    [InlineData("ease-out-elastic", EaseType.EaseOutElastic)]
    [InlineData("ease-in-bounce", EaseType.EaseInBounce)]
    [InlineData("easeOutBounce", EaseType.EaseOutBounce)]
    [InlineData("Punch", EaseType.Punch)]
    public void Curve_names_are_read_without_regard_to_case_or_dashes(string name, EaseType expected)
    {
        // The type of the out variable picks the overload: EaseType here, LoopType in the loop
        // test below.
        Assert.True(Easing.TryParse(name, out EaseType ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// "3" must fail although Enum.TryParse alone would take it as a number. "easeOut" is only the
    /// start of several names, and "ease-out-quadratic" runs on past one, so a match on part of a
    /// name is not enough.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("3")]
    [InlineData("ease-out-quadratic")]
    [InlineData("easeOut")]
    public void Names_of_no_curve_are_refused(string? name) => Assert.False(Easing.TryParse(name, out EaseType _));

    [Theory]
    [InlineData("none", LoopType.None)]
    [InlineData("loop", LoopType.Loop)]
    [InlineData("pingPong", LoopType.PingPong)]
    [InlineData("ping-pong", LoopType.PingPong)]
    [InlineData("PINGPONG", LoopType.PingPong)]
    public void Loop_names_are_read_the_same_way(string name, LoopType expected)
    {
        Assert.True(Easing.TryParse(name, out LoopType loop));
        Assert.Equal(expected, loop);
    }
}
