using System.Runtime.InteropServices;
using System.Text;

namespace PencilWorks.Platform.Storage;

/// <summary>What reading one of the game's small stored files found.</summary>
public enum SmallFileRead
{
    /// <summary>Read whole.</summary>
    Read,
    /// <summary>Nothing at that path: a first run.</summary>
    Missing,
    /// <summary>Something that is not a plain file (a folder, a device, a pipe): never read, never moved.</summary>
    NotAFile,
    /// <summary>A plain file far larger than anything the game writes.</summary>
    TooLarge,
    /// <summary>A plain file that could not be read.</summary>
    Unreadable,
    /// <summary>A plain file this user may not read: not damaged, and never moved.</summary>
    NoPermission,
}

/// <summary>
/// Reads the game's small stored files (the prefs, the ad consent) with care: only a plain file is
/// opened (a device would be read until memory runs out, a pipe would block the start for ever), and
/// never more than a small bounded size.
/// </summary>
public static partial class SmallFile
{
    /// <summary>The largest stored file the game reads; what it writes is a few hundred bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    public static SmallFileRead TryRead(string path, out string text, out string? problem)
    {
        text = "";
        problem = null;
        switch (KindOf(path))
        {
            case EntryKind.Missing: return SmallFileRead.Missing;
            case EntryKind.Other:
                problem = $"{path} is not a plain file";
                return SmallFileRead.NotAFile;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.None);
            var buffer = new byte[MaxBytes + 1];
            var total = 0;
            int n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxBytes)
            {
                problem = $"{path} is larger than {MaxBytes / 1024} KB";
                return SmallFileRead.TooLarge;
            }
            text = Encoding.UTF8.GetString(buffer, 0, total);
            return SmallFileRead.Read;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"cannot read {path}: {e.Message}";
            return SmallFileRead.NoPermission;
        }
        catch (IOException e)
        {
            problem = $"cannot read {path}: {e.Message}";
            return SmallFileRead.Unreadable;
        }
    }

    /// <summary>True when nothing is at the path or a plain file is (what the game may write over).</summary>
    public static bool IsFileOrMissing(string path) => KindOf(path) != EntryKind.Other;

    /// <summary>True only when a plain file is at the path (a link is followed to what it names).</summary>
    public static bool IsPlainFile(string path) => KindOf(path) == EntryKind.File;

    private enum EntryKind { Missing, File, Other }

    private static EntryKind KindOf(string path)
    {
        if (Directory.Exists(path)) return EntryKind.Other;
        if (OperatingSystem.IsLinux() && TryStatxType(path, out var mode))
        {
            if (mode == 0) return EntryKind.Missing;
            return (mode & S_IFMT) == S_IFREG ? EntryKind.File : EntryKind.Other;
        }
        var info = new FileInfo(path);
        if (!info.Exists) return EntryKind.Missing;
        return (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0 ? EntryKind.Other : EntryKind.File;
    }

    // The file type from statx, whose record is laid out the same on every Linux architecture.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ELOOP = 40;
    private const int S_IFLNK = 0xA000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <returns>false when statx is not to be had; <paramref name="mode"/> 0 when nothing is there</returns>
    private static bool TryStatxType(string path, out int mode)
    {
        mode = 0;
        try
        {
            var buffer = new byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // a loop of links is something, and not a plain file
                if (errno == ELOOP) mode = S_IFLNK;
                return errno is ENOENT or ENOTDIR or ELOOP;
            }
            mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
            return mode != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
