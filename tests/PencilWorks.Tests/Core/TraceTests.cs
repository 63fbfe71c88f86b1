/*
 * Checks the lines Trace writes, either through its Listener or by reading the file back, parsing
 * them as JSON where the text matters and comparing whole strings where order and number format
 * matter. The trace takes frame and time from a delegate over _frame and _time, so a test moves
 * the clock by setting these fields. The file tests follow a trace's life: log lines held before
 * Open, events handed over by FlushWritten at a frame's end, Dispose at the close, and paths that
 * fail at opening or at writing.
 */
using System.Text.Json;
using PencilWorks.Platform.App;

namespace PencilWorks.Tests.Core;

/// <summary>The trace's lines as a reader sees them: valid JSON, texts read back as written, numbers short.</summary>
public sealed class TraceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-trace-" + Guid.NewGuid().ToString("N"));
    private long _frame;
    private double _time;

    public TraceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private Trace NewTrace(List<string> lines)
    {
        var t = new Trace(() => (_frame, _time));
        t.Listener = lines.Add;
        return t;
    }

    /// <summary>
    /// Texts that could break a line or its JSON: quotes, backslashes, controls, characters outside
    /// ASCII and text that is JSON itself.
    /// </summary>
    public static TheoryData<string> AwkwardTexts => new()
    {
        "",
        "a \"quoted\" word",
        @"back\slash and C:\path\",
        "line\nbreak, \r return, \t tab",
        "\u0000 nul, \u0001 \u001f controls, \u007f delete",
        "crayons: Müller, café, 鉛筆, кр",
        "a pencil ✏️ and 🦊",
        "<b>&amp;</b> 'single' +plus",
        "\u2028 line and \u2029 paragraph separators",
        "{\"not\":\"an object\"}",
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void An_awkward_text_reads_back_exactly_from_every_event(string text)
    {
        var lines = new List<string>();
        var t = NewTrace(lines);
        t.Log("error", text);
        t.Load(3, text, "name");
        t.Call(text, "OnNextBtn", null);
        t.Ad("banner", text, text);
        t.Event("autoplay", ("what", text));

        Assert.Equal(5, lines.Count);
        foreach (var line in lines)
        {
            // A reader takes one line as one event, so a line break in the text has to be escaped.
            Assert.DoesNotContain('\n', line);
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            // The field that carries the text depends on the event; the last case covers the
            // autoplay event's own field.
            var field = e.GetProperty("ev").GetString() switch
            {
                "log" => "msg",
                "load" => "name",
                "call" => "node",
                "ad" => "what",
                _ => "what",
            };
            Assert.Equal(text, e.GetProperty(field).GetString());
        }
    }

    [Theory]
    [InlineData("half a pair \uD83D here")]
    [InlineData("\uDE00 a low half first")]
    [InlineData("ends in a high half \uD83D")]
    public void A_text_with_half_a_surrogate_pair_is_written_with_a_replacement_character(string text)
    {
        var lines = new List<string>();
        var t = NewTrace(lines);
        t.Log("info", text);
        using var doc = JsonDocument.Parse(Assert.Single(lines));
        var read = doc.RootElement.GetProperty("msg").GetString()!;
        // Half a pair is no valid character and cannot be encoded in UTF-8. It is one char and so
        // is its replacement, which keeps the length and the place of the rest.
        Assert.Equal(text.Length, read.Length);
        Assert.Contains('\uFFFD', read);
        Assert.Equal(text.Replace('\uD83D', '\uFFFD').Replace('\uDE00', '\uFFFD'), read);
    }

    [Fact]
    public void Fields_keep_their_names_order_and_short_numbers()
    {
        var lines = new List<string>();
        var t = NewTrace(lines);
        _frame = 12;
        // The tiny excess must vanish in rounding, so the time is written as 0.2.
        _time = 0.2 + 1e-9;
        // 1.23456 rounds to 1.2346, -2 gets no decimal point, and NaN becomes null because JSON
        // has no such number.
        t.Watch("Saw", new Vector3(1.23456f, -2f, float.NaN), 90.5f, Vector3.One, true, 0.25f, -3);
        t.Call("Next", "BtnOn", 3);
        t.Prefs("rated", 1);
        t.End("max-frames");
        Assert.Equal(
        [
            "{\"f\":12,\"t\":0.2,\"ev\":\"watch\",\"node\":\"Saw\",\"pos\":[1.2346,-2,null],\"rot\":90.5,\"scale\":[1,1,1],\"active\":true,\"alpha\":0.25,\"order\":-3}",
            "{\"f\":12,\"t\":0.2,\"ev\":\"call\",\"node\":\"Next\",\"op\":\"BtnOn\",\"arg\":3}",
            "{\"f\":12,\"t\":0.2,\"ev\":\"prefs\",\"key\":\"rated\",\"value\":1}",
            "{\"f\":12,\"t\":0.2,\"ev\":\"end\",\"reason\":\"max-frames\"}",
        ], lines);
    }

    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(1e-5, "0")]
    [InlineData(0.00016, "0.0002")]
    [InlineData(-1.5, "-1.5")]
    [InlineData(123456789.123456, "123456789.1235")]
    [InlineData(1e21, "1000000000000000000000")]
    [InlineData(double.PositiveInfinity, "null")]
    public void Numbers_have_at_most_four_decimals_and_no_exponent(double value, string written)
    {
        var lines = new List<string>();
        var t = NewTrace(lines);
        t.Event("n", ("v", value));
        // Matching up to the closing brace catches extra digits: 0.00016 must be exactly 0.0002,
        // and 1e-5 rounds down to a plain 0.
        Assert.EndsWith(",\"v\":" + written + "}", Assert.Single(lines));
    }

    [Fact]
    public void Log_lines_before_the_file_opens_are_written_first_in_the_file()
    {
        var t = new Trace(() => (_frame, _time));
        t.Log("error", "the store is damaged");
        t.Load(1, "x", "index"); // not a log line: nobody reads it yet
        t.Log("info", "no sound device");
        var path = Path.Combine(_dir, "t.jsonl");
        // Open writes the two held log lines first; the load event between them came with no file
        // and no listener and is dropped.
        t.Open(path);
        t.End("done");
        t.Dispose();

        var events = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["log", "log", "end"], events.Select(e => e.GetProperty("ev").GetString()));
        Assert.Equal("error", events[0].GetProperty("level").GetString());
        Assert.Equal("the store is damaged", events[0].GetProperty("msg").GetString());
        Assert.Equal("no sound device", events[1].GetProperty("msg").GetString());
    }

    [Fact]
    public void Log_lines_after_the_first_frame_of_a_run_without_a_file_are_not_kept()
    {
        var t = new Trace(() => (_frame, _time));
        // Holding ends with the start-up: with the frame at 1 and no file open, the line is
        // dropped rather than kept for a later Open.
        _frame = 1;
        t.Log("error", "late");
        var path = Path.Combine(_dir, "t.jsonl");
        t.Open(path);
        t.Dispose();
        Assert.Empty(File.ReadAllLines(path));
    }

    [Fact]
    public void Early_log_lines_are_kept_up_to_a_limit()
    {
        var t = new Trace(() => (_frame, _time));
        for (var i = 0; i < Trace.EarlyLineLimit + 10; i++) t.Log("info", "line " + i);
        var path = Path.Combine(_dir, "t.jsonl");
        t.Open(path);
        t.Dispose();
        var lines = File.ReadAllLines(path);
        Assert.Equal(Trace.EarlyLineLimit, lines.Length);
        Assert.Contains("\"line 0\"", lines[0]);
    }

    [Fact]
    public void What_a_frame_wrote_is_in_the_file_once_the_frame_ends_and_not_before_the_trace_closes()
    {
        var t = new Trace(() => (_frame, _time));
        var path = Path.Combine(_dir, "t.jsonl");
        t.Open(path);
        _frame = 1;
        t.Load(2, "2TreeCutting", "index");
        t.FlushWritten();
        _frame = 2;
        t.Sound("Saw", "saw");
        t.FlushWritten();
        t.FlushWritten(); // nothing new: nothing to hand over

        // read as a killed run would leave it: the trace still open
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The trace still holds the file open for writing, hence the ReadWrite sharing. Both
        // events must be there before Dispose runs.
        var lines = new StreamReader(fs).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["load", "sound"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("ev").GetString()));
        t.Dispose();
    }

    [FactNeeding(Needs.Linux)]
    public void A_trace_that_cannot_be_written_stops_writing_and_says_why_without_throwing()
    {
        var t = new Trace(() => (_frame, _time));
        // This Linux device opens normally but fails writes as a full disk would, so the error
        // shows at the flush and not at Open.
        t.Open("/dev/full");
        Assert.True(t.Enabled);
        t.Load(1, "x", "index");
        t.FlushWritten();
        Assert.Contains("cannot write the trace /dev/full", t.Failure);
        Assert.False(t.Enabled);
        t.Sound("a", "b"); // a closed trace takes events and drops them
        t.End("done");
        t.Flush();
        t.Dispose();
    }

    [Fact]
    public void A_folder_or_a_path_under_a_file_cannot_be_opened_as_the_trace_and_the_message_names_it()
    {
        var file = Path.Combine(_dir, "plain");
        File.WriteAllText(file, "x");
        // Unlike a failed write, a failed Open throws. One path is a folder itself; the other
        // needs a folder where a plain file already stands.
        foreach (var (path, says) in new[] { (_dir, "it is a folder"), (Path.Combine(file, "t.jsonl"), "cannot be made") })
        {
            var t = new Trace(() => (_frame, _time));
            var e = Assert.Throws<IOException>(() => t.Open(path));
            Assert.StartsWith($"cannot write the trace {path}: ", e.Message);
            Assert.Contains(says, e.Message);
            Assert.False(t.Enabled);
        }
    }
}
