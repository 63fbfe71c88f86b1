using System.Globalization;
using System.Text.RegularExpressions;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Wood;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Game;

/// <summary>
/// Tree loading's picture, checked as geometry over the shipped scene and the sizes of its art (100 px a
/// unit): the places on the truck rest on something, keep off the cab, and the truck leaves the picture.
/// </summary>
[Collection("Game")]
public partial class TreeLoadingLayoutTests
{
    // in the truck picture (640 x 220, centred on the node): the deck's top edge and the cab's box
    private const string DeckRect = "<rect x=\"4\" y=\"92\" width=\"390\"";
    private const float DeckTop = (110 - 92) / 100f, DeckLeft = (4 - 320) / 100f, DeckRight = (394 - 320) / 100f;
    private static readonly (float L, float B, float R, float T) Cab = ((404 - 320) / 100f, (110 - 178) / 100f, (630 - 320) / 100f, (110 - 14) / 100f);

    private const float Touching = 0.03f;

    public static TheoryData<string> Places => new() { "PLog1", "PLog2", "PLog3", "PLog4" };

    [GeneratedRegex("width=\"([0-9.]+)\" height=\"([0-9.]+)\"")]
    private static partial Regex SvgSize();

    private static Vector2 ArtSize(string art)
    {
        var svg = File.ReadAllText(Path.Combine(ContentPaths.Find(), "art", art + ".svg"));
        var m = SvgSize().Match(svg);
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) / 100f;
    }

    /// <summary>A sprite's box in world units, given its node's world centre.</summary>
    private static (float L, float B, float R, float T) Box(Node n, Vector3 centre)
    {
        var size = ArtSize(n.Get<Sprite>()!.Art) * new Vector2(MathF.Abs(n.LossyScale.X), MathF.Abs(n.LossyScale.Y));
        return (centre.X - size.X / 2, centre.Y - size.Y / 2, centre.X + size.X / 2, centre.Y + size.Y / 2);
    }

    private static bool Overlap((float L, float B, float R, float T) a, (float L, float B, float R, float T) b) =>
        a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    /// <summary>Where a place is drawn: as its ghost, and once its piece has landed and slid to the bed's spot.</summary>
    private static IEnumerable<(string When, (float L, float B, float R, float T) Box)> Spots(Node place)
    {
        yield return ("as a ghost", Box(place, place.Position));
        var landed = place.Parent!.Position + new Vector3(TreeLoadDrag.BedX, place.LocalPosition.Y, 0);
        yield return ("landed", Box(place, landed));
    }

    [Fact]
    public void The_truck_picture_still_has_its_deck_where_the_layout_expects_it() =>
        Assert.Contains(DeckRect, File.ReadAllText(Path.Combine(ContentPaths.Find(), "art", "wood", "truck.svg")), StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Places))]
    public void Every_place_on_the_truck_rests_on_the_deck_or_on_a_rung_whatever_was_loaded_before(string name)
    {
        var rig = new SceneRig(SceneList.TreeLoading);
        var truck = rig.Node("Truck").Position;
        var place = rig.Node(name);
        // what can carry a piece: the deck, and every rung of the rack (nothing that is loaded itself)
        var supports = new List<(string What, float Top, float L, float R)> { ("deck", truck.Y + DeckTop, truck.X + DeckLeft, truck.X + DeckRight) };
        foreach (var rung in new[] { "Rung2", "Rung3", "Rung4" }.Select(rig.Node))
        {
            var b = Box(rung, rung.Position);
            supports.Add((rung.Name, b.T, b.L, b.R));
        }
        foreach (var (when, box) in Spots(place))
        {
            var under = supports.Where(s => MathF.Abs(s.Top - box.B) <= Touching && s.L <= box.L && box.R <= s.R).ToList();
            Assert.True(under.Count == 1, $"{name} {when}: bottom {box.B:0.00} over x {box.L:0.00}..{box.R:0.00} rests on {under.Count} supports");
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void No_place_on_the_truck_overlaps_the_cab_or_a_stake(string name)
    {
        var rig = new SceneRig(SceneList.TreeLoading);
        var truck = rig.Node("Truck").Position;
        var cab = (truck.X + Cab.L, truck.Y + Cab.B, truck.X + Cab.R, truck.Y + Cab.T);
        var stakes = new[] { "StakeBack", "StakeFront" }.Select(rig.Node).Select(s => (s.Name, Box: Box(s, s.Position))).ToList();
        foreach (var (when, box) in Spots(rig.Node(name)))
        {
            Assert.False(Overlap(box, cab), $"{name} {when} overlaps the cab");
            foreach (var stake in stakes) Assert.False(Overlap(box, stake.Box), $"{name} {when} overlaps {stake.Name}");
        }
    }

    [Fact]
    public void After_the_drive_off_the_whole_truck_is_past_the_right_edge_of_the_picture()
    {
        var rig = new SceneRig(SceneList.TreeLoading);
        foreach (var n in new[] { 2, 4, 1, 3 })
            rig.Drag(rig.Node("Log" + n).Position, rig.Node("PLog" + n).Position);
        rig.Seconds(8f);
        var truck = rig.Node("Truck");
        Assert.Equal(5.99f, truck.LocalPosition.X, 2);
        var rightEdge = rig.Camera.Node.Position.X + rig.Camera.HalfWidth;
        var drawn = new List<Node>();
        void Walk(Node n)
        {
            if (n.Get<Sprite>() is { Alpha: > 0 }) drawn.Add(n);
            for (var i = 0; i < n.ChildCount; i++) Walk(n.Child(i));
        }
        Walk(truck);
        Assert.Contains(drawn, n => n.Name == "PLog4");   // the load went along
        foreach (var n in drawn)
        {
            // a turned wheel reaches as far as its picture's half diagonal
            var size = ArtSize(n.Get<Sprite>()!.Art);
            var reach = n.Name.StartsWith("Tyre", StringComparison.Ordinal) ? size.Length() / 2 : size.X / 2;
            Assert.True(n.Position.X - reach > rightEdge, $"{n.Name}'s left edge {n.Position.X - reach:0.00} is not past {rightEdge:0.00}");
        }
    }
}
