/*
 * Checks TweenArgs, the form of tween parameters built from a flat list of alternating names and
 * values. One theory builds two sets from a row and compares them both ways, another feeds in
 * lists that cannot be split into pairs, and the last test looks values up by name.
 */
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Tests.Tweens;

public class TweenArgsTests
{
    /// <summary>
    /// Two nodes with the same name, so a comparison by name instead of by identity would wrongly
    /// call them equal.
    /// </summary>
    private static readonly Node SomeNode = new("a"), OtherNode = new("a");

    /// <summary>
    /// Numbers are equal across types, so 3 matches 3f and 1 matches 1.0, but the number 1 does not
    /// match the string "1". Names and string values ignore case, and the order of the pairs does
    /// not count.
    /// </summary>
    public static TheoryData<object?[], object?[], bool> Pairs() => new()
    {
        { new object?[] { "x", 4.66f, "time", 1f }, new object?[] { "x", 4.66f, "time", 1f }, true },
        { new object?[] { "x", 3, "time", 1 }, new object?[] { "x", 3f, "time", 1.0 }, true },
        { new object?[] { "X", 1f, "IsLocal", true }, new object?[] { "x", 1f, "islocal", true }, true },
        { new object?[] { "x", 1f, "speed", 2f }, new object?[] { "speed", 2f, "x", 1f }, true },
        { new object?[] { "easetype", "linear" }, new object?[] { "easeType", "LINEAR" }, true },
        { new object?[] { "position", new Vector3(1, 2, 3) }, new object?[] { "position", new Vector3(1, 2, 3) }, true },
        { new object?[] { "oncompletetarget", SomeNode }, new object?[] { "oncompletetarget", SomeNode }, true },
        { new object?[] { "oncomplete", null }, new object?[] { "oncomplete", null }, true },
        { new object?[] { "x", 1f }, new object?[] { "x", 1.01f }, false },
        { new object?[] { "x", 1f }, new object?[] { "y", 1f }, false },
        { new object?[] { "x", 1f }, new object?[] { "x", 1f, "time", 1f }, false },
        { new object?[] { "x", 1f, "time", 1f }, new object?[] { "x", 1f }, false },
        { new object?[] { "islocal", true }, new object?[] { "islocal", false }, false },
        { new object?[] { "oncomplete", "A" }, new object?[] { "oncomplete", null }, false },
        { new object?[] { "oncompletetarget", SomeNode }, new object?[] { "oncompletetarget", OtherNode }, false },
        { new object?[] { "x", 1f }, new object?[] { "x", "1" }, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Sets_are_equal_when_names_and_values_are(object?[] a, object?[] b, bool equal)
    {
        var x = TweenArgs.Hash(a);
        var y = TweenArgs.Hash(b);
        Assert.Equal(equal, x.Equals(y));
        // Asked from both sides because a set that only looks up its own names in the other would
        // accept a larger set.
        Assert.Equal(equal, y.Equals(x));
        // Unequal sets may share a hash code, so only equal ones are checked.
        if (equal) Assert.Equal(x.GetHashCode(), y.GetHashCode());
    }

    /// <summary>
    /// In order: a name without a value, an odd item at the end, a name that is not a string, an
    /// empty name, and one name given twice in different case.
    /// </summary>
    public static TheoryData<object[]> Malformed() => new()
    {
        new object[] { "x" },
        new object[] { "x", 1f, "y" },
        new object[] { 1f, "x" },
        new object[] { "", 1f },
        new object[] { "x", 1f, "X", 2f },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_pair_lists_throw(object[] pairs) =>
        Assert.Throws<ArgumentException>(() => TweenArgs.Hash(pairs));

    [Fact]
    public void Values_are_found_by_name_without_regard_to_case()
    {
        var a = TweenArgs.Hash("EaseType", "linear", "x", 2);
        Assert.True(a.TryGetValue("easetype", out var ease));
        Assert.Equal("linear", ease);
        Assert.True(a.Contains("X"));
        Assert.False(a.TryGetValue("time", out _));
        // Counts pairs, not the four items passed in.
        Assert.Equal(2, a.Count);
    }
}
