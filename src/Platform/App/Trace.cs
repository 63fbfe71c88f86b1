using System.Globalization;
using System.Numerics;
using System.Text;

namespace PencilWorks.Platform.App;

/// <summary>
/// The run's trace: one JSON object per line with the frame <c>f</c>, the game time <c>t</c>, the event
/// <c>ev</c> and its fields. Writing is off unless a file is given, and then allocates only per event.
/// </summary>
public sealed class Trace : IDisposable
{
    private TextWriter? _out;
    private readonly Func<(long frame, double time)> _now;
    private readonly StringBuilder _sb = new(256);

    public Trace(Func<(long, double)> now) { _now = now; }

    public bool Enabled => _out != null || Listener != null;

    /// <summary>Every line written, for tests that read the trace without a file.</summary>
    public Action<string>? Listener { get; set; }

    public void Open(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = false };
    }

    public void Dispose()
    {
        _out?.Flush();
        _out?.Dispose();
        _out = null;
    }

    public void Flush() => _out?.Flush();

    // ----------------------------------------------------------------- events

    public void Load(int index, string name, string how) =>
        Write("load", w => w.Num("index", index).Str("name", name).Str("how", how));

    public void SceneBuilt(int index, string name, string how) =>
        Write("scene", w => w.Num("index", index).Str("name", name).Str("how", how));

    public void Log(string level, string msg) => Write("log", w => w.Str("level", level).Str("msg", msg));

    // Events that may come every frame test Enabled before the lambda exists: a captured parameter
    // makes the compiler allocate the closure on entry to the method that declares it.
    public void Call(string node, string op, int? arg)
    {
        if (Enabled) WriteCall(node, op, arg);
    }

    private void WriteCall(string node, string op, int? arg) =>
        Write("call", w => { w.Str("node", node).Str("op", op); if (arg.HasValue) w.Num("arg", arg.Value); else w.Null("arg"); });

    public void Sound(string node, string clip)
    {
        if (Enabled) WriteSound(node, clip);
    }

    private void WriteSound(string node, string clip) => Write("sound", w => w.Str("node", node).Str("clip", clip));

    public void Particles(string node)
    {
        if (Enabled) WriteParticles(node);
    }

    private void WriteParticles(string node) => Write("particles", w => w.Str("node", node));

    public void Prefs(string key, int value) => Write("prefs", w => w.Str("key", key).Num("value", value));

    public void Ad(string kind, string what, string? slot = null) =>
        Write("ad", w => { w.Str("kind", kind).Str("what", what); if (slot != null) w.Str("slot", slot); });

    public void Uri(string uri) => Write("uri", w => w.Str("uri", uri));

    public void Watch(string node, Vector3 pos, float rot, Vector3 scale, bool active, float alpha, int order) =>
        Write("watch", w => w.Str("node", node).Vec("pos", pos).Num("rot", rot).Vec("scale", scale)
            .Bool("active", active).Num("alpha", alpha).Num("order", order));

    public void End(string reason) => Write("end", w => w.Str("reason", reason));

    /// <summary>Any other event, with string fields.</summary>
    public void Event(string ev, params (string key, object? value)[] fields) => Write(ev, w =>
    {
        foreach (var (k, v) in fields)
        {
            switch (v)
            {
                case null: w.Null(k); break;
                case string s: w.Str(k, s); break;
                case bool b: w.Bool(k, b); break;
                case int i: w.Num(k, i); break;
                case float f: w.Num(k, f); break;
                case double d: w.Num(k, d); break;
                default: w.Str(k, v.ToString() ?? ""); break;
            }
        }
    });

    private void Write(string ev, Action<Fields> fill)
    {
        if (!Enabled) return;
        var (frame, time) = _now();
        _sb.Clear();
        _sb.Append("{\"f\":").Append(frame.ToString(CultureInfo.InvariantCulture))
           .Append(",\"t\":").Append(Math.Round(time, 4).ToString("0.####", CultureInfo.InvariantCulture))
           .Append(",\"ev\":");
        AppendString(_sb, ev);
        fill(new Fields(_sb));
        _sb.Append('}');
        var line = _sb.ToString();
        _out?.WriteLine(line);
        Listener?.Invoke(line);
    }

    public readonly struct Fields
    {
        private readonly StringBuilder _sb;
        public Fields(StringBuilder sb) { _sb = sb; }

        private Fields Key(string k)
        {
            _sb.Append(',');
            AppendString(_sb, k);
            _sb.Append(':');
            return this;
        }

        public Fields Str(string k, string v) { Key(k); AppendString(_sb, v); return this; }
        public Fields Num(string k, double v) { Key(k); _sb.Append(Fmt(v)); return this; }
        public Fields Bool(string k, bool v) { Key(k); _sb.Append(v ? "true" : "false"); return this; }
        public Fields Null(string k) { Key(k); _sb.Append("null"); return this; }

        public Fields Vec(string k, Vector3 v)
        {
            Key(k);
            _sb.Append('[').Append(Fmt(v.X)).Append(',').Append(Fmt(v.Y)).Append(',').Append(Fmt(v.Z)).Append(']');
            return this;
        }

        private static string Fmt(double v) =>
            double.IsFinite(v) ? Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture) : "null";
    }

    internal static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}
