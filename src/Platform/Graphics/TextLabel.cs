using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Words drawn at the node (the praise word, captions). The host lays the text out: it wraps at
/// <see cref="WrapWidth"/>, aligns the lines about the node's x by <see cref="Align"/> and centres the
/// block vertically on the node.
/// </summary>
[SceneKey("text")]
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of capital letters in world units, before the node's scale.</summary>
    [SaneRange(0.01, 20)]
    public float FontSize { get; set; } = 0.6f;

    /// <summary>Text dark by default.</summary>
    public Rgba Color { get; set; } = new(0x3A / 255f, 0x2E / 255f, 0x5C / 255f, 1f);

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Lines break before they grow wider than this many world units; 0 = no wrapping.</summary>
    public float WrapWidth { get; set; }

    public int SortingOrder { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>The outline's colour; drawn when <see cref="OutlineWidth"/> is above 0 and its alpha is.</summary>
    public Rgba Outline { get; set; } = Rgba.Clear;

    /// <summary>Outline thickness in world units.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>True when the host should draw the outline.</summary>
    [NotInScene]
    public bool HasOutline => OutlineWidth > 0 && Outline.A > 0;
}
