using System.Numerics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// Draws the main camera's picture letterboxed into the window: the bars, the camera's background, then
/// every drawable in sorting order. Art textures hold premultiplied colour, so sprites are drawn with the
/// premultiplied blend and premultiplied tints. Nothing here allocates once the lists have grown.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>The calm bars around the 3:2 picture.</summary>
    public static readonly Color BarColor = new(0x2B, 0x22, 0x40, 0xFF);

    /// <summary>The glow halo is this much larger than the sprite.</summary>
    public const float GlowSpread = 1.6f;

    private static readonly Color GlowTint = new(255, 240, 190, 255);

    private readonly ArtAtlas _atlas;
    private readonly FontBook _fonts;
    private readonly DrawList _list = new();
    private Texture2D _glow;
    private bool _glowMade;

    public SceneRenderer(ArtAtlas atlas, FontBook fonts)
    {
        _atlas = atlas;
        _fonts = fonts;
    }

    public DrawList List => _list;

    /// <summary>How many things the last frame drew.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>The letterboxed picture of the last frame in Raylib's pixels (origin top left).</summary>
    public Rectangle Picture { get; private set; }

    /// <summary>Premultiplies a colour for the premultiplied blend.</summary>
    public static Color Premultiplied(Rgba c, float alpha = 1f)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Color(Byte(c.R * a), Byte(c.G * a), Byte(c.B * a), Byte(a));
    }

    public static Color Straight(Rgba c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Draws the engine's scenes through its main camera into a window of the given pixel size.</summary>
    public void Draw(Engine engine, int screenW, int screenH)
    {
        DrawnCount = 0;
        var cam = engine.MainCamera;
        if (cam == null)
        {
            Raylib.ClearBackground(BarColor);
            return;
        }
        var screen = new Vector2(screenW, screenH);
        var (vx, vy, vw, vh) = cam.Viewport(screen);
        var top = screenH - (vy + vh);
        Picture = new Rectangle(vx, top, vw, vh);
        var bg = cam.Background;
        var bgColor = new Color(Byte(bg.R), Byte(bg.G), Byte(bg.B), (byte)255);
        // a picture that fills the window needs no bars: clearing to its background is one fill, not two
        if (vw >= screenW - 0.5f && vh >= screenH - 0.5f) Raylib.ClearBackground(bgColor);
        else
        {
            Raylib.ClearBackground(BarColor);
            Raylib.DrawRectangleRec(Picture, bgColor);
        }

        Raylib.BeginScissorMode((int)MathF.Round(vx), (int)MathF.Round(top), (int)MathF.Round(vw), (int)MathF.Round(vh));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var ppu = vh / (2 * cam.OrthographicSize);

        _list.Collect(engine);
        for (var i = 0; i < _list.Count; i++)
        {
            var item = _list[i];
            switch (item.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite((Sprite)item.Component, cam, screen, ppu);
                    break;
                case DrawKind.Particles:
                    DrawParticles((ParticleEffect)item.Component, cam, screen, ppu);
                    break;
                case DrawKind.Text:
                    DrawText((TextLabel)item.Component, cam, screen, ppu);
                    break;
                case DrawKind.Slider:
                    DrawSlider((Slider)item.Component, cam, screen, ppu);
                    break;
            }
            DrawnCount++;
        }
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    private void DrawSprite(Sprite s, Camera cam, Vector2 screen, float ppu)
    {
        // a picture whose texture is not in yet is drawn from the frame it is
        if (!_atlas.TryGet(ArtRequest.Key(s.Art, s.Density), out var art)) return;
        var node = s.Node;
        var scale = node.LossyScale;
        var size = s.DrawMode == SpriteDrawMode.Sliced ? s.Size : art.SizeUnits;
        var p = cam.WorldToScreen(node.Position, screen);
        var centre = new Vector2(p.X, screen.Y - p.Y);
        var w = size.X * MathF.Abs(scale.X) * ppu;
        var h = size.Y * MathF.Abs(scale.Y) * ppu;
        if (w < 0.01f || h < 0.01f) return;
        var rotation = -node.Rotation; // world turns counter-clockwise with y up; the screen's y points down
        var tint = Premultiplied(s.Color);

        if (s.Glow) DrawGlow(centre, MathF.Max(w, h) * GlowSpread, s.Color.A);

        if (s.DrawMode == SpriteDrawMode.Sliced)
        {
            DrawSliced(art, centre, size, MathF.Abs(scale.X), MathF.Abs(scale.Y), ppu, rotation, tint);
            return;
        }
        var src = art.Source;
        if (scale.X < 0) src.Width = -src.Width;
        if (scale.Y < 0) src.Height = -src.Height;
        Raylib.DrawTexturePro(art.Texture, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), rotation, tint);
    }

    /// <summary>
    /// Nine-slice: the corners keep the art's proportions (a border of a quarter of the art's smaller side),
    /// the edges and the middle stretch to the drawn size.
    /// </summary>
    private static void DrawSliced(ArtTexture art, Vector2 centre, Vector2 size, float sx, float sy, float ppu, float rotation, Color tint)
    {
        var src = art.Source;
        var border = (int)(MathF.Min(src.Width, src.Height) / 4);
        var info = new NPatchInfo
        {
            Source = src,
            Left = border, Top = border, Right = border, Bottom = border,
            Layout = NPatchLayout.NinePatch,
        };
        // draw in the texture's own pixels, then map them to the screen
        var w = size.X * art.PixelsPerUnit;
        var h = size.Y * art.PixelsPerUnit;
        var k = ppu / art.PixelsPerUnit;
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        Rlgl.Rotatef(rotation, 0, 0, 1);
        Rlgl.Scalef(k * sx, k * sy, 1);
        Raylib.DrawTextureNPatch(art.Texture, info, new Rectangle(-w / 2, -h / 2, w, h), Vector2.Zero, 0, tint);
        Rlgl.PopMatrix();
    }

    private void DrawParticles(ParticleEffect fx, Camera cam, Vector2 screen, float ppu)
    {
        var additive = fx.Blend == ParticleBlend.Additive;
        // premultiplied colour added as it is: one and one
        if (additive) Raylib.BeginBlendMode(BlendMode.AddColors);
        var art = fx.Art;
        var live = fx.Live;
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (p.Color.A <= 0 || p.Size <= 0) continue;
            var sp = cam.WorldToScreen(p.Position, screen);
            var centre = new Vector2(sp.X, screen.Y - sp.Y);
            var tint = Premultiplied(p.Color);
            var px = p.Size * ppu;
            if (p.ArtIndex < 0 || p.ArtIndex >= art.Count)
            {
                Raylib.DrawCircleV(centre, px / 2, tint);
                continue;
            }
            if (!_atlas.TryGet(ArtRequest.Key(art[p.ArtIndex], fx.Density), out var tex)) continue;
            // the art's longer side is the particle's size
            var k = px / MathF.Max(tex.SizeUnits.X, tex.SizeUnits.Y);
            var w = tex.SizeUnits.X * k;
            var h = tex.SizeUnits.Y * k;
            Raylib.DrawTexturePro(tex.Texture, tex.Source, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), -p.Rotation, tint);
        }
        if (additive) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private void DrawText(TextLabel t, Camera cam, Vector2 screen, float ppu)
    {
        var node = t.Node;
        var scale = node.LossyScale;
        var sy = MathF.Abs(scale.Y);
        var size = t.FontSize * sy * ppu / FontBook.CapHeight;
        if (size < 1) return;
        var p = cam.WorldToScreen(node.Position, screen);
        var anchor = new Vector2(p.X, screen.Y - p.Y);
        var wrap = t.WrapWidth > 0 ? t.WrapWidth * MathF.Abs(scale.X) * ppu : 0;
        var align = t.Align switch { TextAlign.Left => -1, TextAlign.Right => 1, _ => 0 };
        var rotation = -node.Rotation;
        // the font's atlas holds straight alpha
        Raylib.BeginBlendMode(BlendMode.Alpha);
        if (t.HasOutline)
        {
            var o = MathF.Max(1, t.OutlineWidth * sy * ppu);
            var oc = Straight(t.Outline, t.Color.A);
            for (var i = 0; i < 8; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.PI / 4);
                _fonts.DrawAt(t.Text, anchor + new Vector2(cos * o, sin * o), size, wrap, rotation, oc, align);
            }
        }
        _fonts.DrawAt(t.Text, anchor, size, wrap, rotation, Straight(t.Color), align);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private static readonly Rgba SliderRim = new(0x3A / 255f, 0x2E / 255f, 0x5C / 255f, 1f);

    /// <summary>A thick rounded bar: the back, the fill from the left up to the value, a dark rim.</summary>
    private static void DrawSlider(Slider s, Camera cam, Vector2 screen, float ppu)
    {
        var node = s.Node;
        var scale = node.LossyScale;
        var w = s.Size.X * MathF.Abs(scale.X) * ppu;
        var h = s.Size.Y * MathF.Abs(scale.Y) * ppu;
        if (w < 1 || h < 1) return;
        var p = cam.WorldToScreen(node.Position, screen);
        var bar = new Rectangle(p.X - w / 2, screen.Y - p.Y - h / 2, w, h);
        var rim = MathF.Max(2, h * 0.12f);
        Raylib.DrawRectangleRounded(bar, 1f, 16, Premultiplied(s.Back));
        if (s.Value > 0)
        {
            var inner = new Rectangle(bar.X + rim, bar.Y + rim, (w - 2 * rim) * s.Value, h - 2 * rim);
            var round = inner.Width >= inner.Height ? 1f : Math.Clamp(inner.Width / MathF.Max(1, inner.Height), 0.2f, 1f);
            Raylib.DrawRectangleRounded(inner, round, 16, Premultiplied(s.Fill));
        }
        Raylib.DrawRectangleRoundedLinesEx(bar, 1f, 16, rim, Premultiplied(SliderRim));
    }

    private void DrawGlow(Vector2 centre, float diameter, float alpha)
    {
        EnsureGlow();
        Raylib.BeginBlendMode(BlendMode.Additive);
        var a = Byte(0.8f * alpha);
        var tint = new Color(GlowTint.R, GlowTint.G, GlowTint.B, a);
        Raylib.DrawTexturePro(_glow, new Rectangle(0, 0, _glow.Width, _glow.Height),
            new Rectangle(centre.X - diameter / 2, centre.Y - diameter / 2, diameter, diameter), Vector2.Zero, 0, tint);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>A soft round halo: white, with alpha falling smoothly from the centre to the rim.</summary>
    private unsafe void EnsureGlow()
    {
        if (_glowMade) return;
        const int n = 128;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var t = Math.Clamp(1 - d, 0, 1);
                var a = t * t * (3 - 2 * t); // smoothstep falloff
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = Byte(a * a);
            }
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _glow = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(_glow, TextureFilter.Bilinear);
        _glowMade = true;
    }

    public void Dispose()
    {
        if (_glowMade && Raylib.IsWindowReady()) Raylib.UnloadTexture(_glow);
        _glowMade = false;
        _ = _fonts;
    }
}
