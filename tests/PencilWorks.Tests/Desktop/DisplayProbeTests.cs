using System.Diagnostics;
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

public class DisplayProbeTests
{
    [TheoryNeeding(Needs.Linux)]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "cannot be opened")]
    public void Without_a_usable_display_the_window_is_not_tried(string? display, string reason)
    {
        Assert.False(DisplayProbe.CanOpenWindow(display, out var why));
        Assert.Contains(reason, why);
        Assert.Contains("--headless", why);
    }

    [FactNeeding(Needs.Linux | Needs.Display)]
    public void The_display_the_tests_run_on_is_usable()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.True(DisplayProbe.CanOpenWindow(display, out var why), why);
    }

    // Without GLX the window library cannot make a GL context, and raylib then crashed inside its own
    // start instead of saying so: such a display is turned down before the window is tried.
    [FactNeeding(Needs.Linux | Needs.Xvfb)]
    public void A_display_without_GLX_is_not_tried_and_the_reason_says_so()
    {
        using var server = new OwnXvfb("-extension GLX");
        var held = DisplayProbe.HeldCount;

        Assert.False(DisplayProbe.CanOpenWindow(server.Display, out var why, hold: true));
        Assert.Contains("offers no GLX", why);
        Assert.Contains("--headless", why);
        Assert.Equal(held, DisplayProbe.HeldCount); // nothing of it is kept open
    }

    // An X server left without a client resets and turns connections away meanwhile: on a fresh Xvfb
    // some tens of two hundred quick connect-and-close rounds fail. A window closed and the next one
    // opened in the same process is such a round, and the next window then crashed in raylib.
    [FactNeeding(Needs.Linux | Needs.Xvfb)]
    public void A_held_display_takes_every_later_connection_however_quickly_they_come_and_go()
    {
        using var server = new OwnXvfb();
        Assert.True(DisplayProbe.CanOpenWindow(server.Display, out var why, hold: true), why);

        var refused = 0;
        for (var i = 0; i < 200; i++)
            if (!DisplayProbe.CanOpenWindow(server.Display, out _)) refused++;

        Assert.Equal(0, refused);
    }

    /// <summary>An X server of the test's own (it tells its display number once it is up), stopped with the test.</summary>
    private sealed class OwnXvfb : IDisposable
    {
        private readonly Process _server;

        public OwnXvfb(string extraArgs = "")
        {
            _server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $"-displayfd 1 {extraArgs} -screen 0 320x240x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            _ = _server.StandardError.ReadToEndAsync();
            Display = ":" + _server.StandardOutput.ReadLine()!.Trim();
        }

        public string Display { get; }

        public void Dispose()
        {
            _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
