using System.Globalization;
using System.Numerics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Platform.Tweens;

/// <summary>What a tween changes on its node.</summary>
public enum TweenKind { Move, Scale, Rotate }

/// <summary>
/// Runs the tweens of every node (frame step 8), by game time.
///
/// The rules, as the game relies on them:
/// <list type="bullet">
/// <item>A tween waits out its delay, then takes its start value from the node and runs towards its
/// target. Axes that the request does not give are left alone (they keep whatever value they have).</item>
/// <item>When a tween starts (after its delay) while a started tween of the same kind runs on the same node,
/// the old one is dropped, unless both requests have equal parameters: then the new one is dropped and the
/// old one carries on (a script that asks for the same tween every frame does not restart it). Checking at
/// the start rather than at the request lets a script queue moves one after another with delays.
/// Different kinds (move, scale, rotate) run side by side.</item>
/// <item>A tween ends exactly on its target (a punch ends on its start value), and only then is its
/// completion operation called by name on its completion target. Looping tweens never end, so their
/// completion operation is never called.</item>
/// <item>Paused tweens keep their progress (delay included) and go on from there when resumed. A tween
/// whose node is not active in the hierarchy does not advance either, and goes on when the node is
/// active again. Tweens of a destroyed node are dropped.</item>
/// <item>Rotations are plain angles: a turn from 0 to -1040 goes almost three times round.</item>
/// </list>
/// A frame allocates nothing, and neither does a request once the pool has a free tween: tweens live
/// in pooled objects and keep their request by value.
/// </summary>
public sealed class TweenEngine
{
    /// <summary>The curve of a request that names none: the classic fast start and soft landing.</summary>
    public const EaseType DefaultEase = EaseType.EaseOutExpo;

    /// <summary>The duration of a request that gives neither time nor speed.</summary>
    public const float DefaultTime = 1f;

    // Frame times add up in floats: a 1 s tween at 1/60 s per frame lands after 60 frames even though
    // the sum is a hair short of 1.
    private const float Epsilon = 1e-5f;

    private readonly Clock _clock;
    private readonly Action<Node, string> _callByName;
    private readonly Action<string> _onError;
    private readonly List<TweenState> _tweens = new();
    private readonly Stack<TweenState> _pool = new();
    private bool _advancing;

    public TweenEngine(Clock clock, Action<Node, string> callByName, Action<string> onError)
    {
        _clock = clock;
        _callByName = callByName;
        _onError = onError;
    }

