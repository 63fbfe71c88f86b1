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

/// <summary>The window builds the scene ahead, and the scene on screen once more, and its loads take them.</summary>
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
}
