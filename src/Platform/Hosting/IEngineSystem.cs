using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Hosting;

/// <summary>A part of the engine that keeps track of components of its kind as they come and go.</summary>
public interface IEngineSystem
{
    /// <summary>A component entered a running scene.</summary>
    void Register(Component component);

    /// <summary>A component was removed (destroyed, or its scene unloaded).</summary>
    void Unregister(Component component);
}
