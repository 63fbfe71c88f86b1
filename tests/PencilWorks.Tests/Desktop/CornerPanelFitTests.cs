using PencilWorks.Desktop;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Tests.Audio;
using SkiaSharp;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// The grown-ups' corner at every window shape, laid out as the overlay lays it out and its words
/// measured in the game's own font at the sizes the painter's shrink-to-fit rule gives them: each
/// button's label fits its button at a size still easy to read, the title fits its band, and the
/// hint fits its box before the rule runs out of steps.
/// </summary>
[Collection("Game")]
public class CornerPanelFitTests
{
    private static readonly Lazy<SKTypeface> Font = new(() =>
        SKTypeface.FromFile(Path.Combine(TestContent.ContentDirectory, FontFinder.ShippedFile)));

    private static float Measure(string text, float size)
    {
        using var font = new SKFont(Font.Value, size);
        // a little more than Skia says: the window's font adds spacing between the letters
        return font.MeasureText(text) * 1.05f;
    }

    public static TheoryData<int, int> Windows() => new()
    {
        { 1200, 800 }, { 1600, 1000 }, { 1920, 1080 }, { 2560, 1080 }, { 800, 800 }, { 600, 900 }, { 1024, 600 }, { 480, 320 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_text_of_the_corner_fits_at_a_readable_size(int width, int height)
    {
        var w = new ShellWorldLite();
        var corner = GrownUpsCorner.Show(w.Engine);
        // the longest labels a tap can give them
        var labels = corner.Panel.Buttons.Select(b => b.Label)
            .Concat(new[] { "Progress forgotten", "Sure? Tap again", "Asked next start", "Easier drops: off", "Effects: half" }).ToList();
        var layout = w.Engine.Overlay.Layout(new Vector2(width, height));
        var s = layout.Scale;
        var panel = layout.PanelRect;
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.W <= width && panel.Y + panel.H <= height, $"the panel {panel} leaves the window");

        var rects = layout.Buttons.Select(b => b.Rect).ToList();
        Assert.Equal(corner.Panel.Buttons.Count, rects.Count);
        for (var i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.X + r.W <= panel.X + panel.W && r.Y + r.H <= panel.Y + panel.H, $"button {i} {r} outside the panel {panel}");
            Assert.True(r.Y >= layout.BodyRect.Y - 1e-3f || r.Y + r.H <= layout.BodyRect.Y + 1e-3f, $"button {i} runs into the hint");
            for (var j = 0; j < i; j++)
            {
                var o = rects[j];
                Assert.False(r.X < o.X + o.W && o.X < r.X + r.W && r.Y < o.Y + o.H && o.Y < r.Y + r.H, $"buttons {j} and {i} overlap");
            }
        }

        // the buttons' one type size: 40 × scale, shrunk to the widest label (as the painter does)
        var size = 40 * s;
        var room = rects[0].W - 2 * 16 * s;
        foreach (var label in labels)
        {
            var wide = Measure(label, size);
            if (wide > room) size *= room / wide;
        }
        // a third of the button's height at least (about 19 px in the usual window), and inside it
        Assert.True(size >= 0.3f * rects[0].H, $"labels shrunk to {size:0.0} px in buttons {rects[0].H:0.0} px tall");
        Assert.True(size * FontBook.LineSpacing <= rects[0].H, $"labels of {size:0.0} px in buttons {rects[0].H:0.0} px tall");

        Assert.True(Measure(GrownUpsCorner.Title, 56 * s) <= layout.TitleRect.W, "the title runs over its band");

        // the hint: 36 × scale, made smaller in steps of 0.9 (at most 8) until its lines fit
        var body = layout.BodyRect;
        var bodySize = 36 * s;
        int Lines(float at) => TextLayout.Wrap(GrownUpsCorner.Hint, body.W, t => Measure(t, at)).Count;
        for (var i = 0; i < 8 && Lines(bodySize) * bodySize * FontBook.LineSpacing > body.H; i++) bodySize *= 0.9f;
        Assert.True(Lines(bodySize) * bodySize * FontBook.LineSpacing <= body.H, $"the hint needs {Lines(bodySize)} lines at {bodySize:0.0} px in {body.H:0.0} px");
    }

    /// <summary>An engine with the shipped menu's store and overlay; nothing runs.</summary>
    private sealed class ShellWorldLite
    {
        public Engine Engine { get; } = new(new EngineOptions());
    }
}
