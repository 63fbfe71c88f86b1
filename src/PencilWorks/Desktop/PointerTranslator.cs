using System.Numerics;
using PencilWorks.Platform.Input;

namespace PencilWorks.Desktop;

/// <summary>
/// Turns what the window reports about the mouse and the touch points into the engine's input events,
/// each gesture once. Windowing layers report a finger as a mouse too (and the mouse as touch point 0): a
/// touch point that appears where the mouse is, or a mouse press where a finger already is, is the same
/// gesture seen twice and is delivered only once. Where a gesture goes (the overlay or the game) is the
/// engine's to decide, as for every other source of input. Positions are in the engine's screen pixels
/// (origin bottom left).
/// </summary>
public sealed class PointerTranslator
{
    /// <summary>How close (in pixels) a touch point and the mouse must be to count as one pointer.</summary>
    public const float SameSpot = 2f;

    private struct Finger
    {
        public int Id;
        public Vector2 Pos;
        public bool Echo;       // the mouse delivers this finger
        public bool Seen;       // reported in this poll
    }

    private readonly List<Finger> _fingers = new();
    private bool _mouseDown, _mouseEcho;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private Vector2 _lastDelivered;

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

    /// <summary>Gives the engine's input this frame's mouse and touch events.</summary>
    public void Deliver(InputState input)
    {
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
                var f = new Finger { Id = id, Pos = pos, Seen = true, Echo = Near(pos, _mouse) };
                if (!f.Echo) input.TouchEvent(id, TouchPhase.Began, pos);
                _fingers.Add(f);
            }
            else
            {
                var f = _fingers[idx];
                f.Seen = true;
                if (f.Pos != pos)
                {
                    f.Pos = pos;
                    if (!f.Echo) input.TouchEvent(id, TouchPhase.Moved, pos);
                }
                _fingers[idx] = f;
            }
        }
        _reported.Clear();
        for (var i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.Seen) continue;
            if (!f.Echo) input.TouchEvent(f.Id, TouchPhase.Ended, f.Pos);
            _fingers.RemoveAt(i);
        }

        // ---- the mouse: the presses and releases delivered one by one, then what the poll says
        foreach (var (down, pos) in _buttons)
        {
            if (down && !_mouseDown) Press(input, pos);
            else if (!down && _mouseDown) Release(input, pos);
        }
        var clicked = _buttons.Count > 0;
        _buttons.Clear();
        if (_pressed && !_mouseDown)
        {
            Press(input, _mouse);
        }
        else if (!clicked && _mouse != _lastMouse && !_mouseEcho)
        {
            input.MouseMove(_mouse);
        }
        else if (clicked && _mouse != _lastDelivered && !_mouseEcho)
        {
            input.MouseMove(_mouse); // moved on after the last press or release
        }

        if (_mouseDown && (_released || !_down)) Release(input, _mouse);
        _lastMouse = _mouse;
        _pressed = _released = false;
    }

    private void Press(InputState input, Vector2 pos)
    {
        _mouseDown = true;
        _mouseEcho = FingerNear(pos);
        _lastDelivered = pos;
        if (!_mouseEcho) input.MouseDown(pos);
    }

    private void Release(InputState input, Vector2 pos)
    {
        if (!_mouseEcho) input.MouseUp(pos);
        _mouseDown = _mouseEcho = false;
        _lastDelivered = pos;
    }

    /// <summary>
    /// Forgets every gesture (the window lost the focus): the engine, told to cancel them, ends what it
    /// heard; a button or finger still down when the focus comes back starts nothing.
    /// </summary>
    public void Forget()
    {
        _fingers.Clear();
        _buttons.Clear();
        _reported.Clear();
        _mouseDown = _mouseEcho = false;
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
