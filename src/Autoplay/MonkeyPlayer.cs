using System.Numerics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;

namespace PencilWorks.Autoplay;

/// <summary>
/// A toddler at the screen for a while in every scene: random taps, quick bursts of taps, drags, long
/// holds, two fingers at once (each moving), the back key, and the app going away and coming back,
/// anywhere on the window (banners and panels included). For the first <see cref="Frames"/> frames of
/// each scene built (a finger down as the scene changes stays down); then it lets go of everything,
/// brings the app back if it had sent it away, and hands the game to the player that follows (the
/// autoplay player, which then has to finish what the monkey left) until the next scene comes.
/// </summary>
public sealed class MonkeyPlayer : IFramePlayer
{
    private readonly Random _rng;
    private readonly IFramePlayer? _then;
    private long _frame;
    private bool _handedOver;
    private object? _scene;

    // the gesture under way: each frame it feeds its events, and it ends when Left reaches 0
    private Kind _kind = Kind.Idle;
    private int _left;
    private Vector2 _at, _at2, _velocity, _velocity2;
    private bool _mouseDown;
    private readonly bool[] _fingerDown = new bool[3];
    private readonly Vector2[] _fingerAt = new Vector2[3];
    private bool _pausedApp;
    private int _burst;

    private enum Kind { Idle, Tap, Drag, Hold, TwoFingers, Away }

    /// <param name="seed">seed of the monkey's own random numbers</param>
    /// <param name="frames">frames of random input in each scene before <paramref name="then"/> takes over</param>
    /// <param name="then">the player that follows, or none (the game is left to itself)</param>
    public MonkeyPlayer(int seed, long frames, IFramePlayer? then = null)
    {
        _rng = new Random(unchecked(seed * 7919 + 17));
        Frames = frames;
        _then = then;
    }

    /// <summary>The player that takes over after the monkey.</summary>
    public IFramePlayer? Then => _then;

    /// <summary>Frames of random input at the start of each scene.</summary>
    public long Frames { get; }

    /// <summary>How many gestures of each kind were made (taps, drags, holds, two fingers, backs, pauses).</summary>
    public int Taps { get; private set; }
    public int Drags { get; private set; }
    public int Holds { get; private set; }
    public int TwoFingers { get; private set; }
    public int Backs { get; private set; }
    public int Pauses { get; private set; }

    public string? Stuck => _then?.Stuck;

    public void BeforeFrame(Engine engine)
    {
        if (!ReferenceEquals(engine.ActiveScene, _scene))
        {
            _scene = engine.ActiveScene;
            _frame = 0;
            _handedOver = false;
        }
        if (_frame++ < Frames)
        {
            Step(engine);
            return;
        }
        if (!_handedOver)
        {
            _handedOver = true;
            LetGo(engine);
            engine.Trace.Event("autoplay", ("what", "monkey done"));
            return; // the release is seen in this frame; the next player starts with the pointer up
        }
        _then?.BeforeFrame(engine);
    }

    private void Step(Engine engine)
    {
        var input = engine.Input;
        switch (_kind)
        {
            case Kind.Idle:
                if (_left-- > 0) return;
                Begin(engine);
                return;
            case Kind.Tap:
                if (--_left > 0) return;
                input.MouseUp(_at);
                _mouseDown = false;
                break;
            case Kind.Drag:
                _at = Wander(engine, _at, ref _velocity);
                if (--_left > 0) { input.MouseMove(_at); return; }
                input.MouseUp(_at);
                _mouseDown = false;
                break;
            case Kind.Hold:
                // a held finger trembles a little
                if (_rng.Next(8) == 0) { _at += new Vector2(_rng.Next(-2, 3), _rng.Next(-2, 3)); input.MouseMove(_at); }
                if (--_left > 0) return;
                input.MouseUp(_at);
                _mouseDown = false;
                break;
            case Kind.TwoFingers:
                _at = Wander(engine, _at, ref _velocity);
                _at2 = Wander(engine, _at2, ref _velocity2);
                --_left;
                Finger(input, 1, _left == 0 || (_left < 10 && _rng.Next(3) == 0) ? TouchPhase.Ended : TouchPhase.Moved, _at);
                Finger(input, 2, _left == 0 ? TouchPhase.Ended : TouchPhase.Moved, _at2);
                if (_left > 0) return;
                break;
            case Kind.Away:
                if (--_left > 0) return;
                if (_pausedApp) { _pausedApp = false; engine.Resume(); }
                break;
        }
        if (_burst > 0)
        {
            _burst--;
            StartTap(engine, Near(engine, _at, 80));
            return;
        }
        _kind = Kind.Idle;
        _left = _rng.Next(4) == 0 ? 20 + _rng.Next(120) : _rng.Next(12);
    }

