/*
 * Tests the small helpers around the desktop host, mostly without opening a window: collecting
 * picture names from a scene, wrapping text, choosing and preparing a font, converting and
 * streaming audio samples, and naming and arranging tour screenshots. The test classes share no
 * state. Several replace the outside world with a simple function, such as a fixed character width
 * or a made-up fontconfig answer, so the expected values can be worked out by hand.
 */
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

/// <summary>A behaviour that names a picture it swaps in later.</summary>
public sealed class SwapsArt : Behaviour
{
    /// <summary>
    /// The collector finds this value through its attribute; NotArt holds a similar string without
    /// one and must stay out of the result.
    /// </summary>
    [ArtName] public string Later = "fx/later";
    public string NotArt = "not/art";
}

public sealed class ArtCollectorTests
{
    [Fact]
    public void Every_picture_a_scene_may_show_is_found_shown_or_not()
    {
        var s = new Scene("Arts");
        var a = s.Add(TestArt.Sprite("A", "wood/saw", 0, 0));
        a.Get<Sprite>()!.Frames.Add("wood/saw-open");
        var hidden = s.Add(TestArt.Sprite("Hidden", "ui/next", 0, 0));
        // The node is switched off, and the particle effect sits on a child of it, so the
        // collector has to walk through inactive branches.
        hidden.SetActive(false);
        var fx = new Node("Fx");
        fx.Add(new ParticleEffect { Art = { "fx/star", "fx/confetti" } });
        hidden.AddChild(fx);
        var anim = new Node("Anim");
        // The second key has no Art and must add no name, not an empty one.
        anim.Add(new NodeAnimation
        {
            Tracks = { new AnimTrack { Property = AnimProperty.Picture, Keys = { new AnimKey { Art = "demo/blink" }, new AnimKey { T = 1 } } } },
        });
        anim.Add(new SwapsArt());
        s.Add(anim);
        var flip = new Node("Flip");
        flip.Add(new SpriteAnimation { Frames = { "wood/chip1", "wood/chip2" } });
        s.Add(flip);

        // Sorting removes any dependence on the order of collection; the exact comparison then
        // catches missing, extra and repeated names.
        var names = ArtCollector.Collect(s).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "demo/blink", "fx/confetti", "fx/later", "fx/star", "ui/next", "wood/chip1", "wood/chip2", "wood/saw", "wood/saw-open" }, names);
    }
}

public sealed class TextLayoutTests
{
    // ten pixels a character
    private static float Measure(string s) => s.Length * 10;

    /// <summary>
    /// "Well done" is 9 characters, 90 wide, so it fits in 90 and breaks at 89. A width of 0 turns
    /// wrapping off, though line breaks in the text still count. A word wider than the limit stays
    /// whole on its own line, runs of spaces shrink to one, and empty lines are kept.
    /// </summary>
    [Theory]
    [InlineData("Well done", 0, new[] { "Well done" })]
    [InlineData("Well done", 90, new[] { "Well done" })]
    [InlineData("Well done", 89, new[] { "Well", "done" })]
    [InlineData("put the saw on the tree", 110, new[] { "put the saw", "on the tree" })]
    [InlineData("a marvellously long word", 50, new[] { "a", "marvellously", "long", "word" })]
    [InlineData("two\nlines", 0, new[] { "two", "lines" })]
    [InlineData("one  two   three", 80, new[] { "one two", "three" })]
    [InlineData("", 100, new[] { "" })]
    [InlineData("top\n\nbottom", 100, new[] { "top", "", "bottom" })]
    public void Lines_break_at_spaces_to_fit_the_width(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(text, width, Measure));
    }

    [Fact]
    public void No_line_is_wider_than_the_width_unless_it_is_one_word()
    {
        var text = "the saw cuts the tree and the logs roll down the hill to the river where the boat waits";
        // 60 is narrower than some pairs of words here and 333 holds many, so both tight and loose
        // wrapping are covered.
        foreach (var width in new[] { 60f, 95f, 150f, 333f })
            foreach (var line in TextLayout.Wrap(text, width, Measure))
                Assert.True(Measure(line) <= width || !line.Contains(' '), $"\"{line}\" at {width}");
    }
}

