using PencilWorks.Platform.Graphics;

namespace PencilWorks.Bench;

/// <summary>
/// The stages at their busiest: the autoplay player plays up to the moment worth measuring, then
/// nothing but the game runs and each frame's allocation and cost are measured (see <see cref="StageRun"/>).
/// </summary>
[FigureSource]
public static class StageFigures
{
    static StageFigures()
    {
        Figures.Add("treecutting", RunTreeCutting);
        Figures.Add("crushing", RunCrushing);
        Figures.Add("woodcutting", RunWoodCutting);
        Figures.Add("logcutting", RunLogCutting);
        Figures.Add("logcarving", RunLogCarving);
        Figures.Add("pencilassembly", RunPencilAssembly);
        Figures.Add("pencilcutting", RunPencilCutting);
        Figures.Add("pencilsharpening", RunPencilSharpening);
    }

    /// <summary>The figures of <paramref name="count"/> frames of nothing but the game (other figure sources use it too).</summary>
    internal static void Measure(Platform.Hosting.Engine engine, int count, string what) => StageRun.Measure(engine, count, what);

    /// <summary>
    /// Tree cutting from the landing of the first saw: the cut, the push, the tree falling under physics,
    /// the view panning, confetti in the air, the next saw.
    /// </summary>
    private static void RunTreeCutting()
    {
        var run = StageRun.Start(2);
        var ghost = run.Engine.Find("PSawCutter1")!.Get<Sprite>()!;
        run.PlayUntil(() => ghost.Alpha >= 1, maxFrames: 2000, after: 0);
        // let go of the pointer the way the player would, then measure the cut and the fall
        run.Engine.Input.MouseUp(run.Engine.Input.MousePosition);
        run.Measure(240, "frames measured: 240 (from the landing of the first saw: cut, push, fall, pan, next saw)");
    }

    /// <summary>
    /// Crushing at its busiest: the autoplay player drops the stones, pulls the press and taps the lever;
    /// then the lever turns, the crusher grinds, stone bursts onto the running belt and the heaps change.
    /// </summary>
    private static void RunCrushing() =>
        StageRun.Start(7).PlayUntilMove("tap Lever").Measure(420, "frames measured: 420 (from the lever's tap: the lever turning, the grinding, the burst, the heaps, the belt)");

    /// <summary>
    /// Wood cutting from the machine's tap: the saw cutting with dust and sound, the gauges swinging and
    /// turning the blade, then the belt carrying the boards on while the view follows.
    /// </summary>
    private static void RunWoodCutting() =>
        StageRun.Start(11).PlayUntilMove("tap BtnM").Measure(420, "frames measured: 420 (from the machine's tap: cutting, dust, gauges, blade, then the belt and the pan)");

    /// <summary>
    /// Log cutting at its busiest: the autoplay player pushes the first piece into the crate; then the
    /// piece slides in, the belt runs and feeds the board, the saw turns, sawdust flies and the next
    /// piece is handed out with a burst of confetti.
    /// </summary>
    private static void RunLogCutting()
    {
        var run = StageRun.Start(12);
        var first = run.Engine.Find("Piece1")!;
        run.PlayUntil(() => first.Parent?.Name == "Controller").Measure(300, "frames measured: 300 (from the first piece's push: into the crate, the feed, the cut, the next piece)");
    }

    /// <summary>
    /// Log carving from the first tap on the machine: the machine crossing the slat with its cutter
    /// spinning, chips flying and the groove growing, then its return and the machine pulsing again.
    /// </summary>
    private static void RunLogCarving() =>
        StageRun.Start(13).PlayUntilMove("tap Machine").Measure(300, "frames measured: 300 (from the machine's tap: the pass across the slat, the groove, the return, the machine armed again)");

    /// <summary>
    /// Pencil assembly at its busiest: from the glue switch's tap, the glue dripping, the head running
    /// over the slat and the strips widening, then the belt carrying the slat on while the view follows.
    /// </summary>
    private static void RunPencilAssembly() =>
        StageRun.Start(14).PlayUntilMove("tap OnBtn").Measure(420, "frames measured: 420 (from the glue switch's tap: drips, the head's run, the strips widening, then the belt and the pan)");

    /// <summary>
    /// Pencil cutting's last pass from the switch's tap: the cutter turned by the swinging gauges, chips
    /// and sound, the pencils carried away with the view, then the completion with its confetti.
    /// </summary>
    private static void RunPencilCutting() =>
        StageRun.Start(15, () => Game.Shell.GameManager.Instance.PencilCutCount = 1).PlayUntilMove("tap BtnM").Measure(360, "frames measured: 360 (from the switch's tap: cutting, chips, gauges, cutter, the belt and the pan, the completion)");

    /// <summary>
    /// Pencil sharpening from the lever's tap: the carrier running on into the sharpener, chips flying,
    /// the pencils sharpened and carried out, the lamps blinking, then the completion.
    /// </summary>
    private static void RunPencilSharpening() =>
        StageRun.Start(17, () => Game.Shell.GameManager.Instance.SharpCount = 1).PlayUntilMove("tap rod1").Measure(480, "frames measured: 480 (from the lever's tap: the carrier into the sharpener, chips, the sharp pencils carried out, the lamps, the completion)");
}
