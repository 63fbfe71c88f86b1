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

    /// <summary>A fresh engine for a run; <paramref name="audio"/> is the host's sound device (headless: none).</summary>
    public static Engine CreateEngine(RunOptions options, Platform.Audio.IAudioBackend? audio = null, Platform.App.IAppPlatform? platform = null)
    {
        var content = ContentDir(options);
        var engineOptions = new EngineOptions
        {
            Scenes = new SceneFileLoader(content, BehaviourAssemblies),
            Platform = platform,
            AudioBackend = audio,
            Seed = options.Seed,
        };
        var engine = new Engine(engineOptions);
        var prefs = options.PrefsFile ?? IntStore.DefaultPath();
        engine.Store = new IntStore(prefs, msg => engine.Log.Error(msg));
        engine.Store.Written = (k, v) => engine.Trace.Prefs(k, v);
        engine.App.NetworkOverride = options.NetworkOnline;
        // the test ad network keeps the consent next to the prefs: a fresh prefs file, a fresh consent
        engine.Ads = new Platform.Ads.TestAdNetwork(engine, Platform.Ads.TestAdNetwork.ConsentFileFor(prefs))
        {
            Fill = options.AdsFill,
            Latency = options.AdLatency,
        };
        var sounds = new Platform.Audio.SoundLibrary(content);
        engine.Audio.Library = sounds;
        // every clip is synthesised on worker threads while the first scene starts, so no scene waits
        // for its sounds; a clip asked for earlier is made on the spot
        _ = sounds.WarmUpAsync().ContinueWith(t => t.Exception?.Handle(_ => true), TaskScheduler.Default);
        return engine;
    }
}
