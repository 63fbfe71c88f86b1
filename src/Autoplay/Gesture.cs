using System.Numerics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Autoplay;

/// <summary>A pointer gesture played over several frames: a tap or a drag along a gentle curve.</summary>
internal sealed class Gesture
{
    private readonly Vector3[] _path;   // world points, one per frame after the press
    private readonly int _holdFrames;   // frames the pointer stays down at the end
    private int _frame = -1;
    private readonly Node? _node;
    private readonly Behaviour? _task;  // a drag's behaviour: once it is gone the item has arrived
    private object _target;
    private readonly Vector2 _screen;   // a screen-space tap's point (overlay buttons)
    private Vector2 _last;
    private bool _stayPut;              // a hold: the finger stays where it pressed on the glass

    private Gesture(Node node, Vector3[] path, int holdFrames, string describe, Behaviour? task = null)
    {
        _node = node;
        _task = task;
        _target = node;
        _path = path;
        _holdFrames = holdFrames;
        Describe = describe;
    }

    private Gesture(object target, Vector2 screen, int frames, string describe)
    {
        _target = target;
        _screen = screen;
        _path = new Vector3[frames];
        Describe = describe;
        ScreenSpace = true;
    }

    public string Describe { get; }
    public object Target => _target;

    /// <summary>A tap on the overlay (screen pixels), not on the scene: it outlives scene changes.</summary>
    public bool ScreenSpace { get; }

    /// <summary>A tap at a screen point (an overlay button), held for a few frames as a finger would.</summary>
    public static Gesture ScreenTap(object target, Vector2 screen, Random rng, string describe) =>
        new(target, screen, 5 + rng.Next(5), describe);

    /// <summary>Lets go at once, if the pointer is down (the gesture is dropped).</summary>
    public void Abort(Engine engine)
    {
        if (_frame >= 0) engine.Input.MouseUp(_last);
    }

    /// <summary>
    /// A tap on <paramref name="node"/>, held for a few frames. <paramref name="task"/>, when given, is what
    /// the tap answers (a button's highlight): a new one is a new task, even on the same node.
    /// </summary>
    public static Gesture Tap(Node node, Vector3 at, Random rng, string describe, object? task = null)
    {
        var frames = 5 + rng.Next(5);
        var path = new Vector3[frames];
        for (var i = 0; i < frames; i++) path[i] = at;
        var g = new Gesture(node, path, 0, describe);
        if (task != null) g._target = task;
        return g;
    }

    /// <summary>
    /// A press at <paramref name="at"/> kept down for <paramref name="frames"/> frames, then let go; it
    /// lets go at once when the node is switched off (the held control has done its work and gone). The
    /// finger stays on the spot of the screen it pressed, so a control that stays put in the picture
    /// while the view pans or follows a vehicle stays under it.
    /// </summary>
    public static Gesture Hold(Node node, Vector3 at, int frames, string describe)
    {
        var path = new Vector3[Math.Max(1, frames)];
        for (var i = 0; i < path.Length; i++) path[i] = at;
        return new Gesture(node, path, 0, describe) { _stayPut = true };
    }

    /// <summary>
    /// A drag from <paramref name="from"/> to <paramref name="to"/>, easing in and out, bowed a little. Given
    /// the drag's behaviour (<paramref name="task"/>), the finger lets go soon after it is gone: an item that
    /// arrives in a region stays in sight, so its node alone cannot tell.
    /// </summary>
    public static Gesture Drag(Node node, Vector3 from, Vector3 to, Random rng, string describe, Behaviour? task = null)
    {
        var length = Vector3.Distance(from, to);
        var frames = Math.Clamp((int)(length * 9) + 30 + rng.Next(15), 30, 120);
        var dir = to - from;
        var normal = length > 0 ? new Vector3(-dir.Y, dir.X, 0) / length : Vector3.Zero;
        var bow = (float)(rng.NextDouble() * 0.8 - 0.4) * Math.Min(1.5f, length * 0.15f);
        var path = new Vector3[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = (i + 1) / (float)frames;
            var e = t * t * (3 - 2 * t);
            path[i] = from + dir * e + normal * (bow * 4 * e * (1 - e));
        }
        return new Gesture(node, path, 8, describe, task);
    }

    /// <summary>
    /// A press at <paramref name="from"/>, a short carry to a circle round <paramref name="centre"/>, then
    /// round and round it for <paramref name="frames"/> frames, as a child scrubs; it lets go at once when
    /// <paramref name="task"/> is gone (the tool is used up).
    /// </summary>
    public static Gesture Scrub(Node node, Vector3 from, Vector3 centre, float radius, int frames, Random rng, string describe, Behaviour task)
    {
        const int approach = 20;
        var phase = (float)(rng.NextDouble() * MathF.Tau);
        var turnsPerFrame = MathF.Tau / (50 + rng.Next(20));
        var start = centre + new Vector3(MathF.Cos(phase), MathF.Sin(phase), 0) * radius;
        var path = new Vector3[approach + Math.Max(1, frames)];
        for (var i = 0; i < approach; i++)
        {
            var t = (i + 1) / (float)approach;
            path[i] = Vector3.Lerp(from, start, t * t * (3 - 2 * t));
        }
        for (var i = approach; i < path.Length; i++)
        {
            var a = phase + (i - approach) * turnsPerFrame;
            path[i] = centre + new Vector3(MathF.Cos(a), MathF.Sin(a) * 0.6f, 0) * radius;
        }
        return new Gesture(node, path, 0, describe, task);
    }

    /// <summary>Feeds this frame's pointer event; false once the gesture is over.</summary>
    public bool Step(Engine engine)
    {
        var input = engine.Input;
        if (ScreenSpace)
        {
            _frame++;
            _last = _screen;
            if (_frame == 0) { input.MouseDown(_screen); return true; }
            if (_frame < _path.Length) return true;
            input.MouseUp(_screen);
            return false;
        }
        var cam = engine.MainCamera;
        var node = _node!;
        if (cam == null) return false;
        _frame++;
        Vector2 Screen(Vector3 w) => _last = _stayPut && _frame > 0 ? _last : cam.WorldToScreen(w, input.ScreenSize);
        if (_frame == 0)
        {
            input.MouseDown(Screen(_path.Length > 0 ? _path[0] : node.Position));
            return true;
        }
        var i = _frame - 1;
        // a drag that has landed (the item is gone) lets go at once
        var landed = !node.ActiveInHierarchy || node.Destroyed || _task is { Destroyed: true };
        if (i < _path.Length && !landed)
        {
            input.MouseMove(Screen(_path[i]));
            return true;
        }
        if (i < _path.Length + _holdFrames && !landed) return true;
        input.MouseUp(Screen(_path[^1]));
        return false;
    }
}
