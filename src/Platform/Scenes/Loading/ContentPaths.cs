namespace PencilWorks.Platform.Scenes.Loading;

/// <summary>Where the shipped content (scenes, art, sounds) is.</summary>
public static class ContentPaths
{
    /// <summary>
    /// The <c>content</c> folder: a published build's own, next to the program (or, in a macOS app
    /// bundle, in its <c>Resources</c> beside the program's <c>MacOS</c> folder); else, for a developer's
    /// run, the first folder holding <c>content/scenes</c> walking up from the program's own folder and
    /// then from the current directory (the repository's).
    /// </summary>
    public static string Find() => Find(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string Find(params string[] starts)
    {
        if (starts.Length > 0 && Shipped(starts[0]) is { } shipped) return shipped;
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

    /// <summary>The content a published build carries beside the program in <paramref name="programDir"/>, or null.</summary>
    private static string? Shipped(string programDir)
    {
        var dir = Path.GetFullPath(programDir);
        foreach (var content in new[] { Path.Combine(dir, "content"), Path.GetFullPath(Path.Combine(dir, "..", "Resources", "content")) })
            if (Directory.Exists(Path.Combine(content, "scenes"))) return content;
        return null;
    }
}
