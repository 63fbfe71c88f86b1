using System.Reflection;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>A scene file: where it is, its build index (-1 outside the scene list) and its scene name.</summary>
public sealed record SceneFileInfo(string Path, string Label, int BuildIndex, string Name);

/// <summary>A scene built ahead of its load (see <see cref="SceneFileLoader.Prepare"/>): shown once, by the load it was built for.</summary>
public sealed class PreparedScene
{
    internal PreparedScene(SceneFileInfo file, Scene scene, List<(string, SceneFileLoader.ParsedFile)> filesRead)
    {
        File = file;
        Scene = scene;
        FilesRead = filesRead;
    }

    public SceneFileInfo File { get; }
    public Scene Scene { get; }
    internal IReadOnlyList<(string Path, SceneFileLoader.ParsedFile Parsed)> FilesRead { get; }
}

/// <summary>One thing wrong in a scene file, at a line.</summary>
public sealed record SceneProblem(string File, int Line, string What)
{
    public override string ToString() => $"{File}:{Line}: {What}";
}

/// <summary>
/// The scenes of a content folder. <c>scenes/NN-name.yaml</c> is the scene at build index NN; other
/// files in <c>scenes/</c> are scenes outside the list. Each file's <c>scene:</c> name is read when
/// the loader is made; the whole file is parsed on its first build and kept (parsed again only when
/// the file changes). A build makes every node, component and behaviour of a fresh scene, resolves
/// the node references once the whole tree exists, and hands the scene back only when nothing went
/// wrong: any problem is a <see cref="SceneLoadException"/> "file:line: what".
/// </summary>
public sealed partial class SceneFileLoader : ISceneSource
{
    private readonly List<SceneFileInfo> _files = new();
    private readonly Dictionary<int, SceneFileInfo> _byIndex = new();
    private readonly Dictionary<string, SceneFileInfo> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneProblem>> _listProblems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ParsedFile> _parsed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _knownClips = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly string _labelBase;

    public SceneFileLoader(string contentDir, IEnumerable<Assembly> behaviourAssemblies)
    {
        ContentDir = Path.GetFullPath(contentDir);
        ScenesDir = Path.Combine(ContentDir, "scenes");
        SoundsDir = Path.Combine(ContentDir, "sounds");
        _labelBase = Path.GetDirectoryName(ContentDir.TrimEnd(Path.DirectorySeparatorChar)) ?? ContentDir;
        Types = new SceneTypes(behaviourAssemblies);
        Art = new ArtCatalog(ContentDir);
        if (!Directory.Exists(ScenesDir))
            throw new DirectoryNotFoundException($"no scenes folder at {ScenesDir}");
        ReadSceneList();
    }

    public string ContentDir { get; }
    public string ScenesDir { get; }
    public string SoundsDir { get; }
    public ArtCatalog Art { get; }
    internal SceneTypes Types { get; }

    /// <summary>Every scene file: the listed ones by build index, then the others by file name.</summary>
    public IReadOnlyList<SceneFileInfo> Files => _files;

    // ================================================================ building

    /// <summary>Builds a scene by name (or build index when the name is empty or unknown).</summary>
    public Scene Build(string name, int buildIndex, Hosting.Engine? engine)
    {
        // the scene is built detached; the engine takes it over when it shows it
        _ = engine;
        return Build(name, buildIndex);
    }

    public Scene Build(string name, int buildIndex)
    {
        var file = FindFile(name, buildIndex) ?? throw new SceneNotBuiltException(buildIndex, name);
        var result = BuildFile(file, recordSources: false);
        if (result.Problems.Count > 0)
            throw new SceneLoadException(result.Problems[0].ToString());
        return result.Scene!;
    }

    /// <summary>
    /// Builds a scene ahead of its load, on any thread (nothing but the loader is touched): the scene,
    /// detached, and the files it was made from, so that <see cref="Serves"/> can tell whether a build at
    /// the load would make the same. Throws as <see cref="Build(string, int)"/> does.
    /// </summary>
    public PreparedScene Prepare(string name, int buildIndex)
    {
        var file = FindFile(name, buildIndex) ?? throw new SceneNotBuiltException(buildIndex, name);
        var read = new List<(string, ParsedFile)>();
        var result = BuildFile(file, recordSources: false, read);
        if (result.Problems.Count > 0)
            throw new SceneLoadException(result.Problems[0].ToString());
        return new PreparedScene(file, result.Scene!, read);
    }

    /// <summary>
    /// Whether a scene built ahead is what a load of this name and build index would build now: the same
    /// file, every file it was made from unchanged since (a changed file is parsed again and the load builds
    /// afresh).
    /// </summary>
    public bool Serves(PreparedScene prepared, string name, int buildIndex)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (!ReferenceEquals(FindFile(name, buildIndex), prepared.File)) return false;
        foreach (var (path, parsed) in prepared.FilesRead)
            if (!ReferenceEquals(Parse(path), parsed)) return false;
        return true;
    }

    /// <summary>Builds one file, collecting every problem instead of stopping at the first.</summary>
    internal SceneBuildResult BuildFile(SceneFileInfo file, bool recordSources, List<(string, ParsedFile)>? filesRead = null)
    {
        var builder = new SceneBuilder(this, recordSources);
        if (_listProblems.TryGetValue(file.Path, out var listProblems)) builder.Problems.AddRange(listProblems);
        try
        {
            var result = builder.Build(file);
            filesRead?.AddRange(builder.FilesRead);
            return result;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a component that fails in a way the builder does not foresee still fails the load cleanly
            builder.Problems.Add(new SceneProblem(file.Label, 1, $"building the scene failed: {e.GetType().Name}: {e.Message}"));
            return new SceneBuildResult { File = file, Problems = builder.Problems, Roots = new List<Node>() };
        }
    }

    /// <summary>True when content/sounds holds a recipe of that name.</summary>
    public bool ClipExists(string name)
    {
        lock (_gate)
            if (_knownClips.Contains(name)) return true;
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal)) return false;
        if (!File.Exists(ClipPath(name))) return false;
        lock (_gate) _knownClips.Add(name);
        return true;
    }

    internal string ClipPath(string name) => Path.Combine(SoundsDir, name + ".yaml");

    internal string PrefabPath(string name) => Path.Combine(ScenesDir, "prefabs", name + ".yaml");
}
