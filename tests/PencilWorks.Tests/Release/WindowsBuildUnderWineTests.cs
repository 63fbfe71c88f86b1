using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;

namespace PencilWorks.Tests.Release;

/// <summary>The win-x64 release, published once for the class, and a fresh Wine prefix to run it in.</summary>
[SupportedOSPlatform("linux")]
public sealed class WindowsBuild : PublishedBuild
{
    private readonly Lazy<string> _prefix;

    public WindowsBuild() : base("win-x64") => _prefix = new Lazy<string>(Boot);

    /// <summary>Why Wine cannot run here, or null.</summary>
    public static string? CannotRunWine() =>
        File.Exists("/usr/bin/wine") ? null : "needs Wine to run the Windows build (apt-get install wine wine64; .ci/run installs them)";

    /// <summary>A Wine prefix made for this class (made on first use).</summary>
    public string Prefix => _prefix.Value;

    private string Boot()
    {
        var prefix = Directory.CreateTempSubdirectory("pw-wine-").FullName;
        // no Mono or Gecko installers: the game brings its own runtime, and nothing is to ask questions
        var (code, _, err) = Wine(prefix, "mscoree,mshtml=;winedbg.exe=d", null, "wineboot", "-i");
        Assert.True(code == 0, "wineboot failed: " + err);
        return prefix;
    }

    /// <summary>
    /// Runs a Windows program under Wine in <paramref name="prefix"/>. A crash must end the run, not
    /// start Wine's debugger and wait: the debugger is left out.
    /// </summary>
    public static (int Code, string Out, string Err) Wine(string prefix, string overrides, string? display, string program, params string[] args) =>
        Wine(prefix, overrides, display, [], program, args);

    /// <summary>As <see cref="Wine(string, string, string?, string, string[])"/>, with more environment variables.</summary>
    public static (int Code, string Out, string Err) Wine(string prefix, string overrides, string? display, (string Name, string Value)[] env,
        string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program == "wineboot" ? "/usr/bin/wineboot" : "/usr/bin/wine", program == "wineboot" ? args : [program, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = "/",
        };
        psi.Environment["WINEPREFIX"] = prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        psi.Environment["WINEDLLOVERRIDES"] = overrides;
        psi.Environment.Remove("DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in env) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end under Wine within three minutes");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>The Windows path Wine gives a file of this machine.</summary>
    public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    protected override void Dispose(bool disposing)
    {
        if (disposing && _prefix.IsValueCreated)
        {
            using (var kill = Process.Start(new ProcessStartInfo("/usr/bin/wineserver", ["-k"]) { Environment = { ["WINEPREFIX"] = _prefix.Value } }))
                kill?.WaitForExit(20_000);
            Directory.Delete(_prefix.Value, true);
        }
        base.Dispose(disposing);
    }
}

/// <summary>A fact on the Windows build under Wine; skipped, saying why, where it cannot run (never in CI).</summary>
[SupportedOSPlatform("linux")]
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute(Needs needs = 0)
    {
        if (PublishedBuild.Required) return;
        if ((PublishedBuild.CannotPublish() ?? WindowsBuild.CannotRunWine() ?? TestMachine.Lacks(needs)) is { } why) Skip = why;
    }
}

/// <summary>
/// The Windows release as it runs under Wine: a fresh prefix, the game's own runtime, no fonts of the
/// system's, software OpenGL.
/// </summary>
[Collection("Release")]
[SupportedOSPlatform("linux")]
public sealed class WindowsBuildUnderWineTests : IClassFixture<WindowsBuild>
{
    private const string NoDebugger = "winedbg.exe=d";
    private readonly WindowsBuild _build;

    public WindowsBuildUnderWineTests(WindowsBuild build) => _build = build;

    private string Exe => Path.Combine(_build.Dir, "PencilWorks.exe");

