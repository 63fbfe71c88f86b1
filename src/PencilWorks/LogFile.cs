using System.Globalization;
using System.Reflection;
using System.Text;

namespace PencilWorks;

/// <summary>
/// The log lines of a run (everything it writes to stderr) also kept in a small file, since a game
/// started from a launcher has no terminal: <c>PencilWorks.log</c> in the user's state folder
/// (<c>$XDG_STATE_HOME/PencilWorks</c>, else <c>~/.local/state/PencilWorks</c>; <c>%LOCALAPPDATA%\PencilWorks</c>
/// on Windows; <c>~/Library/Logs/PencilWorks</c> on macOS). Once it passes <see cref="MaxBytes"/> it
/// becomes <c>PencilWorks.1.log</c> (the one before that is dropped) and a new file starts.
/// </summary>
public sealed class LogFile : TextWriter
{
    /// <summary>The size past which the file is rotated.</summary>
    public const long MaxBytes = 256 * 1024;

    public const string FileName = "PencilWorks.log", OldFileName = "PencilWorks.1.log";

    private readonly TextWriter _inner;
    private readonly StringBuilder _line = new();
    private readonly object _gate = new();
    private bool _broken;
    private TextWriter? _installed;

    public LogFile(TextWriter inner, string path)
    {
        _inner = inner;
        Path = path;
    }

    /// <summary>The file the lines go to.</summary>
    public string Path { get; }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>The game's version, as the build gives it.</summary>
    public static string Version =>
        typeof(LogFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>The log file of this user on this system, or null where there is no folder for it.</summary>
    public static string? DefaultPath()
    {
        string? dir;
        if (OperatingSystem.IsWindows()) dir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (OperatingSystem.IsMacOS()) dir = string.IsNullOrEmpty(home) ? null : System.IO.Path.Combine(home, "Library", "Logs");
            else
            {
                dir = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
                // a relative XDG folder is to be ignored, as the others are
                if (string.IsNullOrEmpty(dir) || !System.IO.Path.IsPathRooted(dir))
                    dir = string.IsNullOrEmpty(home) ? null : System.IO.Path.Combine(home, ".local", "state");
            }
        }
        return string.IsNullOrEmpty(dir) || !System.IO.Path.IsPathRooted(dir) ? null : System.IO.Path.Combine(dir, "PencilWorks", FileName);
    }

    /// <summary>
    /// Puts a log file behind stderr for the rest of the process (null: none could be had) and writes
    /// the run's first line to it. Disposing it puts stderr back.
    /// </summary>
    public static LogFile? Start(IReadOnlyList<string> args, string? path = null)
    {
        path ??= DefaultPath();
        if (path == null) return null;
        var log = new LogFile(Console.Error, path);
        log.Append($"PencilWorks {Version} started ({RuntimeInfo()}){(args.Count > 0 ? ": " + string.Join(' ', args) : "")}");
        if (log._broken) return null;
        Console.SetError(log);
        log._installed = Console.Error; // the console wraps what it is given
        return log;
    }

    private static string RuntimeInfo() =>
        $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim()}, {System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}";

    public override void Write(char value)
    {
        _inner.Write(value);
        Keep(value);
    }

    public override void Write(string? value)
    {
        if (value == null) return;
        _inner.Write(value);
        foreach (var c in value) Keep(c);
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void WriteLine(string? value)
    {
        _inner.WriteLine(value);
        if (value != null) foreach (var c in value) Keep(c);
        Keep('\n');
    }

    public override void WriteLine() => WriteLine((string?)null);

    // the file gets whole lines
    private void Keep(char c)
    {
        lock (_gate)
        {
            if (c == '\n')
            {
                Append(_line.ToString());
                _line.Clear();
            }
            else if (c != '\r') _line.Append(c);
        }
    }

    public override void Flush() => _inner.Flush();

    /// <summary>One line with the time and the process, appended; the file rotated first when it is full.</summary>
    private void Append(string line)
    {
        if (_broken) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > MaxBytes)
                File.Move(Path, System.IO.Path.Combine(dir ?? "", OldFileName), overwrite: true);
            var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            File.AppendAllText(Path, $"{stamp} [{Environment.ProcessId}] {line}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // no log file then: the game plays on, its lines still on stderr
            _broken = true;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_gate)
            {
                if (_line.Length > 0) Append(_line.ToString());
                _line.Clear();
            }
            if (_installed != null && ReferenceEquals(Console.Error, _installed)) Console.SetError(_inner);
        }
        base.Dispose(disposing);
    }
}
