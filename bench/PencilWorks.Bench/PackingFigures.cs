namespace PencilWorks.Bench;

/// <summary>Packing at its busiest: five packs tipping side by side, their pencils sliding into the boxes.</summary>
[FigureSource]
public static class PackingFigures
{
    static PackingFigures()
    {
        Figures.Add("packing", RunPacking);
    }

    private static void RunPacking() =>
        StageRun.Start(19).PlayUntilMove("tap Pencils1").Measure(300, "frames measured: 300 (from the tap on pack 1: packs lifting and tipping side by side, pencils sliding into the boxes, the boxes going live with a burst)");
}
