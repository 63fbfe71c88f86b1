using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Game.Stages.Lead;
using PencilWorks.Game.Stages.Pencil;
using PencilWorks.Game.Stages.Wood;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using Xunit.Abstractions;

namespace PencilWorks.Tests.Game;

/// <summary>
/// What a small hand must touch, measured in world units over every shipped scene. On a 10.1-inch
/// 1280 x 800 tablet showing the game full screen one unit is 13.6 mm: every hit area is at least 0.95
/// units (12.9 mm) each way, toward 15 mm where its neighbours leave room (pencil colouring's five rods
/// share the 5.2 units both of its views show and get 0.95 each); the pieces a child picks up stand
/// 0.37 units (5 mm) apart and as far inside the picture's edge, and their hit areas do not overlap.
/// </summary>
[Collection("Game")]
public class SmallHandsTargetsTests
{
    public const float MinTarget = 0.95f;
    public const float MinGap = 0.37f;

    private readonly ITestOutputHelper _out;

    public SmallHandsTargetsTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> Scenes()
    {
        var data = new TheoryData<int>();
        for (var i = SceneList.StartUp; i <= SceneList.Playground; i++)
            if (i != SceneList.Loading) data.Add(i);
        return data;
    }

    internal readonly record struct Box(float L, float B, float R, float T)
    {
        public float W => R - L;
        public float H => T - B;

        public bool Overlaps(Box o) => L < o.R && o.L < R && B < o.T && o.B < T;

        /// <summary>The gap between two boxes (0 when they touch or overlap).</summary>
        public float Gap(Box o)
        {
            var dx = MathF.Max(0, MathF.Max(o.L - R, L - o.R));
            var dy = MathF.Max(0, MathF.Max(o.B - T, B - o.T));
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        public override string ToString() => $"x {L:0.00}..{R:0.00} y {B:0.00}..{T:0.00} ({W:0.00} x {H:0.00})";
    }

    private static Box Around(Vector3 centre, Vector2 size) =>
        new(centre.X - size.X / 2, centre.Y - size.Y / 2, centre.X + size.X / 2, centre.Y + size.Y / 2);

    private static Vector2 Turned(Node n, Vector2 size)
    {
        var r = ((n.Rotation % 180) + 180) % 180;
        return MathF.Abs(r - 90) < 1 ? new Vector2(size.Y, size.X) : size;
    }

    internal static Box HitBox(HitArea hit)
    {
        var n = hit.Node!;
        var scale = new Vector2(MathF.Abs(n.LossyScale.X), MathF.Abs(n.LossyScale.Y));
        var size = Turned(n, new Vector2(MathF.Abs(hit.Size.X), MathF.Abs(hit.Size.Y)) * scale);
        return Around(n.TransformPoint(hit.Center), size);
    }

    internal static Box Picture(Node n)
    {
        var s = n.Get<Sprite>()!;
        var scale = new Vector2(MathF.Abs(n.LossyScale.X), MathF.Abs(n.LossyScale.Y));
        return Around(n.Position, Turned(n, s.DrawnSize * scale));
    }

    internal static Box View(Camera cam)
    {
        var h = cam.OrthographicSize;
        var p = cam.Node!.Position;
        return new Box(p.X - h * cam.Aspect, p.Y - h, p.X + h * cam.Aspect, p.Y + h);
    }

    /// <summary>The pieces a child can pick up as the scene starts: the items in sight carrying their drag (a stage's first hand-out included).</summary>
    private static List<Node> Pieces(SceneRig rig)
    {
        var pieces = new List<Node>();
        foreach (var n in rig.Engine.ActiveScene.AllNodes())
        {
            if (!n.ActiveInHierarchy || n.Get<HitArea>() is not { Enabled: true } || n.Get<Sprite>() == null) continue;
            if (n.Get<DragItem>() != null) pieces.Add(n);
        }
        return pieces;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_hit_area_is_big_enough_for_a_small_finger(int scene)
    {
        var rig = new SceneRig(scene);
        var small = new List<string>();
        foreach (var n in rig.Engine.ActiveScene.AllNodes())
        {
            if (n.Get<HitArea>() is not { } hit) continue;
            var box = HitBox(hit);
            _out.WriteLine($"{n.Name}: {box}");
            if (MathF.Min(box.W, box.H) < MinTarget - 1e-3f) small.Add($"{n.Name} {box}");
        }
        Assert.True(small.Count == 0, $"scene {scene}: hit areas under {MinTarget} units across: {string.Join("; ", small)}");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Pieces_to_pick_up_stand_apart_and_inside_the_picture(int scene)
    {
        var rig = new SceneRig(scene);
        var view = View(rig.Camera);
        var pieces = Pieces(rig);
        var faults = new List<string>();
        for (var i = 0; i < pieces.Count; i++)
        {
            var a = Picture(pieces[i]);
            _out.WriteLine($"{pieces[i].Name}: picture {a}, hit {HitBox(pieces[i].Get<HitArea>()!)}");
            // a piece still out of the picture is brought in later; one in sight keeps clear of the edge
            if (view.Overlaps(a))
            {
                var inside = MathF.Min(MathF.Min(a.L - view.L, view.R - a.R), MathF.Min(a.B - view.B, view.T - a.T));
                if (inside < MinGap - 1e-3f) faults.Add($"{pieces[i].Name} {inside:0.00} inside the picture's edge");
            }
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var b = Picture(pieces[j]);
                if (a.Gap(b) < MinGap - 1e-3f) faults.Add($"{pieces[i].Name} and {pieces[j].Name} {a.Gap(b):0.00} apart");
                if (HitBox(pieces[i].Get<HitArea>()!).Overlaps(HitBox(pieces[j].Get<HitArea>()!)))
                    faults.Add($"the hit areas of {pieces[i].Name} and {pieces[j].Name} overlap");
            }
        }
        Assert.True(faults.Count == 0, $"scene {scene}: {string.Join("; ", faults)}");
    }
}
