using System.Collections.Concurrent;
using PencilWorks.Platform.Audio.Synth;

namespace PencilWorks.Platform.Audio;

/// <summary>
/// The clips of a content folder: every recipe in <c>&lt;content&gt;/sounds/*.yaml</c>, named by its
/// file stem. A clip is synthesised the first time it is asked for and kept for the whole process,
/// shared by every library, engine and scene that reads the same file. Safe to use from several
/// threads, so a host may warm the clips up in parallel while the first scene loads. A library made
/// with <c>soundOnDemand</c> (a host without a sound device) hands out looping clips with their length
/// only: their samples are rendered when something first asks for them. A library made with
/// <c>sixteenBit</c> (a host with a sound device) holds its clips as the 16-bit samples the device
/// plays, without their float samples.
/// </summary>
public sealed class SoundLibrary
{
    // Keyed by the recipe's full path (and the form the clips are held in): two libraries over one
    // folder share their clips.
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    private readonly string[] _names;

    /// <param name="contentDirectory">The content folder; its <c>sounds</c> folder holds the recipes (it may be missing: no clips).</param>
    /// <param name="soundOnDemand">Looping clips are rendered only when their samples are asked for.</param>
    /// <param name="sixteenBit">Clips made with their sound are held as 16-bit samples only (<see cref="AudioClip.Pcm16"/>).</param>
    public SoundLibrary(string contentDirectory, bool soundOnDemand = false, bool sixteenBit = false)
    {
        SoundOnDemand = soundOnDemand;
        SixteenBit = sixteenBit;
        SoundsDirectory = Path.GetFullPath(Path.Combine(contentDirectory, "sounds"));
        if (Directory.Exists(SoundsDirectory))
            foreach (var file in Directory.EnumerateFiles(SoundsDirectory, "*.yaml"))
                _paths[Path.GetFileNameWithoutExtension(file)] = Path.GetFullPath(file);
        _names = _paths.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    public string SoundsDirectory { get; }

    /// <summary>Looping clips come with their length only; their samples are rendered when asked for.</summary>
    public bool SoundOnDemand { get; }

    /// <summary>Clips made with their sound are held as the 16-bit samples a sound device plays.</summary>
    public bool SixteenBit { get; }

    /// <summary>Every clip name, sorted.</summary>
    public IReadOnlyList<string> Names => _names;

    public bool Exists(string name) => _paths.ContainsKey(name);

    /// <summary>The clip of that name, synthesised now if this process has not made it yet.</summary>
    /// <exception cref="KeyNotFoundException">no recipe of that name</exception>
    /// <exception cref="SoundRecipeException">the recipe is broken (the message names its file)</exception>
    public AudioClip Get(string name) => Get(name, withSound: !SoundOnDemand, buffers: null);

    // buffers: the asking thread's working buffers, used by whichever thread makes the clip (a thread
    // that finds another making it waits for it, so the buffers are never used twice at once)
    private AudioClip Get(string name, bool withSound, SynthesisBuffers? buffers)
    {
        if (!_paths.TryGetValue(name, out var path))
            throw new KeyNotFoundException($"no sound \"{name}\" in {SoundsDirectory}");
        var lazy = Cache.GetOrAdd(CacheKey(path), _ => new Lazy<AudioClip>(() => Synthesise(path, SoundOnDemand, SixteenBit, buffers), LazyThreadSafetyMode.ExecutionAndPublication));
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
            Cache.TryRemove(new KeyValuePair<string, Lazy<AudioClip>>(CacheKey(path), lazy));
            throw;
        }
    }

    /// <summary>True once the clip's sound has been synthesised in this process.</summary>
    public bool IsReady(string name) =>
        _paths.TryGetValue(name, out var path) && Cache.TryGetValue(CacheKey(path), out var lazy) && lazy.IsValueCreated && lazy.Value.IsRendered;

    private string CacheKey(string path) => SixteenBit ? path + "\n16" : path;

    /// <summary>
    /// How many clips the warm-up makes at once. A loop's synthesis holds several working buffers as long
    /// as the loop itself (the music's come to tens of megabytes): made on every core at once they
    /// would all be held together, so the warm-up stays on a few threads and the memory it holds at
    /// any moment stays that of a few clips.
    /// </summary>
    public const int WarmUpThreads = 2;

    /// <summary>
    /// Synthesises every clip on the thread pool, <paramref name="threads"/> at a time (on demand:
    /// every clip as <see cref="Get"/> makes it, the loops' samples left for later). Every good recipe
    /// is made even if some are broken; the task then fails with each broken recipe's error. Without
    /// <paramref name="music"/> the music is left out (its synthesis holds the largest buffers; a host
    /// makes it when a scene that plays it comes near, or it is made when first played).
    /// </summary>
    public Task WarmUpAsync(bool music, int threads = WarmUpThreads, CancellationToken cancel = default) => Task.Run(() =>
    {
        var failures = new ConcurrentQueue<Exception>();
        var options = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = Math.Max(1, threads) };
        var names = music ? _names : _names.Where(n => !IsMusicRecipe(n)).ToArray();
        // each worker makes its clips one after another in one set of buffers
        Parallel.ForEach(names, options, () => new SynthesisBuffers(), (n, _, buffers) =>
        {
            try { Get(n, withSound: !SoundOnDemand, buffers); }
            catch (SoundRecipeException e) { failures.Enqueue(e); }
            return buffers;
        }, _ => { });
        if (!failures.IsEmpty) throw new AggregateException("some sound recipes are broken", failures);
    }, cancel);

    /// <summary>Every clip, the music included (see <see cref="WarmUpAsync(bool, int, CancellationToken)"/>).</summary>
    public Task WarmUpAsync(CancellationToken cancel = default) => WarmUpAsync(music: true, cancel: cancel);

    // a broken recipe is counted as no music, so the warm-up makes it and reports it
    private bool IsMusicRecipe(string name)
    {
        try { return IsMusic(name); }
        catch (SoundRecipeException) { return false; }
    }

    /// <summary>Whether the clip of that name is music (its recipe says so; read without synthesising it).</summary>
    /// <exception cref="KeyNotFoundException">no recipe of that name</exception>
    /// <exception cref="SoundRecipeException">the recipe is broken</exception>
    public bool IsMusic(string name)
    {
        if (!_paths.TryGetValue(name, out var path))
            throw new KeyNotFoundException($"no sound \"{name}\" in {SoundsDirectory}");
        if (Cache.TryGetValue(CacheKey(path), out var lazy) && lazy.IsValueCreated) return lazy.Value.IsMusic;
        return RecipeLoader.Load(path).Music;
    }

    private static AudioClip Synthesise(string path, bool onDemand, bool sixteenBit, SynthesisBuffers? buffers)
    {
        var recipe = RecipeLoader.Load(path);
        if (onDemand) return Synthesizer.RenderOnDemand(recipe);
        return sixteenBit ? Synthesizer.RenderPcm16(recipe, buffers) : Synthesizer.Render(recipe, buffers);
    }

    /// <summary>Forgets every clip made so far (tests that time or rewrite recipes).</summary>
    internal static void ClearCache() => Cache.Clear();
}
