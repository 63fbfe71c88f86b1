using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PencilWorks.Platform.App;

/// <summary>
/// The run's trace: one JSON object per line with the frame <c>f</c>, the game time <c>t</c>, the event
/// <c>ev</c> and its fields. Writing is off unless a file (or a listener) is given; each line is made in
/// one reused buffer and written to the file as bytes, so a traced event allocates nothing.
/// Log lines written before the file opens (while the run is still being put together, before its
/// first frame) are kept and written first when it opens. The file is flushed at the end of every frame
/// that wrote to it, so a run that is killed or loses its display leaves its trace up to that frame.
/// A file that cannot be written any more (a full disk) is closed and <see cref="Failure"/> says why.
/// </summary>
public sealed partial class Trace : IDisposable
{
    /// <summary>How many early log lines are kept for a trace that has not opened yet.</summary>
    public const int EarlyLineLimit = 256;

    private Stream? _out;
    private readonly Func<(long frame, double time)> _now;
    private List<byte[]>? _early = new();

    private static readonly byte[] NewLine = "\n"u8.ToArray();

    public Trace(Func<(long, double)> now)
    {
        _now = now;
    }

    public bool Enabled => _out != null || Listener != null;

    /// <summary>Every line written, for tests that read the trace without a file.</summary>
    public Action<string>? Listener { get; set; }

    /// <summary>Why the file stopped being written (a full disk, a device that refused); null while it is fine.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Opens the trace file (made, or emptied). A path that cannot be a trace — a folder, a pipe nobody
    /// reads (opening it would wait for ever), a folder that cannot be made — throws an
    /// <see cref="IOException"/> whose message is one line naming the path.
    /// </summary>
    public void Open(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new IOException($"cannot write the trace {path}: {e.Message}", e);
        }
        if (Directory.Exists(full)) throw new IOException($"cannot write the trace {path}: it is a folder");
        if (WouldWait(full)) throw new IOException($"cannot write the trace {path}: it is a pipe nobody is reading");
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"cannot write the trace {path}: its folder {dir} cannot be made", e);
        }
        try
        {
            _out = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"cannot write the trace {path}: {e.Message}", e);
        }
        Failure = null;
        _path = path;
        if (_early == null) return;
        foreach (var line in _early)
        {
            Write(line);
            Write(NewLine);
        }
        _early = null;
    }

    public void Dispose()
    {
        Flush();
        try { _out?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        _out = null;
        _early = null;
    }

    /// <summary>Hands what was written so far to the system; a failure closes the file (see <see cref="Failure"/>).</summary>
    public void Flush()
    {
        if (_out == null) return;
        try { _out.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { Fail(e); }
        _unflushed = false;
    }

    /// <summary>Flushes the file when something was written since the last flush (the end of a frame).</summary>
    public void FlushWritten()
    {
        if (_unflushed) Flush();
    }

    private bool _unflushed;
    private string? _path;

    private void Write(ReadOnlySpan<byte> bytes)
    {
        if (_out == null) return;
        try
        {
            _out.Write(bytes);
            _unflushed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { Fail(e); }
    }

    private void Fail(Exception e)
    {
        Failure ??= $"cannot write the trace {_path}: {e.Message}";
        var broken = _out;
        _out = null;
        _unflushed = false;
        // what is still buffered cannot be written either; closing must not try again
        try { broken?.Dispose(); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }

    // A pipe (or socket) that nobody reads would block the open for ever; a device such as /dev/null is fine.
    internal static bool WouldWait(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        if (!File.Exists(path)) return false;
        try
        {
            var fd = OpenNative(path, OpenFlags);
            if (fd < 0) return Marshal.GetLastPInvokeError() == ENXIO;
            _ = CloseNative(fd);
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static int OpenFlags => OperatingSystem.IsMacOS() ? 0x0001 | 0x0004 | 0x1000000 : 0x0001 | 0x0800 | 0x80000; // write only, non-blocking, close on exec
    private static int ENXIO => 6;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int CloseNative(int fd);

    // ----------------------------------------------------------------- events

    public void Load(int index, string name, string how)
    {
        if (!Begin("load")) return;
        Writer.WriteNumber("index", index);
        Writer.WriteString("name", name);
        Writer.WriteString("how", how);
        End();
    }

    public void SceneBuilt(int index, string name, string how)
    {
        if (!Begin("scene")) return;
        Writer.WriteNumber("index", index);
        Writer.WriteString("name", name);
        Writer.WriteString("how", how);
        End();
    }

    public void Log(string level, string msg)
    {
        if (!Begin("log", keepEarly: true)) return;
        Text("level", level);
        Text("msg", msg);
        End(keepEarly: true);
    }

    public void Call(string node, string op, int? arg)
    {
        if (!Begin("call")) return;
        Text("node", node);
        Text("op", op);
        if (arg.HasValue) Writer.WriteNumber("arg", arg.Value);
        else Writer.WriteNull("arg");
        End();
    }

    public void Sound(string node, string clip)
    {
        if (!Begin("sound")) return;
        Text("node", node);
        Text("clip", clip);
        End();
    }

    /// <summary>A voice stopped while it still sounded (by the game, a restart, or its node going).</summary>
    public void SoundStop(string node, string clip)
    {
        if (!Begin("sound-stop")) return;
        Text("node", node);
        Text("clip", clip);
        End();
    }

    /// <summary>A sounding voice's volume changed.</summary>
    public void SoundVolume(string node, string clip, float volume)
    {
        if (!Begin("sound-volume")) return;
        Text("node", node);
        Text("clip", clip);
        Number("volume", volume);
        End();
    }

    public void Particles(string node)
    {
        if (!Begin("particles")) return;
        Text("node", node);
        End();
    }

    public void Prefs(string key, int value)
    {
        if (!Begin("prefs")) return;
        Text("key", key);
        Writer.WriteNumber("value", value);
        End();
    }

    public void Ad(string kind, string what, string? slot = null)
    {
        if (!Begin("ad")) return;
        Text("kind", kind);
        Text("what", what);
        if (slot != null) Text("slot", slot);
        End();
    }

    public void Uri(string uri)
    {
        if (!Begin("uri")) return;
        Text("uri", uri);
        End();
    }

    public void Watch(string node, Vector3 pos, float rot, Vector3 scale, bool active, float alpha, int order)
    {
        if (!Begin("watch")) return;
        Text("node", node);
        Vec("pos", pos);
        Number("rot", rot);
        Vec("scale", scale);
        Writer.WriteBoolean("active", active);
        Number("alpha", alpha);
        Writer.WriteNumber("order", order);
        End();
    }

    public void End(string reason)
    {
        if (!Begin("end")) return;
        Text("reason", reason);
        End();
    }

    /// <summary>Any other event, with string fields.</summary>
    public void Event(string ev, params (string key, object? value)[] fields)
    {
        if (!Begin(ev)) return;
        foreach (var (k, v) in fields)
        {
            switch (v)
            {
                case null: Writer.WriteNull(k); break;
                case string s: Text(k, s); break;
                case bool b: Writer.WriteBoolean(k, b); break;
                case int i: Writer.WriteNumber(k, i); break;
                case float f: Number(k, f); break;
                case double d: Number(k, d); break;
                default: Text(k, v.ToString() ?? ""); break;
            }
        }
        End();
    }
}
