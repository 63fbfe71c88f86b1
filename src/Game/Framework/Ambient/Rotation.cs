using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>One long spin at 150 degrees per second.</summary>
public sealed class Rotation : Behaviour
{
    protected override void Start() =>
        Tween.RotateTo(Node, new() { Z = -15000f, Speed = 150f, EaseType = EaseType.Linear });
}
