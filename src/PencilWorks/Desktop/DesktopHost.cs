using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// The game in a desktop window: a resizable 1200×800 window at 60 frames a second, the 3:2 picture
/// letterboxed in it, mouse and touch fed to the engine's input, sound through the audio device.
/// Keys: Escape is the back key, F11 full screen, M mute, F12 a screenshot, F3 the developer's view.
/// </summary>
public static class DesktopHost
{
    public const int WindowWidth = 1200, WindowHeight = 800;
    public const string Title = "PencilWorks";

    /// <summary>The frame a --screenshot without --at-frame is taken at.</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>
    /// The content folder (scenes, art, sounds) when the options give none; when this is null too the
    /// shipped content is looked for above the program's folder and the current directory.
    /// </summary>
    public static string? ContentDir { get; set; }

    /// <summary>Set by the window's run: the moment the first frame was on screen (start-up measurements).</summary>
    public static TimeSpan? FirstFrameAt { get; private set; }

    /// <summary>How many pictures the last run rasterised (each art once, unless the window grew a lot).</summary>
    public static int LastRasterCount { get; private set; }

    /// <summary>What the last run measured of itself (start-up, memory, scene switches).</summary>
    public static HostFigures? LastFigures { get; private set; }

    /// <summary>
    /// The build index of the scene likely to follow the one on screen (-1: none known), asked now and
    /// then; its art is made ready while the scene on screen runs. The game's own walk unless set.
    /// </summary>
    public static Func<Engine, int>? SceneAhead { get; set; } = GameSetup.SceneAhead;

    /// <summary>The size the window opens at (tests and measurements open other shapes).</summary>
    internal static (int W, int H) OpeningSize { get; set; } = (WindowWidth, WindowHeight);

    /// <summary>
    /// The window runs as fast as it can (no vsync, no frame cap), as a screenshot run does, while
    /// playing as a player's run does: for measurements of the loop's own cost and for tests.
    /// </summary>
    public static bool Unthrottled { get; set; }

    /// <summary>Tests: called right before each picture is put on screen, with the frame just drawn still in the back buffer.</summary>
    internal static Action<Engine>? BeforeSwap { get; set; }

    /// <summary>Opens the window and runs the game until a stop condition, the window closes or the game quits.</summary>
    public static int Run(Engine engine, RunOptions options, IFramePlayer? player = null) => Run(() => engine, options, player);

    /// <summary>
    /// As <see cref="Run(Engine, RunOptions, IFramePlayer?)"/>, with the engine made by
    /// <paramref name="makeEngine"/> on a worker thread while this thread opens the window: the
    /// command line, the content's scene list, the prefs and the first scene are ready by the time the
    /// window is. A fault in making the engine closes the window again and is thrown here.
    /// </summary>
    public static int Run(Func<Engine> makeEngine, RunOptions options, IFramePlayer? player = null)
    {
        if (!DisplayProbe.CanOpenWindow(out var why))
        {
            makeEngine().Log.Error(why);
            return 1;
        }
        // before any worker starts, so none of them makes a C heap arena of its own
        FreedMemory.LimitArenas();
        ShaderCache.KeepWithinDisk();
        var content = ResolveContent(options);
        // the font's glyphs are prepared once the first frame is on screen (or when text is drawn first)
        var font = new Lazy<Task<PreparedFont>>(() => Task.Run(PreparedFont.FindAndPrepare));
        DesktopWindow.FindHooksAhead();
        DesktopWindow? window = null;
        var started = Task.Run(() =>
        {
            window = new DesktopWindow(makeEngine(), options, player, content);
            return window.Begin(font);
        });
        try
        {
            string? refused;
            try { refused = DesktopWindow.OpenWindow(options); }
            finally { ((IAsyncResult)started).AsyncWaitHandle.WaitOne(); }
            // the fault that kept the engine from being made
            if (window == null) return started.GetAwaiter().GetResult() ? 0 : 1;
            var code = window.RunOpened(started, refused);
            FirstFrameAt = window.FirstFrameAt;
            LastRasterCount = window.RasterCount;
            LastFigures = window.Figures;
            return code;
        }
        finally
        {
            if (window != null) window.Dispose();
            else DesktopWindow.CloseWindow();
        }
    }

    /// <summary>Where the content is: the option, <see cref="ContentDir"/>, or the shipped folder.</summary>
    public static string ResolveContent(RunOptions options)
    {
        if (options.ContentDir != null) return Path.GetFullPath(options.ContentDir);
        if (ContentDir != null) return Path.GetFullPath(ContentDir);
        return Platform.Scenes.Loading.ContentPaths.Find();
    }

