using System.Diagnostics;
using System.Globalization;

namespace PencilWorks.Desktop;

/// <summary>A scene switch as the window saw it: the request, and the new scene's first frame on screen.</summary>
/// <param name="Scene">The scene switched to.</param>
/// <param name="RequestToShownMs">From the load request to the end of the new scene's first frame.</param>
/// <param name="FirstFrameMs">The new scene's first frame: from the end of the picture before it on screen to its own end.</param>
/// <param name="SteadyFrameMs">The frame before the request, for comparison.</param>
/// <param name="ArtNotReady">How many of the new scene's pictures were not uploaded yet when it was built (made ahead: none).</param>
/// <param name="HeldAtRequest">The pictures whose textures were held when the load was requested.</param>
/// <param name="BuiltAhead">The load took the scene built ahead for it instead of building it at the switch.</param>
/// <param name="LoadMs">The end of the request's frame, where the load is carried out: the scene built (or taken), its
/// behaviours awoken, its art made ready.</param>
/// <param name="Turns">The loop turns from the request to the new scene's first frame on screen, both counted: 1 when
/// the new scene is drawn in the request's own turn, 2 when the request's frame was shown first (the run's first frame,
/// a run that takes pictures at given frames).</param>
public sealed record SceneSwitch(string Scene, double RequestToShownMs, double FirstFrameMs, double SteadyFrameMs,
    int ArtNotReady, IReadOnlyList<string> HeldAtRequest, bool BuiltAhead, double LoadMs, int Turns);

/// <summary>
/// What the window's run measured of itself, for the benchmark project: the moment its first frame was
/// on screen (wall clock, so a launcher can take it from the launch), the processor time and memory
/// the process had used by then, its memory at the end, and each scene switch.
/// </summary>
public sealed class HostFigures
{
    /// <summary>The wall clock when the first frame was on screen.</summary>
    public DateTime? FirstFrameUtc { get; internal set; }

    /// <summary>Processor time of the whole process up to the first frame.</summary>
    public TimeSpan FirstFrameCpu { get; internal set; }

    /// <summary>Resident and peak resident memory (bytes) at the first frame; 0 where the system does not say.</summary>
    public long FirstFrameRss { get; internal set; }
    public long FirstFrameHwm { get; internal set; }

    /// <summary>The frame the font's glyphs were uploaded in (1: the first frame); 0 when they never were.</summary>
    public long FontUploadedFrame { get; internal set; }

    /// <summary>Resident and peak resident memory (bytes) as the run ended.</summary>
    public long EndRss { get; internal set; }
    public long EndHwm { get; internal set; }

    /// <summary>Textures held as the run ended, and their bytes.</summary>
    public int EndTextures { get; internal set; }
    public long EndTextureBytes { get; internal set; }

    public List<SceneSwitch> Switches { get; } = new();

    /// <summary>Loop turns that ended with the replay wipe's render texture held (it is made for a replay and given back after its wipe).</summary>
    public int WipeTextureFrames { get; internal set; }

    internal void FirstFrame()
    {
        FirstFrameUtc = DateTime.UtcNow;
        FirstFrameCpu = ProcessorTime();
        (FirstFrameRss, FirstFrameHwm) = Memory();
    }

    internal void End(ArtAtlas? atlas)
    {
        (EndRss, EndHwm) = Memory();
        EndTextures = atlas?.TextureCount ?? 0;
        EndTextureBytes = atlas?.TextureBytes ?? 0;
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>VmRSS and VmHWM of this process in bytes (Linux); zeros elsewhere.</summary>
    public static (long Rss, long Hwm) Memory()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        long rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kilobytes(line);
            }
        }
        catch (IOException) { }
        return (rss, hwm);
    }

    private static long Kilobytes(string line)
    {
        var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }
}
