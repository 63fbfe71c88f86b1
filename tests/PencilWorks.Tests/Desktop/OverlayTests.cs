/*
 * Checks the overlay's geometry and its answers to presses without opening a window. Layout takes
 * a screen size and returns the rectangles of the visible banners and of the open panel; ButtonAt
 * and Press take a point and the same screen size, so a test can lay out, pick the centre of a
 * rectangle and press there. Coordinates start at the bottom left, so a larger Y is higher up.
 */
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Tests.Desktop;

public sealed class OverlayTests
{
    private static readonly Vector2 Screen = new(1200, 800);

    /// <summary>
    /// The expected corners follow from the 1200 by 800 screen. A centred banner 320 wide starts at
    /// (1200 - 320) / 2 = 440, one at the right at 1200 - 320 = 880, and one 50 high at the top at
    /// 800 - 50 = 750. A width of 0 means the whole width, and 2000 is cut to 1200 before it is
    /// placed, so X is 0 and not negative.
    /// </summary>
    [Theory]
    // position, size -> rectangle (origin bottom left)
    [InlineData(OverlayPosition.Top, 320, 50, 440, 750, 320, 50)]
    [InlineData(OverlayPosition.Bottom, 320, 50, 440, 0, 320, 50)]
    [InlineData(OverlayPosition.TopLeft, 320, 50, 0, 750, 320, 50)]
    [InlineData(OverlayPosition.TopRight, 320, 50, 880, 750, 320, 50)]
    [InlineData(OverlayPosition.BottomLeft, 300, 250, 0, 0, 300, 250)]
    [InlineData(OverlayPosition.BottomRight, 300, 250, 900, 0, 300, 250)]
    [InlineData(OverlayPosition.Center, 300, 250, 450, 275, 300, 250)]
    [InlineData(OverlayPosition.Bottom, 0, 90, 0, 0, 1200, 90)]        // full width
    [InlineData(OverlayPosition.Top, 2000, 50, 0, 750, 1200, 50)]      // wider than the window: clipped to it
    public void Banners_sit_at_their_place(OverlayPosition pos, float w, float h, float x, float y, float rw, float rh)
    {
        var o = new Overlay();
        o.Banners.Add(new OverlayBanner { Position = pos, SizePx = new Vector2(w, h) });
        var rect = Assert.Single(o.Layout(Screen).Banners).Rect;
        Assert.Equal(new ScreenRect(x, y, rw, rh), rect);
    }

    [Fact]
    public void Hidden_banners_are_not_laid_out_and_an_empty_overlay_says_so()
    {
        var o = new Overlay();
        Assert.True(o.IsEmpty);
        // A banner that is in the list but hidden leaves the overlay empty, so IsEmpty depends on
        // visibility and not on the list's count.
        var b = new OverlayBanner { Visible = false };
        o.Banners.Add(b);
        Assert.True(o.IsEmpty);
        Assert.Empty(o.Layout(Screen).Banners);
        b.Visible = true;
        Assert.False(o.IsEmpty);
    }

    /// <summary>
    /// Each button adds its own label to the pressed list, so a test can read which buttons fired
    /// and in what order.
    /// </summary>
    private static OverlayPanel Panel(List<string> pressed, params (string Label, bool Visible)[] buttons) =>
        new("Title", "Body", buttons.Select(b => new OverlayButton(b.Label, Rgba.White, () => pressed.Add(b.Label), b.Visible)).ToList());

