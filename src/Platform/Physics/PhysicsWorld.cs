using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Physics;

/// <summary>The 2D physics world over Aether.Physics2D, stepped in fixed steps of 0.02 s. TO BE COMPLETED.</summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private readonly Engine _engine;
    public PhysicsWorld(Engine engine) { _engine = engine; }
    public void Register(Component component) { _ = _engine; }
    public void Unregister(Component component) { }
    public void Step(float gameDt) { }
}
