using System.Numerics;

namespace PencilWorks.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    /// <summary>Screen pixels, origin at the bottom left of the window.</summary>
    public Vector2 Position;
}

/// <summary>
/// What the pointer, the touches and the back key did this frame. The host (or an input script, or the
/// autoplay player) fills it before the frame; positions are screen pixels with the origin at the
/// bottom left of the window. The mouse's and the touches' state read here is the game's: a gesture the
/// overlay took (see the engine's pointer routing) is left out of it.
/// </summary>
public sealed class InputState
{
    // every finger down as the host reported it, and the game's share of them: the engine's pointer
    // routing leaves out the fingers whose gestures the overlay took (until then the two are the same)
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _gameTouches = new();

    // the mouse as the host reported it; the game's view (below) leaves out a gesture the overlay took
    private bool _held, _pressed, _released;

    public Vector2 MousePosition { get; set; }
    public bool MouseHeld { get; private set; }
    public bool MousePressedThisFrame { get; private set; }
    public bool MouseReleasedThisFrame { get; private set; }
    public bool BackPressed { get; private set; }
    public IReadOnlyList<Touch> Touches => _gameTouches;
    public int TouchCount => _gameTouches.Count;
    public Touch GetTouch(int i) => _gameTouches[i];

    /// <summary>Window size in pixels (the host keeps it current).</summary>
    public Vector2 ScreenSize { get; set; } = new(1200, 800);

    // ----- written by hosts (and scripted input) before the frame

    private enum MouseEventKind : byte { Down, Move, Up }

    private readonly struct MouseEvent
    {
        public readonly MouseEventKind Kind;
        public readonly Vector2 Position;
        public MouseEvent(MouseEventKind kind, Vector2 position) { Kind = kind; Position = position; }
    }

    // The mouse's events in the order the host reported them. A frame takes a press and its release
    // (a tap on the press's spot) or a release alone; whatever came after waits for the next frame, so
    // a quick click between two frames, or two clicks in one, is still seen whole and in order.
    private readonly List<MouseEvent> _mouseEvents = new(16);
    private int _backsRequested;
    private readonly List<Touch> _pendingTouches = new();
    private readonly List<Touch> _laterTouches = new();

    public void MouseDown(Vector2 screen) => QueueMouse(MouseEventKind.Down, screen);
    public void MouseMove(Vector2 screen) => QueueMouse(MouseEventKind.Move, screen);
    public void MouseUp(Vector2 screen) => QueueMouse(MouseEventKind.Up, screen);

    /// <summary>The back key went down (once per press; each press is one frame's <see cref="BackPressed"/>).</summary>
    public void Back() => _backsRequested++;

    /// <summary>Reports a touch event; Began/Moved/Ended are given by the host, Stationary is inferred.</summary>
    public void TouchEvent(int finger, TouchPhase phase, Vector2 screen) =>
        _pendingTouches.Add(new Touch { FingerId = finger, Phase = phase, Position = screen });

    private void QueueMouse(MouseEventKind kind, Vector2 screen)
    {
        // with nothing waiting the pointer is where the host says at once (tools read it before the frame)
        if (_mouseEvents.Count == 0)
        {
            MousePosition = screen;
            if (kind == MouseEventKind.Move) return;
        }
        else if (kind == MouseEventKind.Move && _mouseEvents[^1].Kind == MouseEventKind.Move)
        {
            _mouseEvents[^1] = new MouseEvent(kind, screen); // only the last of a run of moves matters
            return;
        }
        _mouseEvents.Add(new MouseEvent(kind, screen));
    }

