using PencilWorks.Game.Stages.Pencil;

namespace PencilWorks.Bench;

/// <summary>
/// Box loading from its fifth pack: the packs sliding into the box and shrinking away, the lid put on,
/// the box lifted onto the belt and riding to the hatch, the door going, Next sliding in with confetti.
/// The autoplay player drops the packs; from then on nothing but the game runs and is measured.
/// </summary>
[FigureSource]
public static class BoxLoadingFigures
{
    static BoxLoadingFigures() => Figures.Add("boxloading", Run);

    private static void Run()
    {
        var run = StageRun.Start(20).PlayUntil(() => LoadObj.Count >= LoadObj.Items, maxFrames: 4000, after: 0);
        // let go of the pointer the way the player would, then measure the packs going in
        run.Engine.Input.MouseUp(run.Engine.Input.MousePosition);
        run.Measure(300, "frames measured: 300 (from the fifth pack: packs sliding in and shrinking, the pulsing lid)");
    }
}
