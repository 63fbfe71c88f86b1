using System.Runtime.InteropServices;

namespace PencilWorks.Desktop;

/// <summary>
/// The graphics driver's shader cache, which Mesa keeps in the user's cache folder beside the game's
/// own. Mesa maps its index file into memory and writes it there: on a disk with no room left the
/// first write ends the process with a bus error. A cache folder without room for it turns it off
/// for the run (the shaders are compiled again, which costs a little time at the start), before
/// the window, and any worker, starts.
/// </summary>
public static class ShaderCache
{
    /// <summary>What the driver's index and a few shaders need; less free than this and the cache is off.</summary>
    public const long RoomNeeded = 16L * 1024 * 1024;

    /// <summary>Turns the driver's shader cache off when its folder has not <see cref="RoomNeeded"/> free.</summary>
    public static void KeepWithinDisk()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DISABLE") is { Length: > 0 }) return;
        var folder = Folder();
        if (folder == null || FreeBytes(folder) is not { } free || free >= RoomNeeded) return;
        try
        {
            // the driver reads the C library's environment, which .NET's own copy does not reach
            if (setenv("MESA_SHADER_CACHE_DISABLE", "true", 1) != 0) return;
            Environment.SetEnvironmentVariable("MESA_SHADER_CACHE_DISABLE", "true");
            CacheProblems.Tell($"the cache folder {folder} has {free / 1024} KB free, too little for the graphics driver's shader cache: it is off for this run");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Where Mesa keeps it: MESA_SHADER_CACHE_DIR, else the cache folder's mesa_shader_cache.</summary>
    internal static string? Folder()
    {
        if (Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") is { Length: > 0 } dir) return dir;
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "mesa_shader_cache");
    }

    /// <summary>The free bytes of the disk that holds <paramref name="path"/> (its nearest folder that exists).</summary>
    internal static long? FreeBytes(string path)
    {
        try
        {
            var at = Path.GetFullPath(path);
            while (!Directory.Exists(at))
            {
                var up = Path.GetDirectoryName(at);
                if (string.IsNullOrEmpty(up) || up == at) return null;
                at = up;
            }
            return new DriveInfo(at).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
