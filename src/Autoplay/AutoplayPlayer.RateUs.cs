using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>
    /// The rate-us box at the end of stone loading, answered as a parent would who does not want to
    /// rate just now: No. (Yes would only lead to the grown-ups' gate, which a child's player never
    /// passes.)
    /// </summary>
    private Gesture? FindRateUsAnswer(Engine engine, Random rng)
    {
        var boxes = _kinds.RateUs;
        for (var bi = 0; bi < boxes.Count; bi++)
            if (boxes[bi] is { IsActiveAndEnabled: true } box &&
                ButtonCalling(box.Node, nameof(RateUs.BtnNo)) is { } no)
                return TapIfReachable(engine, no, rng);
        return null;
    }
}
