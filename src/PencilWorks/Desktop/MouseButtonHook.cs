using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system delivers them.
/// Raylib looks at the button once a frame, so a click whose press and release both fall between two
/// frames (a quick click, a tap some touch drivers make, a remote desktop, automation) leaves no trace
/// in its state. The window's own button callback sees each of them: this puts ours in front of
/// Raylib's and passes every call on to it.
/// <para>
/// The window library lives inside the Raylib native library and is not exported from it; on Linux its
/// functions are found through the library's symbol table, checked against two exported functions.
/// Where that is not possible <see cref="TryInstall"/> is false and the host goes on reading the polled
/// state.
/// </para>
/// </summary>
internal static unsafe class MouseButtonHook
{
    /// <summary>Presses and releases kept between two frames; more than this many are dropped.</summary>
    public const int Capacity = 64;

    private const int LeftButton = 0, Release = 0, Press = 1;

    private static readonly (bool Down, Vector2 Pos)[] Events = new (bool, Vector2)[Capacity];
    private static int _count;
    private static nint _window;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> _setCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Why the hook is not in (for the developer's view and tests); null once installed.</summary>
    public static string? NotInstalledBecause { get; private set; } = "not tried";

    /// <summary>Puts the callback in front of Raylib's; call on the window's thread after it opened.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        try
        {
            var (setCallback, currentContext, why) = Resolved.Value;
            if (setCallback == 0)
            {
                NotInstalledBecause = why;
                return false;
            }
            var window = ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
            if (window == 0) { NotInstalledBecause = "the window has no context"; return false; }
            _setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
            _window = window;
            _count = 0;
            _raylibCallback = _setCallback(window, &OnMouseButton);
            Installed = true;
            NotInstalledBecause = null;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            NotInstalledBecause = e.Message;
            return false;
        }
    }

    /// <summary>Gives the window back its own callback (before it closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        _setCallback(_window, _raylibCallback);
        Installed = false;
        NotInstalledBecause = "removed";
        _count = 0;
    }

    /// <summary>How many presses and releases came since the last <see cref="Clear"/>.</summary>
    public static int Count => _count;

    /// <summary>The i-th of them, oldest first: down or up, and where (Raylib's pixels, origin top left).</summary>
    public static (bool Down, Vector2 Pos) At(int i) => Events[i];

    /// <summary>Forgets what was kept (read, or the window lost the focus).</summary>
    public static void Clear() => _count = 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Raylib first, so its state is what it would have been without us
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
        if (button != LeftButton || action is not (Press or Release) || _count >= Capacity) return;
        try
        {
            // Raylib has taken every cursor move delivered before this press: the pointer is where it was pressed
            Events[_count++] = (action == Press, Raylib.GetMousePosition());
        }
        catch (Exception)
        {
            // nothing may leave a native callback; a lost position is the polled state's again
        }
    }

    // ---------------------------------------------------------------- finding the window library

    // the library's symbol table is read once a process, on a worker while the window opens as a rule
    // (an object, not a tuple: the lazy over it is the one shared code made ahead for every class)
    private static readonly Lazy<Resolution> Resolved = new(() =>
        TryResolve(out var setCallback, out var currentContext, out var why) ? new Resolution(setCallback, currentContext, "") : new Resolution(0, 0, why));

    private sealed record Resolution(nint SetCallback, nint CurrentContext, string Why);

    /// <summary>Finds the window library's functions ahead, on any thread: <see cref="TryInstall"/> then only hooks in.</summary>
    public static void FindAhead()
    {
        try { _ = Resolved.Value; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // told again, and kept as the reason, when the hook is put in
        }
    }

    private static bool TryResolve(out nint setCallback, out nint currentContext, out string why)
    {
        setCallback = currentContext = 0;
        if (!OperatingSystem.IsLinux()) { why = "the window library's functions are found on Linux only"; return false; }
        // the window library is built into raylib's file: its functions are found in raylib's symbol table
        setCallback = RaylibInternals.Find("glfwSetMouseButtonCallback");
        currentContext = RaylibInternals.Find("glfwGetCurrentContext");
        if (setCallback == 0 || currentContext == 0)
        {
            setCallback = currentContext = 0;
            why = "the Raylib library has no usable symbol table";
            return false;
        }
        why = "";
        return true;
    }
}
