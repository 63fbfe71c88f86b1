/*
 * Shared pieces for the desktop tests: attributes that skip window tests where there is no
 * display, a scene source filled from code, and a small set of pictures with builders for nodes
 * that use them. A test writes the pictures with TestArt.WriteContent, and the sprites then name
 * them by the keys of TestArt.Files. CodeScenes hands an engine its scenes by index or name,
 * running the stored delegate at each build. Showcase puts the pictures, text, a slider and
 * particles into one scene, with sorting orders that fix what covers what.
 */
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

/// <summary>Tests that open a window: they run one at a time (one window per process) and need a display.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>A test that needs a display; it is skipped, saying why, when DISPLAY is not set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the runner sees the reason before it
    /// would run the test; left null, the test runs.
    /// </summary>
    public WindowFactAttribute()
    {
        if (TestMachine.Lacks(Needs.Display) is { } why) Skip = why;
    }
}

/// <summary>A table of cases that needs a display; skipped, saying why, when DISPLAY is not set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // An empty DISPLAY counts as not set, the same as a missing one.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run, as .ci/run does)";
    }
}

/// <summary>Scenes built in code under build indices, for hosts that load scenes by index.</summary>
public sealed class CodeScenes : ISceneSource
{
    /// <summary>
    /// Sorted by build index, so a search by name meets the lowest index first: with one name under
    /// 1 and 4, TryGetIndex gives 1.
    /// </summary>
    private readonly SortedDictionary<int, (string Name, Func<Scene> Build)> _scenes = new();

    public CodeScenes Add(int index, string name, Func<Scene> build)
    {
        // Adding under an index already in use replaces the earlier scene without an error.
        _scenes[index] = (name, build);
        return this;
    }

    /// <summary>
    /// An unknown index gives false and an empty name, not an exception.
    /// </summary>
    public bool TryGetName(int buildIndex, out string name)
    {
        if (_scenes.TryGetValue(buildIndex, out var s)) { name = s.Name; return true; }
        name = "";
        return false;
    }

    public bool TryGetIndex(string name, out int buildIndex)
    {
        // The name must match exactly, case included; on a miss the index comes out as -1.
        foreach (var (i, s) in _scenes)
            if (s.Name == name) { buildIndex = i; return true; }
        buildIndex = -1;
        return false;
    }

    public Scene Build(string name, int buildIndex, Engine engine)
    {
        // The index decides when it is known, and the name is then not compared with the stored
        // one. Only for an unknown index is the name looked up, and TryGetIndex writes the index
        // it finds back into buildIndex, which the last line uses. If both fail, the message shows
        // -1 in place of the index asked for.
        if (!_scenes.TryGetValue(buildIndex, out var s) && !TryGetIndex(name, out buildIndex))
            throw new SceneLoadException($"no scene {name} {buildIndex}");
        // The delegate runs at every call, so a reload gets a tree of its own only if the delegate
        // makes new nodes each time.
        return _scenes[buildIndex].Build();
    }
}

/// <summary>Small pictures for the tests' art folders, in the game's palette.</summary>
public static class TestArt
{
    public const string SkyHex = "#8ED6FF";

    /// <summary>
    /// Each key is the art name a sprite uses, and its path under the art folder without the
    /// extension.
    /// </summary>
    public static readonly Dictionary<string, string> Files = new()
    {
        ["bg/hills"] =
            "<svg xmlns='http://www.w3.org/2000/svg' width='1500' height='400'>" +
            "<path d='M0 120 Q 375 0 750 110 T 1500 90 V 400 H 0 Z' fill='#6CC04A' stroke='#4E9A35' stroke-width='6'/>" +
            "<rect y='300' width='1500' height='100' fill='#4E9A35'/></svg>",
        ["box"] =
            "<svg xmlns='http://www.w3.org/2000/svg' width='200' height='200'>" +
            "<rect x='5' y='5' width='190' height='190' rx='24' fill='#FF7A45' stroke='#C4552A' stroke-width='6'/>" +
            "<rect x='25' y='20' width='150' height='30' rx='12' fill='#FFA27A'/></svg>",
        ["ball"] =
            "<svg xmlns='http://www.w3.org/2000/svg' width='160' height='160'>" +
            "<circle cx='80' cy='80' r='74' fill='#2FA4E7' stroke='#1C6FA0' stroke-width='6'/>" +
            "<ellipse cx='60' cy='50' rx='26' ry='14' fill='#8FD0F5'/></svg>",
        ["ui/panel"] =
            "<svg xmlns='http://www.w3.org/2000/svg' width='120' height='120'>" +
            "<rect x='4' y='4' width='112' height='112' rx='28' fill='#FFF8E7' stroke='#3A2E5C' stroke-width='6'/></svg>",
        ["arrow"] =
            "<svg xmlns='http://www.w3.org/2000/svg' width='200' height='100'>" +
            "<path d='M10 35 H120 V10 L190 50 L120 90 V65 H10 Z' fill='#9B59D0' stroke='#6A3A94' stroke-width='5' stroke-linejoin='round'/></svg>",
    };

