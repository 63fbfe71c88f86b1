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
