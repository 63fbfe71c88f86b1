namespace PencilWorks.Platform.App;

/// <summary>What the device does for the app: open a URI, report reachability, quit.</summary>
public interface IAppPlatform
{
    /// <summary>Opens the URI with the system's opener; the URI is one argument, never shell text.</summary>
    void OpenUri(string uri);

    /// <summary>Whether the operating system reports a network.</summary>
    bool NetworkReachable { get; }
}

/// <summary>The headless platform: opens nothing, reports what it would have opened in the trace.</summary>
public sealed class HeadlessPlatform : IAppPlatform
{
    public RecentLog<string> Opened { get; } = new(256);
    public bool NetworkReachable { get; set; } = true;
    public void OpenUri(string uri) => Opened.Add(uri);
}

/// <summary>Application services for game code: quit, open a URI, reachability.</summary>
public sealed class AppServices
{
    private readonly IAppPlatform _platform;
    private readonly Trace _trace;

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

    public void OpenUri(string uri)
    {
        _trace.Uri(uri);
        _platform.OpenUri(uri);
    }

    /// <summary>Escapes a value taken from settings for use in a URI query.</summary>
    public static string EscapeQueryValue(string value) => Uri.EscapeDataString(value);
}
