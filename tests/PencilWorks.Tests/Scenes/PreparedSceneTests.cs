/*
 * Checks that a scene made by Prepare equals the one Build makes, and that Serves accepts it for a
 * load just as long as the request and the files behind it still match. Equality is judged on
 * text: Describe walks the node tree, Values reads the public members of a component by
 * reflection, and Text turns each value into a form that does not depend on object identity. The
 * shipped scenes go through one shared loader, while the other tests write small scenes into their
 * own ContentFolder and edit them through Touch.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Scenes;

/// <summary>A scene built ahead of its load (on a worker) is the scene the load would build, and only that one.</summary>
public sealed class PreparedSceneTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>Every node and every public value of every component, depth first, one line each.</summary>
    internal static string Describe(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (var root in scene.Roots) Describe(root, "", sb);
        return sb.ToString();
    }

    private static void Describe(Node node, string path, StringBuilder sb)
    {
        var inv = CultureInfo.InvariantCulture;
        // The path grows on the way down: a root gives "Tree1", its child "Tree1/Trunk". NodePath
        // writes references in the same form.
        path = path.Length == 0 ? node.Name : path + "/" + node.Name;
        sb.Append(inv, $"{path} tag={node.Tag} active={node.ActiveSelf} pos={node.LocalPosition} rot={node.LocalRotation} scale={node.LocalScale}\n");
        foreach (var c in node.Components)
        {
            sb.Append("  ").Append(c.GetType().Name).Append('\n');
            foreach (var (name, value) in Values(c)) sb.Append("    ").Append(name).Append('=').Append(value).Append('\n');
        }
        foreach (var child in node.Children) Describe(child, path, sb);
    }

    /// <summary>
    /// Properties left out of the text: they lead from a component back to its surroundings, which
    /// the walk over the nodes already covers.
    /// </summary>
    private static readonly HashSet<string> NotCompared = new(StringComparer.Ordinal) { "Node", "Scene", "Engine" };

    /// <summary>
    /// Lists public instance fields, then readable properties, both sorted by name because
    /// reflection promises no order. Indexers are skipped since they need arguments, and ref-like
    /// types since they cannot be boxed.
    /// </summary>
    private static IEnumerable<(string, string)> Values(object o)
    {
        var type = o.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(flags).OrderBy(f => f.Name, StringComparer.Ordinal))
            yield return (f.Name, Text(f.GetValue(o), 0));
        foreach (var p in type.GetProperties(flags).Where(p => p.CanRead && !p.PropertyType.IsByRefLike && p.GetIndexParameters().Length == 0 && !NotCompared.Contains(p.Name))
                     .OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            // Held in a variable because C# allows no yield return inside a try with a catch. A
            // getter that throws becomes text, so both scenes must fail there in the same way.
            string text;
            try { text = Text(p.GetValue(o), 0); }
            catch (TargetInvocationException e) { text = "throws " + e.InnerException?.GetType().Name; }
            yield return (p.Name, text);
        }
    }

    /// <summary>
    /// The order of the cases matters: a string is also an IEnumerable and would otherwise be
    /// listed by character. Nodes and components are written as paths, since two builds hold
    /// different objects at the same places. Depth grows by one for each nested list; a list met at
    /// depth 3 falls through to ToString.
    /// </summary>
    private static string Text(object? v, int depth) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Node n => "node " + NodePath(n),
        Component c => c.GetType().Name + " of " + NodePath(c.Node),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable list when depth < 3 => "[" + string.Join(", ", list.Cast<object?>().Select(x => Text(x, depth + 1))) + "]",
        _ when depth < 3 && v.GetType().IsClass && v.GetType().Namespace?.StartsWith("PencilWorks", StringComparison.Ordinal) == true =>
            "{" + string.Join(", ", Values(v).Select(kv => kv.Item1 + "=" + kv.Item2)) + "}",
        _ => v.ToString() ?? "",
    };

    private static string NodePath(Node? n)
    {
        if (n == null) return "none";
        var parts = new List<string>();
        for (var at = n; at != null; at = at.Parent) parts.Add(at.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// Created on first use, when ShippedScenes lists the rows, and then shared by them.
    /// </summary>
    private static readonly Lazy<SceneFileLoader> Shipped = new(() =>
        new SceneFileLoader(ContentPaths.Find(), PencilWorks.GameSetup.BehaviourAssemblies));

    public static TheoryData<string> ShippedScenes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Shipped.Value.Files) data.Add(f.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public async Task A_shipped_scene_built_ahead_on_a_worker_is_the_scene_its_load_builds(string name)
    {
        var loader = Shipped.Value;
        // A scene outside the numbered list has index -1, the same value used here when the name
        // is not found.
        var index = loader.TryGetIndex(name, out var i) ? i : -1;

        var prepared = await Task.Run(() => loader.Prepare(name, index));
        var fresh = loader.Build(name, index);

        // Were both the same object, the comparison of the two texts below would prove nothing.
        Assert.NotSame(fresh, prepared.Scene);
        Assert.Equal((name, index), (prepared.Scene.Name, prepared.Scene.BuildIndex));
        Assert.Null(prepared.Scene.Engine); // detached until a load shows it
        var want = Describe(fresh);
        // Two empty descriptions would also be equal, so the text must hold at least one line; the
        // name tells which scene failed.
        Assert.True(want.Length > 0 && want.Contains('\n', StringComparison.Ordinal), name);
        Assert.Equal(want, Describe(prepared.Scene));
    }

    /// <summary>
    /// First uses the marker prefab and Second does not, so a test can edit a scene's own file, a
    /// file it pulls in, or one it has nothing to do with.
    /// </summary>
    private SceneFileLoader TwoScenes()
    {
        _content.Prefab("marker", "nodes:\n  - name: Marker\n    pos: [1, 2]\n")
            .Scene("00-first.yaml", "scene: First\nnodes:\n  - name: One\n  - prefab: marker\n")
            .Scene("01-second.yaml", "scene: Second\nnodes:\n  - name: Two\n");
        return _content.Loader();
    }

    /// <summary>
    /// Rewrites an existing file and sets its time to five seconds past the old one, so the edit
    /// shows even when both writes fall within one tick of the file clock.
    /// </summary>
    private void Touch(string relative, string text)
    {
        var path = Path.Combine(_content.Dir, relative);
        var stamp = File.GetLastWriteTimeUtc(path);
        _content.Write(relative, text);
        File.SetLastWriteTimeUtc(path, stamp.AddSeconds(5));
    }

    [Theory]
    [InlineData("First", 0, "", true)]                                   // by name and index, as a load by index asks
    [InlineData("First", -1, "", true)]                                  // by name alone
    [InlineData("", 0, "", true)]                                        // by index alone
    [InlineData("Second", 1, "", false)]                                 // another scene: it is built afresh
    [InlineData("Nowhere", -1, "", false)]                               // no such scene
    [InlineData("First", 0, "scenes/00-first.yaml", false)]              // its file was edited since
    [InlineData("First", 0, "scenes/prefabs/marker.yaml", false)]        // a prefab it uses was edited since
    [InlineData("First", 0, "scenes/01-second.yaml", true)]              // a file it does not use was edited
    public void A_scene_built_ahead_serves_only_a_load_of_the_same_unchanged_file(string name, int index, string edited, bool serves)
    {
        var loader = TwoScenes();
        var prepared = loader.Prepare("First", 0);
        // The added line continues the nodes list at its two-space indent, so the edited file is
        // still valid and a refusal comes from the change itself.
        if (edited.Length > 0) Touch(edited, File.ReadAllText(Path.Combine(_content.Dir, edited)) + "  - name: Added\n");

        Assert.Equal(serves, loader.Serves(prepared, name, index));
    }

    [Fact]
    public void After_an_edit_the_load_builds_the_new_file_and_a_new_build_ahead_serves_again()
    {
        var loader = TwoScenes();
        var old = loader.Prepare("First", 0);
        // The scene file stays as it was; the edit to the prefab alone must make the old build
        // stale.
        Touch("scenes/prefabs/marker.yaml", "nodes:\n  - name: Moved\n    pos: [3, 4]\n");

        Assert.False(loader.Serves(old, "First", 0));
        var fresh = loader.Build("First", 0);
        Assert.Equal(new[] { "One", "Moved" }, fresh.Roots.Select(r => r.Name));
        var again = loader.Prepare("First", 0);
        Assert.True(loader.Serves(again, "First", 0));
        Assert.Equal(Describe(fresh), Describe(again.Scene));
    }

    [Theory]
    [InlineData("00-first.yaml", "scene: First\nnodes:\n  - name: [\n", "YAML syntax error")]
    [InlineData("00-first.yaml", "scene: First\nnodes:\n  - name: One\n    behaviours: [NoSuchBehaviour]\n", "NoSuchBehaviour")]
    public void A_scene_that_cannot_be_built_is_not_built_ahead_either(string file, string yaml, string message)
    {
        _content.Scene(file, yaml);
        var loader = _content.Loader();

        // Making the loader succeeds even with a broken file; the error comes when the scene is
        // prepared. A scene with no file gives the other exception type, which Assert.Throws tells
        // apart because it wants the exact type.
        var e = Assert.Throws<SceneLoadException>(() => loader.Prepare("First", 0));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Throws<SceneNotBuiltException>(() => loader.Prepare("Missing", 5));
    }
}
