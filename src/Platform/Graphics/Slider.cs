using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>
/// A progress bar (the loading bar): the host draws a thick rounded bar of <see cref="Size"/> centred
/// on the node in <see cref="Back"/>, filled from the left in <see cref="Fill"/> up to <see cref="Value"/>.
/// </summary>
[SceneKey("slider")]
public sealed class Slider : Component
{
    private float _value;

    /// <summary>How full the bar is, 0..1; every value set is clamped to that (NaN reads as 0).</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Width and height of the whole bar in world units.</summary>
    public Vector2 Size { get; set; } = new(6f, 0.6f);

    /// <summary>The empty part of the bar (paper by default).</summary>
    public Rgba Back { get; set; } = new(1f, 0xF8 / 255f, 0xE7 / 255f, 1f);

    /// <summary>The filled part (UI green by default).</summary>
    public Rgba Fill { get; set; } = new(0x3D / 255f, 0xBE / 255f, 0x5B / 255f, 1f);

    public int SortingOrder { get; set; }

    public bool Visible { get; set; } = true;
}
