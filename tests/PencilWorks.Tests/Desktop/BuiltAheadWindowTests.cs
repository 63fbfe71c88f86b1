using System.Collections;
using PencilWorks.Desktop;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// After a second of real time loads its own scene again by name (the first time) or the next scene of
/// the list; every start is noted with its node, so a test can tell one tree from another.
/// </summary>
[ReloadsItsScene]
public sealed class ReloadsOnceThenMovesOn : Behaviour
{
    public static readonly List<(string Scene, Node Node)> Starts = new();
    public int To = -1;

    protected override void Start()
    {
        Starts.Add((Node.Scene!.Name, Node));
        StartSequence(Later());
    }

    private IEnumerator Later()
    {
        yield return Wait.RealSeconds(1f);
        var passes = Starts.Count(s => s.Scene == Node.Scene!.Name);
        if (passes == 1 && Node.Scene!.BuildIndex == 1) Engine.LoadScene(Node.Scene.Name);
        else if (To >= 0) Engine.LoadScene(To);
    }
}

/// <summary>Counts the builds of each scene that carries it: the scene file sets <see cref="Of"/> as it builds the node.</summary>
public sealed class CountsBuilds : Behaviour
{
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Builds = new(StringComparer.Ordinal);
    private string _of = "";

    public string Of
    {
        get => _of;
        set
        {
            _of = value;
            Builds.AddOrUpdate(value, 1, (_, n) => n + 1);
        }
    }
}

/// <summary>The window builds the scene ahead, and the scene on screen once more when it may reload itself, and its loads take them.</summary>
[Collection("Window")]
public sealed class BuiltAheadWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-ahead-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Scene(int index, string name, int next)
    {
        var dir = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, $"{index:00}-{name}.yaml"),
            $"scene: {name}\nnodes:\n  - name: Camera\n    tag: MainCamera\n    pos: [0, 0, -10]\n    camera: {{ orthographicSize: 5 }}\n" +
            $"  - name: Thing\n    sprite: {{ art: ball }}\n    behaviours:\n      - ReloadsOnceThenMovesOn: {{ To: {next} }}\n");
    }

    [WindowFact]
    public void A_load_takes_the_scene_built_ahead_for_it_and_builds_any_other_itself_and_a_reload_gets_a_tree_of_its_own()
    {
        TestArt.WriteContent(_dir);
        Scene(0, "First", 1);
        Scene(1, "Second", 2);  // reloads itself once by name, then moves on
        Scene(2, "Third", 99);  // the run ends when it asks for a scene 99
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneFileLoader(_dir, new[] { typeof(ReloadsOnceThenMovesOn).Assembly }),
            AudioBackend = new RaylibAudioBackend(openDevice: false),
        });
        engine.Log.Captured = new List<string>();
        ReloadsOnceThenMovesOn.Starts.Clear();
        var before = DesktopHost.SceneAhead;
        // the first scene's guess is wrong: it expects the third scene, and the second is asked for
        DesktopHost.SceneAhead = e => e.ActiveScene.BuildIndex == 0 ? 2 : e.ActiveScene.BuildIndex + 1;
        int code;
        try { code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--until-scene", "99", "--content", _dir })); }
        finally { DesktopHost.SceneAhead = before; }

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.Null(engine.ScenesAhead); // the window's builds ahead end with the window
        // each switch, the reload too, is on screen in the request's own loop turn
        Assert.Equal(new[] { ("Second", false, 1), ("Second", true, 1), ("Third", true, 1) },
            DesktopHost.LastFigures!.Switches.Select(s => (s.Scene, s.BuiltAhead, s.Turns)));
        Assert.Equal(new[] { "First", "Second", "Second", "Third" }, ReloadsOnceThenMovesOn.Starts.Select(s => s.Scene));
        // each pass started on nodes of its own
        Assert.Equal(4, ReloadsOnceThenMovesOn.Starts.Select(s => s.Node).Distinct().Count());
        Assert.DoesNotContain(engine.Log.Captured, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    [WindowFact]
    public void Only_a_scene_that_may_reload_itself_is_built_once_more_while_it_is_on_screen()
    {
        TestArt.WriteContent(_dir);
        var dir = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(dir);
        // the first scene moves on after a second and reloads itself never; the second ends the run
        File.WriteAllText(Path.Combine(dir, "00-Plain.yaml"),
            "scene: Plain\nnodes:\n  - name: Camera\n    tag: MainCamera\n    pos: [0, 0, -10]\n    camera: { orthographicSize: 5 }\n" +
            "  - name: Thing\n    sprite: { art: ball }\n    behaviours:\n      - CountsBuilds: { Of: Plain }\n      - MovesOnLater: { To: 1 }\n");
        File.WriteAllText(Path.Combine(dir, "01-Replays.yaml"),
            "scene: Replays\nnodes:\n  - name: Camera\n    tag: MainCamera\n    pos: [0, 0, -10]\n    camera: { orthographicSize: 5 }\n" +
            "  - name: Thing\n    sprite: { art: ball }\n    behaviours:\n      - CountsBuilds: { Of: Replays }\n      - ReloadsOnceThenMovesOn: { To: 2 }\n");
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneFileLoader(_dir, new[] { typeof(CountsBuilds).Assembly }),
            AudioBackend = new RaylibAudioBackend(openDevice: false),
        });
        engine.Log.Captured = new List<string>();
        CountsBuilds.Builds.Clear();
        ReloadsOnceThenMovesOn.Starts.Clear();
        var before = DesktopHost.SceneAhead;
        DesktopHost.SceneAhead = e => e.ActiveScene.BuildIndex == 0 ? 1 : -1;
        int code;
        // the second scene reloads itself once, then asks for a scene 2, which ends the run
        try { code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--until-scene", "2", "--content", _dir })); }
        finally { DesktopHost.SceneAhead = before; }

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        // the plain scene only by its load; the one that replays ahead of both its loads (and maybe once
        // more for a third round that never came)
        Assert.Equal(1, CountsBuilds.Builds.GetValueOrDefault("Plain"));
        Assert.InRange(CountsBuilds.Builds.GetValueOrDefault("Replays"), 2, 3);
        Assert.Equal(new[] { ("Replays", true), ("Replays", true) }, DesktopHost.LastFigures!.Switches.Select(s => (s.Scene, s.BuiltAhead)));
    }
}
