using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Framework;

/// <summary>Follows <see cref="player"/> in x and y, at the fixed depth of <see cref="offset"/>.</summary>
public sealed class camFollow : Behaviour
{
    public Node? player;
    public Vector3 offset;

    protected override void Update()
    {
        if (player == null) return;
        var p = player.Position;
        Node.Position = new Vector3(p.X, p.Y, offset.Z);
    }
}
