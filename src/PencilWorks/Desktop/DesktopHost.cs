using System.Numerics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Desktop;

/// <summary>
/// The game in a desktop window: a resizable 1200×800 window at 60 frames a second, the 3:2 picture
/// letterboxed in it, mouse and touch fed to the engine's input, sound through the audio device.
/// Keys: Escape is the back key, F11 full screen, M mute (a crossed-out speaker shows while muted);
/// with --dev-keys F12 a screenshot (the window flashes white) and F3 the developer's view, which the
/// child lock puts behind the grown-ups' gate (see <see cref="GuardedKeys"/>).
/// </summary>
public static partial class DesktopHost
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
        var font = new Lazy<Task<PreparedFont>>(() => Task.Run(() => PreparedFont.FindAndPrepare(content)));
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
}
