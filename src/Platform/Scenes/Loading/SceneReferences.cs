using System.Collections;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// Node and component references of one build. They are noted while the file is read and resolved
/// once the whole tree exists, so a reference may name a node written further down.
/// </summary>
internal sealed class SceneReferences
{
    private readonly BuildReport _report;
    private readonly List<PendingRef> _refs = new();

    public SceneReferences(BuildReport report) => _report = report;

    private sealed class PendingRef
    {
        public required YamlScalarNode At;
        public required string Path;
        public required Type Type;
        public required Action<object?> Assign;
        public required SourceSpot Spot;
        public required string Key;
    }

    /// <summary>Notes a reference: <paramref name="assign"/> gets the node or component when it is resolved.</summary>
    public void Note(YamlScalarNode s, Type type, Action<object?> assign, string key) =>
        _refs.Add(new PendingRef { At = s, Path = s.Value!, Type = type, Assign = assign, Spot = _report.Spot(s), Key = key });

    /// <summary>References noted into the slots of one list now land in the slots of another.</summary>
    public void Retarget(IList from, IList to)
    {
        foreach (var r in _refs)
            if (r.Assign.Target is ListSlot slot && ReferenceEquals(slot.List, from)) slot.List = to;
    }

    /// <summary>Resolves every noted reference among the nodes made; each one that fails is a problem.</summary>
    public void Resolve(IReadOnlyList<Node> nodes)
    {
        if (_refs.Count == 0) return;
        var byName = new Dictionary<string, List<Node>>(StringComparer.Ordinal);
        foreach (var n in nodes)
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
                    _report.Problems.Add(r.Spot.Problem($"node \"{r.Path}\" for `{r.Key}` has no {r.Type.Name}"));
                    continue;
                }
            }
            try { r.Assign(value); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _report.Problems.Add(r.Spot.Problem($"cannot set `{r.Key}` to \"{r.Path}\": {BuildReport.Inner(e).Message}"));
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
            _report.Problems.Add(r.Spot.Problem($"node path \"{r.Path}\" not found"));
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
            _report.Problems.Add(r.Spot.Problem($"node path \"{r.Path}\" not found"));
            return null;
        }
        var where = candidates.Where(c => PathMatches(c, path, whole: true)).ToList();
        if (where.Count == 0) where = candidates.Where(c => PathMatches(c, path, whole: false)).ToList();
        _report.Problems.Add(r.Spot.Problem($"node name \"{r.Path}\" is ambiguous: {string.Join(", ", where.Select(c => c.PathInScene))}"));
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
}

/// <summary>One slot of a list being read: a reference written in the list is assigned into it.</summary>
internal sealed class ListSlot
{
    public IList List = null!;
    public int Index;
    public void Assign(object? v) => List[Index] = v;
}
