using System.Runtime.InteropServices;

namespace PencilWorks.Platform.Storage;

/// <summary>
/// An advisory lock between the game's processes around one stored file's read-merge-write, held on a
/// file of its own beside it ("prefs.txt.lock"; the stored file itself is replaced at every write, so a
/// lock on it would not hold). A lock that cannot be had within <see cref="Wait"/> (a folder that refuses
/// new files, another process that hangs holding it) is gone without: the write goes on as it did before
/// there were locks.
/// </summary>
public sealed class StoreLock : IDisposable
{
    /// <summary>How long a writer waits for another one before it writes without the lock.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(3);

    private int _fd = -1;
    private FileStream? _held; // where there is no flock: a file opened for nobody else

    /// <summary>True when the lock is held (false: it could not be had, and the write goes on without it).</summary>
    public bool Held => _fd >= 0 || _held != null;

    /// <summary>Takes the lock of <paramref name="path"/>, waiting up to <see cref="Wait"/>.</summary>
    public static StoreLock Take(string path)
    {
        var taken = new StoreLock();
        var lockPath = path + ".lock";
        try
        {
            if (!SmallFile.IsFileOrMissing(lockPath)) return taken;
            var dir = Path.GetDirectoryName(Path.GetFullPath(lockPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return taken;
        }
        var deadline = Environment.TickCount64 + (long)Wait.TotalMilliseconds;
        var pause = 1;
        while (true)
        {
            if (taken.TryOnce(lockPath) is not false) return taken;
            if (Environment.TickCount64 >= deadline) return taken;
            Thread.Sleep(pause);
            pause = Math.Min(pause * 2, 20);
        }
    }

    /// <returns>true: held; false: another process holds it; null: it cannot be had at all</returns>
    private bool? TryOnce(string lockPath)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var fd = open(lockPath, OpenReadWrite | OpenCreate | OpenCloseOnExec, 0x1B6);
                if (fd < 0) return null;
                if (flock(fd, LockExclusive | LockNoWait) == 0)
                {
                    _fd = fd;
                    return true;
                }
                var errno = Marshal.GetLastPInvokeError();
                _ = close(fd);
                return errno == EWOULDBLOCK ? false : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
        try
        {
            _held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            return true;
        }
        catch (IOException) { return false; }
        catch (Exception e) when (e is UnauthorizedAccessException or NotSupportedException or ArgumentException) { return null; }
    }

    private const int OpenReadWrite = 0x2;
    private const int OpenCreate = 0x40;
    private const int OpenCloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int EWOULDBLOCK = 11;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    public void Dispose()
    {
        if (_fd >= 0) _ = close(_fd); // closing lets go of the lock
        _fd = -1;
        _held?.Dispose();
        _held = null;
    }
}
