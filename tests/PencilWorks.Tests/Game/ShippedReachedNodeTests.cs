using System.Text.RegularExpressions;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Every node a behaviour of a shipped scene reaches, taken away in turn: validate must name it. The
/// scenes are built once; each case renames (or, for a child reached by its place, detaches) the node in
/// the built scene, checks, and puts it back.
/// </summary>
[Collection("Game")]
public sealed class ShippedReachedNodeTests
{
    private static readonly string Content = GameWorld.ContentDir;

    [Fact]
    public void Every_reached_node_of_every_shipped_scene_is_missed_once_it_is_gone()
    {
        var loader = new SceneFileLoader(Content, PencilWorks.GameSetup.BehaviourAssemblies);
        var tried = new List<string>();
        var uncaught = new List<string>();
        foreach (var file in loader.Files)
        {
            var result = loader.BuildFile(file, recordSources: true);
            Assert.Empty(SceneValidator.CheckReachedNodes(result));
            var done = new HashSet<(Node, object)>();
            foreach (var reach in SceneValidator.Reaches(result))
            {
                if (reach.Ref is NodeRef { OptionalBecause: not null } or ChildRef { OptionalBecause: not null } or NamedAfterRef { OptionalBecause: not null }) continue;
                foreach (var target in SceneValidator.Targets(result, reach))
                {
                    if (!done.Add((target, reach.Ref))) continue;
                    var what = $"{file.Label}: \"{target.PathInScene}\" ({reach.Ref} of {reach.By.GetType().Name})";
                    tried.Add(what);
                    var byName = reach.Ref is NodeRef or NamedAfterRef;
                    var findings = byName
                        ? WithRenamed(result, target.Name, () => SceneValidator.CheckReachedNodes(result))
                        : WithDetached(target, () => SceneValidator.CheckReachedNodes(result));
                    var expected = byName ? $"\"{target.Name}\"" : $"\"{target.Parent!.PathInScene}\"";
                    if (!findings.Any(f => f.StartsWith(file.Label + ":", StringComparison.Ordinal) && f.Contains(expected, StringComparison.Ordinal)))
                        uncaught.Add(what);
                }
            }
            Assert.Empty(SceneValidator.CheckReachedNodes(result)); // every case put its node back
        }
        Assert.Empty(uncaught);
        // the misses that once shipped unnoticed are among the cases
        Assert.Contains(tried, t => t.Contains("15-pencil-cutting.yaml: \"WoodPar\"", StringComparison.Ordinal));
        Assert.Contains(tried, t => t.Contains("15-pencil-cutting.yaml: \"MacSound\"", StringComparison.Ordinal));
        Assert.Contains(tried, t => t.Contains("16-pencil-colouring.yaml: \"PaintSound\"", StringComparison.Ordinal));
        // and the placeholders of the items a stage hands out
        Assert.Contains(tried, t => t.StartsWith("content/scenes/03-tree-loading.yaml", StringComparison.Ordinal) && t.Contains("PLog4", StringComparison.Ordinal));
    }

    // a lookup by a bare name or a fixed place in the game's code would escape the check above
    [Fact]
    public void The_games_behaviours_reach_no_node_by_a_bare_name()
    {
        var game = Path.Combine(Path.GetDirectoryName(Content)!, "src", "Game");
        var bare = new System.Text.RegularExpressions.Regex(@"\bFind\(""|\.Child\(\d");
        var found = Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => File.ReadAllLines(f).Select((l, i) => (f, i, l)))
            .Where(x => bare.IsMatch(x.l))
            .Select(x => $"{Path.GetRelativePath(game, x.f)}:{x.i + 1}: {x.l.Trim()}")
            .ToList();
        Assert.Empty(found);
    }

    // every node of the name, since the lookup takes whichever of them it meets first
    private static List<string> WithRenamed(SceneBuildResult result, string name, Func<List<string>> check)
    {
        var renamed = result.Roots.SelectMany(Subtree).Where(n => n.Name == name).ToList();
        foreach (var n in renamed) n.Name = name + "Gone";
        try { return check(); }
        finally { foreach (var n in renamed) n.Name = name; }
    }

    // the child and the siblings after it go, so its parent has too few children; they come back in order
    private static List<string> WithDetached(Node child, Func<List<string>> check)
    {
        var parent = child.Parent!;
        var from = parent.Children.ToList().IndexOf(child);
        var moved = parent.Children.Skip(from).ToList();
        var holder = new Node("Holder");
        foreach (var n in moved) n.SetParent(holder, keepWorld: false);
        try { return check(); }
        finally { foreach (var n in moved) n.SetParent(parent, keepWorld: false); }
    }

    private static IEnumerable<Node> Subtree(Node root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var n in Subtree(c)) yield return n;
    }

    // the misses of the review, made in a copy of the content's files: validate names file and line
    [Theory]
    [InlineData("15-pencil-cutting.yaml", "WoodPar", "PencilCutt")]
    [InlineData("15-pencil-cutting.yaml", "MacSound", "PencilCutt")]
    [InlineData("16-pencil-colouring.yaml", "PaintSound", "PencilColoring")]
    public void A_renamed_node_in_a_scene_file_fails_validate(string scene, string node, string behaviour)
    {
        var root = Path.Combine(Path.GetTempPath(), "pw-reached-" + Guid.NewGuid().ToString("N"));
        var copy = Path.Combine(root, "content");
        try
        {
            CopyTree(Content, copy);
            var path = Path.Combine(copy, "scenes", scene);
            var text = File.ReadAllText(path);
            Assert.Contains($"- name: {node}\n", text, StringComparison.Ordinal);
            File.WriteAllText(path, text.Replace($"- name: {node}\n", $"- name: {node}2\n", StringComparison.Ordinal));
            var lines = File.ReadAllLines(path);
            var line = Array.FindIndex(lines, l => l.Contains($"- {behaviour}", StringComparison.Ordinal)) + 1;
            Assert.True(line > 0, $"{behaviour} is written in {scene}");

            var findings = SceneValidator.ValidateAll(copy, PencilWorks.GameSetup.BehaviourAssemblies);
            var finding = Assert.Single(findings);
            // a node reached through a shared stage script is named with the script that declares it
            Assert.Matches(
                $"scenes/{Regex.Escape(scene)}:{line}: behaviour {behaviour} on \"Controller\" reaches the node \"{node}\" by name( \\(through \\w+\\))?, which the scene does not have$",
                finding);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
