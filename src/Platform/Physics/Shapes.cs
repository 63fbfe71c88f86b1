using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace PencilWorks.Platform.Physics;

public enum BodyKind { Static, Dynamic, Kinematic }

public enum ShapeKind { Box, Circle }

/// <summary>
/// One collision shape of a body, in the node's own units (the node's scale is applied when the body
/// is made). A zero <see cref="Size"/> means the node's default size (its sprite, else 1×1); a zero
/// <see cref="Radius"/> means half the larger side of that size.
/// </summary>
public sealed class ShapeDef
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;

    /// <summary>Width and height of a box.</summary>
    [SaneRange(0, 1000)]
    public Vector2 Size { get; set; }

    /// <summary>Radius of a circle.</summary>
    [SaneRange(0, 1000)]
    public float Radius { get; set; }

    /// <summary>Centre of the shape relative to the node.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Turn of a box about its centre, in degrees (counter-clockwise).</summary>
    public float Rotation { get; set; }
}

/// <summary>Conversions between our vocabulary and Aether's, and fixture building shared by bodies and triggers.</summary>
internal static class PhysicsMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>Half extents below this are raised to it: the engine cannot make flat polygons.</summary>
    private const float MinHalfExtent = 0.01f;

    public static AVec ToAe(Vector2 v) => new(v.X, v.Y);

    public static Vector2 FromAe(AVec v) => new(v.X, v.Y);

    public static BodyType ToAe(BodyKind kind) => kind switch
    {
        BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

    /// <summary>The size a shape takes when the scene gives none: the sprite's drawn size, else 1×1.</summary>
    public static Vector2 DefaultSize(Node node)
    {
        var sprite = node.Get<Sprite>();
        var s = sprite?.DrawnSize ?? Vector2.One;
        return s.X > 0 && s.Y > 0 ? s : Vector2.One;
    }

    /// <summary>
    /// Sums the transform versions up the tree: it changes whenever the node or any ancestor is moved,
    /// turned or scaled (each version only ever grows).
    /// </summary>
    public static int ChainVersion(Node node)
    {
        var v = 0;
        for (var n = node; n != null; n = n.Parent) v += n.TransformVersion;
        return v;
    }

    /// <summary>
    /// Adds one shape to <paramref name="body"/>, scaled by the node's lossy scale, with density 1.
    /// Returns the fixture and its area (for deriving a density from a mass).
    /// </summary>
    public static Fixture AddShape(Body body, Node node, ShapeKind kind, Vector2 size, float radius,
        Vector2 offset, float rotationDeg, out float area)
    {
        var scale = node.LossyScale;
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        var baseSize = size.X > 0 && size.Y > 0 ? size : DefaultSize(node);
        var centre = new AVec(offset.X * scale.X, offset.Y * scale.Y);
        if (kind == ShapeKind.Circle)
        {
            var r = radius > 0 ? radius : MathF.Max(baseSize.X, baseSize.Y) / 2f;
            r = MathF.Max(r * MathF.Max(sx, sy), MinHalfExtent);
            area = MathF.PI * r * r;
            return body.CreateCircle(r, 1f, centre);
        }
        var hx = MathF.Max(baseSize.X * sx / 2f, MinHalfExtent);
        var hy = MathF.Max(baseSize.Y * sy / 2f, MinHalfExtent);
        // a mirrored node turns its shapes the other way
        var mirrored = (scale.X < 0) != (scale.Y < 0);
        var angle = (mirrored ? -rotationDeg : rotationDeg) * DegToRad;
        area = 4f * hx * hy;
        Vertices box = PolygonTools.CreateRectangle(hx, hy, centre, angle);
        return body.CreatePolygon(box, 1f);
    }

    /// <summary>Reads the node's world position and rotation as the engine wants them.</summary>
    public static void WorldPose(Node node, out AVec position, out float radians)
    {
        var p = node.Position;
        position = new AVec(p.X, p.Y);
        radians = node.Rotation * DegToRad;
    }
}
