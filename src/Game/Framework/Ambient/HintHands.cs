using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>A hint hand bobbing down and up by 0.1.</summary>
public sealed class HandMove : Behaviour
{
    protected override void Start() =>
        Tween.MoveTo(Node, TweenArgs.Hash("y", Node.LocalPosition.Y - 0.1f, "speed", 0.15f, "islocal", true,
            "easetype", "linear", "looptype", "pingPong"));
}

/// <summary>A hint hand bobbing left and right by 0.1.</summary>
public sealed class HandRight : Behaviour
{
    protected override void Start() =>
        Tween.MoveTo(Node, TweenArgs.Hash("x", Node.LocalPosition.X - 0.1f, "speed", 0.15f, "islocal", true,
            "easetype", "linear", "looptype", "pingPong"));
}
