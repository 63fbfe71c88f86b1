/*
 * Runs the desktop host with screenshot targets that cannot be written, and checks that the run
 * ends with exit code 1 and a single error line. A shared helper builds a two-scene engine, runs
 * it and hands back the exit code, captured log and engine, whose frame counter shows how far the
 * run got. Failures are forced by putting a file where a folder is needed, or a folder where a
 * file is needed.
 */
using PencilWorks.Desktop;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

/// <summary>A screenshot that cannot be written ends the run with exit code 1 and one error line.</summary>
[Collection("Window")]
public sealed class ScreenshotFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-shotfail-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Two scenes are registered so that a tour has a second picture, whose absence can prove that
    /// it stopped early.
    /// </summary>
    private (int Code, List<string> Log, Engine Engine) Run(params string[] args)
    {
        var content = TestArt.WriteContent(_dir);
        var scenes = new CodeScenes()
            .Add(0, "First", TestArt.Showcase)
            .Add(1, "Second", TestArt.Showcase);
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();
        var code = DesktopHost.Run(engine, RunOptions.Parse(args.Concat(new[] { "--content", content }).ToArray()));
        return (code, engine.Log.Captured, engine);
    }

    /// <summary>A regular file in the way of a folder, which no user (root included) can write through.</summary>
    private string AFile()
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        return file;
    }

    [WindowTheory]
    [InlineData("under-a-file")]    // the folder cannot be made
    [InlineData("is-a-folder")]     // the picture cannot be written
    public void A_screenshot_that_cannot_be_written_exits_1_with_one_error_line(string how)
    {
        // Both targets end in x.png, so the file name check below holds for either case. In the
        // first the parent is a regular file; in the second the target itself already exists as a
        // directory.
        var target = how == "under-a-file" ? Path.Combine(AFile(), "x.png") : Directory.CreateDirectory(Path.Combine(_dir, "x.png")).FullName;

        var (code, log, engine) = Run("--screenshot", target, "--at-frame", "3");

        Assert.Equal(1, code);
        // The run must end on the very frame the picture was asked for, not carry on after the
        // failure.
        Assert.Equal(3, engine.Clock.Frame);
        var error = Assert.Single(log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains("screenshot could not be written", error);
        Assert.Contains(Path.GetFileName(target), error);
        Assert.DoesNotContain('\n', error);
    }

    [WindowFact]
    public void A_tour_folder_that_cannot_be_made_exits_1_before_any_scene_is_visited()
    {
        var tour = Path.Combine(AFile(), "tour");

        var (code, log, engine) = Run("--screenshot-tour", tour);

        Assert.Equal(1, code);
        // Frame 0 shows that the folder is tried before the game's first frame.
        Assert.Equal(0, engine.Clock.Frame);
        var error = Assert.Single(log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains(tour, error);
    }

    [WindowFact]
    public void A_tour_picture_that_cannot_be_written_stops_the_tour_with_exit_1()
    {
        var tour = Directory.CreateDirectory(Path.Combine(_dir, "tour")).FullName;
        // The name comes from the host's own naming method, so the obstacle sits exactly where the
        // first scene's picture would be written.
        Directory.CreateDirectory(Path.Combine(tour, DesktopHost.TourFileName(0, "First"))); // a folder where the picture goes

        var (code, log, engine) = Run("--screenshot-tour", tour);

        Assert.Equal(1, code);
        Assert.True(engine.Clock.Frame > 0, "the tour stopped before it drew its first scene");
        Assert.False(File.Exists(Path.Combine(tour, DesktopHost.TourFileName(1, "Second"))));
        Assert.Single(log, l => l.StartsWith("error: ", StringComparison.Ordinal));
    }
}
