/*
 * Checks that an option given on the command line beats the stored setting for one run and leaves
 * the store file unchanged. The main test stores the opposite value, creates an engine with the
 * option, reads the settings through that engine's store, then creates a second engine without it
 * to see the stored value return. The overrides live in a static, GrownUpSettings.RunOverrides, so
 * the test clears them at the end. The remaining tests need no engine and look only at how
 * RunOptions parses and describes the options.
 */
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Cli;

/// <summary>
/// The grown-ups' options: each one overrides its stored setting for the run it is given to, in
/// either direction, and writes nothing to the store; an option not given leaves the stored setting.
/// </summary>
[Collection("Game")]
public sealed class GrownUpOptionTests
{
    /// <summary>
    /// Names a setting in the test data, so one theory can cover them all through Read and Store. A
    /// new member needs its own case in both, as their last branch takes whatever is left to be
    /// ChildLock.
    /// </summary>
    public enum Setting { FullScreen, Muted, Ads, ChildLock }

    private static bool Read(GrownUpSettings s, Setting which) => which switch
    {
        Setting.FullScreen => s.FullScreen,
        Setting.Muted => s.Muted,
        Setting.Ads => s.Ads,
        _ => s.ChildLock,
    };

    private static void Store(GrownUpSettings s, Setting which, bool value)
    {
        switch (which)
        {
            case Setting.FullScreen: s.FullScreen = value; break;
            case Setting.Muted: s.Muted = value; break;
            case Setting.Ads: s.Ads = value; break;
            default: s.ChildLock = value; break;
        }
    }

    // the option, the setting it decides, the value it gives, and what is stored against it
    public static TheoryData<string, Setting, bool, bool> Rows() => new()
    {
        { "--fullscreen", Setting.FullScreen, true, false },
        { "--window", Setting.FullScreen, false, true },
        { "--mute", Setting.Muted, true, false },
        { "--no-ads", Setting.Ads, false, true },
        { "--child-lock", Setting.ChildLock, true, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_option_wins_over_the_stored_setting_for_its_run_and_stores_nothing(string option, Setting which, bool given, bool stored)
    {
        var prefs = Path.Combine(Path.GetTempPath(), "pw-grownup-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var settings = new GrownUpSettings(new IntStore(prefs));
            // Stores the opposite of what the option gives; with equal values the test could not
            // tell which of the two won.
            Store(settings, which, stored);
            // Needs the setter to have written the file already, even for a value equal to the
            // default, or the read throws.
            var before = File.ReadAllText(prefs);

            GameStatics.Reset();
            var engine = PencilWorks.GameSetup.CreateEngine(RunOptions.Parse(new[] { "--headless", "--prefs", prefs, option }));
            // Silences the engine's log output, which these assertions do not use.
            engine.Log.Output = null;
            var seen = new GrownUpSettings(engine.Store);
            // For --window, true is stored and false must be seen. The settings not under test
            // must show their defaults: ads on, the others off.
            Assert.Equal(given, Read(seen, which));
            // the other settings are as stored (all at their defaults here)
            foreach (var other in Enum.GetValues<Setting>().Where(s => s != which))
                Assert.Equal(other == Setting.Ads, Read(seen, other));
            Assert.Equal(before, File.ReadAllText(prefs));

            // the next run without the option goes by the store again
            var next = PencilWorks.GameSetup.CreateEngine(RunOptions.Parse(new[] { "--headless", "--prefs", prefs }));
            next.Log.Output = null;
            Assert.Equal(stored, Read(new GrownUpSettings(next.Store), which));
        }
        finally
        {
            // Fresh, empty overrides, even after a failed assertion; otherwise this run's option
            // would leak into later tests.
            GrownUpSettings.RunOverrides = new();
            File.Delete(prefs);
        }
    }

    /// <summary>
    /// Null means that neither option was given, which leaves the decision to the stored setting;
    /// it is not the same as false. Giving the same option twice is allowed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, true)]
    [InlineData(new[] { "--window" }, false)]
    [InlineData(new[] { "--fullscreen", "--fullscreen" }, true)]
    [InlineData(new string[0], null)]
    public void Fullscreen_and_window_set_the_runs_full_screen(string[] args, bool? full) =>
        Assert.Equal(full, RunOptions.Parse(args).FullScreen);

    /// <summary>
    /// Both orders are tried, so neither the first nor the last option may quietly win.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "--window")]
    [InlineData("--window", "--fullscreen")]
    public void Fullscreen_and_window_together_are_a_bad_command_line(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => RunOptions.Parse(args));
        Assert.Contains("choose one", e.Message);
    }

    [Fact]
    public void The_developers_keys_are_off_unless_asked_for_and_every_grown_up_option_is_in_the_usage()
    {
        Assert.False(RunOptions.Parse(Array.Empty<string>()).DevKeys);
        Assert.True(RunOptions.Parse(new[] { "--dev-keys" }).DevKeys);
        foreach (var o in new[] { "--fullscreen", "--window", "--mute", "--no-ads", "--child-lock", "--dev-keys" })
            Assert.Contains(o, RunOptions.Usage);
        // the grown-ups' options are the player's, listed before the developers'
        var developer = RunOptions.Help.IndexOf("Developer and test options:", StringComparison.Ordinal);
        // A missing option gives -1 and falls below the range, so this checks presence and order
        // at once. The two leading spaces pick the option's own entry, not a mention inside
        // another text.
        foreach (var o in new[] { "  --fullscreen", "  --window", "  --mute", "  --no-ads", "  --child-lock" })
            Assert.InRange(RunOptions.Help.IndexOf(o, StringComparison.Ordinal), 0, developer);
        Assert.True(RunOptions.Help.IndexOf("  --dev-keys", StringComparison.Ordinal) > developer);
    }
}
