using PencilWorks.Platform.Graphics;
using YamlDotNet.RepresentationModel;

namespace PencilWorks.Platform.Scenes.Loading;

public sealed partial class SceneFileLoader
{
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
}
