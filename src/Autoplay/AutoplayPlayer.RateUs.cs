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
    private static Gesture? FindRateUsAnswer(Engine engine, Random rng)
    {
        var behaviours = engine.Behaviours;
        for (var bi = 0; bi < behaviours.Count; bi++)
            if (behaviours[bi] is RateUs { IsActiveAndEnabled: true } box &&
                ButtonCalling(engine, box.Node, nameof(RateUs.BtnNo)) is { } no)
                return TapIfReachable(engine, no, rng);
        return null;
    }
}
