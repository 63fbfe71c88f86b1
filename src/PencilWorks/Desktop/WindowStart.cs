using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// Opening the window, and making sure it opened. raylib's InitWindow does not throw: when the window
/// library fails it carries on without a window or a GL context, and the first texture upload then
/// ends the process with a native fault. So the window is asked afterwards whether it is ready and has
/// its GL context; an X server that has just reset turns connections away for a moment, so a failed
/// start is tried once more after a short wait, and a second failure ends the run with one clear line.
/// </summary>
internal static unsafe class WindowStart
{
    /// <summary>How long the second try waits after the first failed.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(500);

    /// <summary>The line a window that would not open ends the run with.</summary>
    public static string FailureMessage(string? display) =>
        $"the window could not be opened: the display \"{display}\" gave it no OpenGL context, twice (run with --headless, or on a display with OpenGL)";

    /// <summary>
    /// Tries <paramref name="open"/>, and once more after <paramref name="wait"/> with <see cref="RetryAfter"/>
    /// when it says the window is not ready. Null when a try succeeded, else the line to end the run with.
    /// </summary>
    public static string? Open(Func<bool> open, Action<TimeSpan> wait, string? display)
    {
        if (open()) return null;
        wait(RetryAfter);
        return open() ? null : FailureMessage(display);
    }

    /// <summary>One raylib InitWindow; true when the window is ready and a GL context is current.</summary>
    public static bool InitWindow(int width, int height, string title)
    {
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady() && HasContext();
    }

    // glfwGetCurrentContext is inside raylib but not exported; when it cannot be found the window's own
    // answer stands alone
    private static bool HasContext()
    {
        var at = RaylibInternals.Find("glfwGetCurrentContext");
        return at == IntPtr.Zero || ((delegate* unmanaged[Cdecl]<IntPtr>)at)() != IntPtr.Zero;
    }
}
