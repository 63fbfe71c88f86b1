/*
 * Runs the whole program twice in a window, three frames each and with no seed argument, then
 * reads each seed back from that run's JSON-lines trace. Both runs share one prefs file but write
 * separate traces, so neither seed can be read from the other's run.
 */
using System.Text.Json;

namespace PencilWorks.Tests.Desktop;

/// <summary>A player's window run without a seed: a new game each time, its seed in the trace.</summary>
[Collection("Window")]
public sealed class WindowSeedTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-seed-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Two_window_runs_without_a_seed_take_different_seeds_from_the_clock_and_write_them_in_the_trace()
    {
        var seeds = new List<int>();
        for (var run = 0; run < 2; run++)
        {
            var trace = Path.Combine(_dir, $"t{run}.jsonl");
            var code = PencilWorks.Program.Main(new[]
            {
                "--scene", "22", "--max-frames", "3", "--prefs", Path.Combine(_dir, "prefs.txt"), "--trace", trace,
            });
            Assert.Equal(0, code);
            // Log events may come ahead of the run event and are skipped; First stops the lazy
            // read there, so later lines are not parsed.
            var line = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
                .First(e => e.GetProperty("ev").GetString() != "log");
            Assert.Equal("run", line.GetProperty("ev").GetString());
            Assert.Equal("clock", line.GetProperty("seedFrom").GetString());
            seeds.Add(line.GetProperty("seed").GetInt32());
        }
        Assert.NotEqual(seeds[0], seeds[1]);
    }
}
