/*
 * Checks that sizes read from pictures survive on disk and are reused only while they can be
 * believed. The tests write small SVG files into a temporary content folder, then ask for sizes
 * either through an ArtCatalog that consults the cache or from ArtSizeCache directly. A second
 * ArtSizeCache on the same path plays a later run: it shares no memory with the first, so what it
 * answers came from the sizes file. Damaged, blocked and non-file entries at that path are tried
 * as well.
 */
using System.Numerics;
using System.Text;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Tests.Desktop;

/// <summary>The sizes of pictures an earlier window read, kept by each picture's bytes.</summary>
public sealed class ArtSizeCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so no case sees
    /// another's sizes file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-art-sizes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SizesFile => Path.Combine(_dir, "cache", "art-sizes.txt");

    private string WriteArt(string name, string svg)
    {
        var path = Path.Combine(_dir, "content", "art", name + ".svg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, svg);
        return path;
    }

    private static string Svg(int w, int h, string inside = "") =>
        $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}'><rect width='{w}' height='{h}' fill='#6CC04A'/>{inside}</svg>";

    private ArtCatalog Catalog(IArtSizes? known)
    {
        // The catalog's cache is static and outlives an instance. Left filled, it could answer
        // with a size from an earlier catalog, and the test would not show what Known or the file
        // gave.
        ArtCatalog.ClearCache();
        return new ArtCatalog(Path.Combine(_dir, "content")) { Known = known };
    }

    [Fact]
    public void A_picture_known_by_its_bytes_takes_the_kept_size_and_changed_bytes_are_read_and_kept_again()
    {
        var path = WriteArt("box", Svg(300, 200));
        var kept = new ArtSizeCache(SizesFile);
        // a size kept for these very bytes wins over reading them (it is what a reading gave before)
        kept.Add(File.ReadAllBytes(path), new Vector2(500, 100));
        // The kept 500 by 100 comes back as 5 by 1, a hundred pixels to the unit. Reading the 300
        // by 200 picture would have given 3 by 2, so the answer tells which source was used.
        Assert.Equal(new Vector2(5, 1), Catalog(new ArtSizeCache(SizesFile)).SizeOf("box"));

        // the picture edited: its new bytes are read, and kept for the next run
        File.WriteAllText(path, Svg(400, 200));
        Assert.Equal(new Vector2(4, 2), Catalog(new ArtSizeCache(SizesFile)).SizeOf("box"));
        // The key is made from the bytes, so the edited picture is found under its new content
        // although its path is the same.
        Assert.True(new ArtSizeCache(SizesFile).TryGet(File.ReadAllBytes(path), out var size));
        Assert.Equal(new Vector2(400, 200), size);
    }

    [Fact]
    public void A_picture_that_fails_its_check_is_refused_as_before_and_not_kept()
    {
        // The extra image element refers to a file outside the SVG, which is what the check
        // refuses.
        var path = WriteArt("leaky", Svg(100, 100, "<image href='file:///etc/passwd' width='1' height='1'/>"));
        var kept = new ArtSizeCache(SizesFile);

        var e = Assert.Throws<PencilWorks.Platform.Graphics.ArtException>(() => Catalog(kept).SizeOf("leaky"));

        Assert.Contains("outside itself", e.Message, StringComparison.Ordinal);
        // A new cache is asked, so this covers the file and not just the memory of the one the
        // catalog used.
        Assert.False(new ArtSizeCache(SizesFile).TryGet(File.ReadAllBytes(path), out _));
    }

    /// <summary>
    /// The strings with {key} are not interpolated, so the braces stay as plain text until the
    /// theory puts in the hash of the picture it has just written.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "another layout", "pencilworks art sizes 0\n{key} 10 20\n" },
        { "a size of nothing", ArtSizeCache.Header + "\n{key} 0 20\n" },
        { "a size beyond any picture", ArtSizeCache.Header + "\n{key} 10 99999\n" },
        { "an unreadable size", ArtSizeCache.Header + "\n{key} ten 20\n" },
        { "a line cut short", ArtSizeCache.Header + "\n{key}\n" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_kept_size_that_cannot_be_trusted_is_not_used_and_the_picture_is_read(string what, string file)
    {
        var path = WriteArt("box", Svg(300, 200));
        // The key must be written as the cache writes it, in 32 lowercase hex digits padded with
        // zeros. Otherwise the line would be passed over as another picture's, and its bad content
        // never tried.
        var key = ContentHash.Of(File.ReadAllBytes(path)).ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.GetDirectoryName(SizesFile)!);
        File.WriteAllText(SizesFile, file.Replace("{key}", key, StringComparison.Ordinal));

        Assert.False(new ArtSizeCache(SizesFile).TryGet(File.ReadAllBytes(path), out _), what);
        // 3 by 2 can only come from the 300 by 200 picture. This lookup also rewrites the sizes
        // file, which the checks below depend on.
        Assert.Equal(new Vector2(3, 2), Catalog(new ArtSizeCache(SizesFile)).SizeOf("box"));
        // what was read is kept in today's layout, and a later run takes it
        Assert.Equal(ArtSizeCache.Header, File.ReadLines(SizesFile).First());
        Assert.True(new ArtSizeCache(SizesFile).TryGet(File.ReadAllBytes(path), out var size), what);
        Assert.Equal(new Vector2(300, 200), size);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_keeps_the_sizes_for_the_run_only()
    {
        // a file stands where the cache's folder would be
        var blocked = Path.Combine(_dir, "blocked");
        // A path that runs through a plain file cannot be created whatever rights the user has, so
        // the case holds for an administrator too.
        File.WriteAllText(blocked, "");
        var kept = new ArtSizeCache(Path.Combine(blocked, "art-sizes.txt"));
        var bytes = Encoding.UTF8.GetBytes(Svg(10, 10));

        kept.Add(bytes, new Vector2(10, 10));

        Assert.True(kept.TryGet(bytes, out var size));
        Assert.Equal(new Vector2(10, 10), size);
        // The first cache answered from memory; a new one finds nothing, so nothing reached the
        // disk.
        Assert.False(new ArtSizeCache(Path.Combine(blocked, "art-sizes.txt")).TryGet(bytes, out _));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    public async Task Something_that_is_not_a_file_where_the_sizes_go_is_never_read(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SizesFile)!);
        OddEntry.Make(SizesFile, kind);
        var told = new List<string>();
        var kept = new ArtSizeCache(SizesFile) { Problem = (_, why) => told.Add(why) };
        var bytes = Encoding.UTF8.GetBytes(Svg(10, 10));

        // Opening a pipe that has no writer blocks, and /dev/zero has no end. The lookup therefore
        // runs as a task raced against 20 seconds, so a read that hangs fails the test instead of
        // stopping the whole run.
        var look = Task.Run(() => kept.TryGet(bytes, out _));
        Assert.True(await Task.WhenAny(look, Task.Delay(20_000)) == look, "the sizes file held the start");
        Assert.False(await look);
        Assert.Equal("is not a plain file", Assert.Single(told));

        // the sizes are kept in a plain file in its place (a folder stays, and nothing is kept)
        kept.Add(bytes, new Vector2(10, 10));
        Assert.Equal(kind != "folder", new ArtSizeCache(SizesFile).TryGet(bytes, out _));
    }

    [Fact]
    public void A_line_that_fails_its_check_is_told_once_and_the_file_is_written_afresh_from_the_good_ones()
    {
        var good = Encoding.UTF8.GetBytes(Svg(30, 20));
        var tampered = Encoding.UTF8.GetBytes(Svg(40, 20));
        var first = new ArtSizeCache(SizesFile);
        first.Add(good, new Vector2(30, 20));
        first.Add(tampered, new Vector2(40, 20));
        // a size changed by hand: the line's check no longer fits it
        File.WriteAllText(SizesFile, File.ReadAllText(SizesFile).Replace(" 40 20 ", " 4000 20 ", StringComparison.Ordinal));
        var told = new List<string>();
        var kept = new ArtSizeCache(SizesFile) { Problem = (_, why) => told.Add(why) };

        Assert.False(kept.TryGet(tampered, out _));
        Assert.True(kept.TryGet(good, out var size));
        Assert.Equal(new Vector2(30, 20), size);
        // Two lookups were made but a single message is expected, so the damage is not reported
        // again for each lookup.
        Assert.Equal("has damaged lines", Assert.Single(told));

        // Adding the lost size again is what makes the cache rewrite the file, dropping the
        // damaged line and keeping the good one.
        kept.Add(tampered, new Vector2(40, 20));
        Assert.DoesNotContain(File.ReadLines(SizesFile), l => l.Contains(" 4000 ", StringComparison.Ordinal));
        var later = new List<string>();
        var next = new ArtSizeCache(SizesFile) { Problem = (_, why) => later.Add(why) };
        // Only the first lookup writes to size, so the next check is about the repaired entry.
        Assert.True(next.TryGet(tampered, out size) && next.TryGet(good, out _));
        Assert.Equal(new Vector2(40, 20), size);
        Assert.Empty(later);
    }
}
