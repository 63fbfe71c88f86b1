using System.Collections;
using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Platform.Scenes;

/// <summary>
/// Game code attached to a node. The engine calls, in the frame order: <see cref="Awake"/> once when the
/// behaviour comes into a scene on an active node, <see cref="Start"/> in the first frame after it was
/// attached or first enabled, <see cref="Update"/> every frame while enabled on an active node, and the
/// pointer handlers for presses on the node's hit area.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;

    /// <summary>Switches the behaviour on and off; a switched-off behaviour gets no frame or pointer calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineOrNull?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool HasStarted => Started;

    /// <summary>Enabled, not destroyed, on a node that is active in the tree.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && Node != null && Node.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnPointerDown() { }
    protected virtual void OnPointerDrag() { }
    protected virtual void OnPointerUp() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnPause(bool paused) { }

    /// <summary>A body entered a trigger area on this node.</summary>
    protected virtual void OnTriggerEnter(Node other) { }

    // The engine's way in: the handlers above stay protected for game code.
    internal void InvokeAwake() => Awake();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokePointerDown() => OnPointerDown();
    internal void InvokePointerDrag() => OnPointerDrag();
    internal void InvokePointerUp() => OnPointerUp();
    internal void InvokePause(bool paused) => OnPause(paused);
    internal void InvokeTriggerEnter(Node other) => OnTriggerEnter(other);

    // ------------------------------------------------------------ conveniences for game code

    protected Clock Time => Engine.Clock;
    protected Input.InputState Input => Engine.Input;
    protected Camera? MainCamera => Engine.MainCamera;

    /// <summary>Finds an active node by name anywhere in the loaded scenes.</summary>
    protected Node? Find(string name) => Engine.Find(name);

    /// <summary>The declared node, found as <see cref="Find(string)"/> finds it; null for no reference.</summary>
    protected Node? Find(NodeRef? node) => node == null ? null : Engine.Find(node.Name);

    /// <summary>The declared node's component <typeparamref name="T"/>; null when either is missing.</summary>
    protected T? Find<T>(NodeRef<T>? node) where T : class => node == null ? null : Engine.Find(node.Name)?.Get<T>();

    /// <summary>The node of a reference declared with its component.</summary>
    protected Node? FindNode(NodeRef? node) => Find(node);

    /// <summary>The declared child (<paramref name="k"/> of its run) of its parent, or of this node; null when there is none.</summary>
    protected Node? Find(ChildRef child, int k = 0) => child.Of(ParentOf(child), k);

    private Node? ParentOf(ChildRef child)
    {
        if (child.Member != null || child.ParentChildren != null)
            throw new InvalidOperationException($"{child} has no one parent to find: take the parent and use ChildRef.Of");
        if (child.NamedParent != null) return Engine.Find(child.NamedParent.NameFor(Node));
        return child.Parent == null ? Node : Find(child.Parent);
    }

    /// <summary>Starts a timed sequence owned by this behaviour; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    /// <summary>Stops every timed sequence this behaviour runs.</summary>
    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Calls an operation of this node by name after a delay in game seconds.</summary>
    protected void Invoke(string operation, float delay) => Engine.DelayedCalls.Add(Node, operation, delay);

    protected Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = MainCamera ?? throw new InvalidOperationException("no camera in the scene");
        return cam.ScreenToWorld(screen);
    }
}
