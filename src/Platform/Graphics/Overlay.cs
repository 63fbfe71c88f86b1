using System.Numerics;

namespace PencilWorks.Platform.Graphics;

/// <summary>Where a banner sits in the window.</summary>
public enum OverlayPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>A rectangle in screen pixels, origin at the bottom left of the window (like the input's positions).</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>
/// A strip or box drawn over the game (an ad banner). It stands in the letterboxed picture and is sized
/// from it, as a phone sizes banners from its screen's density: <see cref="SizePx"/> is in pixels of a
/// picture <see cref="Overlay.ReferenceHeight"/> px tall, so a banner keeps its share of the picture in
/// any window. A size of 0 (or less) on an axis takes the picture's whole extent along it, so
/// <c>new Vector2(0, 50)</c> is a strip across the picture.
/// </summary>
public sealed class OverlayBanner
{
    public OverlayPosition Position { get; set; } = OverlayPosition.Bottom;

    /// <summary>Size in pixels of a picture <see cref="Overlay.ReferenceHeight"/> px tall.</summary>
    public Vector2 SizePx { get; set; } = new(320, 50);
    public string Label { get; set; } = "";
    public Rgba Color { get; set; } = new(1, 1, 1, 1);
    public bool Visible { get; set; } = true;

    /// <summary>Called when the banner is tapped; a banner without one lets the tap through to the game.</summary>
    public Action? OnPress { get; set; }
}

/// <summary>A button of a panel. Hidden buttons take no room and cannot be pressed.</summary>
public sealed record OverlayButton(string Label, Rgba Color, Action OnPress, bool Visible = true);

/// <summary>A dialog that covers the whole window and takes all input while it is up.</summary>
public sealed class OverlayPanel
{
    public OverlayPanel(string title, string body, IReadOnlyList<OverlayButton> buttons)
    {
        Title = title;
        Body = body;
        Buttons = buttons;
    }

    public string Title { get; set; }
    public string Body { get; set; }
    public IReadOnlyList<OverlayButton> Buttons { get; set; }

    /// <summary>The panel is the whole window (a full-screen ad) rather than a dialog box.</summary>
    public bool FullWindow { get; init; }

    /// <summary>The panel's colour; null for the paper of dialogs.</summary>
    public Rgba? Fill { get; init; }

    /// <summary>Buttons per row (a keypad); 0 puts them all in one row. A last, shorter row is centred.</summary>
    public int ButtonColumns { get; init; }

    /// <summary>
    /// Rows of buttons as wide as their columns allow (a panel of settings with words on its buttons),
    /// rather than the keypad's near-square keys; the rows then take most of the panel's height.
    /// </summary>
    public bool WideButtons { get; init; }

    /// <summary>
    /// A round close button in the panel's top right corner (the ✕ of a full-screen ad), besides the
    /// row of <see cref="Buttons"/>; null, or not visible, for none. It is laid out, pressed and drawn
    /// apart from the row.
    /// </summary>
    public OverlayButton? CornerClose { get; set; }

    /// <summary>The corner button's label.</summary>
    public const string CornerCloseLabel = "✕";
}

/// <summary>
/// Where everything of the overlay goes for one screen size. The same object is filled again by each
/// <see cref="Overlay.Layout"/> call; copy what you need to keep.
/// </summary>
public sealed class OverlayLayout
{
    internal readonly List<(OverlayBanner Banner, ScreenRect Rect)> BannerList = new();
    internal readonly List<(OverlayButton Button, ScreenRect Rect)> ButtonList = new();

    /// <summary>Visible banners with their rectangles, in the order they were added.</summary>
    public IReadOnlyList<(OverlayBanner Banner, ScreenRect Rect)> Banners => BannerList;

    /// <summary>The panel shown, if any.</summary>
    public OverlayPanel? Panel { get; internal set; }

    /// <summary>The dialog box of the panel.</summary>
    public ScreenRect PanelRect { get; internal set; }

    /// <summary>The title's band at the top of the dialog.</summary>
    public ScreenRect TitleRect { get; internal set; }

    /// <summary>The body text's box between the title and the buttons.</summary>
    public ScreenRect BodyRect { get; internal set; }

    /// <summary>The visible buttons of the panel, left to right.</summary>
    public IReadOnlyList<(OverlayButton Button, ScreenRect Rect)> Buttons => ButtonList;

    /// <summary>Scale of the dialog's contents (1 at an 800 px tall window), for fonts and borders.</summary>
    public float Scale { get; internal set; } = 1;
}

/// <summary>
/// A screen-space layer drawn above the game: banners at the window's edges and at most one panel
/// that covers the whole window. The layout is worked out here, so tests and the autoplay player can
/// press buttons without a window; hosts only draw the rectangles and feed the pointer.
/// </summary>
public sealed class Overlay
{
    private readonly List<OverlayBanner> _banners = new();
    private readonly OverlayLayout _layout = new();
    private OverlayButton? _held;
    private OverlayBanner? _heldBanner;

    /// <summary>Banners, drawn in this order (later ones on top).</summary>
    public IList<OverlayBanner> Banners => _banners;

    /// <summary>The dialog shown over everything; null when none is up.</summary>
    public OverlayPanel? Panel { get; private set; }

    /// <summary>While a panel is up the game hears no input.</summary>
    public bool BlocksInput => Panel != null;

    /// <summary>Set when anything at all is to be drawn.</summary>
    public bool IsEmpty
    {
        get
        {
            if (Panel != null) return false;
            foreach (var b in _banners) if (b.Visible) return false;
            return true;
        }
    }

    public void Show(OverlayPanel panel)
    {
        Panel = panel;
        _held = null;
    }

    public void Close()
    {
        Panel = null;
        _held = null;
    }

    // ================================================================ layout

    /// <summary>Largest dialog, in pixels at a scale of 1.</summary>
    public static readonly Vector2 PanelMaxSize = new(760, 520);

    /// <summary>The picture's height at which a banner is drawn at its own pixel size.</summary>
    public const float ReferenceHeight = 800;

    /// <summary>Width over height of the game's picture, which banners stand in (the cameras' 3:2).</summary>
    public float PictureAspect { get; set; } = 1.5f;

    /// <summary>The letterboxed picture in a window (origin bottom left), as the cameras letterbox it.</summary>
    public ScreenRect PictureIn(Vector2 screenSize)
    {
        var w = MathF.Max(1, screenSize.X);
        var h = MathF.Max(1, screenSize.Y);
        var aspect = PictureAspect > 0 ? PictureAspect : 1.5f;
        if (w / h > aspect) return new ScreenRect((w - h * aspect) / 2, 0, h * aspect, h);
        return new ScreenRect(0, (h - w / aspect) / 2, w, w / aspect);
    }

    public const float ButtonHeight = 96, ButtonWidth = 260, ButtonGap = 32, PanelPadding = 32, TitleHeight = 90;

    /// <summary>The corner close button's side and its distance from the panel's edges, at a scale of 1.</summary>
    public const float CornerSize = 84, CornerMargin = 20;

    /// <summary>Lays out the banners and the panel for a window of <paramref name="screenSize"/> pixels.</summary>
    public OverlayLayout Layout(Vector2 screenSize)
    {
        var w = MathF.Max(1, screenSize.X);
        var h = MathF.Max(1, screenSize.Y);
        var l = _layout;
        l.BannerList.Clear();
        l.ButtonList.Clear();
        var picture = PictureIn(new Vector2(w, h));
        foreach (var b in _banners)
            if (b.Visible) l.BannerList.Add((b, BannerRect(b, picture)));

        l.Panel = Panel;
        if (Panel == null)
        {
            l.PanelRect = l.TitleRect = l.BodyRect = default;
            return l;
        }

        // the dialog keeps its proportions and shrinks with small windows
        var scale = MathF.Min(h / 800f, w / 1000f);
        scale = Math.Clamp(scale, 0.4f, 2f);
        l.Scale = scale;
        var pw = Panel.FullWindow ? w : MathF.Min(PanelMaxSize.X * scale, w * 0.92f);
        var ph = Panel.FullWindow ? h : MathF.Min(PanelMaxSize.Y * scale, h * 0.92f);
        var panel = new ScreenRect((w - pw) / 2, (h - ph) / 2, pw, ph);
        l.PanelRect = panel;
        var pad = PanelPadding * scale;
        var titleH = TitleHeight * scale;
        l.TitleRect = new ScreenRect(panel.X + pad, panel.Y + ph - pad - titleH, pw - 2 * pad, titleH);

        // the rows are kept for buttons that are not shown yet (a full-screen ad's Close), so the words
        // stay where they are when those come
        var count = Panel.Buttons.Count;
        var columns = Panel.ButtonColumns > 0 ? Panel.ButtonColumns : Math.Max(1, count);
        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        var gap = ButtonGap * scale;
        var bh = ButtonHeight * scale;
        if (rows > 1)
        {
            gap *= 0.6f;
            bh = MathF.Min(bh, (ph - 2 * pad - titleH - pad - gap * (rows - 1)) * (Panel.WideButtons ? 0.8f : 0.62f) / rows);
        }
        var bottom = panel.Y + pad;
        if (rows > 0)
        {
            var avail = pw - 2 * pad;
            var bw = MathF.Min(ButtonWidth * scale, (avail - gap * (columns - 1)) / columns);
            if (rows > 1 && !Panel.WideButtons) bw = MathF.Min(bw, bh * 1.25f);
            var rowY = bottom + (rows - 1) * (bh + gap);
            for (var r = 0; r < rows; r++)
            {
                // the visible buttons of this row, centred
                var inRow = 0;
                for (var i = r * columns; i < Math.Min(count, (r + 1) * columns); i++) if (Panel.Buttons[i].Visible) inRow++;
                // a shorter last row (a keypad's "Not now") takes buttons of the usual width
                var w2 = rows > 1 && inRow < columns ? MathF.Min(ButtonWidth * scale, (avail - gap * (inRow - 1)) / Math.Max(1, inRow)) : bw;
                var rowW = w2 * inRow + gap * Math.Max(0, inRow - 1);
                var x = panel.X + (pw - rowW) / 2;
                for (var i = r * columns; i < Math.Min(count, (r + 1) * columns); i++)
                {
                    var btn = Panel.Buttons[i];
                    if (!btn.Visible) continue;
                    l.ButtonList.Add((btn, new ScreenRect(x, rowY, w2, bh)));
                    x += w2 + gap;
                }
                rowY -= bh + gap;
            }
            bottom += rows * bh + (rows - 1) * gap + pad;
        }
        if (Panel.CornerClose is { Visible: true } corner)
        {
            var side = CornerSize * scale;
            var margin = CornerMargin * scale;
            l.ButtonList.Add((corner, new ScreenRect(panel.X + pw - margin - side, panel.Y + ph - margin - side, side, side)));
        }
        var bodyTop = l.TitleRect.Y;
        l.BodyRect = new ScreenRect(panel.X + pad, bottom, pw - 2 * pad, MathF.Max(0, bodyTop - bottom));
        return l;
    }

    private static ScreenRect BannerRect(OverlayBanner b, ScreenRect picture)
    {
        var s = picture.H / ReferenceHeight;
        var bw = b.SizePx.X <= 0 ? picture.W : MathF.Min(b.SizePx.X * s, picture.W);
        var bh = b.SizePx.Y <= 0 ? picture.H : MathF.Min(b.SizePx.Y * s, picture.H);
        var left = picture.X;
        var centreX = picture.X + (picture.W - bw) / 2;
        var right = picture.X + picture.W - bw;
        var top = picture.Y + picture.H - bh;
        var bottom = picture.Y;
        var middle = picture.Y + (picture.H - bh) / 2;
        return b.Position switch
        {
            OverlayPosition.Top => new ScreenRect(centreX, top, bw, bh),
            OverlayPosition.Bottom => new ScreenRect(centreX, bottom, bw, bh),
            OverlayPosition.TopLeft => new ScreenRect(left, top, bw, bh),
            OverlayPosition.TopRight => new ScreenRect(right, top, bw, bh),
            OverlayPosition.BottomLeft => new ScreenRect(left, bottom, bw, bh),
            OverlayPosition.BottomRight => new ScreenRect(right, bottom, bw, bh),
            _ => new ScreenRect(centreX, middle, bw, bh),
        };
    }

    // ================================================================ hit tests

    /// <summary>The visible panel button under a screen point (origin bottom left), if any.</summary>
    public OverlayButton? ButtonAt(Vector2 screen, Vector2 screenSize)
    {
        if (Panel == null) return null;
        var l = Layout(screenSize);
        foreach (var (btn, rect) in l.ButtonList)
            if (rect.Contains(screen)) return btn;
        return null;
    }

    /// <summary>The topmost visible banner with a press action under a screen point.</summary>
    public OverlayBanner? BannerAt(Vector2 screen, Vector2 screenSize)
    {
        var l = Layout(screenSize);
        for (var i = l.BannerList.Count - 1; i >= 0; i--)
        {
            var (b, rect) = l.BannerList[i];
            if (b.OnPress != null && rect.Contains(screen)) return b;
        }
        return null;
    }

    /// <summary>Presses whatever is under a screen point at once (a tap); true when something took it.</summary>
    public bool Press(Vector2 screen, Vector2 screenSize)
    {
        var taken = PointerDown(screen, screenSize);
        PointerUp(screen, screenSize);
        return taken;
    }

    /// <summary>
    /// A pointer went down. True when the overlay takes the gesture (a panel is up, or a banner that can
    /// be pressed is under it); the game then hears nothing of it.
    /// </summary>
    public bool PointerDown(Vector2 screen, Vector2 screenSize)
    {
        _held = null;
        _heldBanner = null;
        if (Panel != null)
        {
            _held = ButtonAt(screen, screenSize);
            return true;
        }
        _heldBanner = BannerAt(screen, screenSize);
        return _heldBanner != null;
    }

    /// <summary>The pointer went up: a button (or banner) pressed and released under the pointer fires.</summary>
    public void PointerUp(Vector2 screen, Vector2 screenSize)
    {
        var held = _held;
        var heldBanner = _heldBanner;
        _held = null;
        _heldBanner = null;
        if (held != null && Panel != null && ButtonAt(screen, screenSize) == held) held.OnPress();
        else if (heldBanner != null && heldBanner.Visible && BannerAt(screen, screenSize) == heldBanner) heldBanner.OnPress?.Invoke();
    }

    /// <summary>Forgets a gesture in progress.</summary>
    public void Cancel()
    {
        _held = null;
        _heldBanner = null;
    }
}
