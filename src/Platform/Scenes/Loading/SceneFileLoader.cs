using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using PencilWorks.Platform.Graphics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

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
    /// <summary>
    /// "NN-name.yaml": two digits, a dash, a name and the extension, the digits the scene's build index.
    /// Told by hand: the first regular expression a process matches costs more to set up than the whole
    /// scene list takes to read.
    /// </summary>
    internal static bool IsListedFile(string file) =>
        file.Length > "00-.yaml".Length && char.IsAsciiDigit(file[0]) && char.IsAsciiDigit(file[1]) && file[2] == '-'
        && file.EndsWith(".yaml", StringComparison.Ordinal) && !file.Contains('\n');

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

    // ================================================================ the scene list

    private void ReadSceneList()
    {
        var listedFiles = new List<SceneFileInfo>();
        var others = new List<SceneFileInfo>();
        var paths = Directory.GetFiles(ScenesDir, "*.yaml");
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var file = Path.GetFileName(path);
            var listed = IsListedFile(file);
            var index = listed ? ((file[0] - '0') * 10) + (file[1] - '0') : -1;
            var stem = Path.GetFileNameWithoutExtension(file);
            var name = ReadSceneName(path) ?? (listed ? stem[3..] : stem);
            var info = new SceneFileInfo(path, Label(path), index, name);
            (listed ? listedFiles : others).Add(info);
        }
        listedFiles.Sort((a, b) => a.BuildIndex != b.BuildIndex
            ? a.BuildIndex.CompareTo(b.BuildIndex)
            : string.CompareOrdinal(a.Path, b.Path));
        _files.AddRange(listedFiles);
        _files.AddRange(others);

        foreach (var f in _files)
        {
            if (f.BuildIndex >= 0)
            {
                if (_byIndex.TryGetValue(f.BuildIndex, out var first))
                {
                    var what = $"build index {f.BuildIndex:00} is used by both {Path.GetFileName(first.Path)} and {Path.GetFileName(f.Path)}";
                    AddListProblem(first, what);
                    AddListProblem(f, what);
                }
                else _byIndex[f.BuildIndex] = f;
            }
            if (_byName.TryGetValue(f.Name, out var same))
            {
                var what = $"scene name \"{f.Name}\" is used by both {Path.GetFileName(same.Path)} and {Path.GetFileName(f.Path)}";
                AddListProblem(same, what);
                AddListProblem(f, what);
            }
            else _byName[f.Name] = f;
        }
    }

    private void AddListProblem(SceneFileInfo f, string what)
    {
        if (!_listProblems.TryGetValue(f.Path, out var list)) _listProblems[f.Path] = list = new List<SceneProblem>();
        list.Add(new SceneProblem(f.Label, SceneNameLine(f.Path), what));
    }

    private static int SceneNameLine(string path)
    {
        if (!Storage.SmallFile.IsFileOrMissing(path)) return 1;
        var line = 0;
        foreach (var text in File.ReadLines(path))
        {
            line++;
            if (text.StartsWith("scene:", StringComparison.Ordinal)) return line;
        }
        return 1;
    }

    // The top-level "scene:" value, read line by line without parsing the file.
    private static string? ReadSceneName(string path)
    {
        // a pipe named like a scene file is never read (see Parse)
        if (!Storage.SmallFile.IsFileOrMissing(path)) return null;
        foreach (var text in File.ReadLines(path))
        {
            if (!text.StartsWith("scene:", StringComparison.Ordinal)) continue;
            var v = text["scene:".Length..].Trim();
            if (v.Length > 0 && (v[0] == '"' || v[0] == '\''))
            {
                var end = v.IndexOf(v[0], 1);
                return end > 0 ? v[1..end] : v[1..];
            }
            var hash = v.IndexOf(" #", StringComparison.Ordinal);
            if (hash >= 0) v = v[..hash].TrimEnd();
            if (v.StartsWith('#')) v = "";
            return v.Length > 0 ? v : null;
        }
        return null;
    }

    /// <summary>How messages name a file: its path from the folder that holds the content folder.</summary>
    internal string Label(string path) => Path.GetRelativePath(_labelBase, path).Replace('\\', '/');

    public bool TryGetName(int buildIndex, out string name)
    {
        if (_byIndex.TryGetValue(buildIndex, out var f)) { name = f.Name; return true; }
        name = "";
        return false;
    }

    public bool TryGetIndex(string name, out int buildIndex)
    {
        if (_byName.TryGetValue(name, out var f)) { buildIndex = f.BuildIndex; return true; }
        buildIndex = -1;
        return false;
    }

    /// <summary>The file of a scene, by name first, then by build index.</summary>
    public SceneFileInfo? FindFile(string name, int buildIndex)
    {
        if (!string.IsNullOrEmpty(name))
        {
            if (_byName.TryGetValue(name, out var byName)) return byName;
        }
        return buildIndex >= 0 && _byIndex.TryGetValue(buildIndex, out var byIndex) ? byIndex : null;
    }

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

    // ================================================================ files

    internal sealed class ParsedFile
    {
        public DateTime Stamp;
        public long Length;
        public YamlMappingNode? Root;
        public SceneProblem? Problem;
    }

    /// <summary>The parsed file, from the cache while the file is unchanged.</summary>
    internal ParsedFile Parse(string path)
    {
        var stamp = File.GetLastWriteTimeUtc(path);
        long length;
        try { length = new FileInfo(path).Length; }
        catch (IOException) { length = -1; }
        lock (_gate)
        {
            if (_parsed.TryGetValue(path, out var cached) && cached.Stamp == stamp && cached.Length == length) return cached;
        }
        var parsed = new ParsedFile { Stamp = stamp, Length = length };
        var label = Label(path);
        Parser? parser = null;
        try
        {
            // a pipe or a device named like a scene file would hold the load for ever
            if (!Storage.SmallFile.IsFileOrMissing(path))
                parsed.Problem = new SceneProblem(label, 1, "the scene file is not a plain file");
            var stream = new YamlStream();
            if (parsed.Problem == null)
            {
                using var reader = new StreamReader(path);
                parser = new Parser(reader);
                // the file's depth and its aliases are kept within bounds as it is read
                var bounded = new SceneFileBounds(parser, label);
                try { stream.Load(bounded); }
                catch (SceneFileBounds.Exceeded) { parsed.Problem = bounded.Problem; }
            }
            if (parsed.Problem != null)
            {
                // already found: too deep or too large
            }
            else if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: null or "" })
                parsed.Problem = new SceneProblem(label, 1, "the file is empty");
            else if (stream.Documents.Count > 1)
                parsed.Problem = new SceneProblem(label, Line(stream.Documents[1].RootNode), "a scene file holds one document, this one has more");
            else if (stream.Documents[0].RootNode is not YamlMappingNode root)
                parsed.Problem = new SceneProblem(label, Line(stream.Documents[0].RootNode), "the file must be a mapping (scene:, nodes:)");
            else
                parsed.Root = root;
        }
        catch (YamlException e)
        {
            var message = YamlMessage(e);
            var line = (int)Math.Max(1, e.Start.Line);
            // the parser marks a tab in the indentation at the start of the mapping around it
            if (message.Contains("tab", StringComparison.OrdinalIgnoreCase) && FirstTabIndentedLine(path) is { } tabLine)
            {
                line = tabLine;
                message += " (indent with spaces)";
            }
            parsed.Problem = new SceneProblem(label, line, "YAML syntax error: " + message);
        }
        catch (InvalidOperationException)
        {
            // the parser gives up without a message on some unclosed flow collections
            var line = parser?.Current is { } at ? (int)Math.Max(1, at.Start.Line) : 1;
            parsed.Problem = new SceneProblem(label, line, "YAML syntax error: cannot read on from here (is a [ or { left open?)");
        }
        catch (IOException e)
        {
            parsed.Problem = new SceneProblem(label, 1, "cannot read the file: " + e.Message);
        }
        lock (_gate) _parsed[path] = parsed;
        return parsed;
    }

    /// <summary>
    /// Reads ahead on a worker thread: parses every scene file, in build order, and the prefabs, and
    /// reads the size of every picture they name, so that the loads of a run find them ready. Nothing is
    /// built; whatever is wrong in a file is left for the load that needs it to report.
    /// </summary>
    public Task ReadAheadAsync(CancellationToken cancel = default) => Task.Run(() =>
    {
        var prefabs = Path.Combine(ScenesDir, "prefabs");
        var paths = _files.Select(f => f.Path).ToList();
        if (Directory.Exists(prefabs))
        {
            var found = Directory.GetFiles(prefabs, "*.yaml");
            Array.Sort(found, StringComparer.Ordinal);
            paths.AddRange(found);
        }
        foreach (var path in paths)
        {
            if (cancel.IsCancellationRequested) return;
            if (Parse(path).Root is { } root) ReadArtSizes(root);
        }
    }, cancel);

    // every value that names a picture (an art path such as "wood/saw"), wherever it stands
    private void ReadArtSizes(YamlNode node)
    {
        switch (node)
        {
            case YamlScalarNode { Value: { } v } when v.Contains('/', StringComparison.Ordinal) && Art.Exists(v):
                try { Art.SizeOf(v); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArtException) { }
                break;
            case YamlMappingNode map:
                foreach (var (_, value) in map.Children) ReadArtSizes(value);
                break;
            case YamlSequenceNode list:
                foreach (var item in list.Children) ReadArtSizes(item);
                break;
        }
    }

    private static int? FirstTabIndentedLine(string path)
    {
        var n = 0;
        foreach (var text in File.ReadLines(path))
        {
            n++;
            foreach (var ch in text)
            {
                if (ch == '\t') return n;
                if (ch != ' ') break;
            }
        }
        return null;
    }

    internal static int Line(YamlNode node) => (int)Math.Max(1, node.Start.Line);

    // YamlDotNet puts "(Line: a, Col: b, Idx: c) - (Line: ...): " before the message; the line is ours to give.
    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ",
        RegexOptions.CultureInvariant)]
    private static partial Regex MarkPrefix();

    private static string YamlMessage(YamlException e)
    {
        var inner = e;
        while (inner.InnerException is YamlException deeper) inner = deeper;
        return MarkPrefix().Replace(inner.Message, "");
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
