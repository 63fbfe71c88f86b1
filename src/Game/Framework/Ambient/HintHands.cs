using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>A hint hand bobbing down and up by 0.1.</summary>
public sealed class HandMove : Behaviour
{
    protected override void Start() =>
        Tween.MoveTo(Node, new()
        {
            Y = Node.LocalPosition.Y - 0.1f, Speed = 0.15f, IsLocal = true,
            EaseType = EaseType.Linear, LoopType = LoopType.PingPong
        });
}

/// <summary>A hint hand bobbing left and right by 0.1.</summary>
public sealed class HandRight : Behaviour
{
    protected override void Start() =>
        Tween.MoveTo(Node, new()
        {
            X = Node.LocalPosition.X - 0.1f, Speed = 0.15f, IsLocal = true,
            EaseType = EaseType.Linear, LoopType = LoopType.PingPong
        });
}
