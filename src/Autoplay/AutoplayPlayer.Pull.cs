using System.Numerics;
using PencilWorks.Game.Framework;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>
    /// Where to pull an item that runs in a slot: all the way down, a little past the bottom (the slot
    /// holds it there), as a child pulls a handle as far as it goes. The sideways bow of the gesture does
    /// not matter: the slot keeps the item's x.
    /// </summary>
    private static Vector3 PullAim(VerticalPull pull, Random rng) =>
        new(pull.X, pull.MinY - 0.2f - (float)rng.NextDouble() * 0.3f, 0);
}
