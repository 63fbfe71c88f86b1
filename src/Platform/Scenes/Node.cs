using System.Numerics;

namespace PencilWorks.Platform.Scenes;

/// <summary>
/// A scene node: a name, a tag, an active flag, a place in the tree and a 2D transform
/// (position with a depth, rotation about z in degrees, local scale), carrying components.
/// Rotations are unbounded angles: a rotation to -1040 is almost three turns and is never wrapped.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    public Node(string name) { Name = name; }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene? Scene { get; internal set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;

    /// <summary>Survives scene loads (moved to the engine's persistent root).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>True once the node has been destroyed (it is removed at the end of the frame).</summary>
    public bool Destroyed { get; internal set; }

    public Node Child(int index) => _children[index];

    public Node? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Tree1/Trunk").</summary>
    public Node? FindPath(string path)
    {
        Node? n = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            n = n.FindChild(part);
            if (n == null) return null;
        }
        return n;
    }

    public string PathInScene
    {
        get
        {
            var parts = new List<string>();
            for (var n = this; n != null; n = n.Parent) parts.Add(n.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n._activeSelf || n.Destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Scene?.Engine?.OnActivityChanged(this);
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; TransformChanged(); }
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; TransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; TransformChanged(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z in degrees (the sum of the rotations up the tree).</summary>
    public float Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the scales up the tree (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Turns the node by an angle about its own z axis.</summary>
    public void Rotate(float degrees) => LocalRotation = _localRotation + degrees;

    /// <summary>Maps a point in this node's space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local;
        for (var n = this; n != null; n = n.Parent)
        {
            var s = n._localScale;
            var x = p.X * s.X; var y = p.Y * s.Y;
            var (sin, cos) = MathF.SinCos(n._localRotation * (MathF.PI / 180f));
            p = new Vector3(x * cos - y * sin + n._localPosition.X,
                            x * sin + y * cos + n._localPosition.Y,
                            p.Z * s.Z + n._localPosition.Z);
        }
        return p;
    }

    /// <summary>Maps a world point into this node's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p -= _localPosition;
        var (sin, cos) = MathF.SinCos(-_localRotation * (MathF.PI / 180f));
        var x = p.X * cos - p.Y * sin;
        var y = p.X * sin + p.Y * cos;
        return new Vector3(SafeDiv(x, _localScale.X), SafeDiv(y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    /// <summary>The direction of the node's own x axis in the world.</summary>
    public Vector2 Right
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
            return new Vector2(cos, sin);
        }
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    private void TransformChanged()
    {
        // Bodies that follow their nodes pick the change up on the next physics step.
        TransformVersion++;
    }

    internal int TransformVersion;

    // ---------------------------------------------------------------- tree

    /// <summary>Re-parents the node; with <paramref name="keepWorld"/> its world position and rotation stay.</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot put \"{Name}\" under its own descendant \"{parent!.Name}\"");
        var worldPos = Position;
        var worldRot = Rotation;
        var scene = Scene;
        if (Parent != null) Parent._children.Remove(this);
        else scene?.RemoveRoot(this);
        Parent = parent;
        var enteredScene = false;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != scene)
            {
                SetSceneRecursive(parent.Scene);
                enteredScene = parent.Scene?.Engine != null && scene?.Engine != parent.Scene.Engine;
            }
        }
        else scene?.AddRoot(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        // a subtree built outside the running scene comes alive when it joins it
        if (enteredScene) Scene!.Engine!.OnSubtreeAdded(this);
        else Scene?.Engine?.OnActivityChanged(this);
    }

    public Node AddChild(Node child)
    {
        child.SetParent(this, keepWorld: false);
        return child;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void DetachChild(Node child) => _children.Remove(child);

    internal void ClearParent() => Parent = null;

    // ---------------------------------------------------------------- components

    public T? Get<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"node \"{Name}\" has no {typeof(T).Name}");

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) into.Add(t);
    }

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component component)
    {
        if (component.Node != null) throw new InvalidOperationException("component is attached already");
        component.Node = this;
        _components.Add(component);
        component.Attached();
        Scene?.Engine?.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => $"Node({Name})";
}
