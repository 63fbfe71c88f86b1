using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Physics;

/// <summary>A real engine with a flat ground whose top is at y = 0, and helpers to run it.</summary>
public sealed class PhysicsScene
{
    public PhysicsScene(bool ground = true)
    {
        Engine = new Engine();
        Engine.Log.Output = null;
        Engine.Log.Captured = new List<string>();
        if (ground)
        {
            Ground = new Node("Ground") { LocalPosition = new Vector3(0, -0.5f, 0) };
            Ground.Add(new RigidBody { Kind = BodyKind.Static, Size = new Vector2(200, 1) });
            Engine.Spawn(Ground);
        }
    }

    public Engine Engine { get; }
    public Node? Ground { get; }
    public PhysicsWorld World => Engine.Physics;

    public Node Spawn(string name, Vector3 position, params Component[] components)
    {
        var n = new Node(name) { LocalPosition = position };
        foreach (var c in components) n.Add(c);
        Engine.Spawn(n);
        return n;
    }

    /// <summary>Runs frames of <paramref name="dt"/> for about <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds, float dt = 1 / 60f)
    {
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < frames; i++) Engine.Frame(dt);
    }

    /// <summary>Runs frames until at least one physics step has happened.</summary>
    public void RunOneStep()
    {
        var before = World.StepCount;
        for (var i = 0; i < 10 && World.StepCount == before; i++) Engine.Frame(1 / 60f);
        Assert.Equal(before + 1, World.StepCount);
    }
}

/// <summary>Writes down every body that a trigger area on its node reports.</summary>
public sealed class TriggerLog : Behaviour
{
    public readonly List<(Node Node, string Tag, Vector3 Position, long Frame)> Entries = new();

    protected override void OnTriggerEnter(Node other) =>
        Entries.Add((other, other.Tag, other.Position, Engine.Clock.Frame));
}
