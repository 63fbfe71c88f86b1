using System.Numerics;

namespace PencilWorks.Platform.Tweens;

/// <summary>
/// The named parameters of one tween request, names matched without regard to case:
/// <c>x</c>, <c>y</c>, <c>z</c>, <c>position</c>, <c>islocal</c>, <c>time</c>, <c>speed</c>, <c>delay</c>,
/// <c>easetype</c>, <c>looptype</c>, <c>oncomplete</c>, <c>oncompletetarget</c>.
/// A set never changes once made, so a running tween can keep it to compare with later requests.
/// </summary>
public sealed class TweenArgs : IEquatable<TweenArgs>
{
    private readonly string[] _names;
    private readonly object?[] _values;

    private TweenArgs(string[] names, object?[] values)
    {
        _names = names;
        _values = values;
    }

    /// <summary>
    /// Makes a set from name, value pairs: <c>Hash("x", 4.66f, "islocal", true, "speed", 3, "easetype", "linear")</c>.
    /// Numbers may be given as int, float or double. A pair list of odd length, a name that is not a text
    /// or a name given twice is a mistake in the calling code and throws.
    /// </summary>
    public static TweenArgs Hash(params object?[] nameValuePairs)
    {
        ArgumentNullException.ThrowIfNull(nameValuePairs);
        if (nameValuePairs.Length % 2 != 0)
            throw new ArgumentException($"tween parameters come in name, value pairs; got {nameValuePairs.Length} items");
        var count = nameValuePairs.Length / 2;
        var names = new string[count];
        var values = new object?[count];
        for (var i = 0; i < count; i++)
        {
            if (nameValuePairs[2 * i] is not string name || name.Length == 0)
                throw new ArgumentException($"tween parameter {i + 1} has no name (got {nameValuePairs[2 * i] ?? "null"})");
            for (var j = 0; j < i; j++)
                if (string.Equals(names[j], name, StringComparison.OrdinalIgnoreCase))
                    throw new ArgumentException($"tween parameter \"{name}\" is given twice");
            names[i] = name;
            values[i] = nameValuePairs[2 * i + 1];
        }
        return new TweenArgs(names, values);
    }

    public int Count => _names.Length;

    public string NameAt(int index) => _names[index];

    public object? ValueAt(int index) => _values[index];

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>The value given for a name (without regard to case).</summary>
    public bool TryGetValue(string name, out object? value)
    {
        var i = IndexOf(name);
        value = i >= 0 ? _values[i] : null;
        return i >= 0;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _names.Length; i++)
            if (string.Equals(_names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// Two sets are equal when they have the same names and equal values: numbers by value whatever
    /// their type (3 equals 3f), texts without regard to case, nodes by identity.
    /// </summary>
    public bool Equals(TweenArgs? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (other.Count != Count) return false;
        for (var i = 0; i < _names.Length; i++)
        {
            if (!other.TryGetValue(_names[i], out var v)) return false;
            if (!ValueEquals(_values[i], v)) return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => obj is TweenArgs a && Equals(a);

    public override int GetHashCode()
    {
        // order-independent: the same pairs in another order are the same set
        var h = 0;
        for (var i = 0; i < _names.Length; i++)
            h ^= StringComparer.OrdinalIgnoreCase.GetHashCode(_names[i]) * 31 + ValueHash(_values[i]);
        return h;
    }

    private static bool ValueEquals(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (TryNumber(a, out var da) && TryNumber(b, out var db)) return da.Equals(db);
        if (a is string sa && b is string sb) return string.Equals(sa, sb, StringComparison.OrdinalIgnoreCase);
        return a.Equals(b); // nodes have no equality of their own: the same node
    }

    private static int ValueHash(object? v) => v switch
    {
        null => 0,
        string s => StringComparer.OrdinalIgnoreCase.GetHashCode(s),
        _ when TryNumber(v, out var d) => d.GetHashCode(),
        _ => v.GetHashCode(),
    };

    /// <summary>Reads a number given as any of the usual numeric types (not bool, not a text).</summary>
    internal static bool TryNumber(object? value, out double number)
    {
        switch (value)
        {
            case float f: number = f; return true;
            case double d: number = d; return true;
            case int i: number = i; return true;
            case long l: number = l; return true;
            case short s: number = s; return true;
            case byte b: number = b; return true;
            case uint u: number = u; return true;
            case decimal m: number = (double)m; return true;
            default: number = 0; return false;
        }
    }

    internal static bool TryVector(object? value, out Vector3 v, out bool hasZ)
    {
        switch (value)
        {
            case Vector3 v3: v = v3; hasZ = true; return true;
            case Vector2 v2: v = new Vector3(v2, 0); hasZ = false; return true;
            default: v = default; hasZ = false; return false;
        }
    }

    public override string ToString()
    {
        var parts = new string[_names.Length];
        for (var i = 0; i < parts.Length; i++) parts[i] = $"{_names[i]}={_values[i] ?? "null"}";
        return "{" + string.Join(", ", parts) + "}";
    }
}
