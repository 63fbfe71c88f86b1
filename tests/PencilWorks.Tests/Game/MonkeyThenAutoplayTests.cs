using System.Globalization;
using PencilWorks.Game.Shell;

namespace PencilWorks.Tests.Game;

/// <summary>
/// A toddler has the screen for two minutes (taps, mashing, drags, long holds, two fingers,
/// the back key, the app going away and coming back), then the autoplay player must finish the scene
/// from wherever it was left: no handler fails, nothing is stuck, and the scene's next load comes.
/// </summary>
[Collection("Game")]
public sealed class MonkeyThenAutoplayTests
{
    private const int MonkeySeconds = 120;

    public static TheoryData<int, int, int> Scenes()
    {
        // scene, the load that ends it, seed: stages, the menu and the final scene go to the loading
        // screen; the start-up scene opens the menu; the loading screen started on its own goes to the
        // scene it was last given (none yet: the start-up scene); the playground returns to the menu
        var data = new TheoryData<int, int, int>();
        foreach (var seed in new[] { 3, 2026 })
        {
            data.Add(SceneList.StartUp, SceneList.MainMenu, seed);
            for (var s = SceneList.MainMenu; s <= SceneList.Final; s++) data.Add(s, SceneList.Loading, seed + s);
            data.Add(SceneList.Loading, SceneList.StartUp, seed);
            // the playground's Next goes straight back to the menu
            data.Add(SceneList.Playground, SceneList.MainMenu, seed + SceneList.Playground);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void After_random_fingers_autoplay_still_finishes_the_scene(int scene, int next, int seed)
    {
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        var run = GameRun.Start(new[]
        {
            "--scene", S(scene), "--monkey", S(MonkeySeconds), "--autoplay", "--seed", S(seed), "--until-scene", S(next),
            "--max-frames", S((MonkeySeconds + 900) * 60), "--ad-latency", "0.2", "--prefs", TreeCuttingRunTests.TempPrefs(),
        });

        var failures = run.Of("log").Select(e => GameRun.Str(e, "msg")).Where(m => m.Contains(" failed: ", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(run.ExitCode == 0, run.Player?.Stuck ?? run.Describe());
        Assert.Null(run.Player!.Stuck);
        var end = GameRun.Str(run.Of("end").Single(), "reason");
        // on the menu the toddler may find the exit dialog's Yes; anywhere else the scene must be finished
        if (scene == SceneList.MainMenu && end == "quit") return;
        Assert.Equal("until-scene", end);
        Assert.Equal(next, run.Of("load").Last().GetProperty("index").GetInt32());
        // where the scene waited for the child (not the loading screen, which leaves on its own) the
        // monkey had its whole stretch and really did all of it
        if (!run.Of("autoplay").Any(e => GameRun.Str(e, "what") == "monkey done")) return;
        var m = run.Monkey!;
        Assert.True(m.Taps > 0 && m.Drags > 0 && m.Holds > 0 && m.TwoFingers > 0 && m.Backs > 0 && m.Pauses > 0,
            $"taps {m.Taps}, drags {m.Drags}, holds {m.Holds}, two fingers {m.TwoFingers}, backs {m.Backs}, pauses {m.Pauses}");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(31)]
    public void A_whole_run_with_random_fingers_at_the_start_of_every_scene_still_reaches_Home(int seed)
    {
        var run = GameRun.Start(new[]
        {
            "--autoplay", "--monkey", "10", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--until-scene", "1:2",
            "--max-frames", "1500000", "--prefs", TreeCuttingRunTests.TempPrefs(),
        });

        var failures = run.Of("log").Select(e => GameRun.Str(e, "msg")).Where(m => m.Contains(" failed: ", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(run.ExitCode == 0, run.Player?.Stuck ?? run.Describe());
        var end = GameRun.Str(run.Of("end").Single(), "reason");
        Assert.True(end is "until-scene" or "quit", end);
        if (end == "quit") return; // the exit dialog's Yes, found on the menu
        Assert.Equal(SceneList.MainMenu, run.Of("load").Last().GetProperty("index").GetInt32());
        // the monkey had a go in every scene the child waits in (the final scene at least twice)
        var finals = run.Of("scene").Count(e => e.GetProperty("index").GetInt32() == SceneList.Final);
        Assert.True(finals >= 2, $"{finals} final scenes");
        Assert.True(run.Of("autoplay").Count(e => GameRun.Str(e, "what") == "monkey done") >= 40);
    }
}
