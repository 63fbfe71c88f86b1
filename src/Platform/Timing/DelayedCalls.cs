/*
 * Holds operation names with the node each is meant for and the game time it falls due, and hands
 * them to the callback given at construction. RunDue tests them against the clock, so it sees a
 * delay as elapsed only after the clock has advanced.
 */
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Timing;

/// <summary>Operations called by name on a node after a delay in game seconds.</summary>
public sealed class DelayedCalls
{
    private readonly struct Pending
    {
        public Pending(Node node, string op, double due) { Node = node; Op = op; Due = due; }
        public readonly Node Node;
        public readonly string Op;
        public readonly double Due;
    }

    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private readonly Clock _clock;
    private readonly Action<Node, string> _call;

    public DelayedCalls(Clock clock, Action<Node, string> call)
    {
        _clock = clock;
        _call = call;
    }

    public int Count => _pending.Count;

    public void Add(Node node, string op, float delay) => _pending.Add(new Pending(node, op, _clock.GameTime + Math.Max(0, delay)));

    public void Clear() => _pending.Clear();

    /// <summary>
    /// Due entries leave _pending before the callback runs, so a call added from inside it waits
    /// for the next RunDue. An entry whose node is destroyed or inactive is dropped, not postponed.
    /// </summary>
    public void RunDue()
    {
        if (_pending.Count == 0) return;
        for (var i = 0; i < _pending.Count; i++)
            if (_pending[i].Due <= _clock.GameTime + 1e-9) _due.Add(_pending[i]);
        if (_due.Count == 0) return;
        _pending.RemoveAll(p => p.Due <= _clock.GameTime + 1e-9);
        foreach (var p in _due)
            if (!p.Node.Destroyed && p.Node.ActiveInHierarchy) _call(p.Node, p.Op);
        _due.Clear();
    }
}
