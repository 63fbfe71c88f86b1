namespace PencilWorks.Bench;

/// <summary>
/// The final scene: the autoplay player's finger on the drive button, then nothing but the game runs
/// while it stays down (the truck and the view travelling along the long road, the tyres rolling).
/// Then the player drives on to the end; from the arrival the praise, the particles and the end panel
/// springing up are measured. Each frame's allocation and cost are measured.
/// </summary>
[FigureSource]
public static class FinalFigures
{
    static FinalFigures() => Figures.Add("final", Run);

    private static void Run()
    {
        var run = StageRun.Start(21);
        run.PlayUntil(() => run.Player.Actions.Contains("hold RightBtn"), after: 5);
        // the player's finger stays down while only the game runs
        run.Measure(240, "frames measured: 240 (the drive button held: the truck and the view on the road, the tyres rolling)");
        var drive = run.Engine.FindAny("RightBtn")!;
        run.PlayUntil(() => !drive.ActiveSelf, after: 0);
        run.Measure(240, "frames measured: 240 (from the arrival: the praise, the particles, the end panel springing up)");
    }
}
