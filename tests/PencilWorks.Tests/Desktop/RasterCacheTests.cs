/*
 * Exercises the disk cache of rasterised SVG pictures against real files in a temporary folder.
 * Most tests let SvgRasterizer draw a small picture, which stores an entry, then change the entry,
 * the key or the folder's limit. They ask TryLoad directly whether an entry is accepted, since
 * Rasterize gives a picture whether it was cached or drawn anew. Other tests put a pipe, link or
 * folder where an entry belongs, made by OddEntry, or fill a folder by hand and trim it.
 */
using System.Buffers.Binary;
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose give every case a
/// folder of its own, and a lone entry can be found with Single.
/// </summary>
public sealed class RasterCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-raster-" + Guid.NewGuid().ToString("N"));

    public RasterCacheTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Writes a 100 by 50 picture named after its colour, so "#FF7A45" becomes FF7A45.svg.
    /// Different fills give different texts and so different entries. The pictures lie beside the
    /// cache folder, not in it, and do not show up when its files are listed.
    /// </summary>
    private string Svg(string fill)
    {
        var path = Path.Combine(_dir, fill.TrimStart('#') + ".svg");
        File.WriteAllText(path, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"50\" viewBox=\"0 0 100 50\"><rect x=\"5\" y=\"5\" width=\"90\" height=\"40\" rx=\"10\" fill=\"{fill}\"/></svg>");
        return path;
    }

    [Fact]
    public void A_second_rasterisation_comes_from_the_cache_pixel_for_pixel()
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var svg = Svg("#FF7A45");
        var first = SvgRasterizer.Rasterize(svg, 1f, mipmaps: true, cache);
        var files = Directory.GetFiles(cache.Directory);
        Assert.Single(files);
        // Asking the cache itself proves a hit; a second Rasterize would give equal pixels even if
        // it had drawn them again.
        var kept = cache.TryLoad(File.ReadAllText(svg), 1f, mipmaps: true);
        Assert.NotNull(kept);
        Assert.Equal((first.Width, first.Height, first.MipLevels, first.SizeUnits), (kept!.Width, kept.Height, kept.MipLevels, kept.SizeUnits));
        Assert.Equal(first.Pixels, kept.Pixels);
    }

    /// <summary>
    /// Only scale 1 of the original text is stored. The changed colour exists just in the string
    /// passed in, not on disk, so the miss shows that the key follows the text.
    /// </summary>
    [Fact]
    public void Another_scale_or_a_changed_picture_misses()
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var svg = Svg("#2FA4E7");
        SvgRasterizer.Rasterize(svg, 1f, mipmaps: true, cache);
        var text = File.ReadAllText(svg);
        Assert.Null(cache.TryLoad(text, 0.8f, mipmaps: true));
        Assert.Null(cache.TryLoad(text.Replace("#2FA4E7", "#3DBE5B"), 1f, mipmaps: true));
    }

    [Theory]
    [InlineData(0)]      // empty
    [InlineData(10)]     // cut inside the header
    [InlineData(-100)]   // cut inside the pixels
    public void A_damaged_entry_is_passed_over_and_the_art_is_drawn_anew(int keep)
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var svg = Svg("#FFC83D");
        var first = SvgRasterizer.Rasterize(svg, 1f, mipmaps: false, cache);
        var file = Directory.GetFiles(cache.Directory).Single();
        var bytes = File.ReadAllBytes(file);
        // Zero or more is the number of bytes kept; a negative number is cut from the end, so -100
        // on an entry of 5000 bytes keeps 4900.
        File.WriteAllBytes(file, bytes.AsSpan(0, keep >= 0 ? keep : bytes.Length + keep).ToArray());

        Assert.Null(cache.TryLoad(File.ReadAllText(svg), 1f, mipmaps: false));
        // With the entry refused, this call has to draw the picture and store it over the damaged
        // file, which the last check then loads.
        var again = SvgRasterizer.Rasterize(svg, 1f, mipmaps: false, cache);
        Assert.Equal(first.Pixels, again.Pixels);
        Assert.NotNull(cache.TryLoad(File.ReadAllText(svg), 1f, mipmaps: false));   // and mended
    }

    // the header's size in scene units (at 20 and 24) and its pixels per unit (at 28): a damaged one
    // would draw the picture at a size of nothing, or of not a number
    [Theory]
    [InlineData(20, float.NaN)]
    [InlineData(24, 0f)]
    [InlineData(20, -1f)]
    [InlineData(28, float.PositiveInfinity)]
    [InlineData(28, 0f)]
    public void An_entry_whose_size_is_damaged_is_passed_over(int at, float value)
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var svg = Svg("#8E5BD9");
        SvgRasterizer.Rasterize(svg, 1f, mipmaps: false, cache);
        var file = Directory.GetFiles(cache.Directory).Single();
        var bytes = File.ReadAllBytes(file);
        // Four bytes are overwritten in place, so the file keeps its length and cannot be refused
        // for being too short or too long.
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), value);
        File.WriteAllBytes(file, bytes);

        Assert.Null(cache.TryLoad(File.ReadAllText(svg), 1f, mipmaps: false));
    }

    // damage that keeps the entry's length as its header says, or that its header does not show: each
    // was drawn as garbage (or read past its pixels) before entries carried their exact length and a hash
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        // 100 wide: 116 still fits the pixels a bare size check looks at, and reads past them by its levels
        { "a bit of the width flipped, wider", b => { b[4] ^= 0x10; return b; } },
        { "a bit of the width flipped, narrower", b => { b[4] ^= 0x40; return b; } },
        { "the height halved", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8)) / 2); return b; } },
        { "one level only", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), 1); return b; } },
        { "a pixel flipped", b => { b[^7] ^= 0x40; return b; } },
        { "the stored size tripled and the file grown to match", b =>
            {
                // Keeps the header and the file's length in agreement: with n at 1000, the field
                // at 16 becomes 3000 and the file grows by 2000 zero bytes. A check that only
                // compares the two would let it through.
                var n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16));
                var grown = new byte[b.Length + (2 * n)];
                b.CopyTo(grown, 0);
                BinaryPrimitives.WriteInt32LittleEndian(grown.AsSpan(16), 3 * n);
                return grown;
            } },
        { "another magic", b => { b[0] ^= 0x01; return b; } },
        { "the hash flipped", b => { b[40] ^= 0x01; return b; } },
    };

    /// <summary>
    /// Follows one damaged entry through its whole course: refused, reported, deleted, drawn again
    /// and accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_tampered_entry_is_refused_reported_once_removed_and_made_again(string what, Func<byte[], byte[]> damage)
    {
        var told = new List<string>();
        // Collects each report as file name and reason, so the test can count them and see that
        // they name the right entry.
        var cache = new RasterCache(Path.Combine(_dir, "cache")) { Problem = (file, why) => told.Add($"{Path.GetFileName(file)} {why}") };
        var svg = Svg("#3DBE5B");
        var text = File.ReadAllText(svg);
        var first = SvgRasterizer.Rasterize(svg, 1f, mipmaps: true, cache);
        var file = Directory.GetFiles(cache.Directory).Single();
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));

        Assert.Null(cache.TryLoad(text, 1f, mipmaps: true));
        Assert.True(told.Count == 1 && told[0].StartsWith(Path.GetFileName(file), StringComparison.Ordinal), what + ": " + string.Join("; ", told));
        Assert.False(File.Exists(file), what);
        var again = SvgRasterizer.Rasterize(svg, 1f, mipmaps: true, cache);
        Assert.Equal(first.Pixels, again.Pixels);
        Assert.Equal(first.Pixels, cache.TryLoad(text, 1f, mipmaps: true)!.Pixels); // mended
        // Still the one report from the first load: finding no file, storing a new one and loading
        // it are not problems to tell of.
        Assert.Single(told);
    }

    /// <summary>
    /// "fifo" and "folder" are kinds that OddEntry knows; any other string, here "/dev/zero",
    /// becomes the target of a symbolic link.
    /// </summary>
    public static TheoryData<string> NotFiles => new() { "fifo", "/dev/zero", "folder" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Something_that_is_not_a_file_in_an_entrys_place_is_never_opened(string kind)
    {
        var told = new List<string>();
        var cache = new RasterCache(Path.Combine(_dir, "cache")) { Problem = (_, why) => told.Add(why) };
        var svg = Svg("#F25757");
        var text = File.ReadAllText(svg);
        // Nothing has been stored yet, so the cache's folder must be made before something can be
        // put at the entry's path.
        Directory.CreateDirectory(cache.Directory);
        var file = cache.FileFor(text, 1f, true);
        OddEntry.Make(file, kind);

        // Run as a task because opening a pipe that has no writer blocks, and /dev/zero never
        // comes to an end. The 20 second limit turns such a hang into a failed test.
        var load = Task.Run(() => SvgRasterizer.Rasterize(svg, 1f, mipmaps: true, cache));
        Assert.True(await Task.WhenAny(load, Task.Delay(20_000)) == load, "the entry held the start");

        Assert.Equal("is not a plain file", Assert.Single(told));
        // a pipe or a link is replaced by the entry; a folder is left, and only costs speed
        Assert.Equal(kind != "folder", cache.TryLoad(text, 1f, mipmaps: true) != null);
        // In the folder case the entry cannot take its name, so this also checks that the
        // abandoned store cleans up after itself.
        Assert.Empty(Directory.GetFiles(cache.Directory, "*.tmp"));
    }

    [Fact]
    public void A_store_that_cannot_be_finished_leaves_no_temporary_file()
    {
        var cache = new RasterCache(Path.Combine(_dir, "cache"));
        var svg = Svg("#FFC83D");
        var text = File.ReadAllText(svg);
        Directory.CreateDirectory(cache.FileFor(text, 1f, false)); // the rename fails: a folder holds the name

        // The failed store must not reach the caller: an exception here would fail the test.
        SvgRasterizer.Rasterize(svg, 1f, mipmaps: false, cache);

        // GetFiles leaves out folders, so the one holding the entry's name is not counted, but a
        // leftover temporary file would be.
        Assert.Empty(Directory.GetFiles(cache.Directory));
    }

    [Fact]
    public void Stores_keep_the_folder_within_its_size_by_evicting_the_entries_used_longest_ago()
    {
        var probe = new RasterCache(Path.Combine(_dir, "probe"));
        SvgRasterizer.Rasterize(Svg("#111111"), 1f, mipmaps: true, probe);
        // The size of one entry is measured in a separate folder, so that the limit below follows
        // the format instead of a fixed number. At 1000 bytes an entry, the limit is 2500: two fit
        // and a third does not.
        var one = new FileInfo(Directory.GetFiles(probe.Directory).Single()).Length;

        var cache = new RasterCache(Path.Combine(_dir, "cache")) { MaxBytes = 2 * one + one / 2 }; // room for two
        var a = Svg("#FF7A45");
        var b = Svg("#2FA4E7");
        var c = Svg("#3DBE5B");
        SvgRasterizer.Rasterize(a, 1f, mipmaps: true, cache);
        // The times are set by hand, a two hours back and b one hour, so the order does not hang
        // on how fast the test runs.
        File.SetLastWriteTimeUtc(cache.FileFor(File.ReadAllText(a), 1f, true), DateTime.UtcNow.AddHours(-2));
        SvgRasterizer.Rasterize(b, 1f, mipmaps: true, cache);
        File.SetLastWriteTimeUtc(cache.FileFor(File.ReadAllText(b), 1f, true), DateTime.UtcNow.AddHours(-1));
        Assert.NotNull(cache.TryLoad(File.ReadAllText(a), 1f, mipmaps: true)); // a is used again: b is now the oldest

        // Storing c makes three entries, one too many. Had the load above not marked a as used, a
        // would be the oldest and go in place of b.
        SvgRasterizer.Rasterize(c, 1f, mipmaps: true, cache);

        Assert.True(Directory.GetFiles(cache.Directory).Sum(f => new FileInfo(f).Length) <= cache.MaxBytes);
        Assert.NotNull(cache.TryLoad(File.ReadAllText(a), 1f, mipmaps: true));
        Assert.Null(cache.TryLoad(File.ReadAllText(b), 1f, mipmaps: true));
        Assert.NotNull(cache.TryLoad(File.ReadAllText(c), 1f, mipmaps: true));
    }

    /// <summary>
    /// Works on files written by hand, with Trim called directly, so no rasterising or storing
    /// takes part.
    /// </summary>
    [Fact]
    public void A_folder_left_over_its_size_is_cut_back_to_the_newest_entries_and_old_half_written_files_go()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir, "cache")).FullName;
        var now = DateTime.UtcNow;
        for (var i = 0; i < 10; i++)
        {
            var f = Path.Combine(dir, $"{i:00}.raster");
            File.WriteAllBytes(f, new byte[1000]);
            // Set after the write, which would itself stamp the file with the current time. 00
            // ends up 100 minutes old and 09 ten minutes.
            File.SetLastWriteTimeUtc(f, now.AddMinutes(-10 * (10 - i))); // 09 newest
        }
        var oldTmp = Path.Combine(dir, "x.raster.1.1.tmp");
        var freshTmp = Path.Combine(dir, "y.raster.1.1.tmp");
        File.WriteAllBytes(oldTmp, new byte[10]);
        File.SetLastWriteTimeUtc(oldTmp, now.AddDays(-1));
        File.WriteAllBytes(freshTmp, new byte[10]); // another run may be writing it now

        var kept = new RasterCache(dir) { MaxBytes = 3500 }.Trim();

        // Three entries of 1000 bytes fit in 3500 and a fourth would not. The fresh temporary file
        // stays, but its 10 bytes are not in the returned total.
        Assert.Equal(3000, kept);
        // Sorted because GetFiles promises no order.
        Assert.Equal(new[] { "07.raster", "08.raster", "09.raster", "y.raster.1.1.tmp" },
            Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}

/// <summary>Puts something that is not a plain file where a cache entry goes.</summary>
internal static class OddEntry
{
    /// <summary>
    /// The path must be free and its parent folder must exist, as the test sees to before calling.
    /// </summary>
    public static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                // Runs the mkfifo command and waits for it, so that the pipe is there before the
                // cache looks at the path.
                using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!)
                    p.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            default: File.CreateSymbolicLink(path, kind); break;
        }
    }
}
