using System.Collections.Concurrent;
using PencilWorks.Platform.Audio.Synth;

namespace PencilWorks.Platform.Audio;

/// <summary>
/// The clips of a content folder: every recipe in <c>&lt;content&gt;/sounds/*.yaml</c>, named by its
/// file stem. A clip is synthesised the first time it is asked for and kept for the whole process,
/// shared by every library, engine and scene that reads the same file. Safe to use from several
/// threads, so a host may warm the clips up in parallel while the first scene loads. A library made
/// with <c>soundOnDemand</c> (a host without a sound device) hands out looping clips with their length
/// only: their samples are rendered when something first asks for them.
/// </summary>
public sealed class SoundLibrary
{
    // Keyed by the recipe's full path: two libraries over one folder share their clips.
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    private readonly string[] _names;

    /// <param name="contentDirectory">The content folder; its <c>sounds</c> folder holds the recipes (it may be missing: no clips).</param>
    /// <param name="soundOnDemand">Looping clips are rendered only when their samples are asked for.</param>
    public SoundLibrary(string contentDirectory, bool soundOnDemand = false)
    {
        SoundOnDemand = soundOnDemand;
        SoundsDirectory = Path.GetFullPath(Path.Combine(contentDirectory, "sounds"));
        if (Directory.Exists(SoundsDirectory))
            foreach (var file in Directory.EnumerateFiles(SoundsDirectory, "*.yaml"))
                _paths[Path.GetFileNameWithoutExtension(file)] = Path.GetFullPath(file);
        _names = _paths.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    public string SoundsDirectory { get; }

    /// <summary>Looping clips come with their length only; their samples are rendered when asked for.</summary>
    public bool SoundOnDemand { get; }

    /// <summary>Every clip name, sorted.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool Exists(string name) => _paths.ContainsKey(name);

    /// <summary>The clip of that name, synthesised now if this process has not made it yet.</summary>
    /// <exception cref="KeyNotFoundException">no recipe of that name</exception>
    /// <exception cref="SoundRecipeException">the recipe is broken (the message names its file)</exception>
    public AudioClip Get(string name) => Get(name, withSound: !SoundOnDemand);

    private AudioClip Get(string name, bool withSound)
    {
        if (!_paths.TryGetValue(name, out var path))
            throw new KeyNotFoundException($"no sound \"{name}\" in {SoundsDirectory}");
        var lazy = Cache.GetOrAdd(path, p => new Lazy<AudioClip>(() => Synthesise(p, SoundOnDemand), LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            var clip = lazy.Value;
            // a clip left to be made on demand is made now when its sound is wanted
            if (withSound && !clip.IsRendered) _ = clip.Samples;
            return clip;
        }
        catch
        {
            // a broken recipe is not remembered: a corrected file is read again
            Cache.TryRemove(new KeyValuePair<string, Lazy<AudioClip>>(path, lazy));
            throw;
        }
    }

    /// <summary>True once the clip's sound has been synthesised in this process.</summary>
    public bool IsReady(string name) =>
        _paths.TryGetValue(name, out var path) && Cache.TryGetValue(path, out var lazy) && lazy.IsValueCreated && lazy.Value.IsRendered;

    /// <summary>
    /// Synthesises every clip on the thread pool, in parallel (on demand: every clip as <see cref="Get"/>
    /// makes it, the loops' samples left for later). Every good recipe is made even if some are broken;
    /// the task then fails with each broken recipe's error.
    /// </summary>
    public Task WarmUpAsync(CancellationToken cancel = default) => Task.Run(() =>
    {
        var failures = new ConcurrentQueue<Exception>();
        Parallel.ForEach(_names, new ParallelOptions { CancellationToken = cancel }, n =>
        {
            try { Get(n); }
            catch (SoundRecipeException e) { failures.Enqueue(e); }
        });
        if (!failures.IsEmpty) throw new AggregateException("some sound recipes are broken", failures);
    }, cancel);

    private static AudioClip Synthesise(string path, bool onDemand)
    {
        var recipe = RecipeLoader.Load(path);
        return onDemand ? Synthesizer.RenderOnDemand(recipe) : Synthesizer.Render(recipe);
    }

    /// <summary>Forgets every clip made so far (tests that time or rewrite recipes).</summary>
    internal static void ClearCache() => Cache.Clear();
}
