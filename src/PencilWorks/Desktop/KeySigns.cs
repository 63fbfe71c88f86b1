using System.Numerics;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// What the window's own keys show: a small crossed-out speaker in the window's top right corner while
/// the sound is muted (M), and a brief white flash when a screenshot is taken (F12). Both are the
/// window's, not the game's: they are drawn after any picture is saved, so no screenshot shows them.
/// </summary>
internal sealed class KeySigns
{
    /// <summary>Seconds the screenshot flash takes to fade away, and how white it starts.</summary>
    public const double FlashSeconds = 0.35;
    public const float FlashStart = 0.7f;

    private double _flashAt = double.NegativeInfinity;

    /// <summary>A screenshot was taken at <paramref name="now"/> seconds.</summary>
    public void Flash(double now) => _flashAt = now;

    /// <summary>How opaque the flash is at <paramref name="now"/>: from <see cref="FlashStart"/> to nothing.</summary>
    public float FlashAlpha(double now)
    {
        var t = now - _flashAt;
        if (t < 0 || t >= FlashSeconds) return 0;
        return FlashStart * (float)(1 - t / FlashSeconds);
    }

    /// <summary>The mute sign's square in the window (origin top left) for a window of that size.</summary>
    public static Rectangle MuteRect(int screenW, int screenH)
    {
        var side = Math.Clamp(MathF.Min(screenW, screenH) * 0.06f, 28, 64);
        var margin = side * 0.35f;
        return new Rectangle(screenW - margin - side, margin, side, side);
    }

    public void Draw(int screenW, int screenH, bool muted, double now)
    {
        if (muted) DrawMute(MuteRect(screenW, screenH));
        var a = FlashAlpha(now);
        if (a > 0) Raylib.DrawRectangle(0, 0, screenW, screenH, new Color(255, 255, 255, (int)(a * 255)));
    }

    private static void DrawMute(Rectangle r)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var radius = r.Width / 2;
        Raylib.DrawCircleV(c, radius, new Color(0xFF, 0xF8, 0xE7, 0xE0));
        Raylib.DrawRing(c, radius - MathF.Max(2, radius * 0.08f), radius, 0, 360, 40, OverlayPainter.Ink);
        // the speaker: a box and its cone, facing right
        var u = radius / 10;
        var box = new Rectangle(c.X - 6 * u, c.Y - 2.2f * u, 3 * u, 4.4f * u);
        Raylib.DrawRectangleRec(box, OverlayPainter.Ink);
        Raylib.DrawTriangle(new Vector2(c.X - 3.2f * u, c.Y - 2.2f * u), new Vector2(c.X - 3.2f * u, c.Y + 2.2f * u),
            new Vector2(c.X + 1.2f * u, c.Y + 5.5f * u), OverlayPainter.Ink);
        Raylib.DrawTriangle(new Vector2(c.X - 3.2f * u, c.Y - 2.2f * u), new Vector2(c.X + 1.2f * u, c.Y + 5.5f * u),
            new Vector2(c.X + 1.2f * u, c.Y - 5.5f * u), OverlayPainter.Ink);
        // a red cross where the sound would come out
        var red = new Color(0xE8, 0x46, 0x3C, 0xFF);
        var thick = MathF.Max(2, 1.4f * u);
        Raylib.DrawLineEx(new Vector2(c.X + 3 * u, c.Y - 2.6f * u), new Vector2(c.X + 7.4f * u, c.Y + 2.6f * u), thick, red);
        Raylib.DrawLineEx(new Vector2(c.X + 3 * u, c.Y + 2.6f * u), new Vector2(c.X + 7.4f * u, c.Y - 2.6f * u), thick, red);
    }
}
