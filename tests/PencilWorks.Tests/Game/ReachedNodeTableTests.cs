/*
 * Builds a Markdown table from the shipped scene files and compares it, as text, with the one kept
 * between two markers in docs/architecture.md. Table builds each scene, picks its controllers by
 * type and turns the references they declare into short labels through Describe and Parent. The
 * comparison is of whole strings, so the order of files, controllers and references counts as much
 * as their content. Nothing is written back: a failing run prints the wanted text to be pasted in.
 */
using System.Text;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Game;

/// <summary>
/// The map's table of stages and the nodes their controllers reach is made from the declarations: when
/// the two differ the test fails and prints the table as it should read.
/// </summary>
[Collection("Game")]
public sealed class ReachedNodeTableTests
{
    /// <summary>
    /// Both markers must stand in the document character for character, as the search is ordinal;
    /// they lie outside the compared text.
    /// </summary>
    private const string Start = "<!-- reached-nodes: made from the declarations; ReachedNodeTableTests prints it anew when they change -->";
    private const string End = "<!-- /reached-nodes -->";

    [Fact]
    public void The_maps_table_of_reached_nodes_matches_the_declarations()
    {
        var map = Path.Combine(Path.GetDirectoryName(GameWorld.ContentDir)!, "docs", "architecture.md");
        // The table is made with bare \n, so a checkout with \r\n would otherwise never match.
        var text = File.ReadAllText(map).ReplaceLineEndings("\n");
        var from = text.IndexOf(Start, StringComparison.Ordinal);
        var to = text.IndexOf(End, StringComparison.Ordinal);
        Assert.True(from >= 0 && to > from, $"docs/architecture.md holds the table between \"{Start}\" and \"{End}\"");
        var written = text[(from + Start.Length)..to].Trim('\n');
        var made = Table().Trim('\n');
        Assert.True(written == made, "docs/architecture.md's table should read:\n" + made);
    }

    private static string Table()
    {
        var loader = new SceneFileLoader(GameWorld.ContentDir, PencilWorks.GameSetup.BehaviourAssemblies);
        var sb = new StringBuilder();
        sb.Append("| Scene file | Scene | Controller | Nodes it reaches |\n|---|---|---|---|\n");
        foreach (var file in loader.Files)
        {
            var result = loader.BuildFile(file, recordSources: false);
            var components = result.Roots.SelectMany(Subtree).SelectMany(n => n.Components).ToList();
            var controllers = components.Where(c => IsStage(c.GetType())).Select(c => c.GetType()).Distinct().ToList();
            // A scene without a stage falls back to components outside the namespace of StageParts
            // that declare at least one reference; if none do, it gets no row.
            if (controllers.Count == 0)
                controllers = components.Select(c => c.GetType()).Distinct()
                    .Where(t => t.Namespace != typeof(StageParts).Namespace && SceneValidator.Declared(t).Count > 0).ToList();
            if (controllers.Count == 0) continue;
            // Only the controllers' own references pass the framework filter; those from
            // OnAttached are added after it. Distinct works on the finished labels, so two
            // references that read alike show once.
            var reached = controllers.SelectMany(SceneValidator.Declared)
                .Where(d => !IsFramework(d.Declarer))
                .Select(d => Describe(d.Ref))
                .Concat(controllers.SelectMany(OnAttached)).Distinct();
            sb.Append($"| `{Path.GetFileName(file.Path)}` | {file.Name} | {string.Join(", ", controllers.Select(t => $"`{t.Name}`"))} | {string.Join(", ", reached)} |\n");
        }
        return sb.ToString();
    }

    // what a behaviour attached to the nodes of a member reaches from each of them
    private static IEnumerable<string> OnAttached(Type controller) =>
        from a in controller.GetCustomAttributes(typeof(AttachesAttribute), true).Cast<AttachesAttribute>()
        where a.To != null
        from d in SceneValidator.Declared(a.Behaviour)
        where d.Ref is NamedAfterRef or ChildRef { Parent: null, ParentChildren: null, Member: null }
        select Describe(d.Ref) + $" of `{a.To}`";

    /// <summary>
    /// The walk starts at the base type, and each closed generic is reduced to its open definition,
    /// so a stage counts whatever its type argument and however deep it derives.
    /// </summary>
    private static bool IsStage(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(StageController<>)) return true;
        return false;
    }

    // what every stage and every drag item reaches is told once, under the table
    private static bool IsFramework(Type declarer) =>
        declarer == typeof(DragItem) || (declarer.IsGenericType && declarer.GetGenericTypeDefinition() == typeof(StageController<>));

    /// <summary>
    /// A trailing ? marks an optional reference. Children are given as an inclusive range: First 2
    /// with Count 3 reads [2..4], with Count 1 just [2].
    /// </summary>
    private static string Describe(object r) => r switch
    {
        NodeRef n => n.Name + (n.OptionalBecause != null ? "?" : ""),
        NamedAfterRef a => a.Prefix + "+name" + (a.OptionalBecause != null ? "?" : ""),
        ChildRef c => Parent(c) + (c.Count == 1 ? $"[{c.First}]" : $"[{c.First}..{c.First + c.Count - 1}]") + (c.OptionalBecause != null ? "?" : ""),
        _ => r.ToString() ?? "",
    };

    /// <summary>
    /// The first parent form that is set wins; a parent that is itself a reference goes back
    /// through Describe, so places chain, as in own[0][2].
    /// </summary>
    private static string Parent(ChildRef c) =>
        c.Member != null ? $"`{c.Member}`" : c.NamedParent != null ? Describe(c.NamedParent) : c.ParentChildren != null ? Describe(c.ParentChildren) : c.Parent?.Name ?? "own";

    private static IEnumerable<Node> Subtree(Node root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var n in Subtree(c)) yield return n;
    }
}
