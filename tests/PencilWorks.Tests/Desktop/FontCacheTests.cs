/*
 * Checks that the glyph atlas one preparation writes to the cache is read back by the next, and
 * that an unusable entry gives way to a fresh rasterisation. The tests prepare once through
 * PrepareKept, find the resulting file with Entry, damage or swap it, then prepare again and
 * compare atlases. The order matters, since Entry fails while the cache is still empty. The cache
 * and a copy of the font both live in the test's own temporary directory, so entries and file
 * times can be changed freely.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

/// <summary>The font's glyph atlas kept on disk between runs.</summary>
public sealed class FontCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-font-cache-").FullName;
    private readonly FontCache _cache;
    /// <summary>
    /// Stays null when the machine has no font to find, so only tests marked as needing Fontconfig
    /// may reach it with _font!.
    /// </summary>
    private readonly string? _font;

    public FontCacheTests()
    {
        _cache = new FontCache(Path.Combine(_dir, "cache"));
        // a copy of the machine's font, so the test may change its time
        if (FontFinder.Find() is { } found)
        {
            _font = Path.Combine(_dir, Path.GetFileName(found));
            File.Copy(found, _font);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs one whole preparation against the cache. ToKept has to be called before Release, and
    /// the finally block releases the font even when the assertion fails. Checking File makes sure
    /// the copied font was used and not some other one.
    /// </summary>
    private FontAtlasData PrepareKept()
    {
        var p = PreparedFont.Prepare(_font!, _cache);
        try
        {
            Assert.Equal(_font, p.File);
            return p.ToKept();
        }
        finally { p.Release(); }
    }

    private static void AssertSameAtlas(FontAtlasData expected, FontAtlasData actual)
    {
        Assert.Equal(expected.Metrics, actual.Metrics);
        Assert.Equal(expected.Recs, actual.Recs);
        Assert.Equal((expected.Width, expected.Height, expected.MipLevels, expected.Format), (actual.Width, actual.Height, actual.MipLevels, actual.Format));
        Assert.True(expected.Pixels.AsSpan().SequenceEqual(actual.Pixels), "the atlas's pixels differ");
    }

    // the seven numbers of an entry's header and the hash of the rest
    private const int Header = (4 * 7) + 16;

    // writes the hash an entry carries again, as an entry edited on purpose would need
    private static void Reseal(byte[] bytes, int metrics, int recs)
    {
        // Both counts are in four-byte values, so the pixels start at 44 + 4 × metrics + 4 × recs.
        // The hash is taken over these three blocks, not over the seven header numbers, and is
        // stored right after those numbers at byte 28.
        var m = MemoryMarshal.Cast<byte, int>(bytes.AsSpan(Header, metrics * 4)).ToArray();
        var r = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(Header + (metrics * 4), recs * 4)).ToArray();
        var sum = FontCache.Checksum(m, r, bytes.AsSpan(Header + (metrics * 4) + (recs * 4)));
        BinaryPrimitives.WriteUInt128LittleEndian(bytes.AsSpan(28), sum);
    }

    /// <summary>
    /// Fails on two entries as well as on none, so calling it after a replacement also proves that
    /// the old file is gone.
    /// </summary>
    private string Entry() => Assert.Single(Directory.GetFiles(_cache.Directory, "*.font"));

    [FactNeeding(Needs.Fontconfig)]
    public void The_prepared_atlas_holds_one_byte_of_coverage_a_pixel_at_every_level()
    {
        var kept = PrepareKept();

        Assert.Equal((int)Raylib_cs.PixelFormat.UncompressedGrayscale, kept.Format);
        long bytes = 0;
        // Sums the pixels of the mip chain, halving each side but never below 1: a 4 x 2 atlas
        // with 3 levels gives 8 + 2 + 1 = 11 bytes.
        for (int level = 0, w = kept.Width, h = kept.Height; level < kept.MipLevels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h;
        Assert.Equal(bytes, kept.Pixels.LongLength);
        // glyphs cover some pixels fully and leave others empty
        Assert.Contains((byte)255, kept.Pixels);
        Assert.Contains((byte)0, kept.Pixels);
    }

    [Fact]
    public void Coverage_is_widened_to_white_with_that_coverage_as_alpha_where_the_texture_cannot_be_read_as_such()
    {
        byte[] coverage = { 0, 64, 128, 255, 99 };
        // Each coverage byte becomes two, so the target must be twice as long: 64 turns into the
        // pair 255, 64.
        var wide = new byte[coverage.Length * 2];

        FontTexture.Widen(coverage, wide);

        Assert.Equal(new byte[] { 255, 0, 255, 64, 255, 128, 255, 255, 255, 99 }, wide);
    }

    [FactNeeding(Needs.Fontconfig)]
    public void A_second_preparation_reads_the_atlas_the_first_kept_and_gets_the_same_glyphs()
    {
        var first = PrepareKept();
        Assert.True(first.MipLevels > 1, "the atlas is kept with its mip levels");
        var entry = Entry();

        AssertSameAtlas(first, PrepareKept());

        // it is really read from the entry: an advance changed there comes back
        var bytes = File.ReadAllBytes(entry);
        const int glyphA = 'A' - 32;
        // Glyphs are stored from the space (32) on, so 'A' is glyph 33. Its fourth number, 12
        // bytes into its record, is the advance.
        var at = Header + (glyphA * FontAtlasData.GlyphInts * 4) + 12;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), first.Metrics[(glyphA * 4) + 3] + 7);
        // Without a matching hash the edited entry would be refused and rasterised again, and the
        // changed advance would never come back.
        Reseal(bytes, first.Metrics.Length, first.Recs.Length);
        File.WriteAllBytes(entry, bytes);
        var read = PrepareKept();
        Assert.Equal('A', read.Metrics[glyphA * 4]);
        Assert.Equal(first.Metrics[(glyphA * 4) + 3] + 7, read.Metrics[(glyphA * 4) + 3]);
    }

    [TheoryNeeding(Needs.Fontconfig)]
    [InlineData("the entry is cut short")]
    [InlineData("the entry is not one of ours")]
    [InlineData("the entry holds another number of glyphs")]
    [InlineData("the entry's atlas is of another size than its pixels")]
    [InlineData("the font file changed")]
    [InlineData("a glyph's advance is damaged")]
    [InlineData("a pixel is damaged")]
    public void A_broken_or_stale_entry_is_passed_over_and_the_glyphs_are_rasterised_again(string what)
    {
        var first = PrepareKept();
        var entry = Entry();
        var bytes = File.ReadAllBytes(entry);
        // The header edits leave the stored hash as it was, and so do the two damage cases, which
        // change bytes the hash covers. None of them is resealed.
        switch (what)
        {
            case "the entry is cut short": File.WriteAllBytes(entry, bytes[..(bytes.Length / 2)]); break;
            case "the entry is not one of ours": bytes[0] ^= 0xFF; File.WriteAllBytes(entry, bytes); break;
            case "the entry holds another number of glyphs":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 3);
                File.WriteAllBytes(entry, bytes);
                break;
            case "the entry's atlas is of another size than its pixels":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), first.Width / 2);
                File.WriteAllBytes(entry, bytes);
                break;
            case "a glyph's advance is damaged":
                // The space is glyph 0, so this is byte 44 + 12 = 56, the low byte of its advance;
                // flipping 0x40 moves the advance by 64.
                bytes[Header + ((' ' - 32) * FontAtlasData.GlyphInts * 4) + 12] ^= 0x40;
                File.WriteAllBytes(entry, bytes);
                break;
            case "a pixel is damaged": bytes[^100] ^= 0x01; File.WriteAllBytes(entry, bytes); break;
            // Only the file's time changes, not its contents, so the new atlas must still equal
            // the first although its entry gets another name.
            case "the font file changed": File.SetLastWriteTimeUtc(_font!, File.GetLastWriteTimeUtc(_font!).AddDays(1)); break;
        }

        AssertSameAtlas(first, PrepareKept());

        // the atlas made again is kept, in place of the old entry
        var now = Entry();
        if (what == "the font file changed") Assert.NotEqual(Path.GetFileName(entry), Path.GetFileName(now));
        // This third preparation finds the replacement entry in place, so it shows that what was
        // written back is usable too.
        AssertSameAtlas(first, PrepareKept());
    }

    [TheoryNeeding(Needs.Fontconfig)]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public async Task Something_that_is_not_a_file_in_the_entrys_place_is_never_opened_and_is_replaced(string kind)
    {
        var first = PrepareKept();
        var entry = Entry();
        File.Delete(entry);
        OddEntry.Make(entry, kind);

        // Opening a fifo to read can block for good, and /dev/zero has no end. The preparation
        // therefore runs on a worker, so that a hang becomes a failed assertion after 20 seconds.
        var again = Task.Run(PrepareKept);
        Assert.True(await Task.WhenAny(again, Task.Delay(20_000)) == again, "the entry held the start");

        AssertSameAtlas(first, await again);
        Assert.True(Platform.Storage.SmallFile.IsPlainFile(entry), "the entry is made again in its place");
    }

    [FactNeeding(Needs.Fontconfig)]
    public void A_damaged_entry_is_told_and_removed()
    {
        var first = PrepareKept();
        var entry = Entry();
        var bytes = File.ReadAllBytes(entry);
        bytes[^100] ^= 0x01;
        File.WriteAllBytes(entry, bytes);
        var told = new List<string>();

        // A glyph has four rectangle numbers, so Recs.Length / 4 is the glyph count the entry is
        // expected to hold.
        Assert.Null(FontCache.TryLoad(entry, first.Recs.Length / 4, (_, why) => told.Add(why)));

        Assert.Equal("fails its checksum", Assert.Single(told));
        Assert.False(File.Exists(entry));
    }
}
