using System.Runtime.InteropServices;

namespace PencilWorks.Desktop;

/// <summary>
/// Hands memory the process no longer uses back to the system: the managed heap, Skia's caches, and
/// on Linux the C heap, where the GL driver keeps texture memory it has freed unless asked to return it.
/// </summary>
internal static partial class FreedMemory
{
    public static void GiveBack()
    {
        // a run whose art all came from the disk cache never loaded Skia: purging its caches would load it
        if (SvgRasterizer.HasDrawn) PurgeSkia();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PurgeSkia() => SkiaSharp.SKGraphics.PurgeAllCaches();

    /// <summary>
    /// Only the C heap, where textures given back leave their memory: quick enough for a frame during
    /// play, where a full collection would be a visible stall.
    /// </summary>
    public static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallocTrim(0); } // whether anything was handed back changes nothing here
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    /// <summary>
    /// Keeps the C heap to two arenas. glibc gives each thread that meets a busy arena one of its own
    /// (up to eight per core), and every one keeps what its thread freed: the workers that read
    /// pictures, the font's and the GL driver's threads each held megabytes that no one used again.
    /// Set before the window's threads start; later threads share the two.
    /// </summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(MArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    private const int MArenaMax = -8;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