    private void Begin(Engine engine)
    {
        var input = engine.Input;
        var roll = _rng.Next(100);
        switch (roll)
        {
            case < 30:
                StartTap(engine, Anywhere(engine));
                break;
            case < 36: // mashing one spot
                _burst = 2 + _rng.Next(6);
                StartTap(engine, Anywhere(engine));
                break;
            case < 62:
                _kind = Kind.Drag;
                _left = 5 + _rng.Next(90);
                _at = Anywhere(engine);
                _velocity = RandomVelocity();
                input.MouseDown(_at);
                _mouseDown = true;
                Drags++;
                break;
            case < 76:
                _kind = Kind.Hold;
                _left = 30 + _rng.Next(270);
                _at = Anywhere(engine);
                input.MouseDown(_at);
                _mouseDown = true;
                Holds++;
                break;
            case < 88:
                _kind = Kind.TwoFingers;
                _left = 4 + _rng.Next(80);
                _at = Anywhere(engine);
                _at2 = Anywhere(engine);
                _velocity = RandomVelocity();
                _velocity2 = RandomVelocity();
                Finger(input, 1, TouchPhase.Began, _at);
                Finger(input, 2, TouchPhase.Began, _at2);
                TwoFingers++;
                break;
            case < 94:
                input.Back();
                Backs++;
                _kind = Kind.Idle;
                _left = 10 + _rng.Next(60);
                break;
            default:
                _kind = Kind.Away;
                _left = 6 + _rng.Next(_rng.Next(4) == 0 ? 600 : 120);
                _pausedApp = true;
                engine.Pause(); // the app's pause: a full-screen ad up meanwhile keeps the game paused after it
                Pauses++;
                break;
        }
    }

    private void StartTap(Engine engine, Vector2 at)
    {
        _kind = Kind.Tap;
        _left = 1 + _rng.Next(8);
        _at = at;
        engine.Input.MouseDown(_at);
        _mouseDown = true;
        Taps++;
    }

    private void Finger(InputState input, int finger, TouchPhase phase, Vector2 at)
    {
        if (phase == TouchPhase.Began) _fingerDown[finger] = true;
        else if (!_fingerDown[finger]) return;
        if (phase is TouchPhase.Ended) _fingerDown[finger] = false;
        _fingerAt[finger] = at;
        input.TouchEvent(finger, phase, at);
    }

    /// <summary>Ends every press and brings the app back, so whoever plays next starts clean.</summary>
    private void LetGo(Engine engine)
    {
        var input = engine.Input;
        if (_mouseDown) input.MouseUp(_at);
        _mouseDown = false;
        for (var f = 0; f < _fingerDown.Length; f++)
            if (_fingerDown[f]) Finger(input, f, TouchPhase.Ended, _fingerAt[f]);
        if (_pausedApp) { _pausedApp = false; engine.Resume(); }
        _kind = Kind.Idle;
        _burst = 0;
    }

    private Vector2 Anywhere(Engine engine)
    {
        var size = engine.Input.ScreenSize;
        return new Vector2((float)_rng.NextDouble() * size.X, (float)_rng.NextDouble() * size.Y);
    }

    private Vector2 Near(Engine engine, Vector2 at, float reach)
    {
        var size = engine.Input.ScreenSize;
        return new Vector2(Math.Clamp(at.X + (float)(_rng.NextDouble() * 2 - 1) * reach, 0, size.X - 1),
            Math.Clamp(at.Y + (float)(_rng.NextDouble() * 2 - 1) * reach, 0, size.Y - 1));
    }

    private Vector2 RandomVelocity() => new((float)(_rng.NextDouble() * 2 - 1) * 14, (float)(_rng.NextDouble() * 2 - 1) * 14);

    /// <summary>A finger's next point: mostly on along its way, now and then turning; kept on the window.</summary>
    private Vector2 Wander(Engine engine, Vector2 at, ref Vector2 velocity)
    {
        if (_rng.Next(10) == 0) velocity = RandomVelocity();
        var size = engine.Input.ScreenSize;
        var next = at + velocity;
        if (next.X < 0 || next.X >= size.X) velocity.X = -velocity.X;
        if (next.Y < 0 || next.Y >= size.Y) velocity.Y = -velocity.Y;
        return new Vector2(Math.Clamp(next.X, 0, size.X - 1), Math.Clamp(next.Y, 0, size.Y - 1));
    }
}
