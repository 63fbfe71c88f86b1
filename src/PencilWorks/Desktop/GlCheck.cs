using System.Globalization;
using System.Runtime.InteropServices;

namespace PencilWorks.Desktop;

/// <summary>
/// Whether the graphics driver gives the OpenGL 3.3 the window draws with. raylib does not check: on a
/// driver that offers less (old drivers, some virtual machines) its start carries on with GL functions
/// that are not there and crashes. So before the window opens the driver is asked. Mesa (the drivers
/// where 3.3 may be missing) tells the newest core profile it makes without a context being made
/// (GLX_MESA_query_renderer): that costs little more than loading the driver, which the window's start
/// then finds done. Other drivers are asked through a hidden window of the window library for a 3.3
/// context, and the version the context got is read (some 40 ms more at start-up); where the library's
/// functions cannot be reached (they are inside raylib, found through its symbol table on Linux) the
/// check stands aside.
/// On Windows, where raylib's copy of the window library cannot be reached, WGL is asked directly.
/// </summary>
internal static unsafe class GlCheck
{
    private const int Visible = 0x00020004, ContextVersionMajor = 0x00022002, ContextVersionMinor = 0x00022003;
    private const int OpenGlProfile = 0x00022008, OpenGlCoreProfile = 0x00032001;
    private const int GlVersion = 0x1F02;

    /// <summary>The version the window needs.</summary>
    public static readonly Version Needed = new(3, 3);

    /// <summary>The line the run ends with when the driver has no OpenGL 3.3, else null (also when it cannot tell).</summary>
    public static string? Refusal()
    {
        var got = Probe();
        return got switch
        {
            null => null,
            { Major: 0 } => "no OpenGL 3.3: the graphics driver cannot make an OpenGL 3.3 context, which the game draws with (update the graphics driver, or run with --headless)",
            var v when v < Needed => $"no OpenGL 3.3: the graphics driver offers OpenGL {v.Major}.{v.Minor} only, and the game draws with 3.3 (update the graphics driver, or run with --headless)",
            _ => null,
        };
    }

    /// <summary>The version of a 3.3 core context the driver makes; 0.0 when it makes none; null when it cannot be asked.</summary>
    private static Version? Probe()
    {
        if (OperatingSystem.IsWindows())
        {
            try { return WglProbe.Probe(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }
        if (OperatingSystem.IsLinux() && MesaCoreVersion() is { } mesa) return mesa;
        return WindowProbe();
    }

    private const int RendererCoreProfileVersion = 0x818A;

    /// <summary>The newest core profile Mesa's driver for the window's display makes (0.0: none); null where the driver is not Mesa's.</summary>
    internal static Version? MesaCoreVersion()
    {
        var display = DisplayProbe.HeldDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == 0 || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensionsOf)) return null;
        var screen = DisplayProbe.XDefaultScreen(display);
        var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)extensionsOf)(display, screen));
        // glXGetProcAddress answers any name: the extension must be listed too
        if (extensions == null || !extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        IntPtr query;
        fixed (byte* name = "glXQueryRendererIntegerMESA\0"u8)
            query = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProc)(name);
        if (query == 0) return null;
        var value = stackalloc uint[2];
        if (((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, uint*, int>)query)(display, screen, 0, RendererCoreProfileVersion, value) == 0) return null;
        return new Version((int)value[0], (int)value[1]);
    }

    /// <summary>The version a hidden window of the window library gets when it asks for a 3.3 core context; 0.0 when it gets none.</summary>
    internal static Version? WindowProbe()
    {
        var init = RaylibInternals.Find("glfwInit");
        var defaults = RaylibInternals.Find("glfwDefaultWindowHints");
        var hint = RaylibInternals.Find("glfwWindowHint");
        var create = RaylibInternals.Find("glfwCreateWindow");
        var destroy = RaylibInternals.Find("glfwDestroyWindow");
        var current = RaylibInternals.Find("glfwMakeContextCurrent");
        var proc = RaylibInternals.Find("glfwGetProcAddress");
        if (init == 0 || defaults == 0 || hint == 0 || create == 0 || destroy == 0 || current == 0 || proc == 0) return null;
        // raylib's own start finds the library initialised already, and sets its hints afresh
        if (((delegate* unmanaged[Cdecl]<int>)init)() == 0) return null;
        var setHint = (delegate* unmanaged[Cdecl]<int, int, void>)hint;
        ((delegate* unmanaged[Cdecl]<void>)defaults)();
        setHint(Visible, 0);
        setHint(ContextVersionMajor, 3);
        setHint(ContextVersionMinor, 3);
        setHint(OpenGlProfile, OpenGlCoreProfile);
        var title = stackalloc byte[] { (byte)'p', 0 };
        var window = ((delegate* unmanaged[Cdecl]<int, int, byte*, IntPtr, IntPtr, IntPtr>)create)(16, 16, title, 0, 0);
        ((delegate* unmanaged[Cdecl]<void>)defaults)();
        if (window == 0) return new Version(0, 0);
        var makeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, void>)current;
        try
        {
            makeCurrent(window);
            var name = stackalloc byte[] { (byte)'g', (byte)'l', (byte)'G', (byte)'e', (byte)'t', (byte)'S', (byte)'t', (byte)'r', (byte)'i', (byte)'n', (byte)'g', 0 };
            var getString = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)proc)(name);
            if (getString == 0) return null;
            var text = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<int, IntPtr>)getString)(GlVersion));
            return Parse(text);
        }
        finally
        {
            makeCurrent(0);
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)destroy)(window);
        }
    }

    /// <summary>The major.minor at the start of a GL_VERSION string ("4.5 (Core Profile) Mesa 22.3.6"); null when there is none.</summary>
    internal static Version? Parse(string? glVersion)
    {
        if (string.IsNullOrEmpty(glVersion)) return null;
        var end = 0;
        while (end < glVersion.Length && (char.IsAsciiDigit(glVersion[end]) || glVersion[end] == '.')) end++;
        var parts = glVersion[..end].Split('.');
        return parts.Length >= 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor)
            ? new Version(major, minor) : null;
    }
}
