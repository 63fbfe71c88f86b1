/*
 * Opens a real window on a one-scene engine and asks the window system which icon it carries. The
 * shipped icon is first copied to the place WindowIcon names inside a temporary content folder. A
 * BeforeSwap hook calls Xprop during the run, and the text it brought back is checked once the run
 * has ended.
 */
using System.Diagnostics;
using PencilWorks.Desktop;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Tests.Desktop;

/// <summary>The window carries the game's icon, for the title bar and the task bar.</summary>
[Collection("Window")]
public sealed class WindowIconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-icon-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_open_window_has_the_games_icon_of_its_content()
    {
        if (!File.Exists("/usr/bin/xprop")) Assert.Fail("needs xprop (apt-get install -y x11-utils)");
        var content = TestArt.WriteContent(_dir);
        var shipped = WindowIcon.PathIn(Platform.Scenes.Loading.ContentPaths.Find());
        Directory.CreateDirectory(Path.GetDirectoryName(WindowIcon.PathIn(content))!);
        File.Copy(shipped, WindowIcon.PathIn(content));
        var scenes = new CodeScenes().Add(0, "Showcase", TestArt.Showcase);
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        engine.Log.Captured = new List<string>();
        string? icon = null;
        var was = DesktopHost.BeforeSwap;
        DesktopHost.BeforeSwap = e =>
        {
            // The window is looked up by its title, so the query has to run mid-run, well before
            // the screenshot at frame 20.
            if (e.Clock.Frame == 10) icon = Xprop();
        };
        // BeforeSwap is static: without the finally, a failed run would leave this hook in place
        // for later window tests.
        try
        {
            var code = DesktopHost.Run(engine, RunOptions.Parse(["--screenshot", Path.Combine(_dir, "s.png"), "--at-frame", "20", "--content", content]));
            Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        }
        finally { DesktopHost.BeforeSwap = was; }
        // "_NET_WM_ICON(CARDINAL) = 	Icon (128 x 128):" and the picture
        Assert.NotNull(icon);
        Assert.Contains("Icon (128 x 128)", icon);
    }

    private static string Xprop()
    {
        var psi = new ProcessStartInfo("/usr/bin/xprop", ["-name", DesktopHost.Title, "_NET_WM_ICON"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var head = new char[4096];
        // ReadBlock returns after 4096 characters or at the end of the output. The icon's size
        // stands at the head, so the rest is not waited for and xprop is killed, even if still
        // writing.
        var n = p.StandardOutput.ReadBlock(head, 0, head.Length);
        _ = p.StandardError.ReadToEndAsync();
        p.Kill();
        p.WaitForExit();
        return new string(head, 0, n);
    }
}
