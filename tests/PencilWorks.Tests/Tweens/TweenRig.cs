using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Tweens;

/// <summary>A real engine with a few nodes, stepped at 60 frames a second; errors are collected, not printed.</summary>
internal sealed class TweenRig
{
    public const float Dt = 1f / 60f;

    public TweenRig()
    {
        Engine = new Engine();
        Engine.Log.Output = null;
        Engine.Log.Captured = Log;
    }

    public Engine Engine { get; }
    public List<string> Log { get; } = new();
    public IEnumerable<string> Errors => Log.Where(l => l.StartsWith("error:", StringComparison.Ordinal));

    public Node Spawn(string name, float x = 0, float y = 0, float z = 0)
    {
        var n = new Node(name) { LocalPosition = new Vector3(x, y, z) };
        Engine.Spawn(n);
        return n;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Frame(Dt);
    }

    /// <summary>Runs whole frames for about this many seconds of game time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>Runs frames until the condition holds; returns how many it took (fails after the limit).</summary>
    public int FramesUntil(Func<bool> condition, int limit = 10_000)
    {
        for (var i = 1; i <= limit; i++)
        {
            Engine.Frame(Dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} frames");
    }
}

/// <summary>Records, each time its operation is called, what the watched node looked like at that moment.</summary>
internal sealed class CompletionProbe : Behaviour
{
    public readonly List<(Vector3 Pos, Vector3 Scale, float Rot)> Calls = new();
    public Node? Watched;

    private void Landed()
    {
        var n = Watched ?? Node;
        Calls.Add((n.Position, n.LocalScale, n.Rotation));
    }

    private void Other() => OtherCalls++;

    public int OtherCalls;
}
