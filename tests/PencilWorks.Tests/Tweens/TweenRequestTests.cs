/*
 * Compares ready-made pairs of typed tween requests, with no engine running. Each row holds two
 * requests and whether they are equal, and one theory puts that question through each form of
 * equality. A row differs in one respect at a time where it can, so a failure points at the
 * parameter concerned.
 */
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Tweens;

/// <summary>When two requests count as the same one (the same-kind rule drops the second).</summary>
public class TweenRequestTests
{
    /// <summary>
    /// The shared name shows that targets are compared as nodes, not by what they are called.
    /// </summary>
    private static readonly Node SomeNode = new("a"), OtherNode = new("a");

    /// <summary>
    /// Zero equals negative zero and NaN equals itself, while completion names ignore case. Time 1
    /// and Speed 1 differ although the number is the same, and a whole position differs from the
    /// same point given axis by axis.
    /// </summary>
    public static TheoryData<TweenRequest, TweenRequest, bool> Pairs() => new()
    {
        { new() { X = 4.66f, Time = 1f }, new() { Time = 1f, X = 4.66f }, true },
        { new(), new(), true },
        { new() { Position = new Vector3(1, 2, 3) }, new() { Position = new Vector3(1, 2, 3) }, true },
        { new() { EaseType = EaseType.Linear, LoopType = LoopType.PingPong }, new() { EaseType = EaseType.Linear, LoopType = LoopType.PingPong }, true },
        { new() { OnComplete = "Landed" }, new() { OnComplete = "LANDED" }, true },
        { new() { OnCompleteTarget = SomeNode }, new() { OnCompleteTarget = SomeNode }, true },
        { new() { X = 0f }, new() { X = -0f }, true },
        { new() { X = float.NaN }, new() { X = float.NaN }, true },
        { new() { X = 1f }, new() { X = 1.01f }, false },
        { new() { X = 1f }, new() { Y = 1f }, false },
        { new() { X = 1f }, new() { X = 1f, Time = 1f }, false },
        { new() { Time = 1f }, new() { Speed = 1f }, false },
        { new() { IsLocal = true }, new() { IsLocal = false }, false },
        // a parameter given with its default value is still given
        { new() { IsLocal = false }, new(), false },
        { new() { Delay = 0f }, new(), false },
        { new() { EaseType = TweenEngine.DefaultEase }, new(), false },
        { new() { LoopType = LoopType.None }, new(), false },
        { new() { OnComplete = "" }, new(), false },
        { new() { Position = new Vector3(1, 2, 0) }, new() { X = 1f, Y = 2f, Z = 0f }, false },
        { new() { EaseType = EaseType.Linear }, new() { EaseType = EaseType.Spring }, false },
        { new() { LoopType = LoopType.Loop }, new() { LoopType = LoopType.PingPong }, false },
        { new() { OnComplete = "A" }, new() { OnComplete = "B" }, false },
        { new() { OnCompleteTarget = SomeNode }, new() { OnCompleteTarget = OtherNode }, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Requests_are_equal_when_they_give_the_same_parameters_with_equal_values(TweenRequest a, TweenRequest b, bool equal)
    {
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, b.Equals(a));
        // The operator has to agree with Equals even for NaN, where comparing the floats with ==
        // would say false.
        Assert.Equal(equal, a == b);
        Assert.Equal(equal, a.Equals((object)b));
        // Matters for 0 and -0, whose bits differ: a hash of the raw bits would split two equal
        // requests.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }
}
