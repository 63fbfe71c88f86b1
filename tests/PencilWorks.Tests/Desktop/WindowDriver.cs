using System.Diagnostics;

namespace PencilWorks.Tests.Desktop;

/// <summary>What the window tests that type and click with xdotool share.</summary>
internal static class WindowDriver
{
    /// <summary>Runs xdotool and gives what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>Polls <paramref name="condition"/> until it holds or <paramref name="seconds"/> have passed.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
