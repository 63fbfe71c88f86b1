/*
 * Tests which content folder ContentPaths.Find settles on: it looks from a start folder upward,
 * goes on to the next start when that fails, and throws when none is left. xUnit makes a new
 * instance for each case, so each works in a ContentFolder of its own.
 */
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Scenes;

public sealed class ContentPathsTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_content_folder_is_found_above_the_start()
    {
        var deep = Path.Combine(_content.Root, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        Assert.Equal(_content.Dir, ContentPaths.Find(deep));
        Assert.Equal(_content.Dir, ContentPaths.Find(_content.Root));
    }

    [Fact]
    public void The_second_start_is_tried_when_the_first_finds_nothing()
    {
        // a content folder without scenes does not count
        var lonely = Path.Combine(Path.GetTempPath(), "pw-lonely-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(lonely, "content", "art"));
        try
        {
            // The first start lies inside the folder without scenes, so the search must reject
            // that one before it turns to the second start.
            Assert.Equal(_content.Dir, ContentPaths.Find(Path.Combine(lonely, "content"), _content.Root));
        }
        finally { Directory.Delete(lonely, true); }
    }

    // A published build carries its content beside the program, also when it is unpacked inside a
    // folder that has a content folder of its own further up (a developer's checkout, another build)
    [Theory]
    [InlineData("release", "release/content")]
    [InlineData("PencilWorks.app/Contents/MacOS", "PencilWorks.app/Contents/Resources/content")]
    public void A_published_build_finds_its_own_content_first(string program, string shipped)
    {
        var programDir = Path.Combine(_content.Root, program);
        var own = Path.Combine(_content.Root, shipped);
        Directory.CreateDirectory(programDir);
        Directory.CreateDirectory(Path.Combine(own, "scenes"));
        // The fixture's content folder is the rival here: it lies above the program and is also
        // reachable from the second start. In the app bundle the shipped folder is under
        // Resources, a sibling of MacOS.
        Assert.Equal(Path.GetFullPath(own), ContentPaths.Find(programDir, _content.Root));
    }

    [Fact]
    public void No_content_folder_is_a_clear_error()
    {
        // Straight under the file system's root, so that no folder between could hold content.
        var nowhere = Path.Combine(Path.GetPathRoot(Path.GetTempPath())!, "pw-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<DirectoryNotFoundException>(() => ContentPaths.Find(nowhere));
        Assert.Contains("content/scenes", e.Message);
        Assert.Contains(nowhere, e.Message);
    }
}
