using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>Where in the scene files something was written.</summary>
internal readonly record struct SourceSpot(string File, int Line, string Context)
{
    public SceneProblem Problem(string what) => new(File, Line, what + Context);
}

/// <summary>What one build made: the scene when nothing went wrong, and every problem found.</summary>
internal sealed class SceneBuildResult
{
    public required SceneFileInfo File { get; init; }
    public Scene? Scene { get; init; }

    /// <summary>The root nodes made, also when there were problems (validate checks them further).</summary>
    public required List<Node> Roots { get; init; }
    public required List<SceneProblem> Problems { get; init; }

    /// <summary>With sources recorded: where each component was written.</summary>
    public Dictionary<Component, SourceSpot>? ComponentSources { get; init; }

    /// <summary>With sources recorded: where each member of a component was set.</summary>
    public Dictionary<(Component, string), SourceSpot>? MemberSources { get; init; }
}

/// <summary>
/// Builds one scene file into a detached scene. Problems are collected (the build goes on past a bad
/// value so that <c>validate</c> can list them all); a build with any problem hands back no scene.
/// </summary>
internal sealed class SceneBuilder
{
    private enum NodeKey { Name, Tag, Active, Pos, Rot, Scale, Behaviours, Children, Prefab }

    private static readonly Dictionary<string, NodeKey> NodeKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["name"] = NodeKey.Name, ["tag"] = NodeKey.Tag, ["active"] = NodeKey.Active, ["pos"] = NodeKey.Pos,
        ["rot"] = NodeKey.Rot, ["scale"] = NodeKey.Scale, ["behaviours"] = NodeKey.Behaviours,
        ["children"] = NodeKey.Children, ["prefab"] = NodeKey.Prefab,
    };

    private static readonly ConcurrentDictionary<Type, Type> ListTypes = new();

    /// <summary>The depth a hit area gets when the scene gives it only a width and a height.</summary>
    private const float DefaultHitDepth = 0.2f;

    private readonly SceneFileLoader _loader;
    private readonly List<Node> _nodes = new();
    private readonly List<PendingRef> _refs = new();
    private readonly List<string> _prefabStack = new();
    private readonly Dictionary<Component, SourceSpot>? _componentSources;
    private readonly Dictionary<(Component, string), SourceSpot>? _memberSources;
    private string _file = "";
    private string _context = "";

    public SceneBuilder(SceneFileLoader loader, bool recordSources)
    {
        _loader = loader;
        if (recordSources)
        {
            _componentSources = new Dictionary<Component, SourceSpot>(ReferenceEqualityComparer.Instance);
            _memberSources = new Dictionary<(Component, string), SourceSpot>();
        }
    }

    public List<SceneProblem> Problems { get; } = new();

    private sealed class PendingRef
    {
        public required YamlScalarNode At;
        public required string Path;
        public required Type Type;
        public required Action<object?> Assign;
        public required SourceSpot Spot;
        public required string Key;
    }

    // ================================================================ the file

    public SceneBuildResult Build(SceneFileInfo file)
    {
        _file = file.Label;
        var parsed = _loader.Parse(file.Path);
        if (parsed.Problem != null || parsed.Root == null)
        {
            if (parsed.Problem != null) Problems.Add(parsed.Problem);
            return Result(file, null, new List<Node>());
        }

        YamlSequenceNode? nodes = null;
        foreach (var (k, v) in parsed.Root.Children)
        {
            var key = KeyText(k);
            if (key == null) continue;
            if (key.Equals("scene", StringComparison.OrdinalIgnoreCase))
            {
                if (v is not YamlScalarNode { Value: { } sceneName } || IsNull(v))
                    Problem(v, "`scene` is the scene's name: one text value");
                else if (sceneName != file.Name)
                    Problem(v, $"the scene name \"{sceneName}\" must stand on its own line as `scene: {sceneName}` (the scene list read \"{file.Name}\")");
            }
            else if (key.Equals("nodes", StringComparison.OrdinalIgnoreCase))
            {
                if (v is YamlSequenceNode seq) nodes = seq;
                else if (!IsNull(v)) Problem(v, "`nodes` is a list of nodes");
            }
            else Problem(k, $"unknown key \"{key}\" at the top of the file (scene:, nodes:)");
        }

        var roots = new List<Node>();
        if (nodes != null)
            foreach (var item in nodes.Children) BuildEntry(item, roots);
        ResolveReferences();
        if (Problems.Count > 0) return Result(file, null, roots);

        var scene = new Scene(file.Name, file.BuildIndex);
        foreach (var r in roots) scene.Add(r);
        return Result(file, scene, roots);
    }

    private SceneBuildResult Result(SceneFileInfo file, Scene? scene, List<Node> roots) => new()
    {
        File = file,
        Scene = scene,
        Roots = roots,
        Problems = Problems,
        ComponentSources = _componentSources,
        MemberSources = _memberSources,
    };

    // ================================================================ nodes

    private void BuildEntry(YamlNode item, List<Node> into)
    {
        if (item is not YamlMappingNode map)
        {
            Problem(item, "a node is a mapping (name: ..., or prefab: ...)");
            return;
        }
        foreach (var (k, v) in map.Children)
            if (KeyIs(k, "prefab"))
            {
                BuildPrefab(map, v, into);
                return;
            }
        into.Add(BuildNode(map));
    }

    private Node BuildNode(YamlMappingNode map)
    {
        string? name = null;
        foreach (var (k, v) in map.Children)
            if (KeyIs(k, "name")) name = NodeName(v);
        if (name == null)
        {
            if (!map.Children.Keys.Any(k => KeyIs(k, "name"))) Problem(map, "a node needs a name");
            name = "?";
        }

        var node = new Node(name);
        _nodes.Add(node);
        List<(HitArea Hit, YamlNode? Size)>? hits = null;
        List<Node>? kids = null;

        foreach (var (k, v) in map.Children)
        {
            var key = KeyText(k);
            if (key == null) continue;
            if (NodeKeys.TryGetValue(key, out var nk))
            {
                switch (nk)
                {
                    case NodeKey.Tag:
                        if (Convert(v, typeof(string), key, null, out var tag) && tag is string t) node.Tag = t;
                        break;
                    case NodeKey.Active:
                        if (Convert(v, typeof(bool), key, null, out var active)) node.SetActive((bool)active!);
                        break;
                    case NodeKey.Pos:
                        if (Convert(v, typeof(Vector3), key, null, out var pos)) node.LocalPosition = (Vector3)pos!;
                        break;
                    case NodeKey.Rot:
                        if (Convert(v, typeof(float), key, null, out var rot)) node.LocalRotation = (float)rot!;
                        break;
                    case NodeKey.Scale:
                        if (ReadScale(v, out var scale)) node.LocalScale = scale;
                        break;
                    case NodeKey.Behaviours:
                        BuildBehaviours(node, v);
                        break;
                    case NodeKey.Children:
                        if (v is YamlSequenceNode seq)
                        {
                            kids ??= new List<Node>();
                            foreach (var child in seq.Children) BuildEntry(child, kids);
                        }
                        else if (!IsNull(v)) Problem(v, "`children` is a list of nodes");
                        break;
                }
            }
            else if (_loader.Types.Component(key) is { } type)
            {
                if (v is YamlSequenceNode several)
                    foreach (var item in several.Children) BuildComponent(node, type, key, item, ref hits);
                else BuildComponent(node, type, key, v, ref hits);
            }
            else Problem(k, $"unknown key \"{key}\" on node \"{name}\"");
        }

        if (kids != null)
            foreach (var kid in kids) node.AddChild(kid);

        if (hits != null)
        {
            foreach (var (hit, size) in hits)
            {
                if (size == null)
                {
                    // no size given: the box of the sprite as drawn
                    if (node.Get<Sprite>() is { } sprite)
                        hit.Size = new Vector3(sprite.DrawnSize, DefaultHitDepth);
                }
                else if (size is YamlSequenceNode { Children.Count: 2 })
                    hit.Size = hit.Size with { Z = DefaultHitDepth };
            }
        }
        return node;
    }

    private string? NodeName(YamlNode v)
    {
        if (v is YamlScalarNode s && !IsNull(s) && !string.IsNullOrWhiteSpace(s.Value))
        {
            if (s.Value!.Contains('/')) Problem(v, $"node name \"{s.Value}\" must not hold a \"/\" (paths use it)");
            return s.Value;
        }
        Problem(v, "a node's name is one text value");
        return null;
    }

    private bool ReadScale(YamlNode v, out Vector3 scale)
    {
        scale = Vector3.One;
        if (v is YamlScalarNode)
        {
            if (!Convert(v, typeof(float), "scale", null, out var s)) return false;
            var f = (float)s!;
            scale = new Vector3(f, f, f);
            return true;
        }
        if (v is YamlSequenceNode { Children.Count: 2 })
        {
            if (!Convert(v, typeof(Vector2), "scale", null, out var xy)) return false;
            scale = new Vector3((Vector2)xy!, 1f);
            return true;
        }
        if (!Convert(v, typeof(Vector3), "scale", null, out var xyz)) return false;
        scale = (Vector3)xyz!;
        return true;
    }

    // ================================================================ prefabs

    private void BuildPrefab(YamlMappingNode entry, YamlNode nameNode, List<Node> into)
    {
        YamlNode? newName = null, pos = null, active = null;
        foreach (var (k, v) in entry.Children)
        {
            var key = KeyText(k);
            if (key == null) continue;
            if (key.Equals("prefab", StringComparison.OrdinalIgnoreCase)) continue;
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase)) newName = v;
            else if (key.Equals("pos", StringComparison.OrdinalIgnoreCase)) pos = v;
            else if (key.Equals("active", StringComparison.OrdinalIgnoreCase)) active = v;
            else Problem(k, $"unknown key \"{key}\" on a prefab entry (prefab:, name:, pos:, active:)");
        }
        if (nameNode is not YamlScalarNode { Value: { Length: > 0 } prefab } || IsNull(nameNode))
        {
            Problem(nameNode, "`prefab` names a file of scenes/prefabs");
            return;
        }
        var path = _loader.PrefabPath(prefab);
        if (prefab.Contains("..", StringComparison.Ordinal) || !File.Exists(path))
        {
            Problem(nameNode, $"prefab \"{prefab}\" not found ({_loader.Label(path)})");
            return;
        }
        if (_prefabStack.Contains(prefab))
        {
            Problem(nameNode, $"prefab \"{prefab}\" includes itself ({string.Join(" -> ", _prefabStack)} -> {prefab})");
            return;
        }

        var parsed = _loader.Parse(path);
        var made = new List<Node>();
        var (outerFile, outerContext) = (_file, _context);
        var usedAt = $" (in prefab \"{prefab}\" used at {_file}:{SceneFileLoader.Line(nameNode)})";
        if (parsed.Problem != null)
        {
            Problems.Add(parsed.Problem with { What = parsed.Problem.What + usedAt });
            return;
        }
        _prefabStack.Add(prefab);
        _file = _loader.Label(path);
        _context = usedAt;
        try
        {
            foreach (var (k, v) in parsed.Root!.Children)
            {
                var key = KeyText(k);
                if (key == null) continue;
                if (!key.Equals("nodes", StringComparison.OrdinalIgnoreCase))
                    Problem(k, $"unknown key \"{key}\" at the top of a prefab (nodes:)");
                else if (v is YamlSequenceNode seq)
                    foreach (var item in seq.Children) BuildEntry(item, made);
                else if (!IsNull(v)) Problem(v, "`nodes` is a list of nodes");
            }
        }
        finally
        {
            (_file, _context) = (outerFile, outerContext);
            _prefabStack.RemoveAt(_prefabStack.Count - 1);
        }

        if (newName != null || pos != null || active != null)
        {
            if (made.Count != 1)
                Problem(entry, $"prefab \"{prefab}\" has {made.Count} root nodes; name, pos and active apply only to a prefab with one");
            else
            {
                var node = made[0];
                if (newName != null && NodeName(newName) is { } n) node.Name = n;
                if (pos != null && Convert(pos, typeof(Vector3), "pos", null, out var p)) node.LocalPosition = (Vector3)p!;
                if (active != null && Convert(active, typeof(bool), "active", null, out var a)) node.SetActive((bool)a!);
            }
        }
        into.AddRange(made);
    }

    // ================================================================ components and behaviours

    private void BuildComponent(Node node, Type type, string key, YamlNode v, ref List<(HitArea, YamlNode?)>? hits)
    {
        var map = v as YamlMappingNode;
        if (map == null && !IsNull(v))
        {
            Problem(v, $"`{key}` takes a mapping of its settings ({{}} for none)");
            return;
        }
        var comp = Make(type, v, key);
        if (comp == null) return;
        Record(comp, v);
        if (map != null) ApplyMembers(comp, map, key, comp);

        if (comp is Sprite sprite && sprite.Art.Length > 0 && _loader.Art.Exists(sprite.Art))
        {
            try { sprite.NaturalSize = _loader.Art.SizeOf(sprite.Art); }
            catch (Exception e) when (e is ArtException or IOException) { /* reported where the art is named */ }
        }
        if (comp is HitArea hit)
        {
            YamlNode? size = null;
            if (map != null)
                foreach (var (k, value) in map.Children)
                    if (KeyIs(k, "size")) size = value;
            (hits ??= new List<(HitArea, YamlNode?)>()).Add((hit, size));
        }
        Attach(node, comp, v, key);
    }

    private void BuildBehaviours(Node node, YamlNode v)
    {
        if (IsNull(v)) return;
        if (v is not YamlSequenceNode seq)
        {
            Problem(v, "`behaviours` is a list: - ClassName or - ClassName: { field: value }");
            return;
        }
        foreach (var item in seq.Children)
        {
            YamlNode at;
            YamlNode? fields = null;
            string? className;
            if (item is YamlScalarNode s && !IsNull(s))
            {
                at = s;
                className = s.Value;
            }
            else if (item is YamlMappingNode { Children.Count: 1 } one)
            {
                var (k, f) = one.Children.First();
                at = k;
                className = KeyText(k);
                fields = f;
            }
            else
            {
                Problem(item, "a behaviour is written - ClassName or - ClassName: { field: value }");
                continue;
            }
            if (className == null) continue;

            var type = _loader.Types.Behaviour(className);
            if (type == null && _loader.Types.AmbiguousBehaviour(className) is { } both)
            {
                Problem(at, $"behaviour name \"{className}\" is ambiguous: {both}");
                continue;
            }
            if (type == null)
            {
                var near = _loader.Types.BehaviourIgnoringCase(className);
                Problem(at, $"unknown behaviour \"{className}\"" + (near != null ? $" (did you mean \"{near.Name}\"?)" : ""));
                continue;
            }
            var label = $"behaviour {className}";
            if (fields != null && fields is not YamlMappingNode && !IsNull(fields))
            {
                Problem(fields, $"the fields of {label} are a mapping (field: value)");
                continue;
            }
            var b = Make(type, at, label);
            if (b == null) continue;
            Record(b, at);
            if (fields is YamlMappingNode fm) ApplyMembers(b, fm, label, b);
            Attach(node, b, at, label);
        }
    }

    private Component? Make(Type type, YamlNode at, string label)
    {
        try { return (Component)Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            Problem(at, $"cannot make {label}: {Inner(e).Message}");
            return null;
        }
    }

    private void Attach(Node node, Component comp, YamlNode at, string label)
    {
        try { node.Add(comp); }
        catch (Exception e) { Problem(at, $"cannot attach {label} to \"{node.Name}\": {Inner(e).Message}"); }
    }

    private void Record(Component comp, YamlNode at)
    {
        if (_componentSources != null) _componentSources[comp] = Spot(at);
    }

    // ================================================================ members

    private void ApplyMembers(object target, YamlMappingNode map, string owner, Component? component)
    {
        var members = SceneMembers.Of(target.GetType());
        foreach (var (k, v) in map.Children)
        {
            var key = KeyText(k);
            if (key == null) continue;
            var m = members.Find(key, out var ambiguous);
            if (m == null)
            {
                if (ambiguous != null)
                    Problem(k, $"key \"{key}\" on {owner} could be {string.Join(" or ", ambiguous.Select(a => a.Name))}; write it with the exact case");
                else
                    Problem(k, $"unknown key \"{key}\" on {owner}");
                continue;
            }

            bool ok;
            if (m.FillsCollection) ok = FillList(target, m, v, key, owner);
            else
            {
                ok = Convert(v, m.Type, key, value => m.Set(target, value), out var value);
                if (ok && value == null && m.Type == typeof(string) && !m.TextMayBeNull) value = "";
                if (ok) ok = TrySet(() => m.Set(target, value), v, key, owner);
            }
            if (!ok) continue;
            if (m.IsArt) ForEachName(v, CheckArt);
            if (m.IsClip) ForEachName(v, CheckClip);
            if (_memberSources != null && component != null) _memberSources[(component, m.Name)] = Spot(k);
        }
    }

    private bool FillList(object target, SceneMember m, YamlNode v, string key, string owner)
    {
        if (m.Get(target) is not IList list)
        {
            Problem(v, $"`{key}` on {owner} cannot be filled (it holds no list)");
            return false;
        }
        if (!Convert(v, typeof(List<>).MakeGenericType(m.ElementType!), key, null, out var items)) return false;
        return TrySet(() =>
        {
            list.Clear();
            var src = (IList)items!;
            for (var i = 0; i < src.Count; i++) list.Add(src[i]);
            // references inside the list land in the filled list, not the scratch one
            RetargetRefs(src, list);
        }, v, key, owner);
    }

    private void RetargetRefs(IList from, IList to)
    {
        foreach (var r in _refs)
            if (r.Assign.Target is ListSlot slot && ReferenceEquals(slot.List, from)) slot.List = to;
    }

    private sealed class ListSlot
    {
        public IList List = null!;
        public int Index;
        public void Assign(object? v) => List[Index] = v;
    }

    private bool TrySet(Action set, YamlNode at, string key, string owner)
    {
        try
        {
            set();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Problem(at, $"cannot set `{key}` on {owner}: {Inner(e).Message}");
            return false;
        }
    }

    private static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    private static void ForEachName(YamlNode v, Action<YamlScalarNode> check)
    {
        if (v is YamlScalarNode s) check(s);
        else if (v is YamlSequenceNode seq)
            foreach (var item in seq.Children)
                if (item is YamlScalarNode si) check(si);
    }

    private void CheckArt(YamlScalarNode s)
    {
        if (IsNull(s) || string.IsNullOrEmpty(s.Value)) return;
        var name = s.Value!;
        try { _loader.Art.SizeOf(name); }
        catch (FileNotFoundException)
        {
            Problem(s, $"art \"{name}\" not found ({_loader.Label(_loader.Art.PathOf(name))})");
        }
        catch (ArtException e)
        {
            Problem(s, $"art \"{name}\" ({_loader.Label(e.FilePath)}) cannot be used: {e.Reason}");
        }
        catch (IOException e)
        {
            Problem(s, $"art \"{name}\" cannot be read: {e.Message}");
        }
    }

    private void CheckClip(YamlScalarNode s)
    {
        if (IsNull(s) || string.IsNullOrEmpty(s.Value)) return;
        if (!_loader.ClipExists(s.Value!))
            Problem(s, $"sound clip \"{s.Value}\" not found ({_loader.Label(_loader.ClipPath(s.Value!))})");
    }

    // ================================================================ values

    /// <summary>
    /// Reads a value of a type. Node and component references are only noted here: they are given
    /// to <paramref name="assignLater"/> once the whole tree exists (the value now is null).
    /// </summary>
    private bool Convert(YamlNode y, Type type, string key, Action<object?>? assignLater, out object? value)
    {
        value = null;
        if (IsNull(y))
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return true;
            Problem(y, $"`{key}` needs {Describe(type)}, not an empty value");
            return false;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;

        if (type == typeof(string))
        {
            if (y is YamlScalarNode s) { value = s.Value ?? ""; return true; }
            return Expected(y, key, "one text value");
        }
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
            foreach (var name in Enum.GetNames(type))
                if (name.Equals(s.Value, StringComparison.OrdinalIgnoreCase)) { value = Enum.Parse(type, name); return true; }
            Problem(y, $"bad value \"{s.Value}\" for `{key}`: {type.Name} is one of {string.Join(", ", Enum.GetNames(type))}");
            return false;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            var want = type == typeof(Vector2) ? "[x, y]" : "[x, y] or [x, y, z]";
            if (y is not YamlSequenceNode seq) return Expected(y, key, "a vector " + want);
            var n = seq.Children.Count;
            if (n < 2 || n > (type == typeof(Vector2) ? 2 : 3))
            {
                Problem(y, $"`{key}` is a vector {want}, not {n} numbers");
                return false;
            }
            Span<float> f = stackalloc float[3];
            for (var i = 0; i < n; i++)
            {
                if (!Convert(seq.Children[i], typeof(float), key, null, out var c)) return false;
                f[i] = (float)c!;
            }
            value = type == typeof(Vector2) ? new Vector2(f[0], f[1]) : new Vector3(f[0], f[1], n == 3 ? f[2] : 0f);
            return true;
        }
        if (type == typeof(Rgba)) return ReadColour(y, key, out value);

        if (type == typeof(Node) || typeof(Component).IsAssignableFrom(type))
        {
            if (y is not YamlScalarNode s) return Expected(y, key, "a node path (\"Tree1/Trunk\" or a unique name)");
            if (assignLater == null)
            {
                Problem(y, $"`{key}` cannot hold a node reference here");
                return false;
            }
            _refs.Add(new PendingRef { At = s, Path = s.Value!, Type = type, Assign = assignLater, Spot = Spot(s), Key = key });
            return true;
        }

        var element = SceneMembers.ElementTypeOf(type);
        if (element != null)
        {
            if (y is not YamlSequenceNode seq) return Expected(y, key, "a list [a, b, ...]");
            var n = seq.Children.Count;
            IList list = type.IsArray
                ? Array.CreateInstance(element, n)
                : (IList)Activator.CreateInstance(ListTypes.GetOrAdd(element, static e => typeof(List<>).MakeGenericType(e)), n)!;
            var ok = true;
            for (var i = 0; i < n; i++)
            {
                var slot = new ListSlot { List = list, Index = i };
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
            try { instance = Activator.CreateInstance(type)!; }
            catch (Exception e)
            {
                Problem(y, $"cannot make {type.Name} for `{key}`: {Inner(e).Message}");
                return false;
            }
            var before = Problems.Count;
            ApplyMembers(instance, map, type.Name, null);
            value = instance;
            return Problems.Count == before;
        }

        Problem(y, $"`{key}` is a {type.Name}, which scene files cannot give");
        return false;
    }

    private static bool TryParseNumberOrFlag(string s, Type type, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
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
            if (text.StartsWith('#') && Rgba.TryParseHex(text, out var c)) { value = c; return true; }
            Problem(y, $"bad colour \"{text}\" for `{key}` (write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1)");
            return false;
        }
        if (y is YamlSequenceNode { Children.Count: 3 or 4 } seq)
        {
            Span<float> f = stackalloc float[4];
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

    private bool Bad(YamlNode at, string? text, string typeWord, string key)
    {
        Problem(at, $"bad value \"{text}\" for {typeWord} `{key}`");
        return false;
    }

    private bool Expected(YamlNode at, string key, string what)
    {
        Problem(at, $"`{key}` needs {what}");
        return false;
    }

    // ================================================================ references

    private void ResolveReferences()
    {
        if (_refs.Count == 0) return;
        var byName = new Dictionary<string, List<Node>>(StringComparer.Ordinal);
        foreach (var n in _nodes)
        {
            if (!byName.TryGetValue(n.Name, out var list)) byName[n.Name] = list = new List<Node>(1);
            list.Add(n);
        }
        foreach (var r in _refs)
        {
            var node = Resolve(r, byName);
            if (node == null) continue;
            object? value = node;
            if (r.Type != typeof(Node))
            {
                value = null;
                foreach (var c in node.Components)
                    if (r.Type.IsInstanceOfType(c)) { value = c; break; }
                if (value == null)
                {
                    Problems.Add(r.Spot.Problem($"node \"{r.Path}\" for `{r.Key}` has no {r.Type.Name}"));
                    continue;
                }
            }
            try { r.Assign(value); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Problems.Add(r.Spot.Problem($"cannot set `{r.Key}` to \"{r.Path}\": {Inner(e).Message}"));
            }
        }
    }

    // A path from a scene root ("Tree1/Trunk"), else a name (or the tail of a path) unique in the scene.
    private Node? Resolve(PendingRef r, Dictionary<string, List<Node>> byName)
    {
        var path = r.Path.Trim().Trim('/');
        var slash = path.LastIndexOf('/');
        var last = slash < 0 ? path : path[(slash + 1)..];
        if (path.Length == 0 || !byName.TryGetValue(last, out var candidates))
        {
            Problems.Add(r.Spot.Problem($"node path \"{r.Path}\" not found"));
            return null;
        }

        Node? found = null;
        var count = 0;
        foreach (var c in candidates)
            if (PathMatches(c, path, whole: true)) { found ??= c; count++; }
        if (count == 0)
            foreach (var c in candidates)
                if (PathMatches(c, path, whole: false)) { found ??= c; count++; }
        if (count == 1) return found;
        if (count == 0)
        {
            Problems.Add(r.Spot.Problem($"node path \"{r.Path}\" not found"));
            return null;
        }
        var where = candidates.Where(c => PathMatches(c, path, whole: true)).ToList();
        if (where.Count == 0) where = candidates.Where(c => PathMatches(c, path, whole: false)).ToList();
        Problems.Add(r.Spot.Problem($"node name \"{r.Path}\" is ambiguous: {string.Join(", ", where.Select(c => c.PathInScene))}"));
        return null;
    }

    // Whether the node's path from its root ends with the given path (is the given path, when whole).
    private static bool PathMatches(Node node, string path, bool whole)
    {
        var end = path.Length;
        var n = node;
        while (true)
        {
            var start = path.LastIndexOf('/', end - 1) + 1;
            if (n == null || !path.AsSpan(start, end - start).SequenceEqual(n.Name)) return false;
            n = n.Parent;
            if (start == 0) return !whole || n == null;
            end = start - 1;
            if (end == 0) return false;
        }
    }

    // ================================================================ small things

    private static bool IsNull(YamlNode y) =>
        y is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s &&
        (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    private string? KeyText(YamlNode k)
    {
        if (k is YamlScalarNode { Value: { Length: > 0 } text }) return text;
        Problem(k, "a key must be a plain name");
        return null;
    }

    private static bool KeyIs(YamlNode k, string key) =>
        k is YamlScalarNode { Value: { } text } && text.Equals(key, StringComparison.OrdinalIgnoreCase);

    private SourceSpot Spot(YamlNode at) => new(_file, SceneFileLoader.Line(at), _context);

    private void Problem(YamlNode at, string what) => Problems.Add(Spot(at).Problem(what));
}
