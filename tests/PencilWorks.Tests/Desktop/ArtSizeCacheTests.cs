/*
 * Checks that a size put by one ArtSizeCache is found by a later one built on the same store file,
 * which plays the part of the next run. Each test writes small SVG files into a temp folder of its
 * own, puts a size, and looks it up by path. Where a second instance does the lookup, the answer
 * can only have come from the disk. The other cases spoil the stored line or make the store's path
 * impossible, and expect a plain miss or an answer from memory, not an exception.
 */
using System.Numerics;
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

/// <summary>The sizes of pictures checked before, kept between runs by the pictures' contents.</summary>
public sealed class ArtSizeCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-art-sizes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Svg(string name, string text)
    {
        var path = Path.Combine(_dir, name + ".svg");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The "cache" folder is not made by the tests, so Put has to create it along with the file.
    /// </summary>
    private string Store => Path.Combine(_dir, "cache", "art-sizes.txt");

    [Fact]
    public void A_size_put_by_one_run_is_known_to_the_next_for_the_same_contents_only()
    {
        var a = Svg("a", "<svg width='20' height='10'/>");
        var b = Svg("b", "<svg width='30' height='10'/>");
        new ArtSizeCache(Store).Put(a, new Vector2(20, 10));

        var next = new ArtSizeCache(Store);
        Assert.True(next.TryGet(a, out var size));
        Assert.Equal(new Vector2(20, 10), size);
        Assert.False(next.TryGet(b, out _)); // never checked
        // the same picture with one byte changed is a picture to check again
        File.WriteAllText(a, "<svg width='21' height='10'/>");
        Assert.False(new ArtSizeCache(Store).TryGet(a, out _));
        // the same contents under another name are the same picture
        var c = Svg("c", "<svg width='30' height='10'/>");
        next.Put(b, new Vector2(30, 10));
        Assert.True(new ArtSizeCache(Store).TryGet(c, out size));
        Assert.Equal(new Vector2(30, 10), size);
    }

    [Theory]
    [InlineData("not a line")]
    [InlineData("{0} ten 10")]
    [InlineData("{0} 0 10")]
    [InlineData("{0} 30000 10")]
    public void A_line_that_is_not_a_size_is_passed_over_and_the_picture_is_checked_again(string line)
    {
        var a = Svg("a", "<svg width='20' height='10'/>");
        new ArtSizeCache(Store).Put(a, new Vector2(20, 10));
        // The stored line begins with the picture's hash, up to the first space. Putting it back
        // through {0} gives a line whose key does match, so "{0} 0 10" can only be turned down for
        // its zero width.
        var hash = File.ReadAllText(Store).Split(' ')[0];
        File.WriteAllText(Store, string.Format(System.Globalization.CultureInfo.InvariantCulture, line, hash) + "\n");

        Assert.False(new ArtSizeCache(Store).TryGet(a, out _));
    }

    [Fact]
    public void A_missing_picture_or_a_store_that_cannot_be_written_is_passed_over()
    {
        var a = Svg("a", "<svg width='20' height='10'/>");
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        var unwritable = new ArtSizeCache(Path.Combine(_dir, "file", "art-sizes.txt")); // its folder is a file
        unwritable.Put(a, new Vector2(20, 10));
        Assert.False(unwritable.TryGet(Path.Combine(_dir, "gone.svg"), out _));
        Assert.True(unwritable.TryGet(a, out _)); // still known for this run
    }
}
