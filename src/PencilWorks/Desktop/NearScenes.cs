using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Audio.Synth;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Desktop;

/// <summary>
/// The scenes near the one on screen, and the art they use: the scene itself, the persistent nodes, and
/// the scene likely to come next (see <see cref="DesktopHost.SceneAhead"/>). The scene that comes next,
/// and the scene on screen once more when it may load itself again (a stage's next round, see
/// <see cref="ReloadsItsSceneAttribute"/>), are built on worker threads while the scene on screen runs
/// and kept, detached, for a load to take (<see cref="Take"/>): the switch then neither parses nor builds. The build of the scene ahead also tells its art, whose
/// pictures are rasterised and uploaded meanwhile (the loading screen's five seconds are there for the
/// stage after it). The atlas keeps the textures of this art and gives back the rest. The music a near
/// scene plays is made on a worker as that scene comes near (the other sounds are made behind the
/// first frame): its synthesis holds the largest buffers of all, and a run that never comes near the
/// menu never makes the menu's tune.
/// </summary>
internal sealed class NearScenes : IScenesAhead
{
    /// <summary>How often, in frames, the scene ahead is asked for again (a stage may change its mind).</summary>
    public const int AskEvery = 30;

    private readonly Engine _engine;
    private readonly ArtAtlas _atlas;
    private readonly Func<Engine, int>? _ahead;
    private readonly Dictionary<int, HashSet<string>> _artByIndex = new();
    // scenes built ahead, by build index: being built, or built and waiting for their load
    private readonly Dictionary<int, Task<BuiltAhead?>> _built = new();
    private readonly List<int> _dropped = new();
    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);
    // the build indices of scenes that may load themselves again, as seen on screen or built ahead
    private readonly HashSet<int> _reloading = new();
    private int _aheadNow = -1;
    private int _shownIndex = -1;
    private bool _shownReloads;
    private HashSet<string> _current = new(StringComparer.Ordinal);
    private int _frames;
    private bool _planDue;
    // the clips near scenes play that have been looked at, and the music among them being made
    private readonly HashSet<string> _clipsSeen = new(StringComparer.Ordinal);
    private readonly List<Task> _music = new();
    private Scene? _shown;

    public NearScenes(Engine engine, ArtAtlas atlas, Func<Engine, int>? ahead)
    {
        _engine = engine;
        _atlas = atlas;
        _ahead = ahead;
    }

    private sealed record BuiltAhead(PreparedScene Prepared, HashSet<string> Art, bool Reloads, List<string> Clips);

    /// <summary>The build index of the scene ahead as last asked (-1: none known).</summary>
    public int Ahead => _aheadNow;

    /// <summary>Nothing is being built ahead, and no music made, on a worker.</summary>
    public bool Settled
    {
        get
        {
            foreach (var task in _built.Values)
                if (!task.IsCompleted) return false;
            foreach (var task in _music)
                if (!task.IsCompleted) return false;
            return true;
        }
    }

    /// <summary>The last scene a load took from here, for the switch's figures.</summary>
    public Scene? HandedIn { get; private set; }

    /// <summary>The art a scene file's scene uses, once it has been seen or looked at ahead.</summary>
    public bool TryGetArt(int buildIndex, out HashSet<string> art) => _artByIndex.TryGetValue(buildIndex, out art!);

    /// <summary>The scene on screen, or the scene ahead as far as it has been built, may load itself again by name.</summary>
    public bool ReloadNear => _shownReloads || (_aheadNow >= 0 && _reloading.Contains(_aheadNow));

    /// <summary>
    /// A scene was built (main thread): its art, which the caller loads. The plan follows once its first
    /// frame is on screen (<see cref="AfterFrame"/>): that frame shares the processor with no new work
    /// on the workers, and gives back no textures.
    /// </summary>
    public HashSet<string> Shown(Scene scene)
    {
        _planDue = true;
        _current = DesktopHost.ArtOf(scene);
        _shownIndex = scene.BuildIndex;
        _shown = scene;
        _shownReloads = ReloadsItsSceneAttribute.On(scene);
        if (scene.BuildIndex >= 0)
        {
            _artByIndex[scene.BuildIndex] = _current;
            if (_shownReloads) _reloading.Add(scene.BuildIndex);
        }
        _atlas.NewScene();
        _frames = 0;
        return _current;
    }

    /// <summary>
    /// Once a frame (main thread): takes in what the workers found and asks for the scene ahead now and
    /// then; the atlas is kept to the near art whenever either changes. Allocates nothing otherwise.
    /// </summary>
    public void Tick()
    {
        if (_planDue) return;
        var changed = false;
        foreach (var (index, task) in _built)
        {
            // a scene that cannot be built ahead is left to the load itself, which reports it
            if (!task.IsCompleted || _artByIndex.ContainsKey(index)) continue;
            var built = task.IsCompletedSuccessfully ? task.Result : null;
            _artByIndex[index] = built?.Art ?? new HashSet<string>(StringComparer.Ordinal);
            if (built is { Reloads: true }) _reloading.Add(index);
            if (built != null && index == _aheadNow) MakeMusic(built.Clips);
            changed = true;
        }
        if (_frames++ % AskEvery == 0 && AskAhead() != _aheadNow) changed = true;
        if (changed) Plan();
    }

    private int AskAhead()
    {
        var i = _ahead?.Invoke(_engine) ?? -1;
        return i >= 0 && _engine.SceneSource?.TryGetName(i, out _) == true ? i : -1;
    }

    /// <summary>A scene just shown is not planned for yet (see <see cref="Shown"/>).</summary>
    public bool PlanDue => _planDue;

    /// <summary>After a frame is on screen (main thread): the plan for a scene shown since the last one.</summary>
    public void AfterFrame()
    {
        if (_planDue) Plan();
    }

    /// <summary>Asks for the scene ahead and keeps the atlas to the near art (main thread).</summary>
    public void Plan()
    {
        _planDue = false;
        _aheadNow = AskAhead();
        _kept.Clear();
        _kept.UnionWith(_current);
        _kept.UnionWith(DesktopHost.ArtOf(_engine.PersistentScene));
        if (_aheadNow >= 0 && _artByIndex.TryGetValue(_aheadNow, out var art))
        {
            _kept.UnionWith(art);
            _atlas.Prefetch(art, urgent: false);
        }
        _atlas.Retain(_kept);
        KeepBuiltAhead();
        if (_shown != null) MakeMusic(ClipsOf(_shown));
        if (_aheadNow >= 0 && _built.TryGetValue(_aheadNow, out var ahead) && ahead.IsCompletedSuccessfully && ahead.Result is { } done)
            MakeMusic(done.Clips);
    }

    /// <summary>The clips the scene's audio sources name.</summary>
    internal static List<string> ClipsOf(Scene scene)
    {
        var clips = new List<string>();
        foreach (var n in scene.AllNodes())
            foreach (var c in n.Components)
                if (c is AudioSource { Clip.Length: > 0 } a) clips.Add(a.Clip);
        return clips;
    }

    // the music among these clips not made yet is made on a worker (a broken recipe is reported when played)
    private void MakeMusic(List<string> clips)
    {
        if (_engine.Audio.Library is not { } sounds) return;
        List<string>? fresh = null;
        foreach (var clip in clips)
            if (_clipsSeen.Add(clip) && sounds.Exists(clip) && !sounds.IsReady(clip)) (fresh ??= new()).Add(clip);
        if (fresh == null) return;
        _music.RemoveAll(t => t.IsCompleted);
        _music.Add(Task.Run(() =>
        {
            foreach (var clip in fresh)
            {
                try
                {
                    if (sounds.IsMusic(clip)) _ = sounds.Get(clip);
                }
                catch (SoundRecipeException) { }
            }
        }));
    }

    // the scene ahead, and the scene on screen when it may load itself again, are kept built; a build of
    // any other is dropped (one still under way finishes on its worker unused)
    private void KeepBuiltAhead()
    {
        var again = _shownReloads ? _shownIndex : -1;
        _dropped.Clear();
        foreach (var index in _built.Keys)
            if (index != _aheadNow && index != again) _dropped.Add(index);
        foreach (var index in _dropped) _built.Remove(index);
        BuildAhead(_aheadNow);
        BuildAhead(again);
    }

    private void BuildAhead(int index)
    {
        // only the shipped loader builds a scene from its file alone; a scene built by other code may
        // do more than make nodes, so it is not built twice
        if (index < 0 || _built.ContainsKey(index) || _engine.SceneSource is not SceneFileLoader loader) return;
        if (!loader.TryGetName(index, out var name)) return;
        _built[index] = Task.Run(() =>
        {
            try
            {
                var prepared = loader.Prepare(name, index);
                return new BuiltAhead(prepared, DesktopHost.ArtOf(prepared.Scene), ReloadsItsSceneAttribute.On(prepared.Scene), ClipsOf(prepared.Scene));
            }
            catch (Exception e) when (e is SceneLoadException or SceneNotBuiltException or IOException or InvalidOperationException)
            {
                return null;
            }
        });
    }

    /// <summary>
    /// A load's request (main thread, at the end of a frame): the scene built ahead for it when it is
    /// the one asked for and its files are unchanged since, handed over once; otherwise null and the load
    /// builds it. A build still under way is not waited for.
    /// </summary>
    public Scene? Take(SceneRequest request)
    {
        if (_engine.SceneSource is not SceneFileLoader loader) return null;
        var file = loader.FindFile(request.Name, request.Index);
        if (file == null || !_built.TryGetValue(file.BuildIndex, out var task)) return null;
        if (!task.IsCompletedSuccessfully || task.Result is not { } ahead) return null;
        // handed over once; one whose files have changed since is built again when it is near again
        _built.Remove(file.BuildIndex);
        if (!loader.Serves(ahead.Prepared, request.Name, request.Index)) return null;
        _artByIndex.TryAdd(file.BuildIndex, ahead.Art);
        HandedIn = ahead.Prepared.Scene;
        return HandedIn;
    }
}
