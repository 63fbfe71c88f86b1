using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PencilWorks.Platform.App;

/// <summary>The trace's JSON writing: each line made in one reused buffer, numbers in the trace's short form.</summary>
public sealed partial class Trace
{
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private Utf8JsonWriter? _writer;

    // Texts are written as they are, except what JSON must escape (quotes, backslashes, control
    // characters); non-ASCII stays readable in the file. The trace is never embedded in HTML.
    // Made with the first line written: a run that writes no trace never sets up its JSON writing.
    private static class Json
    {
        public static readonly JsonWriterOptions Options = new()
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            Indented = false,
        };
    }

    private Utf8JsonWriter Writer => _writer ??= new Utf8JsonWriter(_buffer, Json.Options);

    // ----------------------------------------------------------------- the line

    private bool Keeping => _early != null && _out == null && _early.Count < EarlyLineLimit && _now().frame == 0;

    /// <summary>Starts a line; false when nobody would read it.</summary>
    private bool Begin(string ev, bool keepEarly = false)
    {
        if (!Enabled && !(keepEarly && Keeping)) return false;
        var (frame, time) = _now();
        _buffer.ResetWrittenCount();
        Writer.Reset(_buffer);
        Writer.WriteStartObject();
        Writer.WriteNumber("f", frame);
        Writer.WritePropertyName("t");
        Raw(Math.Round(time, 4));
        Text("ev", ev);
        return true;
    }

    private void End(bool keepEarly = false)
    {
        Writer.WriteEndObject();
        Writer.Flush();
        var line = _buffer.WrittenSpan;
        if (_out != null)
        {
            Write(line);
            Write(NewLine);
        }
        else if (keepEarly && Keeping)
        {
            _early!.Add(line.ToArray());
        }
        Listener?.Invoke(Encoding.UTF8.GetString(line));
    }

    private void Text(string key, string value)
    {
        if (IsWellFormed(value)) Writer.WriteString(key, value);
        else Writer.WriteString(key, Mend(value));
    }

    private void Number(string key, double v)
    {
        Writer.WritePropertyName(key);
        if (double.IsFinite(v)) Raw(Math.Round(v, 4));
        else Writer.WriteNullValue();
    }

    private void Vec(string key, Vector3 v)
    {
        Writer.WriteStartArray(key);
        Element(v.X);
        Element(v.Y);
        Element(v.Z);
        Writer.WriteEndArray();
    }

    private void Element(double v)
    {
        if (double.IsFinite(v)) Raw(Math.Round(v, 4));
        else Writer.WriteNullValue();
    }

    // Numbers keep the trace's own short form: at most four decimals, no exponent, no trailing zeros.
    private void Raw(double rounded)
    {
        // the largest double has 309 digits before the point
        Span<byte> digits = stackalloc byte[320];
        rounded.TryFormat(digits, out var n, "0.####", CultureInfo.InvariantCulture);
        Writer.WriteRawValue(digits[..n], skipInputValidation: true);
    }

    // A text cut in the middle of a surrogate pair cannot be written as JSON; such halves become U+FFFD.
    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (!char.IsSurrogate(ch)) continue;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    private static string Mend(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(ch).Append(s[++i]); continue; }
            sb.Append(char.IsSurrogate(ch) ? '\uFFFD' : ch);
        }
        return sb.ToString();
    }
}
