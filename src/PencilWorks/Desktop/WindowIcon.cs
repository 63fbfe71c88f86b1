using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>The game's icon on its window (the title bar, the task bar, the window switcher), on every system.</summary>
internal static class WindowIcon
{
    /// <summary>Where the content keeps the icon (drawn from the logo's hat by tools/release/make-icons).</summary>
    public static string PathIn(string contentDir) => Path.Combine(contentDir, "icon", "pencilworks.png");

    /// <summary>Puts the icon of <paramref name="contentDir"/> on the open window; false when the content has none.</summary>
    public static bool Set(string contentDir)
    {
        var file = PathIn(contentDir);
        if (!File.Exists(file)) return false;
        var image = Raylib.LoadImage(file);
        if (image.Width == 0) return false;
        try
        {
            // the window library takes 8-bit RGBA
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
