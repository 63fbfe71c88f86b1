namespace PencilWorks.Platform.Scenes.Loading;

public sealed partial class SceneFileLoader
{
    /// <summary>
    /// "NN-name.yaml": two digits, a dash, a name and the extension, the digits the scene's build index.
    /// Told by hand: the first regular expression a process matches costs more to set up than the whole
    /// scene list takes to read.
    /// </summary>
    internal static bool IsListedFile(string file) =>
        file.Length > "00-.yaml".Length && char.IsAsciiDigit(file[0]) && char.IsAsciiDigit(file[1]) && file[2] == '-'
        && file.EndsWith(".yaml", StringComparison.Ordinal) && !file.Contains('\n');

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
}