    /// <summary>Raylib's pixel position (origin top left) in the engine's screen pixels (origin bottom left).</summary>
    public static Vector2 ToEngine(Vector2 raylib, float screenHeight) => new(raylib.X, screenHeight - raylib.Y);

    /// <summary>The engine's screen pixels (origin bottom left) in Raylib's pixels (origin top left).</summary>
    public static Vector2 ToRaylib(Vector2 engine, float screenHeight) => new(engine.X, screenHeight - engine.Y);

    /// <summary>Every art name the scene may show (see <see cref="ArtCollector"/>).</summary>
    public static HashSet<string> ArtOf(Scene scene) => ArtCollector.Collect(scene);

    /// <summary>
    /// A screenshot's file name for the tour: "07-3PaintMachine.png", or with a stage's moment
    /// "07-3PaintMachine-under-way.png".
    /// </summary>
    public static string TourFileName(int index, string name, string? moment = null)
    {
        var safe = new string(name.Select(ch => Path.GetInvalidFileNameChars().Contains(ch) || ch == ' ' ? '_' : ch).ToArray());
        var tail = string.IsNullOrEmpty(moment) ? "" : "-" + moment;
        return string.Create(CultureInfo.InvariantCulture, $"{index:00}-{safe}{tail}.png");
    }

    /// <summary>The scenes the tour visits: build indices 0..99 the scene list has, in order.</summary>
    public static List<(int Index, string Name)> TourScenes(ISceneSource? source)
    {
        var list = new List<(int, string)>();
        if (source == null) return list;
        for (var i = 0; i < 100; i++)
            if (source.TryGetName(i, out var name)) list.Add((i, name));
        return list;
    }
}

/// <summary>One run of the window: everything opened for it is closed again at the end.</summary>
internal sealed class DesktopWindow : IDisposable
{
    private readonly Engine _engine;
    private readonly RunOptions _options;
    private readonly IFramePlayer? _player;
    private readonly string _contentDir;
    private readonly PointerRouter _router = new();
    private readonly DeveloperOverlay _dev = new();
    private readonly TransitionPainter _wipe = new();
    private readonly ScreenshotTour? _tour;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private ArtAtlas? _atlas;
    private NearScenes? _near;
    private FontBook? _fonts;
    private SceneRenderer? _renderer;
    private OverlayPainter? _painter;
    private bool _windowOpen;
    private bool _fullScreen;
    private bool _everFocused;
    private bool _pausedByHost;
    private bool _loadArtOnBuild;
    private string? _captureTo;

    public DesktopWindow(Engine engine, RunOptions options, IFramePlayer? player, string contentDir)
    {
        _engine = engine;
        _options = options;
        _player = player;
        _contentDir = contentDir;
        if (options.ScreenshotTour != null) _tour = new ScreenshotTour(engine, options.ScreenshotTour, player);
    }

    public TimeSpan? FirstFrameAt { get; private set; }

    public HostFigures Figures { get; } = new();

    public int RasterCount => _atlas?.RasterCount ?? 0;

    private bool Automated => IsAutomated(_options);

    private RunSession? _session;
    private Lazy<Task<PreparedFont>>? _font;

    /// <summary>
    /// The run up to its first scene, on a worker thread while the window opens: the session, the art's
    /// atlas, the first scene built. False when the run cannot start.
    /// </summary>
    internal bool Begin(Lazy<Task<PreparedFont>> font)
    {
        _session = new RunSession(_engine, _options, (IFramePlayer?)_tour ?? _player);
        _font = font;
        // Start-up runs side by side: the first scene's pictures are made on worker threads (as soon as
        // the scene is built) while the scene is built and the window opens; the main thread then only
        // uploads them. The font's glyphs wait for the first frame, which shows no text as a rule (text
        // drawn before then has them made on the spot). Other scenes' pictures are made when a scene
        // near the one on screen needs them.
        var firstScale = ArtAtlas.ScaleFor(PictureHeight(WindowWidth(), WindowHeight()));
        _atlas = new ArtAtlas(Path.Combine(_contentDir, "art"), firstScale) { Cache = RasterCache.ForUser() };
        _near = new NearScenes(_engine, _atlas, DesktopHost.SceneAhead);
        _engine.SceneBuilt += OnSceneBuilt;
        _engine.LoadRequested += OnLoadRequested;
        // pictures an earlier window read and checked are not read again for their sizes
        if (_engine.SceneSource is Platform.Scenes.Loading.SceneFileLoader { Art.Known: null } files) files.Art.Known = ArtSizeCache.ForUser();
        return _session.Start();
    }

