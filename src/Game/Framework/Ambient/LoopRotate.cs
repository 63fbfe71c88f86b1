using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>Turns round and round: three turns at 45 degrees per second, then from the start again.</summary>
public sealed class LoopRotate : Behaviour
{
    protected override void Start() =>
        Tween.RotateTo(Node, TweenArgs.Hash("z", -1080f, "speed", 45f, "easetype", "linear", "looptype", "loop"));
}
