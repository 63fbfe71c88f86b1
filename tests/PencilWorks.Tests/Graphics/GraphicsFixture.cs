using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Graphics;

/// <summary>A real engine with one node carrying the component under test.</summary>
internal sealed class GraphicsFixture
{
    public const float Dt = 1f / 60f;

    public GraphicsFixture(int seed = 1)
    {
        Engine = new Engine(new EngineOptions { Seed = seed });
        Engine.Trace.Listener = line => TraceLines.Add(line);
    }

    public Engine Engine { get; }
    public List<string> TraceLines { get; } = new();

    public int TraceCount(string ev) => TraceLines.Count(l => l.Contains($"\"ev\":\"{ev}\"", StringComparison.Ordinal));

    public Node Spawn(string name, Vector3 pos, params Component[] components)
    {
        var n = new Node(name) { LocalPosition = pos };
        foreach (var c in components) n.Add(c);
        Engine.Spawn(n);
        return n;
    }

    public void Frames(int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++) Engine.Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames, float dt = Dt)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Engine.Frame(dt);
        }
        return done();
    }
}

/// <summary>A behaviour that counts the operations called on its node.</summary>
public sealed class OpCounter : Behaviour
{
    public int Done;
    public int Other;
    public void AnimDone() => Done++;
    public void SomethingElse() => Other++;
}
