using System.Collections;
using System.Reflection;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>
/// The <c>validate</c> command: builds every scene file of a content folder into a throwaway scene and
/// lists every problem, plus every operation name a scene binds (members marked [CallsOperation])
/// that no behaviour of the target node has.
/// </summary>
public static class SceneValidator
{
    public static IReadOnlyList<string> ValidateAll(string contentDir, IEnumerable<Assembly> assemblies) =>
        Validate(contentDir, assemblies, out _);

    /// <summary>Prints the findings and a summary line; 0 when all is well, 1 otherwise.</summary>
    public static int Run(string contentDir, IEnumerable<Assembly> assemblies, TextWriter output)
    {
        var findings = Validate(contentDir, assemblies, out var files);
        foreach (var f in findings) output.WriteLine(f);
        if (findings.Count == 0)
        {
            output.WriteLine($"{files} scene files checked, all good");
            return 0;
        }
        output.WriteLine($"{files} scene files checked, {findings.Count} {(findings.Count == 1 ? "problem" : "problems")} found");
        return 1;
    }

    private static List<string> Validate(string contentDir, IEnumerable<Assembly> assemblies, out int files)
    {
        var findings = new List<string>();
        files = 0;
        SceneFileLoader loader;
        try { loader = new SceneFileLoader(contentDir, assemblies); }
        catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException)
        {
            findings.Add(e.Message);
            return findings;
        }
        foreach (var file in loader.Files)
        {
            files++;
            SceneBuildResult result;
            try { result = loader.BuildFile(file, recordSources: true); }
            catch (Exception e)
            {
                // a component that throws while being made or set up is a finding too, not the end of the check
                findings.Add($"{file.Label}:1: building the scene failed: {e.GetType().Name}: {e.Message}");
                continue;
            }
            foreach (var p in result.Problems) findings.Add(p.ToString());
            CheckOperations(result, findings);
        }
        return findings;
    }

    private static void CheckOperations(SceneBuildResult result, List<string> findings)
    {
        var stack = new Stack<Node>();
        for (var i = result.Roots.Count - 1; i >= 0; i--) stack.Push(result.Roots[i]);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            foreach (var c in node.Components) CheckComponent(result, c, findings);
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    private static void CheckComponent(SceneBuildResult result, Component c, List<string> findings)
    {
        var members = SceneMembers.Of(c.GetType());
        foreach (var m in members.All)
        {
            if (m.CallsOperationTarget is not { } targetField) continue;
            var names = Names(m.Get(c));
            if (names.Count == 0) continue;
            var spot = Spot(result, c, m.Name);
            var owner = c is Behaviour ? $"behaviour {c.GetType().Name}" : c.GetType().Name;

            Node? target;
            var targetLabel = "its own node";
            if (targetField.Length == 0) target = c.Node;
            else
            {
                var tm = members.Find(targetField, out _);
                if (tm == null)
                {
                    findings.Add(spot.Problem($"{owner}: `{m.Name}` calls operations on `{targetField}`, which {c.GetType().Name} does not have").ToString());
                    continue;
                }
                target = tm.Get(c) switch
                {
                    Node n => n,
                    Component tc => tc.Node,
                    _ => null,
                };
                targetLabel = $"`{tm.Name}`";
                if (target == null)
                {
                    foreach (var name in names)
                        findings.Add(spot.Problem($"{owner}: `{m.Name}` names operation \"{name}\" but `{tm.Name}` is empty").ToString());
                    continue;
                }
            }
            if (target == null) continue;

            foreach (var name in names)
            {
                var found = false;
                foreach (var tc in target.Components)
                    if (tc is Behaviour && Operations.TypeHas(tc.GetType(), name)) { found = true; break; }
                if (found) continue;
                var has = target.Components.OfType<Behaviour>().Select(b => b.GetType().Name).Distinct().ToList();
                findings.Add(spot.Problem(
                    $"{owner}: `{m.Name}` names operation \"{name}\", which no behaviour of \"{target.PathInScene}\" ({targetLabel}) has" +
                    (has.Count > 0 ? $" (it has {string.Join(", ", has)})" : " (it has no behaviours)")).ToString());
            }
        }
    }

    private static List<string> Names(object? value)
    {
        var list = new List<string>();
        if (value is string s) { if (s.Length > 0) list.Add(s); }
        else if (value is IEnumerable e)
            foreach (var item in e)
                if (item is string t && t.Length > 0) list.Add(t);
        return list;
    }

    private static SourceSpot Spot(SceneBuildResult result, Component c, string member)
    {
        if (result.MemberSources != null && result.MemberSources.TryGetValue((c, member), out var at)) return at;
        if (result.ComponentSources != null && result.ComponentSources.TryGetValue(c, out var comp)) return comp;
        return new SourceSpot(result.File.Label, 1, "");
    }
}
