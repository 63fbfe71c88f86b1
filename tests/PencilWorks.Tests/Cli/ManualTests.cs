/*
 * Asks the program for its help and version through Main, and compares the answers with
 * RunOptions.Usage, RunOptions.Help and the assembly's version. Both requests must answer on
 * stdout, leave stderr empty and exit with 0. Run redirects the process-wide console for the
 * length of a call, so the class belongs to the Game collection.
 */
using System.Text.RegularExpressions;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Tests.Cli;

/// <summary>--help and --version: what a parent or a packager asks the program first.</summary>
[Collection("Game")]
public sealed partial class ManualTests
{
    /// <summary>
    /// Main finishes before the writers are read, and the finally block restores the console even
    /// if it throws.
    /// </summary>
    private static (int Code, string Err, string Out) Run(params string[] args)
    {
        var err = new StringWriter();
        var @out = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(@out);
        try { return (PencilWorks.Program.Main(args), err.ToString(), @out.ToString()); }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    /// <summary>
    /// Help wins wherever it stands: it is printed even with an unknown option after it, which
    /// alone would exit with 2.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    [InlineData("--help", "--bogus")]
    public void Help_prints_the_usage_to_stdout_and_exits_0(params string[] args)
    {
        var (code, err, help) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var player = help.IndexOf("Player options:", StringComparison.Ordinal);
        var developer = help.IndexOf("Developer and test options:", StringComparison.Ordinal);
        Assert.True(player >= 0 && developer > player, "the player's options come first:\n" + help);
        // Position decides the group: an option before the developer heading counts as the
        // player's. The 0 bound is not checked here, so this line alone does not prove that
        // --version is present.
        Assert.True(help.IndexOf("--version", StringComparison.Ordinal) < developer);
        Assert.True(help.IndexOf("--autoplay", StringComparison.Ordinal) > developer);
    }

    // every option the short usage names is explained in the help, also one added later
    [Fact]
    public void Help_explains_every_option_of_the_usage()
    {
        // Takes the option names from the usage text itself, so the list needs no upkeep here.
        var options = OptionName().Matches(RunOptions.Usage).Select(m => m.Value).Distinct().ToList();
        // Guards the check below, which would pass on an empty list if the pattern stopped
        // matching.
        Assert.True(options.Count > 10, string.Join(" ", options));
        // The lookarounds demand the whole name: --scene is not found inside --until-scene, nor
        // --screenshot inside --screenshot-tour.
        Assert.All(options, o => Assert.Matches(@"(?<![\w-])" + Regex.Escape(o) + @"(?![\w-])", RunOptions.Help));
        Assert.Contains("  validate ", RunOptions.Help);
    }

    /// <summary>
    /// Two dashes, a small letter, then small letters or dashes; an option with a digit or capital
    /// in its name would be cut short.
    /// </summary>
    [GeneratedRegex(@"--[a-z][a-z-]*")]
    private static partial Regex OptionName();

    [Fact]
    public void Version_prints_the_builds_version_and_exits_0()
    {
        var (code, err, version) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // \r is removed so that the same pattern holds for Windows line ends.
        Assert.Matches(@"^PencilWorks \d+\.\d+\.\d+\n$", version.Replace("\r", "", StringComparison.Ordinal));
        Assert.Equal("PencilWorks " + PencilWorks.LogFile.Version + "\n", version.Replace("\r", "", StringComparison.Ordinal));
        Assert.Equal(typeof(PencilWorks.Program).Assembly.GetName().Version!.ToString(3), PencilWorks.LogFile.Version);
    }
}
