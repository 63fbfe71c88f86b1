/*
 * Builds the scene files that the loader lists and turns whatever is wrong with them into lines of
 * text, gathered in one list of findings. Run prints that list with a summary and gives an exit
 * code, ValidateAll returns it, and both go through Validate. Validate builds one file at a time
 * and passes the result through a row of checks, each of which walks the node tree, reads
 * component members through SceneMembers and appends findings. The sound recipes and the scene
 * list are checked once, after the scenes. The only state kept between calls is DeclaredCache,
 * which holds the node references found by reflection on component classes and is guarded by a
 * lock.
 */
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
        // When the loader could not be made, this line reads "0 scene files checked, 1 problem
        // found", since the count is still zero and the loader's error is the single finding.
        output.WriteLine($"{files} scene files checked, {findings.Count} {(findings.Count == 1 ? "problem" : "problems")} found");
        return 1;
    }

    /// <summary>
    /// A loader that cannot be made for one of the caught reasons ends the run with that single
    /// finding, so neither scenes nor sounds are looked at. After that point a failure costs one
    /// file only: it becomes a finding and the loop moves on. Findings keep the order of the files,
    /// and within a file the order of the checks below.
    /// </summary>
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
        // Results by build index, for the scene list check at the end. Files with a negative index
        // stay out of it, and so do files whose build threw.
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
            // TryAdd keeps the first file when two share a build index; an indexer would let the
            // later one replace it, and Add would throw and end the whole check.
            if (file.BuildIndex >= 0) built.TryAdd(file.BuildIndex, result);
            CheckOperations(result, findings);
            CheckFoundNodes(result, findings);
            findings.AddRange(CheckReachedNodes(result));
            CheckNumbers(result, findings);
            CheckFilled(result, findings);
        }
        CheckSounds(contentDir, findings);
        SceneListCheck.Check(loader, built, assemblies, findings);
        return findings;
    }

    /// <summary>
    /// Walks the tree depth first with a stack of its own, so deep scenes cannot exhaust the call
    /// stack. Roots and children are pushed last to first because the stack hands back the newest:
    /// roots A (children A1, A2) and B are visited as A, A1, A2, B, which keeps findings in tree
    /// order.
    /// </summary>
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

    /// <summary>
    /// Looks at the members that carry a CallsOperationTarget and checks the operation names they
    /// hold against the behaviours of the target node. An empty target means the component's own
    /// node; otherwise it names another member of the same component, whose value leads to the
    /// node.
    /// </summary>
    private static void CheckComponent(SceneBuildResult result, Component c, List<string> findings)
    {
        var members = SceneMembers.Of(c.GetType());
        foreach (var m in members.All)
        {
            if (m.CallsOperationTarget is not { } targetField) continue;
            var names = Names(m.Get(c));
            // A member that binds no operation needs no target, so an empty target field is
            // reported only when there is a name to call.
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
                // The target member may hold a node or a component, and a component stands for the
                // node it sits on. Null and values of other types count as an empty target.
                target = tm.Get(c) switch
                {
                    Node n => n,
                    Component tc => tc.Node,
                    _ => null,
                };
                targetLabel = $"`{tm.Name}`";
                if (target == null)
                {
                    // One finding for each name, so a member that binds three operations to an
                    // empty target gives three lines.
                    foreach (var name in names)
                        findings.Add(spot.Problem($"{owner}: `{m.Name}` names operation \"{name}\" but `{tm.Name}` is empty").ToString());
                    continue;
                }
            }
            if (target == null) continue;

            foreach (var name in names)
            {
                // One behaviour with the operation is enough. Components that are not behaviours
                // are passed over, even if they have a method of that name.
                var found = false;
                foreach (var tc in target.Components)
                    if (tc is Behaviour && Operations.TypeHas(tc.GetType(), name)) { found = true; break; }
                if (found) continue;
                // Distinct, because a node can carry two behaviours of the same class and the
                // message should name that class once.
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
                    // HasEntries is false for null as well, so a list that was never set is
                    // reported just like one set to no entries.
                    if (!m.MustNotBeEmpty || HasEntries(m.Get(c))) continue;
                    var owner = c is Behaviour ? $"behaviour {c.GetType().Name}" : c.GetType().Name;
                    findings.Add(Spot(result, c, m.Name).Problem(
                        $"{owner} on \"{node.PathInScene}\": `{m.Name}` is empty; the scene must give it at least one entry").ToString());
                }
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    /// <summary>
    /// Collections answer by their count. Other sequences are asked for a first item only, so a
    /// long or lazy one is not run through, and the enumerator is disposed even if MoveNext throws.
    /// Null and values that are not sequences have no entries.
    /// </summary>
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
        // Names and users are gathered over the whole tree before anything is compared, so a
        // behaviour may look up a node that comes later in the scene. Names are compared with
        // case: "Door" does not satisfy a lookup of "door".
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

    // ---------------------------------------------------------------- reached nodes

    /// <summary>One declared reference of a behaviour in a scene: a <see cref="NodeRef"/> or a <see cref="ChildRef"/>.</summary>
    internal readonly record struct Reach(Component By, Type Declarer, object Ref, Node? On = null)
    {
        /// <summary>The node the reference counts from: the one the behaviour is (or will be attached) on.</summary>
        public Node Own => On ?? By.Node;
    }

    /// <summary>
    /// Keyed by component class and shared by all callers in the process, so each class is
    /// reflected over once. Read and write it only under its own lock. Declared hands out the
    /// stored lists themselves, which is why its return type is read-only.
    /// </summary>
    private static readonly Dictionary<Type, List<(Type Declarer, object Ref)>> DeclaredCache = new();

    /// <summary>
    /// The references a component's class declares (static fields holding a <see cref="NodeRef"/>, a
    /// <see cref="NodeSeries"/>, a <see cref="ChildRef"/> or arrays of them, on the class and its bases),
    /// and those of the behaviours it attaches at run time ([Attaches]).
    /// </summary>
    internal static IReadOnlyList<(Type Declarer, object Ref)> Declared(Type type)
    {
        // Declared calls itself below for attached behaviours. That works because a lock may be
        // entered again by the thread that holds it.
        lock (DeclaredCache)
        {
            if (DeclaredCache.TryGetValue(type, out var known)) return known;
            var list = new List<(Type, object)>();
            // The list has to be stored before it is filled. If A attaches B and B attaches A, the
            // inner call for A finds this list and returns, where it would otherwise recurse
            // without end.
            DeclaredCache[type] = list; // an [Attaches] loop ends here
            foreach (var t in Declaring(type))
            {
                // Makes sure the static fields have been given their values before they are read.
                // A class whose static constructor already ran is not run again.
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                // DeclaredOnly keeps each field with the class that declares it. The loop visits
                // the base classes itself, so their private fields are found too and inherited
                // ones are not counted twice.
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    foreach (var r in RefsIn(f.GetValue(null))) list.Add((t, r));
            }
            // what an attached behaviour reaches by name is looked for in this scene; what it reaches
            // from its own node is checked on the nodes it is attached to, where the scene names them
            foreach (var a in type.GetCustomAttributes<AttachesAttribute>(true))
                foreach (var d in Declared(a.Behaviour))
                    if (!FromOwnNode(d.Ref) && !list.Contains(d)) list.Add(d);
            return list;
        }
    }

    /// <summary>
    /// Yields the class and then its bases, most derived first, and stops before Component, whose
    /// own static fields are not searched.
    /// </summary>
    private static IEnumerable<Type> Declaring(Type type)
    {
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) yield return t;
    }

    /// <summary>
    /// Flattens a field's value into single references. Arrays are opened recursively, so arrays of
    /// series or of arrays work; null and values of other types, including lists, yield nothing.
    /// </summary>
    private static IEnumerable<object> RefsIn(object? value)
    {
        switch (value)
        {
            case NodeRef r: yield return r; break;
            case ChildRef c: yield return c; break;
            case NamedAfterRef n: yield return n; break;
            case NodeSeries s:
                foreach (var r in s.All) yield return r;
                break;
            case Array a:
                foreach (var item in a)
                    foreach (var r in RefsIn(item)) yield return r;
                break;
        }
    }

    /// <summary>Every declared reference of every component of the scene.</summary>
    internal static List<Reach> Reaches(SceneBuildResult result)
    {
        // Two kinds of entry go in: what the component's own class declares, counted from its own
        // node, and what a behaviour it attaches reaches from the nodes it will be attached to.
        // Both name the component in the scene as By, because an attached behaviour has no source
        // line to report.
        var list = new List<Reach>();
        foreach (var node in AllNodes(result))
            foreach (var c in node.Components)
            {
                foreach (var (declarer, r) in Declared(c.GetType()))
                    list.Add(new Reach(c, declarer, r));
                foreach (var a in c.GetType().GetCustomAttributes<AttachesAttribute>(true))
                {
                    // Without a member that names the nodes, there is nothing in the scene to
                    // count an attached behaviour's own-node references from, so they are left
                    // out.
                    if (a.To == null) continue;
                    foreach (var on in MemberNodes(c, a.To))
                        foreach (var (declarer, r) in Declared(a.Behaviour))
                            if (FromOwnNode(r)) list.Add(new Reach(c, declarer, r, on));
                }
            }
        return list;
    }

    /// <summary>The nodes of the scene a reference reaches (empty: the scene does not have it).</summary>
    private static bool FromOwnNode(object r) =>
        r is NamedAfterRef or ChildRef { Parent: null, ParentChildren: null, Member: null } or ChildRef { NamedParent: not null };

    internal static List<Node> Targets(SceneBuildResult result, Reach reach) =>
        Targets(result, reach.By, reach.Ref, out _, reach.On);

    /// <summary>
    /// Finds the nodes a reference leads to and, in missing, the end of a sentence saying what is
    /// lacking; null means nothing to report. The two are independent: a reference over several
    /// parents can find nodes under one and still report another. Own is the node to count from,
    /// while by is the component whose members are read; they differ for attached behaviours.
    /// </summary>
    private static List<Node> Targets(SceneBuildResult result, Component by, object r, out string? missing, Node? on = null)
    {
        var own = on ?? by.Node;
        missing = null;
        var found = new List<Node>();
        switch (r)
        {
            case NamedAfterRef after:
            {
                // A node the reference exempts leaves missing null, so the empty result is not
                // reported.
                if (after.NotFor.Contains(own.Name)) break;
                var name = after.NameFor(own);
                // Names need not be unique in a scene. All nodes of that name are candidates, and
                // it is enough that one of them has the components; a finding arises only when
                // none does.
                var named = AllNodes(result).Where(x => x.Name == name).ToList();
                if (named.Count == 0) { missing = $"\"{name}\", which the scene does not have"; break; }
                var with = named.Where(x => HasAll(x, after.Components)).ToList();
                if (with.Count == 0) { missing = $"\"{name}\", which has no {Names(after.Components)}"; break; }
                found.AddRange(with);
                break;
            }
            case NodeRef n:
            {
                var named = AllNodes(result).Where(x => x.Name == n.Name).ToList();
                if (named.Count == 0) { missing = "which the scene does not have"; break; }
                var with = named.Where(x => HasAll(x, n.Components)).ToList();
                if (with.Count == 0) { missing = $"which has no {Names(n.Components)}"; break; }
                found.AddRange(with);
                break;
            }
            case ChildRef c:
            {
                // A child reference is resolved in two steps: first its parents, from whichever
                // source is set, tried in the order below, then the children at the given
                // positions under each. When the parents themselves are missing, their reason is
                // passed on inside this one's. An empty or unknown member gives no parents, and so
                // no finding.
                List<Node> parents;
                if (c.Member != null) parents = MemberNodes(by, c.Member);
                else if (c.NamedParent != null)
                {
                    parents = Targets(result, by, c.NamedParent, out var parentMissing, on);
                    if (parentMissing != null) { missing = $"under {parentMissing}"; break; }
                }
                else if (c.ParentChildren != null)
                {
                    parents = Targets(result, by, c.ParentChildren, out var parentMissing, on);
                    if (parentMissing != null) { missing = $"as {c.ParentChildren} is missing: {parentMissing}"; break; }
                }
                else if (c.Parent == null) parents = [own];
                else
                {
                    parents = Targets(result, by, c.Parent, out var parentMissing, on);
                    if (parentMissing != null) { missing = $"under {c.Parent}, {parentMissing}"; break; }
                }
                foreach (var p in parents)
                {
                    // First is zero-based, so First 2 and Count 3 need five children, at positions
                    // 2, 3 and 4. A parent with four is reported and skipped whole, which also
                    // keeps Child from being asked for a position that does not exist.
                    if (p.ChildCount < c.First + c.Count)
                    {
                        missing = $"which \"{p.PathInScene}\" does not have (it has {p.ChildCount} {(p.ChildCount == 1 ? "child" : "children")})";
                        continue;
                    }
                    for (var k = 0; k < c.Count; k++)
                    {
                        var child = p.Child(c.First + k);
                        // Missing holds one reason, so when several children or parents fall short
                        // the last one is reported.
                        if (HasAll(child, c.Components)) found.Add(child);
                        else missing = $"but \"{child.PathInScene}\" has no {Names(c.Components)}";
                    }
                }
                break;
            }
        }
        return found;
    }

    /// <summary>
    /// Reads a member that holds one node or a sequence of nodes. An unknown member, null or a
    /// value of another type gives an empty list, which callers treat as nothing to check.
    /// </summary>
    private static List<Node> MemberNodes(Component c, string member)
    {
        var m = SceneMembers.Of(c.GetType()).Find(member, out _);
        return m?.Get(c) switch
        {
            Node n => [n],
            IEnumerable<Node> list => list.ToList(),
            _ => [],
        };
    }

    /// <summary>
    /// Each listed type must be met by some component of the node, and a derived class meets its
    /// base type. An empty list accepts any node.
    /// </summary>
    private static bool HasAll(Node node, IReadOnlyList<Type> components)
    {
        foreach (var t in components)
            if (!node.Components.Any(t.IsInstanceOfType)) return false;
        return true;
    }

    private static string Names(IReadOnlyList<Type> types) => string.Join(" or ", types.Select(t => t.Name));

    /// <summary>
    /// The nodes behaviours reach (declared <see cref="NodeRef"/>s and <see cref="ChildRef"/>s): every one
    /// the scene lacks, or that lacks a component the code uses, unless declared optional.
    /// </summary>
    internal static List<string> CheckReachedNodes(SceneBuildResult result)
    {
        var findings = new List<string>();
        // The same reference can turn up by more than one route, for instance when a member lists
        // a node twice for an attached behaviour. The declaring class is not part of the key, so
        // such repeats give one finding.
        var seen = new HashSet<(Component, object, Node?)>();
        foreach (var reach in Reaches(result))
        {
            if (!seen.Add((reach.By, reach.Ref, reach.On))) continue;
            // A stated reason makes a reference optional, and it is then skipped before any
            // lookup, whether its node or only a component is lacking.
            var optional = reach.Ref switch
            {
                NodeRef n => n.OptionalBecause,
                ChildRef ch => Optional(ch),
                NamedAfterRef a => a.OptionalBecause,
                _ => null,
            };
            if (optional != null) continue;
            Targets(result, reach.By, reach.Ref, out var missing, reach.On);
            if (missing == null) continue;
            var c = reach.By;
            var owner = c is Behaviour ? $"behaviour {c.GetType().Name}" : c.GetType().Name;
            // Names the base class or attached behaviour that declares the reference when it is
            // not the component's own class, since a reader would not find it in that class.
            var via = reach.Declarer == c.GetType() ? "" : $" (through {TypeName(reach.Declarer)})";
            var what = reach.Ref switch
            {
                NodeRef n => $"reaches the node {n} by name{via}, {missing}",
                ChildRef ch => $"reaches {ch}{via}{Onto(reach)}, {missing}",
                NamedAfterRef => $"reaches the node named after \"{reach.Own.PathInScene}\"{via}: {missing}",
                _ => "",
            };
            var spot = result.ComponentSources != null && result.ComponentSources.TryGetValue(c, out var at)
                ? at
                : new SourceSpot(result.File.Label, 1, "");
            findings.Add(spot.Problem($"{owner} on \"{c.Node.PathInScene}\" {what}").ToString());
        }
        return findings;
    }

    private static string Onto(Reach reach) => reach.On == null ? "" : $" on \"{reach.On.PathInScene}\"";

    /// <summary>
    /// A child is optional when it says so itself or when what it hangs under is optional, because
    /// a parent that may be absent cannot have required children. Chains of child references are
    /// followed up through ParentChildren.
    /// </summary>
    private static string? Optional(ChildRef c) =>
        c.OptionalBecause ?? c.Parent?.OptionalBecause ?? c.NamedParent?.OptionalBecause ?? (c.ParentChildren is { } p ? Optional(p) : null);

    /// <summary>
    /// Reflection names a generic class with a backtick and its number of type parameters; the name
    /// is cut there, so Pool with one type parameter reads "Pool".
    /// </summary>
    private static string TypeName(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;

    /// <summary>
    /// Yields nodes parents first, in tree order. It is lazy and starts a new walk on each
    /// enumeration, so each lookup by name in Targets goes through the whole scene.
    /// </summary>
    private static IEnumerable<Node> AllNodes(SceneBuildResult result)
    {
        var stack = new Stack<Node>();
        for (var i = result.Roots.Count - 1; i >= 0; i--) stack.Push(result.Roots[i]);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    /// <summary>No number of any component is beyond this, whatever it means.</summary>
    public const double LargestNumber = 1_000_000;

    /// <summary>No node is placed further out than this, nor scaled beyond <see cref="LargestScale"/>.</summary>
    public const float FarthestPosition = 10_000f;
    /// <summary>
    /// Compared by absolute value, so a mirrored scale of -1 passes, as does exactly 1000.
    /// </summary>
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
                    // A member's own range replaces the general limit and does not add to it, so a
                    // range may also allow numbers beyond LargestNumber.
                    var range = RangeOf(c.GetType(), m.Name);
                    object? value;
                    try { value = m.Get(c); }
                    catch (TargetInvocationException) { continue; } // a run-time property that needs a running scene
                    foreach (var (part, number) in Numbers(value))
                    {
                        var min = range?.Min ?? -LargestNumber;
                        var max = range?.Max ?? LargestNumber;
                        // Both ends of the range are allowed. The test for finite numbers covers
                        // infinities and NaN, which are reported whatever the range.
                        if (double.IsFinite(number) && number >= min && number <= max) continue;
                        var owner = c is Behaviour ? $"behaviour {c.GetType().Name}" : c.GetType().Name;
                        findings.Add(Spot(result, c, m.Name).Problem(
                            $"{owner}: `{m.Name}`{part} is {number.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}").ToString());
                        // One finding per member is enough: a vector whose x and y are both out of
                        // range is reported for .x only.
                        break;
                    }
                }
            for (var i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
    }

    /// <summary>
    /// Tests position, then scale, then rotation and reports the first that fails, so a node gives
    /// at most one finding here. A node at x 20000 with an infinite scale is reported for its
    /// position alone. Rotation has no limit, it only has to be finite.
    /// </summary>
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
        // Sources are recorded for components, not nodes, so the first component with a known
        // source lends the node its line.
        if (result.ComponentSources != null)
            foreach (var c in node.Components)
                if (result.ComponentSources.TryGetValue(c, out var at)) { label = at; break; }
        findings.Add(label.Problem($"node \"{node.PathInScene}\": {what}").ToString());
    }

    /// <summary>
    /// The limit itself is allowed. NaN and infinities fail, whichever limit is given.
    /// </summary>
    private static bool Within(float v, float limit) => float.IsFinite(v) && MathF.Abs(v) <= limit;

    /// <summary>
    /// Looks for a public instance property of that name first and for a field only when there is
    /// none. Null means that no range is declared, and the caller then uses the general limits.
    /// </summary>
    private static SaneRangeAttribute? RangeOf(Type type, string member) =>
        (MemberInfo?)type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance) is { } prop
            ? prop.GetCustomAttribute<SaneRangeAttribute>()
            : type.GetField(member, BindingFlags.Public | BindingFlags.Instance)?.GetCustomAttribute<SaneRangeAttribute>();

    /// <summary>
    /// Splits a value into the numbers to test, with the suffix that names each in a message. Types
    /// not listed, lists of numbers among them, yield nothing and so pass unchecked.
    /// </summary>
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
        // Only the folder itself is searched, not its subfolders. Sorting by ordinal gives the
        // same order of findings on each machine, which the file system does not promise.
        foreach (var file in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
        {
            // The loaded recipe is dropped; only whether loading throws matters here.
            try { Audio.Synth.RecipeLoader.Load(file); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                findings.Add(e.Message.StartsWith(file, StringComparison.Ordinal) || e.Message.Contains(Path.GetFileName(file), StringComparison.Ordinal)
                    ? e.Message
                    : $"{file}:1: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Reads operation names from a single string or a sequence of them, dropping null and empty
    /// entries: "Open", "" and null give just "Open". The string case must come first, since a
    /// string is itself a sequence, of characters, and would yield no names in the second branch.
    /// </summary>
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
