using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>
/// The hint of a hold-to-act button (a scene button bound on press and on release): a halo behind it
/// pulses while the button waits and goes out while the button is held, so that the button itself can
/// grow and show its held look undisturbed. The halo is <see cref="Halo"/>, else the node's first child.
/// The autoplay player takes a button carrying this as one to hold.
/// </summary>
public sealed class HoldPulse : Behaviour
{
    /// <summary>How much the halo grows at the top of its pulse, and the seconds one way takes.</summary>
    public const float Grow = 0.14f;
    public const float PulseTime = 0.6f;

    public Node? Halo;

    private static readonly ChildRef HaloChild = new((NodeRef?)null, 0)
    {
        OptionalBecause = "a button given no halo pulses its first child, and one with neither pulses nothing",
    };

    private SceneButton? _button;
    private bool _held;

    protected override void Start()
    {
        _button = Node.Get<SceneButton>();
        Halo ??= HaloChild.Of(Node);
        if (Halo == null) return;
        var s = Halo.LocalScale;
        Tween.ScaleTo(Halo, new()
        {
            X = s.X + Grow, Y = s.Y + Grow, IsLocal = true, Time = PulseTime,
            EaseType = EaseType.EaseInOutSine, LoopType = LoopType.PingPong
        });
    }

    protected override void Update()
    {
        var held = _button is { buttonDown: true };
        if (held == _held || Halo == null) return;
        _held = held;
        // a switched-off halo keeps its tween where it is; switched on again it pulses on from there
        Halo.SetActive(!held);
    }
}
