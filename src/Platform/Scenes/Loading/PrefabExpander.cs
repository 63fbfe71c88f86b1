using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// Expands a <c>prefab:</c> entry into the nodes of <c>scenes/prefabs/NAME.yaml</c>, built where the
/// entry stands. Problems inside a prefab name the prefab's file and say where it was used; a prefab
/// that includes itself, directly or through others, is a problem, not an endless build. An entry may
/// give a prefab with one root node a new name, position and active flag, and behaviours of its own
/// (added after the prefab's, such as a camera that follows the scene's vehicle).
/// </summary>
internal sealed class PrefabExpander
{
    private readonly SceneFileLoader _loader;
    private readonly BuildReport _report;
    private readonly SceneValueReader _values;
    private readonly SceneBuilder _builder;
    private readonly List<string> _prefabStack = new();

    public PrefabExpander(SceneFileLoader loader, BuildReport report, SceneValueReader values, SceneBuilder builder)
    {
        _loader = loader;
        _report = report;
        _values = values;
        _builder = builder;
    }

    /// <summary>Builds the prefab that <paramref name="nameNode"/> names into <paramref name="into"/>.</summary>
    public void Expand(YamlMappingNode entry, YamlNode nameNode, List<Node> into)
    {
        YamlNode? newName = null, pos = null, active = null, behaviours = null;
        foreach (var (k, v) in entry.Children)
        {
            var key = _report.KeyText(k);
            if (key == null) continue;
            if (key.Equals("prefab", StringComparison.OrdinalIgnoreCase)) continue;
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase)) newName = v;
            else if (key.Equals("pos", StringComparison.OrdinalIgnoreCase)) pos = v;
            else if (key.Equals("active", StringComparison.OrdinalIgnoreCase)) active = v;
            else if (key.Equals("behaviours", StringComparison.OrdinalIgnoreCase)) behaviours = v;
            else _report.Problem(k, $"unknown key \"{key}\" on a prefab entry (prefab:, name:, pos:, active:, behaviours:)");
        }
        if (nameNode is not YamlScalarNode { Value: { Length: > 0 } prefab } || BuildReport.IsNull(nameNode))
        {
            _report.Problem(nameNode, "`prefab` names a file of scenes/prefabs");
            return;
        }
        var path = _loader.PrefabPath(prefab);
        if (prefab.Contains("..", StringComparison.Ordinal) || !File.Exists(path))
        {
            _report.Problem(nameNode, $"prefab \"{prefab}\" not found ({_loader.Label(path)})");
            return;
        }
        if (_prefabStack.Contains(prefab))
        {
            _report.Problem(nameNode, $"prefab \"{prefab}\" includes itself ({string.Join(" -> ", _prefabStack)} -> {prefab})");
            return;
        }

        var parsed = _builder.Parse(path);
        var made = new List<Node>();
        var (outerFile, outerContext) = (_report.File, _report.Context);
        var usedAt = $" (in prefab \"{prefab}\" used at {_report.File}:{SceneFileLoader.Line(nameNode)})";
        if (parsed.Problem != null)
        {
            _report.Problems.Add(parsed.Problem with { What = parsed.Problem.What + usedAt });
            return;
        }
        _prefabStack.Add(prefab);
        _report.File = _loader.Label(path);
        _report.Context = usedAt;
        try
        {
            foreach (var (k, v) in parsed.Root!.Children)
            {
                var key = _report.KeyText(k);
                if (key == null) continue;
                if (!key.Equals("nodes", StringComparison.OrdinalIgnoreCase))
                    _report.Problem(k, $"unknown key \"{key}\" at the top of a prefab (nodes:)");
                else if (v is YamlSequenceNode seq)
                    foreach (var item in seq.Children) _builder.BuildEntry(item, made);
                else if (!BuildReport.IsNull(v)) _report.Problem(v, "`nodes` is a list of nodes");
            }
        }
        finally
        {
            (_report.File, _report.Context) = (outerFile, outerContext);
            _prefabStack.RemoveAt(_prefabStack.Count - 1);
        }

        if (newName != null || pos != null || active != null || behaviours != null)
        {
            if (made.Count != 1)
                _report.Problem(entry, $"prefab \"{prefab}\" has {made.Count} root nodes; name, pos, active and behaviours apply only to a prefab with one");
            else
            {
                var node = made[0];
                if (newName != null && _builder.NodeName(newName) is { } n) node.Name = n;
                if (pos != null && _values.Convert(pos, typeof(Vector3), "pos", null, out var p)) node.LocalPosition = (Vector3)p!;
                if (active != null && _values.Convert(active, typeof(bool), "active", null, out var a)) node.SetActive((bool)a!);
                if (behaviours != null) _builder.BuildBehaviours(node, behaviours);
            }
        }
        into.AddRange(made);
    }
}
