/*
 * Gives Main values that are well formed as text but that the game cannot use, and checks that it
 * exits with 2, names the trouble in a short message and leaves the user's files as they were. Two
 * rows mark the other side of the border, where an empty or damaged prefs file must still let the
 * game play. Run takes over the process-wide console, so these tests share the Game collection.
 */
namespace PencilWorks.Tests.Cli;

/// <summary>Values on the command line the game cannot use: refused as a bad command line (exit 2), and never acted on.</summary>
[Collection("Game")]
public sealed class CommandLineValueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-cli-values-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Captures stderr and drops stdout, and restores both even if Main throws. Main runs before
    /// err is read, as the tuple is evaluated from left to right.
    /// </summary>
    private static (int Code, string Err) Run(params string[] args)
    {
        var err = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(TextWriter.Null);
        try { return (PencilWorks.Program.Main(args), err.ToString()); }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    /// <summary>
    /// Each content lacks the exact first line "pencilworks-prefs 1"; the last row begins with
    /// those characters but goes on with an x.
    /// </summary>
    public static TheoryData<string, string> NotPrefsFiles => new()
    {
        { "a note", "shopping: milk, bread\n" },
        { "another version's prefs", "pencilworks-prefs 2\nrated=1\nend\n" },
        { "binary", "\u0001\u0002\u0000PNG" },
        { "the header without its line end, then more", "pencilworks-prefs 1x\nend\n" },
    };

    [Theory]
    [MemberData(nameof(NotPrefsFiles))]
    public void Prefs_naming_a_file_that_is_not_a_prefs_file_is_refused_and_the_file_left_alone(string what, string content)
    {
        var file = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(file, content);

        var (code, err) = Run("--headless", "--scene", "1", "--max-frames", "5", "--prefs", file);

        Assert.True(code == 2, $"{what}: exit {code}: {err}");
        Assert.Contains("is not a prefs file", err, StringComparison.Ordinal);
        // The game writes its settings to this path, so accepting the file would destroy what the
        // user had in it.
        Assert.Equal(content, File.ReadAllText(file));
        // Nor may a damaged copy or any other new file appear beside it.
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]                                        // an empty file: nothing to lose
    [InlineData("pencilworks-prefs 1\nrated=1\n")]          // a prefs file cut short: damaged, set aside
    public void Prefs_naming_an_empty_or_damaged_prefs_file_still_plays(string content)
    {
        var file = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(file, content);

        Assert.Equal(0, Run("--headless", "--scene", "1", "--max-frames", "5", "--prefs", file).Code);
    }

    [Theory]
    [InlineData("--until-scene", "99")]
    [InlineData("--until-scene", "25:2")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "NaN")]
    [InlineData("--scene", "999")]
    [InlineData("--scene", "nosuchscene")]
    public void A_scene_the_content_does_not_have_is_a_bad_command_line(string option, string value)
    {
        // The option must show up in the message, so the user can tell which of several values was
        // refused.
        var (code, err) = Run("--headless", option, value, "--max-frames", "5", "--prefs", Path.Combine(_dir, "p.txt"));

        Assert.True(code == 2, $"{option} {value}: exit {code}: {err}");
        Assert.Contains(option, err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--max-frames")]
    [InlineData("--scene")]
    [InlineData("--network")]
    public void A_huge_value_is_not_echoed_back_whole(string option)
    {
        // For --max-frames this is a number far beyond any integer type, for the other two an
        // unknown name or scene.
        var huge = new string('7', 100_000);

        var (code, err) = Run("--headless", option, huge, "--prefs", Path.Combine(_dir, "p.txt"));

        Assert.Equal(2, code);
        // Only the first line is measured, because the usage text may follow it.
        var line = err.Split('\n')[0];
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        // Leaves room for the wording and a shortened piece of the value, but not for its 100,000
        // characters.
        Assert.True(line.Length < 400, $"the error line is {line.Length} characters");
    }
}
