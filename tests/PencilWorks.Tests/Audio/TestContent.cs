/*
 * Finds the repository's content folder for tests on the shipped sounds, and builds temporary
 * folders of the same layout for tests that bring their own recipes. Either way the test gets a
 * new SoundLibrary over a folder with a "sounds" subfolder.
 */
using PencilWorks.Platform.Audio;

namespace PencilWorks.Tests.Audio;

/// <summary>The shipped content folder and throw-away recipe folders for the sound tests.</summary>
internal static class TestContent
{
    /// <summary>
    /// Climbs from the test binaries to the nearest ancestor with content/sounds, once; later reads
    /// reuse the result, or the same exception.
    /// </summary>
    private static readonly Lazy<string> Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "sounds"))) return content;
        }
        throw new DirectoryNotFoundException("no content/sounds above " + AppContext.BaseDirectory);
    });

    public static string ContentDirectory => Root.Value;

    public static SoundLibrary Shipped() => new(ContentDirectory);

    /// <summary>A fresh content folder holding the given recipes (name, text); deleted on dispose.</summary>
    public sealed class Folder : IDisposable
    {
        /// <summary>
        /// The Path property hides the Path class here, hence the full names. It must be set before
        /// Write uses it.
        /// </summary>
        public Folder(params (string name, string yaml)[] recipes)
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pw-sounds-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(System.IO.Path.Combine(Path, "sounds"));
            foreach (var (name, yaml) in recipes) Write(name, yaml);
        }

        public string Path { get; }

        /// <summary>
        /// Replaces a recipe of the same name.
        /// </summary>
        public string Write(string name, string yaml)
        {
            var file = System.IO.Path.Combine(Path, "sounds", name + ".yaml");
            File.WriteAllText(file, yaml);
            return file;
        }

        public SoundLibrary Library() => new(Path);

        public void Dispose()
        {
            // A folder already gone raises an IOException too, so disposing twice is harmless.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
