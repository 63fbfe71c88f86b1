using PencilWorks.Game.Shell;

namespace PencilWorks.Bench;

/// <summary>
/// Stamping from the machine's tap in the last pass: the head coming down, the marks, the head going
/// back up, the belt carrying the row away, then the completion and the Next button sliding in.
/// </summary>
[FigureSource]
public static class StampingFigures
{
    static StampingFigures() => Figures.Add("stamping", Run);

    private static void Run() =>
        StageRun.Start(18, () => GameManager.Instance.Stamp = 1).PlayUntilMove("tap Machine").Measure(300, "frames measured: 300 (from the machine's tap: the stamp head down and up, the marks, the row carried away, the completion)");
}
