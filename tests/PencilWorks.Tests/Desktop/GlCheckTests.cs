/*
 * Checks how the OpenGL version is found and what happens when it is too low. Parsing is tested on
 * plain strings, the two ways of asking the driver are compared on the running machine, and the
 * refusal is tested on a child process, whose exit code and error output can be inspected.
 */
using System.Diagnostics;
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

/// <summary>A driver without OpenGL 3.3 ends the window's start with one line and exit 1, not a crash.</summary>
[Collection("Window")]
public sealed class GlCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-gl-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("3.3.0 NVIDIA 535.54", 3, 3)]
    [InlineData("2.1 Mesa 22.3.6", 2, 1)]
    [InlineData("", -1, -1)]
    [InlineData("OpenGL ES 3.2", -1, -1)]
    [InlineData("4", -1, -1)]
    public void The_version_is_read_from_the_start_of_the_drivers_string(string text, int major, int minor)
    {
        var v = GlCheck.Parse(text);
        // A major of -1 in the data stands for "no version". The expected Version has two parts,
        // so "3.3.0" must give 3.3: a Version with a third part would not be equal.
        Assert.Equal(major < 0 ? null : new Version(major, minor), v);
    }

    // both ways of asking agree on this machine's driver (Mesa's: both can be asked here)
    [FactNeeding(Needs.Linux | Needs.Display)]
    public void Mesas_answer_and_a_hidden_windows_context_both_give_this_driver_3_3_or_more()
    {
        Assert.True(DisplayProbe.CanOpenWindow(out var why), why);
        var mesa = GlCheck.MesaCoreVersion();
        var window = GlCheck.WindowProbe();
        Assert.NotNull(mesa);
        Assert.NotNull(window);
        Assert.True(mesa >= GlCheck.Needed && window >= GlCheck.Needed, $"Mesa says {mesa}, the window's context is {window}");
        Assert.Null(GlCheck.Refusal());
    }

    // Mesa's override stands in for an old driver: it reports, and makes, no more than 2.1
    [FactNeeding(Needs.Linux | Needs.Display)]
    public void A_driver_with_only_OpenGL_2_1_ends_the_start_with_one_line_and_exit_1()
    {
        var psi = new ProcessStartInfo("dotnet",
            ["exec", typeof(PencilWorks.Program).Assembly.Location, "--scene", "1", "--prefs", Path.Combine(_dir, "p.txt"),
                "--screenshot", Path.Combine(_dir, "s.png"), "--at-frame", "5"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Set on the child's environment only, so the other window tests in this process keep the
        // real driver version.
        psi.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        using var run = Process.Start(psi)!;
        // Both pipes are drained while the child runs; if one filled up, the child would block on
        // writing and not exit.
        var err = run.StandardError.ReadToEndAsync();
        _ = run.StandardOutput.ReadToEndAsync();
        Assert.True(run.WaitForExit(60_000), "the game did not end");
        Assert.Equal(1, run.ExitCode);
        var lines = err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Other lines may appear on the error stream, but exactly one may start with "error: ".
        var line = Assert.Single(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.StartsWith("error: no OpenGL 3.3: the graphics driver", line);
        Assert.False(File.Exists(Path.Combine(_dir, "s.png")));
    }
}