public sealed class FontFinderTests
{
    /// <summary>
    /// A file counts as present only under /f/. In the last row Nunito is answered with its own
    /// name but a missing file, so the search goes on to DejaVu Sans, whose answer lists two family
    /// names. Liberation Sans gives null although its file exists, because it is only a substitute
    /// for the families asked for.
    /// </summary>
    [Theory]
    // what fontconfig answers for each pattern -> the file chosen
    [InlineData("Nunito|/f/nunito.ttf", "Nunito|/f/nunito.ttf", "/f/nunito.ttf")]
    [InlineData("DejaVu Sans|/f/dv.ttf", "Comfortaa|/f/comfortaa.ttf", "/f/comfortaa.ttf")]
    [InlineData("DejaVu Sans|/f/dv.ttf", "DejaVu Sans|/f/dv.ttf", "/f/dv.ttf")]
    [InlineData("Liberation Sans|/f/lib.ttf", "Liberation Sans|/f/lib.ttf", null)]
    [InlineData("Nunito|/missing.ttf", "DejaVu Sans,DejaVu Sans Bold|/f/dv.ttf", "/f/dv.ttf")]
    public void A_family_is_taken_only_when_it_is_really_installed(string fallback, string best, string? chosen)
    {
        // "best" answers for its own family's pattern; every other pattern gets the fallback, as fc-match does
        var (bestFamily, bestFile) = Split(best);
        // The first family name before a comma decides which patterns the best answer serves; the
        // colon stops a longer family name from matching.
        var (fbFamily, fbFile) = Split(fallback);
        (string, string)? Match(string pattern) =>
            pattern.StartsWith(bestFamily.Split(',')[0] + ":", StringComparison.Ordinal) ? (bestFamily, bestFile) : (fbFamily, fbFile);
        Assert.Equal(chosen, FontFinder.Choose(Match, f => f.StartsWith("/f/", StringComparison.Ordinal)));
    }

    private static (string, string) Split(string s)
    {
        // Each test string must contain a bar; without one the index is -1 and the slice throws.
        var i = s.IndexOf('|');
        return (s[..i], s[(i + 1)..]);
    }

    /// <summary>
    /// Padding is 8 rows: 1208 + 8 = 1216 is already 19 * 64, while 1209 + 8 = 1217 moves up to
    /// 1280. Zero still keeps one step of 64, and in the 32-row atlas the result is capped at 32.
    /// </summary>
    [Theory]
    [InlineData(1192f, 2048, 1216)] // the glyphs and their padding, to the next multiple of 64
    [InlineData(1208f, 2048, 1216)]
    [InlineData(1209f, 2048, 1280)]
    [InlineData(2040f, 2048, 2048)] // never beyond the atlas
    [InlineData(0f, 2048, 64)]
    [InlineData(10f, 32, 32)]
    public void The_font_atlas_keeps_the_rows_its_glyphs_and_their_padding_need(float glyphsEnd, int atlasHeight, int kept)
    {
        Assert.Equal(kept, PreparedFont.UsedHeight(glyphsEnd, atlasHeight));
    }

    [FactNeeding(Needs.Fontconfig)]
    public void The_prepared_font_atlas_is_cut_below_its_glyphs_and_holds_every_one_of_them()
    {
        var font = PreparedFont.FindAndPrepare();
        Assert.NotNull(font.File);
        var (w, h, end) = font.AtlasExtent();
        // The 8 is the same padding that UsedHeight adds, so glyphs may not reach into the last 8
        // rows.
        Assert.True(end > 0 && end + 8 <= h, $"glyphs reach {end} in an atlas {h} tall");
        Assert.True(h < w, $"the atlas is {w}x{h}: its empty rows were kept");
    }

    [FactNeeding(Needs.Fontconfig)]
    public void On_this_machine_a_font_file_is_found_when_fontconfig_is_there()
    {
        var file = FontFinder.Find();
        Assert.NotNull(file);
        Assert.True(File.Exists(file));
    }
}

public sealed class AudioSamplesTests
{
    /// <summary>
    /// Full scale is 32767 in both directions, so -1 gives -32767 and not -32768. Half scale is
    /// 16383.5, which rounds to 16384; NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(1.7f, 32767)]     // clipped, not wrapped round
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Float_samples_become_16_bit_and_clip_at_full_scale(float v, short expected)
    {
        var o = new short[1];
        AudioSamples.ToPcm16(new[] { v }, o);
        Assert.Equal(expected, o[0]);
    }

    [Theory]
    [InlineData(7, 3)]
    [InlineData(7, 7)]
    [InlineData(5, 16)]
    [InlineData(1, 4)]
    public void A_loop_fed_in_chunks_repeats_without_a_gap(int clipLength, int chunk)
    {
        // Samples are numbered from 1, so each value tells its place in the clip and a zero could
        // only be a gap.
        var clip = Enumerable.Range(1, clipLength).Select(i => (short)i).ToArray();
        var heard = new List<short>();
        var pos = 0;
        var buf = new short[chunk];
        for (var i = 0; i < 10; i++)
        {
            // The returned position must be passed to the next call. With a clip of 5 and a chunk
            // of 16 one call goes round the loop three times, and the next starts at clip[16 % 5],
            // the value 2.
            pos = AudioSamples.Fill(clip, pos, loop: true, buf);
            heard.AddRange(buf);
        }
        for (var i = 0; i < heard.Count; i++) Assert.Equal(clip[i % clipLength], heard[i]);
    }

