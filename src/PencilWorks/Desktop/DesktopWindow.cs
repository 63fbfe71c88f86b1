using System.Diagnostics;
using System.Numerics;
using PencilWorks.Platform.Hosting;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>One run of the window: everything opened for it is closed again at the end.</summary>
internal sealed partial class DesktopWindow : IDisposable
{
    private readonly Engine _engine;
    private readonly RunOptions _options;
    private readonly IFramePlayer? _player;
    private readonly string _contentDir;
    private readonly DeveloperOverlay _dev = new();
    private readonly KeySigns _signs = new();
    private readonly TransitionPainter _wipe = new();
    private readonly ScreenshotTour? _tour;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private ArtAtlas? _atlas;
    private NearScenes? _near;
    private FontBook? _fonts;
    private SceneRenderer? _renderer;
    private OverlayPainter? _painter;
    private bool _windowOpen;
    private bool _loadArtOnBuild;
    private readonly GuardedKeys _guard;
    private readonly Game.Shell.GrownUpSettings _settings;

    public DesktopWindow(Engine engine, RunOptions options, IFramePlayer? player, string contentDir)
    {
        _engine = engine;
        _options = options;
        _player = player;
        _contentDir = contentDir;
        _guard = new GuardedKeys(engine, options.DevKeys);
        _settings = new Game.Shell.GrownUpSettings(engine.Store);
        if (options.ScreenshotTour != null) _tour = new ScreenshotTour(engine, options.ScreenshotTour, player);
        // a picture is taken at the window's own size: a grown-up's full screen is for playing
        if (IsAutomated(options)) engine.FullScreen = false;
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
            WindowIcon.Set(_contentDir);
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
            ApplyStartSettings();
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
        if (GlCheck.Refusal() is { } noGl) return noGl;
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
        // raylib keeps the full-screen state past the window's end: a later window in this process
        // (the tests open many) would open full screen too
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsCursorHidden()) Raylib.ShowCursor();
        MouseButtonHook.Uninstall();
        ScreenCaptureKey.Uninstall();
        Raylib.CloseWindow();
    }
}
