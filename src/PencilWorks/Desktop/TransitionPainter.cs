using System.Numerics;
using System.Runtime.InteropServices;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// Draws the replay wipe: the last picture of the round that ended slides off to the left like a page,
/// with a paper edge and a soft shadow, and the new round is there behind it. The picture is kept once,
/// in the frame whose load is a reload by name, copied on the graphics card into a render texture of
/// the window's size made in that frame (colour only: nothing is drawn into it that needs depth), and
/// the texture is given back once the wipe is over; nothing is made or freed while the wipe runs.
/// </summary>
internal sealed partial class TransitionPainter : IDisposable
{
    private static readonly Color Paper = new(0xFF, 0xF8, 0xE7, 0xFF);
    private static readonly Color Rim = new(0x3A, 0x2E, 0x5C, 0xFF);
    private static readonly Color Shade = new(0, 0, 0, 70);
    private static readonly Color Clear = new(0, 0, 0, 0);

    // the frame buffers as the graphics library names them, and its colour bit
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>The side of the render texture <see cref="WarmUp"/> copies into.</summary>
    internal const int WarmUpSide = 16;

    private RenderTexture2D _kept;
    private bool _hasTarget;
    private bool _hasKept;
    private Rectangle _keptPicture;

    /// <summary>The copy has been made once (<see cref="WarmUp"/> or a replay).</summary>
    public bool WarmedUp { get; private set; }

    /// <summary>A render texture is held now: from the frame a replay is asked for until its wipe is over.</summary>
    public bool Holding => _hasTarget;

    /// <summary>
    /// Copies a corner of the screen into a small render texture once and gives it back: the first copy
    /// costs the graphics library tens of milliseconds (it makes the copy's machinery then), which a
    /// replay's frame should not pay for. Done once, while a scene that may replay itself is near.
    /// </summary>
    public void WarmUp()
    {
        if (WarmedUp) return;
        if (Target(WarmUpSide, WarmUpSide)) Copy(WarmUpSide, WarmUpSide);
        Release();
    }

    /// <summary>Keeps what is on screen now: the game's picture of the round that is about to end.</summary>
    public void Keep(Rectangle picture)
    {
        Rlgl.DrawRenderBatchActive();
        // the frame buffer may be larger than the window on a scaled display
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (!Target(w, h)) return;
        Copy(w, h);
        _hasKept = true;
        // the texture's rows run bottom up: the picture's part of it, read upside down
        var k = w / MathF.Max(1, Raylib.GetScreenWidth());
        _keptPicture = new Rectangle(picture.X * k, h - (picture.Y + picture.Height) * k, picture.Width * k, -picture.Height * k);
    }

    // the render texture at this size, made when there is none or the size has changed: a colour
    // texture on a frame buffer of its own, without the depth buffer raylib's render textures carry (it
    // would be as large as the picture, and a copy never uses it)
    private unsafe bool Target(int w, int h)
    {
        if (w < 1 || h < 1) return false;
        if (_hasTarget && _kept.Texture.Width == w && _kept.Texture.Height == h) return true;
        Release();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex != 0) Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = tex != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            return false;
        }
        _kept = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.SetTextureFilter(_kept.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        return true;
    }

    // a copy on the card: reading the frame back into memory and uploading it again held the frame for
    // tens of milliseconds
    private void Copy(int w, int h)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _kept.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        WarmedUp = true;
    }

    /// <summary>Draws the wipe over the game's picture while the engine's transition runs.</summary>
    public void Draw(SceneTransition transition, Rectangle picture)
    {
        if (!transition.Active)
        {
            // the wipe is over (or the replay never came): its picture is given back
            if (_hasTarget) Release();
            return;
        }
        if (!_hasKept || picture.Width < 1 || picture.Height < 1) return;
        var e = Ease(transition.Progress);
        var unit = picture.Height / 10f;
        var edge = 0.14f * unit;
        var shadow = 0.45f * unit;
        var x = picture.X - e * (picture.Width + edge + shadow);
        Raylib.BeginScissorMode((int)MathF.Round(picture.X), (int)MathF.Round(picture.Y),
            (int)MathF.Round(picture.Width), (int)MathF.Round(picture.Height));
        Raylib.DrawRectangleGradientH((int)(x + picture.Width + edge), (int)picture.Y, (int)shadow + 1, (int)picture.Height + 1, Shade, Clear);
        Raylib.DrawTexturePro(_kept.Texture, _keptPicture, new Rectangle(x, picture.Y, picture.Width, picture.Height), Vector2.Zero, 0, Color.White);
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
        if (_hasTarget && Raylib.IsWindowReady())
        {
            Rlgl.UnloadTexture(_kept.Texture.Id);
            Rlgl.UnloadFramebuffer(_kept.Id);
        }
        _hasTarget = false;
        _hasKept = false;
    }

    public void Dispose() => Release();

    // the library's own blit; the binding's declaration of it takes no arguments
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int bufferMask);
}
