/*
 * Feeds made-up polls of the mouse and touch points through a PointerTranslator into an Engine,
 * one engine frame per poll, and checks what the game's input state and the overlay made of them.
 * Run holds the engine and translator for a whole gesture and tallies presses, releases and
 * touches after each frame. The theory takes its gestures and expected totals from a table, while
 * the facts write their own polls and put panels or banners on the overlay first. Each test builds
 * its own Run, so no pointer state carries over.
 */
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// The window's pointer as the engine hears it: the translator turns each poll into input events, and
/// the engine's frame decides, as for every source, what the overlay takes and what the game hears.
/// </summary>
public sealed class PointerTranslatorTests
{
    /// <summary>
    /// Tests also pass this size to Overlay.Layout, so the button centre they aim at is worked out
    /// for the same screen as the engine's input.
    /// </summary>
    private static readonly Vector2 Screen = new(1200, 800);

    /// <summary>One poll of the window: the mouse and the touch points it reported.</summary>
    public sealed record Poll(Vector2 Mouse, bool Pressed, bool Down, bool Released, params (int Id, Vector2 Pos)[] Touches);

    /// <summary>
    /// The translator has to live across polls: a finger's lift is reported only by its absence
    /// from a later poll.
    /// </summary>
    private sealed class Run
    {
        public readonly Engine Engine = new();
        public readonly PointerTranslator Translator = new();
        public int Presses, Releases, TouchBegins, TouchEnds;

        public Run() => Engine.Input.ScreenSize = Screen;

        public InputState Input => Engine.Input;
        public Overlay Overlay => Engine.Overlay;

