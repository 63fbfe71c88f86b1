/*
 * Turns a parsed scene file into a tree of nodes with their components, noting mistakes as it goes
 * instead of stopping at the first. Build reads the top-level keys, BuildEntry sends each list
 * item either to the prefab expander or to BuildNode, and both come back to BuildEntry for nested
 * entries. References are resolved once the whole tree stands, and a Scene is made only if the
 * problem list is still empty. The report, the node list and the source maps are shared by all
 * these steps and never cleared, so one instance serves one Build.
 */
using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// Builds one scene file into a detached scene. Problems are collected (the build goes on past a bad
/// value so that <c>validate</c> can list them all); a build with any problem hands back no scene.
/// The builder reads the file and its nodes, components and behaviours; values are read by
/// <see cref="SceneValueReader"/>, members set by <see cref="SceneMemberWriter"/>, prefabs expanded by
/// <see cref="PrefabExpander"/> and references resolved by <see cref="SceneReferences"/>.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Name and Prefab have no case in BuildNode's switch: the name is read ahead and prefab
    /// entries never get there. They are listed so that they don't count as unknown keys.
    /// </summary>
    private enum NodeKey { Name, Tag, Active, Pos, Rot, Scale, Behaviours, Children, Prefab }

    /// <summary>
    /// BuildNode looks here before it looks for a component type, so a component whose scene key
    /// equals one of these names could not be reached from a scene file.
    /// </summary>
    private static readonly Dictionary<string, NodeKey> NodeKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["name"] = NodeKey.Name, ["tag"] = NodeKey.Tag, ["active"] = NodeKey.Active, ["pos"] = NodeKey.Pos,
        ["rot"] = NodeKey.Rot, ["scale"] = NodeKey.Scale, ["behaviours"] = NodeKey.Behaviours,
        ["children"] = NodeKey.Children, ["prefab"] = NodeKey.Prefab,
    };

    /// <summary>The depth a hit area gets when the scene gives it only a width and a height.</summary>
    private const float DefaultHitDepth = 0.2f;

    private readonly SceneFileLoader _loader;
    private readonly BuildReport _report = new();
    private readonly SceneReferences _refs;
    private readonly SceneValueReader _values;
    private readonly SceneMemberWriter _members;
    private readonly PrefabExpander _prefabs;
    /// <summary>
    /// Every node made at any depth, prefab nodes included, with a parent before its children;
    /// Build hands it to the reference resolver.
    /// </summary>
    private readonly List<Node> _nodes = new();
    private readonly Dictionary<Component, SourceSpot>? _componentSources;
    private readonly Dictionary<(Component, string), SourceSpot>? _memberSources;

    public SceneBuilder(SceneFileLoader loader, bool recordSources)
    {
        _loader = loader;
        if (recordSources)
        {
            // Keyed by object identity, so two components that compare equal would still keep
            // separate sources.
            _componentSources = new Dictionary<Component, SourceSpot>(ReferenceEqualityComparer.Instance);
            _memberSources = new Dictionary<(Component, string), SourceSpot>();
        }
        _refs = new SceneReferences(_report);
        // The reader and the writer need each other. The lambda reads the _members field only when
        // it is called, so the reader can be made first, provided no value is read before the next
        // line has run.
        _values = new SceneValueReader(_report, _refs, (target, map, owner) => _members!.Apply(target, map, owner, null));
        _members = new SceneMemberWriter(loader, _report, _values, _refs, _memberSources);
        // The expander only stores this builder in its constructor, so it can be passed before
        // FilesRead or anything else is used.
        _prefabs = new PrefabExpander(loader, _report, _values, this);
    }

    /// <summary>
    /// The report's own list, not a copy: the result carries this same list, and whatever the
    /// helpers report shows up here.
    /// </summary>
    public List<SceneProblem> Problems => _report.Problems;

    /// <summary>Every file the build has read (the scene's and its prefabs'), as it was parsed.</summary>
    internal List<(string Path, SceneFileLoader.ParsedFile Parsed)> FilesRead { get; } = new();

    /// <summary>A file of the build, parsed (from the loader's cache while it is unchanged), and noted.</summary>
    internal SceneFileLoader.ParsedFile Parse(string path)
    {
        var parsed = _loader.Parse(path);
        // Noted even when parsing failed, and once per use, so a prefab used twice is listed
        // twice.
        FilesRead.Add((path, parsed));
        return parsed;
    }

    // ================================================================ the file

    public SceneBuildResult Build(SceneFileInfo file)
    {
        // Must be set before anything is reported, since each problem takes its file label from
        // the report at that moment.
        _report.File = file.Label;
        var parsed = Parse(file.Path);
        if (parsed.Problem != null || parsed.Root == null)
        {
            // A parse problem already carries its file and line, so it goes into the list
            // directly.
            if (parsed.Problem != null) Problems.Add(parsed.Problem);
            return Result(file, null, new List<Node>());
        }

        YamlSequenceNode? nodes = null;
        foreach (var (k, v) in parsed.Root.Children)
        {
            var key = _report.KeyText(k);
            if (key == null) continue;
            if (key.Equals("scene", StringComparison.OrdinalIgnoreCase))
            {
                // An unquoted null or ~ counts as no name, while a quoted "null" is ordinary text.
                // The comparison below is case-sensitive, unlike the keys.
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
        // Runs after all entries are built, so that a reference can point at a node written
        // further down, and before the count below, so that a reference that fails also holds back
        // the scene.
        _refs.Resolve(_nodes);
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

    /// <summary>Builds one entry of a node list (a node, or a prefab's nodes) into <paramref name="into"/>.</summary>
    internal void BuildEntry(YamlNode item, List<Node> into)
    {
        if (item is not YamlMappingNode map)
        {
            Problem(item, "a node is a mapping (name: ..., or prefab: ...)");
            return;
        }
        // A prefab key anywhere in the mapping makes the whole entry a prefab entry. The expander
        // gets the full mapping because it reads the name, pos, active and behaviours overrides
        // itself.
        foreach (var (k, v) in map.Children)
            if (KeyIs(k, "prefab"))
            {
                _prefabs.Expand(map, v, into);
                return;
            }
        into.Add(BuildNode(map));
    }

    private Node BuildNode(YamlMappingNode map)
    {
        string? name = null;
        // The name is read in a pass of its own because keys may come in any order and the
        // messages below quote it.
        foreach (var (k, v) in map.Children)
            if (KeyIs(k, "name")) name = NodeName(v);
        if (name == null)
        {
            // Reported only when the key is missing; a bad value was already reported by NodeName.
            // The "?" lets the build go on and find further problems.
            if (!map.Children.Keys.Any(k => KeyIs(k, "name"))) Problem(map, "a node needs a name");
            name = "?";
        }

        var node = new Node(name);
        _nodes.Add(node);
        // Hit areas wait here until every key is read, because the sprite that gives a default
        // size may be written after the hit area.
        List<(HitArea Hit, YamlNode? Size)>? hits = null;
        List<Node>? kids = null;

        foreach (var (k, v) in map.Children)
        {
            var key = _report.KeyText(k);
            if (key == null) continue;
            if (NodeKeys.TryGetValue(key, out var nk))
            {
                switch (nk)
                {
                    case NodeKey.Tag:
                        // The extra type test leaves the tag untouched if the value comes back as
                        // null.
                        if (_values.Convert(v, typeof(string), key, null, out var tag) && tag is string t) node.Tag = t;
                        break;
                    case NodeKey.Active:
                        if (_values.Convert(v, typeof(bool), key, null, out var active)) node.SetActive((bool)active!);
                        break;
                    case NodeKey.Pos:
                        if (_values.Convert(v, typeof(Vector3), key, null, out var pos)) node.LocalPosition = (Vector3)pos!;
                        break;
                    case NodeKey.Rot:
                        if (_values.Convert(v, typeof(float), key, null, out var rot)) node.LocalRotation = (float)rot!;
                        break;
                    case NodeKey.Scale:
                        if (_values.ReadScale(v, out var scale)) node.LocalScale = scale;
                        break;
                    case NodeKey.Behaviours:
                        BuildBehaviours(node, v);
                        break;
                    case NodeKey.Children:
                        if (v is YamlSequenceNode seq)
                        {
                            kids ??= new List<Node>();
                            // One entry can add no node, one or several, since a prefab puts all
                            // its root nodes into the list.
                            foreach (var child in seq.Children) BuildEntry(child, kids);
                        }
                        else if (!IsNull(v)) Problem(v, "`children` is a list of nodes");
                        break;
                }
            }
            else if (_loader.Types.Component(key) is { } type)
            {
                // A list under a component key makes one component per item, so a node can carry
                // several of the same type.
                if (v is YamlSequenceNode several)
                    foreach (var item in several.Children) BuildComponent(node, type, key, item, ref hits);
                else BuildComponent(node, type, key, v, ref hits);
            }
            else Problem(k, $"unknown key \"{key}\" on node \"{name}\"");
        }

        // Children join after all keys are read, so the node's own components are attached first
        // wherever `children` stands in the file.
        if (kids != null)
            foreach (var kid in kids) node.AddChild(kid);

        if (hits != null)
        {
            foreach (var (hit, size) in hits)
            {
                // Null means the key was not written. With `size: [2, 1]` the result is (2, 1,
                // 0.2); a size with three parts keeps its own depth, and a node without a sprite
                // leaves the hit area's size as it was.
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

    /// <summary>A node's name: one text value without a "/"; anything else is a problem (and null).</summary>
    internal string? NodeName(YamlNode v)
    {
        if (v is YamlScalarNode s && !IsNull(s) && !string.IsNullOrWhiteSpace(s.Value))
        {
            // The name is still returned so that later messages can quote it; the problem alone is
            // enough to hold back the scene.
            if (s.Value!.Contains('/')) Problem(v, $"node name \"{s.Value}\" must not hold a \"/\" (paths use it)");
            return s.Value;
        }
        Problem(v, "a node's name is one text value");
        return null;
    }

    // ================================================================ components and behaviours

    private void BuildComponent(Node node, Type type, string key, YamlNode v, ref List<(HitArea, YamlNode?)>? hits)
    {
        var map = v as YamlMappingNode;
        // An empty value is accepted and gives the component its default settings.
        if (map == null && !IsNull(v))
        {
            Problem(v, $"`{key}` takes a mapping of its settings ({{}} for none)");
            return;
        }
        var comp = Make(type, v, key);
        if (comp == null) return;
        Record(comp, v);
        // Settings go in before Attach, so the component already has its values when the node
        // receives it.
        if (map != null) _members.Apply(comp, map, key, comp);

        if (comp is Sprite sprite && sprite.Art.Length > 0 && _loader.Art.Exists(sprite.Art))
        {
            try { sprite.NaturalSize = _loader.Art.SizeOf(sprite.Art); }
            catch (Exception e) when (e is ArtException or IOException) { /* reported where the art is named */ }
        }
        if (comp is HitArea hit)
        {
            // The raw YAML is kept because BuildNode must know whether two or three parts were
            // written, which the converted vector no longer shows.
            YamlNode? size = null;
            if (map != null)
                foreach (var (k, value) in map.Children)
                    if (KeyIs(k, "size")) size = value;
            (hits ??= new List<(HitArea, YamlNode?)>()).Add((hit, size));
        }
        Attach(node, comp, v, key);
    }

    /// <summary>
    /// Also called by the prefab expander for an entry's own behaviours, after it has restored the
    /// outer file, so problems here name the file that uses the prefab.
    /// </summary>
    internal void BuildBehaviours(Node node, YamlNode v)
    {
        if (IsNull(v)) return;
        if (v is not YamlSequenceNode seq)
        {
            Problem(v, "`behaviours` is a list: - ClassName or - ClassName: { field: value }");
            return;
        }
        foreach (var item in seq.Children)
        {
            // The spot that problems and the recorded source point to: the class name itself, not
            // its fields.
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
                className = _report.KeyText(k);
                fields = f;
            }
            else
            {
                // Catches a slip of indentation too: a `speed: 3` level with `Mover:` makes a
                // mapping of two keys, not a class with one field.
                Problem(item, "a behaviour is written - ClassName or - ClassName: { field: value }");
                continue;
            }
            // KeyText has already reported the bad key.
            if (className == null) continue;

            var type = _loader.Types.Behaviour(className);
            if (type == null && _loader.Types.AmbiguousBehaviour(className) is { } both)
            {
                Problem(at, $"behaviour name \"{className}\" is ambiguous: {both}");
                continue;
            }
            if (type == null)
            {
                // A match that differs only in case is offered as a hint and not used, so class
                // names must be written exactly.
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
            if (fields is YamlMappingNode fm) _members.Apply(b, fm, label, b);
            Attach(node, b, at, label);
        }
    }

    private Component? Make(Type type, YamlNode at, string label)
    {
        // The type needs a public constructor without parameters; a missing one, or one that
        // throws, becomes a problem and the build goes on.
        try { return (Component)Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            Problem(at, $"cannot make {label}: {BuildReport.Inner(e).Message}");
            return null;
        }
    }

    private void Attach(Node node, Component comp, YamlNode at, string label)
    {
        // A node that refuses the component costs only that component; the rest of the node is
        // still built.
        try { node.Add(comp); }
        catch (Exception e) { Problem(at, $"cannot attach {label} to \"{node.Name}\": {BuildReport.Inner(e).Message}"); }
    }

    private void Record(Component comp, YamlNode at)
    {
        // The spot is taken from the report's current file and context, so a component from a
        // prefab points into the prefab's file.
        if (_componentSources != null) _componentSources[comp] = _report.Spot(at);
    }

    // ================================================================ small things

    private static bool IsNull(YamlNode y) => BuildReport.IsNull(y);

    private static bool KeyIs(YamlNode k, string key) => BuildReport.KeyIs(k, key);

    private void Problem(YamlNode at, string what) => _report.Problem(at, what);
}
