namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>Where the shipped content (scenes, art, sounds) is.</summary>
public static class ContentPaths
{
    /// <summary>
    /// The <c>content</c> folder: the first folder holding <c>content/scenes</c>, walking up from the
    /// program's own folder and then from the current directory.
    /// </summary>
    public static string Find() => Find(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string Find(params string[] starts)
    {
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(content, "scenes"))) return content;
            }
        }
        throw new DirectoryNotFoundException(
            $"no content folder (content/scenes) above {string.Join(" or ", starts)}; give one with --content DIR");
    }
}
