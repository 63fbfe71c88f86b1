/*
 * Compares two routes to fontconfig: FontconfigMatch, which calls the library, and
 * FontFinder.FcMatch, which runs the program. They must agree pattern by pattern, and also on the
 * font file finally chosen.
 */
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

/// <summary>fontconfig asked in the game's own process answers as the fc-match program does.</summary>
public sealed class FontconfigMatchTests
{
    [TheoryNeeding(Needs.Fontconfig)]
    [InlineData("Nunito:bold")]
    [InlineData("Comfortaa:bold")]
    [InlineData("Quicksand:bold")]
    [InlineData("DejaVu Sans:bold")]
    [InlineData("monospace")]
    [InlineData("No Such Family Anywhere:bold")]
    public void The_library_answers_a_pattern_with_the_families_and_the_file_fc_match_gives(string pattern)
    {
        Assert.True(FontconfigMatch.Available, "fc-match is installed but its library cannot be loaded");
        var program = FontFinder.FcMatch(pattern);
        // Checked first because two null answers would compare as equal below.
        Assert.NotNull(program);

        var library = FontconfigMatch.Match(pattern);

        Assert.Equal(program, library);
    }

    [FactNeeding(Needs.Fontconfig)]
    public void The_font_found_through_the_library_is_the_one_the_program_finds()
    {
        // Choose is driven by the program's answers here, while Find makes its own choice.
        Assert.Equal(FontFinder.Choose(FontFinder.FcMatch, File.Exists), FontFinder.Find());
    }
}
