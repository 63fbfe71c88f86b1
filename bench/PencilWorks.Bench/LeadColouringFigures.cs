using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Lead colouring at its busiest: the autoplay player drops the second pot; then the station pumps and
/// drips, the steam rises, the batch is coloured with a burst of confetti, and the trolley and the view
/// move on together to the third station.
/// </summary>
[FigureSource]
public static class LeadColouringFigures
{
    static LeadColouringFigures() => Figures.Add("leadcolouring", Run);

    private static void Run()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "10", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(10);
        var player = new AutoplayPlayer(1);
        const float dt = 1 / 60f;
        var ghost = engine.FindAny("PPotYellow")!.Get<Sprite>()!;
        var frames = 0;
        while (ghost.Alpha < 1 && frames++ < 3000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        // let go the way the player would, then nothing but the game
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
        StageFigures.Measure(engine, 300, "frames measured: 300 (from the second pot's landing: pumping, drips, steam, colouring, confetti, the trolley and the view moving on)");
    }
}
