using System.Globalization;
using PencilWorks.Desktop;

namespace PencilWorks.Bench;

/// <summary>
/// `PencilWorks.Bench window-child ARGS`: runs the game's own command line in this process and then
/// prints what the window measured of itself on one line, for a launcher that timed the launch.
/// </summary>
public static class WindowChild
{
    public const string Marker = "window-figures";

    public static int Run(string[] args)
    {
        var code = PencilWorks.Program.Main(args);
        var f = DesktopHost.LastFigures;
        if (f == null) return code;
        var inv = CultureInfo.InvariantCulture;
        var first = f.FirstFrameUtc is { } t ? (t - DateTime.UnixEpoch).TotalMilliseconds : double.NaN;
        var switches = string.Join(";", f.Switches.Select(s => string.Create(inv, $"{s.Scene}:{s.RequestToShownMs:0.0}:{s.FirstFrameMs:0.0}:{s.SteadyFrameMs:0.0}")));
        Console.WriteLine(string.Create(inv,
            $"{Marker} first={first:0.0} cpu={f.FirstFrameCpu.TotalMilliseconds:0} rss={f.FirstFrameRss} hwm={f.FirstFrameHwm} " +
            $"endrss={f.EndRss} endhwm={f.EndHwm} textures={f.EndTextures} texbytes={f.EndTextureBytes} switches={switches}"));
        return code;
    }
}
