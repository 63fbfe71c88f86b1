using System.Collections.Concurrent;
using PencilWorks.Platform.App;

namespace PencilWorks.Desktop;

/// <summary>
/// What the caches of the user's cache folder found wrong (a damaged entry, something that is not a
/// file): one line per file and process, waiting here, from any thread, until the frame loop hands
/// the lines to the log with the native libraries' (see <see cref="NativeLogs.Flush"/>). A cache
/// problem only costs speed: the entry is made again.
/// </summary>
public static class CacheProblems
{
    private static readonly ConcurrentQueue<string> Pending = new();
    private static readonly ConcurrentDictionary<string, bool> Told = new(StringComparer.Ordinal);

    /// <summary>Says once per process that <paramref name="file"/> was <paramref name="what"/>.</summary>
    public static void Report(string file, string what)
    {
        if (Told.TryAdd(file, true)) Pending.Enqueue($"the cached {file} {what}; it is made again");
    }

    /// <summary>Says <paramref name="line"/> once per process.</summary>
    public static void Tell(string line)
    {
        if (Told.TryAdd(line, true)) Pending.Enqueue(line);
    }

    /// <summary>Hands the lines to the log.</summary>
    public static void Flush(Log log)
    {
        while (Pending.TryDequeue(out var line)) log.Info(line);
    }

    /// <summary>
    /// Whether a cache entry may be opened: a plain file (a link to a device or a pipe would be read
    /// for ever or block the start). Anything else there is reported and, if it can be, removed, so the
    /// entry made again takes its place.
    /// </summary>
    internal static bool Openable(string file, Action<string, string> report)
    {
        if (Platform.Storage.SmallFile.IsPlainFile(file)) return true;
        if (!Platform.Storage.SmallFile.IsFileOrMissing(file))
        {
            report(file, "is not a plain file");
            Discard(file);
        }
        return false;
    }

    /// <summary>Removes a bad entry (a folder is left: the entry's write then fails, which only costs speed).</summary>
    internal static void Discard(string file)
    {
        try
        {
            if (!Directory.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
