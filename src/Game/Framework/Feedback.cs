using System.Collections;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>The pulsing highlight of the thing the child should touch next.</summary>
public sealed class selectEffect : Behaviour
{
    protected override void Start()
    {
        var s = Node.LocalScale;
        Tween.ScaleTo(Node, new()
        {
            X = s.X + 0.1f, Y = s.Y + 0.1f, Time = 0.7f,
            EaseType = EaseType.EaseInOutSine, LoopType = LoopType.PingPong
        });
    }
}

/// <summary>The small elastic pulse of a machine or button that waits for a tap.</summary>
public sealed class ScaleBtnEffect : Behaviour
{
    protected override void Start()
    {
        var s = Node.LocalScale;
        Tween.ScaleTo(Node, new()
        {
            X = s.X + 0.02f, Y = s.Y + 0.02f, Time = 0.5f,
            EaseType = EaseType.EaseOutElastic, LoopType = LoopType.PingPong
        });
    }
}

/// <summary>A blinking cue: on for 0.2 s, off for 0.2 s, for as long as it lives.</summary>
public sealed class ReadyEffect : Behaviour
{
    public Node? red; // kept for the scenes; the blink works on this node's own sprite

    protected override void Start() => StartSequence(readyEff());

    private IEnumerator readyEff()
    {
        while (true)
        {
            yield return Wait.Seconds(0.2f);
            SetAlpha(1);
            yield return Wait.Seconds(0.2f);
            SetAlpha(0);
        }
    }

    private void SetAlpha(float a)
    {
        var sprite = Node.Get<Sprite>();
        if (sprite != null) sprite.Color = Rgba.White.WithAlpha(a);
    }
}
