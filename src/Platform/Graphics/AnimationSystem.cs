using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>Advances sprite animations, node animation clips and particles (frame step 9). TO BE COMPLETED.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly Engine _engine;
    public AnimationSystem(Engine engine) { _engine = engine; }
    public void Register(Component component) { _ = _engine; }
    public void Unregister(Component component) { }
    public void Advance(float dt) { }
}
