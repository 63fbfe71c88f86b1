/*
 * Finds out which OpenGL version the driver can give by making a throwaway context and reading its
 * version string. Probe runs the steps in the order WGL needs: window, device context, pixel
 * format, context, make current, and only then the version and the lookup of the extension. Where
 * the plain context is too old, it tries a core context through that extension. Whatever was made
 * is undone in reverse on the way out, so no state is kept between calls.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace PencilWorks.Desktop;

/// <summary>
/// Windows: the OpenGL version the driver gives, asked through WGL on a hidden window of its own before
/// the game's window opens. A driver whose plain context is older than 3.3 may still make a 3.3 core
/// one when asked for it by name: that counts too.
/// </summary>
[SupportedOSPlatform("windows")]
internal static unsafe partial class WglProbe
{
    private const uint DrawToWindow = 0x4, SupportOpenGl = 0x20, DoubleBuffer = 0x1;
    private const int GlVersion = 0x1F02;
    private const int ContextMajorVersion = 0x2091, ContextMinorVersion = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 0x1;

    /// <summary>
    /// Handed to GDI by pointer, so the order and widths of the fields are the contract: 4 + 4 + 10
    /// + 10 + 12 bytes make 40 without padding, the number Probe puts in Size.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PixelFormatDescriptor
    {
        public ushort Size, Version;
        public uint Flags;
        /// <summary>
        /// PixelType stays 0 in Probe, which asks for RGBA pixels.
        /// </summary>
        public byte PixelType, ColorBits, RedBits, RedShift, GreenBits, GreenShift, BlueBits, BlueShift, AlphaBits, AlphaShift;
        public byte AccumBits, AccumRedBits, AccumGreenBits, AccumBlueBits, AccumAlphaBits, DepthBits, StencilBits, AuxBuffers, LayerType, Reserved;
        public uint LayerMask, VisibleMask, DamageMask;
    }

    /// <summary>The version a context of the driver has (3.3 when a 3.3 core one could be made by name); 0.0 when none is made; null when it cannot be asked.</summary>
    public static Version? Probe()
    {
        // STATIC is a class Windows registers itself, so none has to be registered here; a style
        // of 0 lacks the visible flag, so the window never shows.
        var window = CreateWindowExW(0, "STATIC", "PencilWorks", 0, 0, 0, 16, 16, 0, 0, 0, 0);
        if (window == 0) return null;
        var dc = GetDC(window);
        IntPtr context = 0;
        try
        {
            if (dc == 0) return null;
            var pfd = new PixelFormatDescriptor
            {
                Size = (ushort)sizeof(PixelFormatDescriptor),
                Version = 1,
                Flags = DrawToWindow | SupportOpenGl | DoubleBuffer,
                ColorBits = 32,
                DepthBits = 24,
            };
            var format = ChoosePixelFormat(dc, &pfd);
            // The format has to be on the device context before wglCreateContext, which fails
            // without one.
            if (format == 0 || !SetPixelFormat(dc, format, &pfd)) return new Version(0, 0);
            context = wglCreateContext(dc);
            if (context == 0 || !wglMakeCurrent(dc, context)) return new Version(0, 0);
            var plain = GlCheck.Parse(Marshal.PtrToStringUTF8(glGetString(GlVersion)));
            // A driver that answers 4.6 is done here; one that answers 2.1 goes on to the request
            // by name.
            if (plain == null || plain >= GlCheck.Needed) return plain;
            // a core context asked for by name
            var create = wglGetProcAddress("wglCreateContextAttribsARB");
            // The lookup works only while a context is current, which is why the plain one is made
            // first.
            if (create == 0) return plain;
            // Name and value pairs, ended by a 0.
            var attributes = stackalloc int[] { ContextMajorVersion, 3, ContextMinorVersion, 3, ContextProfileMask, CoreProfileBit, 0 };
            var core = ((delegate* unmanaged[Stdcall]<IntPtr, IntPtr, int*, IntPtr>)create)(dc, 0, attributes);
            if (core == 0) return plain;
            // Being created is proof enough, so this context is never made current.
            _ = wglDeleteContext(core);
            return GlCheck.Needed;
        }
        finally
        {
            // Also reached when making the context current failed; it is let go before it is
            // deleted.
            if (context != 0)
            {
                _ = wglMakeCurrent(0, 0);
                _ = wglDeleteContext(context);
            }
            if (dc != 0) _ = ReleaseDC(window, dc);
            _ = DestroyWindow(window);
        }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateWindowExW(uint exStyle, string className, string windowName, uint style, int x, int y, int width, int height,
        IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DestroyWindow(IntPtr window);

    [LibraryImport("user32.dll")]
    private static partial IntPtr GetDC(IntPtr window);

    [LibraryImport("user32.dll")]
    private static partial int ReleaseDC(IntPtr window, IntPtr dc);

    [LibraryImport("gdi32.dll")]
    private static partial int ChoosePixelFormat(IntPtr dc, PixelFormatDescriptor* descriptor);

    [LibraryImport("gdi32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetPixelFormat(IntPtr dc, int format, PixelFormatDescriptor* descriptor);

    [LibraryImport("opengl32.dll")]
    private static partial IntPtr wglCreateContext(IntPtr dc);

    [LibraryImport("opengl32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool wglMakeCurrent(IntPtr dc, IntPtr context);

    [LibraryImport("opengl32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool wglDeleteContext(IntPtr context);

    [LibraryImport("opengl32.dll", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr wglGetProcAddress(string name);

    /// <summary>
    /// Returned as a pointer because the driver owns the string: marshalled as a string, it would
    /// be freed here.
    /// </summary>
    [LibraryImport("opengl32.dll")]
    private static partial IntPtr glGetString(int name);
}
