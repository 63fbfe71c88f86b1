namespace PencilWorks.Platform.Scenes;

/// <summary>A part a node carries: a sprite, a hit area, a body, a behaviour...</summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public bool Destroyed { get; internal set; }

    /// <summary>The engine of the scene this component lives in (null before it is placed in a scene).</summary>
    public Hosting.Engine? EngineOrNull => Node?.Scene?.Engine;

    public Hosting.Engine Engine =>
        EngineOrNull ?? throw new InvalidOperationException($"{GetType().Name} on \"{Node?.Name}\" is not in a running scene");

    /// <summary>Called when the component is attached to its node.</summary>
    protected internal virtual void Attached() { }

    /// <summary>Called when the component is removed for good (destroyed or its scene unloaded).</summary>
    protected internal virtual void Detached() { }

    /// <summary>Removes the component at the end of the frame; from now on it does nothing.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        var engine = EngineOrNull;
        if (engine != null) engine.OnComponentDestroyed(this);
        else { Node?.RemoveComponent(this); Detached(); }
    }
}