    [Theory]
    [InlineData(1200, 800)]
    [InlineData(800, 1200)]
    [InlineData(480, 320)]
    [InlineData(2560, 1440)]
    public void The_panel_stays_inside_the_window_with_its_parts_inside_the_panel(int w, int h)
    {
        var o = new Overlay();
        o.Show(Panel(new List<string>(), ("Yes", true), ("No", true)));
        var screen = new Vector2(w, h);
        var l = o.Layout(screen);
        var p = l.PanelRect;
        Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.W <= w && p.Y + p.H <= h, $"panel {p} in {w}×{h}");
        Assert.Equal(w / 2f, p.Center.X, 1);
        Assert.Equal(h / 2f, p.Center.Y, 1);
        // The slack of 0.01 takes up float rounding where a part touches the panel's edge.
        foreach (var r in new[] { l.TitleRect, l.BodyRect, l.Buttons[0].Rect, l.Buttons[1].Rect })
            Assert.True(r.X >= p.X && r.Y >= p.Y && r.X + r.W <= p.X + p.W + 0.01f && r.Y + r.H <= p.Y + p.H + 0.01f, $"{r} in {p}");
        // buttons side by side, not overlapping, the title above the body above the buttons
        Assert.True(l.Buttons[0].Rect.X + l.Buttons[0].Rect.W < l.Buttons[1].Rect.X);
        // Y grows upwards, so the title is above the body when its lower edge is not below the
        // body's upper edge, Y + H.
        Assert.True(l.TitleRect.Y >= l.BodyRect.Y + l.BodyRect.H - 0.01f);
        Assert.True(l.BodyRect.Y >= l.Buttons[0].Rect.Y + l.Buttons[0].Rect.H);
    }

    [Fact]
    public void Buttons_are_pressed_by_screen_position_without_a_window()
    {
        var pressed = new List<string>();
        var o = new Overlay();
        o.Show(Panel(pressed, ("Yes", true), ("Later", false), ("No", true)));
        var l = o.Layout(Screen);
        Assert.Equal(new[] { "Yes", "No" }, l.Buttons.Select(b => b.Button.Label));
        // The layout leaves hidden buttons out, so index 1 is No although it was given third.
        var no = l.Buttons[1].Rect.Center;
        Assert.Equal("No", o.ButtonAt(no, Screen)?.Label);
        Assert.True(o.Press(no, Screen));
        Assert.Equal(new[] { "No" }, pressed);
        // the backdrop takes the press (the game must not hear it) but presses nothing
        Assert.True(o.Press(new Vector2(3, 3), Screen));
        Assert.Null(o.ButtonAt(new Vector2(3, 3), Screen));
        Assert.Equal(new[] { "No" }, pressed);
    }

    [Fact]
    public void A_single_visible_button_is_centred_and_closing_the_panel_frees_the_input()
    {
        var o = new Overlay();
        o.Show(Panel(new List<string>(), ("Hidden", false), ("Close", true)));
        Assert.True(o.BlocksInput);
        var b = Assert.Single(o.Layout(Screen).Buttons);
        // The middle is 1200 / 2 = 600: the hidden button must not keep a place in the row, or
        // Close would be pushed aside.
        Assert.Equal(600, b.Rect.Center.X, 1);
        o.Close();
        Assert.False(o.BlocksInput);
        // The point was taken while the panel was open; after Close the same point has to find no
        // button and Press has to return false, which leaves the press to the game.
        Assert.Null(o.ButtonAt(b.Rect.Center, Screen));
        Assert.False(o.Press(b.Rect.Center, Screen));
    }

    [Fact]
    public void Every_engine_has_its_own_overlay()
    {
        var a = new Engine();
        var b = new Engine();
        a.Overlay.Banners.Add(new OverlayBanner());
        Assert.Empty(b.Overlay.Banners);
    }

    [Theory]
    [InlineData(false)] // the buttons in a list (a keypad)
    [InlineData(true)]  // the buttons in an array (a full-screen ad's Close)
    public void Laying_out_banners_and_a_panel_every_frame_allocates_nothing(bool array)
    {
        var o = new Overlay();
        o.Banners.Add(new OverlayBanner());
        o.Banners.Add(new OverlayBanner { Position = OverlayPosition.Top, Visible = false });
        // Panel builds a List and ToArray gives the other kind. Walking either through an
        // interface can allocate an enumerator, so both are measured.
        var buttons = Panel(new List<string>(), ("One", true), ("Two", false), ("Three", true)).Buttons;
        o.Show(new OverlayPanel("Title", "Body", array ? buttons.ToArray() : buttons) { ButtonColumns = 2 });
        // This first layout stays outside the measurement, so what is set up only once is not
        // counted; the hundred that follow must add no bytes on this thread.
        o.Layout(Screen);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) o.Layout(Screen);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, o.Layout(Screen).Buttons.Count);
    }
}
