using System.Globalization;
using Raylib_cs;

namespace PencilWorks.Desktop;

internal sealed partial class DesktopWindow
{
    private readonly PointerTranslator _pointer = new();
    private bool _fullScreen;
    private bool _everFocused;
    private bool _pausedByHost;
    private string? _captureTo;
    private bool _cursorHidden;

    private void Keys()
    {
        // Raylib queues every key that went down since the last frame, also one that is up again by now;
        // F12 is kept from it (raylib would save a screenshot of its own) and comes from ScreenCaptureKey
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                // the device's back key; what it does while a panel is up is the engine's and the game's to say
                case KeyboardKey.Escape: _engine.Input.Back(); break;
                case KeyboardKey.F11: _engine.FullScreen = !_engine.FullScreen; break;
                case KeyboardKey.M: Game.Shell.GrownUpsCorner.ToggleSound(_engine); break; // kept for the next start
                case KeyboardKey.F3: _guard.DeveloperKey(ToggleDeveloperView); break;
            }
        }
        if (ScreenCaptureKey.TakePress()) _guard.DeveloperKey(AskScreenshot);
        FollowCursorSetting();

        // the engine's flag and the window follow each other
        var actual = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (actual != _fullScreen)
        {
            _fullScreen = actual;
            _engine.FullScreen = actual; // changed from outside (the window manager)
        }
        if (_engine.FullScreen != _fullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            _engine.FullScreen = _fullScreen;
        }
    }

    private void ToggleDeveloperView() => _dev.Visible = !_dev.Visible;

    private void AskScreenshot() => _captureTo = ScreenshotPath();

    // a touch screen needs no arrow over the picture; the grown-up may switch it while the game runs
    private void FollowCursorSetting()
    {
        var hide = _settings.HideCursor;
        if (hide == _cursorHidden) return;
        _cursorHidden = hide;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    /// <summary>
    /// The grown-up's start settings: full screen (or <c>--fullscreen</c>/<c>--window</c>) and muted (or
    /// <c>--mute</c>). A run that makes pictures keeps its window unless the command line asks otherwise.
    /// </summary>
    private void ApplyStartSettings()
    {
        if (!Automated || Game.Shell.GrownUpSettings.RunOverrides.FullScreen != null) _engine.FullScreen = _settings.FullScreen;
        if (_settings.Muted) _engine.Audio.Backend.Muted = true;
    }

    private string ScreenshotPath()
    {
        var dir = _options.TraceFile != null ? Path.GetDirectoryName(Path.GetFullPath(_options.TraceFile)) : null;
        dir ??= Directory.GetCurrentDirectory();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(dir, $"pencilworks-{stamp}.png");
    }

    private void FollowFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // a window that never had the focus (no window manager) is not "in the background"
        var away = Raylib.IsWindowMinimized() || (_everFocused && !focused);
        // the app's own pause, beside a full-screen ad's: the game runs again only once both have let go
        if (away && !_pausedByHost)
        {
            _pointer.Forget();
            MouseButtonHook.Clear();
            _engine.CancelGestures(); // also while a full-screen ad holds the game paused already
            _engine.Pause();
            _pausedByHost = true;
        }
        else if (!away && _pausedByHost)
        {
            _pausedByHost = false;
            _engine.Resume();
        }
    }

    private void PollPointer(int screenH)
    {
        var mouse = DesktopHost.ToEngine(Raylib.GetMousePosition(), screenH);
        if (MouseButtonHook.Installed)
        {
            // every press and release in order, also a click that came and went between two frames
            for (var i = 0; i < MouseButtonHook.Count; i++)
            {
                var (down, at) = MouseButtonHook.At(i);
                _pointer.MouseButton(down, DesktopHost.ToEngine(at, screenH));
            }
            MouseButtonHook.Clear();
            _pointer.Mouse(mouse, false, Raylib.IsMouseButtonDown(MouseButton.Left), false);
        }
        else
        {
            _pointer.Mouse(mouse,
                Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonReleased(MouseButton.Left));
        }
        var n = Raylib.GetTouchPointCount();
        for (var i = 0; i < n; i++)
            _pointer.Touch(Raylib.GetTouchPointId(i), DesktopHost.ToEngine(Raylib.GetTouchPosition(i), screenH));
        _pointer.Deliver(_engine.Input);
    }
}
