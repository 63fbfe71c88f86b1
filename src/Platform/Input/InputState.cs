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
/// What the pointer, the touches and the back key did this frame. The host fills it before the frame;
/// positions are screen pixels with the origin at the bottom left of the window.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();

    public Vector2 MousePosition { get; set; }
    public bool MouseHeld { get; private set; }
    public bool MousePressedThisFrame { get; private set; }
    public bool MouseReleasedThisFrame { get; private set; }
    public bool BackPressed { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];

    /// <summary>Window size in pixels (the host keeps it current).</summary>
    public Vector2 ScreenSize { get; set; } = new(1200, 800);

    // ----- written by hosts (and scripted input) before the frame

    private bool _mouseDownRequested, _mouseUpRequested, _backRequested;
    private readonly List<Touch> _pendingTouches = new();

    public void MouseDown(Vector2 screen) { MousePosition = screen; _mouseDownRequested = true; }
    public void MouseMove(Vector2 screen) { MousePosition = screen; }
    public void MouseUp(Vector2 screen) { MousePosition = screen; _mouseUpRequested = true; }
    public void Back() => _backRequested = true;

    /// <summary>Reports a touch event; Began/Moved/Ended are given by the host, Stationary is inferred.</summary>
    public void TouchEvent(int finger, TouchPhase phase, Vector2 screen) =>
        _pendingTouches.Add(new Touch { FingerId = finger, Phase = phase, Position = screen });

    /// <summary>Turns what the host reported into this frame's state (frame step 2).</summary>
    public void BeginFrame()
    {
        MousePressedThisFrame = false;
        MouseReleasedThisFrame = false;
        if (_mouseDownRequested && !MouseHeld) { MouseHeld = true; MousePressedThisFrame = true; }
        if (_mouseUpRequested && (MouseHeld || MousePressedThisFrame))
        {
            MouseReleasedThisFrame = true;
            MouseHeld = false;
        }
        _mouseDownRequested = _mouseUpRequested = false;
        BackPressed = _backRequested;
        _backRequested = false;

        // touches that ended last frame are gone; the others are stationary unless reported
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            _touches[i] = t;
        }
        foreach (var p in _pendingTouches)
        {
            var idx = _touches.FindIndex(t => t.FingerId == p.FingerId);
            if (idx < 0)
            {
                if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                _touches.Add(new Touch { FingerId = p.FingerId, Phase = TouchPhase.Began, Position = p.Position });
            }
            else
            {
                var t = _touches[idx];
                t.Position = p.Position;
                // a touch that began this frame keeps Began until the next frame, unless it also ended
                if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled) t.Phase = p.Phase;
                else if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
                _touches[idx] = t;
            }
        }
        _pendingTouches.Clear();
    }

    /// <summary>
    /// Hides this frame's new presses from the game: the overlay (a banner, a panel) took them, so no
    /// scene button or node may see them begin.
    /// </summary>
    public void SwallowPresses()
    {
        MousePressedThisFrame = false;
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.Phase != TouchPhase.Began) continue;
            t.Phase = TouchPhase.Stationary;
            _touches[i] = t;
        }
    }

    /// <summary>Forgets every press (used when the app is paused behind a full-screen panel).</summary>
    public void ReleaseAll()
    {
        if (MouseHeld) _mouseUpRequested = true;
        foreach (var t in _touches) TouchEvent(t.FingerId, TouchPhase.Canceled, t.Position);
    }

    /// <summary>
    /// The pointer that presses, drags and releases nodes: the mouse, or else the first finger.
    /// </summary>
    public bool PrimaryPressed(out Vector2 pos)
    {
        if (MousePressedThisFrame) { pos = MousePosition; return true; }
        foreach (var t in _touches)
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
                foreach (var t in _touches)
                    if (t.FingerId == _primaryFinger) return t.Position;
            return MousePosition;
        }
    }

    /// <summary>Where the primary pointer is, and whether it is still down (for drags and releases).</summary>
    public bool PrimaryHeld(out Vector2 pos)
    {
        if (MouseHeld) { pos = MousePosition; return true; }
        foreach (var t in _touches)
            if (t.FingerId == _primaryFinger)
            {
                pos = t.Position;
                return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            }
        pos = MousePosition;
        return false;
    }
}
