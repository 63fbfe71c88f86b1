using PencilWorks.Platform.Hosting;
using PencilWorks.Tests.Game;

namespace PencilWorks.Tests.Cli;

/// <summary>How long a headless run may go on when no --max-frames is given.</summary>
[Collection("Game")]
public class RunLimitTests
{
    [Theory]
    [InlineData(new string[0], 36_000L)]                                  // ten minutes at 60 frames a second
    [InlineData(new[] { "--fixed-dt", "0.02" }, 30_000L)]
    [InlineData(new[] { "--until-scene", "21" }, 648_000L)]               // three hours: far beyond the whole game
    [InlineData(new[] { "--until-scene", "21", "--max-frames", "100" }, 100L)]
    [InlineData(new[] { "--max-frames", "5" }, 5L)]
    public void The_frame_limit_is_the_given_one_or_a_default_that_a_stop_scene_lifts(string[] args, long frames)
    {
        Assert.Equal(frames, HeadlessHost.FrameLimit(RunOptions.Parse(args.Concat(new[] { "--headless" }).ToArray())));
    }

    [Fact]
    public void A_whole_game_told_to_stop_at_the_final_scene_gets_there_without_max_frames()
    {
        // the whole game from start-up to the final scene is over 37,000 frames, past the ten-minute default
        var run = GameRun.Start(new[] { "--autoplay", "--until-scene", "21", "--prefs", TreeCuttingRunTests.TempPrefs() });
        Assert.Equal(0, run.ExitCode);
        var end = run.Of("end").Last();
        Assert.Equal("until-scene", GameRun.Str(end, "reason"));
        Assert.True(run.Engine.Clock.Frame > 36_000, $"{run.Engine.Clock.Frame} frames");
    }
}
