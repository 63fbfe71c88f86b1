using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>Turns round and round: three turns at 45 degrees per second, then from the start again.</summary>
public sealed class LoopRotate : Behaviour
{
    protected override void Start() =>
        Tween.RotateTo(Node, new() { Z = -1080f, Speed = 45f, EaseType = EaseType.Linear, LoopType = LoopType.Loop });
}
