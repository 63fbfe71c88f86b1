using System.Reflection;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// The classes a scene file can name: components by their <see cref="SceneKeyAttribute"/> key, and
/// behaviours by class name, found in the engine's assembly and the assemblies the game hands over.
/// </summary>
internal sealed class SceneTypes
{
    private readonly Dictionary<string, Type> _components = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Type> _behaviours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _behavioursFolded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Type> _ambiguous = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _ambiguousNames = new(StringComparer.Ordinal);

    /// <summary>Keys a node mapping uses for itself; no component may take them.</summary>
    internal static readonly HashSet<string> NodeKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "name", "tag", "active", "pos", "rot", "scale", "behaviours", "children", "prefab",
    };

    public SceneTypes(IEnumerable<Assembly> assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies)
            if (!all.Contains(a)) all.Add(a);

        foreach (var assembly in all)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type)) continue;
                if (typeof(Behaviour).IsAssignableFrom(type))
                {
                    if (_behaviours.TryGetValue(type.Name, out var other) || _ambiguous.TryGetValue(type.Name, out other))
                    {
                        if (other.Assembly != type.Assembly)
                            throw new SceneLoadException(
                                $"behaviour class name \"{type.Name}\" is used twice: {other.FullName} ({other.Assembly.GetName().Name}) and {type.FullName} ({assembly.GetName().Name})");
                        // two namespaces of one assembly: a scene that names it gets an error
                        _behaviours.Remove(type.Name);
                        _ambiguous[type.Name] = other;
                        _ambiguousNames[type.Name] = (_ambiguousNames.TryGetValue(type.Name, out var names) ? names : other.FullName) + " and " + type.FullName;
                    }
                    else _behaviours[type.Name] = type;
                    if (!_behavioursFolded.TryGetValue(type.Name, out var list))
                        _behavioursFolded[type.Name] = list = new List<Type>();
                    list.Add(type);
                    continue;
                }
                var key = type.GetCustomAttribute<SceneKeyAttribute>()?.Key;
                if (key == null) continue;
                if (NodeKeys.Contains(key))
                    throw new SceneLoadException($"component {type.FullName} takes the scene key \"{key}\", which nodes use for themselves");
                if (_components.TryGetValue(key, out var taken))
                    throw new SceneLoadException($"scene key \"{key}\" is taken by both {taken.FullName} and {type.FullName}");
                if (type.GetConstructor(Type.EmptyTypes) == null)
                    throw new SceneLoadException($"component {type.FullName} (scene key \"{key}\") has no public parameterless constructor");
                _components[key] = type;
            }
        }
    }

    public IReadOnlyDictionary<string, Type> Components => _components;
    public IReadOnlyDictionary<string, Type> Behaviours => _behaviours;

    public Type? Component(string key) => _components.TryGetValue(key, out var t) ? t : null;

    public Type? Behaviour(string name) => _behaviours.TryGetValue(name, out var t) ? t : null;

    /// <summary>The full names of the classes that share a behaviour name, or null when the name is not shared.</summary>
    public string? AmbiguousBehaviour(string name) => _ambiguousNames.TryGetValue(name, out var s) ? s : null;

    /// <summary>A behaviour whose name differs only in case, for a helpful message.</summary>
    public Type? BehaviourIgnoringCase(string name) =>
        _behavioursFolded.TryGetValue(name, out var list) && list.Count == 1 ? list[0] : null;

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
