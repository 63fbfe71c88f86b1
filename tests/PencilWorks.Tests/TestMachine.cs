namespace PencilWorks.Tests;

/// <summary>What a test needs of the machine it runs on, beyond the test assembly itself.</summary>
[Flags]
public enum Needs
{
    /// <summary>Linux: the display probe asks X11.</summary>
    Linux = 1,

    /// <summary>A display to open windows on (DISPLAY set).</summary>
    Display = 2,

    /// <summary>fontconfig's <c>fc-match</c>, which the font finder asks.</summary>
    Fontconfig = 4,

    /// <summary>Xvfb, to start an X server of the test's own.</summary>
    Xvfb = 8,

    /// <summary>root: to mount a small disk of the test's own, or run the game as a user who cannot read a file.</summary>
    Root = 16,
}

/// <summary>Whether this machine has what a test needs; a test that lacks something is skipped, saying what.</summary>
public static class TestMachine
{
    /// <summary>Why a test needing <paramref name="needs"/> cannot run here, or null when it can.</summary>
    public static string? Lacks(Needs needs)
    {
        if (needs.HasFlag(Needs.Linux) && !OperatingSystem.IsLinux())
            return "Linux only: the display probe asks X11";
        if (needs.HasFlag(Needs.Display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "needs a display: DISPLAY is not set (run under xvfb-run, as .ci/run does)";
        if (needs.HasFlag(Needs.Fontconfig) && !File.Exists("/usr/bin/fc-match"))
            return "needs fontconfig: /usr/bin/fc-match is not installed";
        if (needs.HasFlag(Needs.Xvfb) && !File.Exists("/usr/bin/Xvfb"))
            return "needs Xvfb to start an X server of its own (apt-get install -y xvfb)";
        if (needs.HasFlag(Needs.Root) && !(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && File.Exists("/usr/bin/setpriv")))
            return "needs root on Linux (and setpriv) to mount a disk or run as another user";
        return null;
    }
}

/// <summary>A fact that is skipped, saying why, on a machine without what it needs.</summary>
public sealed class FactNeedingAttribute : FactAttribute
{
    public FactNeedingAttribute(Needs needs)
    {
        if (TestMachine.Lacks(needs) is { } why) Skip = why;
    }
}

/// <summary>A theory whose every row is skipped, saying why, on a machine without what it needs.</summary>
public sealed class TheoryNeedingAttribute : TheoryAttribute
{
    public TheoryNeedingAttribute(Needs needs)
    {
        if (TestMachine.Lacks(needs) is { } why) Skip = why;
    }
}
