using PencilWorks.Game.Shell;

namespace PencilWorks.Tests.Game;

/// <summary>
/// The whole game as a child shows it to a parent: start-up, the consent form, the menu, every stage
/// with its repeats, the final scene, Replay into tree cutting (played once, since its two passes are
/// done), the factory again to the final scene, and Home to the menu.
/// </summary>
[Collection("Game")]
public class WholeRunTests
{
    /// <summary>Each stage's build index as often as the factory loads it in one round.</summary>
    private static readonly int[] StagesAfterTreeCutting =
    {
        3, 4, 5, 6, 7, 8, 9, 9, 9, 10, 11, 12, 13, 13, 14, 14, 14, 15, 15, 16, 17, 17, 18, 18, 19, 20, 21,
    };

    /// <summary>The scenes the run must build, in order: every stage comes through the loading screen.</summary>
    private static List<int> ExpectedScenes()
    {
        var scenes = new List<int> { SceneList.StartUp, SceneList.MainMenu };
        void Through(IEnumerable<int> stages)
        {
            var last = -1;
            foreach (var s in stages)
            {
                // a stage's second and third passes reload it directly; a new stage comes through loading
                if (s != last) scenes.Add(SceneList.Loading);
                scenes.Add(s);
                last = s;
            }
        }
        Through(new[] { 2, 2 }.Concat(StagesAfterTreeCutting));
        Through(new[] { 2 }.Concat(StagesAfterTreeCutting));
        scenes.Add(SceneList.Loading);
        return scenes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2026)]
    public void From_start_up_through_Replay_and_Home_every_scene_comes_in_its_order_and_the_run_ends_at_the_menu(int seed)
    {
        var run = GameRun.Start(new[]
        {
            "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--until-scene", "1:2", "--max-frames", "400000", "--prefs", TreeCuttingRunTests.TempPrefs(),
        });

        Assert.True(run.ExitCode == 0, run.Player?.Stuck ?? run.Describe());
        Assert.Null(run.Player!.Stuck);
        var built = run.Of("scene").Select(e => e.GetProperty("index").GetInt32()).ToList();
        Assert.Equal(ExpectedScenes(), built);
        // the run ends because Home asked for the menu, from the loading screen after the second final scene
        var end = run.Of("end").Single();
        Assert.Equal("until-scene", GameRun.Str(end, "reason"));
        var lastLoad = run.Of("load").Last();
        Assert.Equal(SceneList.MainMenu, lastLoad.GetProperty("index").GetInt32());
        Assert.DoesNotContain(run.Of("log"), e => GameRun.Str(e, "level") == "error");
        // Replay the first time, Home the second, and nothing else on the end panel
        var finalTaps = run.Of("autoplay").Select(e => GameRun.Str(e, "what"))
            .Where(a => a is "tap ReplayBtn" or "tap HomeBtn").ToList();
        Assert.Equal(new[] { "tap ReplayBtn", "tap HomeBtn" }, finalTaps);
    }

    [Fact]
    public void Started_at_the_final_scene_autoplay_chooses_Replay_and_the_loading_screen_leads_to_tree_cutting()
    {
        var run = GameRun.Start(new[] { "--scene", "21", "--autoplay", "--until-scene", "2", "--prefs", TreeCuttingRunTests.TempPrefs() });

        Assert.True(run.ExitCode == 0, run.Player?.Stuck ?? run.Describe());
        Assert.Equal(new[] { SceneList.Final, SceneList.Loading }, run.Of("scene").Select(e => e.GetProperty("index").GetInt32()));
        Assert.Equal(SceneList.TreeCutting, run.Of("load").Last().GetProperty("index").GetInt32());
    }
}
