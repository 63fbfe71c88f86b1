using System.Globalization;
using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>Draws the engine's overlay (banners, the panel) over the game, from the overlay's own layout.</summary>
public sealed class OverlayPainter
{
    public static readonly Color Paper = new(0xFF, 0xF8, 0xE7, 0xFF);
    public static readonly Color Ink = new(0x3A, 0x2E, 0x5C, 0xFF);
    private static readonly Color Backdrop = new(0x1C, 0x16, 0x2B, 0xA0);
    private static readonly Color Shadow = new(0, 0, 0, 0x40);

    private readonly FontBook _fonts;

    public OverlayPainter(FontBook fonts) { _fonts = fonts; }

    /// <summary>An overlay rectangle (origin bottom left) in Raylib's pixels (origin top left).</summary>
    public static Rectangle ToWindow(ScreenRect r, float screenH) => new(r.X, screenH - r.Y - r.H, r.W, r.H);

    public void Draw(Overlay overlay, int screenW, int screenH)
    {
        if (overlay.IsEmpty) return;
        var layout = overlay.Layout(new Vector2(screenW, screenH));
        // indexed, not foreach: an enumerator through the list's interface is an object every frame
        var banners = layout.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            var (banner, rect) = banners[i];
            // a test ad is a friendly rounded card with a white rim and a lighter top band, so it
            // reads as "something else" without shouting over the game
            var r = ToWindow(rect, screenH);
            var inner = Inset(r, 3);
            var roundness = Roundness(inner, MathF.Min(18, inner.Height * 0.3f));
            var fill = SceneRenderer.Straight(banner.Color);
            Raylib.DrawRectangleRounded(r, Roundness(r, MathF.Min(20, r.Height * 0.32f)), 10, Color.White);
            Raylib.DrawRectangleRounded(inner, roundness, 10, fill);
            var band = inner with { Height = inner.Height * 0.42f };
            Raylib.DrawRectangleRounded(Inset(band, 4), roundness, 10, new Color(255, 255, 255, 0x38));
            Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 10, 2, new Color(0, 0, 0, 0x40));
            if (banner.Label.Length > 0)
            {
                var size = MathF.Min(r.Height * 0.45f, 30f);
                var text = Luminance(banner.Color) > 0.6f ? Ink : Color.White;
                _fonts.DrawInBox(banner.Label, Inset(r, 8), size, text);
            }
        }
        if (layout.Panel is { } panel) DrawPanel(panel, layout, screenW, screenH);
    }

    // Soft bubbles in the palette's colours and a paper card behind the words: a full-screen test ad
    // reads as a friendly placeholder poster, not as an empty screen.
    private static readonly (float X, float Y, float R, Color C)[] Bubbles =
    {
        (0.08f, 0.18f, 0.16f, new Color(0xE8, 0x46, 0x3C, 0x40)), (0.92f, 0.12f, 0.20f, new Color(0xFF, 0xD2, 0x3F, 0x50)),
        (0.15f, 0.88f, 0.22f, new Color(0x4C, 0xC3, 0x5B, 0x40)), (0.86f, 0.84f, 0.15f, new Color(0x3C, 0x8C, 0xE8, 0x40)),
        (0.50f, 0.05f, 0.10f, new Color(0x9B, 0x59, 0xD0, 0x38)), (0.70f, 0.95f, 0.09f, new Color(0xFF, 0x7A, 0x45, 0x40)),
    };

    private static void DrawAdDecor(Rectangle box, Rectangle body, float s)
    {
        var unit = MathF.Min(box.Width, box.Height);
        foreach (var (x, y, r, c) in Bubbles)
            Raylib.DrawCircleV(new Vector2(box.X + x * box.Width, box.Y + y * box.Height), r * unit, c);
        // the card holds the words with room to spare, inside the window
        var margin = 12 * s;
        var cardH = MathF.Min(body.Height, box.Height * 0.5f) + 40 * s;
        var card = new Rectangle(box.X + margin, body.Y + (body.Height - cardH) / 2, box.Width - 2 * margin, cardH);
        var roundness = Roundness(card, 40 * s);
        Raylib.DrawRectangleRounded(card with { X = card.X + 8 * s, Y = card.Y + 10 * s }, roundness, 12, Shadow);
        Raylib.DrawRectangleRounded(card, roundness, 12, Paper);
        Raylib.DrawRectangleRoundedLinesEx(card, roundness, 12, MathF.Max(2, 6 * s), Ink);
    }

    private void DrawPanel(OverlayPanel panel, OverlayLayout layout, int screenW, int screenH)
    {
        var s = layout.Scale;
        var box = ToWindow(layout.PanelRect, screenH);
        if (panel.FullWindow)
        {
            Raylib.DrawRectangleRec(box, panel.Fill is { } full ? SceneRenderer.Straight(full) : Paper);
            DrawAdDecor(box, ToWindow(layout.BodyRect, screenH), s);
            DrawPanelContents(panel, layout, screenH);
            return;
        }
        Raylib.DrawRectangle(0, 0, screenW, screenH, Backdrop);
        var roundness = Roundness(box, 36 * s);
        var shadow = box with { X = box.X + 8 * s, Y = box.Y + 10 * s };
        Raylib.DrawRectangleRounded(shadow, roundness, 12, Shadow);
        Raylib.DrawRectangleRounded(box, roundness, 12, panel.Fill is { } fill ? SceneRenderer.Straight(fill) : Paper);
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, 12, MathF.Max(2, 6 * s), Ink);
        DrawPanelContents(panel, layout, screenH);
    }

    private void DrawPanelContents(OverlayPanel panel, OverlayLayout layout, int screenH)
    {
        var s = layout.Scale;

        if (panel.Title.Length > 0) _fonts.DrawInBox(panel.Title, ToWindow(layout.TitleRect, screenH), 56 * s, Ink);
        if (panel.Body.Length > 0)
        {
            // a long text takes a smaller size rather than running over the title and the buttons
            var body = ToWindow(layout.BodyRect, screenH);
            var bodySize = 36 * s;
            for (var i = 0; i < 8 && _fonts.Layout(panel.Body, bodySize, body.Width).Lines.Count * bodySize * FontBook.LineSpacing > body.Height; i++)
                bodySize *= 0.9f;
            _fonts.DrawInBox(panel.Body, body, bodySize, Ink);
        }

        // every button of a panel has the same type size: the largest at which each label fits, so a
        // long label ("Do not consent") does not make its answer look like the lesser one
        var size = 40 * s;
        var buttons = layout.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            var (button, rect) = buttons[i];
            if (button == panel.CornerClose) continue;
            var room = Inset(ToWindow(rect, screenH), 16 * s).Width;
            var wide = _fonts.Measure(button.Label, size);
            if (wide > room && wide > 0) size *= room / wide;
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            var (button, rect) = buttons[i];
            var r = ToWindow(rect, screenH);
            if (button == panel.CornerClose)
            {
                DrawCornerClose(r, s);
                continue;
            }
            var round = Roundness(r, r.Height / 2);
            Raylib.DrawRectangleRounded(r with { Y = r.Y + 6 * s }, round, 12, Shadow);
            Raylib.DrawRectangleRounded(r, round, 12, SceneRenderer.Straight(button.Color));
            Raylib.DrawRectangleRoundedLinesEx(r, round, 12, MathF.Max(2, 5 * s), Color.White);
            var text = Luminance(button.Color) > 0.7f ? Ink : Color.White;
            _fonts.DrawInBox(button.Label, Inset(r, 16 * s), size, text, wrap: false);
        }
    }

    // a white disc with a dark rim and a bold ✕ drawn as two strokes (no glyph needed)
    private static void DrawCornerClose(Rectangle r, float s)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var radius = r.Width / 2;
        Raylib.DrawCircleV(c + new Vector2(0, 4 * s), radius, Shadow);
        Raylib.DrawCircleV(c, radius, Color.White);
        Raylib.DrawRing(c, radius - MathF.Max(2, 5 * s), radius, 0, 360, 48, Ink);
        var arm = radius * 0.42f;
        var thick = MathF.Max(3, radius * 0.2f);
        Raylib.DrawLineEx(c + new Vector2(-arm, -arm), c + new Vector2(arm, arm), thick, Ink);
        Raylib.DrawLineEx(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), thick, Ink);
    }

    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1);

    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    private static float Luminance(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}

