/*
 * Opens real windows to check DesktopHost.Run when it is handed a factory for the engine instead
 * of a finished engine. One test lets the run end normally and looks at the thread, the clock, the
 * scene and the screenshot; the other makes a fault occur before the first scene and checks that
 * Run throws it to its caller. Both write content and pictures into a temporary folder, which
 * belongs to one test case and is deleted in Dispose, and both finish by checking that the window
 * is closed.
 */
using PencilWorks.Desktop;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using Raylib_cs;

namespace PencilWorks.Tests.Desktop;

/// <summary>The window opening while the engine is made on a worker, as the game's command line runs it.</summary>
[Collection("Window")]
public sealed class EngineMadeWhileWindowOpensTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-window-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_engine_is_made_on_a_worker_while_the_window_opens_and_the_run_plays_as_before()
    {
        var content = TestArt.WriteContent(_dir);
        var shot = Path.Combine(_dir, "shot.png");
        var caller = Environment.CurrentManagedThreadId;
        // The factory fills this and engine from the thread it runs on; they are read only after
        // Run has returned.
        var madeOn = -1;
        Engine? engine = null;
        var options = RunOptions.Parse(new[] { "--screenshot", shot, "--at-frame", "5", "--content", content });

        var code = DesktopHost.Run(() =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            engine = new Engine(new EngineOptions
            {
                Scenes = new CodeScenes().Add(0, "Showcase", TestArt.Showcase),
                AudioBackend = new RaylibAudioBackend(openDevice: false),
            });
            // Capturing starts before the engine is handed over, so a failing exit code below can
            // be reported with the run's own log lines.
            engine.Log.Captured = new List<string>();
            return engine;
        }, options);

        Assert.True(code == 0, string.Join("\n", engine?.Log.Captured ?? new List<string>()));
        Assert.NotEqual(caller, madeOn);
        // The run ends on the frame the screenshot was asked for, so the clock stops at the
        // --at-frame value.
        Assert.Equal(5, engine!.Clock.Frame);
        Assert.Equal("Showcase", engine.ActiveScene.Name);
        Assert.True(File.Exists(shot));
        Assert.False(Raylib.IsWindowReady(), "the window is still open after the run");
    }

    public static TheoryData<string, Type> Faults => new()
    {
        { "the engine cannot be made", typeof(SceneLoadException) },
        { "the input script cannot be read", typeof(FormatException) },
    };

    [WindowTheory]
    [MemberData(nameof(Faults))]
    public void A_fault_before_the_first_scene_closes_the_window_and_reaches_the_caller(string fault, Type expected)
    {
        var content = TestArt.WriteContent(_dir);
        var args = new List<string> { "--screenshot", Path.Combine(_dir, "never.png"), "--at-frame", "5", "--content", content };
        // This file is never written, so here the factory succeeds and reading the script fails,
        // which must surface as a FormatException.
        if (fault == "the input script cannot be read") args.AddRange(new[] { "--input", Path.Combine(_dir, "missing.txt") });
        var options = RunOptions.Parse(args.ToArray());

        // Record.Exception gives null when nothing is thrown, and IsType accepts only the exact
        // type, so a quiet run or a derived exception fails too.
        var thrown = Record.Exception(() => DesktopHost.Run(() =>
        {
            if (fault == "the engine cannot be made") throw new SceneLoadException("scenes/00-x.yaml:1: broken on purpose");
            return new Engine(new EngineOptions
            {
                Scenes = new CodeScenes().Add(0, "Showcase", TestArt.Showcase),
                AudioBackend = new RaylibAudioBackend(openDevice: false),
            });
        }, options));

        // the fault itself, as the command line reports it, not a wrapper or a fault of the host's own
        Assert.IsType(expected, thrown);
        if (fault == "the engine cannot be made") Assert.Equal("scenes/00-x.yaml:1: broken on purpose", thrown.Message);
        Assert.False(Raylib.IsWindowReady(), "the window is still open after the fault");
        Assert.False(File.Exists(Path.Combine(_dir, "never.png")));
    }
}
