/*
 * Checks the stone-loading layout by arithmetic on boxes instead of by comparing pictures. Sizes
 * are read from the width and height in each SVG, scaled by the node and centred on a given point,
 * then compared with bed and cab outlines held as constants relative to the truck's position. One
 * test ties those constants to the tipper's SVG text, and the others rely on it. Most tests
 * measure a fresh scene, while two also drag stones to confirm that play ends where the arithmetic
 * says.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Stone loading's picture, checked as geometry over the shipped scene and the sizes of its art (100 px a
/// unit): each stone's place hangs over the tipper's bed and drops onto its floor, keeps off the cab, the
/// stones start on the quarry floor, and the truck leaves the picture.
/// </summary>
[Collection("Game")]
public partial class StoneLoadingLayoutTests
{
    // in the tipper picture (660 x 270, centred on the node): the bed's inside and the cab's outline
    private const string BedNote = "the bed's rim y 0.71, its floor y -0.23, inside from x -2.78 to -0.14";
    /// <summary>
    /// The cab's left edge (372), base (186) and top (22) in pixels, which the Cab box below
    /// repeats, so a redrawn cab needs both changed.
    /// </summary>
    private const string CabPath = "<path d=\"M372 186 L372 48 Q372 22 398 22 L500 22";
    /// <summary>
    /// The numbers of BedNote again, in units from the truck's position; change the two together.
    /// </summary>
    private const float BedLeft = -2.78f, BedRight = -0.14f, BedFloor = -0.23f, BedRim = 0.71f;
    /// <summary>
    /// Pixels count from the top left with y down, so the middle (330, 135) is subtracted and y is
    /// flipped. The result is about x 0.42 to 3.02 and y -0.51 to 1.13.
    /// </summary>
    private static readonly (float L, float B, float R, float T) Cab = ((372 - 330) / 100f, (135 - 186) / 100f, (632 - 330) / 100f, (135 - 22) / 100f);
    private const float GroundTop = 0.9f;   // above the ground picture's middle

    /// <summary>
    /// Three pixels of art, allowed above or below the floor.
    /// </summary>
    private const float Touching = 0.03f;

    /// <summary>
    /// Each number is the suffix that pairs a stone with its place, as Rock2 with PRock2.
    /// </summary>
    public static TheoryData<int> Stones => new() { 1, 2, 3, 4 };

    /// <summary>
    /// Takes the first width and height pair in the text, which must stand side by side in that
    /// order.
    /// </summary>
    [GeneratedRegex("width=\"([0-9.]+)\" height=\"([0-9.]+)\"")]
    private static partial Regex SvgSize();

    private static string Svg(string art) => File.ReadAllText(Path.Combine(ContentPaths.Find(), "art", art + ".svg"));

    /// <summary>
    /// A 660 by 270 picture gives 6.6 by 2.7 units. Parsing ignores the machine's culture, so a
    /// decimal comma locale reads the same sizes. Without a match the groups are empty and the
    /// parse throws.
    /// </summary>
    private static Vector2 ArtSize(string art)
    {
        var m = SvgSize().Match(Svg(art));
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) / 100f;
    }

    /// <summary>
    /// The centre is passed in so that one node can be measured both where it hangs and where it
    /// will land. Absolute scale keeps a mirrored node's box from turning inside out; rotation is
    /// not counted.
    /// </summary>
    private static (float L, float B, float R, float T) Box(Node n, Vector3 centre)
    {
        var size = ArtSize(n.Get<Sprite>()!.Art) * new Vector2(MathF.Abs(n.LossyScale.X), MathF.Abs(n.LossyScale.Y));
        return (centre.X - size.X / 2, centre.Y - size.Y / 2, centre.X + size.X / 2, centre.Y + size.Y / 2);
    }

    /// <summary>
    /// Strict comparisons, so boxes that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap((float L, float B, float R, float T) a, (float L, float B, float R, float T) b) =>
        a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    /// <summary>Where a stone lies once landed: its place dropped to the bed's spot in its holder.</summary>
    private static Vector3 Landed(Node place) => place.Parent!.Position + new Vector3(place.LocalPosition.X, StoneLoadDrag.BedY, 0);

    /// <summary>
    /// Fails when the art is edited without the constants, which the other tests would otherwise go
    /// on using unnoticed.
    /// </summary>
    [Fact]
    public void The_tipper_picture_still_has_its_bed_and_cab_where_the_layout_expects_them()
    {
        var svg = Svg("lead/tipper");
        Assert.Contains(BedNote, svg, StringComparison.Ordinal);
        Assert.Contains(CabPath, svg, StringComparison.Ordinal);
    }

    /// <summary>
    /// The landing spot comes from the place's own x and the shared BedY, so it does not depend on
    /// the other stones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stones))]
    public void Every_landed_stone_rests_on_the_bed_floor_inside_the_bed_whatever_was_loaded_before(int n)
    {
        var rig = new SceneRig(SceneList.StoneLoading);
        var truck = rig.Node("Truck").Position;
        var place = rig.Node("PRock" + n);
        var box = Box(place, Landed(place));
        Assert.True(MathF.Abs(box.B - (truck.Y + BedFloor)) <= Touching, $"PRock{n} landed: bottom {box.B:0.00}, the floor is at {truck.Y + BedFloor:0.00}");
        Assert.True(box.L >= truck.X + BedLeft && box.R <= truck.X + BedRight, $"PRock{n} landed over x {box.L:0.00}..{box.R:0.00}, outside the bed");
        // and it really gets there: the drop ends on that spot
        rig.Drag(rig.Node("Rock" + n).Position, place.Position);
        // Time for the drop to finish before its end height is read.
        rig.Seconds(2f);
        Assert.Equal(Landed(place).Y, place.Position.Y, 2);
    }

    /// <summary>
    /// The ghost's bottom must lie between 0.71 and 1.21 above the truck's middle, and its sides
    /// within the bed's walls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stones))]
    public void Every_ghost_hangs_just_over_the_bed_so_the_stone_drops_straight_in(int n)
    {
        var rig = new SceneRig(SceneList.StoneLoading);
        var truck = rig.Node("Truck").Position;
        var place = rig.Node("PRock" + n);
        var ghost = Box(place, place.Position);
        Assert.True(ghost.B > truck.Y + BedRim, $"PRock{n}'s ghost dips below the rim: bottom {ghost.B:0.00}");
        Assert.True(ghost.B < truck.Y + BedRim + 0.5f, $"PRock{n}'s ghost floats far over the bed: bottom {ghost.B:0.00}");
        Assert.True(ghost.L >= truck.X + BedLeft && ghost.R <= truck.X + BedRight, $"PRock{n}'s ghost is not over the bed");
    }

    [Theory]
    [MemberData(nameof(Stones))]
    public void No_place_overlaps_the_cab_and_every_stone_starts_on_the_quarry_floor_clear_of_the_truck(int n)
    {
        var rig = new SceneRig(SceneList.StoneLoading);
        var truck = rig.Node("Truck").Position;
        var cab = (truck.X + Cab.L, truck.Y + Cab.B, truck.X + Cab.R, truck.Y + Cab.T);
        var place = rig.Node("PRock" + n);
        Assert.False(Overlap(Box(place, place.Position), cab), $"PRock{n}'s ghost overlaps the cab");
        Assert.False(Overlap(Box(place, Landed(place)), cab), $"PRock{n} landed overlaps the cab");

        var rock = rig.Node("Rock" + n);
        var start = Box(rock, rock.Position);
        var floor = rig.Node("Ground").Position.Y + GroundTop;
        Assert.True(MathF.Abs(start.B - floor) <= 0.06f, $"Rock{n} starts with its bottom at {start.B:0.00}, the floor is at {floor:0.00}");
        // Body's picture is centred on the truck's position, the same origin the cab's box uses.
        var body = Box(rig.Node("Body"), truck);
        Assert.False(Overlap(start, body), $"Rock{n} starts on top of the truck");
        // The view is taken as -half to half, which holds for a camera at x 0.
        var half = rig.Camera.HalfWidth;
        Assert.True(start.L > -half && start.R < half, $"Rock{n} starts out of view");
    }

    [Fact]
    public void After_the_drive_off_the_whole_truck_is_past_the_right_edge_of_the_picture()
    {
        var rig = new SceneRig(SceneList.StoneLoading);
        foreach (var n in new[] { 2, 4, 1, 3 })
            rig.Drag(rig.Node("Rock" + n).Position, rig.Node("PRock" + n).Position);
        rig.Seconds(8f);
        var truck = rig.Node("Truck");
        Assert.Equal(8f, truck.LocalPosition.X, 2);
        var rightEdge = rig.Camera.Node.Position.X + rig.Camera.HalfWidth;
        var drawn = new List<Node>();
        // Goes through the truck's whole subtree and keeps only sprites with some opacity, so
        // hidden ones need not leave the view.
        void Walk(Node n)
        {
            if (n.Get<Sprite>() is { Alpha: > 0 }) drawn.Add(n);
            for (var i = 0; i < n.ChildCount; i++) Walk(n.Child(i));
        }
        Walk(truck);
        // Also proves that the walk found the load, since the loop below would pass on an empty
        // list.
        Assert.Equal(4, drawn.Count(n => n.Name.StartsWith("PRock", StringComparison.Ordinal)));   // the load went along
        foreach (var n in drawn)
        {
            // a turned tyre reaches as far as its picture's half diagonal
            var size = ArtSize(n.Get<Sprite>()!.Art);
            var reach = n.Name.StartsWith("Tyre", StringComparison.Ordinal) ? size.Length() / 2 : size.X / 2;
            Assert.True(n.Position.X - reach > rightEdge, $"{n.Name}'s left edge {n.Position.X - reach:0.00} is not past {rightEdge:0.00}");
        }
    }
}
