/*
 * Checks that stores sharing a prefs file merge their changes instead of overwriting the whole
 * file with what each remembers. One test starts two child processes on the file while a task in
 * this process keeps reading it; the others use several IntStore objects in one process. The
 * children run this test assembly with the store-writer arguments, and their exit code and error
 * output tell whether a write failed.
 */
using System.Diagnostics;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Core;

/// <summary>Two game processes on one prefs file: neither undoes the other's keys, and no reader sees the file empty.</summary>
public sealed class SharedStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-shared-" + Guid.NewGuid().ToString("N"));
    private string Prefs => Path.Combine(_dir, "prefs.txt");

    public SharedStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static Process Writer(string path, string key, int count)
    {
        var self = typeof(StoreWriter).Assembly.Location;
        var config = Path.Combine(Path.GetDirectoryName(self)!, "PencilWorks.Tests.runtimeconfig.json");
        // The path is quoted but the key is not, so a key with a space would arrive as two
        // arguments.
        return Process.Start(new ProcessStartInfo("dotnet", $"exec --runtimeconfig \"{config}\" \"{self}\" store-writer \"{path}\" {key} {count}")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
    }

    [Fact]
    public async Task Two_writers_at_once_keep_each_others_keys_and_the_file_is_never_seen_empty()
    {
        const int Writes = 150;
        // This also creates the file before the reader starts, so a read that finds no file counts
        // as bad.
        new IntStore(Prefs).Set("kept", 7); // a key neither writer touches
        var seenBad = new List<string>();
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var read = SmallFile.TryRead(Prefs, out var text, out _);
                // The header and the end line together show a whole file; one caught half written
                // would lack the end line.
                if (read != SmallFileRead.Read || !text.StartsWith("pencilworks-prefs 1\n", StringComparison.Ordinal) || !text.EndsWith("end\n", StringComparison.Ordinal))
                    lock (seenBad) seenBad.Add($"{read}: {text.Length} bytes");
            }
        });
        using var a = Writer(Prefs, "a", Writes);
        using var b = Writer(Prefs, "b", Writes);
        // Both pipes are drained while the children run, since a child blocks once its error pipe
        // is full and would then never exit.
        var errA = a.StandardError.ReadToEndAsync();
        var errB = b.StandardError.ReadToEndAsync();
        Assert.True(a.WaitForExit(60_000) && b.WaitForExit(60_000), "a writer did not finish");
        await stop.CancelAsync();
        // Once the reader has ended, seenBad can be read without the lock.
        await reader;

        Assert.Equal((0, ""), (a.ExitCode, await errA));
        Assert.Equal((0, ""), (b.ExitCode, await errB));
        var s = new IntStore(Prefs);
        // Each writer counts from 1 to 150, so a final save from a stale copy would show as a
        // lower number or a lost key.
        Assert.Equal((Writes, Writes, 7), (s.Get("a"), s.Get("b"), s.Get("kept")));
        Assert.Empty(seenBad);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_key_deleted_by_one_store_is_not_brought_back_and_a_key_set_by_another_is_kept()
    {
        var first = new IntStore(Prefs);
        first.Set("shared", 1);
        var second = new IntStore(Prefs);
        second.Set("other", 5);      // after the first store was made: it does not know this key
        // The file goes from shared=1, other=5 to other=5 alone, and then gains mine=2.
        first.Delete("shared");
        first.Set("mine", 2);

        var s = new IntStore(Prefs);
        Assert.Equal((false, 5, 2), (s.HasKey("shared"), s.Get("other"), s.Get("mine")));
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_and_sweeps_away_old_ones_a_killed_writer_left()
    {
        var old = Prefs + ".123.0badf00d.tmp";
        var fresh = Prefs + ".456.0c0ffee0.tmp"; // another process may be writing it now
        File.WriteAllText(old, "x");
        // Only the time of the last write sets the two files apart: a day old is swept, just
        // written is kept.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-1));
        File.WriteAllText(fresh, "x");

        new IntStore(Prefs).Set("rated", 1);

        Assert.Equal(new[] { Path.GetFileName(fresh) }, Directory.GetFiles(_dir, "*.tmp").Select(Path.GetFileName));
    }
}
