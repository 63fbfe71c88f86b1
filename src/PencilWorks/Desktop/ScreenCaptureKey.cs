using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// F12 is the game's screenshot key, but raylib takes a screenshot of its own on F12 too (a
/// "screenshot000.png" in the working folder). This puts a GLFW key callback in front of raylib's
/// that keeps F12 to itself and passes every other key on, so raylib never sees the key and only the
/// game's picture is written. Where the hook cannot be put in (no symbol table to find GLFW in), F12
/// is read from raylib as before.
/// </summary>
/// <remarks>
/// Another key callback may be chained the same way: install it with
/// <c>glfwSetKeyCallback(window, yours)</c> (found with <see cref="RaylibInternals.Find"/>) and have it
/// call the callback that returned. Either order works, as long as each wrapper forwards to the one it
/// replaced; a wrapper installed after this one sees F12 before it is kept from raylib.
/// </remarks>
internal static unsafe class ScreenCaptureKey
{
    private const int KeyF12 = (int)KeyboardKey.F12; // GLFW_KEY_F12, the same number
    private const int Press = 1;                     // GLFW_PRESS

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _next;
    private static int _presses;

    /// <summary>Whether F12 is kept from raylib in the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the hook in front of raylib's key callback; call once the window is open.</summary>
    public static bool Install()
    {
        Installed = false;
        _next = null;
        Volatile.Write(ref _presses, 0);
        var setKeyCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)RaylibInternals.Find("glfwSetKeyCallback");
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (setKeyCallback == null || window == IntPtr.Zero) return false;
        var previous = setKeyCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        _next = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)previous;
        Installed = true;
        return true;
    }

    /// <summary>Whether F12 went down since the last call (once a press).</summary>
    public static bool TakePress()
    {
        if (!Installed) return Raylib.IsKeyPressed(KeyboardKey.F12);
        return Interlocked.Exchange(ref _presses, 0) > 0;
    }

    /// <summary>The window is closing: its callbacks go with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        _next = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == KeyF12)
        {
            if (action == Press) Interlocked.Increment(ref _presses);
            return;
        }
        if (_next != null) _next(window, key, scancode, action, mods);
    }
}