    /// <summary>Tweens alive on every node (waiting, running or paused).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (!t.Dead) n++;
            return n;
        }
    }

    // ================================================================ requests

    /// <summary>
    /// Asks for a tween of a node. Values the engine cannot use (a negative time or delay, a speed that is
    /// not above 0, a curve or loop type that does not exist, x or y for a rotation) are reported through
    /// the error callback and left out; the rest of the request still works.
    /// </summary>
    public void Start(Node node, TweenKind kind, in TweenRequest request)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Destroyed) return;
        var tw = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        tw.Node = node;
        tw.Kind = kind;
        tw.Request = request;
        Read(tw, request);
        tw.DelayLeft = tw.Delay;
        _tweens.Add(tw);
    }

    // The names in the reports are those of the parameters as the stage scripts know them.
    private void Read(TweenState tw, in TweenRequest r)
    {
        if (r.Position is { } v)
        {
            // a whole rotation: only the angle about z means anything there
            if (tw.Kind != TweenKind.Rotate)
            {
                SetAxis(tw, Axis.X, v.X);
                SetAxis(tw, Axis.Y, v.Y);
            }
            SetAxis(tw, Axis.Z, v.Z);
        }
        if (r.X is { } x)
        {
            if (tw.Kind == TweenKind.Rotate) Report(tw, "\"x\" ignored: nodes turn only about z");
            else SetAxis(tw, Axis.X, x);
        }
        if (r.Y is { } y)
        {
            if (tw.Kind == TweenKind.Rotate) Report(tw, "\"y\" ignored: nodes turn only about z");
            else SetAxis(tw, Axis.Y, y);
        }
        if (r.Z is { } z) SetAxis(tw, Axis.Z, z);

        tw.IsLocal = r.IsLocal ?? false;
        if (r.Time is { } time)
        {
            if (time >= 0) tw.Time = time;
            else Bad(tw, "time", time, "seconds, 0 or more");
        }
        if (r.Speed is { } speed)
        {
            if (speed > 0)
            {
                tw.Speed = speed;
                tw.UseSpeed = true;
            }
            else Bad(tw, "speed", speed, "a number above 0");
        }
        if (r.Delay is { } delay)
        {
            if (delay >= 0) tw.Delay = delay;
            else Bad(tw, "delay", delay, "seconds, 0 or more");
        }
        if (r.EaseType is { } ease)
        {
            if (Enum.IsDefined(ease)) tw.Ease = ease;
            else Report(tw, $"parameter \"easetype\" must be an easing curve, not {(int)ease} (ignored)");
        }
        if (r.LoopType is { } loop)
        {
            if (Enum.IsDefined(loop)) tw.Loop = loop;
            else Report(tw, $"parameter \"looptype\" must be none, loop or pingPong, not {(int)loop} (ignored)");
        }
        tw.OnComplete = r.OnComplete;
        tw.OnCompleteTarget = r.OnCompleteTarget;
    }

    private enum Axis { X, Y, Z }

    private static void SetAxis(TweenState tw, Axis axis, float value)
    {
        switch (axis)
        {
            case Axis.X: tw.Axes.X = value; tw.HasX = true; break;
            case Axis.Y: tw.Axes.Y = value; tw.HasY = true; break;
            default: tw.Axes.Z = value; tw.HasZ = true; break;
        }
    }

    // NaN fails every comparison, so it lands here too
    private void Bad(TweenState tw, string name, float value, string expected) =>
        Report(tw, $"parameter \"{name}\" must be {expected}, not {value.ToString(CultureInfo.InvariantCulture)} (ignored)");

    private void Report(TweenState tw, string what) =>
        _onError($"{KindName(tw.Kind)} tween on \"{tw.Node.Name}\": {what}");

    private static string KindName(TweenKind kind) => kind switch
    {
        TweenKind.Move => "move",
        TweenKind.Scale => "scale",
        _ => "rotate",
    };

    // ================================================================ per node

    /// <summary>Holds every tween of the node where it is; <see cref="Resume"/> lets them go on.</summary>
    public void Pause(Node node)
    {
        foreach (var t in _tweens) if (t.Node == node && !t.Dead) t.Paused = true;
    }

    public void Resume(Node node)
    {
        foreach (var t in _tweens) if (t.Node == node && !t.Dead) t.Paused = false;
    }

    /// <summary>Drops every tween of the node where it is, without calling completions.</summary>
    public void Stop(Node node)
    {
        foreach (var t in _tweens) if (t.Node == node) t.Dead = true;
        Compact();
    }

    /// <summary>
    /// True while the node has a tween that is not paused, counting one that still waits out its delay
    /// (tyres turn from the moment their truck is sent off). A node that is inactive keeps its tweens,
    /// so they still count.
    /// </summary>
    public bool IsRunning(Node node)
    {
        foreach (var t in _tweens) if (t.Node == node && !t.Dead && !t.Paused) return true;
        return false;
    }

    /// <summary>Tweens alive on the node (waiting, running or paused).</summary>
    public int CountOf(Node node)
    {
        var n = 0;
        foreach (var t in _tweens) if (t.Node == node && !t.Dead) n++;
        return n;
    }

    /// <summary>The node was destroyed or its scene unloaded: its tweens go.</summary>
    public void RemoveNode(Node node) => Stop(node);

    /// <summary>Drops every tween (tests, engine reset).</summary>
    public void Clear()
    {
        foreach (var t in _tweens) t.Dead = true;
        Compact();
    }

    // ================================================================ the frame

    /// <summary>Advances every tween by this frame's game time. Tweens asked for during this call wait for the next frame.</summary>
    public void Advance()
    {
        var dt = _clock.DeltaTime;
        _advancing = true;
        try
        {
            var count = _tweens.Count;
            // First the tweens whose delay runs out: they take over from the node as it was at the end of
            // the last frame, before any other tween of theirs moves it again.
            for (var i = 0; i < count; i++)
            {
                var tw = _tweens[i];
                if (tw.Started || !CanAdvance(tw)) continue;
                tw.DelayLeft -= dt;
                if (tw.DelayLeft > Epsilon) continue;
                // the part of the frame after the delay ran out already counts
                tw.FirstStep = Math.Max(0, -tw.DelayLeft);
                tw.DelayLeft = 0;
                Begin(tw, dt);
            }
            for (var i = 0; i < count; i++)
            {
                var tw = _tweens[i];
                if (!tw.Started) continue;
                var step = dt;
                if (tw.FirstStep >= 0)
                {
                    step = tw.FirstStep;
                    tw.FirstStep = -1; // a tween paused by a completion call in this frame goes on with whole frames
                }
                if (!CanAdvance(tw)) continue;
                Step(tw, step);
            }
        }
        finally
        {
            _advancing = false;
        }
        Compact();
    }

    private static bool CanAdvance(TweenState tw)
    {
        if (tw.Dead) return false;
        if (tw.Node.Destroyed) { tw.Dead = true; return false; }
        return !tw.Paused && tw.Node.ActiveInHierarchy;
    }

    private void Step(TweenState tw, float dt)
    {
        tw.Elapsed += dt;

        if (tw.Loop == LoopType.None)
        {
            if (tw.Elapsed >= tw.Duration - Epsilon)
            {
                Finish(tw);
                return;
            }
            Apply(tw, tw.Elapsed / tw.Duration);
            return;
        }

        if (tw.Duration <= Epsilon)
        {
            // a looping tween with nothing to run holds its target
            Apply(tw, 1);
            return;
        }
        if (tw.Elapsed >= tw.Duration)
        {
            var cycles = (long)(tw.Elapsed / tw.Duration);
            tw.Elapsed -= (float)(cycles * (double)tw.Duration);
            if (tw.Elapsed < 0) tw.Elapsed = 0;
            if (tw.Loop == LoopType.PingPong && (cycles & 1) == 1) tw.Reverse = !tw.Reverse;
        }
        var p = tw.Elapsed / tw.Duration;
        Apply(tw, tw.Reverse ? 1 - p : p);
    }

    /// <summary>
    /// The tween starts: the same-kind rule, the start value, the duration. A tween it replaces that would
    /// have ended in this very frame is let land first (with its completion), so moves queued with
    /// delays meet end to end.
    /// </summary>
    private void Begin(TweenState tw, float dt)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            var other = _tweens[i];
            if (!SameSlot(tw, other)) continue;
            if (other.Request.Equals(tw.Request))
            {
                tw.Dead = true;
                return;
            }
        }
        for (var i = 0; i < _tweens.Count; i++)
        {
            var other = _tweens[i];
            if (!SameSlot(tw, other)) continue;
            var landsNow = other.Loop == LoopType.None && !other.Paused && other.Node.ActiveInHierarchy &&
                           other.Elapsed + dt >= other.Duration - Epsilon;
            if (landsNow) Finish(other);
            else other.Dead = true;
        }

        tw.Started = true;
        tw.Elapsed = 0;
        var node = tw.Node;
        tw.From = tw.Kind switch
        {
            TweenKind.Move => tw.IsLocal ? node.LocalPosition : node.Position,
            TweenKind.Scale => node.LocalScale, // scale is always the node's own
            _ => new Vector3(0, 0, tw.IsLocal ? node.LocalRotation : node.Rotation),
        };
        var to = tw.From;
        if (tw.HasX) to.X = tw.Axes.X;
        if (tw.HasY) to.Y = tw.Axes.Y;
        if (tw.HasZ) to.Z = tw.Axes.Z;
        tw.To = to;
        if (tw.UseSpeed)
        {
            // distance in the tween's own space: a length for moves and scales, degrees for turns
            var distance = tw.Kind == TweenKind.Rotate ? MathF.Abs(to.Z - tw.From.Z) : (to - tw.From).Length();
            tw.Duration = distance / tw.Speed;
        }
        else tw.Duration = tw.Time;
    }

    /// <summary>Another started tween of the same kind on the same node.</summary>
    private static bool SameSlot(TweenState tw, TweenState other) =>
        other != tw && !other.Dead && other.Started && other.Node == tw.Node && other.Kind == tw.Kind;

    private void Finish(TweenState tw)
    {
        Apply(tw, 1);
        tw.Dead = true;
        var op = tw.OnComplete;
        if (string.IsNullOrEmpty(op)) return;
        var target = tw.OnCompleteTarget ?? tw.Node;
        if (target.Destroyed) return;
        try { _callByName(target, op); }
        catch (Exception e)
        {
            _onError($"{KindName(tw.Kind)} tween on \"{tw.Node.Name}\": completion \"{op}\" on \"{target.Name}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Puts the node where the curve says for progress <paramref name="p"/> (0..1).</summary>
    private static void Apply(TweenState tw, float p)
    {
        Vector3 v;
        if (tw.Ease == EaseType.Punch)
        {
            // a punch takes the way to the target as its amplitude and comes back to the start
            v = p <= 0 || p >= 1 ? tw.From : tw.From + (tw.To - tw.From) * Easing.Punch(p);
        }
        else if (p >= 1) v = tw.To;
        else if (p <= 0) v = tw.From;
        else v = tw.From + (tw.To - tw.From) * Easing.Evaluate(tw.Ease, p);

        var node = tw.Node;
        switch (tw.Kind)
        {
            case TweenKind.Move:
                if (!(tw.HasX || tw.HasY || tw.HasZ)) return;
                var pos = tw.IsLocal ? node.LocalPosition : node.Position;
                if (tw.HasX) pos.X = v.X;
                if (tw.HasY) pos.Y = v.Y;
                if (tw.HasZ) pos.Z = v.Z;
                if (tw.IsLocal) node.LocalPosition = pos; else node.Position = pos;
                break;
            case TweenKind.Scale:
                if (!(tw.HasX || tw.HasY || tw.HasZ)) return;
                var s = node.LocalScale;
                if (tw.HasX) s.X = v.X;
                if (tw.HasY) s.Y = v.Y;
                if (tw.HasZ) s.Z = v.Z;
                node.LocalScale = s;
                break;
            default:
                if (!tw.HasZ) return;
                if (tw.IsLocal) node.LocalRotation = v.Z; else node.Rotation = v.Z;
                break;
        }
    }

    /// <summary>Takes finished tweens out of the list (keeping the order of the rest) and back to the pool.</summary>
    private void Compact()
    {
        if (_advancing) return; // Advance compacts when it is done
        var w = 0;
        for (var r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Dead)
            {
                t.Reset();
                _pool.Push(t);
            }
            else _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>One tween: what was asked for, and how far it has got.</summary>
    private sealed class TweenState
    {
        public Node Node = null!;
        public TweenKind Kind;
        public TweenRequest Request;

        public bool HasX, HasY, HasZ;
        public Vector3 Axes;
        public bool IsLocal;
        public bool UseSpeed;
        public float Speed;
        public float Time = DefaultTime;
        public float Delay;
        public EaseType Ease = DefaultEase;
        public LoopType Loop;
        public string? OnComplete;
        public Node? OnCompleteTarget;

        public bool Started, Paused, Dead, Reverse;
        public float DelayLeft, Elapsed, Duration;
        public float FirstStep = -1; // the time left of the frame in which the delay ran out
        public Vector3 From, To;

        public void Reset()
        {
            Node = null!;
            Request = default;
            HasX = HasY = HasZ = false;
            Axes = default;
            IsLocal = UseSpeed = false;
            Speed = 0;
            Time = DefaultTime;
            Delay = 0;
            Ease = DefaultEase;
            Loop = LoopType.None;
            OnComplete = null;
            OnCompleteTarget = null;
            Started = Paused = Dead = Reverse = false;
            DelayLeft = Elapsed = Duration = 0;
            FirstStep = -1;
            From = To = default;
        }
    }
}
