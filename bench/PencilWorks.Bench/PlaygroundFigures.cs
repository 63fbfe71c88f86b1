namespace PencilWorks.Bench;

/// <summary>
/// The playground: the autoplay player's finger on a piece of litter, then nothing but the game runs
/// while it stays down (the piece held over the grass, the bin's hint bobbing). Later the first tool at
/// work: the player picks up the slide's water gun and keeps it down while only the game runs (the jet
/// shown, the spray hissing, the dirt fading), short of the tool being used up. Each frame's allocation
/// and cost are measured.
/// </summary>
[FigureSource]
public static class PlaygroundFigures
{
    static PlaygroundFigures() => Figures.Add("playground", Run);

    private static void Run()
    {
        var run = StageRun.Start(23);
        run.PlayUntil(() => run.Player.Actions.Contains("drag Can"), after: 5);
        run.Measure(240, "frames measured: 240 (a piece of litter held: the bin's hint bobbing, the highlights pulsing)");
        run.PlayUntil(() => run.Player.Actions.Contains("scrub WaterGun"), maxFrames: 4000, after: 40);
        // the gun has worked 40 frames of its two seconds (120); 70 more stay short of using it up
        run.Measure(70, "frames measured: 70 (the slide's water gun held and at work: the jet, the spray sound, the dirt fading, zoomed in)");
    }
}
