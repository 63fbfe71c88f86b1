using System.Reflection;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes.Loading;
using PencilWorks.Platform.Storage;

namespace PencilWorks;

/// <summary>Puts a game engine together from the command line: content, store, platform, sounds.</summary>
public static class GameSetup
{
    /// <summary>The assemblies whose behaviours scene files may name.</summary>
    public static IReadOnlyList<Assembly> BehaviourAssemblies { get; } = new[] { Game.GameAssembly.Assembly };

    public static string ContentDir(RunOptions options) =>
        options.ContentDir != null ? Path.GetFullPath(options.ContentDir) : ContentPaths.Find();

    /// <summary>
    /// A fresh engine for a run; <paramref name="audio"/> is the host's sound device (headless: none).
    /// With <paramref name="warmUpSounds"/> off the clips are made when first played, or when the host
    /// warms them up itself (the window does once its first frame is on screen).
    /// </summary>
    public static Engine CreateEngine(RunOptions options, Platform.Audio.IAudioBackend? audio = null, Platform.App.IAppPlatform? platform = null,
        bool warmUpSounds = true)
    {
        var content = ContentDir(options);
        Game.Shell.GrownUpSettings.RunOverrides = OverridesOf(options);
        var engineOptions = new EngineOptions
        {
            Scenes = new SceneFileLoader(content, BehaviourAssemblies),
            Platform = platform,
            AudioBackend = audio,
            Seed = options.Seed,
        };
        var engine = new Engine(engineOptions);
        var prefs = options.PrefsFile ?? UserPrefsFile(engine.Log);
        engine.Store = prefs != null ? new IntStore(prefs, msg => engine.Log.Error(msg)) : new IntStore();
        engine.Store.Written = (k, v) => engine.Trace.Prefs(k, v);
        engine.App.NetworkOverride = options.NetworkOnline;
        // the test ad network keeps the consent next to the prefs: a fresh prefs file, a fresh consent
        engine.Ads = new Platform.Ads.TestAdNetwork(engine, prefs != null ? Platform.Ads.TestAdNetwork.ConsentFileFor(prefs) : null)
        {
            Fill = options.AdsFill,
            Latency = options.AdLatency,
            OpensFullScreen = options.AdsOpen,
        };
        // without a sound device nothing is heard: a looping clip needs only its length (the short ones
        // are still made, since theirs is where their sound fades out); the window's device plays 16-bit
        // samples, and the clips are kept in that form only
        var sounds = new Platform.Audio.SoundLibrary(content, soundOnDemand: audio == null, sixteenBit: audio is Desktop.RaylibAudioBackend);
        engine.Audio.Library = sounds;
        // every clip is synthesised on worker threads while the first scene starts, so no scene waits
        // for its sounds; a clip asked for earlier is made on the spot
        if (warmUpSounds) _ = WarmUp(sounds);
        // the grown-ups' settings (and this run's command line) in force from the first frame
        Game.Shell.GrownUpsCorner.ApplyAtStart(engine);
        return engine;
    }

    /// <summary>
    /// What the command line says over the grown-up's stored settings for this run, and only for it:
    /// an option not given leaves the stored setting in force (nothing is written to the store).
    /// </summary>
    public static Game.Shell.GrownUpSettings.ForThisRun OverridesOf(RunOptions options) => new()
    {
        FullScreen = options.FullScreen,
        Muted = options.Mute ? true : null,
        Ads = options.NoAds ? false : null,
        ChildLock = options.ChildLock ? true : null,
    };

    /// <summary>
    /// A run of the command line that starts past the start-up scene (<c>--scene N</c>) gets the start-up's
    /// ad manager as its first scene is shown, so the banners, the full-screen ads and the rating buttons
    /// work as in a run from the start. Runs from the start-up scene, and scenes outside the list (the
    /// demo), are left as they are.
    /// </summary>
    public static Engine WithAdManager(Engine engine, RunOptions options)
    {
        if (options.Scene == null) return engine;
        void First(Platform.Scenes.Scene scene, string how)
        {
            engine.SceneBuilt -= First;
            if (scene.BuildIndex > Game.Shell.SceneList.StartUp) Game.Ads.MobAdsNetwork.JoinRunUnderWay(engine);
        }
        engine.SceneBuilt += First;
        return engine;
    }

    /// <summary>
    /// Synthesises every clip of the library on <paramref name="threads"/> worker threads at a time
    /// (without <paramref name="music"/>, every clip but the music); broken recipes are reported when played.
    /// </summary>
    public static Task WarmUp(Platform.Audio.SoundLibrary sounds, bool music = true, int threads = Platform.Audio.SoundLibrary.WarmUpThreads) =>
        sounds.WarmUpAsync(music, threads).ContinueWith(t => t.Exception?.Handle(_ => true), TaskScheduler.Default);

