namespace PencilWorks.Platform.Scenes;

/// <summary>Builds scenes by build index or name (the YAML loader in the shipped game).</summary>
public interface ISceneSource
{
    /// <summary>The name of the scene at a build index, if the scene list has one there.</summary>
    bool TryGetName(int buildIndex, out string name);

    /// <summary>The build index of a scene name (-1 for scenes outside the list).</summary>
    bool TryGetIndex(string name, out int buildIndex);

    /// <summary>Builds the scene whole or throws <see cref="SceneLoadException"/>; nothing is half-built.</summary>
    Scene Build(string name, int buildIndex, Hosting.Engine engine);
}

/// <summary>
/// Scenes built ahead of their load (the window builds the scene likely to come next while the one on
/// screen runs): a load takes the one built for it instead of building the scene at the switch.
/// </summary>
public interface IScenesAhead
{
    /// <summary>
    /// The scene built ahead for this request, handed over once; null when there is none, and the load
    /// builds the scene itself. Never throws: a scene that could not be built ahead is left to the load.
    /// </summary>
    Scene? Take(SceneRequest request);
}

public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A scene whose file does not exist yet.</summary>
public sealed class SceneNotBuiltException : Exception
{
    public SceneNotBuiltException(int index, string name)
        : base(index >= 0 ? $"scene {index} is not built yet" : $"scene \"{name}\" is not built yet")
    {
        Index = index;
        SceneName = name;
    }

    public int Index { get; }
    public string SceneName { get; }
}

/// <summary>A pending scene load: carried out at the end of the frame in which it was requested.</summary>
public readonly record struct SceneRequest(int Index, string Name, string How);
