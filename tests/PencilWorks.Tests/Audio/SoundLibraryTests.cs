using PencilWorks.Platform.Audio;

namespace PencilWorks.Tests.Audio;

public class SoundLibraryTests
{
    private const string Blip = "layers:\n  - { osc: sine, freq: 500, length: 0.1 }\n";

    [Fact]
    public void Names_are_the_recipe_stems_sorted()
    {
        using var folder = new TestContent.Folder(("b", Blip), ("a", Blip));
        File.WriteAllText(Path.Combine(folder.Path, "sounds", "notes.txt"), "not a recipe");
        var library = folder.Library();
        Assert.Equal(["a", "b"], library.Names);
        Assert.True(library.Exists("a"));
        Assert.False(library.Exists("notes"));
        Assert.False(library.Exists("A")); // names match exactly
    }

    [Fact]
    public void A_clip_is_made_once_and_shared_by_every_library_over_the_same_folder()
    {
        using var folder = new TestContent.Folder(("blip", Blip));
        var first = folder.Library();
        Assert.False(first.IsReady("blip"));
        var clip = first.Get("blip");
        Assert.Same(clip, first.Get("blip"));
        Assert.Same(clip, folder.Library().Get("blip"));
        Assert.True(folder.Library().IsReady("blip"));
    }

    [Fact]
    public void Parallel_requests_get_one_clip()
    {
        using var folder = new TestContent.Folder(("blip", Blip));
        var library = folder.Library();
        var clips = new AudioClip[16];
        Parallel.For(0, clips.Length, i => clips[i] = library.Get("blip"));
        Assert.All(clips, c => Assert.Same(clips[0], c));
    }

    [Fact]
    public async Task Warm_up_makes_every_clip()
    {
        using var folder = new TestContent.Folder(("a", Blip), ("b", Blip), ("c", Blip));
        var library = folder.Library();
        await library.WarmUpAsync();
        Assert.All(library.Names, n => Assert.True(library.IsReady(n)));
    }

    [Fact]
    public async Task A_missing_sounds_folder_means_no_clips()
    {
        var library = new SoundLibrary(Path.Combine(Path.GetTempPath(), "pw-no-such-" + Guid.NewGuid().ToString("N")));
        Assert.Empty(library.Names);
        await library.WarmUpAsync();
    }
}
