using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>One field or property a scene file can set.</summary>
internal sealed class SceneMember
{
    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;

    public SceneMember(PropertyInfo property, bool fillsCollection, NullabilityInfoContext nullability)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        FillsCollection = fillsCollection;
        TextMayBeNull = Type == typeof(string) && nullability.Create(property).WriteState != NullabilityState.NotNull;
        Init(property);
    }

    public SceneMember(FieldInfo field, NullabilityInfoContext nullability)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        TextMayBeNull = Type == typeof(string) && nullability.Create(field).WriteState != NullabilityState.NotNull;
        Init(field);
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>A text member declared as <c>string?</c>: an empty scene value makes it null (else "").</summary>
    public bool TextMayBeNull { get; }

    /// <summary>A read-only list property (a sprite's frames): the scene's items go into the list it holds.</summary>
    public bool FillsCollection { get; }

    /// <summary>The element type of a list or array member, else null.</summary>
    public Type? ElementType { get; private set; }

    /// <summary>Names art (checked against content/art).</summary>
    public bool IsArt { get; private set; }

    /// <summary>Names a sound clip (checked against content/sounds).</summary>
    public bool IsClip { get; private set; }

    /// <summary>A list or array marked [NotEmpty]: a scene must give it at least one entry.</summary>
    public bool MustNotBeEmpty { get; private set; }

    /// <summary>Names an operation; the value is the member that holds the target ("" = the own node); null = none.</summary>
    public string? CallsOperationTarget { get; private set; }

    public object? Get(object target) => _property != null ? _property.GetValue(target) : _field!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_property != null) _property.SetValue(target, value);
        else _field!.SetValue(target, value);
    }

    private void Init(MemberInfo info)
    {
        ElementType = SceneMembers.ElementTypeOf(Type);
        var isText = Type == typeof(string) || ElementType == typeof(string);
        IsArt = isText && (info.IsDefined(typeof(ArtNameAttribute), true) ||
                           Name.Equals("Art", StringComparison.OrdinalIgnoreCase) ||
                           Name.Equals("Frames", StringComparison.OrdinalIgnoreCase));
        IsClip = isText && (info.IsDefined(typeof(ClipNameAttribute), true) ||
                            Name.Equals("Clip", StringComparison.OrdinalIgnoreCase));
        CallsOperationTarget = isText ? info.GetCustomAttribute<CallsOperationAttribute>(true)?.TargetField : null;
        MustNotBeEmpty = ElementType != null && info.IsDefined(typeof(NotEmptyAttribute), true);
    }
}

/// <summary>
/// The scene-settable members of a type: public instance fields and properties with a public setter
/// (and read-only list properties, which are filled), without those marked [NotInScene]. Keys match
/// without regard to case; an exact-case match wins when two members differ only in case.
/// Worked out once per type.
/// </summary>
internal sealed class SceneMembers
{
    private static readonly ConcurrentDictionary<Type, SceneMembers> Cache = new();

    private readonly Dictionary<string, SceneMember> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneMember>> _folded = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<SceneMember> _all = new();

    public static SceneMembers Of(Type type) => Cache.GetOrAdd(type, static t => new SceneMembers(t));

    private SceneMembers(Type type)
    {
        var nullability = new NullabilityInfoContext();
        // most derived first, so that a member hidden with "new" loses to the one that hides it
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotInSceneAttribute), true)) continue;
                Add(new SceneMember(f, nullability));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotInSceneAttribute), true)) continue;
                if (p.SetMethod is { IsPublic: true }) Add(new SceneMember(p, false, nullability));
                else if (p.GetMethod is { IsPublic: true } && !p.PropertyType.IsArray && IsFillableList(p.PropertyType))
                    Add(new SceneMember(p, true, nullability));
            }
        }
    }

    public IReadOnlyList<SceneMember> All => _all;

    private void Add(SceneMember m)
    {
        if (_exact.ContainsKey(m.Name)) return;
        _exact[m.Name] = m;
        _all.Add(m);
        if (!_folded.TryGetValue(m.Name, out var list)) _folded[m.Name] = list = new List<SceneMember>(1);
        list.Add(m);
    }

    /// <summary>The member a key names; null with <paramref name="ambiguous"/> set when several differ only in case.</summary>
    public SceneMember? Find(string key, out IReadOnlyList<SceneMember>? ambiguous)
    {
        ambiguous = null;
        if (_exact.TryGetValue(key, out var m)) return m;
        if (!_folded.TryGetValue(key, out var list)) return null;
        if (list.Count == 1) return list[0];
        ambiguous = list;
        return null;
    }

    /// <summary>The element type of an array or of a generic list/collection type, else null.</summary>
    internal static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (type == typeof(string) || !type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) ||
            def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static bool IsFillableList(Type type) =>
        ElementTypeOf(type) != null && typeof(IList).IsAssignableFrom(type) ||
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IList<>);
}