    /// <summary>The run once the window is open and <see cref="Begin"/> is done: the frames until the end.</summary>
    internal int RunOpened(Task<bool> started, string? refused)
    {
        _windowOpen = refused == null && Raylib.IsWindowReady();
        // a run whose session could not even be made (an input script that cannot be read) ends with that fault
        if (_session == null) return started.GetAwaiter().GetResult() ? 0 : 1;
        var session = _session;
        try
        {
            if (refused != null)
            {
                if (!started.GetAwaiter().GetResult()) return session.ExitCode;
                _engine.Log.Error(refused);
                session.Finish(1, "error");
                return session.ExitCode;
            }
            NativeLogs.Flush(_engine.Log);
            DisplayLoss.Watch(session);
            if (!started.GetAwaiter().GetResult()) return session.ExitCode;
            var firstArt = _near!.Shown(_engine.ActiveScene);
            var persistentArt = DesktopHost.ArtOf(_engine.PersistentScene);
            _atlas!.Prefetch(persistentArt);
            // the font's glyphs are prepared behind the first frame, or when text is drawn first
            _fonts = new FontBook(_font!);
            _renderer = new SceneRenderer(_atlas, _fonts);
            _painter = new OverlayPainter(_fonts);
            _atlas.Load(firstArt);
            _atlas.Load(persistentArt);
            // the first scene's pixels are on the GPU now: their buffers are handed back before the first
            // frame rather than carried until start-up has settled
            FreedMemory.GiveBack();
            _loadArtOnBuild = true;
            // from now on a load takes the scene built ahead for it, when there is one
            _engine.ScenesAhead = _near;
            Loop(session);
        }
        catch (ArtException e)
        {
            _engine.Log.Error(e.Message);
            session.Finish(1, "error");
        }
        finally
        {
            DisplayLoss.Unwatch();
            if (_engine.ScenesAhead == _near) _engine.ScenesAhead = null;
            Figures.End(_atlas);
            _engine.SceneBuilt -= OnSceneBuilt;
            _engine.LoadRequested -= OnLoadRequested;
            NativeLogs.Flush(_engine.Log);
            session.Dispose();
            _session = null;
        }
        return session.ExitCode;
    }

    private static int WindowWidth() => DesktopHost.OpeningSize.W;
    private static int WindowHeight() => DesktopHost.OpeningSize.H;

    private float PictureHeight(int w, int h)
    {
        var cam = _engine.MainCamera;
        return cam != null ? cam.Viewport(new Vector2(w, h)).H : MathF.Min(h, w / 1.5f);
    }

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

    private bool _trimmed;
    private Task? _soundsMade;

    /// <summary>Frames after a switch before the C heap is trimmed (the new scene's first frames are left alone).</summary>
    private const int TrimAfterSwitchFrames = 30;
    private int _trimHeapIn;

    // Once the first scenes' pictures are rasterised and uploaded and the sounds made, the pixel
    // buffers, the file reads of the cache and Skia's caches are garbage; hand that memory back once
    // instead of carrying it for the whole run (and again after the window's size made art again).
    private void TrimOnceArtIsIn()
    {
        var settled = _atlas!.Settled && _near!.Settled;
        // after a switch the textures given back leave their memory in the C heap: trim only that, once
        // the new scene has run a while
        if (_trimHeapIn > 0 && --_trimHeapIn == 0)
        {
            if (settled) FreedMemory.TrimNativeHeap();
            else _trimHeapIn = 1;
        }
        // the sounds' synthesis and the font's glyphs leave their working buffers behind as well: they
        // start behind the first frame, so the memory is handed back a second time once that is on
        // screen, the sounds are made and the font is uploaded (the first time is once the first scene's
        // pictures are uploaded)
        if (_trimmed || !settled || FirstFrameAt == null || _soundsMade is { IsCompleted: false } || _fonts is { Pending: true }) return;
        _trimmed = true;
        FreedMemory.GiveBack();
    }

    /// <summary>
    /// Reads raylib's symbol table (the window library is built into it) on a worker while the window
    /// opens, so the key and mouse hooks put in once it is open find their functions at once.
    /// </summary>
    internal static void FindHooksAhead() => _ = Task.Run(() =>
    {
        _ = RaylibInternals.Find("glfwSetKeyCallback");
        MouseButtonHook.FindAhead(); // from the table just read
    });

    private static bool IsAutomated(RunOptions options) => options.Screenshot != null || options.ScreenshotTour != null;

