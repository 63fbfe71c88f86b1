using System.Numerics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Input;

/// <summary>A box hit area in the node's own space (centre and size, with a depth along z).</summary>
[SceneKey("hit")]
public sealed class HitArea : Component
{
    public Vector3 Center { get; set; }
    [SaneRange(0, 1000)]
    public Vector3 Size { get; set; } = new(1, 1, 0.2f);

    /// <summary>A hit area switched off is missed by every ray, as if it were not there.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Tests a camera ray along +z through the world point (x, y) starting at depth <paramref name="originZ"/>.
    /// Returns the distance to the box's near face, or null when the ray misses.
    /// </summary>
    public float? Raycast(Vector2 world, float originZ)
    {
        if (Node == null || Destroyed || !Enabled) return null;
        var local = Node.InverseTransformPoint(new Vector3(world, Node.Position.Z));
        var half = Size / 2;
        if (MathF.Abs(local.X - Center.X) > MathF.Abs(half.X) || MathF.Abs(local.Y - Center.Y) > MathF.Abs(half.Y))
            return null;
        var centreZ = Node.TransformPoint(Center).Z;
        var depth = MathF.Abs(half.Z * Node.LossyScale.Z);
        var near = centreZ - depth;
        var far = centreZ + depth;
        if (far < originZ) return null;
        return MathF.Max(0, near - originZ);
    }
}
