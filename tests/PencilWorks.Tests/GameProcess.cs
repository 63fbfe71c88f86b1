using System.Diagnostics;

namespace PencilWorks.Tests;

/// <summary>The game run as a process of its own, for what would end the test host with it (a bus error) or needs another user.</summary>
public static class GameProcess
{
    /// <summary>The user nobody, for <see cref="Run"/>'s <c>under</c>.</summary>
    public static readonly string[] AsNobody = { "/usr/bin/setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--" };

    /// <summary>
    /// Runs the game with <paramref name="args"/>, under the command <paramref name="under"/> when given
    /// (<see cref="AsNobody"/>, a memory limit). A run over a minute is killed (code -1).
    /// </summary>
    public static (int Code, string Err) Run(IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? env = null, IReadOnlyList<string>? under = null)
    {
        var dir = Path.GetDirectoryName(typeof(GameProcess).Assembly.Location)!;
        var psi = new ProcessStartInfo(under is { Count: > 0 } ? under[0] : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (under is { Count: > 0 })
        {
            foreach (var a in under.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("/usr/bin/dotnet");
            psi.Environment["HOME"] = Path.GetTempPath();
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        foreach (var a in new[] { "exec", "--runtimeconfig", Path.Combine(dir, "PencilWorks.runtimeconfig.json"), Path.Combine(dir, "PencilWorks.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PENCILWORKS_NO_ART_CACHE"] = null;
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, err.Result);
        }
        return (p.ExitCode, err.Result);
    }
}
