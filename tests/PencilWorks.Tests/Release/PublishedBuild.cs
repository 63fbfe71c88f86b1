using System.Diagnostics;
using System.Runtime.Versioning;

namespace PencilWorks.Tests.Release;

/// <summary>
/// The game published as a release is (self-contained linux-x64), once for the test class, into a
/// temporary folder outside the repository, made read-only. Runs of it go as a user who cannot write
/// there: as root, as "nobody" (root writes anywhere).
/// </summary>
[SupportedOSPlatform("linux")]
public class PublishedBuild : IDisposable
{
    /// <summary>The repository the tests were built from, or null (a test assembly copied elsewhere).</summary>
    public static string? Repository
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "src", "PencilWorks", "PencilWorks.csproj"))) return dir.FullName;
            return null;
        }
    }

    /// <summary>Why no release can be published here, or null.</summary>
    public static string? CannotPublish() =>
        !OperatingSystem.IsLinux() || !Environment.Is64BitProcess ? "publishes linux-x64: Linux only"
        : Repository == null ? "needs the repository's sources to publish the game"
        : null;

    private readonly Lazy<string> _dir;

    public PublishedBuild() : this("linux-x64") { }

    protected PublishedBuild(string runtime)
    {
        Runtime = runtime;
        _dir = new Lazy<string>(Publish);
    }

    /// <summary>The system the build is for.</summary>
    public string Runtime { get; }

    /// <summary>
    /// Whether a check that cannot run here fails instead of skipping (.ci/run sets
    /// PENCILWORKS_RELEASE_CHECKS=1: CI must not pass by skipping them).
    /// </summary>
    public static bool Required => Environment.GetEnvironmentVariable("PENCILWORKS_RELEASE_CHECKS") == "1";

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "pw-release-" + Guid.NewGuid().ToString("N"));

    /// <summary>The published program's folder (published on first use).</summary>
    public string Dir => _dir.Value;

    public string Program => Path.Combine(Dir, "PencilWorks");

    /// <summary>Whether runs go as "nobody" (the tests run as root).</summary>
    public static bool AsNobody => Environment.UserName == "root" && File.Exists("/usr/bin/setpriv");

    /// <summary>The developer's Release build folder of the game, which a publish for a system must leave alone.</summary>
    public static string DeveloperRelease => Path.Combine(Repository!, "src", "PencilWorks", "bin", "Release", "net10.0");

    /// <summary>The files of <see cref="DeveloperRelease"/> (not its sub-folders) with their times, before and after the publish.</summary>
    public (List<string> Before, List<string> After) DeveloperBuild { get; private set; }

    private static List<string> TopFiles(string dir) =>
        !Directory.Exists(dir) ? []
            : Directory.EnumerateFiles(dir).Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks).Order(StringComparer.Ordinal).ToList();

    private string Publish()
    {
        var dir = Path.Combine(Root, "PencilWorks");
        var before = TopFiles(DeveloperRelease);
        var psi = new ProcessStartInfo("dotnet",
            ["publish", Path.Combine(Repository!, "src", "PencilWorks"), "-c", "Release", "-r", Runtime, "--self-contained", "-o", dir, "-nologo"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) p.Kill(true);
        Assert.True(p.ExitCode == 0, "dotnet publish failed:\n" + output.Result + error.Result);
        DeveloperBuild = (before, TopFiles(DeveloperRelease));
        // read-only for everyone; the folders still to be entered and the files read
        foreach (var entry in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories).Append(dir).Append(Root))
        {
            var mode = File.GetUnixFileMode(entry);
            mode &= ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite);
            mode |= UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            if (Directory.Exists(entry) || mode.HasFlag(UnixFileMode.UserExecute))
                mode |= UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            File.SetUnixFileMode(entry, mode);
        }
        return dir;
    }

    /// <summary>
    /// A folder the run's user owns, as its home (config, cache, state and the run's files go there).
    /// </summary>
    public static string Home()
    {
        var home = Directory.CreateTempSubdirectory("pw-release-home-").FullName;
        File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
        if (AsNobody) Chown(home);
        return home;
    }

    private static void Chown(string path)
    {
        using var p = Process.Start("chown", ["-R", "65534:65534", path])!;
        p.WaitForExit();
    }

    /// <summary>
    /// Runs <paramref name="program"/> (and <paramref name="args"/>) with a clean environment: the given
    /// home, the display if any, a sound device that plays into nothing; from the root folder.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string program, string home, string? display, bool asNobody, params string[] args)
    {
        var alsa = Path.Combine(home, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        var env = new List<string> { "HOME=" + home, "PATH=/usr/bin:/bin", "ALSA_CONFIG_PATH=" + alsa };
        if (display != null) env.Add("DISPLAY=" + display);
        if (Environment.GetEnvironmentVariable("DOTNET_ROOT") is { } root) env.Add("DOTNET_ROOT=" + root);
        var argv = new List<string>();
        if (asNobody) argv.AddRange(["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"]);
        argv.Add("env");
        argv.Add("-i");
        argv.AddRange(env);
        argv.Add(program);
        argv.AddRange(args);
        if (asNobody) Chown(home);
        var psi = new ProcessStartInfo(argv[0], argv.Skip(1))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = "/",
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end within two minutes");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing || !Directory.Exists(Root)) return;
        foreach (var entry in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories).Append(Root))
            File.SetUnixFileMode(entry, File.GetUnixFileMode(entry) | UnixFileMode.UserWrite);
        Directory.Delete(Root, true);
    }
}

/// <summary>A fact that needs a release published here; skipped, saying why, where none can be.</summary>
[SupportedOSPlatform("linux")]
public sealed class PublishFactAttribute : FactAttribute
{
    public PublishFactAttribute(Needs needs = 0)
    {
        // CI runs them all: there a missing piece is a failure of the test, not a skip
        if (PublishedBuild.Required) return;
        if ((PublishedBuild.CannotPublish() ?? TestMachine.Lacks(needs)) is { } why) Skip = why;
    }
}
