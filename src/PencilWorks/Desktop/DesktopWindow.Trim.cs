namespace PencilWorks.Desktop;

internal sealed partial class DesktopWindow
{
    private bool _trimmed;
    private Task? _soundsMade;

    /// <summary>Frames after a switch before the C heap is trimmed (the new scene's first frames are left alone).</summary>
    private const int TrimAfterSwitchFrames = 30;
    private int _trimHeapIn;

    // Once the first scenes' pictures are rasterised and uploaded and the sounds made, the pixel
    // buffers, the file reads of the cache and Skia's caches are garbage; hand that memory back once
    // instead of carrying it for the whole run (and again after the window's size made art again).
    private void TrimOnceArtIsIn()
    {
        var settled = _atlas!.Settled && _near!.Settled;
        // after a switch the textures given back leave their memory in the C heap: trim only that, once
        // the new scene has run a while
        if (_trimHeapIn > 0 && --_trimHeapIn == 0)
        {
            if (settled) FreedMemory.TrimNativeHeap();
            else _trimHeapIn = 1;
        }
        // the sounds' synthesis and the font's glyphs leave their working buffers behind as well: they
        // start behind the first frame, so the memory is handed back a second time once that is on
        // screen, the sounds are made and the font is uploaded (the first time is once the first scene's
        // pictures are uploaded)
        if (_trimmed || !settled || FirstFrameAt == null || _soundsMade is { IsCompleted: false } || _fonts is { Pending: true }) return;
        _trimmed = true;
        FreedMemory.GiveBack();
    }
}