        /// <summary>
        /// The whole poll goes to the translator before Deliver, and Deliver comes before
        /// Engine.Frame, so the frame sees the mouse and fingers of one poll together.
        /// </summary>
        public void Frame(Poll p)
        {
            Translator.Mouse(p.Mouse, p.Pressed, p.Down, p.Released);
            foreach (var (id, pos) in p.Touches) Translator.Touch(id, pos);
            Translator.Deliver(Input);
            Engine.Frame(1 / 60f);
            // Read after the frame, when the overlay has had its share: a press that a panel or a
            // pressable banner takes is not counted here.
            if (Input.MousePressedThisFrame) Presses++;
            if (Input.MouseReleasedThisFrame) Releases++;
            foreach (var t in Input.Touches)
            {
                if (t.Phase == TouchPhase.Began) TouchBegins++;
                // A cancelled touch counts as ended, so begins and ends balance even when
                // something cuts the touch short.
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) TouchEnds++;
            }
        }
    }

    /// <summary>
    /// A and B are about 11 pixels apart, a small slide of one pointer; Far is over 600 pixels from
    /// both, so it stands for a separate one.
    /// </summary>
    private static readonly Vector2 A = new(300, 400), B = new(310, 395), Far = new(900, 200);

    /// <summary>
    /// In the late-press row, touch 0 begins at A while the mouse is still at Far, so the mouse
    /// press at A one poll later must add nothing: 0, 1, 0. In the two-finger row, touch 0 lies
    /// under the pressed mouse and counts as the mouse, and only touch 1 counts as a touch: 1, 1,
    /// 1.
    /// </summary>
    public static TheoryData<string, Poll[], int, int, int> Gestures() => new()
    {
        // name, polls, mouse presses, touch begins, mouse releases
        { "mouse click", new[] { new Poll(A, true, true, false), new Poll(B, false, true, false), new Poll(B, false, false, true) }, 1, 0, 1 },
        { "click and release in one poll", new[] { new Poll(A, true, false, true) }, 1, 0, 1 },
        {
            "the mouse reported as touch point 0 as well",
            new[] { new Poll(A, true, true, false, (0, A)), new Poll(B, false, true, false, (0, B)), new Poll(B, false, false, true) }, 1, 0, 1
        },
        {
            "a finger whose emulated mouse press comes a poll later",
            new[] { new Poll(Far, false, false, false, (0, A)), new Poll(A, true, true, false, (0, A)), new Poll(A, false, false, true) }, 0, 1, 0
        },
        {
            "two fingers: the first seen as the mouse, the second only as a touch",
            new[] { new Poll(A, true, true, false, (0, A), (1, Far)), new Poll(A, false, true, false, (0, A), (1, Far)), new Poll(A, false, false, true) }, 1, 1, 1
        },
        { "touch only (no emulated mouse)", new[] { new Poll(Far, false, false, false, (3, A)), new Poll(Far, false, false, false, (3, B)), new Poll(Far, false, false, false) }, 0, 1, 0 },
    };

    /// <summary>
    /// The name serves only to tell the rows apart in a failure message.
    /// </summary>
    [Theory, MemberData(nameof(Gestures))]
    public void Each_gesture_reaches_the_game_once(string name, Poll[] polls, int presses, int touchBegins, int releases)
    {
        var run = new Run();
        foreach (var p in polls) run.Frame(p);
        Assert.True(presses == run.Presses, $"{name}: {run.Presses} mouse presses");
        Assert.True(touchBegins == run.TouchBegins, $"{name}: {run.TouchBegins} touches began");
        Assert.True(releases == run.Releases, $"{name}: {run.Releases} mouse releases");
        Assert.False(run.Input.MouseHeld);
        // and a touch that began also ended
        if (touchBegins > 0) Assert.Equal(touchBegins, run.TouchEnds);
    }

    /// <summary>
    /// The finger's id is 2 but it is read with GetTouch(0): the argument is a place in the list of
    /// touches, not an id.
    /// </summary>
    [Fact]
    public void A_touch_moves_then_ends_where_it_was_last_seen()
    {
        var run = new Run();
        run.Frame(new Poll(Far, false, false, false, (2, A)));
        run.Frame(new Poll(Far, false, false, false, (2, B)));
        Assert.Equal(TouchPhase.Moved, run.Input.GetTouch(0).Phase);
        // This poll has no touch and so no position; the end must carry B, remembered from the
        // poll before.
        run.Frame(new Poll(Far, false, false, false));
        Assert.Equal(TouchPhase.Ended, run.Input.GetTouch(0).Phase);
        Assert.Equal(B, run.Input.GetTouch(0).Position);
    }

    /// <summary>
    /// Yes comes first, so it is Buttons[0] in the layout. Neither button closes the panel here, so
    /// it stays up after a press.
    /// </summary>
    private static OverlayPanel Panel(Action yes, Action no) =>
        new("Grown-ups only", "", new[] { new OverlayButton("Yes", new Rgba(0.24f, 0.75f, 0.36f), yes), new OverlayButton("No", new Rgba(0.95f, 0.34f, 0.34f), no) });

    [Fact]
    public void With_a_panel_up_a_click_on_its_button_presses_it_and_the_game_hears_nothing()
    {
        var run = new Run();
        var yes = 0;
        var no = 0;
        run.Overlay.Show(Panel(() => yes++, () => no++));
        var yesAt = run.Overlay.Layout(Screen).Buttons[0].Rect.Center;
        run.Frame(new Poll(yesAt, true, true, false));
        run.Frame(new Poll(yesAt, false, false, true));
        Assert.Equal((1, 0), (yes, no));
        Assert.Equal(0, run.Presses);

        // a press on the backdrop does nothing at all
        run.Frame(new Poll(new Vector2(5, 5), true, false, true, (4, new Vector2(20, 20))));
        // The totals run on from the click above: yes is still 1 from then, and neither the mouse
        // nor finger 4 added anything.
        Assert.Equal((1, 0, 0, 0), (yes, no, run.Presses, run.TouchBegins));
    }

    [Fact]
    public void A_button_fires_only_when_released_over_it()
    {
        var run = new Run();
        var yes = 0;
        run.Overlay.Show(Panel(() => yes++, () => { }));
        var at = run.Overlay.Layout(Screen).Buttons[0].Rect.Center;
        run.Frame(new Poll(at, true, true, false));
        run.Frame(new Poll(Far, false, false, true)); // slid off before letting go
        Assert.Equal(0, yes);
    }

    /// <summary>
    /// The panel is shown between two frames while the mouse and finger 7 are both down. The next
    /// poll still reports both as down, yet the game must see the mouse let go and the touch
    /// cancelled.
    /// </summary>
    [Fact]
    public void A_panel_that_comes_up_during_a_drag_ends_the_drag_for_the_game()
    {
        var run = new Run();
        run.Frame(new Poll(A, true, true, false, (7, Far)));
        Assert.True(run.Input.MouseHeld);
        run.Overlay.Show(Panel(() => { }, () => { }));
        run.Frame(new Poll(B, false, true, false, (7, Far)));
        Assert.False(run.Input.MouseHeld);
        Assert.Equal(TouchPhase.Canceled, run.Input.GetTouch(0).Phase);
        // The real release comes only now; the total of one release shows that the drag is not
        // ended twice.
        run.Frame(new Poll(B, false, false, true));
        Assert.Equal(1, run.Presses);
        Assert.Equal(1, run.Releases);
    }

    /// <summary>
    /// The only difference in kind between the banners is OnPress. Each is 320 by 50, so x 100 and
    /// x 1100 lie within 320 of the left and right edges of the 1200 wide screen, and y 25 is half
    /// a banner up from the bottom.
    /// </summary>
    [Fact]
    public void A_pressable_banner_takes_its_taps_and_a_plain_one_lets_them_through()
    {
        var run = new Run();
        var taps = 0;
        var pressable = new OverlayBanner { Position = OverlayPosition.BottomLeft, SizePx = new Vector2(320, 50), OnPress = () => taps++ };
        var plain = new OverlayBanner { Position = OverlayPosition.BottomRight, SizePx = new Vector2(320, 50) };
        run.Overlay.Banners.Add(pressable);
        run.Overlay.Banners.Add(plain);
        run.Frame(new Poll(new Vector2(100, 25), true, false, true));
        Assert.Equal((1, 0), (taps, run.Presses));
        run.Frame(new Poll(new Vector2(1100, 25), true, false, true));
        Assert.Equal((1, 1), (taps, run.Presses));
    }
}
