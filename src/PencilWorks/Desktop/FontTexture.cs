using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// The font's texture from its atlas. A one-channel atlas (coverage only) is read by the graphics library
/// as white with the coverage as alpha (its swizzle is set so), as raylib reads a gray-and-alpha one; where
/// the swizzle cannot be set the atlas is widened to gray and alpha first.
/// </summary>
internal static unsafe class FontTexture
{
    private const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static readonly string[] GlLibraries =
        { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static bool _looked;

    /// <summary>The graphics library's glTexParameteri, or null where it is not found.</summary>
    private static delegate* unmanaged<int, int, int, void> TexParameteri()
    {
        if (_looked) return _texParameteri;
        _looked = true;
        foreach (var name in GlLibraries)
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)) continue;
            if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
            {
                _texParameteri = (delegate* unmanaged<int, int, int, void>)f;
                break;
            }
        }
        return _texParameteri;
    }

    /// <summary>Uploads <paramref name="atlas"/> (main thread); a one-channel atlas the swizzle cannot serve is widened in place first.</summary>
    public static Texture2D Load(ref Image atlas)
    {
        var set = atlas.Format == PixelFormat.UncompressedGrayscale ? TexParameteri() : null;
        if (atlas.Format == PixelFormat.UncompressedGrayscale && set == null) Widen(ref atlas);
        var tex = Raylib.LoadTextureFromImage(atlas);
        if (tex.Id == 0 || set == null) return tex;
        Rlgl.EnableTexture(tex.Id);
        set(Texture2D, SwizzleR, One);
        set(Texture2D, SwizzleG, One);
        set(Texture2D, SwizzleB, One);
        set(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return tex;
    }

    /// <summary>Coverage bytes as white pixels with that coverage as alpha (two bytes each).</summary>
    internal static void Widen(ReadOnlySpan<byte> coverage, Span<byte> wide)
    {
        for (var i = 0; i < coverage.Length; i++)
        {
            wide[i * 2] = 255;
            wide[(i * 2) + 1] = coverage[i];
        }
    }

    /// <summary>A one-channel atlas, every level, as white with its coverage as alpha.</summary>
    internal static void Widen(ref Image atlas)
    {
        long bytes = 0;
        int w = atlas.Width, h = atlas.Height;
        for (var level = 0; level < atlas.Mipmaps; level++)
        {
            bytes += (long)w * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        var wide = (byte*)Raylib.MemAlloc(checked((uint)(bytes * 2)));
        if (wide == null) return;
        Widen(new ReadOnlySpan<byte>(atlas.Data, checked((int)bytes)), new Span<byte>(wide, checked((int)(bytes * 2))));
        Raylib.MemFree(atlas.Data);
        atlas.Data = wide;
        atlas.Format = PixelFormat.UncompressedGrayAlpha;
    }
}
