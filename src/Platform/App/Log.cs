namespace PencilWorks.Platform.App;

/// <summary>The information and error log: every line goes to stderr and to the trace.</summary>
public sealed class Log
{
    private readonly Trace _trace;

    public Log(Trace trace) { _trace = trace; }

    /// <summary>Where lines are written besides the trace (stderr unless a test silences it).</summary>
    public TextWriter? Output { get; set; } = Console.Error;

    /// <summary>Every line, for tests.</summary>
    public List<string>? Captured { get; set; }

    public void Info(string msg)
    {
        Output?.WriteLine(msg);
        Captured?.Add(msg);
        _trace.Log("info", msg);
    }

    public void Error(string msg)
    {
        Output?.WriteLine("error: " + msg);
        Captured?.Add("error: " + msg);
        _trace.Log("error", msg);
    }
}
