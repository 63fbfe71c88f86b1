using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Tests.Desktop;

namespace PencilWorks.Tests.Game;

[Collection("Game")]
public class ReplayTransitionTests
{
    private const float Dt = 1 / 60f;

    /// <summary>Asks for a load in its third frame.</summary>
    private sealed class Asks : Behaviour
    {
        public Action<Engine> Load = _ => { };
        private int _frames;
        protected override void Update()
        {
            if (++_frames == 3) Load(Engine);
        }
    }

    private static Scene Plain(string name, int index, Action<Engine> load)
    {
        var s = new Scene(name, index);
        s.Add(TestArt.Camera()).Add(new Asks { Load = load });
        return s;
    }

    public static TheoryData<string, bool> Loads => new()
    {
        { "its own name", true },
        { "its own index", false },
        { "another scene's name", false },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Only_a_scene_loading_itself_by_name_gets_the_wipe_and_its_load_is_not_delayed(string how, bool wiped)
    {
        var asked = false;
        Action<Engine> ask = how switch
        {
            "its own name" => e => e.LoadScene("Round"),
            "its own index" => e => e.LoadScene(0),
            _ => e => e.LoadScene("Other"),
        };
        void load(Engine e)
        {
            // one round more, not a round every three frames
            if (asked) return;
            asked = true;
            ask(e);
        }
        var scenes = new CodeScenes().Add(0, "Round", () => Plain("Round", 0, load)).Add(1, "Other", () => Plain("Other", 1, _ => { }));
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        engine.LoadSceneNow(0);
        var first = engine.ActiveScene;
        Scene? builtAt = null;
        long builtFrame = -1;
        engine.SceneBuilt += (s, _) => { builtAt = s; builtFrame = engine.Clock.Frame; };
        for (var i = 0; i < 3; i++) engine.Frame(Dt);
        // built at the end of the very frame that asked
        Assert.NotSame(first, builtAt);
        Assert.Equal(3, builtFrame);
        Assert.Equal(wiped, engine.Transition.Active);
        Assert.Equal(wiped ? 1 : 0, engine.Transition.Count);
        if (!wiped) return;
        // the new round's first frame is still covered; the wipe is gone after its time, in real time
        engine.Frame(Dt);
        Assert.Equal(0f, engine.Transition.Progress);
        engine.Clock.TimeScale = 0;
        var frames = 0;
        while (engine.Transition.Active && frames < 1000) { engine.Frame(Dt); frames++; }
        Assert.InRange(frames * Dt, SceneTransition.Duration - Dt, SceneTransition.Duration + Dt);
    }

    [Fact]
    public void Tree_cutting_replays_with_the_wipe_and_keeps_its_step_timing_and_counters()
    {
        var run = GameRun.Start(new[] { "--scene", "2", "--autoplay", "--until-scene", "22", "--prefs", TreeCuttingRunTests.TempPrefs(), "--watch", "PSawCutter2" },
            () =>
            {
                var g = GameManager.Instance;
                g.BucketCount = g.LeadsCount = g.PencilCutCount = g.SharpCount = g.WoodCarve = g.Stamp = 5;
            });
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(1, run.Engine.Transition.Count);

        // the reload: requested 3.75..3.9 s after the second saw lands, built in that same frame
        var landed = run.Of("watch").First(e => GameRun.Str(e, "node") == "PSawCutter2" && e.GetProperty("alpha").GetDouble() == 1);
        var reload = run.Of("load").First();
        Assert.Equal("2TreeCutting", GameRun.Str(reload, "name"));
        Assert.InRange(reload.GetProperty("t").GetDouble() - landed.GetProperty("t").GetDouble(), 3.75, 3.9);
        var rebuilt = run.Of("scene").Single(e => GameRun.Str(e, "how") == "name");
        Assert.Equal(reload.GetProperty("f").GetInt32(), rebuilt.GetProperty("f").GetInt32());

        // the second round cuts as the first did: the saw sound one frame after each landing, for 1.8 s
        var saws = run.Of("sound").Where(e => GameRun.Str(e, "clip") == "saw").Select(e => e.GetProperty("f").GetInt32()).ToList();
        Assert.Equal(4, saws.Count);
        var rounds = run.Of("watch").Where(e => GameRun.Str(e, "node") == "PSawCutter2").ToList();
        var secondLanding = rounds.Last(e => e.GetProperty("alpha").GetDouble() < 1).GetProperty("f").GetInt32() + 1;
        Assert.Equal(secondLanding + 1, saws[3]);

        // the counters: zeroed by the replay's start as by the first, and the run leads on to tree loading
        var gm = GameManager.Instance;
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, new[] { gm.BucketCount, gm.LeadsCount, gm.PencilCutCount, gm.SharpCount, gm.WoodCarve, gm.Stamp });
        Assert.False(gm.TreeCut);
        Assert.Equal(SceneList.TreeLoading, LoadingScreen2.SceneIndex);
    }

    /// <summary>
    /// The names stages reload by (the scene list's names) are exactly the shipped scenes that carry a
    /// behaviour marked as reloading its scene: a window builds only those once more while they are on screen.
    /// </summary>
    [Fact]
    public void The_shipped_scenes_marked_as_reloading_themselves_are_the_ones_stages_reload_by_name()
    {
        var loader = new PencilWorks.Platform.Scenes.Loading.SceneFileLoader(
            PencilWorks.Platform.Scenes.Loading.ContentPaths.Find(), PencilWorks.GameSetup.BehaviourAssemblies);
        var reloadNames = typeof(SceneList).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!).Order(StringComparer.Ordinal).ToArray();
        var marked = loader.Files
            .Where(f => ReloadsItsSceneAttribute.On(loader.Prepare(f.Name, f.BuildIndex).Scene))
            .Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(7, reloadNames.Length);
        Assert.Equal(reloadNames, marked);
    }
}
