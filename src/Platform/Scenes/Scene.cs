namespace PencilWorks.Platform.Scenes;

/// <summary>A loaded scene: its root nodes, its build index and name.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    public Scene(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public Hosting.Engine? Engine { get; internal set; }
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Adds a root node (and its subtree) to the scene.</summary>
    public Node Add(Node node)
    {
        if (node.Parent != null) node.SetParent(null, keepWorld: true);
        if (node.Scene != null && node.Scene != this) node.Scene.RemoveRoot(node);
        if (!_roots.Contains(node)) _roots.Add(node);
        node.SetSceneRecursive(this);
        Engine?.OnSubtreeAdded(node);
        return node;
    }

    internal void AddRoot(Node node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    /// <summary>Depth-first search for an active node of that name.</summary>
    public Node? FindActive(string name)
    {
        foreach (var r in _roots)
        {
            var n = FindActive(r, name);
            if (n != null) return n;
        }
        return null;
    }

    private static Node? FindActive(Node node, string name)
    {
        if (!node.ActiveSelf || node.Destroyed) return null;
        if (node.Name == name) return node;
        // by index: lookups run every frame and must not allocate an enumerator per node
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var n = FindActive(children[i], name);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>Depth-first search for a node of that name, active or not.</summary>
    public Node? FindAny(string name)
    {
        foreach (var r in _roots)
        {
            var n = FindAny(r, name);
            if (n != null) return n;
        }
        return null;
    }

    private static Node? FindAny(Node node, string name)
    {
        if (node.Destroyed) return null;
        if (node.Name == name) return node;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var n = FindAny(children[i], name);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>Finds a node by its path from a root ("Tree1/Trunk").</summary>
    public Node? FindPath(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var n = r.FindPath(path[(slash + 1)..]);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>Every node of the scene, depth first.</summary>
    public IEnumerable<Node> AllNodes()
    {
        var stack = new Stack<Node>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (var i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
    }
}
