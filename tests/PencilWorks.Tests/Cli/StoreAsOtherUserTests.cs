/*
 * Runs the game as a child process through GameProcess, as another user or under a memory limit,
 * and judges it by its exit code and error output. The test of the exception wording calls the
 * out-of-memory code directly instead. xUnit makes a new instance for each test, so the
 * constructor and Dispose give each one its own folder.
 */
namespace PencilWorks.Tests.Cli;

/// <summary>
/// The stored files and the run as the machine leaves them to the game: a file this user may not read,
/// a limit on memory. Each is told as what it is, not as damage or as content missing.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreAsOtherUserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-other-user-").FullName;

    /// <summary>
    /// CreateTempSubdirectory opens a Unix folder to its owner alone, so without this the game
    /// under another user could not reach the files in it.
    /// </summary>
    public StoreAsOtherUserTests() => File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF); // 777: nobody may write here

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Prefs => Path.Combine(_dir, "prefs.txt");
    private string Consent => Path.Combine(_dir, "prefs.ad-consent");

    [FactNeeding(Needs.Root)]
    public void A_prefs_and_consent_file_this_user_cannot_read_are_left_as_they_are_and_the_game_plays_with_defaults()
    {
        const string prefs = "pencilworks-prefs 1\nrateUsCheck=3\nend\n";
        const string consent = "pencilworks-ad-consent 1\nstatus=Obtained\nend\n";
        File.WriteAllText(Prefs, prefs);
        File.WriteAllText(Consent, consent);
        // With no permission bits an ordinary user is refused but root is not, so the checks below
        // can still read both files.
        File.SetUnixFileMode(Prefs, UnixFileMode.None);
        File.SetUnixFileMode(Consent, UnixFileMode.None);

        var (code, err) = GameProcess.Run(new[] { "--headless", "--scene", "0", "--autoplay", "--max-frames", "600", "--prefs", Prefs },
            under: GameProcess.AsNobody);

        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains($"cannot read {Prefs}", err, StringComparison.Ordinal);
        Assert.Contains($"cannot read {Consent}", err, StringComparison.Ordinal);
        Assert.DoesNotContain("damaged", err, StringComparison.Ordinal);
        // The game may write in this folder, so a file set aside or left over would show up as an
        // extra name.
        Assert.Equal(new[] { "prefs.ad-consent", "prefs.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal((prefs, consent), (File.ReadAllText(Prefs), File.ReadAllText(Consent)));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Prefs));
    }

    [FactNeeding(Needs.Root)]
    public void A_run_under_a_limit_on_its_memory_that_it_fits_in_plays_and_does_not_say_its_art_is_missing()
    {
        // The limit is on address space, in bytes: about 3 GB, counting memory reserved as well as
        // used.
        var (code, err) = GameProcess.Run(new[] { "--headless", "--scene", "0", "--max-frames", "60", "--prefs", Prefs },
            under: new[] { "/usr/bin/prlimit", "--as=3000000000" });

        Assert.DoesNotContain("not found", err, StringComparison.Ordinal);
        Assert.True(code == 0, $"exit {code}: {err}");
    }

    [Fact]
    public void A_part_of_the_program_that_cannot_be_loaded_is_told_as_out_of_memory_and_a_missing_picture_is_not()
    {
        // Both exceptions have the same type and differ in message and file name: an assembly's
        // full name here, a path below. The text expected at the end keeps the name up to its
        // first comma.
        var part = new FileNotFoundException("Could not load file or assembly", "System.Private.Xml, Version=10.0.0.0, Culture=neutral, PublicKeyToken=cc7b13ffcd2ddd51");
        var picture = new FileNotFoundException("art \"startup/splash\" not found", "/content/art/startup/splash.svg");

        Assert.True(Platform.App.OutOfMemory.IsPartNotLoaded(part));
        Assert.False(Platform.App.OutOfMemory.IsPartNotLoaded(picture));
        Assert.Equal("out of memory: System.Private.Xml could not be loaded", Platform.App.OutOfMemory.From(part).Message);
    }
}
