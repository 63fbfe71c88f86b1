using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>
/// A picture drawn at the node: art name (an SVG under content/art, without the extension), tint colour
/// with alpha, sorting order, and optionally a sprite collection whose frames can be swapped by index.
/// </summary>
[SceneKey("sprite")]
public sealed class Sprite : Component
{
    private readonly List<string> _frames = new();

    /// <summary>The art drawn now ("wood/saw").</summary>
    public string Art { get; set; } = "";

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Higher orders are drawn on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The renderer switch: a disabled sprite is not drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The light-halo glow around the sprite.</summary>
    public bool Glow { get; set; }

    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>
    /// The art is rasterised at this many times the window's density, for a sprite the scene shows
    /// magnified (a view zoomed in on it); its drawn size stays the same. 1 by default (see
    /// <see cref="ArtDensity.Normalise"/> for values out of range).
    /// </summary>
    [SaneRange(1, ArtDensity.Max)]
    public float Density { get; set; } = 1f;

    /// <summary>Drawn size in world units for a sliced sprite (width, height).</summary>
    [SaneRange(0, 1000)]
    public Vector2 Size { get; set; } = new(1, 1);

    /// <summary>The size of the art at 100 px per unit, known once the art has been read.</summary>
    public Vector2 NaturalSize { get; set; } = new(1, 1);

    /// <summary>The sprite collection: pictures that <see cref="SetFrame"/> swaps in by index.</summary>
    public IList<string> Frames => _frames;

    public int FrameIndex { get; private set; } = -1;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Swaps the picture to frame <paramref name="index"/> of the collection.</summary>
    public void SetFrame(int index)
    {
        if (index < 0 || index >= _frames.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"sprite on \"{Node?.Name}\" has {_frames.Count} frames, not {index + 1}");
        FrameIndex = index;
        Art = _frames[index];
    }

    /// <summary>Swaps the picture by name: a frame of the collection, or any art.</summary>
    public void SetFrame(string art)
    {
        var i = _frames.IndexOf(art);
        FrameIndex = i;
        Art = art;
    }

    public int IndexOfFrame(string art) => _frames.IndexOf(art);

    /// <summary>The size the sprite is drawn at, before the node's scale.</summary>
    public Vector2 DrawnSize => DrawMode == SpriteDrawMode.Sliced ? Size : NaturalSize;
}
