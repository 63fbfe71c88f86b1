namespace PencilWorks.Platform.Storage;

public static partial class SmallFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>: into a temporary file of this
    /// writer's own (two processes never share one), flushed to disk, then renamed over the old file, so a
    /// reader sees the old file or the new one, whole, and never an empty one. The temporary file is
    /// removed when anything fails.
    /// </summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempNameFor(path);
        try
        {
            // CreateNew: a name another writer or a stranger already holds is never opened (a pipe put
            // there would hold the write for ever)
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
    }

    /// <summary>"name.PID.RANDOM.tmp" beside the file: this writer's own temporary name.</summary>
    public static string TempNameFor(string path) =>
        $"{path}.{Environment.ProcessId}.{Random.Shared.Next():x8}.tmp";

    /// <summary>
    /// Deletes temporary files of <paramref name="path"/> (see <see cref="TempNameFor"/>) older than an hour:
    /// what a writer stopped between its write and its rename leaves. A younger one may be another
    /// process's write in progress.
    /// </summary>
    public static void DeleteStaleTemps(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            var stale = DateTime.UtcNow.AddHours(-1);
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(f) < stale) DeleteQuietly(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
