using System.Runtime.InteropServices;

namespace PencilWorks.Desktop;

/// <summary>
/// Asks the system for a display before the window is opened: Raylib's window set-up carries on after
/// its windowing layer has failed and then crashes, so a machine without a usable display must be
/// told apart first. On Linux that means an X display that accepts us (Wayland sessions provide one
/// through Xwayland); elsewhere the system always has one.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool CanOpenWindow(out string why) =>
        CanOpenWindow(Environment.GetEnvironmentVariable("DISPLAY"), out why);

    /// <summary>Whether a window can open on the X display <paramref name="name"/>.</summary>
    public static bool CanOpenWindow(string? name, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(name))
        {
            why = "no display: DISPLAY is not set (run with --headless, or under xvfb-run)";
            return false;
        }
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                why = $"no display: the X display \"{name}\" cannot be opened (run with --headless, or under xvfb-run)";
                return false;
            }
            _ = XCloseDisplay(display); // it returns 0 whatever happens
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no display: the X11 library is not installed (run with --headless)";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
