namespace PencilWorks.Platform.Scenes;

/// <summary>The key under which a scene file gives this component ("sprite", "hit", "body" ...).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneKeyAttribute : Attribute
{
    public SceneKeyAttribute(string key) { Key = key; }
    public string Key { get; }
}

/// <summary>
/// Marks a text field of a behaviour that names an operation called on the node in another field
/// (a button's <c>TouchUp</c> on its <c>targetObject</c>); <c>validate</c> checks the name exists.
/// An empty target field name means the node that carries the component itself (a sprite
/// animation's <c>OnComplete</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CallsOperationAttribute : Attribute
{
    public CallsOperationAttribute(string targetField) { TargetField = targetField; }
    public string TargetField { get; }
}

/// <summary>
/// Names a node that a behaviour looks up by name while it runs (a gauge needle turns the gear
/// "GearC"); <c>validate</c> reports a scene that carries the behaviour but has no node of that name.
/// Subclasses inherit it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class FindsNodeAttribute : Attribute
{
    public FindsNodeAttribute(string name) { Name = name; }
    public string Name { get; }
}

/// <summary>Marks a text field that names a sound clip, so that the loader checks it exists.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ClipNameAttribute : Attribute { }

/// <summary>Marks a text field that names a piece of art, so that the loader checks it exists.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ArtNameAttribute : Attribute { }

/// <summary>A property that scene files do not set (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotInSceneAttribute : Attribute { }

/// <summary>
/// The sensible range of a number a scene file sets (each part of a vector): <c>validate</c> reports a
/// value outside it, so a slip such as two billion particles is found before a stage stalls on it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SaneRangeAttribute : Attribute
{
    public SaneRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }
}

/// <summary>
/// A list or array a scene must fill: <c>validate</c> reports it when the scene leaves it empty, so a
/// stage that waits on its entries (pictures to fade in) is not shipped with none to wait on.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotEmptyAttribute : Attribute { }

/// <summary>
/// Marks a behaviour that may load its own scene again by name (a stage's next round). A host that builds
/// scenes ahead keeps such a scene built once more while it is on screen; other scenes are built only
/// as the scene ahead. Subclasses inherit it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ReloadsItsSceneAttribute : Attribute
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Marked = new();

    /// <summary>Whether a behaviour of the scene is marked: the scene may load itself again by name.</summary>
    public static bool On(Scene scene)
    {
        foreach (var n in scene.AllNodes())
            foreach (var c in n.Components)
                if (Marked.GetOrAdd(c.GetType(), t => IsDefined(t, typeof(ReloadsItsSceneAttribute), inherit: true))) return true;
        return false;
    }
}
