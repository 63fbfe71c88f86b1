/*
 * Checks LogFile, a writer that passes text on to the terminal and also keeps it, line by line and
 * stamped, in a file. The tests cover putting lines together from pieces, moving a full file
 * aside, carrying on when the file cannot be made, and choosing the default path. LogFile.Start
 * puts such a writer in place of Console.Error, and disposing it puts the former one back. Stderr
 * and the environment are process-wide, hence the Game collection.
 */
namespace PencilWorks.Tests.Cli;

/// <summary>The log file: the run's stderr lines kept in the user's state folder, small and rotated.</summary>
[Collection("Game")]
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Every_line_goes_to_the_terminal_and_to_the_file_with_its_time_and_process()
    {
        var terminal = new StringWriter();
        // Neither of the two folders exists yet, so the log has to create them itself.
        var path = Path.Combine(_dir, "state", "PencilWorks", "PencilWorks.log");
        using (var log = new LogFile(terminal, path))
        {
            log.WriteLine("error: the first");
            // Two writes that make one line must get a single stamp, so the file cannot simply
            // stamp each call.
            log.Write("half a ");
            log.Write("line\r\n");
            // No line end follows; only the dispose at the end of the block can bring this text
            // into the file.
            log.Write("unended");
        }
        // The terminal gets the text unchanged and unstamped, with the unended piece still
        // unended.
        Assert.Equal("error: the first\nhalf a line\r\nunended", terminal.ToString().Replace(Environment.NewLine, "\n", StringComparison.Ordinal));
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d \[" + Environment.ProcessId + @"\] ", l));
        Assert.EndsWith("] error: the first", lines[0]);
        Assert.EndsWith("] half a line", lines[1]);
        Assert.EndsWith("] unended", lines[2]);
    }

    [Fact]
    public void A_full_file_becomes_the_old_one_and_a_new_one_starts()
    {
        var path = Path.Combine(_dir, LogFile.FileName);
        var old = Path.Combine(_dir, LogFile.OldFileName);
        File.WriteAllText(old, "the oldest\n");
        // One character over the limit before the line end, so the file already counts as full
        // when the log opens it.
        File.WriteAllText(path, new string('x', (int)LogFile.MaxBytes + 1) + "\n");
        using (var log = new LogFile(TextWriter.Null, path)) log.WriteLine("fresh");
        // The new file holds only the fresh line, which shows that the x's were moved away and not
        // appended to.
        Assert.EndsWith("] fresh", Assert.Single(File.ReadAllLines(path)));
        // The old file began as the short text "the oldest"; its size now shows that it was
        // replaced.
        Assert.True(new FileInfo(old).Length > LogFile.MaxBytes, "the full file was kept as the old one");
        // a long run keeps to two files of about the limit
        using (var log = new LogFile(TextWriter.Null, path))
            for (var i = 0; i < 3000; i++) log.WriteLine(new string('y', 200));
        // The 300 spare bytes allow for one last line: 200 y's plus the time and process stamp.
        Assert.True(new FileInfo(path).Length <= LogFile.MaxBytes + 300, "the file outgrew its limit");
        // However often the file filled up, only the current one and one old one remain.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_the_file_only()
    {
        var terminal = new StringWriter();
        // a file where the folder should be (root writes anywhere, so no folder's mode would stop it)
        var blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "");
        using (var log = new LogFile(terminal, Path.Combine(blocked, "PencilWorks.log")))
        {
            log.WriteLine("still said");
            log.WriteLine("and again");
        }
        // Both lines reach the terminal and nothing else does, so the failure adds no message of
        // its own there.
        Assert.Equal(2, terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // Start gives null when it cannot open the file, so a caller has to allow for having no
        // log.
        Assert.Null(LogFile.Start([], Path.Combine(blocked, "PencilWorks.log")));
        Assert.False(File.Exists(Path.Combine(blocked, "PencilWorks.log")));
    }

    /// <summary>
    /// An absolute XDG_STATE_HOME is used as it is; a relative one is passed over for .local/state
    /// in the home folder, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData("/tmp/pw-state", "/tmp/pw-state/PencilWorks/PencilWorks.log")]
    [InlineData("", "{home}/.local/state/PencilWorks/PencilWorks.log")]
    [InlineData("relative/state", "{home}/.local/state/PencilWorks/PencilWorks.log")]
    public void On_Linux_the_file_is_in_the_XDG_state_folder(string stateHome, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Restored in the finally block, because later tests in this process would otherwise see
        // the changed folder.
        var was = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", stateHome);
        try
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("{home}", home, StringComparison.Ordinal), LogFile.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_STATE_HOME", was); }
    }

    [Fact]
    public void A_run_writes_its_first_line_and_puts_stderr_back_when_it_ends()
    {
        var path = Path.Combine(_dir, "run.log");
        var before = Console.Error;
        using (var log = LogFile.Start(["--headless", "--scene", "2"], path))
        {
            // A different writer shows that Start has taken over stderr, so plain Console.Error
            // calls reach the file.
            Assert.NotSame(before, Console.Error);
            Console.Error.WriteLine("error: while it ran");
        }
        // Must be the very same object, or each run would leave one more layer around stderr.
        Assert.Same(before, Console.Error);
        var lines = File.ReadAllLines(path);
        // The first line records version and arguments, so a log can be matched to the run that
        // wrote it.
        Assert.Matches(@"\] PencilWorks \d+\.\d+\.\d+ started \(.*\): --headless --scene 2$", lines[0]);
        Assert.EndsWith("] error: while it ran", lines[1]);
    }
}