    /// <summary>Turns what the host reported into this frame's state (frame step 2).</summary>
    public void BeginFrame()
    {
        _pressed = false;
        _released = false;
        var used = 0;
        for (; used < _mouseEvents.Count && !_released; used++)
        {
            var e = _mouseEvents[used];
            switch (e.Kind)
            {
                case MouseEventKind.Move:
                    if (!_pressed) MousePosition = e.Position;
                    break;
                case MouseEventKind.Down:
                    if (_held) break; // already down: a second report of the same press
                    _held = _pressed = true;
                    MousePosition = e.Position;
                    break;
                case MouseEventKind.Up:
                    if (!_held) break;
                    _held = false;
                    _released = true;
                    // pressed and released within this frame: a tap where it was pressed
                    if (!_pressed) MousePosition = e.Position;
                    break;
            }
        }
        if (used == _mouseEvents.Count) _mouseEvents.Clear();
        else _mouseEvents.RemoveRange(0, used);
        MouseHeld = _held;
        MousePressedThisFrame = _pressed;
        MouseReleasedThisFrame = _released;

        BackPressed = _backsRequested > 0;
        if (_backsRequested > 0) _backsRequested--;

        // touches that ended last frame are gone; the others are stationary unless reported
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            _touches[i] = t;
        }
        // most frames no finger has moved: nothing to take in (the mouse-only game sees none at all)
        if (_pendingTouches.Count > 0) TakeTouches();
        _gameTouches.Clear();
        _gameTouches.AddRange(_touches);
    }

    private void TakeTouches()
    {
        foreach (var p in _pendingTouches)
        {
            // a finger that began this frame ends in the next one, so its press is seen; what came
            // after its end waits with it
            if (Waits(p.FingerId)) { _laterTouches.Add(p); continue; }
            var idx = IndexOfTouch(p.FingerId);
            if (idx < 0)
            {
                if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                _touches.Add(new Touch { FingerId = p.FingerId, Phase = TouchPhase.Began, Position = p.Position });
            }
            else
            {
                var t = _touches[idx];
                var ends = p.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                if ((t.Phase == TouchPhase.Began && ends) || t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    // seen beginning first; a finger that ended this frame comes back in the next one
                    _laterTouches.Add(p);
                    continue;
                }
                t.Position = p.Position;
                // a touch that began this frame keeps Began until the next frame
                if (ends) t.Phase = p.Phase;
                else if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
                _touches[idx] = t;
            }
        }
        _pendingTouches.Clear();
        _pendingTouches.AddRange(_laterTouches);
        _laterTouches.Clear();
    }

    private int IndexOfTouch(int finger)
    {
        for (var i = 0; i < _touches.Count; i++) if (_touches[i].FingerId == finger) return i;
        return -1;
    }

    private bool Waits(int finger)
    {
        foreach (var t in _laterTouches) if (t.FingerId == finger) return true;
        return false;
    }

    // ----- the engine's pointer routing: which gestures the game hears

    /// <summary>The mouse as the host reported it, whoever took its gesture.</summary>
    internal bool RawMouseHeld => _held;
    internal bool RawMousePressed => _pressed;

    /// <summary>Every finger down as the host reported it, whoever took its gesture.</summary>
    internal List<Touch> RawTouches => _touches;

    /// <summary>The fingers the game hears this frame (a copy of <see cref="RawTouches"/> until changed).</summary>
    internal List<Touch> GameTouches => _gameTouches;

    /// <summary>The game hears nothing of the mouse this frame: its gesture is the overlay's.</summary>
    internal void HideMouseFromGame()
    {
        MouseHeld = MousePressedThisFrame = MouseReleasedThisFrame = false;
    }

    /// <summary>The game hears its mouse gesture end here (released this frame), though it is still down.</summary>
    internal void EndMouseForGame()
    {
        MouseHeld = MousePressedThisFrame = false;
        MouseReleasedThisFrame = true;
    }

    /// <summary>Forgets every press (used when the app is paused behind a full-screen panel).</summary>
    public void ReleaseAll()
    {
        // presses not yet seen are dropped; one that is down ends where the pointer is
        _mouseEvents.Clear();
        if (_held) _mouseEvents.Add(new MouseEvent(MouseEventKind.Up, MousePosition));
        _pendingTouches.Clear();
        foreach (var t in _touches) TouchEvent(t.FingerId, TouchPhase.Canceled, t.Position);
    }

    /// <summary>
    /// The pointer that presses, drags and releases nodes: the mouse, or else the first finger.
    /// </summary>
    public bool PrimaryPressed(out Vector2 pos)
    {
        if (MousePressedThisFrame) { pos = MousePosition; return true; }
        foreach (var t in _gameTouches)
            if (t.Phase == TouchPhase.Began) { pos = t.Position; _primaryFinger = t.FingerId; return true; }
        pos = default;
        return false;
    }

    private int _primaryFinger = int.MinValue;

    /// <summary>The primary pointer's position in screen pixels: the mouse, or the first finger while it is down.</summary>
    public Vector2 PointerPosition
    {
        get
        {
            if (!MouseHeld)
                foreach (var t in _gameTouches)
                    if (t.FingerId == _primaryFinger) return t.Position;
            return MousePosition;
        }
    }

    /// <summary>Where the primary pointer is, and whether it is still down (for drags and releases).</summary>
    public bool PrimaryHeld(out Vector2 pos)
    {
        if (MouseHeld) { pos = MousePosition; return true; }
        foreach (var t in _gameTouches)
            if (t.FingerId == _primaryFinger)
            {
                pos = t.Position;
                return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            }
        pos = MousePosition;
        return false;
    }
}
