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
/// Where the primary pointer goes each frame. First the overlay: it takes every press while a panel is
/// up and a press on a banner that can be pressed. Otherwise a press goes to the node whose hit area is
/// nearest along the main camera's ray, every later frame while held is a drag of that node, and the
/// release, wherever it is, goes to the node that was pressed.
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
    private bool _overlayGesture;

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
    /// Gives the pointer to the overlay when it takes it: every press while a panel is up, and a press
    /// on a banner that can be pressed; such a gesture stays the overlay's until it is released. True
    /// when the game hears no pointer this frame; the presses are then swallowed from the input, so
    /// behaviours that read it directly miss them too. Runs also while paused (a full-screen ad's
    /// close button).
    /// </summary>
    public bool RouteOverlay()
    {
        var taken = RouteOverlayPointer();
        if (taken) Input.SwallowPresses();
        return taken;
    }

    private bool RouteOverlayPointer()
    {
        var overlay = _engine.Overlay;
        var size = Input.ScreenSize;
        if (_overlayGesture)
        {
            if (!Input.PrimaryHeld(out var at))
            {
                _overlayGesture = false;
                overlay.PointerUp(at, size);
            }
            return true;
        }
        var blocked = overlay.BlocksInput;
        if (blocked && _pressed != null && !_engine.Paused)
        {
            // a panel came up in the middle of a game gesture: the gesture ends for the game
            var n = _pressed;
            _pressed = null;
            Send(n, PointerEvent.Up);
        }
        if (_pressed == null && Input.PrimaryPressed(out var pos) && (blocked || !overlay.IsEmpty))
        {
            if (overlay.PointerDown(pos, size))
            {
                if (Input.PrimaryHeld(out _)) _overlayGesture = true;
                else overlay.PointerUp(pos, size);
                return true;
            }
        }
        return blocked;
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
