using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Hosting;

/// <summary>A hit area met by a camera ray, at its distance from the camera.</summary>
public readonly record struct RayHit(HitArea Area, float Distance)
{
    public Node Node => Area.Node;
}

/// <summary>
/// Where every pointer goes each frame, whatever reported it (the window, an input script, the autoplay
/// player). First the overlay: while a panel is up it takes every press, and a press on a banner that
/// can be pressed is the banner's; such a gesture stays the overlay's until it is released, and the
/// game hears nothing of it. A panel that comes up in the middle of a game gesture ends that gesture
/// for the game (a mouse release, a cancelled finger); the rest of it is the overlay's. The mouse and
/// each finger are gestures of their own. What is left is the game's: a press of the primary pointer
/// goes to the node whose hit area is nearest along the main camera's ray, every later frame while
/// held is a drag of that node, and the release, wherever it is, goes to the node that was pressed.
/// </summary>
internal sealed class PointerRouting
{
    private enum PointerEvent { Down, Drag, Up }

    private readonly Engine _engine;
    private readonly List<HitArea> _hitAreas;
    private readonly List<Behaviour> _dispatch = new();
    private readonly List<RayHit> _hits = new();
    private static readonly Comparison<RayHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);
    private Node? _pressed;
    private bool _mouseToOverlay;
    private readonly List<int> _fingersToOverlay = new();

    public PointerRouting(Engine engine, List<HitArea> hitAreas)
    {
        _engine = engine;
        _hitAreas = hitAreas;
    }

    /// <summary>The node currently held by the primary pointer, if any.</summary>
    public Node? Pressed => _pressed;

    private InputState Input => _engine.Input;

    /// <summary>The held node went away: its gesture ends without a release.</summary>
    public void Forget(Node node)
    {
        if (_pressed == node) _pressed = null;
    }

    /// <summary>Drops the held node if it was destroyed (a scene was unloaded under it).</summary>
    public void ForgetDestroyed()
    {
        if (_pressed != null && _pressed.Destroyed) _pressed = null;
    }

    /// <summary>
    /// Gives the overlay the gestures it takes and leaves the game's view of the input with the rest
    /// (frame step 2): while a panel is up that is no more than the ends of the game's own gestures.
    /// Runs also while paused (a full-screen ad's close button).
    /// </summary>
    public void RouteOverlay()
    {
        var overlay = _engine.Overlay;
        var blocked = overlay.BlocksInput;
        // most frames nothing is on the overlay and it holds no gesture: the game hears everything
        if (overlay.IsEmpty && !_mouseToOverlay && _fingersToOverlay.Count == 0) return;
        var size = Input.ScreenSize;

        // ---- the mouse
        if (_mouseToOverlay)
        {
            Input.HideMouseFromGame();
            if (!Input.RawMouseHeld)
            {
                _mouseToOverlay = false;
                overlay.PointerUp(Input.MousePosition, size);
            }
        }
        else if (Input.RawMousePressed)
        {
            var at = Input.MousePosition;
            if (overlay.PointerDown(at, size))
            {
                Input.HideMouseFromGame();
                if (Input.RawMouseHeld) _mouseToOverlay = true;
                else overlay.PointerUp(at, size); // pressed and released within the frame: a tap
            }
        }
        else if (blocked && Input.MouseHeld)
        {
            // a panel came up in the middle of the game's gesture: it ends for the game here
            Input.EndMouseForGame();
            _mouseToOverlay = true;
        }

        // ---- the fingers, each one by itself
        var raw = Input.RawTouches;
        if (raw.Count > 0 || _fingersToOverlay.Count > 0)
        {
            var game = Input.GameTouches;
            game.Clear();
            foreach (var t in raw)
            {
                var ends = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                var mine = _fingersToOverlay.IndexOf(t.FingerId);
                if (mine >= 0)
                {
                    if (ends)
                    {
                        _fingersToOverlay.RemoveAt(mine);
                        overlay.PointerUp(t.Position, size);
                    }
                    continue;
                }
                if (t.Phase == TouchPhase.Began && overlay.PointerDown(t.Position, size))
                {
                    _fingersToOverlay.Add(t.FingerId);
                    continue;
                }
                if (blocked && !ends)
                {
                    // a panel came up while this finger was down for the game: the game hears it cancelled
                    game.Add(t with { Phase = TouchPhase.Canceled });
                    _fingersToOverlay.Add(t.FingerId);
                    continue;
                }
                game.Add(t);
            }
            // a finger the overlay held that is gone without an end (the gestures were cancelled)
            for (var i = _fingersToOverlay.Count - 1; i >= 0; i--)
                if (!Has(raw, _fingersToOverlay[i])) _fingersToOverlay.RemoveAt(i);
        }
    }

    private static bool Has(List<Touch> touches, int finger)
    {
        foreach (var t in touches) if (t.FingerId == finger) return true;
        return false;
    }

    /// <summary>
    /// Every gesture under way ends without pressing anything (the app went to the background, the
    /// window lost the focus): the game hears its gestures end, the overlay forgets what it held.
    /// </summary>
    public void CancelGestures()
    {
        Input.ReleaseAll();
        _engine.Overlay.Cancel();
    }

    /// <summary>Delivers this frame's press, drag or release to the game's nodes.</summary>
    public void Deliver()
    {
        if (_pressed != null)
        {
            var held = Input.PrimaryHeld(out _);
            if (held) Send(_pressed, PointerEvent.Drag);
            if (!held)
            {
                var n = _pressed;
                _pressed = null;
                Send(n, PointerEvent.Up);
            }
        }
        if (_pressed == null && Input.PrimaryPressed(out var pos))
        {
            var cam = _engine.MainCamera;
            if (cam == null) return;
            var hit = RaycastNearest(cam, pos);
            if (hit != null)
            {
                _pressed = hit.Node;
                Send(_pressed, PointerEvent.Down);
                if (!Input.PrimaryHeld(out _))
                {
                    // pressed and released within one frame: a tap
                    var n = _pressed;
                    _pressed = null;
                    Send(n, PointerEvent.Up);
                }
            }
        }
    }

    /// <summary>
    /// Calls the pointer handler on every behaviour of the node. A behaviour hears the pointer only once
    /// it has started: the node's behaviours still waiting for their start handler (attached or switched
    /// on since the last frame) start first, so a press in their first frame finds them set up.
    /// </summary>
    private void Send(Node node, PointerEvent ev)
    {
        if (node.Destroyed) return;
        _dispatch.Clear();
        node.GetAll(_dispatch);
        foreach (var b in _dispatch) _engine.StartNow(b);
        foreach (var b in _dispatch)
        {
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (ev)
                {
                    case PointerEvent.Down: b.InvokePointerDown(); break;
                    case PointerEvent.Drag: b.InvokePointerDrag(); break;
                    default: b.InvokePointerUp(); break;
                }
            }
            catch (Exception e) { _engine.Fail(b, "pointer " + ev, e); }
        }
        _dispatch.Clear();
    }

    /// <summary>
    /// All hit areas on active nodes that the camera ray through a screen point meets within
    /// <paramref name="maxDistance"/>, nearest first. The list is reused: copy it to keep it.
    /// </summary>
    public IReadOnlyList<RayHit> RaycastAll(Camera cam, Vector2 screen, float maxDistance = float.PositiveInfinity)
    {
        _hits.Clear();
        var world = cam.ScreenToWorld(screen, Input.ScreenSize);
        var originZ = cam.Node.Position.Z;
        foreach (var h in _hitAreas)
        {
            if (h.Destroyed || !h.Enabled || !h.Node.ActiveInHierarchy) continue;
            var d = h.Raycast(new Vector2(world.X, world.Y), originZ);
            if (d is { } dist && dist <= maxDistance) _hits.Add(new RayHit(h, dist));
        }
        _hits.Sort(ByDistance);
        return _hits;
    }

    public HitArea? RaycastNearest(Camera cam, Vector2 screen)
    {
        var all = RaycastAll(cam, screen);
        return all.Count > 0 ? all[0].Area : null;
    }
}
