using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Desktop;

/// <summary>
/// Finds every piece of art a scene may show: sprites and their frames, and every field or property
/// marked as an art name on any component (particles, flip-books, picture tracks, behaviours), nested
/// lists of settings included. Used when a scene is built, so its art can be made before it is drawn.
/// A sprite's pictures and a particle effect's are named at the component's density (see
/// <see cref="ArtRequest"/>), the way the renderer asks for them; every other art name at density 1.
/// </summary>
public static class ArtCollector
{
    private enum Kind { Name, Names, Nested }

    private sealed record Member(Func<object, object?> Get, Kind Kind);

    private static readonly ConcurrentDictionary<Type, Member[]> Plans = new();

    public static HashSet<string> Collect(Scene scene)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in scene.AllNodes())
            foreach (var c in n.Components)
            {
                if (c is Sprite s)
                {
                    Add(names, ArtRequest.Key(s.Art, s.Density));
                    foreach (var f in s.Frames) Add(names, ArtRequest.Key(f, s.Density));
                }
                Walk(c, names, 0);
            }
        return names;
    }

    private static void Add(HashSet<string> names, string? name)
    {
        if (!string.IsNullOrEmpty(name)) names.Add(name);
    }

    private static void Walk(object o, HashSet<string> names, int depth)
    {
        if (depth > 4) return;
        // a particle effect is also reached through the nodes a behaviour refers to
        var density = o is ParticleEffect fx ? fx.Density : 1f;
        foreach (var m in Plans.GetOrAdd(o.GetType(), Plan))
        {
            object? v;
            try { v = m.Get(o); }
            catch (TargetInvocationException) { continue; }
            switch (m.Kind)
            {
                case Kind.Name:
                    if (v is string one) Add(names, ArtRequest.Key(one, density));
                    break;
                case Kind.Names:
                    if (v is IEnumerable<string> list) foreach (var s in list) Add(names, ArtRequest.Key(s, density));
                    break;
                case Kind.Nested:
                    if (v is IEnumerable items)
                        foreach (var item in items)
                            if (item != null && IsOurs(item.GetType())) Walk(item, names, depth + 1);
                    break;
            }
        }
    }

    private static bool IsOurs(Type t) => t.IsClass && (t.Namespace?.StartsWith("PencilWorks", StringComparison.Ordinal) ?? false);

    private static Member[] Plan(Type t)
    {
        var members = new List<Member>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var p in t.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod == null) continue;
            Consider(p, p.PropertyType, o => p.GetValue(o), members);
        }
        foreach (var f in t.GetFields(flags)) Consider(f, f.FieldType, o => f.GetValue(o), members);
        return members.ToArray();
    }

    private static void Consider(MemberInfo m, Type type, Func<object, object?> get, List<Member> members)
    {
        if (m.GetCustomAttribute<ArtNameAttribute>() != null)
        {
            if (type == typeof(string)) members.Add(new Member(get, Kind.Name));
            else if (typeof(IEnumerable<string>).IsAssignableFrom(type)) members.Add(new Member(get, Kind.Names));
            return;
        }
        if (type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type)) return;
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments()[^1] : null;
        if (element != null && IsOurs(element)) members.Add(new Member(get, Kind.Nested));
    }
}