    [WineFact]
    public void A_headless_autoplay_run_plays_tree_cutting_to_its_stop_condition()
    {
        var dir = Directory.CreateTempSubdirectory("pw-wine-run-").FullName;
        try
        {
            var trace = Path.Combine(dir, "t.jsonl");
            var (code, _, err) = WindowsBuild.Wine(_build.Prefix, NoDebugger, null, Exe,
                "--headless", "--autoplay", "--scene", "2", "--until-scene", "3",
                "--trace", WindowsBuild.WindowsPath(trace), "--prefs", WindowsBuild.WindowsPath(Path.Combine(dir, "p.txt")));
            Assert.True(code == 0, "exit " + code + ": " + err);
            // the exit code alone is not enough: a crash can end with 0 once Wine has had its say
            Assert.True(File.Exists(trace), "no trace: " + err);
            var events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var last = events[^1];
            Assert.Equal("end", last.GetProperty("ev").GetString());
            Assert.Equal("until-scene", last.GetProperty("reason").GetString());
            var load = events[^2];
            Assert.Equal("load", load.GetProperty("ev").GetString());
            Assert.Equal(3, load.GetProperty("index").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    [WineFact]
    public void The_windows_program_answers_version_and_is_a_windowed_one()
    {
        var (code, version, _) = WindowsBuild.Wine(_build.Prefix, NoDebugger, null, Exe, "--version");
        Assert.Equal(0, code);
        Assert.Equal("PencilWorks " + PencilWorks.LogFile.Version, version.Trim());
        // the PE header's subsystem: 2 is a windowed program (3 would open a console beside the game)
        var exe = File.ReadAllBytes(Exe);
        var pe = BitConverter.ToInt32(exe, 0x3C);
        Assert.Equal(2, BitConverter.ToUInt16(exe, pe + 24 + 68));
        Assert.Empty(Directory.GetFiles(_build.Dir, "*.pdb", SearchOption.AllDirectories));
        // the game's own libraries are precompiled for Windows (machine 0x8664) or plain IL (0x14C),
        // never a developer's Linux build of them (0x8664 ^ 0x7B79) taken from a shared output folder
        foreach (var dll in Directory.GetFiles(_build.Dir, "PencilWorks*.dll"))
        {
            var image = File.ReadAllBytes(dll);
            var machine = BitConverter.ToUInt16(image, BitConverter.ToInt32(image, 0x3C) + 4);
            Assert.True(machine is 0x8664 or 0x14C, $"{Path.GetFileName(dll)} is built for machine 0x{machine:X}");
        }
    }

    // Mesa's override stands in for an old driver: it reports, and makes, no more than 2.1
    [WineFact(Needs.Xvfb)]
    public void A_driver_with_only_OpenGL_2_1_ends_the_start_with_one_line_and_exit_1()
    {
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 1600x1000x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var dir = Directory.CreateTempSubdirectory("pw-wine-gl-").FullName;
        try
        {
            var display = ":" + server.StandardOutput.ReadLine()!.Trim();
            var shot = Path.Combine(dir, "s.png");
            var (code, _, err) = WindowsBuild.Wine(_build.Prefix, NoDebugger, display, [("MESA_GL_VERSION_OVERRIDE", "2.1")], Exe,
                "--scene", "1", "--screenshot", WindowsBuild.WindowsPath(shot), "--at-frame", "5",
                "--prefs", WindowsBuild.WindowsPath(Path.Combine(dir, "p.txt")));
            Assert.True(code == 1, "exit " + code + ": " + err);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error: ", StringComparison.Ordinal));
            Assert.StartsWith("error: no OpenGL 3.3: the graphics driver offers OpenGL 2.1 only", line.TrimEnd('\r'));
            Assert.False(File.Exists(shot));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            Directory.Delete(dir, true);
        }
    }

    [WineFact(Needs.Xvfb)]
    public void The_menu_is_drawn_in_the_shipped_font_as_on_Linux()
    {
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 1600x1000x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var dir = Directory.CreateTempSubdirectory("pw-wine-shot-").FullName;
        try
        {
            var display = ":" + server.StandardOutput.ReadLine()!.Trim();
            var windows = Path.Combine(dir, "windows.png");
            var (code, _, err) = WindowsBuild.Wine(_build.Prefix, NoDebugger, display, Exe,
                "--scene", "1", "--screenshot", WindowsBuild.WindowsPath(windows), "--at-frame", "150",
                "--prefs", WindowsBuild.WindowsPath(Path.Combine(dir, "w.txt")));
            Assert.True(code == 0 && File.Exists(windows), "exit " + code + ": " + err);
            var home = PublishedBuild.Home();
            try
            {
                var linux = Path.Combine(home, "linux.png");
                var dev = PublishedBuild.Run("/usr/bin/dotnet", home, display, false,
                    "exec", typeof(PencilWorks.Program).Assembly.Location, "--scene", "1", "--screenshot", linux, "--at-frame", "150");
                Assert.True(dev.Code == 0, "the Linux build: exit " + dev.Code + ": " + dev.Err);
                // the menu's words in raylib's own pixel font, or another, would differ all over the panel
                var (differ, total) = Screenshots.Differing(windows, linux);
                Assert.True(differ <= total / 1000, $"{differ} of {total} pixels differ from the Linux build's menu");
            }
            finally { Directory.Delete(home, true); }
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            Directory.Delete(dir, true);
        }
    }
}
