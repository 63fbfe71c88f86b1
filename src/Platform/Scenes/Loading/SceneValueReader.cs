/*
 * Converts one YAML value at a time into a value of a wanted type. Convert picks a branch by type
 * and calls itself for the items of vectors, colours and lists; nested mappings go through the
 * callback given to the constructor. A value that does not fit is reported to the shared
 * BuildReport and answered with false, so callers need not report it again. References are only
 * noted in SceneReferences, and their slots stay null until its Resolve runs after the tree is
 * made.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using PencilWorks.Platform.Graphics;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// Turns the values of a scene file into values of a type: numbers, flags, texts, enum names, vectors,
/// colours, lists, nested mappings, and node or component references (noted, resolved later). A value
/// that does not fit is a problem naming the key.
/// </summary>
internal sealed class SceneValueReader
{
    /// <summary>
    /// Keeps the List type made for each element type, so reflection builds it once. It is static
    /// and shared by all readers, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Type> ListTypes = new();

    private readonly BuildReport _report;
    private readonly SceneReferences _refs;
    private readonly Action<object, YamlMappingNode, string> _applyMembers;

    /// <param name="applyMembers">Sets the keys of a mapping on a nested object (target, mapping, owner).</param>
    public SceneValueReader(BuildReport report, SceneReferences refs, Action<object, YamlMappingNode, string> applyMembers)
    {
        _report = report;
        _refs = refs;
        _applyMembers = applyMembers;
    }

    /// <summary>
    /// Reads a value of a type. Node and component references are only noted here: they are given
    /// to <paramref name="assignLater"/> once the whole tree exists (the value now is null).
    /// </summary>
    public bool Convert(YamlNode y, Type type, string key, Action<object?>? assignLater, out object? value)
    {
        value = null;
        if (BuildReport.IsNull(y))
        {
            // An empty value is a valid null for classes and nullables, so an `int?` accepts it
            // while an `int` is a problem.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return true;
            _report.Problem(y, $"`{key}` needs {Describe(type)}, not an empty value");
            return false;
        }
        // From here a nullable is read as its plain type. Boxing makes no difference between the
        // two, so the result fits both.
        type = Nullable.GetUnderlyingType(type) ?? type;

        if (type == typeof(string))
        {
            // Takes any scalar as written, so 42 is read as the text "42".
            if (y is YamlScalarNode s) { value = s.Value ?? ""; return true; }
            return Expected(y, key, "one text value");
        }
        // Decimal is named apart because .NET does not count it as primitive. A primitive that the
        // parser has no case for, such as char, ends as a bad value.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (y is not YamlScalarNode s) return Expected(y, key, Describe(type));
            if (!TryParseNumberOrFlag(s.Value ?? "", type, out value))
                return Bad(y, s.Value, Describe(type), key);
            return true;
        }
        if (type.IsEnum)
        {
            if (y is not YamlScalarNode s) return Expected(y, key, Describe(type));
            // Compares with the names instead of parsing the text directly, since Enum.Parse would
            // also take numbers such as "7" and comma-separated lists.
            foreach (var name in Enum.GetNames(type))
                if (name.Equals(s.Value, StringComparison.OrdinalIgnoreCase)) { value = Enum.Parse(type, name); return true; }
            _report.Problem(y, $"bad value \"{s.Value}\" for `{key}`: {type.Name} is one of {string.Join(", ", Enum.GetNames(type))}");
            return false;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            var want = type == typeof(Vector2) ? "[x, y]" : "[x, y] or [x, y, z]";
            if (y is not YamlSequenceNode seq) return Expected(y, key, "a vector " + want);
            var n = seq.Children.Count;
            if (n < 2 || n > (type == typeof(Vector2) ? 2 : 3))
            {
                _report.Problem(y, $"`{key}` is a vector {want}, not {n} numbers");
                return false;
            }
            Span<float> f = stackalloc float[3];
            for (var i = 0; i < n; i++)
            {
                // An item that fails has already reported itself, so reading stops without a
                // second problem. An empty item fails too, as float is not nullable, so the cast
                // below always has a value.
                if (!Convert(seq.Children[i], typeof(float), key, null, out var c)) return false;
                f[i] = (float)c!;
            }
            // A Vector3 may leave out z, which is then 0: [3, 4] becomes (3, 4, 0).
            value = type == typeof(Vector2) ? new Vector2(f[0], f[1]) : new Vector3(f[0], f[1], n == 3 ? f[2] : 0f);
            return true;
        }
        if (type == typeof(Rgba)) return ReadColour(y, key, out value);

        // This must stay ahead of the branch for plain classes, or a component type with a public
        // parameterless constructor would be read as a mapping and made anew instead of being
        // looked up.
        if (type == typeof(Node) || typeof(Component).IsAssignableFrom(type))
        {
            if (y is not YamlScalarNode s) return Expected(y, key, "a node path (\"Tree1/Trunk\" or a unique name)");
            if (assignLater == null)
            {
                _report.Problem(y, $"`{key}` cannot hold a node reference here");
                return false;
            }
            // True here means only that the reference was noted. Whether the node exists is found
            // out, and reported, in Resolve.
            _refs.Note(s, type, assignLater, key);
            return true;
        }

        var element = SceneMembers.ElementTypeOf(type);
        if (element != null)
        {
            if (y is not YamlSequenceNode seq) return Expected(y, key, "a list [a, b, ...]");
            var n = seq.Children.Count;
            // An array has all its slots from the start and is filled by index. A List gets n only
            // as its capacity, so it starts empty and must be added to.
            IList list = type.IsArray
                ? Array.CreateInstance(element, n)
                : (IList)Activator.CreateInstance(ListTypes.GetOrAdd(element, static e => typeof(List<>).MakeGenericType(e)), n)!;
            var ok = true;
            for (var i = 0; i < n; i++)
            {
                // The slot remembers the list and the index for an item that is a reference. In a
                // list of nodes each item reads as null now, which holds its place until Resolve
                // assigns the node through the slot.
                var slot = new ListSlot { List = list, Index = i };
                // A bad item does not end the loop, so all bad items of a list are reported in one
                // go.
                if (!Convert(seq.Children[i], element, key, slot.Assign, out var item)) { ok = false; continue; }
                if (type.IsArray) list[i] = item;
                else list.Add(item);
            }
            value = list;
            return ok;
        }

        if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
        {
            if (y is not YamlMappingNode map) return Expected(y, key, $"a mapping of {type.Name} settings");
            object instance;
            // The constructor may throw; that becomes a problem at this key, and the rest of the
            // file can still be read.
            try { instance = Activator.CreateInstance(type)!; }
            catch (Exception e)
            {
                _report.Problem(y, $"cannot make {type.Name} for `{key}`: {BuildReport.Inner(e).Message}");
                return false;
            }
            // The callback returns nothing, so success is judged by whether the problem count grew
            // while it ran. The instance is handed out either way.
            var before = _report.Problems.Count;
            _applyMembers(instance, map, type.Name);
            value = instance;
            return _report.Problems.Count == before;
        }

        _report.Problem(y, $"`{key}` is a {type.Name}, which scene files cannot give");
        return false;
    }

    /// <summary>A node's scale: one number for all three axes, [x, y] (z 1) or [x, y, z].</summary>
    public bool ReadScale(YamlNode v, out Vector3 scale)
    {
        // This is what the caller is left with when reading fails.
        scale = Vector3.One;
        if (v is YamlScalarNode)
        {
            if (!Convert(v, typeof(float), "scale", null, out var s)) return false;
            var f = (float)s!;
            scale = new Vector3(f, f, f);
            return true;
        }
        // Two numbers are read as a Vector2 on purpose: as a Vector3 the missing z would become 0
        // and flatten the node. So [2, 3] gives (2, 3, 1).
        if (v is YamlSequenceNode { Children.Count: 2 })
        {
            if (!Convert(v, typeof(Vector2), "scale", null, out var xy)) return false;
            scale = new Vector3((Vector2)xy!, 1f);
            return true;
        }
        // Every other shape lands here too, so a mapping or a list of four gets the problem text
        // for vectors.
        if (!Convert(v, typeof(Vector3), "scale", null, out var xyz)) return false;
        scale = (Vector3)xyz!;
        return true;
    }

    /// <summary>
    /// Parses with the invariant culture, so 1.5 reads the same whatever the machine's language.
    /// Callers must go by the returned flag, because value may hold a default such as 0 after a
    /// failure.
    /// </summary>
    private static bool TryParseNumberOrFlag(string s, Type type, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        // Whole numbers allow a sign and outer spaces but no decimal point or exponent, so "1.0"
        // is refused for an int. A number too big for its type also fails, such as 300 for a byte.
        const NumberStyles ints = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        const NumberStyles reals = NumberStyles.Float;
        value = null;
        bool ok;
        if (type == typeof(bool))
        {
            ok = bool.TryParse(s.Trim(), out var b);
            value = b;
            return ok;
        }
        if (type == typeof(int)) { ok = int.TryParse(s, ints, inv, out var v); value = v; return ok; }
        // TryParse accepts "NaN", and a number too large for a float comes back as infinity, so
        // both are refused here by the finite test.
        if (type == typeof(float)) { ok = float.TryParse(s, reals, inv, out var v); value = v; return ok && float.IsFinite(v); }
        if (type == typeof(double)) { ok = double.TryParse(s, reals, inv, out var v); value = v; return ok && double.IsFinite(v); }
        if (type == typeof(long)) { ok = long.TryParse(s, ints, inv, out var v); value = v; return ok; }
        if (type == typeof(short)) { ok = short.TryParse(s, ints, inv, out var v); value = v; return ok; }
        if (type == typeof(byte)) { ok = byte.TryParse(s, ints, inv, out var v); value = v; return ok; }
        if (type == typeof(uint)) { ok = uint.TryParse(s, ints, inv, out var v); value = v; return ok; }
        if (type == typeof(ulong)) { ok = ulong.TryParse(s, ints, inv, out var v); value = v; return ok; }
        if (type == typeof(decimal)) { ok = decimal.TryParse(s, reals, inv, out var v); value = v; return ok; }
        return false;
    }

    private bool ReadColour(YamlNode y, string key, out object? value)
    {
        value = null;
        if (y is YamlScalarNode s)
        {
            var text = s.Value ?? "";
            // The # is required, so "FF0000" alone is refused. The text has to be quoted in the
            // file, as YAML takes a bare # after a space for a comment.
            if (text.StartsWith('#') && Rgba.TryParseHex(text, out var c)) { value = c; return true; }
            _report.Problem(y, $"bad colour \"{text}\" for `{key}` (write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1)");
            return false;
        }
        if (y is YamlSequenceNode { Children.Count: 3 or 4 } seq)
        {
            Span<float> f = stackalloc float[4];
            // Alpha is 1 unless a fourth number replaces it, so [1, 0, 0] is read as (1, 0, 0, 1).
            f[3] = 1f;
            for (var i = 0; i < seq.Children.Count; i++)
            {
                if (!Convert(seq.Children[i], typeof(float), key, null, out var ch)) return false;
                f[i] = (float)ch!;
            }
            value = new Rgba(f[0], f[1], f[2], f[3]);
            return true;
        }
        return Expected(y, key, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
    }

    /// <summary>
    /// Gives the C# word for a type, as its runtime name would put "Int32" or "Single" in front of
    /// a scene's writer.
    /// </summary>
    private static string Describe(Type type)
    {
        if (type == typeof(int)) return "int";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(long)) return "long";
        if (type == typeof(bool)) return "bool (true or false)";
        if (type == typeof(short)) return "short";
        if (type == typeof(byte)) return "byte";
        if (type == typeof(uint)) return "uint";
        if (type == typeof(ulong)) return "ulong";
        if (type == typeof(decimal)) return "decimal";
        if (type.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(type))}";
        return type.Name;
    }

    /// <summary>
    /// For a value of the right shape whose text cannot be read. Returns false so that callers can
    /// report and fail in one statement.
    /// </summary>
    private bool Bad(YamlNode at, string? text, string typeWord, string key)
    {
        _report.Problem(at, $"bad value \"{text}\" for {typeWord} `{key}`");
        return false;
    }

    /// <summary>
    /// For a value of the wrong shape, such as a list where one number belongs. Returns false for
    /// the same use as Bad.
    /// </summary>
    private bool Expected(YamlNode at, string key, string what)
    {
        _report.Problem(at, $"`{key}` needs {what}");
        return false;
    }
}
