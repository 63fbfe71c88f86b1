using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Desktop;

/// <summary>
/// The scenes near the one on screen, and the art they use: the scene itself, the persistent nodes, and
/// the scene likely to come next (see <see cref="DesktopHost.SceneAhead"/>). A scene that comes next
/// and has not been seen yet is built on a worker thread, only to find its art, and thrown away, so its
/// pictures are rasterised and uploaded while the scene on screen runs (the loading screen's five
/// seconds are there for the stage after it). The atlas keeps the textures of this art and gives back
/// the rest.
/// </summary>
internal sealed class NearScenes
{
    /// <summary>How often, in frames, the scene ahead is asked for again (a stage may change its mind).</summary>
    public const int AskEvery = 30;

    private readonly Engine _engine;
    private readonly ArtAtlas _atlas;
    private readonly Func<Engine, int>? _ahead;
    private readonly Dictionary<int, HashSet<string>> _artByIndex = new();
    private readonly Dictionary<int, Task<HashSet<string>?>> _finding = new();
    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);
    private int _aheadNow = -1;
    private HashSet<string> _current = new(StringComparer.Ordinal);
    private int _frames;

    public NearScenes(Engine engine, ArtAtlas atlas, Func<Engine, int>? ahead)
    {
        _engine = engine;
        _atlas = atlas;
        _ahead = ahead;
    }

    /// <summary>The build index of the scene ahead as last asked (-1: none known).</summary>
    public int Ahead => _aheadNow;

    /// <summary>Nothing is being looked at ahead on a worker.</summary>
    public bool Settled => _finding.Count == 0;

    /// <summary>The art a scene file's scene uses, once it has been seen or looked at ahead.</summary>
    public bool TryGetArt(int buildIndex, out HashSet<string> art) => _artByIndex.TryGetValue(buildIndex, out art!);

    /// <summary>A scene was built (main thread): its art, which the caller loads; the plan follows it.</summary>
    public HashSet<string> Shown(Scene scene)
    {
        _current = DesktopHost.ArtOf(scene);
        if (scene.BuildIndex >= 0) _artByIndex[scene.BuildIndex] = _current;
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
        var changed = false;
        if (_finding.Count > 0)
        {
            foreach (var (index, task) in _finding.ToArray())
            {
                if (!task.IsCompleted) continue;
                _finding.Remove(index);
                // a scene that cannot be built ahead is left to the load itself, which reports it
                if (task.IsCompletedSuccessfully && task.Result is { } art) _artByIndex[index] = art;
                changed = true;
            }
        }
        if (_frames++ % AskEvery == 0 && AskAhead() != _aheadNow) changed = true;
        if (changed) Plan();
    }

    private int AskAhead()
    {
        var i = _ahead?.Invoke(_engine) ?? -1;
        return i >= 0 && _engine.SceneSource?.TryGetName(i, out _) == true ? i : -1;
    }

    /// <summary>Asks for the scene ahead and keeps the atlas to the near art (main thread).</summary>
    public void Plan()
    {
        _aheadNow = AskAhead();
        _kept.Clear();
        _kept.UnionWith(_current);
        _kept.UnionWith(DesktopHost.ArtOf(_engine.PersistentScene));
        if (_aheadNow >= 0)
        {
            if (_artByIndex.TryGetValue(_aheadNow, out var art))
            {
                _kept.UnionWith(art);
                _atlas.Prefetch(art, urgent: false);
            }
            else LookAhead(_aheadNow);
        }
        _atlas.Retain(_kept);
    }

    private void LookAhead(int index)
    {
        // only the shipped loader builds a scene from its file alone; a scene built by other code may
        // do more than make nodes, so it is not built twice
        if (_finding.ContainsKey(index) || _engine.SceneSource is not SceneFileLoader loader) return;
        if (!loader.TryGetName(index, out var name)) return;
        _finding[index] = Task.Run(() =>
        {
            try { return DesktopHost.ArtOf(loader.Build(name, index)); }
            catch (Exception e) when (e is SceneLoadException or SceneNotBuiltException or IOException or InvalidOperationException)
            {
                return null;
            }
        });
    }
}
