using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks.Tests.Game;

/// <summary>
/// The game played on scenes built ahead, the way the window builds them: each scene the game's walk
/// expects next is built on a worker as soon as the scene before it is shown, and its load takes it.
/// The run must be the same run, event for event, as one whose loads build every scene themselves.
/// </summary>
[Collection("Game")]
public class BuiltAheadRunTests
{
    /// <summary>
    /// Builds, on workers, the walk's next scene (asked again every frame, as a stage learns it is
    /// complete) and, when it may reload itself, the scene just shown once more; a load waits for them
    /// and takes the one it asks for.
    /// </summary>
    private sealed class WalkAhead : IScenesAhead, IFrameService
    {
        private readonly Engine _engine;
        private readonly SceneFileLoader _loader;
        private readonly List<Task<PreparedScene>> _next = new();
        private int _asked = -1;

        public WalkAhead(Engine engine)
        {
            _engine = engine;
            _loader = (SceneFileLoader)engine.SceneSource!;
            engine.SceneBuilt += (scene, _) =>
            {
                _next.Clear();
                _asked = -1;
                Ask();
                if (ReloadsItsSceneAttribute.On(scene)) Build(scene.BuildIndex);
            };
            engine.Services.Add(this);
        }

        public void Tick(float realDt) => Ask();

        private void Ask()
        {
            var ahead = PencilWorks.GameSetup.SceneAhead(_engine);
            if (ahead == _asked) return;
            _asked = ahead;
            Build(ahead);
        }

        public List<Scene> Taken { get; } = new();
        public int Fresh { get; private set; }

        private void Build(int index)
        {
            if (_loader.TryGetName(index, out var name)) _next.Add(Task.Run(() => _loader.Prepare(name, index)));
        }

        public Scene? Take(SceneRequest request)
        {
            foreach (var next in _next)
            {
                if (!_loader.Serves(next.Result, request.Name, request.Index)) continue;
                _next.Clear();
                Taken.Add(next.Result.Scene);
                return next.Result.Scene;
            }
            Fresh++;
            return null;
        }
    }

    [Theory]
    // start-up, the menu (its music and the persistent nodes), the loading screen, tree cutting
    [InlineData("--scene", "0", "--until-scene", "2", "--seed", "3")]
    // tree cutting's second pass reloads it by name; the loading screen; tree loading
    [InlineData("--scene", "2", "--until-scene", "4", "--seed", "5")]
    [InlineData("--scene", "2", "--until-scene", "4", "--seed", "11")]
    // the final scene's Replay
    [InlineData("--scene", "21", "--until-scene", "2", "--seed", "7")]
    // the playground from the menu and back
    [InlineData("--scene", "1", "--autoplay-menu", "playground", "--until-scene", "1", "--seed", "2")]
    public void A_run_on_scenes_built_ahead_is_event_for_event_the_run_that_builds_them_at_each_load(params string[] args)
    {
        var line = args.Concat(new[] { "--autoplay", "--max-frames", "60000" }).ToArray();
        var built = GameRun.Start(line.Concat(new[] { "--prefs", TreeCuttingRunTests.TempPrefs() }).ToArray());
        WalkAhead? ahead = null;
        var taken = GameRun.Start(line.Concat(new[] { "--prefs", TreeCuttingRunTests.TempPrefs() }).ToArray(),
            engineReady: e => e.ScenesAhead = ahead = new WalkAhead(e));

        Assert.True(built.ExitCode == 0, built.Describe());
        Assert.True(taken.ExitCode == 0, taken.Describe());
        // every switch after the first scene took its scene built ahead (the first scene is built by the run itself)
        var switches = built.Of("scene").Count();
        Assert.True(switches >= 2, built.Describe());
        Assert.Equal(switches - 1, ahead!.Taken.Count);
        Assert.Equal(1, ahead.Fresh);
        // a scene loaded again (a second pass, Replay) was a tree of its own each time
        Assert.Equal(ahead.Taken.Count, ahead.Taken.Distinct().Count());
        Assert.Equal(built.Events.Select(e => e.ToString()), taken.Events.Select(e => e.ToString()));
        // the same frames, and the game's random numbers drawn as often
        Assert.Equal(built.Engine.Clock.Frame, taken.Engine.Clock.Frame);
        Assert.Equal(built.Engine.Random.Range(0, int.MaxValue), taken.Engine.Random.Range(0, int.MaxValue));
    }
}
