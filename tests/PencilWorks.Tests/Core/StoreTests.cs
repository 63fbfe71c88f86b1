/*
 * Checks how IntStore keeps integers in a text file: values read back by a second store, damaged
 * content, keys it refuses, and a writer killed at work. The kill test starts this assembly as a
 * child process and follows the numbers it prints. StoreWriter holds the child's side: one Run
 * counts without end until killed, the other makes a fixed number of writes and reports through
 * its exit code.
 */
using System.Diagnostics;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Core;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-store-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(_dir, "prefs.txt");

    public StoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_new_process_and_absent_keys_read_zero()
    {
        var a = new IntStore(File1);
        Assert.Equal(0, a.Get("rated"));
        a.Set("rated", 1);
        a.Set("PolicyOff", 100);
        a.Set("rateUsCheck", -3);
        // A second store has nothing in memory from the first, so what it returns was read from
        // the file.
        var b = new IntStore(File1);
        Assert.Equal(1, b.Get("rated"));
        Assert.Equal(100, b.Get("PolicyOff"));
        Assert.Equal(-3, b.Get("rateUsCheck"));
        Assert.False(File.Exists(File1 + ".tmp"));
    }

    [Theory]
    [InlineData("garbage\u0000\u0001")]
    [InlineData("pencilworks-prefs 1\nrated=1\n")]            // cut off before its end line
    [InlineData("pencilworks-prefs 1\nrated=x\nend\n")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_logged_and_replaced_by_defaults(string content)
    {
        // The cases are no header, no end line, a value that is no number, and an empty file; an
        // empty file counts as damaged, not as new.
        File.WriteAllText(File1, content);
        var errors = new List<string>();
        var s = new IntStore(File1, errors.Add);
        Assert.Equal(0, s.Get("rated"));
        Assert.Single(errors);
        Assert.Contains("damaged", errors[0]);
        Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
        // Setting the bad file aside must leave the store usable, so a later write has to reach a
        // fresh file.
        s.Set("rated", 2);
        Assert.Equal(2, new IntStore(File1).Get("rated"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a=b")]
    [InlineData("line\nbreak")]
    public void Keys_that_would_break_the_file_are_refused(string key)
    {
        // Entries are stored as key=value lines, so "a=b" set to 1 would give a=b=1, and a line
        // break would split the entry in two.
        var s = new IntStore(File1);
        Assert.Throws<ArgumentException>(() => s.Set(key, 1));
    }

    /// <summary>
    /// A child process writes increasing values as fast as it can and is killed at a random moment;
    /// the file it leaves always reads whole, with a value it had written.
    /// </summary>
    [Fact]
    public void A_process_killed_between_writes_loses_nothing_already_written()
    {
        // the test assembly itself is the writer (see TestProgram)
        var self = typeof(StoreWriter).Assembly.Location;
        // The rounds share one file and the child resumes from the stored counter, so the targets
        // 30, 50 and 70 are counter values, not writes per round.
        for (var round = 0; round < 3; round++)
        {
            var psi = new ProcessStartInfo("dotnet", $"exec --runtimeconfig \"{RuntimeConfig()}\" \"{self}\" store-writer \"{File1}\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            var lastConfirmed = 0;
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (lastConfirmed < 30 + round * 20 && DateTime.UtcNow < deadline)
            {
                var line = p.StandardOutput.ReadLine();
                // A null line means the child closed its output, so no more numbers will come.
                if (line == null) break;
                lastConfirmed = int.Parse(line);
            }
            p.Kill(entireProcessTree: true);
            // The child must be gone before the file is opened, or it could still be writing.
            p.WaitForExit();
            var errors = new List<string>();
            var s = new IntStore(File1, errors.Add);
            Assert.Empty(errors);
            // The store may be ahead, as the child can save more values between the last line read
            // here and the kill.
            Assert.True(s.Get("counter") >= lastConfirmed, $"store has {s.Get("counter")}, the writer had confirmed {lastConfirmed}");
        }
    }

    private static string RuntimeConfig()
    {
        var dir = Path.GetDirectoryName(typeof(StoreWriter).Assembly.Location)!;
        return Path.Combine(dir, "PencilWorks.Tests.runtimeconfig.json");
    }
}

/// <summary>The writer half of the kill test, run in a child process through the test assembly.</summary>
public static class StoreWriter
{
    public static int Run(string path)
    {
        var s = new IntStore(path);
        for (var i = s.Get("counter") + 1; ; i++)
        {
            s.Set("counter", i);
            // Printed only after Set has returned, so each number the parent reads stands for a
            // finished write; printing first would make the parent's check wrong.
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }

    /// <summary>Sets <paramref name="key"/> to 1, 2, … <paramref name="count"/>; exit 3 when any write failed.</summary>
    public static int Run(string path, string key, int count)
    {
        var failed = 0;
        // The callback also receives reports from opening the store, so a damaged file at the
        // start leads to exit 3 too.
        var s = new IntStore(path, e => { failed++; Console.Error.WriteLine(e); });
        for (var i = 1; i <= count; i++) s.Set(key, i);
        // LastWriteFailed covers the state after the final write, the counter any failure reported
        // earlier.
        return failed == 0 && !s.LastWriteFailed ? 0 : 3;
    }
}
