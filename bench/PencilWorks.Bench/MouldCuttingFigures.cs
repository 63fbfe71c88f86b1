using System.Diagnostics;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Bench;

/// <summary>
/// Mould cutting in its third pass, the two full buckets standing: the autoplay player taps the moulds
/// and the switch; from the switch's tap nothing but the game runs (the needle swinging, the cutter
/// humming, the leads falling and the heap growing), then the bucket is tapped and carried away while
/// the praise, the particles and the Next button come in. Each frame's allocation and cost are measured.
/// </summary>
[FigureSource]
public static class MouldCuttingFigures
{
    static MouldCuttingFigures() => Figures.Add("mouldcutting", Run);

    private static void Run()
    {
        // the third pass, so the measured frames end in the completion rather than a reload
        var run = StageRun.Start(9, () => GameManager.Instance.BucketCount = 2);
        run.PlayUntilMove("tap BtnM").Measure(180, "switched on (the needle, the hum, the leads falling, the heap growing): 180 frames");
        run.PlayUntilMove("tap bucket").Measure(300, "completed (the bucket carried away, praise, particles, the Next button sliding in): 300 frames");
    }
}