    /// <summary>Writes the pictures into <c>dir/art</c> and returns <paramref name="dir"/>.</summary>
    public static string WriteContent(string dir)
    {
        foreach (var (name, svg) in Files)
        {
            var path = Path.Combine(dir, "art", name + ".svg");
            // A key may hold a folder: "bg/hills" goes to art/bg/hills.svg, so the parent folder
            // is made for each file. Folders that exist already do no harm.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, svg);
        }
        return dir;
    }

    public static Node Camera(float size = 5)
    {
        var n = new Node("Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0, 0, -10) };
        // A colour that fails to parse fails the calling test here, with the text in the message,
        // before a wrong background could confuse a pixel check.
        Assert.True(Rgba.TryParseHex(SkyHex, out var sky), SkyHex);
        n.Add(new Camera { OrthographicSize = size, Background = sky });
        return n;
    }

    public static Node Sprite(string name, string art, float x, float y, int order = 0, Vector2? natural = null)
    {
        var n = new Node(name) { LocalPosition = new Vector3(x, y, 0) };
        // Without a natural size the sprite is given 1 by 1 units, whatever the width and height
        // in its SVG.
        n.Add(new Sprite { Art = art, SortingOrder = order, NaturalSize = natural ?? Vector2.One });
        return n;
    }

    /// <summary>A hit area the size of the sprite's art.</summary>
    public static Node WithHit(this Node n, Vector2 size)
    {
        // The hit area is a 3D box, so the flat size gets a thin depth of 0.2.
        n.Add(new HitArea { Size = new Vector3(size, 0.2f) });
        return n;
    }

    /// <summary>The windowed test's scene: hills, overlapping sprites in sorting order, a glow, a sliced panel.</summary>
    public static Scene Showcase()
    {
        // The nodes are added in an order that differs from their sorting orders: Box (2) comes
        // before Ball (1) and BigBall (0), so drawing in plain scene order would show.
        var s = new Scene("Showcase", 0);
        s.Add(Camera());
        s.Add(Sprite("Hills", "bg/hills", 0, -3, order: -10));
        var box = Sprite("Box", "box", -4.5f, 1, order: 2).WithHit(new Vector2(2, 2));
        box.LocalRotation = 20;
        s.Add(box);
        var ball = Sprite("Ball", "ball", 0, 1, order: 1);
        ball.Get<Sprite>()!.Glow = true;
        s.Add(ball);
        var big = Sprite("BigBall", "ball", 4.5f, 1.5f, order: 0);
        big.LocalScale = new Vector3(1.5f, 1.5f, 1);
        s.Add(big);
        var ghost = Sprite("Ghost", "box", 4.5f, -2.5f, order: 3);
        ghost.Get<Sprite>()!.Alpha = 0.4f;
        s.Add(ghost);
        var panel = Sprite("Panel", "ui/panel", -1, -3.5f, order: 4);
        var ps = panel.Get<Sprite>()!;
        // Sliced drawing takes its extent from Size, here 5 by 1.5, so the square panel picture is
        // stretched to a wide shape.
        ps.DrawMode = SpriteDrawMode.Sliced;
        ps.Size = new Vector2(5, 1.5f);
        s.Add(panel);
        var left = Sprite("ArrowLeft", "arrow", -4.5f, -1.8f, order: 5);
        // The arrow picture points right; a scale of -1 in x mirrors it to point left.
        left.LocalScale = new Vector3(-1, 1, 1);
        s.Add(left);

        // Sits at the panel's own position with order 6 against the panel's 4, so the words must
        // come out on top of it.
        var words = new Node("Words") { LocalPosition = new Vector3(-1, -3.5f, 0) };
        words.Add(new TextLabel { Text = "Well done!", FontSize = 0.5f, SortingOrder = 6 });
        s.Add(words);
        var caption = new Node("Caption") { LocalPosition = new Vector3(-7.2f, 4.3f, 0) };
        caption.Add(new TextLabel
        {
            Text = "left aligned and wrapped to three units", FontSize = 0.25f, Align = TextAlign.Left, WrapWidth = 3,
            Color = new Rgba(1, 1, 1), Outline = new Rgba(0.23f, 0.18f, 0.36f), OutlineWidth = 0.03f, SortingOrder = 6,
        });
        s.Add(caption);
        var bar = new Node("Bar") { LocalPosition = new Vector3(4.5f, -4.3f, 0) };
        bar.Add(new Slider { Value = 0.6f, Size = new Vector2(4, 0.5f), SortingOrder = 6 });
        s.Add(bar);
        // Shares the ball's position and has the highest order in the scene, 7, so the particles
        // are drawn over the ball.
        var sparks = new Node("Sparks") { LocalPosition = new Vector3(0, 1, 0) };
        sparks.Add(new ParticleEffect
        {
            Art = { "ball" }, Colors = { new Rgba(1, 0.82f, 0.25f), new Rgba(0.3f, 0.76f, 0.36f) },
            Rate = 40, Duration = 1, Loop = true, Lifetime = new Vector2(1, 1.5f), Speed = new Vector2(2, 3),
            Spread = 60, Gravity = -3, Size = new Vector2(0.25f, 0.35f), SortingOrder = 7,
        });
        s.Add(sparks);
        return s;
    }
}