    [Fact]
    public void A_one_shot_stream_ends_in_silence_and_says_it_has_ended()
    {
        var clip = new short[] { 5, 6, 7, 8, 9 };
        var buf = new short[4];
        var pos = AudioSamples.Fill(clip, 0, loop: false, buf);
        Assert.Equal(new short[] { 5, 6, 7, 8 }, buf);
        pos = AudioSamples.Fill(clip, pos, loop: false, buf);
        Assert.Equal(new short[] { 9, 0, 0, 0 }, buf);
        // The position stops at the clip's length, 5, and does not count the three padded samples;
        // that is how a caller knows the stream has ended.
        Assert.Equal(clip.Length, pos);
        // Filling again from the end must overwrite the buffer, or the 9 of the previous chunk
        // would be heard again.
        pos = AudioSamples.Fill(clip, pos, loop: false, buf);
        Assert.Equal(new short[4], buf);
    }

    [Fact]
    public void Without_a_device_the_backend_is_silent_and_answers_like_the_recording_one()
    {
        using var b = new RaylibAudioBackend(openDevice: false);
        Assert.True(b.Silent);
        var clip = new Platform.Audio.AudioClip("pop", 44100, new float[100]);
        b.Prepare(clip);
        // Playing still hands out a voice that is not 0, so game code need not treat a silent
        // backend differently.
        Assert.NotEqual(0, b.Play(clip, 1, loop: false));
        b.Muted = true;
        Assert.True(b.Muted);
        b.Update();
    }

    [Fact]
    public void A_device_opened_later_is_left_alone_until_the_first_clip_and_keeps_a_mute_given_before()
    {
        using var b = new RaylibAudioBackend(openDevice: false, openLater: true);
        // the frame's bookkeeping and a mute before anything has played do not open it
        b.Muted = true;
        b.Update();
        // Voice 1 has not been handed out yet, so asking about it and stopping it must both be
        // harmless.
        Assert.False(b.IsPlaying(1));
        b.Stop(1);
        var clip = new Platform.Audio.AudioClip("pop", 44100, new float[4410]);
        b.Prepare(clip);
        // Looping keeps the voice alive for the check below, since 4410 samples at 44100 a second
        // last only a tenth of a second.
        var voice = b.Play(clip, 1, loop: true);
        Assert.NotEqual(0, voice);
        Assert.True(b.Silent);
        Assert.True(b.Muted);
        Assert.True(b.IsPlaying(voice));
    }
}

public class TourNamingTests
{
    /// <summary>
    /// The index is padded to two digits so that names sort in tour order. Spaces and slashes
    /// become underscores, as a slash would otherwise point into another folder, and a null moment
    /// adds no suffix.
    /// </summary>
    [Theory]
    [InlineData(1, "1MainMenu", null, "01-1MainMenu.png")]
    [InlineData(2, "2TreeCutting", ScreenshotTour.FirstTask, "02-2TreeCutting-first-task.png")]
    [InlineData(3, "3TreeLoading", ScreenshotTour.UnderWay, "03-3TreeLoading-under-way.png")]
    [InlineData(14, "14 Pencil/Assemble", ScreenshotTour.Complete, "14-14_Pencil_Assemble-complete.png")]
    public void Tour_pictures_are_named_by_index_scene_and_moment(int index, string scene, string? moment, string expected) =>
        Assert.Equal(expected, DesktopHost.TourFileName(index, scene, moment));

    [Fact]
    public void The_contact_sheet_lays_its_pictures_out_in_rows_of_four_in_order()
    {
        // The window's 3:2 shape is kept, so a height of 240 goes with a width of 360.
        var h = ContactSheet.ThumbHeightFor(1200, 800);
        Assert.Equal(240, h);
        var cells = Enumerable.Range(0, 6).Select(i => ContactSheet.Cell(i, h)).ToList();
        Assert.Equal(cells[0].Top, cells[3].Top);
        // Cell 4 opens the second row and must clear the label strip below the first row's
        // pictures, not just the pictures.
        Assert.True(cells[4].Top > cells[3].Bottom + ContactSheet.LabelHeight);   // a new row under the labels
        Assert.Equal(cells[0].Left, cells[4].Left);
        for (var i = 1; i < 4; i++) Assert.True(cells[i].Left > cells[i - 1].Right);  // no two overlap
    }
}
