/*
 * Runs the real game as a child process on a private Xvfb server, takes its display away in one of
 * three ways, and checks how it ends. The test waits until the trace file shows 30 frames, so the
 * fault strikes during play and not during start-up. It then expects exit code 1, the game's own
 * error line with no stack trace or Xlib message, and a closing event in the trace. A server of
 * its own is needed because one of the faults stops the server itself.
 */
using System.Diagnostics;
using System.Text.Json;

namespace PencilWorks.Tests.Desktop;

/// <summary>A window test on an X server of its own, which it may kill; it needs Xvfb and xdotool.</summary>
public sealed class OwnXServerTheoryAttribute : TheoryAttribute
{
    public OwnXServerTheoryAttribute()
    {
        // The checks run in order and the first one missing gives the reason, so a machine that is
        // not Linux is never told to install packages.
        if (!OperatingSystem.IsLinux()) Skip = "Linux only: the window runs on X";
        else if (!File.Exists("/usr/bin/Xvfb")) Skip = "needs Xvfb to start an X server it can kill (apt-get install -y xvfb)";
        else if (!File.Exists("/usr/bin/xdotool")) Skip = "needs xdotool to kill the window from outside (apt-get install -y xdotool)";
    }
}

/// <summary>The window's display taken away from outside while the game plays: one line, exit 1, the trace ended.</summary>
[Collection("Window")]
public sealed class DisplayLossTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-display-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [OwnXServerTheory]
    [InlineData("the X server stops", "the display went away: the connection to the X display")]
    [InlineData("the window is killed", "the display went away: the connection to the X display")]
    [InlineData("the window is destroyed", "the display went away: the window was destroyed from outside")]
    public void Losing_the_display_ends_the_run_with_the_games_own_line_exit_1_and_an_end_event(string fault, string says)
    {
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output, so no fixed number can clash with another server.
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 1280x900x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        Process? run = null;
        try
        {
            // ReadLine blocks until the server has written its number, which it does once it takes
            // connections; "99" becomes ":99".
            var display = ":" + server.StandardOutput.ReadLine()!.Trim();
            var trace = Path.Combine(_dir, "t.jsonl");
            var game = typeof(PencilWorks.Program).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet", ["exec", game, "--scene", "1", "--prefs", Path.Combine(_dir, "p.txt"), "--trace", trace])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.Environment["DISPLAY"] = display;
            run = Process.Start(psi)!;
            // Both pipes are read all the time, since a child that fills an unread pipe would
            // block in its write and never end. Only the error text is kept.
            var err = run.StandardError.ReadToEndAsync();
            _ = run.StandardOutput.ReadToEndAsync();

            // the trace is written frame by frame: the game is on screen once frames are in the file
            var playing = Stopwatch.StartNew();
            while (LastFrame(trace) < 30 && !run.HasExited && playing.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            // The message is built even when the assertion holds, so err.Result is read only after
            // an exit; on a running game it would wait for the stream to close.
            Assert.False(run.HasExited, "the game ended before the fault: " + (run.HasExited ? err.Result : ""));
            Assert.True(LastFrame(trace) >= 30, "the trace holds no frames while the game plays");

            switch (fault)
            {
                case "the X server stops": server.Kill(); break;
                // windowkill cuts the client's connection to the server, while windowclose below
                // destroys the window and leaves the connection up. That is why the two cases
                // expect different lines.
                case "the window is killed": Xdotool(display, "search --name PencilWorks windowkill"); break;
                default: Xdotool(display, "search --name PencilWorks windowclose"); break;
            }
            Assert.True(run.WaitForExit(20_000), "the game did not end after " + fault);

            Assert.Equal(1, run.ExitCode);
            var text = err.Result;
            Assert.Contains("error: " + says, text);
            // Stack trace lines in .NET begin with this indented "at", so its absence shows that
            // no exception was dumped.
            Assert.DoesNotContain("   at ", text);
            Assert.DoesNotContain("X Error of failed request", text);
            Assert.DoesNotContain("XIO:", text);
            var last = JsonDocument.Parse(File.ReadAllLines(trace)[^1]).RootElement;
            Assert.Equal("end", last.GetProperty("ev").GetString());
            Assert.Equal("display lost", last.GetProperty("reason").GetString());
        }
        finally
        {
            // Runs after a failed assertion too, so neither the game nor the server outlives the
            // test. The game goes first, while its display may still be there.
            if (run is { HasExited: false }) run.Kill();
            run?.Dispose();
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
    }

    private static long LastFrame(string trace)
    {
        // A result of -1 means no frame can be read yet: no file, an empty one, or a last line
        // that is not whole. The waiting loop then simply asks again.
        if (!File.Exists(trace)) return -1;
        // The game still has the file open for writing, so the sharing flags must allow that or
        // the open could fail.
        using var fs = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var lines = new StreamReader(fs).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return -1;
        try { return JsonDocument.Parse(lines[^1]).RootElement.GetProperty("f").GetInt64(); }
        catch (JsonException) { return -1; } // a line cut in the middle by the reading
    }

    private static void Xdotool(string display, string args)
    {
        var psi = new ProcessStartInfo("/usr/bin/xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
    }
}
