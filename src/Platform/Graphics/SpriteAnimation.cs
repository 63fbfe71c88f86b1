using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Graphics;

/// <summary>
/// A flip-book on the node's <see cref="Sprite"/>: the pictures of <see cref="Frames"/> in turn,
/// <see cref="Fps"/> a second. A once-animation shows its last frame for a full frame time, then
/// stops on it, raises <see cref="Completed"/> and calls <see cref="OnComplete"/> by name on the node.
/// The frame in which it starts shows the first picture.
/// </summary>
[SceneKey("spriteAnimation")]
public sealed class SpriteAnimation : PlayableComponent
{
    // frame times add up in floating point; a hair of slack keeps exact multiples on their frame
    private const double FrameSlack = 1e-6;

    private double _time;

    /// <summary>The pictures in order (art names).</summary>
    [ArtName]
    public List<string> Frames { get; set; } = new();

    /// <summary>Frames per second; 0 or less holds the current frame.</summary>
    [SaneRange(0.1, 240)]
    public float Fps { get; set; } = 12f;

    /// <summary>Wraps to the first frame after the last, for ever.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// An operation called by name on this animation's own node when a once-animation ends
    /// (empty: none). The empty target field of the attribute means "this node".
    /// </summary>
    [CallsOperation("")]
    public string OnComplete { get; set; } = "";

    /// <summary>Raised when a once-animation ends, before <see cref="OnComplete"/> is called.</summary>
    public event Action? Completed;

    [NotInScene]
    public bool IsPlaying { get; private set; }

    /// <summary>The frame shown now; -1 before the first play.</summary>
    [NotInScene]
    public int FrameIndex { get; private set; } = -1;

    // a play starts from the first frame, shown at once
    protected override void Begin()
    {
        if (Frames.Count == 0) { IsPlaying = false; return; }
        _time = 0;
        IsPlaying = true;
        Show(0);
    }

    // a stop holds the frame shown now; nothing is raised
    protected override void End() => IsPlaying = false;

    protected override void Step(float dt)
    {
        if (!IsPlaying) return;
        if (Fresh) { Fresh = false; return; }
        var count = Frames.Count;
        if (count == 0) { IsPlaying = false; return; }
        if (Fps <= 0 || dt <= 0) return;
        _time += dt;
        var frame = (long)(_time * Fps + FrameSlack);
        if (Loop)
        {
            var cycle = count / (double)Fps;
            if (_time >= cycle) _time %= cycle;
            Show((int)(frame % count));
            return;
        }
        if (frame < count)
        {
            Show((int)frame);
            return;
        }
        Show(count - 1);
        IsPlaying = false;
        Completed?.Invoke();
        if (OnComplete.Length > 0 && !Destroyed) Operations.Call(Node, OnComplete);
    }

    private void Show(int index)
    {
        FrameIndex = index;
        var sprite = Node.Get<Sprite>();
        if (sprite == null) return;
        var art = Frames[index];
        if (!string.Equals(sprite.Art, art, StringComparison.Ordinal)) sprite.SetFrame(art);
    }
}
