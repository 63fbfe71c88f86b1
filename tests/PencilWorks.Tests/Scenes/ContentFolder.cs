/*
 * Builds a small content folder on disk for one test and hands out a scene loader that reads it.
 * The constructor makes the folder tree, the methods that add a file go through Write and return
 * the folder so that calls can be chained, and Loader opens the result with this assembly's
 * behaviours. Dispose deletes Root with its contents.
 */
using System.Reflection;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Scenes;

/// <summary>A throwaway content folder (content/scenes, art, sounds) for one test.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "pw-scenes-" + Guid.NewGuid().ToString("N"));
        Dir = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(Dir, "scenes", "prefabs"));
        Directory.CreateDirectory(Path.Combine(Dir, "art"));
        Directory.CreateDirectory(Path.Combine(Dir, "sounds"));
    }

    /// <summary>The folder that holds the content folder.</summary>
    public string Root { get; }

    /// <summary>The content folder.</summary>
    public string Dir { get; }

    public static readonly Assembly[] TestAssemblies = { typeof(ContentFolder).Assembly };

    public ContentFolder Scene(string file, string yaml) => Write(Path.Combine("scenes", file), yaml);

    public ContentFolder Prefab(string name, string yaml) => Write(Path.Combine("scenes", "prefabs", name + ".yaml"), yaml);

    public ContentFolder Art(string name, int widthPx, int heightPx) =>
        Write(Path.Combine("art", name + ".svg"),
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{widthPx}\" height=\"{heightPx}\"><rect width=\"10\" height=\"10\"/></svg>");

    public ContentFolder RawArt(string name, string text) => Write(Path.Combine("art", name + ".svg"), text);

    public ContentFolder Sound(string name) => Write(Path.Combine("sounds", name + ".yaml"), "layers:\n  - { osc: sine, freq: 440, length: 0.1 }\n");

    public ContentFolder Write(string relative, string text)
    {
        var path = Path.Combine(Dir, relative);
        // A name such as "wood/tree" leads to art/wood, which the constructor did not make, and
        // WriteAllText creates no folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ReplaceLineEndings("\n"));
        return this;
    }

    public SceneFileLoader Loader() => new(Dir, TestAssemblies);

    public void Dispose()
    {
        // An IOException, for instance from a file still held open, must not fail a test that has
        // passed; the folder then stays behind.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
