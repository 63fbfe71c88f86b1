using PencilWorks.Platform.Hosting;

namespace PencilWorks.Platform.Scenes;

/// <summary>
/// A node a behaviour reaches by name, declared once as a static readonly field of the behaviour's class
/// and used for the lookup: <c>Find(MacSound)</c> finds what <c>Find("MacSound")</c> found (an active node
/// of that name in the loaded scene, then among the kept nodes; null when there is none). <c>validate</c>
/// reads the declarations and reports every scene whose behaviours reach a node, or a component on it,
/// that the scene does not have.
/// </summary>
public class NodeRef
{
    private readonly Type[] _components;

    public NodeRef(string name, params Type[] components)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _components = components;
    }

    public string Name { get; }

    /// <summary>The components the code uses on the node (none: it uses the node itself).</summary>
    public IReadOnlyList<Type> Components => _components;

    /// <summary>
    /// Why a scene may lack the node (it is made at run time, only some of the scenes that carry the
    /// behaviour have it, ...); null when every such scene must have it.
    /// </summary>
    public string? OptionalBecause { get; init; }

    /// <summary>The node as <see cref="Engine.Find"/> finds it.</summary>
    public Node? In(Engine engine) => engine.Find(Name);

    public override string ToString() => $"\"{Name}\"";
}

/// <summary>A reached node whose component <typeparamref name="T"/> the code uses.</summary>
public sealed class NodeRef<T> : NodeRef where T : class
{
    public NodeRef(string name, params Type[] more) : base(name, [typeof(T), .. more]) { }

    /// <summary>The component on the node as the engine finds it; null when either is missing.</summary>
    public T? Get(Engine engine) => engine.Find(Name)?.Get<T>();
}

/// <summary>
/// Nodes reached by a name and a number ("rod1" to "rod3"): each is a <see cref="NodeRef"/> of its own,
/// so <c>validate</c> checks every one of them.
/// </summary>
public sealed class NodeSeries
{
    private readonly NodeRef[] _refs;

    public NodeSeries(string prefix, int first, int last, params Type[] components)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(last, first);
        First = first;
        _refs = new NodeRef[last - first + 1];
        for (var i = 0; i < _refs.Length; i++) _refs[i] = new NodeRef(prefix + (first + i), components);
    }

    public int First { get; }
    public int Last => First + _refs.Length - 1;
    public IReadOnlyList<NodeRef> All => _refs;

    /// <summary>The reference numbered <paramref name="number"/>; null outside the series.</summary>
    public NodeRef? At(int number) => number >= First && number <= Last ? _refs[number - First] : null;
}

/// <summary>
/// Children reached by their place under a parent: <see cref="Count"/> children from index
/// <see cref="First"/> on, under a reached node (<see cref="Parent"/>) or under the behaviour's own node
/// (no parent). <c>validate</c> reports a parent without that many children, or a child without the
/// components.
/// </summary>
public sealed class ChildRef
{
    private readonly Type[] _components;

    public ChildRef(NodeRef? parent, int first, int count = 1, params Type[] components)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(first);
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        Parent = parent;
        First = first;
        Count = count;
        _components = components;
    }

    /// <summary>Children of each of the children <paramref name="parents"/> reaches.</summary>
    public ChildRef(ChildRef parents, int first, int count = 1, params Type[] components)
        : this((NodeRef?)null, first, count, components)
    {
        ParentChildren = parents;
    }

    /// <summary>Children of the node named after the behaviour's node (a placeholder's parts).</summary>
    public ChildRef(NamedAfterRef parent, int first, int count = 1, params Type[] components)
        : this((NodeRef?)null, first, count, components)
    {
        NamedParent = parent;
    }

    /// <summary>A child of the behaviour's own node.</summary>
    public static ChildRef OfOwnNode(int first, int count = 1, params Type[] components) =>
        new((NodeRef?)null, first, count, components);

    /// <summary>Children of each node the scene gives the behaviour's member <paramref name="member"/> (a node or a list of them).</summary>
    public static ChildRef InMember(string member, int first, int count = 1, params Type[] components) =>
        new((NodeRef?)null, first, count, components) { Member = member };

    public NodeRef? Parent { get; }

    /// <summary>For children of a node named after the behaviour's node: the reference to that node.</summary>
    public NamedAfterRef? NamedParent { get; }

    /// <summary>For children of reached children: the reference to those.</summary>
    public ChildRef? ParentChildren { get; }

    /// <summary>The member holding the parents, for children of nodes the scene hands the behaviour.</summary>
    public string? Member { get; private init; }
    public int First { get; }
    public int Count { get; }
    public IReadOnlyList<Type> Components => _components;

    /// <summary>Why a scene may lack the children; null when it must have them.</summary>
    public string? OptionalBecause { get; init; }

    /// <summary>The child as found from <paramref name="engine"/> (its parent as the engine finds it).</summary>
    public Node? In(Engine engine, int k = 0) => Of(Parent?.In(engine), k);

    /// <summary>The child at <see cref="First"/> + <paramref name="k"/> of <paramref name="parent"/>; null when there is none.</summary>
    public Node? Of(Node? parent, int k = 0) =>
        parent != null && k >= 0 && k < Count && First + k < parent.ChildCount ? parent.Child(First + k) : null;

    public override string ToString() =>
        (Member != null ? $"`{Member}`'s" : NamedParent != null ? $"{NamedParent}'s" : ParentChildren != null ? $"{ParentChildren}:" : Parent == null ? "its own node's" : $"{Parent}'s") +
        (Count == 1 ? $" child {First}" : $" children {First} to {First + Count - 1}");
}

/// <summary>
/// A node named after the one that carries the behaviour (a drag item's placeholder: "P" + the item's
/// name). <c>validate</c> checks it for each node the behaviour is on in a scene, and for each node of an
/// <see cref="AttachesAttribute.To"/> member it is attached to.
/// </summary>
public sealed class NamedAfterRef
{
    private readonly Type[] _components;

    public NamedAfterRef(string prefix, params Type[] components)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        Prefix = prefix;
        _components = components;
    }

    public string Prefix { get; }
    public IReadOnlyList<Type> Components => _components;

    /// <summary>Nodes (by name) the behaviour may be on without the named node: it does not look for one there.</summary>
    public IReadOnlyList<string> NotFor { get; init; } = [];

    /// <summary>Why a scene may lack the node; null when it must have it.</summary>
    public string? OptionalBecause { get; init; }

    /// <summary>The name looked for on behalf of <paramref name="node"/>.</summary>
    public string NameFor(Node node) => Prefix + node.Name;

    public override string ToString() => $"\"{Prefix}\" + its node's name";
}

/// <summary>
/// A behaviour that attaches other behaviours at run time (a stage's drag class on the items it hands
/// out): <c>validate</c> checks the nodes those reach against the scene of the one that attaches them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class AttachesAttribute : Attribute
{
    public AttachesAttribute(Type behaviour) { Behaviour = behaviour; }
    public Type Behaviour { get; }

    /// <summary>
    /// The member naming the nodes it is attached to (a stage's drag items), when it is always attached
    /// to those: then what it reaches from its own node (its children, a node named after it) is checked
    /// on each of them.
    /// </summary>
    public string? To { get; init; }
}
