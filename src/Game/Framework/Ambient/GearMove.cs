using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Framework;

/// <summary>A gear that turns while the animation of its parent plays.</summary>
public sealed class GearMove : Behaviour
{
    public const float Speed = -25 * 10;

    protected override void Update()
    {
        var anim = Node.Parent?.Get<NodeAnimation>();
        if (anim != null && anim.Enabled && Node.Parent!.ActiveInHierarchy) Node.Rotate(Time.DeltaTime * Speed);
    }
}
