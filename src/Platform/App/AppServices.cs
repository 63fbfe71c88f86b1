using PencilWorks.Platform.Hosting;

namespace PencilWorks.Platform.App;

/// <summary>What the device does for the app: open a URI, report reachability, quit.</summary>
public interface IAppPlatform
{
    /// <summary>
    /// Opens the URI, exactly as given, with the system's opener; the URI is one argument, never shell
    /// text. When the system says it could not open the link, <paramref name="couldNotOpen"/> is called
    /// with the reason, on any thread; a link that opened (or whose fate the system keeps to itself)
    /// calls nothing.
    /// </summary>
    void OpenUri(string uri, Action<string>? couldNotOpen = null);

    /// <summary>Whether the operating system reports a network.</summary>
    bool NetworkReachable { get; }
}

/// <summary>The headless platform: opens nothing, reports what it would have opened in the trace.</summary>
public sealed class HeadlessPlatform : IAppPlatform
{
    public RecentLog<string> Opened { get; } = new(256);
    public bool NetworkReachable { get; set; } = true;

    /// <summary>Set when nothing on this machine opens links: every open reports that it failed.</summary>
    public bool NothingOpens { get; set; }

    public void OpenUri(string uri, Action<string>? couldNotOpen = null)
    {
        Opened.Add(uri);
        if (NothingOpens) couldNotOpen?.Invoke("nothing on this machine opens " + uri);
    }
}

/// <summary>
/// Application services for game code: quit, open a URI, reachability. What the system reports about
/// an opened link comes back on the frame loop (it is a frame service of the engine).
/// </summary>
public sealed class AppServices : IFrameService
{
    private readonly IAppPlatform _platform;
    private readonly Trace _trace;
    private readonly List<Action> _reports = new();
    private readonly List<Action> _delivering = new();

    public AppServices(IAppPlatform platform, Trace trace)
    {
        _platform = platform;
        _trace = trace;
    }

    public IAppPlatform Platform => _platform;

    /// <summary>Set by <c>--network</c>; otherwise the platform's own answer.</summary>
    public bool? NetworkOverride { get; set; }

    public bool NetworkReachable => NetworkOverride ?? _platform.NetworkReachable;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public void OpenUri(string uri) => OpenUri(uri, null);

    /// <summary>
    /// Opens the URI exactly as given. If the system reports that it could not open it,
    /// <paramref name="couldNotOpen"/> is called with the reason at the start of a later frame, on the
    /// frame loop.
    /// </summary>
    public void OpenUri(string uri, Action<string>? couldNotOpen)
    {
        _trace.Uri(uri);
        Action<string>? report = couldNotOpen == null ? null : reason =>
        {
            lock (_reports) _reports.Add(() => couldNotOpen(reason));
        };
        _platform.OpenUri(uri, report);
    }

    /// <summary>Delivers what the system reported since the last frame.</summary>
    public void Tick(float realDt)
    {
        lock (_reports)
        {
            if (_reports.Count == 0) return;
            _delivering.AddRange(_reports);
            _reports.Clear();
        }
        foreach (var a in _delivering) a();
        _delivering.Clear();
    }

    /// <summary>Escapes a value taken from settings for use in a URI query.</summary>
    public static string EscapeQueryValue(string value) => Uri.EscapeDataString(value);
}
