/*
 * Points the prefs store and the consent store at paths holding something odd, then checks the
 * values read, the lines logged and what is left on disk. Each case gets its own temporary folder,
 * since xUnit builds a new instance per case and disposes it afterwards. Resolve turns a case name
 * into a real path, and WithinSeconds guards calls that could block. Tests in the Game collection
 * do not run in parallel with each other, which matters because some touch static state.
 */
using System.Diagnostics;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Core;

/// <summary>
/// Stored files that are not what the game wrote: a folder or a device where the prefs should be, a
/// pipe, a file far too large, a path that cannot be written. The game never stops, never blocks, and
/// never moves anything that is not a plain file.
/// </summary>
[Collection("Game")]
public sealed class OddStoredFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-odd-" + Guid.NewGuid().ToString("N"));

    public OddStoredFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Deletes the contents too. In the folder case this is the very path given to the store, so
    /// had it been moved, this would throw.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Must be called once per folder, as mkfifo fails on a path that exists. The exit code is
    /// checked so that such a failure shows here and not as a missing pipe later.
    /// </summary>
    private string MakeFifo()
    {
        var path = Path.Combine(_dir, "pipe");
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    // Runs what may block (a pipe opened for reading) on a worker, so a regression fails instead of hanging.
    private static T WithinSeconds<T>(Func<T> work)
    {
        var task = Task.Run(work);
        // A timeout fails the test but does not stop the worker, which may stay blocked in the
        // background. An exception from the work comes out of Wait wrapped in an
        // AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "reading the stored file blocked");
        return task.Result;
    }

    // devices and pipes as Linux has them; elsewhere only the folder applies
    public static TheoryData<string> NotPlainFiles =>
        OperatingSystem.IsLinux() ? new() { "folder", "/dev/zero", "/dev/null", "fifo", "link loop" } : new() { "folder" };

    /// <summary>
    /// The link loop points at itself and so never leads to a file; its FullName is the link's own
    /// path. Device names are real paths already and pass through.
    /// </summary>
    private string Resolve(string what) => what switch
    {
        "folder" => _dir,
        "fifo" => MakeFifo(),
        "link loop" => File.CreateSymbolicLink(Path.Combine(_dir, "loop"), Path.Combine(_dir, "loop")).FullName,
        _ => what,
    };

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public void A_prefs_path_that_is_not_a_plain_file_is_neither_read_nor_moved_and_the_store_lives_in_memory(string what)
    {
        var path = Resolve(what);
        var errors = new List<string>();
        var store = WithinSeconds(() => new IntStore(path, errors.Add));

        Assert.True(store.InMemoryOnly);
        Assert.Single(errors);
        Assert.Contains("not a plain file", errors[0], StringComparison.Ordinal);
        Assert.True(File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null, "the path was moved");
        // A set-aside file would land beside the stored one, so the folder around the path is
        // searched: /dev for a device, the parent of the test's own folder for the folder case.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(path))!, "*.damaged-*"));

        store.Set("PolicyOff", 100);
        Assert.Equal(100, store.Get("PolicyOff"));
        Assert.Single(errors);
    }

    [Fact]
    public void A_prefs_file_far_larger_than_the_game_writes_is_set_aside_as_damaged()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, "pencilworks-prefs 1\n" + new string('x', 2 * SmallFile.MaxBytes) + "\nend\n");
        var errors = new List<string>();
        var store = new IntStore(path, errors.Add);
        // Setting the file aside leaves the store empty, so the key reads 0, but still tied to its
        // path, unlike the memory-only store of a path that is not a plain file.
        Assert.Equal(0, store.Get("rated"));
        Assert.Contains("damaged", Assert.Single(errors), StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
        Assert.False(store.InMemoryOnly);
    }

    [Fact]
    public void A_write_that_fails_keeps_the_value_logs_once_and_the_next_write_tries_again()
    {
        // a plain file where the prefs' folder should be: creating the folder fails, as on a full or read-only disk
        var blocker = Path.Combine(_dir, "config");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "prefs.txt");
        var errors = new List<string>();
        var store = new IntStore(path, errors.Add);

        // The constructor logs nothing for a missing file. Both writes fail and keep their values
        // in memory, but only the first is logged.
        store.Set("PolicyOff", 100);
        store.Set("rated", 1);
        Assert.Equal(100, store.Get("PolicyOff"));
        Assert.Equal(1, store.Get("rated"));
        Assert.True(store.LastWriteFailed);
        Assert.Contains("cannot write", Assert.Single(errors), StringComparison.Ordinal);

        File.Delete(blocker);
        // A write saves all values, not just the changed key: with the blocker gone, this one also
        // brings the two that failed to disk, as the fresh store below shows.
        store.Set("rateUsCheck", 2);
        Assert.False(store.LastWriteFailed);
        var again = new IntStore(path);
        Assert.Equal(100, again.Get("PolicyOff"));
        Assert.Equal(1, again.Get("rated"));
        Assert.Equal(2, again.Get("rateUsCheck"));
    }

    [Fact]
    public void The_consent_notice_hides_and_the_back_key_works_when_the_store_cannot_be_written()
    {
        GameStatics.Reset();
        var blocker = Path.Combine(_dir, "config");
        File.WriteAllText(blocker, "not a folder");
        var scenes = new CodeScenes().Add(1, "menu", s => s.Add(new Node("AdsConsent")).Add(new AdsConsent()));
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        engine.Log.Output = null;
        engine.Log.Captured = new List<string>();
        engine.Store = new IntStore(Path.Combine(blocker, "prefs.txt"), engine.Log.Error);
        engine.LoadSceneNow(1);
        engine.Frame(1 / 60f);
        var notice = engine.Find("AdsConsent")!;

        Operations.Call(notice, "ButtonTapped");

        Assert.False(notice.ActiveSelf);
        Assert.True(ExitDialog.exitcheck);
        Assert.Equal(AdsConsent.Dismissed, engine.Store.Get(AdsConsent.PolicyOffKey));
        Assert.Single(engine.Log.Captured!, l => l.Contains("cannot write", StringComparison.Ordinal));
    }

    /// <summary>
    /// In turn: two names joined by a comma, a number, wrong letter case, text after the end line,
    /// and padding past the size limit. .NET's enum parsing accepts the first two forms, so a parse
    /// that succeeds does not prove the file intact.
    /// </summary>
    public static TheoryData<string> DamagedConsent => new()
    {
        "pencilworks-ad-consent 1\nstatus=NotRequired,Required\nend\n",
        "pencilworks-ad-consent 1\nstatus=2\nend\n",
        "pencilworks-ad-consent 1\nstatus=obtained\nend\n",
        "pencilworks-ad-consent 1\nstatus=Obtained\nend\nstatus=Required\n",
        "pencilworks-ad-consent 1\nstatus=Obtained\n" + new string(' ', 2 * SmallFile.MaxBytes) + "end\n",
    };

    [Theory]
    [MemberData(nameof(DamagedConsent))]
    public void A_consent_file_that_is_not_exactly_what_the_game_writes_is_damage_set_aside_and_asked_again(string content)
    {
        var file = Path.Combine(_dir, "p.ad-consent");
        File.WriteAllText(file, content);
        var (engine, network) = Network(file);
        Assert.Equal(ConsentStatus.Unknown, network.Consent.ConsentStatus);
        Assert.False(network.Consent.CanRequestAds);
        Assert.Contains(engine.Log.Captured!, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_dir, "p.ad-consent.damaged-*"));
    }

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public void A_consent_path_that_is_not_a_plain_file_is_neither_read_nor_moved(string what)
    {
        var path = Resolve(what);
        var (engine, network) = WithinSeconds(() => Network(path));
        Assert.Equal(ConsentStatus.Unknown, network.Consent.ConsentStatus);
        Assert.Contains(engine.Log.Captured!, l => l.Contains("not a plain file", StringComparison.Ordinal));
        Assert.True(File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null, "the path was moved");
    }

    /// <summary>
    /// Two names already carry the consent suffix, where merely swapping the extension would give
    /// back the prefs path and let each store overwrite the other.
    /// </summary>
    [Theory]
    [InlineData("prefs.ad-consent")]
    [InlineData("x.ad-consent")]
    [InlineData("prefs.txt")]
    public void The_consent_file_is_never_the_prefs_file_whatever_its_name(string name)
    {
        var prefs = Path.Combine(_dir, name);
        Assert.NotEqual(Path.GetFullPath(prefs), TestAdNetwork.ConsentFileFor(prefs));

        // and both keep their own values
        var store = new IntStore(prefs);
        store.Set("PolicyOff", 100);
        var (engine, network) = Network(TestAdNetwork.ConsentFileFor(prefs));
        // An empty log shows that the network did not take the prefs just written for a damaged
        // consent file.
        Assert.Empty(engine.Log.Captured!);
        Assert.Equal(100, new IntStore(prefs).Get("PolicyOff"));
        Assert.Equal(ConsentStatus.Unknown, network.Consent.ConsentStatus);
    }

    private static (Engine, TestAdNetwork) Network(string file)
    {
        GameStatics.Reset();
        var e = new Engine();
        e.Log.Output = null;
        // Capture is switched on before the network is built, so that anything logged during its
        // construction is kept.
        e.Log.Captured = new List<string>();
        var n = new TestAdNetwork(e, file) { Latency = 0.1f };
        e.Ads = n;
        return (e, n);
    }
}
