using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Desktop;

/// <summary>
/// The window's X connection lost from outside: the X server stopped, or the window was killed
/// (xkill, a window manager's "force quit") or destroyed by another program. Xlib then calls its IO
/// error handler (the connection is gone) or its error handler (a request named a window that is no
/// more), whose defaults print their own lines and exit the process on the spot, the trace half written.
/// Ours end the run the game's way instead: one line on stderr, the trace's <c>end</c> event
/// ("display lost") written and flushed, exit code 1. Xlib does not let the IO handler return, and
/// the game cannot draw on without its window, so both leave the process themselves. The window
/// library's own checks (which catch the errors they expect) put the handler back when they are done.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    /// <summary>The reason in the trace's <c>end</c> event.</summary>
    public const string Reason = "display lost";

    private static RunSession? _session;
    private static int _handling;

    /// <summary>Whether the handler is in (Linux with the X library).</summary>
    public static bool Installed { get; private set; }

    /// <summary>The message a lost display ends the run with.</summary>
    public static string Message(string? display) =>
        $"the display went away: the connection to the X display \"{display}\" was lost (the X server stopped or the window was killed)";

    /// <summary>Puts the handler in for the run of <paramref name="session"/>; call once the window is open.</summary>
    public static void Watch(RunSession session)
    {
        _session = session;
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = XSetIOErrorHandler(&OnIOError);
            _ = XSetErrorHandler(&OnError);
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no X library: the window did not open on X, nothing to watch
        }
    }

    /// <summary>The run is over; a later loss only ends the process with the message.</summary>
    public static void Unwatch() => _session = null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIOError(nint display) => End(Message(Environment.GetEnvironmentVariable("DISPLAY")));

    // XErrorEvent: int type; Display* display; XID resourceid; unsigned long serial; unsigned char error_code; ...
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(nint display, byte* xerror)
    {
        var code = xerror[4 * sizeof(nint)]; // error_code, after four pointer-sized fields
        // Only the window going away during a run ends the game. Any other refused request (and anything
        // once the run is over, while a window closes) is not worth ending a child's game for: it is let pass.
        if (_session == null || code is not (BadWindow or BadDrawable)) return 0;
        return End("the display went away: the window was destroyed from outside");
    }

    private const byte BadWindow = 3, BadDrawable = 9;

    private static int End(string message)
    {
        // leaving can touch the display again (exit handlers); a second call goes straight out
        if (Interlocked.Exchange(ref _handling, 1) != 0) ExitNow(1);
        try
        {
            var session = _session;
            if (session != null)
            {
                session.Engine.Log.Error(message);
                session.Finish(1, Reason);
            }
            else
            {
                Console.Error.WriteLine("error: " + message);
            }
            Console.Error.Flush();
        }
#pragma warning disable CA1031 // nothing may leave a native callback: the process must still exit 1
        catch (Exception)
#pragma warning restore CA1031
        {
        }
        Environment.Exit(1);
        return 0;
    }

    private static void ExitNow(int code) => Exit(code);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, byte*, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
