/*
 * Starts the game as a separate process with its cache folder on a small, completely filled tmpfs,
 * and checks that it still draws a frame. Mounting needs root, so the test creates, fills and
 * later unmounts the disk itself. Preferences and screenshot go outside that disk, which leaves
 * the caches as what meets the lack of room.
 */
using System.Diagnostics;

namespace PencilWorks.Tests.Desktop;

/// <summary>A window whose cache folder is on a disk with no room left: the caches cost speed, never the start.</summary>
public sealed class FullDiskWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-full-disk-").FullName;
    private string Disk => Path.Combine(_dir, "disk");
    private bool _mounted;

    public void Dispose()
    {
        // The mount has to go before the directory that contains it can be deleted; -l detaches it
        // even while something still uses it.
        if (_mounted) Sh("umount", "-l", Disk);
        Directory.Delete(_dir, recursive: true);
    }

    private static int Sh(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [FactNeeding(Needs.Root | Needs.Display)]
    public void A_window_starts_and_draws_with_its_cache_folder_on_a_full_disk_and_leaves_no_temporary_files()
    {
        Directory.CreateDirectory(Disk);
        Assert.Equal(0, Sh("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", Disk));
        // Set only after a successful mount, so Dispose does not try to unmount a disk that was
        // never there.
        _mounted = true;
        // filled to the last byte
        using (var fill = new FileStream(Path.Combine(Disk, "fill"), FileMode.Create))
        {
            var block = new byte[64 * 1024];
            // The exception is the loop's normal end: 4 MB holds about 64 blocks of 64 KB, then a
            // write fails.
            try { while (true) fill.Write(block); }
            catch (IOException) { }
        }
        var shot = Path.Combine(_dir, "shot.png");

        var (code, err) = GameProcess.Run(
            new[] { "--scene", "1", "--prefs", Path.Combine(_dir, "prefs.txt"), "--screenshot", shot, "--at-frame", "20" },
            new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Disk });

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(shot));
        Assert.Contains("shader cache: it is off for this run", err, StringComparison.Ordinal);
        // A cache write that fails halfway must also remove its own temporary file.
        Assert.Empty(Directory.GetFiles(Disk, "*.tmp", SearchOption.AllDirectories));
    }
}
