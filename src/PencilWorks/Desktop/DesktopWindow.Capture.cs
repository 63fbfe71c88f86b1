using Raylib_cs;

namespace PencilWorks.Desktop;

internal sealed partial class DesktopWindow
{
    /// <summary>Saves the frame drawn so far; false (and one error line) when the file cannot be written.</summary>
    private bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive(); // everything drawn so far is in the frame buffer
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Error($"the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            _engine.Log.Error($"the screenshot could not be written to {full}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
