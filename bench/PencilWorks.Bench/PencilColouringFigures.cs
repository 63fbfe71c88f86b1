using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Pencil colouring at its busiest: the autoplay player paints the five colours; from the last
/// colour's tap nothing but the game runs (the carriers rolling to rest, the view panning to the rack,
/// the five rods starting to pulse). Then the player lifts the rods; from the fifth rod's tap the joints
/// rise, the praise, the particles and the Next button come in. Each frame's allocation and cost are measured.
/// </summary>
[FigureSource]
public static class PencilColouringFigures
{
    static PencilColouringFigures() => Figures.Add("pencilcolouring", Run);

    private static void Run()
    {
        GameStatics.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--scene", "16", "--prefs", Path.Combine(Path.GetTempPath(), "pw-bench-" + Guid.NewGuid().ToString("N") + ".txt") });
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        engine.Audio.Library!.WarmUpAsync().Wait();
        engine.LoadSceneNow(16);
        var player = new AutoplayPlayer(1);
        var frames = 0;
        PlayUntil(engine, player, () => player.Actions.Any(a => a == "tap BtnPurple"), ref frames);
        StageFigures.Measure(engine, 300, "frames measured: 300 (from the fifth colour's tap: the carriers rolling to rest, the pan to the rack, the rods pulsing)");
        PlayUntil(engine, player, () => player.Actions.Count(a => a.StartsWith("tap rod", StringComparison.Ordinal)) == 5, ref frames);
        StageFigures.Measure(engine, 240, "frames measured: 240 (from the fifth rod's tap: the joints rising, the completion with its confetti, the Next button)");
    }

    private static void PlayUntil(Engine engine, AutoplayPlayer player, Func<bool> done, ref int frames)
    {
        const float dt = 1 / 60f;
        while (!done() && frames++ < 6000)
        {
            player.BeforeFrame(engine);
            engine.Frame(dt);
        }
        // the tap's own frames
        for (var i = 0; i < 20; i++) { player.BeforeFrame(engine); engine.Frame(dt); }
    }
}
