/*
 * Drives iterators as timed sequences against the shared clock. Start runs a new sequence at once
 * up to its first wait and parks it in _started; the next Resume moves it to _running and from
 * then on tests its wait on each pass. Step does the advancing for both and records the next wait
 * in the sequence's resume fields. Stopping only sets Finished, and Resume later removes the
 * entry, so the clock must advance and Resume must run for anything to progress.
 */
using System.Collections;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Timing;

/// <summary>A running timed sequence (a C# iterator). It stops with its behaviour or node.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }
    /// <summary>
    /// The innermost nested iterator is on top; the ones below wait until it has run out.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAtGame = double.NegativeInfinity;
    internal double ResumeAtReal = double.NegativeInfinity;
    internal long ResumeFrame;
    internal WaitUntil? Until;
    public bool Finished { get; internal set; }

    public void Stop() => Finished = true;
}

/// <summary>Runs the timed sequences of every behaviour, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _started = new();
    private readonly Clock _clock;
    private readonly Action<string>? _onError;

    public SequenceRunner(Clock clock, Action<string>? onError = null)
    {
        _clock = clock;
        _onError = onError;
    }

    /// <summary>
    /// Stopped sequences still count until the next Resume removes them.
    /// </summary>
    public int Count => _running.Count + _started.Count;

    /// <summary>Starts a sequence; it runs up to its first wait before this returns.</summary>
    public Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, routine);
        Step(seq);
        if (!seq.Finished) _started.Add(seq);
        return seq;
    }

    /// <summary>
    /// Sets flags without removing entries, so a sequence may call this while Resume is walking
    /// _running.
    /// </summary>
    public void StopAll(Behaviour owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.Finished = true;
        foreach (var s in _started) if (s.Owner == owner) s.Finished = true;
    }

    public void StopAll(Node node)
    {
        foreach (var s in _running) if (s.Owner.Node == node) s.Finished = true;
        foreach (var s in _started) if (s.Owner.Node == node) s.Finished = true;
    }

    public void Clear()
    {
        _running.Clear();
        _started.Clear();
    }

    /// <summary>Resumes every sequence whose wait has elapsed.</summary>
    public void Resume()
    {
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            // An inactive node ends its sequence for good; activating the node again does not
            // bring it back.
            if (s.Finished || !Alive(s)) { s.Finished = true; continue; }
            if (_clock.Frame < s.ResumeFrame) continue;
            // Unset times are negative infinity and pass at once. The small tolerance keeps
            // rounding in the summed times from costing an extra frame.
            if (_clock.GameTime < s.ResumeAtGame - 1e-9) continue;
            if (_clock.RealTime < s.ResumeAtReal - 1e-9) continue;
            if (s.Until != null && !s.Until.Condition()) continue;
            Step(s);
        }
        _running.RemoveAll(static s => s.Finished);
    }

    private static bool Alive(Sequence s) =>
        !s.Owner.Destroyed && s.Owner.Node != null && !s.Owner.Node.Destroyed && s.Owner.Node.ActiveInHierarchy;

    private void Step(Sequence s)
    {
        s.Until = null;
        s.ResumeAtGame = double.NegativeInfinity;
        s.ResumeAtReal = double.NegativeInfinity;
        while (s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _onError?.Invoke($"timed sequence of {s.Owner.GetType().Name} on \"{s.Owner.Node?.Name}\" failed: {e.Message}");
                s.Finished = true;
                return;
            }
            // The routine may have stopped its own sequence during MoveNext; what it yielded is
            // then ignored.
            if (s.Finished) return;
            // A finished nested iterator hands back to its parent within the same step, so nesting
            // costs no extra frame.
            if (!moved) { s.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                case Wait w:
                    s.ResumeFrame = _clock.Frame + 1;
                    // The wait counts from the current clock time: 0.5 s begun at game time 2.0
                    // ends on the first later frame at 2.5 or beyond.
                    if (w.Duration > 0)
                    {
                        if (w.Real) s.ResumeAtReal = _clock.RealTime + w.Duration;
                        else s.ResumeAtGame = _clock.GameTime + w.Duration;
                    }
                    return;
                case WaitUntil u:
                    s.ResumeFrame = _clock.Frame + 1;
                    s.Until = u;
                    return;
                default:
                    // null or anything else: the next frame
                    s.ResumeFrame = _clock.Frame + 1;
                    return;
            }
        }
        s.Finished = true;
    }
}