    /// <summary>
    /// Opens the window for a run (the main thread); it touches neither the engine nor the run. Null
    /// when it is open, else the line the run ends with (nothing of raylib's may then be used).
    /// </summary>
    internal static string? OpenWindow(RunOptions options)
    {
        var automated = IsAutomated(options);
        NativeLogs.Quiet();
        // no multisampling: the art comes anti-aliased from the rasteriser, and 4 samples a pixel cost
        // more than twice the frame where drawing is done on the CPU
        var unthrottled = automated || DesktopHost.Unthrottled;
        var flags = ConfigFlags.ResizableWindow;
        if (!unthrottled) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var refused = WindowStart.Open(() => WindowStart.InitWindow(WindowWidth(), WindowHeight(), DesktopHost.Title), Thread.Sleep,
            Environment.GetEnvironmentVariable("DISPLAY"));
        if (refused != null) return refused;
        Raylib.SetExitKey(KeyboardKey.Null);
        ScreenCaptureKey.Install(); // F12 is the game's screenshot only, not raylib's too
        Raylib.SetWindowMinSize(320, 240);
        // screenshot runs go as fast as they can; they use a fixed frame time anyway
        Raylib.SetTargetFPS(unthrottled ? 0 : 60);
        // clicks quicker than a frame are seen through the window's own callback where it can be reached
        MouseButtonHook.TryInstall();
        return null;
    }