    /// <summary>
    /// The scene likely to follow the one on screen in the game's walk (-1: none known): the start-up
    /// scene goes on to the menu, every other listed scene moves on through the loading screen, and the
    /// loading screen goes on to the scene stored for it. A stage that replays itself needs nothing
    /// ahead: it is the scene already on screen. A stage leads on to the loading screen only once its
    /// pass is complete: the loading screen's pictures are made while the stage's Next button comes in
    /// (a couple of seconds), not held through the whole stage.
    /// </summary>
    public static int SceneAhead(Engine engine)
    {
        var scene = engine.ActiveScene;
        var i = scene.BuildIndex;
        if (i == Game.Shell.SceneList.Loading) return Game.Shell.LoadingScreen2.SceneIndex;
        if (i == Game.Shell.SceneList.StartUp) return Game.Shell.SceneList.MainMenu;
        if (i < 0) return Game.Shell.SceneList.MainMenu;
        return StageOf(scene) is { Completed: false } ? -1 : Game.Shell.SceneList.Loading;
    }

    // the stage controller of a scene, looked for once per scene (asking again allocates nothing)
    private sealed class StageSeen(Game.Framework.IStageProgress? stage)
    {
        public readonly Game.Framework.IStageProgress? Stage = stage;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Platform.Scenes.Scene, StageSeen> Stages = new();

    private static Game.Framework.IStageProgress? StageOf(Platform.Scenes.Scene scene) =>
        Stages.GetValue(scene, static s =>
        {
            foreach (var n in s.AllNodes())
                if (n.Get<Game.Framework.IStageProgress>() is { } stage) return new StageSeen(stage);
            return new StageSeen(null);
        }).Stage;

    /// <summary>
    /// Why the file <c>--prefs</c> names is not one to use, or null: a file that is there and holds
    /// something that does not begin as a prefs file is someone else's, and is left as it is (a prefs
    /// file that is damaged is still set aside and started afresh).
    /// </summary>
    public static string? RefusedPrefs(RunOptions options)
    {
        if (options.PrefsFile is not { } path || !SmallFile.IsPlainFile(path)) return null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var head = new byte[64];
            var n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (n == 0 || IntStore.BeginsAsStore(System.Text.Encoding.UTF8.GetString(head, 0, n))) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the store says what it can of a file it cannot read
        }
        return $"--prefs names {Program.OneLine(Cut(path))}, which is not a prefs file; it is left as it is (name a prefs file, or a new one)";
    }

    /// <summary>
    /// Why the scenes <c>--scene</c> and <c>--until-scene</c> name are not in the content's scene list,
    /// or null (also when the content cannot be read: the run says what is wrong with it). Looked at
    /// only when one of them is given, so a plain start reads nothing more.
    /// </summary>
    public static string? RefusedScenes(RunOptions options)
    {
        if (options.Validate || (options.Scene == null && options.UntilScene == null)) return null;
        SceneFileLoader loader;
        try { loader = new SceneFileLoader(ContentDir(options), BehaviourAssemblies); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        var last = -1;
        foreach (var f in loader.Files) last = Math.Max(last, f.BuildIndex);
        var list = last >= 0 ? $"its scene list runs from 0 to {last}" : "it has no scene list";
        if (options.Scene is { } scene)
        {
            // a number is a build index, anything else a scene's name (as the run reads it)
            if (int.TryParse(scene, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
            {
                if (!loader.TryGetName(index, out _)) return $"--scene {index}: the content has no scene {index} ({list})";
            }
            else if (!loader.TryGetIndex(scene, out _))
                return $"--scene {Program.OneLine(Cut(scene))}: the content has no scene of that name or number ({list})";
        }
        if (options.UntilScene is { } until && !loader.TryGetName(until, out _))
            return $"--until-scene {until}: the content has no scene {until} ({list})";
        return null;
    }

    private static string Cut(string s) => s.Length <= 200 ? s : s[..200] + "…";

    /// <summary>
    /// The prefs file in the user's settings folder, made if need be. Null when there is no settings
    /// folder the game can write to (no home, a home that is a file, a read-only one): the game then
    /// keeps its settings and the ad consent in memory for the run, and says so once.
    /// </summary>
    public static string? UserPrefsFile(Platform.App.Log log)
    {
        var path = IntStore.DefaultPath();
        var dir = Path.GetDirectoryName(path);
        if (!Path.IsPathRooted(path) || string.IsNullOrEmpty(dir))
        {
            log.Error("there is no settings folder (no home folder is known); the game keeps its settings in memory for this run");
            return null;
        }
        try
        {
            Directory.CreateDirectory(dir);
            // a folder that is there may still refuse new files
            using var probe = new FileStream(Path.Combine(dir, $".write-test-{Environment.ProcessId}"), FileMode.Create,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"the settings folder {dir} cannot be written ({Program.OneLine(e.Message)}); the game keeps its settings in memory for this run");
            return null;
        }
    }
}
