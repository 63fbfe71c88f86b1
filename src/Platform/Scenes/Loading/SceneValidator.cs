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
        var built = new Dictionary<int, SceneBuildResult>();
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
            if (file.BuildIndex >= 0) built.TryAdd(file.BuildIndex, result);
            CheckOperations(result, findings);
            CheckFoundNodes(result, findings);
            CheckNumbers(result, findings);
            CheckFilled(result, findings);
        }
        CheckSounds(contentDir, findings);
        SceneListCheck.Check(loader, built, assemblies, findings);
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

    // Lists marked [NotEmpty] that the scene left without entries.
    private static void CheckFilled(SceneBuildResult result, List<string> findings)
    {
        var stack = new Stack<Node>();
        for (var i = result.Roots.Count - 1; i >= 0; i--) stack.Push(result.Roots[i]);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            foreach (var c in node.Components)
                foreach (var m in SceneMembers.Of(c.GetType()).All)
                {
                    if (!m.MustNotBeEmpty || HasEntries(m.Get(c))) continue;
                    var owner = c is Behaviour ? $"behaviour {c.GetType().Name}" : c.GetType().Name;
                    findings.Add(Spot(result, c, m.Name).Problem(
                        $"{owner} on \"{node.PathInScene}\": `{m.Name}` is empty; the scene must give it at least one entry").ToString());
                }
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    private static bool HasEntries(object? value)
    {
        if (value is ICollection list) return list.Count > 0;
        if (value is not IEnumerable items) return false;
        var e = items.GetEnumerator();
        try { return e.MoveNext(); }
        finally { (e as IDisposable)?.Dispose(); }
    }

    // Nodes that behaviours look up by name ([FindsNode]) must be in the scene, or the lookup finds
    // nothing every frame and the motion silently never happens.
    private static void CheckFoundNodes(SceneBuildResult result, List<string> findings)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var users = new List<Component>();
        var stack = new Stack<Node>();
        for (var i = result.Roots.Count - 1; i >= 0; i--) stack.Push(result.Roots[i]);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            names.Add(node.Name);
            foreach (var c in node.Components)
                if (c.GetType().IsDefined(typeof(FindsNodeAttribute), true)) users.Add(c);
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
        foreach (var c in users)
            foreach (var wanted in c.GetType().GetCustomAttributes<FindsNodeAttribute>(true))
            {
                if (names.Contains(wanted.Name)) continue;
                var owner = c is Behaviour ? $"behaviour {c.GetType().Name}" : c.GetType().Name;
                var spot = result.ComponentSources != null && result.ComponentSources.TryGetValue(c, out var at)
                    ? at
                    : new SourceSpot(result.File.Label, 1, "");
                findings.Add(spot.Problem(
                    $"{owner} on \"{c.Node.PathInScene}\" looks up the node \"{wanted.Name}\" by name, which the scene does not have").ToString());
            }
    }

    /// <summary>No number of any component is beyond this, whatever it means.</summary>
    public const double LargestNumber = 1_000_000;

    /// <summary>No node is placed further out than this, nor scaled beyond <see cref="LargestScale"/>.</summary>
    public const float FarthestPosition = 10_000f;
    public const float LargestScale = 1_000f;

    // Numbers a scene sets: finite, within the member's sensible range where it has one, and never huge.
    private static void CheckNumbers(SceneBuildResult result, List<string> findings)
    {
        var stack = new Stack<Node>();
        for (var i = result.Roots.Count - 1; i >= 0; i--) stack.Push(result.Roots[i]);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            CheckTransform(result, node, findings);
            foreach (var c in node.Components)
                foreach (var m in SceneMembers.Of(c.GetType()).All)
                {
                    var range = RangeOf(c.GetType(), m.Name);
                    object? value;
                    try { value = m.Get(c); }
                    catch (TargetInvocationException) { continue; } // a run-time property that needs a running scene
                    foreach (var (part, number) in Numbers(value))
                    {
                        var min = range?.Min ?? -LargestNumber;
                        var max = range?.Max ?? LargestNumber;
                        if (double.IsFinite(number) && number >= min && number <= max) continue;
                        var owner = c is Behaviour ? $"behaviour {c.GetType().Name}" : c.GetType().Name;
                        findings.Add(Spot(result, c, m.Name).Problem(
                            $"{owner}: `{m.Name}`{part} is {number.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}").ToString());
                        break;
                    }
                }
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    private static void CheckTransform(SceneBuildResult result, Node node, List<string> findings)
    {
        var p = node.LocalPosition;
        var s = node.LocalScale;
        string? what = null;
        if (!Within(p.X, FarthestPosition) || !Within(p.Y, FarthestPosition) || !Within(p.Z, FarthestPosition))
            what = $"its position ({p.X}, {p.Y}, {p.Z}) is further out than {FarthestPosition}";
        else if (!Within(s.X, LargestScale) || !Within(s.Y, LargestScale) || !Within(s.Z, LargestScale))
            what = $"its scale ({s.X}, {s.Y}, {s.Z}) is beyond {LargestScale}";
        else if (!float.IsFinite(node.LocalRotation))
            what = "its rotation is not a number";
        if (what == null) return;
        // the node's line is where its first part was written (a bare node: the file)
        var label = new SourceSpot(result.File.Label, 1, "");
        if (result.ComponentSources != null)
            foreach (var c in node.Components)
                if (result.ComponentSources.TryGetValue(c, out var at)) { label = at; break; }
        findings.Add(label.Problem($"node \"{node.PathInScene}\": {what}").ToString());
    }

    private static bool Within(float v, float limit) => float.IsFinite(v) && MathF.Abs(v) <= limit;

    private static SaneRangeAttribute? RangeOf(Type type, string member) =>
        (MemberInfo?)type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance) is { } prop
            ? prop.GetCustomAttribute<SaneRangeAttribute>()
            : type.GetField(member, BindingFlags.Public | BindingFlags.Instance)?.GetCustomAttribute<SaneRangeAttribute>();

    private static IEnumerable<(string Part, double Value)> Numbers(object? value)
    {
        switch (value)
        {
            case float f: yield return ("", f); break;
            case double d: yield return ("", d); break;
            case int i: yield return ("", i); break;
            case long l: yield return ("", l); break;
            case System.Numerics.Vector2 v:
                yield return (".x", v.X);
                yield return (".y", v.Y);
                break;
            case System.Numerics.Vector3 v:
                yield return (".x", v.X);
                yield return (".y", v.Y);
                yield return (".z", v.Z);
                break;
        }
    }

    // Every sound recipe is made into its sound's description here, not first when a stage plays it.
    private static void CheckSounds(string contentDir, List<string> findings)
    {
        var dir = Path.Combine(contentDir, "sounds");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
        {
            try { Audio.Synth.RecipeLoader.Load(file); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                findings.Add(e.Message.StartsWith(file, StringComparison.Ordinal) || e.Message.Contains(Path.GetFileName(file), StringComparison.Ordinal)
                    ? e.Message
                    : $"{file}:1: {e.Message}");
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
