using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Physics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Every physics body of every shipped scene is as solid as its picture: its shapes stay inside the
/// picture's box (the art's size times the node's scale), and they reach out to each side of that box,
/// so a rock neither rests on air beside a machine nor sinks behind what the machine draws. The ground
/// may go on solid under its own picture, and a side a picture leaves open is named below with why.
/// </summary>
[Collection("Game")]
public class ColliderArtTests
{
    /// <summary>How far a shape may stray from the picture's box: outlines, shadows and tufts of grass.</summary>
    private const float Tolerance = 0.25f;

    /// <summary>Sides of a picture's box its body leaves open on purpose (scene, node, side): why.</summary>
    private static readonly Dictionary<(int Scene, string Node, Side Side), string> OpenSides = new()
    {
        // the truck's tyres are bodies of their own, below the chassis
        [(SceneList.StoneDelivery, "Body", Side.Bottom)] = "the tyres hang below the chassis and carry it",
        // the chassis art is 6.6 wide with 0.3 of its shadow's room either side; the truck is drawn 6.0 long
        [(SceneList.StoneDelivery, "Body", Side.Left)] = "the truck is drawn from x -3.0, the art's box from -3.3",
        [(SceneList.StoneDelivery, "Body", Side.Right)] = "the truck is drawn to x 3.0, the art's box to 3.3",
        // the bumps are circles whose tops are the road; the flat stretch between them is the box's top
        [(SceneList.StoneDelivery, "Road", Side.Top)] = "only the tops of the bumps reach the picture's top",
        [(SceneList.StoneDelivery, "RoadLeft", Side.Top)] = "only the tops of the bumps reach the picture's top",
        [(SceneList.StoneDelivery, "RoadRight", Side.Top)] = "only the tops of the bumps reach the picture's top",
    };

    public enum Side { Left, Bottom, Right, Top }

    private readonly record struct Box(float L, float B, float R, float T)
    {
        public float Of(Side s) => s switch { Side.Left => L, Side.Bottom => B, Side.Right => R, _ => T };

        public Box Union(Box o) => new(MathF.Min(L, o.L), MathF.Min(B, o.B), MathF.Max(R, o.R), MathF.Max(T, o.T));

        public override string ToString() => FormattableString.Invariant($"({L:0.00}, {B:0.00})-({R:0.00}, {T:0.00})");
    }

    /// <summary>The shapes of a body as the engine makes them: the list, or else the one-shape shorthand.</summary>
    private static IEnumerable<ShapeDef> ShapesOf(RigidBody body) => body.Shapes.Count > 0
        ? body.Shapes
        : new[] { new ShapeDef { Kind = body.Shape, Size = body.Size, Radius = body.Radius, Offset = body.Offset } };

    /// <summary>
    /// The box of one shape in the node's scaled units. <paramref name="floor"/> cuts off what lies below
    /// it (a static body's solid ground under its picture), null keeps the whole shape.
    /// </summary>
    private static Box? ShapeBox(ShapeDef s, Vector2 picture, Vector2 scale, float? floor)
    {
        var size = s.Size.X > 0 && s.Size.Y > 0 ? s.Size : picture;
        var radius = s.Radius > 0 ? s.Radius : MathF.Max(size.X, size.Y) / 2;
        var c = s.Offset * scale;
        if (s.Kind == ShapeKind.Circle)
        {
            var r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var bottom = c.Y - r;
            if (floor is { } f && f > bottom)
            {
                if (f >= c.Y + r) return null;
                // the circle above the floor: as wide as the circle where the floor cuts it, unless the centre is above
                var half = f <= c.Y ? r : MathF.Sqrt(r * r - (f - c.Y) * (f - c.Y));
                return new Box(c.X - half, f, c.X + half, c.Y + r);
            }
            return new Box(c.X - r, bottom, c.X + r, c.Y + r);
        }
        var h = size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2;
        var turn = s.Rotation * MathF.PI / 180f;
        var (cos, sin) = (MathF.Abs(MathF.Cos(turn)), MathF.Abs(MathF.Sin(turn)));
        var e = new Vector2(h.X * cos + h.Y * sin, h.X * sin + h.Y * cos);
        var box = new Box(c.X - e.X, c.Y - e.Y, c.X + e.X, c.Y + e.Y);
        if (floor is { } fl && fl > box.B)
        {
            if (fl >= box.T) return null;
            box = box with { B = fl };
        }
        return box;
    }

    private static IEnumerable<(int Scene, Node Node, RigidBody Body)> Bodies()
    {
        for (var scene = 0; scene <= SceneList.Playground; scene++)
        {
            var rig = new SceneRig(scene, warmUpFrames: 0);
            foreach (var n in rig.Engine.ActiveScene.AllNodes())
                if (n.Get<RigidBody>() is { } body) yield return (scene, n, body);
        }
    }

    [Fact]
    public void Every_body_is_as_solid_as_its_picture_and_no_more()
    {
        var faults = new List<string>();
        var seen = 0;
        foreach (var (scene, node, body) in Bodies())
        {
            seen++;
            var sprite = node.Get<Sprite>();
            if (sprite == null)
            {
                faults.Add($"scene {scene} {node.Name}: a body with no picture of its own");
                continue;
            }
            var scale = new Vector2(node.LossyScale.X, node.LossyScale.Y);
            var half = sprite.DrawnSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2;
            var picture = new Box(-half.X, -half.Y, half.X, half.Y);
            float? floor = body.Kind == BodyKind.Static ? picture.B : null;
            Box? reach = null;
            foreach (var shape in ShapesOf(body))
            {
                if (ShapeBox(shape, sprite.DrawnSize, scale, floor) is not { } box) continue;
                reach = reach is { } r ? r.Union(box) : box;
                // nothing solid beyond the picture's box
                if (box.L < picture.L - Tolerance || box.R > picture.R + Tolerance || box.B < picture.B - Tolerance || box.T > picture.T + Tolerance)
                    faults.Add($"scene {scene} {node.Name}: a {shape.Kind} {box} reaches beyond the picture {picture}");
            }
            if (reach is not { } all)
            {
                faults.Add($"scene {scene} {node.Name}: no shape where the picture is");
                continue;
            }
            // and solid out to every side of it
            foreach (var side in Enum.GetValues<Side>())
                if (MathF.Abs(all.Of(side) - picture.Of(side)) > Tolerance && !OpenSides.ContainsKey((scene, node.Name, side)))
                    faults.Add($"scene {scene} {node.Name}: the body's {side.ToString().ToLowerInvariant()} side is at {all.Of(side):0.00}, the picture's at {picture.Of(side):0.00} ({all} in {picture})");
        }
        Assert.True(seen >= 10, $"only {seen} bodies found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Each_open_side_is_still_a_body_of_its_scene()
    {
        var bodies = Bodies().Select(b => (b.Scene, b.Node.Name)).ToHashSet();
        foreach (var (scene, name, _) in OpenSides.Keys)
            Assert.Contains((scene, name), bodies);
    }
}
