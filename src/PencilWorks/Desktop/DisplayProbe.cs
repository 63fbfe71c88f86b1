using System.Runtime.InteropServices;

namespace PencilWorks.Desktop;

/// <summary>
/// Asks the system for a display before the window is opened: Raylib's window set-up carries on after
/// its windowing layer has failed and then crashes, so a machine without a usable display must be
/// told apart first. On Linux that means an X display that accepts us (Wayland sessions provide one
/// through Xwayland); elsewhere the system always has one. The display must offer GLX as well: without it
/// the window library cannot make the window's GL context, and raylib carries on with no window at all
/// and crashes inside its own start.
/// <para>
/// The window's own display is then held open for the rest of the process. An X server that has no
/// client left resets itself (Xvfb, as the tests and tools run under, does so by default), and while it
/// resets it turns new connections away: a window closed and the next one opened in the same process
/// found the server resetting now and then, the window library failed to connect, and raylib went on
/// to draw its first texture through the GL functions of the window before, unloaded since, and
/// crashed. With one connection always held the server never runs out of clients between two windows.
/// </para>
/// </summary>
internal static partial class DisplayProbe
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, IntPtr> Held = new(StringComparer.Ordinal);

    /// <summary>Whether a window can open on the display in DISPLAY; if it can, that display is held open.</summary>
    public static bool CanOpenWindow(out string why) =>
        CanOpenWindow(Environment.GetEnvironmentVariable("DISPLAY"), out why, hold: true);

    /// <summary>How many displays this process holds open (one per display name a window was opened on).</summary>
    public static int HeldCount
    {
        get { lock (Gate) return Held.Count; }
    }

    /// <summary>The connection held open to the X display <paramref name="name"/>, or zero when none is held.</summary>
    public static IntPtr HeldDisplay(string? name)
    {
        lock (Gate) return name != null && Held.TryGetValue(name, out var display) ? display : IntPtr.Zero;
    }

    /// <summary>
    /// Whether a window can open on the X display <paramref name="name"/>. With <paramref name="hold"/>
    /// the connection that asked is kept open for the rest of the process (the first time for a name; later
    /// asks close theirs, which no longer leaves the server without a client).
    /// </summary>
    public static bool CanOpenWindow(string? name, out string why, bool hold = false)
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
            if (!XQueryExtension(display, "GLX", out _, out _, out _))
            {
                _ = XCloseDisplay(display);
                why = $"no OpenGL: the X display \"{name}\" offers no GLX, so the window cannot draw (run with --headless, or on a display with GLX)";
                return false;
            }
            lock (Gate)
            {
                if (hold && Held.TryAdd(name, display)) return true; // never closed: it goes with the process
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

    [LibraryImport("libX11.so.6")]
    internal static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
