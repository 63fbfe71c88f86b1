/*
 * Checks how a SoundLibrary handles recipes that cannot become a clip, and how RecipeLoader reads
 * note names. Each test writes its YAML into a temporary folder, opens a library over it and asks
 * for clips, so a fault travels the same path as in use: file, loader, exception out of Get or
 * WarmUpAsync. The tests also hold the library to recovering: one bad recipe must not stop the
 * others, and a failure must not be remembered once the text is corrected.
 */
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Audio.Synth;

namespace PencilWorks.Tests.Audio;

/// <summary>Broken recipes are errors naming the file, the line where it is known, and the fault.</summary>
public class RecipeErrorTests
{
    /// <summary>
    /// A row holds the recipe text, a fragment the message must contain, and the line it must name.
    /// In the first row `osc: sqare` stands on the second line of the YAML, so 2 is expected. A
    /// null line leaves the line number unchecked.
    /// </summary>
    public static TheoryData<string, string, int?> Broken() => new()
    {
        { "layers:\n  - osc: sqare\n    freq: 400\n", "unknown oscillator `sqare`", 2 },
        { "layers:\n  - osc: sine\n    freq: [[0, 400]\n", "bad YAML", null },
        { "layers: [ { osc: sine, freq: 400, length: 0.1 } ]\nlouder: true\n", "unknown key `louder`", 2 },
        { "layers:\n  - { osc: sine, freq: 400, lenght: 0.2 }\n", "unknown key `lenght`", 2 },
        { "loop: true\nlayers:\n  - { osc: sine, freq: 400 }\n", "a loop needs a `duration`", null },
        { "layers:\n  - { osc: sine, length: 0.2 }\n", "needs `freq`", 2 },
        { "layers:\n  - { osc: sine, notes: \"C5 H5\" }\n", "`H5` is not a note", 2 },
        { "layers:\n  - { osc: saw, freq: 300, length: 0.3, filters: [{ type: formant, vowels: [[0, q]] }] }\n", "unknown vowel `q`", 2 },
        { "layers:\n  - { osc: noise, length: 0.3, filters: [{ type: notch, freq: 300 }] }\n", "unknown filter `notch`", 2 },
        { "layers:\n  - { osc: sine, freq: 400, length: -1 }\n", "`length` must be above 0", 2 },
        { "layers:\n  - { osc: sine, freq: 400, length: 100000 }\n", "`length` must be at most 60 s", 2 },
        { "duration: 3600\nlayers:\n  - { osc: sine, freq: 400, length: 1 }\n", "`duration` must be at most 60 s", 1 },
        { "layers:\n  - { osc: sine, freq: 1e308, length: 0.2 }\n", "a frequency must be above 0 and at most 100000 Hz", 2 },
        { "layers:\n  - { osc: sine, freq: [[0, 400], [0.1, 1e9]], length: 0.2 }\n", "at most 100000 Hz", 2 },
        { "layers:\n  - { osc: sine, freq: 400, length: 0.2, env: { sustain: 2 } }\n", "`sustain` must be within 0..1", 2 },
        { "layers:\n  - { osc: sine, freq: 400 }\n", "needs a `length`", 2 },
        { "layers:\n  - { osc: sine, freq: 400, length: 0.2, gain: 0 }\n", "makes no sound", null },
        { "layers: []\n", "no `layers`", null },
        { "layers:\n  - { osc: sine, freq: 12000, length: 0.3 }\n", "above 8 kHz", null },
        { "- just a list\n", "a mapping", null },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_error_names_the_file_and_the_fault(string yaml, string fault, int? line)
    {
        // The name given here becomes the file name, which is why the message is searched for
        // broken.yaml.
        using var folder = new TestContent.Folder(("broken", yaml));
        var library = folder.Library();
        var e = Assert.Throws<SoundRecipeException>(() => library.Get("broken"));
        Assert.Contains("broken.yaml", e.Message);
        Assert.Contains(fault, e.Message);
        if (line != null) Assert.Contains($"line {line}:", e.Message);
    }

    [Fact]
    public async Task A_broken_recipe_fails_the_warm_up_and_spares_the_others()
    {
        // the broken ones sort first, so they fail before the good ones are reached
        var recipes = new List<(string, string)> { ("a-bad", "layers:\n  - { osc: kazoo }\n"), ("b-bad", "layers: [\n") };
        for (var i = 0; i < 6; i++) recipes.Add(($"good{i}", "layers:\n  - { osc: sine, freq: 400, length: 0.1 }\n"));
        using var folder = new TestContent.Folder(recipes.ToArray());
        var library = folder.Library();
        // Both failures must arrive together in one AggregateException, after the good recipes
        // were made too; a warm-up that stopped at the first fault would fail the checks below.
        var e = await Assert.ThrowsAsync<AggregateException>(() => library.WarmUpAsync());
        // Sorted by text, so the checks do not depend on which recipe failed first.
        var messages = e.InnerExceptions.Select(x => x.Message).Order().ToArray();
        Assert.Equal(2, messages.Length);
        Assert.Contains("a-bad.yaml", messages[0]);
        Assert.Contains("b-bad.yaml", messages[1]);
        for (var i = 0; i < 6; i++) Assert.True(library.IsReady($"good{i}"));
        Assert.False(library.IsReady("a-bad"));
    }

    [Fact]
    public void A_corrected_recipe_is_read_again()
    {
        using var folder = new TestContent.Folder(("fixme", "layers:\n  - { osc: kazoo }\n"));
        var library = folder.Library();
        Assert.Throws<SoundRecipeException>(() => library.Get("fixme"));
        // The same library instance is asked again after the file changes, so a remembered failure
        // would show up here.
        folder.Write("fixme", "layers:\n  - { osc: sine, freq: 400, length: 0.1 }\n");
        Assert.True(library.Get("fixme").Samples.Length > 0);
    }

    [Fact]
    public void An_unknown_name_is_not_found()
    {
        using var folder = new TestContent.Folder();
        var library = folder.Library();
        Assert.False(library.Exists("touch"));
        Assert.Empty(library.Names);
        var e = Assert.Throws<KeyNotFoundException>(() => library.Get("touch"));
        Assert.Contains("touch", e.Message);
    }

    /// <summary>
    /// Equal temperament from A4 = 440 Hz: C4 lies nine semitones lower, 440 * 2^(-9/12) =
    /// 261.6256. C#4 and Db4 are two spellings of one pitch. Values are compared after rounding to
    /// three decimals.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("C#4", 277.1826)]
    [InlineData("Db4", 277.1826)]
    [InlineData("B3", 246.9417)]
    [InlineData("G2", 97.9989)]
    public void Note_names_have_their_frequencies(string note, double hz) =>
        Assert.Equal(hz, RecipeLoader.NoteFrequency(note)!.Value, 3);

    /// <summary>
    /// Unreadable text gives null, not an exception. The rows cover a letter outside A to G, a
    /// missing octave with and without a sharp, a two-digit octave, and a lower-case letter with a
    /// negative octave.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A#")]
    [InlineData("C10")]
    [InlineData("c-1")]
    public void Texts_that_are_not_note_names_have_no_frequency(string text) => Assert.Null(RecipeLoader.NoteFrequency(text));
}
