using System.Text;
using PencilWorks.Autoplay;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Ads;

/// <summary>
/// Whole autoplay runs, one per window shape, that look at every frame as it would be drawn: no banner
/// the ad network shows may stand over what a child or a grown-up must see or touch. The rectangles come
/// from the camera and the overlay's layout, so no window is needed.
/// </summary>
[Collection("Game")]
public class BannerCoverageRunTests
{
    public static readonly TheoryData<int, int, string> Runs = new()
    {
        { 1200, 800, "play" }, { 900, 700, "play" }, { 1600, 700, "play" }, { 800, 1200, "play" },
        { 1200, 800, "playground" }, { 800, 1200, "playground" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void No_banner_stands_over_a_task_a_control_a_hint_the_praise_or_a_panel_in_any_frame(int w, int h, string menu)
    {
        var watch = new BannerWatch(new Vector2(w, h));
        var code = Run(watch, "--autoplay", "--autoplay-menu", menu, "--until-scene", "1:2", "--max-frames", "400000",
            "--prefs", TreeCuttingRunTests.TempPrefs());

        Assert.True(code == 0, "the run did not end well: " + watch.Stuck);
        // the run saw banners up, and things to keep clear, in the scenes it went through
        // (the playground hides both banners: only the menu's frames show one there)
        Assert.True(watch.FramesWithBanners > (menu == "play" ? 20000 : 300), $"only {watch.FramesWithBanners} frames showed a banner");
        Assert.True(watch.ScenesSeen.Count >= (menu == "play" ? 20 : 3), string.Join(",", watch.ScenesSeen));
        Assert.True(watch.Covered.Count == 0, $"at {w}x{h}:\n" + watch.Report());
    }

    [Fact]
    public void The_watch_sees_a_banner_over_a_task_item()
    {
        // the medium rectangle left over tree cutting, as the loading screen hands over: the watch must see it
        var watch = new BannerWatch(new Vector2(1200, 800));
        Run(watch, "--scene", "2", "--max-frames", "120", "--prefs", TreeCuttingRunTests.TempPrefs(), "--autoplay");
        Assert.Empty(watch.Covered); // nothing shown over tree cutting on its own

        var seen = new BannerWatch(new Vector2(1200, 800));
        Run(seen, new Action<Engine>(e => e.Overlay.Banners.Add(new OverlayBanner
        {
            Position = OverlayPosition.Center,
            SizePx = new Vector2(1200, 300),
        })), "--scene", "2", "--max-frames", "120", "--prefs", TreeCuttingRunTests.TempPrefs(), "--autoplay");
        Assert.Contains(seen.Covered.Keys, k => k.Contains("SawCutter1", StringComparison.Ordinal));
    }

    private static int Run(BannerWatch watch, params string[] args) => Run(watch, null, args);

    private static int Run(BannerWatch watch, Action<Engine>? ready, params string[] args)
    {
        var options = RunOptions.Parse(args.Concat(new[] { "--headless" }).ToArray());
        GameStatics.Reset();
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Input.ScreenSize = watch.Screen;
        engine.SceneBuilt += (_, _) => watch.SceneJustBuilt = true;
        ready?.Invoke(engine);
        watch.Inner = RunPlayers.For(options);
        return HeadlessHost.Run(engine, options, watch);
    }

    /// <summary>Before each frame, looks at the picture the last frame left: banners against what they must not cover.</summary>
    private sealed class BannerWatch : IFramePlayer
    {
        public BannerWatch(Vector2 screen) { Screen = screen; }

        public Vector2 Screen { get; }
        public IFramePlayer? Inner { get; set; }
        public string? Stuck => Inner?.Stuck;
        public int FramesWithBanners { get; private set; }
        public HashSet<string> ScenesSeen { get; } = new();

        /// <summary>
        /// A scene was built at the end of the last frame: no host draws it before its first frame has
        /// run (its behaviours' starts), so there is no picture to look at yet.
        /// </summary>
        public bool SceneJustBuilt { get; set; }

        /// <summary>"scene: thing under banner", with the first frame it happened.</summary>
        public Dictionary<string, long> Covered { get; } = new();

        private readonly List<(string Name, ScreenRect Rect)> _kept = new();

        public void BeforeFrame(Engine engine)
        {
            if (!SceneJustBuilt) Look(engine);
            SceneJustBuilt = false;
            Inner?.BeforeFrame(engine);
        }

        private void Look(Engine engine)
        {
            var scene = engine.ActiveScene;
            ScenesSeen.Add(scene.Name);
            var layout = engine.Overlay.Layout(Screen);
            if (layout.Banners.Count == 0) return;
            FramesWithBanners++;
            _kept.Clear();
            if (layout.Panel != null && !layout.Panel.FullWindow) _kept.Add(("the panel " + layout.Panel.Title, layout.PanelRect));
            var cam = engine.MainCamera;
            if (cam != null)
            {
                var picture = engine.Overlay.PictureIn(Screen);
                foreach (var root in scene.Roots) Collect(engine, cam, root, picture);
                foreach (var root in engine.PersistentScene.Roots) Collect(engine, cam, root, picture);
                foreach (var b in engine.Behaviours)
                {
                    if (b is not DragItem drag || b.Destroyed || !b.Enabled || !b.Node.ActiveInHierarchy) continue;
                    if (drag.TargetRegion is { } r)
                        _kept.Add(($"{drag.Node.Name}'s target region", Project(cam, [new(r.Min, 0), new(r.Max, 0)])));
                    var ghost = engine.Find(DragParts.Placeholder.NameFor(drag.Node));
                    // a placeholder is where the item goes, seen or not
                    if (ghost?.Get<Sprite>() is { } s) _kept.Add(($"{ghost.Name} (ghost)", SpriteRect(cam, ghost, s)));
                }
            }
            foreach (var (banner, rect) in layout.Banners)
            {
                foreach (var (name, kept) in _kept)
                {
                    if (!Overlap(rect, kept)) continue;
                    var key = $"{scene.Name}: {name} under the {banner.SizePx.X}x{banner.SizePx.Y} banner";
                    Covered.TryAdd(key, engine.Clock.Frame);
                }
            }
        }

        private void Collect(Engine engine, Camera cam, Node node, ScreenRect picture)
        {
            if (!node.ActiveSelf) return;
            if (node.Get<HitArea>() is { Enabled: true, Destroyed: false } hit)
            {
                var rect = HitRect(cam, node, hit);
                // a shade or a backdrop that catches stray taps is no control
                if (rect.W < picture.W * 0.8f || rect.H < picture.H * 0.8f)
                {
                    _kept.Add((node.Name, rect));
                    // and the thing as it is drawn, which may stand out of its hit area (a presser's head)
                    if (node.Get<Sprite>() is { Visible: true } drawn && drawn.Alpha > 0.05f) _kept.Add((node.Name + " (picture)", SpriteRect(cam, node, drawn)));
                }
            }
            if (node.Get<Sprite>() is { Visible: true } sprite && sprite.Alpha > 0.05f && IsHint(node, sprite))
                _kept.Add((node.Name + " (hint)", SpriteRect(cam, node, sprite)));
            if (node.Get<PraiseWord>() != null && node.Get<TextLabel>() is { Visible: true } word && word.Text.Length > 0)
            {
                var half = new Vector2(word.FontSize * 0.62f * word.Text.Length, word.FontSize * 1.2f) / 2 * Abs(node.LossyScale);
                var c = node.Position;
                _kept.Add(("the praise word", Project(cam, [c - new Vector3(half, 0), c + new Vector3(half, 0)])));
            }
            for (var i = 0; i < node.ChildCount; i++) Collect(engine, cam, node.Child(i), picture);
        }

        private static bool IsHint(Node node, Sprite sprite) =>
            sprite.Art == "ui/hand" || node.Parent?.Name == "Indicators" || node.Parent?.Parent?.Name == "Indicators"
            || node.Parent?.Get<HoldPulse>() != null;

        private static Vector2 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

        private ScreenRect HitRect(Camera cam, Node node, HitArea hit)
        {
            var h = new Vector3(hit.Size.X / 2, hit.Size.Y / 2, 0);
            var c = hit.Center;
            return Project(cam,
            [
                node.TransformPoint(c + new Vector3(-h.X, -h.Y, 0)), node.TransformPoint(c + new Vector3(h.X, -h.Y, 0)),
                node.TransformPoint(c + new Vector3(-h.X, h.Y, 0)), node.TransformPoint(c + new Vector3(h.X, h.Y, 0)),
            ]);
        }

        private ScreenRect SpriteRect(Camera cam, Node node, Sprite sprite)
        {
            var h = sprite.DrawnSize / 2;
            return Project(cam,
            [
                node.TransformPoint(new Vector3(-h.X, -h.Y, 0)), node.TransformPoint(new Vector3(h.X, -h.Y, 0)),
                node.TransformPoint(new Vector3(-h.X, h.Y, 0)), node.TransformPoint(new Vector3(h.X, h.Y, 0)),
            ]);
        }

        private ScreenRect Project(Camera cam, Vector3[] world)
        {
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var p in world)
            {
                var s = cam.WorldToScreen(p, Screen);
                lo = Vector2.Min(lo, s);
                hi = Vector2.Max(hi, s);
            }
            return new ScreenRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }

        private static bool Overlap(ScreenRect a, ScreenRect b) =>
            a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

        public string Report()
        {
            var text = new StringBuilder();
            foreach (var (what, frame) in Covered.OrderBy(kv => kv.Value).Take(30)) text.Append("frame ").Append(frame).Append(": ").AppendLine(what);
            return text.ToString();
        }
    }
}