    private void Loop(RunSession session)
    {
        var screenshotFrame = _options.Screenshot != null ? _options.AtFrame ?? DesktopHost.DefaultScreenshotFrame : -1;
        var tour = _tour;
        if (tour != null)
        {
            if (tour.Scenes.Count == 0)
            {
                _engine.Log.Error("the screenshot tour found no scenes in the scene list");
                session.Finish(1, "error");
                return;
            }
            try { tour.Begin(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _engine.Log.Error($"the screenshot tour cannot write to {_options.ScreenshotTour}: {e.Message}");
                session.Finish(1, "error");
                return;
            }
        }
        var automaticDt = Automated ? _options.FixedDt ?? HeadlessHost.DefaultFrameTime : (float?)null;

        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                session.Finish(0, "closed");
                break;
            }
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            _engine.Input.ScreenSize = new Vector2(w, h);
            Keys();
            if (!Automated) FollowFocus();
            PollPointer(h);

            var measured = Raylib.GetFrameTime();
            var dt = automaticDt ?? session.FrameTime(TurnTime(measured));
            var updateAt = Stopwatch.GetTimestamp();
            session.BeginFrame(dt);
            // a switch asked for in this frame is drawn in this turn: the new scene's first frame, not the request's
            var drawing = false;
            if (SwitchesInThisTurn() && !EndFrameAndRunTheNewScene(session, updateAt, w, h, out drawing)) break;

            // art made again for a new window size leaves the old pixels behind: hand them back once it is in
            if (_atlas!.FollowViewport(_renderer!.Picture.Height > 0 ? _renderer.Picture.Height : PictureHeight(w, h))) _trimmed = false;
            // the scene ahead is looked for once the first frame is on screen (see below)
            if (FirstFrameAt != null) _near!.Tick();
            _fonts!.UploadWhenReady();
            // a new scene's first frame uploads nothing more: what waits is the art of scenes ahead
            if (!_near!.PlanDue) _atlas.Pump();
            TrimOnceArtIsIn();

            if (!drawing) Raylib.BeginDrawing();
            _renderer.Draw(_engine, w, h);
            // a stage that replays itself: its last picture is kept and wiped off the new round
            _wipe.Draw(_engine.Transition, _renderer.Picture);
            if (SceneTransition.IsReload(_engine.PendingLoad, _engine.ActiveScene)) _wipe.Keep(_renderer.Picture);
            _painter!.Draw(_engine.Overlay, w, h);
            _dev.Draw(_engine, w, h, measured, _renderer.DrawnCount);

            var frame = _engine.Clock.Frame;
            var done = false;
            var failed = false;
            if (frame == screenshotFrame)
            {
                failed = !Capture(_options.Screenshot!);
                done = true;
            }
            if (tour != null && TourAfterDraw(tour, ref failed)) done = true;
            if (_captureTo != null)
            {
                Capture(_captureTo);
                _captureTo = null;
            }
            DesktopHost.BeforeSwap?.Invoke(_engine);
            Raylib.EndDrawing();

            if (FirstFrameAt == null)
            {
                FirstFrameAt = _since.Elapsed;
                Figures.FirstFrame();
                // the scene likely to come next is built on a worker and its art made only now: the
                // first frame needs neither
                _near!.Plan();
                // the sounds not made yet are made now, behind the first frame (a clip played earlier was
                // made when it was played); the music when a scene that plays it is near (NearScenes).
                // One clip at a time: two at once held about 4 MB more at start-up's peak, and nothing
                // waits for them (a clip played before its turn is made when played)
                if (_engine.Audio.Library is { } sounds) _soundsMade = GameSetup.WarmUp(sounds, music: false, threads: 1);
                _fonts!.Start();
                // the device too, unless a sound of the first frame has opened it already
                if (_engine.Audio.Backend is RaylibAudioBackend { Silent: true }) _engine.Log.Info(RaylibAudioBackend.SilentMessage);
            }
            if (Figures.FontUploadedFrame == 0 && !_fonts!.Pending) Figures.FontUploadedFrame = _engine.Clock.Frame;
            FrameShown();
            _near!.AfterFrame();
            // the replay wipe's copy is made once before a stage's first replay, while one is near
            if (!_wipe.WarmedUp && _near.ReloadNear) _wipe.WarmUp();
            if (_wipe.Holding) Figures.WipeTextureFrames++;

            tour?.HoldLoads();
            if (failed)
            {
                session.Finish(1, "error");
                break;
            }
            if (done)
            {
                session.EndFrame();
                tour?.Finish(_fonts?.FontFile);
                session.Finish(0, tour != null ? "screenshot-tour" : "screenshot");
                break;
            }
            if (!EndGameFrame(session, tour)) break;
        }
    }

    /// <summary>The end of a game frame, where a requested load is carried out; false when the run is over.</summary>
    private bool EndGameFrame(RunSession session, ScreenshotTour? tour)
    {
        var loading = _engine.PendingLoad != null;
        var endAt = Stopwatch.GetTimestamp();
        if (!session.EndFrame()) return false;
        if (loading) _loadMs = Stopwatch.GetElapsedTime(endAt).TotalMilliseconds;
        tour?.AfterEndFrame();
        if (_engine.LoadFailure == null) return true;
        session.Finish(1, "error");
        return false;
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

    // A lambda in the loop that captures the loop's locals makes its closure at the top of every turn,
    // tour or not: the tour's capture lives here, made only on a tour's frames.
    private bool TourAfterDraw(ScreenshotTour tour, ref bool failed)
    {
        var missed = false;
        var done = tour.AfterDraw(path => missed |= !Capture(path));
        failed |= missed;
        return done;
    }

    // ================================================================ keys, focus, pointer

    private void Keys()
    {
        // Raylib queues every key that went down since the last frame, also one that is up again by now;
        // F12 is kept from it (raylib would save a screenshot of its own) and comes from ScreenCaptureKey
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Escape: if (!_engine.Overlay.BlocksInput) _engine.Input.Back(); break;
                case KeyboardKey.F11: _engine.FullScreen = !_engine.FullScreen; break;
                case KeyboardKey.M: _engine.Audio.Backend.Muted = !_engine.Audio.Backend.Muted; break;
                case KeyboardKey.F3: _dev.Visible = !_dev.Visible; break;
            }
        }
        if (ScreenCaptureKey.TakePress()) _captureTo = ScreenshotPath();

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
            _router.ReleaseAll(_engine.Input, _engine.Overlay);
            MouseButtonHook.Clear();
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
                _router.MouseButton(down, DesktopHost.ToEngine(at, screenH));
            }
            MouseButtonHook.Clear();
            _router.Mouse(mouse, false, Raylib.IsMouseButtonDown(MouseButton.Left), false);
        }
        else
        {
            _router.Mouse(mouse,
                Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonReleased(MouseButton.Left));
        }
        var n = Raylib.GetTouchPointCount();
        for (var i = 0; i < n; i++)
            _router.Touch(Raylib.GetTouchPointId(i), DesktopHost.ToEngine(Raylib.GetTouchPosition(i), screenH));
        _router.Deliver(_engine.Input, _engine.Overlay, _engine.Input.ScreenSize);
    }

    // ================================================================ screenshots

    /// <summary>Saves the frame drawn so far; false (and one error line) when the file cannot be written.</summary>
    private bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive(); // everything drawn so far is in the frame buffer
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Error($"the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            _engine.Log.Error($"the screenshot could not be written to {full}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _session?.Dispose();
        _session = null;
        _wipe.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        _atlas?.Dispose();
        if (_engine.Audio.Backend is RaylibAudioBackend audio) audio.Dispose();
        if (_windowOpen)
        {
            CloseWindow();
            _windowOpen = false;
        }
    }

    /// <summary>Closes the window this thread opened, if it is open.</summary>
    internal static void CloseWindow()
    {
        if (!Raylib.IsWindowReady()) return;
        MouseButtonHook.Uninstall();
        ScreenCaptureKey.Uninstall();
        Raylib.CloseWindow();
    }
}
