using System.Diagnostics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using Raylib_cs;

namespace PencilWorks.Desktop;

internal sealed partial class DesktopWindow
{
    private long _requestAt, _lastFrameEnd;
    private double _lastFrameMs, _steadyMs;
    private string? _switchedTo;
    private int _notReady;
    private bool _builtAhead;
    private double _loadMs;
    private int _turnsSinceRequest;
    private IReadOnlyList<string> _heldAtRequest = Array.Empty<string>();

    private void OnLoadRequested(SceneRequest request)
    {
        _requestAt = Stopwatch.GetTimestamp();
        _turnsSinceRequest = 0;
        _steadyMs = _lastFrameMs;
        _heldAtRequest = _atlas?.HeldArt() ?? new List<string>();
    }

    // the new scene's first frame is on screen: how long that took from the request
    private void FrameShown()
    {
        var now = Stopwatch.GetTimestamp();
        if (_lastFrameEnd != 0) _lastFrameMs = Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalMilliseconds;
        if (_requestAt != 0) _turnsSinceRequest++;
        if (_switchedTo != null && _requestAt != 0)
        {
            Figures.Switches.Add(new SceneSwitch(_switchedTo, Stopwatch.GetElapsedTime(_requestAt, now).TotalMilliseconds, _lastFrameMs, _steadyMs,
                _notReady, _heldAtRequest, _builtAhead, _loadMs, _turnsSinceRequest));
            _requestAt = 0;
        }
        _switchedTo = null;
        _lastFrameEnd = now;
    }

    private void OnSceneBuilt(Scene scene, string how)
    {
        _switchedTo = scene.Name;
        _builtAhead = _near != null && ReferenceEquals(_near.HandedIn, scene);
        // a scene's art is ready before its first frame is drawn (made ahead while the scene before it
        // ran, as a rule); once that frame is on screen the art of scenes no longer near is given back
        // and the scene ahead is built
        if (_loadArtOnBuild)
        {
            var art = _near!.Shown(scene);
            _notReady = 0;
            foreach (var name in art)
                if (!_atlas!.IsReady(name)) _notReady++;
            _atlas!.Load(art);
            _trimHeapIn = TrimAfterSwitchFrames;
        }
        else _atlas?.Prefetch(DesktopHost.ArtOf(scene)); // the first scene, built on a worker while the window opens
    }

    /// <summary>The shortest and longest game time the new scene's first frame stands for when it runs in the request's turn.</summary>
    private const float MinSwitchFrameTime = 0.001f, MaxSwitchFrameTime = HeadlessHost.DefaultFrameTime;

    // the wall time the new scene's first frame took of this turn, and so not the next turn's to count
    private float _lentToSwitch;

    // The wall time the next game frame stands for: the last loop turn, less what a switch's extra
    // frame in it already counted, so that game time keeps following wall time.
    private float TurnTime(float measured)
    {
        var t = measured > 0 ? measured : HeadlessHost.DefaultFrameTime;
        if (_lentToSwitch <= 0) return t;
        t = MathF.Max(t - _lentToSwitch, MinSwitchFrameTime);
        _lentToSwitch = 0;
        return t;
    }

    // A frame of a player's run that asked for another scene: the scene on screen would only be drawn
    // once more, and the new one would wait a loop turn behind it. The first frame of the run is drawn
    // as it is (the work behind it waits for it), and runs that take pictures at given frames keep
    // every frame's picture.
    private bool SwitchesInThisTurn() => !Automated && FirstFrameAt != null && _engine.PendingLoad != null;

    /// <summary>
    /// The request's frame ends here, undrawn, and carries out the load; the new scene's first frame
    /// runs in the same loop turn and is the one drawn, so the switch is on screen one turn after the
    /// request, not two. A stage's next round draws its last picture all the same, behind the screen,
    /// for the replay wipe to keep and slide off the new round (<paramref name="drawing"/>: the drawing
    /// of this turn has begun). Nothing new is read of the mouse and keys in between: what the window
    /// gave for this turn went to the request's frame, and what that frame left waiting the new one
    /// takes, as a frame does. False when the run is over.
    /// </summary>
    private bool EndFrameAndRunTheNewScene(RunSession session, long updateAt, int w, int h, out bool drawing)
    {
        drawing = false;
        if (SceneTransition.IsReload(_engine.PendingLoad, _engine.ActiveScene))
        {
            Raylib.BeginDrawing();
            drawing = true;
            _renderer!.Draw(_engine, w, h);
            _wipe.Draw(_engine.Transition, _renderer.Picture);
            _wipe.Keep(_renderer.Picture);
        }
        if (!EndGameFrame(session, _tour)) return false;
        var wall = (float)Stopwatch.GetElapsedTime(updateAt).TotalSeconds;
        var dt = Math.Clamp(wall, MinSwitchFrameTime, MaxSwitchFrameTime);
        _lentToSwitch = dt;
        session.BeginFrame(session.FrameTime(dt));
        return true;
    }
}
