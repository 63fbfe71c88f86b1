using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;

namespace PencilWorks.Desktop;

/// <summary>
/// Turns what the window reports about the mouse and the touch points into the engine's input, each
/// gesture once. Windowing layers report a finger as a mouse too (and the mouse as touch point 0): a touch
/// point that appears where the mouse is, or a mouse press where a finger already is, is the same
/// gesture seen twice and is delivered only once. Gestures that start on the overlay (any gesture while a
/// panel is up, or on a banner that can be pressed) go to the overlay and not to the game.
/// Positions are in the engine's screen pixels (origin bottom left).
/// </summary>
public sealed class PointerRouter
{
    /// <summary>How close (in pixels) a touch point and the mouse must be to count as one pointer.</summary>
    public const float SameSpot = 2f;

    private struct Finger
    {
        public int Id;
        public Vector2 Pos;
        public bool Echo;       // the mouse delivers this finger
        public bool ToOverlay;  // the overlay took this finger's gesture
        public bool Seen;       // reported in this poll
    }

    private readonly List<Finger> _fingers = new();
    private bool _mouseDown, _mouseEcho, _mouseToOverlay;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    // this poll
    private bool _pressed, _released, _down;
    private Vector2 _mouse;

    /// <summary>The mouse's state this frame.</summary>
    public void Mouse(Vector2 pos, bool pressed, bool down, bool released)
    {
        _mouse = pos;
        _pressed = pressed;
        _down = down;
        _released = released;
    }

    private readonly List<(int Id, Vector2 Pos)> _reported = new();

    private readonly List<(bool Down, Vector2 Pos)> _buttons = new(16);

    /// <summary>
    /// A press or release of the button as the window delivered it, in order; with these the polled
    /// pressed and released flags are not needed (a click between two polls is seen only this way).
    /// </summary>
    public void MouseButton(bool down, Vector2 pos) => _buttons.Add((down, pos));

    /// <summary>A touch point present this frame.</summary>
    public void Touch(int id, Vector2 pos) => _reported.Add((id, pos));

    /// <summary>Delivers this frame's mouse and touches to the overlay or the game's input.</summary>
    public void Deliver(InputState input, Overlay overlay, Vector2 screenSize)
    {
        var blocked = overlay.BlocksInput;

        // a panel that came up in the middle of a game gesture ends that gesture for the game
        if (blocked) CancelGameGestures(input);

        // ---- touches: which fingers are new, moved or gone
        for (var i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            f.Seen = false;
            _fingers[i] = f;
        }
        foreach (var (id, pos) in _reported)
        {
            var idx = IndexOf(id);
            if (idx < 0)
            {
                var f = new Finger { Id = id, Pos = pos, Seen = true };
                f.Echo = Near(pos, _mouse);
                if (!f.Echo)
                {
                    if (overlay.PointerDown(pos, screenSize) || blocked) f.ToOverlay = true;
                    else input.TouchEvent(id, TouchPhase.Began, pos);
                }
                _fingers.Add(f);
            }
            else
            {
                var f = _fingers[idx];
                f.Seen = true;
                if (f.Pos != pos)
                {
                    f.Pos = pos;
                    if (!f.Echo && !f.ToOverlay) input.TouchEvent(id, TouchPhase.Moved, pos);
                }
                _fingers[idx] = f;
            }
        }
        _reported.Clear();
        for (var i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.Seen) continue;
            if (f.ToOverlay) overlay.PointerUp(f.Pos, screenSize);
            else if (!f.Echo) input.TouchEvent(f.Id, TouchPhase.Ended, f.Pos);
            _fingers.RemoveAt(i);
        }

        // ---- the mouse: the presses and releases delivered one by one, then what the poll says
        foreach (var (down, pos) in _buttons)
        {
            if (down && !_mouseDown) Press(input, overlay, screenSize, pos, blocked);
            else if (!down && _mouseDown) Release(input, overlay, screenSize, pos);
        }
        var clicked = _buttons.Count > 0;
        _buttons.Clear();
        if (_pressed && !_mouseDown)
        {
            Press(input, overlay, screenSize, _mouse, blocked);
        }
        else if (!clicked && _mouse != _lastMouse && !_mouseToOverlay && !_mouseEcho && !blocked)
        {
            input.MouseMove(_mouse);
        }
        else if (clicked && _mouse != _lastDelivered && !_mouseToOverlay && !_mouseEcho && !blocked)
        {
            input.MouseMove(_mouse); // moved on after the last press or release
        }

        if (_mouseDown && (_released || !_down)) Release(input, overlay, screenSize, _mouse);
        _lastMouse = _mouse;
        _pressed = _released = false;
    }

    private Vector2 _lastDelivered;

    private void Press(InputState input, Overlay overlay, Vector2 screenSize, Vector2 pos, bool blocked)
    {
        _mouseDown = true;
        _mouseEcho = FingerNear(pos);
        _mouseToOverlay = false;
        _lastDelivered = pos;
        if (_mouseEcho) return;
        if (overlay.PointerDown(pos, screenSize) || blocked) _mouseToOverlay = true;
        else input.MouseDown(pos);
    }

    private void Release(InputState input, Overlay overlay, Vector2 screenSize, Vector2 pos)
    {
        if (_mouseToOverlay) overlay.PointerUp(pos, screenSize);
        else if (!_mouseEcho) input.MouseUp(pos);
        _mouseDown = _mouseEcho = _mouseToOverlay = false;
        _lastDelivered = pos;
    }

    private void CancelGameGestures(InputState input)
    {
        if (_mouseDown && !_mouseEcho && !_mouseToOverlay)
        {
            input.MouseUp(_mouse);
            _mouseToOverlay = true; // the rest of this gesture is the overlay's
        }
        for (var i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (f.Echo || f.ToOverlay) continue;
            input.TouchEvent(f.Id, TouchPhase.Canceled, f.Pos);
            f.ToOverlay = true;
            _fingers[i] = f;
        }
    }

    /// <summary>Forgets every gesture (the window lost focus); the game hears them end.</summary>
    public void ReleaseAll(InputState input, Overlay overlay)
    {
        if (_mouseDown && !_mouseEcho && !_mouseToOverlay) input.MouseUp(_mouse);
        foreach (var f in _fingers)
            if (!f.Echo && !f.ToOverlay) input.TouchEvent(f.Id, TouchPhase.Canceled, f.Pos);
        _fingers.Clear();
        overlay.Cancel();
        _buttons.Clear();
        _mouseDown = _mouseEcho = _mouseToOverlay = false;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _fingers.Count; i++) if (_fingers[i].Id == id) return i;
        return -1;
    }

    private bool FingerNear(Vector2 pos)
    {
        foreach (var f in _fingers)
            if (!f.Echo && Near(f.Pos, pos)) return true;
        return false;
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= SameSpot * SameSpot;
}
