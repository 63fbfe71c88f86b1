using System.Diagnostics;
using Trace = PencilWorks.Platform.App.Trace;

namespace PencilWorks.Bench;

/// <summary>
/// The trace written to a file as a `--trace --watch` run writes it: watches, calls, sounds and log
/// lines with texts that need escaping, the file flushed at the end of each frame as a run does; the
/// time and the bytes allocated per traced event.
/// </summary>
[FigureSource]
public static class TraceFigures
{
    static TraceFigures() => Figures.Add("trace events written to a file", Run);

    private static void Run()
    {
        var path = Path.Combine(Path.GetTempPath(), "pw-bench-trace-" + Environment.ProcessId + ".jsonl");
        long frame = 0;
        var trace = new Trace(() => (frame, frame / 60.0));
        trace.Open(path);
        try
        {
            for (var i = 0; i < 2000; i++) { frame++; Events(trace, i); }

            const int rounds = 50000;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < rounds; i++) { frame++; Events(trace, i); trace.FlushWritten(); }
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var events = rounds * EventsPerRound;
            trace.Flush();
            Console.WriteLine($"events: {events}, file: {new FileInfo(path).Length / 1024} KiB");
            Console.WriteLine($"per event: {sw.Elapsed.TotalMilliseconds * 1e6 / events:0} ns, allocated: {(double)bytes / events:0.00} bytes ({bytes} bytes in {events} events)");
        }
        finally
        {
            trace.Dispose();
            File.Delete(path);
        }
    }

    private const int EventsPerRound = 5;

    private static void Events(Trace trace, int i)
    {
        var x = i * 0.01f;
        trace.Watch("SawCutter1", new System.Numerics.Vector3(x, -x, 0), i, System.Numerics.Vector3.One, true, 0.5f, 10);
        trace.Watch("Logo", new System.Numerics.Vector3(1, 2, 3), 0, System.Numerics.Vector3.One, (i & 1) == 0, 1, 0);
        trace.Call("Next \"Button\"", "OnNextBtn", i);
        trace.Sound("Café", "saw");
        trace.Log("info", "Interstitial ad1 loaded with response :\t{ ✏️ }");
    }
}
