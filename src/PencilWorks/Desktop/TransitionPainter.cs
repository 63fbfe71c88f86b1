using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// Draws the replay wipe: the last picture of the round that ended slides off to the left like a page,
/// with a paper edge and a soft shadow, and the new round is there behind it. The picture is kept once,
/// in the frame whose load is a reload by name; nothing is made or freed while the wipe runs.
/// </summary>
internal sealed class TransitionPainter : IDisposable
{
    private static readonly Color Paper = new(0xFF, 0xF8, 0xE7, 0xFF);
    private static readonly Color Rim = new(0x3A, 0x2E, 0x5C, 0xFF);
    private static readonly Color Shade = new(0, 0, 0, 70);
    private static readonly Color Clear = new(0, 0, 0, 0);

    private Texture2D _kept;
    private bool _hasKept;
    private Rectangle _keptPicture;

    /// <summary>Keeps what is on screen now: the game's picture of the round that is about to end.</summary>
    public void Keep(Rectangle picture)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Release();
            _kept = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(_kept, TextureFilter.Bilinear);
            _hasKept = true;
            // the screen image may be larger than the window on a scaled display
            var k = image.Width / MathF.Max(1, Raylib.GetScreenWidth());
            _keptPicture = new Rectangle(picture.X * k, picture.Y * k, picture.Width * k, picture.Height * k);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Draws the wipe over the game's picture while the engine's transition runs.</summary>
    public void Draw(SceneTransition transition, Rectangle picture)
    {
        if (!transition.Active || !_hasKept || picture.Width < 1 || picture.Height < 1) return;
        var e = Ease(transition.Progress);
        var unit = picture.Height / 10f;
        var edge = 0.14f * unit;
        var shadow = 0.45f * unit;
        var x = picture.X - e * (picture.Width + edge + shadow);
        Raylib.BeginScissorMode((int)MathF.Round(picture.X), (int)MathF.Round(picture.Y),
            (int)MathF.Round(picture.Width), (int)MathF.Round(picture.Height));
        Raylib.DrawRectangleGradientH((int)(x + picture.Width + edge), (int)picture.Y, (int)shadow + 1, (int)picture.Height + 1, Shade, Clear);
        Raylib.DrawTexturePro(_kept, _keptPicture, new Rectangle(x, picture.Y, picture.Width, picture.Height), Vector2.Zero, 0, Color.White);
        Raylib.DrawRectangleRec(new Rectangle(x + picture.Width, picture.Y, edge, picture.Height), Paper);
        Raylib.DrawRectangleRec(new Rectangle(x + picture.Width + edge - MathF.Max(2, edge * 0.25f), picture.Y, MathF.Max(2, edge * 0.25f), picture.Height), Rim);
        Raylib.EndScissorMode();
    }

    /// <summary>Slow off the mark, quick in the middle, gentle at the end.</summary>
    internal static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
    }

    private void Release()
    {
        if (_hasKept && Raylib.IsWindowReady()) Raylib.UnloadTexture(_kept);
        _hasKept = false;
    }

    public void Dispose() => Release();
}