/// <summary>
/// The developer's view (F3): every hit area outlined, the names of the nodes under the pointer, and the
/// frame time. It is a tool, not the game: its text is made anew each frame.
/// </summary>
public sealed class DeveloperOverlay
{
    private static readonly Color Outline = new(0x39, 0xFF, 0x88, 0xFF);
    private static readonly Color Pressed = new(0xFF, 0xD2, 0x3F, 0xFF);
    private static readonly Color Panel = new(0, 0, 0, 0xB0);
    private readonly Vector2[] _corners = new Vector2[4];

    public bool Visible { get; set; }

    public void Draw(Engine engine, int screenW, int screenH, float frameSeconds, int drawn)
    {
        if (!Visible) return;
        var cam = engine.MainCamera;
        var screen = new Vector2(screenW, screenH);
        if (cam != null)
        {
            foreach (var h in engine.HitAreas)
            {
                if (h.Destroyed || !h.Node.ActiveInHierarchy) continue;
                OutlineHitArea(h, cam, screen, h.Node == engine.PressedNode ? Pressed : Outline);
            }
        }

        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture,
                $"{frameSeconds * 1000:0.0} ms  {Raylib.GetFPS()} fps  frame {engine.Clock.Frame}  drawn {drawn}"),
            $"scene {engine.ActiveScene.BuildIndex} {engine.ActiveScene.Name}{(engine.Paused ? "  (paused)" : "")}",
        };
        if (cam != null)
        {
            foreach (var hit in engine.RaycastAll(cam, engine.Input.MousePosition))
                lines.Add("> " + hit.Node.PathInScene);
        }
        const int size = 20;
        var y = 8;
        var width = 0;
        foreach (var l in lines) width = Math.Max(width, Raylib.MeasureText(l, size));
        Raylib.DrawRectangle(4, 4, width + 16, lines.Count * (size + 4) + 8, Panel);
        foreach (var l in lines)
        {
            Raylib.DrawText(l, 12, y, size, Color.White);
            y += size + 4;
        }
    }

    private void OutlineHitArea(HitArea h, Camera cam, Vector2 screen, Color color)
    {
        var c = h.Center;
        var half = h.Size / 2;
        _corners[0] = Corner(h, cam, screen, new Vector3(c.X - half.X, c.Y - half.Y, c.Z));
        _corners[1] = Corner(h, cam, screen, new Vector3(c.X + half.X, c.Y - half.Y, c.Z));
        _corners[2] = Corner(h, cam, screen, new Vector3(c.X + half.X, c.Y + half.Y, c.Z));
        _corners[3] = Corner(h, cam, screen, new Vector3(c.X - half.X, c.Y + half.Y, c.Z));
        for (var i = 0; i < 4; i++) Raylib.DrawLineEx(_corners[i], _corners[(i + 1) % 4], 2, color);
    }

    private static Vector2 Corner(HitArea h, Camera cam, Vector2 screen, Vector3 local)
    {
        var p = cam.WorldToScreen(h.Node.TransformPoint(local), screen);
        return new Vector2(p.X, screen.Y - p.Y);
    }
}
