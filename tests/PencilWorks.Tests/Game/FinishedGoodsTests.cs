using System.Globalization;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Game;

/// <summary>
/// What a stage moved ends where a child can see what became of it: when autoplay taps Next on the
/// finished stage, every picture that moved in the stage is either wholly inside the picture or wholly
/// out of it, never parked across its edge (log cutting's pieces on the bin, the slat block beside
/// Next, stamping's tray, a toppled crown). One still crossing the edge at the tap must be on its way
/// out of the picture (a truck driving off).
/// </summary>
[Collection("Game")]
public class FinishedGoodsTests
{
    /// <summary>A picture this far across the edge still counts as inside (an outline, a soft shadow).</summary>
    private const float Slack = 0.12f;

    /// <summary>Moved at least this far in the world since the stage's first frame.</summary>
    private const float Moved = 0.3f;

    private readonly record struct Rect(float L, float B, float R, float T)
    {
        public bool Inside(Rect o, float slack) => L >= o.L - slack && R <= o.R + slack && B >= o.B - slack && T <= o.T + slack;

        public bool Apart(Rect o, float slack) => R <= o.L + slack || L >= o.R - slack || T <= o.B + slack || B >= o.T - slack;

        public override string ToString() => FormattableString.Invariant($"({L:0.00}, {B:0.00})-({R:0.00}, {T:0.00})");
    }

    /// <summary>Where a sprite is drawn in the world: its art's box, scaled and turned with its node.</summary>
    private static Rect Drawn(Node n, Sprite s)
    {
        var scale = n.LossyScale;
        var half = s.DrawnSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2;
        var turn = n.Rotation * MathF.PI / 180f;
        var (cos, sin) = (MathF.Abs(MathF.Cos(turn)), MathF.Abs(MathF.Sin(turn)));
        var e = new Vector2(half.X * cos + half.Y * sin, half.X * sin + half.Y * cos);
        var p = n.Position;
        return new Rect(p.X - e.X, p.Y - e.Y, p.X + e.X, p.Y + e.Y);
    }

    private static Rect View(Engine engine)
    {
        var cam = engine.MainCamera!;
        var size = engine.Input.ScreenSize;
        var (x, y, w, h) = cam.Viewport(size);
        var a = cam.ScreenToWorld(new Vector2(x, y), size);
        var b = cam.ScreenToWorld(new Vector2(x + w, y + h), size);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Plays the autoplay player and notes each sprite's place on the first frame of every scene it meets.</summary>
    private sealed class Watcher(IFramePlayer inner) : IFramePlayer
    {
        public Scene? Scene;
        public readonly Dictionary<Node, Vector3> Start = new();
        public Dictionary<Node, Vector3> Before = new(), Last = new();

        public string? Stuck => inner.Stuck;

        public void BeforeFrame(Engine engine)
        {
            if (engine.ActiveScene != Scene)
            {
                Scene = engine.ActiveScene;
                Start.Clear();
                foreach (var n in Scene.AllNodes())
                    if (n.Get<Sprite>() != null) Start[n] = n.Position;
            }
            (Before, Last) = (Last, Before);
            Last.Clear();
            foreach (var n in Scene.AllNodes())
                if (n.Get<Sprite>() != null) Last[n] = n.Position;
            inner.BeforeFrame(engine);
        }
    }

    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        for (var s = SceneList.TreeCutting; s <= SceneList.BoxLoading; s++)
            data.Add(s);
        data.Add(SceneList.Playground);
        return data;
    }

    /// <summary>
    /// Pictures that moved in place and that the view then pans away from, cut by its edge with what they
    /// stand in (scene, node): why that is no carried-away piece.
    /// </summary>
    private static readonly Dictionary<(int Scene, string Node), string> LeftBehind = new()
    {
        [(SceneList.Boiling, "Water")] = "the tank's filling, which the view leaves at its left edge with the tank as it pans to the moulds",
        [(SceneList.Boiling, "Clay")] = "the tank's filling, which the view leaves at its left edge with the tank as it pans to the moulds",
        [(SceneList.Boiling, "MixerMachine")] = "pulled down into the tank, and left there with it as the view pans to the moulds",
        [(SceneList.Boiling, "Beater")] = "the mixer's beater, in the tank with it",
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void What_the_stage_moved_is_wholly_in_the_picture_or_wholly_out_of_it_when_next_is_tapped(int stage) => Check(stage);

    private static void Check(int stage)
    {
        var until = stage == SceneList.Playground ? "1" : "22";
        var options = RunOptions.Parse(new[] { "--headless", "--scene", stage.ToString(CultureInfo.InvariantCulture), "--autoplay", "--until-scene", until, "--prefs", TreeCuttingRunTests.TempPrefs() });
        GameStatics.Reset();
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        var watcher = new Watcher(RunPlayers.For(options)!);
        var faults = new List<string>();
        var checkedScene = false;
        var moving = new List<string>();
        engine.Trace.Listener = line =>
        {
            // the tap on Next, inside its frame: the stage is still the scene and still as the child sees it
            if (checkedScene || !line.Contains("\"OnNextBtn\"", StringComparison.Ordinal)) return;
            checkedScene = true;
            var view = View(engine);
            foreach (var n in engine.ActiveScene.AllNodes())
            {
                if (!n.ActiveInHierarchy || n.Get<Sprite>() is not { } s || !s.Visible || s.Color.A < 0.05f) continue;
                if (n.Name == "NextBtn" || LeftBehind.ContainsKey((stage, n.Name))) continue;
                if (watcher.Start.TryGetValue(n, out var from) && Vector3.Distance(from, n.Position) < Moved) continue;
                var drawn = Drawn(n, s);
                if (drawn.Inside(view, Slack) || drawn.Apart(view, Slack)) continue;
                // still on its way across the edge (a truck driving off): where it ends is beyond this
                // run, but it must be on its way out, not coming to rest there
                if (watcher.Before.TryGetValue(n, out var before) && Vector3.Distance(before, n.Position) > 0.001f)
                {
                    var centre = new Vector3((view.L + view.R) / 2, (view.B + view.T) / 2, 0);
                    if (Vector3.Dot(n.Position - before, n.Position - centre) > 0)
                    {
                        moving.Add(n.Name);
                        continue;
                    }
                }
                faults.Add($"{n.Name} ({s.Art}) is drawn at {drawn}, across the edge of the picture {view}");
            }
        };
        var code = HeadlessHost.Run(engine, options, watcher);
        Assert.Equal(0, code);
        Assert.True(checkedScene, "the run never tapped Next");
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\non their way out: " + string.Join(", ", moving));
    }
}
