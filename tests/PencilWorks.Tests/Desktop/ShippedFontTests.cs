/*
 * Checks font lookup, character-map reading and glyph preparation against the real font file in
 * the content folder. The tests share only paths and constants, so they can run in any order. The
 * glyph test prepares the shipped font alone, the shipped font with a fallback, and the fallback
 * alone, then compares glyph widths to tell which font each glyph came from.
 */
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// The game's own font travels in its content and is used first on every system; the glyphs it lacks
/// come from a system font.
/// </summary>
public sealed class ShippedFontTests
{
    private static string Content => Platform.Scenes.Loading.ContentPaths.Find();

    private static string ShippedFont => Path.Combine(Content, FontFinder.ShippedFile);

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private const int Star = 0x2605, Heart = 0x2665;

    [Fact]
    public void The_content_ships_the_font_with_its_licence_beside_it()
    {
        Assert.Equal(ShippedFont, FontFinder.Shipped(Content));
        var licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(ShippedFont)!, "OFL.txt"));
        Assert.Contains("SIL Open Font License", licence);
        Assert.Contains("Quicksand", licence);
        // A folder without the font gives null, not a path to a missing file.
        Assert.Null(FontFinder.Shipped(Path.GetTempPath()));
    }

    [Fact]
    public void The_character_map_tells_which_characters_a_font_has()
    {
        // The answers come back in the order asked; the last code point does not fit in 16 bits.
        var has = FontCoverage.Of(File.ReadAllBytes(ShippedFont), ['A', 'z', 'é', '€', Star, Heart, 0x1F600]);
        Assert.NotNull(has);
        Assert.Equal([true, true, true, true, false, false, false], has);
        // a file that is no font has no map to read
        Assert.Null(FontCoverage.Of("not a font at all, just some words"u8, ['A']));
        Assert.Null(FontCoverage.Of([], ['A']));
    }

    [FactNeeding(Needs.Fontconfig)]
    public void The_glyphs_the_shipped_font_lacks_come_from_the_fallback_font()
    {
        Assert.True(File.Exists(DejaVu), "needs " + DejaVu + " (fonts-dejavu-core, as .ci/run installs)");
        var codepoints = FontBook.Codepoints();
        var star = Array.IndexOf(codepoints, Star);
        var a = Array.IndexOf(codepoints, 'A');
        // Each glyph takes four numbers in Recs, the third its width: glyph 5 is read at index 22.
        float Width(PreparedFont f, int i) => f.ToKept().Recs[(i * 4) + 2];

        var alone = PreparedFont.Prepare(ShippedFont);
        var helped = PreparedFont.Prepare(ShippedFont, fallback: DejaVu);
        var dejaVu = PreparedFont.Prepare(DejaVu);
        try
        {
            Assert.Equal(ShippedFont, helped.File);
            // Zero width marks a missing glyph, which proves the star below can only come from the
            // fallback.
            Assert.Equal(0, Width(alone, star));
            Assert.True(Width(helped, star) > 0, "the star has no glyph");
            Assert.Equal(Width(dejaVu, star), Width(helped, star));
            // the font's own letters stay its own
            Assert.Equal(Width(alone, a), Width(helped, a));
            // Without this difference, the equality above could not tell whose letter was used.
            Assert.NotEqual(Width(dejaVu, a), Width(helped, a));
            Assert.Equal(codepoints.Length, helped.ToKept().Recs.Length / 4);
        }
        finally
        {
            alone.Release();
            helped.Release();
            dejaVu.Release();
        }
    }

    [FactNeeding(Needs.Fontconfig)]
    public void The_fallback_comes_from_the_system_and_is_another_font()
    {
        var fallback = FontFinder.FindFallback();
        Assert.NotNull(fallback);
        Assert.True(File.Exists(fallback));
        Assert.NotEqual(Path.GetFileName(ShippedFont), Path.GetFileName(fallback));
    }
}
